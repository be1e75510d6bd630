using System.Runtime.CompilerServices;
using Paintrail.Engine;
using Paintrail.Protocol;

namespace Paintrail.Game;

/// <summary>
/// Sends the running score to the board "HighScore" of the platform's leaderboard. One lives for the whole run,
/// kept across scene reloads: the copy a reloaded scene builds takes itself away at once.
/// </summary>
public sealed class LeaderboardServices : Component
{
    public const string Board = "HighScore";

    // The one live instance of each scene (a test process runs many scenes side by side).
    private static readonly ConditionalWeakTable<Scene, LeaderboardServices> Instances = new();

    /// <summary>The stored score as last read here.</summary>
    public int score;

    /// <summary>The board the scores of the level in play go to: its own (a shared level's, the day's), else the game's.</summary>
    public static string CurrentBoard(Scene scene) => scene.Opening?.Board ?? Board;

    /// <summary>The scene's one live instance, or none.</summary>
    public static LeaderboardServices? instance(Scene scene) =>
        Instances.TryGetValue(scene, out var live) && live.IsAlive() ? live : null;

    public override void OnCreated() => TestSingLeton();

    private void TestSingLeton()
    {
        lock (Instances)
        {
            if (instance(Scene) != null && instance(Scene) != this)
            {
                Scene.Destroy(Object);
                return;
            }
            Instances.AddOrUpdate(Scene, this);
        }
        Scene.KeepAcrossReloads(Object);
    }

    public override void OnFirstFrame() => score = Prefs.GetInt(Keys.Score);

    // A board far away answers in the background; what it said is logged here, on the game's own thread.
    public override void OnFrame() => Scene.Platform.Leaderboard?.Update(Log);

    /// <summary>
    /// Hands the score to the board and goes on at once. Whether it arrived is not waited for; a board that could
    /// not keep it says so in the log.
    /// </summary>
    public void SubmitScoreToLeaderBoard(int sc)
    {
        if (Scene.Platform.Leaderboard is not { } board)
        {
            Log.Write($"no leaderboard on this platform: the score {sc} was not sent");
            return;
        }
        // Scores go under the name the player typed on the score board, kept from one run to the next.
        var name = Prefs.GetString(Keys.PlayerName);
        if (PlayerName.Problem(name) == null && board.Player != name) board.Player = name;
        var log = Log;
        var to = CurrentBoard(Scene);
        board.SubmitScore(to, sc, ok =>
        {
            if (!ok) log.Write($"the board \"{to}\" did not take the score {sc}");
        });
    }

    /// <summary>Sends the stored score, then starts the running score again (the award of 10 that follows leaves it at 10).</summary>
    public void SendScoreButton()
    {
        score = Prefs.GetInt(Keys.Score);
        SubmitScoreToLeaderBoard(score);
        Prefs.SetInt(Keys.Score, 0);
        var canvas = Require.Field(Scene.Find(Names.Canvas), "no \"Canvas\" to show the score on");
        Require.Component<Score>(canvas).ScoreInformation("null");
    }
}
