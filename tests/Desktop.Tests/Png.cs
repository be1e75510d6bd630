/*
 * Decodes a PNG file into one RGBA byte array that the pixel queries then share. Read walks the
 * chunks, joins the compressed data and inflates it; Unfilter rebuilds the rows, using Paeth for
 * one of the filters, and widens RGB to RGBA. Unsupported formats throw InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Paintrail.Desktop.Tests;

/// <summary>
/// Reads the game's screenshots (8-bit RGB or RGBA, not interlaced), so that a test can look at pixels:
/// the size, the colour at a point, how many colours there are.
/// </summary>
public sealed class Png
{
    private readonly byte[] _rgba;

    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The colour at (x, y), y down from the top row.</summary>
    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        // Four bytes a pixel, row after row: in a picture 10 wide, (3, 2) starts at (2 * 10 + 3) *
        // 4 = 92. Keep x below Width, or the index runs into the next row.
        int i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>How many distinct colours the picture holds (a flat picture has one).</summary>
    public int DistinctColors()
    {
        var seen = new HashSet<int>();
        // The four bytes packed into one int make the key, so colours that differ only in alpha
        // count as two.
        for (int i = 0; i < _rgba.Length; i += 4) seen.Add(BitConverter.ToInt32(_rgba, i));
        return seen.Count;
    }

    /// <summary>How many pixels on every other row and column pass <paramref name="test"/>: a quarter of the picture, evenly spread.</summary>
    public int Count(Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = 0; y < Height; y += 2)
            for (int x = 0; x < Width; x += 2)
            {
                var (r, g, b, _) = At(x, y);
                if (test(r, g, b)) n++;
            }
        return n;
    }

    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Byte 8 of the header is the bit depth and byte 12 the interlace method; Unfilter
                // relies on one byte per channel and rows in plain order.
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced pictures are read");
                channels = data[9] switch
                {
                    2 => 3,
                    6 => 4,
                    _ => throw new InvalidDataException($"colour type {data[9]} is not read"),
                };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Besides its data, a chunk has 4 bytes each of length, type and checksum; the
            // checksum is passed over unread.
            at += 12 + length;
        }
        // The IDAT chunks are pieces of a single zlib stream, so they are inflated only once
        // joined, from the start.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new Png(width, height, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        var rows = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            // A filter byte precedes each row: with 2 RGB pixels the stride is 6, so row 1 has its
            // filter at 7 and its data from 8.
            int filter = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1, dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // The same channel in the pixel to the left, above, and above left, or 0 outside
                // the picture. They come from rows already rebuilt, so the order of both loops
                // matters.
                int a = x >= channels ? rows[dst + x - channels] : 0;
                int b = y > 0 ? rows[dst - stride + x] : 0;
                int c = x >= channels && y > 0 ? rows[dst - stride + x - channels] : 0;
                int v = raw[src + x];
                // The cast keeps the sum modulo 256, as the filters require: 250 + 10 gives 4.
                rows[dst + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                });
            }
        }
        if (channels == 4) return rows;
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < rows.Length; i += 3, j += 4)
        {
            rgba[j] = rows[i]; rgba[j + 1] = rows[i + 1]; rgba[j + 2] = rows[i + 2]; rgba[j + 3] = 255;
        }
        return rgba;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c; ties go to a, then b. For 10, 20, 10 the
        // estimate is 20, the distances are 10, 0, 10, and b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
