using Paintrail.Content.Art;
using Paintrail.IconFiles;

// Writes the icon drawn by the game's art code as the files that desktops and packages want: one PNG a size
// (paintrail-16.png ...), a Windows .ico and a macOS .icns, all into the folder given. Beyond the sizes the window
// uses, a macOS icon goes up to 1024 px (the Finder's and the Dock's largest on a high-density screen).
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: IconFiles OUTPUT-FOLDER");
    return 2;
}
var folder = Directory.CreateDirectory(args[0]).FullName;
var pngs = IconArt.Sizes.Concat([512, 1024]).Distinct().ToDictionary(size => size, size => Png.Encode(IconArt.Draw(size)));
foreach (var (size, png) in pngs) File.WriteAllBytes(Path.Combine(folder, $"paintrail-{size}.png"), png);
File.WriteAllBytes(Path.Combine(folder, "paintrail.ico"), IconContainers.Ico(pngs));
File.WriteAllBytes(Path.Combine(folder, "paintrail.icns"), IconContainers.Icns(pngs));
Console.WriteLine($"icons: {string.Join(", ", pngs.Keys)} px, .ico and .icns in {folder}");
return 0;
