using Paintrail.Engine;

namespace Paintrail.Platform;

/// <summary>
/// The preference store on the player's database file. A value read once is kept in memory and read from there
/// (enemies ask for two flags at every step); writes go through to the file, each committed before the call
/// returns, and a write of the value already there is not made at all. A commit waits for no disk: once it
/// returns a kill of the game cannot take it back, and the store's worker puts it on the disk a moment later
/// against a power cut, except for the <see cref="RunScopedKeys"/>, whose commits ride along with the next one
/// that is synced. Another store on the same file in this process is noticed at its next read or write; another
/// connection's commits (a second running copy, where the data folder's lock could not keep it out) are looked for
/// at every write of ours and inside every transaction, never on a clock: a plain read is the value kept, since
/// this game is the folder's one writer. A value read to compute a write from (the wallet plus a pick-up) is read
/// inside <see cref="Transaction"/>, where it is always the file's current one.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private readonly bool _ownsDatabase;
    private readonly SqliteStatement _read;
    private readonly SqliteStatement _write;
    private readonly SqliteStatement _version;
    private bool _disposed;

    // What the file holds, by key, as the file gives it back: a long, a string, or null for a key known absent.
    private readonly Dictionary<string, object?> _known = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private long _seenGeneration;
    private long _dataVersion;
    // The entries a running transaction changed, as they were before it, to put back if it is rolled back.
    private Dictionary<string, (bool Known, object? Value)>? _undo;
    private int _depth;

    /// <summary>Opens (or starts) the store at <paramref name="path"/>; see <see cref="RecoveryMessage"/>.</summary>
    public SqlitePreferenceStore(string path) : this(new StoreDatabase(path), ownsDatabase: true) { }

    /// <summary>A store on an open database, shared with the leaderboard.</summary>
    public SqlitePreferenceStore(StoreDatabase database) : this(database, ownsDatabase: false) { }

    private SqlitePreferenceStore(StoreDatabase database, bool ownsDatabase)
    {
        Database = database;
        _ownsDatabase = ownsDatabase;
        // The game reads several keys every frame: statements prepared once keep that to a few microseconds.
        (_read, _write, _version) = database.Use("prepare its statements", c => (
            c.Prepare("SELECT value FROM prefs WHERE key = $k;"),
            c.Prepare("INSERT INTO prefs (key, value) VALUES ($k, $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value;"),
            // The file's change counter, which moves when any other connection commits.
            c.Prepare("PRAGMA data_version;")));
        _seenGeneration = Volatile.Read(ref database.WriteGeneration.Value);
        _dataVersion = ReadDataVersion();
    }

    public StoreDatabase Database { get; }

    /// <summary>
    /// Flags that live for one level (the trail being laid, the enemies moving), written many times a level: their
    /// commits are not synced on their own. A transaction is always synced, whatever it writes.
    /// </summary>
    public IReadOnlySet<string> RunScopedKeys { get; set; } = new HashSet<string>();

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
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            LookForOtherWrites(otherConnections: true);
            if (_known.TryGetValue(key, out var known) && known == null) return;
            Remember(key, null, () => Database.Use("delete the preference", key, 0, static (c, k, _) =>
            {
                using var delete = c.Prepare("DELETE FROM prefs WHERE key = $k;");
                return delete.Bind("$k", k).Run();
            }, RunScopedKeys.Contains(key)));
        }
    }

    public IReadOnlyDictionary<string, object> Snapshot() => Database.Use("list the preferences", c =>
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var all = new SortedDictionary<string, object>(StringComparer.Ordinal);
        using var rows = c.Prepare("SELECT key, value FROM prefs;");
        while (rows.Step()) all[rows.Text(0)] = Value(rows.Value(1)!);
        return all;
    });

    /// <summary>
    /// One SQLite transaction for every write of <paramref name="writes"/>: a crash or a fault on the way leaves
    /// the file as it was before, and the values kept in memory go back with it.
    /// </summary>
    public void Transaction(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_depth > 0)
            {
                writes();
                return;
            }
            _undo = new Dictionary<string, (bool, object?)>(StringComparer.Ordinal);
            _depth = 1;
            try
            {
                Database.Transaction("save the preferences together", () =>
                {
                    // Only once the write lock is ours is what is kept known to be current: a look before taking
                    // it would miss what another copy commits in between, and a value read in here and written
                    // back would undo that copy's write.
                    LookForOtherWritesHoldingTheLock();
                    writes();
                });
            }
            catch
            {
                foreach (var (key, (known, value)) in _undo)
                    if (known) _known[key] = value;
                    else _known.Remove(key);
                throw;
            }
            finally
            {
                _depth = 0;
                _undo = null;
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _read.Dispose();
            _write.Dispose();
            _version.Dispose();
            if (_ownsDatabase) Database.Dispose();
        }
    }

    /// <summary>The stored value as the file holds it (a long or a string), or null when absent.</summary>
    private object? Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            LookForOtherWrites(otherConnections: false);
            if (_known.TryGetValue(key, out var known)) return known;
            var value = Database.Use("read the preference", key, _read, static (_, k, read) => read.Bind("$k", k).Scalar());
            _known[key] = value;
            return value;
        }
    }

    private void Write(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // Before trusting what is kept: a value another copy changed must be written again, not skipped.
            LookForOtherWrites(otherConnections: true);
            var stored = value is int i ? (object)(long)i : value;
            if (_known.TryGetValue(key, out var known) && Equals(known, stored)) return;
            Remember(key, stored, () => Database.Use("save the preference", key, (_write, value), static (_, k, a) =>
            {
                a._write.Bind("$k", k);
                if (a.value is int number) a._write.Bind("$v", number);
                else a._write.Bind("$v", (string)a.value);
                return a._write.Run();
            }, RunScopedKeys.Contains(key)));
        }
    }

    /// <summary>Makes a write on the file and keeps what it wrote; a write that failed leaves the key to be read again.</summary>
    private void Remember(string key, object? stored, Func<int> write)
    {
        if (_undo != null && !_undo.ContainsKey(key))
            _undo[key] = _known.TryGetValue(key, out var before) ? (true, before) : (false, null);
        try
        {
            write();
        }
        catch
        {
            _known.Remove(key);
            throw;
        }
        _known[key] = stored;
        // Raised for the other stores on this file; when nobody else raised it meanwhile, what is kept stays good.
        long generation = Interlocked.Increment(ref Database.WriteGeneration.Value);
        if (generation == _seenGeneration + 1) _seenGeneration = generation;
    }

    /// <summary>
    /// Forgets what is kept when another store of this process wrote to the file, and, before a write
    /// (<paramref name="otherConnections"/>), when another connection committed.
    /// </summary>
    private void LookForOtherWrites(bool otherConnections)
    {
        long generation = Volatile.Read(ref Database.WriteGeneration.Value);
        if (generation != _seenGeneration)
        {
            _seenGeneration = generation;
            Forget();
            return;
        }
        // Inside a transaction the write lock is ours: nobody else can have written.
        if (_depth > 0 || !otherConnections) return;
        long version = ReadDataVersion();
        if (version == _dataVersion) return;
        _dataVersion = version;
        Forget();
    }

    /// <summary>Inside a transaction: forgets what is kept when anybody else wrote since we last looked.</summary>
    private void LookForOtherWritesHoldingTheLock()
    {
        long generation = Volatile.Read(ref Database.WriteGeneration.Value);
        long version = ReadDataVersion();
        if (generation == _seenGeneration && version == _dataVersion) return;
        _seenGeneration = generation;
        _dataVersion = version;
        _known.Clear();
    }

    private void Forget()
    {
        _known.Clear();
        _dataVersion = _depth > 0 ? _dataVersion : ReadDataVersion();
    }

    private long ReadDataVersion() => Database.Use("read the preference", "", _version, static (_, _, version) => (long)version.Scalar()!);

    private static object Value(object stored) => stored is long l and >= int.MinValue and <= int.MaxValue ? (int)l : stored;
}
