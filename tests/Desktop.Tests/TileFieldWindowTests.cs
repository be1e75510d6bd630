using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Game;
using Paintrail.Platform;

namespace Paintrail.Desktop.Tests;

/// <summary>
/// Level 10's field, drawn by the real renderer in a real window, as the paint comes and goes: a renderer that has
/// drawn every frame so far, laying only the cells that changed, leaves every pixel of the window as a renderer
/// drawing the same frame for the first time does, and lays the whole field only when it first draws it. Tinted,
/// the paint is no part of the field and is drawn from a texture of its own, laid where it changed as well.
/// </summary>
[Collection(InProcessWindow.Name)]
public class TileFieldWindowTests
{
    private const int Width = 1280, Height = 720;

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_field_laid_where_it_changed_draws_as_one_laid_afresh(bool tintedPaint)
    {
        using var window = InProcessWindow.Open(Width, Height, "tile field");
        using var textures = new Textures();
        using var shaders = PlainShaders.Load();
        using var kept = new SceneRenderer(textures, shaders);
        using var host = TempPlayer.Host(GameScene.Builder(new ContentOptions { Level = 10 }));
        var scene = host.Scene;
        host.Run(2);
        var area = scene.Find(Names.CheckDrawLine)!.GetComponent<BoxCollider>()!.Bounds;
        int x0 = (int)MathF.Round(area.Min.X), y0 = (int)MathF.Round(area.Min.Y);
        int w = (int)MathF.Round(area.Size.X), h = (int)MathF.Round(area.Size.Y);
        var painter = scene.FindComponent<Tile_Changer>()!;
        var paint = painter.tilemap!;
        if (tintedPaint) paint.Color = new Paintrail.Engine.Color(0.85f, 0.9f, 1f);
        var player = scene.Find(Names.Player)!;
        // The view takes in the field's lower left part, its rim and walls.
        player.Position = new Vector3(x0 + 6.5f, y0 + 4.5f, 0);
        void Paint(int x, int y, int z = 0) => painter.drawtileLine(new Vector3(x0 + x + 0.5f, y0 + y + 0.5f, z));

        var stages = new (string Name, Action Change)[]
        {
            ("nothing painted yet", () => { }),
            // The paint's first cells: its layer comes into the field.
            ("a short trail", () => { for (int x = 1; x < 6; x++) Paint(x, 2); }),
            // A fill of hundreds of cells in one frame, under the flash that lights them.
            ("a big fill", () => { for (int y = 0; y < h / 2; y++) for (int x = 0; x < w; x++) Paint(x, y); }),
            // A block of cells painted again, some with another of the floor tiles.
            ("cells painted again", () => { for (int y = 1; y < 4; y++) for (int x = 0; x < 8; x++) Paint(x, y); }),
            ("the flash gone", () => host.Run(40)),
            // A closing trail paints its own cells one below the paint: two tiles stand on those cells.
            ("a trail under the paint", () => { for (int x = 2; x < 9; x++) Paint(x, 2, -1); }),
            ("paint taken off", () =>
            {
                paint.SetTile(new Cell(x0 + 3, y0 + 3, 0), null);
                paint.SetTile(new Cell(x0 + 4, y0 + 2, 0), null);
            }),
            ("all paint gone", () => paint.ClearAllTiles()),
        };
        foreach (var (name, change) in stages)
        {
            change();
            host.Frame();
            var uploads = (kept.Uploads.WholeFields, kept.Uploads.Cells);
            var drawn = Draw(kept, scene);
            using var fresh = new SceneRenderer(textures, shaders);
            var afresh = Draw(fresh, scene);
            Assert.True(drawn.SequenceEqual(afresh), $"{name}: {InProcessWindow.Differing(drawn, afresh)} pixels differ from a field laid afresh");
            Assert.True(fresh.Uploads.WholeFields == 1, $"{name}: the fresh renderer laid {fresh.Uploads.WholeFields} whole fields");
            if (name != "nothing painted yet")
                Assert.True(kept.Uploads.WholeFields == uploads.WholeFields, $"{name}: the field was laid whole again");
        }
        // Every change after the first frame went in as changed cells.
        Assert.Equal(1, kept.Uploads.WholeFields);
        if (!tintedPaint) Assert.True(kept.Uploads.Cells >= w * h / 2, $"only {kept.Uploads.Cells} cells were laid again");
        else Assert.True(kept.Uploads.Rectangles > 0, "the paint's own texture was never laid where it changed");
    }

    /// <summary>The window's pixels after the renderer draws the scene's frame into it.</summary>
    private static byte[] Draw(SceneRenderer renderer, Scene scene)
    {
        renderer.Prepare(scene);
        Raylib.BeginDrawing();
        renderer.Draw(scene, new Vector2(Width, Height));
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            unsafe { return new ReadOnlySpan<byte>(image.Data, Width * Height * 4).ToArray(); }
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
    }

}

/// <summary>
/// A window the test process opens itself, on a virtual display of its own. The window library keeps one window a
/// process: the tests that open one take turns.
/// </summary>
public sealed class InProcessWindow : IDisposable
{
    public const string Name = "in-process window";

    private readonly VirtualDisplay _display;
    private readonly string? _x, _wayland;

    private InProcessWindow(VirtualDisplay display, string? x, string? wayland) => (_display, _x, _wayland) = (display, x, wayland);

    public static InProcessWindow Open(int width, int height, string title)
    {
        var display = VirtualDisplay.Start(width, height);
        // The window library opens whatever display the process's own environment names; the test's is put back after.
        var opened = new InProcessWindow(display, Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        setenv("DISPLAY", display.Name, 1);
        unsetenv("WAYLAND_DISPLAY");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            opened.Dispose();
            throw new InvalidOperationException("the window did not open");
        }
        return opened;
    }

    /// <summary>The texture's pixels, as bytes of red, green, blue and alpha.</summary>
    public static byte[] Read(RenderTexture2D target)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            unsafe { return new ReadOnlySpan<byte>(image.Data, target.Texture.Width * target.Texture.Height * 4).ToArray(); }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>How many pixels of two readings differ.</summary>
    public static int Differing(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2] || a[i + 3] != b[i + 3]) n++;
        return n;
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        Put("DISPLAY", _x);
        Put("WAYLAND_DISPLAY", _wayland);
        _display.Dispose();
    }

    private static void Put(string name, string? value)
    {
        if (value == null) unsetenv(name);
        else setenv(name, value, 1);
    }

    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    private static extern int unsetenv(string name);
}

[CollectionDefinition(InProcessWindow.Name, DisableParallelization = true)]
public sealed class InProcessWindowCollection;
