using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using SolverBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using static Paintrail.Engine.SolverUnits;

namespace Paintrail.Engine;

/// <summary>
/// The scene's 2D physics world. Components talk to it; nothing else in the game touches the solver's types.
/// </summary>
/// <remarks>
/// Every scene object with colliders or a <see cref="Body2D"/> has one record and one solver body. Changes made by
/// code (a setter, enabling, activating, destroying, a tile put or cleared) only mark what they touch; the solver
/// hears of them at the start of the next physics step, and overlap callbacks come only after that step, so a
/// callback never runs inside a setter or a query. The parts: <see cref="BodySync"/> brings the marked records in
/// line, <see cref="FixtureBuilder"/> builds the fixtures, <see cref="TileGrid"/> works out tile layers from their
/// cells (<see cref="SolidTileBoxes"/> lets the solid ones block), <see cref="SolverContacts"/> reads the solver's
/// overlaps, <see cref="OverlapTracker"/> turns them into start, keep and stop, <see cref="PhysicsQueries"/>
/// answers questions, and <see cref="SolverUnits"/> converts between the engine's numbers and the solver's.
/// </remarks>
public sealed class PhysicsWorld
{
    private readonly Scene _scene;
    private readonly World _world;
    private readonly TileGrid _grid = new();
    private readonly SolverContacts _contacts;
    private readonly OverlapTracker _overlaps;
    private readonly PhysicsQueries _queries;
    private int _nextColliderId;
    private Vector2 _gravity;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _world = new World(BroadPhase) { Gravity = AVector2.Zero };
        // A solve spread over worker threads may order its sums differently from run to run, and a scripted run
        // with the same seed must repeat exactly; at our sizes the threads gain nothing measurable anyway.
        var contacts = _world.ContactManager;
        contacts.CollideMultithreadThreshold = int.MaxValue;
        contacts.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        contacts.PositionConstraintsMultithreadThreshold = int.MaxValue;
        if (!BroadPhase.OnGrid) scene.Log.Write("physics: the solver's pairs are searched on its own tree, which grows slow with hundreds of bodies");
        Bodies = new BodySync(this, _world, _grid);
        _contacts = new SolverContacts(_world);
        _overlaps = new OverlapTracker(scene);
        _queries = new PhysicsQueries(_world, _grid, Bodies);
    }

    /// <summary>World gravity in units per second squared; zero for the top-down game.</summary>
    public Vector2 Gravity
    {
        get => _gravity;
        set => _gravity = Finite(value, "gravity");
    }

    /// <summary>Physics steps run so far; drawing goes between the last two.</summary>
    public long StepCount { get; private set; }

    internal BodySync Bodies { get; }
    internal DiagnosticLog Log => _scene.Log;
    /// <summary>The search for the solver's new pairs.</summary>
    internal GridBroadPhase BroadPhase { get; } = new();
    /// <summary>The solver itself, for measuring the glue against it.</summary>
    internal World Solver => _world;

    // ----- what the scene tells the world -----

    private BodyRecord RecordOf(SceneObject o) => o.PhysicsRecord ??= new BodyRecord(this, o);

    internal void OnComponentAdded(Component c)
    {
        c.Object.PhysicsRecord?.ComponentsChanged();
        switch (c)
        {
            case Collider col:
            {
                var rec = RecordOf(col.Object);
                var cr = new ColliderRecord(rec, col, _nextColliderId++);
                col.Handle = cr;
                rec.Colliders.Add(cr);
                if (cr.IsTileGrid) _grid.Add(cr);
                rec.MarkDirty();
                break;
            }
            case Body2D b:
                b.Handle = RecordOf(b.Object);
                b.Handle.BodyComponent ??= b;
                b.Handle.SettingsDirty = b.Handle.MassDirty = true;
                b.Handle.MarkDirty();
                break;
            case TileLayer layer:
                MarkTileColliders(layer);
                break;
        }
    }

    internal void OnComponentRemoved(Component c)
    {
        c.Object.PhysicsRecord?.ComponentsChanged();
        switch (c)
        {
            case Collider { Handle: { } cr } col:
                cr.Removed = true;
                col.Handle = null;
                cr.Owner.MarkDirty();
                break;
            case Body2D { Handle: { } rec } b:
                // The colliders stay, on a static body, from the next step on.
                b.Handle = null;
                if (ReferenceEquals(rec.BodyComponent, b)) rec.BodyComponent = b.Object.GetComponent<Body2D>();
                rec.Velocity = null;
                rec.AngularVelocity = null;
                rec.MarkDirty();
                break;
            case TileLayer layer:
                MarkTileColliders(layer);
                break;
        }
    }

    private static void MarkTileColliders(TileLayer layer)
    {
        if (layer.Object.PhysicsRecord is not { } rec) return;
        foreach (var cr in rec.Colliders)
            if (cr.IsTileGrid) cr.MarkShape();
    }

    internal void OnColumnChanged(TileLayer layer, int x, int y)
    {
        if (layer.Object.PhysicsRecord is not { } rec) return;
        foreach (var cr in rec.Colliders)
            if (cr.Solid != null && ReferenceEquals(cr.Layer, layer))
            {
                cr.Solid.MarkColumn(x, y);
                rec.MarkDirty();
            }
    }

    internal void OnTilesCleared(TileLayer layer)
    {
        if (layer.Object.PhysicsRecord is not { } rec) return;
        foreach (var cr in rec.Colliders)
            if (cr.Solid != null && ReferenceEquals(cr.Layer, layer))
            {
                cr.Solid.MarkAll();
                rec.MarkDirty();
            }
    }

    // ----- the step -----

    /// <summary>One physics step: the solver hears what changed, moves the bodies, and overlaps go to both objects.</summary>
    internal void Step(float dt)
    {
        Bodies.SyncQueued();
        _world.Gravity = ToSolver(Gravity);
        Bodies.ApplyOwnGravity(Gravity);
        _world.Step(dt);
        StepCount++;
        Bodies.WriteBack(StepCount);

        _overlaps.BeginStep();
        _contacts.FindOverlaps(Bodies.Moving, _overlaps);
        _grid.FindOverlaps(Bodies.Moving, _overlaps);
        _overlaps.Deliver();
    }

    // ----- bodies -----

    internal Vector2 GetVelocity(BodyRecord rec) =>
        rec.Velocity ?? (rec.Body is { } body ? FromSolver(body.LinearVelocity) : Vector2.Zero);

    internal void SetVelocity(BodyRecord rec, Vector2 v)
    {
        rec.Velocity = v;
        rec.MarkDirty();
    }

    internal float GetAngularVelocity(BodyRecord rec) =>
        rec.AngularVelocity ?? (rec.Body is { } body ? Degrees(body.AngularVelocity) : 0);

    internal void SetAngularVelocity(BodyRecord rec, float degreesPerSecond)
    {
        rec.AngularVelocity = degreesPerSecond;
        rec.MarkDirty();
    }

    /// <summary>The mass the solver used at the last step: from the colliders' areas and densities, or the body's own.</summary>
    internal float GetMass(Body2D b) => b.Handle?.Body is { BodyType: SolverBodyType.Dynamic } body ? body.Mass : 0;

    // ----- queries -----

    /// <summary>Every collider in play overlapping the circle, each once, as the colliders stand now.</summary>
    public List<Collider> OverlapCircle(Vector2 center, float radius)
    {
        Finite(center, "an overlap circle's centre");
        if (!float.IsFinite(radius)) throw new ArgumentException($"an overlap circle's radius must be a number, not {radius}", nameof(radius));
        return _queries.OverlapCircle(center, MathF.Max(0, radius));
    }

    /// <summary>Every collider in play containing the point, each once, as the colliders stand now.</summary>
    public List<Collider> OverlapPoint(Vector2 point) => _queries.OverlapPoint(Finite(point, "an overlap point"));

    internal static Rect GetBounds(Collider c) => PhysicsQueries.Bounds(c);
    internal static Vector2 ClosestPoint(Collider c, Vector2 p) => PhysicsQueries.ClosestPoint(c, p);
}
