using System.Runtime.InteropServices;
using Raylib_cs;
using Paintrail.Content;
using Paintrail.Content.Levels;
using Paintrail.Engine;

namespace Paintrail.Desktop;

/// <summary>The desktop run: the data folder and services, the window, then frames until the run is over.</summary>
public sealed class DesktopHost
{
    public const int HostFault = 1;

    private readonly HostOptions _options;
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private readonly Task<LevelSet>? _levels;

    /// <param name="levels">The level files, already being read (a --level is checked against them); read here without.</param>
    public DesktopHost(HostOptions options, TextWriter output, TextWriter error, Task<LevelSet>? levels = null)
    {
        _options = options;
        _out = output;
        _err = error;
        _levels = levels;
    }

    public int Run()
    {
        IReadOnlyList<ScriptCommand>? script = null;
        if (_options.InputScript != null)
        {
            try { script = InputScript.Load(_options.InputScript); }
            catch (InputScriptException e)
            {
                Say($"paintrail: input script {e.Message}");
                return HostCommandLine.UsageError;
            }
        }
        if (Display.Problem() is { } noDisplay)
        {
            Say(noDisplay);
            return HostFault;
        }

        string dataFolder;
        DataFolderLock held;
        // One game per data folder, held until the run is over; a second one goes before it has touched anything there.
        try { held = DataFolderLock.Take(dataFolder = DataFolder.Prepare(_options.DataDir)); }
        catch (StoreException e)
        {
            Say($"paintrail: {e.Message}");
            return HostFault;
        }
        using var folderLock = held;

        // The terminal stays quiet: the log goes to its file, and to the terminal only when asked for.
        using var logFile = new LogFile(dataFolder, _options.Verbose ? _err : null, _err);
        var log = new DiagnosticLog { Sink = logFile.Write };
        var sceneName = _options.Scene;
        if (!SceneCatalog.IsReady(sceneName))
        {
            log.Write($"the {sceneName} scene is not ready yet; showing the sample scene instead");
            sceneName = "sample";
        }

        // A recorded script carries the seed it was played with; --seed still has the last word.
        int seed = _options.Seed ?? (script != null ? InputScript.SeedOf(script) : null) ?? Environment.TickCount & int.MaxValue;
        var quit = new HostQuit();
        // Ctrl+C in the terminal or a polite kill ends the run like the quit button: after the frame, with its report.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            quit.Quit();
        }

        // Opening the window takes most of the start and needs none of the rest: meanwhile workers read the
        // settings and keys files and check a --level against the level files, then open the store and make the
        // scene's builder side by side (only the store writes to the log), then build the scene. A settings or keys
        // file that cannot be read, or a --level that names no level, stops the start once the window is open,
        // before anything runs, and the store is never opened for it. Nothing runs in the scene until the window is
        // open too, so the run is the same whichever finishes first.
        var configured = Task.Run(() =>
        {
            var settings = SettingsFile.Load(dataFolder);
            var controls = Controls.Defaults();
            KeysFile.Apply(controls, dataFolder);
            return (Settings: settings, Controls: controls);
        });
        var refusal = Task.Run(LevelProblem);
        // Another compiles the physics code in a world of its own, which the first step of a level would stall on.
        PhysicsWarmUp.Start();
        var content = new ContentOptions { Level = _options.Level };
        var opening = Task.Run(async () => await refusal == null ? PlayerFiles.Open(dataFolder, (await configured).Settings, log) : null);
        var reading = Task.Run(async () => SceneCatalog.Builder(sceneName, content with
        {
            Levels = _levels != null && sceneName is "game" or "hints" ? await _levels : null,
        }));
        // Only the game's own scene earns scores that a board can replay: the run opens on the level it names.
        var boardContent = sceneName == "game" ? content : null;
        var prepared = Task.Run(async () => await opening is { } opened
            ? Prepare(opened, (await configured).Controls, log, seed, quit, await reading, boardContent)
            : default((PlayerFiles Files, Scene Scene, BoardClient? Board)?));

        HeadlessHost? host = null;
        PlayerFiles? files = null;
        BoardClient? board = null;
        int exit = 0;
        Window? window = null;
        bool refused = false;
        try
        {
            // A counted run is for a machine and goes as fast as it can; a script played to a person keeps the pace.
            // The window's own notes go to the log file, not into the scene's log: a run reads the same with a window or without.
            // A player's own game opens at the size it was left at; a script or a counted run at the standard one.
            bool live = _options.Frames == null && _options.InputScript == null && _options.Record == null && !_options.Autopilot && _options.Monkey == null;
            window = Window.Open(logFile.Write, unpaced: _options.Frames != null, size: live ? WindowSize.Load(dataFolder, logFile.Write) : null);
            try { configured.GetAwaiter().GetResult(); }
            catch (SettingsException e)
            {
                Say($"paintrail: {e.Message}");
                refused = true;
                return HostFault;
            }
            if (refusal.GetAwaiter().GetResult() is { } missing)
            {
                Say(missing);
                refused = true;
                return HostCommandLine.UsageError;
            }
            Scene scene;
            (files, scene, board) = prepared.GetAwaiter().GetResult() ?? throw new InvalidOperationException("the scene was not built");
            // A recorded run keeps to the fixed clock, as its replay will: each frame is 1/60 s in both.
            // So does the autopilot's, so that a seed repeats its game.
            host = new HeadlessHost(scene, new HostedWindow(window))
            {
                // So does a game whose runs go to a board, which replays them on that clock.
                FixedClock = _options.Frames != null || _options.Record != null || _options.Autopilot || board != null,
            };
            host.Runs = board?.Runs;
            if (_options.Autopilot) host.Driver = new Content.Autopilot.Autopilot().BeforeFrame;
            if (_options.Monkey is int monkeySeed) host.Driver = new Content.Autopilot.Monkey(monkeySeed).BeforeFrame;
            // Left alone on the opening panel, the game plays a demo of itself. Not under a script or a recording:
            // a recorded run must play back the same with or without anybody at the controls.
            if (sceneName == "game" && host.Driver == null && script == null && _options.Record == null)
                Content.Autopilot.AttractMode.Attach(host);
            if (script != null) host.Play(script);
            if (_options.Record != null) host.Recorder = new InputRecorder(seed, new System.Numerics.Vector2(window.Size.Width, window.Size.Height));
            // The game's code carries on past a save that failed; the run does not, or the player's progress is lost.
            var store = files.Database;
            bool ran = host.RunUntil(_options.Frames, () => quit.Requested || store.Failure != null, _options.Screenshot);
            if (store.Failure is { } lost) throw lost;
            if (!ran && _options.Screenshot != null)
                Say("paintrail: the window was closed before the last frame; no screenshot written.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or StoreException)
        {
            Say($"paintrail: {e.Message}");
            exit = HostFault;
        }
        catch (Exception e)
        {
            Say($"paintrail: host fault: {e}");
            exit = HostFault;
        }
        finally
        {
            // What did run is reported even when the run failed: that is when the report is wanted most.
            if (_options.Report != null && host != null && !WriteReport(host.Scene, host.Facts(sceneName)))
                exit = HostFault;
            if (_options.Record != null && host?.Recorder != null && !WriteRecording(host.Recorder))
                exit = HostFault;
            if (window != null && !refused && _options.Frames == null && _options.InputScript == null && _options.Record == null && !_options.Autopilot)
                WindowSize.Save(dataFolder, window.Size.Width, window.Size.Height, logFile.Write);
            window?.Dispose();
            // A window that failed to open leaves the worker to finish: its files are closed all the same.
            if (files == null && ((IAsyncResult)opening).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10)) && opening.IsCompletedSuccessfully)
                files = opening.Result;
            if (board == null && prepared.IsCompletedSuccessfully) board = prepared.Result?.Board;
            try { board?.Dispose(); }
            catch (StoreException e)
            {
                Say($"paintrail: {e.Message}");
                exit = HostFault;
            }
            files?.Dispose();
        }
        return exit;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static BoardClient? OpenBoard(PlayerFiles files, InputMap controls, DiagnosticLog log, int seed, ContentOptions boardContent)
    {
        // A key that cannot be read leaves the player on this computer's board, and says why.
        // The board replays the keys as the player's bindings read them.
        try
        {
            return BoardClient.Open(files, ContentVersion.Of(boardContent.LevelsDirectory), Game.Keys.Score, boardContent.Level, seed, log,
                KeysFile.Differences(controls, Controls.Defaults()));
        }
        catch (StoreException e)
        {
            log.Write($"the online board is not used: {e.Message}");
            return null;
        }
    }

    /// <param name="boardContent">The game's content, when its scores may go to the board the settings name.</param>
    private static (PlayerFiles Files, Scene Scene, BoardClient? Board)? Prepare(PlayerFiles files, InputMap controls, DiagnosticLog log, int seed,
        HostQuit quit, Action<Scene> builder, ContentOptions? boardContent)
    {
        // Without a board in the settings nothing of it is touched: its hashing, keys and web client would load the
        // cryptography and network libraries into every start.
        var board = boardContent != null && BoardClient.Configured(files) ? OpenBoard(files, controls, log, seed, boardContent) : null;
        try
        {
            var scene = new Scene(new SceneServices
            {
                Prefs = files.Prefs,
                Random = new GameRandom(seed),
                Log = log,
                Controls = controls,
                Platform = new PlatformServices
                {
                    StorePage = new DesktopStorePage(log),
                    Quit = quit,
                    Leaderboard = board != null ? board.Board : files.Leaderboard,
                    Ads = new HouseAds(log),
                    Settings = files.Settings.Values,
                },
            }, builder);
            board?.Runs.Attach(scene);
            return (files, scene, board);
        }
        catch
        {
            // the host never sees a board it was not handed: its worker stops here
            board?.Dispose();
            throw;
        }
    }

    private bool WriteRecording(InputRecorder recorder)
    {
        try
        {
            FileLimits.WriteReplacing(_options.Record!, scratch => File.WriteAllText(scratch, recorder.Script()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"paintrail: cannot write the recording {_options.Record}: {e.Message}");
            return false;
        }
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
            Say($"paintrail: cannot write the report {_options.Report}: {e.Message}");
            return false;
        }
    }

    /// <summary>A message for the terminal; names and reasons taken from files have their control characters written out.</summary>
    private void Say(string message) => _err.WriteLine(Printable.Escape(message));

    /// <summary>The message for a --level that names no playable level, which lists those there are; else null.</summary>
    private string? LevelProblem()
    {
        if (_options.Level is not int wanted || _options.Scene != "game") return null;
        var levels = _levels?.GetAwaiter().GetResult() ?? GameScene.LoadLevels(new ContentOptions());
        if (levels.ByNumber(wanted) != null) return null;
        var list = levels.Levels.Count == 0
            ? "there is no playable level at all (the log names each file that was skipped)"
            : "the levels are: " + string.Join(", ", levels.Levels.Select(l => $"{l.Number} {l.Name}"));
        var skipped = levels.Errors.FirstOrDefault(e => e.FileName.StartsWith($"{wanted} ", StringComparison.Ordinal));
        return $"paintrail: --level {wanted}: there is no playable level {wanted}"
            + (skipped != null ? $" ({skipped.Message})" : "") + $"; {list}";
    }
}
