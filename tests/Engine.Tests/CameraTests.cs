/*
 * Checks how a camera turns window pixels into world points and rays and back, and how a scene
 * picks its main camera. At builds a scene holding one camera and hands that camera out, while the
 * two Near overloads compare vectors within a tolerance. The orthographic and perspective tests
 * then send points through ScreenToWorld, WorldToScreen and ScreenPointToRay against one 800 × 400
 * window. The last test builds its own scene with three cameras.
 */
using System.Numerics;

namespace Paintrail.Engine.Tests;

public class CameraTests
{
    private static readonly Vector2 Screen = new(800, 400);

    private static Camera At(Vector3 position, Action<Camera>? setUp = null)
    {
        // The build callback is the only place where the camera is in hand, so it is carried out
        // through this captured local. The final `!` relies on Build having run the callback
        // before it returns.
        Camera? camera = null;
        TestScenes.Build(s =>
        {
            var o = s.CreateObject("Main Camera");
            o.Position = position;
            camera = o.AddComponent<Camera>();
            setUp?.Invoke(camera);
        });
        return camera!;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{actual}, expected {expected}");

    /// <summary>
    /// Used for pixels, with a tolerance ten times wider than the world one. A NaN in either vector
    /// makes the comparison false, so it fails here too.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-2f, $"{actual}, expected {expected}");

    public static TheoryData<Vector2, Vector2> OrthographicCases => new()
    {
        // pixel (y down), world point: a camera at (2, −1) sees 5 up and down and, on a 2:1 window, 10 each side.
        { new Vector2(0, 0), new Vector2(-8, 4) },
        { new Vector2(800, 400), new Vector2(12, -6) },
        { new Vector2(400, 200), new Vector2(2, -1) },
        { new Vector2(600, 100), new Vector2(7, 1.5f) },
    };

    [Theory]
    [MemberData(nameof(OrthographicCases))]
    public void An_orthographic_camera_maps_pixels_to_the_plane_and_back_and_casts_straight_down_z(Vector2 pixel, Vector2 world)
    {
        var camera = At(new Vector3(2, -1, 10));

        Near(new Vector3(world, 0), camera.ScreenToWorld(pixel, Screen));
        Near(pixel, camera.WorldToScreen(new Vector3(world, 0), Screen));
        var ray = camera.ScreenPointToRay(pixel, Screen);
        Near(new Vector3(world, 10), ray.Origin);
        Assert.Equal(-Vector3.UnitZ, ray.Direction);
    }

    [Fact]
    public void A_perspective_camera_looks_at_its_target_and_its_rays_pass_through_the_points_it_shows()
    {
        // Straight above the origin, a quarter turn of view each way up and down, the top of the window towards −z.
        var camera = At(new Vector3(0, 10, 0), c =>
        {
            c.Orthographic = false;
            c.FieldOfView = 90;
            c.Up = -Vector3.UnitZ;
        });

        Near(new Vector2(400, 200), camera.WorldToScreen(Vector3.Zero, Screen));
        Near(-Vector3.UnitY, camera.ScreenPointToRay(new Vector2(400, 200), Screen).Direction);
        // The top left corner: twice as far across as up, on a 2:1 window.
        var corner = camera.ScreenPointToRay(Vector2.Zero, Screen);
        Near(new Vector3(0, 10, 0), corner.Origin);
        // At 90 degrees the half height equals the distance ahead, so one unit down goes with one
        // towards −z and two towards −x.
        Near(Vector3.Normalize(new Vector3(-2, -1, -1)), corner.Direction);
        Near(Vector2.Zero, camera.WorldToScreen(new Vector3(-20, 0, -10), Screen));
        // With perspective a pixel has no single world point; ScreenToWorld gives the one a unit
        // along its ray.
        Near(new Vector3(0, 10, 0) + corner.Direction, camera.ScreenToWorld(Vector2.Zero, Screen));

        // A narrower view, so that the spread of the rays is not one.
        camera.FieldOfView = 60;
        foreach (var p in new[] { new Vector3(3, 0, 1), new Vector3(-4.5f, 2, 2.5f), new Vector3(0.3f, -1, -7) })
        {
            var ray = camera.ScreenPointToRay(camera.WorldToScreen(p, Screen), Screen);
            // Projects the point onto its ray. If the ray missed the point, At(along) would be
            // merely the nearest spot on it and the comparison would fail.
            var along = Vector3.Dot(p - ray.Origin, ray.Direction);
            Near(p, ray.At(along));
        }

        var behind = camera.WorldToScreen(new Vector3(0, 20, 0), Screen);
        Assert.True(float.IsNaN(behind.X) && float.IsNaN(behind.Y));
    }

    [Fact]
    public void The_main_camera_is_the_first_active_one_marked_main_or_else_the_first_active_one()
    {
        Camera? side = null, main = null, spare = null;
        var scene = TestScenes.Build(s =>
        {
            side = s.CreateObject("Side").AddComponent<Camera>();
            side.IsMain = false;
            main = s.CreateObject("Main").AddComponent<Camera>();
            spare = s.CreateObject("Spare").AddComponent<Camera>();
        });
        // Side was made first but is unmarked, so Main wins. Main and Spare were never marked
        // here, so IsMain must start out true.
        Assert.Same(main, Camera.Main(scene));
        main!.Object.SetActive(false);
        Assert.Same(spare, Camera.Main(scene));
        spare!.IsMain = false;
        Assert.Same(side, Camera.Main(scene));
        side!.Object.SetActive(false);
        spare.Object.SetActive(false);
        Assert.Null(Camera.Main(scene));
    }
}
