using System.Numerics;
using BenchmarkDotNet.Attributes;
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Bench;

/// <summary>
/// What a click costs in the demo room: the ray is tested against every triangle of every mesh collider, so a
/// finely cut mesh is the worst case; a frame with a click runs two such casts (the cube placer and the cutter).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShippedRuntime))]
public class DemoBench
{
    private HeadlessHost _roomHost = null!;
    private HeadlessHost _fineHost = null!;
    private Scene _room = null!;
    private Scene _fine = null!;
    private Ray _ray;

    [Params(2_000, 20_000)]
    public int Triangles;

    [GlobalSetup]
    public void Setup()
    {
        _roomHost = TempPlayer.Host(DemoScene.Builder(new ContentOptions()));
        _room = _roomHost.Scene;
        _roomHost.Frame();
        int cells = (int)MathF.Sqrt(Triangles / 2f);
        _fineHost = TempPlayer.Host(scene =>
        {
            var plane = scene.CreateObject("Plane");
            plane.AddComponent<MeshHolder>().Mesh = Primitives.Plane(new Vector2(10), cells, cells, (_, _) => Color.White);
            plane.AddComponent<MeshCollider>();
        });
        _fine = _fineHost.Scene;
        // Straight down onto the far corner: every triangle is tested before the last one is hit.
        _ray = new Ray(new Vector3(4.99f, 5, 4.99f), -Vector3.UnitY);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _roomHost.Dispose();
        _fineHost.Dispose();
    }

    [Benchmark]
    public bool RayOntoAFineMesh() => Physics3D.Raycast(_fine, _ray, out _);

    /// <summary>The demo room's frame with a click on the ground; the cube it drops is taken away again.</summary>
    [Benchmark]
    public int ClickInTheRoom()
    {
        var camera = Camera.Main(_room)!;
        _room.Input.PointerPosition = camera.WorldToScreen(new Vector3(-3.1f, 0, 3.3f), _room.Input.ScreenSize);
        _room.Input.PressPointer();
        _room.Input.ReleasePointer();
        _roomHost.Frame();
        int cubes = 0;
        foreach (var o in _room.Roots)
            if (o.Name == "Cube") { _room.Destroy(o); cubes++; }
        _room.Frame(1f / 60f);
        return cubes;
    }
}
