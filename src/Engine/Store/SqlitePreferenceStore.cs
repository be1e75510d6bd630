using Microsoft.Data.Sqlite;

namespace Paintrail.Engine;

/// <summary>
/// The preference store on the player's database file. Reads go to the file each time, so a second running copy's
/// writes are seen; each write is its own committed transaction before the call returns.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private readonly bool _ownsDatabase;
    private readonly SqliteCommand _read;
    private readonly SqliteCommand _write;
    private bool _disposed;

    /// <summary>Opens (or starts) the store at <paramref name="path"/>; see <see cref="RecoveryMessage"/>.</summary>
    public SqlitePreferenceStore(string path) : this(new StoreDatabase(path), ownsDatabase: true) { }

    /// <summary>A store on an open database, shared with the leaderboard.</summary>
    public SqlitePreferenceStore(StoreDatabase database) : this(database, ownsDatabase: false) { }

    private SqlitePreferenceStore(StoreDatabase database, bool ownsDatabase)
    {
        Database = database;
        _ownsDatabase = ownsDatabase;
        // The game reads several keys every frame: statements prepared once keep that to a few microseconds.
        (_read, _write) = database.Use("prepare its statements", c =>
        {
            var read = c.CreateCommand();
            read.CommandText = "SELECT value FROM prefs WHERE key = $k;";
            read.Parameters.Add("$k", SqliteType.Text);
            read.Prepare();
            var write = c.CreateCommand();
            write.CommandText = "INSERT INTO prefs (key, value) VALUES ($k, $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value;";
            write.Parameters.Add("$k", SqliteType.Text);
            write.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
            write.Prepare();
            return (read, write);
        });
    }

    public StoreDatabase Database { get; }

    /// <summary>Set when an unreadable file was moved aside at opening; the opener writes it to the log.</summary>
    public string? RecoveryMessage => Database.RecoveryMessage;

    public int GetInt(string key, int fallback = 0) =>
        Read(key) is long v && v is >= int.MinValue and <= int.MaxValue ? (int)v : fallback;

    public string GetString(string key, string fallback = "") => Read(key) as string ?? fallback;

    public void SetInt(string key, int value) => Write(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, value);
    }

    public bool HasKey(string key) => Read(key) != null;

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        Database.Use("delete the preference", key, 0, static (c, k, _) =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DELETE FROM prefs WHERE key = $k;";
            cmd.Parameters.AddWithValue("$k", k);
            return cmd.ExecuteNonQuery();
        });
    }

    public IReadOnlyDictionary<string, object> Snapshot() => Database.Use("list the preferences", c =>
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var all = new SortedDictionary<string, object>(StringComparer.Ordinal);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM prefs;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) all[reader.GetString(0)] = Value(reader.GetValue(1));
        return all;
    });

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _read.Dispose();
        _write.Dispose();
        if (_ownsDatabase) Database.Dispose();
    }

    /// <summary>The stored value as the file holds it (a long or a string), or null when absent.</summary>
    private object? Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return Database.Use("read the preference", key, _read, static (_, k, read) =>
        {
            read.Parameters[0].Value = k;
            return read.ExecuteScalar();
        });
    }

    private void Write(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        Database.Use("save the preference", key, (_write, value), static (_, k, a) =>
        {
            a._write.Parameters[0].Value = k;
            a._write.Parameters[1].SqliteType = a.value is int ? SqliteType.Integer : SqliteType.Text;
            a._write.Parameters[1].Value = a.value;
            return a._write.ExecuteNonQuery();
        });
    }

    private static object Value(object stored) => stored is long l and >= int.MinValue and <= int.MaxValue ? (int)l : stored;
}
