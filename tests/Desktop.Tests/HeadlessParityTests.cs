using System.Text.Json;
using System.Text.Json.Nodes;
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Desktop.Tests;

/// <summary>The window adds drawing and the player's hands to a run, nothing else: a script plays to the same end headless.</summary>
public class HeadlessParityTests
{
    [WindowFact]
    public void A_script_played_headless_and_in_the_window_leaves_the_same_report_but_for_its_timing()
    {
        string[] args = { "--scene", "game", "--level", "1", "--seed", "3", "--frames", "320" };
        var window = GameWindow.Run(args, GameWindowTests.Loop);
        Assert.True(window.ExitCode == 0, window.Output);

        using var host = TempPlayer.Host(SceneCatalog.Builder("game", new ContentOptions { Level = 1 }), seed: 3);
        host.Play(GameWindowTests.Loop);
        host.RunUntil(320);
        var stream = new MemoryStream();
        RunReport.Write(stream, host.Scene, host.Facts("game"));

        var headless = JsonNode.Parse(stream.ToArray())!.AsObject();
        var windowed = JsonNode.Parse(File.ReadAllText(window.ReportPath!))!.AsObject();
        // Both runs measured themselves; what they measured is all that may differ.
        Assert.NotNull(headless["timing"]?["firstFrameMs"]);
        Assert.NotNull(windowed["timing"]?["frameMs"]?["p99"]);
        headless.Remove("timing");
        windowed.Remove("timing");
        var options = new JsonSerializerOptions { WriteIndented = true };
        Assert.Equal(windowed.ToJsonString(options), headless.ToJsonString(options));
        // The places on the screen are worked out alike too: the window's are those of the frame it drew.
        Assert.Contains(windowed["widgets"]!.AsArray(), w => (string?)w!["name"] == "MapFillRateMeter");
        Assert.NotNull(windowed["objects"]!.AsArray().Single(o => (string?)o!["name"] == "Player")!["screen"]?["x"]);
        Assert.True(window.TileCount("DrawTile") > 20, "the loop painted nothing: the comparison would show little");
    }
}
