using Raylib_cs;

namespace Paintrail.Desktop;

/// <summary>
/// Where a flat frame is drawn under the software renderer: a texture of colours only, copied to the window when
/// the frame is done. The window's own buffer carries a depth and stencil buffer, and while one is bound the
/// software renderer keeps its short ways shut: it never fills a screen-aligned rectangle as a rectangle, and it
/// shades whatever an opaque draw later covers all the same. Bound to colours alone, in the window's pixel order,
/// it takes them. The target is drawn with the window's own origin, its upper left, so that its rows lie in
/// memory top down as the window's do and every pixel on an edge and every facing comes out as it would in the
/// window; the copy is then a plain copy of memory rather than one more textured pass over the whole window.
/// A 3D scene, which needs the depth buffer, and a graphics card, which gains nothing from it, draw straight into
/// the window as before.
/// </summary>
public sealed class FrameTarget : IDisposable
{
    private const int GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_FRAMEBUFFER = 0x8D40;
    private const int GL_COLOR_BUFFER_BIT = 0x4000, GL_NEAREST = 0x2600;
    private const int GL_LOWER_LEFT = 0x8CA1, GL_UPPER_LEFT = 0x8CA2, GL_NEGATIVE_ONE_TO_ONE = 0x935E;

    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _drawing;

    private FrameTarget() { }

    /// <summary>A target under the software renderer; null under any other, or where the calls it needs are
    /// missing. Call with the window open.</summary>
    public static FrameTarget? ForSoftwareRenderer() =>
        GlCalls.Renderer() is { } renderer && renderer.Contains("llvmpipe", StringComparison.Ordinal) && GlCalls.CanDrawTopDown
            ? new FrameTarget()
            : null;

    /// <summary>
    /// From here on the frame is drawn into the target, in the window's coordinates; false, with nothing changed,
    /// when no target of that size can be had (the frame is then drawn into the window). Call after BeginDrawing.
    /// </summary>
    public bool Begin(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        if (!_hasTarget || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            Release();
            // Blue first, as the window stores its pixels: the renderer copies only between the same layouts.
            _target = Textures.ColourTarget(width, height, blueFirst: true);
            if (_target.Id == 0) return false;
            _hasTarget = true;
            if (!Rlgl.FramebufferComplete(_target.Id))
            {
                Release();
                return false;
            }
        }
        Raylib.BeginTextureMode(_target);
        GlCalls.ClipControl(GL_UPPER_LEFT, GL_NEGATIVE_ONE_TO_ONE);
        _drawing = true;
        return true;
    }

    /// <summary>Copies the frame into the window, which is bound again afterwards.</summary>
    public void End()
    {
        if (!_drawing) return;
        _drawing = false;
        Raylib.EndTextureMode();
        GlCalls.ClipControl(GL_LOWER_LEFT, GL_NEGATIVE_ONE_TO_ONE);
        int w = _target.Texture.Width, h = _target.Texture.Height;
        Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, _target.Id);
        Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
        // The window counts its rows from the bottom, the target from the top: turned over, row for row a copy.
        GlCalls.BlitFramebuffer(0, h, w, 0, 0, 0, w, h, GL_COLOR_BUFFER_BIT, GL_NEAREST);
        Rlgl.BindFramebuffer(GL_FRAMEBUFFER, 0);
    }

    private void Release()
    {
        if (!_hasTarget) return;
        Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
    }

    public void Dispose() => Release();
}
