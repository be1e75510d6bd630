using System.Numerics;

namespace Paintrail.Engine;

/// <summary>
/// Ear clipping of a simple polygon given by its points in order, clockwise or counter-clockwise.
/// </summary>
public static class Triangulator
{
    /// <summary>
    /// Three indices into <paramref name="points"/> per triangle, n − 2 triangles for n points; fewer than three
    /// points give an empty list. Triangles always wind counter-clockwise (y up) so that a renderer that culls
    /// back faces draws all of them, whatever the winding of the input.
    /// </summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> points)
    {
        var result = new List<int>();
        int n = points.Count;
        if (n < 3) return result;

        // Work on a counter-clockwise ring of indices, so that "convex" is always a positive turn.
        var ring = new List<int>(n);
        if (SignedArea(points) < 0)
            for (int i = n - 1; i >= 0; i--) ring.Add(i);
        else
            for (int i = 0; i < n; i++) ring.Add(i);

        // Only corners that turn right or go straight can reach inside an ear of a simple polygon, so those are
        // the only ones an ear is checked against; a convex ring (a circle) has none and clips in one sweep.
        var reflex = new bool[n];
        int reflexCount = 0;
        for (int i = 0; i < n; i++)
        {
            reflex[ring[i]] = Turn(points, ring, i) <= 0;
            if (reflex[ring[i]]) reflexCount++;
        }

        int at = 0;
        while (ring.Count > 3)
        {
            int ear = FindEar(points, ring, at, reflex, reflexCount);
            int count = ring.Count;
            int prev = ring[(ear - 1 + count) % count], next = ring[(ear + 1) % count];
            result.Add(prev);
            result.Add(ring[ear]);
            result.Add(next);
            if (reflex[ring[ear]]) reflexCount--;
            ring.RemoveAt(ear);
            count--;
            // The two neighbours of the clipped corner now turn by other angles.
            Refresh((ear - 1 + count) % count);
            Refresh(ear % count);
            at = ear % count;
        }
        result.Add(ring[0]);
        result.Add(ring[1]);
        result.Add(ring[2]);
        return result;

        void Refresh(int i)
        {
            bool now = Turn(points, ring, i) <= 0;
            if (now != reflex[ring[i]]) reflexCount += now ? 1 : -1;
            reflex[ring[i]] = now;
        }
    }

    /// <summary>Twice the signed area: positive for counter-clockwise points.</summary>
    public static double SignedArea(IReadOnlyList<Vector2> points)
    {
        double sum = 0;
        for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
            sum += (double)points[j].X * points[i].Y - (double)points[i].X * points[j].Y;
        return sum;
    }

    /// <summary>
    /// The position in the ring of an ear: a strictly convex corner whose triangle holds no other corner of the
    /// ring, on its edges included. When rounding or a degenerate ring (every point on one line, or all in one
    /// place) leaves no such corner, the most convex corner is taken, so the clipping always ends and a flat
    /// stretch comes out as zero-area triangles rather than being dropped.
    /// </summary>
    private static int FindEar(IReadOnlyList<Vector2> p, List<int> ring, int start, bool[] reflex, int reflexCount)
    {
        int count = ring.Count;
        int best = start;
        double bestTurn = double.NegativeInfinity;
        for (int k = 0; k < count; k++)
        {
            int i = (start + k) % count;
            var a = p[ring[(i - 1 + count) % count]];
            var b = p[ring[i]];
            var c = p[ring[(i + 1) % count]];
            double turn = Cross(a, b, c);
            if (turn > bestTurn) { bestTurn = turn; best = i; }
            if (turn > 0 && (reflexCount == 0 || IsEmpty(p, ring, i, a, b, c, reflex))) return i;
        }
        return best;
    }

    private static bool IsEmpty(IReadOnlyList<Vector2> p, List<int> ring, int ear, Vector2 a, Vector2 b, Vector2 c, bool[] reflex)
    {
        int count = ring.Count;
        for (int k = 2; k < count - 1; k++)
        {
            int j = (ear + k) % count;
            if (!reflex[ring[j]]) continue;
            var q = p[ring[j]];
            // A copy of a corner does not block: it sits on the triangle but does not cross the new edge.
            if (q == a || q == b || q == c) continue;
            if (Cross(a, b, q) >= 0 && Cross(b, c, q) >= 0 && Cross(c, a, q) >= 0) return false;
        }
        return true;
    }

    private static double Turn(IReadOnlyList<Vector2> p, List<int> ring, int i)
    {
        int count = ring.Count;
        return Cross(p[ring[(i - 1 + count) % count]], p[ring[i]], p[ring[(i + 1) % count]]);
    }

    private static double Cross(Vector2 a, Vector2 b, Vector2 c) =>
        ((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)b.Y - a.Y) * ((double)c.X - a.X);
}
