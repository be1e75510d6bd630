namespace Paintrail.Desktop.Tests;

/// <summary>What the game's screen shows around the edges of a level, and over it.</summary>
public class GameScreenTests
{
    // The backdrop beyond the map: the palette's ink.
    private static bool IsBackdrop((byte R, byte G, byte B, byte A) c) => Math.Abs(c.R - 0x1a) < 6 && Math.Abs(c.G - 0x1c) < 6 && Math.Abs(c.B - 0x2c) < 6;

    /// <summary>The share of the screen below the readings at the top that shows the backdrop, not the map.</summary>
    private static double BackdropBelowReadings(Png png)
    {
        int dark = 0, all = 0;
        for (int y = 170; y < png.Height; y += 4)
            for (int x = 0; x < png.Width; x += 4, all++)
                if (IsBackdrop(png.At(x, y))) dark++;
        return dark / (double)all;
    }

    [Theory]
    // Level 1 at its start, and level 10, whose start marker is in the bottom left corner of a large map.
    [InlineData(1)]
    [InlineData(10)]
    public void A_level_fills_the_screen_to_its_edges_under_readable_readings(int level)
    {
        var run = GameWindow.Run("--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "20", "--seed", "5");

        Assert.True(run.ExitCode == 0, run.Output);
        var png = Png.Read(run.ScreenshotPath!);
        // Before, the camera followed the character past the map's edge and half the screen was empty.
        // What dark is left is the map's own shape: level 1's gate juts out of its right side.
        Assert.InRange(BackdropBelowReadings(png), 0, 0.12);
        // The fill rate's "%" is drawn over the world, light on its dark plate.
        int light = 0;
        for (int y = 55; y < 95; y++)
            for (int x = 675; x < 710; x++)
                if (png.At(x, y) is var (r, g, b, _) && r > 200 && g > 200 && b > 200) light++;
        Assert.True(light > 20, $"the % sign shows {light} light pixels");
    }
}
