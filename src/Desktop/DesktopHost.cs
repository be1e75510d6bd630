using System.Runtime.InteropServices;
using Raylib_cs;
using Paintrail.Content;
using Paintrail.Engine;

namespace Paintrail.Desktop;

/// <summary>The desktop run: the data folder and services, the window, then frames until the run is over.</summary>
public sealed class DesktopHost
{
    public const int HostFault = 1;

    private readonly HostOptions _options;
    private readonly TextWriter _out;
    private readonly TextWriter _err;

    public DesktopHost(HostOptions options, TextWriter output, TextWriter error)
    {
        _options = options;
        _out = output;
        _err = error;
    }

    public int Run()
    {
        IReadOnlyList<ScriptCommand>? script = null;
        if (_options.InputScript != null)
        {
            try { script = InputScript.Load(_options.InputScript); }
            catch (InputScriptException e)
            {
                _err.WriteLine($"paintrail: input script {e.Message}");
                return HostCommandLine.UsageError;
            }
        }
        if (!Display.Available)
        {
            _err.WriteLine(Display.Missing);
            return HostFault;
        }

        string dataFolder;
        try { dataFolder = DataFolder.Prepare(_options.DataDir); }
        catch (StoreException e)
        {
            _err.WriteLine($"paintrail: {e.Message}");
            return HostFault;
        }

        var sceneName = _options.Scene;
        if (!SceneCatalog.IsReady(sceneName))
        {
            _out.WriteLine($"paintrail: the {sceneName} scene is not ready yet; showing the sample scene instead.");
            sceneName = "sample";
        }

        using var logFile = new LogFile(dataFolder);
        var log = new DiagnosticLog { Sink = logFile.Write };
        PlayerFiles files;
        try { files = PlayerFiles.Open(dataFolder, log); }
        catch (Exception e) when (e is StoreException or SettingsException)
        {
            _err.WriteLine($"paintrail: {e.Message}");
            return HostFault;
        }
        using var _ = files;

        int seed = _options.Seed ?? Environment.TickCount & int.MaxValue;
        var quit = new HostQuit();
        // Ctrl+C in the terminal or a polite kill ends the run like the quit button: after the frame, with its report.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            quit.Quit();
        }
        var services = new SceneServices
        {
            Prefs = files.Prefs,
            Random = new GameRandom(seed),
            Log = log,
            Platform = new PlatformServices
            {
                StorePage = new DesktopStorePage(log),
                Quit = quit,
                Leaderboard = files.Leaderboard,
                Settings = files.Settings.Values,
            },
        };

        HeadlessHost? host = null;
        int exit = 0;
        Window? window = null;
        try
        {
            // A counted run is for a machine and goes as fast as it can; a script played to a person keeps the pace.
            window = Window.Open(_err, unpaced: _options.Frames != null);
            host = new HeadlessHost(services, SceneCatalog.Builder(sceneName, new ContentOptions { Level = _options.Level }),
                new HostedWindow(window)) { FixedClock = _options.Frames != null };
            if (script != null) host.Play(script);
            if (!host.RunUntil(_options.Frames, () => quit.Requested, _options.Screenshot) && _options.Screenshot != null)
                _out.WriteLine("paintrail: the window was closed before the last frame; no screenshot written.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _err.WriteLine($"paintrail: {e.Message}");
            exit = HostFault;
        }
        catch (Exception e)
        {
            _err.WriteLine($"paintrail: host fault: {e}");
            exit = HostFault;
        }
        finally
        {
            // What did run is reported even when the run failed: that is when the report is wanted most.
            if (_options.Report != null && host != null && !WriteReport(host.Scene, host.Facts(sceneName)))
                exit = HostFault;
            window?.Dispose();
        }
        return exit;
    }

    private bool WriteReport(Scene scene, RunReport.RunFacts facts)
    {
        try
        {
            RunReport.Write(_options.Report!, scene, facts);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _err.WriteLine($"paintrail: cannot write the report {_options.Report}: {e.Message}");
            return false;
        }
    }
}
