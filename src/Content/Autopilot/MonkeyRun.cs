using Paintrail.Engine;
using Paintrail.Game;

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
    /// <summary>How far the monkey got (a replay's is empty: nobody was at the controls).</summary>
    public MonkeyReach Reach { get; private set; } = new();

    /// <summary>
    /// A store as a player's who has played a while leaves it: every level open, and a wallet that buys every painter
    /// and opens many boxes. The monkey goes deep from there.
    /// </summary>
    public static void Seasoned(IPreferenceStore prefs) => prefs.Transaction(() =>
    {
        prefs.SetInt(Keys.LevelKey, 9);
        prefs.SetInt(Keys.Diamon, 9000);
        prefs.SetInt(Keys.Gold, 9000);
        prefs.SetInt(Keys.Key, 900);
    });

    /// <summary>
    /// The monkey plays <paramref name="frames"/> frames of a scene, headless, on the host <paramref name="open"/>
    /// makes for a builder and a seed (on a store of the run's own, closed with the host).
    /// </summary>
    /// <param name="stored">What the store holds before the first frame (<see cref="Seasoned"/>); fresh without.</param>
    public static MonkeyRun Play(string scene, int seed, long frames, Func<Action<Scene>, int, HeadlessHost> open, ContentOptions? options = null,
        Action<IPreferenceStore>? stored = null)
    {
        var monkey = new Monkey(seed);
        var run = Run(scene, seed, frames, open, options, host =>
        {
            stored?.Invoke(host.Scene.Prefs);
            host.Driver = monkey.BeforeFrame;
        }, host => monkey.Reach.Observe(host.Scene));
        run.Reach = monkey.Reach;
        return run;
    }

    /// <summary>A script (a monkey's recording) played back the same way, to find a fault again.</summary>
    public static MonkeyRun Replay(string scene, int seed, long frames, string script, Func<Action<Scene>, int, HeadlessHost> open, ContentOptions? options = null,
        Action<IPreferenceStore>? stored = null) =>
        Run(scene, seed, frames, open, options, host =>
        {
            stored?.Invoke(host.Scene.Prefs);
            host.Play(script, "monkey script");
        }, null);

    private static MonkeyRun Run(string scene, int seed, long frames, Func<Action<Scene>, int, HeadlessHost> open, ContentOptions? options, Action<HeadlessHost> hands,
        Action<HeadlessHost>? after)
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
        after?.Invoke(host);
        run.Frames = host.Frames;
        run.Script = host.Recorder.Script();
        var stream = new MemoryStream();
        RunReport.Write(stream, host.Scene, host.Facts(scene) with { Timing = null });
        run.Report = System.Text.Encoding.UTF8.GetString(stream.ToArray());
        return run;
    }
}
