using System.Diagnostics;
using System.Globalization;
using Paintrail.Content;
using Paintrail.Content.Autopilot;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Bench;

/// <summary>
/// The long headless runs kept out of the test command: the monkey over every scene, and the soak, the autopilot
/// playing level after level for a stretch of game time while the memory and the frame's cost are watched.
/// </summary>
public static class LongRuns
{
    /// <summary>
    /// The monkey for <paramref name="frames"/> frames in all: the game scene takes two thirds of them, the other
    /// scenes share the rest. Every other piece starts on a store that has played a while (every level open, a full
    /// wallet), so that it gets past the first level. Prints the host faults (each ends its piece), the game faults
    /// it logged, and for each scene what the monkey reached. Exit code 1 when there was a fault of either kind.
    /// </summary>
    public static int Monkey(long frames, int seed)
    {
        var scenes = SceneCatalog.Names;
        long rest = frames / 3 / Math.Max(1, scenes.Count - 1), game = frames - rest * (scenes.Count - 1);
        int hostFaults = 0, gameFaults = 0;
        long total = 0;
        var clock = Stopwatch.StartNew();
        foreach (var scene in scenes)
        {
            long share = scene == "game" ? game : rest;
            var panels = new SortedSet<string>(StringComparer.Ordinal);
            var levels = new SortedSet<string>(StringComparer.Ordinal);
            int purchases = 0, chests = 0, loops = 0;
            // In pieces with seeds of their own: a fault's recording stays short enough to play again.
            for (long done = 0, piece = 0; done < share; piece++)
            {
                long n = Math.Min(50_000, share - done);
                int pieceSeed = unchecked(seed + (int)piece * 7919);
                Action<IPreferenceStore>? stored = piece % 2 == 1 ? MonkeyRun.Seasoned : null;
                var run = MonkeyRun.Play(scene, pieceSeed, n, (b, s) => TempPlayer.Host(b, s), stored: stored);
                done += n;
                total += run.Frames;
                panels.UnionWith(run.Reach.Panels);
                levels.UnionWith(run.Reach.Levels);
                (purchases, chests, loops) = (purchases + run.Reach.Purchases, chests + run.Reach.Chests, loops + run.Reach.Loops);
                var store = stored != null ? "seasoned" : "fresh";
                if (run.HostFault != null)
                {
                    hostFaults++;
                    var file = $"monkey-{scene}-{pieceSeed}-{store}.txt";
                    File.WriteAllText(file, run.Script);
                    Console.WriteLine($"{scene} seed {pieceSeed} ({store} store): host fault at {run.HostFault}; its input is in {file}");
                }
                gameFaults += run.GameFaults.Count;
                foreach (var g in run.GameFaults.GroupBy(f => f))
                    Console.WriteLine($"{scene} seed {pieceSeed} ({store} store): game fault x{g.Count()}: {g.Key}");
            }
            Console.WriteLine($"{scene}: {share} frames done ({clock.Elapsed.TotalSeconds:F0} s so far); reached: panels opened {panels.Count} "
                + $"({string.Join(", ", panels)}), levels played {levels.Count}, purchases {purchases}, chests {chests}, loops closed {loops}");
        }
        Console.WriteLine($"monkey: {total} frames, {hostFaults} host faults, {gameFaults} game faults, in {clock.Elapsed.TotalMinutes:F1} min");
        return hostFaults == 0 && gameFaults == 0 ? 0 : 1;
    }

    /// <summary>
    /// The autopilot from the opening panel on, level after level, for <paramref name="gameSeconds"/> of game time;
    /// prints the frame's cost and the managed and process memory over the first and the last of ten stretches.
    /// </summary>
    public static int Soak(int gameSeconds, int seed)
    {
        var bot = new Autopilot();
        using var host = TempPlayer.Host(SceneCatalog.Builder("game", new ContentOptions()), seed);
        host.Driver = b => bot.BeforeFrame(b);
        long frames = (long)gameSeconds * 60;
        long stretch = Math.Max(600, frames / 10);
        var clock = new Stopwatch();
        for (long done = 0, i = 0; done < frames; i++)
        {
            long n = Math.Min(stretch, frames - done);
            clock.Restart();
            for (long f = 0; f < n; f++) host.Frame();
            clock.Stop();
            done += n;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stretch {i + 1}: to {done / 60} s of game time, {clock.Elapsed.TotalMilliseconds / n:F3} ms a frame, managed {GC.GetTotalMemory(false) / 1048576.0:F1} MB, process {Process.GetCurrentProcess().WorkingSet64 / 1048576.0:F1} MB, objects {Objects(host.Scene)}, templates {host.Scene.Templates.Count}, levels finished {bot.Finished.Count}, game-overs {bot.GameOvers}, faults {host.Scene.Log.FaultCount}"));
        }
        return host.Scene.Log.FaultCount == 0 ? 0 : 1;
    }

    private static int Objects(Scene scene) => scene.Roots.Sum(r => r.SelfAndDescendants().Count());
}
