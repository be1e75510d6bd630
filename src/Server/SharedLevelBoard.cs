using System.Collections.Concurrent;
using System.Text;
using Paintrail.Content.Autopilot;
using Paintrail.Content.Levels;
using Paintrail.Protocol;

namespace Paintrail.Server;

/// <summary>
/// The levels players share: an upload is read by the loader's rules and proved by the autopilot, on a few workers
/// of its own and within a bound of frames and of time, before it is kept under the digest of its file. Each shared
/// level has a board of its own, and each day a board for the level of the day; a run sent to either must have
/// been played on that board's level (and the day's seed).
/// </summary>
public sealed class SharedLevelBoard
{
    private readonly BoardStore _store;
    private readonly BoardOptions _options;
    private readonly IReadOnlyList<int> _official;
    private readonly SemaphoreSlim _provers;
    // A level's file never changes under its name, so a level read once is kept; and the levels shared before a day
    // began are those of that day's pick for good, so a day picked once is kept too.
    private readonly ConcurrentDictionary<string, LevelSet> _read = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<DateOnly, DayPick> _days = new();

    /// <param name="officialLevels">The level folder of the content this server plays: what the level of the day picks from besides the shared ones.</param>
    public SharedLevelBoard(BoardStore store, BoardOptions options, string? officialLevels)
    {
        _store = store;
        _options = options;
        _official = officialLevels == null ? [] : LevelLoader.LoadDirectory(officialLevels).Levels.Select(l => l.Number).ToList();
        _provers = new SemaphoreSlim(Math.Max(1, options.ProofWorkers));
    }

    /// <summary>A shared level as the replays play it (alone, as level 1), or null when the board holds none of that name.</summary>
    public LevelSet? Level(string name)
    {
        if (_read.TryGetValue(name, out var set)) return set;
        if (_store.LevelFile(name) is not { } file) return null;
        // A level kept under rules that a later loader no longer takes cannot be played here.
        try { return _read.GetOrAdd(name, SharedLevel.Open(name, Encoding.UTF8.GetString(file))); }
        catch (LevelFileException) { return null; }
    }

    /// <summary>What an upload came to: the level's name and title, and whether it is new here.</summary>
    public sealed record Shared(string Name, string Title, bool New);

    /// <summary>
    /// Takes an uploaded level file signed by <paramref name="keyId"/>: refused (with <see cref="Refusal"/>) when it is
    /// not text, breaks a rule of the loader, or cannot be shown finishable; kept otherwise. A file kept already is
    /// not proved again.
    /// </summary>
    public async Task<Shared> Upload(byte[] file, string keyId, DateTimeOffset now, CancellationToken gone)
    {
        var name = SharedLevels.NameOf(file);
        string text;
        try { text = new UTF8Encoding(false, true).GetString(file); }
        catch (DecoderFallbackException) { throw Refusal.Bad("the level is not text in UTF-8"); }
        var title = SharedLevels.TitleOf(text, name);
        if (_store.LevelFile(name) != null) return new Shared(name, title, false);
        var proving = SharedLevel.ProofOf(name, text);
        LevelDefinition level;
        try { level = proving.Read(); }
        catch (LevelFileException e) { throw Unfinishable(e.Message); }

        // The proof costs a replay's time: a few at once, and none waits for a turn.
        if (!await _provers.WaitAsync(0, gone)) throw Busy;
        ProofResult proof;
        try
        {
            using var cap = CancellationTokenSource.CreateLinkedTokenSource(gone);
            cap.CancelAfter(TimeSpan.FromSeconds(_options.ProofSeconds));
            try { proof = await Task.Run(() => LevelProof.Run(level, proving.Seed, _options.ProofFrames, cancel: cap.Token), cap.Token); }
            catch (OperationCanceledException) when (!gone.IsCancellationRequested)
            {
                throw Unfinishable($"the proof took longer than the {_options.ProofSeconds} s this board gives it");
            }
        }
        finally { _provers.Release(); }
        if (!proof.Finished) throw Unfinishable(proof.Reason ?? "the autopilot did not finish it");
        _store.AddLevel(name, title, file, keyId, now);
        return new Shared(name, title, true);
    }

    private static readonly Refusal Busy = new(StatusCodes.Status503ServiceUnavailable, "Busy", "too many levels are being proved; try again shortly");

    private static Refusal Unfinishable(string reason) => new(StatusCodes.Status422UnprocessableEntity, "The level cannot be shared", reason);

    /// <summary>The level of <paramref name="day"/>: from the official levels and those shared before the day began.</summary>
    public DayPick Day(DateOnly day) => _days.GetOrAdd(day, d =>
        SharedLevels.Pick(d, _official, _store.LevelsBefore(new DateTimeOffset(d.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero))));

    /// <summary>The day the board's calendar is on.</summary>
    public static DateOnly Today(DateTimeOffset now) => DateOnly.FromDateTime(now.UtcDateTime);

    /// <summary>Whether <paramref name="board"/> is a shared level's or a day's that exists; a day's to come does not yet.</summary>
    public bool Knows(string board, DateTimeOffset now) =>
        SharedLevels.LevelOfBoard(board) is { } name ? Level(name) != null
        : SharedLevels.DayOfBoard(board) is { } day && day <= Today(now);

    /// <summary>
    /// Why the runs of a submission to a shared level's or a day's board do not belong there, or null when they do
    /// (or the board is of another kind). A day's board takes scores on that day and the day after, for a run begun
    /// before midnight.
    /// </summary>
    public Refusal? Check(string board, Submission submission, DateTimeOffset now)
    {
        (int? Level, string? Shared, int? Seed) wanted;
        string what;
        if (SharedLevels.LevelOfBoard(board) is { } name)
            (wanted, what) = ((null, name, null), "this board's shared level");
        else if (SharedLevels.DayOfBoard(board) is { } day)
        {
            var today = Today(now);
            if (day < today.AddDays(-1))
                return new Refusal(StatusCodes.Status422UnprocessableEntity, "The day is over", $"the board of {day:yyyy-MM-dd} takes no more scores");
            var pick = Day(day);
            (wanted, what) = ((pick.Level, pick.Shared, pick.Seed), "the level of that day with its seed");
        }
        else return null;
        for (int i = 0; i < submission.Runs.Count; i++)
        {
            var run = submission.Runs[i];
            if (run.Level != wanted.Level || run.Shared != wanted.Shared || (wanted.Seed is int seed && run.Seed != seed))
                return Refusal.Unverified($"run {i + 1} was not played on {what}");
        }
        return null;
    }

    /// <summary>A score taken on a shared level's board, or a day's that picked one, counts as a play of that level.</summary>
    public void Taken(string board)
    {
        var name = SharedLevels.LevelOfBoard(board) ?? (SharedLevels.DayOfBoard(board) is { } day ? Day(day).Shared : null);
        if (name != null) _store.Played(name);
    }
}
