using System.Globalization;
using System.Runtime.InteropServices;

namespace Paintrail.Platform;

/// <summary>
/// What Linux tells a process about itself in its own files: its age and its peak resident memory. These are the
/// readings the runtime's process class makes there, without that class's library in every run of the game.
/// Null where they cannot be read (another system, or a file that says something else), for the caller to ask
/// the runtime instead.
/// </summary>
internal static class OwnProcess
{
    private const int ClockBoottime = 7, ClockTicksName = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc.so.6", EntryPoint = "clock_gettime")]
    private static extern int ClockGettime(int clock, out Timespec now);

    [DllImport("libc.so.6", EntryPoint = "sysconf")]
    private static extern nint Sysconf(int name);

    /// <summary>
    /// Milliseconds since the process started: the system's boot clock now, less the start the process's stat
    /// file gives in clock ticks after boot.
    /// </summary>
    public static double? AgeMs()
    {
        if (!OperatingSystem.IsLinux() || ReadText("/proc/self/stat") is not { } stat || StartTicks(stat) is not long ticks) return null;
        long ticksPerSecond;
        Timespec now;
        try
        {
            ticksPerSecond = Sysconf(ClockTicksName);
            if (ticksPerSecond <= 0 || ClockGettime(ClockBoottime, out now) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        double nowMs = now.Seconds * 1000.0 + now.Nanoseconds / 1e6;
        return Math.Max(0, nowMs - ticks * 1000.0 / ticksPerSecond);
    }

    /// <summary>The process's peak resident memory in bytes, from the "VmHWM" line of its status file.</summary>
    public static long? PeakRssBytes()
    {
        if (!OperatingSystem.IsLinux() || ReadText("/proc/self/status") is not { } status) return null;
        return StatusKilobytes(status, "VmHWM") * 1024;
    }

    /// <summary>
    /// The 22nd field of a stat line, the start time: counted after the command's name, which is in brackets and
    /// may itself hold spaces and brackets, so the fields are counted from the last closing bracket.
    /// </summary>
    internal static long? StartTicks(string stat)
    {
        int close = stat.LastIndexOf(')');
        if (close < 0) return null;
        var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The fields after the name start with the third, the state: the 22nd is the 20th of these.
        const int start = 22 - 3;
        return fields.Length > start && long.TryParse(fields[start], NumberStyles.None, CultureInfo.InvariantCulture, out var ticks) ? ticks : null;
    }

    /// <summary>A "Name:   1234 kB" line of a status file, in kilobytes.</summary>
    internal static long? StatusKilobytes(string status, string name)
    {
        foreach (var line in status.Split('\n'))
        {
            if (!line.StartsWith(name, StringComparison.Ordinal) || line.Length <= name.Length || line[name.Length] != ':') continue;
            var words = line[(name.Length + 1)..].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            return words.Length == 2 && words[1] == "kB" && long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb : null;
        }
        return null;
    }

    private static string? ReadText(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
