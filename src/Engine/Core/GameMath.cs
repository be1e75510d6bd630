using System.Globalization;
using System.Numerics;

namespace Paintrail.Engine;

/// <summary>The number, point, angle and text rules the game relies on, all in single precision as written.</summary>
public static class GameMath
{
    /// <summary>1e-5 squared, in single precision: points closer than this (squared) are the same point.</summary>
    public static readonly float PointEqualityThreshold = 1e-5f * 1e-5f;

    public const float Rad2Deg = 57.29578f;

    /// <summary>Nearest integer, ties to the even one (2.5 → 2, 3.5 → 4, −2.5 → −2).</summary>
    public static int RoundToEven(float f) => (int)Math.Round((double)f, MidpointRounding.ToEven);

    /// <summary>Toward zero (−1.9 → −1, −0.5 → 0).</summary>
    public static int Truncate(float f) => (int)f;

    /// <summary>The smallest integer not below the value (2.01 → 3, −0.01 → 0).</summary>
    public static int Ceil(float f) => (int)MathF.Ceiling(f);

    public static bool PointEquals(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
        float sq = (dx * dx + dy * dy) + dz * dz;
        return sq < PointEqualityThreshold;
    }

    public static bool PointEquals(Vector2 a, Vector2 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy < PointEqualityThreshold;
    }

    /// <summary>The exact negation of equality: a difference that is not a number counts as unequal.</summary>
    public static bool PointDiffers(Vector3 a, Vector3 b) => !PointEquals(a, b);
    public static bool PointDiffers(Vector2 a, Vector2 b) => !PointEquals(a, b);

    public static float Distance(Vector2 a, Vector2 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxStep)
    {
        float dx = target.X - current.X, dy = target.Y - current.Y;
        float s = dx * dx + dy * dy;
        if (s == 0 || (maxStep >= 0 && s <= maxStep * maxStep)) return target;
        float dist = MathF.Sqrt(s);
        return new Vector2(current.X + dx / dist * maxStep, current.Y + dy / dist * maxStep);
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        float dx = target.X - current.X, dy = target.Y - current.Y, dz = target.Z - current.Z;
        float s = dx * dx + dy * dy + dz * dz;
        if (s == 0 || (maxStep >= 0 && s <= maxStep * maxStep)) return target;
        float dist = MathF.Sqrt(s);
        return new Vector3(current.X + dx / dist * maxStep, current.Y + dy / dist * maxStep, current.Z + dz / dist * maxStep);
    }

    /// <summary>The vector over its length when the length is above 1e-5, else zero.</summary>
    public static Vector2 Normalize(Vector2 v)
    {
        float len = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
        return len > 1e-5f ? v / len : Vector2.Zero;
    }

    public static Vector3 Normalize(Vector3 v)
    {
        float len = MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>atan2 in degrees, through the game's factor 57.29578.</summary>
    public static float Atan2Degrees(float y, float x) => MathF.Atan2(y, x) * Rad2Deg;

    public static Vector3 To3(Vector2 v) => new(v.X, v.Y, 0);
    public static Vector2 To2(Vector3 v) => new(v.X, v.Y);

    /// <summary>Decimal digits, a leading minus for negatives, no grouping.</summary>
    public static string IntText(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A float as text; an integral value shows without a fraction (37.0 → "37").</summary>
    public static string FloatText(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Digits with an optional sign and surrounding white space; anything else is a fault.</summary>
    public static int ParseInt(string text) =>
        int.Parse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture);
}
