using System.Runtime.CompilerServices;
using SQLitePCL;
using Paintrail.Engine;

namespace Paintrail.Platform;

/// <summary>A store that cannot do what was asked of it: open, read or write its file.</summary>
public sealed class StoreException : Exception
{
    public StoreException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The player's database file: preferences and the local leaderboard live in it side by side. Opening it checks
/// that it is a readable database of our shape; one that is not is moved aside (with its journal files) under a
/// dated name and a fresh one is started, so the player's old file is never overwritten or dropped.
/// </summary>
public sealed class StoreDatabase : IDisposable
{
    // Errors that say the file itself is bad. Busy, locked, read-only or missing-folder errors are not: the file
    // may be perfectly good and held by another running copy, so those are reported and never moved aside.
    private const string Remedy = DataFolder.Remedy;

    private readonly object _gate = new();
    private SqliteFile _connection;
    private readonly StoreFlusher _flusher;
    private bool _disposed;

    public StoreDatabase(string path, Func<DateTime>? clock = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        lock (Generations)
        {
            if (!Generations.TryGetValue(Path, out var generation)) Generations.Add(Path, generation = new StrongBox<long>());
            WriteGeneration = generation;
        }
        CheckWritable(Path);
        try
        {
            _connection = OpenChecked(Path);
        }
        catch (BrokenStore broken)
        {
            // The copy moved aside is named by the calendar, for the player to find.
#pragma warning disable RS0030
            var movedTo = MoveAside(Path, (clock ?? (() => DateTime.Now))());
#pragma warning restore RS0030
            RecoveryMessage = $"The store {Path} could not be read ({broken.Message}); it was moved aside to {movedTo} and a fresh store was started.";
            try
            {
                _connection = OpenChecked(Path);
            }
            catch (BrokenStore again)
            {
                throw new StoreException($"A fresh store at {Path} could not be started either: {again.Message}");
            }
        }
        try
        {
            _onCommit = OnCommit;
            raw.sqlite3_commit_hook(_connection.Handle, _onCommit, null);
            // What a kill left in the journal goes into the file here, and the journal's first write with its sync
            // is made by the opener, which is never a frame.
            _startingJournal = true;
            _connection.Run("PRAGMA wal_checkpoint(PASSIVE);");
            StartJournal(_connection);
        }
        catch (SqliteError e)
        {
            _connection.Dispose();
            throw new StoreException($"The store {Path} could not be opened: {e.Message}", e);
        }
        finally
        {
            _startingJournal = false;
        }
        _flusher = new StoreFlusher(Path, Fail);
    }

    private readonly delegate_commit _onCommit;
    private bool _startingJournal;
    private long _connectionCommits;

    // Counted by the thread that committed, so that the frame loop reads its own commits and no other thread's.
    private readonly ThreadLocal<CommitCounts> _counts = new(() => new CommitCounts());

    private sealed class CommitCounts
    {
        public long Commits, Synced;
    }

    /// <summary>
    /// Commits made on this database by the calling thread since it was opened: the frame loop reads it after each
    /// frame to see what the frame wrote. A commit here is in the system's hands (no kill of the game loses it)
    /// when it returns, and waits for no disk; the store's worker puts it on the disk afterwards.
    /// </summary>
    public long CommitsOnThisThread => _counts.Value!.Commits;

    /// <summary>
    /// The calling thread's commits that may have waited for the disk: made while the journal was starting again
    /// (at opening, or while the worker folds it, when the start's sync or the worker's hold of the write lock can
    /// meet them). None in a frame unless one happens to fall in a fold.
    /// </summary>
    public long FsyncsOnThisThread => _counts.Value!.Synced;

    private int OnCommit(object _)
    {
        _connectionCommits++;
        var counts = _counts.Value!;
        counts.Commits++;
        if (_startingJournal || _flusher?.Folding == true) counts.Synced++;
        _flusher?.Committed();
        return 0;
    }

    private void Fail(StoreException failure) => Interlocked.CompareExchange(ref _failure, failure, null);

    /// <summary>Waits until every commit made before the call is on the disk, not only in the system's hands.</summary>
    public void WaitForDisk() => _flusher.WaitForDisk();

    /// <summary>The syncs of the journal the store's worker has made since opening, off the callers' threads.</summary>
    public int WorkerSyncs => _flusher.Syncs;

    /// <summary>The times the store's worker has folded the journal into the file since opening.</summary>
    public int WorkerFolds => _flusher.Folds;

    internal StoreFlusher Flusher => _flusher;

    public string Path { get; }

    /// <summary>Set when the old file was moved aside at opening: says why and where it went. Null otherwise.</summary>
    public string? RecoveryMessage { get; }

    /// <summary>
    /// The first failure to read or write since opening, or null. The game's code that met it may have carried on,
    /// so a host looks here to stop a run whose saves are being lost.
    /// </summary>
    public StoreException? Failure => Volatile.Read(ref _failure);

    private StoreException? _failure;

    /// <summary>Runs <paramref name="work"/> on the connection, one caller at a time; database errors become clear ones.</summary>
    internal T Use<T>(string what, Func<SqliteFile, T> work) => Use(what, "", work, static (c, _, w) => w(c));

    /// <summary>
    /// The same without a closure, for the calls made every frame; the failure names <paramref name="what"/>
    /// followed by <paramref name="key"/> in quotes when one is given.
    /// </summary>
    /// <remarks>
    /// A commit made here outside a transaction is put on the disk by the worker, unless it is <paramref name="runScoped"/>:
    /// a flag of the running level, which a power cut may take back with the level itself (a kill cannot).
    /// </remarks>
    internal T Use<TArg, T>(string what, string key, TArg arg, Func<SqliteFile, string, TArg, T> work, bool runScoped = false)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                long before = _connectionCommits;
                var result = work(_connection, key, arg);
                if (!runScoped && _transactions == 0 && _connectionCommits != before) _flusher.Ask();
                return result;
            }
            catch (SqliteError e)
            {
                var subject = key.Length > 0 ? $"{what} \"{key}\"" : what;
                var hint = e.Code is SqliteError.ReadOnly or SqliteError.CannotOpen ? " " + Remedy : "";
                var failure = new StoreException($"The store {Path} could not {subject}: {e.Message}{hint}", e);
                Fail(failure);
                throw failure;
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> inside one transaction that holds the connection throughout, so that nothing
    /// else written on it meanwhile slips in: committed when the work returns, rolled back when it throws. The
    /// write lock is taken at the start, so a second running copy waits for the whole of it, never for half.
    /// Inside a transaction already open, the work is a savepoint of it: undone alone when it throws, and
    /// otherwise kept or undone with the transaction around it.
    /// </summary>
    internal void Transaction(string what, Action work)
    {
        lock (_gate)
        {
            bool inner = _transactions > 0;
            Use(what, c => c.Run(inner ? "SAVEPOINT inner;" : "BEGIN IMMEDIATE;"));
            _transactions++;
            try
            {
                work();
                Use(what, c => c.Run(inner ? "RELEASE inner;" : "COMMIT;"));
                if (!inner) _flusher.Ask();
            }
            catch
            {
                // A failed commit or a fault in the work: nothing of it stays. A rollback that fails too (the
                // connection lost) leaves SQLite to discard the unfinished transaction, as after a crash.
                try
                {
                    if (inner)
                    {
                        Use(what, c => c.Run("ROLLBACK TO inner;"));
                        Use(what, c => c.Run("RELEASE inner;"));
                    }
                    else Use(what, c => c.Run("ROLLBACK;"));
                }
                catch (StoreException) { }
                throw;
            }
            finally
            {
                _transactions--;
            }
        }
    }

    // How many transactions are open on the connection, the outermost one and its savepoints.
    private int _transactions;

    /// <summary>
    /// A number shared by every store opened on the same file in this process, raised by each of their writes:
    /// a store that sees it moved knows that another one wrote.
    /// </summary>
    internal StrongBox<long> WriteGeneration { get; }

    // A plain table under a lock: stores are opened a few times a run, and the concurrent kind would load a
    // library of its own into the game for them.
    private static readonly Dictionary<string, StrongBox<long>> Generations = new(StringComparer.Ordinal);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            // The worker's last sync first; closing the connection then folds the journal into the file, synced.
            _flusher.Dispose();
            _connection.Dispose();
        }
    }

    private sealed class BrokenStore(string reason) : Exception(reason);

    /// <summary>
    /// The file, its journal files and its folder must be writable before the database library opens the file:
    /// opened read-only, it would create journal files with the file's own read-only mode, and mending the file's
    /// mode would then not be enough to start again. A file whose owner took away its write bit is respected as
    /// read-only even where the system would let the write through.
    /// </summary>
    private static void CheckWritable(string path)
    {
        // A pipe or a device in the file's place would hold the start for ever, waiting for a writer.
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
            if (!FileLimits.PlainOrMissing(file))
                throw new StoreException($"The store {file} {FileLimits.NotPlain}. Move it away, or give another folder with --data-dir.");
        if (File.Exists(path))
        {
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0)
                throw new StoreException($"The store {path} is marked read-only, so nothing the game saves would be kept. {Remedy}");
            OpenForWriting(path);
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                var side = path + suffix;
                if (!File.Exists(side)) continue;
                // Journal files left read-only by an earlier run follow the file they belong to, where they are ours to mend.
                if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(side) is var mode && (mode & UnixFileMode.UserWrite) == 0)
                    try { File.SetUnixFileMode(side, mode | UnixFileMode.UserWrite); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                OpenForWriting(side);
            }
        }
        var folder = System.IO.Path.GetDirectoryName(path)!;
        try
        {
            // The journal files are made beside the file: the folder must take a new file.
            using var probe = new FileStream(System.IO.Path.Combine(folder, $".paintrail-{Environment.ProcessId}-{Interlocked.Increment(ref _probes)}.probe"),
                FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException($"The data folder {folder} cannot be written, so the store cannot be kept there ({e.Message}). {Remedy}", e);
        }
    }

    private static int _probes;

    private static void OpenForWriting(string file)
    {
        try
        {
            using var _ = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException($"The store file {file} cannot be written by this user ({e.Message}). {Remedy}", e);
        }
    }

    /// <summary>
    /// Loads the SQLite library and readies its bindings, which takes a few tens of milliseconds the first time: a
    /// host calls it on a worker at the start, so that opening the player's store later finds them ready. It opens
    /// a store in memory only, and touches no file; a library that does not load fails the store's own opening,
    /// with its message, as it would without.
    /// </summary>
    public static void LoadLibrary()
    {
        try
        {
            using var connection = SqliteFile.Open(":memory:");
        }
        catch (SqliteError)
        {
        }
    }

    private static SqliteFile OpenChecked(string path)
    {
        SqliteFile? connection = null;
        try
        {
            CheckHeader(path);
            connection = SqliteFile.Open(path);
            // Another running copy may hold the write lock for a moment: wait for it rather than fail.
            connection.BusyTimeout(5000);
            // Only reads until the file is known to be ours: a file that gets moved aside must keep its bytes.
            var check = connection.Scalar("PRAGMA quick_check;") as string;
            if (check != "ok") throw new BrokenStore($"the integrity check found: {check}");
            CheckShape(connection);
            Tune(connection);
            connection.Execute(Schema);
            return connection;
        }
        catch (SqliteError e) when (e.Code is SqliteError.Corrupt or SqliteError.NotADatabase)
        {
            connection?.Dispose();
            throw new BrokenStore(e.Message.TrimEnd('.'));
        }
        catch (SqliteError e)
        {
            connection?.Dispose();
            throw new StoreException($"The store {path} could not be opened: {e.Message}", e);
        }
        catch
        {
            connection?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The journal and its syncs, on every connection of ours. WAL lets a second copy read while one writes, and a
    /// write cut off mid-way is rolled back on the next open. NORMAL syncs no commit: a commit that returned is in
    /// the system's hands, which a kill of the game cannot take back, and the store's worker syncs it to the disk
    /// a moment later against a power cut. The journal is folded into the file by that worker too, never by the
    /// commit that happens to fill it.
    /// </summary>
    internal static void Tune(SqliteFile connection)
    {
        connection.Run("PRAGMA journal_mode = WAL;");
        connection.Run("PRAGMA synchronous = NORMAL;");
        connection.Check(raw.sqlite3_wal_autocheckpoint(connection.Handle, 0));
    }

    /// <summary>
    /// A write of the file's own version number, unchanged: made after a fold, it starts the journal again from its
    /// beginning, which syncs once, here rather than in the game's next commit.
    /// </summary>
    internal static void StartJournal(SqliteFile connection)
    {
        long version = (long)connection.Scalar("PRAGMA user_version;")!;
        connection.Run(FormattableString.Invariant($"PRAGMA user_version = {version};"));
    }

    /// <summary>
    /// A file that does not start as a database is refused before the database library opens it, since opening
    /// it would take its journal file for an empty one and delete it on closing.
    /// </summary>
    private static void CheckHeader(string path)
    {
        byte[] head;
        try
        {
            if (!File.Exists(path)) return;
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            head = new byte[Magic.Length];
            int read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            if (read == 0) return;
            if (read < head.Length) throw new BrokenStore($"it is only {read} bytes long");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException($"The store {path} could not be opened: {e.Message}", e);
        }
        if (!head.AsSpan().SequenceEqual(Magic)) throw new BrokenStore("file is not a database");
    }

    private static readonly byte[] Magic = "SQLite format 3\0"u8.ToArray();

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS scores (
            id INTEGER PRIMARY KEY,
            board TEXT NOT NULL,
            player TEXT NOT NULL,
            score INTEGER NOT NULL,
            at INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS scores_by_board ON scores (board, score DESC, at);
        """;

    private static readonly (string Table, string[] Columns)[] Shape =
    [
        ("prefs", ["key", "value"]),
        ("scores", ["id", "board", "player", "score", "at"]),
    ];

    /// <summary>Tables of ours that exist must have our columns, and preferences must hold only what we write.</summary>
    private static void CheckShape(SqliteFile connection)
    {
        foreach (var (table, columns) in Shape)
        {
            var found = new List<string>();
            using (var names = connection.Prepare("SELECT name FROM pragma_table_info($t);").Bind("$t", table))
                while (names.Step()) found.Add(names.Text(0));
            if (found.Count == 0) continue;
            var missing = columns.Where(c => !found.Contains(c, StringComparer.OrdinalIgnoreCase)).ToList();
            if (missing.Count > 0)
                throw new BrokenStore($"its table {table} lacks the column{(missing.Count > 1 ? "s" : "")} {string.Join(", ", missing)}");
        }
        var odd = Scalar(connection, """
            SELECT key FROM prefs
            WHERE NOT (typeof(value) = 'text' OR (typeof(value) = 'integer' AND value BETWEEN -2147483648 AND 2147483647))
            LIMIT 1;
            """, ifTableExists: "prefs");
        if (odd is string key) throw new BrokenStore($"its preference \"{key}\" holds neither a whole number nor a text");
    }

    /// <summary>The first value <paramref name="sql"/> reads; null without it, or when <paramref name="ifTableExists"/> names no table.</summary>
    private static object? Scalar(SqliteFile connection, string sql, string ifTableExists)
    {
        using var exists = connection.Prepare("SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = $t;").Bind("$t", ifTableExists);
        return (long)exists.Scalar()! == 0 ? null : connection.Scalar(sql);
    }

    /// <summary>Moves the file and its journal files to "<name>.broken-<date>-<time>", never over an earlier one.</summary>
    private static string MoveAside(string path, DateTime now)
    {
        var stem = $"{path}.broken-{now:yyyyMMdd-HHmmss}";
        var target = stem;
        for (int n = 2; File.Exists(target) || File.Exists(target + "-wal") || File.Exists(target + "-shm"); n++)
            target = $"{stem}-{n}";
        try
        {
            File.Move(path, target);
            // A journal left beside a fresh file would be replayed into it; it belongs with the old one.
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException($"The store {path} cannot be read and could not be moved aside to {target}: {e.Message}", e);
        }
        return target;
    }
}
