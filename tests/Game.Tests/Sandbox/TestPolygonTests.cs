using System.Numerics;
using Paintrail.Engine;
using Paintrail.Game.Sandbox;

namespace Paintrail.Game.Tests.Sandbox;

public class TestPolygonTests
{
    [Fact]
    public void The_notched_square_shows_ten_outlined_triangles_on_its_twelve_corners_that_cover_its_area_exactly()
    {
        using var play = new SandboxPlay();
        play.Run();
        var polygon = play.Scene.FindComponent<TestPolygon>()!;
        var mesh = polygon.GetComponent<MeshHolder>()!.Mesh!;
        Assert.Equal(Material.DefaultSpriteShader, polygon.GetComponent<MeshRenderer>()!.Material.Shader);

        // The twelve corners themselves, shared by the triangles that meet there.
        Assert.Equal(12, mesh.VertexList.Count);
        Assert.Equal(10, mesh.TriangleCount);
        Assert.Equal(7f, ShapeTests.TriangleArea(mesh), 4);
        var v = mesh.VertexList;
        var t = mesh.TriangleList;
        // Every sample inside the outline lies in one triangle, every sample in a notch in none. The samples keep
        // off the diagonals through the corners, where a point would sit on an edge.
        for (float x = 0.0537f; x < 3; x += 0.1f)
            for (float y = 0.0411f; y < 3; y += 0.1f)
            {
                bool inNotch = y > 1 && y < 2 && (x < 1 || x > 2);
                int covering = 0;
                for (int i = 0; i < t.Count; i += 3)
                    if (Inside(new Vector2(x, y), v[t[i]], v[t[i + 1]], v[t[i + 2]])) covering++;
                Assert.True(covering == (inNotch ? 0 : 1), $"({x}, {y}) lies in {covering} triangles");
            }

        // Each corner's colour is drawn freely: a dark or grey one is as likely as a bright one.
        Assert.Equal(12, mesh.ColorList.Count);
        Assert.All(mesh.ColorList, c =>
        {
            Assert.Equal(1f, c.A);
            Assert.All(new[] { c.R, c.G, c.B }, ch => Assert.InRange(ch, 0f, 1f));
        });
        Assert.True(mesh.ColorList.Distinct().Count() > 5);
        Assert.Contains(mesh.ColorList, c => MathF.Max(c.R, MathF.Max(c.G, c.B)) < 0.5f);
        Assert.Equal(Vector3.UnitZ, mesh.Normals[0]);

        // Each triangle has its edges drawn round it.
        var edges = polygon.Object.Children.Select(c => c.GetComponent<PolylineRenderer>()!).ToList();
        Assert.Equal(10, edges.Count);
        for (int i = 0; i < edges.Count; i++)
        {
            Assert.True(edges[i].Loop);
            Assert.Equal(new[] { v[t[3 * i]], v[t[3 * i + 1]], v[t[3 * i + 2]] }, Enumerable.Range(0, 3).Select(edges[i].GetPosition));
        }
    }

    private static bool Inside(Vector2 q, Vector3 a, Vector3 b, Vector3 c)
    {
        static float Side(Vector2 p, Vector3 from, Vector3 to) => (to.X - from.X) * (p.Y - from.Y) - (to.Y - from.Y) * (p.X - from.X);
        return Side(q, a, b) > 0 && Side(q, b, c) > 0 && Side(q, c, a) > 0;
    }
}
