using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Paintrail.Engine;

namespace Paintrail.Content;

/// <summary>
/// Names the rules and level files a run was played on: the game's version and a digest of every level file. A board
/// replays a run only on the very content it was played on.
/// </summary>
public static class ContentVersion
{
    public static string Of(string levelsDirectory)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = Directory.Exists(levelsDirectory) ? Directory.GetFiles(levelsDirectory, "*.txt") : [];
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            // What is not a plain file is not a level the loader reads either.
            if (!FileLimits.PlainOrMissing(file)) continue;
            sha.AppendData(Encoding.UTF8.GetBytes(Path.GetFileName(file) + "\n"));
            sha.AppendData(File.ReadAllBytes(file));
            sha.AppendData("\n"u8);
        }
        var digest = Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
        return $"{GameVersion}+{digest}";
    }

    /// <summary>The game's version as a player sees it.</summary>
    public static string GameVersion =>
        typeof(ContentVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
}
