using Microsoft.Data.Sqlite;

namespace Paintrail.Server.Tests;

/// <summary>A board kept before places were counted, opened by this server.</summary>
public sealed class StoreUpgradeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("paintrail-board-").FullName;

    [Fact]
    public void Scores_kept_without_place_keys_get_them_and_their_counts_at_the_start()
    {
        var file = Path.Combine(_folder, "board.db");
        var at = DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_000);
        (string Name, long Score)[] players = [("Ada", 300), ("Bo", 500), ("Cy", 300), ("Di", 100)];
        var first = new SqliteBoardStore(file);
        for (int i = 0; i < players.Length; i++)
            Assert.Null(first.Accept("HighScore", new Submission(players[i].Name, players[i].Score, "v", [], "key " + i), at.AddSeconds(i)));
        // as an older server left it: no keys, no counts
        using (var old = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            old.Open();
            using var cmd = old.CreateCommand();
            cmd.CommandText = "UPDATE scores SET place = NULL; DELETE FROM places;";
            cmd.ExecuteNonQuery();
        }
        var store = new SqliteBoardStore(file);
        Assert.Equal([1, 2, 3, 4], new[] { "Bo", "Ada", "Cy", "Di" }.Select(n => store.Rank("HighScore", n)!.Rank));
        // and a score taken after moves its player among them
        Assert.Null(store.Accept("HighScore", new Submission("Di", 400, "v", [], "key 3"), at.AddSeconds(9)));
        Assert.Equal(2, store.Rank("HighScore", "Di")!.Rank);
        Assert.Equal(4, store.Rank("HighScore", "Cy")!.Rank);
    }

    [Fact]
    public void Scores_kept_before_runs_were_stay_on_the_board_without_a_run_and_new_ones_name_theirs()
    {
        var file = Path.Combine(_folder, "board.db");
        var at = DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_000);
        var run = new Protocol.RecordedRun(1, 3, new Dictionary<string, object> { ["Score"] = 0 }, "wait 1\n");
        Assert.Null(new SqliteBoardStore(file).Accept("HighScore", new Submission("Ada", 300, "v", [run], "key a"), at));
        // as a server from before runs were kept (and so before levels were shared) left it
        using (var old = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            old.Open();
            using var cmd = old.CreateCommand();
            // the eighth step made the runs' tables; it and every step after it are undone
            cmd.CommandText = "DROP TABLE levels; DROP TABLE runs; DROP TABLE bests; ALTER TABLE scores DROP COLUMN run; "
                + "ALTER TABLE replays DROP COLUMN played; DELETE FROM schema_version WHERE version >= 8;";
            cmd.ExecuteNonQuery();
        }
        var store = new SqliteBoardStore(file);
        Assert.Null(Assert.Single(store.Top("HighScore", 10)).Run);
        Assert.Null(store.Accept("HighScore", new Submission("Bo", 500, "v", [run], "key b"), at.AddSeconds(1)));
        Assert.Equal([("Bo", true), ("Ada", false)], store.Top("HighScore", 10).Select(e => (e.Name, e.Run != null)));
        Assert.Equal("Bo", Assert.Single(store.Best("HighScore", 1, 0, 10)).Name);
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
