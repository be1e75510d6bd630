using Microsoft.Data.Sqlite;

namespace Paintrail.Server;

public sealed record BoardEntry(int Rank, string Name, long Score, DateTimeOffset At);

/// <summary>
/// The boards in an SQLite file: who owns each name, each player's best score on each board, and every submission
/// with its outcome, so that a refusal's reason is kept. Every statement takes its values as parameters.
/// </summary>
public sealed class BoardStore
{
    private readonly string _connection;

    // Each step moves the schema one version on; a database is brought up to date when the server starts.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE players (name_key TEXT PRIMARY KEY, name TEXT NOT NULL, key_id TEXT NOT NULL, since INTEGER NOT NULL);
        CREATE TABLE scores (board TEXT NOT NULL, name_key TEXT NOT NULL, score INTEGER NOT NULL, at INTEGER NOT NULL,
            PRIMARY KEY (board, name_key));
        CREATE INDEX scores_rank ON scores (board, score DESC, at);
        CREATE TABLE submissions (id INTEGER PRIMARY KEY AUTOINCREMENT, at INTEGER NOT NULL, board TEXT NOT NULL,
            name TEXT NOT NULL, score INTEGER NOT NULL, content_version TEXT NOT NULL, key_id TEXT NOT NULL,
            accepted INTEGER NOT NULL, reason TEXT);
        """,
    ];

    public BoardStore(string file)
    {
        _connection = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true }.ToString();
        using var c = Open();
        Exec(c, "PRAGMA journal_mode = WAL;");
        Exec(c, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
        using var tx = c.BeginTransaction();
        long version = Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version;");
        for (long v = version; v < Migrations.Length; v++)
        {
            Exec(c, Migrations[v], tx);
            using var mark = Command(c, tx, "INSERT INTO schema_version (version) VALUES ($v);");
            mark.Parameters.AddWithValue("$v", v + 1);
            mark.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>
    /// Takes a verified score: ties the name to the key if nobody has it, keeps the player's best, and notes the
    /// submission. False, with nothing changed but the note, when the name belongs to another key.
    /// </summary>
    public bool Accept(string board, Submission s, DateTimeOffset at)
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: false);
        var key = PlayerName.Key(s.Name);
        using (var claim = Command(c, tx, "INSERT INTO players (name_key, name, key_id, since) VALUES ($k, $n, $id, $t) ON CONFLICT (name_key) DO NOTHING;"))
        {
            claim.Parameters.AddWithValue("$k", key);
            claim.Parameters.AddWithValue("$n", s.Name);
            claim.Parameters.AddWithValue("$id", s.KeyId);
            claim.Parameters.AddWithValue("$t", at.ToUnixTimeMilliseconds());
            claim.ExecuteNonQuery();
        }
        using (var owner = Command(c, tx, "SELECT key_id FROM players WHERE name_key = $k;"))
        {
            owner.Parameters.AddWithValue("$k", key);
            if ((string)owner.ExecuteScalar()! != s.KeyId)
            {
                tx.Rollback();
                return false;
            }
        }
        using (var keep = Command(c, tx, """
            INSERT INTO scores (board, name_key, score, at) VALUES ($b, $k, $s, $t)
            ON CONFLICT (board, name_key) DO UPDATE SET score = excluded.score, at = excluded.at WHERE excluded.score > scores.score;
            """))
        {
            keep.Parameters.AddWithValue("$b", board);
            keep.Parameters.AddWithValue("$k", key);
            keep.Parameters.AddWithValue("$s", s.Score);
            keep.Parameters.AddWithValue("$t", at.ToUnixTimeMilliseconds());
            keep.ExecuteNonQuery();
        }
        Note(c, tx, board, s, at, null);
        tx.Commit();
        return true;
    }

    /// <summary>Keeps a refused submission with its reason.</summary>
    public void Refuse(string board, Submission s, DateTimeOffset at, string reason)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        Note(c, tx, board, s, at, reason);
        tx.Commit();
    }

    /// <summary>The submissions of a name, newest first: whether each was taken, and why not.</summary>
    public IReadOnlyList<(long Score, bool Accepted, string? Reason)> Submissions(string name)
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT score, accepted, reason FROM submissions WHERE name = $n ORDER BY id DESC;");
        cmd.Parameters.AddWithValue("$n", name);
        using var r = cmd.ExecuteReader();
        var list = new List<(long, bool, string?)>();
        while (r.Read()) list.Add((r.GetInt64(0), r.GetInt64(1) != 0, r.IsDBNull(2) ? null : r.GetString(2)));
        return list;
    }

    public IReadOnlyList<BoardEntry> Top(string board, int count)
    {
        using var c = Open();
        using var cmd = Command(c, null, """
            SELECT p.name, s.score, s.at FROM scores s JOIN players p ON p.name_key = s.name_key
            WHERE s.board = $b ORDER BY s.score DESC, s.at, s.name_key LIMIT $n;
            """);
        cmd.Parameters.AddWithValue("$b", board);
        cmd.Parameters.AddWithValue("$n", count);
        using var r = cmd.ExecuteReader();
        var list = new List<BoardEntry>();
        while (r.Read()) list.Add(new BoardEntry(list.Count + 1, r.GetString(0), r.GetInt64(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2))));
        return list;
    }

    /// <summary>A player's place on a board (ahead of them: higher scores, and equal ones made earlier); null when not on it.</summary>
    public BoardEntry? Rank(string board, string name)
    {
        using var c = Open();
        using var cmd = Command(c, null, """
            SELECT p.name, s.score, s.at,
                (SELECT COUNT(*) FROM scores o WHERE o.board = s.board
                    AND (o.score > s.score OR (o.score = s.score AND (o.at < s.at OR (o.at = s.at AND o.name_key < s.name_key))))) + 1
            FROM scores s JOIN players p ON p.name_key = s.name_key WHERE s.board = $b AND s.name_key = $k;
            """);
        cmd.Parameters.AddWithValue("$b", board);
        cmd.Parameters.AddWithValue("$k", PlayerName.Key(name));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new BoardEntry(r.GetInt32(3), r.GetString(0), r.GetInt64(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2))) : null;
    }

    /// <summary>Whether the database answers.</summary>
    public bool Healthy()
    {
        try
        {
            using var c = Open();
            return Scalar(c, null, "SELECT COUNT(*) FROM schema_version;") > 0;
        }
        catch (SqliteException) { return false; }
    }

    private static void Note(SqliteConnection c, SqliteTransaction tx, string board, Submission s, DateTimeOffset at, string? reason)
    {
        using var note = Command(c, tx, """
            INSERT INTO submissions (at, board, name, score, content_version, key_id, accepted, reason)
            VALUES ($t, $b, $n, $s, $v, $id, $a, $r);
            """);
        note.Parameters.AddWithValue("$t", at.ToUnixTimeMilliseconds());
        note.Parameters.AddWithValue("$b", board);
        note.Parameters.AddWithValue("$n", s.Name);
        note.Parameters.AddWithValue("$s", s.Score);
        note.Parameters.AddWithValue("$v", s.ContentVersion);
        note.Parameters.AddWithValue("$id", s.KeyId);
        note.Parameters.AddWithValue("$a", reason == null ? 1 : 0);
        note.Parameters.AddWithValue("$r", (object?)reason ?? DBNull.Value);
        note.ExecuteNonQuery();
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connection);
        c.Open();
        Exec(c, "PRAGMA busy_timeout = 5000;");
        return c;
    }

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    private static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = Command(c, tx, sql);
        cmd.ExecuteNonQuery();
    }

    private static long Scalar(SqliteConnection c, SqliteTransaction? tx, string sql)
    {
        using var cmd = Command(c, tx, sql);
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
