using System.Numerics;
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Game.Sandbox;
using Paintrail.Platform;

namespace Paintrail.Game.Tests.Sandbox;

/// <summary>The sandbox scene as the player gets it, run frame by frame with a scripted pointer.</summary>
internal sealed class SandboxPlay : IDisposable
{
    private readonly HeadlessHost _host;

    /// <summary>The sandbox scene, or a smaller one built by <paramref name="builder"/>.</summary>
    public SandboxPlay(Action<Scene>? builder = null)
    {
        _host = TempPlayer.Host(builder ?? SandboxScene.Builder(new ContentOptions()), seed: 7);
    }

    public void Dispose() => _host.Dispose();

    public Scene Scene => _host.Scene;
    public InputState Input => Scene.Input;
    public DrawController Controller => Scene.FindComponent<DrawController>()!;

    public void Run(int frames = 1) => _host.Run(frames);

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
