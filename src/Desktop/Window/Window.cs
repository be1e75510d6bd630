using System.Numerics;
using Raylib_cs;
using Paintrail.Content;
using Paintrail.Engine;

namespace Paintrail.Desktop;

/// <summary>The game window with everything drawn into it: the world, the widgets, the sound, screenshots.</summary>
public sealed class Window : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly Textures _textures = new();
    private readonly PlainShaders _shaders;
    private readonly Fonts _fonts;
    private readonly SceneRenderer _scene;
    private readonly WidgetRenderer _widgets;
    private readonly AdRenderer _ads;
    private readonly Action<string> _log;
    // Opened once the first frame is up: see Present.
    private AudioOutput? _audio;
    private readonly long _opened = Environment.TickCount64;
    private int _shown;
    private bool _trimmed;

    private Window(Action<string> log, Fonts.Rasterised face)
    {
        _log = log;
        _fonts = Fonts.Load(face, log);
        _shaders = PlainShaders.Load();
        _scene = new SceneRenderer(_textures, _shaders);
        _widgets = new WidgetRenderer(_textures, _fonts.Font, _shaders);
        _ads = new AdRenderer(_fonts.Font);
    }

    /// <param name="log">Where the window's own notes go (a missing font, no sound device, the library's warnings).</param>
    /// <param name="unpaced">Draw frames as fast as they come (counted runs and benchmarks keep their own time).</param>
    /// <param name="size">The size to open at (the player's last one); the standard 1280 × 720 without.</param>
    public static Window Open(Action<string> log, bool unpaced = false, (int Width, int Height)? size = null)
    {
        NativeLog.Attach(log);
        // The icon is drawn on a worker while the window opens, which takes far longer.
        var icon = WindowIcon.Draw();
        // So are the text face's glyphs; only the upload of their atlas waits for the window.
        var face = Task.Run(Fonts.Rasterise);
        Raylib.SetConfigFlags(unpaced ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var (width, height) = size ?? (Width, Height);
        // A library that cannot open its window says so and then crashes: the run ends when it says so.
        NativeLog.WhileOpening(() => Raylib.InitWindow(width, height, "Paintrail"), Display.CannotOpen);
        if (!Raylib.IsWindowReady()) Display.CannotOpen("the window is not ready");
        WindowIcon.Apply(icon.GetAwaiter().GetResult());
        Raylib.SetWindowMinSize(320, 180);
        // Esc belongs to the game (it goes back a panel); the window closes only from its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(unpaced ? 0 : 60);
        return new Window(log, face.GetAwaiter().GetResult());
    }

    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>The window's own size: the size it had before full screen, while it is full screen.</summary>
    public (int Width, int Height) Size => FullScreen ? _windowedSize : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    private (int Width, int Height) _windowedSize = (Width, Height);

    /// <summary>
    /// The window covers the whole screen. It is a borderless window the size of the monitor rather than a change
    /// of the monitor's mode: the picture is drawn at the screen's own size, where a mode change under a window
    /// manager could leave it at the window's old size in a corner.
    /// </summary>
    public bool FullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void HandleHostKeys(InputState input)
    {
        if (input.Map.WentDown(input, Controls.FullScreen)) ToggleFullScreen();
    }

    public void ToggleFullScreen()
    {
        if (!FullScreen) _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>What the tile layers have put into their textures since the window opened.</summary>
    public TextureUploads TextureUploads => _scene.Uploads;

    /// <summary>A line drawn over the game at the top left (the frame times), or null.</summary>
    public string? Readout { get; set; }

    /// <summary>Draws the frame and shows it; with a path, the frame is also written as a PNG.</summary>
    public void Present(Scene scene, string? screenshot)
    {
        // A scene shown under another is the one heard: the bar over a watched run makes no sound of its own.
        _audio?.Update(scene.Beneath ?? scene);
        Draw(scene);
        if (screenshot != null) Capture(screenshot);
        Raylib.EndDrawing();
        _textures.EndFrame();
        // The sound device opens once the first frame is shown, rather than keep the picture waiting for it: what
        // the first frame asked to play waits in its players, and the next frame plays it, a sixtieth of a second on.
        _audio ??= AudioOutput.Open(_log);
        // Once the start is over (enough frames shown and enough time gone), what it freed goes back, once.
        if (!_trimmed && ++_shown >= StartTuning.OverAfterFrames && Environment.TickCount64 - _opened >= StartTuning.OverAfterTime.TotalMilliseconds)
        {
            _trimmed = true;
            StartTuning.StartIsOver();
        }
    }

    /// <summary>A screenshot of the scene as it stands now, between frames (a script's shot).</summary>
    public void Shot(Scene scene, string path)
    {
        Draw(scene);
        Capture(path);
        Raylib.EndDrawing();
    }

    private void Draw(Scene scene)
    {
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var world = scene.Beneath ?? scene;
        _scene.Prepare(world);
        Raylib.BeginDrawing();
        _shaders.Tint();
        _scene.Draw(world, screen);
        if (scene.Beneath != null) _widgets.Draw(scene.Beneath, screen);
        _widgets.Draw(scene, screen);
        _ads.Draw(scene, screen);
        if (!string.IsNullOrEmpty(Readout)) DrawReadout(Readout);
        PlainShaders.Reset();
    }

    private static void DrawReadout(string text)
    {
        const int size = 20, pad = 6;
        int width = Raylib.MeasureText(text, size);
        Raylib.DrawRectangle(0, 0, width + 2 * pad, size + 2 * pad, new Raylib_cs.Color(0, 0, 0, 170));
        Raylib.DrawText(text, pad, pad, size, new Raylib_cs.Color(255, 255, 255, 255));
    }

    private void Capture(string path)
    {
        // Read what has been drawn so far, before it is shown: afterwards the back buffer holds nothing certain.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // A screenshot asked for and not written is a failed run, not a note in passing.
            FileLimits.WriteReplacing(path, scratch =>
            {
                if (!Raylib.ExportImage(image, scratch)) throw new IOException($"could not write the screenshot {Path.GetFullPath(path)}: the image library refused it");
            });
        }
        catch (FileRefusedException e) { throw new IOException($"could not write the screenshot {e.FilePath}: it {e.Reason}", e); }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        _audio?.Dispose();
        _scene.Dispose();
        _shaders.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
        Raylib.CloseWindow();
    }
}
