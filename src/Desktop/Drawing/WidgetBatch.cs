using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Paintrail.Desktop;

/// <summary>
/// The widgets' drawing of one frame, held back and then sent a texture at a time. Under software drawing every
/// change of texture starts a new draw call, and each costs the window's thread some 10–20 µs whatever its size:
/// a level's readings, taking turns between shapes, text and sprites, made about 25 of them. A draw goes ahead of
/// earlier ones only past those it does not overlap, so every pixel is blended in the order it was before, and
/// draws that blend nothing (no alpha) are dropped.
/// </summary>
public sealed class WidgetBatch
{
    private enum Kind : byte { Rect, Rounded, RoundedLines, RectLines, Circle, Texture, Text }

    private struct Command
    {
        public Kind Kind;
        public Rectangle Rect;
        public Rectangle Source;
        public Texture2D Texture;
        public float Roundness;
        public float Thickness;
        public int Segments;
        public Vector2 At;
        public float Size;
        public float Spacing;
        public string? Text;
        public RlColor Color;
    }

    private readonly Font _font;
    private readonly PlainShaders _shaders;
    private Command[] _commands = new Command[64];
    private int _count;
    private readonly DrawBatches _batches = new();

    public WidgetBatch(Font font, PlainShaders shaders)
    {
        _font = font;
        _shaders = shaders;
    }

    /// <summary>
    /// How the pixels of a draw are made: textures (text and images) are read and tinted; shapes are their vertex
    /// colour, their one white texel left unread; and a large opaque rectangle (a card) replaces what lies under it
    /// without reading it first. Each change of mode is a draw call of its own, so only large rectangles take the
    /// last one.
    /// </summary>
    private enum Mode { Textured, Shapes, Opaque }
    private Mode _mode = Mode.Textured;
    private const float OpaqueArea = 256 * 256;

    private void Enter(Mode mode)
    {
        if (mode == _mode) return;
        if (_mode == Mode.Opaque || mode == Mode.Opaque) Rlgl.DrawRenderBatchActive();
        if (_mode == Mode.Opaque) Rlgl.EnableColorBlend();
        if (mode == Mode.Textured) _shaders.Tint();
        else _shaders.Shapes();
        if (mode == Mode.Opaque) Rlgl.DisableColorBlend();
        _mode = mode;
    }

    private Mode ModeOf(in Command c) => c.Kind switch
    {
        Kind.Texture or Kind.Text => Mode.Textured,
        _ => Mode.Shapes,
    };

    public void Rect(Rectangle rect, RlColor color) =>
        Add(new Command { Kind = Kind.Rect, Rect = rect, Color = color }, ShapesTexture, rect);

    public void Rounded(Rectangle rect, float roundness, int segments, RlColor color) =>
        Add(new Command { Kind = Kind.Rounded, Rect = rect, Roundness = roundness, Segments = segments, Color = color }, ShapesTexture, rect);

    /// <summary>A rounded outline, drawn outside the rectangle's edge.</summary>
    public void RoundedLines(Rectangle rect, float roundness, int segments, float thickness, RlColor color) =>
        Add(new Command { Kind = Kind.RoundedLines, Rect = rect, Roundness = roundness, Segments = segments, Thickness = thickness, Color = color },
            ShapesTexture, Grow(rect, thickness));

    public void RectLines(Rectangle rect, float thickness, RlColor color) =>
        Add(new Command { Kind = Kind.RectLines, Rect = rect, Thickness = thickness, Color = color }, ShapesTexture, rect);

    public void Circle(Vector2 centre, float radius, RlColor color) =>
        Add(new Command { Kind = Kind.Circle, At = centre, Size = radius, Color = color }, ShapesTexture,
            new Rectangle(centre.X - MathF.Abs(radius), centre.Y - MathF.Abs(radius), 2 * MathF.Abs(radius), 2 * MathF.Abs(radius)));

    public void Texture(Texture2D texture, Rectangle source, Rectangle dest, RlColor color) =>
        Add(new Command { Kind = Kind.Texture, Texture = texture, Source = source, Rect = dest, Color = color }, texture.Id, dest);

    /// <summary>
    /// A line of text with its top left at <paramref name="at"/>, <paramref name="width"/> wide as measured. Glyphs
    /// reach a little past the measured box (their padding in the atlas, overhangs, accents): the box it is kept
    /// in order by is grown by a whole size on every side.
    /// </summary>
    public void Text(string text, Vector2 at, float size, float spacing, float width, RlColor color)
    {
        if (text.Length == 0) return;
        Add(new Command { Kind = Kind.Text, Text = text, At = at, Size = size, Spacing = spacing, Color = color }, _font.Texture.Id,
            new Rectangle(at.X - size, at.Y - size, width + 2 * size, 3 * size));
    }

    private static uint ShapesTexture => Raylib.GetShapesTexture().Id;

    /// <summary>
    /// The rectangle with its width and height made positive (a negative size draws mirrored); one that is not a
    /// number anywhere is taken to cover everything, so that nothing passes it.
    /// </summary>
    private static Rectangle Normal(Rectangle r)
    {
        if (!float.IsFinite(r.X) || !float.IsFinite(r.Y) || !float.IsFinite(r.Width) || !float.IsFinite(r.Height))
            return new Rectangle(-1e30f, -1e30f, 2e30f, 2e30f);
        return new Rectangle(MathF.Min(r.X, r.X + r.Width), MathF.Min(r.Y, r.Y + r.Height), MathF.Abs(r.Width), MathF.Abs(r.Height));
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private void Add(Command c, uint texture, Rectangle bounds)
    {
        // Blending with no alpha leaves every pixel as it was.
        if (c.Color.A == 0) return;
        var r = Grow(Normal(bounds), 1);
        _batches.Add(texture, new DrawBatches.Box(r.X, r.Y, r.X + r.Width, r.Y + r.Height));
        if (_count == _commands.Length) Array.Resize(ref _commands, _count * 2);
        _commands[_count++] = c;
    }

    /// <summary>Draws what was gathered, batch after batch, each in the order its draws came, and starts afresh.</summary>
    public void Flush()
    {
        foreach (int i in _batches.Order())
        {
            Enter(ModeOf(_commands[i]));
            if (_commands[i].Kind == Kind.Rect) DrawUncovered(i);
            else Issue(ref _commands[i]);
        }
        // The rest of the frame draws as it did before the widgets.
        Enter(Mode.Textured);
        Array.Clear(_commands, 0, _count);
        _count = 0;
        _batches.Clear();
    }

    private readonly List<(float X0, float Y0, float X1, float Y1)> _pieces = new();
    private readonly List<(float X0, float Y0, float X1, float Y1)> _cut = new();
    private const int MostPieces = 16;
    private bool _cutAny;

    /// <summary>
    /// A plain rectangle, less what opaque plain rectangles drawn after it cover (a bar's backing under its fill):
    /// those pixels end up the later colour whatever was there, and blending them first is work thrown away.
    /// </summary>
    private void DrawUncovered(int index)
    {
        ref var c = ref _commands[index];
        var r = c.Rect;
        if (r.Width <= 0 || r.Height <= 0)
        {
            Issue(ref c);
            return;
        }
        _pieces.Clear();
        _pieces.Add((r.X, r.Y, r.X + r.Width, r.Y + r.Height));
        _cutAny = false;
        for (int j = index + 1; j < _count && _pieces.Count > 0; j++)
        {
            ref var o = ref _commands[j];
            if (o.Kind != Kind.Rect || o.Color.A != 255 || o.Rect.Width <= 0 || o.Rect.Height <= 0) continue;
            Cut(o.Rect.X, o.Rect.Y, o.Rect.X + o.Rect.Width, o.Rect.Y + o.Rect.Height);
        }
        // Nothing covers it: drawn as it came, corner and size.
        if (!_cutAny)
        {
            Issue(ref c);
            return;
        }
        foreach (var (x0, y0, x1, y1) in _pieces)
            Fill(new Rectangle(x0, y0, x1 - x0, y1 - y0), c.Color);
    }

    /// <summary>A plain rectangle; a large opaque one is drawn without reading what lies under it.</summary>
    private void Fill(Rectangle r, RlColor color)
    {
        bool opaque = color.A == 255 && r.Width * r.Height >= OpaqueArea;
        Enter(opaque ? Mode.Opaque : Mode.Shapes);
        Raylib.DrawRectangleRec(r, color);
    }

    /// <summary>
    /// Takes the covering rectangle out of every piece it overlaps, leaving the bands above and below it and the
    /// pieces left and right of it. A pixel belongs to a rectangle when its centre does, so pieces that meet the
    /// cover edge to edge share out the same pixels as the whole did, provided each piece's far corner, drawn as
    /// its corner plus its size, lands exactly on the edge it was cut at: a piece for which it would not is kept whole.
    /// </summary>
    private void Cut(float ox0, float oy0, float ox1, float oy1)
    {
        _cut.Clear();
        foreach (var p in _pieces)
        {
            if (ox0 >= p.X1 || p.X0 >= ox1 || oy0 >= p.Y1 || p.Y0 >= oy1 || _pieces.Count + _cut.Count >= MostPieces)
            {
                _cut.Add(p);
                continue;
            }
            float cx0 = MathF.Max(ox0, p.X0), cx1 = MathF.Min(ox1, p.X1), cy0 = MathF.Max(oy0, p.Y0), cy1 = MathF.Min(oy1, p.Y1);
            if (!Lands(p.X0, p.X1) || !Lands(p.X0, cx0) || !Lands(cx1, p.X1) || !Lands(p.Y0, cy0) || !Lands(cy0, cy1) || !Lands(cy1, p.Y1))
            {
                _cut.Add(p);
                continue;
            }
            _cutAny = true;
            if (cy0 > p.Y0) _cut.Add((p.X0, p.Y0, p.X1, cy0));
            if (p.Y1 > cy1) _cut.Add((p.X0, cy1, p.X1, p.Y1));
            if (cx0 > p.X0) _cut.Add((p.X0, cy0, cx0, cy1));
            if (p.X1 > cx1) _cut.Add((cx1, cy0, p.X1, cy1));
        }
        _pieces.Clear();
        _pieces.AddRange(_cut);
    }

    /// <summary>Whether a rectangle from <paramref name="from"/> to <paramref name="to"/>, drawn as its start plus its size, ends exactly at <paramref name="to"/>.</summary>
    private static bool Lands(float from, float to) => from + (to - from) == to;

    private void Issue(ref Command c)
    {
        switch (c.Kind)
        {
            case Kind.Rect: Fill(c.Rect, c.Color); break;
            case Kind.Rounded: Raylib.DrawRectangleRounded(c.Rect, c.Roundness, c.Segments, c.Color); break;
            case Kind.RoundedLines: Raylib.DrawRectangleRoundedLinesEx(c.Rect, c.Roundness, c.Segments, c.Thickness, c.Color); break;
            case Kind.RectLines: Raylib.DrawRectangleLinesEx(c.Rect, c.Thickness, c.Color); break;
            case Kind.Circle: Raylib.DrawCircleV(c.At, c.Size, c.Color); break;
            case Kind.Texture: Raylib.DrawTexturePro(c.Texture, c.Source, c.Rect, Vector2.Zero, 0, c.Color); break;
            case Kind.Text: Raylib.DrawTextEx(_font, c.Text!, c.At, c.Size, c.Spacing, c.Color); break;
        }
    }
}
