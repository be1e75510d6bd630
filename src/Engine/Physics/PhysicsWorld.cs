using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using SolverBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Paintrail.Engine;

/// <summary>
/// The scene's 2D physics world. Components talk to it; nothing else in the game touches the solver's types.
/// </summary>
/// <remarks>
/// Every scene object with colliders or a <see cref="Body2D"/> has one solver body; each collider owns the fixtures
/// built from its shape. The scene objects are the truth: before a step the world catches up with what code changed
/// (transforms, activity, shapes), after it the moving bodies write their motion back. Overlaps are kept per
/// collider pair, so a body that touches three tiles of one layer meets that layer once. They are delivered once the
/// solver has finished its step, so whatever a callback changes (a pick-up hidden, a tile painted) takes effect at
/// once; a collider taken out ends its overlaps there and then, on both objects.
/// </remarks>
public sealed partial class PhysicsWorld
{
    // Shapes thinner than this give the solver no area to work with; such a collider has no fixture.
    private const float MinExtent = 1e-4f;
    private const float MinArea = 1e-6f;

    private readonly Scene _scene;
    private readonly World _world = new(AVector2.Zero);
    private readonly Dictionary<SceneObject, BodyRecord> _records = new();
    // Kept in creation order, so that runs with the same input step and report in the same order.
    private readonly List<BodyRecord> _recordList = new();
    private int _nextColliderId;

    private List<Pair> _touching = new();
    private HashSet<Pair> _touchingSet = new();
    private List<Pair> _found = new();
    private HashSet<Pair> _foundSet = new();
    private readonly List<(Pair Pair, OverlapPhase Phase)> _events = new();
    private readonly HashSet<Pair> _unheard = new();
    private Pair? _delivering;
    private bool _endedWhileDelivering;

    // State of the query in progress, so that the solver's callbacks need no new delegate per call.
    private readonly QueryReportFixtureDelegate _kinematicQuery;
    private readonly QueryReportFixtureDelegate _collectQuery;
    private readonly QueryReportFixtureDelegate _wakeQuery;
    private Fixture? _queryFixture;
    private int _queryChild;
    private ATransform _queryTransform;
    private readonly List<Fixture> _collected = new();

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        // A solve spread over worker threads may order its sums differently from run to run, and a scripted run
        // with the same seed must repeat exactly; at our sizes the threads gain nothing measurable anyway.
        var contacts = _world.ContactManager;
        contacts.CollideMultithreadThreshold = int.MaxValue;
        contacts.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        contacts.PositionConstraintsMultithreadThreshold = int.MaxValue;
        _kinematicQuery = KinematicCandidate;
        _collectQuery = f => { _collected.Add(f); return true; };
        _wakeQuery = f =>
        {
            if (f.Body.BodyType != SolverBodyType.Static) f.Body.Awake = true;
            return true;
        };
    }

    /// <summary>World gravity in units per second squared; zero for the top-down game.</summary>
    public Vector2 Gravity
    {
        get => _gravity;
        set => _gravity = Finite(value, "gravity");
    }

    private Vector2 _gravity;

    // ----- records -----

    private sealed class BodyRecord(SceneObject obj)
    {
        public readonly SceneObject Object = obj;
        public readonly List<ColliderRecord> Colliders = new();
        /// <summary>In the world when set.</summary>
        public Body? Body;
        public int TransformVersion;
        public Vector3 Scale;
        /// <summary>Its place is not a number; it stays out of the world until it has one again.</summary>
        public bool Lost;
        // What was last handed to the solver, so that unchanged settings are not set again every step.
        public bool? FixedRotation;
        public float AppliedMass = float.NaN;
        public bool MassDirty = true;
    }

    private sealed class ColliderRecord(Collider collider, BodyRecord owner, int id)
    {
        public readonly Collider Collider = collider;
        public readonly BodyRecord Owner = owner;
        public readonly int Id = id;
        public readonly List<Fixture> Fixtures = new();
        public bool InWorld;
        public bool Dirty = true;
        public TileLayer? Layer;
        /// <summary>One box per occupied (x, y); the count is how many z cells stand on it.</summary>
        public Dictionary<(int X, int Y), (Fixture Box, int Count)>? Tiles;
        public Action<TileLayer, Cell, Tile?>? OnCellChanged;
        public Action<TileLayer>? OnCleared;
    }

    private readonly record struct Pair
    {
        public Pair(ColliderRecord a, ColliderRecord b)
        {
            if (a.Id < b.Id) { A = a; B = b; }
            else { A = b; B = a; }
        }

        public ColliderRecord A { get; }
        public ColliderRecord B { get; }
        public bool Equals(Pair other) => A.Id == other.A.Id && B.Id == other.B.Id;
        public override int GetHashCode() => HashCode.Combine(A.Id, B.Id);
        public bool Involves(ColliderRecord c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);
    }

    private BodyRecord RecordOf(SceneObject o)
    {
        if (_records.TryGetValue(o, out var r)) return r;
        r = new BodyRecord(o);
        _records[o] = r;
        _recordList.Add(r);
        return r;
    }

    // ----- what the scene tells the world -----

    internal void OnComponentAdded(Component c)
    {
        switch (c)
        {
            case Collider col:
                var rec = RecordOf(col.Object);
                var cr = new ColliderRecord(col, rec, _nextColliderId++);
                col.Handle = cr;
                rec.Colliders.Add(cr);
                break;
            case Body2D b:
                b.Handle = RecordOf(b.Object);
                break;
            case TileLayer layer when _records.TryGetValue(layer.Object, out var owner):
                foreach (var tc in owner.Colliders)
                    if (tc.Collider is TileLayerCollider) tc.Dirty = true;
                break;
        }
    }

    internal void OnComponentRemoved(Component c)
    {
        switch (c)
        {
            case Collider { Handle: ColliderRecord cr } col:
                TakeOut(cr, raiseStops: true);
                cr.Owner.Colliders.Remove(cr);
                col.Handle = null;
                DropIfEmpty(cr.Owner);
                break;
            case Body2D { Handle: BodyRecord rec } b:
                b.Handle = null;
                // The colliders stay, on a static body of their own from the next sync on.
                if (rec.Body != null) TakeOutBody(rec);
                DropIfEmpty(rec);
                break;
            case TileLayer layer when _records.TryGetValue(layer.Object, out var owner):
                foreach (var tc in owner.Colliders)
                    if (tc.Collider is TileLayerCollider) { Unsubscribe(tc); tc.Dirty = true; }
                break;
        }
    }

    internal void OnActiveChanged(Component c, bool active)
    {
        switch (c)
        {
            case Collider { Handle: ColliderRecord cr }:
                if (active) { cr.Dirty = true; return; }
                TakeOut(cr, raiseStops: true);
                if (!cr.Owner.Object.ActiveInHierarchy && cr.Owner.Body != null) TakeOutBody(cr.Owner);
                break;
            case Body2D { Handle: BodyRecord rec }:
                if (!active && rec.Body != null) TakeOutBody(rec);
                break;
        }
    }

    internal void OnBodyChanged(Body2D b)
    {
        if (b.Handle is BodyRecord { Body: { } } rec) SetType(rec, ToSolver(b.BodyType));
    }

    internal void OnColliderChanged(Collider c)
    {
        if (c.Handle is ColliderRecord cr) cr.Dirty = true;
    }

    private void DropIfEmpty(BodyRecord rec)
    {
        if (rec.Colliders.Count > 0 || rec.Object.GetComponent<Body2D>() != null) return;
        if (rec.Body != null) TakeOutBody(rec);
        _records.Remove(rec.Object);
        _recordList.Remove(rec);
    }

    // ----- taking things out -----

    /// <summary>Removes the collider's fixtures; with <paramref name="raiseStops"/> its overlaps end at once.</summary>
    private void TakeOut(ColliderRecord cr, bool raiseStops)
    {
        Unsubscribe(cr);
        RemoveFixtures(cr);
        bool wasIn = cr.InWorld;
        cr.InWorld = false;
        if (raiseStops && wasIn) RaiseStops(cr);
    }

    private void TakeOutBody(BodyRecord rec)
    {
        // The body goes with all its fixtures at once; the overlaps end after, on a world that no longer has them.
        var colliders = rec.Colliders.ToArray();
        var wasIn = new bool[colliders.Length];
        for (int i = 0; i < colliders.Length; i++)
        {
            var cr = colliders[i];
            Unsubscribe(cr);
            cr.Fixtures.Clear();
            cr.Tiles?.Clear();
            wasIn[i] = cr.InWorld;
            cr.InWorld = false;
        }
        if (rec.Body != null)
        {
            _world.Remove(rec.Body);
            rec.Body = null;
        }
        for (int i = 0; i < colliders.Length; i++)
            if (wasIn[i]) RaiseStops(colliders[i]);
    }

    // Below this many fixtures, taking them out one by one is cheaper than a fresh body.
    private const int BulkRemoval = 64;

    /// <summary>
    /// Takes the collider's fixtures out of its body. The solver keeps a body's fixtures in a list, so taking
    /// thousands of tiles out one by one costs the square of their number: a static body that holds nothing else is
    /// swapped for a fresh one instead.
    /// </summary>
    private void RemoveFixtures(ColliderRecord cr)
    {
        var body = cr.Owner.Body;
        if (body != null && cr.Fixtures.Count > 0)
        {
            if (cr.Fixtures.Count >= BulkRemoval && body.BodyType == SolverBodyType.Static && body.FixtureList.Count == cr.Fixtures.Count)
            {
                var fresh = _world.CreateBody(body.Position, body.Rotation, SolverBodyType.Static);
                fresh.Tag = cr.Owner;
                fresh.SleepingAllowed = body.SleepingAllowed;
                _world.Remove(body);
                cr.Owner.Body = fresh;
            }
            else
            {
                foreach (var f in cr.Fixtures)
                    if (f.Body != null) f.Body.Remove(f);
            }
        }
        cr.Fixtures.Clear();
        cr.Tiles?.Clear();
    }

    /// <summary>Ends every overlap of the collider now, on both objects.</summary>
    private void RaiseStops(ColliderRecord cr)
    {
        List<Pair>? ended = null;
        for (int i = _touching.Count - 1; i >= 0; i--)
        {
            var p = _touching[i];
            if (!p.Involves(cr)) continue;
            (ended ??= new()).Add(p);
            _touching.RemoveAt(i);
            _touchingSet.Remove(p);
        }
        if (ended == null) return;
        for (int i = ended.Count - 1; i >= 0; i--)
        {
            if (_delivering is { } d && d.Equals(ended[i])) _endedWhileDelivering = true;
            // A pair that began in this step but whose start has not gone out yet ends unheard.
            else if (!_unheard.Remove(ended[i])) Deliver(ended[i], OverlapPhase.Stop);
        }
    }

    // ----- catching up with the scene -----

    /// <summary>Brings every body and fixture in line with its scene object.</summary>
    private void Sync()
    {
        for (int i = 0; i < _recordList.Count; i++) Sync(_recordList[i]);
    }

    private void Sync(BodyRecord rec)
    {
        var obj = rec.Object;
        if (!obj.ActiveInHierarchy)
        {
            if (rec.Body != null) TakeOutBody(rec);
            return;
        }
        var comp = obj.GetComponent<Body2D>();
        var type = ToSolver(comp?.BodyType ?? BodyType.Static);
        var scale = obj.LossyScale;
        var position = obj.Position;
        float rotation = obj.Rotation;
        // A place that is not a number would spread through the solver to every body near it.
        bool lost = !float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(rotation)
            || !float.IsFinite(scale.X) || !float.IsFinite(scale.Y);
        if (lost)
        {
            if (!rec.Lost) _scene.Log.Write($"physics: '{obj.Name}' is placed or scaled at a value that is not a number; its colliders are left out until it is placed again");
            rec.Lost = true;
            if (rec.Body != null) TakeOutBody(rec);
            return;
        }
        rec.Lost = false;
        if (rec.Body == null)
        {
            rec.Body = _world.CreateBody(ToSolver(position), Radians(rotation), type);
            rec.Body.Tag = rec;
            rec.TransformVersion = obj.TransformVersion;
            rec.Scale = scale;
            rec.FixedRotation = null;
            rec.MassDirty = true;
            foreach (var cr in rec.Colliders) cr.Dirty = true;
        }
        else
        {
            SetType(rec, type);
            if (rec.TransformVersion != obj.TransformVersion)
            {
                // A sleeping neighbour would keep its old contacts with a static collider that moves off or onto it.
                bool isStatic = rec.Body.BodyType == SolverBodyType.Static;
                if (isStatic) WakeAround(rec.Body);
                rec.Body.SetTransform(ToSolver(position), Radians(rotation));
                if (isStatic) WakeAround(rec.Body);
                else rec.Body.Awake = true;
                rec.TransformVersion = obj.TransformVersion;
            }
            if (scale != rec.Scale)
            {
                rec.Scale = scale;
                foreach (var cr in rec.Colliders) cr.Dirty = true;
            }
        }

        bool hasTriggers = false, built = false;
        for (int i = 0; i < rec.Colliders.Count; i++)
        {
            // A stop raised below may have run a callback that took this very object out.
            if (rec.Body == null) return;
            var cr = rec.Colliders[i];
            var col = cr.Collider;
            if (col.IsDestroyed || !col.Enabled)
            {
                if (cr.InWorld) TakeOut(cr, raiseStops: true);
                continue;
            }
            hasTriggers |= col.IsTrigger;
            if (!cr.Dirty && cr.InWorld) continue;
            TakeOut(cr, raiseStops: false);
            try { Build(cr, rec); }
            catch (Exception e)
            {
                // The solver refused the shape: the collider stays without fixtures and the world goes on.
                _scene.Log.Fault(col, "collider shape", e);
                TakeOut(cr, raiseStops: false);
            }
            cr.InWorld = true;
            cr.Dirty = false;
            rec.MassDirty = true;
            built = true;
        }

        if (rec.Body is not { } body) return;
        if (built)
        {
            if (body.BodyType == SolverBodyType.Static) WakeAround(body);
            else body.Awake = true;
        }
        // A sleeping body keeps its old contacts and would miss a trigger that appears under it.
        if (body.SleepingAllowed == hasTriggers) body.SleepingAllowed = !hasTriggers;
        if (comp == null) return;
        if (rec.FixedRotation != comp.FixedRotation)
        {
            body.FixedRotation = comp.FixedRotation;
            rec.FixedRotation = comp.FixedRotation;
        }
        if (body.LinearDamping != comp.LinearDamping && float.IsFinite(comp.LinearDamping)) body.LinearDamping = comp.LinearDamping;
        if (body.AngularDamping != comp.AngularDamping && float.IsFinite(comp.AngularDamping)) body.AngularDamping = comp.AngularDamping;
        bool ownGravity = comp.GravityScale != 1f;
        if (body.IgnoreGravity != ownGravity) body.IgnoreGravity = ownGravity;
        if (comp.AutoMass)
        {
            if (!float.IsNaN(rec.AppliedMass)) { body.ResetMassData(); rec.AppliedMass = float.NaN; }
        }
        else if (type == SolverBodyType.Dynamic && (rec.MassDirty || rec.AppliedMass != comp.Mass) && comp.Mass > 0 && float.IsFinite(comp.Mass))
        {
            body.ResetMassData();
            // Inertia follows the mass so that a heavier body also turns more slowly.
            float auto = body.Mass;
            if (auto > 0 && !comp.FixedRotation) body.Inertia *= comp.Mass / auto;
            body.Mass = comp.Mass;
            rec.AppliedMass = comp.Mass;
        }
        rec.MassDirty = false;
    }

    private static void SetType(BodyRecord rec, SolverBodyType type)
    {
        var body = rec.Body!;
        if (body.BodyType == type) return;
        // Fixtures carry density only on a dynamic body: one that becomes or stops being dynamic is rebuilt.
        if ((body.BodyType == SolverBodyType.Dynamic) != (type == SolverBodyType.Dynamic))
            foreach (var cr in rec.Colliders) cr.Dirty = true;
        body.BodyType = type;
        body.Awake = true;
    }

    private BodyRecord? Synced(Body2D b)
    {
        if (b.Handle is not BodyRecord rec) return null;
        Sync(rec);
        return rec;
    }

    // ----- building fixtures -----

    private void Build(ColliderRecord cr, BodyRecord rec)
    {
        var col = cr.Collider;
        var s = new Vector2(rec.Scale.X, rec.Scale.Y);
        var offset = col.Offset * s;
        if (!IsFinite(offset)) return;
        switch (col)
        {
            case BoxCollider box:
            {
                var half = Vector2.Abs(box.Size * s) / 2;
                if (!IsFinite(half) || half.X < MinExtent || half.Y < MinExtent) break;
                AddConvex(cr, new[]
                {
                    offset + new Vector2(-half.X, -half.Y), offset + new Vector2(half.X, -half.Y),
                    offset + new Vector2(half.X, half.Y), offset + new Vector2(-half.X, half.Y),
                });
                break;
            }
            case CircleCollider circle:
            {
                float r = MathF.Abs(circle.Radius) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
                if (!float.IsFinite(r) || r < MinExtent) break;
                Add(cr, new CircleShape(r, Density(cr)) { Position = ToSolver(offset) });
                break;
            }
            case EdgeCollider edge:
                AddChain(cr, Scaled(edge.Points, s, offset));
                break;
            case PolygonCollider polygon:
                AddPolygon(cr, Scaled(polygon.Points, s, offset));
                break;
            case TileLayerCollider:
            {
                var layer = rec.Object.GetComponent<TileLayer>();
                if (layer == null) break;
                cr.Layer = layer;
                cr.Tiles ??= new();
                foreach (var (cell, _) in layer.Cells) PutTile(cr, cell, wake: false);
                cr.OnCellChanged ??= (_, cell, tile) => OnTileChanged(cr, cell, tile);
                cr.OnCleared ??= _ => OnTilesCleared(cr);
                layer.CellChanged += cr.OnCellChanged;
                layer.Cleared += cr.OnCleared;
                break;
            }
        }
    }

    /// <summary>
    /// Only a dynamic body has a mass. The solver sums the masses of all of a body's fixtures whenever one is added
    /// that has density, which makes building a large tile layer slow, so the others get none.
    /// </summary>
    private static float Density(ColliderRecord cr) =>
        cr.Owner.Body is { BodyType: SolverBodyType.Dynamic } ? cr.Collider.Density : 0;

    private static Vector2[] Scaled(Vector2[]? points, Vector2 scale, Vector2 offset)
    {
        if (points == null) return Array.Empty<Vector2>();
        var result = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            result[i] = points[i] * scale + offset;
            // One point that is not a number spoils the whole outline.
            if (!IsFinite(result[i])) return Array.Empty<Vector2>();
        }
        return result;
    }

    private Fixture Add(ColliderRecord cr, Shape shape)
    {
        var col = cr.Collider;
        var body = cr.Owner.Body!;
        // The solver pads polygons with a skin for stable stacking; a trigger reports overlaps at its true edges.
        if (col.IsTrigger && shape is PolygonShape) shape.Radius = 0;
        var f = body.CreateFixture(shape);
        f.IsSensor = col.IsTrigger;
        f.Friction = col.Friction;
        f.Restitution = col.Restitution;
        f.Tag = cr;
        cr.Fixtures.Add(f);
        return f;
    }

    /// <summary>A convex piece of at most the solver's vertex limit; a piece without area is left out.</summary>
    private Fixture? AddConvex(ColliderRecord cr, IReadOnlyList<Vector2> points)
    {
        if (Math.Abs(Triangulator.SignedArea(points)) / 2 < MinArea) return null;
        var v = new Vertices(points.Count);
        foreach (var p in points) v.Add(ToSolver(p));
        return Add(cr, new PolygonShape(v, Density(cr)));
    }

    /// <summary>Any simple polygon: as it stands when convex and small enough, else in triangles.</summary>
    private void AddPolygon(ColliderRecord cr, Vector2[] points)
    {
        if (points.Length < 3 || Math.Abs(Triangulator.SignedArea(points)) / 2 < MinArea) return;
        if (points.Length <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && IsConvex(points))
        {
            AddConvex(cr, points);
            return;
        }
        var tris = Triangulator.Triangulate(points);
        var tri = new Vector2[3];
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            tri[0] = points[tris[i]];
            tri[1] = points[tris[i + 1]];
            tri[2] = points[tris[i + 2]];
            if (ShortestEdge(tri) > MinExtent) AddConvex(cr, tri);
        }
    }

    private void AddChain(ColliderRecord cr, Vector2[] points)
    {
        // Repeated points would give edges without a direction.
        var v = new Vertices(points.Length);
        foreach (var p in points)
            if (v.Count == 0 || Vector2.DistanceSquared(FromSolver(v[^1]), p) > MinExtent * MinExtent)
                v.Add(ToSolver(p));
        if (v.Count < 2) return;
        if (v.Count == 2) Add(cr, new EdgeShape(v[0], v[1]));
        else Add(cr, new ChainShape(v, false));
    }

    private static bool IsConvex(Vector2[] p)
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

    private static float ShortestEdge(Vector2[] tri) =>
        MathF.Min(Vector2.Distance(tri[0], tri[1]), MathF.Min(Vector2.Distance(tri[1], tri[2]), Vector2.Distance(tri[2], tri[0])));

    // ----- tile layers -----

    private void PutTile(ColliderRecord cr, Cell cell, bool wake)
    {
        var key = (cell.X, cell.Y);
        if (cr.Tiles!.TryGetValue(key, out var entry))
        {
            cr.Tiles[key] = (entry.Box, entry.Count + 1);
            return;
        }
        var s = new Vector2(cr.Owner.Scale.X, cr.Owner.Scale.Y);
        var lo = new Vector2(cell.X, cell.Y) * s + cr.Collider.Offset * s;
        var hi = lo + s;
        var box = AddConvex(cr, new[] { lo, new Vector2(hi.X, lo.Y), hi, new Vector2(lo.X, hi.Y) });
        if (box == null) return;
        cr.Tiles[key] = (box, 1);
        if (wake) WakeAround(box);
    }

    private void OnTileChanged(ColliderRecord cr, Cell cell, Tile? tile)
    {
        if (!cr.InWorld || cr.Dirty || cr.Owner.Body == null) return;
        if (tile != null) { PutTile(cr, cell, wake: true); return; }
        var key = (cell.X, cell.Y);
        if (!cr.Tiles!.TryGetValue(key, out var entry)) return;
        if (entry.Count > 1) { cr.Tiles[key] = (entry.Box, entry.Count - 1); return; }
        cr.Tiles.Remove(key);
        cr.Fixtures.Remove(entry.Box);
        WakeAround(entry.Box);
        cr.Owner.Body.Remove(entry.Box);
    }

    private void OnTilesCleared(ColliderRecord cr)
    {
        if (!cr.InWorld || cr.Owner.Body == null) return;
        WakeAround(cr.Owner.Body);
        RemoveFixtures(cr);
    }

    private void WakeAround(Fixture f)
    {
        var xf = f.Body.GetTransform();
        for (int child = 0; child < f.Shape.ChildCount; child++)
        {
            f.Shape.ComputeAABB(out var aabb, ref xf, child);
            _world.QueryAABB(_wakeQuery, ref aabb);
        }
    }

    /// <summary>Wakes the bodies within the bounds of all the body's fixtures, in one query.</summary>
    private void WakeAround(Body body)
    {
        var xf = body.GetTransform();
        AABB all = default;
        bool any = false;
        foreach (var f in body.FixtureList)
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                f.Shape.ComputeAABB(out var aabb, ref xf, child);
                if (any) all.Combine(ref aabb);
                else { all = aabb; any = true; }
            }
        if (any) _world.QueryAABB(_wakeQuery, ref all);
    }

    private void Unsubscribe(ColliderRecord cr)
    {
        if (cr.Layer == null) return;
        cr.Layer.CellChanged -= cr.OnCellChanged;
        cr.Layer.Cleared -= cr.OnCleared;
        cr.Layer = null;
    }

    // ----- the step -----

    /// <summary>One physics step: moves the bodies and delivers overlap start, keep and stop to both objects.</summary>
    internal void Step(float dt)
    {
        Sync();
        _world.Gravity = ToSolver(Gravity);
        foreach (var rec in _recordList)
        {
            if (rec.Body is not { BodyType: SolverBodyType.Dynamic } body || !body.IgnoreGravity) continue;
            var comp = rec.Object.GetComponent<Body2D>();
            if (comp == null || comp.GravityScale == 0 || !float.IsFinite(comp.GravityScale) || Gravity == Vector2.Zero) continue;
            body.ApplyForce(ToSolver(Gravity * comp.GravityScale * body.Mass));
        }

        _world.Step(dt);

        foreach (var rec in _recordList)
        {
            if (rec.Body is not { } body || body.BodyType == SolverBodyType.Static || !body.Awake) continue;
            rec.Object.SetWorldFromPhysics(FromSolver(body.Position), body.Rotation * (180f / MathF.PI));
            rec.TransformVersion = rec.Object.TransformVersion;
        }

        FindOverlaps();
        DeliverOverlaps();
    }

    private void FindOverlaps()
    {
        _found.Clear();
        _foundSet.Clear();
        var head = _world.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            var a = c.FixtureA;
            var b = c.FixtureB;
            if (a.IsSensor || b.IsSensor) Found((ColliderRecord)a.Tag, (ColliderRecord)b.Tag);
        }

        // The solver pairs only bodies of which one is dynamic; a kinematic body looks for its own overlaps.
        foreach (var rec in _recordList)
        {
            if (rec.Body is not { BodyType: SolverBodyType.Kinematic } body) continue;
            _queryTransform = body.GetTransform();
            foreach (var cr in rec.Colliders)
                foreach (var f in cr.Fixtures)
                    for (int child = 0; child < f.Shape.ChildCount; child++)
                    {
                        _queryFixture = f;
                        _queryChild = child;
                        f.Shape.ComputeAABB(out var aabb, ref _queryTransform, child);
                        _world.QueryAABB(_kinematicQuery, ref aabb);
                    }
        }
        _queryFixture = null;
    }

    private bool KinematicCandidate(Fixture other)
    {
        var f = _queryFixture!;
        var otherBody = other.Body;
        if (otherBody == f.Body || otherBody.BodyType == SolverBodyType.Dynamic) return true;
        if (!f.IsSensor && !other.IsSensor) return true;
        var xfB = otherBody.GetTransform();
        for (int j = 0; j < other.Shape.ChildCount; j++)
        {
            if (!Collision.TestOverlap(f.Shape, _queryChild, other.Shape, j, ref _queryTransform, ref xfB)) continue;
            Found((ColliderRecord)f.Tag, (ColliderRecord)other.Tag);
            break;
        }
        return true;
    }

    private void Found(ColliderRecord a, ColliderRecord b)
    {
        if (ReferenceEquals(a, b)) return;
        var p = new Pair(a, b);
        if (_foundSet.Add(p)) _found.Add(p);
    }

    private void DeliverOverlaps()
    {
        _events.Clear();
        foreach (var p in _touching)
            if (!_foundSet.Contains(p)) _events.Add((p, OverlapPhase.Stop));
        _unheard.Clear();
        foreach (var p in _found)
        {
            bool kept = _touchingSet.Contains(p);
            _events.Add((p, kept ? OverlapPhase.Keep : OverlapPhase.Start));
            if (!kept) _unheard.Add(p);
        }
        (_touching, _found) = (_found, _touching);
        (_touchingSet, _foundSet) = (_foundSet, _touchingSet);

        // Callbacks may take colliders out, which ends their overlaps at once; a pair that ended so gets no more.
        for (int i = 0; i < _events.Count; i++)
        {
            var (p, phase) = _events[i];
            if (phase != OverlapPhase.Stop && !_touchingSet.Contains(p)) continue;
            _unheard.Remove(p);
            Deliver(p, phase);
        }
        _unheard.Clear();
    }

    private void Deliver(Pair p, OverlapPhase phase)
    {
        SceneObject a = p.A.Owner.Object, b = p.B.Owner.Object;
        if (phase == OverlapPhase.Stop)
        {
            _scene.DeliverOverlap(a, p.B.Collider, phase);
            _scene.DeliverOverlap(b, p.A.Collider, phase);
            return;
        }
        // A callback of the first side may end the pair (a pick-up that hides itself); the second side still hears
        // the start, and then both hear the stop that they are owed.
        bool aHears = a.ActiveInHierarchy, bHears = b.ActiveInHierarchy;
        _delivering = p;
        _endedWhileDelivering = false;
        try
        {
            _scene.DeliverOverlap(a, p.B.Collider, phase);
            _scene.DeliverOverlap(b, p.A.Collider, phase);
        }
        finally { _delivering = null; }
        if (!_endedWhileDelivering) return;
        if (aHears) _scene.DeliverOverlap(a, p.B.Collider, OverlapPhase.Stop);
        if (bHears) _scene.DeliverOverlap(b, p.A.Collider, OverlapPhase.Stop);
    }

    // ----- bodies -----

    internal Vector2 GetVelocity(Body2D b) => b.Handle is BodyRecord { Body: { } body } ? FromSolver(body.LinearVelocity) : Vector2.Zero;

    internal void SetVelocity(Body2D b, Vector2 v)
    {
        Finite(v, "velocity");
        if (Synced(b)?.Body is not { } body) return;
        body.LinearVelocity = ToSolver(v);
        if (v != Vector2.Zero) body.Awake = true;
    }

    internal float GetAngularVelocity(Body2D b) => b.Handle is BodyRecord { Body: { } body } ? body.AngularVelocity * (180f / MathF.PI) : 0;

    internal void SetAngularVelocity(Body2D b, float degreesPerSecond)
    {
        if (!float.IsFinite(degreesPerSecond))
            throw new ArgumentException($"angular velocity must be a number, not {degreesPerSecond}", nameof(degreesPerSecond));
        if (Synced(b)?.Body is not { } body) return;
        body.AngularVelocity = Radians(degreesPerSecond);
        if (degreesPerSecond != 0) body.Awake = true;
    }

    internal void AddForce(Body2D b, Vector2 f)
    {
        if (Synced(b)?.Body is { } body) body.ApplyForce(ToSolver(Finite(f, "force")));
    }

    internal void AddImpulse(Body2D b, Vector2 f)
    {
        if (Synced(b)?.Body is { } body) body.ApplyLinearImpulse(ToSolver(Finite(f, "impulse")));
    }

    /// <summary>The mass the solver uses: from the colliders' areas and densities, or the body's own.</summary>
    internal float GetMass(Body2D b) => Synced(b)?.Body is { BodyType: SolverBodyType.Dynamic } body ? body.Mass : 0;

    // ----- queries -----

    internal Rect GetBounds(Collider c)
    {
        if (c.Handle is not ColliderRecord cr) return default;
        Sync(cr.Owner);
        if (cr.Fixtures.Count == 0)
        {
            var at = new Vector2(c.Object.Position.X, c.Object.Position.Y);
            return new Rect(at, at);
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var f in cr.Fixtures)
        {
            var xf = f.Body.GetTransform();
            switch (f.Shape)
            {
                case CircleShape circle:
                    var centre = FromSolver(ATransform.Multiply(circle.Position, ref xf));
                    min = Vector2.Min(min, centre - new Vector2(circle.Radius));
                    max = Vector2.Max(max, centre + new Vector2(circle.Radius));
                    break;
                default:
                    foreach (var v in Corners(f.Shape))
                    {
                        var w = FromSolver(ATransform.Multiply(v, ref xf));
                        min = Vector2.Min(min, w);
                        max = Vector2.Max(max, w);
                    }
                    break;
            }
        }
        return new Rect(min, max);
    }

    private static IReadOnlyList<AVector2> Corners(Shape shape) => shape switch
    {
        PolygonShape p => p.Vertices,
        ChainShape c => c.Vertices,
        EdgeShape e => new[] { e.Vertex1, e.Vertex2 },
        _ => Array.Empty<AVector2>(),
    };

    internal Vector2 ClosestPoint(Collider c, Vector2 p)
    {
        if (c.Handle is not ColliderRecord cr) return p;
        Sync(cr.Owner);
        var best = p;
        float bestDistance = float.MaxValue;
        foreach (var f in cr.Fixtures)
        {
            var q = ClosestOnFixture(f, p);
            float d = Vector2.DistanceSquared(p, q);
            if (d == 0) return p;
            if (d < bestDistance) { bestDistance = d; best = q; }
        }
        return best;
    }

    /// <summary>The point of the fixture nearest to <paramref name="p"/>; the point itself when inside.</summary>
    private static Vector2 ClosestOnFixture(Fixture f, Vector2 p)
    {
        var xf = f.Body.GetTransform();
        switch (f.Shape)
        {
            case CircleShape circle:
            {
                var centre = FromSolver(ATransform.Multiply(circle.Position, ref xf));
                var d = p - centre;
                float len = d.Length();
                return len <= circle.Radius ? p : centre + d / len * circle.Radius;
            }
            case PolygonShape polygon:
            {
                var ap = ToSolver(p);
                if (polygon.TestPoint(ref xf, ref ap)) return p;
                return ClosestOnRing(polygon.Vertices, ref xf, p, closed: true);
            }
            case ChainShape chain:
                return ClosestOnRing(chain.Vertices, ref xf, p, closed: false);
            case EdgeShape edge:
                return ClosestOnSegment(FromSolver(ATransform.Multiply(edge.Vertex1, ref xf)),
                    FromSolver(ATransform.Multiply(edge.Vertex2, ref xf)), p);
            default:
                return p;
        }
    }

    private static Vector2 ClosestOnRing(Vertices v, ref ATransform xf, Vector2 p, bool closed)
    {
        var best = p;
        float bestDistance = float.MaxValue;
        int n = v.Count;
        int segments = closed ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var q = ClosestOnSegment(FromSolver(ATransform.Multiply(v[i], ref xf)),
                FromSolver(ATransform.Multiply(v[(i + 1) % n], ref xf)), p);
            float d = Vector2.DistanceSquared(p, q);
            if (d < bestDistance) { bestDistance = d; best = q; }
        }
        return best;
    }

    private static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 == 0) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return a + ab * t;
    }

    /// <summary>Every active collider overlapping the circle, each once.</summary>
    public List<Collider> OverlapCircle(Vector2 center, float radius)
    {
        Finite(center, "an overlap circle's centre");
        if (!float.IsFinite(radius)) throw new ArgumentException($"an overlap circle's radius must be a number, not {radius}", nameof(radius));
        radius = MathF.Max(0, radius);
        var result = new List<Collider>();
        foreach (var f in Candidates(center - new Vector2(radius), center + new Vector2(radius)))
        {
            var cr = (ColliderRecord)f.Tag;
            if (result.Contains(cr.Collider)) continue;
            if (Vector2.DistanceSquared(ClosestOnFixture(f, center), center) <= radius * radius) result.Add(cr.Collider);
        }
        return result;
    }

    /// <summary>Every active collider containing the point, each once.</summary>
    public List<Collider> OverlapPoint(Vector2 point)
    {
        Finite(point, "an overlap point");
        var result = new List<Collider>();
        var ap = ToSolver(point);
        foreach (var f in Candidates(point, point))
        {
            var cr = (ColliderRecord)f.Tag;
            if (!result.Contains(cr.Collider) && f.TestPoint(ref ap)) result.Add(cr.Collider);
        }
        return result;
    }

    private List<Fixture> Candidates(Vector2 min, Vector2 max)
    {
        Sync();
        _collected.Clear();
        var aabb = new AABB(ToSolver(min), ToSolver(max));
        _world.QueryAABB(_collectQuery, ref aabb);
        return _collected;
    }

    // ----- units -----

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private static Vector2 Finite(Vector2 v, string what) =>
        IsFinite(v) ? v : throw new ArgumentException($"{what} must be numbers, not {v}");

    private static AVector2 ToSolver(Vector2 v) => new(v.X, v.Y);
    private static AVector2 ToSolver(Vector3 v) => new(v.X, v.Y);
    private static Vector2 FromSolver(AVector2 v) => new(v.X, v.Y);
    private static float Radians(float degrees) => degrees * (MathF.PI / 180f);

    private static SolverBodyType ToSolver(BodyType t) => t switch
    {
        BodyType.Dynamic => SolverBodyType.Dynamic,
        BodyType.Kinematic => SolverBodyType.Kinematic,
        _ => SolverBodyType.Static,
    };
}
