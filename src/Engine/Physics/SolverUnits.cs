using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using SolverBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Paintrail.Engine;

/// <summary>
/// The one place where the engine's numbers meet the solver's: vectors, degrees against radians, body kinds, and
/// the check that keeps a value that is not a number out of the solver, where it would spread to every body near it.
/// </summary>
internal static class SolverUnits
{
    public static AVector2 ToSolver(Vector2 v) => new(v.X, v.Y);
    public static AVector2 ToSolver(Vector3 v) => new(v.X, v.Y);
    public static Vector2 FromSolver(AVector2 v) => new(v.X, v.Y);
    public static float Radians(float degrees) => degrees * (MathF.PI / 180f);
    public static float Degrees(float radians) => radians * (180f / MathF.PI);

    public static SolverBodyType ToSolver(BodyType t) => t switch
    {
        BodyType.Dynamic => SolverBodyType.Dynamic,
        BodyType.Kinematic => SolverBodyType.Kinematic,
        _ => SolverBodyType.Static,
    };

    public static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    public static Vector2 Finite(Vector2 v, string what) =>
        IsFinite(v) ? v : throw new ArgumentException($"{what} must be numbers, not {v}");

    public static float Finite(float v, string what) =>
        float.IsFinite(v) ? v : throw new ArgumentException($"{what} must be a number, not {v}");
}
