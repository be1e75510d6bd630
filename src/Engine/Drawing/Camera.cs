using System.Numerics;

namespace Paintrail.Engine;

/// <summary>
/// A camera at its object's position. Orthographic for the game and the sandbox (looking down −z at the x–y plane,
/// <see cref="OrthographicSize"/> half the visible height); perspective for the demos (looking at <see cref="Target"/>).
/// Screen points are window pixels with y down.
/// </summary>
public sealed class Camera : Component
{
    public bool Orthographic = true;
    public float OrthographicSize = 5f;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public Vector3 Target = Vector3.Zero;
    public Vector3 Up = Vector3.UnitY;
    public Color Background = new(0.1f, 0.1f, 0.12f);
    /// <summary>The main camera of a scene is the first active one with this set.</summary>
    public bool IsMain = true;

    /// <summary>The world point under a screen point, on the z = 0 plane for an orthographic camera.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, Vector2 screenSize)
    {
        if (Orthographic)
        {
            var pos = Object.Position;
            float halfH = OrthographicSize, halfW = OrthographicSize * screenSize.X / screenSize.Y;
            float x = pos.X + (screen.X / screenSize.X * 2f - 1f) * halfW;
            float y = pos.Y + (1f - screen.Y / screenSize.Y * 2f) * halfH;
            return new Vector3(x, y, 0);
        }
        var ray = ScreenPointToRay(screen, screenSize);
        return ray.Origin + ray.Direction;
    }

    public Vector2 WorldToScreen(Vector3 world, Vector2 screenSize)
    {
        if (Orthographic)
        {
            var pos = Object.Position;
            float halfH = OrthographicSize, halfW = OrthographicSize * screenSize.X / screenSize.Y;
            return new Vector2((world.X - pos.X) / halfW * 0.5f * screenSize.X + screenSize.X / 2,
                screenSize.Y / 2 - (world.Y - pos.Y) / halfH * 0.5f * screenSize.Y);
        }
        var view = Matrix4x4.CreateLookAt(Object.Position, Target, Up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, screenSize.X / screenSize.Y, 0.01f, 1000f);
        var clip = Vector4.Transform(new Vector4(world, 1), view * proj);
        if (clip.W <= 0) return new Vector2(float.NaN, float.NaN);
        return new Vector2((clip.X / clip.W + 1) / 2 * screenSize.X, (1 - clip.Y / clip.W) / 2 * screenSize.Y);
    }

    /// <summary>
    /// Where a world point is drawn in the window this frame: from the camera's drawn position, between its last
    /// two physics steps, as the host draws the flat view; a perspective view has no such in-between.
    /// </summary>
    public Vector2 DrawnToScreen(Vector3 world, Vector2 screenSize)
    {
        if (!Orthographic) return WorldToScreen(world, screenSize);
        var c = Object.DrawnPosition;
        float pixelsPerUnit = screenSize.Y / (2f * MathF.Max(1e-4f, OrthographicSize));
        return new Vector2(screenSize.X / 2 + (world.X - c.X) * pixelsPerUnit, screenSize.Y / 2 - (world.Y - c.Y) * pixelsPerUnit);
    }

    /// <summary>A ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen, Vector2 screenSize)
    {
        if (Orthographic)
        {
            var p = ScreenToWorld(screen, screenSize);
            return new Ray(new Vector3(p.X, p.Y, Object.Position.Z), -Vector3.UnitZ);
        }
        var eye = Object.Position;
        var forward = Vector3.Normalize(Target - eye);
        var right = Vector3.Normalize(Vector3.Cross(forward, Up));
        var up = Vector3.Cross(right, forward);
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = screenSize.X / screenSize.Y;
        float nx = (screen.X / screenSize.X * 2f - 1f) * tan * aspect;
        float ny = (1f - screen.Y / screenSize.Y * 2f) * tan;
        return new Ray(eye, Vector3.Normalize(forward + right * nx + up * ny));
    }

    /// <summary>The scene's main camera, or none.</summary>
    public static Camera? Main(Scene scene)
    {
        Camera? first = null;
        foreach (var c in scene.ActiveComponents<Camera>())
        {
            if (c.IsMain) return c;
            first ??= c;
        }
        return first;
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 At(float t) => Origin + Direction * t;
}
