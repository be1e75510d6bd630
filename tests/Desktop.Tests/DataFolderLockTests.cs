/*
 * Checks, with real game processes, that a data folder admits one running game at a time. The test
 * stores known values, starts a game on the folder and, while it runs, starts a second that must
 * be refused. It then ends the first by SIGTERM and reads its report, kills another game with
 * SIGKILL, and starts a last one on the same folder.
 */
using Paintrail.Engine;
using Paintrail.Platform;
using Paintrail.Game;

namespace Paintrail.Desktop.Tests;

/// <summary>One game per data folder: the running one holds it, a second is turned away, and a dead one lets go.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class DataFolderLockTests
{
    /// <summary>
    /// Finds out by trying to take the lock: a StoreException means it is held. A lock that was
    /// free is disposed at once, so the probe does not keep it.
    /// </summary>
    private static bool Held(string folder)
    {
        try { DataFolderLock.Take(folder).Dispose(); }
        catch (StoreException) { return true; }
        return false;
    }

    [WindowFact]
    public void A_second_game_on_the_folder_is_refused_in_one_line_and_the_first_keeps_its_data_until_it_dies()
    {
        var folder = Directory.CreateTempSubdirectory("paintrail-lock-").FullName;
        var data = Path.Combine(folder, "data");
        using (var files = PlayerFiles.Open(data, new DiagnosticLog()))
            files.Prefs.Transaction(() =>
            {
                files.Prefs.SetInt(Keys.Gold, 321);
                files.Prefs.SetInt(Keys.LevelKey, 4);
            });
        var report = Path.Combine(folder, "first.json");
        // The first game shows that it is playing by the shot its script takes.
        var script = Path.Combine(folder, "script.txt");
        File.WriteAllText(script, "wait 2\nshot playing.png\n");
        using (var first = RunningGame.Start(["--data-dir", data, "--input", script, "--report", report], folder))
        {
            first.Until(() => File.Exists(Path.Combine(folder, "playing.png")), "first frames");
            Assert.True(Held(data));

            var second = GameWindow.Run(["--frames", "3"], dataDir: data);

            Assert.True(second.ExitCode == 1, second.Output);
            Assert.Equal($"paintrail: The game is already running with the data folder {data}; close it first, or give another folder with --data-dir.",
                second.Stderr.TrimEnd('\n'));
            Assert.Null(second.ReportPath);
            Assert.False(first.HasExited);
            // SIGTERM lets the game end in order, with exit code 0 and its report written; the
            // values are read from that report below.
            first.Signal(15);
            Assert.True(first.WaitForExit(TimeSpan.FromSeconds(10)), "the first game did not end on SIGTERM");
            Assert.True(first.ExitCode == 0, first.Output);
        }
        var again = new WindowRun(0, "", "", folder, data, report, null);
        Assert.Equal(321, again.Preference(Keys.Gold)?.GetInt32());
        Assert.Equal(4, again.Preference(Keys.LevelKey)?.GetInt32());

        // Killed outright, a game leaves nothing behind that keeps the next one out.
        using (var killed = RunningGame.Start(["--data-dir", data, "--frames", "100000000"], folder))
        {
            // Without this wait the kill could come before the game had taken the lock, and the
            // restart below would prove nothing.
            killed.Until(() => Held(data), "hold on the data folder");
            // SIGKILL cannot be caught, so none of the game's own clean-up runs.
            killed.Signal(9);
            Assert.True(killed.WaitForExit(TimeSpan.FromSeconds(10)));
        }
        var after = GameWindow.Run(["--frames", "3"], dataDir: data);
        Assert.True(after.ExitCode == 0, after.Output);
        Assert.Equal(321, after.Preference(Keys.Gold)?.GetInt32());
        Directory.Delete(folder, recursive: true);
    }
}
