using System.Numerics;
using Raylib_cs;

namespace Paintrail.Desktop.Tests;

/// <summary>
/// A texture draw is cut down to the texels that hold any alpha only where that changes no pixel: every pixel the
/// cut quad covers takes the texel the whole quad gave it, and every pixel it leaves out had one with no alpha.
/// </summary>
public class TightQuadTests
{
    /// <summary>A 16 × 16 image with alpha only in [x0, x1) × [y0, y1).</summary>
    private static byte[] Image(int x0, int y0, int x1, int y1)
    {
        var rgba = new byte[16 * 16 * 4];
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                rgba[(y * 16 + x) * 4 + 3] = 255;
        return rgba;
    }

    public static TheoryData<string, (int, int, int, int), Rectangle, Rectangle, Vector2, float, TightQuad.Cut, Rectangle, Rectangle> Cases => new()
    {
        // Margins on every side, three pixels a texel, off the pixel grid by a quarter (as a gliding sprite is).
        { "margins", (2, 3, 13, 15), new(0, 0, 16, 16), new(100.25f, 50.25f, 48, 48), Vector2.Zero, 0, TightQuad.Cut.Trimmed,
            new(2, 3, 11, 12), new(106.25f, 59.25f, 33, 36) },
        // Placed by its pivot, as the world's sprites are: the cut quad stands where its texels stood.
        { "pivot", (2, 3, 13, 15), new(0, 0, 16, 16), new(124.25f, 74.25f, 48, 48), new(24, 24), 0, TightQuad.Cut.Trimmed,
            new(2, 3, 11, 12), new(106.25f, 59.25f, 33, 36) },
        // Mirrored: the image's right margin is the quad's left one.
        { "flipped x", (2, 3, 13, 15), new(0, 0, -16, 16), new(100.25f, 50.25f, 48, 48), Vector2.Zero, 0, TightQuad.Cut.Trimmed,
            new(2, 3, -11, 12), new(109.25f, 59.25f, 33, 36) },
        { "flipped y", (2, 3, 13, 15), new(0, 0, 16, -16), new(100.25f, 50.25f, 48, 48), Vector2.Zero, 0, TightQuad.Cut.Trimmed,
            new(2, 3, 11, -12), new(106.25f, 53.25f, 33, 36) },
        // A margin on one side only.
        { "left margin", (5, 0, 16, 16), new(0, 0, 16, 16), new(10, 10, 32, 32), Vector2.Zero, 0, TightQuad.Cut.Trimmed,
            new(5, 0, 11, 16), new(20, 10, 22, 32) },
        // Stretched 1.75 times from a whole pixel: texel 2's edge falls on a pixel centre (25.5), which rounding may
        // give to either side. Left whole; a little off the grid, no edge comes near a centre and it is cut.
        { "scaled onto centres", (2, 3, 13, 15), new(0, 0, 16, 16), new(22, 84, 28, 28), Vector2.Zero, 0, TightQuad.Cut.Whole,
            new(0, 0, 16, 16), new(22, 84, 28, 28) },
        { "scaled off centres", (2, 0, 16, 16), new(0, 0, 16, 16), new(22.3f, 84.3f, 28, 28), Vector2.Zero, 0, TightQuad.Cut.Trimmed,
            new(2, 0, 14, 16), new(25.8f, 84.3f, 24.5f, 28) },
        // Shrunk: texel edges every half pixel, some on centres.
        { "shrunk", (2, 3, 13, 15), new(0, 0, 16, 16), new(10, 10, 8, 8), Vector2.Zero, 0, TightQuad.Cut.Whole,
            new(0, 0, 16, 16), new(10, 10, 8, 8) },
        // Whole pixels a texel, but every texel edge on a pixel centre.
        { "on half pixels", (2, 3, 13, 15), new(0, 0, 16, 16), new(10.5f, 10, 48, 48), Vector2.Zero, 0, TightQuad.Cut.Whole,
            new(0, 0, 16, 16), new(10.5f, 10, 48, 48) },
        { "turned", (2, 3, 13, 15), new(0, 0, 16, 16), new(100, 50, 48, 48), new(24, 24), 30, TightQuad.Cut.Whole,
            new(0, 0, 16, 16), new(100, 50, 48, 48) },
        { "part texels", (2, 3, 13, 15), new(0.5f, 0, 15, 16), new(100, 50, 45, 48), Vector2.Zero, 0, TightQuad.Cut.Whole,
            new(0.5f, 0, 15, 16), new(100, 50, 45, 48) },
        { "opaque all over", (0, 0, 16, 16), new(0, 0, 16, 16), new(100.25f, 50.25f, 48, 48), Vector2.Zero, 0, TightQuad.Cut.Whole,
            new(0, 0, 16, 16), new(100.25f, 50.25f, 48, 48) },
        // No alpha anywhere: not drawn, however it is placed or turned.
        { "clear", (0, 0, 0, 0), new(0, 0, 16, 16), new(10.5f, 10, 48, 48), new(3, 3), 45, TightQuad.Cut.Nothing,
            new(0, 0, 16, 16), new(10.5f, 10, 48, 48) },
        // A part of the image with no alpha in it.
        { "clear part", (8, 0, 16, 16), new(0, 0, 8, 16), new(10, 10, 24, 48), Vector2.Zero, 0, TightQuad.Cut.Nothing,
            new(0, 0, 8, 16), new(10, 10, 24, 48) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_draw_is_cut_to_its_inked_texels_only_where_no_pixel_changes(string name, (int, int, int, int) ink, Rectangle source,
        Rectangle dest, Vector2 origin, float rotation, TightQuad.Cut expected, Rectangle cutSource, Rectangle cutDest)
    {
        var inked = TexelBox.Inked(Image(ink.Item1, ink.Item2, ink.Item3, ink.Item4), 16, 16);
        Assert.Equal(ink.Item3 > ink.Item1 ? new TexelBox(ink.Item1, ink.Item2, ink.Item3, ink.Item4) : default, inked);
        var (s, d, o) = (source, dest, origin);
        var cut = TightQuad.Trim(inked, ref s, ref d, ref o, rotation);
        Assert.True(expected == cut, $"{name}: {cut}");
        if (cut != TightQuad.Cut.Trimmed)
        {
            Assert.Equal((source, dest, origin), (s, d, o));
            return;
        }
        Assert.Equal(Vector2.Zero, o);
        Assert.Equal(cutSource, s);
        Assert.True(Near(cutDest, d), $"{name}: {d}");

        // Pixel by pixel, as the window library maps a quad's pixel centres to texels: inside the cut quad the same
        // texel as the whole one gave, outside it a texel with no alpha (or none at all).
        for (int py = (int)MathF.Floor(dest.Y - origin.Y) - 1; py <= dest.Y - origin.Y + dest.Height + 1; py++)
            for (int px = (int)MathF.Floor(dest.X - origin.X) - 1; px <= dest.X - origin.X + dest.Width + 1; px++)
            {
                var whole = Texel(source, dest, origin, px, py);
                var kept = Texel(s, d, Vector2.Zero, px, py);
                if (kept is { } k) Assert.True(k == whole, $"{name}: pixel {px},{py} takes {k}, not {whole}");
                else if (whole is { } w)
                    Assert.False(w.X >= inked.X0 && w.X < inked.X1 && w.Y >= inked.Y0 && w.Y < inked.Y1, $"{name}: pixel {px},{py} lost texel {w}");
            }
    }

    /// <summary>The texel a pixel's centre falls on in the quad, mirrored as a negative source size mirrors it.</summary>
    private static (int X, int Y)? Texel(Rectangle source, Rectangle dest, Vector2 origin, int px, int py)
    {
        double fx = (px + 0.5 - (dest.X - origin.X)) / dest.Width, fy = (py + 0.5 - (dest.Y - origin.Y)) / dest.Height;
        if (fx < 0 || fx >= 1 || fy < 0 || fy >= 1) return null;
        double w = Math.Abs(source.Width), h = Math.Abs(source.Height);
        double tx = source.Width < 0 ? source.X + w - fx * w : source.X + fx * w;
        double ty = source.Height < 0 ? source.Y + h - fy * h : source.Y + fy * h;
        return ((int)Math.Floor(tx), (int)Math.Floor(ty));
    }

    private static bool Near(Rectangle a, Rectangle b) =>
        MathF.Abs(a.X - b.X) < 1e-4f && MathF.Abs(a.Y - b.Y) < 1e-4f && MathF.Abs(a.Width - b.Width) < 1e-4f && MathF.Abs(a.Height - b.Height) < 1e-4f;
}
