using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Paintrail.Content;
using Paintrail.Desktop;
using Paintrail.Engine;
using Paintrail.Game;
using Paintrail.Platform;

namespace Paintrail.Bench;

/// <summary>
/// Frames in a real 1280 × 720 window against an empty one, as a ratio: level 10 with all but 26 of its 648
/// play-area cells painted and the character at the top right corner of the field, without and with an open trail of about
/// 700 points (a player's big loop, most points stacked on the cell centres they snap to). Each frame is the
/// scene's frame and its drawing, as a player gets them.
/// Needs a display: run it under xvfb-run -a -s "-screen 0 1280x720x24".
/// </summary>
[SimpleJob(warmupCount: 5, iterationCount: 30)]
[MedianColumn]
public class WindowDrawBench
{
    public const int PaintedCells = 622;
    public const int TrailPoints = 700;

    private Window _window = null!;
    private HeadlessHost _busy = null!;
    private HeadlessHost _trail = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (Display.Problem() is { } problem) throw new InvalidOperationException(problem);
        _window = Window.Open(_ => { }, unpaced: true);
        var hosted = new HostedWindow(_window);
        _busy = BusyLevel(hosted, withTrail: false);
        _trail = BusyLevel(hosted, withTrail: true);
    }

    /// <summary>Level 10 painted all over but for a few cells, the character at a corner of the field.</summary>
    public static HeadlessHost BusyLevel(IHostWindow window, bool withTrail)
    {
        var player = TempPlayer.Open();
        var host = new HeadlessHost(player.Services(10), GameScene.Builder(new ContentOptions { Level = 10 }), window) { FixedClock = true, Owns = player, Process = ProcessReadings.Own };
        var scene = host.Scene;
        host.Frame();
        // The play area's trigger box covers its cells exactly.
        var area = scene.Find(Names.CheckDrawLine)!;
        var box = area.GetComponent<BoxCollider>()!;
        var size = new Vector2(area.LocalScale.X * box.Size.X, area.LocalScale.Y * box.Size.Y);
        var min = new Vector2(area.Position.X, area.Position.Y) - size / 2;
        int x0 = (int)MathF.Round(min.X), y0 = (int)MathF.Round(min.Y), w = (int)MathF.Round(size.X), h = (int)MathF.Round(size.Y);

        var painter = scene.Find(Names.TileChanger)!.GetComponent<Tile_Changer>()!;
        int left = w * h - PaintedCells, painted = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // A few unpainted cells scattered over the field, as a real fill leaves them.
                if (left > 0 && (x * 7 + y * 13) % 25 == 0) { left--; continue; }
                painter.drawtileLine(new Vector3(x0 + x + 0.5f, y0 + y + 0.5f, 0));
                painted++;
            }
        if (painted != PaintedCells) throw new InvalidOperationException($"painted {painted} cells, not {PaintedCells}");

        // Where a loop round the field ends: the view takes in the paint, the trail, the unpainted rim and the walls.
        scene.Find(Names.Player)!.Position = new Vector3(x0 + w - 1.5f, y0 + h - 1.5f, 0);
        if (withTrail)
        {
            var line = scene.Templates.First(t => t.Name == Names.Line);
            var trail = scene.Clone(line).GetComponent<DrawLine>()!;
            // Three sides of the field, a little more than a tenth of a cell a step: it never comes back to its start.
            var corners = new[]
            {
                new Vector2(x0 + 1.5f, y0 + h - 1.5f), new Vector2(x0 + 1.5f, y0 + 1.5f),
                new Vector2(x0 + w - 1.5f, y0 + 1.5f), new Vector2(x0 + w - 1.5f, y0 + h - 1.5f),
            };
            float length = 0;
            for (int i = 1; i < corners.Length; i++) length += Vector2.Distance(corners[i - 1], corners[i]);
            float step = length / (TrailPoints - 1);
            for (int i = 0; i < TrailPoints; i++) trail.UpdateLine(Along(corners, i * step));
        }
        host.Run(30);
        return host;
    }

    private static Vector2 Along(Vector2[] corners, float distance)
    {
        for (int i = 1; i < corners.Length; i++)
        {
            float d = Vector2.Distance(corners[i - 1], corners[i]);
            if (distance <= d) return Vector2.Lerp(corners[i - 1], corners[i], distance / d);
            distance -= d;
        }
        return corners[^1];
    }

    [Benchmark(Baseline = true)]
    public void EmptyWindow()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void BusyLevel10() => _busy.Frame();

    [Benchmark]
    public void BusyLevel10WithOpenTrail() => _trail.Frame();

    /// <summary>The busy frames, without and with the trail, written into the folder.</summary>
    public static void Shots(string folder)
    {
        using var window = Window.Open(_ => { }, unpaced: true);
        var hosted = new HostedWindow(window);
        foreach (var withTrail in new[] { false, true })
        {
            using var host = BusyLevel(hosted, withTrail);
            hosted.Shot(host.Scene, Path.Combine(folder, withTrail ? "busy-level-10-trail.png" : "busy-level-10.png"));
        }
    }

    /// <summary>
    /// The same three frames in one process, taken in turns, round after round, so that a machine whose load
    /// comes and goes slows each of them alike: the median of each, and the busy frames' rates as a share of the
    /// empty window's. The processor time per frame (the drawing threads' included) is the work done, which the
    /// load does not stretch as it does the wall time.
    /// </summary>
    public static void Ratios(int rounds = 40, int framesPerTurn = 30)
    {
        var bench = new WindowDrawBench();
        bench.Setup();
        var cases = new (string Name, Action Frame)[]
        {
            ("empty window", bench.EmptyWindow), ("busy level 10", bench.BusyLevel10), ("with an open trail", bench.BusyLevel10WithOpenTrail),
        };
        var wall = cases.Select(_ => new List<double>()).ToArray();
        var work = cases.Select(_ => new List<double>()).ToArray();
        var clock = new System.Diagnostics.Stopwatch();
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        for (int round = 0; round < rounds; round++)
            for (int k = 0; k < cases.Length; k++)
            {
                process.Refresh();
                var cpu = process.TotalProcessorTime;
                clock.Restart();
                for (int i = 0; i < framesPerTurn; i++) cases[k].Frame();
                wall[k].Add(clock.Elapsed.TotalMilliseconds / framesPerTurn);
                process.Refresh();
                work[k].Add((process.TotalProcessorTime - cpu).TotalMilliseconds / framesPerTurn);
            }
        bench.Cleanup();
        static double Median(List<double> t) => t.OrderBy(x => x).ElementAt(t.Count / 2);
        double empty = Median(wall[0]);
        for (int k = 0; k < cases.Length; k++)
            Console.WriteLine($"{cases[k].Name,-20} {Median(wall[k]),7:F3} ms  {empty / Median(wall[k]),5:F2} x the empty window's frames per second"
                + $"  ({Median(work[k]):F3} ms of processor time)");
    }

    public static void Spin(string which, double seconds)
    {
        var bench = new WindowDrawBench();
        bench.Setup();
        Action frame = which switch { "empty" => bench.EmptyWindow, "busy" => bench.BusyLevel10, _ => bench.BusyLevel10WithOpenTrail };
        for (int i = 0; i < 200; i++) frame();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int n = 0;
        while (clock.Elapsed.TotalSeconds < seconds) { frame(); n++; }
        Console.WriteLine($"{which}: {clock.Elapsed.TotalMilliseconds / n:F3} ms a frame over {n} frames");
        bench.Cleanup();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _window.Dispose();
        _busy.Dispose();
        _trail.Dispose();
    }
}
