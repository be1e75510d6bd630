/*
 * Checks what RunJournal and LocalLeaderboard keep of recorded runs, both working on one
 * StoreDatabase in a temporary folder. The journal is filled through Begin and Save, thinned by
 * KeepNewest and read back through Runs. The leaderboard holds one run file for a level, which
 * RunFile.Read turns back into a run.
 */
using Paintrail.Engine;
using Paintrail.Protocol;

namespace Paintrail.Platform.Tests;

/// <summary>The runs the player's database keeps: the journal's, each local score's, and the best on each level.</summary>
public class RunKeepingTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_run_s_stored_values_come_back_from_the_journal_as_they_went_in_whatever_their_text()
    {
        using var database = new StoreDatabase(_dir.File("paintrail.db"));
        var journal = new RunJournal(database);
        var stored = new Dictionary<string, object>
        {
            ["Score"] = -12, ["PlayerName"] = "Ayşe \"Q\" \\ Алёна 😀", ["Note"] = "two\nlines\ttab\u0001", ["Empty"] = "",
        };
        long id = journal.Begin(3, 9, stored, 12);
        journal.Save(id, "seed 9\nwait 3\n", 3, 40);
        var run = Assert.Single(journal.Runs());
        // Both sides are sorted by key, so the order in which the values come back is not part of
        // the check.
        Assert.Equal(stored.OrderBy(p => p.Key), run.Run.Stored.OrderBy(p => p.Key));
        Assert.Equal((3, 9, 12, (int?)40), (run.Run.Level, run.Run.Seed, run.StartScore, run.EndScore));
    }

    [Fact]
    public void Only_the_newest_runs_are_kept_where_nothing_sends_them_and_a_level_keeps_only_its_best_try()
    {
        using var database = new StoreDatabase(_dir.File("paintrail.db"));
        var journal = new RunJournal(database);
        // The seed tells the runs apart: of 0 to 4 the last two begun must remain, listed oldest
        // first.
        for (int i = 0; i < 5; i++) journal.Begin(null, i, new Dictionary<string, object>(), 0);
        journal.KeepNewest(2);
        Assert.Equal([3, 4], journal.Runs().Select(r => r.Run.Seed));

        var board = new LocalLeaderboard(database, "Ann");
        RecordedRun Run(int seed) => new(null, seed, new Dictionary<string, object>(), $"seed {seed}\nwait 1\n");
        Assert.Null(board.LevelBest(2));
        Assert.True(board.KeepLevelBest(2, 500, 30, Run(1)));
        // An equal score does not replace the kept try, so the earlier one stands at 500 and only
        // 501 takes its place.
        Assert.False(board.KeepLevelBest(2, 500, 40, Run(2)));
        Assert.False(board.KeepLevelBest(2, 100, 40, Run(3)));
        Assert.True(board.KeepLevelBest(2, 501, 50, Run(4)));
        var (file, from, points) = board.LevelBest(2)!.Value;
        Assert.Equal((4, 50L, 501L), (RunFile.Read(file).Run.Seed, from, points));
        // The run handed in named no player and no score, so both were added on the way into the
        // kept file.
        Assert.Equal(("Ann", (long?)501), (RunFile.Read(file).About.Player, RunFile.Read(file).About.Score));
    }
}
