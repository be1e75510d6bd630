using System.Numerics;

namespace Paintrail.Engine;

/// <summary>What a shape collider covers, in its body's space: the offset and the object's scale applied, not yet turned or moved.</summary>
internal enum OutlineKind { None, Box, Circle, Polygon, Chain }

/// <summary>A box has its centre and half size and no points: the queries asked every frame of the play area allocate nothing.</summary>
internal readonly record struct Outline(OutlineKind Kind, Vector2 Center, float Radius, Vector2[] Points, Vector2 Half = default)
{
    public static readonly Outline None = new(OutlineKind.None, default, 0, Array.Empty<Vector2>());

    /// <summary>The box's corners, counter-clockwise.</summary>
    public Vector2[] Corners() => new[]
    {
        Center + new Vector2(-Half.X, -Half.Y), Center + new Vector2(Half.X, -Half.Y),
        Center + new Vector2(Half.X, Half.Y), Center + new Vector2(-Half.X, Half.Y),
    };
}

/// <summary>
/// The shapes of colliders worked out from the components themselves. The solver's fixtures are built from these,
/// and bounds and closest points are read from them too, so a query answers for the collider as it stands now
/// without waiting for the next step.
/// </summary>
internal static class ColliderGeometry
{
    // Shapes thinner than this give the solver no area to work with; such a collider has no fixture.
    public const float MinExtent = 1e-4f;
    public const float MinArea = 1e-6f;

    public static Outline Of(Collider col, Vector3 scale)
    {
        var s = new Vector2(scale.X, scale.Y);
        var offset = col.Offset * s;
        if (!SolverUnits.IsFinite(offset)) return Outline.None;
        switch (col)
        {
            case BoxCollider box:
            {
                var half = Vector2.Abs(box.Size * s) / 2;
                if (!SolverUnits.IsFinite(half) || half.X < MinExtent || half.Y < MinExtent) return Outline.None;
                return new Outline(OutlineKind.Box, offset, 0, Array.Empty<Vector2>(), half);
            }
            case CircleCollider circle:
            {
                float r = MathF.Abs(circle.Radius) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
                if (!float.IsFinite(r) || r < MinExtent) return Outline.None;
                return new Outline(OutlineKind.Circle, offset, r, Array.Empty<Vector2>());
            }
            case EdgeCollider edge:
            {
                var points = Scaled(edge.Points, s, offset);
                // Repeated points would give segments without a direction.
                var kept = new List<Vector2>(points.Length);
                foreach (var p in points)
                    if (kept.Count == 0 || Vector2.DistanceSquared(kept[^1], p) > MinExtent * MinExtent) kept.Add(p);
                return kept.Count < 2 ? Outline.None : new Outline(OutlineKind.Chain, offset, 0, kept.ToArray());
            }
            case PolygonCollider polygon:
            {
                var points = Scaled(polygon.Points, s, offset);
                if (points.Length < 3 || Math.Abs(Triangulator.SignedArea(points)) / 2 < MinArea) return Outline.None;
                return new Outline(OutlineKind.Polygon, offset, 0, points);
            }
            default:
                return Outline.None;
        }
    }

    private static Vector2[] Scaled(Vector2[]? points, Vector2 scale, Vector2 offset)
    {
        if (points == null) return Array.Empty<Vector2>();
        var result = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            result[i] = points[i] * scale + offset;
            // One point that is not a number spoils the whole outline.
            if (!SolverUnits.IsFinite(result[i])) return Array.Empty<Vector2>();
        }
        return result;
    }

    /// <summary>The object's place and turn, which carry a body-space point into the world.</summary>
    public readonly record struct Placement(Vector2 Position, float Cos, float Sin)
    {
        public static Placement Of(SceneObject o)
        {
            var p = o.Position;
            float rad = SolverUnits.Radians(o.Rotation);
            return new Placement(new Vector2(p.X, p.Y), MathF.Cos(rad), MathF.Sin(rad));
        }

        public Vector2 ToWorld(Vector2 local) => Position + new Vector2(local.X * Cos - local.Y * Sin, local.X * Sin + local.Y * Cos);
        public Vector2 ToLocal(Vector2 world)
        {
            var d = world - Position;
            return new Vector2(d.X * Cos + d.Y * Sin, -d.X * Sin + d.Y * Cos);
        }
    }

    public static Rect Bounds(Outline outline, Placement at)
    {
        if (outline.Kind == OutlineKind.Circle)
        {
            var centre = at.ToWorld(outline.Center);
            return new Rect(centre - new Vector2(outline.Radius), centre + new Vector2(outline.Radius));
        }
        if (outline.Kind == OutlineKind.Box)
        {
            // A turned box reaches along each axis by its half sides projected on it.
            var centre = at.ToWorld(outline.Center);
            var h = outline.Half;
            var reach = new Vector2(MathF.Abs(at.Cos) * h.X + MathF.Abs(at.Sin) * h.Y, MathF.Abs(at.Sin) * h.X + MathF.Abs(at.Cos) * h.Y);
            return new Rect(centre - reach, centre + reach);
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in outline.Points)
        {
            var w = at.ToWorld(v);
            min = Vector2.Min(min, w);
            max = Vector2.Max(max, w);
        }
        return new Rect(min, max);
    }

    /// <summary>The point of the outline nearest to <paramref name="p"/>; the point itself when inside.</summary>
    public static Vector2 ClosestPoint(Outline outline, Placement at, Vector2 p)
    {
        switch (outline.Kind)
        {
            case OutlineKind.Circle:
            {
                var centre = at.ToWorld(outline.Center);
                var d = p - centre;
                float len = d.Length();
                return len <= outline.Radius ? p : centre + d / len * outline.Radius;
            }
            case OutlineKind.Box:
            {
                var local = at.ToLocal(p);
                var q = Vector2.Clamp(local, outline.Center - outline.Half, outline.Center + outline.Half);
                return q == local ? p : at.ToWorld(q);
            }
            case OutlineKind.Polygon:
            {
                var local = at.ToLocal(p);
                if (Contains(outline.Points, local)) return p;
                return at.ToWorld(ClosestOnRing(outline.Points, local, closed: true));
            }
            case OutlineKind.Chain:
                return at.ToWorld(ClosestOnRing(outline.Points, at.ToLocal(p), closed: false));
            default:
                return p;
        }
    }

    /// <summary>The point lies inside the outline or on its edge; a circle and a polygon have an inside, a chain has none.</summary>
    public static bool Contains(Outline outline, Placement at, Vector2 p)
    {
        switch (outline.Kind)
        {
            case OutlineKind.Circle:
                return Vector2.DistanceSquared(at.ToWorld(outline.Center), p) <= outline.Radius * outline.Radius;
            case OutlineKind.Box:
                return ClosestPoint(outline, at, p) == p;
            case OutlineKind.Polygon:
                var local = at.ToLocal(p);
                return Contains(outline.Points, local) || Vector2.DistanceSquared(ClosestOnRing(outline.Points, local, closed: true), local) < 1e-12f;
            default:
                return false;
        }
    }

    /// <summary>Inside a simple polygon, by the number of its edges that a ray to the right crosses.</summary>
    public static bool Contains(Vector2[] polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public static Vector2 ClosestOnRing(Vector2[] v, Vector2 p, bool closed)
    {
        var best = p;
        float bestDistance = float.MaxValue;
        int n = v.Length;
        int segments = closed ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var q = ClosestOnSegment(v[i], v[(i + 1) % n], p);
            float d = Vector2.DistanceSquared(p, q);
            if (d < bestDistance) { bestDistance = d; best = q; }
        }
        return best;
    }

    public static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 == 0) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return a + ab * t;
    }

    public static Vector2 ClosestOnBox(Vector2 min, Vector2 max, Vector2 p) => Vector2.Clamp(p, min, max);

    public static bool IsConvex(Vector2[] p)
    {
        int sign = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            var c = p[(i + 2) % p.Length];
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (MathF.Abs(cross) < 1e-9f) return false;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }
}
