using System.Numerics;
using BenchmarkDotNet.Attributes;
using Paintrail.Content;
using Paintrail.Engine;

namespace Paintrail.Bench;

/// <summary>
/// The game scene on its largest level: what building the scene costs (every reload builds every level's template
/// again) and what one frame costs while the character walks with the draw button held.
/// </summary>
[MemoryDiagnoser]
public class GameSceneBench
{
    private TempStore _temp = null!;
    private Action<Scene> _builder = null!;
    private Scene _scene = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _temp = new TempStore();
        _builder = GameScene.Builder(new ContentOptions { Level = 10 });
        _scene = new Scene(new SceneServices { Prefs = _temp.Store }, _builder);
        _scene.Frame(1f / 60f);
        _scene.Find("DrawButton")!.GetComponent<Button>()!.DoPress();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _temp.Dispose();
    }

    [Benchmark]
    public Scene BuildScene() => new(new SceneServices { Prefs = _temp.Store }, _builder);

    [Benchmark]
    public void WalkingFrame()
    {
        // A slow circle, so the trail keeps growing the way a player's does.
        float a = _frame++ * 0.05f;
        _scene.Input.Stick = new Vector2(MathF.Cos(a), MathF.Sin(a));
        _scene.Frame(1f / 60f);
    }
}
