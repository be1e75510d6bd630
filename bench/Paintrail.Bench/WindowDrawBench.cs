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
/// play-area cells painted, its enemies about, and the character at the top right corner of the field; the same
/// with an open trail of about 700 points zigzagging across the field, a corner at every cell (a player's long
/// trail, most points stacked on the cell centres they snap to); and the same field under the settings and under
/// the results, each on the full-window dim. Each frame is the scene's frame and its drawing, as a player gets them.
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
    private HeadlessHost _settings = null!;
    private HeadlessHost _results = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (Display.Problem() is { } problem) throw new InvalidOperationException(problem);
        _window = Window.Open(_ => { }, unpaced: true);
        var hosted = new HostedWindow(_window);
        _busy = BusyLevel(hosted, withTrail: false);
        _trail = BusyLevel(hosted, withTrail: true);
        _settings = BusyLevel(hosted, withTrail: false, ui => ui.OnClickSettingPanel());
        _results = BusyLevel(hosted, withTrail: false, ui => ui.OnClickLevelCompletedPanel());
    }

    /// <summary>Level 10 painted all over but for a few cells, the character at a corner of the field; with a panel
    /// opened by <paramref name="panel"/>.</summary>
    public static HeadlessHost BusyLevel(IHostWindow window, bool withTrail, Action<UI>? panel = null)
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
            // Up and down across the field a cell at a time, a little more than a tenth of a cell a step: a corner
            // at every cell, and it never comes back to its start.
            var corners = Zigzag(x0 + 1.5f, y0 + 1.5f, x0 + w - 1.5f, y0 + h - 1.5f);
            float length = 0;
            for (int i = 1; i < corners.Length; i++) length += Vector2.Distance(corners[i - 1], corners[i]);
            float step = length / (TrailPoints - 1);
            for (int i = 0; i < TrailPoints; i++) trail.UpdateLine(Along(corners, i * step));
        }
        if (panel != null) panel(scene.FindComponent<UI>()!);
        host.Run(30);
        return host;
    }

    /// <summary>
    /// The corners of a staircase from the lower left to the right edge, a cell across and a cell up (or down) in
    /// turn, turning back at the top and the bottom.
    /// </summary>
    private static Vector2[] Zigzag(float left, float bottom, float right, float top)
    {
        var corners = new List<Vector2> { new(left, bottom) };
        float x = left, y = bottom, dy = 1;
        while (x + 1 <= right)
        {
            x += 1;
            corners.Add(new Vector2(x, y));
            if (y + dy > top || y + dy < bottom) dy = -dy;
            y += dy;
            corners.Add(new Vector2(x, y));
        }
        return corners.ToArray();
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

    [Benchmark]
    public void SettingsOverLevel10() => _settings.Frame();

    [Benchmark]
    public void ResultsOverLevel10() => _results.Frame();

    /// <summary>The busy frames, without and with the trail and under the two panels, written into the folder.</summary>
    public static void Shots(string folder)
    {
        using var window = Window.Open(_ => { }, unpaced: true);
        var hosted = new HostedWindow(window);
        foreach (var (name, withTrail, panel) in Shown)
        {
            using var host = BusyLevel(hosted, withTrail, panel);
            hosted.Shot(host.Scene, Path.Combine(folder, name + ".png"));
        }
    }

    private static readonly (string Name, bool WithTrail, Action<UI>? Panel)[] Shown =
    {
        ("busy-level-10", false, null), ("busy-level-10-trail", true, null),
        ("settings-over-level-10", false, ui => ui.OnClickSettingPanel()), ("results-over-level-10", false, ui => ui.OnClickLevelCompletedPanel()),
    };

    /// <summary>
    /// The same frames in one process, taken in turns, round after round, so that a machine whose load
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
            ("empty window", bench.EmptyWindow), ("busy level 10", bench.BusyLevel10), ("with a zigzag trail", bench.BusyLevel10WithOpenTrail),
            ("under the settings", bench.SettingsOverLevel10), ("under the results", bench.ResultsOverLevel10),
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
        Action frame = which switch
        {
            "empty" => bench.EmptyWindow, "busy" => bench.BusyLevel10, "settings" => bench.SettingsOverLevel10,
            "results" => bench.ResultsOverLevel10, _ => bench.BusyLevel10WithOpenTrail,
        };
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
        _settings.Dispose();
        _results.Dispose();
    }
}
