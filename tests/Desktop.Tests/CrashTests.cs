using System.Diagnostics;
using Paintrail.Engine;
using Paintrail.Platform;
using Paintrail.Game;
using Xunit.Abstractions;

namespace Paintrail.Desktop.Tests;

/// <summary>
/// The game killed while it writes: started again and again on one data folder with the autopilot playing (so that
/// progress, score and wallet are written all the time, and painters are bought first thing), killed outright at a
/// random moment, and the store opened after each kill. It must open as it is, never moved aside as unreadable, with
/// the progress of the runs before it kept, and with no purchase half done: every painter owned paid for, and
/// nothing paid for a painter not owned.
/// </summary>
public class CrashTests(ITestOutputHelper output)
{
    /// <summary>Kills in the test command; tests/crash-test runs many more through PAINTRAIL_CRASH_KILLS.</summary>
    private const int DefaultKills = 3;

    /// <summary>The wallet each run starts with: enough for all five painters for sale, with plenty over.</summary>
    private static readonly int[] Wallet = { 20000, 20000, 2000 };
    private static readonly string[] Currencies = { Keys.Diamon, Keys.Gold, Keys.Key };

    /// <summary>The shop's prices of the painters 1 to 5: diamonds and gold alike, then keys.</summary>
    private static readonly int[][] Prices = { new[] { 250, 500, 750, 1150, 1150 }, new[] { 250, 500, 750, 1150, 1150 }, new[] { 25, 38, 57, 78, 78 } };

    [WindowFact]
    public void A_game_killed_at_random_moments_while_it_writes_leaves_a_store_that_opens_with_its_progress_and_no_half_done_purchase()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("PAINTRAIL_CRASH_KILLS"), out var n) && n > 0 ? n : DefaultKills;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("PAINTRAIL_CRASH_SEED"), out var s) ? s : 0;
        var folder = Directory.CreateTempSubdirectory("paintrail-crash-").FullName;
        var random = new Random(unchecked(kills * 7919 + seed));
        int corrupt = 0, lostProgress = 0, progress = 0, halfDone = 0, bought = 0, midShopping = 0;
        var problems = new List<string>();
        try
        {
            for (int i = 0; i < kills; i++)
            {
                Prepare(folder);
                using (var display = VirtualDisplay.CanStart ? VirtualDisplay.Start(GameWindow.ScreenWidth, GameWindow.ScreenHeight) : null)
                using (var game = Start(folder, display, seed: unchecked(seed * 100_003 + i)))
                {
                    // Half the kills early, where the shopping is; the rest anywhere up to the middle of a level.
                    Thread.Sleep(random.Next(2) == 0 ? random.Next(300, 3000) : random.Next(300, 9000));
                    game.Kill(entireProcessTree: true);
                    game.WaitForExit();
                }
                var log = new DiagnosticLog();
                using var files = PlayerFiles.Open(folder, log);
                var prefs = files.Prefs;
                if (prefs.RecoveryMessage != null) corrupt++;
                int now = prefs.GetInt(Keys.LevelKey);
                if (now < progress) lostProgress++;
                progress = Math.Max(progress, now);

                var owned = Enumerable.Range(1, 5).Where(c => prefs.GetString(Keys.Character(c)) == Keys.Owned).ToList();
                bought += owned.Count;
                if (owned.Count is > 0 and < 5) midShopping++;
                if (HalfDone(prefs, owned) is { } why)
                {
                    halfDone++;
                    problems.Add($"kill {i + 1}: {why}");
                }
            }
            output.WriteLine($"{kills} kills: {corrupt} corrupt stores, {lostProgress} losses of progress, {halfDone} half-done purchases; "
                + $"{bought} painters bought, {midShopping} kills in the middle of the shopping; progress at the end {progress}");
            foreach (var p in problems) output.WriteLine(p);
            Assert.Equal(0, corrupt);
            Assert.Equal(0, lostProgress);
            Assert.Equal(0, halfDone);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Before each start: the wallet filled and the painters for sale unowned again (the progress stays), so that
    /// every run buys.
    /// </summary>
    private static void Prepare(string folder)
    {
        using var files = PlayerFiles.Open(folder, new DiagnosticLog());
        var prefs = files.Prefs;
        prefs.Transaction(() =>
        {
            for (int c = 0; c < Currencies.Length; c++) prefs.SetInt(Currencies[c], Wallet[c]);
            for (int c = 1; c <= 5; c++) prefs.DeleteKey(Keys.Character(c));
        });
    }

    /// <summary>
    /// Why the wallet and the painters owned do not go together, or null when they do. The painters are bought on
    /// the opening panel before any level is played, so while some are still unbought nothing has come into the
    /// wallet yet and it must have been charged exactly their prices. Once all five are bought, a level may have
    /// added a little (pick-ups, a safe), never as much as the cheapest painter's price: charged more than the five
    /// prices, or less by a painter's price, is a purchase half done.
    /// </summary>
    private static string? HalfDone(IPreferenceStore prefs, List<int> owned)
    {
        for (int c = 0; c < Currencies.Length; c++)
        {
            int spent = Wallet[c] - prefs.GetInt(Currencies[c]);
            int cost = owned.Sum(p => Prices[c][p - 1]);
            bool whole = owned.Count < 5 ? spent == cost : spent <= cost && spent > cost - Prices[c][0];
            if (!whole) return $"{Currencies[c]} charged {spent} for painters {string.Join(",", owned)}, which cost {cost}";
        }
        return null;
    }

    /// <summary>The game on the display given, or on the session's own when there is no virtual one.</summary>
    private static Process Start(string folder, VirtualDisplay? display, int seed)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        display?.PointAt(start);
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
