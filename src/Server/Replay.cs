using System.Collections.Concurrent;
using System.Diagnostics;
using Paintrail.Content;
using Paintrail.Content.Autopilot;
using Paintrail.Content.Levels;
using Paintrail.Engine;
using Paintrail.Game;
using Paintrail.Protocol;

namespace Paintrail.Server;

/// <summary>
/// Plays recorded runs again, headless, on the level files of the content version they were played on, and says
/// what score they leave. The runs of one submission follow each other: each starts from the score the one before
/// ended on, and the first from a fresh one, so that no stored value can bring in points the replays did not earn.
/// </summary>
public static class Replay
{
    /// <summary>The most a run may start from: the score a fresh player has, or one just sent (reset to ten).</summary>
    public const int FreshScore = 10;

    /// <summary>Replays the submission's runs; the level each run played, by the board's own replay (null: none).</summary>
    /// <param name="shared">The shared levels this board holds, by name, for runs played on one; null: none.</param>
    public static IReadOnlyList<int?> Verify(Submission submission, string levelsDirectory, int maxFrames, Func<string, LevelSet?>? shared = null)
    {
        long? score = null;
        var played = new int?[submission.Runs.Count];
        for (int i = 0; i < submission.Runs.Count; i++)
        {
            var run = submission.Runs[i];
            int start = StartOf(run);
            // A run in which the score was sent earns from the send on, where the score starts again: what it
            // started from is left behind there. Only the first run can hold the send that began the submission.
            if (run.SentAt != null && i > 0)
                throw Refusal.Unverified($"run {i + 1} holds a send; only the first run of a submission may");
            if (score == null && run.SentAt == null && (start < 0 || start > FreshScore))
                throw Refusal.Unverified($"run 1 starts from a score of {start}; a first run starts from {FreshScore} or less");
            if (score != null && start != score)
                throw Refusal.Unverified($"run {i + 1} starts from a score of {start}, not the {score} the run before it ended on");
            (var ended, played[i]) = Play(run, levelsDirectory, maxFrames, i + 1, shared);
            score = ended;
        }
        if (score != submission.Score)
            throw Refusal.Unverified($"the runs earn {score}, not {submission.Score}");
        return played;
    }

    /// <summary>The stored score <paramref name="run"/> starts from.</summary>
    public static int StartOf(RecordedRun run) => run.Stored.TryGetValue(Keys.Score, out var s) && s is int n ? n : 0;

    /// <summary>
    /// The stored score at the end of <paramref name="run"/>, and the numbered level it played: the last one open
    /// in its build, whatever it was opened on (a run that starts on the opening panel and picks a level from the
    /// level select plays that level). None for a run that never left the menus, or one on a shared level, whose
    /// board is its own.
    /// </summary>
    public static (int Score, int? Level) Play(RecordedRun run, string levelsDirectory, int maxFrames, int index = 1, Func<string, LevelSet?>? shared = null)
    {
        IReadOnlyList<ScriptCommand> commands;
        try { commands = InputScript.Parse(run.Input, $"run {index}"); }
        catch (InputScriptException e) { throw Refusal.Unverified($"the recorded input cannot be read: {e.Message}"); }
        long frames = FramesOf(commands);
        if (frames > maxFrames) throw Refusal.Unverified($"run {index} lasts {frames} frames; a run replayed here lasts at most {maxFrames}");
        var recordedSeed = InputScript.SeedOf(commands);
        if (recordedSeed != null && recordedSeed != run.Seed)
            throw Refusal.Unverified($"run {index} names seed {run.Seed} but its input was recorded with seed {recordedSeed}");

        var prefs = new MemoryPreferenceStore(run.Stored);
        // The recorded keys mean what the player's bindings made of them.
        var controls = Content.Controls.Defaults();
        if (run.Controls != null)
        {
            try { KeysFile.Apply(controls, $"run {index}'s controls", run.Controls); }
            catch (SettingsException e) { throw Refusal.Unverified($"the controls cannot be read: {e.Message}"); }
        }
        var log = new DiagnosticLog();
        var services = new SceneServices { Prefs = prefs, Random = new GameRandom(run.Seed), Log = log, Platform = new PlatformServices(), Controls = controls };
        var options = new ContentOptions { Level = run.Level, LevelsDirectory = levelsDirectory, Levels = LevelsOf(levelsDirectory) };
        // A shared level is played alone, as the game opens it, on the file the board holds under its name.
        if (run.Shared is { } name)
            options = LevelProof.Options(shared?.Invoke(name) ?? throw Refusal.Unverified($"run {index} is on a shared level this board does not hold"), 1);
        using var host = new HeadlessHost(services, GameScene.Builder(options));
        host.Play(commands);
        var level = new PlayedLevel(host.Scene);
        if (run.SentAt is long sent)
        {
            if (sent > frames) throw Refusal.Unverified($"run {index} is sent after frame {sent}, past its end at frame {frames}");
            RunTo(host, sent, level);
            // The send's own press may not work again here (the name typed for it is not in the input): the
            // score starts again as the send starts it, whatever the press did.
            (LeaderboardServices.instance(host.Scene) ?? throw Refusal.Unverified($"run {index} has no score to send")).SendScoreButton();
        }
        RunTo(host, frames, level);
        if (host.ScriptProblems.Count > 0)
            throw Refusal.Unverified($"run {index} does not replay: {host.ScriptProblems[0]}");
        return (prefs.GetInt(Keys.Score), run.Shared == null ? level.Last : null);
    }

    /// <summary>
    /// Watches, after every frame, which level is open in a replay's build, and keeps the last one seen: a level
    /// the run leaves in its last frames (the end target reached, the menu asked for) is still the one it played.
    /// Nothing is looked at once the replay reloads: the new build is the next run's, and may open a level of its
    /// own (the level of the day) before the frame is over.
    /// </summary>
    private sealed class PlayedLevel
    {
        private readonly Scene _scene;
        private SceneObject? _grid, _open;
        private int? _number;
        private bool _rebuilt;

        public PlayedLevel(Scene scene)
        {
            _scene = scene;
            scene.Rebuilding += _ => _rebuilt = true;
        }

        public int? Last { get; private set; }

        /// <summary>After a frame; never ends the run.</summary>
        public bool Look()
        {
            if (_rebuilt) return false;
            // The grid is built with the scene and lives as long as it does: found once, not every frame.
            if (!_grid.IsAlive()) _grid = _scene.Find(Names.Grid);
            var open = LevelBuilder.OpenLevel(_grid);
            if (open == null) return false;
            // A level's number is read from its name once it opens, not again every frame it stays open.
            if (!ReferenceEquals(open, _open)) (_open, _number) = (open, Level_Key_System.LevelNumber(open.Name));
            if (_number is int n) Last = n;
            return false;
        }
    }

    // A content version's level files are what its version was counted from when the board started, and stay so:
    // they are read once, not again for every run (reading them was a sixth of a replay).
    private static readonly ConcurrentDictionary<string, LevelSet> LevelSets = new(StringComparer.Ordinal);

    private static LevelSet LevelsOf(string directory) =>
        LevelSets.GetOrAdd(directory, d => GameScene.LoadLevels(new ContentOptions { LevelsDirectory = d }));

    // The host counts to a frame it has not reached yet; a run of no frames at all (or a send at its very end)
    // must not set it counting past the end for ever.
    private static void RunTo(HeadlessHost host, long frame, PlayedLevel level)
    {
        if (host.Frames < frame) host.RunUntil(frame, level.Look);
    }

    /// <summary>The frames a script lasts: its waits and holds.</summary>
    public static long FramesOf(IReadOnlyList<ScriptCommand> commands) =>
        commands.Sum(c => c.Verb is ScriptVerb.Wait or ScriptVerb.Hold ? (long)c.Frames : 0);

    /// <summary>The frames a run's input lasts; 0 when it cannot be read (its replay refuses it with the reason).</summary>
    public static long FramesOf(RecordedRun run)
    {
        try { return FramesOf(InputScript.Parse(run.Input, "run")); }
        catch (InputScriptException) { return 0; }
    }
}

/// <summary>What became of a submission sent to be replayed: why its runs do not earn its score (null when they
/// do), or, when it was not replayed at all, why not (the player is asked to try again later). Runs that earn it
/// come with the level each one played, as the replay found it (<see cref="Replay.Verify"/>).</summary>
public sealed record Verdict(string? Reason, string? Busy = null, IReadOnlyList<int?>? Played = null)
{
    /// <summary>The runs earn the score, and played these levels.</summary>
    public static Verdict Earned(IReadOnlyList<int?> played) => new(null, null, played);

    /// <summary>The levels played, written for a row of the shared queue: each run's number, or nothing, comma-separated.</summary>
    public static string PlayedText(IReadOnlyList<int?> played) =>
        string.Join(',', played.Select(l => l?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? ""));

    /// <summary>The levels written by <see cref="PlayedText"/>; null for none written (a row from before they were).</summary>
    public static IReadOnlyList<int?>? ReadPlayed(string? text) =>
        text?.Split(',').Select(l => int.TryParse(l, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : (int?)null).ToArray();

    public static readonly Verdict Full = new(null, "too many scores are waiting to be replayed; try again shortly");
    public static readonly Verdict AddressFull = new(null, "too many scores from this address are waiting to be replayed; try again shortly");
    public static readonly Verdict Gone = new(null, "the sender hung up before the runs were replayed");
    public static readonly Verdict Stopping = new(null, "the server is stopping; send the score again shortly");
}

/// <summary>A submission's body as it came, with its key and signature, for a worker in another process to read again.</summary>
public sealed record SignedBody(byte[] Body, string Key, string Signature, string? Ticket = null);

/// <summary>
/// Who sent a submission, as the replay queue shares its workers out: by address, and within one address by key.
/// A key that has no accepted score yet (<paramref name="Known"/> false) costs nothing to make, so all the new keys
/// of one address share one replay at a time.
/// </summary>
public sealed record Sender(string Address, string KeyId, bool Known);

/// <summary>Where submissions wait to be replayed, and the workers that replay them.</summary>
public interface IReplayQueue : IAsyncDisposable
{
    /// <summary>
    /// Replays the submission's runs, on the level files of its content version, once a worker is free for its
    /// sender. When <paramref name="gone"/> fires first (the sender hung up), the runs are taken out of the queue.
    /// </summary>
    Task<Verdict> Verify(Submission submission, SignedBody signed, Sender sender, CancellationToken gone = default);
}

/// <summary>How the replay workers are shared out among senders, in every process alike.</summary>
public static class Fairness
{
    /// <summary>Replays one address may have running at once: never all the workers, so others always find one.</summary>
    public static int PerAddress(BoardOptions options) =>
        options.ReplaysPerAddress > 0 ? options.ReplaysPerAddress : Math.Max(1, options.Workers / 2);

    /// <summary>Submissions one address may have waiting: a small part of the queue.</summary>
    public static int WaitingPerAddress(BoardOptions options) => Math.Max(1, options.QueueLength / 8);
}

/// <summary>
/// Replays waiting for a worker in this process, taken by a fixed number of workers, so that a burst of
/// submissions waits its turn instead of taking every processor. A free worker takes the submission whose address
/// has the fewest replays running, then whose key has; a new key's only while no other new key of its address is
/// being replayed; and the oldest of those. So one address flooding the queue holds at most its share of the
/// workers, and everybody else's scores go past its backlog.
/// </summary>
public sealed class ReplayQueue : IReplayQueue
{
    private readonly object _lock = new();
    private readonly List<Job> _waiting = [];
    private readonly Dictionary<string, int> _running = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _ready = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task[] _workers;
    private readonly BoardOptions _options;
    private readonly int _perAddress, _waitingPerAddress;
    private readonly IReadOnlyDictionary<string, string> _contents;
    private long _order;

    private sealed record Job(Submission Submission, Sender Sender, string Levels, long Order, TaskCompletionSource<Verdict> Done);

    private readonly Func<string, LevelSet?>? _shared;

    /// <param name="shared">The shared levels the board holds, by name, for the runs played on one.</param>
    public ReplayQueue(BoardOptions options, IReadOnlyDictionary<string, string> contents, Func<string, LevelSet?>? shared = null)
    {
        _shared = shared;
        _options = options;
        _perAddress = Fairness.PerAddress(options);
        _waitingPerAddress = Fairness.WaitingPerAddress(options);
        _contents = contents;
        _workers = Enumerable.Range(0, options.Workers).Select(_ => Task.Run(Work)).ToArray();
    }

    /// <summary>Game time replayed and the time the workers spent on it (each replay runs on one thread).</summary>
    public (double GameSeconds, double CpuSeconds) Replayed => (Interlocked.Read(ref _frames) * (double)HeadlessHost.FrameTime, Interlocked.Read(ref _cpuTicks) / (double)TimeSpan.TicksPerSecond);
    private long _frames, _cpuTicks;

    public async Task<Verdict> Verify(Submission submission, SignedBody signed, Sender sender, CancellationToken gone = default)
    {
        var job = new Job(submission, sender, _contents[submission.ContentVersion], Interlocked.Increment(ref _order),
            new TaskCompletionSource<Verdict>(TaskCreationOptions.RunContinuationsAsynchronously));
        lock (_lock)
        {
            if (_waiting.Count >= _options.QueueLength) return Verdict.Full;
            if (_waiting.Count(j => j.Sender.Address == sender.Address) >= _waitingPerAddress) return Verdict.AddressFull;
            _waiting.Add(job);
        }
        _ready.Release();
        try { return await job.Done.Task.WaitAsync(gone); }
        catch (OperationCanceledException)
        {
            // Still waiting: nobody will hear its verdict, so it is not replayed. Already running: it runs out.
            lock (_lock) _waiting.Remove(job);
            return gone.IsCancellationRequested ? Verdict.Gone : Verdict.Stopping;
        }
    }

    /// <summary>The next job a free worker may take, counted as running; null when every waiting one must wait on.</summary>
    private Job? Take()
    {
        lock (_lock)
        {
            Job? best = null;
            (int, int, int, long) bestRank = default;
            foreach (var job in _waiting)
            {
                var s = job.Sender;
                int address = Running("a " + s.Address), key = Running("k " + s.KeyId);
                if (address >= _perAddress) continue;
                if (!s.Known && Running("n " + s.Address) > 0) continue;
                var rank = (address, key, s.Known ? 0 : 1, job.Order);
                if (best == null || rank.CompareTo(bestRank) < 0) (best, bestRank) = (job, rank);
            }
            if (best == null) return null;
            _waiting.Remove(best);
            foreach (var count in Counts(best.Sender)) _running[count] = Running(count) + 1;
            return best;
        }
    }

    private void Finished(Job job)
    {
        lock (_lock)
            foreach (var count in Counts(job.Sender))
                if (Running(count) <= 1) _running.Remove(count);
                else _running[count]--;
        // A worker may have passed over a job that this one's end lets through.
        _ready.Release();
    }

    private int Running(string count) => _running.TryGetValue(count, out var n) ? n : 0;

    private static IEnumerable<string> Counts(Sender s) =>
        s.Known ? ["a " + s.Address, "k " + s.KeyId] : ["a " + s.Address, "k " + s.KeyId, "n " + s.Address];

    private async Task Work()
    {
        var token = _stop.Token;
        while (true)
        {
            try { await _ready.WaitAsync(token); }
            catch (OperationCanceledException) { return; }
            while (Take() is { } job)
            {
                var thread = Stopwatch.StartNew();
                try { job.Done.TrySetResult(Check(job.Submission, job.Levels, _options.MaxRunFrames, _shared)); }
                finally
                {
                    Interlocked.Add(ref _frames, job.Submission.Runs.Sum(Replay.FramesOf));
                    Interlocked.Add(ref _cpuTicks, thread.Elapsed.Ticks);
                    Finished(job);
                }
            }
        }
    }

    /// <summary>The levels played when the runs earn the score; otherwise why they do not.</summary>
    public static Verdict Check(Submission submission, string levels, int maxFrames, Func<string, LevelSet?>? shared = null)
    {
        try { return Verdict.Earned(Replay.Verify(submission, levels, maxFrames, shared)); }
        catch (Refusal refusal) { return new Verdict(refusal.Reason); }
        // A replay that breaks down has not shown the score earned: it is refused, and the reason kept.
        catch (Exception e) { return new Verdict($"the runs could not be replayed ({e.GetType().Name})"); }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await Task.WhenAll(_workers);
        lock (_lock)
        {
            foreach (var job in _waiting) job.Done.TrySetCanceled();
            _waiting.Clear();
        }
        _stop.Dispose();
    }
}
