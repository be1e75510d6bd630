using Paintrail.PackTools;

// What the bundle scripts ask of the files they pack, where the distribution's tools cannot answer on Linux:
//   notices ASSETS TABLE LICENCES OUT   the third-party notices of what one publish took in (see Notices)
//   macos-minimum FOLDER                the newest minimum macOS version among the bundle's native files
//   pe-subsystem FILE                   a Windows program's subsystem: 2 windowed, 3 console
try
{
    switch (args)
    {
        case ["notices", var assets, var table, var licences, var output]:
            File.WriteAllText(output, Notices.Write(NoticeTable.Load(table), RestoredPackages.Load(assets), licences));
            return 0;
        case ["macos-minimum", var folder]:
            var minimum = MachO.MinimumOf(folder);
            if (minimum == null)
            {
                Console.Error.WriteLine($"pack-tools: no macOS program or library in {folder}");
                return 1;
            }
            Console.WriteLine(minimum);
            return 0;
        case ["pe-subsystem", var file]:
            Console.WriteLine(PortableExecutable.Subsystem(file));
            return 0;
        default:
            Console.Error.WriteLine("usage: pack-tools notices ASSETS TABLE LICENCES OUT | macos-minimum FOLDER | pe-subsystem FILE");
            return 2;
    }
}
catch (PackException e)
{
    Console.Error.WriteLine($"pack-tools: {e.Message}");
    return 1;
}
