using Paintrail.Content.Levels;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content.Autopilot;

/// <summary>How far a proof has got: frames played of the most it may play, and the meter's reading.</summary>
public readonly record struct ProofProgress(long Frames, long MaxFrames, int Fill)
{
    /// <summary>The share of the bound played, 0 to 1 (a proof that finishes early jumps to 1).</summary>
    public float Share => MaxFrames <= 0 ? 1 : Math.Clamp(Frames / (float)MaxFrames, 0, 1);
}

/// <summary>
/// What a proof found. <see cref="Finished"/>: the autopilot walked onto the end target within the bound, in
/// <see cref="Frames"/> frames; otherwise <see cref="Reason"/> says why the level cannot be shown finishable.
/// <see cref="Input"/> is what it played, recorded from the level's first frame: a run on a fresh store that
/// replays on the level with <see cref="Seed"/> (empty when the level did not even load).
/// </summary>
public sealed record ProofResult(bool Finished, string? Reason, long Frames, int Fill, int Seed, string Input);

/// <summary>
/// Proves a level can be finished: the autopilot plays it headless on a store of its own, from the level's first
/// frame, and must walk onto the end target within a bound. Before it plays, the level is read by the loader's
/// rules, and the ways it must walk are looked at as the autopilot walks them (it keeps off mines and closed
/// chests), so that a level that could only be finished by walking over one is told why at once.
/// </summary>
public static class LevelProof
{
    /// <summary>Six minutes of game time: every shipped level is finished well within it.</summary>
    public const int FrameBound = 6 * 60 * 60;

    /// <summary>Progress is told once a second of game time.</summary>
    public const int ProgressFrames = 60;

    // With no loop left to lay and the meter under 50, the level is given up after this long.
    private const int GiveUpFrames = 3 * 60;

    /// <summary>
    /// Proves a level file's text. <paramref name="fileName"/> is what a reason from the loader names. Runs on the
    /// calling thread; <see cref="Start"/> runs it on a worker.
    /// </summary>
    public static ProofResult Run(string fileName, string text, int seed, int maxFrames = FrameBound,
        IProgress<ProofProgress>? progress = null, CancellationToken cancel = default)
    {
        LevelDefinition level;
        try { level = LevelLoader.Parse(fileName, text, 1, Path.GetFileNameWithoutExtension(fileName)); }
        catch (LevelFileException e) { return new ProofResult(false, e.Message, 0, 0, seed, ""); }
        return Run(level, seed, maxFrames, progress, cancel);
    }

    /// <summary>The same proof on a worker thread, so that a window goes on drawing while it plays.</summary>
    public static Task<ProofResult> Start(string fileName, string text, int seed, int maxFrames = FrameBound,
        IProgress<ProofProgress>? progress = null, CancellationToken cancel = default) =>
        Task.Run(() => Run(fileName, text, seed, maxFrames, progress, cancel), cancel);

    /// <summary>Proves a level already read.</summary>
    public static ProofResult Run(LevelDefinition level, int seed, int maxFrames = FrameBound,
        IProgress<ProofProgress>? progress = null, CancellationToken cancel = default)
    {
        if (Unwalkable(level) is { } reason) return new ProofResult(false, reason, 0, 0, seed, "");
        var set = new LevelSet([level], []);
        var services = new SceneServices
        {
            Prefs = new MemoryPreferenceStore(),
            Random = new GameRandom(seed),
            Log = new DiagnosticLog(),
            Platform = new PlatformServices(),
            Controls = Controls.Defaults(),
        };
        var bot = new Autopilot { Shops = false };
        using var host = new HeadlessHost(services, GameScene.Builder(Options(set, level.Number)));
        host.Recorder = new InputRecorder(seed, host.Scene.Input.ScreenSize);
        host.Driver = bot.BeforeFrame;
        int stalled = 0, best = 0;
        bool gateOpened = false;
        while (host.Frames < maxFrames && bot.Finished.Count == 0)
        {
            cancel.ThrowIfCancellationRequested();
            host.Frame();
            best = Math.Max(best, bot.LastFill);
            gateOpened |= bot.GateOpened;
            stalled = bot.OutOfLoops && !bot.GateOpened ? stalled + 1 : 0;
            if (host.Frames % ProgressFrames == 0) progress?.Report(new ProofProgress(host.Frames, maxFrames, bot.LastFill));
            if (stalled > GiveUpFrames) break;
        }
        var input = host.Recorder.Script();
        if (bot.Finished.Count > 0)
        {
            var run = bot.Finished[0];
            progress?.Report(new ProofProgress(maxFrames, maxFrames, run.Fill));
            return new ProofResult(true, null, host.Frames, run.Fill, seed, input);
        }
        string why = gateOpened
            ? $"the end target was not reached within {Seconds(maxFrames)} of play after the gate opened"
            : stalled > GiveUpFrames
                ? $"no way to 50 %: the meter reached {best} % and no loop is left to lay in the play area"
                : $"no way to 50 % within {Seconds(maxFrames)} of play: the meter reached {best} %"
                    + (bot.GameOvers > 0 ? $", and the character was lost {bot.GameOvers} times" : "");
        return new ProofResult(false, why, host.Frames, best, seed, input);
    }

    /// <summary>The options that open one level straight away, as a proof and its replay do.</summary>
    public static ContentOptions Options(LevelSet levels, int level) => new() { Levels = levels, Level = level };

    private static string Seconds(int frames) => $"{frames / 60} s";

    /// <summary>
    /// Why the autopilot could not walk the level to its end, reading the grid alone: the play area, the gate and
    /// the end target must be reached from the start without stepping on a mine or a chest; null when they can.
    /// </summary>
    public static string? Unwalkable(LevelDefinition level)
    {
        bool Free(GridPoint p) => level[p] is not (CellKind.Void or CellKind.Wall or CellKind.Mine or CellKind.Chest);
        var seen = new HashSet<GridPoint> { level.Start };
        var queue = new Queue<GridPoint>([level.Start]);
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            foreach (var n in new GridPoint[] { new(p.X + 1, p.Y), new(p.X - 1, p.Y), new(p.X, p.Y + 1), new(p.X, p.Y - 1) })
                if (Free(n) && seen.Add(n)) queue.Enqueue(n);
        }
        string At(GridPoint p) => $"(row {level.Height - p.Y}, column {p.X + 1})";
        if (!seen.Any(level.PlayArea.Contains))
            return $"the play area cannot be reached from the start marker {At(level.Start)} without stepping on a mine or a chest";
        if (!seen.Contains(level.Gate))
            return $"the gate {At(level.Gate)} cannot be reached without stepping on a mine or a chest";
        if (!seen.Contains(level.EndTarget))
            return $"the end target {At(level.EndTarget)} cannot be reached without stepping on a mine or a chest";
        return null;
    }
}
