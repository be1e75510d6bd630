/*
 * Checks which outlines the physics world takes from circle, box, polygon and edge colliders, and
 * which it leaves out. The tests build objects with the makers of PhysicsFixture, set the shapes
 * before stepping, and run steps of 0.02 seconds through Steps. The outcome is then read from an
 * OverlapLog, from OverlapPoint and OverlapCircle, or from where a body came to rest. Bad input
 * has a second check in the scene's log, which shows whether leaving a shape out also counted as a
 * fault.
 */
using System.Numerics;

namespace Paintrail.Engine.Tests;

/// <summary>The shapes colliders give the solver: offsets, polygons, and outlines without area or not made of numbers.</summary>
public sealed class ColliderShapeTests : PhysicsFixture
{
    [Fact]
    public void A_circle_collider_sits_at_its_offset_from_the_body()
    {
        var (_, _, log) = Mover("Mover", Vector2.Zero, BodyType.Kinematic);
        // Moves the circle of radius 0.25 to x 2.75 to 3.25, inside Far (2.5 to 3.5) and clear of
        // Near (-0.5 to 0.5). A collider that ignored its offset would log "start Near" instead.
        log.Object.GetComponent<CircleCollider>()!.Offset = new Vector2(3, 0);
        StaticBox("Near", new Vector2(0, 0), Vector2.One, trigger: true);
        StaticBox("Far", new Vector2(3, 0), Vector2.One, trigger: true);
        Steps(1);
        Assert.Equal(new[] { "start Far" }, log.Events);
    }

    [Fact]
    public void A_ball_drops_into_the_slot_of_a_hollow_polygon_rather_than_resting_on_its_hull()
    {
        World.Gravity = new Vector2(0, -10);
        // A U of eight corners: a slot 1 wide and 2 deep in a 3 × 3 block.
        var u = Object("U", Vector2.Zero).AddComponent<PolygonCollider>();
        // The order of the corners matters: (2, 3), (2, 1), (1, 1), (1, 3) walk down into the slot
        // and out again, which makes the outline concave.
        u.Points = new[]
        {
            new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 3), new Vector2(2, 3),
            new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3),
        };
        var (ball, _, _) = Mover("Ball", new Vector2(1.5f, 4), BodyType.Dynamic, radius: 0.3f);
        Steps(100);
        // The slot's floor is at y = 1, so a ball of radius 0.3 rests at 1.3; on the convex hull
        // it would stop at 3.3. Falling 2.7 units at 10 units a second squared takes about 0.73
        // seconds of the 2 that are run.
        Assert.Equal(1.3f, ball.Position.Y, 1);
    }

    /// <summary>
    /// The L's outside points lie within or on its convex hull, whose slanting side is x + y = 4,
    /// so a hull would wrongly cover them. The last four cases have no area. The points of the
    /// first three of those lie on the outline itself, and even there nothing may be found.
    /// </summary>
    public static TheoryData<string, Vector2[], Vector2[], Vector2[]> PolygonCases => new()
    {
        // name, points, points inside, points outside
        {
            "L shape", new[] { new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3) },
            new[] { new Vector2(2.5f, 0.5f), new Vector2(0.5f, 2.5f), new Vector2(0.5f, 0.5f) },
            new[] { new Vector2(2, 2), new Vector2(1.5f, 1.5f) }
        },
        {
            "clockwise square", new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            new[] { new Vector2(0.5f, 0.5f) }, new[] { new Vector2(1.5f, 0.5f) }
        },
        {
            "ten-point circle", Enumerable.Range(0, 10).Select(i => new Vector2(MathF.Cos(i * MathF.Tau / 10), MathF.Sin(i * MathF.Tau / 10))).ToArray(),
            new[] { new Vector2(0, 0), new Vector2(0.7f, 0.3f) }, new[] { new Vector2(0.9f, 0.9f) }
        },
        { "two points", new[] { new Vector2(0, 0), new Vector2(1, 1) }, Array.Empty<Vector2>(), new[] { new Vector2(0.5f, 0.5f) } },
        { "on one line", new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0) }, Array.Empty<Vector2>(), new[] { new Vector2(1, 0) } },
        { "one place", new[] { Vector2.One, Vector2.One, Vector2.One, Vector2.One }, Array.Empty<Vector2>(), new[] { Vector2.One } },
        { "none", Array.Empty<Vector2>(), Array.Empty<Vector2>(), new[] { Vector2.Zero } },
    };

    [Theory]
    [MemberData(nameof(PolygonCases))]
    public void A_polygon_collider_covers_exactly_its_inside_and_a_shape_without_area_has_none(
        string name, Vector2[] points, Vector2[] inside, Vector2[] outside)
    {
        var o = Object(name, Vector2.Zero);
        o.AddComponent<Body2D>();
        var polygon = o.AddComponent<PolygonCollider>();
        polygon.Points = points;
        Steps(2);

        // Comparing with a list of one also fails if the same polygon is returned twice for a
        // point.
        foreach (var p in inside) Assert.Equal(new Collider[] { polygon }, World.OverlapPoint(p));
        foreach (var p in outside) Assert.Empty(World.OverlapPoint(p));
        Assert.Equal(0, _scene.Log.FaultCount);
    }

    [Fact]
    public void Degenerate_boxes_circles_and_edges_give_no_fixture_and_no_fault()
    {
        Object("Flat", Vector2.Zero).AddComponent<BoxCollider>().Size = new Vector2(1, 0);
        Object("Dot", Vector2.Zero).AddComponent<CircleCollider>().Radius = 0;
        Object("Stub", Vector2.Zero).AddComponent<EdgeCollider>().Points = new[] { Vector2.Zero, Vector2.Zero };
        var squashed = Object("Squashed", Vector2.Zero);
        // Set on the object, not the collider: the box keeps a proper size of its own and only the
        // scale flattens it to no height.
        squashed.LocalScale = new Vector3(1, 0, 1);
        squashed.AddComponent<Body2D>();
        squashed.AddComponent<BoxCollider>();

        Steps(3);

        // The circle of radius 2 round the origin would reach all four shapes, so an empty answer
        // means that none of them got into the world.
        Assert.Empty(World.OverlapCircle(Vector2.Zero, 2));
        Assert.Equal(0, _scene.Log.FaultCount);
    }

    [Fact]
    public void Shapes_and_places_that_are_not_numbers_are_left_out_and_the_rest_of_the_world_goes_on()
    {
        var nan = float.NaN;
        Object("Bad points", Vector2.Zero).AddComponent<PolygonCollider>().Points = new[] { new Vector2(0, 0), new Vector2(nan, 0), new Vector2(1, 1) };
        Object("Bad edge", Vector2.Zero).AddComponent<EdgeCollider>().Points = new[] { new Vector2(0, 0), new Vector2(float.PositiveInfinity, 0) };
        Object("Bad size", Vector2.Zero).AddComponent<BoxCollider>().Size = new Vector2(nan, 1);
        Object("Bad radius", Vector2.Zero).AddComponent<CircleCollider>().Radius = nan;
        var lost = Mover("Lost", Vector2.Zero, BodyType.Dynamic);
        // The body is made at a proper place and loses it before the first step, so the place is
        // bad while the circle is good.
        lost.obj.Position = new Vector3(nan, 0, 0);
        var (_, body, log) = Mover("Mover", new Vector2(-2, 0), BodyType.Dynamic);
        StaticBox("Trigger", Vector2.Zero, Vector2.One, trigger: true);
        body.Velocity = new Vector2(5, 0);

        Steps(50);

        // The mover goes 0.1 a step and overlaps for 1.5 units (the box's 1 plus its own 0.5): 15
        // steps, one start and 14 keeps, as if the bad shapes were not there.
        Assert.Equal(new[] { "start Trigger", "keep Trigger ×14", "stop Trigger" }, log.Folded());
        // By now the mover stands at x = 3, its edge at 2.75 and out of the query's reach, so the
        // trigger alone is left.
        Assert.Equal(new[] { "Trigger" }, World.OverlapCircle(Vector2.Zero, 2).Select(c => c.Object.Name));
        // One line in 50 steps: the lost body is reported once, not at every step it stays lost.
        Assert.Single(_scene.Log.Lines, l => l.Contains("'Lost'"));

        // Leaving a body out is not final: with a place made of numbers it is back in the world at
        // the next step.
        lost.obj.Position = new Vector3(0, 0, 0);
        Steps(1);
        Assert.Contains(lost.obj.GetComponent<CircleCollider>()!, World.OverlapPoint(Vector2.Zero));
        Assert.Throws<ArgumentException>(() => body.Velocity = new Vector2(nan, 0));
        Assert.Throws<ArgumentException>(() => body.AddForce(new Vector2(0, float.NegativeInfinity)));
        Assert.Throws<ArgumentException>(() => World.OverlapCircle(Vector2.Zero, nan));
        // Still the 5 set above, so the refused assignment was turned down before it changed
        // anything.
        Assert.Equal(5, body.Velocity.X);
    }
}
