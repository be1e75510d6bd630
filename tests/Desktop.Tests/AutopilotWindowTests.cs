using System.Text.Json;
using System.Text.Json.Nodes;
using Paintrail.Content;
using Paintrail.Engine;
using Bot = Paintrail.Content.Autopilot.Autopilot;
using Paintrail.Platform;

namespace Paintrail.Desktop.Tests;

/// <summary>The autopilot playing a whole game in the window, from the opening panel on.</summary>
public class AutopilotWindowTests
{
    private const int Seed = 5;

    [WindowFact]
    public void The_autopilot_plays_levels_one_to_three_from_the_opening_panel_and_a_second_start_goes_on_from_the_stored_progress()
    {
        // Headless first: the same game to a few frames after level 3's results have come up.
        using var host = TempPlayer.Host(SceneCatalog.Builder("game", new ContentOptions()), Seed);
        var bot = new Bot();
        host.Driver = bot.BeforeFrame;
        host.RunUntil(30 * 60 * 60, () => bot.Finished.Count == 2 && host.Scene.Find("LevelCompletedPanel") != null);
        Assert.Equal(2, bot.Finished.Count);
        var levelOneDone = bot.Finished[0].Frames;
        host.Run(10);
        long frames = host.Frames;
        var stream = new MemoryStream();
        RunReport.Write(stream, host.Scene, host.Facts("game"));

        // Shots on the way: the opening panel, level 1 half painted, level 2 being played, and the last frame.
        string script = $"""
            wait 10
            shot shots/opening.png
            wait {levelOneDone / 2}
            shot shots/level1.png
            wait {levelOneDone / 2 + 900}
            shot shots/level2.png
            """;
        var run = GameWindow.Run(new[] { "--autopilot", "--seed", Seed.ToString(), "--frames", frames.ToString() }, script,
            timeout: TimeSpan.FromMinutes(6));
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(0, run.Faults);
        // Levels 1 and 2 are finished and kept; level 3's results are up, its score stored with them.
        Assert.Equal(2, run.Preference("LevelKey")?.GetInt32());
        Assert.Contains("LevelCompletedPanel", run.Panels);
        int score = run.Preference("Score")!.Value.GetInt32();
        Assert.Equal(run.Label("ResultScore"), score.ToString());
        Assert.True(score >= 50 * 987, $"a level finished at 50 % or more scored {score}");
        Assert.True(File.Exists(run.PathOf("shots/level1.png")) && File.Exists(run.PathOf("shots/level2.png")));

        // Progress, score, wallet and the rest: the window added nothing to the game but the drawing.
        var headless = JsonNode.Parse(stream.ToArray())!.AsObject();
        var windowed = JsonNode.Parse(File.ReadAllText(run.ReportPath!))!.AsObject();
        headless.Remove("timing");
        windowed.Remove("timing");
        var indented = new JsonSerializerOptions { WriteIndented = true };
        Assert.Equal(headless["preferences"]!.ToJsonString(indented), windowed["preferences"]!.ToJsonString(indented));
        Assert.Equal(headless.ToJsonString(indented), windowed.ToJsonString(indented));

        // The window was closed on level 3's results, before its end target: a new start on the same data opens
        // the opening panel, and the level select offers level 3, which the autopilot now finishes. With some of
        // each currency picked up, it looks through the shop first (and can afford nothing yet), which puts the
        // level on other chances than the first run had: with this seed it takes about 6,800 frames.
        int gold = run.Preference("Gold")?.GetInt32() ?? 0;
        var again = GameWindow.Run(new[] { "--autopilot", "--seed", Seed.ToString(), "--frames", "8000" }, dataDir: run.DataDir,
            timeout: TimeSpan.FromMinutes(6));
        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Equal(0, again.Faults);
        Assert.Equal(3, again.Preference("LevelKey")?.GetInt32());
        Assert.True(again.Preference("Gold")?.GetInt32() >= gold, "the wallet kept what the first run picked up");
        Assert.Null(again.Preference("Ch1"));
    }
}
