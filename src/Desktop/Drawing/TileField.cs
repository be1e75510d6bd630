using System.Numerics;
using Raylib_cs;
using Paintrail.Engine;

namespace Paintrail.Desktop;

public sealed partial class TileLayerCache
{
    /// <summary>
    /// The layers the frame starts with, laid one over another on the background into one texture, so that the
    /// field they make is drawn as a few opaque rectangles at the first one's place. The frame has nothing under
    /// them but the background, so every cell they hold comes out opaque, a wall's see-through pixels included, and
    /// each pixel is what drawing the layers one by one would leave. A sprite drawn between two of them stays where
    /// it is, over the field, as long as no later layer of the field has a cell where it lies; one that does ends
    /// the field before that layer.
    /// </summary>
    private sealed class Field : IDisposable
    {
        // How far, in cells, a sprite may seem to reach into a cell it only meets at its edge (rounding).
        private const float Margin = 1e-4f;
        // Sprites big enough to cover more cells than this are taken as touching a layer without looking.
        private const int MaxCellsLooked = 256;

        private readonly List<(Member Member, int OffX, int OffY)> _members = new();
        private readonly List<SpriteRenderer> _between = new();
        private readonly List<(Member Member, Bake Bake, int Version, int Generation, int Rects, int OffX, int OffY)> _laid = new();
        private readonly List<(int X, int Y, int W, int H)> _rects = new();
        private Raylib_cs.Color _background;
        private RenderTexture2D _target;
        private bool _hasTarget;
        private int _minX, _minY, _cols, _rows, _cellPixels;

        public bool Holds(Member m)
        {
            foreach (var (member, _, _) in _members)
                if (member == m) return true;
            return false;
        }

        public bool StartsWith(Member m) => _members.Count > 0 && _members[0].Member == m;

        /// <summary>
        /// Finds the layers that make the field this frame and lays their texture again if anything changed; false
        /// when they make none.
        /// </summary>
        public bool Prepare(TileLayerCache cache, IReadOnlyList<Component> items, Raylib_cs.Color background)
        {
            Gather(cache, items);
            if (_members.Count < 2)
            {
                _members.Clear();
                Release();
                return false;
            }
            if (!Unchanged(background)) Lay(cache, background);
            return _members.Count > 0;
        }

        private void Gather(TileLayerCache cache, IReadOnlyList<Component> items)
        {
            _members.Clear();
            _between.Clear();
            if (items.Count == 0 || items[0] is not TileLayer firstLayer || !cache._members.TryGetValue(firstLayer, out var first)
                || !Fits(first, null)) return;
            _members.Add((first, 0, 0));
            for (int i = 1; i < items.Count; i++)
            {
                var item = items[i];
                if (item is TileLayer layer && cache._members.TryGetValue(layer, out var m) && Fits(m, first))
                {
                    // A sprite drawn before this layer and lying under one of its cells must stay under it.
                    if (Touched(m)) break;
                    var d = (m.Origin - first.Origin) / first.CellSize;
                    _members.Add((m, (int)MathF.Round(d.X), (int)MathF.Round(d.Y)));
                }
                else if (item is SpriteRenderer sprite) _between.Add(sprite);
                else break;
            }
        }

        /// <summary>Whether the layer can be laid into the field that <paramref name="first"/> starts.</summary>
        private static bool Fits(Member m, Member? first)
        {
            if (m.Skewed || m.Bake is not { HasTarget: true } bake || m.Columns.Count == 0) return false;
            var c = m.Layer.Color;
            // A tint would have to be laid in with the tiles; untinted layers are the ones that come together.
            if (c.R8 != 255 || c.G8 != 255 || c.B8 != 255 || c.A8 != 255) return false;
            return first == null || (SameGrid(first, m) && bake.CellPixels == first.Bake!.CellPixels);
        }

        private bool Touched(Member m)
        {
            foreach (var r in _between)
                if (Touches(r, m)) return true;
            return false;
        }

        /// <summary>Whether the sprite, as it is turned, reaches into a cell of the layer.</summary>
        private static bool Touches(SpriteRenderer r, Member m)
        {
            var (lo, hi) = SpriteQuad.WorldBox(r);
            // In the layer's cells: a sprite that ends on a cell's edge does not reach into it.
            lo = (lo - m.Origin) / m.CellSize + new Vector2(Margin);
            hi = (hi - m.Origin) / m.CellSize - new Vector2(Margin);
            int x0 = (int)MathF.Floor(lo.X), y0 = (int)MathF.Floor(lo.Y), x1 = (int)MathF.Ceiling(hi.X) - 1, y1 = (int)MathF.Ceiling(hi.Y) - 1;
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsLooked) return true;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    if (m.Columns.ContainsKey(new Column(x, y))) return true;
            return false;
        }

        private bool Unchanged(Raylib_cs.Color background)
        {
            if (!_hasTarget || _laid.Count != _members.Count || !SameColor(_background, background)) return false;
            for (int i = 0; i < _members.Count; i++)
            {
                var (m, dx, dy) = _members[i];
                if (_laid[i] != (m, m.Bake!, m.Version, m.Bake!.Generation, m.RectsGeneration, dx, dy)) return false;
            }
            return true;
        }

        private static bool SameColor(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

        /// <summary>Lays the layers' baked cells, lowest first, over the background into the field's texture.</summary>
        private void Lay(TileLayerCache cache, Raylib_cs.Color background)
        {
            int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
            foreach (var (m, dx, dy) in _members)
            {
                minX = Math.Min(minX, m.MinX + dx); maxX = Math.Max(maxX, m.MaxX + dx);
                minY = Math.Min(minY, m.MinY + dy); maxY = Math.Max(maxY, m.MaxY + dy);
            }
            int px = _members[0].Member.Bake!.CellPixels;
            int cols = maxX - minX + 1, rows = maxY - minY + 1;
            if ((long)cols * px > MaxTexture || (long)rows * px > MaxTexture)
            {
                // Too big for one texture: the layers are drawn one by one.
                _members.Clear();
                Release();
                return;
            }
            (_minX, _minY, _cols, _rows, _cellPixels) = (minX, minY, cols, rows, px);
            if (_members.TrueForAll(static l => l.Member.Bake!.Laid != null)) LayInMemory(background);
            else LayByDrawing(cache, background);

            _laid.Clear();
            foreach (var (m, dx, dy) in _members) _laid.Add((m, m.Bake!, m.Version, m.Bake!.Generation, m.RectsGeneration, dx, dy));
            _background = background;

            // Every cell a layer holds is opaque now: cover them all with few rectangles.
            var kind = new byte[cols * rows];
            foreach (var (m, dx, dy) in _members)
                foreach (var col in m.Columns.Keys) kind[(col.Y + dy - minY) * cols + col.X + dx - minX] = 1;
            _rects.Clear();
            Rectangles(kind, cols, rows, 1, minX, minY, _rects);
        }

        private void LayByDrawing(TileLayerCache cache, Raylib_cs.Color background)
        {
            if (_hasTarget && (_target.Texture.Width != _cols * _cellPixels || _target.Texture.Height != _rows * _cellPixels)) Release();
            if (!_hasTarget)
            {
                _target = Textures.ColourTarget(_cols * _cellPixels, _rows * _cellPixels);
                _hasTarget = true;
            }
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(background);
            foreach (var (m, dx, dy) in _members)
            {
                var sheet = SheetOf(m, m.Bake!);
                if (m.Opaque.Count > 0)
                {
                    cache.BeginOpaque(white: true);
                    LayRects(sheet, m.Opaque, dx, dy);
                    cache.EndOpaque(white: true);
                }
                LayRects(sheet, m.Translucent, dx, dy);
            }
            Raylib.EndTextureMode();
            PlainShaders.Reset();
        }

        /// <summary>The same from the bakes' pixels in memory, when every bake was laid there this frame.</summary>
        private void LayInMemory(Raylib_cs.Color background)
        {
            using var field = new Pixels(_cols * _cellPixels, _rows * _cellPixels);
            field.Fill(background);
            int px = _cellPixels;
            foreach (var (m, dx, dy) in _members)
            {
                var bake = m.Bake!;
                foreach (var (rects, blend) in new[] { (m.Opaque, false), (m.Translucent, true) })
                    foreach (var (x, y, w, h) in rects)
                        field.Lay(bake.Laid!, (x + m.OffX - bake.MinX) * px, (bake.MinY + bake.Rows - (y + h + m.OffY)) * px,
                            (x + dx - _minX) * px, (_minY + _rows - (y + h + dy)) * px, w * px, h * px, blend);
            }
            field.Upload(ref _target, ref _hasTarget);
        }

        /// <summary>Copies a layer's rectangles of cells from its bake to the same cells of the field.</summary>
        private void LayRects(Sheet sheet, List<(int X, int Y, int W, int H)> rects, int dx, int dy)
        {
            int px = _cellPixels;
            foreach (var (x, y, w, h) in rects)
            {
                var dest = new Rectangle((x + dx - _minX) * px, (_minY + _rows - (y + h + dy)) * px, w * px, h * px);
                Raylib.DrawTexturePro(sheet.Texture, Source(sheet, x, y, x + w, y + h), dest, Vector2.Zero, 0, Raylib_cs.Color.White);
            }
        }

        public void Draw(TileLayerCache cache, View2D view)
        {
            var first = _members[0].Member;
            var sheet = new Sheet(_target.Texture, _minX, _minY, _rows, _cellPixels, 0, 0);
            cache.BeginOpaque(white: true);
            DrawRects(sheet, first.Origin, first.CellSize, _rects, VisibleCells(view, first.Origin, first.CellSize), view, Raylib_cs.Color.White);
            cache.EndOpaque(white: true);
        }

        private void Release()
        {
            _laid.Clear();
            if (!_hasTarget) return;
            Raylib.UnloadRenderTexture(_target);
            _hasTarget = false;
        }

        public void Dispose() => Release();
    }
}
