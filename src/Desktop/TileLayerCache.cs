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
    }

    public TileLayerCache(Textures textures) => _textures = textures;

    public void Refresh(TileLayer layer)
    {
        if (!_entries.TryGetValue(layer, out var e)) _entries[layer] = e = new Entry();
        if (e.Version == layer.Version) return;
        e.Version = layer.Version;
        if (layer.Count == 0) return;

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

        if (!e.HasTarget || e.Target.Texture.Width != w || e.Target.Texture.Height != h)
        {
            if (e.HasTarget) Raylib.UnloadRenderTexture(e.Target);
            e.Target = Raylib.LoadRenderTexture(w, h);
            e.HasTarget = true;
        }
        (e.MinX, e.MinY, e.Cols, e.Rows) = (minX, minY, cols, rows);

        float cw = w / (float)cols, ch = h / (float)rows;
        Raylib.BeginTextureMode(e.Target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        foreach (var (cell, tile) in layer.Cells.OrderBy(c => c.Key.Z))
        {
            // Row 0 of the texture is the top row of cells.
            var dest = new Rectangle((cell.X - minX) * cw, (maxY - cell.Y) * ch, cw, ch);
            if (tile.Sprite == null)
            {
                Raylib.DrawRectangleRec(dest, tile.Color.ToRl());
                continue;
            }
            var tex = _textures.Get(tile.Sprite);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tile.Sprite.Width, tile.Sprite.Height), dest, Vector2.Zero, 0, tile.Color.ToRl());
        }
        Raylib.EndTextureMode();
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
    public void DropUnused(Scene scene)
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
