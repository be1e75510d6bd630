using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Server;
using Paintrail.Protocol;

namespace Paintrail.Server.Tests;

/// <summary>A run played headless through the recorder, as the game records one: its input comes back as a script.</summary>
internal static class Recording
{
    public static string Levels => Path.Combine(AppContext.BaseDirectory, "levels");

    /// <param name="level">The level the run is opened on; null: the opening panel, as the game starts.</param>
    public static (RecordedRun Run, int Score) Record(int? level, int seed, string played, int startScore = 0)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("Score", startScore);
        var services = new SceneServices { Prefs = prefs, Random = new GameRandom(seed), Log = new DiagnosticLog(), Platform = new PlatformServices() };
        using var host = new HeadlessHost(services, GameScene.Builder(new ContentOptions { Level = level, LevelsDirectory = Levels }))
        {
            Recorder = new InputRecorder(seed, new System.Numerics.Vector2(1280, 720)),
        };
        var commands = InputScript.Parse(played, "played");
        host.Play(commands);
        host.RunUntil(Replay.FramesOf(commands));
        var stored = new Dictionary<string, object> { ["Score"] = startScore };
        return (new RecordedRun(level, seed, stored, host.Recorder.Script()), prefs.GetInt("Score"));
    }

    /// <summary>
    /// A whole first level: into the play area's corner, a trail around most of it, closed where it began; the fill
    /// completes the level.
    /// </summary>
    public const string FirstLevel =
        "wait 2\nstick 1 0\nwait 10\nstick 0 -1\nwait 20\nstick 0 0\nwait 1\nkey Space down\nstick 1 0\nwait 130\n" +
        "stick 0 -1\nwait 60\nstick -1 0\nwait 130\nstick 0 1\nwait 60\nstick 0 0\nwait 10\nkey Space up\nwait 30\n";

    /// <summary>
    /// The first level by a loop of <paramref name="across"/> frames each way and <paramref name="down"/> frames
    /// up and down: a smaller loop fills less and earns less (the whole level's is 130 by 60).
    /// </summary>
    public static string Loop(int across, int down) =>
        FirstLevel.Replace("wait 130", $"wait {across}").Replace("wait 60", $"wait {down}");

    /// <summary>
    /// The first level as a player comes to it: Enter on the opening panel's Play, Enter on the level select's
    /// first level (each has the focus), the tutorial that greets a new player put away, and then the whole level.
    /// </summary>
    public const string FromPanel = "wait 10\nhold Enter 2\nwait 10\nhold Enter 2\nwait 3\nhold Escape 2\nwait 5\n" + FirstLevel;

    private static readonly Lazy<(RecordedRun, int)> _fromPanel = new(() => Record(null, 7, FromPanel));

    /// <summary>The first level played from the opening panel, a run that names no level, and the score it earns.</summary>
    public static (RecordedRun Run, int Score) Picked => _fromPanel.Value;

    private static readonly Lazy<(RecordedRun, int)> _first = new(() => Record(1, 7, FirstLevel));

    /// <summary>The recorded first level and the score it earns.</summary>
    public static (RecordedRun Run, int Score) First => _first.Value;
}
