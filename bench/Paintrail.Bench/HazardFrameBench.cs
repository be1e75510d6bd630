using System.Numerics;
using BenchmarkDotNet.Attributes;
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Game;
using Paintrail.Platform;

namespace Paintrail.Bench;

/// <summary>
/// One headless frame of the last level at its busiest: every enemy alive and on the move, 2,000 painted tiles (the
/// whole play area and more), and an open trail of 500 points held by the character. Enemies standing on paint
/// would die within half a second; the benchmark keeps them alive so that every frame has all of them. The
/// character waits on the ground just outside the play area, where fifty enemies cannot wear its health down to
/// the game-over panel, which would stop the clock.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShippedRuntime))]
public class HazardFrameBench
{
    public const int PaintedTiles = 2_000;
    public const int TrailPoints = 500;

    private HeadlessHost _host = null!;
    private List<Enemy> _enemies = null!;

    /// <summary>0 plays the level's own count; any other number fills the play area up to it.</summary>
    [Params(0, 50)]
    public int Enemies;

    /// <summary>
    /// Every enemy reads two flags from the preference store at every step it takes; against a store in memory the
    /// difference shows what those reads cost.
    /// </summary>
    [Params(false, true)]
    public bool StoreInMemory;

    [GlobalSetup]
    public void Setup()
    {
        var builder = GameScene.Builder(new ContentOptions { Level = 10 });
        _host = StoreInMemory ? new HeadlessHost(new SceneServices { Prefs = new MemoryPreferenceStore() }, builder) : TempPlayer.Host(builder);
        _host.Run(3);
        var scene = _host.Scene;
        var generator = scene.FindComponent<EnemyGenerator>() ?? throw new InvalidOperationException("level 10 has no enemy generator");
        if (Enemies > 0)
        {
            generator.productionCapacity = Enemies - scene.FindAllWithTag(Tags.Enemy).Count;
            generator.Creator();
        }
        _enemies = scene.FindAllWithTag(Tags.Enemy).Select(o => o.GetComponent<Enemy>()!).ToList();

        var area = scene.Find(Names.CheckDrawLine)!.GetComponent<BoxCollider>()!.Bounds;
        var painter = scene.Find(Names.TileChanger)!.GetComponent<Tile_Changer>()!;
        var layer = painter.tilemap!;
        var tile = painter.floorSprite[1];
        // The play area first, then rows below the level until there are 2,000.
        for (int y = (int)area.Min.Y; y < (int)area.Max.Y && layer.Count < PaintedTiles; y++)
            for (int x = (int)area.Min.X; x < (int)area.Max.X && layer.Count < PaintedTiles; x++)
                layer.SetTile(new Cell(x, y, 0), tile);
        for (int y = -101; layer.Count < PaintedTiles; y--)
            for (int x = -160; x < -100 && layer.Count < PaintedTiles; x++)
                layer.SetTile(new Cell(x, y, 0), tile);

        // The character holds the draw button with 500 points laid: a zigzag that never comes back to its first cell.
        var player = scene.Find(Names.Player)!;
        player.Position = new Vector3(area.Center.X, area.Min.Y - 1.5f, 0);
        scene.Find(GameScene.DrawButtonName)!.GetComponent<Button>()!.DoPress();
        _host.Run(2);
        var trail = player.GetComponent<Player>()!.drawLine ?? throw new InvalidOperationException("the draw button laid no trail");
        for (int i = 0; trail.array == null || trail.array.Count < TrailPoints; i++)
        {
            int row = i / 60, col = i % 60;
            float x = area.Min.X + 1 + (row % 2 == 0 ? col : 59 - col) * 0.5f;
            trail.UpdateLine(new Vector2(x, area.Min.Y + 1 + row * 0.5f));
        }
        _host.Frame();
        if (!trail.IsAlive() || trail.array!.Count < TrailPoints) throw new InvalidOperationException("the trail closed while being laid");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        _host.Frame();
        foreach (var e in _enemies)
        {
            e.stayTileTime = 0;
            e.dieEnemy = false;
        }
    }
}
