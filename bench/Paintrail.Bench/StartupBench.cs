using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Raylib_cs;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Bench;

/// <summary>
/// What a player waits for and what the game holds, against an empty window of the same library: the time from
/// the process start to the first drawn frame, and the resident memory after 10,000 frames of level 10. Each
/// figure is taken in child processes on the display the benchmark runs under (start it under
/// xvfb-run -a -s "-screen 0 1280x720x24"), the game and the empty window taking turns so that a busy machine
/// weighs on both alike.
/// </summary>
public static class StartupBench
{
    private const int Runs = 9;
    private const int SteadyFrames = 10_000;

    private static string Here => AppContext.BaseDirectory;
    // The game as built beside the benchmark, or another build of it (a published bundle) named after the figure.
    internal static string Game = Path.Combine(Here, "Paintrail.dll");
    internal static string Self => Path.Combine(Here, "Paintrail.Bench.dll");

    public static int Run(string what, string? game = null)
    {
        if (game != null) Game = Path.GetFullPath(game);
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
        {
            Console.Error.WriteLine("no display: run this under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 1;
        }
        if (what is "startup" or "all") Startup();
        if (what is "rss" or "all") Memory();
        return 0;
    }

    private static void Startup()
    {
        var empty = new List<double>();
        var game = new List<double>();
        var level = new List<double>();
        // Each kind of start keeps one data folder for all its runs, as a player's does: the list of what a start
        // compiled lives there, and the next start compiles it ahead, so a fresh folder each time would measure
        // only a first start. One round of each first, unmeasured: the files come into the disk cache and each
        // folder gets its list.
        var menuFolder = Directory.CreateTempSubdirectory("paintrail-start-").FullName;
        var levelFolder = Directory.CreateTempSubdirectory("paintrail-start-").FullName;
        try
        {
            for (int round = -1; round < Runs; round++)
            {
                double e = EmptyFirstFrame(), g = GameFirstFrame(menuFolder), l = GameFirstFrame(levelFolder, "--level", "10");
                if (round < 0) continue;
                empty.Add(e);
                game.Add(g);
                level.Add(l);
            }
        }
        finally
        {
            Directory.Delete(menuFolder, recursive: true);
            Directory.Delete(levelFolder, recursive: true);
        }
        double me = Median(empty), mg = Median(game), ml = Median(level);
        Console.WriteLine($"Start to first drawn frame, median of {Runs} runs each:");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  empty window  {me,7:0} ms  (runs: {string.Join(" ", empty.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  game          {mg,7:0} ms  {mg / me,5:0.00} x  (runs: {string.Join(" ", game.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  game level 10 {ml,7:0} ms  {ml / me,5:0.00} x  (runs: {string.Join(" ", level.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))})"));
    }

    private static void Memory()
    {
        var (emptySteady, emptyPeak) = Watch(Self, "empty-window", SteadyFrames.ToString(CultureInfo.InvariantCulture));
        var folder = Directory.CreateTempSubdirectory("paintrail-rss-").FullName;
        try
        {
            var walk = Walk(folder);
            string[] Level10(string data) => ["--level", "10", "--seed", "1", "--frames", SteadyFrames.ToString(CultureInfo.InvariantCulture),
                "--data-dir", Path.Combine(folder, data), "--input", walk];
            var (gameSteady, gamePeak) = Watch(Game, Level10("data"));
            Ghosted(Path.Combine(folder, "ghosted"), walk);
            var (ghostSteady, ghostPeak) = Watch(Game, Level10("ghosted"));
            Console.WriteLine($"Resident memory after {SteadyFrames:N0} frames (level 10 with its enemies, the character walking with the draw button held):");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  empty window  {emptySteady,6:0.0} MB steady, {emptyPeak,6:0.0} MB at most"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  game level 10 {gameSteady,6:0.0} MB steady, {gamePeak,6:0.0} MB at most"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  with a ghost  {ghostSteady,6:0.0} MB steady, {ghostPeak,6:0.0} MB at most ({ghostSteady / gameSteady:0.00} x the game's steady figure)"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// A data folder whose player has the ghost on and a best on level 10 (the same walk, kept as a won try), so
    /// that the run beside it has a ghost to race for all its frames.
    /// </summary>
    private static void Ghosted(string data, string walk)
    {
        using var files = Platform.PlayerFiles.Open(data, new DiagnosticLog());
        files.Prefs.SetInt(Content.Replay.GhostRunner.Key, 1);
        var run = new Protocol.RecordedRun(10, 1, new Dictionary<string, object>(), "seed 1\n" + File.ReadAllText(walk));
        files.Leaderboard.KeepLevelBest(10, 1, 1, run);
    }

    // Round and round with the draw button held, so that the character, its trail and the enemies all keep moving.
    private static string Walk(string folder)
    {
        var path = Path.Combine(folder, "walk.txt");
        var lines = new List<string> { "wait 30", "widget DrawButton down" };
        for (int i = 0; i < 60; i++)
            lines.AddRange(new[] { "stick 1 0", "wait 40", "stick 0 -1", "wait 40", "stick -1 0", "wait 40", "stick 0 1", "wait 40" });
        File.WriteAllLines(path, lines);
        return path;
    }

    private static double EmptyFirstFrame()
    {
        var output = RunToEnd(Self, "empty-window", "1");
        return double.Parse(output.Trim(), CultureInfo.InvariantCulture);
    }

    private static double GameFirstFrame(string folder, params string[] extra)
    {
        var report = Path.Combine(folder, "report.json");
        RunToEnd(Game, extra.Concat(new[] { "--frames", "1", "--report", report, "--data-dir", Path.Combine(folder, "data") }).ToArray());
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return doc.RootElement.GetProperty("timing").GetProperty("firstFrameMs").GetDouble();
    }

    internal static string RunToEnd(string dll, params string[] args) => RunToEnd(dll, TimeSpan.FromMinutes(2), args);

    /// <summary>Runs a child to its end and returns what it printed; one still running after <paramref name="limit"/> is killed.</summary>
    internal static string RunToEnd(string dll, TimeSpan limit, params string[] args)
    {
        using var p = Start(dll, args);
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit)) { p.Kill(true); throw new TimeoutException($"{dll} {string.Join(' ', args)}"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{dll} {string.Join(' ', args)} exited {p.ExitCode}");
        return output.Result;
    }

    /// <summary>
    /// Runs a child to its end, reading its resident memory every 0.2 s as it goes: the steady figure (the median
    /// of the readings over its last two seconds, without the last one, which may be taken while it closes and
    /// gives back its window) and the peak.
    /// </summary>
    private static (double Steady, double Peak) Watch(string dll, params string[] args)
    {
        using var p = Start(dll, args);
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        var readings = new List<double>();
        double peak = 0;
        var started = HostClock.Now;
        while (!p.WaitForExit(TimeSpan.FromMilliseconds(200)))
        {
            // 10,000 frames take well under a minute; five minutes is a run that hangs.
            if (HostClock.MsBetween(started, HostClock.Now) > 5 * 60 * 1000) { p.Kill(true); throw new TimeoutException($"{dll} {string.Join(' ', args)}"); }
            var status = Status(p.Id);
            if (status.TryGetValue("VmRSS", out var rss)) readings.Add(rss);
            if (status.TryGetValue("VmHWM", out var hwm)) peak = hwm;
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{dll} {string.Join(' ', args)} exited {p.ExitCode}");
        var last = readings.Take(Math.Max(1, readings.Count - 1)).TakeLast(10).ToList();
        return (last.Count > 0 ? Median(last) : 0, peak);
    }

    internal static Dictionary<string, double> Status(int pid)
    {
        var values = new Dictionary<string, double>();
        try
        {
            foreach (var line in File.ReadAllLines($"/proc/{pid}/status"))
            {
                var parts = line.Split(':', 2);
                var words = parts.Length == 2 ? parts[1].Trim().Split(' ') : Array.Empty<string>();
                if (words.Length == 2 && words[1] == "kB" && double.TryParse(words[0], CultureInfo.InvariantCulture, out var kb))
                    values[parts[0]] = kb / 1024;
            }
        }
        catch (IOException) { } // it ended between the wait and the read
        return values;
    }

    private static Process Start(string program, string[] args)
    {
        // A .dll runs on the shared runtime; anything else is a program of its own (an ahead-of-time bundle).
        bool managed = program.EndsWith(".dll", StringComparison.Ordinal);
        var start = new ProcessStartInfo(managed ? "dotnet" : program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (managed) start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// The baseline: an empty window of the same library, opened as the game opens its own, drawing frames as fast
    /// as they come. After the first frame it prints the milliseconds since the process started.
    /// </summary>
    public static int EmptyWindow(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "empty");
        Raylib.SetTargetFPS(0);
        for (int i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            if (i == 0) Console.WriteLine(ProcessReadings.Own.SinceStartMs.ToString("0.0", CultureInfo.InvariantCulture));
        }
        Raylib.CloseWindow();
        return 0;
    }
}
