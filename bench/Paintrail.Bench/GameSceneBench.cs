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
public class GameSceneBench
{
    private HeadlessHost _host = null!;
    private Action<Scene> _builder = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _builder = GameScene.Builder(new ContentOptions { Level = 10 });
        _host = TempPlayer.Host(_builder);
        _host.Frame();
        _host.Scene.Find("DrawButton")!.GetComponent<Button>()!.DoPress();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
    }

    [Benchmark]
    public Scene BuildScene() => new HeadlessHost(new SceneServices { Prefs = _host.Prefs }, _builder).Scene;

    [Benchmark]
    public void WalkingFrame()
    {
        // A slow circle, so the trail keeps growing the way a player's does.
        float a = _frame++ * 0.05f;
        _host.Scene.Input.Stick = new Vector2(MathF.Cos(a), MathF.Sin(a));
        _host.Frame();
    }
}
