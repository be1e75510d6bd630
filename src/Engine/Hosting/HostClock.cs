using System.Diagnostics;

// This is the host's clock, the one place outside the host itself that reads the wall clock.
#pragma warning disable RS0030

namespace Paintrail.Engine;

/// <summary>
/// The host's wall clock, for measuring frames only: the game's rules run on the scene's clock, which the host
/// advances, and never read this one (the game and content layers cannot name it).
/// </summary>
public static class HostClock
{
    /// <summary>A reading for <see cref="MsBetween"/>.</summary>
    public static long Now => Stopwatch.GetTimestamp();

    public static double MsBetween(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}

/// <summary>
/// What the system tells of the running process, for a run's timings: how long it has run and the most memory it
/// has held. The platform reads them; a headless run without them counts from its own start and knows no memory.
/// </summary>
public interface IProcessReadings
{
    /// <summary>Milliseconds since the process started.</summary>
    double SinceStartMs { get; }

    /// <summary>The most memory the process has held in RAM so far, in megabytes.</summary>
    double PeakRssMb { get; }
}
