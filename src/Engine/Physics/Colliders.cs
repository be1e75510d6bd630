using System.Numerics;

namespace Paintrail.Engine;

public enum BodyType { Static, Kinematic, Dynamic }

/// <summary>
/// A 2D body: the physics step moves its object by its velocity; solid colliders of the object block. What is set
/// here reaches the solver at the next physics step; reading <see cref="Velocity"/> gives what was last set, or what
/// the last step left.
/// </summary>
public sealed class Body2D : Component
{
    private BodyType _type = BodyType.Dynamic;
    private bool _autoMass = true;
    private float _mass = 1f;
    private float _gravityScale = 1f;
    private bool _fixedRotation;
    private float _linearDamping;
    private float _angularDamping;

    public BodyType BodyType
    {
        get => _type;
        set { _type = value; Changed(); }
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => Record is { } r ? r.World.GetVelocity(r) : Vector2.Zero;
        set
        {
            SolverUnits.Finite(value, "velocity");
            if (Record is { } r) r.World.SetVelocity(r, value);
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Record is { } r ? r.World.GetAngularVelocity(r) : 0;
        set
        {
            SolverUnits.Finite(value, "angular velocity");
            if (Record is { } r) r.World.SetAngularVelocity(r, value);
        }
    }

    /// <summary>Mass computed from the colliders' areas and densities.</summary>
    public bool AutoMass
    {
        get => _autoMass;
        set { _autoMass = value; Changed(); }
    }

    /// <summary>The body's mass when <see cref="AutoMass"/> is off.</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = value; Changed(); }
    }

    public float GravityScale
    {
        get => _gravityScale;
        set { _gravityScale = value; Changed(); }
    }

    public bool FixedRotation
    {
        get => _fixedRotation;
        set { _fixedRotation = value; Changed(); }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = value; Changed(); }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = value; Changed(); }
    }

    /// <summary>A continuous force for the next step (accumulates until the step).</summary>
    public void AddForce(Vector2 force)
    {
        SolverUnits.Finite(force, "force");
        if (Record is not { } r) return;
        r.Force += force;
        r.MarkDirty();
    }

    /// <summary>A push that changes the velocity at once, at the next step.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        SolverUnits.Finite(impulse, "impulse");
        if (Record is not { } r) return;
        r.Impulse += impulse;
        r.MarkDirty();
    }

    private void Changed()
    {
        if (Record is not { } r) return;
        r.SettingsDirty = r.MassDirty = true;
        r.MarkDirty();
    }

    protected internal override void OnActiveChanged(bool active) => Record?.MarkDirty();
    protected internal override void OnCloned(Component original) => Handle = null;

    private BodyRecord? Record => Handle;

    /// <summary>The physics world's own handle.</summary>
    [NotCloned] internal BodyRecord? Handle;
}

/// <summary>
/// A collider of the object: solid colliders block, triggers only report overlaps. A change reaches the solver at
/// the next physics step; the queries read the collider as it stands.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector2 _offset;
    private float _density = 1f;
    private float _friction;
    private float _restitution;
    private int _crowd;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; Changed(); }
    }

    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; Changed(); }
    }

    /// <summary>Mass per unit of area, on a dynamic body with automatic mass.</summary>
    public float Density
    {
        get => _density;
        set { _density = value; Record?.MarkMaterial(); }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = value; Record?.MarkMaterial(); }
    }

    public float Restitution
    {
        get => _restitution;
        set { _restitution = value; Record?.MarkMaterial(); }
    }

    /// <summary>
    /// Colliders of one crowd (the same number above zero) pass through one another unheard: the solver never pairs
    /// them, so a swarm that ignores itself costs each member its own neighbours, not the whole swarm. Zero, the
    /// default, is in no crowd.
    /// </summary>
    public int Crowd
    {
        get => _crowd;
        set
        {
            if (value < 0 || value > short.MaxValue) throw new ArgumentOutOfRangeException(nameof(value), value, $"a crowd is a number from 0 to {short.MaxValue}");
            _crowd = value;
            Changed();
        }
    }

    /// <summary>The world bounds of the collider; a point at its object when it is out of play or has no area.</summary>
    public Rect Bounds => PhysicsWorld.GetBounds(this);

    /// <summary>The point of the collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector2 ClosestPoint(Vector2 point) => PhysicsWorld.ClosestPoint(this, point);

    /// <summary>The body of this collider's object, or none.</summary>
    public Body2D? AttachedBody => Object.GetComponent<Body2D>();

    /// <summary>The shape changed: the collider's fixtures are built again at the next step.</summary>
    protected void Changed() => Record?.MarkShape();

    protected internal override void OnActiveChanged(bool active) => Record?.Owner.MarkDirty();
    protected internal override void OnEnabledChanged() => Record?.Owner.MarkDirty();
    protected internal override void OnCloned(Component original) => Handle = null;

    internal ColliderRecord? Record => Handle;

    [NotCloned] internal ColliderRecord? Handle;
}

public sealed class BoxCollider : Collider
{
    private Vector2 _size = Vector2.One;

    /// <summary>Full width and height before the object's scale.</summary>
    public Vector2 Size
    {
        get => _size;
        set { _size = value; Changed(); }
    }
}

public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; Changed(); }
    }
}

/// <summary>An open chain of segments through its points.</summary>
public sealed class EdgeCollider : Collider
{
    private Vector2[] _points = { new(-0.5f, 0), new(0.5f, 0) };

    public Vector2[] Points
    {
        get => _points;
        set { _points = value; Changed(); }
    }
}

/// <summary>A closed polygon through its points, in order; any simple polygon (it is split into convex pieces).</summary>
public sealed class PolygonCollider : Collider
{
    private Vector2[] _points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    public Vector2[] Points
    {
        get => _points;
        set { _points = value; Changed(); }
    }
}

/// <summary>
/// Makes the cells of the object's tile layer collide as a grid: a body overlaps the layer where its shape covers a
/// cell that holds a tile. A solid layer also blocks, with one box for each run of cells. Overlaps with a layer need a
/// dynamic or kinematic body on the other side.
/// </summary>
public sealed class TileLayerCollider : Collider;

public readonly record struct Rect(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) / 2;
    public Vector2 Size => Max - Min;
    public Vector2 Extents => (Max - Min) / 2;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
}
