using Paintrail.Engine;

namespace Paintrail.Platform;

/// <summary>
/// Where the player's files live: the folder given on the command line, else the place each system keeps an
/// application's own data in: $XDG_DATA_HOME/paintrail (else ~/.local/share/paintrail) on Linux,
/// %LOCALAPPDATA%\Paintrail on Windows, ~/Library/Application Support/Paintrail on macOS. Earlier versions used the
/// Linux place on every system; a player's files found there are moved once to the new place.
/// </summary>
public static class DataFolder
{
    public const string DatabaseFileName = "paintrail.db";
    public const string AppFolderName = "paintrail";
    /// <summary>The folder's name where the system's own folders are named in capitals (Windows, macOS).</summary>
    public const string TitledFolderName = "Paintrail";
    public const string Remedy = "Make it writable for your user, or give another folder with --data-dir.";

    public enum SystemKind { Linux, Windows, MacOS }

    public static SystemKind RunningSystem =>
        OperatingSystem.IsWindows() ? SystemKind.Windows : OperatingSystem.IsMacOS() ? SystemKind.MacOS : SystemKind.Linux;

    /// <summary>
    /// The folder to use, not yet created. <paramref name="environment"/> reads a variable and
    /// <paramref name="system"/> names the system whose rule applies (tests pass their own).
    /// </summary>
    public static string Locate(string? dataDir, Func<string, string?>? environment = null, SystemKind? system = null)
    {
        if (!string.IsNullOrWhiteSpace(dataDir)) return Path.GetFullPath(dataDir);
        environment ??= ReadEnvironment;
        switch (system ?? RunningSystem)
        {
            case SystemKind.Windows:
                // A relative folder from the environment is ignored: it would land wherever the game was started from.
                var local = Rooted(environment("LOCALAPPDATA")) ?? Rooted(SystemFolder(Environment.SpecialFolder.LocalApplicationData))
                    ?? throw new StoreException("No data folder can be found: LOCALAPPDATA is not set. Give one with --data-dir.");
                return Path.Combine(local, TitledFolderName);
            case SystemKind.MacOS:
                return Path.Combine(Home(environment, "HOME"), "Library", "Application Support", TitledFolderName);
            default:
                return XdgPlace(environment);
        }
    }

    /// <summary>Where every system kept the files before each had a place of its own: the Linux place.</summary>
    public static string FormerPlace(Func<string, string?>? environment = null) => XdgPlace(environment ?? ReadEnvironment);

    /// <summary>
    /// Locates the folder and creates it when missing. Where no folder was given and the player's files still lie in
    /// the former place, they are moved to the new one first, and <paramref name="note"/> is told in a line for the log.
    /// </summary>
    public static string Prepare(string? dataDir, Func<string, string?>? environment = null, Action<string>? note = null,
        SystemKind? system = null)
    {
        var folder = Locate(dataDir, environment, system);
        if (string.IsNullOrWhiteSpace(dataDir)) folder = MoveFormerFiles(folder, environment ?? ReadEnvironment, note);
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

    /// <summary>
    /// Moves the former folder to <paramref name="folder"/> when it holds a database and the new place holds nothing
    /// yet, and returns the folder to use. A move that fails leaves the files where they were, and the game keeps
    /// using them there: nothing of the player's is lost for it.
    /// </summary>
    private static string MoveFormerFiles(string folder, Func<string, string?> environment, Action<string>? note)
    {
        string former;
        try { former = FormerPlace(environment); }
        catch (StoreException) { return folder; }
        if (SamePlace(former, folder) || !File.Exists(DatabasePath(former))) return folder;
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any()) return folder;
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder);
            Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
            try
            {
                Directory.Move(former, folder);
            }
            catch (IOException)
            {
                // Another volume: copied whole first, and only then taken away from the former place.
                CopyTree(former, folder);
                Directory.Delete(former, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Directory.Exists(former) && File.Exists(DatabasePath(former)))
            {
                try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
                note?.Invoke($"the player's files in {former} could not be moved to {folder} ({e.Message}); they are used where they are");
                return former;
            }
            throw new StoreException($"The player's files in {former} could not be moved to {folder}: {e.Message}", e);
        }
        note?.Invoke($"moved the player's files from {former} to {folder}, where this system keeps them");
        return folder;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from))
            CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    private static bool SamePlace(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    private static string XdgPlace(Func<string, string?> environment)
    {
        var xdg = Rooted(environment("XDG_DATA_HOME"));
        if (xdg != null) return Path.Combine(xdg, AppFolderName);
        return Path.Combine(Home(environment, "XDG_DATA_HOME"), ".local", "share", AppFolderName);
    }

    private static string Home(Func<string, string?> environment, string alternative)
    {
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = SystemFolder(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home))
            throw new StoreException($"No data folder can be found: neither {alternative} nor HOME is set. Give one with --data-dir.");
        return home;
    }

    private static string? Rooted(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathRooted(path) ? path : null;

    // Where the player's files live is the host's question, asked once at start-up.
#pragma warning disable RS0030
    private static string? ReadEnvironment(string name) => Environment.GetEnvironmentVariable(name);
    private static string SystemFolder(Environment.SpecialFolder folder) => Environment.GetFolderPath(folder);
#pragma warning restore RS0030
}
