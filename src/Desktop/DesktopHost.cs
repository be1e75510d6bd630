using Raylib_cs;
using Paintrail.Content;
using Paintrail.Content.Levels;
using Paintrail.Content.Replay;
using Paintrail.Engine;
using Paintrail.Platform;
using Paintrail.Protocol;

namespace Paintrail.Desktop;

/// <summary>The desktop run: the data folder and services, the window, then frames until the run is over.</summary>
public sealed class DesktopHost
{
    public const int HostFault = 1;

    private readonly HostOptions _options;
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private readonly Task<LevelSet>? _levels;
    private Content.Autopilot.Monkey? _monkey;

    /// <param name="levels">The level files, already being read (a --level is checked against them); read here without.</param>
    public DesktopHost(HostOptions options, TextWriter output, TextWriter error, Task<LevelSet>? levels = null)
    {
        _options = options;
        _out = output;
        _err = error;
        _levels = levels;
    }

    /// <summary>
    /// The run, stage by stage: the input script, the display and the data folder are checked first, and a problem
    /// with any of them stops the start before anything opens; then workers get the scene ready while the window
    /// opens; then what they found wrong stops the start, or the host runs the frames; and the end writes what the
    /// run asked for and closes everything, however the run went.
    /// </summary>
    public int Run()
    {
        var mode = RunMode.Of(_options);
        if (!ReadScript(out var script)) return HostCommandLine.UsageError;
        if (!ReadWatched(out _watched)) return HostCommandLine.UsageError;
        if (Display.Problem() is { } noDisplay)
        {
            Say(noDisplay);
            return HostFault;
        }
        if (PrepareDataFolder() is not ({ } dataFolder, { } held)) return HostFault;
        using var folderLock = held;

        // The terminal stays quiet: the log goes to its file, and to the terminal only when asked for.
        using var logFile = new LogFile(dataFolder, _options.Verbose ? _err : null, _err);
        var log = new DiagnosticLog { Sink = logFile.Write };
        foreach (var line in _folderNotes) log.Write(line);
        var sceneName = _options.Scene;
        // A recorded script carries the seed it was played with; --seed still has the last word.
        int seed = _options.Seed ?? (script != null ? InputScript.SeedOf(script) : null) ?? _watched?.Run.Seed ?? Environment.TickCount & int.MaxValue;
        _seed = seed;
        // The monkey is to go deep: the game's Quit button does not end its run (Ctrl+C, a kill or the window's close do).
        var quit = new HostQuit { LeftOut = mode.Hands == Hands.Monkey };

        var ready = BeginWorkers(dataFolder, sceneName, log, seed, quit);
        var run = new Running(sceneName, mode);
        try
        {
            // The window's own notes go to the log file, not into the scene's log: a run reads the same with a window or without.
            StartTuning.BeforeWindowOpens();
            run.Window = Window.Open(logFile.Write, unpaced: mode.Unpaced, size: mode.Live ? WindowSize.Load(dataFolder, logFile.Write) : null);
            // Full screen comes back with the size it had, for a player's own run only.
            if (mode.Live && WindowSize.LoadFullScreen(dataFolder)) run.Window.ToggleFullScreen();
            if (Refusal(ready) is { } refused)
            {
                run.Refused = true;
                return refused;
            }
            var prepared = ready.Prepared.GetAwaiter().GetResult() ?? throw new InvalidOperationException("the scene was not built");
            (run.Files, run.Board, run.Watched) = (prepared.Files, prepared.Board, prepared.Watched);
            run.Host = MakeHost(mode, prepared, run.Window, sceneName, script, seed, dataFolder);
            // What the store commits on the frames' own thread, and those commits that may have waited for the disk.
            var store = run.Files.Database;
            run.Host.Counters.Add("storeCommits", () => store.CommitsOnThisThread);
            run.Host.Counters.Add("storeFsyncs", () => store.FsyncsOnThisThread);
            // What the tile layers put into their textures: fields laid whole, a layer's own texture laid whole, and
            // the cells laid again where they changed.
            var uploads = run.Window.TextureUploads;
            run.Host.Counters.Add("fieldUploads", () => uploads.WholeFields);
            run.Host.Counters.Add("layerUploads", () => uploads.Whole);
            run.Host.Counters.Add("cellsUploaded", () => uploads.Cells);
            RunFrames(run.Host, run.Files.Database, quit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or StoreException)
        {
            Say($"paintrail: {e.Message}");
            run.Exit = HostFault;
        }
        catch (Exception e)
        {
            Say($"paintrail: host fault: {e}");
            run.Exit = HostFault;
        }
        finally
        {
            Finish(run, ready, dataFolder, logFile);
        }
        return run.Exit;
    }

    /// <summary>What the run has opened so far, for its end to write out and close whatever happened.</summary>
    private sealed class Running(string sceneName, RunMode mode)
    {
        public readonly string SceneName = sceneName;
        public readonly RunMode Mode = mode;
        public Window? Window;
        public HeadlessHost? Host;
        public PlayerFiles? Files;
        public BoardClient? Board;
        public RunPlayback? Watched;
        /// <summary>A settings file or --level stopped the start once the window was open.</summary>
        public bool Refused;
        public int Exit;
    }

    /// <summary>The workers that get the run ready while the window opens.</summary>
    private sealed record Workers(
        Task<(SettingsFile Settings, InputMap Controls)> Configured,
        Task<string?> LevelRefusal,
        Task<PlayerFiles?> Opening,
        Task<Prepared?> Prepared);

    /// <summary>What the workers made ready: the player's files, the scene, and what plays or is kept beside it.</summary>
    /// <param name="Runs">Keeps the game's runs in the journal, to be watched and sent.</param>
    /// <param name="Watched">The run of --watch, which the scene plays.</param>
    /// <param name="Content">The content the game plays, which a watched run plays too.</param>
    private sealed record Prepared(PlayerFiles Files, Scene Scene, BoardClient? Board, RunRecorder? Runs, RunPlayback? Watched, ContentOptions Content);

    private int _seed;

    /// <summary>The run of --watch, read before anything opens.</summary>
    private SharedRun? _watched;

    /// <summary>The stored values the game started from, which --record writes at the head of its file.</summary>
    private IReadOnlyDictionary<string, object>? _startStored;

    /// <summary>
    /// The run of --watch, read and checked before anything opens: a file that is missing or does not read is a
    /// mistake on the command line, said in one line.
    /// </summary>
    private bool ReadWatched(out SharedRun? watched)
    {
        watched = null;
        if (_options.Watch is not { } path) return true;
        try
        {
            watched = RunFile.Read(FileLimits.ReadText(path, RunFile.MaxBytes));
            RunPlayback.Check(watched.Run, path);
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Say($"paintrail: --watch {path}: there is no such file");
        }
        catch (RunPlaybackException e)
        {
            // The reason names the file and the line already.
            Say($"paintrail: --watch: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or RunFileException or System.Text.DecoderFallbackException)
        {
            Say($"paintrail: --watch {path}: {(e is FileRefusedException refused ? "it " + refused.Reason : e.Message)}");
        }
        watched = null;
        return false;
    }

    /// <summary>The input script, read before anything opens: a broken one is a mistake on the command line.</summary>
    private bool ReadScript(out IReadOnlyList<ScriptCommand>? script)
    {
        script = null;
        if (_options.InputScript == null) return true;
        try
        {
            script = InputScript.Load(_options.InputScript);
            return true;
        }
        catch (InputScriptException e)
        {
            Say($"paintrail: input script {e.Message}");
            return false;
        }
    }

    /// <summary>A move of the player's files from where an earlier version kept them, told once the log is open.</summary>
    private readonly List<string> _folderNotes = new(1);

    /// <summary>
    /// The data folder, made where it is missing, and held: one game per data folder until the run is over, and a
    /// second one goes before it has touched anything there. Null, said, when it cannot be had.
    /// </summary>
    private (string Folder, DataFolderLock Lock)? PrepareDataFolder()
    {
        try
        {
            var folder = DataFolder.Prepare(_options.DataDir, note: _folderNotes.Add);
            return (folder, DataFolderLock.Take(folder));
        }
        catch (StoreException e)
        {
            Say($"paintrail: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Opening the window takes most of the start and needs none of the rest: meanwhile workers read the settings
    /// and keys files and check a --level against the level files, then open the store and make the scene's
    /// builder side by side (only the store writes to the log), then build the scene. A settings or keys file that
    /// cannot be read, or a --level that names no level, stops the start once the window is open, before anything
    /// runs, and the store is never opened for it. Nothing runs in the scene until the window is open too, so the
    /// run is the same whichever finishes first.
    /// </summary>
    private Workers BeginWorkers(string dataFolder, string sceneName, DiagnosticLog log, int seed, HostQuit quit)
    {
        var configured = Task.Run(() =>
        {
            var settings = SettingsFile.Load(dataFolder);
            var controls = Controls.Defaults();
            KeysFile.Apply(controls, dataFolder);
            return (Settings: settings, Controls: controls);
        });
        var refusal = Task.Run(LevelProblem);
        StartTuning.WhileWindowOpens();
        var content = new ContentOptions { Level = _options.Level };
        var opening = Task.Run(async () => await refusal == null ? PlayerFiles.Open(dataFolder, (await configured).Settings, log) : null);
        var reading = Task.Run(async () => SceneCatalog.Builder(sceneName, content with
        {
            Levels = _levels != null && SceneCatalog.Find(sceneName) is { PlaysLevels: true } ? await _levels : null,
        }));
        // Only the game's own scene earns scores that a board can replay: the run opens on the level it names.
        var boardContent = sceneName == "game" ? content : null;
        var watched = _watched;
        var prepared = Task.Run(async () =>
        {
            if (await opening is not { } opened) return null;
            var controls = (await configured).Controls;
            var played = content with { Levels = _levels != null ? await _levels : null, SharedLevels = name => SharedLevelOf(opened.Folder, name) };
            if (watched != null) return PrepareWatching(opened, controls, log, quit, watched, played);
            return Prepare(opened, controls, log, seed, quit, await reading, boardContent, played);
        });
        return new Workers(configured, refusal, opening, prepared);
    }

    /// <summary>The exit code for a settings file or a --level that stops the start, said; null when it goes on.</summary>
    private int? Refusal(Workers ready)
    {
        try { ready.Configured.GetAwaiter().GetResult(); }
        catch (SettingsException e)
        {
            Say($"paintrail: {e.Message}");
            return HostFault;
        }
        if (ready.LevelRefusal.GetAwaiter().GetResult() is { } missing)
        {
            Say(missing);
            return HostCommandLine.UsageError;
        }
        return null;
    }

    /// <summary>The host for the scene in the window, with whoever plays it and whatever plays in or is written down.</summary>
    private HeadlessHost MakeHost(RunMode mode, Prepared prepared, Window window, string sceneName,
        IReadOnlyList<ScriptCommand>? script, int seed, string dataFolder)
    {
        var scene = prepared.Scene;
        var host = new HeadlessHost(scene, new HostedWindow(window))
        {
            // A board replays the runs it is sent on the fixed clock, and a watched run plays on it: a game whose
            // runs are kept keeps to it too, or its runs would not play back as they went.
            FixedClock = mode.FixedClock || prepared.Runs != null,
            Runs = prepared.Runs,
            Process = ProcessReadings.Own,
        };
        if (prepared.Runs != null)
            _ = new RunWatching(host, new RunShelf(dataFolder, prepared.Files.Leaderboard, prepared.Board?.Board, prepared.Runs, prepared.Files.Prefs),
                prepared.Content);
        _monkey = mode.Hands == Hands.Monkey ? new Content.Autopilot.Monkey(_options.Monkey!.Value) : null;
        host.Driver = mode.Hands switch
        {
            Hands.Autopilot => new Content.Autopilot.Autopilot().BeforeFrame,
            Hands.Monkey => _monkey!.BeforeFrame,
            _ => null,
        };
        if (sceneName == "game" && mode.MayAttract && prepared.Watched == null) Content.Autopilot.AttractMode.Attach(host);
        if (script != null) host.Play(script);
        if (mode.Recorded) host.Recorder = new InputRecorder(seed, new System.Numerics.Vector2(window.Size.Width, window.Size.Height));
        return host;
    }

    /// <summary>The frames, until the count, the quit button, the window's close or a failed save ends them.</summary>
    private void RunFrames(HeadlessHost host, StoreDatabase store, HostQuit quit)
    {
        // The game's code carries on past a save that failed; the run does not, or the player's progress is lost.
        // Ctrl+C in the terminal or a polite kill ends the run like the quit button: after the frame, with its report.
        bool ran = host.RunUntil(_options.Frames, () => quit.Requested || StopSignals.Requested || store.Failure != null, _options.Screenshot);
        if (store.Failure is { } lost) throw lost;
        if (!ran && _options.Screenshot != null)
            Say("paintrail: the window was closed before the last frame; no screenshot written.");
    }

    /// <summary>The end of every run: what it asked to have written, then everything it opened closed.</summary>
    private void Finish(Running run, Workers ready, string dataFolder, LogFile logFile)
    {
        StopSignals.BeginClosing();
        if (_monkey != null && run.Host != null)
        {
            _monkey.Reach.Observe(run.Host.Scene);
            _out.WriteLine($"monkey reached: {_monkey.Reach}");
        }
        // What did run is reported even when the run failed: that is when the report is wanted most.
        if (_options.Report != null && run.Host != null && !WriteReport(run.Host.Scene, run.Host.Facts(run.SceneName)))
            run.Exit = HostFault;
        if (run.Mode.Recorded && run.Host?.Recorder != null && !WriteRecording(run.Host.Recorder, run.SceneName, _seed))
            run.Exit = HostFault;
        if (run.Window != null && !run.Refused && run.Mode.Live)
            WindowSize.Save(dataFolder, run.Window.Size.Width, run.Window.Size.Height, logFile.Write, run.Window.FullScreen);
        run.Window?.Dispose();
        // A window that failed to open leaves the worker to finish: its files are closed all the same.
        var opening = ready.Opening;
        if (run.Files == null && ((IAsyncResult)opening).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10)) && opening.IsCompletedSuccessfully)
            run.Files = opening.Result;
        if (run.Board == null && ready.Prepared.IsCompletedSuccessfully) run.Board = ready.Prepared.Result?.Board;
        try { run.Board?.Dispose(); }
        catch (StoreException e)
        {
            Say($"paintrail: {e.Message}");
            run.Exit = HostFault;
        }
        run.Watched?.Dispose();
        run.Files?.Dispose();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static BoardClient? OpenBoard(PlayerFiles files, InputMap controls, DiagnosticLog log, int seed, ContentOptions boardContent)
    {
        // A key that cannot be read leaves the player on this computer's board, and says why.
        // The board replays the keys as the player's bindings read them.
        try
        {
            return BoardClient.Open(files, ContentVersion.Of(boardContent.LevelsDirectory), Game.Keys.Score, boardContent.Level, seed, log,
                KeysFile.Differences(controls, Controls.Defaults()), official: () => OfficialLevels(boardContent));
        }
        catch (StoreException e)
        {
            log.Write($"the online board is not used: {e.Message}");
            return null;
        }
    }

    /// <summary>A shared level downloaded into the data folder, as a run on it is played again; null when it is not there or no longer plays.</summary>
    private static Content.Levels.LevelSet? SharedLevelOf(string dataFolder, string name)
    {
        if (BoardLevels.Downloaded(dataFolder, name) is not { } text) return null;
        try { return Content.Levels.SharedLevel.Open(name, text); }
        catch (Content.Levels.LevelFileException) { return null; }
    }

    /// <summary>The numbers of the game's own levels, which the level of the day picks from.</summary>
    private static IReadOnlyList<int> OfficialLevels(ContentOptions content) =>
        (content.Levels ?? GameScene.LoadLevels(content)).Levels.Select(l => l.Number).ToList();

    /// <param name="boardContent">The game's content, when its scores may go to the board the settings name.</param>
    private Prepared Prepare(PlayerFiles files, InputMap controls, DiagnosticLog log, int seed,
        HostQuit quit, Action<Scene> builder, ContentOptions? boardContent, ContentOptions played)
    {
        _startStored = files.Prefs.Snapshot();
        // Without a board in the settings nothing of it is touched: its hashing, keys and web client would load the
        // cryptography and network libraries into every start.
        var board = boardContent != null && BoardClient.Configured(files) ? OpenBoard(files, controls, log, seed, boardContent) : null;
        files.Prefs.RunScopedKeys = Game.Keys.RunScoped;
        // The game's runs are kept to be watched with or without a board; without one only the last few are.
        var runs = board?.Runs;
        if (runs == null && boardContent != null)
        {
            runs = new RunRecorder(new RunJournal(files.Database), Game.Keys.Score, KeysFile.Differences(controls, Controls.Defaults())) { Keep = KeptRuns };
            runs.Begin(boardContent.Level, seed, files.Prefs);
            var recorder = runs;
            files.Leaderboard.RunOfScore = () => RunRecorder.ToWatch(OnlineLeaderboard.Pick(recorder.CutForSend()));
        }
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
                    // Without a board the level of the day is still offered, picked by the date from the game's own levels.
                    LevelSharing = board != null ? board.Levels : boardContent != null ? new BoardLevels(files.Folder, () => OfficialLevels(boardContent)) : null,
                    Ads = new HouseAds(log),
                    Settings = files.Settings.Values,
                    DataFolder = files.Folder,
                },
            }, builder);
            if (board == null) runs?.Attach(scene);
            else board.Runs.Attach(scene);
            return new Prepared(files, scene, board, runs, null, played);
        }
        catch
        {
            // the host never sees a board it was not handed: its worker stops here
            board?.Dispose();
            throw;
        }
    }

    /// <summary>The runs of a game without a board kept to be watched: the newest, the rest dropped.</summary>
    public const int KeptRuns = 20;

    /// <summary>
    /// The scene of --watch: the playback bar over the run, on a copy of the player's store (for the language),
    /// which goes nowhere. Back, Esc and the window's close end the run; Save keeps the run in the data folder.
    /// </summary>
    private static Prepared PrepareWatching(PlayerFiles files, InputMap controls, DiagnosticLog log, HostQuit quit, SharedRun watched,
        ContentOptions played)
    {
        var playback = new RunPlayback(watched.Run, played);
        var shelf = new RunShelf(files.Folder);
        var scene = new Scene(new SceneServices
        {
            Prefs = new MemoryPreferenceStore(files.Prefs.Snapshot()),
            Random = new GameRandom(watched.Run.Seed),
            Log = log,
            Controls = controls,
            Platform = new PlatformServices { Quit = quit },
        }, WatchScene.Builder(playback, RunWatching.Named(watched.About), quit.Quit, () => shelf.Save(watched)));
        return new Prepared(files, scene, null, null, playback, played);
    }

    private bool WriteRecording(InputRecorder recorder, string sceneName, int seed)
    {
        // A recording of the game is a run's file: with the level and the stored values it started from, it
        // plays in the run player as it went, as well as with --input on the player's own data.
        var text = recorder.Script();
        if (sceneName == "game" && _watched == null && _startStored != null)
            text = RunFile.Write(new RecordedRun(_options.Level, seed, _startStored, text));
        try
        {
            FileLimits.WriteReplacing(_options.Record!, scratch => File.WriteAllText(scratch, text));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"paintrail: cannot write the recording {_options.Record}: {Why(e)}");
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
            Say($"paintrail: cannot write the report {_options.Report}: {Why(e)}");
            return false;
        }
    }

    /// <summary>Why a file could not be written, after its name: a refusal's reason without the name again.</summary>
    private static string Why(Exception e) => e is FileRefusedException refused ? $"it {refused.Reason}" : e.Message;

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
