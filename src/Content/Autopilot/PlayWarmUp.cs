using Paintrail.Content.Levels;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content.Autopilot;

/// <summary>
/// A game played headless on a worker while the window opens, so that the code a player meets later in a run is
/// compiled before the frame that first needs it: the runtime compiles a method when it first runs, and what the
/// game runs over its own types (the sorts, sets and queries of a closing loop, a kill, the shots, the shop's
/// lists) cannot be compiled ahead of time, so the first closure, kill or purchase would pay for it in its frame.
/// The warm-up lets the autopilot shop on the opening panel and then play a level, each on a store of its own; it
/// shares nothing with the player's scene but the read-only art, so the two may run side by side, and the player's
/// frames then wait at most for a method being compiled.
/// </summary>
public static class PlayWarmUp
{
    /// <summary>Enough of a level for the first loops to close, an enemy to be shot and the meter to rise.</summary>
    public const int LevelFrames = 900;

    /// <summary>Enough of the opening panel for the autopilot to buy the painters a full wallet covers and pick a level.</summary>
    public const int MenuFrames = 300;

    /// <summary>The first level is finished well within this, the results shown and the next level opened.</summary>
    public const int FinishFrames = 2400;

    // After the finish: the results panel's count-up, its Continue and the next level's first frames.
    private const int AfterFinishFrames = 240;

    /// <summary>
    /// Plays the warm-up on the calling thread: the opening panel with a full wallet (the shop, its purchases, the
    /// level select); the first level to its end, its results and the next level's load; then
    /// <paramref name="level"/>, or the last level there is when none is named (the later levels hold every kind of
    /// enemy). Returns the loops the autopilot closed in all.
    /// </summary>
    public static int Run(LevelSet levels, int? level = null)
    {
        if (levels.Levels.Count == 0) return 0;
        int loops = Play(new ContentOptions { Levels = levels }, MenuFrames, MonkeyRun.Seasoned);
        int first = levels.Levels[0].Number;
        loops += Play(new ContentOptions { Levels = levels, Level = first }, FinishFrames, null, finishing: true);
        int number = level is int n && levels.ByNumber(n) != null ? n : levels.Levels[^1].Number;
        return loops + Play(new ContentOptions { Levels = levels, Level = number }, LevelFrames, null);
    }

    /// <param name="finishing">Stop a while after the autopilot's first level is finished, rather than at the frame count.</param>
    private static int Play(ContentOptions options, int frames, Action<IPreferenceStore>? stored, bool finishing = false)
    {
        var prefs = new MemoryPreferenceStore();
        stored?.Invoke(prefs);
        var services = new SceneServices
        {
            Prefs = prefs,
            Random = new GameRandom(1),
            Log = new DiagnosticLog(),
            // A board of its own, so that a finished level's results fill their score list as the player's do.
            Platform = new PlatformServices { Leaderboard = new Board() },
            Controls = Controls.Defaults(),
        };
        var bot = new Autopilot();
        using var host = new HeadlessHost(services, GameScene.Builder(options));
        host.Driver = bot.BeforeFrame;
        long until = frames;
        while (host.Frames < until)
        {
            host.Frame();
            if (finishing && bot.Finished.Count > 0 && until == frames) until = Math.Min(frames, host.Frames + AfterFinishFrames);
        }
        return bot.LoopsLaid;
    }

    /// <summary>The warm-up's score board: what it is sent, in memory, best first.</summary>
    private sealed class Board : ILeaderboard
    {
        private readonly List<(string Board, LeaderboardEntry Entry)> _scores = new();
        private long _changes;

        public string Player { get; set; } = "";
        public bool IsSignedIn => true;
        public long Changes => _changes;

        public void SignIn(Action<bool>? done = null) => done?.Invoke(true);

        public void SubmitScore(string board, long score, Action<bool>? done = null)
        {
            _scores.Add((board, new LeaderboardEntry(Player, score, DateTimeOffset.UnixEpoch)));
            _changes++;
            done?.Invoke(true);
        }

        public IReadOnlyList<LeaderboardEntry> Top(string board, int count) =>
            _scores.Where(s => s.Board == board).Select(s => s.Entry).OrderByDescending(e => e.Score).Take(count).ToList();
    }
}
