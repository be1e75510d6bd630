using System.Numerics;
using Paintrail.Engine;
using Paintrail.Game.Demos;

namespace Paintrail.Content;

/// <summary>
/// The demo room: a perspective camera looking down at a checkered ground where clicks drop cubes on the grid,
/// a raised panel whose triangles a click cuts away, the one-quad mesh, and the callback demonstration.
/// </summary>
public static class DemoScene
{
    public const string HelpText = "Drop cubes: click the ground to drop a cube on the grid.   Cut triangles: click the blue panel to cut away the triangle under the pointer.";

    /// <summary>The ground's side, in world units, centred on the origin.</summary>
    public const float GroundSize = 10f;
    public static readonly Vector3 CameraPosition = new(0, 9, 8);
    public static readonly Vector3 CameraTarget = new(0, 0, 0.5f);
    public const float FieldOfView = 55f;
    /// <summary>The panel's centre; it lies flat, facing up, <see cref="PanelSize"/> on a side.</summary>
    public static readonly Vector3 PanelPosition = new(2.4f, 1.5f, -0.6f);
    public const float PanelSize = 3f;
    public const int PanelCells = 6;
    public static readonly Vector3 QuadPosition = new(-4.2f, 0.02f, 2.6f);

    private static readonly Color Backdrop = new(0.1f, 0.11f, 0.15f);
    private static readonly Color GroundLight = new(0.55f, 0.6f, 0.52f);
    private static readonly Color GroundDark = new(0.42f, 0.48f, 0.4f);
    private static readonly Color PanelLight = new(0.35f, 0.55f, 0.95f);
    private static readonly Color PanelDark = new(0.25f, 0.42f, 0.82f);

    public static Action<Scene> Builder(ContentOptions options) => scene =>
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Position = CameraPosition;
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.Target = CameraTarget;
        camera.FieldOfView = FieldOfView;
        camera.Background = Backdrop;

        var ground = scene.CreateObject("Ground");
        ground.AddComponent<MeshHolder>().Mesh = Primitives.Plane(new Vector2(GroundSize), (int)GroundSize, (int)GroundSize,
            (x, z) => (x + z) % 2 == 0 ? GroundLight : GroundDark);
        ground.AddComponent<MeshRenderer>().Material = new Material(Material.LitShader, Color.White);
        ground.AddComponent<MeshCollider>();

        scene.CreateObject("Grid").AddComponent<Grid>().color = new Color(1, 0, 0);
        var placer = scene.CreateObject("CubePlacer").AddComponent<CubePlacer>();

        var panel = scene.CreateObject("CutHolePanel");
        panel.Position = PanelPosition;
        panel.AddComponent<MeshHolder>().Mesh = Primitives.Plane(new Vector2(PanelSize), PanelCells, PanelCells,
            (x, z) => (x + z) % 2 == 0 ? PanelLight : PanelDark);
        var panelRenderer = panel.AddComponent<MeshRenderer>();
        panelRenderer.Material = new Material(Material.LitShader, Color.White);
        panelRenderer.Wireframe = true;
        panel.AddComponent<MeshCollider>();
        var cutter = panel.AddComponent<CutHole>();

        var quad = scene.CreateObject("Quad");
        quad.Position = QuadPosition;
        quad.LocalScale = new Vector3(1.6f, 1, 1.6f);
        quad.AddComponent<MeshHolder>();
        quad.AddComponent<MeshRenderer>().Material = new Material(Material.LitShader, new Color(0.9f, 0.35f, 0.45f));
        quad.AddComponent<MeshCreate>();

        scene.CreateObject("TrailCodes").AddComponent<TrailCodes>();

        BuildCanvas(scene, placer, cutter);
    };

    /// <summary>
    /// One of the placer and the cutter listens at a time: both act on any click that meets a collider, so with both
    /// on, a cut would be hidden at once under the cube dropped on it.
    /// </summary>
    private static void BuildCanvas(Scene scene, CubePlacer placer, CutHole cutter)
    {
        var canvasObject = RoomCanvas.Create(scene, HelpText);
        var cubes = RoomCanvas.ModeButton(scene, canvasObject, "Cubes", "Drop cubes", 0, 170);
        var cut = RoomCanvas.ModeButton(scene, canvasObject, "Cut", "Cut triangles", 1, 170);
        void Choose(bool dropCubes)
        {
            placer.Enabled = dropCubes;
            cutter.Enabled = !dropCubes;
            cubes.Color = dropCubes ? RoomCanvas.ButtonChosen : RoomCanvas.ButtonIdle;
            cut.Color = dropCubes ? RoomCanvas.ButtonIdle : RoomCanvas.ButtonChosen;
        }
        cubes.Click = () => Choose(true);
        cut.Click = () => Choose(false);
        Choose(true);

        // What each thing in the room is for, written beside it for the player.
        RoomCanvas.Caption(scene, canvasObject, "GroundCaption", "Choose Drop cubes, then click the ground: a cube falls where you click",
            new Vector3(0, 0, GroundSize / 2 + 0.6f), 760);
        RoomCanvas.Caption(scene, canvasObject, "PanelCaption", "Choose Cut triangles, then click this blue panel to cut it away piece by piece",
            PanelPosition + new Vector3(0, 0, -PanelSize / 2 - 0.5f), 440);
        RoomCanvas.Caption(scene, canvasObject, "QuadCaption", "A red tile to stack your cubes around",
            QuadPosition + new Vector3(0.8f, 0, -0.9f), 300);
    }
}
