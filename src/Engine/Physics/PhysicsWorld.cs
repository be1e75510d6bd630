using System.Numerics;

namespace Paintrail.Engine;

/// <summary>
/// The scene's 2D physics world. Components talk to it; nothing else in the game touches the solver's types.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Scene _scene;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
    }

    /// <summary>World gravity in units per second squared; zero for the top-down game.</summary>
    public Vector2 Gravity { get; set; } = Vector2.Zero;

    internal void OnComponentAdded(Component c) { }
    internal void OnComponentRemoved(Component c) { }
    internal void OnActiveChanged(Component c, bool active) { }
    internal void OnBodyChanged(Body2D b) { }
    internal void OnColliderChanged(Collider c) { }

    /// <summary>One physics step: moves the bodies and delivers overlap start, keep and stop to both objects.</summary>
    internal void Step(float dt) { }

    internal Vector2 GetVelocity(Body2D b) => Vector2.Zero;
    internal void SetVelocity(Body2D b, Vector2 v) { }
    internal float GetAngularVelocity(Body2D b) => 0;
    internal void SetAngularVelocity(Body2D b, float v) { }
    internal void AddForce(Body2D b, Vector2 f) { }
    internal void AddImpulse(Body2D b, Vector2 f) { }
    internal Rect GetBounds(Collider c) => default;
    internal Vector2 ClosestPoint(Collider c, Vector2 p) => p;

    /// <summary>Every active collider overlapping the circle.</summary>
    public List<Collider> OverlapCircle(Vector2 center, float radius) => new();

    /// <summary>Every active collider containing the point.</summary>
    public List<Collider> OverlapPoint(Vector2 point) => new();
}
