using System.Security.Cryptography;
using System.Text;
using Paintrail.Engine;

namespace Paintrail.Content.Levels;

/// <summary>
/// The levels of the player's data folder, outside the chain of the game's own: those the player made
/// ("levels", one "&lt;name&gt;.txt" each) and those downloaded ("shared-levels"). Each is known by the hash of its
/// bytes, which keeps its best score apart from any other level of the same name.
/// </summary>
public static class PlayerLevels
{
    public const string OwnFolderName = "levels";
    public const string SharedFolderName = "shared-levels";

    /// <summary>One file of the two folders: the level it holds, or why it cannot be played.</summary>
    /// <param name="Title">What the list calls it: an own level's name; a downloaded one's title, from its first line.</param>
    public sealed record Entry(string Path, bool Shared, LevelDefinition? Level, string? Problem, string Identity, string Title)
    {
        public string FileName => System.IO.Path.GetFileName(Path);
    }

    public static string OwnFolder(string dataFolder) => Path.Combine(dataFolder, OwnFolderName);
    public static string SharedFolder(string dataFolder) => Path.Combine(dataFolder, SharedFolderName);

    /// <summary>A level's identity: the SHA-256 of its file's bytes, in lower-case hex.</summary>
    public static string Identity(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// The player's own levels, then the downloaded ones, each in name order. A file that cannot be played is listed
    /// with the loader's reason; the others are not held up by it. No data folder: none.
    /// </summary>
    public static IReadOnlyList<Entry> List(string? dataFolder)
    {
        var entries = new List<Entry>();
        if (dataFolder == null) return entries;
        foreach (var (folder, shared) in new[] { (OwnFolder(dataFolder), false), (SharedFolder(dataFolder), true) })
        {
            string[] files;
            try { files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.txt") : []; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var path in files.OrderBy(p => p, StringComparer.OrdinalIgnoreCase))
            {
                // A file being written beside its place is not a level yet.
                if (Path.GetFileName(path).StartsWith('.')) continue;
                var title = Printable.Escape(Path.GetFileNameWithoutExtension(path));
                try
                {
                    var (level, bytes) = LevelLoader.Read(path, numbered: false);
                    if (shared && Title(bytes) is { } given) title = given;
                    else title = level.Name;
                    entries.Add(new Entry(path, shared, level, null, Identity(bytes), title));
                }
                catch (LevelFileException e)
                {
                    entries.Add(new Entry(path, shared, null, e.Message, "", title));
                }
            }
        }
        return entries;
    }

    /// <summary>A downloaded level is named by its hash; its title is the comment its upload put first ("# Spiral").</summary>
    private static string? Title(byte[] bytes)
    {
        var text = FileLimits.Text(bytes);
        int end = text.IndexOf('\n', StringComparison.Ordinal);
        var first = (end < 0 ? text : text[..end]).Trim();
        return first.StartsWith("# ", StringComparison.Ordinal) && first.Length > 2 ? Printable.Escape(first[2..].Trim()) : null;
    }

    /// <summary>A file of the two folders as a draft to edit, whatever rules it breaks.</summary>
    public static LevelDraft Open(string path) =>
        LevelDraft.FromText(Path.GetFileNameWithoutExtension(path), FileLimits.Text(FileLimits.ReadBytes(path, FileLimits.LevelFile)));

    /// <summary>
    /// Writes a draft to the player's own levels as "&lt;name&gt;.txt", replacing the file in one move, and gives its path.
    /// A level half made is saved as it stands: the list shows it with the rule it still breaks, and the editor
    /// opens it again. A name no file can have is refused with its reason.
    /// </summary>
    public static string Save(string dataFolder, LevelDraft draft)
    {
        if (LevelDraft.NameProblem(draft.Name) is { } problem) throw new LevelFileException(draft.FileName, 0, 0, problem);
        var path = Path.Combine(OwnFolder(dataFolder), draft.FileName);
        var bytes = Encoding.UTF8.GetBytes(draft.ToText());
        FileLimits.WriteReplacing(path, scratch => File.WriteAllBytes(scratch, bytes));
        return path;
    }
}
