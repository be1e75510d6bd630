/*
 * Turns a sprite's RGBA bytes into a PNG in memory: Encode lays out and compresses the rows, then
 * Chunk frames each part with its length and a checksum from Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Paintrail.Engine;

namespace Paintrail.IconFiles;

/// <summary>A PNG of a sprite: 8-bit RGBA, no filtering, one compressed image chunk.</summary>
public static class Png
{
    public static byte[] Encode(Sprite sprite)
    {
        // New arrays are zeroed, so the filter bytes that the loop skips are already 0; 16 by 16
        // pixels take 16 * 65 = 1040 bytes.
        var raw = new byte[sprite.Height * (1 + sprite.Width * 4)];
        for (int y = 0; y < sprite.Height; y++)
        {
            // Each row starts with its filter type: 0, none.
            Array.Copy(sprite.Rgba, y * sprite.Width * 4, raw, y * (1 + sprite.Width * 4) + 1, sprite.Width * 4);
        }
        using var packed = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so this must end before
        // packed is read.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        // Bytes 10 to 12 stay 0: deflate, standard filter method, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, sprite.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), sprite.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// The length counts data alone, but the checksum covers type and data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(typed));
        s.Write(four);
    }

    /// <summary>
    /// Entry n is byte n after eight reflected CRC-32 steps, sparing Crc32 the bit loop.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
