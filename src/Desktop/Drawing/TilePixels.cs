using System.Runtime.InteropServices;
using Raylib_cs;
using Paintrail.Engine;

namespace Paintrail.Desktop;

public sealed partial class TileLayerCache
{
    /// <summary>
    /// A bake or a field laid in plain memory and then uploaded, instead of drawn into its texture by the renderer.
    /// Where that is a plain copy of whole tiles (each tile's image exactly one cell, untinted) the pixels come out
    /// as the renderer's own: blending is done with its arithmetic, a product of two bytes rounded as it rounds
    /// them. The software renderer builds a program for each kind of drawing into a texture the first time it
    /// meets it, about 10 ms of the first frame for the bake and as much again for the field. Rows are kept as the
    /// texture holds them, bottom first: a render texture is upside down.
    /// </summary>
    private sealed unsafe class Pixels : IDisposable
    {
        public readonly int Width, Height;
        private byte* _data;
        private readonly bool _mapped;

        public Pixels(int width, int height)
        {
            Width = width;
            Height = height;
            _data = Pages.Take((nuint)width * (nuint)height * 4, out _mapped);
        }

        /// <summary>Where pixel (x, y) is, y counted down from the top as the drawing counts it.</summary>
        private byte* At(int x, int y) => _data + ((long)(Height - 1 - y) * Width + x) * 4;

        public void Fill(Raylib_cs.Color c)
        {
            uint value = (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
            new Span<uint>(_data, Width * Height).Fill(value);
        }

        /// <summary>
        /// Blends a tile's image, or its plain colour without one, into the cell at (x, y) as the renderer blends:
        /// the source by its alpha over what is there by the rest.
        /// </summary>
        /// <param name="opaque">Every pixel of it opaque: it only replaces what is there.</param>
        public void Over(int x, int y, int size, Sprite? sprite, Raylib_cs.Color plain, bool opaque)
        {
            for (int row = 0; row < size; row++)
            {
                byte* to = At(x, y + row);
                if (opaque && sprite != null) sprite.Rgba.AsSpan(row * size * 4, size * 4).CopyTo(new Span<byte>(to, size * 4));
                else if (sprite == null)
                    for (int col = 0; col < size; col++) Blend(to + col * 4, plain.R, plain.G, plain.B, plain.A);
                else
                    fixed (byte* from = &sprite.Rgba[row * size * 4])
                        for (int col = 0; col < size; col++)
                        {
                            byte* s = from + col * 4;
                            Blend(to + col * 4, s[0], s[1], s[2], s[3]);
                        }
            }
        }

        /// <summary>Copies or blends a rectangle of another's pixels to (x, y), as drawing it untinted would.</summary>
        public void Lay(Pixels from, int fromX, int fromY, int x, int y, int w, int h, bool blend)
        {
            for (int row = 0; row < h; row++)
            {
                byte* s = from.At(fromX, fromY + row), d = At(x, y + row);
                if (!blend)
                {
                    Buffer.MemoryCopy(s, d, w * 4, w * 4);
                    continue;
                }
                for (int col = 0; col < w; col++, s += 4) Blend(d + col * 4, s[0], s[1], s[2], s[3]);
            }
        }

        private static void Blend(byte* d, byte r, byte g, byte b, byte a) => TexelBlend.Over(new Span<byte>(d, 4), r, g, b, a);

        /// <summary>Puts the pixels into the texture (made if there is none yet, or of another size).</summary>
        public void Upload(ref RenderTexture2D target, ref bool hasTarget)
        {
            if (hasTarget && (target.Texture.Width != Width || target.Texture.Height != Height))
            {
                Raylib.UnloadRenderTexture(target);
                hasTarget = false;
            }
            if (!hasTarget)
            {
                target = Textures.ColourTarget(Width, Height, _data);
                hasTarget = true;
            }
            else Rlgl.UpdateTexture(target.Texture.Id, 0, 0, Width, Height, PixelFormat.UncompressedR8G8B8A8, _data);
        }

        /// <summary>Puts the pixels into part of a texture, their top left at (x, y) counted from its top.</summary>
        public void UploadInto(Texture2D texture, int x, int y) =>
            Rlgl.UpdateTexture(texture.Id, x, texture.Height - y - Height, Width, Height, PixelFormat.UncompressedR8G8B8A8, _data);

        public void Dispose()
        {
            Pages.Give(_data, (nuint)Width * (nuint)Height * 4, _mapped);
            _data = null;
        }
    }

    private Pixels? _cell;

    /// <summary>
    /// A column's tiles laid over the cell at (x, y) as the field lays its bake's cell there: an opaque top tile
    /// replaces what is there; anything else is laid in a cell of its own first, as the bake holds it, and that
    /// cell is then blended over what is there.
    /// </summary>
    private void LayOnto(Pixels pixels, int x, int y, int px, (int Z, Tile Tile)[] stack)
    {
        var top = stack[^1].Tile;
        if (Opaque(top))
        {
            pixels.Over(x, y, px, top.Sprite, top.Color.ToRl(), opaque: true);
            return;
        }
        if (_cell?.Width != px)
        {
            _cell?.Dispose();
            _cell = new Pixels(px, px);
        }
        _cell.Fill(Transparent);
        LayStack(_cell, 0, 0, px, stack);
        pixels.Lay(_cell, 0, 0, x, y, px, px, blend: true);
    }

    /// <summary>
    /// Zeroed memory straight from the system and straight back to it. From the C heap, a megabyte or two let go
    /// once a field is laid would stay with the process: the heap keeps blocks that size for the next time.
    /// </summary>
    private static unsafe class Pages
    {
        private const int Read = 1, Write = 2, Private = 2, Anonymous = 0x20;
        private static readonly delegate* unmanaged[Cdecl]<void*, nuint, int, int, int, nint, void*> Map;
        private static readonly delegate* unmanaged[Cdecl]<void*, nuint, int> Unmap;

        static Pages()
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
            if (NativeLibrary.TryGetExport(libc, "mmap", out var map) && NativeLibrary.TryGetExport(libc, "munmap", out var unmap))
            {
                Map = (delegate* unmanaged[Cdecl]<void*, nuint, int, int, int, nint, void*>)map;
                Unmap = (delegate* unmanaged[Cdecl]<void*, nuint, int>)unmap;
            }
        }

        public static byte* Take(nuint bytes, out bool mapped)
        {
            mapped = false;
            if (Map != null)
            {
                var pages = Map(null, bytes, Read | Write, Private | Anonymous, -1, 0);
                if (pages != (void*)-1)
                {
                    mapped = true;
                    return (byte*)pages;
                }
            }
            return (byte*)NativeMemory.AllocZeroed(bytes);
        }

        public static void Give(byte* data, nuint bytes, bool mapped)
        {
            if (data == null) return;
            if (mapped) Unmap(data, bytes);
            else NativeMemory.Free(data);
        }
    }
}

/// <summary>
/// Blending as the software renderer does it for a texture of bytes, the source by its alpha over what is there by
/// the rest: each product of two bytes divided by 255 is rounded its way, which is not always to the nearest.
/// </summary>
public static class TexelBlend
{
    /// <summary>x × y / 255, rounded as the renderer rounds it.</summary>
    public static int Times(int x, int y)
    {
        int t = x * y;
        return (t + (t >> 8) + 0x80) >> 8;
    }

    /// <summary>The pixel <paramref name="d"/> (red, green, blue, alpha) with the colour blended over it.</summary>
    public static void Over(Span<byte> d, byte r, byte g, byte b, byte a)
    {
        if (a == 255)
        {
            (d[0], d[1], d[2], d[3]) = (r, g, b, 255);
            return;
        }
        if (a == 0) return;
        int rest = 255 - a;
        d[0] = Sum(Times(r, a), Times(d[0], rest));
        d[1] = Sum(Times(g, a), Times(d[1], rest));
        d[2] = Sum(Times(b, a), Times(d[2], rest));
        d[3] = Sum(Times(a, a), Times(d[3], rest));
    }

    private static byte Sum(int a, int b) => (byte)Math.Min(255, a + b);
}
