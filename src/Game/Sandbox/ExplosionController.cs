using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game.Sandbox;

/// <summary>Sets off an explosion under the pointer when its key goes down.</summary>
public sealed class ExplosionController : Component
{
    public float Radius = 10f;
    public float Power = 2000f;
    public Key ExplosionKey = Key.Space;

    public override void OnFrame()
    {
        if (!Input.GetKeyDown(ExplosionKey)) return;
        var camera = Require.Field(Camera.Main(Scene), "an explosion needs a main camera");
        var world = camera.ScreenToWorld(Input.PointerPosition, Input.ScreenSize);
        CreateExplosion(Scene, new Vector2(world.X, world.Y), Radius, Power);
    }

    /// <summary>
    /// Pushes the body of every collider that reaches into the circle; a body with several colliders in it is
    /// pushed once for each.
    /// </summary>
    public static void CreateExplosion(Scene scene, Vector2 explosionPos, float radius, float power)
    {
        foreach (var collider in scene.Physics.OverlapCircle(explosionPos, radius))
        {
            var body = collider.Object.GetComponent<Body2D>();
            body?.AddExplosionForce(power, new Vector3(explosionPos, 0), radius);
        }
    }
}

public static class ExplosionForce
{
    /// <summary>Adds the push of an explosion to the body as a continuous force.</summary>
    public static void AddExplosionForce(this Body2D body, float explosionForce, Vector3 explosionPosition, float explosionRadius) =>
        body.AddForce(At(body.Object.Position, explosionForce, explosionPosition, explosionRadius));

    /// <summary>
    /// The push on a body at <paramref name="position"/>: away from the centre, falling off with the square of the
    /// distance's share of the radius. A body whose centre lies beyond the radius, reached through its collider,
    /// is pushed by the same square, which grows again with the distance.
    /// </summary>
    public static Vector2 At(Vector3 position, float explosionForce, Vector3 explosionPosition, float explosionRadius)
    {
        var d = position - explosionPosition;
        float m = d.Length();
        float falloff = (1f - m / explosionRadius) * (1f - m / explosionRadius);
        var unit = m > 1e-5f ? d / m : Vector3.Zero;
        var force = unit * explosionForce * falloff;
        return new Vector2(force.X, force.Y);
    }
}
