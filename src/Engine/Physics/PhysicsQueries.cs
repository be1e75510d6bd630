using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using static Paintrail.Engine.SolverUnits;

namespace Paintrail.Engine;

/// <summary>
/// Questions asked of the world: what lies at a point or within a circle, a collider's bounds and nearest point.
/// They read and never change: no sync, no callback. The answer is for the colliders as they stand now: the solver's
/// tree finds the candidates that have not changed since the last step, the records waiting for the next step are
/// tested as they are, and tile layers answer from their cells.
/// </summary>
internal sealed class PhysicsQueries(World world, TileGrid grid, BodySync bodies)
{
    private readonly List<ColliderRecord> _candidates = new();
    private readonly HashSet<ColliderRecord> _seen = new();
    private QueryReportFixtureDelegate? _collect;

    /// <summary>Every collider in play overlapping the circle, each once.</summary>
    public List<Collider> OverlapCircle(Vector2 center, float radius)
    {
        var result = new List<Collider>();
        foreach (var cr in Candidates(center - new Vector2(radius), center + new Vector2(radius)))
        {
            var o = cr.Owner.Object;
            var q = ColliderGeometry.ClosestPoint(ColliderGeometry.Of(cr.Collider, o.LossyScale), ColliderGeometry.Placement.Of(o), center);
            if (Vector2.DistanceSquared(q, center) <= radius * radius && HasArea(cr)) result.Add(cr.Collider);
        }
        grid.OverlapCircle(center, radius, result);
        return result;
    }

    /// <summary>Every collider in play containing the point, each once.</summary>
    public List<Collider> OverlapPoint(Vector2 point)
    {
        var result = new List<Collider>();
        foreach (var cr in Candidates(point, point))
        {
            var o = cr.Owner.Object;
            var outline = ColliderGeometry.Of(cr.Collider, o.LossyScale);
            if (ColliderGeometry.Contains(outline, ColliderGeometry.Placement.Of(o), point)) result.Add(cr.Collider);
        }
        grid.OverlapPoint(point, result);
        return result;
    }

    // A shape too small for the solver has no fixture, and is not there for a query either.
    private static bool HasArea(ColliderRecord cr) => ColliderGeometry.Of(cr.Collider, cr.Owner.Object.LossyScale).Kind != OutlineKind.None;

    /// <summary>The shape colliders in play that may reach the box, each once, in a stable order.</summary>
    private List<ColliderRecord> Candidates(Vector2 min, Vector2 max)
    {
        _candidates.Clear();
        _seen.Clear();
        _collect ??= f =>
        {
            var cr = (ColliderRecord)f.Tag;
            // A record that changed since the last step is answered below, as it stands.
            if (!cr.IsTileGrid && !cr.Owner.Queued && cr.Live && _seen.Add(cr)) _candidates.Add(cr);
            return true;
        };
        var aabb = new AABB(ToSolver(min), ToSolver(max));
        world.QueryAABB(_collect, ref aabb);
        _candidates.Sort((a, b) => a.Id.CompareTo(b.Id));
        foreach (var rec in bodies.Queued)
            foreach (var cr in rec.Colliders)
                if (!cr.IsTileGrid && cr.Live && _seen.Add(cr)) _candidates.Add(cr);
        return _candidates;
    }

    public static Rect Bounds(Collider c)
    {
        var o = c.Object;
        var p = o.Position;
        var here = new Rect(new Vector2(p.X, p.Y), new Vector2(p.X, p.Y));
        if (!InPlay(c)) return here;
        if (c is TileLayerCollider)
            return c.Record is { } cr && o.GetComponent<TileLayer>() is { } cells ? TileGrid.Bounds(cells, cr) ?? here : here;
        var outline = ColliderGeometry.Of(c, o.LossyScale);
        return outline.Kind == OutlineKind.None ? here : ColliderGeometry.Bounds(outline, ColliderGeometry.Placement.Of(o));
    }

    public static Vector2 ClosestPoint(Collider c, Vector2 point)
    {
        if (!InPlay(c)) return point;
        var o = c.Object;
        if (c is TileLayerCollider)
            return c.Record is { } cr && o.GetComponent<TileLayer>() is { } cells ? TileGrid.ClosestPoint(cells, cr, point) ?? point : point;
        return ColliderGeometry.ClosestPoint(ColliderGeometry.Of(c, o.LossyScale), ColliderGeometry.Placement.Of(o), point);
    }

    private static bool InPlay(Collider c) => c.IsAttached && !c.IsDestroyed && c.Enabled && c.Object.ActiveInHierarchy;
}
