using System.Diagnostics;
using Paintrail.Engine;
using Xunit.Abstractions;

namespace Paintrail.Desktop.Tests;

/// <summary>
/// The game killed while it writes: started again and again on one data folder with the autopilot playing (so that
/// progress, score and wallet are written all the time), killed outright at a random moment, and the store opened
/// after each kill. It must open as it is, never moved aside as unreadable, with the progress of the runs before it
/// kept and every wallet value one the game could have written.
/// </summary>
public class CrashTests(ITestOutputHelper output)
{
    /// <summary>Kills in the test command; tests/crash-test runs many more through PAINTRAIL_CRASH_KILLS.</summary>
    private const int DefaultKills = 3;

    [WindowFact]
    public void A_game_killed_at_random_moments_while_it_writes_leaves_a_store_that_opens_with_its_progress()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("PAINTRAIL_CRASH_KILLS"), out var n) && n > 0 ? n : DefaultKills;
        var folder = Directory.CreateTempSubdirectory("paintrail-crash-").FullName;
        var random = new Random(kills);
        int corrupt = 0, lostProgress = 0, progress = 0;
        try
        {
            for (int i = 0; i < kills; i++)
            {
                using (var display = VirtualDisplay.CanStart ? VirtualDisplay.Start(GameWindow.ScreenWidth, GameWindow.ScreenHeight) : null)
                using (var game = Start(folder, display, seed: i))
                {
                    // Long enough, now and then, to be in the middle of a level; short, to be in the middle of the start.
                    Thread.Sleep(random.Next(300, 9000));
                    game.Kill(entireProcessTree: true);
                    game.WaitForExit();
                }
                var log = new DiagnosticLog();
                using var files = PlayerFiles.Open(folder, log);
                if (files.Prefs.RecoveryMessage != null) corrupt++;
                int now = files.Prefs.GetInt("LevelKey");
                if (now < progress) lostProgress++;
                progress = Math.Max(progress, now);
                foreach (var wallet in new[] { "Gold", "Diamon", "Key" })
                    Assert.True(files.Prefs.GetInt(wallet) >= 0, $"kill {i + 1}: {wallet} is {files.Prefs.GetInt(wallet)}");
            }
            output.WriteLine($"{kills} kills: {corrupt} corrupt stores, {lostProgress} losses of progress; progress at the end {progress}");
            Assert.Equal(0, corrupt);
            Assert.Equal(0, lostProgress);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The game on the display given, or on the session's own when there is no virtual one.</summary>
    private static Process Start(string folder, VirtualDisplay? display, int seed)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (display != null)
        {
            start.Environment["DISPLAY"] = display.Name;
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var a in new[] { GameWindow.Executable, "--autopilot", "--seed", seed.ToString(), "--data-dir", folder, "--frames", "1000000" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
