using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// Owns the paint tile layer: paints a cell with a random floor tile when a trail asks, and in mask mode marks it
/// with a mask clone while the layer itself stays hidden.
/// </summary>
public sealed class Tile_Changer : Component
{
    public TileLayer? tilemap;
    public Tile[] floorSprite = Array.Empty<Tile>();
    public SceneObject? Player;
    public Tile? start;
    public bool startdrawing;
    public TileLayer[] borders = Array.Empty<TileLayer>();
    public SceneObject? mask;
    public bool Resim_Ciz;
    public bool playerDrawLine;

    public override void OnFirstFrame()
    {
        // In mask mode the layer still takes tiles but shows none; the masks are what the player sees.
        if (Resim_Ciz) Layer.Object.SetActive(false);
    }

    public override void OnFrame()
    {
        var player = Require.Field(Player, "Tile_Changer has no Player");
        var p = player.Position;
        var cell = new Cell(GameMath.RoundToEven(p.X), GameMath.RoundToEven(p.Y) - 1, 0);
        bool painted = Layer.HasTile(cell);
        if (playerDrawLine && painted) Log.Write("can draw");
        if (!playerDrawLine) startdrawing = false;
    }

    /// <summary>Paints the cell of the point with a floor tile other than the first and the last.</summary>
    public void drawtileLine(Vector3 point)
    {
        var cell = Cell.Of(point);
        int n = floorSprite.Length;
        int index = Random.Range(1, n - 1);
        if (index >= n)
            throw new InvalidOperationException($"Tile_Changer needs at least two floor tiles to paint, it has {n}");
        Layer.SetTile(cell, floorSprite[index]);
        if (Resim_Ciz)
        {
            var template = Require.Field(mask, "Tile_Changer is in mask mode without a mask");
            Scene.Clone(template, new Vector3(cell.X, cell.Y, cell.Z), 0f);
        }
    }

    public bool TileCheck(Vector3 point) => Layer.HasTile(Cell.Of(point));

    public bool TileCheckGround(TileLayer layer, Vector3 point) => layer.HasTile(Cell.Of(point));

    public bool is_wall(Vector3 point)
    {
        var cell = Cell.Of(point);
        foreach (var layer in borders)
            if (layer.HasTile(cell)) return true;
        return false;
    }

    /// <summary>Called after the floor tiles are replaced; the tiles already painted keep their look.</summary>
    public void Drawfirsttile() { }

    private TileLayer Layer => Require.Field(tilemap, "Tile_Changer has no tile layer");
}
