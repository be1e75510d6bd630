using System.Diagnostics;
using Paintrail.Content.Autopilot;
using Paintrail.Engine;
using Paintrail.Platform;
using Paintrail.Game;
using Xunit.Abstractions;

namespace Paintrail.Desktop.Tests;

/// <summary>
/// The demo in the real window: it comes on by itself when nobody plays on the opening panel, and the window's own
/// keyboard and pointer end it while the game reads no input from them. The key and the pointer move come from
/// outside the game, through the display server, as a player's do.
/// </summary>
public class AttractWindowTests(ITestOutputHelper output)
{
    /// <summary>A player who has played before: a level done, a wallet, a score, a setting.</summary>
    private static void Prepare(string dataDir)
    {
        using var files = PlayerFiles.Open(dataDir, new DiagnosticLog());
        var prefs = files.Prefs;
        prefs.SetInt(Keys.LevelKey, 1);
        prefs.SetInt(Keys.Diamon, 7);
        prefs.SetInt(Keys.Gold, 8);
        prefs.SetInt(Keys.Key, 9);
        prefs.SetInt(Keys.Score, 1234);
        prefs.SetString(Keys.Language, "en");
    }

    private static Dictionary<string, object> Stored(string dataDir)
    {
        using var files = PlayerFiles.Open(dataDir, new DiagnosticLog());
        return new Dictionary<string, object>(files.Prefs.Snapshot());
    }

    [WindowFact]
    public void A_run_left_alone_on_the_opening_panel_ends_inside_the_demo_with_its_caption_and_the_store_as_it_was()
    {
        var dataDir = Directory.CreateTempSubdirectory("paintrail-attract-").FullName;
        Prepare(dataDir);
        // The store as the game leaves it once started (it writes its defaults at the start).
        Assert.Equal(0, GameWindow.Run(new[] { "--seed", "5", "--frames", "30" }, dataDir: dataDir).ExitCode);
        var before = Stored(dataDir);
        // Thirty seconds of the fixed clock on the opening panel, then twenty of the demo.
        var run = GameWindow.Run(new[] { "--seed", "5", "--frames", "3000" }, dataDir: dataDir);
        Assert.True(run.ExitCode == 0, run.Output);
        output.WriteLine($"the demo's last frame: {run.ScreenshotPath}");
        Assert.Equal(AttractMode.CaptionText, run.Label(AttractMode.CaptionName + "Text"));
        Assert.Contains(run.LogLines, l => l.StartsWith("attract: nobody has played for 30 s", StringComparison.Ordinal));
        Assert.NotNull(run.Object("Player"));
        Assert.DoesNotContain("OpenPanel", run.Panels);
        Assert.Equal(0, run.Faults);
        Assert.Equal(before, Stored(dataDir));
    }

    [XToolsFact]
    public void A_real_key_and_a_real_pointer_move_each_end_the_demo_and_bring_back_the_opening_panel_with_nothing_stored()
    {
        var folder = Directory.CreateTempSubdirectory("paintrail-attract-").FullName;
        var dataDir = Path.Combine(folder, "data");
        Directory.CreateDirectory(dataDir);
        Prepare(dataDir);
        Assert.Equal(0, GameWindow.Run(new[] { "--seed", "5", "--frames", "30" }, dataDir: dataDir).ExitCode);
        var before = Stored(dataDir);
        using var display = VirtualDisplay.Start(GameWindow.ScreenWidth, GameWindow.ScreenHeight);
        Process? game = null;
        try
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = folder };
            display.PointAt(start);
            foreach (var a in new[] { GameWindow.Executable, "--seed", "5", "--frames", "10000000", "--data-dir", dataDir,
                         "--report", Path.Combine(folder, "report.json"), "--screenshot", Path.Combine(folder, "last.png") })
                start.ArgumentList.Add(a);
            game = Process.Start(start)!;
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            var log = Path.Combine(dataDir, "paintrail.log");
            int Count(string line) => File.Exists(log) ? File.ReadLines(log).Count(l => l.Contains(line, StringComparison.Ordinal)) : 0;
            const string Starts = "attract: nobody has played", Ends = "attract: the demo ends";

            // Each way of stirring ends its own demo: a key, then the pointer moved.
            var touches = new[] { new[] { "key", "shift" }, new[] { "mousemove", "400", "300" } };
            for (int i = 0; i < touches.Length; i++)
            {
                Until(() => Count(Starts) == i + 1, $"demo {i + 1} did not start");
                Thread.Sleep(1500);
                Assert.Equal(i, Count(Ends));
                Tool("xdotool", display, touches[i]);
                Until(() => Count(Ends) == i + 1, $"demo {i + 1} did not end on xdotool {string.Join(' ', touches[i])}");
            }
            Thread.Sleep(500);
            // A polite kill ends the run after the frame, with its report and its last frame written.
            Tool("kill", display, new[] { "-TERM", game.Id.ToString() });
            Assert.True(game.WaitForExit(30_000), "the game did not end on SIGTERM");
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{stdout.Result}\n{stderr.Result}");
            var run = new WindowRun(game.ExitCode, stdout.Result, stderr.Result, folder, dataDir,
                Path.Combine(folder, "report.json"), Path.Combine(folder, "last.png"));
            output.WriteLine($"back on the opening panel: {run.ScreenshotPath}");
            Assert.Contains("OpenPanel", run.Panels);
            Assert.Null(run.Label(AttractMode.CaptionName + "Text"));
            Assert.Equal(0, run.Faults);
            Assert.Equal(before, Stored(dataDir));
        }
        finally
        {
            if (game is { HasExited: false }) game.Kill(entireProcessTree: true);
            game?.Dispose();
        }
    }

    private static void Until(Func<bool> done, string failure)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(120)) throw new Xunit.Sdk.XunitException(failure);
            Thread.Sleep(100);
        }
    }

    private static void Tool(string name, VirtualDisplay display, string[] args)
    {
        var start = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardError = true };
        display.PointAt(start);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{name} {string.Join(' ', args)}: {error}");
    }
}

/// <summary>A window test that sends the display server input from outside: needs Xvfb and xdotool.</summary>
public sealed class XToolsFactAttribute : FactAttribute
{
    public XToolsFactAttribute()
    {
        if (!GameWindow.CanRun(out var reason)) Skip = reason;
        else if (!VirtualDisplay.CanStart || VirtualDisplay.FindOnPath("xdotool") == null)
            Skip = "needs Xvfb and xdotool to send the window a real key: skipped";
    }
}
