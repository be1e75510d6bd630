using System.Numerics;
using Raylib_cs;

namespace Paintrail.Desktop;

/// <summary>The texels of an image that hold any alpha, as the box [X0, X1) × [Y0, Y1), row 0 at the top.</summary>
public readonly record struct TexelBox(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    /// <summary>The box round the texels with any alpha in RGBA pixels; empty when there are none.</summary>
    public static TexelBox Inked(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int x0 = width, y0 = height, x1 = 0, y1 = 0;
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * width * 4, width * 4);
            int first = -1, last = -1;
            for (int x = 0; x < width; x++)
                if (row[x * 4 + 3] != 0)
                {
                    if (first < 0) first = x;
                    last = x;
                }
            if (first < 0) continue;
            x0 = Math.Min(x0, first);
            x1 = Math.Max(x1, last + 1);
            y0 = Math.Min(y0, y);
            y1 = y + 1;
        }
        return x1 <= x0 ? default : new TexelBox(x0, y0, x1, y1);
    }
}

/// <summary>
/// Texture draws cut down to the texels that hold any alpha. Blending a texel with no alpha leaves the pixel as it
/// was, yet the software renderer shades and blends every pixel of a quad all the same: a sprite's empty rows, the
/// margins round an icon. A quad is cut only at whole texels and only where no pixel centre comes near the edge of a
/// texel it draws, so every pixel left samples the texel it sampled before (rounding cannot tip it into a
/// neighbour), and every pixel cut away sampled one with no alpha. For point-filtered textures drawn with alpha
/// blending only: a linear filter would blend a cut-away neighbour into the edge texels.
/// </summary>
public static class TightQuad
{
    public enum Cut { Whole, Trimmed, Nothing }

    // How near a pixel centre may come to a texel's edge: far beyond the rounding of the window library's and the
    // renderer's arithmetic, and beyond its snapping of corners to 1/256 of a pixel.
    private const double Clearance = 1.0 / 32;

    /// <summary>
    /// Trims a draw of <paramref name="source"/> (whole texels; a negative size mirrors) onto <paramref name="dest"/>
    /// less <paramref name="origin"/>, unturned, as the window library draws it, to the texels in
    /// <paramref name="inked"/>. Nothing: no texel it draws has any alpha, so the draw can be left out. Whole: left
    /// as it is (turned, not on whole texels, nothing to cut, or a pixel centre too near a texel's edge to be sure of).
    /// </summary>
    public static Cut Trim(TexelBox inked, ref Rectangle source, ref Rectangle dest, ref Vector2 origin, float rotation)
    {
        // No texel with any alpha: whatever it is drawn as, every pixel stays as it was.
        if (inked.IsEmpty) return Cut.Nothing;
        double sx0 = source.X, sx1 = source.X + MathF.Abs(source.Width), sy0 = source.Y, sy1 = source.Y + MathF.Abs(source.Height);
        if (!Whole(sx0) || !Whole(sx1) || !Whole(sy0) || !Whole(sy1) || rotation != 0 || !(dest.Width > 0) || !(dest.Height > 0))
            return Cut.Whole;
        // The texel edge at each end of the quad, the far one first where the source's size is negative (mirrored).
        bool flipX = source.Width < 0, flipY = source.Height < 0;
        if (!Axis(dest.X - origin.X, dest.Width, flipX ? sx1 : sx0, flipX ? sx0 : sx1, inked.X0, inked.X1, out var x, out var tx)
            || !Axis(dest.Y - origin.Y, dest.Height, flipY ? sy1 : sy0, flipY ? sy0 : sy1, inked.Y0, inked.Y1, out var y, out var ty))
            return Cut.Whole;
        if (tx.Length <= 0 || ty.Length <= 0) return Cut.Nothing;
        if (tx.Start == sx0 && tx.Length == sx1 - sx0 && ty.Start == sy0 && ty.Length == sy1 - sy0) return Cut.Whole;
        source = new Rectangle((float)tx.Start, (float)ty.Start, (float)(flipX ? -tx.Length : tx.Length), (float)(flipY ? -ty.Length : ty.Length));
        dest = new Rectangle(x.Start, y.Start, x.Length, y.Length);
        origin = Vector2.Zero;
        return Cut.Trimmed;
    }

    /// <summary>
    /// One axis: the quad runs from pixel <paramref name="start"/> for <paramref name="length"/> pixels, and from
    /// texel edge <paramref name="from"/> to <paramref name="to"/>. Gives the pixels and the texels (lowest first)
    /// of its part over [<paramref name="inked0"/>, <paramref name="inked1"/>); false when a pixel centre lies too
    /// near any of the quad's texel edges, its own two included (rounding there decides whether a pixel is drawn
    /// at all, and which side's texel it takes).
    /// </summary>
    private static bool Axis(double start, double length, double from, double to, int inked0, int inked1,
        out (float Start, float Length) pixels, out (double Start, double Length) texels)
    {
        pixels = default;
        texels = default;
        double perTexel = length / (to - from);
        double At(double edge) => start + (edge - from) * perTexel;
        double first = Math.Min(from, to), last = Math.Max(from, to);
        for (double k = first; k <= last; k++)
        {
            double p = At(k);
            if (!double.IsFinite(p) || Math.Abs(p - Math.Floor(p) - 0.5) < Clearance) return false;
        }
        double lo = Math.Max(first, inked0), hi = Math.Min(last, inked1);
        if (hi <= lo) return true;
        double a = At(lo), b = At(hi);
        pixels = ((float)Math.Min(a, b), (float)Math.Abs(b - a));
        texels = (lo, hi - lo);
        return true;
    }

    private static bool Whole(double v) => double.IsFinite(v) && v == Math.Floor(v);
}
