using System.Numerics;
using BenchmarkDotNet.Attributes;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Bench;

/// <summary>Turns its body round at the edges of the field, so that the crowd stays over the tiles.</summary>
public sealed class Bouncer : Component
{
    public Body2D? Body;
    public Vector2 Min, Max;
    public int Overlaps;

    public override void OnPhysicsStep()
    {
        var v = Body!.Velocity;
        var p = Object.Position;
        if ((p.X < Min.X && v.X < 0) || (p.X > Max.X && v.X > 0)) v.X = -v.X;
        if ((p.Y < Min.Y && v.Y < 0) || (p.Y > Max.Y && v.Y > 0)) v.Y = -v.Y;
        Body.Velocity = v;
    }

    public override void OnOverlapKeep(Collider other) => Overlaps++;
}

/// <summary>
/// The engine's headless cost of one frame (one physics step at 50 steps a second, more or less) with 200 bodies
/// moving over a trigger tile layer of 5,000 cells: dynamic bodies pushing one another as the character does, or
/// kinematic ones that look up their own overlaps as the enemies do.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShippedRuntime))]
public class EngineFrameBench
{
    private const int Width = 100, Height = 50, Bodies = 200;
    private HeadlessHost _host = null!;
    private Scene _scene = null!;

    [Params(BodyType.Dynamic, BodyType.Kinematic)]
    public BodyType Kind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = TempPlayer.Host(Build, seed: 7);
        _scene = _host.Scene;
        // Let the crowd spread and the contacts settle before measuring.
        _host.Run(120);
        var heard = _scene.AllObjects().Select(o => o.GetComponent<Bouncer>()).Sum(b => b?.Overlaps ?? 0);
        if (heard < Bodies * 50) throw new InvalidOperationException($"the bodies heard only {heard} overlaps with the tiles");
    }

    private void Build(Scene s)
    {
        var tiles = s.CreateObject("DrawTile");
        tiles.Tag = "DrawTile";
        var layer = tiles.AddComponent<TileLayer>();
        var paint = new Tile("paint", null);
        for (int x = 0; x < Width; x++)
            for (int y = 0; y < Height; y++)
                layer.SetTile(new Cell(x, y, 0), paint);
        tiles.AddComponent<TileLayerCollider>().IsTrigger = true;

        for (int i = 0; i < Bodies; i++)
        {
            var o = s.CreateObject("Mover" + i);
            o.Position = new Vector3(s.Random.Range(2f, Width - 2f), s.Random.Range(2f, Height - 2f), 0);
            var body = o.AddComponent<Body2D>();
            body.BodyType = Kind;
            body.FixedRotation = true;
            o.AddComponent<CircleCollider>().Radius = 0.4f;
            var bouncer = o.AddComponent<Bouncer>();
            bouncer.Body = body;
            bouncer.Min = new Vector2(1, 1);
            bouncer.Max = new Vector2(Width - 1, Height - 1);
            float angle = s.Random.Range(0f, MathF.Tau);
            body.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 4;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
    }

    [Benchmark]
    public void Frame() => _scene.Frame(1f / 50f);
}
