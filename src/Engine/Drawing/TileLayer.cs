using System.Numerics;
using System.Runtime.InteropServices;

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
/// object's space. A <see cref="TileLayerCollider"/> on the same object makes the cells collide as a grid.
/// </summary>
public sealed class TileLayer : Component
{
    [NotCloned] private Dictionary<Cell, Tile> _cells = new();
    // How many z cells stand on each (x, y): the collider side asks only whether a column holds any, and asks it of
    // a bit in an 8 × 8 block, so that a body's few cells cost one lookup.
    [NotCloned] private Dictionary<(int X, int Y), int> _columns = new();
    [NotCloned] private Dictionary<long, ulong> _blocks = new();
    // The cells put where there was none, in the order they came, for a reader that follows the layer (a flash of
    // what a loop painted) without reading every cell again: what a closing loop costs then grows with the cells it
    // paints, not with the whole field. Kept to a few times the layer's size; a new epoch tells readers to start over.
    [NotCloned] private List<Cell> _put = new();
    // Every cell that changed (put, replaced or cleared), for a reader that keeps its own copy of the cells (a
    // window's textures of the layer) up to date without reading every cell again. Kept short the same way.
    [NotCloned] private List<Cell> _changes = new();

    public int Order;
    public Color Color = Color.White;

    public int Count => _cells.Count;
    public IEnumerable<KeyValuePair<Cell, Tile>> Cells => _cells;
    /// <summary>Bumped on every change, so that a host can cache what it drew.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Changes when the record of put cells starts again (the layer was cleared, or the record grew long): a reader
    /// holding a place in it from another epoch reads the layer's cells afresh.
    /// </summary>
    public int PutEpoch { get; private set; }

    /// <summary>
    /// Changes when the record of changed cells starts again (the layer was cleared, or the record grew long): a
    /// reader holding a place in it from another epoch reads the layer's cells afresh.
    /// </summary>
    public int ChangeEpoch { get; private set; }

    /// <summary>How many cells the record of changed cells holds: a reader's place for <see cref="ChangedSince"/>.</summary>
    public int ChangeCount => _changes.Count;

    /// <summary>
    /// The cells whose tile was put, replaced or cleared, from place <paramref name="from"/> of this epoch's record
    /// on, in the order they changed; a cell that changed more than once is there each time.
    /// </summary>
    public ReadOnlySpan<Cell> ChangedSince(int from) => CollectionsMarshal.AsSpan(_changes)[Math.Clamp(from, 0, _changes.Count)..];

    /// <summary>How many cells the record of put cells holds: a reader's place for <see cref="PutSince"/>.</summary>
    public int PutCount => _put.Count;

    /// <summary>
    /// The cell put at place <paramref name="index"/> (from 0 to <see cref="PutCount"/>) of this epoch's record of
    /// cells put where there was no tile, in the order they were put; it may have been cleared since.
    /// </summary>
    public Cell PutAt(int index) => _put[index];

    public Tile? GetTile(Cell c) => _cells.TryGetValue(c, out var t) ? t : null;
    public bool HasTile(Cell c) => _cells.ContainsKey(c);

    /// <summary>Any tile at (x, y), on whatever z.</summary>
    internal bool HasColumn(int x, int y) => _blocks.TryGetValue(BlockKey(x >> 3, y >> 3), out var bits) && (bits & Bit(x, y)) != 0;

    /// <summary>The columns of the 8 × 8 block (bx, by) that hold a tile, one bit each: x + 8 y within the block.</summary>
    internal ulong Block(int bx, int by) => _blocks.GetValueOrDefault(BlockKey(bx, by));

    private static long BlockKey(int bx, int by) => ((long)bx << 32) | (uint)by;

    /// <summary>Every block that holds a tile, keyed by <see cref="BlockAt"/>'s inverse.</summary>
    internal Dictionary<long, ulong> Blocks => _blocks;

    internal static (int Bx, int By) BlockAt(long key) => ((int)(key >> 32), (int)(uint)key);

    private static ulong Bit(int x, int y) => 1UL << ((x & 7) + 8 * (y & 7));
    internal int ColumnCount => _columns.Count;
    internal Dictionary<(int X, int Y), int>.KeyCollection Columns => _columns.Keys;

    /// <summary>Puts a tile, replacing what was there; a null tile clears the cell.</summary>
    public void SetTile(Cell c, Tile? tile)
    {
        if (tile == null)
        {
            if (!_cells.Remove(c)) return;
            var key = (c.X, c.Y);
            int left = _columns[key] - 1;
            if (left == 0)
            {
                _columns.Remove(key);
                var block = BlockKey(c.X >> 3, c.Y >> 3);
                ulong bits = _blocks[block] & ~Bit(c.X, c.Y);
                if (bits == 0) _blocks.Remove(block);
                else _blocks[block] = bits;
                ColumnChanged(c.X, c.Y);
            }
            else _columns[key] = left;
            Changed(c);
        }
        else
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_cells, c, out bool had);
            if (had && ReferenceEquals(slot, tile)) return;
            slot = tile;
            Changed(c);
            if (!had)
            {
                if (_put.Count >= 4 * _cells.Count + 1024) RestartPut();
                _put.Add(c);
                ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(_columns, (c.X, c.Y), out _);
                if (count++ == 0)
                {
                    CollectionsMarshal.GetValueRefOrAddDefault(_blocks, BlockKey(c.X >> 3, c.Y >> 3), out _) |= Bit(c.X, c.Y);
                    ColumnChanged(c.X, c.Y);
                }
            }
        }
        Version++;
    }

    public void ClearAllTiles()
    {
        if (_cells.Count == 0) return;
        _cells.Clear();
        _columns.Clear();
        _blocks.Clear();
        RestartPut();
        RestartChanges();
        Version++;
        if (IsAttached) Scene.Physics.OnTilesCleared(this);
    }

    private void Changed(Cell c)
    {
        if (_changes.Count >= 4 * _cells.Count + 1024) RestartChanges();
        _changes.Add(c);
    }

    private void RestartChanges()
    {
        _changes.Clear();
        ChangeEpoch++;
    }

    private void RestartPut()
    {
        _put.Clear();
        PutEpoch++;
    }

    // A trigger layer is read cell by cell at every step and needs no word; a solid one rebuilds its blocking boxes.
    private void ColumnChanged(int x, int y)
    {
        if (IsAttached) Scene.Physics.OnColumnChanged(this, x, y);
    }

    /// <summary>The world position of a cell's lower left corner.</summary>
    public Vector3 CellToWorld(Cell c) => Object.TransformPoint(new Vector3(c.X, c.Y, c.Z));

    protected internal override void OnCloned(Component original)
    {
        var from = (TileLayer)original;
        _cells = new Dictionary<Cell, Tile>(from._cells);
        _columns = new Dictionary<(int X, int Y), int>(from._columns);
        _blocks = new Dictionary<long, ulong>(from._blocks);
        _put = new List<Cell>();
        PutEpoch = from.PutEpoch + 1;
        _changes = new List<Cell>();
        ChangeEpoch = from.ChangeEpoch + 1;
    }
}
