using System.Runtime.InteropServices;

namespace Paintrail.Desktop;

/// <summary>
/// On Windows the game is a windowed program, so a double-click opens no console beside it; started from a console,
/// it borrows that one for what it prints (--help, --version, a mistake on the command line). Where its output
/// goes to a file or a pipe already, that stays.
/// </summary>
internal static partial class ParentConsole
{
    private const int AttachParentProcess = -1;
    private const int StandardOutput = -11, StandardError = -12;

    /// <summary>Call before the first write to the console; elsewhere than Windows it does nothing.</summary>
    public static void Borrow()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (Missing(GetStdHandle(StandardOutput)) || Missing(GetStdHandle(StandardError))) AttachConsole(AttachParentProcess);
    }

    private static bool Missing(nint handle) => handle == 0 || handle == -1;

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);
}
