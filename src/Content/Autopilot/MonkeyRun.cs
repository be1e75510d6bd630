using Paintrail.Engine;

namespace Paintrail.Content.Autopilot;

/// <summary>
/// The monkey headless on one scene, on a store of its own: what it played as a replayable script, the faults the
/// game's code logged and went on from, and the host faults (an exception out of the frame itself) that end a run.
/// </summary>
public sealed class MonkeyRun
{
    private MonkeyRun(string scene, int seed) => (Scene, Seed) = (scene, seed);

    public string Scene { get; }
    public int Seed { get; }
    public long Frames { get; private set; }
    public string Script { get; private set; } = "";
    /// <summary>The game's faults, each logged once with where it happened (the game carried on).</summary>
    public IReadOnlyList<string> GameFaults => _gameFaults;
    private readonly List<string> _gameFaults = new();
    /// <summary>What ended the run early: an exception out of a frame; null when every frame ran.</summary>
    public string? HostFault { get; private set; }
    /// <summary>The run's report, but for its timing: two runs of the same script leave the same one.</summary>
    public string Report { get; private set; } = "";

    /// <summary>
    /// The monkey plays <paramref name="frames"/> frames of a scene, headless, on the host <paramref name="open"/>
    /// makes for a builder and a seed (on a store of the run's own, closed with the host).
    /// </summary>
    public static MonkeyRun Play(string scene, int seed, long frames, Func<Action<Scene>, int, HeadlessHost> open, ContentOptions? options = null)
    {
        var monkey = new Monkey(seed);
        return Run(scene, seed, frames, open, options, host => host.Driver = monkey.BeforeFrame);
    }

    /// <summary>A script (a monkey's recording) played back the same way, to find a fault again.</summary>
    public static MonkeyRun Replay(string scene, int seed, long frames, string script, Func<Action<Scene>, int, HeadlessHost> open, ContentOptions? options = null) =>
        Run(scene, seed, frames, open, options, host => host.Play(script, "monkey script"));

    private static MonkeyRun Run(string scene, int seed, long frames, Func<Action<Scene>, int, HeadlessHost> open, ContentOptions? options, Action<HeadlessHost> hands)
    {
        var run = new MonkeyRun(scene, seed);
        using var host = open(SceneCatalog.Builder(scene, options ?? new ContentOptions()), seed);
        host.Scene.Log.Sink = line =>
        {
            if (line.StartsWith("fault in ", StringComparison.Ordinal)) run._gameFaults.Add(line);
        };
        host.Recorder = new InputRecorder(seed, host.Scene.Input.ScreenSize);
        hands(host);
        try
        {
            while (host.Frames < frames) host.Frame();
        }
        catch (Exception e)
        {
            run.HostFault = $"frame {host.Frames + 1}: {e.GetType().Name}: {e.Message}";
        }
        run.Frames = host.Frames;
        run.Script = host.Recorder.Script();
        var stream = new MemoryStream();
        RunReport.Write(stream, host.Scene, host.Facts(scene) with { Timing = null });
        run.Report = System.Text.Encoding.UTF8.GetString(stream.ToArray());
        return run;
    }
}
