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
        private readonly List<Member> _betweenLayers = new();
        private readonly List<(Member Member, Bake Bake, int Version, int Generation, int Rects, int OffX, int OffY)> _laid = new();
        private readonly List<(int X, int Y, int W, int H)> _rects = new();
        private Raylib_cs.Color _background;
        private RenderTexture2D _target;
        private bool _hasTarget;
        // Laid in memory from the tiles themselves (every image one cell, untinted), which allows laying part of it.
        private bool _plain;
        private int _minX, _minY, _cols, _rows, _cellPixels;

        public bool Holds(Member m)
        {
            foreach (var (member, _, _) in _members)
                if (member == m) return true;
            return false;
        }

        public bool StartsWith(Member m) => _members.Count > 0 && _members[0].Member == m;

        /// <summary>Laid from its layers' tiles rather than drawn from their textures.</summary>
        public bool FromTiles => _plain;

        /// <summary>
        /// Finds the layers that make the field this frame and lays their texture again where anything changed;
        /// false when they make none.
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
            if (PlainPixels() is int px)
            {
                if (!_plain || !_hasTarget || !LayChanged(cache, background, px)) LayPlain(cache, background, px);
                return _members.Count > 0;
            }
            // Drawn from the bakes by the renderer: they must be up to date, of one cell size, with their rectangles.
            foreach (var (m, _, _) in _members)
            {
                cache.Paint(m.Bake!);
                cache.Visible(m, cache._drawn.IndexOf(m));
            }
            int cut = _members.FindIndex(l => l.Member.Bake!.CellPixels != _members[0].Member.Bake!.CellPixels);
            if (cut >= 0) _members.RemoveRange(cut, _members.Count - cut);
            if (_members.Count < 2)
            {
                _members.Clear();
                Release();
                return false;
            }
            if (_plain || !Unchanged(background)) Lay(cache, background);
            return _members.Count > 0;
        }

        private void Gather(TileLayerCache cache, IReadOnlyList<Component> items)
        {
            _members.Clear();
            _between.Clear();
            _betweenLayers.Clear();
            if (items.Count == 0 || items[0] is not TileLayer firstLayer || !cache._members.TryGetValue(firstLayer, out var first)
                || !Fits(first, null)) return;
            _members.Add((first, 0, 0));
            for (int i = 1; i < items.Count; i++)
            {
                var item = items[i];
                if (item is TileLayer layer && cache._members.TryGetValue(layer, out var m) && Fits(m, first))
                {
                    // What is drawn before this layer and lies under one of its cells must stay under it.
                    if (Touched(m)) break;
                    var d = (m.Origin - first.Origin) / first.CellSize;
                    _members.Add((m, (int)MathF.Round(d.X), (int)MathF.Round(d.Y)));
                }
                else if (item is SpriteRenderer sprite) _between.Add(sprite);
                else if (item is TileLayer other && cache._members.TryGetValue(other, out var between) && !between.Skewed) _betweenLayers.Add(between);
                else break;
            }
        }

        /// <summary>Whether the layer can be laid into the field that <paramref name="first"/> starts.</summary>
        private static bool Fits(Member m, Member? first)
        {
            if (m.Skewed || m.Bake == null || m.Columns.Count == 0) return false;
            var c = m.Layer.Color;
            // A tint would have to be laid in with the tiles; untinted layers are the ones that come together.
            if (c.R8 != 255 || c.G8 != 255 || c.B8 != 255 || c.A8 != 255) return false;
            return first == null || SameGrid(first, m);
        }

        /// <summary>The pixels of a cell when every member's tiles are plain at one size; null when they are not.</summary>
        private int? PlainPixels()
        {
            int px = 0;
            foreach (var (m, _, _) in _members)
            {
                if (m.PlainPixels < 0) return null;
                px = Math.Max(px, m.PlainPixels);
            }
            foreach (var (m, _, _) in _members)
                if (m.PlainPixels != 0 && m.PlainPixels != px) return null;
            px = Math.Max(px, 1);
            return px <= 32 ? px : null;
        }

        private bool Touched(Member m)
        {
            foreach (var r in _between)
                if (Touches(r, m)) return true;
            foreach (var layer in _betweenLayers)
                if (Meets(layer, m)) return true;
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

        /// <summary>Whether a layer drawn between the field's has a cell where the member has one; off its grid, it may.</summary>
        private static bool Meets(Member between, Member m)
        {
            if (!SameGrid(m, between)) return true;
            var d = (between.Origin - m.Origin) / m.CellSize;
            int dx = (int)MathF.Round(d.X), dy = (int)MathF.Round(d.Y);
            if (between.Columns.Count == 0 || between.MaxX + dx < m.MinX || between.MinX + dx > m.MaxX
                || between.MaxY + dy < m.MinY || between.MinY + dy > m.MaxY) return false;
            foreach (var col in between.Columns.Keys)
                if (m.Columns.ContainsKey(new Column(col.X + dx, col.Y + dy))) return true;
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

        /// <summary>The cells the members cover together, or null when too many pixels for one texture.</summary>
        private (int MinX, int MinY, int Cols, int Rows)? Bounds(int px)
        {
            int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
            foreach (var (m, dx, dy) in _members)
            {
                minX = Math.Min(minX, m.MinX + dx); maxX = Math.Max(maxX, m.MaxX + dx);
                minY = Math.Min(minY, m.MinY + dy); maxY = Math.Max(maxY, m.MaxY + dy);
            }
            int cols = maxX - minX + 1, rows = maxY - minY + 1;
            if ((long)cols * px > MaxTexture || (long)rows * px > MaxTexture) return null;
            return (minX, minY, cols, rows);
        }

        private void Remember(Raylib_cs.Color background)
        {
            _laid.Clear();
            foreach (var (m, dx, dy) in _members) _laid.Add((m, m.Bake!, m.Version, m.Bake!.Generation, m.RectsGeneration, dx, dy));
            _background = background;
        }

        /// <summary>Every cell a member holds is opaque in the field: covers them all with few rectangles.</summary>
        private void Cover()
        {
            var kind = new byte[_cols * _rows];
            foreach (var (m, dx, dy) in _members)
                foreach (var col in m.Columns.Keys) kind[(col.Y + dy - _minY) * _cols + col.X + dx - _minX] = 1;
            _rects.Clear();
            Rectangles(kind, _cols, _rows, 1, _minX, _minY, _rects);
        }

        /// <summary>Lays the whole field in memory from the members' tiles, lowest first, over the background.</summary>
        private void LayPlain(TileLayerCache cache, Raylib_cs.Color background, int px)
        {
            if (Bounds(px) is not var (minX, minY, cols, rows))
            {
                // Too big for one texture: the layers are drawn one by one.
                _members.Clear();
                Release();
                return;
            }
            (_minX, _minY, _cols, _rows, _cellPixels, _plain) = (minX, minY, cols, rows, px, true);
            using (var field = new Pixels(cols * px, rows * px))
            {
                field.Fill(background);
                foreach (var (m, dx, dy) in _members)
                    foreach (var (col, stack) in m.Columns)
                        cache.LayOnto(field, (col.X + dx - minX) * px, (minY + rows - 1 - (col.Y + dy)) * px, px, stack);
                field.Upload(ref _target, ref _hasTarget);
            }
            cache.Uploads.WholeFields++;
            Remember(background);
            Cover();
            if (_warm) return;
            // The first closed loop would otherwise wait for the runtime to compile the laying of changed cells:
            // one cell laid again now, as it is, and a look for changes that finds none, are that work done at
            // the start.
            _warm = true;
            var one = new byte[cols * rows];
            one[0] = 1;
            LayCells(cache, one, background, px);
            LayChanged(cache, background, px);
        }

        private bool _warm;

        /// <summary>
        /// Lays again only the cells whose tiles changed since the field was laid, or that a layer brought into it
        /// or took out of it holds; false when that cannot be told (the field must be laid whole).
        /// </summary>
        private bool LayChanged(TileLayerCache cache, Raylib_cs.Color background, int px)
        {
            if (px != _cellPixels || !SameColor(_background, background) || Bounds(px) != (_minX, _minY, _cols, _rows)) return false;
            var kind = new byte[_cols * _rows];
            bool any = false;
            void Mark(Column col, int dx, int dy)
            {
                int x = col.X + dx - _minX, y = col.Y + dy - _minY;
                if (x < 0 || y < 0 || x >= _cols || y >= _rows) return;
                kind[y * _cols + x] = 1;
                any = true;
            }
            // The members that stay must stay in the same order, at the same place.
            int next = 0;
            foreach (var (m, dx, dy) in _members)
            {
                int at = _laid.FindIndex(l => l.Member == m);
                if (at < 0)
                {
                    foreach (var col in m.Columns.Keys) Mark(col, dx, dy);
                    continue;
                }
                if (at < next || (_laid[at].OffX, _laid[at].OffY) != (dx, dy)) return false;
                next = at + 1;
                if (_laid[at].Version == m.Version) continue;
                if (_laid[at].Version != m.PrevVersion) return false;
                foreach (var col in m.Changed) Mark(col, dx, dy);
            }
            foreach (var l in _laid)
            {
                if (Holds(l.Member)) continue;
                // Gone from the field: its cells as they were laid are what it held then and what changed since.
                var m = l.Member;
                if (l.Version != m.Version && l.Version != m.PrevVersion) return false;
                foreach (var col in m.Columns.Keys) Mark(col, l.OffX, l.OffY);
                if (l.Version != m.Version)
                    foreach (var col in m.Changed) Mark(col, l.OffX, l.OffY);
            }
            Remember(background);
            if (any) LayCells(cache, kind, background, px);
            return true;
        }

        /// <summary>Lays the cells marked in <paramref name="kind"/> again, a rectangle of them at a time, and uploads those.</summary>
        private void LayCells(TileLayerCache cache, byte[] kind, Raylib_cs.Color background, int px)
        {
            var rects = cache._rectsScratch;
            rects.Clear();
            Rectangles(kind, _cols, _rows, 1, _minX, _minY, rects);
            foreach (var (rx, ry, rw, rh) in rects)
            {
                using var part = new Pixels(rw * px, rh * px);
                part.Fill(background);
                foreach (var (m, dx, dy) in _members)
                    for (int y = ry; y < ry + rh; y++)
                        for (int x = rx; x < rx + rw; x++)
                            if (m.Columns.TryGetValue(new Column(x - dx, y - dy), out var stack))
                                cache.LayOnto(part, (x - rx) * px, (ry + rh - 1 - y) * px, px, stack);
                part.UploadInto(_target.Texture, (rx - _minX) * px, (_minY + _rows - (ry + rh)) * px);
                cache.Uploads.Rectangles++;
                cache.Uploads.Cells += rw * rh;
            }
            Cover();
        }

        /// <summary>Lays the layers' baked cells, lowest first, over the background into the field's texture.</summary>
        private void Lay(TileLayerCache cache, Raylib_cs.Color background)
        {
            int px = _members[0].Member.Bake!.CellPixels;
            if (Bounds(px) is not var (minX, minY, cols, rows))
            {
                // Too big for one texture: the layers are drawn one by one.
                _members.Clear();
                Release();
                return;
            }
            (_minX, _minY, _cols, _rows, _cellPixels, _plain) = (minX, minY, cols, rows, px, false);
            LayByDrawing(cache, background);
            cache.Uploads.WholeFields++;
            Remember(background);
            Cover();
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
