using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Paintrail.Content;
using Paintrail.Content.Replay;
using Paintrail.Engine;
using Paintrail.Protocol;

namespace Paintrail.Bench;

/// <summary>
/// What the run player's seek costs: a minute of the autopilot on level 10, recorded, then played unseen to its
/// middle, to its end, and back to its middle (built again and played from the start), each timed against the game
/// time it covers.
/// </summary>
public static class SeekBench
{
    public const int Frames = 3_600;

    public static int Run()
    {
        var stored = new Dictionary<string, object>();
        var services = new SceneServices { Prefs = new MemoryPreferenceStore(stored), Random = new GameRandom(1), Log = new DiagnosticLog() };
        string input;
        var bot = new Content.Autopilot.Autopilot();
        using (var host = new HeadlessHost(services, GameScene.Builder(new ContentOptions { Level = 10 }))
        {
            Recorder = new InputRecorder(1, new Vector2(1280, 720)),
            Driver = bot.BeforeFrame,
        })
        {
            host.Run(Frames);
            input = host.Recorder!.Script();
        }
        using var playback = new RunPlayback(new RecordedRun(10, 1, stored, input), new ContentOptions());
        Console.WriteLine($"Seeks in a recorded minute of level 10 ({Frames:N0} frames, the autopilot playing), played unseen:");
        foreach (var (what, to) in new (string, long)[] { ("to the middle", Frames / 2), ("on to the end", Frames), ("back to the middle", Frames / 2) })
        {
            long from = playback.Frame;
            var clock = Stopwatch.StartNew();
            playback.Seek(to);
            double ms = clock.Elapsed.TotalMilliseconds;
            long played = to >= from ? to - from : to;
            double gameMs = played * 1000.0 / 60;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {what,-20} {played,5} frames in {ms,7:0.0} ms: {ms / played,5:0.000} ms a frame, {gameMs / ms,5:0.0} x the game's own pace"));
        }
        var scene = playback.Scene;
        Console.WriteLine($"  (at the end: level {RunPlayback.PlayedLevel(scene)}, score {playback.Score}, fill {scene.Find(Game.Names.MapFillRateText)?.GetComponent<TextLabel>()?.Text}, " +
            $"game over {scene.Find("GameOverPanel") != null}, time scale {scene.Time.TimeScale})");
        return 0;
    }
}
