/*
 * Checks the sandbox explosion first as a bare force formula and then as a push on bodies in a
 * small scene. Balls returns a builder that SandboxPlay runs to make that scene, and Velocity
 * reads back what the push left on a body. The scene tests run a frame before the explosion and a
 * few after it, so that a physics step can turn the force into velocity.
 */
using System.Numerics;
using Paintrail.Engine;
using Paintrail.Game.Sandbox;

namespace Paintrail.Game.Tests.Sandbox;

public class ExplosionTests
{
    // Radius 10, power 2000, the explosion at (1, 1, 0); the body lies along +x from it.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.000009f, 0f)]
    [InlineData(5f, 500f)]
    [InlineData(10f, 0f)]
    [InlineData(15f, 500f)]
    [InlineData(30f, 8000f)]
    public void The_push_falls_off_with_the_square_of_the_distance_share_and_grows_again_beyond_the_edge(float distance, float magnitude)
    {
        // The expected size is power × (1 − distance / radius)². At 5 that is 2000 × 0.5² = 500;
        // at 15 the share is −0.5, whose square gives 500 again. A distance of 0.000009 counts as
        // none, so no push is expected rather than nearly the full 2000.
        var force = ExplosionForce.At(new Vector3(1 + distance, 1, 0), 2000f, new Vector3(1, 1, 0), 10f);
        Assert.Equal(magnitude, force.X, 2);
        Assert.Equal(0f, force.Y);
    }

    [Fact]
    public void Depth_counts_towards_the_distance_but_only_x_and_y_are_pushed()
    {
        // With z left out the distance would be 3 and the push 2000 × 0.7² = 980, so 300 shows
        // that depth counts.
        var force = ExplosionForce.At(new Vector3(3, 0, 4), 2000f, Vector3.Zero, 10f);
        // m = 5, so a quarter of the power along (0.6, 0, 0.8).
        Assert.Equal(300f, force.X, 2);
        Assert.Equal(0f, force.Y);
    }

    /// <summary>Weightless balls of mass 1 and radius 0.5, and a static one, in an empty world.</summary>
    private static Action<Scene> Balls(params (string name, Vector2 at, BodyType type)[] balls) => scene =>
    {
        var cam = scene.CreateObject("Main Camera");
        cam.AddComponent<Camera>().OrthographicSize = 10;
        scene.CreateObject("Explosion").AddComponent<ExplosionController>();
        foreach (var (name, at, type) in balls)
        {
            var o = scene.CreateObject(name);
            o.Position = new Vector3(at, 0);
            var body = o.AddComponent<Body2D>();
            body.BodyType = type;
            // Without gravity and with a fixed mass of 1, a ball's velocity comes from the
            // explosion alone.
            body.GravityScale = 0;
            body.AutoMass = false;
            body.Mass = 1;
            o.AddComponent<CircleCollider>().Radius = 0.5f;
        }
    };

    private static Vector2 Velocity(SandboxPlay play, string name) => play.Scene.Find(name)!.GetComponent<Body2D>()!.Velocity;

    [Fact]
    public void Each_body_reached_is_pushed_for_one_step_by_its_share_of_the_power()
    {
        using var play = new SandboxPlay(Balls(
            ("centre", Vector2.Zero, BodyType.Dynamic),
            ("halfway", new Vector2(5, 0), BodyType.Dynamic),
            ("edge", new Vector2(0, -10), BodyType.Dynamic),
            ("reaching in", new Vector2(-10.4f, 0), BodyType.Dynamic),
            ("out of reach", new Vector2(0, 10.6f), BodyType.Dynamic),
            ("static", new Vector2(0, 4), BodyType.Static)));
        play.Run();

        ExplosionController.CreateExplosion(play.Scene, Vector2.Zero, 10, 2000);
        play.Run(3);

        // A continuous force for one step of 0.02 s on a mass of 1: the velocity is a fiftieth of the force.
        Assert.Equal(Vector2.Zero, Velocity(play, "centre"));
        DrawControllerTests.AssertNear(new Vector2(10, 0), Velocity(play, "halfway"));
        DrawControllerTests.AssertNear(Vector2.Zero, Velocity(play, "edge"));
        // The centre is 10.4 away but the rim reaches in to 9.9, so the ball is hit. Its share is
        // −0.04, its force 3.2 and its speed 0.064.
        DrawControllerTests.AssertNear(new Vector2(-2000 * 0.04f * 0.04f * 0.02f, 0), Velocity(play, "reaching in"));
        Assert.Equal(Vector2.Zero, Velocity(play, "out of reach"));
        Assert.Equal(new Vector3(0, 4, 0), play.Scene.Find("static")!.Position);
    }

    [Fact]
    public void Only_the_frame_the_key_goes_down_sets_off_an_explosion_under_the_pointer()
    {
        using var play = new SandboxPlay(Balls(("ball", new Vector2(3, 0), BodyType.Dynamic)));
        play.PointAt(Vector2.Zero);
        play.Run();

        play.Input.PressKey(Key.Space);
        play.Run(3);
        // 2000 × (1 − 0.3)² for one step.
        var once = Velocity(play, "ball");
        DrawControllerTests.AssertNear(new Vector2(19.6f, 0), once, 1e-3f);

        // The key is still down here, which must add nothing.
        play.Run(5);
        Assert.Equal(once, Velocity(play, "ball"));

        // The release gets a frame of its own, so that the next press counts as the key going down
        // anew.
        play.Input.ReleaseKey(Key.Space);
        play.Run();
        Assert.Equal(once, Velocity(play, "ball"));
        play.Input.PressKey(Key.Space);
        play.Run(3);
        // The ball has moved since the first push, so its share is no longer 0.7 and only a clear
        // gain in speed is checked.
        Assert.True(Velocity(play, "ball").X > once.X + 1, $"a second press gave no push: {Velocity(play, "ball")}");
    }
}
