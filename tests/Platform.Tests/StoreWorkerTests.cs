using Microsoft.Data.Sqlite;
using Paintrail.Engine;

namespace Paintrail.Platform.Tests;

/// <summary>
/// Commits wait for no disk: each is in the system's hands when the call returns, so a kill keeps it whatever the
/// store's worker has done, and the worker syncs and folds the journal behind the game's back.
/// </summary>
public class StoreWorkerTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private string Db => _dir.File("paintrail.db");

    public void Dispose() => _dir.Dispose();

    private static readonly HashSet<string> Flags = ["EnemyMove", "PlayerDrawLine"];

    /// <summary>The files as a kill leaves them: what the system holds of them, copied while the store is open.</summary>
    private string KilledCopy(string name)
    {
        var copy = _dir.File(name);
        File.Copy(Db, copy);
        File.Copy(Db + "-wal", copy + "-wal");
        return copy;
    }

    [Fact]
    public void A_kill_keeps_every_commit_and_a_purchase_whole_even_with_the_worker_gone()
    {
        using var store = new SqlitePreferenceStore(Db) { RunScopedKeys = Flags };
        store.Transaction(() =>
        {
            store.SetInt("Diamon", 300);
            store.SetInt("Gold", 300);
        });
        // The worker stops, as if it had died: nothing of the game's saves hangs on it.
        store.Database.Flusher.Dispose();
        store.SetString("EnemyMove", "false");
        store.SetString("PlayerDrawLine", "true");
        store.Transaction(() =>
        {
            store.SetInt("Diamon", store.GetInt("Diamon") - 250);
            store.SetInt("Gold", store.GetInt("Gold") - 250);
            store.SetString("Ch1", "True");
        });
        store.SetInt("LevelKey", 7);

        using var after = new SqlitePreferenceStore(KilledCopy("killed.db"));
        Assert.Equal(new Dictionary<string, object>
        {
            ["Ch1"] = "True", ["Diamon"] = 50, ["EnemyMove"] = "false", ["Gold"] = 50, ["LevelKey"] = 7, ["PlayerDrawLine"] = "true",
        }, after.Snapshot());
        // The store goes on: its commits still reach the file and a clean close folds them in.
        store.SetInt("LevelKey", 8);
        store.Dispose();
        Assert.False(File.Exists(Db + "-wal"));
        using var reopened = new SqlitePreferenceStore(Db);
        Assert.Equal(8, reopened.GetInt("LevelKey"));
    }

    [Fact]
    public void The_caller_counts_its_own_commits_none_waits_for_a_sync_and_only_lasting_ones_are_synced()
    {
        using var store = new SqlitePreferenceStore(Db) { RunScopedKeys = Flags };
        var database = store.Database;
        var board = new LocalLeaderboard(database);
        // The opening's own commits count too, the start of the journal among those that synced.
        (long commits, long synced) = (database.CommitsOnThisThread, database.FsyncsOnThisThread);
        database.WaitForDisk();
        int syncs = database.Flusher.Syncs;

        for (int i = 0; i < 20; i++) store.SetString("EnemyMove", i % 2 == 0 ? "true" : "false");
        store.SetString("EnemyMove", "false");
        database.WaitForDisk();
        Assert.Equal(syncs, database.Flusher.Syncs);

        store.Transaction(() => store.SetInt("Gold", store.GetInt("Gold") + 5));
        store.SetString("Ch2", "True");
        board.SubmitScore("HighScore", 12);
        database.WaitForDisk();
        Assert.InRange(database.Flusher.Syncs, syncs + 1, syncs + 3);

        // 20 flags (the last one the value already there), the transaction, the purchase and the score.
        Assert.Equal(commits + 23, database.CommitsOnThisThread);
        Assert.Equal(synced, database.FsyncsOnThisThread);
        // Another thread's commits are its own.
        long elsewhere = -1;
        var thread = new Thread(() =>
        {
            store.SetInt("Score", 3);
            elsewhere = database.CommitsOnThisThread;
        });
        thread.Start();
        thread.Join();
        Assert.Equal(1, elsewhere);
        Assert.Equal(commits + 23, database.CommitsOnThisThread);
    }

    [Fact]
    public void The_worker_folds_the_journal_and_starts_it_again_itself_and_a_second_connections_commit_is_still_seen()
    {
        using var store = new SqlitePreferenceStore(Db);
        var flusher = store.Database.Flusher;
        var header = JournalHeader();
        for (int i = 0; i < 7; i++) store.SetInt($"k{i}", i);
        (flusher.FoldAfter, flusher.QuietMs) = (5, 0);
        // The worker looks again once it is woken for a sync; a commit meanwhile would only put the fold off.
        store.SetInt("k7", 7);
        for (int wait = 0; flusher.Folds == 0 && wait < 500; wait++) Thread.Sleep(10);
        Assert.True(flusher.Folds > 0, "the journal should have been folded");
        (flusher.FoldAfter, flusher.QuietMs) = (1000, 1000);
        long synced = store.Database.FsyncsOnThisThread;
        // Started again with new salts, by the worker: the game's next commit only adds to it.
        var started = JournalHeader();
        Assert.NotEqual(header[16..24], started[16..24]);
        store.SetInt("Gold", 10);
        Assert.Equal(started, JournalHeader());
        Assert.Equal(synced, store.Database.FsyncsOnThisThread);

        // A copy the data folder's lock could not keep out changes the wallet: the next pick-up adds to its value.
        using (var other = new SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "UPDATE prefs SET value = 500 WHERE key = 'Gold';";
            cmd.ExecuteNonQuery();
        }
        store.Transaction(() => store.SetInt("Gold", store.GetInt("Gold") + 1));
        Assert.Equal(501, store.GetInt("Gold"));

        using var killed = new SqlitePreferenceStore(KilledCopy("killed.db"));
        Assert.Equal(501, killed.GetInt("Gold"));
        Assert.Equal(Enumerable.Range(0, 8), Enumerable.Range(0, 8).Select(i => killed.GetInt($"k{i}", -1)));
    }

    private byte[] JournalHeader()
    {
        using var journal = new FileStream(Db + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var header = new byte[32];
        journal.ReadExactly(header);
        return header;
    }
}
