/*
 * Checks three properties of the whole world: how drawn positions relate to stepped ones, whether
 * equal scenes run equally, and whether the warm-up world works. The first test goes through the
 * scene frame by frame, since frames and physics steps differ in length. The second builds two
 * scenes with the same code and compares positions and events without any tolerance. The last only
 * needs the count that PhysicsWarmUp.Run returns.
 */
using System.Numerics;

namespace Paintrail.Engine.Tests;

/// <summary>The world as a whole: drawn positions between steps, the same run twice, the warm-up world.</summary>
public sealed class PhysicsWorldTests : PhysicsFixture
{
    [Fact]
    public void Drawn_positions_go_smoothly_between_steps_while_the_rules_read_the_stepped_ones()
    {
        var (mover, body, _) = Mover("Mover", Vector2.Zero, BodyType.Dynamic);
        // A child without a body of its own: its drawn place has to come from its parent's drawn
        // place, not the stepped one.
        var rider = _scene.CreateObject("Arrow", mover);
        rider.LocalPosition = new Vector3(0, 1, 0);
        var still = Object("Still", new Vector2(3, 3));
        body.Velocity = new Vector2(3, 0);
        _scene.Run(6); // 60 frames a second, 50 steps

        var stepped = new List<float>();
        var drawn = new List<float>();
        // Five steps fall on six frames, so 30 frames hold several without a step, which the check
        // for a move of zero relies on.
        for (int i = 0; i < 30; i++)
        {
            _scene.Frame(TestScenes.Frame);
            stepped.Add(mover.Position.X);
            drawn.Add(mover.DrawnPosition.X);
            Assert.Equal(mover.DrawnPosition + new Vector3(0, 1, 0), rider.DrawnPosition);
        }

        var steppedMoves = stepped.Zip(stepped.Skip(1), (a, b) => b - a).ToList();
        var drawnMoves = drawn.Zip(drawn.Skip(1), (a, b) => b - a).ToList();
        Assert.Contains(steppedMoves, d => d == 0); // a frame without a step: the rules see no movement
        // At 3 units a second a frame of 1/60 second draws 0.05 further, also in frames where no
        // step ran.
        Assert.All(drawnMoves, d => Assert.Equal(3f / 60, d, 3));
        // Drawing may lag behind the stepped place by up to one step, 3 × 0.02 = 0.06 units, but
        // may not run ahead of it.
        Assert.All(stepped.Zip(drawn), p => Assert.InRange(p.First - p.Second, 0, 3 * Step + 1e-4f));
        Assert.Equal(still.Position, still.DrawnPosition);

        // Placed by code, it is drawn where it was put, at once.
        mover.Position = new Vector3(-4, 2, 0);
        Assert.Equal(mover.Position, mover.DrawnPosition);
    }

    [Fact]
    public void The_same_scene_run_twice_moves_and_reports_the_same_to_the_last_bit()
    {
        // Static, so the two runs can share nothing but the store passed in. Places and radii come
        // from the scene's own Random, which has to give the same numbers in both.
        static (List<Vector3> positions, List<string> events) Run(TempStore temp)
        {
            var log = new List<string>();
            var scene = TestScenes.Build(s =>
            {
                s.Physics.Gravity = new Vector2(0, -9.81f);
                var floor = s.CreateObject("Floor");
                floor.AddComponent<BoxCollider>().Size = new Vector2(30, 1);
                var zone = s.CreateObject("Zone");
                zone.Position = new Vector3(0, 2, 0);
                var box = zone.AddComponent<BoxCollider>();
                box.Size = new Vector2(30, 2);
                box.IsTrigger = true;
                for (int i = 0; i < 80; i++)
                {
                    var o = s.CreateObject("Ball" + i);
                    o.Position = new Vector3(s.Random.Range(-10f, 10f), s.Random.Range(3f, 20f), 0);
                    o.AddComponent<Body2D>();
                    o.AddComponent<CircleCollider>().Radius = s.Random.Range(0.2f, 0.6f);
                }
            }, temp.Store);
            // Added before the run, so the log has the zone's events from the first frame that is
            // run here.
            var zoneLog = scene.Find("Zone")!.AddComponent<OverlapLog>();
            scene.Run(240);
            return (scene.AllObjects().Select(o => o.Position).ToList(), zoneLog.Events);
        }

        var first = Run(_temp);
        var second = Run(_temp);
        Assert.Equal(first.positions, second.positions);
        Assert.Equal(first.events, second.events);
        // Two empty logs would be equal as well; this shows that balls really fell into the zone.
        Assert.Contains("start Ball0", first.events);
    }

    [Fact]
    public void The_warm_up_world_hears_its_overlaps_without_a_fault()
    {
        // The host runs it on a worker and ignores what goes wrong: here a fault or a world that meets nothing shows.
        Assert.True(PhysicsWarmUp.Run() > 0);
    }

}
