using System.Numerics;
using Raylib_cs;
using Paintrail.Engine;
using EngineColor = Paintrail.Engine.Color;

namespace Paintrail.Desktop;

/// <summary>
/// Tile layers drawn from render textures that are redrawn only where their cells change: thousands of tiles one by
/// one cost more than half the frame under software drawing, and so does a blended quad over a layer's whole box.
///
/// Layers on the same grid whose cells never share a place (a room's ground, play-area floor, walls and gate wall)
/// are baked into one texture together. Each layer is then drawn, at its own place in the drawing order, as the few
/// rectangles that cover its cells inside the view; rectangles of opaque tiles without blending, and cells that an
/// opaque tile of a layer drawn later on the same grid hides (the floor under the paint) not at all.
///
/// The layers the frame starts with, one over another on one grid (a room's ground and floor, the paint, the walls),
/// are also laid together over the background into one field texture, drawn as a few opaque rectangles: the paint's
/// holes and the floor that shows through them no longer cut the field into a hundred pieces, each one more edge for
/// the renderer to cover. A sprite drawn between them (the start pad) keeps its place as long as no layer laid over
/// it touches it, and so does a layer between them that none laid over it meets (the flash over fresh paint). Where
/// every tile is an image of exactly one cell, untinted, the field is laid in memory and only the cells that changed
/// are laid and uploaded again: a closed loop costs in proportion to the cells it paints, not to the field. A layer
/// the field holds needs no texture of its own, and gets one only on a frame it is drawn apart.
/// </summary>
public sealed partial class TileLayerCache : IDisposable
{
    private const int MaxTexture = 4096;
    private readonly Textures _textures;
    private readonly PlainShaders _shaders;
    private readonly Dictionary<TileLayer, Member> _members = new(ReferenceEqualityComparer.Instance);
    private readonly List<Bake> _bakes = new();
    private readonly Dictionary<Sprite, bool> _opaqueSprites = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Sprite, bool> _whiteSprites = new(ReferenceEqualityComparer.Instance);
    // This frame's layers in drawing order, to find what a layer drawn later hides.
    private readonly List<Member> _drawn = new();
    // The field of each scene's first layer; this frame's, if its layers make one.
    private readonly Dictionary<Member, Field> _fields = new(ReferenceEqualityComparer.Instance);
    private Field? _field;

    /// <summary>What has been put into the textures so far: whole ones, and rectangles of changed cells.</summary>
    public TextureUploads Uploads { get; } = new();

    public TileLayerCache(Textures textures, PlainShaders shaders)
    {
        _textures = textures;
        _shaders = shaders;
        // A first closed loop paints its trail's cells under its fill: the first column of two tiles would otherwise
        // wait for the sorting of a column to be compiled.
        var warm = new Tile("", null);
        Sorted(new List<(int Z, Tile Tile)>(1) { (1, warm), (0, warm) });
    }

    /// <summary>Where a column of cells lies: layer cell (x, y) plus the offset is a cell of the bake's grid.</summary>
    private readonly record struct Column(int X, int Y);

    private sealed class Member
    {
        public required TileLayer Layer;
        public Bake? Bake;
        public int OffX, OffY;
        public Vector2 Origin, CellSize;
        /// <summary>Turned, mirrored or flattened: drawn as one quad of its own texture.</summary>
        public bool Skewed;
        /// <summary>Once its cells met another layer's, it keeps a texture to itself.</summary>
        public bool Alone;
        public int Version = int.MinValue;
        /// <summary>The version before the last one read, and the columns that changed between the two.</summary>
        public int PrevVersion = int.MinValue;
        public readonly List<Column> Changed = new();
        /// <summary>Where it is in the layer's record of changed cells.</summary>
        public int ChangeEpoch = int.MinValue, ChangePlace;
        /// <summary>The size of its tiles' images when every one is untinted and square (0: plain colours only), else -1.</summary>
        public int PlainPixels;
        /// <summary>
        /// Every tile of it is untinted and white all over (a flash): it is drawn as plain rectangles of its tint,
        /// which come out as its texture would, and needs no texture of its own.
        /// </summary>
        public bool White;
        /// <summary>The tiles its bake shows for it, by column, lowest first.</summary>
        public Dictionary<Column, (int Z, Tile Tile)[]> Columns = new();
        public int MinX, MinY, MaxX, MaxY;
        public int SpritePixels = 1;
        /// <summary>The rectangles of its cells to draw, in layer cells; rebuilt when it or what hides it changes.</summary>
        public readonly List<(int X, int Y, int W, int H)> Opaque = new(), Translucent = new();
        public readonly List<(Member Over, int Version, Vector2 Origin)> HiddenBy = new();
        public bool RectsStale = true;
        public bool OpaqueTint;
        /// <summary>Counts the times its rectangles were worked out again.</summary>
        public int RectsGeneration;
    }

    private sealed class Bake
    {
        public readonly List<Member> Members = new();
        public Vector2 Origin, CellSize;
        public RenderTexture2D Target;
        public bool HasTarget;
        public int MinX, MinY, Cols, Rows;
        public int CellPixels = 1;
        public bool Redraw = true;
        public readonly List<(Member Member, Column Column)> Repaint = new();
        /// <summary>Counts the times its texture was drawn into.</summary>
        public int Generation;
    }

    /// <summary>
    /// Brings the textures up to date for the layers drawn this frame and works out which of their cells show.
    /// <paramref name="items"/> is everything the frame draws, in drawing order, over the background colour.
    /// Call before the frame's drawing starts.
    /// </summary>
    public void Prepare(IReadOnlyList<Component> items, Raylib_cs.Color background)
    {
        _drawn.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] is not TileLayer layer) continue;
            if (!_members.TryGetValue(layer, out var m)) _members[layer] = m = new Member { Layer = layer };
            Place(m);
            if (m.Version != layer.Version || m.Bake == null) Update(m);
            bool opaqueTint = layer.Color.A >= 1f;
            if (opaqueTint != m.OpaqueTint) { m.OpaqueTint = opaqueTint; m.RectsStale = true; }
            _drawn.Add(m);
        }
        DropUnused();
        _field = null;
        long wholeFields = Uploads.WholeFields;
        if (items.Count > 0 && items[0] is TileLayer first && _members.TryGetValue(first, out var m0))
        {
            if (!_fields.TryGetValue(m0, out var field)) _fields[m0] = field = new Field();
            if (field.Prepare(this, items, background)) _field = field;
        }
        // A field laid from the tiles needs none of its layers' rectangles: working them out again for every
        // change would cost as much as the layers have cells. The frame that lays a field whole costs that much
        // anyway, and works them out for all, so that the first layer drawn apart later (a loop's flash) does not
        // wait for that code to be compiled.
        bool laidWhole = Uploads.WholeFields != wholeFields;
        for (int i = 0; i < _drawn.Count; i++)
            if (laidWhole || _field is not { FromTiles: true } laid || !laid.Holds(_drawn[i])) Visible(_drawn[i], i);
        // A bake is brought up to date only when a layer of it is drawn from it: the field draws the rest.
        foreach (var m in _drawn)
            if (m.Bake != null && _field?.Holds(m) != true && !(m.White && !m.Skewed)) Paint(m.Bake);
    }

    /// <summary>Where the layer lies now; a layer that moved off its bake's grid leaves it.</summary>
    private void Place(Member m)
    {
        var o = m.Layer.Object;
        var scale = o.LossyScale;
        var origin = o.TransformPoint(Vector3.Zero);
        m.Origin = new Vector2(origin.X, origin.Y);
        m.CellSize = new Vector2(scale.X, scale.Y);
        bool skewed = scale.X <= 0 || scale.Y <= 0 || MathF.Abs(o.Rotation % 360f) > 1e-4f;
        if (skewed != m.Skewed) { m.Skewed = skewed; Leave(m); }
        var bake = m.Bake;
        if (bake == null || (OnGrid(m, bake, out int dx, out int dy) && (dx, dy) == (m.OffX, m.OffY))) return;
        if (bake.Members.Count == 1)
        {
            // Alone in its texture, a layer carries the texture along wherever it goes.
            bake.CellSize = m.CellSize;
            bake.Origin = m.Origin - new Vector2(m.OffX, m.OffY) * m.CellSize;
            m.RectsStale = true;
        }
        else Leave(m);
    }

    /// <summary>Whether the member's cells fall on the bake's grid, and with which offset.</summary>
    private static bool OnGrid(Member m, Bake bake, out int dx, out int dy)
    {
        dx = dy = 0;
        if (m.CellSize != bake.CellSize) return false;
        var d = (m.Origin - bake.Origin) / bake.CellSize;
        dx = (int)MathF.Round(d.X);
        dy = (int)MathF.Round(d.Y);
        return MathF.Abs(d.X - dx) < 1e-3f && MathF.Abs(d.Y - dy) < 1e-3f;
    }

    private void Leave(Member m)
    {
        if (m.Bake == null) return;
        m.Bake.Members.Remove(m);
        m.Bake.Redraw = true;
        m.Bake = null;
        m.RectsStale = true;
    }

    /// <summary>Reads what changed in the layer and finds the columns that changed.</summary>
    private void Update(Member m)
    {
        var layer = m.Layer;
        m.PrevVersion = m.Version;
        m.Version = layer.Version;
        m.RectsStale = true;
        if (m.ChangeEpoch == layer.ChangeEpoch) ReadChanges(m);
        else ReadAll(m);
        (m.ChangeEpoch, m.ChangePlace) = (layer.ChangeEpoch, layer.ChangeCount);

        var bake = m.Bake;
        if (bake != null && !m.Alone && Overlaps(m, bake))
        {
            Leave(m);
            m.Alone = true;
            bake = null;
        }
        if (bake == null)
        {
            Join(m);
            return;
        }
        if (!Covers(bake, m) || Math.Min(m.SpritePixels, 32) > bake.CellPixels)
        {
            bake.Redraw = true;
            return;
        }
        // Painting a trail changes a handful of cells at a time; a fill changes many, and for a bake the renderer
        // draws a redraw is as quick. One laid in memory lays only the cells that changed, however many, but a bake
        // the field keeps from being drawn for long would gather more changes than it has cells.
        int most = Plain(bake) ? bake.Cols * bake.Rows : Math.Max(64, m.Columns.Count / 4);
        if (bake.Redraw || !bake.HasTarget || bake.Repaint.Count + m.Changed.Count > most)
        {
            bake.Redraw = true;
            bake.Repaint.Clear();
        }
        else
            foreach (var col in m.Changed) bake.Repaint.Add((m, col));
    }

    /// <summary>Reads every cell of the layer again.</summary>
    private void ReadAll(Member m)
    {
        var old = m.Columns;
        var fresh = new Dictionary<Column, List<(int Z, Tile Tile)>>();
        (m.MinX, m.MinY, m.MaxX, m.MaxY, m.SpritePixels, m.PlainPixels, m.White) = (int.MaxValue, int.MaxValue, int.MinValue, int.MinValue, 1, 0, true);
        foreach (var (cell, tile) in m.Layer.Cells)
        {
            var col = new Column(cell.X, cell.Y);
            if (!fresh.TryGetValue(col, out var stack)) fresh[col] = stack = new List<(int, Tile)>(1);
            stack.Add((cell.Z, tile));
            Holds(m, col, tile);
        }
        m.Columns = new Dictionary<Column, (int, Tile)[]>(fresh.Count);
        foreach (var (col, stack) in fresh) m.Columns[col] = Sorted(stack);
        m.Changed.Clear();
        foreach (var (col, stack) in m.Columns)
            if (!old.TryGetValue(col, out var was) || !SameStack(was, stack)) m.Changed.Add(col);
        foreach (var col in old.Keys)
            if (!m.Columns.ContainsKey(col)) m.Changed.Add(col);
    }

    private readonly Dictionary<Column, (int Z, Tile Tile)[]?> _before = new();

    /// <summary>
    /// Brings the member's columns up to date from the layer's record of changed cells: the work grows with the
    /// cells that changed, not with the layer. Its box and what it knows of its tiles only ever grow, until the
    /// layer's cells are read afresh.
    /// </summary>
    private void ReadChanges(Member m)
    {
        var layer = m.Layer;
        _before.Clear();
        foreach (var cell in layer.ChangedSince(m.ChangePlace))
        {
            var col = new Column(cell.X, cell.Y);
            m.Columns.TryGetValue(col, out var stack);
            _before.TryAdd(col, stack);
            var tile = layer.GetTile(cell);
            var list = new List<(int Z, Tile Tile)>((stack?.Length ?? 0) + 1);
            if (stack != null)
                foreach (var entry in stack)
                    if (entry.Z != cell.Z) list.Add(entry);
            if (tile != null)
            {
                list.Add((cell.Z, tile));
                Holds(m, col, tile);
            }
            if (list.Count == 0) m.Columns.Remove(col);
            else m.Columns[col] = Sorted(list);
        }
        m.Changed.Clear();
        foreach (var (col, was) in _before)
        {
            m.Columns.TryGetValue(col, out var now);
            if (was == null ? now != null : now == null || !SameStack(was, now)) m.Changed.Add(col);
        }
    }

    /// <summary>A column's tiles, lowest first.</summary>
    private static (int Z, Tile Tile)[] Sorted(List<(int Z, Tile Tile)> stack)
    {
        if (stack.Count > 1) stack.Sort(ByZ);
        return stack.ToArray();
    }

    private static readonly Comparison<(int Z, Tile Tile)> ByZ = static (a, b) => a.Z.CompareTo(b.Z);

    /// <summary>Widens the member's box to the column and what it knows of its tiles to the tile.</summary>
    private void Holds(Member m, Column col, Tile tile)
    {
        m.MinX = Math.Min(m.MinX, col.X); m.MaxX = Math.Max(m.MaxX, col.X);
        m.MinY = Math.Min(m.MinY, col.Y); m.MaxY = Math.Max(m.MaxY, col.Y);
        var c = tile.Color;
        bool untinted = c.R8 == 255 && c.G8 == 255 && c.B8 == 255 && c.A8 == 255;
        if (tile.Sprite is not { } sprite)
        {
            m.White &= untinted;
            return;
        }
        m.White &= untinted && White(sprite);
        m.SpritePixels = Math.Max(m.SpritePixels, Math.Max(sprite.Width, sprite.Height));
        if (!untinted || sprite.Width != sprite.Height || (m.PlainPixels != 0 && m.PlainPixels != sprite.Width)) m.PlainPixels = -1;
        else if (m.PlainPixels == 0) m.PlainPixels = sprite.Width;
    }

    /// <summary>Whether every tile of the bake is an untinted image of exactly one of its cells, or a plain colour.</summary>
    private static bool Plain(Bake bake)
    {
        foreach (var m in bake.Members)
            if (m.PlainPixels != 0 && m.PlainPixels != bake.CellPixels) return false;
        return true;
    }

    private static bool SameStack((int Z, Tile Tile)[] a, (int Z, Tile Tile)[] b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (a[i].Z != b[i].Z || !ReferenceEquals(a[i].Tile, b[i].Tile)) return false;
        return true;
    }

    /// <summary>Whether one of the member's columns holds a tile of another layer of the bake.</summary>
    private static bool Overlaps(Member m, Bake bake)
    {
        foreach (var other in bake.Members)
        {
            if (other == m || other.Columns.Count == 0) continue;
            int dx = m.OffX - other.OffX, dy = m.OffY - other.OffY;
            if (m.MaxX + dx < other.MinX || m.MinX + dx > other.MaxX || m.MaxY + dy < other.MinY || m.MinY + dy > other.MaxY) continue;
            var (small, large, sx, sy) = m.Columns.Count <= other.Columns.Count ? (m, other, dx, dy) : (other, m, -dx, -dy);
            foreach (var col in small.Columns.Keys)
                if (large.Columns.ContainsKey(new Column(col.X + sx, col.Y + sy))) return true;
        }
        return false;
    }

    private static bool Covers(Bake bake, Member m) =>
        m.Columns.Count == 0 || (m.MinX + m.OffX >= bake.MinX && m.MinY + m.OffY >= bake.MinY
            && m.MaxX + m.OffX < bake.MinX + bake.Cols && m.MaxY + m.OffY < bake.MinY + bake.Rows);

    /// <summary>Puts the member into a bake on its grid whose layers it does not meet, or into a new one.</summary>
    private void Join(Member m)
    {
        m.RectsStale = true;
        if (!m.Skewed && !m.Alone)
            foreach (var bake in _bakes)
            {
                if (bake.Members.Count == 0 || bake.Members[0].Alone || bake.Members[0].Skewed) continue;
                if (!OnGrid(m, bake, out m.OffX, out m.OffY) || Overlaps(m, bake)) continue;
                var (minX, minY, maxX, maxY) = Bounds(bake, m);
                int pixels = Math.Clamp(Math.Max(CellPixels(bake), m.SpritePixels), 1, 32);
                if ((maxX - minX + 1) * pixels > MaxTexture || (maxY - minY + 1) * pixels > MaxTexture) continue;
                bake.Members.Add(m);
                m.Bake = bake;
                bake.Redraw = true;
                return;
            }
        var own = new Bake { Origin = m.Origin, CellSize = m.CellSize };
        own.Members.Add(m);
        (m.OffX, m.OffY) = (0, 0);
        m.Bake = own;
        _bakes.Add(own);
    }

    private static int CellPixels(Bake bake)
    {
        int pixels = 1;
        foreach (var m in bake.Members) pixels = Math.Max(pixels, m.SpritePixels);
        return pixels;
    }

    private static (int MinX, int MinY, int MaxX, int MaxY) Bounds(Bake bake, Member? extra)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        foreach (var m in extra == null ? bake.Members : bake.Members.Append(extra))
        {
            if (m.Columns.Count == 0) continue;
            minX = Math.Min(minX, m.MinX + m.OffX); maxX = Math.Max(maxX, m.MaxX + m.OffX);
            minY = Math.Min(minY, m.MinY + m.OffY); maxY = Math.Max(maxY, m.MaxY + m.OffY);
        }
        return minX > maxX ? (0, 0, 0, 0) : (minX, minY, maxX, maxY);
    }

    // ----- the textures -----

    private static readonly Raylib_cs.Color Transparent = new(0, 0, 0, 0);
    private const int GL_ONE = 1, GL_ZERO = 0, GL_FUNC_ADD = 0x8006;

    private void Paint(Bake bake)
    {
        if (bake.Members.Count == 0) return;
        if (bake.Redraw || !bake.HasTarget)
        {
            Redraw(bake);
            return;
        }
        if (bake.Repaint.Count == 0) return;
        bake.Generation++;
        if (Plain(bake))
        {
            RepaintInMemory(bake);
            return;
        }
        Raylib.BeginTextureMode(bake.Target);
        _shaders.Tint();
        foreach (var (m, col) in bake.Repaint)
        {
            var at = new Column(col.X + m.OffX, col.Y + m.OffY);
            ClearCell(bake, at);
            if (m.Columns.TryGetValue(col, out var stack))
                foreach (var (_, tile) in stack) DrawCell(bake, at, tile);
        }
        Raylib.EndTextureMode();
        PlainShaders.Reset();
        bake.Repaint.Clear();
    }

    /// <summary>Lays the bake's changed cells in memory, a rectangle of them at a time, and uploads only those.</summary>
    private void RepaintInMemory(Bake bake)
    {
        var kind = new byte[bake.Cols * bake.Rows];
        foreach (var (m, col) in bake.Repaint)
        {
            int x = col.X + m.OffX - bake.MinX, y = col.Y + m.OffY - bake.MinY;
            if (x >= 0 && y >= 0 && x < bake.Cols && y < bake.Rows) kind[y * bake.Cols + x] = 1;
        }
        bake.Repaint.Clear();
        _rectsScratch.Clear();
        Rectangles(kind, bake.Cols, bake.Rows, 1, bake.MinX, bake.MinY, _rectsScratch);
        int px = bake.CellPixels;
        foreach (var (rx, ry, rw, rh) in _rectsScratch)
        {
            using var part = new Pixels(rw * px, rh * px);
            for (int y = ry; y < ry + rh; y++)
                for (int x = rx; x < rx + rw; x++)
                    foreach (var m in bake.Members)
                        if (m.Columns.TryGetValue(new Column(x - m.OffX, y - m.OffY), out var stack))
                        {
                            LayStack(part, (x - rx) * px, (ry + rh - 1 - y) * px, px, stack);
                            break;
                        }
            // The part's top left cell is (rx, ry + rh - 1): rows of cells run top down in the texture.
            var at = CellRect(bake, new Column(rx, ry + rh - 1));
            part.UploadInto(bake.Target.Texture, (int)at.X, (int)at.Y);
            Uploads.Rectangles++;
            Uploads.Cells += rw * rh;
        }
    }

    private readonly List<(int X, int Y, int W, int H)> _rectsScratch = new();

    /// <summary>A column's tiles, lowest first, over what the cell at (x, y) of the pixels holds, as the bake lays them.</summary>
    private void LayStack(Pixels pixels, int x, int y, int px, (int Z, Tile Tile)[] stack)
    {
        foreach (var (_, tile) in stack) pixels.Over(x, y, px, tile.Sprite, tile.Color.ToRl(), Opaque(tile));
    }

    private void Redraw(Bake bake)
    {
        bake.Redraw = false;
        bake.Repaint.Clear();
        bake.Generation++;
        var (minX, minY, maxX, maxY) = Bounds(bake, null);
        int cols = maxX - minX + 1, rows = maxY - minY + 1;
        int pixels = Math.Clamp(CellPixels(bake), 1, 32);
        while (pixels > 1 && (cols * pixels > MaxTexture || rows * pixels > MaxTexture)) pixels /= 2;
        int w = Math.Min(MaxTexture, cols * pixels), h = Math.Min(MaxTexture, rows * pixels);
        (bake.MinX, bake.MinY, bake.Cols, bake.Rows, bake.CellPixels) = (minX, minY, cols, rows, pixels);
        // Lower tiles first; cells of one sprite together, since every change of texture costs a draw call.
        var all = new List<(int Z, Sprite? Sprite, Column At, Tile Tile)>();
        foreach (var m in bake.Members)
            foreach (var (col, stack) in m.Columns)
                foreach (var (z, tile) in stack) all.Add((z, tile.Sprite, new Column(col.X + m.OffX, col.Y + m.OffY), tile));
        var order = all.OrderBy(c => c.Z).ThenBy(c => c.Sprite?.GetHashCode() ?? 0);
        // Whole tiles copied as they are need no renderer: laid in memory, they come out the same (see Pixels).
        if (cols * pixels <= MaxTexture && rows * pixels <= MaxTexture && Plain(bake))
        {
            using var laid = new Pixels(w, h);
            foreach (var (_, _, at, tile) in order)
            {
                var cell = CellRect(bake, at);
                laid.Over((int)cell.X, (int)cell.Y, pixels, tile.Sprite, tile.Color.ToRl(), Opaque(tile));
            }
            laid.Upload(ref bake.Target, ref bake.HasTarget);
            Uploads.Whole++;
            return;
        }
        if (!bake.HasTarget || bake.Target.Texture.Width != w || bake.Target.Texture.Height != h)
        {
            if (bake.HasTarget) Raylib.UnloadRenderTexture(bake.Target);
            bake.Target = Textures.ColourTarget(w, h);
            bake.HasTarget = true;
        }

        Uploads.Whole++;
        Raylib.BeginTextureMode(bake.Target);
        // The same shader as the frame's other textured drawing: the software renderer builds a program for each
        // shader it meets, and the library's own would be one more for these few draws.
        _shaders.Tint();
        Raylib.ClearBackground(Transparent);
        foreach (var (_, _, at, tile) in order)
            DrawCell(bake, at, tile);
        Raylib.EndTextureMode();
        PlainShaders.Reset();
    }

    /// <summary>A cell's pixels in the texture, y down: row 0 is the top row of cells.</summary>
    private static Rectangle CellRect(Bake bake, Column at) =>
        new((at.X - bake.MinX) * bake.CellPixels, (bake.MinY + bake.Rows - 1 - at.Y) * bake.CellPixels, bake.CellPixels, bake.CellPixels);

    private static void ClearCell(Bake bake, Column at)
    {
        // Blending would leave the old tile under a transparent rectangle: write the pixels outright.
        Rlgl.SetBlendFactors(GL_ONE, GL_ZERO, GL_FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawRectangleRec(CellRect(bake, at), Transparent);
        Raylib.EndBlendMode();
    }

    private void DrawCell(Bake bake, Column at, Tile tile)
    {
        var dest = CellRect(bake, at);
        if (tile.Sprite == null)
        {
            Raylib.DrawRectangleRec(dest, tile.Color.ToRl());
            return;
        }
        var tex = _textures.Get(tile.Sprite);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tile.Sprite.Width, tile.Sprite.Height), dest, Vector2.Zero, 0, tile.Color.ToRl());
    }

    // ----- what shows -----

    private bool Opaque(Tile tile)
    {
        if (tile.Color.A < 1f) return false;
        if (tile.Sprite == null) return true;
        if (_opaqueSprites.TryGetValue(tile.Sprite, out var opaque)) return opaque;
        opaque = true;
        var rgba = tile.Sprite.Rgba;
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) { opaque = false; break; }
        _opaqueSprites[tile.Sprite] = opaque;
        return opaque;
    }

    private bool White(Sprite sprite)
    {
        if (_whiteSprites.TryGetValue(sprite, out var white)) return white;
        white = Array.TrueForAll(sprite.Rgba, static b => b == 255);
        _whiteSprites[sprite] = white;
        return white;
    }

    /// <summary>
    /// The rectangles of the layer's cells that show: those no opaque tile of a layer drawn after it on the same
    /// grid covers, split into the opaque ones and the rest.
    /// </summary>
    private void Visible(Member m, int drawnAt)
    {
        if (m.Skewed || m.Bake == null) return;
        int k = 0;
        bool same = !m.RectsStale;
        for (int i = drawnAt + 1; i < _drawn.Count; i++)
        {
            var over = _drawn[i];
            if (over.Skewed || !over.OpaqueTint || !SameGrid(m, over)) continue;
            if (same && (k >= m.HiddenBy.Count || m.HiddenBy[k] != (over, over.Version, over.Origin))) same = false;
            k++;
        }
        if (same && k == m.HiddenBy.Count) return;

        m.HiddenBy.Clear();
        for (int i = drawnAt + 1; i < _drawn.Count; i++)
        {
            var over = _drawn[i];
            if (!over.Skewed && over.OpaqueTint && SameGrid(m, over)) m.HiddenBy.Add((over, over.Version, over.Origin));
        }
        m.RectsStale = false;
        _wasOpaque.Clear();
        _wasOpaque.AddRange(m.Opaque);
        _wasTranslucent.Clear();
        _wasTranslucent.AddRange(m.Translucent);
        CoverShowingCells(m);
        // A layer that only moved keeps its rectangles: a field made with it need not be laid again.
        if (!m.Opaque.SequenceEqual(_wasOpaque) || !m.Translucent.SequenceEqual(_wasTranslucent)) m.RectsGeneration++;
    }

    private readonly List<(int, int, int, int)> _wasOpaque = new(), _wasTranslucent = new();

    private void CoverShowingCells(Member m)
    {
        m.Opaque.Clear();
        m.Translucent.Clear();
        if (m.Columns.Count == 0) return;

        int cols = m.MaxX - m.MinX + 1, rows = m.MaxY - m.MinY + 1;
        // 0 nothing to draw, 1 an opaque cell, 2 a cell to blend.
        var kind = new byte[cols * rows];
        foreach (var (col, stack) in m.Columns)
        {
            if (HiddenAbove(m, col)) continue;
            kind[(col.Y - m.MinY) * cols + col.X - m.MinX] = (byte)(m.OpaqueTint && Opaque(stack[^1].Tile) ? 1 : 2);
        }
        Rectangles(kind, cols, rows, 1, m.MinX, m.MinY, m.Opaque);
        Rectangles(kind, cols, rows, 2, m.MinX, m.MinY, m.Translucent);
    }

    private static bool SameGrid(Member a, Member b)
    {
        if (a.CellSize != b.CellSize) return false;
        var d = (b.Origin - a.Origin) / a.CellSize;
        return MathF.Abs(d.X - MathF.Round(d.X)) < 1e-3f && MathF.Abs(d.Y - MathF.Round(d.Y)) < 1e-3f;
    }

    private bool HiddenAbove(Member m, Column col)
    {
        foreach (var (over, _, _) in m.HiddenBy)
        {
            var d = (m.Origin - over.Origin) / m.CellSize;
            var at = new Column(col.X + (int)MathF.Round(d.X), col.Y + (int)MathF.Round(d.Y));
            if (over.Columns.TryGetValue(at, out var stack) && Opaque(stack[^1].Tile)) return true;
        }
        return false;
    }

    /// <summary>Covers the cells of one kind with few rectangles: each grows along its row, then down while it can.</summary>
    private static void Rectangles(byte[] kind, int cols, int rows, byte want, int x0, int y0, List<(int, int, int, int)> into)
    {
        var taken = new bool[kind.Length];
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                int i = y * cols + x;
                if (kind[i] != want || taken[i]) continue;
                int w = 1;
                while (x + w < cols && kind[i + w] == want && !taken[i + w]) w++;
                int h = 1;
                while (y + h < rows && RowFree(kind, taken, (y + h) * cols + x, w, want)) h++;
                for (int dy = 0; dy < h; dy++)
                    for (int dx = 0; dx < w; dx++) taken[(y + dy) * cols + x + dx] = true;
                into.Add((x0 + x, y0 + y, w, h));
            }
    }

    private static bool RowFree(byte[] kind, bool[] taken, int start, int w, byte want)
    {
        for (int i = start; i < start + w; i++)
            if (kind[i] != want || taken[i]) return false;
        return true;
    }

    // ----- drawing -----

    public void Draw(TileLayer layer, View2D view)
    {
        if (!_members.TryGetValue(layer, out var m)) return;
        if (_field != null && _field.Holds(m))
        {
            if (_field.StartsWith(m)) _field.Draw(this, view);
            return;
        }
        if (m.White && !m.Skewed && layer.Count > 0)
        {
            DrawWhite(m, view, layer.Color.ToRl());
            return;
        }
        if (m.Bake is not { HasTarget: true } bake || layer.Count == 0) return;
        var tex = bake.Target.Texture;
        var tint = layer.Color.ToRl();
        if (m.Skewed)
        {
            var o = layer.Object;
            var scale = o.LossyScale;
            var topLeft = view.ToScreen(o.TransformPoint(new Vector3(bake.MinX, bake.MinY + bake.Rows, 0)));
            float w = bake.Cols * MathF.Abs(scale.X) * view.PixelsPerUnit, h = bake.Rows * MathF.Abs(scale.Y) * view.PixelsPerUnit;
            // Render textures come out upside down: a negative source height turns them back.
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(topLeft.X, topLeft.Y, w, h),
                Vector2.Zero, -o.Rotation, tint);
            return;
        }
        var visible = VisibleCells(view, m.Origin, m.CellSize);
        var sheet = SheetOf(m, bake);
        if (m.Opaque.Count > 0)
        {
            bool white = tint.R == 255 && tint.G == 255 && tint.B == 255;
            BeginOpaque(white);
            DrawRects(sheet, m.Origin, m.CellSize, m.Opaque, visible, view, tint);
            EndOpaque(white);
        }
        DrawRects(sheet, m.Origin, m.CellSize, m.Translucent, visible, view, tint);
    }

    private static void DrawWhite(Member m, View2D view, Raylib_cs.Color tint)
    {
        var visible = VisibleCells(view, m.Origin, m.CellSize);
        foreach (var rects in new[] { m.Opaque, m.Translucent })
            foreach (var (rx, ry, rw, rh) in rects)
            {
                int x0 = Math.Max(rx, visible.MinX), y0 = Math.Max(ry, visible.MinY);
                int x1 = Math.Min(rx + rw, visible.MaxX), y1 = Math.Min(ry + rh, visible.MaxY);
                if (x0 >= x1 || y0 >= y1) continue;
                var topLeft = view.ToScreen(new Vector3(m.Origin.X + x0 * m.CellSize.X, m.Origin.Y + y1 * m.CellSize.Y, 0));
                var bottomRight = view.ToScreen(new Vector3(m.Origin.X + x1 * m.CellSize.X, m.Origin.Y + y0 * m.CellSize.Y, 0));
                Raylib.DrawRectangleRec(new Rectangle(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y), tint);
            }
    }

    /// <summary>The cells of a grid the view takes in.</summary>
    private static (int MinX, int MinY, int MaxX, int MaxY) VisibleCells(View2D view, Vector2 origin, Vector2 cellSize)
    {
        var half = view.AreaSize / (2 * view.PixelsPerUnit);
        var lo = (view.Centre - half - origin) / cellSize;
        var hi = (view.Centre + half - origin) / cellSize;
        return ((int)MathF.Floor(lo.X), (int)MathF.Floor(lo.Y), (int)MathF.Ceiling(hi.X), (int)MathF.Ceiling(hi.Y));
    }

    /// <summary>
    /// From here on pixels replace what lies beneath: blending opaque ones only costs time, and so does tinting them
    /// white.
    /// </summary>
    private void BeginOpaque(bool white)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (white) _shaders.CopyTexels();
    }

    private void EndOpaque(bool white)
    {
        Rlgl.DrawRenderBatchActive();
        if (white) _shaders.Tint();
        Rlgl.EnableColorBlend();
    }

    /// <summary>A texture of cells: grid cell (x, y) plus the offset is the texture's cell, its rows top down.</summary>
    private readonly record struct Sheet(Texture2D Texture, int MinX, int MinY, int Rows, int CellPixels, int OffX, int OffY);

    private static Sheet SheetOf(Member m, Bake bake) => new(bake.Target.Texture, bake.MinX, bake.MinY, bake.Rows, bake.CellPixels, m.OffX, m.OffY);

    /// <summary>The texture's pixels of cells [x0, x1) × [y0, y1) of the grid, as a source that comes out upright.</summary>
    private static Rectangle Source(Sheet sheet, int x0, int y0, int x1, int y1)
    {
        int px = sheet.CellPixels;
        int tx = (x0 + sheet.OffX - sheet.MinX) * px;
        int ty = (sheet.MinY + sheet.Rows - (y1 + sheet.OffY)) * px;
        int tw = (x1 - x0) * px, th = (y1 - y0) * px;
        // Render textures come out upside down: a negative height turns them back.
        return new Rectangle(tx, sheet.Texture.Height - ty - th, tw, -th);
    }

    private static void DrawRects(Sheet sheet, Vector2 origin, Vector2 cellSize, List<(int X, int Y, int W, int H)> rects,
        (int MinX, int MinY, int MaxX, int MaxY) visible, View2D view, Raylib_cs.Color tint)
    {
        foreach (var (rx, ry, rw, rh) in rects)
        {
            int x0 = Math.Max(rx, visible.MinX), y0 = Math.Max(ry, visible.MinY);
            int x1 = Math.Min(rx + rw, visible.MaxX), y1 = Math.Min(ry + rh, visible.MaxY);
            if (x0 >= x1 || y0 >= y1) continue;
            var topLeft = view.ToScreen(new Vector3(origin.X + x0 * cellSize.X, origin.Y + y1 * cellSize.Y, 0));
            var bottomRight = view.ToScreen(new Vector3(origin.X + x1 * cellSize.X, origin.Y + y0 * cellSize.Y, 0));
            Raylib.DrawTexturePro(sheet.Texture, Source(sheet, x0, y0, x1, y1),
                new Rectangle(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y), Vector2.Zero, 0, tint);
        }
    }

    /// <summary>Lets go of the layers that are gone and of textures no layer uses, fields included.</summary>
    private void DropUnused()
    {
        List<TileLayer>? gone = null;
        foreach (var layer in _members.Keys)
            if (!layer.IsAlive()) (gone ??= new()).Add(layer);
        if (gone != null)
            foreach (var layer in gone)
            {
                Leave(_members[layer]);
                _members.Remove(layer);
            }
        List<Member>? unused = null;
        foreach (var first in _fields.Keys)
            if (!_members.TryGetValue(first.Layer, out var m) || m != first) (unused ??= new()).Add(first);
        if (unused != null)
            foreach (var first in unused)
            {
                _fields[first].Dispose();
                _fields.Remove(first);
            }
        for (int i = _bakes.Count - 1; i >= 0; i--)
        {
            if (_bakes[i].Members.Count > 0) continue;
            if (_bakes[i].HasTarget) Raylib.UnloadRenderTexture(_bakes[i].Target);
            _bakes.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        _cell?.Dispose();
        _cell = null;
        foreach (var field in _fields.Values) field.Dispose();
        _fields.Clear();
        foreach (var bake in _bakes)
            if (bake.HasTarget) Raylib.UnloadRenderTexture(bake.Target);
        _bakes.Clear();
        _members.Clear();
    }
}

/// <summary>
/// What the tile layers have put into their textures since the window opened, for a frame's timing to read: the
/// whole textures laid (a field's, or a layer's own) and the rectangles of changed cells laid into them.
/// </summary>
public sealed class TextureUploads
{
    /// <summary>Fields laid whole, every cell of them.</summary>
    public long WholeFields { get; internal set; }
    /// <summary>A layer's own texture laid whole.</summary>
    public long Whole { get; internal set; }
    /// <summary>Rectangles of changed cells laid into a texture that was there.</summary>
    public long Rectangles { get; internal set; }
    /// <summary>The cells those rectangles held.</summary>
    public long Cells { get; internal set; }
}
