/*
 * Pins down the life cycle of a scene: callback order, the clock, faults, cloning, destruction,
 * activation and reloads. Small private components record what they hear or cause one situation,
 * such as a fault or a nested frame, and the tests read their fields after running frames. Each
 * test builds its own scene through TestScenes.Build and carries objects out of the callback in
 * captured locals. Much of what is checked depends on when a change takes hold, since destruction
 * and reloads wait for a frame while activation and cloning act at once.
 */
using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Engine.Tests;

public class FrameCycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls = new();
        public override void OnCreated() => Calls.Add("created");
        public override void OnFirstFrame() => Calls.Add("first");
        public override void OnFrame() => Calls.Add("frame");
        /// <summary>
        /// Notes the frame time as read from inside a step, which shows whether the clock has been
        /// switched to the step length for the callback.
        /// </summary>
        public override void OnPhysicsStep() => Calls.Add("step:" + Time.FrameTime);
    }

    private sealed class Faulty : Component
    {
        /// <summary>
        /// Counted before the throw, so the number shows how often the component was called in
        /// spite of its faults.
        /// </summary>
        public int Frames;
        public override void OnFrame()
        {
            Frames++;
            throw new InvalidOperationException("broken content");
        }
    }

    [Fact]
    public void Callbacks_run_in_frame_order_and_steps_read_the_step_length()
    {
        Recorder? r = null;
        var scene = TestScenes.Build(s => r = s.CreateObject("R").AddComponent<Recorder>());
        Assert.Equal(new[] { "created" }, r!.Calls);
        // Longer than one step, so that the step's own time and the frame's differ.
        scene.Frame(0.025f);
        Assert.Equal(new[] { "created", "first", "step:0.02", "frame" }, r.Calls);
        // The first frame left 0.005 s over; with this 0.01 s that makes 0.015 s, still short of a
        // 0.02 s step. So only one \"frame\" entry is added to the four before it.
        scene.Frame(0.01f);
        Assert.Equal("frame", r.Calls[^1]);
        Assert.Equal(5, r.Calls.Count);
    }

    [Fact]
    public void Time_scale_zero_stops_physics_steps_and_frame_time_but_not_frames()
    {
        Recorder? r = null;
        var scene = TestScenes.Build(s => r = s.CreateObject("R").AddComponent<Recorder>());
        scene.Time.TimeScale = 0;
        // At normal speed each of these 0.05 s frames would hold at least two steps, so the
        // absence of steps comes from the scale alone.
        scene.Run(10, 0.05f);
        Assert.DoesNotContain(r!.Calls, c => c.StartsWith("step"));
        Assert.Equal(10, r.Calls.Count(c => c == "frame"));
        Assert.Equal(0f, scene.Time.FrameTime);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_time_scale_that_would_run_time_backwards_or_spoil_it_is_refused(float scale)
    {
        var scene = TestScenes.Build(_ => { });
        scene.Time.TimeScale = 0.5f;
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Time.TimeScale = scale);
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Time.FixedStep = scale);
        // Zero is a valid time scale, which pauses the scene, but not a valid step length.
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Time.FixedStep = 0);
        scene.Run(3);
        // A refused value must leave the old one in place. Elapsed then confirms that the clock
        // still runs at half speed and was not spoilt by NaN or infinity.
        Assert.Equal(0.5f, scene.Time.TimeScale);
        Assert.Equal(3 * TestScenes.Frame * 0.5f, scene.Time.Elapsed, 6);
    }

    [Fact]
    public void A_fault_is_logged_and_the_frame_goes_on()
    {
        Recorder? r = null;
        Faulty? f = null;
        var scene = TestScenes.Build(s =>
        {
            f = s.CreateObject("F").AddComponent<Faulty>();
            r = s.CreateObject("R").AddComponent<Recorder>();
        });
        scene.Run(3);
        // Three calls in three frames: a component that throws is neither switched off nor skipped
        // afterwards, and each throw is logged once. Recorder gets its three frames as well.
        Assert.Equal(3, f!.Frames);
        Assert.Equal(3, r!.Calls.Count(c => c == "frame"));
        Assert.Equal(3, scene.Log.FaultCount);
        Assert.Contains("broken content", scene.Log.Lines[^1]);
    }

    private sealed class Nested : Component
    {
        /// <summary>
        /// Asks for a frame while one is running. The scene answers with an exception, which is
        /// caught and logged like any other fault in a callback.
        /// </summary>
        public override void OnFrame() => Scene.Frame(TestScenes.Frame);
    }

    [Fact]
    public void A_frame_asked_for_inside_a_frame_is_a_fault_and_the_outer_frame_goes_on()
    {
        Recorder? r = null;
        var scene = TestScenes.Build(s =>
        {
            s.CreateObject("N").AddComponent<Nested>();
            r = s.CreateObject("R").AddComponent<Recorder>();
        });
        scene.Run(2);
        Assert.Equal(2, r!.Calls.Count(c => c == "frame"));
        // Only the two outer frames count; the refused inner ones leave the counter alone.
        Assert.Equal(2, scene.FrameCount);
        Assert.Equal(2, scene.Log.FaultCount);
    }

    /// <summary>
    /// Has one field for each kind of value that cloning must handle: a child, a reference to
    /// itself, a list, a dictionary, a plain number and one marked to be left out. The two
    /// collections are made by the constructor, which cloning requires.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? Child;
        public Holder? SelfRef;
        public List<SceneObject> Items = new();
        public Dictionary<string, SceneObject> Named = new();
        public int Number;
        [NotCloned] public int Handle;
    }

    /// <summary>
    /// Its list starts out null, so a fresh copy has no list of its own to fill.
    /// </summary>
    private sealed class LateList : Component
    {
        public List<int>? Made;
    }

    [Fact]
    public void Clone_is_named_findable_and_maps_references_inside_the_template()
    {
        SceneObject? template = null;
        var scene = TestScenes.Build(s =>
        {
            template = s.CreateTemplate("Line");
            var child = s.CreateTemplate("Part", template);
            var h = template.AddComponent<Holder>();
            h.Child = child;
            h.SelfRef = h;
            h.Items.Add(child);
            h.Named["part"] = child;
            h.Number = 7;
            h.Handle = 5;
        });
        // Templates are hidden from Find; only the copy made from one turns up.
        Assert.Null(scene.Find("Line"));
        var copy = scene.Clone(template!, new Vector3(1, 2, 0));
        Assert.Equal("Line(Clone)", copy.Name);
        Assert.Same(copy, scene.Find("Line(Clone)"));
        var h = copy.GetComponent<Holder>()!;
        // A reference to something inside the template must point to the matching part of the
        // copy. Otherwise the copy would act on the template's child.
        Assert.Same(copy.Children[0], h.Child);
        Assert.Same(h, h.SelfRef);
        Assert.Same(copy.Children[0], h.Items[0]);
        // The list itself must be a new one, or adding to one holder would change the other.
        Assert.NotSame(template!.GetComponent<Holder>()!.Items, h.Items);
        Assert.Same(copy.Children[0], h.Named["part"]);
        Assert.NotSame(template.GetComponent<Holder>()!.Named, h.Named);
        Assert.Equal(7, h.Number);
        // The template holds 5, but a field marked NotCloned keeps the value a new component
        // starts with, here 0.
        Assert.Equal(0, h.Handle);
        Assert.Equal(new Vector3(1, 2, 0), copy.Position);
    }

    [Fact]
    public void A_list_that_the_constructor_does_not_make_is_refused_by_name_instead_of_shared()
    {
        SceneObject? template = null;
        var scene = TestScenes.Build(s => template = s.CreateTemplate("Late"));
        template!.AddComponent<LateList>().Made = new List<int> { 1 };
        var e = Assert.Throws<InvalidOperationException>(() => scene.Clone(template));
        // The message names the type and the field, so whoever wrote the component can tell which
        // list to make in the constructor.
        Assert.Contains("LateList.Made", e.Message);
    }

    [Fact]
    public void Destroy_takes_effect_at_frame_end_and_references_then_test_as_none()
    {
        SceneObject? o = null;
        var scene = TestScenes.Build(s => o = s.CreateObject("Line(Clone)"));
        var c = o!.AddComponent<Holder>();
        scene.Destroy(o);
        // Until the frame ends the object is alive and can be found, so code running later in the
        // same frame can still use it.
        Assert.True(o.IsAlive());
        Assert.Same(o, scene.Find("Line(Clone)"));
        scene.Frame(TestScenes.Frame);
        Assert.False(o.IsAlive());
        Assert.False(c.IsAlive());
        Assert.Null(scene.Find("Line(Clone)"));
        scene.Destroy(o); // again: nothing
        // Null is accepted by each form and does nothing. The casts are needed because a bare null
        // would fit both the object and the component overload.
        scene.Destroy((SceneObject?)null);
        scene.Destroy(null, 1f);
        scene.Destroy((Component?)null);
        scene.Frame(TestScenes.Frame);
    }

    private sealed class Mourner : Component
    {
        public int Destroyed;
        public override void OnDestroyed() => Destroyed++;
    }

    [Fact]
    public void A_template_keeps_its_parts_and_hears_nothing_when_asked_to_destroy_them()
    {
        SceneObject? template = null;
        var scene = TestScenes.Build(s => template = s.CreateTemplate("Line"));
        var part = template!.AddComponent<Mourner>();
        // Tries all three routes: at once, after a delay that three frames outlast, and on a
        // single component. None may touch the template, as later clones depend on it being whole.
        scene.Destroy(template);
        scene.Destroy(template, 0.01f);
        scene.Destroy(part);
        scene.Run(3);
        Assert.Equal(0, part.Destroyed);
        Assert.False(template.IsDestroyed);
        Assert.Same(part, template.GetComponent<Mourner>());
        Assert.NotNull(scene.Clone(template).GetComponent<Mourner>());
    }

    [Fact]
    public void Delayed_destroy_waits_scaled_time()
    {
        SceneObject? o = null;
        var scene = TestScenes.Build(s => o = s.CreateObject("X"));
        scene.Destroy(o, 0.5f);
        // 29 frames fall short of half a second and 31 go past it. Which of the two frames in
        // between takes the object is left open here.
        scene.Run(29);
        Assert.True(o.IsAlive());
        scene.Run(2);
        Assert.False(o.IsAlive());
    }

    [Theory]
    // A quarter-second frame: half a second of scaled time runs out exactly at the end of a frame.
    [InlineData(1f, 2)]
    [InlineData(0.5f, 4)]
    public void A_delayed_destroy_goes_at_the_end_of_the_frame_in_which_its_time_runs_out(float timeScale, int frames)
    {
        SceneObject? o = null;
        var scene = TestScenes.Build(s => o = s.CreateObject("X"));
        scene.Time.TimeScale = timeScale;
        scene.Destroy(o, 0.5f);
        scene.Run(frames - 1, 0.25f);
        Assert.True(o.IsAlive());
        scene.Run(1, 0.25f);
        Assert.False(o.IsAlive());
    }

    private sealed class SelfDestroyer : Component
    {
        public override void OnFrame() => Scene.Destroy(Object, 0.5f);
    }

    [Fact]
    public void A_delay_asked_for_inside_a_frame_counts_from_the_frames_after_it()
    {
        SelfDestroyer? d = null;
        var scene = TestScenes.Build(s => d = s.CreateObject("X").AddComponent<SelfDestroyer>());
        scene.Run(1);
        // Stops it from asking again in each later frame. The request already made still runs out,
        // although the component that made it is disabled.
        d!.Enabled = false;
        // The time of the asking frame had passed before the request: 29 frames later is still short of 0.5 s.
        scene.Run(29);
        Assert.True(d.IsAlive());
        scene.Run(2);
        Assert.False(d.IsAlive());
    }

    [Fact]
    public void Deactivated_objects_get_no_callbacks_and_are_not_found()
    {
        Recorder? r = null;
        var scene = TestScenes.Build(s => r = s.CreateObject("R").AddComponent<Recorder>());
        // Lets the recorder start first, so that the count taken below covers its first-frame call
        // too.
        scene.Frame(TestScenes.Frame);
        r!.Object.SetActive(false);
        Assert.Null(scene.Find("R"));
        int before = r.Calls.Count;
        scene.Run(3);
        Assert.Equal(before, r.Calls.Count);

        // Below an inactive parent nothing is found either, and it comes back with its parent.
        var child = scene.CreateObject("Child", r.Object);
        child.Tag = "Gold";
        Assert.Null(scene.Find("Child"));
        Assert.Null(scene.FindWithTag("Gold"));
        Assert.Null(scene.FindComponent<Recorder>());
        Assert.DoesNotContain(child, scene.ActiveObjects());
        // AllObjects lists inactive objects as well, parent before child, while ActiveObjects and
        // the searches leave them out.
        Assert.Equal(new[] { r.Object, child }, scene.AllObjects());
        r.Object.SetActive(true);
        Assert.Same(child, scene.FindWithTag("Gold"));
        Assert.Same(r, scene.FindComponent<Recorder>());
        Assert.Equal(new[] { r.Object, child }, scene.ActiveObjects());
    }

    [Fact]
    public void Parenting_keeps_the_world_position()
    {
        SceneObject? a = null, b = null;
        TestScenes.Build(s =>
        {
            a = s.CreateObject("A");
            a.Position = new Vector3(10, 0, 0);
            a.LocalRotation = 90;
            b = s.CreateObject("B");
            b.Position = new Vector3(11, 1, 0);
        });
        // B stands at an offset of (1, 1) from A, and A is turned, so the local position has to be
        // worked out through A's rotation. When A later moves to the origin, that same offset puts
        // B at (1, 1, 0).
        b!.SetParent(a);
        Assert.True(Vector3.Distance(new Vector3(11, 1, 0), b.Position) < 1e-5f);
        a!.Position = new Vector3(0, 0, 0);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), b.Position) < 1e-5f);
    }

    [Fact]
    public void Reload_rebuilds_the_content_and_keeps_kept_objects()
    {
        int builds = 0;
        SceneObject? kept = null;
        var scene = TestScenes.Build(s =>
        {
            builds++;
            s.CreateObject("Content");
            // The callback runs again on reload. Without this check the second run would make
            // another Keeper beside the one that was kept.
            if (kept == null) { kept = s.CreateObject("Keeper"); s.KeepAcrossReloads(kept); }
        });
        var first = scene.Find("Content");
        scene.RequestReload();
        // The request only sets the reload up; the old content stays until the next frame has run.
        Assert.Same(first, scene.Find("Content"));
        scene.Frame(TestScenes.Frame);
        Assert.Equal(2, builds);
        Assert.False(first.IsAlive());
        Assert.NotNull(scene.Find("Content"));
        Assert.Same(kept, scene.Find("Keeper"));
        scene.Frame(TestScenes.Frame);
        // One request gives one reload: a further frame does not build again.
        Assert.Equal(2, builds);
    }

    private sealed class StepCounter : Component
    {
        public int Steps;
        public override void OnPhysicsStep() => Steps++;
    }

    [Fact]
    public void A_reload_drops_the_old_templates_keeps_a_kept_child_and_starts_the_clock_afresh()
    {
        SceneObject? keptChild = null;
        StepCounter? counter = null;
        var scene = TestScenes.Build(s =>
        {
            s.CreateTemplate("Line");
            counter = s.CreateObject("Counter").AddComponent<StepCounter>();
            // On the second build the kept child already exists, so neither it nor its holder is
            // made again. The counter is made before this line, so the variable then refers to the
            // new one.
            if (keptChild != null) return;
            var holder = s.CreateObject("Holder");
            keptChild = s.CreateObject("Leaderboard", holder);
        });
        scene.KeepAcrossReloads(keptChild!);
        // Keeping a child detaches it from its parent, so it does not go when Holder is dropped in
        // the reload.
        Assert.Null(keptChild!.Parent);
        scene.Time.TimeScale = 0.5f;
        // 0.035 s of scaled time: one step and three quarters of the next owed when the reload comes.
        scene.Frame(0.035f);
        scene.RequestReload();
        scene.Frame(0.035f);

        Assert.Single(scene.Templates);
        Assert.Same(keptChild, scene.Find("Leaderboard"));
        Assert.Contains(keptChild, scene.Roots);
        Assert.Equal(1f, scene.Time.TimeScale);
        // The old scene still owed 0.015 s. Had that been carried over, this 0.012 s would make
        // 0.027 s and cause a step; from a clean clock the step comes only with the next frame, at
        // 0.024 s.
        scene.Frame(0.012f);
        Assert.Equal(0, counter!.Steps);
        scene.Frame(0.012f);
        Assert.Equal(1, counter.Steps);
    }

    [Fact]
    public void A_disabled_component_hears_nothing_until_it_is_enabled_and_then_starts()
    {
        Recorder? r = null;
        var scene = TestScenes.Build(s => r = s.CreateObject("R").AddComponent<Recorder>());
        // Disabled after the build, so the creation call has already been heard. The first-frame
        // call is held back until the component is enabled.
        r!.Enabled = false;
        scene.Run(3, 0.02f);
        Assert.Equal(new[] { "created" }, r.Calls);
        r.Enabled = true;
        scene.Frame(0.02f);
        // A single step entry: the steps that went by while it was disabled are not made up for.
        Assert.Equal(new[] { "created", "first", "step:0.02", "frame" }, r.Calls);
        r.Enabled = false;
        scene.Run(3, 0.02f);
        Assert.Equal(4, r.Calls.Count);
    }

    private sealed class SpawnsInAStep : Component
    {
        public SceneObject? Template;
        public SceneObject? Made;
        /// <summary>
        /// The `??=` clones only in the first step, so Made stays the same object however many
        /// steps follow.
        /// </summary>
        public override void OnPhysicsStep() => Made ??= Scene.Clone(Template!);
    }

    [Fact]
    public void A_component_made_during_the_physics_steps_starts_and_runs_in_the_same_frame()
    {
        SpawnsInAStep? spawner = null;
        var scene = TestScenes.Build(s =>
        {
            var template = s.CreateTemplate("Spawned");
            template.AddComponent<Recorder>();
            spawner = s.CreateObject("Spawner").AddComponent<SpawnsInAStep>();
            spawner.Template = template;
        });
        scene.Frame(0.02f);
        // The frame holds exactly one step, and the copy is made during it, so the copy hears no
        // step. It still gets its first-frame call before its frame call.
        Assert.Equal(new[] { "created", "first", "frame" }, spawner!.Made!.GetComponent<Recorder>()!.Calls);
    }

    private sealed class Watcher : Component
    {
        public List<string> Heard = new();
        /// <summary>
        /// Notes changes in effective activity, which also come from a parent, and not only calls
        /// to SetActive on its own object.
        /// </summary>
        protected internal override void OnActiveChanged(bool active) => Heard.Add(active ? "on" : "off");
        public override void OnDestroyed() => Heard.Add("gone");
    }

    [Fact]
    public void Components_hear_their_object_become_active_or_inactive_and_go_when_it_or_they_are_destroyed()
    {
        SceneObject? a = null, b = null, child = null, grandchild = null;
        var scene = TestScenes.Build(s =>
        {
            a = s.CreateObject("A");
            child = s.CreateObject("Child", a);
            grandchild = s.CreateObject("Grandchild", child);
            b = s.CreateObject("B");
            // Made inactive before its watcher is added, so that watcher hears nothing until the
            // object is first switched on.
            b.SetActive(false);
            foreach (var o in new[] { a, child, grandchild, b }) o.AddComponent<Watcher>();
        });
        Watcher W(SceneObject o) => o.GetComponent<Watcher>()!;
        // Fetched now because the lists are read after the watchers have been destroyed and taken
        // off their objects.
        var (wa, wc, wg, wb) = (W(a!), W(child!), W(grandchild!), W(b!));
        Assert.Equal(new[] { "on" }, wa.Heard);
        Assert.Equal(new[] { "on" }, wg.Heard);
        Assert.Empty(wb.Heard);

        a!.SetActive(false);
        a.SetActive(true);
        b!.SetActive(true);
        // Only A was switched, yet the grandchild hears both changes, so they travel down through
        // more than one level.
        Assert.Equal(new[] { "on", "off", "on" }, wg.Heard);
        Assert.Equal(new[] { "on" }, wb.Heard);

        // The child loses only its watcher; the object stays and the other components keep running.
        var other = child!.AddComponent<Recorder>();
        // Covers three cases in one frame: a component alone, a root object and a nested object.
        // In each, the watcher hears \"off\" before \"gone\".
        scene.Destroy(wc);
        scene.Destroy(b);
        scene.Destroy(grandchild);
        scene.Frame(TestScenes.Frame);
        Assert.Equal(new[] { "on", "off", "on", "off", "gone" }, wc.Heard);
        Assert.True(wc.IsDestroyed);
        Assert.DoesNotContain(wc, child.Components);
        Assert.True(child.IsAlive());
        Assert.Contains("frame", other.Calls);
        Assert.Equal(new[] { "on", "off", "gone" }, wb.Heard);
        Assert.True(wb.IsDestroyed);
        Assert.DoesNotContain(b, scene.Roots);
        Assert.Equal(new[] { "on", "off", "on", "off", "gone" }, wg.Heard);
        Assert.Empty(child.Children);

        // An object goes with everything below it.
        scene.Destroy(a);
        scene.Frame(TestScenes.Frame);
        Assert.Equal(new[] { "on", "off", "on", "off", "gone" }, wa.Heard);
        // Neither the child nor its recorder was passed to Destroy; both go because they stand
        // below A.
        Assert.True(child.IsDestroyed && other.IsDestroyed);
        Assert.Empty(scene.Roots);
        Assert.Empty(scene.AllObjects());
    }

    private sealed class LooksForLater : Component
    {
        public int Creations;
        public bool FoundLater;
        public override void OnCreated()
        {
            Creations++;
            // Records whether an object made at the very end of the build can already be seen,
            // which tells when creation ran.
            FoundLater = Scene.Find("Later") != null;
        }
    }

    [Fact]
    public void Creation_waits_for_the_whole_build_and_otherwise_runs_before_a_clone_returns()
    {
        SceneObject? template = null;
        LooksForLater? added = null, cloned = null;
        var scene = TestScenes.Build(s =>
        {
            template = s.CreateTemplate("T");
            template.AddComponent<LooksForLater>();
            cloned = s.Clone(template).GetComponent<LooksForLater>();
            added = s.CreateObject("Early").AddComponent<LooksForLater>();
            // Neither the clone nor the plain object has been created yet inside the build, so
            // components can look each other up whatever order they were made in.
            Assert.Equal(0, cloned!.Creations + added.Creations);
            s.CreateObject("Later");
        });
        Assert.True(added!.FoundLater && cloned!.FoundLater);
        Assert.Equal(1, added.Creations);

        var copy = scene.Clone(template!).GetComponent<LooksForLater>()!;
        // No frame has run since the clone: once the build is over, creation happens inside Clone
        // itself.
        Assert.Equal(1, copy.Creations);
        Assert.True(copy.FoundLater);
    }

    [Fact]
    public void A_copy_goes_under_the_given_parent_and_a_copy_of_a_live_child_keeps_its_place_in_the_world()
    {
        SceneObject? grid = null, room = null, gem = null;
        var scene = TestScenes.Build(s =>
        {
            grid = s.CreateObject("Grid");
            grid.Position = new Vector3(-100, -100, 0);
            room = s.CreateObject("Room");
            room.Position = new Vector3(10, 0, 0);
            gem = s.CreateObject("Gem", room);
            gem.LocalPosition = new Vector3(1, 2, 0);
        });

        var loose = scene.Clone(gem!);
        Assert.Null(loose.Parent);
        Assert.Contains(loose, scene.Roots);
        // A copy without a parent takes the world position: the room's 10 plus the local 1 gives
        // 11. It does not land at the local (1, 2, 0).
        Assert.Equal(new Vector3(11, 2, 0), loose.Position);

        var under = scene.Clone(gem!, grid!);
        Assert.Same(grid, under.Parent);
        Assert.Contains(under, grid!.Children);
        Assert.DoesNotContain(under, scene.Roots);
        // With a parent given, the local position is kept instead, so this copy stands at (−99,
        // −98, 0) in the world. The grid's distant place keeps the two rules from giving the same
        // result.
        Assert.Equal(new Vector3(1, 2, 0), under.LocalPosition);
    }
}
