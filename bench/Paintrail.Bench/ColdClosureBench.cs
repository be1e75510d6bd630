using System.Diagnostics;
using System.Globalization;
using Paintrail.Content;
using Paintrail.Desktop;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Bench;

/// <summary>
/// A run's first closing frame on level 10, cold: each run is a fresh process that opens the window, starts the
/// level with the autopilot at the controls and plays until its first loop closes. That frame's simulation and
/// drawing are timed apart (the drawing is the window's part of the frame, the simulation the rest), and so is the
/// frame after it, when the new paint is met for the first time. Nothing of the closure has run in the process
/// before, as for a player. Needs a display, as the window benchmark does.
/// </summary>
public static class ColdClosureBench
{
    private const int MostFrames = 3600;

    /// <summary>Runs <paramref name="runs"/> fresh processes one after another and prints each one's figures and the worst.</summary>
    public static int Run(int runs)
    {
        var self = typeof(ColdClosureBench).Assembly.Location;
        double worst = 0;
        for (int i = 0; i < runs; i++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(self);
            start.ArgumentList.Add("--cold-closure-once");
            using var p = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                p.Kill(true);
                throw new TimeoutException("a cold closure run did not end within two minutes");
            }
            if (p.ExitCode != 0) throw new InvalidOperationException($"a cold closure run exited {p.ExitCode}: {error.Result}");
            var line = output.Result.Trim();
            Console.WriteLine($"run {i + 1}: {line}");
            var total = System.Text.RegularExpressions.Regex.Match(line, @"total ([0-9.]+) ms").Groups[1].Value;
            worst = Math.Max(worst, double.Parse(total, CultureInfo.InvariantCulture));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"worst closing frame over {runs} runs: {worst:F2} ms (simulate + draw)"));
        return 0;
    }

    /// <summary>One run: prints "closing frame: simulate S ms, draw D ms, total T ms; frame after: ...".</summary>
    public static int Once()
    {
        if (Display.Problem() is { } problem) throw new InvalidOperationException(problem);
        using var window = Window.Open(_ => { }, unpaced: true);
        var hosted = new HostedWindow(window);
        var timed = new TimedWindow(hosted);
        using var player = TempPlayer.Open();
        using var host = new HeadlessHost(player.Services(10), GameScene.Builder(new ContentOptions { Level = 10 }), timed)
        {
            FixedClock = true,
            Process = ProcessReadings.Own,
        };
        host.Driver = new Content.Autopilot.Autopilot { Shops = false }.BeforeFrame;
        host.Frame();
        var paint = host.Scene.Find(GameScene.PaintLayerName)!.GetComponent<TileLayer>()!;
        int before = paint.Count;
        var clock = new Stopwatch();
        var draws = new List<double>();
        var frames = new List<double>();
        for (int frame = 0; frame < MostFrames; frame++)
        {
            var uploads = Uploads(hosted);
            var compiled = Compiled();
            clock.Restart();
            host.Frame();
            double total = clock.Elapsed.TotalMilliseconds;
            if (paint.Count == before)
            {
                draws.Add(timed.LastDrawMs);
                frames.Add(total);
                continue;
            }
            var closingCompiled = Compiled();
            double draw = timed.LastDrawMs;
            var drawCompiled = timed.LastDrawCompiled;
            var closing = Uploads(hosted);
            clock.Restart();
            host.Frame();
            double after = clock.Elapsed.TotalMilliseconds, afterDraw = timed.LastDrawMs;
            var afterDrawCompiled = timed.LastDrawCompiled;
            var next = Uploads(hosted);
            var nextCompiled = Compiled();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"closing frame ({paint.Count - before} cells painted): simulate {total - draw:F2} ms, draw {draw:F2} ms "
                + $"(compiling {drawCompiled.Methods} methods {drawCompiled.Ms:F2} ms), total {total:F2} ms, "
                + $"uploads {Less(closing, uploads)}, {Less(closingCompiled, compiled)}; frame after: simulate {after - afterDraw:F2} ms, "
                + $"draw {afterDraw:F2} ms (compiling {afterDrawCompiled.Methods} methods {afterDrawCompiled.Ms:F2} ms), uploads {Less(next, closing)}, {Less(nextCompiled, closingCompiled)}; "
                + $"the 60 frames before: median {Median(frames.TakeLast(60)):F2} ms, draw {Median(draws.TakeLast(60)):F2} ms"));
            return 0;
        }
        throw new InvalidOperationException($"no loop closed in {MostFrames} frames");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }

    private static (long Methods, TimeSpan Time) Compiled() =>
        (System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), System.Runtime.JitInfo.GetCompilationTime(currentThread: true));

    private static string Less((long Methods, TimeSpan Time) a, (long Methods, TimeSpan Time) b) =>
        string.Create(CultureInfo.InvariantCulture, $"{a.Methods - b.Methods} methods compiled in {(a.Time - b.Time).TotalMilliseconds:F2} ms");

    private static (long WholeFields, long Whole, long Rectangles, long Cells) Uploads(HostedWindow window)
    {
        var u = window.TextureUploads;
        return (u.WholeFields, u.Whole, u.Rectangles, u.Cells);
    }

    private static string Less((long WholeFields, long Whole, long Rectangles, long Cells) a, (long WholeFields, long Whole, long Rectangles, long Cells) b) =>
        $"{a.WholeFields - b.WholeFields} whole fields, {a.Whole - b.Whole} whole layers, {a.Rectangles - b.Rectangles} rectangles of {a.Cells - b.Cells} cells";

    /// <summary>The window, with the time its last drawing took.</summary>
    private sealed class TimedWindow(IHostWindow inner) : IHostWindow
    {
        public double LastDrawMs { get; private set; }
        /// <summary>Of that, the time the runtime spent compiling, and the methods it compiled.</summary>
        public (long Methods, double Ms) LastDrawCompiled { get; private set; }
        public bool ShouldClose => inner.ShouldClose;
        public float FrameSeconds => inner.FrameSeconds;
        public bool ReadInput(InputState input, bool live) => inner.ReadInput(input, live);

        public void Draw(Scene scene, string? screenshot, FrameTimings timings)
        {
            var compiled = Compiled();
            long start = Stopwatch.GetTimestamp();
            inner.Draw(scene, screenshot, timings);
            LastDrawMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var now = Compiled();
            LastDrawCompiled = (now.Methods - compiled.Methods, (now.Time - compiled.Time).TotalMilliseconds);
        }

        public void Shot(Scene scene, string path) => inner.Shot(scene, path);
    }
}
