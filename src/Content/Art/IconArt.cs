using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Content.Art;

/// <summary>
/// The game's icon: a green play field with a painted block ringed by its yellow trail, and the painter beside it.
/// It is drawn from shapes at each size rather than scaled from one image, so the small sizes stay sharp; the
/// smallest leave out what would only blur (the eyes, the grid).
/// </summary>
public static class IconArt
{
    /// <summary>The sizes desktops ask for, in pixels a side.</summary>
    public static readonly IReadOnlyList<int> Sizes = new[] { 16, 24, 32, 48, 64, 128, 256 };

    // Each pixel is the share of a 4 × 4 grid of samples that falls inside a shape.
    private const int Samples = 4;

    public static Sprite Draw(int size)
    {
        if (size < 8) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is at least 8 pixels a side");
        // The outlines stay at least a pixel wide however small the icon.
        float px = 1f / size;
        float edge = MathF.Max(1.3f * px, 0.035f);
        bool detail = size >= 32;

        var layers = new List<(Func<Vector2, bool> Inside, Color Color)>
        {
            (p => RoundedBox(p, new(0.5f, 0.5f), new(0.47f, 0.47f), 0.2f), Palette.Ink),
            (p => RoundedBox(p, new(0.5f, 0.5f), new(0.47f - edge, 0.47f - edge), 0.2f - edge), Palette.Grass),
        };
        if (size >= 48)
        {
            // The cells the trail snaps to.
            float line = MathF.Max(px, 0.008f);
            layers.Add((p => RoundedBox(p, new(0.5f, 0.5f), new(0.47f - edge, 0.47f - edge), 0.2f - edge)
                && (Near(p.X, 0.125f, line) || Near(p.Y, 0.125f, line)), Palette.GrassDark));
        }
        // The painted block, and the trail that closed around it.
        var block = (Min: new Vector2(0.17f, 0.42f), Max: new Vector2(0.64f, 0.84f));
        float trail = MathF.Max(2f * px, 0.06f);
        layers.Add((p => Box(p, block.Min - new Vector2(trail), block.Max + new Vector2(trail)), Palette.Trail));
        layers.Add((p => Box(p, block.Min, block.Max), Palette.Paint));
        if (detail)
            layers.Add((p => Box(p, block.Min, block.Max) && ((int)MathF.Floor((p.X - block.Min.X) * 8) + (int)MathF.Floor((p.Y - block.Min.Y) * 8)) % 3 == 0,
                Palette.PaintLight));

        // The painter, standing on the trail's last corner: body, belly, beret.
        var body = new Vector2(0.68f, 0.40f);
        float r = 0.2f;
        layers.Add((p => Disc(p, body, r + edge), Palette.Ink));
        layers.Add((p => Disc(p, body, r), Palette.Body));
        layers.Add((p => Disc(p, body + new Vector2(0, 0.07f), r * 0.55f), Palette.BodyLight));
        var beret = body - new Vector2(0, r * 0.88f);
        layers.Add((p => Ellipse(p, beret, new(r * 0.8f + edge, r * 0.32f + edge)), Palette.Ink));
        layers.Add((p => Ellipse(p, beret, new(r * 0.8f, r * 0.32f)), Palette.Paint));
        if (detail)
        {
            foreach (float dx in new[] { -0.075f, 0.075f })
            {
                var eye = body + new Vector2(dx, -0.02f);
                layers.Add((p => Disc(p, eye, 0.045f), Palette.White));
                layers.Add((p => Disc(p, eye + new Vector2(0.015f, 0.015f), 0.022f), Palette.Ink));
            }
        }
        else
        {
            // At the smallest sizes two dark dots read as eyes where white ones would only blur.
            layers.Add((p => Disc(p, body + new Vector2(-0.07f, -0.02f), 0.05f) || Disc(p, body + new Vector2(0.07f, -0.02f), 0.05f), Palette.Ink));
        }

        return Rasterise(size, layers);
    }

    private static Sprite Rasterise(int size, List<(Func<Vector2, bool> Inside, Color Color)> layers)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Each layer goes over the ones below it, as much as it covers the pixel (premultiplied colour).
                float r = 0, g = 0, b = 0, a = 0;
                foreach (var (inside, c) in layers)
                {
                    int hits = 0;
                    for (int sy = 0; sy < Samples; sy++)
                        for (int sx = 0; sx < Samples; sx++)
                            if (inside(new Vector2((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size))) hits++;
                    if (hits == 0) continue;
                    float k = hits / (float)(Samples * Samples) * c.A;
                    r = c.R * k + r * (1 - k);
                    g = c.G * k + g * (1 - k);
                    b = c.B * k + b * (1 - k);
                    a = k + a * (1 - k);
                }
                int i = (y * size + x) * 4;
                // Back to straight colour, which is what a sprite holds.
                float inv = a > 0 ? 1f / a : 0f;
                rgba[i] = ToByte(r * inv);
                rgba[i + 1] = ToByte(g * inv);
                rgba[i + 2] = ToByte(b * inv);
                rgba[i + 3] = ToByte(a);
            }
        return new Sprite($"icon {size}", size, size, rgba, size);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static bool Box(Vector2 p, Vector2 min, Vector2 max) => p.X >= min.X && p.Y >= min.Y && p.X <= max.X && p.Y <= max.Y;

    private static bool RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius <= 0f;
    }

    private static bool Disc(Vector2 p, Vector2 centre, float radius) => Vector2.DistanceSquared(p, centre) <= radius * radius;

    private static bool Ellipse(Vector2 p, Vector2 centre, Vector2 radii)
    {
        var d = (p - centre) / radii;
        return d.LengthSquared() <= 1f;
    }

    private static bool Near(float v, float step, float width)
    {
        float m = v % step;
        return m < width * 0.5f || m > step - width * 0.5f;
    }
}
