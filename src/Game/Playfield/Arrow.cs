using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>Glides toward the gate at 2 units a second, on top of the character's own movement, and points at it.</summary>
public sealed class Arrow : Component
{
    public const float Speed = 2f;

    public Vector2 gateFinish;

    public override void OnFrame()
    {
        var gate = Require.Object(Scene, Names.Gate);
        var g = gate.Position;
        gateFinish = new Vector2(g.X, g.Y);
        var here = Object.Position;
        var next = GameMath.MoveTowards(new Vector2(here.X, here.Y), gateFinish, Speed * Time.FrameTime);
        Object.Position = new Vector3(next, 0);
        var d = GameMath.Normalize(gateFinish - next);
        Object.Rotation = GameMath.Atan2Degrees(d.Y, d.X);
    }
}

/// <summary>Marks the meter's object; it has no behaviour of its own.</summary>
public sealed class MapFillRate : Component;
