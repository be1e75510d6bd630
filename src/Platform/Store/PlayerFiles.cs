using Paintrail.Engine;

namespace Paintrail.Platform;

/// <summary>
/// Everything the game keeps in the player's data folder, opened together at start-up: the preference store and
/// the local leaderboard on one database file, and the deployment settings.
/// </summary>
public sealed class PlayerFiles : IDisposable
{
    private PlayerFiles(string folder, StoreDatabase database, SettingsFile settings, string? player)
    {
        Folder = folder;
        Database = database;
        Settings = settings;
        Prefs = new SqlitePreferenceStore(database);
        Leaderboard = new LocalLeaderboard(database, player);
    }

    public string Folder { get; }
    public StoreDatabase Database { get; }
    public SqlitePreferenceStore Prefs { get; }
    public LocalLeaderboard Leaderboard { get; }
    public SettingsFile Settings { get; }

    /// <summary>
    /// Opens the folder (see <see cref="DataFolder"/>), creating it when missing. An unreadable database that had
    /// to be moved aside is told in <paramref name="log"/>. Throws <see cref="StoreException"/> or
    /// <see cref="SettingsException"/> with a message for the player when the folder or settings are unusable.
    /// </summary>
    public static PlayerFiles Open(string? dataDir, DiagnosticLog log, string? player = null, Func<string, string?>? environment = null)
    {
        var folder = DataFolder.Prepare(dataDir, environment, log.Write);
        // Settings first: a bad settings file stops start-up before the database is touched.
        return Open(folder, SettingsFile.Load(folder), log, player);
    }

    /// <summary>Opens the database of a prepared folder whose settings were read already.</summary>
    public static PlayerFiles Open(string folder, SettingsFile settings, DiagnosticLog log, string? player = null)
    {
        var database = new StoreDatabase(DataFolder.DatabasePath(folder));
        if (database.RecoveryMessage != null) log.Write(database.RecoveryMessage);
        return new PlayerFiles(folder, database, settings, player);
    }

    public void Dispose()
    {
        Prefs.Dispose();
        Database.Dispose();
    }
}
