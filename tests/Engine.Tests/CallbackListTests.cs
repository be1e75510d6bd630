/*
 * Checks the exact order of callbacks a scene delivers when objects are hidden, moved, disabled,
 * added, cloned or destroyed between frames or inside one. A recording component writes its
 * object's name and the callback to a log, and optional hooks let a test change the scene from
 * within a step or frame callback. Build assembles a scene, runs one frame and empties the log, so
 * a test's own first frame is the one where FrameCount reads 2. Each test then advances the scene
 * by hand and compares the log, clearing it between frames because entries accumulate.
 */
namespace Paintrail.Engine.Tests;

/// <summary>
/// Which components hear which callbacks as objects come and go in the middle of the frame cycle: the scene keeps
/// its lists of live components as the tree changes, and they must answer as a walk of the tree would.
/// </summary>
public class CallbackListTests
{
    private sealed class Heard : Component
    {
        public List<string> Into = new();
        /// <summary>
        /// Runs after the step has been logged, so whatever the hook causes appears behind this
        /// component's own entry.
        /// </summary>
        public Action<Heard>? InStep;
        public Action<Heard>? InFrame;
        public override void OnCreated() => Into.Add(Object.Name + " created");
        public override void OnFirstFrame() => Into.Add(Object.Name + " first");
        public override void OnPhysicsStep()
        {
            Into.Add(Object.Name + " step");
            InStep?.Invoke(this);
        }
        public override void OnFrame()
        {
            Into.Add(Object.Name + " frame");
            InFrame?.Invoke(this);
        }
    }

    // One physics step a frame.
    private const float Frame = 0.02f;

    /// <summary>
    /// The function handed to the content attaches a recorder that writes to the shared log, which
    /// is set before AddComponent so that the created callback lands there too.
    /// </summary>
    private static (Scene Scene, List<string> Log) Build(Action<Scene, Func<SceneObject, Heard>> content)
    {
        var log = new List<string>();
        var scene = TestScenes.Build(s => content(s, o =>
        {
            var h = new Heard { Into = log };
            o.AddComponent(h);
            return h;
        }));
        // Uses up the first-frame callbacks of whatever starts active; clearing the log then
        // leaves only what the test itself provokes.
        scene.Frame(Frame);
        log.Clear();
        return (scene, log);
    }

    [Fact]
    public void Deactivating_moving_under_an_inactive_parent_and_disabling_stop_the_callbacks_until_undone()
    {
        SceneObject a = null!, shelf = null!;
        Heard heard = null!;
        var (scene, log) = Build((s, add) =>
        {
            a = s.CreateObject("A");
            heard = add(a);
            shelf = s.CreateObject("Shelf");
            shelf.SetActive(false);
        });
        // Each case must be fully undone, since the next one starts from the same object, active,
        // without a parent and enabled.
        var off = new (string What, Action Undo, Action Do)[]
        {
            ("deactivated", () => a.SetActive(true), () => a.SetActive(false)),
            ("under an inactive parent", () => a.SetParent(null), () => a.SetParent(shelf)),
            ("disabled", () => heard.Enabled = true, () => heard.Enabled = false),
        };
        foreach (var (what, undo, act) in off)
        {
            act();
            scene.Frame(Frame);
            Assert.True(log.Count == 0, $"{what}: heard {string.Join(", ", log)}");
            undo();
            scene.Frame(Frame);
            // Back as it was: no second first frame.
            Assert.Equal(new[] { "A step", "A frame" }, log);
            log.Clear();
        }
        // Destroyed between frames, the object still hears one whole frame and is silent from the
        // one after.
        scene.Destroy(a);
        scene.Frame(Frame);
        Assert.Equal(new[] { "A step", "A frame" }, log);
        log.Clear();
        scene.Frame(Frame);
        Assert.Empty(log);
    }

    [Fact]
    public void A_component_that_comes_in_the_middle_of_a_frame_has_its_first_frame_at_the_next_point_of_the_cycle_for_it()
    {
        SceneObject late = null!, template = null!;
        var (scene, log) = Build((s, add) =>
        {
            template = s.CreateTemplate("Clone");
            // This recorder keeps a list of its own, and a clone is pointed at the shared log only
            // after Clone returns, so no "C created" is expected.
            template.AddComponent<Heard>();
            late = s.CreateObject("Late");
            late.SetActive(false);
            add(late);
            var spawner = add(s.CreateObject("S"));
            spawner.InStep = h =>
            {
                // Added during a physics step: started after the input, in time for this frame's frame callbacks.
                if (h.Scene.FrameCount == 2) h.Scene.CreateObject("P").AddComponent(new Heard { Into = h.Into });
            };
            spawner.InFrame = h =>
            {
                // The hook also runs in Build's frame and in the last one; without this guard more
                // clones would appear.
                if (h.Scene.FrameCount != 2) return;
                // Cloned and activated during the frame callbacks: both wait for the next frame.
                var copy = h.Scene.Clone(template);
                copy.Name = "C";
                copy.GetComponent<Heard>()!.Into = h.Into;
                late.SetActive(true);
            };
        });
        scene.Frame(Frame);
        Assert.Equal(new[] { "S step", "P created", "P first", "S frame", "P frame" }, log);
        log.Clear();
        scene.Frame(Frame);
        Assert.True(scene.Log.FaultCount == 0, string.Join("\n", scene.Log.Lines));
        // Late precedes C although C was cloned before Late was activated: the order follows
        // creation of the objects, not the moment they became active.
        Assert.Equal(new[] { "Late first", "C first", "Late step", "S step", "P step", "C step", "Late frame", "S frame", "P frame", "C frame" }, log);
    }

    [Fact]
    public void One_deactivated_by_an_earlier_callback_misses_the_rest_of_the_frame_and_one_destroyed_hears_it_to_the_end()
    {
        SceneObject hidden = null!, doomed = null!;
        var (scene, log) = Build((s, add) =>
        {
            var first = add(s.CreateObject("First"));
            hidden = s.CreateObject("Hidden");
            add(hidden);
            doomed = s.CreateObject("Doomed");
            add(doomed);
            // First was created before the other two, so its step runs ahead of theirs and can
            // still affect them in the same pass.
            first.InStep = h =>
            {
                if (h.Scene.FrameCount != 2) return;
                hidden.SetActive(false);
                h.Scene.Destroy(doomed);
            };
        });
        scene.Frame(Frame);
        // Hidden loses even the step of this frame, while Doomed gets both its step and its frame
        // callback.
        Assert.Equal(new[] { "First step", "Doomed step", "First frame", "Doomed frame" }, log);
        log.Clear();
        scene.Frame(Frame);
        Assert.Equal(new[] { "First step", "First frame" }, log);
        Assert.False(doomed.IsAlive());
    }
}
