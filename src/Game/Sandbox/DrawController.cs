using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game.Sandbox;

/// <summary>
/// Turns pointer releases into shapes: the first release starts a shape of the current mode, each further one adds
/// a vertex until the shape is finished, and the release after that hands it to physics. In between, the newest
/// vertex follows the pointer.
/// </summary>
public sealed class DrawController : Component
{
    public DrawMode Mode;
    public DrawShape? RectangleTemplate;
    public DrawShape? CircleTemplate;
    public DrawShape? TriangleTemplate;

    private Dictionary<DrawMode, DrawShape?> _drawModeToTemplate = new();
    private List<DrawShape> _allShapes = new();

    public DrawShape? CurrentShapeToDraw;
    public bool IsDrawingShape;
    /// <summary>Where the sandbox says why a shape was not dropped; optional.</summary>
    public TextLabel? Note;
    /// <summary>A shape with less area than this has no body to fall with: it is refused.</summary>
    public const float SmallestArea = 0.01f;

    // A press that began on a button belongs to the button, wherever it is let go.
    private bool _pressOnWidget;

    /// <summary>Every shape started, in order.</summary>
    public IReadOnlyList<DrawShape> AllShapes => _allShapes;

    public override void OnCreated()
    {
        _drawModeToTemplate = new Dictionary<DrawMode, DrawShape?>
        {
            [DrawMode.Rectangle] = RectangleTemplate,
            [DrawMode.Circle] = CircleTemplate,
            [DrawMode.Triangle] = TriangleTemplate,
        };
    }

    /// <summary>Picks the kind of the next shape by its exact name; a shape being drawn keeps its kind.</summary>
    public void SetDrawMode(string mode)
    {
        foreach (var m in Enum.GetValues<DrawMode>())
            if (string.Equals(m.ToString(), mode, StringComparison.Ordinal))
            {
                Mode = m;
                return;
            }
        throw new ArgumentException($"unknown draw mode '{mode}' (known: {string.Join(", ", Enum.GetNames<DrawMode>())})", nameof(mode));
    }

    public override void OnFrame()
    {
        var camera = Require.Field(Camera.Main(Scene), "drawing shapes needs a main camera");
        var world = camera.ScreenToWorld(Input.PointerPosition, Input.ScreenSize);
        var point = new Vector2(world.X, world.Y);
        if (Input.PointerWentDown) _pressOnWidget = Scene.Widgets.IsPointerOverWidget();
        // A release over a button belongs to the button, and so does one whose press began on a button.
        bool released = Input.PointerWentUp && !_pressOnWidget && !Scene.Widgets.IsPointerOverWidget();
        if (Input.PointerWentUp) _pressOnWidget = false;
        bool dragging = CurrentShapeToDraw.IsAlive() && IsDrawingShape;
        if (released) AddShapeVertex(point);
        else if (dragging) UpdateShapeVertex(point);
    }

    public void AddShapeVertex(Vector2 point)
    {
        if (!CurrentShapeToDraw.IsAlive())
        {
            var template = Require.Field(_drawModeToTemplate.GetValueOrDefault(Mode), $"no shape template is set for {Mode}");
            var copy = Scene.Clone(template.Object);
            copy.Name = "Shape " + GameMath.IntText(_allShapes.Count);
            var shape = copy.GetComponent<DrawShape>()!;
            CurrentShapeToDraw = shape;
            if (Note != null) Note.Text = "";
            // The anchor, and the vertex that follows the pointer from now on.
            shape.AddVertex(point);
            shape.AddVertex(point);
            IsDrawingShape = true;
            _allShapes.Add(shape);
            return;
        }

        var current = CurrentShapeToDraw!;
        bool finished = current.ShapeFinished;
        IsDrawingShape = !finished;
        if (!finished)
        {
            current.AddVertex(point);
            return;
        }
        // The finishing release adds nothing: the shape keeps the corner it had on the frame before.
        CurrentShapeToDraw = null;
        if (current.Area < SmallestArea)
        {
            // A point, a line or a circle without a radius would get no body and fall through everything.
            Scene.Destroy(current.Object);
            var kind = current switch { DrawCircle => "circle", DrawTriangle => "triangle", _ => "rectangle" };
            if (Note != null) Note.Text = $"That {kind} has no area, so it was not dropped: give it some size.";
            return;
        }
        current.SimulatingPhysics = true;
    }

    public void UpdateShapeVertex(Vector2 point)
    {
        if (CurrentShapeToDraw.IsAlive()) CurrentShapeToDraw!.UpdateShape(point);
    }
}
