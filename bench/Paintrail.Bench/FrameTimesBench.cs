using System.Globalization;
using System.Text;
using System.Text.Json;
using Raylib_cs;
using Paintrail.Engine;

namespace Paintrail.Bench;

/// <summary>
/// What a player sees of the frame rate: the autopilot playing level 10 in the window for a minute of game time
/// (3,600 frames on the fixed clock, drawn as fast as they come, so that a frame's time is all its own work), every
/// run on one data folder as a player's starts are (a first, unmeasured run leaves there the list of what its start
/// compiled, which the next start compiles ahead), against an empty window of the same library drawing as many
/// frames. Each run prints the spread of its frames, how many took longer than a 60 Hz display's frame, and for
/// the five longest what they held, as the game's report tells it: methods the compiler compiled on the frame's
/// thread, collections, and the store's and the renderer's counts where the game has them. The machine's load is
/// printed beside each run, since a shared machine's load shows in the longest frames first.
/// </summary>
public static class FrameTimesBench
{
    private const int Frames = 3600;
    // A run of 3,600 frames takes some seconds; one that takes minutes is stuck.
    private static readonly TimeSpan Longest = TimeSpan.FromMinutes(3);

    public static int Run(int runs, string? game = null)
    {
        if (game != null) StartupBench.Game = Path.GetFullPath(game);
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
        {
            Console.Error.WriteLine("no display: run this under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 1;
        }
        var folder = Directory.CreateTempSubdirectory("paintrail-frames-").FullName;
        var results = new List<(Figures Game, Figures Empty)>();
        try
        {
            // One unmeasured round brings the files into the disk cache and leaves the start's compile list.
            PlayGame(folder, -1);
            for (int i = 0; i < runs; i++)
            {
                double load = Load();
                var empty = EmptyWindow();
                var played = PlayGame(folder, i);
                results.Add((played with { Load = Math.Max(load, Load()) }, empty));
                Print(i + 1, played with { Load = Math.Max(load, Load()) }, empty);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
        Summarise(results);
        return 0;
    }

    /// <summary>One run's figures: the spread (after the first 60 frames), the frames after the first over budget, the longest five.</summary>
    private sealed record Figures(double Median, double P99, double P999, double Max, long Long, IReadOnlyList<LongFrame> Longest, double Load = 0);

    private static Figures PlayGame(string folder, int round)
    {
        var report = Path.Combine(folder, $"report-{round}.json");
        var data = Path.Combine(folder, "data");
        StartupBench.RunToEnd(StartupBench.Game, Longest, "--autopilot", "--level", "10", "--seed", "1", "--frames",
            Frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--report", report);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return Read(doc.RootElement.GetProperty("timing"));
    }

    private static Figures EmptyWindow()
    {
        var output = StartupBench.RunToEnd(StartupBench.Self, Longest, "empty-window-frames", Frames.ToString(CultureInfo.InvariantCulture));
        using var doc = JsonDocument.Parse(output);
        return Read(doc.RootElement);
    }

    private static Figures Read(JsonElement timing)
    {
        var spread = timing.GetProperty("frameMs");
        var longest = timing.GetProperty("longestFrames").EnumerateArray().Select(f => new LongFrame(
            f.GetProperty("frame").GetInt64(), f.GetProperty("ms").GetDouble(), f.GetProperty("simulateMs").GetDouble(), f.GetProperty("drawMs").GetDouble(),
            f.GetProperty("held").EnumerateObject().Select(p => (p.Name, p.Value.GetInt64())).ToList())).ToList();
        double max = Math.Max(spread.GetProperty("max").GetDouble(), longest.Count > 0 ? longest[0].Ms : 0);
        return new Figures(spread.GetProperty("median").GetDouble(), spread.GetProperty("p99").GetDouble(), spread.GetProperty("p999").GetDouble(), max,
            timing.GetProperty("longFrames").GetInt64(), longest);
    }

    private static void Print(int n, Figures game, Figures empty)
    {
        var w = new StringBuilder();
        w.Append(CultureInfo.InvariantCulture, $"run {n} (load {game.Load:0.0}): game p50 {game.Median:0.00} ms, p99 {game.P99:0.00}, p99.9 {game.P999:0.00}, max {game.Max:0.0}, ");
        w.Append(CultureInfo.InvariantCulture, $"over 16.7 ms: {game.Long}; empty window p50 {empty.Median:0.00}, p99 {empty.P99:0.00}, max {empty.Max:0.0}, over: {empty.Long}\n");
        foreach (var f in game.Longest)
        {
            w.Append(CultureInfo.InvariantCulture, $"    frame {f.Frame,4}: {f.Ms,5:0.0} ms (simulate {f.SimulateMs:0.0}, draw {f.DrawMs:0.0})  ");
            w.AppendJoin(", ", f.Held.Select(h => $"{h.Name} {h.Count}"));
            w.Append('\n');
        }
        Console.Write(w.ToString());
    }

    private static void Summarise(List<(Figures Game, Figures Empty)> results)
    {
        if (results.Count == 0) return;
        int smooth = results.Count(r => r.Game.Long == 0);
        int compiling = results.Count(r => r.Game.Longest.Any(f => Held(f, "compiled") > 0));
        static string Range(IEnumerable<double> values, string format) =>
            string.Create(CultureInfo.InvariantCulture, $"{values.Min().ToString(format, CultureInfo.InvariantCulture)}-{values.Max().ToString(format, CultureInfo.InvariantCulture)}");
        Console.WriteLine();
        Console.WriteLine($"{results.Count} runs of {Frames} frames, load {Range(results.Select(r => r.Game.Load), "0.0")}:");
        Console.WriteLine($"  no frame over 16.7 ms in {smooth} of {results.Count} runs; a compile among the five longest frames in {compiling}");
        Console.WriteLine($"  game p50 {Range(results.Select(r => r.Game.Median), "0.00")} ms, p99 {Range(results.Select(r => r.Game.P99), "0.00")}, "
            + $"p99.9 {Range(results.Select(r => r.Game.P999), "0.00")}, max {Range(results.Select(r => r.Game.Max), "0.0")}");
        Console.WriteLine($"  empty window p50 {Range(results.Select(r => r.Empty.Median), "0.00")} ms, p99 {Range(results.Select(r => r.Empty.P99), "0.00")}, "
            + $"max {Range(results.Select(r => r.Empty.Max), "0.0")}");
        Console.WriteLine($"  game ÷ empty window, in the same run: p99 {Range(results.Select(r => r.Game.P99 / r.Empty.P99), "0.00")} x, "
            + $"max {Range(results.Select(r => r.Game.Max / r.Empty.Max), "0.00")} x");
    }

    private static long Held(LongFrame f, string name) => f.Held.FirstOrDefault(h => h.Name == name).Count;

    private static double Load()
    {
        var words = File.ReadAllText("/proc/loadavg").Split(' ');
        return double.Parse(words[0], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The yardstick: an empty window of the same library drawing <paramref name="frames"/> frames as fast as they
    /// come, timed as the game's host times its own; prints the spread as the game's report gives its timing.
    /// </summary>
    public static int EmptyWindowFrames(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "empty");
        Raylib.SetTargetFPS(0);
        var timings = new FrameTimings();
        long last = HostClock.Now;
        for (int i = 0; i < frames; i++)
        {
            long start = HostClock.Now;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            long end = HostClock.Now;
            timings.Add(HostClock.MsBetween(last, end), 0, HostClock.MsBetween(start, end), 0);
            last = end;
        }
        Raylib.CloseWindow();
        var t = timings.Summary(0);
        var s = t.FrameMs!.Value;
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            frameMs = new { median = s.Median, p99 = s.P99, p999 = s.P999, max = s.Max },
            longFrames = t.LongFrames,
            longestFrames = t.Longest!.Select(f => new { frame = f.Frame, ms = f.Ms, simulateMs = f.SimulateMs, drawMs = f.DrawMs, held = new { } }),
        }));
        return 0;
    }
}
