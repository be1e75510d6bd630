using System.Numerics;
using Raylib_cs;
using Paintrail.Engine;
using EngineCamera = Paintrail.Engine.Camera;
using EngineColor = Paintrail.Engine.Color;

namespace Paintrail.Desktop;

/// <summary>
/// Draws what the main camera sees from the scene's plain drawing data: tile layers, sprites, polylines and meshes
/// by order for an orthographic camera; lit or vertex-coloured triangles and lines in 3D for a perspective one.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const int RL_TRIANGLES = 0x0004;
    private static readonly Raylib_cs.Color WireColor = new(255, 255, 255, 200);
    private readonly Textures _textures;
    private readonly PlainShaders _shaders;
    private readonly TileLayerCache _tiles;
    // What the frame draws, by order and then as the tree lists it; gathered before the drawing starts.
    private readonly List<(int Order, int Seq, Component Item)> _items = new();
    private readonly List<Component> _drawOrder = new();

    public SceneRenderer(Textures textures, PlainShaders shaders)
    {
        _textures = textures;
        _shaders = shaders;
        _tiles = new TileLayerCache(textures, shaders);
    }

    /// <summary>What the tile layers have put into their textures so far.</summary>
    public TextureUploads Uploads => _tiles.Uploads;

    /// <summary>Gathers what the frame draws and brings the tile layers' textures up to date; call before the
    /// frame's drawing starts.</summary>
    public void Prepare(Scene scene)
    {
        _items.Clear();
        _drawOrder.Clear();
        var cam = EngineCamera.Main(scene);
        if (cam == null || !cam.Orthographic) return;
        int seq = 0;
        foreach (var o in scene.ActiveObjects())
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.Enabled || c.IsDestroyed) continue;
                int? order = c switch
                {
                    SpriteRenderer r when r.Sprite != null => r.Order,
                    TileLayer t when t.Count > 0 => t.Order,
                    PolylineRenderer p when p.Visible && p.PositionCount > 1 => p.Order,
                    MeshRenderer m => m.Order,
                    _ => null,
                };
                if (order.HasValue) _items.Add((order.Value, seq++, c));
            }
        }
        _items.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        foreach (var (_, _, item) in _items) _drawOrder.Add(item);
        _tiles.Prepare(_drawOrder, Background(cam));
    }

    private static Raylib_cs.Color Background(EngineCamera? cam) => (cam?.Background ?? new EngineColor(0.1f, 0.1f, 0.12f)).ToRl();

    public void Draw(Scene scene, Vector2 screen)
    {
        var cam = EngineCamera.Main(scene);
        var background = Background(cam);
        if (cam is { Orthographic: true })
        {
            // Nothing drawn flat reads the depth buffer, and clearing it costs as much as clearing the colours.
            Rlgl.DisableDepthMask();
            Raylib.ClearBackground(background);
            Rlgl.EnableDepthMask();
        }
        else Raylib.ClearBackground(background);
        if (cam == null) return;
        if (cam.Orthographic)
        {
            var view = new View2D(cam, screen);
            // A view in part of the window is cut to it: nothing of the world shows under what lies around it.
            if (!view.FillsScreen)
                Raylib.BeginScissorMode((int)MathF.Round(view.AreaTopLeft.X), (int)MathF.Round(view.AreaTopLeft.Y),
                    (int)MathF.Round(view.AreaSize.X), (int)MathF.Round(view.AreaSize.Y));
            Draw2D(view);
            if (!view.FillsScreen) Raylib.EndScissorMode();
        }
        else Draw3D(scene, cam);
    }

    // ----- orthographic -----

    private void Draw2D(View2D view)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            switch (_items[i].Item)
            {
                case SpriteRenderer:
                    // The sprites that follow one another are drawn together: see DrawSprites.
                    int end = i + 1;
                    while (end < _items.Count && _items[end].Item is SpriteRenderer) end++;
                    DrawSprites(i, end, view);
                    i = end - 1;
                    break;
                case TileLayer t: _tiles.Draw(t, view); break;
                case PolylineRenderer p: DrawPolyline(p, view); break;
                case MeshRenderer m: DrawMesh2D(m, view); break;
            }
        }
    }

    private struct SpriteDraw
    {
        public Texture2D Texture;
        public Rectangle Source, Dest;
        public Vector2 Origin;
        public float Rotation;
        public Raylib_cs.Color Color;
    }

    private SpriteDraw[] _sprites = new SpriteDraw[64];
    private readonly DrawBatches _spriteBatches = new();

    /// <summary>
    /// Sprites [from, to) of the draw order, sent a texture at a time (each change of texture is a draw call of its
    /// own, and a level's enemies come in turns of kinds); a sprite wholly outside the window is left out.
    /// </summary>
    private void DrawSprites(int from, int to, View2D view)
    {
        int count = 0;
        _spriteBatches.Clear();
        for (int i = from; i < to; i++)
        {
            if (!Place((SpriteRenderer)_items[i].Item, view, out var d, out var box)) continue;
            if (box.X1 < view.AreaTopLeft.X || box.Y1 < view.AreaTopLeft.Y || box.X0 > view.AreaTopLeft.X + view.AreaSize.X
                || box.Y0 > view.AreaTopLeft.Y + view.AreaSize.Y) continue;
            if (count == _sprites.Length) Array.Resize(ref _sprites, count * 2);
            _spriteBatches.Add(d.Texture.Id, box);
            _sprites[count++] = d;
        }
        foreach (int i in _spriteBatches.Order())
        {
            ref var d = ref _sprites[i];
            Raylib.DrawTexturePro(d.Texture, d.Source, d.Dest, d.Origin, d.Rotation, d.Color);
        }
    }

    private bool Place(SpriteRenderer r, View2D view, out SpriteDraw d, out DrawBatches.Box box)
    {
        d = default;
        box = default;
        var sprite = r.Sprite!;
        var o = r.Object;
        var scale = o.LossyScale;
        float w = sprite.WorldSize.X * MathF.Abs(scale.X) * view.PixelsPerUnit;
        float h = sprite.WorldSize.Y * MathF.Abs(scale.Y) * view.PixelsPerUnit;
        if (w <= 0 || h <= 0) return false;
        var pivot = SpriteQuad.Pivot(r, scale, out var flipX, out var flipY);
        d.Texture = _textures.Get(sprite, out var inked);
        d.Source = new Rectangle(0, 0, flipX ? -sprite.Width : sprite.Width, flipY ? -sprite.Height : sprite.Height);
        // Bodies are drawn between their last two physics steps, so they glide at any frame rate.
        var at = view.ToScreen(o.DrawnPosition);
        d.Origin = new Vector2(pivot.X * w, (1 - pivot.Y) * h);
        d.Dest = new Rectangle(at.X, at.Y, w, h);
        // The world turns counter-clockwise with y up; the window's y runs down.
        d.Rotation = -o.DrawnRotation;
        d.Color = r.Color.ToRl();
        // No corner is further from the pivot than this, at any turn.
        float rx = MathF.Max(MathF.Abs(d.Origin.X), MathF.Abs(w - d.Origin.X)), ry = MathF.Max(MathF.Abs(d.Origin.Y), MathF.Abs(h - d.Origin.Y));
        float reach = MathF.Sqrt(rx * rx + ry * ry) + 1;
        if (!float.IsFinite(reach) || !float.IsFinite(at.X) || !float.IsFinite(at.Y))
        {
            // Nothing to be sure of: kept, and in order with everything.
            box = new DrawBatches.Box(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
        }
        else box = new DrawBatches.Box(at.X - reach, at.Y - reach, at.X + reach, at.Y + reach);
        // Only the texels with any alpha are drawn, and nothing at all when none has any.
        return TightQuad.Trim(inked, ref d.Source, ref d.Dest, ref d.Origin, d.Rotation) != TightQuad.Cut.Nothing;
    }

    private void DrawPolyline(PolylineRenderer p, View2D view)
    {
        int n = Corners(p, view);
        if (n < 2) return;
        var points = _points;
        float width = MathF.Max(1f, p.Width * view.PixelsPerUnit);
        // Lines and circles are drawn with the white texel, which need not be read.
        _shaders.Shapes();
        DrawLines(points.AsSpan(0, n), p.Loop, width, p.Color.ToRl());
        _shaders.Tint();
    }

    /// <summary>Thick lines through the points, round where they join and at their ends.</summary>
    public static void DrawLines(ReadOnlySpan<Vector2> points, bool loop, float width, Raylib_cs.Color color)
    {
        int n = points.Length;
        int segments = loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
            Raylib.DrawLineEx(points[i], points[(i + 1) % n], width, color);
        // Round joints, so that a thick trail does not crack at its corners.
        if (width < 3) return;
        for (int i = 0; i < n; i++)
        {
            if (color.A == 255 && OuterQuarter(points, loop, i, width / 2) is float start)
            {
                // An opaque square turn: the lines already cover all of its circle but the quarter outside the
                // corner. That quarter is drawn as a slice of the same circle, a step wider on each side, whose
                // edge runs through the same points as the whole circle's; the slice's sides, and the corner
                // itself, lie within the lines, and a small square at the corner makes sure of its pixel.
                Raylib.DrawCircleSector(points[i], width / 2, start - CircleStep, start + 90 + CircleStep, 90 / CircleStep + 2, color);
                Raylib.DrawRectangleRec(new Rectangle(points[i].X - 1, points[i].Y - 1, 2, 2), color);
            }
            else Raylib.DrawCircleV(points[i], width / 2, color);
        }
    }

    // A whole circle is drawn in 36 steps of 10 degrees, from 0.
    private const int CircleStep = 10;

    /// <summary>
    /// For a point where a line turns a right angle between two straight, level or upright pieces at least
    /// <paramref name="radius"/> long, the angle (in the window's degrees, 0 along x, 90 down) at which the quarter
    /// outside the turn starts; null for any other point.
    /// </summary>
    private static float? OuterQuarter(ReadOnlySpan<Vector2> points, bool loop, int i, float radius)
    {
        int n = points.Length;
        if (!loop && (i == 0 || i == n - 1)) return null;
        var c = points[i];
        Vector2 back = points[(i + n - 1) % n] - c, on = points[(i + 1) % n] - c;
        if (!Upright(back, radius) || !Upright(on, radius) || (back.X == 0) == (on.X == 0)) return null;
        // The quarter lies away from both pieces.
        float a = Angle(-back), b = Angle(-on);
        return Math.Abs(a - b) == 270 ? 270 : Math.Min(a, b);
    }

    private static bool Upright(Vector2 d, float radius) => (d.X == 0) != (d.Y == 0) && MathF.Abs(d.X + d.Y) >= radius;

    private static float Angle(Vector2 d) => d.X > 0 ? 0 : d.Y > 0 ? 90 : d.X < 0 ? 180 : 270;

    /// <summary>The polyline's corners in window pixels, in the reused buffer.</summary>
    private int Corners(PolylineRenderer p, View2D view)
    {
        int count = p.PositionCount;
        if (_points.Length < count) _points = new Vector2[Math.Max(count, _points.Length * 2)];
        var positions = p.Positions;
        for (int i = 0; i < count; i++)
            _points[i] = view.ToScreen(p.WorldSpace ? positions[i] : p.Object.TransformPoint(positions[i]));
        return Corners(_points.AsSpan(0, count));
    }

    /// <summary>
    /// Keeps, in place, the points where a line turns, starts or ends: a point equal to the one before, or on the
    /// straight way on from it to the next, adds nothing to the drawing. A snapped trail of hundreds of points,
    /// most of them stacked on the cell centres, has a handful. Returns how many are left.
    /// </summary>
    public static int Corners(Span<Vector2> points)
    {
        int n = 0;
        foreach (var pt in points)
        {
            if (n > 0 && pt == points[n - 1]) continue;
            if (n > 1)
            {
                Vector2 ab = points[n - 1] - points[n - 2], bc = pt - points[n - 1];
                // Going straight on in the same direction: the last point was no corner.
                if (ab.X * bc.Y - ab.Y * bc.X == 0 && Vector2.Dot(ab, bc) > 0) n--;
            }
            points[n++] = pt;
        }
        return n;
    }

    private Vector2[] _points = new Vector2[64];

    private void DrawMesh2D(MeshRenderer m, View2D view)
    {
        var mesh = m.Object.GetComponent<MeshHolder>()?.Mesh;
        if (mesh == null || mesh.TriangleCount == 0) return;
        var verts = mesh.VertexList;
        var tris = mesh.TriangleList;
        var colors = mesh.ColorList;
        bool vertexColors = colors.Count == verts.Count;
        if (_points.Length < verts.Count) _points = new Vector2[Math.Max(verts.Count, _points.Length * 2)];
        var screen = _points;
        for (int i = 0; i < verts.Count; i++) screen[i] = view.ToScreen(m.Object.TransformPoint(verts[i]));

        // Either winding is drawn: the sandbox's shapes come in both.
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(RL_TRIANGLES);
        for (int t = 0; t + 2 < tris.Count; t += 3)
            for (int k = 0; k < 3; k++)
            {
                int i = tris[t + k];
                var c = (vertexColors ? colors[i] : EngineColor.White).Times(m.Material.Color).ToRl();
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.Vertex2f(screen[i].X, screen[i].Y);
            }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        if (!m.Wireframe) return;
        for (int t = 0; t + 2 < tris.Count; t += 3)
            for (int k = 0; k < 3; k++)
                Raylib.DrawLineEx(screen[tris[t + k]], screen[tris[t + (k + 1) % 3]], 1.5f, WireColor);
    }

    // ----- perspective -----

    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(0.4f, 0.8f, 0.6f));

    /// <summary>Light on a surface facing <paramref name="normal"/>; both sides alike, since the winding of a mesh
    /// built by hand is not to be trusted.</summary>
    private static float Shade(Vector3 normal) =>
        normal == Vector3.Zero ? 1f : 0.35f + 0.65f * MathF.Abs(Vector3.Dot(Vector3.Normalize(normal), Light));

    private static void Draw3D(Scene scene, EngineCamera cam)
    {
        var camera = new Camera3D
        {
            Position = cam.Object.Position,
            Target = cam.Target,
            Up = cam.Up,
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(camera);
        Rlgl.DisableBackfaceCulling();
        foreach (var m in scene.ActiveComponents<MeshRenderer>())
        {
            if (!m.Enabled) continue;
            var mesh = m.Object.GetComponent<MeshHolder>()?.Mesh;
            if (mesh == null || mesh.TriangleCount == 0) continue;
            DrawMesh3D(m, mesh);
        }
        Rlgl.EnableBackfaceCulling();
        foreach (var p in scene.ActiveComponents<PolylineRenderer>())
        {
            if (!p.Enabled || !p.Visible || p.PositionCount < 2) continue;
            int n = p.PositionCount;
            var color = p.Color.ToRl();
            Vector3 At(int i) => p.WorldSpace ? p.GetPosition(i) : p.Object.TransformPoint(p.GetPosition(i));
            for (int i = 0; i < (p.Loop ? n : n - 1); i++) Raylib.DrawLine3D(At(i), At((i + 1) % n), color);
        }
        Raylib.EndMode3D();
    }

    private static void DrawMesh3D(MeshRenderer m, Paintrail.Engine.Mesh mesh)
    {
        var verts = mesh.VertexList;
        var tris = mesh.TriangleList;
        var colors = mesh.ColorList;
        bool vertexColors = colors.Count == verts.Count;
        bool lit = m.Material.Shader == Paintrail.Engine.Material.LitShader;
        var world = new Vector3[verts.Count];
        for (int i = 0; i < verts.Count; i++) world[i] = m.Object.TransformPoint(verts[i]);

        // The mesh's own vertex normals when it has them (smooth shading), else each triangle's face.
        var normals = mesh.Normals;
        float[]? vertexLight = null;
        if (lit && normals.Length == verts.Count)
        {
            vertexLight = new float[verts.Count];
            var origin = m.Object.TransformPoint(Vector3.Zero);
            for (int i = 0; i < verts.Count; i++) vertexLight[i] = Shade(m.Object.TransformPoint(normals[i]) - origin);
        }

        Rlgl.Begin(RL_TRIANGLES);
        for (int t = 0; t + 2 < tris.Count; t += 3)
        {
            float face = lit && vertexLight == null
                ? Shade(Vector3.Cross(world[tris[t + 1]] - world[tris[t]], world[tris[t + 2]] - world[tris[t]]))
                : 1f;
            for (int k = 0; k < 3; k++)
            {
                int i = tris[t + k];
                var col = (vertexColors ? colors[i] : EngineColor.White).Times(m.Material.Color).Shaded(vertexLight?[i] ?? face);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                Rlgl.Vertex3f(world[i].X, world[i].Y, world[i].Z);
            }
        }
        Rlgl.End();

        if (!m.Wireframe) return;
        for (int t = 0; t + 2 < tris.Count; t += 3)
            for (int k = 0; k < 3; k++)
                Raylib.DrawLine3D(world[tris[t + k]], world[tris[t + (k + 1) % 3]], WireColor);
    }

    public void Dispose() => _tiles.Dispose();
}

/// <summary>The orthographic camera's mapping from the x–y plane (y up) to window pixels (y down), inside its viewport.</summary>
public readonly struct View2D
{
    public View2D(EngineCamera cam, Vector2 screen)
    {
        var p = cam.Object.DrawnPosition;
        Centre = new Vector2(p.X, p.Y);
        Screen = screen;
        (AreaTopLeft, AreaSize) = cam.ViewportPixels(screen);
        PixelsPerUnit = cam.PixelsPerUnit(screen);
    }

    public Vector2 Centre { get; }
    public Vector2 Screen { get; }
    /// <summary>The part of the window the view draws into.</summary>
    public Vector2 AreaTopLeft { get; }
    public Vector2 AreaSize { get; }
    public float PixelsPerUnit { get; }
    public bool FillsScreen => AreaTopLeft == Vector2.Zero && AreaSize == Screen;

    public Vector2 ToScreen(Vector3 world) =>
        new(AreaTopLeft.X + AreaSize.X / 2 + (world.X - Centre.X) * PixelsPerUnit, AreaTopLeft.Y + AreaSize.Y / 2 - (world.Y - Centre.Y) * PixelsPerUnit);
}
