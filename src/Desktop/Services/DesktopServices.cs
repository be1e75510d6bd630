using System.Diagnostics;
using Paintrail.Engine;

namespace Paintrail.Desktop;

/// <summary>Opens the store page with the desktop's opener; anything but an http or https address is refused.</summary>
public sealed class DesktopStorePage : IStorePage
{
    private readonly DiagnosticLog _log;

    public DesktopStorePage(DiagnosticLog log) => _log = log;

    public bool Open(string address)
    {
        if (!IStorePage.IsWebAddress(address))
        {
            _log.Write($"store page not opened: '{address}' is not an http or https address");
            return false;
        }
        try
        {
            // The address goes as one argument to the opener, never through a shell.
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(address);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Write($"store page not opened: {e.Message}");
            return false;
        }
    }
}

/// <summary>A quit request; the host ends the run after the frame in which it came.</summary>
public sealed class HostQuit : IQuit
{
    // Set from a signal handler's thread as well as the game's.
    private volatile bool _requested;
    public bool Requested => _requested;
    /// <summary>The game's own quit does nothing (the monkey's run: it would end it at its first press of Quit).</summary>
    public bool LeftOut { get; init; }
    public void Quit()
    {
        if (!LeftOut) _requested = true;
    }
}
