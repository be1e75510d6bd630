using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Paintrail.Desktop.Tests;

/// <summary>
/// The game started and left running, on a virtual display of its own, for a test to signal, kill or run beside;
/// it is killed outright when disposed, if it is still running.
/// </summary>
public sealed class RunningGame : IDisposable
{
    private readonly VirtualDisplay? _display;
    private readonly Process _process;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;

    private RunningGame(VirtualDisplay? display, Process process)
    {
        _display = display;
        _process = process;
        _stdout = process.StandardOutput.ReadToEndAsync();
        _stderr = process.StandardError.ReadToEndAsync();
    }

    /// <param name="environment">Variables for the game alone (null removes one).</param>
    public static RunningGame Start(IEnumerable<string> args, string workingDirectory, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var display = VirtualDisplay.CanStart ? VirtualDisplay.Start(GameWindow.ScreenWidth, GameWindow.ScreenHeight) : null;
        // Through env, which gives the game Ctrl+C back: a shell starts a background job with it ignored, and the
        // game would inherit that from a test run started so (the runtime leaves an ignored Ctrl+C ignored).
        var start = new ProcessStartInfo("env")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = workingDirectory,
        };
        display?.PointAt(start);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(GameWindow.Executable);
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
            process.StandardInput.Close();
            return new RunningGame(display, process);
        }
        catch
        {
            display?.Dispose();
            throw;
        }
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;

    /// <summary>Sends a signal by its number (2 for Ctrl+C, 15 for a polite kill, 9 for an outright one).</summary>
    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0) throw new InvalidOperationException($"signal {signal} not sent: error {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Waits for the end; false when it is still running after <paramref name="timeout"/>.</summary>
    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    public int ExitCode => _process.ExitCode;
    public string Stdout => _stdout.Result;
    public string Stderr => _stderr.Result;
    public string Output => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";

    /// <summary>Waits until <paramref name="ready"/> holds, failing the test when the game ends or the time runs out first.</summary>
    public void Until(Func<bool> ready, string what, TimeSpan? timeout = null)
    {
        var clock = Stopwatch.StartNew();
        while (!ready())
        {
            if (_process.HasExited) throw new Xunit.Sdk.XunitException($"the game ended before {what}\n{Output}");
            if (clock.Elapsed > (timeout ?? TimeSpan.FromSeconds(60))) throw new Xunit.Sdk.XunitException($"no {what} in time");
            Thread.Sleep(50);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        _display?.Dispose();
    }
}
