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

    public const string Missing =
        "paintrail: no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set). "
        + "Run it in a desktop session, or headless under a virtual display: xvfb-run -a dotnet run -c Release --project src/Desktop";

    private static Task<string?>? _ahead;

    /// <summary>
    /// Starts the look on a thread of its own, to be read by <see cref="Problem"/>; call first thing. Connecting to
    /// the X server takes a few milliseconds the main thread spends on the command line meanwhile. Where a window can
    /// be opened, <paramref name="then"/> runs on that thread next, after the answer is ready. While the look runs
    /// standard error is not the terminal (see <see cref="CanConnect"/>): whatever writes to it first waits for
    /// <see cref="Settle"/>.
    /// </summary>
    public static void LookAhead(Action then)
    {
        var answer = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ahead = answer.Task;
        new Thread(() =>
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
        }) { IsBackground = true, Name = "display check" }.Start();
    }

    /// <summary>Waits for a look begun ahead to be over, however it ended: standard error is the terminal again.</summary>
    public static void Settle() => ((IAsyncResult?)_ahead)?.AsyncWaitHandle.WaitOne();

    /// <summary>Null when a window can be opened; else the message that says why not, for the terminal.</summary>
    public static string? Problem() => _ahead != null ? _ahead.GetAwaiter().GetResult() : Look();

    private static string? Look()
    {
        if (!Available) return Missing;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        // A Wayland session without X is left to the window library; where DISPLAY is named, it must answer.
        if (string.IsNullOrEmpty(x) || !OperatingSystem.IsLinux()) return null;
        return CanConnect(out var why) ? null
            : $"paintrail: the display '{Printable.Escape(x)}' named by DISPLAY cannot be opened ({why}). "
              + "Check that its X server is running and lets you in, or run headless under a virtual display: "
              + "xvfb-run -a dotnet run -c Release --project src/Desktop";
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
