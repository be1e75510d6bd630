/*
 * Fixes the exact results of the game's number helpers where nearby rules would differ: comparison
 * limits, rounding, random ranges, vector steps and number text. The cases sit on the boundaries,
 * such as halves, negative fractions, equal bounds and NaN. Each test calls GameMath or a
 * GameRandom of its own directly, without a scene, and shares no state with the others.
 */
using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Engine.Tests;

public class GameMathTests
{
    [Theory]
    [InlineData(0.9e-5f, true)]
    [InlineData(1e-5f, false)]
    [InlineData(float.NaN, false)]
    public void Point_equality_uses_1e5_squared_strictly(float d, bool equal)
    {
        Assert.Equal(equal, GameMath.PointEquals(new Vector3(0, 0, 0), new Vector3(d, 0, 0)));
        // PointDiffers must be the plain opposite, NaN included: a NaN point equals nothing and so
        // differs.
        Assert.Equal(!equal, GameMath.PointDiffers(new Vector3(0, 0, 0), new Vector3(d, 0, 0)));
    }

    /// <summary>
    /// Halves tell this from rounding away from zero, which would turn 2.5 into 3 and −2.5 into −3.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(1.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(0.5f, 0)]
    public void Rounding_goes_to_the_even_integer(float f, int expected) => Assert.Equal(expected, GameMath.RoundToEven(f));

    [Theory]
    [InlineData(1.9f, 1)]
    [InlineData(-1.9f, -1)]
    [InlineData(-0.9f, 0)]
    public void Truncation_goes_toward_zero(float f, int expected) => Assert.Equal(expected, GameMath.Truncate(f));

    [Theory]
    [InlineData(2.01f, 3)]
    [InlineData(-0.01f, 0)]
    [InlineData(37f, 37)]
    public void Ceiling(float f, int expected) => Assert.Equal(expected, GameMath.Ceil(f));

    [Fact]
    public void Integer_draw_excludes_the_upper_bound_and_returns_a_when_equal()
    {
        var r = new GameRandom(5);
        // The range is empty when both bounds are equal, yet the draw returns that bound instead
        // of failing.
        Assert.Equal(1, r.Range(1, 1));
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++) seen.Add(r.Range(1, 4));
        Assert.Equal(new HashSet<int> { 1, 2, 3 }, seen);
    }

    [Fact]
    public void Float_draw_stays_within_both_ends()
    {
        var r = new GameRandom(5);
        for (int i = 0; i < 1000; i++) Assert.InRange(r.Range(-2f, 3f), -2f, 3f);
        Assert.Equal(4f, r.Range(4f, 4f));
    }

    [Fact]
    public void Move_towards_normalise_and_angles()
    {
        // The distance is 5, so a step of 5 arrives exactly, while a step of 1 covers a fifth of
        // the way, giving (0.6, 0.8).
        Assert.Equal(new Vector2(3, 4), GameMath.MoveTowards(new Vector2(0, 0), new Vector2(3, 4), 5));
        Assert.Equal(new Vector2(0.6f, 0.8f), GameMath.MoveTowards(new Vector2(0, 0), new Vector2(3, 4), 1));
        // A vector this short counts as having no direction and gives zero instead of a unit
        // vector.
        Assert.Equal(Vector2.Zero, GameMath.Normalize(new Vector2(1e-6f, 0)));
        // The y part comes first, as in Math.Atan2; swapped arguments would give 0.
        Assert.Equal(90f, GameMath.Atan2Degrees(1, 0), 3);
    }

    [Theory]
    [InlineData(" -12 ", -12)]
    [InlineData("+7", 7)]
    [InlineData("00", 0)]
    public void Integer_text_reads_digits_with_sign_and_spaces(string text, int value) => Assert.Equal(value, GameMath.ParseInt(text));

    /// <summary>
    /// Fractions, empty text and group separators throw instead of being read in part or as zero.
    /// </summary>
    [Theory]
    [InlineData("1.5")]
    [InlineData("")]
    [InlineData("1,000")]
    public void Other_integer_text_is_a_fault(string text) => Assert.Throws<FormatException>(() => GameMath.ParseInt(text));

    [Fact]
    public void Integral_floats_show_without_fraction()
    {
        Assert.Equal("37", GameMath.FloatText(37f));
        Assert.Equal("-5", GameMath.IntText(-5));
    }
}
