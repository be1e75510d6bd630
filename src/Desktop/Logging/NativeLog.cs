using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Paintrail.Desktop;

/// <summary>
/// What the native libraries say goes into the diagnostic log, one line a message, instead of onto the terminal:
/// the window library's messages through its log hook, and the sound system's chatter on standard error while the
/// sound device is opened.
/// </summary>
public static unsafe class NativeLog
{
    private static Action<string>? _sink;
    private static List<string>? _held;
    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, void*, int> _format;

    /// <summary>Sends the window library's messages (warnings and worse) to <paramref name="sink"/> from now on.</summary>
    public static void Attach(Action<string> sink)
    {
        _sink = sink;
        _format = FindFormatter();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>
    /// Runs <paramref name="open"/>, the window library's opening of its window, and hands what it says of a failure
    /// to <paramref name="failed"/> as it says it. Past such a failure the library carries on without a window or
    /// without GL and takes the process down a moment later: <paramref name="failed"/> does not return.
    /// </summary>
    public static void WhileOpening(Action open, Action<string> failed)
    {
        _failed = failed;
        try { open(); }
        finally { _failed = null; }
    }

    private static Action<string>? _failed;

    /// <summary>
    /// What the library says when opening fails: any error from its windowing layer (none is said in an opening
    /// that works), a platform or window that did not start, or GL functions that could not be found.
    /// </summary>
    public static bool SaysOpeningFailed(int level, string line) =>
        (TraceLogLevel)level is TraceLogLevel.Error or TraceLogLevel.Fatal
        || line.StartsWith("GLFW: Error", StringComparison.Ordinal)
        || line.Contains("Failed to initialize", StringComparison.Ordinal)
        || line.Contains("Cannot load OpenGL", StringComparison.Ordinal);

    /// <summary>
    /// Runs <paramref name="action"/> and hands back what the native side said meanwhile, instead of logging it:
    /// the window library's messages and, where the system allows, whatever was written to standard error.
    /// </summary>
    public static IReadOnlyList<string> Collect(Action action)
    {
        var held = _held = new List<string>();
        try
        {
            var stderr = CaptureStandardError(action);
            foreach (var line in stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                held.Add(line);
        }
        finally { _held = null; }
        return held;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var line = Format(format, args).TrimEnd();
            if (line.Length == 0) return;
            if (_held != null) _held.Add(line);
            else _sink?.Invoke($"{LevelName(level)}: {line}");
            if (_failed is { } failed && SaysOpeningFailed(level, line)) failed(line);
        }
        catch
        {
            // An exception must never unwind into the native caller.
        }
    }

    private static string LevelName(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Warning => "window library warning",
        TraceLogLevel.Error or TraceLogLevel.Fatal => "window library error",
        _ => "window library",
    };

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format == null) return "";
        if (_format == null) return new string(format);
        const int size = 1024;
        var buffer = stackalloc byte[size];
        int n = _format(buffer, size, format, args);
        if (n < 0) return new string(format);
        return Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
    }

    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, void*, int> FindFormatter()
    {
        // The C library's own formatter reads the argument list as the window library passed it.
        var names = OperatingSystem.IsWindows() ? new[] { "ucrtbase.dll", "msvcrt.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSystem.dylib" }
            : new[] { "libc.so.6", "libc.so" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "vsnprintf", out var f))
                return (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, void*, int>)f;
        return null;
    }

    /// <summary>Points the process's standard error at a scratch file while <paramref name="action"/> runs.</summary>
    private static string CaptureStandardError(Action action)
    {
        if (OperatingSystem.IsWindows() || !Libc.Ready) { action(); return ""; }
        var scratch = Path.Combine(Path.GetTempPath(), $"paintrail-{Environment.ProcessId}-{Guid.NewGuid():N}.err");
        using var file = new FileStream(scratch, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite, 4096, FileOptions.DeleteOnClose);
        // The console's own writers flush every write: nothing of theirs is left to land in the scratch file.
        int saved = Libc.Dup(2);
        if (saved < 0) { action(); return ""; }
        try
        {
            Libc.Dup2((int)file.SafeFileHandle.DangerousGetHandle(), 2);
            action();
        }
        finally
        {
            Libc.Dup2(saved, 2);
            Libc.Close(saved);
        }
        file.Position = 0;
        // Enough to say why; a sound system that writes more than this is not read to the end.
        var bytes = new byte[Math.Min(file.Length, 64 * 1024)];
        file.ReadExactly(bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    private static class Libc
    {
        private static readonly delegate* unmanaged[Cdecl]<int, int> DupF;
        private static readonly delegate* unmanaged[Cdecl]<int, int, int> Dup2F;
        private static readonly delegate* unmanaged[Cdecl]<int, int> CloseF;

        static Libc()
        {
            var name = OperatingSystem.IsMacOS() ? "libSystem.dylib" : "libc.so.6";
            if (!NativeLibrary.TryLoad(name, out var lib)) return;
            if (NativeLibrary.TryGetExport(lib, "dup", out var dup)
                && NativeLibrary.TryGetExport(lib, "dup2", out var dup2)
                && NativeLibrary.TryGetExport(lib, "close", out var close))
            {
                DupF = (delegate* unmanaged[Cdecl]<int, int>)dup;
                Dup2F = (delegate* unmanaged[Cdecl]<int, int, int>)dup2;
                CloseF = (delegate* unmanaged[Cdecl]<int, int>)close;
            }
        }

        public static bool Ready => DupF != null;
        public static int Dup(int fd) => DupF(fd);
        public static int Dup2(int from, int to) => Dup2F(from, to);
        public static int Close(int fd) => CloseF(fd);
    }
}
