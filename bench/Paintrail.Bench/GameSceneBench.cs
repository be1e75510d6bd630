using System.Numerics;
using BenchmarkDotNet.Attributes;
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Bench;

/// <summary>
/// The game scene on its largest level: what building the scene costs (every reload builds every level's template
/// again) and what one frame costs while the character walks with the draw button held.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShippedRuntime))]
public class GameSceneBench
{
    private HeadlessHost _host = null!;
    private Action<Scene> _builder = null!;
    private int _frame;
    private Button _draw = null!;

    /// <summary>The draw button is let go and pressed again after this many frames: a trail of four seconds at most.</summary>
    public const int TrailFrames = 240;

    [GlobalSetup]
    public void Setup()
    {
        _builder = GameScene.Builder(new ContentOptions { Level = 10 });
        _host = TempPlayer.Host(_builder);
        _host.Frame();
        _draw = _host.Scene.Find("DrawButton")!.GetComponent<Button>()!;
        _draw.DoPress();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
    }

    [Benchmark]
    public Scene BuildScene() => new HeadlessHost(new SceneServices { Prefs = _host.Prefs }, _builder).Scene;

    /// <summary>
    /// A slow circle, so the trail grows the way a player's does; every <see cref="TrailFrames"/> frames it is let
    /// go and a new one begun, so that every call measures the same mix of short and long trails instead of one
    /// trail that grows without end (which no run of the benchmark ever finished).
    /// </summary>
    [Benchmark]
    public void WalkingFrame()
    {
        if (++_frame % TrailFrames == 0)
        {
            _draw.DoRelease(true);
            _host.Frame();
            _draw.DoPress();
        }
        float a = _frame * 0.05f;
        _host.Scene.Input.Stick = new Vector2(MathF.Cos(a), MathF.Sin(a));
        _host.Frame();
    }
}
