using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using SolverBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using static Paintrail.Engine.SolverUnits;

namespace Paintrail.Engine;

/// <summary>
/// Brings the solver in line with what code changed, at the start of a step and nowhere else. A change marks its
/// record; the step visits the marked records and the bodies that move, never every static one. After the step
/// the moving bodies write their motion back, and keep where they came from so that drawing can go between the two.
/// </summary>
internal sealed class BodySync(PhysicsWorld physics, World world, TileGrid grid)
{
    private readonly List<BodyRecord> _queue = new();
    private readonly QueryReportFixtureDelegate _wakeQuery = f =>
    {
        if (f.Body.BodyType != SolverBodyType.Static) f.Body.Awake = true;
        return true;
    };

    /// <summary>The records changed since the last step, waiting for the next.</summary>
    public IReadOnlyList<BodyRecord> Queued => _queue;

    /// <summary>Dynamic and kinematic bodies in play, in the order they came in.</summary>
    public readonly List<BodyRecord> Moving = new();

    public void Queue(BodyRecord rec)
    {
        if (rec.Queued) return;
        rec.Queued = true;
        _queue.Add(rec);
    }

    public void SyncQueued()
    {
        for (int i = 0; i < _queue.Count; i++)
        {
            var rec = _queue[i];
            rec.Queued = false;
            Sync(rec);
        }
        _queue.Clear();
    }

    private void Sync(BodyRecord rec)
    {
        var obj = rec.Object;
        for (int i = rec.Colliders.Count - 1; i >= 0; i--)
        {
            var cr = rec.Colliders[i];
            if (!cr.Removed) continue;
            TakeOut(cr);
            if (cr.IsTileGrid) grid.Remove(cr);
            rec.Colliders.RemoveAt(i);
            rec.MassDirty = true;
        }

        var comp = rec.BodyComponent;
        if (obj.IsDestroyed || (rec.Colliders.Count == 0 && comp == null))
        {
            Drop(rec);
            return;
        }
        if (!obj.ActiveInHierarchy)
        {
            Disable(rec);
            return;
        }
        var type = ToSolver(comp?.BodyType ?? BodyType.Static);
        var scale = obj.LossyScale;
        var position = obj.Position;
        float rotation = obj.Rotation;
        // A place that is not a number would spread through the solver to every body near it.
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(rotation)
            || !float.IsFinite(scale.X) || !float.IsFinite(scale.Y))
        {
            if (!rec.Lost) physics.Log.Write($"physics: '{obj.Name}' is placed or scaled at a value that is not a number; its colliders are left out until it is placed again");
            rec.Lost = true;
            Disable(rec);
            return;
        }
        rec.Lost = false;

        bool woke = false;
        if (rec.Body == null)
        {
            rec.Body = world.CreateBody(ToSolver(position), Radians(rotation), type);
            rec.Body.Tag = rec;
            rec.SolverPosition = rec.Body.Position;
            rec.SolverRotation = rec.Body.Rotation;
            rec.TransformVersion = obj.TransformVersion;
            rec.Scale = scale;
            rec.SettingsDirty = rec.MassDirty = true;
            foreach (var cr in rec.Colliders) cr.ShapeDirty = true;
            woke = true;
        }
        else
        {
            var body = rec.Body;
            if (!body.Enabled)
            {
                body.Enabled = true;
                woke = true;
            }
            if (body.BodyType != type)
            {
                // Fixtures carry density only on a dynamic body: one that becomes or stops being dynamic is rebuilt.
                if ((body.BodyType == SolverBodyType.Dynamic) != (type == SolverBodyType.Dynamic))
                    foreach (var cr in rec.Colliders) cr.ShapeDirty = true;
                body.BodyType = type;
                body.Awake = true;
                rec.SettingsDirty = rec.MassDirty = true;
            }
            if (rec.TransformVersion != obj.TransformVersion)
            {
                // A sleeping neighbour would keep its old contacts with a static collider that moves off or onto it.
                bool isStatic = body.BodyType == SolverBodyType.Static;
                if (isStatic) WakeAround(body);
                body.SetTransform(ToSolver(position), Radians(rotation));
                rec.SolverPosition = body.Position;
                rec.SolverRotation = body.Rotation;
                if (isStatic) WakeAround(body);
                else body.Awake = true;
                rec.TransformVersion = obj.TransformVersion;
            }
            if (scale != rec.Scale)
            {
                rec.Scale = scale;
                foreach (var cr in rec.Colliders) cr.ShapeDirty = true;
            }
        }
        SetMoving(rec, type != SolverBodyType.Static);

        bool hasTriggers = false, built = woke;
        foreach (var cr in rec.Colliders)
        {
            var col = cr.Collider;
            if (!col.Enabled)
            {
                if (cr.Built) built = true;
                TakeOut(cr);
                continue;
            }
            hasTriggers |= col.IsTrigger;
            cr.InWorld = true;
            if (cr.ShapeDirty || !cr.Built)
            {
                FixtureBuilder.Remove(cr);
                try { Build(cr); }
                catch (Exception e)
                {
                    // The solver refused the shape: the collider stays without fixtures and the world goes on.
                    physics.Log.Fault(col, "collider shape", e);
                    FixtureBuilder.Remove(cr);
                }
                cr.Built = true;
                cr.ShapeDirty = cr.MaterialDirty = false;
                rec.MassDirty = true;
                built = true;
            }
            else
            {
                if (cr.MaterialDirty)
                {
                    FixtureBuilder.ApplyMaterial(cr);
                    cr.MaterialDirty = false;
                    rec.MassDirty = true;
                }
                if (cr.Solid is { Dirty: true } solid && cr.Layer != null)
                {
                    solid.Rebuild(cr, cr.Layer);
                    built = true;
                }
            }
        }

        var b = rec.Body!;
        if (built)
        {
            if (b.BodyType == SolverBodyType.Static) WakeAround(b);
            else b.Awake = true;
        }
        // A sleeping body keeps its old contacts and would miss a trigger that appears under it.
        if (b.SleepingAllowed == hasTriggers) b.SleepingAllowed = !hasTriggers;
        if (comp != null) ApplySettings(rec, comp, b);
        else rec.SettingsDirty = rec.MassDirty = false;
        ApplyPending(rec, b);
    }

    private void Build(ColliderRecord cr)
    {
        if (!cr.IsTileGrid)
        {
            FixtureBuilder.Build(cr);
            return;
        }
        cr.Layer = cr.Owner.Object.GetComponent<TileLayer>();
        if (cr.Collider.IsTrigger) cr.Solid = null;
        else if (cr.Layer != null)
        {
            cr.Solid ??= new SolidTileBoxes();
            cr.Solid.MarkAll();
            cr.Solid.Rebuild(cr, cr.Layer);
        }
    }

    private static void ApplySettings(BodyRecord rec, Body2D comp, Body body)
    {
        if (rec.SettingsDirty)
        {
            if (body.FixedRotation != comp.FixedRotation) body.FixedRotation = comp.FixedRotation;
            if (body.LinearDamping != comp.LinearDamping && float.IsFinite(comp.LinearDamping)) body.LinearDamping = comp.LinearDamping;
            if (body.AngularDamping != comp.AngularDamping && float.IsFinite(comp.AngularDamping)) body.AngularDamping = comp.AngularDamping;
            // A body with its own gravity scale is pulled by a force of its own each step instead.
            rec.GravityScale = float.IsFinite(comp.GravityScale) ? comp.GravityScale : 0;
            bool ownGravity = rec.GravityScale != 1f;
            if (body.IgnoreGravity != ownGravity) body.IgnoreGravity = ownGravity;
            rec.SettingsDirty = false;
        }
        if (!rec.MassDirty) return;
        rec.MassDirty = false;
        if (body.BodyType != SolverBodyType.Dynamic) return;
        body.ResetMassData();
        if (comp.AutoMass || !(comp.Mass > 0) || !float.IsFinite(comp.Mass)) return;
        // Inertia follows the mass so that a heavier body also turns more slowly.
        float auto = body.Mass;
        if (auto > 0 && !comp.FixedRotation) body.Inertia *= comp.Mass / auto;
        body.Mass = comp.Mass;
    }

    private static void ApplyPending(BodyRecord rec, Body body)
    {
        if (rec.Velocity is { } v)
        {
            body.LinearVelocity = ToSolver(v);
            if (v != Vector2.Zero) body.Awake = true;
            rec.Velocity = null;
        }
        if (rec.AngularVelocity is { } w)
        {
            body.AngularVelocity = Radians(w);
            if (w != 0) body.Awake = true;
            rec.AngularVelocity = null;
        }
        if (rec.Force != Vector2.Zero)
        {
            body.ApplyForce(ToSolver(rec.Force));
            rec.Force = Vector2.Zero;
        }
        if (rec.Impulse != Vector2.Zero)
        {
            body.ApplyLinearImpulse(ToSolver(rec.Impulse));
            rec.Impulse = Vector2.Zero;
        }
    }

    private static void TakeOut(ColliderRecord cr)
    {
        FixtureBuilder.Remove(cr);
        cr.InWorld = cr.Built = false;
    }

    /// <summary>
    /// Out of play while its object is inactive: the body keeps its motion, its fixtures go. A body switched back on
    /// would only meet its neighbours a step late, while fresh fixtures are paired at once.
    /// </summary>
    private void Disable(BodyRecord rec)
    {
        rec.Force = rec.Impulse = Vector2.Zero;
        SetMoving(rec, false);
        if (rec.Body is not { Enabled: true } body) return;
        if (body.BodyType == SolverBodyType.Static) WakeAround(body);
        foreach (var cr in rec.Colliders) TakeOut(cr);
        rec.MassDirty = true;
        body.Enabled = false;
    }

    private void Drop(BodyRecord rec)
    {
        foreach (var cr in rec.Colliders)
        {
            cr.InWorld = false;
            if (cr.IsTileGrid) grid.Remove(cr);
        }
        SetMoving(rec, false);
        if (rec.Body is { } body)
        {
            if (body.Enabled && body.BodyType == SolverBodyType.Static) WakeAround(body);
            world.Remove(body);
            rec.Body = null;
        }
        foreach (var cr in rec.Colliders) { cr.Fixtures.Clear(); cr.FixtureVersion++; cr.Solid = null; cr.Built = false; }
        if (ReferenceEquals(rec.Object.PhysicsRecord, rec)) rec.Object.PhysicsRecord = null;
    }

    private void SetMoving(BodyRecord rec, bool moving)
    {
        if (moving == rec.MovingIndex >= 0) return;
        if (moving)
        {
            rec.MovingIndex = Moving.Count;
            Moving.Add(rec);
            return;
        }
        // Taken out without shifting the rest, the last one moving into the gap: the order stays the same run to run.
        int i = rec.MovingIndex;
        var last = Moving[^1];
        Moving[i] = last;
        last.MovingIndex = i;
        Moving.RemoveAt(Moving.Count - 1);
        rec.MovingIndex = -1;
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
        if (any) world.QueryAABB(_wakeQuery, ref all);
    }

    // ----- around the solver's step -----

    /// <summary>Pulls the bodies that have a gravity scale of their own.</summary>
    public void ApplyOwnGravity(Vector2 gravity)
    {
        if (gravity == Vector2.Zero) return;
        foreach (var rec in Moving)
        {
            if (rec.Body is not { BodyType: SolverBodyType.Dynamic, IgnoreGravity: true } body || rec.GravityScale == 0) continue;
            body.ApplyForce(ToSolver(gravity * rec.GravityScale * body.Mass));
        }
    }

    /// <summary>Writes the moving bodies' motion back to their objects, keeping where each came from.</summary>
    public void WriteBack(long step)
    {
        foreach (var rec in Moving)
        {
            if (rec.Body is not { Awake: true } body) continue;
            // A body that code places every frame and nothing pushes has not moved: the object is already there.
            if (body.Position == rec.SolverPosition && body.Rotation == rec.SolverRotation) continue;
            rec.SolverPosition = body.Position;
            rec.SolverRotation = body.Rotation;
            var obj = rec.Object;
            var from = obj.Position;
            float fromRotation = obj.Rotation;
            obj.SetWorldFromPhysics(FromSolver(body.Position), Degrees(body.Rotation));
            obj.MarkStepped(new Vector2(from.X, from.Y), fromRotation, step);
            rec.TransformVersion = obj.TransformVersion;
        }
    }
}
