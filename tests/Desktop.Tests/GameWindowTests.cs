namespace Paintrail.Desktop.Tests;

/// <summary>The game scene in the real window: a level opens, and a loop walked with the draw button held paints.</summary>
public class GameWindowTests
{
    // Level 1 opens with the character on its start marker, above and left of the play area. The script walks it
    // down and right into the play area, holds the draw button, walks a square and lets go once it is back.
    internal const string Loop = """
        wait 10
        stick 0 -1
        wait 40
        stick 1 0
        wait 20
        stick 0 0
        wait 5
        widget DrawButton down
        stick 1 0
        wait 36
        stick 0 -1
        wait 36
        stick -1 0
        wait 36
        stick 0 1
        wait 20
        shot shots/trail.png
        wait 18
        stick 0 0
        wait 5
        widget DrawButton up
        wait 20
        """;

    [WindowFact]
    public void A_loop_walked_with_the_draw_button_held_paints_its_cells_and_raises_the_fill_rate()
    {
        var run = GameWindow.Run(new[] { "--scene", "game", "--level", "1", "--seed", "3", "--frames", "320" }, Loop);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(0, run.Faults);
        Assert.Equal("1 First Steps(Clone)", run.Object("1 First Steps(Clone)")?.GetProperty("name").GetString());
        Assert.True(run.TileCount("DrawTile") > 20, $"painted {run.TileCount("DrawTile")} tiles\n{string.Join('\n', run.LogLines)}");
        var fill = int.Parse(run.Label("MapFillRateText")!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(fill > 0, $"fill rate {fill}");
        Assert.Equal(fill, run.Slider("MapFillRateMeter"));
        Assert.Equal("false", run.Preference("PlayerDrawLine")?.GetString());

        // Before it closed, the open trail was drawn as a yellow line. The beret and the draw button are paint-coloured
        // too, so the painted block is what the last frame shows beyond that shot.
        var trail = Png.Read(run.PathOf("shots/trail.png"));
        Assert.True(Count(trail, IsTrail) > 20, "no trail line on the screen while drawing");
        var png = Png.Read(run.ScreenshotPath!);
        int painted = Count(png, IsPaint) - Count(trail, IsPaint);
        Assert.True(painted > 4000, $"only {painted} more pixels show paint after the loop closed");
    }

    // The paint is a strong cyan: little red, much green and blue. The trail is a warm yellow.
    private static bool IsPaint(byte r, byte g, byte b) => r < 140 && g > 150 && b > 140 && Math.Abs(g - b) < 60;

    private static bool IsTrail(byte r, byte g, byte b) => r > 220 && g > 190 && b < 140;

    private static int Count(Png png, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r, g, b, _) = png.At(x, y);
                if (test(r, g, b)) n++;
            }
        return n;
    }
}

public class ReplayWindowTests
{
    [WindowFact]
    public void A_recorded_run_replays_to_the_same_report()
    {
        // Arrows into the play area, a trail held on Space around a square, and a click of the settings button.
        const string played = """
            hold Down 40
            hold Right 20
            wait 5
            key Space down
            hold Right 36
            hold Down 36
            hold Left 36
            hold Up 38
            key Space up
            wait 5
            pointer 90 44
            click
            wait 10
            """;
        var first = GameWindow.Run(new[] { "--level", "1", "--seed", "9", "--frames", "280", "--record", "recorded.txt" }, played);
        Assert.True(first.ExitCode == 0, first.Output);
        var recording = first.PathOf("recorded.txt");
        Assert.Contains("seed 9\n", File.ReadAllText(recording));

        // Played back without --seed: the recording carries it.
        var replay = GameWindow.Run("--level", "1", "--frames", "280", "--input", recording);

        Assert.True(replay.ExitCode == 0, replay.Output);
        Assert.True(first.TileCount("DrawTile") > 20, "the recorded run painted nothing");
        foreach (var part in new[] { "seed", "frames", "preferences", "objects", "labels", "sliders", "tileLayers", "panels" })
            Assert.Equal(first.Report.GetProperty(part).GetRawText(), replay.Report.GetProperty(part).GetRawText());
    }
}
