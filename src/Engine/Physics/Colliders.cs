using System.Numerics;

namespace Paintrail.Engine;

public enum BodyType { Static, Kinematic, Dynamic }

/// <summary>A 2D body: the physics step moves its object by its velocity; solid colliders of the object block.</summary>
public sealed class Body2D : Component
{
    private BodyType _type = BodyType.Dynamic;

    public BodyType BodyType
    {
        get => _type;
        set { _type = value; Scene.Physics.OnBodyChanged(this); }
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => Scene.Physics.GetVelocity(this);
        set => Scene.Physics.SetVelocity(this, value);
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Scene.Physics.GetAngularVelocity(this);
        set => Scene.Physics.SetAngularVelocity(this, value);
    }

    /// <summary>Mass computed from the colliders' areas and densities.</summary>
    public bool AutoMass = true;
    public float Mass = 1f;
    public float GravityScale = 1f;
    public bool FixedRotation;
    public float LinearDamping;
    public float AngularDamping;

    /// <summary>A continuous force for the next step (accumulates until the step).</summary>
    public void AddForce(Vector2 force) => Scene.Physics.AddForce(this, force);

    public void AddImpulse(Vector2 impulse) => Scene.Physics.AddImpulse(this, impulse);

    protected internal override void OnActiveChanged(bool active) => Scene.Physics.OnActiveChanged(this, active);
    protected internal override void OnCloned(Component original) => Handle = null;

    /// <summary>The physics world's own handle.</summary>
    [NotCloned] internal object? Handle;
}

/// <summary>A collider of the object: solid colliders block, triggers only report overlaps.</summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector2 _offset;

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

    public float Density = 1f;
    public float Friction;
    public float Restitution;

    /// <summary>The world bounds of the collider.</summary>
    public Rect Bounds => Scene.Physics.GetBounds(this);

    /// <summary>The point of the collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector2 ClosestPoint(Vector2 point) => Scene.Physics.ClosestPoint(this, point);

    /// <summary>The body of this collider's object, or none.</summary>
    public Body2D? AttachedBody => Object.GetComponent<Body2D>();

    protected void Changed()
    {
        if (IsAttached && Created) Scene.Physics.OnColliderChanged(this);
    }

    protected internal override void OnActiveChanged(bool active) => Scene.Physics.OnActiveChanged(this, active);
    protected internal override void OnCloned(Component original) => Handle = null;

    [NotCloned] internal object? Handle;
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

/// <summary>One unit box per tile of the object's tile layer, kept in step as tiles are put and cleared.</summary>
public sealed class TileLayerCollider : Collider;

public readonly record struct Rect(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) / 2;
    public Vector2 Size => Max - Min;
    public Vector2 Extents => (Max - Min) / 2;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
}
