using System.Runtime.InteropServices;

namespace Paintrail.Desktop;

/// <summary>Ends the process at once, with no clean-up that could itself hang or crash.</summary>
public static class ProcessExit
{
    public static void Now(int code)
    {
        Console.Error.Flush();
        if (OperatingSystem.IsWindows()) Environment.Exit(code);
        _exit(code);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void _exit(int status);
}
