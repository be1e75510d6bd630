using System.Numerics;
using BenchmarkDotNet.Attributes;
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Game.Sandbox;
using Paintrail.Platform;

namespace Paintrail.Bench;

/// <summary>
/// What drawing costs per frame: a shape is rebuilt (triangulated, meshed, its collider refitted) every frame
/// while it follows the pointer.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShippedRuntime))]
public class SandboxBench
{
    private HeadlessHost _host = null!;
    private Scene _scene = null!;
    private Vector2[] _star = Array.Empty<Vector2>();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = TempPlayer.Host(SandboxScene.Builder(new ContentOptions()));
        _scene = _host.Scene;
        _scene.FindComponent<DrawController>()!.SetDrawMode("Circle");
        var camera = Camera.Main(_scene)!;
        _scene.Input.PointerPosition = camera.WorldToScreen(new Vector3(-15, 0, 0), _scene.Input.ScreenSize);
        _scene.Input.PressPointer();
        _scene.Input.ReleasePointer();
        _host.Frame();

        // Every other point dips inwards: half the corners are reflex, the ear search's worst kind of ring.
        _star = Enumerable.Range(0, 400).Select(i =>
        {
            float a = i * MathF.Tau / 400, r = i % 2 == 0 ? 10 : 6;
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
    }

    /// <summary>One frame while a circle of radius about 30 (190 segments) follows the pointer.</summary>
    [Benchmark]
    public void Frame_dragging_a_large_circle()
    {
        var camera = Camera.Main(_scene)!;
        float x = 14.5f + (_frame++ & 1) * 0.5f;
        _scene.Input.PointerPosition = camera.WorldToScreen(new Vector3(x, 0, 0), _scene.Input.ScreenSize);
        _host.Frame();
    }

    [Benchmark]
    public int Triangulate_a_400_point_star() => Triangulator.Triangulate(_star).Count;
}
