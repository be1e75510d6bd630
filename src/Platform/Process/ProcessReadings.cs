using System.Diagnostics;
using System.Runtime.CompilerServices;
using Paintrail.Engine;

namespace Paintrail.Platform;

/// <summary>
/// This process's age and peak memory, read from Linux's own files (<see cref="OwnProcess"/>) and elsewhere from the
/// runtime's process class, which is then the only reason its library loads.
/// </summary>
public sealed class ProcessReadings : IProcessReadings
{
    public static readonly ProcessReadings Own = new();

    // Read once: how long the process had already run when it was first asked, then the host's clock on top.
    private static readonly double StartedMsAgo = ProcessAgeMs();
    private static readonly long Origin = HostClock.Now;

    private ProcessReadings() { }

    public double SinceStartMs => StartedMsAgo + HostClock.MsBetween(Origin, HostClock.Now);

    public double PeakRssMb => (OwnProcess.PeakRssBytes() ?? PeakRssBytesElsewhere()) / (1024.0 * 1024.0);

    private static double ProcessAgeMs() => OwnProcess.AgeMs() ?? AgeMsElsewhere();

    // Kept out of line so that on Linux the process class's library is never loaded.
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
            // Where the system does not tell when the process started, the age counts from its first reading.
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
