using Raylib_cs;
using Paintrail.Engine;

namespace Paintrail.Desktop;

/// <summary>
/// The window as the run's host sees it: the player's input, the frame's wall time, the drawing. F3 shows or
/// hides the frame rate and frame times over the game.
/// </summary>
public sealed class HostedWindow : IHostWindow
{
    private readonly Window _window;
    private bool _readout;
    private bool _shown;

    public HostedWindow(Window window) => _window = window;

    public bool ShouldClose => _window.ShouldClose;

    /// <summary>What the tile layers have put into their textures since the window opened.</summary>
    public TextureUploads TextureUploads => _window.TextureUploads;

    public float FrameSeconds => Raylib.GetFrameTime();

    public bool ReadInput(InputState input, bool live)
    {
        WindowInput.ReadScreen(input);
        bool stirred = WindowInput.Stirred();
        if (live) WindowInput.Read(input);
        _window.HandleHostKeys(input);
        if (input.GetKeyDown(Key.F3)) _readout = !_readout;
        return stirred;
    }

    public void Draw(Scene scene, string? screenshot, FrameTimings timings)
    {
        _window.Readout = _readout ? timings.Readout() : null;
        _window.Present(scene, screenshot);
        if (!_shown)
        {
            _shown = true;
            StartTuning.FirstFrameShown();
        }
    }

    public void Shot(Scene scene, string path) => _window.Shot(scene, path);
}
