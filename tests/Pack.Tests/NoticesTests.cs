/*
 * Checks the writing of the third-party notices and the reading of a macOS bundle's minimum system
 * version. The notice tests pass a restore record, a table of packages and a folder of licence
 * texts to Notices.Write, then look at the text or the PackException. One uses the Desktop
 * project's own restore record, the others one that Fixture builds. The bundle test writes small
 * binaries byte by byte through MachOFile. Files made here go into a temporary folder that belongs
 * to one test case, since xUnit creates the class anew for each.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Paintrail.PackTools;

namespace Paintrail.Pack.Tests;

public sealed class NoticesTests : IDisposable
{
    /// <summary>
    /// Found once for the class. If FindRepo throws, the type fails to initialise and every test
    /// here fails with it.
    /// </summary>
    private static readonly string Repo = FindRepo();
    private static string Table => Path.Combine(Repo, "pack", "notices", "packages.tsv");
    private static string Licences => Path.Combine(Repo, "pack", "notices", "licences");
    private readonly string _dir = Directory.CreateTempSubdirectory("paintrail-notices-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Every_package_the_game_restores_has_its_entry_and_its_licence_text()
    {
        // Restoring the Desktop project writes this record, so the restore has to come before this
        // test.
        var packages = RestoredPackages.Load(Path.Combine(Repo, "src", "Desktop", "obj", "project.assets.json"));
        var text = Notices.Write(NoticeTable.Load(Table), packages, Licences);

        // Single fails on a package that is missing or listed twice. The line breaks on both sides
        // make the id and version a whole line of the text.
        foreach (var id in new[] { "Aether.Physics2D", "Raylib-cs", "SQLitePCLRaw.core", "SQLitePCLRaw.lib.e_sqlite3" })
            Assert.Contains($"\n{id} {packages.Single(p => p.Id == id).Version}\n", text);
        foreach (var licence in new[] { "MS-PL", "Apache-2.0", "Zlib", "blessing" })
            Assert.Contains($"\nThe licence {licence}\n", text);
        // Build-time tools are not among what ships.
        Assert.DoesNotContain("Microsoft.NET.ILLink.Tasks", text);
        Assert.DoesNotContain(Path.GetTempPath(), text);
    }

    /// <summary>
    /// Each row gives a package id, the licence its nuspec states and a part of the expected
    /// message. Version 1.0.0 comes from Fixture. The second message stops before the line number,
    /// so rows of the table may move.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // A package newly taken in with no line in the table.
        { "Shiny.Widgets", "MIT", "Shiny.Widgets 1.0.0 has no line in packages.tsv" },
        // A package whose licence changed under an upgrade.
        { "Aether.Physics2D", "GPL-3.0-only", "Aether.Physics2D 1.0.0 states the licence GPL-3.0-only, packages.tsv line" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_package_unknown_to_the_table_or_under_another_licence_stops_the_notices(string id, string licence, string said)
    {
        var assets = Fixture((id, licence), ("Raylib-cs", "Zlib"));
        var e = Assert.Throws<PackException>(() => Notices.Write(NoticeTable.Load(Table), RestoredPackages.Load(assets), Licences));
        Assert.Contains(said, e.Message);
    }

    [Fact]
    public void A_licence_with_no_text_stops_the_notices()
    {
        var table = Path.Combine(_dir, "table.tsv");
        // The second row describes something carried inside Raylib-cs. The fixture has no package
        // named raylib, so the missing text must be noticed for such a row too.
        File.WriteAllText(table, "Raylib-cs\tyes\tZlib\tthe window library\nraylib\tin Raylib-cs\tWTFPL\tinside\n");
        var e = Assert.Throws<PackException>(() =>
            Notices.Write(NoticeTable.Load(table), RestoredPackages.Load(Fixture(("Raylib-cs", "Zlib"))), Licences));
        Assert.Contains("the licence WTFPL has no text", e.Message);
    }

    [Theory]
    [InlineData(false, "12.0")]
    [InlineData(true, "15.0")]
    public void The_macos_minimum_is_the_newest_among_the_bundles_files(bool universal, string expected)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "app")).FullName;
        File.WriteAllBytes(Path.Combine(folder, "libold.dylib"), MachOFile(0x000C0000));
        // A file that is no program must be passed over without an error.
        File.WriteAllBytes(Path.Combine(folder, "README.txt"), "not a program"u8.ToArray());
        if (universal)
        {
            // A universal library: an arm64 part for 11.0 and an x86-64 part for 15.0.
            byte[] a = MachOFile(0x000B0000), b = MachOFile(0x000F0000);
            // The header takes 8 bytes and its two entries 20 each, 48 in all, padded to 64. Each
            // part is 72 bytes, so the second starts at 136 and the file is 208 long. Header
            // numbers are big-endian, while those inside the parts are little-endian.
            var fat = new byte[64 + a.Length + b.Length];
            BinaryPrimitives.WriteUInt32BigEndian(fat, 0xCAFEBABE);
            BinaryPrimitives.WriteUInt32BigEndian(fat.AsSpan(4), 2);
            BinaryPrimitives.WriteUInt32BigEndian(fat.AsSpan(8 + 8), 64);
            BinaryPrimitives.WriteUInt32BigEndian(fat.AsSpan(8 + 12), (uint)a.Length);
            BinaryPrimitives.WriteUInt32BigEndian(fat.AsSpan(28 + 8), (uint)(64 + a.Length));
            BinaryPrimitives.WriteUInt32BigEndian(fat.AsSpan(28 + 12), (uint)b.Length);
            a.CopyTo(fat, 64);
            b.CopyTo(fat, 64 + a.Length);
            File.WriteAllBytes(Path.Combine(folder, "libnew.dylib"), fat);
        }
        // With the universal library the versions are 12.0, 11.0 and 15.0. A reader that stopped
        // at the first part would answer 12.0.
        Assert.Equal(Version.Parse(expected), MachO.MinimumOf(folder));
    }

    /// <summary>A 64-bit Mach-O header with one unrelated load command and one build version for macOS.</summary>
    private static byte[] MachOFile(uint minos)
    {
        // A header of 32 bytes, a command of 16 and a build version of 24. The count at offset 16
        // says two commands.
        var b = new byte[32 + 16 + 24];
        BinaryPrimitives.WriteUInt32LittleEndian(b, 0xFEEDFACF);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(32), 0x1B); // a UUID, passed over
        // The command's own size, by which a reader steps from 32 to the next command at 48.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(36), 16);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(48), 0x32);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(52), 24);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(56), 1);
        // The major version sits in the upper 16 bits: 0x000C0000 is 12.0.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(60), minos);
        return b;
    }

    /// <summary>A restore record of the packages given, each with a package folder stating its licence.</summary>
    private string Fixture(params (string Id, string Licence)[] packages)
    {
        var folder = Path.Combine(_dir, "packages");
        var libraries = new Dictionary<string, object>();
        foreach (var (id, licence) in packages)
        {
            // Folder and nuspec names are in lower case, as in NuGet's package folder, while the
            // key in the record keeps the id's own case.
            var path = $"{id.ToLowerInvariant()}/1.0.0";
            Directory.CreateDirectory(Path.Combine(folder, path));
            File.WriteAllText(Path.Combine(folder, path, id.ToLowerInvariant() + ".nuspec"),
                $"""<package xmlns="http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd"><metadata><id>{id}</id><version>1.0.0</version><license type="expression">{licence}</license></metadata></package>""");
            libraries[$"{id}/1.0.0"] = new { type = "package", path };
        }
        var assets = Path.Combine(_dir, "project.assets.json");
        File.WriteAllText(assets, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["libraries"] = libraries,
            ["packageFolders"] = new Dictionary<string, object> { [folder + Path.DirectorySeparatorChar] = new { } },
        }));
        return assets;
    }

    private static string FindRepo()
    {
        // Climbs from the test's output folder. Parent is null above the root, which ends the
        // loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Paintrail.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }
}
