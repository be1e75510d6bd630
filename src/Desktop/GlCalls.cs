using System.Runtime.InteropServices;
using Raylib_cs;

namespace Paintrail.Desktop;

/// <summary>
/// The few graphics calls the window library loads but does not wrap, through its own pointers to them (it keeps
/// each in a variable named after the call once the window is open), and the one it does not load at all, from the
/// window system's loader. Where one is missing its caller does without.
/// </summary>
public static unsafe class GlCalls
{
    private const int GL_TEXTURE_2D = 0x0DE1, GL_RGBA = 0x1908, GL_BGRA = 0x80E1, GL_UNSIGNED_BYTE = 0x1401;
    private const int GL_RENDERER = 0x1F01, GL_EXTENSIONS = 0x1F03, GL_NUM_EXTENSIONS = 0x821D;

    private static bool _loaded;
    private static delegate* unmanaged[Cdecl]<int, byte*> _getString;
    private static delegate* unmanaged[Cdecl]<int, int, byte*> _getStringi;
    private static delegate* unmanaged[Cdecl]<int, int*, void> _getIntegerv;
    private static delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void> _texImage2D;
    private static delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;
    private static delegate* unmanaged[Cdecl]<int, int, void> _clipControl;

    /// <summary>Finds the calls; with the window open.</summary>
    private static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return;
        _getString = (delegate* unmanaged[Cdecl]<int, byte*>)Loaded(lib, "glad_glGetString");
        _getStringi = (delegate* unmanaged[Cdecl]<int, int, byte*>)Loaded(lib, "glad_glGetStringi");
        _getIntegerv = (delegate* unmanaged[Cdecl]<int, int*, void>)Loaded(lib, "glad_glGetIntegerv");
        _texImage2D = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void>)Loaded(lib, "glad_glTexImage2D");
        _blitFramebuffer = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, int, void>)Loaded(lib, "glad_glBlitFramebuffer");
        if (HasExtension("GL_ARB_clip_control") && NativeLibrary.TryLoad("libGL.so.1", out var gl)
            && NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc))
            fixed (byte* name = "glClipControl\0"u8)
                _clipControl = (delegate* unmanaged[Cdecl]<int, int, void>)((delegate* unmanaged[Cdecl]<byte*, IntPtr>)getProc)(name);
    }

    private static IntPtr Loaded(IntPtr lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var slot) ? *(IntPtr*)slot : IntPtr.Zero;

    /// <summary>The renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)"), or null.</summary>
    public static string? Renderer()
    {
        Load();
        return _getString == null ? null : Marshal.PtrToStringUTF8((IntPtr)_getString(GL_RENDERER));
    }

    private static bool HasExtension(string wanted)
    {
        if (_getStringi == null || _getIntegerv == null) return false;
        int count = 0;
        _getIntegerv(GL_NUM_EXTENSIONS, &count);
        for (int i = 0; i < count; i++)
            if (Marshal.PtrToStringUTF8((IntPtr)_getStringi(GL_EXTENSIONS, i)) == wanted) return true;
        return false;
    }

    /// <summary>Whether <see cref="StoreBlueFirst"/>, <see cref="BlitFramebuffer"/> and <see cref="ClipControl"/> all work.</summary>
    public static bool CanDrawTopDown
    {
        get
        {
            Load();
            return _texImage2D != null && _blitFramebuffer != null && _clipControl != null;
        }
    }

    /// <summary>Gives the texture fresh storage of the same size with its pixels kept blue first (left as it was where the call is missing).</summary>
    public static void StoreBlueFirst(uint texture, int width, int height)
    {
        Load();
        if (_texImage2D == null) return;
        Rlgl.EnableTexture(texture);
        _texImage2D(GL_TEXTURE_2D, 0, GL_RGBA, width, height, 0, GL_BGRA, GL_UNSIGNED_BYTE, null);
        Rlgl.DisableTexture();
    }

    public static void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter) =>
        _blitFramebuffer(srcX0, srcY0, srcX1, srcY1, dstX0, dstY0, dstX1, dstY1, mask, filter);

    public static void ClipControl(int origin, int depth) => _clipControl(origin, depth);
}
