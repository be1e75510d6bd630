using Paintrail.Content.Levels;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content.Autopilot;

/// <summary>
/// A game played headless on a worker while the window opens, so that the code a player meets later in a run is
/// compiled before the frame that first needs it: the runtime compiles a method when it first runs, and what the
/// game runs over its own types (the sorts, sets and queries of a closing loop, a kill, the shots) cannot be
/// compiled ahead of time, so the first closure or the first kill would pay for it in its frame. The warm-up plays
/// a level with the autopilot on a store of its own; it shares nothing with the player's scene but the read-only
/// art, so the two may run side by side, and the player's frames then wait at most for a method being compiled.
/// </summary>
public static class PlayWarmUp
{
    /// <summary>
    /// Over half a minute of a level: the first loops close, enemies are shot, the meter rises, and the autopilot
    /// has planned its way afresh (what it meets only after some 30 s would otherwise compile in a player's frame
    /// when the autopilot plays a demo).
    /// </summary>
    public const int LevelFrames = 1900;

    /// <summary>
    /// Plays the warm-up on the calling thread: <paramref name="level"/>, or the last level there is when none is
    /// named (the later levels hold every kind of enemy). Returns the loops the autopilot closed.
    /// </summary>
    public static int Run(LevelSet levels, int? level = null)
    {
        if (levels.Levels.Count == 0) return 0;
        int number = level is int n && levels.ByNumber(n) != null ? n : levels.Levels[^1].Number;
        var services = new SceneServices
        {
            Prefs = new MemoryPreferenceStore(),
            Random = new GameRandom(1),
            Log = new DiagnosticLog(),
            Platform = new PlatformServices(),
            Controls = Controls.Defaults(),
        };
        var bot = new Autopilot();
        using var host = new HeadlessHost(services, GameScene.Builder(new ContentOptions { Levels = levels, Level = number }));
        host.Driver = bot.BeforeFrame;
        while (host.Frames < LevelFrames) host.Frame();
        return bot.LoopsLaid;
    }
}
