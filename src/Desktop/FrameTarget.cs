using System.Runtime.InteropServices;
using Raylib_cs;

namespace Paintrail.Desktop;

/// <summary>
/// Where a flat frame is drawn under the software renderer: a texture of colours only, copied to the window when
/// the frame is done. The window's own buffer carries a depth and stencil buffer, and while one is bound the
/// software renderer must shade every draw in full, even where a later opaque draw covers it (the field over the
/// cleared background, every 64-pixel tile of it). Bound to colours alone, it drops what an opaque draw covers.
/// The rows are drawn top down, the way the window keeps them, so that the copy is a plain copy of memory
/// rather than one more textured pass over the whole window. A 3D scene, which needs the depth buffer, and a
/// graphics card, which gains nothing from it, draw straight into the window as before.
/// </summary>
public sealed unsafe class FrameTarget : IDisposable
{
    private const int GL_TEXTURE_2D = 0x0DE1, GL_RGBA = 0x1908, GL_BGRA = 0x80E1, GL_UNSIGNED_BYTE = 0x1401, GL_RENDERER = 0x1F01;
    private const int GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_FRAMEBUFFER = 0x8D40;
    private const int GL_COLOR_BUFFER_BIT = 0x4000, GL_NEAREST = 0x2600, GL_EXTENSIONS = 0x1F03, GL_NUM_EXTENSIONS = 0x821D;
    private const int GL_LOWER_LEFT = 0x8CA1, GL_UPPER_LEFT = 0x8CA2, GL_NEGATIVE_ONE_TO_ONE = 0x935E;

    // The window library's own pointers to the graphics calls it loaded, which it does not wrap.
    private readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void> _texImage2D;
    private readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, int, void> _blit;
    private readonly delegate* unmanaged[Cdecl]<int, int, void> _clipControl;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _drawing;

    private FrameTarget(IntPtr texImage2D, IntPtr blit, IntPtr clipControl)
    {
        _texImage2D = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void>)texImage2D;
        _blit = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, int, void>)blit;
        _clipControl = (delegate* unmanaged[Cdecl]<int, int, void>)clipControl;
    }

    /// <summary>A target for the software renderer; null on any other, or where the calls it needs are missing.
    /// Call with the window open.</summary>
    public static FrameTarget? ForSoftwareRenderer()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return null;
        var getString = Loaded(lib, "glad_glGetString");
        var getStringi = Loaded(lib, "glad_glGetStringi");
        var getIntegerv = Loaded(lib, "glad_glGetIntegerv");
        var texImage2D = Loaded(lib, "glad_glTexImage2D");
        var blit = Loaded(lib, "glad_glBlitFramebuffer");
        if (getString == IntPtr.Zero || getStringi == IntPtr.Zero || getIntegerv == IntPtr.Zero || texImage2D == IntPtr.Zero || blit == IntPtr.Zero) return null;
        var renderer = Marshal.PtrToStringUTF8((IntPtr)((delegate* unmanaged[Cdecl]<int, byte*>)getString)(GL_RENDERER));
        if (renderer == null || !renderer.Contains("llvmpipe", StringComparison.Ordinal)) return null;
        if (!HasExtension(getStringi, getIntegerv, "GL_ARB_clip_control")) return null;
        // The window library loads no more than it uses; the window system's loader has the rest.
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc)) return null;
        IntPtr clipControl;
        fixed (byte* name = "glClipControl\0"u8) clipControl = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)getProc)(name);
        if (clipControl == IntPtr.Zero) return null;
        return new FrameTarget(texImage2D, blit, clipControl);
    }

    private static bool HasExtension(IntPtr getStringi, IntPtr getIntegerv, string wanted)
    {
        int count = 0;
        ((delegate* unmanaged[Cdecl]<int, int*, void>)getIntegerv)(GL_NUM_EXTENSIONS, &count);
        for (int i = 0; i < count; i++)
            if (Marshal.PtrToStringUTF8((IntPtr)((delegate* unmanaged[Cdecl]<int, int, byte*>)getStringi)(GL_EXTENSIONS, i)) == wanted) return true;
        return false;
    }

    // The library keeps each call's address in a variable of that name once the window is open.
    private static IntPtr Loaded(IntPtr lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var slot) ? *(IntPtr*)slot : IntPtr.Zero;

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
            if (!Make(width, height)) return false;
        }
        Raylib.BeginTextureMode(_target);
        // The window's origin, its upper left: rows land in memory top down, as the window keeps them, and the
        // renderer decides each pixel on an edge, and which way a triangle faces, exactly as it does for the window.
        _clipControl(GL_UPPER_LEFT, GL_NEGATIVE_ONE_TO_ONE);
        _drawing = true;
        return true;
    }

    /// <summary>Copies the frame into the window, which is bound again afterwards.</summary>
    public void End()
    {
        if (!_drawing) return;
        _drawing = false;
        Raylib.EndTextureMode();
        _clipControl(GL_LOWER_LEFT, GL_NEGATIVE_ONE_TO_ONE);
        int w = _target.Texture.Width, h = _target.Texture.Height;
        Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, _target.Id);
        Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
        // The window's rows run the other way from a texture's, and so do the target's: row for row a copy.
        _blit(0, h, w, 0, 0, 0, w, h, GL_COLOR_BUFFER_BIT, GL_NEAREST);
        Rlgl.BindFramebuffer(GL_FRAMEBUFFER, 0);
    }

    private bool Make(int width, int height)
    {
        var id = Rlgl.LoadFramebuffer();
        if (id == 0) return false;
        Rlgl.EnableFramebuffer(id);
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        // Stored blue first, as the window is: the renderer's plain copy takes only the window's own layout.
        Rlgl.EnableTexture(texture);
        _texImage2D(GL_TEXTURE_2D, 0, GL_RGBA, width, height, 0, GL_BGRA, GL_UNSIGNED_BYTE, null);
        Rlgl.DisableTexture();
        Rlgl.FramebufferAttach(id, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(id);
        Rlgl.DisableFramebuffer();
        _target = new RenderTexture2D
        {
            Id = id,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        _hasTarget = true;
        if (complete) return true;
        Release();
        return false;
    }

    private void Release()
    {
        if (!_hasTarget) return;
        Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
    }

    public void Dispose() => Release();
}
