using System.Numerics;
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Game.Sandbox;

namespace Paintrail.Game.Tests.Sandbox;

/// <summary>The sandbox scene as the player gets it, run frame by frame with a scripted pointer.</summary>
internal sealed class SandboxPlay
{
    public const float Frame = 1f / 60f;

    public SandboxPlay()
    {
        Scene = new Scene(new SceneServices { Prefs = new MemoryStore(), Random = new GameRandom(7) },
            SandboxScene.Builder(new ContentOptions()));
    }

    public Scene Scene { get; }
    public InputState Input => Scene.Input;
    public DrawController Controller => Scene.FindComponent<DrawController>()!;

    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Frame(Frame);
    }

    public void PointAt(Vector2 world) =>
        Input.PointerPosition = Camera.Main(Scene)!.WorldToScreen(new Vector3(world, 0), Input.ScreenSize);

    /// <summary>The pointer moves there and the frame runs.</summary>
    public void MoveTo(Vector2 world)
    {
        PointAt(world);
        Run();
    }

    /// <summary>The pointer moves there, goes down and comes up within one frame.</summary>
    public void Click(Vector2 world)
    {
        PointAt(world);
        Input.PressPointer();
        Input.ReleasePointer();
        Run();
    }

    /// <summary>Draws a shape through its corners, the pointer dragging between clicks, and drops it.</summary>
    public DrawShape Draw(DrawMode mode, params Vector2[] corners)
    {
        Controller.SetDrawMode(mode.ToString());
        Click(corners[0]);
        var shape = Controller.CurrentShapeToDraw!;
        foreach (var corner in corners.Skip(1))
        {
            MoveTo(corner);
            if (!shape.ShapeFinished) Click(corner);
        }
        Click(corners[^1]);
        return shape;
    }

    /// <summary>The window pixel at the centre of a widget's object.</summary>
    public Vector2 CentreOf(string objectName)
    {
        var widget = Scene.Find(objectName)!.GetComponent<Widget>()!;
        var (topLeft, size) = widget.ScreenRect(Input.ScreenSize);
        return topLeft + size / 2;
    }
}

/// <summary>The sandbox keeps nothing in the store; a map stands in for it.</summary>
internal sealed class MemoryStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new();
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    public void SetInt(string key, int value) => _values[key] = value;
    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var v) && v is string s ? s : fallback;
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(_values);
}
