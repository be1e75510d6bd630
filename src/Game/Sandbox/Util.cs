using System.Numerics;

namespace Paintrail.Game.Sandbox;

public static class Util
{
    /// <summary>The mean of the points, summed from the first to the last.</summary>
    public static Vector2 Centroid(IReadOnlyCollection<Vector2> points)
    {
        if (points.Count == 0) throw new ArgumentException("a centroid needs at least one point", nameof(points));
        var sum = Vector2.Zero;
        foreach (var p in points) sum += p;
        return sum / points.Count;
    }

    public static Vector2 Abs(Vector2 p) => new(MathF.Abs(p.X), MathF.Abs(p.Y));

    /// <summary>The points on the z = 0 plane.</summary>
    public static Vector3[] To3D(IReadOnlyList<Vector2> points)
    {
        var result = new Vector3[points.Count];
        for (int i = 0; i < result.Length; i++) result[i] = new Vector3(points[i], 0);
        return result;
    }
}
