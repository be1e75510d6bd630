using System.Numerics;
using Raylib_cs;

namespace Paintrail.Desktop.Tests;

/// <summary>
/// The cut of a texture draw to its inked texels, drawn by the window library and the real renderer: every pixel
/// comes out as the whole draw leaves it, over many placements off the pixel grid, stretches and mirrorings.
/// </summary>
[Collection(InProcessWindow.Name)]
public class TightQuadWindowTests
{
    private const int Size = 160;

    /// <summary>16 × 16, a different colour in every texel, inked in [2, 13) × [3, 15), half see-through in places;
    /// the texels with no alpha carry a colour of their own, which must never show.</summary>
    private static byte[] Margins()
    {
        var rgba = new byte[16 * 16 * 4];
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                int i = (y * 16 + x) * 4;
                bool inked = x >= 2 && x < 13 && y >= 3 && y < 15;
                rgba[i] = (byte)(x * 16);
                rgba[i + 1] = (byte)(y * 16);
                rgba[i + 2] = inked ? (byte)200 : (byte)255;
                rgba[i + 3] = inked ? ((x + y) % 3 == 0 ? (byte)128 : (byte)255) : (byte)0;
            }
        return rgba;
    }

    [WindowFact]
    public void A_cut_draw_leaves_every_pixel_as_the_whole_draw_does()
    {
        using var window = InProcessWindow.Open(320, 240, "cut draws");
        var art = Paintrail.Content.Art.MenuArt.Instance.Skins[0].JoystickBack;
        var images = new[] { (Margins(), 16, 16), (art.Rgba, art.Width, art.Height) };
        var target = Raylib.LoadRenderTexture(Size, Size);
        int cut = 0, compared = 0;
        foreach (var (rgba, w, h) in images)
        {
            var texture = Textures.Upload(rgba, w, h);
            var inked = TexelBox.Inked(rgba, w, h);
            foreach (float scale in new[] { 3f, 2f, 1.75f, 2.65625f, 0.5f })
                foreach (var (flipX, flipY) in new[] { (false, false), (true, false), (false, true), (true, true) })
                    for (int step = 0; step < 12; step++)
                    {
                        float dx = step * 0.0833f, dy = step * 0.1379f % 1;
                        var source = new Rectangle(0, 0, flipX ? -w : w, flipY ? -h : h);
                        var dest = new Rectangle(8 + dx, 8 + dy, MathF.Min(w * scale, Size - 16), MathF.Min(h * scale, Size - 16));
                        if (dest.Width != w * scale) continue;
                        var origin = new Vector2(dest.Width / 2, dest.Height / 2);
                        dest.X += origin.X;
                        dest.Y += origin.Y;
                        var (s, d, o) = (source, dest, origin);
                        if (TightQuad.Trim(inked, ref s, ref d, ref o, 0) != TightQuad.Cut.Trimmed) continue;
                        cut++;
                        var whole = Draw(target, texture, source, dest, origin);
                        var part = Draw(target, texture, s, d, o);
                        compared++;
                        Assert.True(whole.SequenceEqual(part),
                            $"{w}x{h} at {dest.X},{dest.Y} ×{scale} flipped {flipX}/{flipY}: {InProcessWindow.Differing(whole, part)} pixels differ");
                    }
            Raylib.UnloadTexture(texture);
        }
        Raylib.UnloadRenderTexture(target);
        // The sweep reaches cuts of both images, not only draws left whole.
        Assert.True(cut > 100, $"only {cut} draws were cut");
        Assert.Equal(cut, compared);
    }

    /// <summary>The target's pixels after the draw over a patterned ground.</summary>
    private static byte[] Draw(RenderTexture2D target, Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(40, 90, 60, 255));
        for (int i = 0; i < Size; i += 10) Raylib.DrawRectangle(i, 0, 5, Size, new Color(200, 180, 30, 255));
        Raylib.DrawTexturePro(texture, source, dest, origin, 0, Color.White);
        Raylib.EndTextureMode();
        return InProcessWindow.Read(target);
    }
}
