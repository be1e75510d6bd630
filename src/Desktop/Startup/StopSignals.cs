using System.Runtime.InteropServices;

namespace Paintrail.Desktop;

/// <summary>
/// Ctrl+C and a polite kill (SIGINT, SIGTERM), heard from the first moment of the process. A running game ends
/// like its quit button, after the frame, with its report; whatever state it is in, it is over within a second:
/// one that has not reached its own ending by then (still starting, or stuck) is ended there and then, with the
/// usual 128 + the signal's number. Nothing is lost by that: the store's writes are whole transactions, and the
/// data folder's lock goes with the process.
/// </summary>
public static class StopSignals
{
    /// <summary>How long a run has to end by itself once asked.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromMilliseconds(900);
    /// <summary>How long its orderly ending (the report, the window, the store) may take once it has begun.</summary>
    public static readonly TimeSpan ClosingTime = TimeSpan.FromSeconds(10);

    private static PosixSignalRegistration? _interrupt, _terminate;
    private static volatile bool _requested;
    private static volatile bool _closing;
    private static int _armed;

    /// <summary>Whether a stop was asked for.</summary>
    public static bool Requested => _requested;

    /// <summary>Listens from now on; call first thing.</summary>
    public static void Install()
    {
        _interrupt ??= PosixSignalRegistration.Create(PosixSignal.SIGINT, Heard);
        _terminate ??= PosixSignalRegistration.Create(PosixSignal.SIGTERM, Heard);
    }

    /// <summary>The run is on its way out (its loop is over): it gets the longer time to write what it keeps.</summary>
    public static void BeginClosing() => _closing = true;

    private static void Heard(PosixSignalContext context)
    {
        context.Cancel = true;
        _requested = true;
        if (Interlocked.Exchange(ref _armed, 1) != 0) return;
        int code = 128 + (context.Signal == PosixSignal.SIGINT ? 2 : 15);
        new Thread(() =>
        {
            Thread.Sleep(Grace);
            if (_closing) Thread.Sleep(ClosingTime - Grace);
            ProcessExit.Now(code);
        }) { IsBackground = true, Name = "stop signal" }.Start();
    }
}
