using System.Numerics;

namespace Paintrail.Engine;

/// <summary>
/// A 3D collider: a shape that rays can hit. It lives in its object's local space; the object's position, rotation
/// about z and scale carry it into the world. These colliders take no part in the 2D physics world.
/// </summary>
public abstract class Collider3D : Component
{
    /// <summary>The frame during which the collider was made, or −1 when it was made between frames.</summary>
    private long _madeInFrame = -1;

    public override void OnCreated() => _madeInFrame = Scene.IsRunningFrame ? Scene.FrameCount : -1;

    /// <summary>
    /// A collider made during a frame joins ray casts at the next one, so that every component of a frame sees the
    /// same colliders whichever of them runs first (a cube dropped by one click does not catch the same click).
    /// </summary>
    internal bool JoinsRaycasts(Scene scene) => !scene.IsRunningFrame || _madeInFrame < scene.FrameCount;

    /// <summary>
    /// The nearest hit of a local-space ray with a parameter in [0, <paramref name="maxT"/>]; the direction is
    /// not normalised, so that t means the same along the local ray as along the world ray.
    /// </summary>
    internal abstract bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out int triangle);
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, both before the object's scale.</summary>
public sealed class BoxCollider3D : Collider3D
{
    public Vector3 Size = Vector3.One;
    public Vector3 Center = Vector3.Zero;

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out int triangle)
    {
        triangle = -1;
        t = 0;
        var min = Center - Size / 2;
        var max = Center + Size / 2;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], lo = min[axis], hi = max[axis];
            if (d == 0)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) return false;
        }
        // A ray that starts inside the box meets none of its faces from outside, so it does not hit it.
        if (near < 0 || near > maxT) return false;
        t = near;
        return true;
    }
}

/// <summary>
/// The triangles of its object's mesh, taken when the collider is created and again on <see cref="Rebuild"/>:
/// later edits of the mesh do not reach the collider until it is rebuilt. A hit names the triangle by its index
/// in the mesh's triangle list. Both faces of a triangle can be hit.
/// </summary>
public sealed class MeshCollider : Collider3D
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();

    public int TriangleCount => _triangles.Length / 3;

    public override void OnCreated()
    {
        base.OnCreated();
        Rebuild();
    }

    /// <summary>Takes the current triangles of the object's mesh holder (none when it holds no mesh).</summary>
    public void Rebuild()
    {
        var mesh = GetComponent<MeshHolder>()?.Mesh;
        _vertices = mesh?.Vertices ?? Array.Empty<Vector3>();
        _triangles = mesh?.Triangles ?? Array.Empty<int>();
    }

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out int triangle)
    {
        t = float.PositiveInfinity;
        triangle = -1;
        for (int k = 0; k + 2 < _triangles.Length; k += 3)
        {
            if (RayTriangle(origin, direction, _vertices[_triangles[k]], _vertices[_triangles[k + 1]], _vertices[_triangles[k + 2]], out var tk)
                && tk <= maxT && tk < t)
            {
                t = tk;
                triangle = k / 3;
            }
        }
        return triangle >= 0;
    }

    /// <summary>Möller–Trumbore, two-sided; edges count as inside so that a ray along a shared edge is not lost.</summary>
    private static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}

/// <summary>What a ray met: the world point, its distance from the ray's origin, the collider and, for a mesh, the triangle.</summary>
public readonly record struct RaycastHit3D(Vector3 Point, float Distance, Collider3D Collider, int TriangleIndex);

/// <summary>Ray casts over the active 3D colliders of a scene.</summary>
public static class Physics3D
{
    /// <summary>
    /// The nearest hit within <paramref name="maxDistance"/> of the ray's origin among the enabled 3D colliders of
    /// active objects. A collider whose object is scaled to zero along an axis is flat and is never hit.
    /// </summary>
    public static bool Raycast(Scene scene, Ray ray, float maxDistance, out RaycastHit3D hit)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        var dir = Vector3.Normalize(ray.Direction);
        float best = float.PositiveInfinity;
        foreach (var collider in scene.ActiveComponents<Collider3D>())
        {
            if (!collider.Enabled || !collider.JoinsRaycasts(scene)) continue;
            var o = collider.Object;
            if (HasZeroScale(o)) continue;
            // The object's transform is affine, so a ray maps to a ray and its parameter keeps its meaning.
            var localOrigin = o.InverseTransformPoint(ray.Origin);
            var localDir = o.InverseTransformPoint(ray.Origin + dir) - localOrigin;
            if (collider.RaycastLocal(localOrigin, localDir, MathF.Min(maxDistance, best), out var t, out var tri) && t < best)
            {
                best = t;
                hit = new RaycastHit3D(ray.Origin + dir * t, t, collider, tri);
            }
        }
        return best < float.PositiveInfinity;
    }

    /// <summary>A ray cast without a distance limit.</summary>
    public static bool Raycast(Scene scene, Ray ray, out RaycastHit3D hit) =>
        Raycast(scene, ray, float.PositiveInfinity, out hit);

    private static bool HasZeroScale(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var s = p.LocalScale;
            if (s.X == 0 || s.Y == 0 || s.Z == 0) return true;
        }
        return false;
    }
}
