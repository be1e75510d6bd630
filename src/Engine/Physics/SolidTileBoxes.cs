using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Paintrail.Engine;

/// <summary>
/// The blocking boxes of a solid tile layer: the cells of each 16 × 16 block merged into as few rectangles as they
/// allow, so that a wall of a hundred cells is a handful of fixtures and a change rebuilds one block, not the layer.
/// </summary>
internal sealed class SolidTileBoxes
{
    private const int Block = 16;
    private readonly Dictionary<(int X, int Y), List<Fixture>> _blocks = new();
    private readonly HashSet<(int X, int Y)> _dirty = new();
    private bool _allDirty = true;

    public bool Dirty => _allDirty || _dirty.Count > 0;

    public void MarkColumn(int x, int y) => _dirty.Add((Floor(x), Floor(y)));
    public void MarkAll() => _allDirty = true;

    private static int Floor(int v) => (int)Math.Floor(v / (double)Block);

    public void ForEach(Action<Fixture> act)
    {
        foreach (var list in _blocks.Values)
            foreach (var f in list) act(f);
    }

    public void RemoveAll()
    {
        foreach (var list in _blocks.Values)
            foreach (var f in list) f.Body?.Remove(f);
        _blocks.Clear();
        _allDirty = true;
    }

    /// <summary>Builds the blocks that changed since the last step.</summary>
    public void Rebuild(ColliderRecord cr, TileLayer cells)
    {
        if (_allDirty)
        {
            RemoveAll();
            _dirty.Clear();
            foreach (var (x, y) in cells.Columns) _dirty.Add((Floor(x), Floor(y)));
            _allDirty = false;
        }
        if (_dirty.Count == 0) return;
        // Sorted, so that the solver sees its fixtures in the same order on every run.
        var blocks = _dirty.ToList();
        blocks.Sort();
        _dirty.Clear();
        var s = new Vector2(cr.Owner.Scale.X, cr.Owner.Scale.Y);
        var offset = cr.Collider.Offset;
        var filled = new bool[Block, Block];
        var corners = new Vector2[4];
        foreach (var key in blocks)
        {
            if (_blocks.Remove(key, out var old))
                foreach (var f in old) f.Body?.Remove(f);
            int bx = key.X * Block, by = key.Y * Block;
            bool any = false;
            for (int y = 0; y < Block; y++)
                for (int x = 0; x < Block; x++)
                    any |= filled[x, y] = cells.HasColumn(bx + x, by + y);
            if (!any) continue;
            var list = new List<Fixture>();
            _blocks[key] = list;
            // Greedy rectangles: the widest run along a row, grown down while the rows below repeat it.
            for (int y = 0; y < Block; y++)
                for (int x = 0; x < Block; x++)
                {
                    if (!filled[x, y]) continue;
                    int w = 1;
                    while (x + w < Block && filled[x + w, y]) w++;
                    int h = 1;
                    while (y + h < Block && RowFilled(filled, x, w, y + h)) h++;
                    for (int yy = y; yy < y + h; yy++)
                        for (int xx = x; xx < x + w; xx++) filled[xx, yy] = false;
                    var lo = (new Vector2(bx + x, by + y) + offset) * s;
                    var hi = (new Vector2(bx + x + w, by + y + h) + offset) * s;
                    corners[0] = lo;
                    corners[1] = new Vector2(hi.X, lo.Y);
                    corners[2] = hi;
                    corners[3] = new Vector2(lo.X, hi.Y);
                    FixtureBuilder.AddConvex(cr, list, corners);
                }
        }
    }

    private static bool RowFilled(bool[,] filled, int x, int w, int y)
    {
        for (int i = x; i < x + w; i++)
            if (!filled[i, y]) return false;
        return true;
    }
}
