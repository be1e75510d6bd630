/*
 * Runs an AnimationController inside real scenes and reads the result from the SpriteRenderer on
 * the same object. A FrameAnimationSet maps the controller's parameters to a state name, and the
 * time spent in that state picks the sprite. The tests set parameters, advance frames of 1/60 s,
 * then compare sprite names, which carry the character, state and frame index. A temporary
 * preference store backs the scenes and is disposed after each test.
 */
using Paintrail.Platform;

namespace Paintrail.Engine.Tests;

/// <summary>The animation controller in real frames: a walking character, a swapped character, a gate that waits.</summary>
public class AnimationControllerTests : IDisposable
{
    private readonly TempStore _temp = new();
    private SqlitePreferenceStore Store => _temp.Store;

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Numbers the names from zero, so Frames("gate", 4) gives gate0 to gate3 and a test can tell
    /// the frame shown from the name alone.
    /// </summary>
    private static Sprite[] Frames(string name, int count) =>
        Enumerable.Range(0, count).Select(i => new Sprite($"{name}{i}", 1, 1, new byte[4])).ToArray();

    /// <summary>Walks left or right while "walk" is on, by the sign of "x"; idles otherwise. Eight frames a second.</summary>
    private static FrameAnimationSet Character(string who) => new(new Dictionary<string, Sprite[]>
    {
        ["idle"] = Frames(who + "-idle", 1),
        ["right"] = Frames(who + "-right", 3),
        ["left"] = Frames(who + "-left", 3),
    }, a => !a.GetBool("walk") ? "idle" : a.GetFloat("x") >= 0 ? "right" : "left");

    /// <summary>
    /// The builder callback fills in the controller and renderer while TestScenes.Build runs, so
    /// both are set by the time they are returned.
    /// </summary>
    private (Scene Scene, AnimationController Controller, SpriteRenderer Renderer) Build(AnimationSet set)
    {
        AnimationController c = null!;
        SpriteRenderer r = null!;
        var scene = TestScenes.Build(s =>
        {
            var o = s.CreateObject("Player");
            r = o.AddComponent<SpriteRenderer>();
            c = o.AddComponent<AnimationController>();
            c.Set = set;
        }, Store);
        return (scene, c, r);
    }

    [Fact]
    public void Parameters_pick_the_state_and_the_state_time_picks_the_frame()
    {
        var (scene, c, r) = Build(Character("ana"));
        scene.Frame(TestScenes.Frame);
        Assert.Equal("ana-idle0", r.Sprite?.Name);

        c.SetBool("walk", true);
        c.SetFloat("x", -0.3f);
        var seen = new List<string>();
        // Frame n = 10 is about 10 / 7.5 = 1.3 steps in and shows index 1, n = 20 is about 2.7 and
        // shows index 2, and n = 25 is about 3.3, which wraps to index 0.
        for (int n = 0; n <= 25; n++)
        {
            scene.Frame(TestScenes.Frame);
            if (n is 0 or 10 or 20 or 25) seen.Add(r.Sprite!.Name);
        }
        // At 8 frames a second the cycle moves on every 7.5 frames of 1/60 s, and wraps after three.
        Assert.Equal(new[] { "ana-left0", "ana-left1", "ana-left2", "ana-left0" }, seen);

        // A new state starts its cycle from the first frame.
        c.SetFloat("x", 1);
        scene.Frame(TestScenes.Frame);
        Assert.Equal("right", c.CurrentState);
        Assert.Equal("ana-right0", r.Sprite!.Name);
    }

    [Fact]
    public void A_replaced_set_takes_effect_on_the_next_frame_in_the_same_state()
    {
        var (scene, c, r) = Build(Character("ana"));
        // "x" is never set here, so it reads 0, and the set's test for zero or more picks "right".
        c.SetBool("walk", true);
        scene.Run(11);
        Assert.Equal("ana-right1", r.Sprite!.Name);

        // Only the set is swapped: parameters, state and state time carry over. Twelve frames are
        // past the first step at 7.5 and short of the second at 15, so the new character goes on
        // at index 1 and does not restart at 0.
        c.Set = Character("bo");
        scene.Frame(TestScenes.Frame);
        Assert.Equal("bo-right1", r.Sprite!.Name);
        Assert.True(c.GetBool("walk"));
    }

    [Fact]
    public void A_disabled_controller_holds_its_sprite_until_enabled_and_then_starts_from_the_first_frame()
    {
        var gate = new FrameAnimationSet(new() { ["open"] = Frames("gate", 4) }, _ => "open");
        var (scene, c, r) = Build(gate);
        var closed = new Sprite("closed", 1, 1, new byte[4]);
        // A sprite outside the set, so that any write by the disabled controller would show.
        r.Sprite = closed;
        c.Enabled = false;
        scene.Run(30);
        Assert.Same(closed, r.Sprite);

        c.Enabled = true;
        scene.Frame(TestScenes.Frame);
        Assert.Equal("gate0", r.Sprite!.Name);
        // A stopped clock (a blocking panel) stops the cycle too.
        scene.Time.TimeScale = 0;
        scene.Run(30);
        Assert.Equal("gate0", r.Sprite!.Name);
    }

    [Fact]
    public void A_clone_starts_with_the_templates_parameters_and_then_keeps_its_own()
    {
        AnimationController template = null!;
        var scene = TestScenes.Build(s =>
        {
            var t = s.CreateTemplate("Enemy");
            t.AddComponent<SpriteRenderer>();
            template = t.AddComponent<AnimationController>();
            template.Set = Character("enemy");
            template.SetBool("walk", true);
        }, Store);
        var a = scene.Clone(template.Object, new(1, 1, 0), 0).GetComponent<AnimationController>()!;
        var b = scene.Clone(template.Object, new(2, 1, 0), 0).GetComponent<AnimationController>()!;
        // Only this clone turns left. The other still has the template's "walk" but an "x" of 0,
        // so it goes right, and the template's own "x" stays 0: parameters are copied on cloning,
        // not shared.
        a.SetFloat("x", -1);
        scene.Frame(TestScenes.Frame);
        Assert.Equal(("left", "right"), (a.CurrentState, b.CurrentState));
        Assert.Equal(0f, template.GetFloat("x"));
        Assert.True(b.GetBool("walk"));
    }
}
