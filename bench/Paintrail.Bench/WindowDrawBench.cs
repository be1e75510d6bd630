using System.Numerics;
using BenchmarkDotNet.Attributes;
using Paintrail.Desktop;
using Paintrail.Engine;

namespace Paintrail.Bench;

/// <summary>
/// Drawn frames in a real 1280 × 720 window against an empty one, as a ratio: 5,000 tiles, 100 sprites and 50 labels,
/// with the tiles cached and with one tile painted every frame (the cache then redraws its layer each time).
/// Needs a display: run it under xvfb-run -a -s "-screen 0 1280x720x24".
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class WindowDrawBench
{
    private Window _window = null!;
    private HeadlessHost _empty = null!;
    private HeadlessHost _busy = null!;
    private TileLayer _layer = null!;
    private Tile _paint = null!;
    private int _painted;

    [GlobalSetup]
    public void Setup()
    {
        if (Display.Problem() is { } problem) throw new InvalidOperationException(problem);
        _window = Window.Open(_ => { }, unpaced: true);
        var hosted = new HostedWindow(_window);
        _empty = new HeadlessHost(s => s.CreateObject("Main Camera").AddComponent<Camera>(), window: hosted) { FixedClock = true };
        _busy = new HeadlessHost(BuildBusy, window: hosted) { FixedClock = true };
        _layer = _busy.Scene.FindComponent<TileLayer>()!;
        _paint = new Tile("paint", Checker(new Color(1, 0.4f, 0.6f)));
    }

    private static void BuildBusy(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera").AddComponent<Camera>();
        cam.OrthographicSize = 28;
        cam.Object.Position = new Vector3(50, 25, 0);

        var layer = scene.CreateObject("Floor").AddComponent<TileLayer>();
        var a = new Tile("a", Checker(new Color(0.3f, 0.6f, 0.8f)));
        var b = new Tile("b", Checker(new Color(0.9f, 0.6f, 0.3f)));
        for (int x = 0; x < 100; x++)
            for (int y = 0; y < 50; y++)
                layer.SetTile(new Cell(x, y, 0), (x + y) % 2 == 0 ? a : b);

        var sprite = Checker(new Color(1, 1, 0.3f));
        for (int i = 0; i < 100; i++)
        {
            var o = scene.CreateObject($"Sprite {i}");
            o.Position = new Vector3(i % 20 * 5 + 2, i / 20 * 10 + 3, 0);
            o.Rotation = i * 7;
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Order = 1;
        }

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 50; i++)
        {
            var label = scene.CreateObject($"Label {i}", canvas).AddComponent<TextLabel>();
            label.Text = $"Oyunu başlat {i} — Начать игру";
            label.FontSize = 18;
            label.Size = new Vector2(300, 24);
            label.AnchoredPosition = new Vector2(i % 4 * 300 - 450, i / 4 * 26 - 320);
        }
    }

    private static Sprite Checker(Color c)
    {
        var rgba = new byte[16 * 16 * 4];
        for (int i = 0; i < 256; i++)
        {
            float k = (i % 16 / 4 + i / 64) % 2 == 0 ? 1f : 0.85f;
            rgba[i * 4] = (byte)(c.R8 * k); rgba[i * 4 + 1] = (byte)(c.G8 * k); rgba[i * 4 + 2] = (byte)(c.B8 * k); rgba[i * 4 + 3] = 255;
        }
        return new Sprite("checker", 16, 16, rgba);
    }

    [Benchmark(Baseline = true)]
    public void EmptyWindow() => Draw(_empty);

    [Benchmark]
    public void BusyCached() => Draw(_busy);

    [Benchmark]
    public void BusyPaintingATileEachFrame()
    {
        _painted++;
        _layer.SetTile(new Cell(_painted % 100, _painted / 100 % 50, 0), _painted % 2 == 0 ? _paint : null);
        Draw(_busy);
    }

    private static void Draw(HeadlessHost host) => host.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _window.Dispose();
        _empty.Dispose();
        _busy.Dispose();
    }
}
