using System.Diagnostics;
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Game;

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

    public static void Verify(Submission submission, string levelsDirectory, int maxFrames)
    {
        long? score = null;
        for (int i = 0; i < submission.Runs.Count; i++)
        {
            var run = submission.Runs[i];
            int start = run.Stored.TryGetValue(Keys.Score, out var s) && s is int n ? n : 0;
            // A run in which the score was sent earns from the send on, where the score starts again: what it
            // started from is left behind there. Only the first run can hold the send that began the submission.
            if (run.SentAt != null && i > 0)
                throw Refusal.Unverified($"run {i + 1} holds a send; only the first run of a submission may");
            if (score == null && run.SentAt == null && (start < 0 || start > FreshScore))
                throw Refusal.Unverified($"run 1 starts from a score of {start}; a first run starts from {FreshScore} or less");
            if (score != null && start != score)
                throw Refusal.Unverified($"run {i + 1} starts from a score of {start}, not the {score} the run before it ended on");
            score = Play(run, levelsDirectory, maxFrames, i + 1);
        }
        if (score != submission.Score)
            throw Refusal.Unverified($"the runs earn {score}, not {submission.Score}");
    }

    /// <summary>The stored score at the end of <paramref name="run"/>.</summary>
    public static int Play(RecordedRun run, string levelsDirectory, int maxFrames, int index = 1)
    {
        IReadOnlyList<ScriptCommand> commands;
        try { commands = InputScript.Parse(run.Input, $"run {index}"); }
        catch (InputScriptException e) { throw Refusal.Unverified($"the recorded input cannot be read: {e.Message}"); }
        long frames = FramesOf(commands);
        if (frames > maxFrames) throw Refusal.Unverified($"run {index} lasts {frames} frames; a run replayed here lasts at most {maxFrames}");
        var recordedSeed = InputScript.SeedOf(commands);
        if (recordedSeed != null && recordedSeed != run.Seed)
            throw Refusal.Unverified($"run {index} names seed {run.Seed} but its input was recorded with seed {recordedSeed}");

        var prefs = new MemoryPreferenceStore();
        foreach (var (key, value) in run.Stored)
        {
            if (value is int i) prefs.SetInt(key, i);
            else prefs.SetString(key, (string)value);
        }
        // The recorded keys mean what the player's bindings made of them.
        var controls = Content.Controls.Defaults();
        if (run.Controls != null)
        {
            try { KeysFile.Apply(controls, $"run {index}'s controls", run.Controls); }
            catch (SettingsException e) { throw Refusal.Unverified($"the controls cannot be read: {e.Message}"); }
        }
        var log = new DiagnosticLog();
        var services = new SceneServices { Prefs = prefs, Random = new GameRandom(run.Seed), Log = log, Platform = new PlatformServices(), Controls = controls };
        var options = new ContentOptions { Level = run.Level, LevelsDirectory = levelsDirectory };
        using var host = new HeadlessHost(services, GameScene.Builder(options));
        host.Play(commands);
        if (run.SentAt is long sent)
        {
            if (sent > frames) throw Refusal.Unverified($"run {index} is sent after frame {sent}, past its end at frame {frames}");
            RunTo(host, sent);
            // The send's own press may not work again here (the name typed for it is not in the input): the
            // score starts again as the send starts it, whatever the press did.
            (LeaderboardServices.instance(host.Scene) ?? throw Refusal.Unverified($"run {index} has no score to send")).SendScoreButton();
        }
        RunTo(host, frames);
        if (host.ScriptProblems.Count > 0)
            throw Refusal.Unverified($"run {index} does not replay: {host.ScriptProblems[0]}");
        return prefs.GetInt(Keys.Score);
    }

    // The host counts to a frame it has not reached yet; a run of no frames at all (or a send at its very end)
    // must not set it counting past the end for ever.
    private static void RunTo(HeadlessHost host, long frame)
    {
        if (host.Frames < frame) host.RunUntil(frame);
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
/// do), or, when it was not replayed at all, why not (the player is asked to try again later).</summary>
public sealed record Verdict(string? Reason, string? Busy = null)
{
    public static readonly Verdict Full = new(null, "too many scores are waiting to be replayed; try again shortly");
}

/// <summary>A submission's body as it came, with its key and signature, for a worker in another process to read again.</summary>
public sealed record SignedBody(byte[] Body, string Key, string Signature);

/// <summary>Where submissions wait to be replayed, and the workers that replay them.</summary>
public interface IReplayQueue : IAsyncDisposable
{
    /// <summary>Replays the submission's runs, on the level files of its content version, once a worker is free.</summary>
    Task<Verdict> Verify(Submission submission, SignedBody signed);
}

/// <summary>
/// Replays waiting for a worker in this process: a bounded queue taken by a fixed number of workers, so that a
/// burst of submissions waits its turn instead of taking every processor.
/// </summary>
public sealed class ReplayQueue : IReplayQueue
{
    private readonly System.Threading.Channels.Channel<Job> _jobs;
    private readonly Task[] _workers;
    private readonly int _maxFrames;
    private readonly IReadOnlyDictionary<string, string> _contents;

    private sealed record Job(Submission Submission, string Levels, TaskCompletionSource<string?> Done);

    public ReplayQueue(int workers, int length, int maxFrames, IReadOnlyDictionary<string, string> contents)
    {
        _maxFrames = maxFrames;
        _contents = contents;
        _jobs = System.Threading.Channels.Channel.CreateBounded<Job>(new System.Threading.Channels.BoundedChannelOptions(length)
        {
            FullMode = System.Threading.Channels.BoundedChannelFullMode.Wait,
        });
        _workers = Enumerable.Range(0, workers).Select(_ => Task.Run(Work)).ToArray();
    }

    /// <summary>Game time replayed and the time the workers spent on it (each replay runs on one thread).</summary>
    public (double GameSeconds, double CpuSeconds) Replayed => (Interlocked.Read(ref _frames) * (double)HeadlessHost.FrameTime, Interlocked.Read(ref _cpuTicks) / (double)TimeSpan.TicksPerSecond);
    private long _frames, _cpuTicks;

    public async Task<Verdict> Verify(Submission submission, SignedBody signed)
    {
        var job = new Job(submission, _contents[submission.ContentVersion], new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!_jobs.Writer.TryWrite(job)) return Verdict.Full;
        return new Verdict(await job.Done.Task);
    }

    private async Task Work()
    {
        await foreach (var job in _jobs.Reader.ReadAllAsync())
        {
            var thread = Stopwatch.StartNew();
            try { job.Done.SetResult(Check(job.Submission, job.Levels, _maxFrames)); }
            finally
            {
                Interlocked.Add(ref _frames, job.Submission.Runs.Sum(Replay.FramesOf));
                Interlocked.Add(ref _cpuTicks, thread.Elapsed.Ticks);
            }
        }
    }

    /// <summary>Null when the runs earn the score; otherwise why not.</summary>
    public static string? Check(Submission submission, string levels, int maxFrames)
    {
        try
        {
            Replay.Verify(submission, levels, maxFrames);
            return null;
        }
        catch (Refusal refusal) { return refusal.Reason; }
        // A replay that breaks down has not shown the score earned: it is refused, and the reason kept.
        catch (Exception e) { return $"the runs could not be replayed ({e.GetType().Name})"; }
    }

    public async ValueTask DisposeAsync()
    {
        _jobs.Writer.TryComplete();
        await Task.WhenAll(_workers);
    }
}
