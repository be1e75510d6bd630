namespace Paintrail.Desktop;

/// <summary>Where the player's preferences, leaderboard and log are kept.</summary>
public static class DataFolder
{
    /// <summary>--data-dir when given, else $XDG_DATA_HOME/paintrail, else ~/.local/share/paintrail.</summary>
    public static string Resolve(string? dataDir)
    {
        if (!string.IsNullOrWhiteSpace(dataDir)) return Path.GetFullPath(dataDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The base directory specification says a relative value is to be ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "paintrail");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "paintrail");
    }
}
