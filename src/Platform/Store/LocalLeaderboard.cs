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
    public void SubmitScore(string board, long score, Action<bool>? done = null)
    {
        CheckBoard(board);
        try
        {
            _database.Use($"keep a score on the board \"{board}\"", c =>
            {
                using var insert = c.Prepare("INSERT INTO scores (board, player, score, at) VALUES ($b, $p, $s, $t);");
                return insert.Bind("$b", board).Bind("$p", Player).Bind("$s", score).Bind("$t", _clock().ToUnixTimeMilliseconds()).Run();
            });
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
            using var top = c.Prepare("SELECT player, score, at FROM scores WHERE board = $b ORDER BY score DESC, at, id LIMIT $n;");
            top.Bind("$b", board).Bind("$n", count);
            var entries = new List<LeaderboardEntry>();
            while (top.Step())
                entries.Add(new LeaderboardEntry(top.Text(0), top.Int64(1), DateTimeOffset.FromUnixTimeMilliseconds(top.Int64(2))));
            return entries;
        });
    }

    private static void CheckBoard(string board) => ArgumentException.ThrowIfNullOrWhiteSpace(board);

    private static string DefaultPlayer()
    {
#pragma warning disable RS0030 // the system's user name, read once when the store opens
        var name = Environment.UserName;
#pragma warning restore RS0030
        return PlayerName.Problem(name) == null ? name.Trim() : "Player";
    }
}
