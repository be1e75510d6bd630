using System.Buffers.Binary;

namespace Paintrail.PackTools;

/// <summary>A Windows program's header: which subsystem it asks for (2 is a windowed program, 3 a console one).</summary>
public static class PortableExecutable
{
    public static int Subsystem(string file)
    {
        var bytes = File.ReadAllBytes(file);
        if (bytes.Length < 0x40 || bytes[0] != 'M' || bytes[1] != 'Z') throw new PackException($"{file} is no Windows program");
        var pe = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(0x3C));
        // The signature, the 20-byte file header, then the optional header, whose subsystem sits at 68 in both kinds.
        if (pe < 0 || pe + 24 + 70 > bytes.Length || BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pe)) != 0x00004550)
            throw new PackException($"{file} has no Windows program header");
        return BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(pe + 24 + 68));
    }
}

/// <summary>
/// The minimum macOS version a Mach-O file was built for (its build-version or version-minimum load command), for
/// every program and library of a bundle: the app can claim no older system than the newest of them.
/// </summary>
public static class MachO
{
    private const uint Magic64 = 0xFEEDFACF, FatMagic = 0xCAFEBABE;
    private const uint BuildVersion = 0x32, VersionMinMacOS = 0x24, PlatformMacOS = 1;

    public static Version? MinimumOf(string folder)
    {
        Version? newest = null;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            foreach (var v in Minimums(File.ReadAllBytes(file)))
                if (newest == null || v > newest) newest = v;
        }
        return newest;
    }

    /// <summary>The minimum versions found in one file: none for a file that is not Mach-O, one an architecture else.</summary>
    public static IEnumerable<Version> Minimums(byte[] bytes)
    {
        if (bytes.Length < 32) yield break;
        if (BinaryPrimitives.ReadUInt32BigEndian(bytes) == FatMagic)
        {
            var count = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(4));
            for (var i = 0; i < count && 8 + i * 20 + 20 <= bytes.Length; i++)
            {
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8 + i * 20 + 8));
                var size = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8 + i * 20 + 12));
                if (offset < 0 || size < 0 || offset + size > bytes.Length) throw new PackException("a universal Mach-O file is cut short");
                if (Thin(bytes.AsSpan(offset, size)) is { } v) yield return v;
            }
        }
        else if (Thin(bytes) is { } v) yield return v;
    }

    private static Version? Thin(ReadOnlySpan<byte> b)
    {
        if (b.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(b) != Magic64) return null;
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(b[16..]);
        var at = 32;
        for (var i = 0; i < commands && at + 8 <= b.Length; i++)
        {
            var cmd = BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 4)..]);
            if (size < 8 || at + size > b.Length) throw new PackException("a Mach-O load command runs past the file");
            if (cmd == BuildVersion && BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 8)..]) == PlatformMacOS)
                return Decode(BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 12)..]));
            if (cmd == VersionMinMacOS) return Decode(BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 8)..]));
            at += size;
        }
        return null;
    }

    // X.Y.Z packed as xxxx.yy.zz in nibbles; written X.Y where Z is 0, as the system's own versions are.
    private static Version Decode(uint v) => (v & 0xFF) == 0
        ? new((int)(v >> 16), (int)((v >> 8) & 0xFF))
        : new((int)(v >> 16), (int)((v >> 8) & 0xFF), (int)(v & 0xFF));
}
