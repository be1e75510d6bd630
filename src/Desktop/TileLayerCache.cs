using System.Numerics;
using Raylib_cs;
using Paintrail.Engine;

namespace Paintrail.Desktop;

/// <summary>
/// Each tile layer drawn once into a render texture and redrawn only when its version changes: thousands of tiles
/// one by one cost more than half the frame under software drawing.
/// </summary>
public sealed class TileLayerCache : IDisposable
{
    private const int MaxTexture = 4096;
    private readonly Textures _textures;
    private readonly Dictionary<TileLayer, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    private sealed class Entry
    {
        public int Version = int.MinValue;
        public RenderTexture2D Target;
        public bool HasTarget;
        public int MinX, MinY, Cols, Rows;
        public float CellWidth, CellHeight;
        /// <summary>What the texture shows, to find the few cells a paint changed.</summary>
        public Dictionary<Cell, Tile> Drawn = new();
    }

    public TileLayerCache(Textures textures) => _textures = textures;

    public void Refresh(TileLayer layer)
    {
        if (!_entries.TryGetValue(layer, out var e)) _entries[layer] = e = new Entry();
        if (e.Version == layer.Version) return;
        e.Version = layer.Version;
        if (layer.Count == 0)
        {
            // The texture still shows the old cells: whatever comes next is drawn afresh, not patched over them.
            e.Drawn.Clear();
            e.Cols = e.Rows = 0;
            return;
        }

        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue, cellPixels = 1;
        foreach (var (cell, tile) in layer.Cells)
        {
            minX = Math.Min(minX, cell.X); maxX = Math.Max(maxX, cell.X);
            minY = Math.Min(minY, cell.Y); maxY = Math.Max(maxY, cell.Y);
            if (tile.Sprite != null) cellPixels = Math.Max(cellPixels, Math.Max(tile.Sprite.Width, tile.Sprite.Height));
        }
        int cols = maxX - minX + 1, rows = maxY - minY + 1;
        cellPixels = Math.Clamp(cellPixels, 1, 32);
        while (cellPixels > 1 && (cols * cellPixels > MaxTexture || rows * cellPixels > MaxTexture)) cellPixels /= 2;
        int w = Math.Min(MaxTexture, cols * cellPixels), h = Math.Min(MaxTexture, rows * cellPixels);

        bool sameFrame = e.HasTarget && (e.MinX, e.MinY, e.Cols, e.Rows) == (minX, minY, cols, rows)
            && e.Target.Texture.Width == w && e.Target.Texture.Height == h;
        if (sameFrame && TryRepaint(layer, e)) return;

        if (!e.HasTarget || e.Target.Texture.Width != w || e.Target.Texture.Height != h)
        {
            if (e.HasTarget) Raylib.UnloadRenderTexture(e.Target);
            e.Target = Raylib.LoadRenderTexture(w, h);
            e.HasTarget = true;
        }
        (e.MinX, e.MinY, e.Cols, e.Rows) = (minX, minY, cols, rows);
        (e.CellWidth, e.CellHeight) = (w / (float)cols, h / (float)rows);

        Raylib.BeginTextureMode(e.Target);
        Raylib.ClearBackground(Transparent);
        // Cells of one sprite together: every change of texture costs a draw call, and neighbours rarely share one.
        foreach (var group in layer.Cells.GroupBy(c => (c.Key.Z, c.Value.Sprite)).OrderBy(g => g.Key.Z))
            foreach (var (cell, tile) in group) DrawCell(e, cell, tile);
        Raylib.EndTextureMode();
        e.Drawn = new Dictionary<Cell, Tile>(layer.Cells);
    }

    /// <summary>Redraws only the cells that changed, when they are few; painting a trail changes a handful at a time.</summary>
    private bool TryRepaint(TileLayer layer, Entry e)
    {
        var changed = new List<Cell>();
        int limit = Math.Max(64, layer.Count / 4), added = 0;
        foreach (var (cell, tile) in layer.Cells)
        {
            if (e.Drawn.TryGetValue(cell, out var was) && ReferenceEquals(was, tile)) continue;
            if (was == null) added++;
            changed.Add(cell);
            if (changed.Count > limit) return false;
        }
        // Cells drawn before and gone now: only when the counts say some went.
        if (e.Drawn.Count + added != layer.Count)
            foreach (var cell in e.Drawn.Keys)
            {
                if (layer.HasTile(cell)) continue;
                changed.Add(cell);
                if (changed.Count > limit) return false;
            }
        // Cells at several depths would need the ones beneath redrawn too: leave that to a full redraw.
        if (changed.Any(c => c.Z != 0) || e.Drawn.Keys.Any(c => c.Z != 0)) return false;

        Raylib.BeginTextureMode(e.Target);
        foreach (var cell in changed)
        {
            ClearCell(e, cell);
            var tile = layer.GetTile(cell);
            if (tile != null) DrawCell(e, cell, tile);
            if (tile == null) e.Drawn.Remove(cell); else e.Drawn[cell] = tile;
        }
        Raylib.EndTextureMode();
        return true;
    }

    private static readonly Raylib_cs.Color Transparent = new(0, 0, 0, 0);
    private const int GL_ONE = 1, GL_ZERO = 0, GL_FUNC_ADD = 0x8006;

    private static Rectangle CellRect(Entry e, Cell cell) =>
        // Row 0 of the texture is the top row of cells.
        new((cell.X - e.MinX) * e.CellWidth, (e.MinY + e.Rows - 1 - cell.Y) * e.CellHeight, e.CellWidth, e.CellHeight);

    private static void ClearCell(Entry e, Cell cell)
    {
        // Blending would leave the old tile under a transparent rectangle: write the pixels outright.
        Rlgl.SetBlendFactors(GL_ONE, GL_ZERO, GL_FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawRectangleRec(CellRect(e, cell), Transparent);
        Raylib.EndBlendMode();
    }

    private void DrawCell(Entry e, Cell cell, Tile tile)
    {
        var dest = CellRect(e, cell);
        if (tile.Sprite == null)
        {
            Raylib.DrawRectangleRec(dest, tile.Color.ToRl());
            return;
        }
        var tex = _textures.Get(tile.Sprite);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tile.Sprite.Width, tile.Sprite.Height), dest, Vector2.Zero, 0, tile.Color.ToRl());
    }

    public void Draw(TileLayer layer, View2D view)
    {
        if (!_entries.TryGetValue(layer, out var e) || !e.HasTarget || layer.Count == 0) return;
        var o = layer.Object;
        var scale = o.LossyScale;
        var topLeft = view.ToScreen(o.TransformPoint(new Vector3(e.MinX, e.MinY + e.Rows, 0)));
        float w = e.Cols * MathF.Abs(scale.X) * view.PixelsPerUnit, h = e.Rows * MathF.Abs(scale.Y) * view.PixelsPerUnit;
        var tex = e.Target.Texture;
        // Render textures come out upside down: a negative source height turns them back.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(topLeft.X, topLeft.Y, w, h),
            Vector2.Zero, -o.Rotation, layer.Color.ToRl());
    }

    /// <summary>Lets go of the textures of layers that are gone.</summary>
    public void DropUnused()
    {
        foreach (var layer in _entries.Keys.ToList())
        {
            if (layer.IsAlive()) continue;
            if (_entries[layer].HasTarget) Raylib.UnloadRenderTexture(_entries[layer].Target);
            _entries.Remove(layer);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.HasTarget) Raylib.UnloadRenderTexture(e.Target);
        _entries.Clear();
    }
}
