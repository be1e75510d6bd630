using Paintrail.Content.Levels;
using Paintrail.Engine;

namespace Paintrail.Server;

/// <summary>
/// The longest run each level of a content version can take, in frames: a base for the panels around it and some
/// seconds for every cell of its play area, never past <see cref="BoardOptions.MaxRunFrames"/>. A run from the
/// opening panel (no level) may take as long as the longest level's, and one on a shared level as that level's own. Replays cost about their frames, so this is
/// what bounds the replay time one run can ask for.
/// </summary>
public sealed class RunBounds
{
    private readonly Dictionary<string, Dictionary<int, long>> _byVersion = new(StringComparer.Ordinal);
    private readonly long _base, _max;
    private readonly BoardOptions _options;
    private readonly Func<string, LevelSet?>? _shared;

    /// <param name="shared">The shared levels the board holds, by name: a run on one is bounded by its play area.</param>
    public RunBounds(IReadOnlyDictionary<string, string> contents, BoardOptions options, Func<string, LevelSet?>? shared = null)
    {
        _options = options;
        _shared = shared;
        _max = options.MaxRunFrames;
        _base = Math.Min(_max, options.RunBaseSeconds * PerSecond);
        foreach (var (version, folder) in contents)
        {
            var levels = new Dictionary<int, long>();
            foreach (var level in LevelLoader.LoadDirectory(folder).Levels) levels[level.Number] = Longest(level);
            _byVersion[version] = levels;
        }
    }

    private static readonly long PerSecond = (long)Math.Round(1 / HeadlessHost.FrameTime);

    private long Longest(LevelDefinition level)
    {
        double seconds = _options.RunBaseSeconds + _options.RunSecondsPerCell * level.PlayArea.Width * level.PlayArea.Height;
        return (long)Math.Min(_max, seconds * PerSecond);
    }

    /// <summary>The most frames a run on <paramref name="level"/> of <paramref name="version"/> may last.</summary>
    public long Of(string version, int? level)
    {
        if (!_byVersion.TryGetValue(version, out var levels)) return _max;
        if (level is int n) return levels.TryGetValue(n, out var frames) ? frames : _base;
        return levels.Count == 0 ? _base : levels.Values.Max();
    }

    /// <summary>The refusal of the first run that lasts longer than its level can take, or null when none does.</summary>
    public Refusal? Check(Submission submission)
    {
        for (int i = 0; i < submission.Runs.Count; i++)
        {
            var run = submission.Runs[i];
            // A run on a shared level the board does not hold is refused by its replay, unplayed.
            long frames = Replay.FramesOf(run), most = run.Shared is { } name
                ? _shared?.Invoke(name) is { } set ? Longest(set.Levels[0]) : _base
                : Of(submission.ContentVersion, run.Level);
            if (frames > most)
                return new Refusal(StatusCodes.Status413PayloadTooLarge, "A run is too long",
                    $"run {i + 1} lasts {frames} frames; a run {(run.Shared != null ? "on that shared level" : run.Level is int n ? $"on level {n}" : "from the opening panel")} lasts at most {most}");
        }
        return null;
    }
}
