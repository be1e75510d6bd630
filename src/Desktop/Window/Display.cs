using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Paintrail.Engine;

namespace Paintrail.Desktop;

/// <summary>
/// The window library takes the whole process down when it opens a window with no display, or with a DISPLAY that
/// names a server nobody runs, so look first: is a display named, and does the X server there take a connection?
/// </summary>
public static unsafe class Display
{
    public static bool Available =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string Missing =>
        "paintrail: no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set). " + WhereToRun;

    /// <summary>
    /// What to do instead. A player's bundle carries its own runtime (or none at all, compiled ahead of time); only a
    /// build from the source tree runs on the machine's .NET, and only there does `dotnet run` mean anything.
    /// </summary>
    private static string WhereToRun =>
        RuntimeFeature.IsDynamicCodeCompiled && !File.Exists(Path.Combine(AppContext.BaseDirectory, "System.Private.CoreLib.dll"))
            ? "Run it in a desktop session, or headless under a virtual display: xvfb-run -a dotnet run -c Release --project src/Desktop"
            : "Start Paintrail in a desktop session; to play a script without one, start it under a virtual display (xvfb-run -a).";

    private static Task<string?>? _ahead;

    /// <summary>
    /// Starts the look on a thread of its own, to be read by <see cref="Problem"/>; call first thing. Connecting to
    /// the X server takes a few milliseconds the main thread spends on the command line meanwhile. Where a window can
    /// be opened, <paramref name="then"/> runs on that thread next, after the answer is ready (see <see cref="Done"/>).
    /// While the look runs
    /// standard error is not the terminal (see <see cref="CanConnect"/>): whatever writes to it first waits for
    /// <see cref="Settle"/>.
    /// </summary>
    public static void LookAhead(Action then)
    {
        var answer = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ahead = answer.Task;
        var done = new ManualResetEventSlim();
        _done = done;
        new Thread(() =>
        {
            try
            {
                string? problem;
                try { problem = Look(); }
                catch (Exception e)
                {
                    answer.SetException(e);
                    return;
                }
                answer.SetResult(problem);
                if (problem == null) then();
            }
            finally { done.Set(); }
        }) { IsBackground = true, Name = "display check" }.Start();
    }

    private static ManualResetEventSlim? _done;

    /// <summary>
    /// Waits for the thread of a look begun ahead to be done, what ran there after the answer included: what it
    /// loads must be loaded when the window opens, or the window library may set up its GL functions from a driver
    /// still half loaded, find one missing and crash.
    /// </summary>
    public static void Done() => _done?.Wait();

    /// <summary>Waits for a look begun ahead to be over, however it ended: standard error is the terminal again.</summary>
    public static void Settle() => ((IAsyncResult?)_ahead)?.AsyncWaitHandle.WaitOne();

    /// <summary>Null when a window can be opened; else the message that says why not, for the terminal.</summary>
    public static string? Problem() => _ahead != null ? _ahead.GetAwaiter().GetResult() : Look();

    /// <summary>
    /// Ends the run, when the window library failed to open its window, with one line naming the display and what
    /// the library said, and exit 1; it would otherwise crash the process in a moment.
    /// </summary>
    public static void CannotOpen(string said)
    {
        Settle();
        // Its windowing layer's errors come with their number: the description is what says something.
        const string Described = "Description: ";
        if (said.StartsWith("GLFW: Error", StringComparison.Ordinal) && said.IndexOf(Described, StringComparison.Ordinal) is var at and >= 0)
            said = said[(at + Described.Length)..];
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var named = string.IsNullOrEmpty(display) ? "no display named" : $"the display '{Printable.Escape(display)}'";
        Console.Error.WriteLine(Printable.Escape(
            $"paintrail: the window cannot be opened on {named} (the window library said: {said}). "
            + "Check that its X server offers OpenGL (GLX), or run headless under a virtual display: "
            + "xvfb-run -a dotnet run -c Release --project src/Desktop"));
        ProcessExit.Now(DesktopHost.HostFault);
    }

    private static string? Look()
    {
        if (!Available) return Missing;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux()) return null;
        // The window library draws through X alone: a Wayland desktop gives it X through XWayland, which names
        // DISPLAY; a Wayland name by itself leaves it nothing to open.
        if (string.IsNullOrEmpty(x))
            return $"paintrail: no X display to open a window on: DISPLAY is not set, and the window needs X even on a Wayland desktop "
                + $"(WAYLAND_DISPLAY names '{Printable.Escape(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? "")}'; its XWayland would set DISPLAY). "
                + "Run it in a desktop session, or headless under a virtual display: xvfb-run -a dotnet run -c Release --project src/Desktop";
        return CanConnect(out var why) ? null
            : $"paintrail: the display '{Printable.Escape(x)}' named by DISPLAY cannot be opened ({why}). "
              + "Check that its X server is running and lets you in. " + WhereToRun;
    }

    private static bool CanConnect(out string why)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            why = "the X client library libX11.so.6 is not installed";
            return false;
        }
        // Left loaded: the window library opens the same library again straight after. Called through plain
        // function pointers: a delegate would have its marshalling made at run time, on the way to the first frame.
        var open = NativeLibrary.GetExport(lib, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
        var display = IntPtr.Zero;
        // A server that refuses says so on standard error; its words go into the message instead.
        var said = NativeLog.Collect(() => display = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero));
        if (display == IntPtr.Zero)
        {
            why = said.Count > 0 ? $"the X server said: {string.Join(" ", said)}" : "no X server answers there, or it refused the connection";
            return false;
        }
        close(display);
        why = "";
        return true;
    }
}
