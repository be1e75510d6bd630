namespace Paintrail.Desktop.Tests;

/// <summary>
/// A whole first level in the real window, from the opening panel to the level select with the second level
/// unlocked, and a second start on the same data folder that finds it still unlocked.
/// </summary>
public class GameFlowWindowTests
{
    // The menus are worked with the keyboard alone; on the field the stick walks. The character starts on its
    // marker above and left of the play area; each half of the field is one loop laid with key A.
    /// <summary>
    /// From the first level's start marker down beside the play area, then a loop around its lower half: key A goes
    /// down outside it, the character walks in, round, and back to the cell where the trail began.
    /// </summary>
    internal const string LowerHalfLoop = """
        stick 0 -1
        wait 60
        stick 0 0
        key A down
        stick 1 0
        wait 170
        stick 0 -1
        wait 30
        stick -1 0
        wait 163
        stick 0 1
        wait 32
        stick 0 0
        key A up
        """;

    /// <summary>After <see cref="LowerHalfLoop"/>, the upper half of the field the same way: the level is complete.</summary>
    internal const string UpperHalfLoop = """
        stick -1 0
        wait 8
        stick 0 1
        wait 40
        stick 0 0
        key A down
        stick 1 0
        wait 170
        stick 0 -1
        wait 30
        stick -1 0
        wait 163
        stick 0 1
        wait 32
        stick 0 0
        key A up
        """;

    private const string FirstLevel = """
        # A whole first level from the opening panel, the menus worked with the keyboard alone.
        wait 10
        shot shots/opening.png
        # Play, then the first level's button, which has the focus when the level select opens.
        hold Enter 2
        wait 10
        shot shots/level-select.png
        hold Enter 2
        # A fresh player is greeted by the tutorial; Esc puts it away. The character stands as long as it would
        # without it: the walk below is timed from the level's start.
        wait 3
        shot shots/tutorial.png
        hold Escape 2
        wait 5

        """ + LowerHalfLoop + """

        wait 5
        shot shots/half.png

        """ + UpperHalfLoop + """

        wait 10
        shot shots/results.png
        # The results: Enter walks on to the gate.
        hold Enter 2
        wait 5
        stick 1 0
        wait 180
        stick 0 -1
        wait 30
        stick 1 0
        wait 60
        stick 0 0
        wait 20
        shot shots/unlocked.png
        """;

    // A second start: Play, the second level's button, Enter.
    private const string SecondStart = """
        wait 10
        hold Enter 2
        wait 10
        hold Right 2
        wait 5
        shot shots/level-select.png
        hold Enter 2
        wait 30
        """;

    [WindowFact]
    public void A_first_level_played_from_the_opening_panel_unlocks_the_second_for_good()
    {
        var first = GameWindow.Run(new[] { "--scene", "game", "--seed", "5", "--frames", "1420" }, FirstLevel);

        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Equal(0, first.Faults);
        Assert.Equal(1, first.Preference("LevelKey")?.GetInt32());
        Assert.Equal("false", first.Preference("RestartLevel")?.GetString());
        Assert.Equal(new[] { "GamePanel", "SelectChoosePanel" }, first.Panels.OrderBy(p => p));
        Assert.Null(first.Object("1 First Steps(Clone)"));

        // The opening panel over the game room, then the level select with the first level focused.
        var opening = Png.Read(first.PathOf("shots/opening.png"));
        var select = Png.Read(first.PathOf("shots/level-select.png"));
        Assert.True(Count(opening, IsFocus) > 300, "no focus ring on the opening panel");
        Assert.True(Count(select, IsFocus) > 300, "no focus ring on the level select");
        // Half the field painted after the first loop; the results after the second.
        Assert.True(Count(Png.Read(first.PathOf("shots/half.png")), IsPaint) > 20000, "the first loop painted nothing");
        Assert.True(Count(Png.Read(first.PathOf("shots/results.png")), IsPaint) > 1000, "no results over the painted field");
        // Back on the level select, the first level's button shows paint: it is done.
        Assert.True(Count(Png.Read(first.ScreenshotPath!), IsPaint) > Count(select, IsPaint) + 1000, "the first level does not show as done");

        var second = GameWindow.Run(new[] { "--scene", "game", "--seed", "5", "--frames", "60" }, SecondStart, dataDir: first.DataDir);

        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Equal(0, second.Faults);
        Assert.Equal(1, second.Preference("LevelKey")?.GetInt32());
        // The second level's button opened it: it is still unlocked.
        Assert.NotNull(second.Object("2 Slime Meadow(Clone)"));
        Assert.Equal(new[] { "GamePanel" }, second.Panels);
    }

    [WindowFact]
    public void A_loop_that_closes_shows_its_fill_on_the_frame_the_trail_goes()
    {
        // The first level as a player reaches it, then the lower loop with a shot after every frame of its last leg,
        // up the side of the field to the cell where the trail began.
        const string Before = "wait 10\nhold Enter 2\nwait 10\nhold Enter 2\nwait 3\nhold Escape 2\nwait 5\n";
        const string LastLeg = "stick 0 1\nwait 32\n";
        Assert.Contains(LastLeg, LowerHalfLoop);
        var approach = Before + LowerHalfLoop[..LowerHalfLoop.IndexOf(LastLeg, StringComparison.Ordinal)] + "stick 0 1\n";
        string Leg(int shots) => approach + string.Concat(Enumerable.Range(0, shots).Select(i => $"wait 1\nshot shots/leg-{i:00}.png\n"));

        var walk = GameWindow.Run(new[] { "--scene", "game", "--seed", "5", "--frames", "520" }, Leg(32));

        Assert.True(walk.ExitCode == 0, walk.Output);
        var trail = Enumerable.Range(0, 32).Select(i => Count(Png.Read(walk.PathOf($"shots/leg-{i:00}.png")), IsFocus)).ToArray();
        int closed = Array.FindIndex(trail, t => t < 1000);
        Assert.True(closed > 0, $"the trail never went, or went before the last leg: {string.Join(" ", trail)}");

        // The same walk again, ended on the frame the trail goes: that frame's own drawing, the one a player sees,
        // shows the fill. A shot between frames draws the scene once more and would hide a field laid a frame late.
        long frames = Paintrail.Server.Replay.FramesOf(Paintrail.Engine.InputScript.Parse(approach, "approach")) + closed + 1;
        var last = GameWindow.Run(new[] { "--scene", "game", "--seed", "5", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            Leg(closed));

        Assert.True(last.ExitCode == 0, last.Output);
        var before = Png.Read(last.PathOf($"shots/leg-{closed - 1:00}.png"));
        var closing = Png.Read(last.ScreenshotPath!);
        Assert.True(Count(before, IsFocus) > 1000, "the frame before the loop closed shows no trail");
        Assert.True(Count(closing, IsFocus) < 1000, "the trail is still there on the frame its loop closed");
        int painted = Count(closing, IsPaint);
        Assert.True(painted > 20000 && Count(before, IsPaint) < painted / 4,
            $"the frame the loop closed shows {painted} painted pixels, the frame before {Count(before, IsPaint)}");
    }

    // The focus ring is the trail's yellow; the paint a strong cyan.
    private static bool IsFocus(byte r, byte g, byte b) => r > 240 && g > 215 && g < 240 && b > 70 && b < 110;

    private static bool IsPaint(byte r, byte g, byte b) => r < 140 && g > 150 && b > 140 && Math.Abs(g - b) < 60;

    private static int Count(Png png, Func<byte, byte, byte, bool> test) => png.Count(test);
}
