using System.Runtime.InteropServices;

namespace Paintrail.Desktop;

/// <summary>
/// The graphics driver is the largest thing a start loads: mesa's driver with the compiler library it links is some
/// 25-30 ms of mapping, relocating and setting up, which the window library's GL loader would otherwise do on the
/// main thread in the middle of opening the window. Loaded first on a worker, with the same flags, the loader finds
/// it there and only counts one more user. Nothing here calls into the driver or GL: it is loading only. Found the
/// way the GL loader finds it; a system where it is not found that way (another vendor, another layout) loads it
/// when the window opens, as before.
/// </summary>
public static unsafe class GraphicsDriver
{
    // The GL loader's own flags for a driver; loaded lazily first, the driver would be bound again when it asks.
    private const int Now = 0x2, Global = 0x100;

    /// <summary>Loads what opening the window will load, as far as it can be found; never fails.</summary>
    public static void Preload()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { Load(); }
        catch (Exception) { /* the window loads it as it always did */ }
    }

    private static void Load()
    {
        // The window library itself first, found as its bindings will find it, which the main thread is about to load.
        NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _);
        // Its first choice for GLX, the vendor-neutral dispatch library, then the vendor it hands
        // an X server's screens to: mesa, unless told otherwise.
        if (!NativeLibrary.TryLoad("libGLX.so.0", out _)) return;
        var vendor = Environment.GetEnvironmentVariable("__GLX_VENDOR_LIBRARY_NAME");
        if (!string.IsNullOrEmpty(vendor) && vendor != "mesa") return;
        if (!NativeLibrary.TryLoad("libGLX_mesa.so.0", out var mesa)) return;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)
            || !NativeLibrary.TryGetExport(libc, "dlopen", out var open)
            || !NativeLibrary.TryGetExport(libc, "dladdr", out var where)) return;
        var mesaFolder = FolderOf(mesa, (delegate* unmanaged[Cdecl]<IntPtr, DlInfo*, int>)where);
        // Where NVIDIA's GLX library is installed beside mesa's, its driver most likely draws the window: mesa's,
        // tens of megabytes, would be loaded for nothing.
        if (vendor != "mesa" && mesaFolder != null && File.Exists(Path.Combine(mesaFolder, "libGLX_nvidia.so.0"))) return;
        // The software driver unless one is named: a virtual display's, and on this system's layout the same file
        // as every hardware driver beside it (the loader knows a file it has by its inode, whatever it is called).
        var name = Environment.GetEnvironmentVariable("MESA_LOADER_DRIVER_OVERRIDE") is { Length: > 0 } named ? named : "swrast";
        foreach (var folder in DriverFolders(mesaFolder))
        {
            var path = Path.Combine(folder, name + "_dri.so");
            if (!File.Exists(path)) continue;
            var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
            fixed (byte* p = bytes) ((delegate* unmanaged[Cdecl]<byte*, int, IntPtr>)open)(p, Now | Global);
            return;
        }
    }

    /// <summary>Where mesa looks for its drivers: the folders named in LIBGL_DRIVERS_PATH, else dri beside itself.</summary>
    private static IEnumerable<string> DriverFolders(string? mesaFolder)
    {
        if (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") is { Length: > 0 } named)
            return named.Split(':', StringSplitOptions.RemoveEmptyEntries);
        return mesaFolder != null ? [Path.Combine(mesaFolder, "dri")] : [];
    }

    /// <summary>The folder mesa's GLX library was loaded from, or null.</summary>
    private static string? FolderOf(IntPtr mesa, delegate* unmanaged[Cdecl]<IntPtr, DlInfo*, int> where)
    {
        if (!NativeLibrary.TryGetExport(mesa, "__glx_Main", out var symbol)) return null;
        DlInfo info;
        if (where(symbol, &info) == 0 || info.FileName == IntPtr.Zero) return null;
        var file = Marshal.PtrToStringUTF8(info.FileName);
        return file != null ? Path.GetDirectoryName(file) : null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }
}
