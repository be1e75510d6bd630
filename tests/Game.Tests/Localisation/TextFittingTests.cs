using Paintrail.Engine;

namespace Paintrail.Game.Tests.Localisation;

/// <summary>The headless measure that fitting relies on when no window measures with its face.</summary>
public class TextFittingTests
{
    [Theory]
    // 5 characters at 0.55 of the size: 100 wide takes 36, 40 high takes 34 (one line at 1.15 the size).
    [InlineData("Start", 100f, 40f, 72, 34)]
    [InlineData("Start", 100f, 200f, 72, 36)]
    // Two words wrap onto two lines when one line would be smaller: "Finish" alone is the widest.
    [InlineData("Go Finish", 60f, 100f, 72, 18)]
    // Nothing fits: the lower bound.
    [InlineData("Национальное меню", 10f, 10f, 72, 12)]
    public void Fitting_finds_the_largest_size_at_which_the_text_fits(string text, float width, float height, int max, int expected)
    {
        var (size, lines) = TextFitting.Fit(FixedWidthMeasure.Instance, text, width, height, 12, max);
        Assert.Equal(expected, (int)size);
        Assert.NotEmpty(lines);
    }
}
