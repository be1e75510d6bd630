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

    /// <summary>
    /// The part of the window a flat view draws into, as fractions of the window (y down): the rest shows the
    /// background, so that what the view shows is never under the readings and controls around it. The world keeps
    /// its size on the screen (<see cref="OrthographicSize"/> is half the window's height): the area only cuts it,
    /// with the camera's position in the area's middle.
    /// </summary>
    public Vector2 ViewportMin = Vector2.Zero;
    public Vector2 ViewportMax = Vector2.One;

    /// <summary>The viewport in window pixels: its top left corner and size.</summary>
    public (Vector2 TopLeft, Vector2 Size) ViewportPixels(Vector2 screenSize)
    {
        if (!Orthographic) return (Vector2.Zero, screenSize);
        var tl = ViewportMin * screenSize;
        return (tl, Vector2.Max(Vector2.One, ViewportMax * screenSize - tl));
    }

    /// <summary>Window pixels per world unit of a flat view.</summary>
    public float PixelsPerUnit(Vector2 screenSize) => screenSize.Y / (2f * MathF.Max(1e-4f, OrthographicSize));

    /// <summary>The world point under a screen point, on the z = 0 plane for an orthographic camera.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, Vector2 screenSize)
    {
        if (Orthographic)
        {
            var pos = Object.Position;
            var (tl, size) = ViewportPixels(screenSize);
            float ppu = PixelsPerUnit(screenSize);
            var centre = tl + size / 2;
            return new Vector3(pos.X + (screen.X - centre.X) / ppu, pos.Y - (screen.Y - centre.Y) / ppu, 0);
        }
        var ray = ScreenPointToRay(screen, screenSize);
        return ray.Origin + ray.Direction;
    }

    public Vector2 WorldToScreen(Vector3 world, Vector2 screenSize)
    {
        if (Orthographic) return FlatToScreen(Object.Position, world, screenSize);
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
    public Vector2 DrawnToScreen(Vector3 world, Vector2 screenSize) =>
        Orthographic ? FlatToScreen(Object.DrawnPosition, world, screenSize) : WorldToScreen(world, screenSize);

    private Vector2 FlatToScreen(Vector3 eye, Vector3 world, Vector2 screenSize)
    {
        var (tl, size) = ViewportPixels(screenSize);
        float ppu = PixelsPerUnit(screenSize);
        var centre = tl + size / 2;
        return new Vector2(centre.X + (world.X - eye.X) * ppu, centre.Y - (world.Y - eye.Y) * ppu);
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
