using System.Numerics;

namespace Paintrail.Engine;

/// <summary>A tile asset: what one cell of a tile layer shows.</summary>
public sealed class Tile
{
    public Tile(string name, Sprite? sprite, Color? color = null)
    {
        Name = name;
        Sprite = sprite;
        Color = color ?? Color.White;
    }

    public string Name { get; }
    public Sprite? Sprite { get; }
    public Color Color { get; }
    public override string ToString() => Name;
}

public readonly record struct Cell(int X, int Y, int Z)
{
    /// <summary>A position's cell, each coordinate truncated toward zero.</summary>
    public static Cell Of(Vector3 p) => new((int)p.X, (int)p.Y, (int)p.Z);
}

/// <summary>
/// Sparse cells (x, y, z) → tile. Cell (x, y) covers the unit square from (x, y) to (x + 1, y + 1) in the layer
/// object's space. A <see cref="TileLayerCollider"/> on the same object gives every tile a unit box.
/// </summary>
public sealed class TileLayer : Component
{
    [NotCloned] private Dictionary<Cell, Tile> _cells = new();

    public int Order;
    public Color Color = Color.White;

    public int Count => _cells.Count;
    public IEnumerable<KeyValuePair<Cell, Tile>> Cells => _cells;
    /// <summary>Bumped on every change, so that a host can cache what it drew.</summary>
    public int Version { get; private set; }
    /// <summary>Raised for every cell put (tile) or cleared (null).</summary>
    internal event Action<TileLayer, Cell, Tile?>? CellChanged;
    internal event Action<TileLayer>? Cleared;

    public Tile? GetTile(Cell c) => _cells.TryGetValue(c, out var t) ? t : null;
    public bool HasTile(Cell c) => _cells.ContainsKey(c);

    /// <summary>Puts a tile, replacing what was there; a null tile clears the cell.</summary>
    public void SetTile(Cell c, Tile? tile)
    {
        if (tile == null)
        {
            if (!_cells.Remove(c)) return;
        }
        else
        {
            if (_cells.TryGetValue(c, out var old) && ReferenceEquals(old, tile)) return;
            bool had = _cells.ContainsKey(c);
            _cells[c] = tile;
            if (had) { Version++; return; }
        }
        Version++;
        CellChanged?.Invoke(this, c, tile);
    }

    public void ClearAllTiles()
    {
        if (_cells.Count == 0) return;
        _cells.Clear();
        Version++;
        Cleared?.Invoke(this);
    }

    /// <summary>The world position of a cell's lower left corner.</summary>
    public Vector3 CellToWorld(Cell c) => Object.TransformPoint(new Vector3(c.X, c.Y, c.Z));

    protected internal override void OnCloned(Component original)
    {
        _cells = new Dictionary<Cell, Tile>(((TileLayer)original)._cells);
        CellChanged = null;
        Cleared = null;
    }
}
