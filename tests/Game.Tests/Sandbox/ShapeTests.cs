/*
 * Checks how sandbox shapes turn their vertices into a mesh, a collider, an outline and an object
 * position, and how dropped shapes behave as bodies. Most tests drive the DrawController through
 * SandboxPlay: a click starts a shape or fixes a corner, and MoveTo runs a frame in which the open
 * corner follows the pointer. A shape is read from CurrentShapeToDraw while it is still being
 * drawn, whereas Draw also drops it and so hands it to physics. Tests that set no draw mode rely
 * on the rectangle being the default.
 */
using System.Numerics;
using Paintrail.Engine;
using Paintrail.Game.Sandbox;
using static Paintrail.Game.Tests.Sandbox.DrawControllerTests;

namespace Paintrail.Game.Tests.Sandbox;

public class ShapeTests
{
    [Theory]
    [InlineData(0f, 40)]
    [InlineData(0.5f, 42)]
    [InlineData(1f, 45)]
    [InlineData(2.99f, 54)]
    public void A_circle_has_forty_segments_and_five_more_per_unit_of_radius(float radius, int segments)
    {
        // The count is 40 + 5 × radius with the fraction cut off, not rounded: 2.99 gives 54.95
        // and so 54 segments.
        var mesh = DrawCircle.CircleMesh(new Vector2(3, -2), new Vector2(3 + radius, -2), Color.White);
        Assert.Equal(segments, mesh.VertexList.Count);
        // The rim is triangulated without a vertex at the centre, so n vertices make n − 2
        // triangles.
        Assert.Equal(segments - 2, mesh.TriangleCount);
        Assert.Equal("Circle", mesh.Name);
        // Evenly spaced, counter-clockwise from +x.
        for (int i = 0; i < segments; i++)
        {
            float theta = 2 * MathF.PI * i / segments;
            // Vertices are relative to the circle's centre, so (3, −2) plays no part in the
            // expected values.
            Assert.Equal(radius * MathF.Cos(theta), mesh.VertexList[i].X, 4);
            Assert.Equal(radius * MathF.Sin(theta), mesh.VertexList[i].Y, 4);
        }
    }

    [Fact]
    public void A_drawn_circle_sits_on_its_centre_with_the_rim_point_giving_its_radius()
    {
        using var play = new SandboxPlay();
        play.Controller.SetDrawMode("Circle");
        play.Click(new Vector2(2, 3));
        play.MoveTo(new Vector2(2, 5));
        var shape = play.Controller.CurrentShapeToDraw!;

        AssertNear(new Vector2(2, 3), new Vector2(shape.Object.Position.X, shape.Object.Position.Y));
        Assert.Equal(2f, shape.GetComponent<CircleCollider>()!.Radius, 3);
        var mesh = shape.GetComponent<MeshHolder>()!.Mesh!;
        // The radius is 2, hence 40 + 5 × 2 = 50 vertices, which the outline shares.
        Assert.Equal(50, mesh.VertexList.Count);
        Assert.All(mesh.ColorList, c => Assert.Equal(shape.FillColor, c));
        Assert.Equal(mesh.VertexList, shape.GetComponent<PolylineRenderer>()!.Positions);
    }

    [Theory]
    [InlineData(2f, -1f, -1f, 3f)]
    [InlineData(-1f, 3f, 2f, -1f)]
    [InlineData(-1f, -1f, 2f, 3f)]
    [InlineData(2f, 3f, -1f, -1f)]
    public void A_rectangle_drawn_from_any_corner_gets_the_same_positive_box_about_its_centre(float x0, float y0, float x1, float y1)
    {
        using var play = new SandboxPlay();
        play.Click(new Vector2(x0, y0));
        play.MoveTo(new Vector2(x1, y1));
        var shape = play.Controller.CurrentShapeToDraw!;

        var size = shape.GetComponent<BoxCollider>()!.Size;
        // In the first row the corners (2, −1) and (−1, 3) differ by (−3, 4). The size must lose
        // that sign, and the centre is their midpoint (0.5, 1).
        AssertNear(new Vector2(3, 4), size);
        AssertNear(new Vector2(0.5f, 1), new Vector2(shape.Object.Position.X, shape.Object.Position.Y));
        var mesh = shape.GetComponent<MeshHolder>()!.Mesh!;
        Assert.Equal("Rectangle", mesh.Name);
        Assert.Equal(2, mesh.TriangleCount);
        Assert.Equal(12f, TriangleArea(mesh), 2);
        Assert.Equal(4, shape.GetComponent<PolylineRenderer>()!.PositionCount);
    }

    [Fact]
    public void A_triangle_with_two_vertices_has_no_mesh_triangles_two_collider_points_and_two_outline_positions()
    {
        using var play = new SandboxPlay();
        play.Controller.SetDrawMode("Triangle");
        play.Click(new Vector2(-2, 0));
        play.MoveTo(new Vector2(2, 0));
        var shape = play.Controller.CurrentShapeToDraw!;

        Assert.Equal(0, shape.GetComponent<MeshHolder>()!.Mesh!.TriangleCount);
        Assert.Equal(2, shape.GetComponent<PolygonCollider>()!.Points.Length);
        Assert.Equal(2, shape.GetComponent<PolylineRenderer>()!.PositionCount);

        // The click fixes the second corner, and the move that follows supplies the third.
        play.Click(new Vector2(2, 0));
        play.MoveTo(new Vector2(0, 3));
        var mesh = shape.GetComponent<MeshHolder>()!.Mesh!;
        Assert.Equal("Triangle", mesh.Name);
        Assert.Equal(1, mesh.TriangleCount);
        // The base is 4 and the height 3, so the area is 6.
        Assert.Equal(6f, TriangleArea(mesh), 2);
        var points = shape.GetComponent<PolygonCollider>()!.Points;
        Assert.Equal(3, points.Length);
        // The corners are kept about their centroid, which is where the object now sits.
        AssertNear(Vector2.Zero, points.Aggregate(Vector2.Add));
        // The centroid is ((−2 + 2 + 0) / 3, (0 + 0 + 3) / 3) = (0, 1).
        AssertNear(new Vector2(0, 1), new Vector2(shape.Object.Position.X, shape.Object.Position.Y));
    }

    [Fact]
    public void A_finished_shape_refuses_more_vertices()
    {
        using var play = new SandboxPlay();
        play.Click(new Vector2(0, 0));
        // The move already gives the rectangle its second and last corner, so it is finished
        // before any click drops it.
        play.MoveTo(new Vector2(2, 1));
        var shape = play.Controller.CurrentShapeToDraw!;
        var mesh = shape.GetComponent<MeshHolder>()!.Mesh;
        // A copy is taken, since comparing the live vertices with themselves would prove nothing.
        var before = shape.Vertices.ToArray();
        var position = shape.Object.Position;

        shape.AddVertex(new Vector2(7, 7));

        Assert.Equal(before, shape.Vertices);
        Assert.Equal(position, shape.Object.Position);
        // It must be the same object: even an equal mesh built afresh would fail.
        Assert.Same(mesh, shape.GetComponent<MeshHolder>()!.Mesh);
    }

    [Fact]
    public void Physics_switched_off_again_makes_the_body_static()
    {
        using var play = new SandboxPlay();
        // Draw ends with the click that drops the shape, which is what makes its body dynamic.
        var shape = play.Draw(DrawMode.Rectangle, new Vector2(0, 0), new Vector2(2, 1));
        var body = shape.GetComponent<Body2D>()!;
        Assert.Equal(BodyType.Dynamic, body.BodyType);
        Assert.True(body.AutoMass);

        shape.SimulatingPhysics = false;
        Assert.False(shape.SimulatingPhysics);
        Assert.Equal(BodyType.Static, body.BodyType);
    }

    [Fact]
    public void Centroid_and_abs()
    {
        // The centroid is the plain mean of the points, so the repeated (0, 0) counts twice: 3 / 3
        // = 1 and 6 / 3 = 2.
        Assert.Equal(new Vector2(1, 2), Util.Centroid(new[] { new Vector2(0, 0), new Vector2(3, 6), new Vector2(0, 0) }));
        Assert.Equal(new Vector2(1.5f, 0), Util.Abs(new Vector2(-1.5f, -0f)));
        Assert.Throws<ArgumentException>(() => Util.Centroid(Array.Empty<Vector2>()));
    }

    /// <summary>
    /// Sums half the cross product of two edges over the index triples, ignoring z. The absolute
    /// value keeps triangles of opposite winding from cancelling out, but overlapping triangles are
    /// counted twice. A mesh without triangles gives 0.
    /// </summary>
    internal static float TriangleArea(Mesh mesh)
    {
        float sum = 0;
        var v = mesh.VertexList;
        var t = mesh.TriangleList;
        for (int i = 0; i < t.Count; i += 3)
        {
            var e1 = v[t[i + 1]] - v[t[i]];
            var e2 = v[t[i + 2]] - v[t[i]];
            sum += MathF.Abs(e1.X * e2.Y - e1.Y * e2.X) / 2;
        }
        return sum;
    }
}

public class SandboxPhysicsTests
{
    [Fact]
    public void Dropped_shapes_fall_land_on_the_floor_and_stack()
    {
        using var play = new SandboxPlay();
        var slab = play.Draw(DrawMode.Rectangle, new Vector2(-2, 0), new Vector2(2, 2));
        var ball = play.Draw(DrawMode.Circle, new Vector2(0, 4), new Vector2(1, 4));
        // The wedge stands well to the side of the slab, so it falls to the floor and not onto the
        // stack.
        var wedge = play.Draw(DrawMode.Triangle, new Vector2(8, 2), new Vector2(11, 2), new Vector2(9.5f, 5));
        play.Run(300);

        float floor = Paintrail.Content.SandboxScene.FloorTop;
        // Resting heights follow from the shapes: the slab is 2 high, so its centre is 1 up; the
        // ball of radius 1 lies on it at 2 + 1 = 3; the wedge's centroid is a third of its height
        // of 3 above its base.
        Assert.Equal(floor + 1, slab.Object.Position.Y, 1);
        Assert.Equal(floor + 3, ball.Object.Position.Y, 1);
        Assert.Equal(floor + 1, wedge.Object.Position.Y, 1);
        Assert.All(new[] { slab, ball, wedge }, s => Assert.True(s.GetComponent<Body2D>()!.Velocity.Length() < 0.05f, $"{s.Object.Name} still moves"));
        Assert.Equal(0, play.Scene.Log.FaultCount);
    }
}
