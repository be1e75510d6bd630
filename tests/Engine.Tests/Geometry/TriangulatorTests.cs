/*
 * Checks Triangulator.Triangulate, which turns a ring of points into a flat list of indices, three
 * to a triangle. The polygon cases go through in both point orders, and AssertTiles compares the
 * triangles with Inside, an independent point-in-polygon test, at a grid of samples. Cross gives
 * the signed area that both the winding check and the coverage check rest on.
 */
using System.Numerics;

namespace Paintrail.Engine.Tests;

public class TriangulatorTests
{
    private static Vector2[] Pts(params float[] xy) =>
        Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();

    // A 3 × 3 square with a notch in each side wall, and an L whose long sides carry points in a straight line.
    public static TheoryData<string, Vector2[]> Polygons => new()
    {
        { "notched", Pts(0, 0, 0, 1, 1, 1, 1, 2, 0, 2, 0, 3, 3, 3, 3, 2, 2, 2, 2, 1, 3, 1, 3, 0) },
        { "L with straight runs", Pts(0, 0, 1, 0, 2, 0, 3, 0, 3, 1, 1, 1, 1, 2, 1, 3, 0, 3, 0, 2, 0, 1) },
        { "square with midpoints", Pts(0, 0, 1, 0, 2, 0, 2, 1, 2, 2, 1, 2, 0, 2, 0, 1) },
        { "reflex corner on a diagonal", Pts(0, 0, 4, 0, 4, 4, 2, 2, 0, 4) },
        { "triangle", Pts(0, 0, 2, 0, 0, 1) },
        // The first corner tried holds reflex corners in its triangle, so even the first ear must be checked.
        { "comb", Pts(0, 0, 7, 0, 7, 3, 6, 3, 6, 1, 5, 1, 5, 3, 4, 3, 4, 1, 3, 1, 3, 3, 2, 3, 2, 1, 1, 1, 1, 3, 0, 3) },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Either_winding_gives_n_minus_2_counter_clockwise_triangles_that_tile_the_polygon(string name, Vector2[] polygon)
    {
        foreach (var points in new[] { polygon, polygon.Reverse().ToArray() })
        {
            var tris = Triangulator.Triangulate(points);
            // The 12-point notched square must give 10 triangles, so 30 indices. Points on a
            // straight run count too, which is why the winding check below accepts a cross product
            // of zero.
            Assert.True(tris.Count == 3 * (points.Length - 2), name);
            Assert.All(tris, i => Assert.InRange(i, 0, points.Length - 1));
            for (int t = 0; t < tris.Count; t += 3)
                Assert.True(Cross(points[tris[t]], points[tris[t + 1]], points[tris[t + 2]]) >= 0, $"{name}: triangle {t / 3} winds clockwise");
            AssertTiles(points, tris);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Fewer_than_three_points_give_no_triangles(int count) =>
        Assert.Empty(Triangulator.Triangulate(Enumerable.Range(0, count).Select(i => new Vector2(i, i)).ToArray()));

    [Fact]
    public void Degenerate_rings_end_with_zero_area_triangles()
    {
        // The line doubles back on itself and the spot is one point 40 times over, so neither has
        // any area. Distinct compares indices, not coordinates, so every point must still be used
        // by some triangle.
        var line = Pts(0, 0, 1, 0, 2, 0, 3, 0, 2, 0);
        var spot = Enumerable.Repeat(new Vector2(0.5f, -1), 40).ToArray();
        foreach (var points in new[] { line, spot })
        {
            var tris = Triangulator.Triangulate(points);
            Assert.Equal(3 * (points.Length - 2), tris.Count);
            Assert.Equal(points.Length, tris.Distinct().Count());
        }
    }

    /// <summary>
    /// Twice the signed area of a, b, c: positive when they turn counter-clockwise with Y up. For
    /// (0, 0), (2, 0), (0, 1) it is 2 * 1 - 0 * 0 = 2.
    /// </summary>
    private static double Cross(Vector2 a, Vector2 b, Vector2 c) =>
        ((double)b.X - a.X) * (c.Y - a.Y) - ((double)b.Y - a.Y) * (c.X - a.X);

    /// <summary>Every sample point inside the polygon lies in exactly one triangle; none outside lies in any.</summary>
    private static void AssertTiles(Vector2[] poly, List<int> tris)
    {
        var min = poly.Aggregate(Vector2.Min);
        var max = poly.Aggregate(Vector2.Max);
        // Sample off any grid line so that no sample sits on an edge.
        for (float x = min.X + 0.0537f; x < max.X; x += 0.1f)
            for (float y = min.Y + 0.0411f; y < max.Y; y += 0.1f)
            {
                var q = new Vector2(x, y);
                int covered = 0;
                for (int t = 0; t < tris.Count; t += 3)
                {
                    var (a, b, c) = (poly[tris[t]], poly[tris[t + 1]], poly[tris[t + 2]]);
                    // The strict signs rely on counter-clockwise triangles. In one of zero area
                    // the three products add up to zero, so it cannot cover a sample.
                    if (Cross(a, b, q) > 0 && Cross(b, c, q) > 0 && Cross(c, a, q) > 0) covered++;
                }
                Assert.True(covered == (Inside(poly, q) ? 1 : 0), $"({x}, {y}) lies in {covered} triangles");
            }
    }

    private static bool Inside(Vector2[] poly, Vector2 q)
    {
        bool inside = false;
        // Counts the edges crossed going right from q; an odd count means inside. j trails i, so
        // the closing edge is included, and the Y test skips horizontal edges, so the division
        // never meets a zero height.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > q.Y) != (poly[j].Y > q.Y) &&
                q.X < (poly[j].X - poly[i].X) * (q.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }
}
