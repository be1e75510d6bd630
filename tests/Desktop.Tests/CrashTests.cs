using System.Diagnostics;
using System.Text.Json;
using Paintrail.Engine;
using Paintrail.Game;
using Paintrail.Platform;
using Xunit.Abstractions;

namespace Paintrail.Desktop.Tests;

/// <summary>
/// The game killed outright, again and again, while it plays on one data folder: the autopilot buys the painters,
/// then plays level after level (progress, score, wallet, chests and the unlock written all the time), with its runs
/// kept in the board's journal for a board that does not answer (so the outbox fills too). A third of the kills come
/// the moment the store's write-ahead journal changes, a third at any moment early on, and a third late in a run,
/// where levels are completed and the next unlocked (a level takes the autopilot some 20 seconds here). After each kill the game itself is started
/// again, and must end normally, with the store as it was committed: never moved aside, progress never lower than
/// before and higher over the run, no painter lost, the wallet carried from run to run (charged exactly for the
/// painters while they are being bought, and never lower once they all are, when only pick-ups, boxes and ads add
/// to gold and diamonds).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class CrashTests(ITestOutputHelper output)
{
    /// <summary>Kills in the test command; tests/crash-test runs many more through PAINTRAIL_CRASH_KILLS.</summary>
    private const int DefaultKills = 3;

    /// <summary>The wallet the folder starts with, once: enough for all five painters for sale, with plenty over.</summary>
    private static readonly int[] Wallet = { 20000, 20000, 2000 };
    private static readonly string[] Currencies = { Keys.Diamon, Keys.Gold, Keys.Key };

    /// <summary>The shop's prices of the painters 1 to 5: diamonds and gold alike, then keys.</summary>
    private static readonly int[][] Prices = { new[] { 250, 500, 750, 1150, 1150 }, new[] { 250, 500, 750, 1150, 1150 }, new[] { 25, 38, 57, 78, 78 } };

    /// <summary>What one folder's kills found.</summary>
    private sealed class Tally
    {
        public int Kills, OnWrite, Corrupt, RestartFailures, ProgressLosses, WalletLosses, HalfDone, PaintersLost, Progress, FirstProgress = -1;
        public readonly List<string> Problems = new();

        public void Add(Tally t)
        {
            (Kills, OnWrite, Corrupt, RestartFailures) = (Kills + t.Kills, OnWrite + t.OnWrite, Corrupt + t.Corrupt, RestartFailures + t.RestartFailures);
            (ProgressLosses, WalletLosses, HalfDone, PaintersLost) = (ProgressLosses + t.ProgressLosses, WalletLosses + t.WalletLosses, HalfDone + t.HalfDone, PaintersLost + t.PaintersLost);
            Progress = Math.Max(Progress, t.Progress);
            FirstProgress = FirstProgress < 0 ? t.FirstProgress : Math.Min(FirstProgress, t.FirstProgress);
            Problems.AddRange(t.Problems);
        }
    }

    [WindowFact]
    public void A_game_killed_at_random_moments_starts_again_with_what_it_committed_and_loses_no_progress_purchase_or_wallet()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("PAINTRAIL_CRASH_KILLS"), out var n) && n > 0 ? n : DefaultKills;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("PAINTRAIL_CRASH_SEED"), out var s) ? s : 0;
        // The long form runs several folders side by side, each with its own kills in turn.
        int lanes = int.TryParse(Environment.GetEnvironmentVariable("PAINTRAIL_CRASH_LANES"), out var l) && l > 0 ? Math.Min(l, kills) : 1;
        // And may be given a time to stop by, kills done or not.
        var until = double.TryParse(Environment.GetEnvironmentVariable("PAINTRAIL_CRASH_MINUTES"), System.Globalization.CultureInfo.InvariantCulture, out var m) && m > 0
            ? TimeSpan.FromMinutes(m) : TimeSpan.MaxValue;
        var clock = Stopwatch.StartNew();
        var tallies = Enumerable.Range(0, lanes)
            .Select(lane => Task.Run(() => Lane(kills / lanes + (lane < kills % lanes ? 1 : 0), unchecked(seed * 31 + lane), () => clock.Elapsed > until)))
            .ToArray();
        var all = new Tally();
        foreach (var t in tallies) all.Add(t.GetAwaiter().GetResult());

        output.WriteLine($"{all.Kills} kills ({all.OnWrite} the moment the store's journal changed) on {lanes} folders in {clock.Elapsed.TotalMinutes:F1} min: "
            + $"{all.Corrupt} corrupt stores, {all.RestartFailures} restart failures, {all.ProgressLosses} losses of progress, "
            + $"{all.WalletLosses} losses of the wallet, {all.HalfDone} half-done purchases, {all.PaintersLost} painters lost; "
            + $"progress from {all.FirstProgress} after the first kill to {all.Progress} at the end");
        foreach (var p in all.Problems) output.WriteLine(p);
        Assert.Empty(all.Problems);
    }

    private static Tally Lane(int kills, int seed, Func<bool> late)
    {
        var root = Directory.CreateTempSubdirectory("paintrail-crash-").FullName;
        var folder = Path.Combine(root, "data");
        var random = new Random(seed);
        var tally = new Tally();
        try
        {
            Prepare(folder);
            Committed? before = null;
            for (int i = 0; i < kills && !late(); i++)
            {
                var when = (Moment)random.Next(3);
                bool onWrite = when == Moment.OnWrite;
                using (var game = RunningGame.Start(["--autopilot", "--seed", unchecked(seed * 100_003 + i).ToString(), "--data-dir", folder,
                           "--frames", "10000000"], root))
                {
                    KillSoon(game, folder, random, when);
                }
                tally.Kills++;
                if (onWrite) tally.OnWrite++;

                var now = Restart(root, folder, i, tally);
                if (now == null) continue;
                Check(before, now, tally, $"kill {i + 1} (seed {seed})");
                before = now;
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
        return tally;
    }

    /// <summary>The wallet, filled once, and a board for the runs' journal and the outbox, at an address that never answers.</summary>
    private static void Prepare(string folder)
    {
        using (var files = PlayerFiles.Open(folder, new DiagnosticLog()))
            files.Prefs.Transaction(() =>
            {
                for (int c = 0; c < Currencies.Length; c++) files.Prefs.SetInt(Currencies[c], Wallet[c]);
            });
        File.WriteAllText(Path.Combine(folder, "settings.ini"), "board_server = http://127.0.0.1:9/\n");
    }

    private enum Moment { OnWrite, Early, Late }

    /// <summary>
    /// Kills the game outright: the moment its store's write-ahead journal next changes after a warm-up, at a random
    /// moment early on (the opening panel's shopping, a level's first loops), or late, across level completions.
    /// </summary>
    private static void KillSoon(RunningGame game, string folder, Random random, Moment when)
    {
        var wal = new FileInfo(Path.Combine(folder, DataFolder.DatabaseFileName + "-wal"));
        var clock = Stopwatch.StartNew();
        var wait = TimeSpan.FromMilliseconds(when switch
        {
            Moment.OnWrite => random.Next(300, 30000),
            Moment.Early => random.Next(300, 10000),
            _ => random.Next(15000, 40000),
        });
        while (clock.Elapsed < wait && !game.HasExited) Thread.Sleep(5);
        if (when == Moment.OnWrite)
        {
            wal.Refresh();
            var seen = (wal.Exists ? wal.Length : -1, wal.Exists ? wal.LastWriteTimeUtc : default);
            var deadline = Stopwatch.StartNew();
            while (!game.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(10))
            {
                wal.Refresh();
                if ((wal.Exists ? wal.Length : -1, wal.Exists ? wal.LastWriteTimeUtc : default) != seen) break;
                Thread.SpinWait(200);
            }
        }
        if (!game.HasExited) game.Signal(9);
        game.WaitForExit(TimeSpan.FromSeconds(30));
    }

    /// <summary>What the store held, as the restarted game reported it.</summary>
    private sealed record Committed(int Progress, int[] Wallet, IReadOnlySet<int> Owned);

    /// <summary>The game started again on the folder for a few frames: it must end normally and report what it found.</summary>
    private static Committed? Restart(string root, string folder, int kill, Tally tally)
    {
        var report = Path.Combine(root, $"restart-{kill}.json");
        using var game = RunningGame.Start(["--data-dir", folder, "--frames", "3", "--report", report], root);
        if (!game.WaitForExit(TimeSpan.FromSeconds(120)) || game.ExitCode != 0 || !File.Exists(report))
        {
            tally.RestartFailures++;
            tally.Problems.Add($"kill {kill + 1}: the game did not start again cleanly: {(game.HasExited ? game.Output : "still running")}");
            return null;
        }
        var broken = Directory.GetFiles(folder, DataFolder.DatabaseFileName + ".broken-*");
        var log = File.Exists(Path.Combine(folder, "paintrail.log")) ? File.ReadAllText(Path.Combine(folder, "paintrail.log")) : "";
        if (broken.Length > 0 || log.Contains("moved aside", StringComparison.Ordinal) || log.Contains("the online board is not used", StringComparison.Ordinal))
        {
            tally.Corrupt++;
            tally.Problems.Add($"kill {kill + 1}: the store or its board tables did not open as they were ({broken.Length} moved aside)");
            foreach (var b in broken) File.Delete(b);
        }
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        File.Delete(report);
        var prefs = json.RootElement.GetProperty("preferences");
        int Int(string key) => prefs.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : 0;
        var owned = Enumerable.Range(1, 5)
            .Where(c => prefs.TryGetProperty(Keys.Character(c), out var v) && v.GetString() == Keys.Owned).ToHashSet();
        return new Committed(Int(Keys.LevelKey), Currencies.Select(Int).ToArray(), owned);
    }

    private static void Check(Committed? before, Committed now, Tally tally, string where)
    {
        if (tally.FirstProgress < 0) tally.FirstProgress = now.Progress;
        tally.Progress = Math.Max(tally.Progress, now.Progress);
        if (before == null) return;
        if (now.Progress < before.Progress)
        {
            tally.ProgressLosses++;
            tally.Problems.Add($"{where}: progress fell from {before.Progress} to {now.Progress}");
        }
        if (before.Owned.Except(now.Owned).Any())
        {
            tally.PaintersLost++;
            tally.Problems.Add($"{where}: painters {string.Join(",", before.Owned.Except(now.Owned))} no longer owned");
        }
        // The painters are bought on the opening panel before any level is played: while some are still unbought,
        // nothing has come into the wallet, and it has been charged exactly their prices.
        if (now.Owned.Count < 5)
        {
            for (int c = 0; c < Currencies.Length; c++)
            {
                int spent = Wallet[c] - now.Wallet[c], cost = now.Owned.Sum(p => Prices[c][p - 1]);
                if (spent == cost) continue;
                tally.HalfDone++;
                tally.Problems.Add($"{where}: {Currencies[c]} charged {spent} for painters {string.Join(",", now.Owned)}, which cost {cost}");
                break;
            }
        }
        // Once they all are, gold and diamonds only come in: a run that leaves less than the one before lost some.
        else if (before.Owned.Count == 5 && (now.Wallet[0] < before.Wallet[0] || now.Wallet[1] < before.Wallet[1]))
        {
            tally.WalletLosses++;
            tally.Problems.Add($"{where}: the wallet went from {string.Join("/", before.Wallet)} to {string.Join("/", now.Wallet)}");
        }
    }
}
