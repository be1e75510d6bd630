/*
 * Checks how the player's data is kept: the preference store, the local leaderboard, the data
 * folder and PlayerFiles, which opens them together. Most tests write through one object, then
 * look at the result through a reopened store, a second store or an outside connection, so that
 * values kept in memory cannot hide a missing write. Crashes are imitated by copying the database
 * with part of its write-ahead log. Each test works in a TempFolder, and databases are closed
 * before it is deleted. Clocks, environment and system kind are passed in where results depend on
 * them.
 */
using Microsoft.Data.Sqlite;
using Paintrail.Engine;

namespace Paintrail.Platform.Tests;

/// <summary>A folder of its own for one test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The system picks a name not yet in use, so tests running side by side do not meet in one
    /// folder.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("paintrail-test-").FullName;
    /// <summary>
    /// Joins the names and creates nothing, so a test can use it for a path that must not exist
    /// yet.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() => Directory.Delete(Path, recursive: true);
}

/// <summary>A real preference store on a file of its own, for scenes whose tests do not look at storage.</summary>
internal sealed class TempStore : IDisposable
{
    private readonly TempFolder _dir = new();
    public SqlitePreferenceStore Store { get; }
    public TempStore() => Store = new SqlitePreferenceStore(_dir.File("paintrail.db"));

    public void Dispose()
    {
        // The store holds its file open, and Windows refuses to delete an open file, so the store
        // goes first.
        Store.Dispose();
        _dir.Dispose();
    }
}

public class StoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// SQLite keeps the write-ahead log beside this file under the same name with "-wal" added.
    /// Several tests read or copy that one as well.
    /// </summary>
    private string Db => _dir.File("paintrail.db");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Values_survive_a_reopen_and_the_snapshot_lists_them_with_their_kinds()
    {
        // The block closes the store before the next one opens, so the values below come from the
        // file.
        using (var store = new SqlitePreferenceStore(Db))
        {
            store.SetInt("LevelKey", 4);
            store.SetInt("Gold", int.MinValue);
            store.SetInt("Score", int.MaxValue);
            store.SetString("Language", "TR");
            store.SetString("Ch0", "True");
            store.SetString("Note", "Işık ünlü ёж");
            store.SetString("Empty", "");
            store.SetInt("LevelKey", 5);
            store.DeleteKey("Ch0");
            // Null means that the file was opened as it was and nothing was moved aside.
            Assert.Null(store.RecoveryMessage);
        }
        using var again = new SqlitePreferenceStore(Db);
        Assert.Equal(5, again.GetInt("LevelKey"));
        Assert.Equal((int.MinValue, int.MaxValue), (again.GetInt("Gold"), again.GetInt("Score")));
        Assert.Equal("Işık ünlü ёж", again.GetString("Note"));
        // Compares the whole content: the overwritten LevelKey appears with 5, and the deleted Ch0
        // must not appear.
        Assert.Equal(new Dictionary<string, object>
        {
            ["Empty"] = "", ["Gold"] = int.MinValue, ["Language"] = "TR", ["LevelKey"] = 5,
            ["Note"] = "Işık ünlü ёж", ["Score"] = int.MaxValue,
        }, again.Snapshot());
    }

    [Fact]
    public void Absent_keys_and_keys_of_the_other_kind_read_the_default()
    {
        using var store = new SqlitePreferenceStore(Db);
        store.SetInt("Gold", 7);
        store.SetString("volume", "VolumeDown");
        store.SetString("Empty", "");

        Assert.Equal(0, store.GetInt("Diamon"));
        Assert.Equal("", store.GetString("Language"));
        // Gold holds an int, so reading it as a string gives the default rather than "7".
        Assert.Equal("", store.GetString("Gold"));
        Assert.Equal(0, store.GetInt("volume"));
        Assert.Equal(3, store.GetInt("volume", 3));
        Assert.Equal("EN", store.GetString("Gold", "EN"));
        // A string that looks like a number is still a string.
        store.SetString("Digits", "12");
        Assert.Equal(0, store.GetInt("Digits"));
        // HasKey tells a stored empty string from an absent key, which GetString with its default
        // cannot.
        Assert.True(store.HasKey("Empty"));
        Assert.False(store.HasKey("Diamon"));
        // Writing the other kind replaces the key.
        store.SetString("Gold", "lots");
        Assert.Equal(0, store.GetInt("Gold"));
        Assert.Equal("lots", store.GetString("Gold"));
    }

    [Theory]
    [InlineData(2147483648L)]
    [InlineData(-2147483649L)]
    [InlineData(long.MaxValue)]
    public void A_whole_number_beyond_an_int_written_by_another_program_reads_the_default(long stored)
    {
        using var store = new SqlitePreferenceStore(Db);
        // Goes in through an outside connection, because SetInt takes an int and could not write
        // such a number. The store was opened first so that the table exists.
        Sql($"INSERT INTO prefs (key, value) VALUES ('Score', {stored});");
        // The number is not cut down to 32 bits: 2147483648 would turn into int.MinValue that way.
        Assert.Equal(-1, store.GetInt("Score", -1));
        Assert.True(store.HasKey("Score"));
    }

    [Fact]
    public void Bad_arguments_are_refused_and_change_nothing()
    {
        using var store = new SqlitePreferenceStore(Db);
        store.SetString("Language", "FR");
        Assert.Throws<ArgumentNullException>(() => store.SetString("Language", null!));
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.GetString(null!));
        Assert.Throws<ArgumentNullException>(() => store.DeleteKey(null!));
        Assert.Equal("FR", store.GetString("Language"));
        // The using declaration disposes the store again at the end, so a second Dispose must do
        // no harm.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("Gold"));
    }

    [Fact]
    public void A_store_on_a_shared_database_is_done_when_disposed_and_leaves_the_database_open()
    {
        using var database = new StoreDatabase(Db);
        var board = new LocalLeaderboard(database);
        // Built on a database that it did not open, the store must leave the closing to the test.
        // The leaderboard goes on using the same connection below.
        var store = new SqlitePreferenceStore(database);
        store.SetInt("Score", 3);
        store.Dispose();
        foreach (var use in new Action[]
        {
            () => store.GetInt("Score"), () => store.SetString("Language", "EN"), () => store.HasKey("Score"),
            () => store.DeleteKey("Score"), () => store.Snapshot(),
        })
            Assert.Throws<ObjectDisposedException>(use);

        board.SubmitScore("HighScore", 3);
        Assert.Equal(3, board.Top("HighScore", 1)[0].Score);
        using var second = new SqlitePreferenceStore(database);
        Assert.Equal(3, second.GetInt("Score"));
        // The SetString refused after disposal must not have reached the file.
        Assert.False(second.HasKey("Language"));
    }

    [Fact]
    public void Two_stores_on_one_file_see_each_others_writes_at_once()
    {
        using var a = new SqlitePreferenceStore(Db);
        using var b = new SqlitePreferenceStore(Db);
        a.SetInt("Gold", 10);
        // Whatever b keeps in memory must give way to a's write. The sum 10 + 5 below fails if
        // either store reads a stale value.
        Assert.Equal(10, b.GetInt("Gold"));
        b.SetInt("Gold", b.GetInt("Gold") + 5);
        Assert.Equal(15, a.GetInt("Gold"));
        b.DeleteKey("Gold");
        Assert.False(a.HasKey("Gold"));
    }

    [Fact]
    public async Task Two_copies_writing_at_the_same_time_wait_for_each_other_and_lose_nothing()
    {
        const int writes = 150;
        using var a = new SqlitePreferenceStore(Db);
        using var b = new SqlitePreferenceStore(Db);
        // Holds both tasks until each has arrived, so that the two loops overlap instead of
        // running one after the other.
        var go = new Barrier(2);
        void Write(SqlitePreferenceStore s, string prefix)
        {
            go.SignalAndWait();
            for (int i = 0; i < writes; i++) s.SetInt($"{prefix}{i}", i);
        }
        await Task.WhenAll(Task.Run(() => Write(a, "a")), Task.Run(() => Write(b, "b")));
        using var reader = new SqlitePreferenceStore(Db);
        // The prefixes keep the keys apart, so 2 × 150 = 300 keys must be there. A write that
        // failed on a locked file would throw out of WhenAll above.
        Assert.Equal(2 * writes, reader.Snapshot().Count);
        Assert.Equal(writes - 1, reader.GetInt($"b{writes - 1}"));
    }

    [Fact]
    public void Each_write_is_on_the_file_when_the_call_returns()
    {
        using var store = new SqlitePreferenceStore(Db);
        store.SetString("RestartLevel", "true");
        // A plain outside reader, while the store is still open and never closed: nothing waits in memory.
        using var outside = new SqliteConnection($"Data Source={Db};Mode=ReadOnly;Pooling=False");
        outside.Open();
        using var cmd = outside.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = 'RestartLevel'";
        Assert.Equal("true", cmd.ExecuteScalar());
    }

    [Fact]
    public void A_crash_in_the_middle_of_writing_leaves_the_last_whole_write_and_a_store_that_opens()
    {
        // Writes go to the journal one after the other; a crash cuts it off at some byte.
        using var store = new SqlitePreferenceStore(Db);
        for (int i = 0; i < 40; i++)
        {
            // The order matters for the check below: k comes before n, so a cut between them
            // leaves n one behind the number of k keys.
            store.SetInt($"k{i}", i);
            store.SetInt("n", i + 1);
        }
        // Read while the store is open, because closing the last connection normally moves the log
        // into the main file and deletes it.
        var journal = File.ReadAllBytes(Db + "-wal");
        var main = File.ReadAllBytes(Db);
        var counts = new HashSet<int>();
        // The log's header is 32 bytes long, so 31 cuts into it and 32 leaves it without any
        // entry. The other cuts fall at various depths, the last one keeping the whole log.
        foreach (var cut in new[] { 0, 31, 32, 4000, journal.Length / 3, journal.Length / 2 + 7, journal.Length - 1, journal.Length })
        {
            var copy = _dir.File($"crash-{cut}.db");
            File.WriteAllBytes(copy, main);
            File.WriteAllBytes(copy + "-wal", journal[..cut]);
            using var after = new SqlitePreferenceStore(copy);
            // A log that breaks off is an ordinary crash for SQLite, so the file must not be
            // treated as broken.
            Assert.Null(after.RecoveryMessage);
            var keys = after.Snapshot().Keys.Where(k => k.StartsWith('k')).ToHashSet();
            int written = keys.Count;
            // The keys must run from k0 without a gap: a later write may not survive when an
            // earlier one is lost.
            Assert.Equal(Enumerable.Range(0, written).Select(i => $"k{i}").ToHashSet(), keys);
            // With k0 to k5 present, n is 5 if the cut fell before its sixth write and 6 if after
            // it. With no keys, n reads the default 0.
            Assert.InRange(after.GetInt("n"), Math.Max(0, written - 1), written);
            counts.Add(written);
            after.SetInt("n", 99);
            Assert.Equal(99, after.GetInt("n"));
        }
        Assert.Contains(40, counts);
        // Guards the test itself: if the cuts all kept the same number of writes, the checks above
        // would prove little.
        Assert.True(counts.Count > 3, "the cuts should land at several different writes");
    }

    private static readonly string[] Wallet = ["Diamon", "Gold", "Key", "Ch1"];

    /// <summary>
    /// Four writes in one transaction. The midway action runs after the second, so a fault thrown
    /// there leaves two writes to take back.
    /// </summary>
    private static void Buy(IPreferenceStore store, Action? midway = null) => store.Transaction(() =>
    {
        store.SetInt("Diamon", store.GetInt("Diamon") - 250);
        store.SetInt("Gold", store.GetInt("Gold") - 250);
        midway?.Invoke();
        store.SetInt("Key", store.GetInt("Key") - 25);
        store.SetString("Ch1", "True");
    });

    /// <summary>
    /// The values come in the order of Wallet, with null for a key that is absent. An empty store
    /// thus gives four nulls.
    /// </summary>
    private static object?[] WalletOf(IPreferenceStore store) =>
        Wallet.Select(k => store.Snapshot().GetValueOrDefault(k)).ToArray();

    [Fact]
    public void A_crash_during_a_transaction_leaves_all_of_it_or_none_of_it()
    {
        using var store = new SqlitePreferenceStore(Db);
        store.Transaction(() =>
        {
            store.SetInt("Diamon", 251);
            store.SetInt("Gold", 300);
            store.SetInt("Key", 30);
        });
        var before = WalletOf(store);
        Buy(store);
        var after = WalletOf(store);
        // 251 - 250 = 1, 300 - 250 = 50 and 30 - 25 = 5.
        Assert.Equal(new object?[] { 1, 50, 5, "True" }, after);

        var journal = File.ReadAllBytes(Db + "-wal");
        var main = File.ReadAllBytes(Db);
        var seen = new HashSet<string>();
        // Steps by 997 bytes and shortens the last step to land on the end. A log of 10000 bytes
        // is cut at 0, 997 and so on to 9970, then at 10000. There the step would be 1, and the
        // break below ends the loop.
        for (int cut = 0; cut <= journal.Length; cut += Math.Max(1, Math.Min(997, journal.Length - cut)))
        {
            var copy = _dir.File($"cut-{cut}.db");
            File.WriteAllBytes(copy, main);
            File.WriteAllBytes(copy + "-wal", journal[..cut]);
            using var reopened = new SqlitePreferenceStore(copy);
            var state = WalletOf(reopened);
            // Allowed are the empty store, the wallet before the purchase and the wallet after it.
            // Any mixture means that a transaction was split.
            Assert.True(state.SequenceEqual(new object?[4]) || state.SequenceEqual(before) || state.SequenceEqual(after),
                $"a cut at byte {cut} of {journal.Length} left {string.Join(", ", state)}");
            seen.Add(string.Join(",", state));
            if (cut == journal.Length) break;
        }
        // All three states must have turned up, otherwise the cuts missed one of the two
        // transactions.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_fault_inside_a_transaction_takes_back_its_writes_on_the_file_and_in_memory()
    {
        // Both stores must keep the same promise, since code written against IPreferenceStore may
        // run on either.
        foreach (var kind in new[] { "file", "memory" })
        {
            using var temp = new TempStore();
            IPreferenceStore store = kind == "file" ? temp.Store : new MemoryPreferenceStore();
            store.SetInt("Diamon", 300);
            store.SetInt("Gold", 300);
            store.SetInt("Key", 30);
            var fault = Assert.Throws<InvalidOperationException>(() => Buy(store, () =>
            {
                // Reads inside see the transaction's own writes.
                Assert.Equal(50, store.GetInt("Gold"));
                throw new InvalidOperationException("cut off");
            }));
            Assert.Equal("cut off", fault.Message);
            Assert.Equal(new object?[] { 300, 300, 30, null }, WalletOf(store));
            // Asks for single values besides the snapshot, as a value remembered inside the
            // transaction would show here.
            Assert.Equal(300, store.GetInt("Diamon"));
            Assert.False(store.HasKey("Ch1"));
            // A nested transaction is part of the outer one, and the store goes on working.
            store.Transaction(() => Buy(store));
            Assert.Equal(new object?[] { 50, 50, 5, "True" }, WalletOf(store));
        }
        using (var reopened = new SqlitePreferenceStore(_dir.File("none.db"))) Assert.Empty(reopened.Snapshot());
    }

    [Fact]
    public void A_write_of_the_value_already_there_is_not_made_unless_another_connection_changed_it()
    {
        using var store = new SqlitePreferenceStore(Db);
        store.SetString("EnemyMove", "false");
        store.SetInt("Gold", 10);
        // In this mode a committed change is appended to the log, so an unchanged length shows
        // that the hundred calls below wrote nothing.
        long journal = new FileInfo(Db + "-wal").Length;
        for (int i = 0; i < 50; i++)
        {
            store.SetString("EnemyMove", "false");
            store.SetInt("Gold", store.GetInt("Gold"));
        }
        Assert.Equal(journal, new FileInfo(Db + "-wal").Length);

        // Another copy of the game changes the file behind the kept value: writing 10 again must reach the file.
        Sql("UPDATE prefs SET value = 5 WHERE key = 'Gold';");
        // The store itself last wrote 10. If it trusted that memory, it would skip this call and
        // the file would stay at 5.
        store.SetInt("Gold", 10);
        using var reopened = new SqlitePreferenceStore(_dir.File("paintrail.db"));
        Assert.Equal(10, reopened.GetInt("Gold"));
        // The other kind is a different value: a string "10" replaces the int 10.
        store.SetString("Gold", "10");
        Assert.Equal("10", reopened.GetString("Gold"));
    }

    /// <summary>
    /// The first value selects a case in MakeBroken, the second is a part of the recovery message
    /// expected for it.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "garbage", "not a database" },
        { "truncated", "malformed" },
        { "cut short", "only 10 bytes long" },
        { "other columns", "lacks the column" },
        { "a real number", "\"Gold\" holds neither" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void An_unreadable_file_is_moved_aside_under_a_dated_name_and_a_fresh_store_starts(string kind, string reason)
    {
        MakeBroken(kind);
        // Kept for comparison: the file moved aside must hold the same bytes as before, so that
        // nothing of the player's is lost.
        var before = File.ReadAllBytes(Db);
        var when = new DateTime(2026, 12, 23, 9, 30, 0);

        // The fixed clock makes the name predictable: 23 December 2026, 9:30:00 becomes
        // 20261223-093000.
        using var db = new StoreDatabase(Db, () => when);
        using var store = new SqlitePreferenceStore(db);

        var aside = Db + ".broken-20261223-093000";
        Assert.Equal(before, File.ReadAllBytes(aside));
        Assert.NotNull(store.RecoveryMessage);
        Assert.Contains(aside, store.RecoveryMessage);
        Assert.Contains(reason, store.RecoveryMessage);
        Assert.Empty(store.Snapshot());
        store.SetInt("Gold", 3);
        Assert.Equal(3, store.GetInt("Gold"));
    }

    [Fact]
    public void A_second_break_in_the_same_second_does_not_overwrite_the_first_and_the_journal_goes_along()
    {
        var when = new DateTime(2026, 12, 23, 9, 30, 0);
        File.WriteAllText(Db, "first broken file, long enough to not be an empty database");
        // Opening alone moves the broken file aside. Disposing at once frees the path for the
        // second one.
        new StoreDatabase(Db, () => when).Dispose();

        File.WriteAllText(Db, "second broken file, long enough to not be an empty database");
        File.WriteAllText(Db + "-wal", "its journal");
        using var db = new StoreDatabase(Db, () => when);

        Assert.StartsWith("first", File.ReadAllText(Db + ".broken-20261223-093000"));
        // The dated name is taken, so the second file gets "-2", and its log takes the same new
        // name to stay matched with it.
        Assert.StartsWith("second", File.ReadAllText(Db + ".broken-20261223-093000-2"));
        Assert.Equal("its journal", File.ReadAllText(Db + ".broken-20261223-093000-2-wal"));
        Assert.Contains(".broken-20261223-093000-2", db.RecoveryMessage);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_at_all_is_reported_and_left_where_it_is()
    {
        // A folder at the database's path cannot be opened as a file, and it is not a broken
        // database to be moved aside either.
        Directory.CreateDirectory(Db);
        var e = Assert.Throws<StoreException>(() => new SqlitePreferenceStore(Db));
        Assert.Contains(Db, e.Message);
        Assert.True(Directory.Exists(Db));
        // The folder is still the sole entry, so no renamed copy or fresh file was left beside it.
        Assert.Single(Directory.EnumerateFileSystemEntries(_dir.Path));
    }

    [Fact]
    public void A_file_made_through_the_data_access_library_opens_and_what_the_store_writes_there_reads_back_through_it()
    {
        // The file as the store made it when it ran on the data-access library: its pragmas, tables and values.
        Sql("""
            PRAGMA journal_mode = WAL;
            CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, value NOT NULL) WITHOUT ROWID;
            CREATE TABLE scores (id INTEGER PRIMARY KEY, board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, at INTEGER NOT NULL);
            CREATE INDEX scores_by_board ON scores (board, score DESC, at);
            INSERT INTO prefs VALUES ('Gold', 250), ('Language', 'TR'), ('Note', 'Işık ёж'), ('Low', -2147483648);
            INSERT INTO scores (board, player, score, at) VALUES ('HighScore', 'ana', 120, 1800000000000), ('HighScore', 'bo', 300, 1800000001000);
            """);
        using (var db = new StoreDatabase(Db))
        using (var store = new SqlitePreferenceStore(db))
        {
            Assert.Null(db.RecoveryMessage);
            Assert.Equal(new Dictionary<string, object> { ["Gold"] = 250, ["Language"] = "TR", ["Low"] = int.MinValue, ["Note"] = "Işık ёж" }, store.Snapshot());
            // A fixed clock, so that the time stored with the new score can be compared exactly
            // below.
            var board = new LocalLeaderboard(db, "cy", () => DateTimeOffset.FromUnixTimeMilliseconds(1800000002000));
            Assert.Equal(new[] { ("bo", 300L), ("ana", 120L) }, board.Top("HighScore", 5).Select(e => (e.Player, e.Score)));
            store.SetInt("Gold", 7);
            store.SetString("Skin", "Ghost");
            store.DeleteKey("Note");
            board.SubmitScore("HighScore", 200);
        }
        using var outside = new SqliteConnection($"Data Source={Db};Mode=ReadOnly;Pooling=False");
        outside.Open();
        using var cmd = outside.CreateCommand();
        // Typeof shows how each value is stored, so an int written as text would fail. The inner
        // query sorts the rows to give the joined string a fixed order.
        cmd.CommandText = "SELECT group_concat(key || '=' || value || ':' || typeof(value), ' ') FROM (SELECT * FROM prefs ORDER BY key);";
        Assert.Equal("Gold=7:integer Language=TR:text Low=-2147483648:integer Skin=Ghost:text", cmd.ExecuteScalar());
        cmd.CommandText = "SELECT group_concat(player || ' ' || score || ' ' || at, ', ') FROM (SELECT * FROM scores ORDER BY id);";
        // Times are stored as Unix milliseconds, and the new score follows the older rows in the
        // same form.
        Assert.Equal("ana 120 1800000000000, bo 300 1800000001000, cy 200 1800000002000", cmd.ExecuteScalar());
    }

    /// <summary>
    /// Quotes, an attempt to end the statement, and texts that look like SQL parameters. They come
    /// through unchanged if they are bound as values and not pasted into the statement.
    /// </summary>
    public static TheoryData<string> AwkwardText => new()
    {
        "it's", "\"quoted\"", "x'); DROP TABLE prefs; --", "$k", "?1", "semi;colon", "Işık ünlü ёж 😀", new string('w', 5000),
    };

    [Theory]
    [MemberData(nameof(AwkwardText))]
    public void Keys_and_values_go_to_the_file_as_they_are_whatever_they_hold(string text)
    {
        using (var store = new SqlitePreferenceStore(Db))
        {
            // The text serves as key and as value, so both ways into the file are tried.
            store.SetString(text, text);
            store.SetInt(text + "#", 3);
        }
        using var again = new SqlitePreferenceStore(Db);
        Assert.Equal(new Dictionary<string, object> { [text] = text, [text + "#"] = 3 }, again.Snapshot());
        Assert.Equal(text, again.GetString(text));
    }

    /// <summary>
    /// Puts a broken file at Db. The kinds range from bytes that are no database to a sound
    /// database whose content does not fit the store.
    /// </summary>
    private void MakeBroken(string kind)
    {
        switch (kind)
        {
            case "garbage":
                var bytes = new byte[4096];
                // The fixed seed gives the same bytes on every run.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(Db, bytes);
                break;
            case "truncated":
                // Enough data to fill many pages. The store is closed before the file is read, so
                // the data has moved from the log into the main file.
                using (var store = new SqlitePreferenceStore(Db))
                    for (int i = 0; i < 400; i++) store.SetString($"k{i}", new string('x', 200));
                var whole = File.ReadAllBytes(Db);
                // The first half keeps a valid header, so the file still looks like a database and
                // the damage shows in the missing pages.
                File.WriteAllBytes(Db, whole[..(whole.Length / 2)]);
                break;
            case "cut short":
                File.WriteAllBytes(Db, "SQLite for"u8.ToArray());
                break;
            case "other columns":
                Sql("CREATE TABLE prefs (name TEXT, amount INTEGER); INSERT INTO prefs VALUES ('Gold', 3);");
                break;
            case "a real number":
                // The table has the right columns, but 2.5 is neither a whole number nor a text.
                Sql("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, value NOT NULL) WITHOUT ROWID; INSERT INTO prefs VALUES ('Gold', 2.5);");
                break;
        }
    }

    /// <summary>
    /// Runs statements over a separate connection of the data-access library, past the store. It
    /// creates the database if there is none, and without pooling the file is released on return.
    /// </summary>
    private void Sql(string sql)
    {
        using var c = new SqliteConnection($"Data Source={Db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void A_sent_mark_that_fails_drops_no_run_and_one_inside_an_open_transaction_goes_in_with_it()
    {
        using var database = new StoreDatabase(Db);
        var journal = new RunJournal(database);
        var nothing = new Dictionary<string, object>();
        journal.Begin(1, 1, nothing, 0);
        long second = journal.Begin(2, 2, nothing, 10);

        // The mark is refused after the runs before it were deleted: they stay.
        Sql("CREATE TRIGGER refuse BEFORE UPDATE OF sent_at ON runs BEGIN SELECT RAISE(ABORT, 'refused'); END;");
        // MarkSent deletes the older runs and then marks the given one. The trigger stops the
        // second step, so the deletion must be rolled back, and both runs remain unmarked.
        Assert.Throws<StoreException>(() => journal.MarkSent(second, 5));
        Assert.Equal(new long?[] { null, null }, journal.Runs().Select(r => r.Run.SentAt));

        Sql("DROP TRIGGER refuse;");
        // SQLite does not allow a BEGIN inside an open transaction, so MarkSent has to join the
        // one already running.
        database.Transaction("send a score", () => journal.MarkSent(second, 5));
        var left = Assert.Single(journal.Runs());
        Assert.Equal((second, (long?)5), (left.Id, left.Run.SentAt));
    }

    [Fact]
    public void A_commit_that_fails_leaves_nothing_of_its_transaction_and_the_next_one_starts()
    {
        using var database = new StoreDatabase(Db);
        database.Use("set up", c =>
        {
            c.Run("PRAGMA foreign_keys = ON;");
            c.Run("CREATE TABLE parent (id INTEGER PRIMARY KEY);");
            return c.Run("CREATE TABLE child (p INTEGER REFERENCES parent (id) DEFERRABLE INITIALLY DEFERRED);");
        });
        // The missing parent is found only at the commit.
        Assert.Throws<StoreException>(() => database.Transaction("add an orphan", () => database.Use("add", c => c.Run("INSERT INTO child VALUES (7);"))));
        database.Transaction("add a parent", () => database.Use("add", c => c.Run("INSERT INTO parent VALUES (1);")));
        // No orphan and one parent: the failed transaction left nothing, and the later one went
        // through.
        Assert.Equal((0L, 1L), database.Use("count", c => ((long)c.Scalar("SELECT count(*) FROM child;")!, (long)c.Scalar("SELECT count(*) FROM parent;")!)));
    }
}

public class DataFolderTests
{
    private static readonly DataFolder.SystemKind Linux = DataFolder.SystemKind.Linux, Windows = DataFolder.SystemKind.Windows,
        Mac = DataFolder.SystemKind.MacOS;

    /// <summary>
    /// Each row gives the system, the override, XDG_DATA_HOME, HOME and the expected folder. A
    /// blank override counts as none, and an empty or relative XDG path falls back to the place
    /// under HOME.
    /// </summary>
    public static TheoryData<DataFolder.SystemKind, string?, string?, string?, string> Places => new()
    {
        { Linux, "/games/mine", "/xdg", "/home/p", "/games/mine" },
        { Linux, null, "/xdg", "/home/p", "/xdg/paintrail" },
        { Linux, null, null, "/home/p", "/home/p/.local/share/paintrail" },
        { Linux, null, "", "/home/p", "/home/p/.local/share/paintrail" },
        { Linux, null, "relative/xdg", "/home/p", "/home/p/.local/share/paintrail" },
        { Linux, "  ", "/xdg", "/home/p", "/xdg/paintrail" },
        // Each system's own place, whatever XDG_DATA_HOME says there.
        { Mac, null, "/xdg", "/Users/p", "/Users/p/Library/Application Support/Paintrail" },
        { Windows, null, "/xdg", "/home/p", "/appdata/local/Paintrail" },
        { Mac, "/games/mine", null, "/Users/p", "/games/mine" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_folder_is_the_override_else_the_systems_own_place(DataFolder.SystemKind system, string? dataDir, string? xdg,
        string? home, string expected)
    {
        // The variables come from a dictionary through a delegate, so the result does not depend
        // on the environment of the machine running the tests.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home, ["LOCALAPPDATA"] = "/appdata/local" };
        Assert.Equal(expected, DataFolder.Locate(dataDir, k => env.GetValueOrDefault(k), system));
    }

    [Fact]
    public void Prepare_creates_the_folder_and_says_clearly_when_it_cannot()
    {
        using var dir = new TempFolder();
        // Neither "data" nor the folder inside it exists yet, so Prepare has to create both.
        var folder = DataFolder.Prepare(null, k => k == "XDG_DATA_HOME" ? dir.File("data") : null);
        Assert.True(Directory.Exists(folder));
        Assert.Equal(Path.Combine(dir.Path, "data", "paintrail", "paintrail.db"), DataFolder.DatabasePath(folder));

        File.WriteAllText(dir.File("taken"), "");
        var e = Assert.Throws<StoreException>(() => DataFolder.Prepare(dir.File("taken")));
        Assert.Contains(dir.File("taken"), e.Message);
        // Here the parent is a file, so the folder cannot be created beneath it. The case before
        // has the file in the folder's own place.
        var under = Assert.Throws<StoreException>(() => DataFolder.Prepare(Path.Combine(dir.File("taken"), "inner")));
        Assert.Contains("cannot be created", under.Message);
    }

    [Fact]
    public void A_players_files_in_the_former_place_are_moved_once_and_told()
    {
        using var dir = new TempFolder();
        var home = dir.File("home");
        var former = Path.Combine(home, ".local", "share", "paintrail");
        Directory.CreateDirectory(Path.Combine(former, "runs"));
        File.WriteAllText(DataFolder.DatabasePath(former), "progress");
        File.WriteAllText(Path.Combine(former, "runs", "1.txt"), "a run");
        string? Env(string k) => k == "HOME" ? home : null;
        var said = new List<string>();

        // The system is passed in, so the move to the macOS place can be tested on any machine.
        var folder = DataFolder.Prepare(null, Env, said.Add, DataFolder.SystemKind.MacOS);

        Assert.Equal(Path.Combine(home, "Library", "Application Support", "Paintrail"), folder);
        Assert.Equal("progress", File.ReadAllText(DataFolder.DatabasePath(folder)));
        Assert.Equal("a run", File.ReadAllText(Path.Combine(folder, "runs", "1.txt")));
        // The old folder must be gone as a whole, with its subfolder, or the next start would find
        // files in two places.
        Assert.False(Directory.Exists(former));
        Assert.Equal($"moved the player's files from {former} to {folder}, where this system keeps them", Assert.Single(said));

        // Once: the next start finds them in place and says nothing.
        Assert.Equal(folder, DataFolder.Prepare(null, Env, said.Add, DataFolder.SystemKind.MacOS));
        Assert.Single(said);
    }

    [Fact]
    public void Files_in_both_places_or_a_folder_given_stay_where_they_are()
    {
        using var dir = new TempFolder();
        var home = dir.File("home");
        var former = Path.Combine(home, ".local", "share", "paintrail");
        var current = Path.Combine(home, "Library", "Application Support", "Paintrail");
        Directory.CreateDirectory(former);
        File.WriteAllText(DataFolder.DatabasePath(former), "old");
        string? Env(string k) => k == "HOME" ? home : null;
        var said = new List<string>();

        // At this point the former place alone holds files. A folder given by the caller must
        // still not draw them in.
        Assert.Equal(dir.File("mine"), DataFolder.Prepare(dir.File("mine"), Env, said.Add, DataFolder.SystemKind.MacOS));
        Directory.CreateDirectory(current);
        File.WriteAllText(DataFolder.DatabasePath(current), "new");
        // Both places now hold a database. Moving would overwrite one of them, so the current
        // folder is used and the former stays untouched.
        Assert.Equal(current, DataFolder.Prepare(null, Env, said.Add, DataFolder.SystemKind.MacOS));

        Assert.Empty(said);
        Assert.Equal("old", File.ReadAllText(DataFolder.DatabasePath(former)));
        Assert.Equal("new", File.ReadAllText(DataFolder.DatabasePath(current)));
    }

    [Theory]
    [InlineData("Paintrail.app/Contents/MacOS", "Paintrail.app/Contents/Resources")]
    [InlineData("paintrail", "paintrail")]
    [InlineData("MacOS", "MacOS")]
    public void The_games_files_are_in_an_apps_resources_else_beside_the_program(string program, string expected)
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File(program));
        // The Resources folder exists in all three cases, so the answer depends on where the
        // program lies. A folder named MacOS outside an app's Contents does not count.
        Directory.CreateDirectory(dir.File("Paintrail.app/Contents/Resources"));
        Assert.Equal(dir.File(expected), GameFiles.FolderFor(dir.File(program)));
    }
}

public class LocalLeaderboardTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Top_reads_a_board_best_first_with_ties_in_the_order_they_came_and_survives_a_reopen()
    {
        var path = _dir.File("paintrail.db");
        // Both boards' clocks advance this one variable by a second per reading, so the scores get
        // increasing times across the two players.
        var t = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        using (var db = new StoreDatabase(path))
        {
            var ana = new LocalLeaderboard(db, "ana", () => t = t.AddSeconds(1));
            var bo = new LocalLeaderboard(db, "bo", () => t = t.AddSeconds(1));
            bool? heard = null;
            ana.SubmitScore("HighScore", 120, ok => heard = ok);
            Assert.True(heard);
            bo.SubmitScore("HighScore", 300);
            ana.SubmitScore("Other", 999);
            bo.SubmitScore("HighScore", 120);
            ana.SubmitScore("HighScore", -5);
        }
        using var again = new StoreDatabase(path);
        var board = new LocalLeaderboard(again, "cy");
        var top = board.Top("HighScore", 3);
        // Both 120s tie, and ana's came first, so she stands before bo.
        Assert.Equal(new[] { ("bo", 300L), ("ana", 120L), ("bo", 120L) }, top.Select(e => (e.Player, e.Score)));
        // Five submissions moved t on by five seconds and the 300 was the second of them, so its
        // time is three seconds before the last.
        Assert.Equal(t.AddSeconds(-3), top[0].When);
        // The 999 went to another board. The two 120s, the 300 and the -5 make four, so a negative
        // score is kept too.
        Assert.Equal(4, board.Top("HighScore", 10).Count);
        Assert.Empty(board.Top("HighScore", 0));
        Assert.Empty(board.Top("Nobody", 5));
    }

    [Fact]
    public void It_is_signed_in_names_the_player_and_refuses_bad_arguments()
    {
        using var db = new StoreDatabase(_dir.File("paintrail.db"));
        var board = new LocalLeaderboard(db);
        Assert.True(board.IsSignedIn);
        bool? heard = null;
        board.SignIn(ok => heard = ok);
        // The callback has run by the time SignIn returns, so no waiting is needed.
        Assert.True(heard);
        Assert.False(string.IsNullOrWhiteSpace(board.Player));
        Assert.Throws<ArgumentException>(() => board.SubmitScore(" ", 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => board.Top("HighScore", -1));
    }

    [Fact]
    public void A_score_that_cannot_be_kept_is_reported_as_a_failure_or_thrown_when_nobody_listens()
    {
        var path = _dir.File("paintrail.db");
        using var db = new StoreDatabase(path);
        var board = new LocalLeaderboard(db, "ana");
        // Drops the table behind the open database, so the next score fails inside SQLite.
        using (var outside = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            outside.Open();
            using var cmd = outside.CreateCommand();
            cmd.CommandText = "DROP TABLE scores";
            cmd.ExecuteNonQuery();
        }
        bool? heard = null;
        board.SubmitScore("HighScore", 1, ok => heard = ok);
        // With a listener the failure arrives as false and nothing is thrown. The same call
        // without one, below, throws instead.
        Assert.False(heard);
        var e = Assert.Throws<StoreException>(() => board.SubmitScore("HighScore", 1));
        Assert.Contains("HighScore", e.Message);
        // SQLite's own words and code for what went wrong
        Assert.Contains("SQLite Error 1: 'no such table: scores'", e.Message);
    }
}

public class PlayerFilesTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Opening_creates_the_folder_shares_one_database_and_logs_a_file_moved_aside()
    {
        var folder = _dir.File("data");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "paintrail.db"), "this was never a database, but it is the player's");
        File.WriteAllText(Path.Combine(folder, "settings.ini"), "leaderboard_id = HS\n");
        var log = new DiagnosticLog();

        // Closed at the end of the block, so the values read further down come from the files.
        using (var files = PlayerFiles.Open(folder, log, "ana"))
        {
            Assert.Equal("HS", files.Settings.Get(SettingsFile.LeaderboardId));
            var line = Assert.Single(log.Lines);
            Assert.Contains("moved aside to " + Path.Combine(folder, "paintrail.db.broken-"), line);
            files.Prefs.SetInt("Score", 40);
            files.Leaderboard.SubmitScore("HighScore", 40);
        }
        // With no folder given, the place comes from the variable. It is a different folder from
        // "data", so its score reads 0.
        using var again = PlayerFiles.Open(null, log, "ana", k => k == "XDG_DATA_HOME" ? _dir.Path : null);
        Assert.Equal(_dir.File("paintrail"), again.Folder);
        Assert.Equal(0, again.Prefs.GetInt("Score"));
        using var same = PlayerFiles.Open(folder, log);
        Assert.Equal(40, same.Prefs.GetInt("Score"));
        Assert.Equal(40, same.Leaderboard.Top("HighScore", 1)[0].Score);
        // The line from the first opening is still the only one: the fresh database was sound when
        // opened again, and the new folder had nothing to move aside.
        Assert.Single(log.Lines);
    }}
