using Paintrail.Engine;

namespace Paintrail.Platform;

/// <summary>
/// Where the player's files live: the folder given on the command line, else $XDG_DATA_HOME/paintrail, else
/// ~/.local/share/paintrail.
/// </summary>
public static class DataFolder
{
    public const string DatabaseFileName = "paintrail.db";
    public const string AppFolderName = "paintrail";
    public const string Remedy = "Make it writable for your user, or give another folder with --data-dir.";

    /// <summary>The folder to use, not yet created. <paramref name="environment"/> reads a variable (tests pass their own).</summary>
    public static string Locate(string? dataDir, Func<string, string?>? environment = null)
    {
        // Where the player's files live is the host's question, asked once at start-up.
#pragma warning disable RS0030
        environment ??= Environment.GetEnvironmentVariable;
#pragma warning restore RS0030
        if (!string.IsNullOrWhiteSpace(dataDir)) return Path.GetFullPath(dataDir);
        // A relative XDG_DATA_HOME is to be ignored: it would land wherever the game was started from.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        var home = environment("HOME");
#pragma warning disable RS0030
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
#pragma warning restore RS0030
        if (string.IsNullOrWhiteSpace(home))
            throw new StoreException("No data folder can be found: neither XDG_DATA_HOME nor HOME is set. Give one with --data-dir.");
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>Locates the folder and creates it when missing.</summary>
    public static string Prepare(string? dataDir, Func<string, string?>? environment = null)
    {
        var folder = Locate(dataDir, environment);
        if (File.Exists(folder))
            throw new StoreException($"The data folder {folder} cannot be created: a file of that name is in the way.");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new StoreException($"The data folder {folder} cannot be created: {e.Message}", e);
        }
        return folder;
    }

    public static string DatabasePath(string folder) => Path.Combine(folder, DatabaseFileName);
}
