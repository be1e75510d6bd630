using System.Numerics;
using Paintrail.Engine;
using Paintrail.Game.Sandbox;

namespace Paintrail.Content;

/// <summary>
/// The shape sandbox: a walled box under gravity in which the user draws rectangles, circles and triangles that
/// fall, land and stack, and blows them apart with Space.
/// </summary>
public static class SandboxScene
{
    /// <summary>Half the visible height in world units; at 1280 × 720 one unit is 36 pixels.</summary>
    public const float ViewHalfHeight = 10f;
    /// <summary>The top of the floor.</summary>
    public const float FloorTop = -8.5f;
    /// <summary>The inner faces of the side walls.</summary>
    public const float WallInner = 16.5f;

    public const float ExplosionPower = 12000f;

    public const string HelpText = "Click to place vertices, click once more to drop the shape, Space to explode under the pointer";

    private static readonly Color Backdrop = new(0.09f, 0.1f, 0.13f);
    private static readonly Color WallColor = new(0.32f, 0.34f, 0.4f);

    public static Action<Scene> Builder(ContentOptions options) => scene =>
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = ViewHalfHeight;
        camera.Background = Backdrop;

        scene.Physics.Gravity = new Vector2(0, -9.81f);
        AddWall(scene, "Floor", new Vector2(0, FloorTop - 0.75f), new Vector2(2 * WallInner + 3, 1.5f));
        AddWall(scene, "Left Wall", new Vector2(-WallInner - 0.75f, 0), new Vector2(1.5f, 2 * ViewHalfHeight + 4));
        AddWall(scene, "Right Wall", new Vector2(WallInner + 0.75f, 0), new Vector2(1.5f, 2 * ViewHalfHeight + 4));

        var controller = scene.CreateObject("DrawController").AddComponent<DrawController>();
        controller.RectangleTemplate = ShapeTemplate<DrawRectangle, BoxCollider>(scene, "Rectangle", new Color(0.95f, 0.45f, 0.35f));
        controller.CircleTemplate = ShapeTemplate<DrawCircle, CircleCollider>(scene, "Circle", new Color(0.35f, 0.75f, 0.95f));
        controller.TriangleTemplate = ShapeTemplate<DrawTriangle, PolygonCollider>(scene, "Triangle", new Color(0.55f, 0.9f, 0.45f));

        // The push lasts a single physics step, so it takes a strong one to throw shapes of a few units across the box.
        var explosion = scene.CreateObject("Explosion").AddComponent<ExplosionController>();
        explosion.Power = ExplosionPower;
        // The explosion listens to one key: the first the player bound it to (none bound: no explosions).
        explosion.ExplosionKey = Controls.Declare(scene.Input.Map).KeysOf(Controls.Explode).FirstOrDefault();

        var polygon = scene.CreateObject("TestPolygon");
        polygon.Position = new Vector3(11.5f, 3.5f, 0);
        polygon.AddComponent<TestPolygon>();

        BuildCanvas(scene, controller);
    };

    /// <summary>A static box drawn in the wall colour.</summary>
    private static void AddWall(Scene scene, string name, Vector2 centre, Vector2 size)
    {
        var wall = scene.CreateObject(name);
        wall.Position = new Vector3(centre, 0);
        wall.AddComponent<Body2D>().BodyType = BodyType.Static;
        var box = wall.AddComponent<BoxCollider>();
        box.Size = size;
        box.Friction = 0.6f;
        wall.AddComponent<MeshHolder>().Mesh = DrawRectangle.RectangleMesh(-size / 2, size / 2, WallColor);
        wall.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// A template of one shape kind: its mesh, a body that stays put until the shape is dropped, its collider and a
    /// darker outline.
    /// </summary>
    private static TShape ShapeTemplate<TShape, TCollider>(Scene scene, string name, Color fill)
        where TShape : DrawShape, new()
        where TCollider : Collider, new()
    {
        var t = scene.CreateTemplate(name);
        t.AddComponent<MeshHolder>();
        t.AddComponent<MeshRenderer>().Order = 1;
        var body = t.AddComponent<Body2D>();
        body.BodyType = BodyType.Static;
        var collider = t.AddComponent<TCollider>();
        collider.Friction = 0.6f;
        var outline = t.AddComponent<PolylineRenderer>();
        outline.WorldSpace = false;
        outline.Loop = true;
        outline.Width = 0.08f;
        outline.Order = 2;
        outline.Color = new Color(fill.R * 0.45f, fill.G * 0.45f, fill.B * 0.45f);
        var shape = t.AddComponent<TShape>();
        shape.FillColor = fill;
        return shape;
    }

    private static void BuildCanvas(Scene scene, DrawController controller)
    {
        var canvasObject = RoomCanvas.Create(scene, HelpText);

        var modeLabel = scene.CreateObject("ModeText", canvasObject).AddComponent<TextLabel>();
        WidgetLayout.Pin(modeLabel, new Vector2(0, 1), new Vector2(20, -44), new Vector2(380, 30));
        modeLabel.FontSize = 22;
        modeLabel.Align = TextAlign.Left;

        var note = scene.CreateObject("NoteText", canvasObject).AddComponent<TextLabel>();
        WidgetLayout.Pin(note, new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(900, 30));
        note.FontSize = 22;
        note.Color = new Color(1f, 0.8f, 0.35f);
        controller.Note = note;

        var buttons = new List<(DrawMode mode, Button button)>();
        void Show()
        {
            modeLabel.Text = "Mode: " + controller.Mode;
            foreach (var (mode, button) in buttons) button.Color = mode == controller.Mode ? RoomCanvas.ButtonChosen : RoomCanvas.ButtonIdle;
        }

        var modes = Enum.GetValues<DrawMode>();
        for (int i = 0; i < modes.Length; i++)
        {
            var name = modes[i].ToString();
            var button = RoomCanvas.ModeButton(scene, canvasObject, name, name, i);
            button.Click = () =>
            {
                controller.SetDrawMode(name);
                Show();
            };
            buttons.Add((modes[i], button));
        }
        Show();
    }
}
