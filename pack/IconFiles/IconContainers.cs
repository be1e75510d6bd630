using System.Buffers.Binary;
using System.Text;

namespace Paintrail.IconFiles;

/// <summary>The two platforms' icon files, each a small index around PNG images.</summary>
public static class IconContainers
{
    /// <summary>A Windows icon: a directory of images, each stored as a PNG (sizes up to 256).</summary>
    public static byte[] Ico(IReadOnlyDictionary<int, byte[]> pngs)
    {
        var sizes = pngs.Keys.Where(s => s <= 256).OrderBy(s => s).ToArray();
        using var ico = new MemoryStream();
        using var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)sizes.Length);
        int offset = 6 + 16 * sizes.Length;
        foreach (var s in sizes)
        {
            // 0 stands for 256 in a byte.
            w.Write((byte)(s == 256 ? 0 : s));
            w.Write((byte)(s == 256 ? 0 : s));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits a pixel
            w.Write(pngs[s].Length);
            w.Write(offset);
            offset += pngs[s].Length;
        }
        foreach (var s in sizes) w.Write(pngs[s]);
        w.Flush();
        return ico.ToArray();
    }

    // The PNG kinds of a macOS icon, by size.
    private static readonly Dictionary<int, string> IcnsTypes = new()
    {
        [16] = "icp4", [32] = "icp5", [64] = "icp6", [128] = "ic07", [256] = "ic08", [512] = "ic09", [1024] = "ic10",
    };

    /// <summary>A macOS icon: big-endian typed entries after a header that holds the whole length.</summary>
    public static byte[] Icns(IReadOnlyDictionary<int, byte[]> pngs)
    {
        var entries = IcnsTypes.Where(t => pngs.ContainsKey(t.Key)).Select(t => (Type: t.Value, Data: pngs[t.Key])).ToArray();
        int length = 8 + entries.Sum(e => 8 + e.Data.Length);
        var icns = new byte[length];
        Encoding.ASCII.GetBytes("icns").CopyTo(icns, 0);
        BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(4), length);
        int at = 8;
        foreach (var (type, data) in entries)
        {
            Encoding.ASCII.GetBytes(type).CopyTo(icns, at);
            BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(at + 4), 8 + data.Length);
            data.CopyTo(icns, at + 8);
            at += 8 + data.Length;
        }
        return icns;
    }
}
