using System.Text;
using SQLitePCL;
using Paintrail.Engine;

namespace Paintrail.Platform;

/// <summary>A call into SQLite that failed: its own message, with its result code.</summary>
internal sealed class SqliteError : Exception
{
    public SqliteError(int code, string message) : base($"SQLite Error {code & 0xFF}: '{message}'.")
    {
        Code = code & 0xFF;
        ExtendedCode = code;
    }

    /// <summary>The primary result code (11 for a corrupt file, 5 for busy, ...).</summary>
    public int Code { get; }

    /// <summary>The code as SQLite gave it, which may carry the detail in its upper bits.</summary>
    public int ExtendedCode { get; }

    public const int Busy = raw.SQLITE_BUSY;
    public const int Locked = raw.SQLITE_LOCKED;
    public const int ReadOnly = raw.SQLITE_READONLY;
    public const int Corrupt = raw.SQLITE_CORRUPT;
    public const int CannotOpen = raw.SQLITE_CANTOPEN;
    public const int NotADatabase = raw.SQLITE_NOTADB;
}

/// <summary>
/// One open connection to an SQLite database, straight on the library's C interface: statements are prepared
/// and take their values through bound parameters, never through text put into the SQL. Not for use from two
/// threads at once; the store's database hands it to one caller at a time.
/// </summary>
internal sealed class SqliteFile : IDisposable
{
    /// <summary>
    /// How long a statement that finds the file busy (another running copy writing) is tried again, beyond the
    /// library's own busy wait, before its failure is reported.
    /// </summary>
    private const double RetryForMs = 10_000;
    private const int RetryPauseMs = 150;

    private readonly sqlite3 _db;
    private readonly HashSet<SqliteStatement> _statements = [];
    private bool _closed;

    private SqliteFile(sqlite3 db) => _db = db;

    internal sqlite3 Handle => _db;

    /// <summary>Opens the file (made when missing) for reading and writing; ":memory:" opens a database in memory.</summary>
    public static SqliteFile Open(string path)
    {
        Library.Ready();
        int flags = raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE;
        if (path == ":memory:") flags |= raw.SQLITE_OPEN_MEMORY;
        int rc = raw.sqlite3_open_v2(path, out var db, flags, null);
        if (rc != raw.SQLITE_OK)
        {
            // A handle comes back even when opening failed, carrying the message; it must be closed all the same.
            var message = db == null || db.IsInvalid ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(db).utf8_to_string();
            db?.Dispose();
            throw new SqliteError(rc, message);
        }
        return new SqliteFile(db);
    }

    /// <summary>How long the library itself waits for a lock another connection holds, in milliseconds.</summary>
    public void BusyTimeout(int ms) => Check(raw.sqlite3_busy_timeout(_db, ms));

    /// <summary>Prepares one statement; text holding more than one is refused.</summary>
    public SqliteStatement Prepare(string sql)
    {
        var statement = PrepareFirst(Encoding.UTF8.GetBytes(sql), out var rest);
        if (statement == null || !IsBlank(rest))
        {
            statement?.Dispose();
            throw new ArgumentException("A prepared statement is one statement of SQL.", nameof(sql));
        }
        return statement;
    }

    /// <summary>Runs our own fixed SQL of one or more statements, taking no values; rows they give are passed over.</summary>
    public void Execute(string sql)
    {
        ReadOnlySpan<byte> rest = Encoding.UTF8.GetBytes(sql);
        while (!IsBlank(rest))
        {
            using var statement = PrepareFirst(rest, out rest);
            statement?.Run();
        }
    }

    /// <summary>One statement that returns no rows, or whose rows are not wanted: the number of rows it changed.</summary>
    public int Run(string sql)
    {
        using var statement = Prepare(sql);
        return statement.Run();
    }

    /// <summary>The first column of the first row <paramref name="sql"/> gives, or null when it gives none.</summary>
    public object? Scalar(string sql)
    {
        using var statement = Prepare(sql);
        return statement.Scalar();
    }

    private SqliteStatement? PrepareFirst(ReadOnlySpan<byte> sql, out ReadOnlySpan<byte> rest)
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        int rc = raw.sqlite3_prepare_v2(_db, sql, out var stmt, out rest);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            throw Error(rc);
        }
        // Text that is only a comment or spaces prepares to no statement at all.
        if (stmt == null || stmt.IsInvalid)
        {
            stmt?.Dispose();
            return null;
        }
        var statement = new SqliteStatement(this, stmt);
        lock (_statements) _statements.Add(statement);
        return statement;
    }

    private static bool IsBlank(ReadOnlySpan<byte> sql)
    {
        foreach (byte b in sql)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or 0)) return false;
        return true;
    }

    internal void Forget(SqliteStatement statement)
    {
        lock (_statements) _statements.Remove(statement);
    }

    internal SqliteError Error(int rc) => new(rc, raw.sqlite3_errmsg(_db).utf8_to_string() ?? raw.sqlite3_errstr(rc).utf8_to_string());

    internal void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) throw Error(rc);
    }

    /// <summary>
    /// Steps <paramref name="stmt"/>; the first step of a statement that meets a lock held elsewhere is tried
    /// again for a while, as the library's own wait can give up early (while another copy recovers the journal).
    /// </summary>
    internal int Step(sqlite3_stmt stmt, bool first)
    {
        long started = 0;
        while (true)
        {
            int rc = raw.sqlite3_step(stmt);
            if (!first || (rc & 0xFF) is not (raw.SQLITE_BUSY or raw.SQLITE_LOCKED)) return rc;
            long now = HostClock.Now;
            if (started == 0) started = now;
            else if (HostClock.MsBetween(started, now) >= RetryForMs) return rc;
            raw.sqlite3_reset(stmt);
            Thread.Sleep(RetryPauseMs);
        }
    }

    /// <summary>Finalizes every statement still prepared on it and closes the file.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        SqliteStatement[] open;
        lock (_statements) open = [.. _statements];
        foreach (var statement in open) statement.Dispose();
        _db.Dispose();
    }

    /// <summary>The native library and its binding, readied once for the process.</summary>
    private static class Library
    {
        private static readonly Lazy<Exception?> Loaded = new(() =>
        {
            try
            {
                Batteries_V2.Init();
                return null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
            {
                return e;
            }
        });

        public static void Ready()
        {
            if (Loaded.Value is { } failure)
                throw new SqliteError(raw.SQLITE_CANTOPEN, $"the SQLite library could not be loaded: {failure.Message}");
        }
    }
}

/// <summary>
/// A prepared statement: values go in by parameter name ("$k"), rows come out a step at a time. After its last
/// row, or a failure, it is reset and can be bound and run again.
/// </summary>
internal sealed class SqliteStatement : IDisposable
{
    private readonly SqliteFile _file;
    private readonly sqlite3_stmt _stmt;
    private bool _stepped;
    private bool _disposed;

    internal SqliteStatement(SqliteFile file, sqlite3_stmt stmt)
    {
        _file = file;
        _stmt = stmt;
    }

    public SqliteStatement Bind(string name, long value) => Bound(raw.sqlite3_bind_int64(_stmt, Index(name), value));

    public SqliteStatement Bind(string name, long? value) => value is { } v ? Bind(name, v) : BindNull(name);

    public SqliteStatement Bind(string name, string? value) => value is null ? BindNull(name) : Bound(raw.sqlite3_bind_text(_stmt, Index(name), value));

    public SqliteStatement Bind(string name, ReadOnlySpan<byte> value) => Bound(raw.sqlite3_bind_blob(_stmt, Index(name), value));

    public SqliteStatement BindNull(string name) => Bound(raw.sqlite3_bind_null(_stmt, Index(name)));

    private int Index(string name)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Reset();
        int index = raw.sqlite3_bind_parameter_index(_stmt, name);
        if (index == 0) throw new ArgumentException($"The statement has no parameter {name}.", nameof(name));
        return index;
    }

    private SqliteStatement Bound(int rc)
    {
        _file.Check(rc);
        return this;
    }

    /// <summary>Moves to the next row: true when there is one, false when the statement is done (and reset).</summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int rc = _file.Step(_stmt, first: !_stepped);
        _stepped = true;
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE)
        {
            Reset();
            return false;
        }
        var error = _file.Error(rc);
        Reset();
        throw error;
    }

    /// <summary>Runs it to its end: the number of rows it changed.</summary>
    public int Run()
    {
        while (Step()) { }
        return raw.sqlite3_changes(_file.Handle);
    }

    /// <summary>The first column of its first row, or null when it gives no row; it is run to its end either way.</summary>
    public object? Scalar()
    {
        // A statement that gives no row is done (and reset) at its first step: stepping again would run it over.
        if (!Step()) return null;
        var value = Value(0);
        // A write that returns rows has done all its work at the first step; stepping on finishes it cleanly.
        while (Step()) { }
        return value;
    }

    public bool IsNull(int column) => raw.sqlite3_column_type(_stmt, column) == raw.SQLITE_NULL;

    public long Int64(int column) => raw.sqlite3_column_int64(_stmt, column);

    public int Int32(int column) => checked((int)Int64(column));

    public int? NullableInt32(int column) => IsNull(column) ? null : Int32(column);

    public long? NullableInt64(int column) => IsNull(column) ? null : Int64(column);

    public string Text(int column) => raw.sqlite3_column_text(_stmt, column).utf8_to_string() ?? "";

    public string? NullableText(int column) => IsNull(column) ? null : Text(column);

    public byte[] Blob(int column) => raw.sqlite3_column_blob(_stmt, column).ToArray();

    /// <summary>The value as the file holds it: a long, a double, a string, a byte array, or null.</summary>
    public object? Value(int column) => raw.sqlite3_column_type(_stmt, column) switch
    {
        raw.SQLITE_INTEGER => Int64(column),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(_stmt, column),
        raw.SQLITE_TEXT => Text(column),
        raw.SQLITE_BLOB => Blob(column),
        _ => null,
    };

    private void Reset()
    {
        if (!_stepped) return;
        _stepped = false;
        // The result repeats the last step's failure, which was reported already.
        raw.sqlite3_reset(_stmt);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stmt.Dispose();
        _file.Forget(this);
    }
}
