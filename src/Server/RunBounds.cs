using Paintrail.Content.Levels;
using Paintrail.Engine;

namespace Paintrail.Server;

/// <summary>
/// The longest run each level of a content version can take, in frames: a base for the panels around it and some
/// seconds for every cell of its play area, never past <see cref="BoardOptions.MaxRunFrames"/>. A run from the
/// opening panel (no level) may take as long as the longest level's. Replays cost about their frames, so this is
/// what bounds the replay time one run can ask for.
/// </summary>
public sealed class RunBounds
{
    private readonly Dictionary<string, Dictionary<int, long>> _byVersion = new(StringComparer.Ordinal);
    private readonly long _base, _max;

    public RunBounds(IReadOnlyDictionary<string, string> contents, BoardOptions options)
    {
        long perSecond = (long)Math.Round(1 / HeadlessHost.FrameTime);
        _max = options.MaxRunFrames;
        _base = Math.Min(_max, options.RunBaseSeconds * perSecond);
        foreach (var (version, folder) in contents)
        {
            var levels = new Dictionary<int, long>();
            foreach (var level in LevelLoader.LoadDirectory(folder).Levels)
            {
                double seconds = options.RunBaseSeconds + options.RunSecondsPerCell * level.PlayArea.Width * level.PlayArea.Height;
                levels[level.Number] = (long)Math.Min(_max, seconds * perSecond);
            }
            _byVersion[version] = levels;
        }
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
            long frames = Replay.FramesOf(run), most = Of(submission.ContentVersion, run.Level);
            if (frames > most)
                return new Refusal(StatusCodes.Status413PayloadTooLarge, "A run is too long",
                    $"run {i + 1} lasts {frames} frames; a run {(run.Level is int n ? $"on level {n}" : "from the opening panel")} lasts at most {most}");
        }
        return null;
    }
}
