using Paintrail.Engine;
using Paintrail.Protocol;

namespace Paintrail.Platform;

/// <summary>
/// Score boards kept in the player's own database, next to the preferences. Always signed in; every score
/// submitted is kept, and the top of a board is read back best first (the earlier of equal scores first).
/// </summary>
public sealed class LocalLeaderboard : ILeaderboard
{
    private readonly StoreDatabase _database;
    private readonly Func<DateTimeOffset> _clock;

    /// <param name="player">The name the scores go under; the system's user name when not given.</param>
    public LocalLeaderboard(StoreDatabase database, string? player = null, Func<DateTimeOffset>? clock = null)
    {
        _database = database;
        _player = PlayerName.Problem(player) == null ? player!.Trim() : DefaultPlayer();
        // Each score's run, as the file a player shares: kept beside the score, gone with it.
        _database.Use("prepare the runs of the scores", c =>
        {
            c.Execute("""
            CREATE TABLE IF NOT EXISTS score_runs (score INTEGER PRIMARY KEY NOT NULL, file TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS level_bests (level INTEGER PRIMARY KEY NOT NULL, points INTEGER NOT NULL,
                from_frame INTEGER NOT NULL, file TEXT NOT NULL);
            """);
            return 0;
        });
        // A score is dated by the calendar, not by the game's clock.
#pragma warning disable RS0030
        _clock = clock ?? (() => DateTimeOffset.UtcNow);
#pragma warning restore RS0030
    }

    private string _player;

    /// <summary>The name the next scores go under.</summary>
    /// <exception cref="ArgumentException">The name is not one a board takes (<see cref="PlayerName.Problem"/>).</exception>
    public string Player
    {
        get => _player;
        set
        {
            if (PlayerName.Problem(value) is { } problem) throw new ArgumentException(problem, nameof(value));
            _player = value.Trim();
        }
    }

    public bool IsSignedIn => true;

    public void SignIn(Action<bool>? done = null) => done?.Invoke(true);

    /// <summary>
    /// Keeps the score and reports true. When it cannot be kept, <paramref name="done"/> hears false; without a
    /// <paramref name="done"/> to hear it, the failure is thrown so that it is not lost.
    /// </summary>
    public void SubmitScore(string board, long score, Action<bool>? done = null) => SubmitScore(board, score, RunOfScore?.Invoke(), done);

    /// <summary>
    /// The run that earned the next score submitted without one of its own (the game's run journal), or null:
    /// a score kept without a run has none to watch.
    /// </summary>
    public Func<RecordedRun?>? RunOfScore { get; set; }

    /// <summary>Keeps the score with the run that earned it (null: none), so that it can be watched.</summary>
    public void SubmitScore(string board, long score, RecordedRun? run, Action<bool>? done = null)
    {
        CheckBoard(board);
        try
        {
            var at = _clock();
            var file = run != null ? RunFile.Write(run, new RunFileInfo { Player = Player, Score = score, At = at, Board = board }) : null;
            _database.Transaction($"keep a score on the board \"{board}\"", () => _database.Use($"keep a score on the board \"{board}\"", c =>
            {
                using var insert = c.Prepare("INSERT INTO scores (board, player, score, at) VALUES ($b, $p, $s, $t) RETURNING id;");
                var id = (long)insert.Bind("$b", board).Bind("$p", Player).Bind("$s", score).Bind("$t", at.ToUnixTimeMilliseconds()).Scalar()!;
                if (file == null) return 1;
                using var keep = c.Prepare("INSERT INTO score_runs (score, file) VALUES ($id, $f);");
                return keep.Bind("$id", id).Bind("$f", file).Run();
            }));
        }
        catch (StoreException) when (done != null)
        {
            done(false);
            return;
        }
        done?.Invoke(true);
    }

    public IReadOnlyList<LeaderboardEntry> Top(string board, int count)
    {
        CheckBoard(board);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count == 0) return [];
        return _database.Use($"read the board \"{board}\"", c =>
        {
            using var top = c.Prepare("""
                SELECT player, s.score, at, r.score FROM scores s LEFT JOIN score_runs r ON r.score = s.id
                WHERE board = $b ORDER BY s.score DESC, at, id LIMIT $n;
                """);
            top.Bind("$b", board).Bind("$n", count);
            var entries = new List<LeaderboardEntry>();
            while (top.Step())
                entries.Add(new LeaderboardEntry(top.Text(0), top.Int64(1), DateTimeOffset.FromUnixTimeMilliseconds(top.Int64(2)), top.NullableInt64(3)));
            return entries;
        });
    }

    /// <summary>
    /// Keeps <paramref name="run"/> as the player's best on <paramref name="level"/> where its
    /// <paramref name="points"/> beat the best kept (the first of equal ones stays); <paramref name="from"/> is the
    /// frame of the run at which the level's winning try began. True when it was kept.
    /// </summary>
    public bool KeepLevelBest(int level, long points, long from, RecordedRun run) => _database.Use($"keep the best run on level {level}", c =>
    {
        var file = RunFile.Write(run, new RunFileInfo { Player = Player, Score = points, At = _clock() });
        using var keep = c.Prepare("""
            INSERT INTO level_bests (level, points, from_frame, file) VALUES ($l, $p, $f, $file)
            ON CONFLICT (level) DO UPDATE SET points = excluded.points, from_frame = excluded.from_frame, file = excluded.file
            WHERE excluded.points > level_bests.points;
            """);
        return keep.Bind("$l", level).Bind("$p", points).Bind("$f", from).Bind("$file", file).Run() > 0;
    });

    /// <summary>The player's best run on <paramref name="level"/>, as its file, with the frame its try began; null for none.</summary>
    public (string File, long From, long Points)? LevelBest(int level) => _database.Use($"read the best run on level {level}", c =>
    {
        using var read = c.Prepare("SELECT file, from_frame, points FROM level_bests WHERE level = $l;");
        read.Bind("$l", level);
        return read.Step() ? (read.Text(0), read.Int64(1), read.Int64(2)) : default((string, long, long)?);
    });

    /// <summary>The file of the run kept with score <paramref name="id"/> (an entry's <see cref="LeaderboardEntry.Run"/>), or null.</summary>
    public string? RunFileOf(long id) => _database.Use("read a score's run", c =>
    {
        using var read = c.Prepare("SELECT file FROM score_runs WHERE score = $id;");
        read.Bind("$id", id);
        return read.Step() ? read.Text(0) : null;
    });

    private static void CheckBoard(string board) => ArgumentException.ThrowIfNullOrWhiteSpace(board);

    private static string DefaultPlayer()
    {
#pragma warning disable RS0030 // the system's user name, read once when the store opens
        var name = Environment.UserName;
#pragma warning restore RS0030
        return PlayerName.Problem(name) == null ? name.Trim() : "Player";
    }
}
