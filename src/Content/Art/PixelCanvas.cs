using Paintrail.Engine;

namespace Paintrail.Content.Art;

/// <summary>A small RGBA drawing surface for pixel art made by code; row 0 is the top, as in a sprite.</summary>
internal sealed class PixelCanvas
{
    private readonly byte[] _rgba;

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _rgba = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public bool Inside(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    public void Set(int x, int y, Color c)
    {
        if (!Inside(x, y)) return;
        int i = (y * Width + x) * 4;
        _rgba[i] = c.R8;
        _rgba[i + 1] = c.G8;
        _rgba[i + 2] = c.B8;
        _rgba[i + 3] = c.A8;
    }

    public bool IsSet(int x, int y) => Inside(x, y) && _rgba[(y * Width + x) * 4 + 3] != 0;

    public Color Get(int x, int y)
    {
        if (!Inside(x, y)) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public PixelCanvas Fill(Color c) => Rect(0, 0, Width, Height, c);

    public PixelCanvas Rect(int x, int y, int w, int h, Color c)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++) Set(i, j, c);
        return this;
    }

    /// <summary>A filled ellipse inside the box (x, y, w, h).</summary>
    public PixelCanvas Ellipse(int x, int y, int w, int h, Color c)
    {
        float cx = x + w / 2f, cy = y + h / 2f, rx = w / 2f, ry = h / 2f;
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
            {
                float dx = (i + 0.5f - cx) / rx, dy = (j + 0.5f - cy) / ry;
                if (dx * dx + dy * dy <= 1f) Set(i, j, c);
            }
        return this;
    }

    public PixelCanvas Line(int x0, int y0, int x1, int y1, Color c)
    {
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0), sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1, err = dx + dy;
        while (true)
        {
            Set(x0, y0, c);
            if (x0 == x1 && y0 == y1) return this;
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    /// <summary>Rings every drawn shape with a one-pixel outline, so that it reads on any floor.</summary>
    public PixelCanvas Outline(Color c)
    {
        var edge = new List<(int, int)>();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (!IsSet(x, y) && (IsSet(x - 1, y) || IsSet(x + 1, y) || IsSet(x, y - 1) || IsSet(x, y + 1)))
                    edge.Add((x, y));
        foreach (var (x, y) in edge) Set(x, y, c);
        return this;
    }

    /// <summary>Sprinkles a second colour over the pixels already drawn, the same way every time for a seed.</summary>
    public PixelCanvas Speckle(Color c, int seed, int oneIn)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (IsSet(x, y) && Hash(x, y, seed) % oneIn == 0) Set(x, y, c);
        return this;
    }

    public PixelCanvas MirrorX()
    {
        var copy = (byte[])_rgba.Clone();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Array.Copy(copy, (y * Width + (Width - 1 - x)) * 4, _rgba, (y * Width + x) * 4, 4);
        return this;
    }

    public Sprite ToSprite(string name, float pixelsPerUnit = Palette.PixelsPerUnit) =>
        new(name, Width, Height, (byte[])_rgba.Clone(), pixelsPerUnit);

    /// <summary>Same as <see cref="ToSprite"/>, with the pivot at the lower left corner (for cell-sized marks).</summary>
    public Sprite ToCornerSprite(string name) =>
        new(name, Width, Height, (byte[])_rgba.Clone(), Palette.PixelsPerUnit) { Pivot = new System.Numerics.Vector2(0, 0) };

    /// <summary>A fixed scramble of a pixel and a seed: patterns look random but never change between runs.</summary>
    public static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177;
            return h ^ (h >> 16);
        }
    }
}
