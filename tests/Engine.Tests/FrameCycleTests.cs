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
        public override void OnPhysicsStep() => Calls.Add("step:" + Time.FrameTime);
    }

    private sealed class Faulty : Component
    {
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
        scene.Frame(0.02f);
        Assert.Equal(new[] { "created", "first", "step:0.02", "frame" }, r.Calls);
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
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Time.FixedStep = 0);
        scene.Run(3);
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
        Assert.Equal(3, f!.Frames);
        Assert.Equal(3, r!.Calls.Count(c => c == "frame"));
        Assert.Equal(3, scene.Log.FaultCount);
        Assert.Contains("broken content", scene.Log.Lines[^1]);
    }

    private sealed class Nested : Component
    {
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
        Assert.Equal(2, scene.FrameCount);
        Assert.Equal(2, scene.Log.FaultCount);
    }

    private sealed class Holder : Component
    {
        public SceneObject? Child;
        public Holder? SelfRef;
        public List<SceneObject> Items = new();
        public Dictionary<string, SceneObject> Named = new();
        public int Number;
        [NotCloned] public int Handle;
    }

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
        Assert.Null(scene.Find("Line"));
        var copy = scene.Clone(template!, new Vector3(1, 2, 0));
        Assert.Equal("Line(Clone)", copy.Name);
        Assert.Same(copy, scene.Find("Line(Clone)"));
        var h = copy.GetComponent<Holder>()!;
        Assert.Same(copy.Children[0], h.Child);
        Assert.Same(h, h.SelfRef);
        Assert.Same(copy.Children[0], h.Items[0]);
        Assert.NotSame(template!.GetComponent<Holder>()!.Items, h.Items);
        Assert.Same(copy.Children[0], h.Named["part"]);
        Assert.NotSame(template.GetComponent<Holder>()!.Named, h.Named);
        Assert.Equal(7, h.Number);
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
        Assert.Contains("LateList.Made", e.Message);
    }

    [Fact]
    public void Destroy_takes_effect_at_frame_end_and_references_then_test_as_none()
    {
        SceneObject? o = null;
        var scene = TestScenes.Build(s => o = s.CreateObject("Line(Clone)"));
        var c = o!.AddComponent<Holder>();
        scene.Destroy(o);
        Assert.True(o.IsAlive());
        Assert.Same(o, scene.Find("Line(Clone)"));
        scene.Frame(TestScenes.Frame);
        Assert.False(o.IsAlive());
        Assert.False(c.IsAlive());
        Assert.Null(scene.Find("Line(Clone)"));
        scene.Destroy(o); // again: nothing
        scene.Destroy((SceneObject?)null);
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
        scene.Destroy(template);
        scene.Destroy(part);
        scene.Frame(TestScenes.Frame);
        Assert.Equal(0, part.Destroyed);
        Assert.Same(part, template.GetComponent<Mourner>());
        Assert.NotNull(scene.Clone(template).GetComponent<Mourner>());
    }

    [Fact]
    public void Delayed_destroy_waits_scaled_time()
    {
        SceneObject? o = null;
        var scene = TestScenes.Build(s => o = s.CreateObject("X"));
        scene.Destroy(o, 0.5f);
        scene.Run(29);
        Assert.True(o.IsAlive());
        scene.Run(2);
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
        r.Object.SetActive(true);
        Assert.Same(child, scene.FindWithTag("Gold"));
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
            if (kept == null) { kept = s.CreateObject("Keeper"); s.KeepAcrossReloads(kept); }
        });
        var first = scene.Find("Content");
        scene.RequestReload();
        Assert.Same(first, scene.Find("Content"));
        scene.Frame(TestScenes.Frame);
        Assert.Equal(2, builds);
        Assert.False(first.IsAlive());
        Assert.NotNull(scene.Find("Content"));
        Assert.Same(kept, scene.Find("Keeper"));
    }
}
