using System.Numerics;
using BenchmarkDotNet.Attributes;
using Paintrail.Engine;
using Paintrail.Game;
using Paintrail.Platform;

namespace Paintrail.Bench;

/// <summary>The painter, the meter and the trail template, as a level has them, on a store in a temporary folder.</summary>
internal sealed class TrailScene : IDisposable
{
    private readonly HeadlessHost _host;
    private SceneObject _template = null!;

    public TrailScene()
    {
        _host = TempPlayer.Host(Build);
        _host.Frame();
    }

    public Scene Scene => _host.Scene;
    public TileLayer Layer { get; private set; } = null!;
    public UI Ui { get; private set; } = null!;

    private void Build(Scene s)
    {
        var area = s.CreateObject(Names.CheckDrawLine);
        area.Tag = Tags.CheckDrawLine;
        area.LocalScale = new Vector3(60, 60, 1);
        var paint = s.CreateObject("DrawTile");
        paint.Tag = Tags.DrawTile;
        Layer = paint.AddComponent<TileLayer>();
        // With its collider, as the game's paint layer has it: painting must not cost the closing frame a fixture a cell.
        paint.AddComponent<TileLayerCollider>().IsTrigger = true;
        var painter = s.CreateObject(Names.TileChanger).AddComponent<Tile_Changer>();
        painter.tilemap = Layer;
        painter.floorSprite = Enumerable.Range(0, 5).Select(i => new Tile("floor" + i, null)).ToArray();
        painter.Player = s.CreateObject(Names.Player);
        var canvas = s.CreateObject(Names.Canvas);
        Ui = canvas.AddComponent<UI>();
        Ui.MapFillRate = s.CreateObject(Names.MapFillRateText, canvas).AddComponent<TextLabel>();
        Ui.MapFillRate.Text = "0";
        Ui.mapFillRatePanelYellow = s.CreateObject("Meter", canvas).AddComponent<Slider>();
        _template = s.CreateTemplate(Names.Line);
        _template.AddComponent<PolylineRenderer>();
        var trail = _template.AddComponent<DrawLine>();
        trail.corretTheLine = true;
        trail.workingList = true;
    }

    public DrawLine NewTrail() => Scene.Clone(_template).GetComponent<DrawLine>()!;

    public void Dispose()
    {
        _host.Dispose();
    }
}

/// <summary>Every frame an open trail snaps all its points and tests closure, so a long trail costs in every frame.</summary>
[MemoryDiagnoser]
[Config(typeof(ShippedRuntime))]
public class TrailBench
{
    private TrailScene _s = null!;

    [Params(1_000, 10_000)]
    public int Points;

    [GlobalSetup]
    public void Setup()
    {
        _s = new TrailScene();
        // Along a row far below zero: snapping keeps every point where it is, and the trail never closes.
        var trail = _s.NewTrail();
        for (int i = 0; i < Points; i++) trail.UpdateLine(new Vector2(-100 - Points * 0.5f + i * 0.5f, -100.3f));
        _s.Scene.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _s.Dispose();

    [Benchmark]
    public void OpenTrailFrame() => _s.Scene.Frame(1f / 60f);
}

/// <summary>A closure around a 40 × 40 block: 314 points painted, then 1,520 cells filled column by column.</summary>
[MemoryDiagnoser]
[Config(typeof(ShippedRuntime))]
public class TrailClosureBench
{
    private TrailScene _s = null!;
    private Vector2[] _ring = Array.Empty<Vector2>();

    [GlobalSetup]
    public void Setup()
    {
        _s = new TrailScene();
        var cells = new List<(int x, int y)>();
        for (int x = 0; x < 40; x++) cells.Add((x, 0));
        for (int y = 1; y < 40; y++) cells.Add((39, y));
        for (int x = 38; x >= 0; x--) cells.Add((x, 39));
        for (int y = 38; y >= 1; y--) cells.Add((0, y));
        cells.Add(cells[0]);
        _ring = cells.SelectMany(c => new[]
        {
            new Vector2(-200 + c.x + 0.3f, -200 + c.y + 0.3f), new Vector2(-200 + c.x + 0.7f, -200 + c.y + 0.7f),
        }).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _s.Dispose();

    /// <summary>Makes and feeds the trail, then the frame in which it closes; the layer starts empty each time.</summary>
    [Benchmark]
    public void CloseAndFill40x40()
    {
        _s.Layer.ClearAllTiles();
        // Keep the meter below the arrow's threshold: this scene has no arrow to make.
        _s.Ui.percentage = 0;
        var trail = _s.NewTrail();
        foreach (var p in _ring) trail.UpdateLine(p);
        _s.Scene.Frame(1f / 60f);
        if (trail.IsAlive()) throw new InvalidOperationException("the trail did not close");
    }
}
