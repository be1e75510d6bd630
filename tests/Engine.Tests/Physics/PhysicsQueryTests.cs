/*
 * Asks colliders for their closest point and bounds, and the world for what overlaps a point or a
 * circle. None of these tests runs a step: the answers must already fit the colliders as they were
 * just placed, scaled, turned or hidden. Expected values are worked out by hand from the shapes'
 * corners. Where several colliders are found, their names are sorted or picked out one by one, so
 * the order of the results stays free.
 */
using System.Numerics;

namespace Paintrail.Engine.Tests;

/// <summary>The questions asked of the world: closest point, bounds, overlap at a point and within a circle.</summary>
public sealed class PhysicsQueryTests : PhysicsFixture
{
    /// <summary>
    /// The box spans x -1 to 1 and y -0.5 to 0.5, so (3, 0.25) lands on a side and (3, 3) on a
    /// corner. The edge has world corners (-10, -1), (-10, 1) and (-9, 1) and no inside. The point
    /// (-9.6, 0.5) is 0.4 from the upright part and 0.5 from the level one, so it goes to x = -10.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2> ClosestCases => new()
    {
        // collider, point, closest point
        { "box", new Vector2(0.2f, 0.1f), new Vector2(0.2f, 0.1f) },
        { "box", new Vector2(3, 0.25f), new Vector2(1, 0.25f) },
        { "box", new Vector2(3, 3), new Vector2(1, 0.5f) },
        { "circle", new Vector2(10, 4), new Vector2(10, 1) },
        { "circle", new Vector2(10.5f, 0), new Vector2(10.5f, 0) },
        { "edge", new Vector2(-9, 5), new Vector2(-9, 1) },
        { "edge", new Vector2(-9.6f, 0.5f), new Vector2(-10, 0.5f) },
        { "edge", new Vector2(-10.5f, -3), new Vector2(-10, -1) },
    };

    /// <summary>
    /// Makes only the one shape a case asks for; a kind it does not know gives the edge.
    /// </summary>
    private Collider QueryShape(string kind)
    {
        switch (kind)
        {
            case "box":
                // 2 × 1 at the origin: a 1 × 1 box scaled by (2, 1)
                var o = Object("Box", Vector2.Zero);
                o.LocalScale = new Vector3(2, 1, 1);
                return o.AddComponent<BoxCollider>();
            case "circle":
                var c = Object("Circle", new Vector2(10, 0)).AddComponent<CircleCollider>();
                c.Radius = 1;
                return c;
            default:
                // a corner: up the line x = -10 from y = 0 to 1, then right to x = -9
                var e = Object("Edge", new Vector2(-10, 0)).AddComponent<EdgeCollider>();
                e.Points = new[] { new Vector2(0, -1), new Vector2(0, 1), new Vector2(1, 1) };
                e.Offset = new Vector2(0, 0);
                return e;
        }
    }

    [Theory]
    [MemberData(nameof(ClosestCases))]
    public void Closest_point_is_the_point_itself_inside_and_on_the_outline_outside(string kind, Vector2 point, Vector2 expected)
    {
        var c = QueryShape(kind);
        var got = c.ClosestPoint(point);
        Assert.Equal(expected.X, got.X, 4);
        Assert.Equal(expected.Y, got.Y, 4);
    }

    [Fact]
    public void Bounds_cover_the_shape_in_the_world_with_offset_scale_and_rotation()
    {
        var o = Object("Box", new Vector2(10, 0));
        o.LocalScale = new Vector3(2, 1, 1);
        // A quarter turn sends the offset along x to y, so the order of scale, turn and place
        // shows in the result.
        o.Rotation = 90;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(1, 2);
        box.Offset = new Vector2(1, 0);
        // Scaled: 2 × 2 centred on (2, 0); turned a quarter: centred on (0, 2), still 2 × 2.
        var b = box.Bounds;
        // The centre (0, 2) is carried by the object's place to (10, 2), and a half size of 1
        // gives 9 to 11 by 1 to 3.
        Assert.Equal(9, b.Min.X, 4);
        Assert.Equal(1, b.Min.Y, 4);
        Assert.Equal(11, b.Max.X, 4);
        Assert.Equal(3, b.Max.Y, 4);

        var circle = Object("Circle", new Vector2(-3, 0));
        circle.LocalScale = new Vector3(1, -3, 1); // radius × the largest |scale|
        // The default radius is 0.5, and 0.5 × 3 = 1.5 on each side of x = -3. The minus sign of
        // the scale must not turn the bounds inside out.
        Assert.Equal(new Rect(new Vector2(-4.5f, -1.5f), new Vector2(-1.5f, 1.5f)), circle.AddComponent<CircleCollider>().Bounds);
    }

    [Fact]
    public void Overlap_circle_and_point_find_each_active_collider_once()
    {
        var (_, layer, _) = Layer(trigger: true);
        for (int x = 0; x < 4; x++) layer.SetTile(new Cell(x, 0, 0), Paint);
        var (near, nearBox, _) = StaticBox("Near", new Vector2(2, 2), Vector2.One, trigger: false);
        var (hidden, _, _) = StaticBox("Hidden", new Vector2(2, -1.5f), Vector2.One, trigger: false);
        hidden.SetActive(false);
        var far = StaticBox("Far", new Vector2(2, 5), Vector2.One, trigger: false).box;
        var edge = Object("Edge", Vector2.Zero).AddComponent<EdgeCollider>();
        edge.Points = new[] { new Vector2(-1, -1), new Vector2(-1, 1) };

        // Near's lower side is at y = 1.5, one unit from the centre and within 1.1. The circle
        // touches several cells of the layer, which still counts once.
        var names = World.OverlapCircle(new Vector2(2, 0.5f), 1.1f).Select(c => c.Object.Name).OrderBy(n => n);
        Assert.Equal(new[] { "Near", "Tiles" }, names);
        Assert.DoesNotContain(far, World.OverlapCircle(new Vector2(2, 0.5f), 1.1f));

        Assert.Equal(new[] { "Tiles" }, World.OverlapPoint(new Vector2(3.5f, 0.5f)).Select(c => c.Object.Name));
        Assert.Empty(World.OverlapPoint(new Vector2(4.5f, 0.5f)));
        Assert.Empty(World.OverlapPoint(new Vector2(-1, 0))); // an edge holds no area
        // The circle just touches the line at x = -1, exactly its radius away, and a touch counts.
        // An edge can thus be found by a circle though never by a point.
        Assert.Equal(new[] { "Edge" }, World.OverlapCircle(new Vector2(-1.5f, 0), 0.5f).Select(c => c.Object.Name));
        Assert.Equal(new Collider[] { nearBox }, World.OverlapPoint(new Vector2(2.4f, 2.4f)));
        _ = near;
    }
}
