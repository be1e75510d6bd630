/*
 * Drives the demo components and the whole demo scene on a headless host. DemoRoom builds a scene,
 * and its Click turns a world point into a window pixel, presses and releases the pointer there
 * and runs the frame in which the components react. The tests then read the outcome from the
 * scene: the cubes by name, the triangle list of a mesh, its colliders, and the log with its fault
 * count. A collider keeps the triangles it was built from, so a mesh has to be in place before its
 * collider is added, and a cut has to replace the collider too.
 */
using System.Numerics;
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Game.Demos;
using Paintrail.Platform;

namespace Paintrail.Game.Tests.Demos;

/// <summary>A small room: a camera straight above the origin, a grid and whatever the test adds; clicks by world point.</summary>
internal sealed class DemoRoom : IDisposable
{
    private readonly HeadlessHost _host;

    /// <summary>The room with the camera above and what <paramref name="build"/> adds.</summary>
    public DemoRoom(Action<Scene> build) : this(scene =>
    {
        // The camera comes before the test's own objects. It looks straight down the Y axis, so
        // its up vector cannot be Y as well; with -Z as up, smaller Z lies towards the top of the
        // window.
        var cam = scene.CreateObject("Main Camera");
        cam.Position = new Vector3(0, 10, 0);
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.Target = Vector3.Zero;
        camera.Up = -Vector3.UnitZ;
        build(scene);
    }, true)
    {
    }

    /// <summary>A scene of the builder alone, such as the demo room itself.</summary>
    public static DemoRoom Of(Action<Scene> builder) => new(builder, true);

    /// <summary>
    /// The unused bool only sets this constructor apart from the public one, which takes the same
    /// delegate but adds a camera. A builder that comes here through Of has to make its own main
    /// camera, or Click has nothing to aim with.
    /// </summary>
    private DemoRoom(Action<Scene> builder, bool _) => _host = TempPlayer.Host(builder, seed: 3);

    public Scene Scene => _host.Scene;

    public void Dispose() => _host.Dispose();

    public void Run(int frames = 1) => _host.Run(frames);

    /// <summary>The pointer goes down and up over the window pixel under a world point, in one frame.</summary>
    public void Click(Vector3 world)
    {
        // The pixel stands for a whole ray from the camera, so the click lands on the first
        // collider along that ray, which need not be at the given world point.
        Scene.Input.PointerPosition = Camera.Main(Scene)!.WorldToScreen(world, Scene.Input.ScreenSize);
        Scene.Input.PressPointer();
        Scene.Input.ReleasePointer();
        Run();
    }

    /// <summary>
    /// The list is made anew on each call, so a test has to ask again after a click to see new
    /// cubes.
    /// </summary>
    public List<SceneObject> Cubes() => Scene.ActiveObjects().Where(o => o.Name == "Cube").ToList();

    public static SceneObject Ground(Scene scene, Vector3 position)
    {
        var ground = scene.CreateObject("Ground");
        ground.Position = position;
        // The plane is 4 by 4 around its position, so it ends 2 units away on each side. The mesh
        // is set first because the collider on the next line is built from it.
        ground.AddComponent<MeshHolder>().Mesh = Primitives.Plane(new Vector2(4, 4), 1, 1, (_, _) => Color.White);
        ground.AddComponent<MeshCollider>();
        return ground;
    }
}

public class GridTests
{
    /// <summary>
    /// Each axis is rounded by itself in steps of 0.2: 0.29 is 1.45 steps and goes to 0.2, 0.31 is
    /// 1.55 and goes to 0.4. A tie goes to the even step, so 0.5, which is 2.5 steps, gives 0.4.
    /// With the grid at z = -0.3, the point -0.04 is 0.26 away, or 1.3 steps, and snaps one step
    /// on, to -0.1.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Cases => new()
    {
        // grid position, point, nearest grid point
        { Vector3.Zero, new Vector3(0.29f, 0, 0), new Vector3(0.2f, 0, 0) },
        { Vector3.Zero, new Vector3(0.31f, 0, 0), new Vector3(0.4f, 0, 0) },
        // −0.25 and 0.25 steps both round to the even step 0, in every axis.
        { Vector3.Zero, new Vector3(-0.05f, 0.05f, 0), Vector3.Zero },
        { Vector3.Zero, new Vector3(-0.05f, 0.05f, -0.05f), Vector3.Zero },
        { Vector3.Zero, new Vector3(-0.31f, 0.5f, 1.13f), new Vector3(-0.4f, 0.4f, 1.2f) },
        // Counted from the grid's own position.
        { new Vector3(1, 0.1f, -0.3f), new Vector3(1.29f, 0.1f, -0.3f), new Vector3(1.2f, 0.1f, -0.3f) },
        { new Vector3(1, 0.1f, -0.3f), new Vector3(0.95f, 0.15f, -0.04f), new Vector3(1, 0.1f, -0.1f) },
        { new Vector3(1, 0.1f, -0.3f), new Vector3(0, 0.03f, 0.02f), new Vector3(0, 0.1f, 0.1f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_point_snaps_to_the_nearest_fifth_of_a_unit_from_the_grid(Vector3 gridPosition, Vector3 point, Vector3 expected)
    {
        // Filled in by the builder, which has run by the time the room is constructed; snapping
        // needs no frame to have passed.
        Grid? grid = null;
        using var room = new DemoRoom(scene =>
        {
            var o = scene.CreateObject("Grid");
            o.Position = gridPosition;
            grid = o.AddComponent<Grid>();
        });

        var snapped = grid!.GetNearestPointOnGrid(point);

        // The grid points are sums and products of floats that 0.2 does not fit exactly, so they
        // are compared by distance and not for equality.
        Assert.True(Vector3.Distance(expected, snapped) < 1e-5f, $"{point} snapped to {snapped}, expected {expected}");
    }
}

public class CubePlacerTests
{
    private static DemoRoom Room() => new(scene =>
    {
        scene.CreateObject("Grid").AddComponent<Grid>();
        scene.CreateObject("CubePlacer").AddComponent<CubePlacer>();
        // At -0.25 the ground is 1.25 steps below the grid, clear of a halfway point, so a hit on
        // it snaps to -0.2 whatever the small error of the ray.
        DemoRoom.Ground(scene, new Vector3(0, -0.25f, 0));
    });

    [Fact]
    public void A_click_on_the_ground_drops_a_lit_cube_on_the_grid_and_a_click_on_nothing_drops_none()
    {
        using var room = Room();
        room.Run();

        // This point lies outside the ground, which ends at 2, so the ray meets no collider.
        room.Click(new Vector3(3, -0.25f, 3));
        Assert.Empty(room.Cubes());

        room.Click(new Vector3(0.53f, -0.25f, -0.87f));
        var cube = Assert.Single(room.Cubes());
        // From the hit point: 0.53 is 2.65 steps and goes to 3, or 0.6; -0.25 is -1.25 steps and
        // goes to -1, or -0.2; -0.87 is -4.35 steps and goes to -4, or -0.8.
        Assert.True(Vector3.Distance(new Vector3(0.6f, -0.2f, -0.8f), cube.Position) < 1e-4f, cube.Position.ToString());
        Assert.Equal(Material.LitShader, cube.GetComponent<MeshRenderer>()!.Material.Shader);
        // Six faces of two triangles each.
        Assert.Equal(12, cube.GetComponent<MeshHolder>()!.Mesh!.TriangleCount);

        // Holding the button does not drop more; only the frame it goes down counts.
        room.Scene.Input.PressPointer();
        // The pointer still rests where the last click left it, so the press itself drops the
        // second cube and the four frames after it drop none.
        room.Run(5);
        Assert.Equal(2, room.Cubes().Count);
        room.Scene.Input.ReleasePointer();
        room.Run();
        Assert.Equal(2, room.Cubes().Count);
    }

    [Fact]
    public void A_cube_is_solid_to_the_next_click()
    {
        using var room = Room();
        room.Run();
        room.Click(new Vector3(0, -0.25f, 0));
        var first = Assert.Single(room.Cubes());
        // Its top face at 0.3 takes the next click. A unit cube's faces fall halfway between grid points, so the
        // new cube lands one or two steps up, as the rounding of the hit point falls.
        room.Click(new Vector3(0, 0.3f, 0));
        var second = Assert.Single(room.Cubes(), c => c != first);
        // 0.3 is 1.5 steps, so the new cube is at 0.2 or 0.4, at least 0.4 above the first one at
        // -0.2. Had the click gone through to the ground, the second cube would be at the first
        // one's height.
        Assert.True(second.Position.Y > first.Position.Y + 0.3f, second.Position.ToString());
    }
}

public class CutHoleTests
{
    /// <summary>The one-quad mesh with a triangle remover; its collider is added once the quad is built.</summary>
    private static (DemoRoom room, SceneObject quad) Room()
    {
        SceneObject? quad = null;
        var room = new DemoRoom(scene =>
        {
            quad = scene.CreateObject("Quad");
            quad.Position = new Vector3(-0.5f, 0, -0.5f);
            quad.AddComponent<MeshHolder>();
            quad.AddComponent<MeshCreate>();
            quad.AddComponent<CutHole>();
            DemoRoom.Ground(scene, new Vector3(0, -1, 0));
        });
        // MeshCreate fills the holder during this frame; a collider added in the builder would
        // have had no quad to take its triangles from.
        room.Run();
        quad!.AddComponent<MeshCollider>();
        return (room, quad);
    }

    private static Mesh MeshOf(SceneObject o) => o.GetComponent<MeshHolder>()!.Mesh!;

    [Fact]
    public void The_quad_is_a_unit_square_of_two_upward_triangles()
    {
        var (room, quad) = Room();
        using var _ = room;
        var mesh = MeshOf(quad);
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(1, 0, 1) }, mesh.Vertices);
        // The shared edge runs from vertex 1 to vertex 2. The first triangle is the half where x +
        // z is below 1, the second the half above it.
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, mesh.Triangles);
        Assert.Equal(Enumerable.Repeat(Vector3.UnitY, 4), mesh.Normals);
        Assert.Equal("Quad", mesh.Name);
    }

    [Fact]
    public void The_quad_is_built_into_the_mesh_its_holder_already_has()
    {
        // A larger mesh left in the holder: its triangles name vertices the quad does not have.
        var old = Primitives.Plane(new Vector2(2, 2), 2, 2, (_, _) => Color.White);
        SceneObject? quad = null;
        using var room = new DemoRoom(scene =>
        {
            quad = scene.CreateObject("Quad");
            quad.AddComponent<MeshHolder>().Mesh = old;
            quad.AddComponent<MeshCreate>();
        });
        room.Run();
        // Anything that already refers to the mesh sees the quad, because the instance is refilled
        // and not exchanged.
        Assert.Same(old, MeshOf(quad!));
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, old.Triangles);
        // The plane had a colour for each of its 16 vertices; left in place they would no longer
        // match the quad's four.
        Assert.Empty(old.Colors);
        Assert.Equal(0, room.Scene.Log.FaultCount);
    }

    [Fact]
    public void A_click_on_triangle_0_leaves_triangle_2_1_3_and_a_collider_built_from_it()
    {
        var (room, quad) = Room();
        using var _ = room;
        // The quad is shifted by -0.5 on both axes, so its diagonal is the line x + z = 0. A sum
        // of -0.6 is on triangle 0 and a sum of 0.6 on triangle 1.
        var throughRemoved = new Vector3(-0.3f, 0, -0.3f);
        var throughKept = new Vector3(0.3f, 0, 0.3f);

        room.Click(throughRemoved);

        Assert.Equal(new[] { 2, 1, 3 }, MeshOf(quad).Triangles);
        // Exactly one collider remains after the frame: the one built from the old triangles is
        // gone and does not block the hole.
        var collider = Assert.Single(quad.GetComponents<MeshCollider>());
        Assert.Equal(1, collider.TriangleCount);
        var camera = Camera.Main(room.Scene)!;
        // Goes through the pixel and back as Click does, so the ray checked here is the one a
        // click at that point would follow.
        Ray RayAt(Vector3 p) => camera.ScreenPointToRay(camera.WorldToScreen(p, room.Scene.Input.ScreenSize), room.Scene.Input.ScreenSize);
        Assert.True(Physics3D.Raycast(room.Scene, RayAt(throughRemoved), out var hit));
        Assert.Equal("Ground", hit.Collider.Object.Name);
        Assert.True(Physics3D.Raycast(room.Scene, RayAt(throughKept), out hit));
        Assert.Same(collider, hit.Collider);
        // The kept triangle was number 1 and is now 0, since the new collider numbers the
        // triangles left in the mesh.
        Assert.Equal(0, hit.TriangleIndex);

        // The hole lets the next click through to the ground, which is not ours to cut.
        room.Click(throughRemoved);
        Assert.Equal(new[] { 2, 1, 3 }, MeshOf(quad).Triangles);

        room.Click(throughKept);
        Assert.Empty(MeshOf(quad).Triangles);
        // Cutting the last triangle leaves an empty mesh with an empty collider, and no fault is
        // logged.
        Assert.Equal(0, Assert.Single(quad.GetComponents<MeshCollider>()).TriangleCount);
        Assert.Equal(0, room.Scene.Log.FaultCount);
    }

    [Fact]
    public void A_pointer_resting_or_held_over_a_triangle_cuts_nothing_more()
    {
        var (room, quad) = Room();
        using var _ = room;
        var camera = Camera.Main(room.Scene)!;
        room.Scene.Input.PointerPosition = camera.WorldToScreen(new Vector3(0.3f, 0, 0.3f), room.Scene.Input.ScreenSize);
        // Three frames without a press: where the pointer is does not matter until the button goes
        // down.
        room.Run(3);
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, MeshOf(quad).Triangles);

        room.Scene.Input.PressPointer();
        room.Run(3);
        // The point is on the second triangle, so the first one stays, with its indices unchanged.
        Assert.Equal(new[] { 0, 1, 2 }, MeshOf(quad).Triangles);
    }

    [Fact]
    public void Cutting_a_triangle_out_of_a_larger_mesh_keeps_the_others_in_order()
    {
        // Four cells of two triangles each, every cell with its own four vertices.
        var mesh = Primitives.Plane(new Vector2(2, 2), 2, 2, (_, _) => Color.White);
        using var room = new DemoRoom(scene =>
        {
            var panel = scene.CreateObject("Panel");
            panel.AddComponent<MeshHolder>().Mesh = mesh;
            // The collider can be added in the builder here, because the plane already has its
            // triangles.
            panel.AddComponent<MeshCollider>();
            panel.AddComponent<CutHole>();
        });
        room.Run();
        var before = mesh.Triangles;
        var point = new Vector3(-0.7f, 0, 0.4f);
        var camera = Camera.Main(room.Scene)!;
        var size = room.Scene.Input.ScreenSize;
        // The same ray as the click below will follow, cast beforehand to learn which triangle it
        // is going to remove.
        Assert.True(Physics3D.Raycast(room.Scene, camera.ScreenPointToRay(camera.WorldToScreen(point, size), size), out var hit));
        // Not the last triangle, so that some come after the cut.
        Assert.InRange(hit.TriangleIndex, 0, 5);

        room.Click(point);

        // Triangle n takes up the index positions 3n to 3n + 2, so i / 3 is the triangle a
        // position belongs to. For triangle 2, positions 6, 7 and 8 drop out and the rest keep
        // their order.
        var expected = before.Where((_, i) => i / 3 != hit.TriangleIndex);
        Assert.Equal(expected, mesh.Triangles);
    }

    [Fact]
    public void A_stale_triangle_index_is_refused_and_changes_nothing()
    {
        var (room, quad) = Room();
        using var _ = room;
        // The mesh loses its triangles behind the collider's back: the collider still names triangle 1.
        MeshOf(quad).Triangles = new[] { 0, 1, 2 };
        var collider = quad.GetComponent<MeshCollider>();

        // The ray hits triangle 1 of the old collider while the mesh has only triangle 0. The
        // exception does not reach the test: it is logged as one fault, and both the mesh and the
        // collider stay as they were.
        room.Click(new Vector3(0.3f, 0, 0.3f));

        Assert.Equal(1, room.Scene.Log.FaultCount);
        Assert.Contains("ArgumentOutOfRangeException", room.Scene.Log.Lines[^1]);
        Assert.Contains("the mesh has 1 triangles", room.Scene.Log.Lines[^1]);
        Assert.Equal(new[] { 0, 1, 2 }, MeshOf(quad).Triangles);
        Assert.Same(collider, Assert.Single(quad.GetComponents<MeshCollider>()));
    }
}

public class TrailCodesTests
{
    [Fact]
    public void The_callback_list_squares_3_once()
    {
        TrailCodes? codes = null;
        using var room = new DemoRoom(scene => codes = scene.CreateObject("TrailCodes").AddComponent<TrailCodes>());
        // Several frames, so that a line written on each of them would show up as more than one
        // "9".
        room.Run(3);
        Assert.Equal(new[] { "9" }, room.Scene.Log.Lines);
        Assert.Single(codes!.delegeteobje!.GetInvocationList());
    }
}

public class DemoSceneTests
{
    [Fact]
    public void The_room_drops_cubes_until_the_cut_button_is_chosen_and_then_cuts_the_panel()
    {
        using var room = DemoRoom.Of(DemoScene.Builder(new ContentOptions()));
        var scene = room.Scene;
        room.Run();
        Assert.False(Camera.Main(scene)!.Orthographic);
        var panelMesh = scene.Find("CutHolePanel")!.GetComponent<MeshHolder>()!.Mesh!;
        int before = panelMesh.TriangleCount;
        // Every cell of the panel is two triangles, so the count goes with the square of
        // PanelCells.
        Assert.Equal(2 * DemoScene.PanelCells * DemoScene.PanelCells, before);
        Assert.Equal(new[] { "9" }, scene.Log.Lines);
        Assert.NotEmpty(scene.Find("Quad")!.GetComponent<MeshHolder>()!.Mesh!.Triangles);
        var onPanel = DemoScene.PanelPosition + new Vector3(0.1f, 0, 0.3f);

        room.Click(new Vector3(-2.13f, 0, 1.33f));
        var cube = Assert.Single(room.Cubes());
        // -2.13 is -10.65 steps and goes to -11, or -2.2; 1.33 is 6.65 steps and goes to 7, or
        // 1.4.
        Assert.True(Vector3.Distance(new Vector3(-2.2f, 0, 1.4f), cube.Position) < 1e-4f, cube.Position.ToString());
        // Before the button is chosen, the panel is a surface like any other: it takes a cube and
        // keeps all its triangles.
        room.Click(onPanel);
        Assert.Equal(2, room.Cubes().Count);
        Assert.Equal(before, panelMesh.TriangleCount);

        scene.Find("CutButton")!.GetComponent<Button>()!.DoClick();
        // Gives the choice a frame of its own before the next click arrives.
        room.Run();
        // The cube dropped on the panel now stands at the first point and would catch the ray, so
        // the cut is aimed one unit away in x and z.
        room.Click(onPanel + new Vector3(-1, 0, -1));
        Assert.Equal(before - 1, panelMesh.TriangleCount);
        // A click on the ground drops nothing any more, as the cutting mode has replaced the
        // dropping of cubes.
        room.Click(new Vector3(-2.13f, 0, 3.33f));
        Assert.Equal(2, room.Cubes().Count);
        Assert.Equal(0, scene.Log.FaultCount);
    }
}

public class DemoCaptionTests
{
    [Fact]
    public void Each_thing_in_the_room_has_a_caption_beside_it_that_says_what_it_is_for()
    {
        using var room = DemoRoom.Of(Paintrail.Content.DemoScene.Builder(new Paintrail.Content.ContentOptions()));
        room.Run(2);
        var camera = Camera.Main(room.Scene)!;
        var screen = room.Scene.Input.ScreenSize;

        foreach (var (caption, thing, says) in new[]
        {
            ("QuadCaption", Paintrail.Content.DemoScene.QuadPosition, "red tile"),
            ("PanelCaption", Paintrail.Content.DemoScene.PanelPosition, "blue panel"),
            // The ground's caption stands at its front edge.
            ("GroundCaption", new Vector3(0, 0, Paintrail.Content.DemoScene.GroundSize / 2), "a cube falls"),
        })
        {
            var label = room.Scene.Find(caption)!.GetComponent<TextLabel>()!;
            Assert.Contains(says, label.Text, StringComparison.Ordinal);
            // The rectangle and WorldToScreen are in the same window pixels, so the middle of the
            // label can be measured against the thing. In a window 600 pixels high they may be 200
            // apart.
            var (topLeft, size) = label.ScreenRect(screen);
            var at = camera.WorldToScreen(thing, screen);
            // Near enough to read as its caption: within a third of the window of the thing itself.
            Assert.True(Vector2.Distance(topLeft + size / 2, at) < screen.Y / 3, $"{caption} is at {topLeft + size / 2}, the {thing} at {at}");
        }
    }
}
