/*
 * Exercises SqliteFile directly, without the stores built on it. The first test takes one
 * connection through preparing, binding, running and stepping, and checks how values and errors
 * come out. The second sets two connections on the same file against each other to see that a busy
 * write waits.
 */
using Paintrail.Engine;

namespace Paintrail.Platform.Tests;

/// <summary>The store's own layer on SQLite: statements, their values, its errors and its waits.</summary>
public class SqliteTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private string Db => _dir.File("layer.db");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_statement_is_one_statement_with_named_values_and_a_failure_gives_sqlites_code_and_words()
    {
        using var file = SqliteFile.Open(Db);
        file.Execute("CREATE TABLE t (k TEXT PRIMARY KEY, v); -- a comment after the last one");
        Assert.Throws<ArgumentException>(() => file.Prepare("INSERT INTO t VALUES ('a', 1); DROP TABLE t;"));
        using var insert = file.Prepare("INSERT INTO t VALUES ($k, $v);");
        Assert.Throws<ArgumentException>(() => insert.Bind("$nope", 1));

        // Run returns the number of rows changed. The same prepared statement serves all the
        // inserts below.
        Assert.Equal(1, insert.Bind("$k", "a").Bind("$v", 1).Run());
        var twice = Assert.Throws<SqliteError>(() => insert.Bind("$k", "a").Bind("$v", 2).Run());
        Assert.Equal((19, "SQLite Error 19: 'UNIQUE constraint failed: t.k'."), (twice.Code, twice.Message));
        // After a failure the statement is ready for the next values.
        insert.Bind("$k", "b").Bind("$v", [1, 2, 3]).Run();
        insert.Bind("$k", "c").BindNull("$v").Run();
        insert.Bind("$k", "d").Bind("$v", (long?)null).Run();

        using var all = file.Prepare("SELECT k, v FROM t ORDER BY k;");
        var rows = new List<(string, object?)>();
        while (all.Step()) rows.Add((all.Text(0), all.Value(1)));
        Assert.Equal(4, rows.Count);
        // Integers come back as long, whatever type was bound; blobs come back as byte arrays and
        // NULL as null.
        Assert.Equal(("a", 1L), (rows[0].Item1, rows[0].Item2));
        Assert.Equal(new byte[] { 1, 2, 3 }, rows[1].Item2);
        Assert.Null(rows[2].Item2);
        Assert.Null(rows[3].Item2);
        Assert.Equal(2.5, file.Scalar("SELECT 2.5;"));
        Assert.Null(file.Scalar("SELECT 1 WHERE 0;"));
        // A statement that gives no row runs once, not again from the top.
        Assert.Null(file.Scalar("UPDATE t SET v = 10 + coalesce((SELECT max(v) FROM t WHERE typeof(v) = 'integer'), 0) WHERE k = 'c';"));
        // Row a holds the largest integer, 1, so one run gives 10 + 1 = 11. A second run would
        // have found 11 and given 21.
        Assert.Equal(11L, file.Scalar("SELECT v FROM t WHERE k = 'c';"));
        var missing = Assert.Throws<SqliteError>(() => file.Prepare("SELECT * FROM nowhere;"));
        Assert.Contains("no such table: nowhere", missing.Message);
    }

    [Fact]
    public async Task A_write_waits_while_another_connection_holds_the_file_and_goes_through_when_it_lets_go()
    {
        using var holder = SqliteFile.Open(Db);
        holder.Run("PRAGMA journal_mode = WAL;");
        holder.Execute("CREATE TABLE t (v);");
        using var writer = SqliteFile.Open(Db);
        writer.BusyTimeout(5000);

        // IMMEDIATE takes the write lock at once, before the first insert.
        holder.Run("BEGIN IMMEDIATE;");
        holder.Run("INSERT INTO t VALUES (1);");
        // The waiting write blocks its thread, so it runs on another one and leaves this one free
        // to commit.
        var write = Task.Run(() => writer.Run("INSERT INTO t VALUES (2);"));
        // Long enough for the write to meet the lock, yet well inside its timeout of 5000 ms.
        await Task.Delay(300);
        Assert.False(write.IsCompleted);
        holder.Run("COMMIT;");
        Assert.Equal(1, await write);
        Assert.Equal(2L, holder.Scalar("SELECT count(*) FROM t;"));
    }
}
