using System.Globalization;
using System.Numerics;
using Paintrail.Content;
using Paintrail.Content.Editor;
using Paintrail.Content.Levels;
using Paintrail.Engine;
using Paintrail.Platform;
using Xunit.Abstractions;

namespace Paintrail.Desktop.Tests;

/// <summary>
/// The level editor in a real window, driven by a script: a level half made, with the reason of the rule it still
/// breaks shown at its cell, saved; then the level select's custom page lists it beside a broken file.
/// </summary>
public class EditorWindowTests(ITestOutputHelper output)
{
    private static readonly Vector2 Screen = new(GameWindow.ScreenWidth, GameWindow.ScreenHeight);

    /// <summary>Window pixels of canvas cells, through the editor's own camera built headless on a new level.</summary>
    private static Vector2[] Pixels(params (int Column, int Row)[] cells)
    {
        using var editor = TempPlayer.Host(EditorScene.Builder(new ContentOptions()));
        editor.Run(2);
        var camera = Camera.Main(editor.Scene)!;
        return cells.Select(c => camera.WorldToScreen(new Vector3(c.Column + 0.5f, LevelDraft.NewHeight - 1 - c.Row + 0.5f, 0), Screen)).ToArray();
    }

    /// <summary>A cell's size in window pixels, from two cells of one row.</summary>
    private static int CellPixels(Vector2[] px) => (int)MathF.Round((px[3].X - px[2].X));

    private static string Pointer(Vector2 p) =>
        string.Create(CultureInfo.InvariantCulture, $"pointer {(int)MathF.Round(p.X)} {(int)MathF.Round(p.Y)}\n");

    private static string Label(WindowRun run, string name) =>
        run.Report.GetProperty("labels").EnumerateArray().First(l => l.GetProperty("name").GetString() == name).GetProperty("text").GetString()!;

    private const string Garden = """
        enemies: slime
        enemy count: 2
        safe: no
        music: cavern

        grid:
        ###########
        #.........#
        #.S.++++..#
        #...+g++..####
        #...++++..=GE#
        #.........####
        ###########
        """;

    [WindowFact]
    public void A_half_made_level_shows_its_reason_at_the_cell_and_the_custom_page_lists_it()
    {
        // The play area dragged out, the gate wall, the gate and the end target by the keys' tools, and the start
        // dropped inside the play area, where the loader says it must not lie.
        var px = Pixels((4, 4), (11, 10), (20, 8), (21, 8), (22, 8), (6, 6));
        string Put(char tool, Vector2 at) => $"hold {tool} 1\nwait 1\n" + Pointer(at) + "click\nwait 2\n";
        var script = "wait 10\n"
            + "widget ToolPlayAreaButton click\nwait 2\n" + Pointer(px[0]) + "mouse down\nwait 2\n" + Pointer(px[1]) + "wait 2\nmouse up\nwait 2\n"
            + Put('5', px[2]) + Put('6', px[3]) + Put('7', px[4]) + Put('4', px[5])
            + "hold Right 1\nwait 1\nhold Right 1\nwait 1\nwidget EditorSaveButton click\nwait 10\n";
        var data = Path.Combine(Path.GetTempPath(), "paintrail-editor-window-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var run = GameWindow.Run(new[] { "--scene", "editor", "--frames", "80" }, script, dataDir: data);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Equal(0, run.Faults);
            output.WriteLine("editor: " + run.ScreenshotPath);
            Assert.Equal("the start marker must lie outside the play area", Label(run, EditorScene.BubbleName + "Text"));
            Assert.Contains("Saved: My level 1.txt (not playable yet", Label(run, EditorScene.StatusName));
            var png = Png.Read(run.ScreenshotPath!);
            // The cell's edge, outside the start pad drawn in it, is marked in red.
            var edge = png.At((int)px[5].X, (int)px[5].Y - CellPixels(px) / 2 + 1);
            Assert.True(edge.R > edge.G + 40, $"the start's cell is not marked at {px[5]}: {edge}");

            // A finished level and a broken file beside the half made one: the page lists all three.
            var own = PlayerLevels.OwnFolder(data);
            PlayerLevels.Save(data, LevelDraft.FromText("Walled Garden", Garden));
            File.WriteAllText(Path.Combine(own, "Broken.txt"), "grid:\n#####\n#S..\n#####\n");
            var page = GameWindow.Run(new[] { "--frames", "60" }, "wait 10\nwidget PlayButton click\nwait 5\nwidget CustomLevelsButton click\nwait 20\n", dataDir: data);
            Assert.True(page.ExitCode == 0, page.Output);
            Assert.Equal(0, page.Faults);
            output.WriteLine("custom page: " + page.ScreenshotPath);
            Assert.Equal("Broken (yours)", Label(page, "CustomLevelRow1Caption"));
            Assert.Contains("the header lacks", Label(page, "CustomLevelRow1Reason"));
            Assert.Equal("My level 1 (yours)", Label(page, "CustomLevelRow2Caption"));
            Assert.Equal("Walled Garden (yours) · not finished yet", Label(page, "CustomLevelRow3Caption"));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A level of the player's opened in the editor and tried: the game plays it in the window, outside the chain.</summary>
    [WindowFact]
    public void A_saved_level_is_opened_in_the_editor_and_tried_in_the_game()
    {
        var data = Path.Combine(Path.GetTempPath(), "paintrail-editor-window-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            PlayerLevels.Save(data, LevelDraft.FromText("Walled Garden", Garden));
            var run = GameWindow.Run(new[] { "--scene", "editor", "--frames", "90" },
                "wait 5\nwidget EditorOpenButton click\nwait 5\nwidget EditorOpenRow1 click\nwait 5\nwidget EditorTryButton click\nwait 60\n", dataDir: data);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Equal(0, run.Faults);
            output.WriteLine("tried: " + run.ScreenshotPath);
            var names = run.Report.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("name").GetString()).ToHashSet();
            Assert.Contains(GameScene.GamePanelName, names);
            Assert.Contains("Player", names);
            Assert.DoesNotContain(EditorScene.EditorName, names);
            // The card that names the level as it opens: a level outside the chain has no number to show.
            Assert.Contains(run.Report.GetProperty("labels").EnumerateArray(), l => l.GetProperty("text").GetString() == "Walled Garden");
            var prefs = run.Report.GetProperty("preferences");
            Assert.True(!prefs.TryGetProperty("LevelKey", out var progress) || progress.GetInt32() == 0, $"the try moved the progress: {progress}");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
