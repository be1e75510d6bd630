using System.Diagnostics;
using System.Runtime.CompilerServices;

// This is the host's clock, the one place outside the host itself that reads the wall clock.
#pragma warning disable RS0030

namespace Paintrail.Engine;

/// <summary>
/// The host's wall clock, for measuring frames and start-up only: the game's rules run on the scene's clock, which
/// the host advances, and never read this one.
/// </summary>
public static class HostClock
{
    // Read once: how long the process had already run when the clock was first asked, then the stopwatch on top.
    private static readonly double StartedMsAgo = ProcessAgeMs();
    private static readonly long Origin = Stopwatch.GetTimestamp();

    /// <summary>A reading for <see cref="MsBetween"/>.</summary>
    public static long Now => Stopwatch.GetTimestamp();

    public static double MsBetween(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Milliseconds on the system's coarse clock (a few milliseconds apart), for limits such as "not more often than
    /// every 100 ms" on paths that run many times a frame: a fraction of the cost of <see cref="Now"/>.
    /// </summary>
    public static long CoarseMs => Environment.TickCount64;

    /// <summary>Milliseconds since the process started.</summary>
    public static double SinceProcessStartMs => StartedMsAgo + MsBetween(Origin, Stopwatch.GetTimestamp());

    /// <summary>The most memory the process has held in RAM so far, in megabytes.</summary>
    public static double PeakRssMb => (OwnProcess.PeakRssBytes() ?? PeakRssBytesElsewhere()) / (1024.0 * 1024.0);

    private static double ProcessAgeMs() => OwnProcess.AgeMs() ?? AgeMsElsewhere();

    // Elsewhere the runtime's process class answers; kept out of line so that on Linux its library is never loaded.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double AgeMsElsewhere()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // Where the system does not tell when the process started, the clock counts from its first reading.
            return 0;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long PeakRssBytesElsewhere()
    {
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64;
    }
}
