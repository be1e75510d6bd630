namespace Paintrail.Engine;

/// <summary>
/// Where the game's own read-only files lie (its levels, the text face a bundle carries): beside the program, except
/// in a macOS app, whose program sits in Contents/MacOS and its files in Contents/Resources. Nothing is ever written
/// there: the player's files go to the data folder.
/// </summary>
public static class GameFiles
{
    public static string Folder { get; } = FolderFor(AppContext.BaseDirectory);

    /// <summary>The files' folder for a program in <paramref name="programFolder"/>.</summary>
    public static string FolderFor(string programFolder)
    {
        var program = Path.TrimEndingDirectorySeparator(programFolder);
        var contents = Path.GetDirectoryName(program);
        if (Path.GetFileName(program) == "MacOS" && contents != null && Path.GetFileName(contents) == "Contents")
        {
            var resources = Path.Combine(contents, "Resources");
            if (Directory.Exists(resources)) return resources;
        }
        return programFolder;
    }
}
