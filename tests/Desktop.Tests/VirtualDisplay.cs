using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Paintrail.Desktop.Tests;

/// <summary>
/// A virtual X display of one run's own: an Xvfb server on a free display number, stopped when disposed. The tests
/// start the server themselves rather than through xvfb-run, whose clean-up at exit now and then fails under load
/// and then replaces the game's exit code with an error of its own.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly string? Server = FindOnPath("Xvfb");
    private static int _starts;
    private readonly Process _server;

    private VirtualDisplay(Process server, int number)
    {
        _server = server;
        Name = $":{number}";
    }

    /// <summary>The value for DISPLAY, as ":N".</summary>
    public string Name { get; }

    /// <summary>Points a process about to start at this display, and at no other the environment names.</summary>
    public void PointAt(ProcessStartInfo start)
    {
        start.Environment["DISPLAY"] = Name;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove("XAUTHORITY");
    }

    /// <summary>Whether Xvfb is on this machine's PATH.</summary>
    public static bool CanStart => Server != null;

    /// <summary>Starts a server with one screen of the given size; throws when none would start.</summary>
    /// <param name="options">More of the server's options (such as "-extension", "GLX" for one without OpenGL).</param>
    public static VirtualDisplay Start(int width, int height, params string[] options)
    {
        if (Server == null) throw new InvalidOperationException("Xvfb is not on the PATH");
        // Numbers spread by process and by start, so that parallel test runs seldom try the same one; a taken number
        // is seen by its lock file, or by the new server stopping at once, and the next one is tried.
        int first = 200 + Environment.ProcessId % 300 * 10 + Interlocked.Increment(ref _starts) % 10;
        for (int attempt = 0; attempt < 60; attempt++)
        {
            int number = 200 + (first - 200 + attempt * 7) % 3000;
            if (LockHolder(number) is int holder && Alive(holder)) continue;
            var start = new ProcessStartInfo(Server)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { $":{number}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }.Concat(options))
                start.ArgumentList.Add(a);
            var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
            server.OutputDataReceived += (_, _) => { };
            server.ErrorDataReceived += (_, _) => { };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            if (WaitUntilServing(server, number)) return new VirtualDisplay(server, number);
            Stop(server);
        }
        throw new InvalidOperationException("no free display number for Xvfb");
    }

    /// <summary>
    /// Ready when its socket is there and the display's lock file names this server: a lock of another live process
    /// means that one got the number first, and this one is about to stop.
    /// </summary>
    private static bool WaitUntilServing(Process server, int number)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (server.HasExited) return false;
            if (File.Exists($"/tmp/.X11-unix/X{number}") && LockHolder(number) is int holder)
            {
                if (holder == server.Id) return true;
                // A lock left by a server that is gone is cleared by this one as it starts.
                if (Alive(holder)) return false;
            }
            Thread.Sleep(10);
        }
        return false;
    }

    private static int? LockHolder(int number)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{number}-lock").Trim(), out var pid) ? pid : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static bool Alive(int pid) => Directory.Exists($"/proc/{pid}");

    /// <summary>
    /// Asked to stop first, so that it removes its lock file and socket; killed only if it does not. (A server that
    /// was killed leaves its lock behind, which the next server on that number clears as stale.)
    /// </summary>
    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited && (kill(server.Id, SigTerm) != 0 || !server.WaitForExit(5000))) server.Kill();
            server.WaitForExit();
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }

    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose() => Stop(_server);

    /// <summary>A program's full path on this machine's PATH, or null.</summary>
    internal static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

/// <summary>A test that starts a display server of its own: needs Xvfb.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!GameWindow.CanRun(out var reason)) Skip = reason;
        else if (!VirtualDisplay.CanStart) Skip = "needs Xvfb to start a display without OpenGL: skipped";
    }
}
