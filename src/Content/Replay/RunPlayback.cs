using Paintrail.Content.Levels;
using Paintrail.Engine;
using Paintrail.Game;
using Paintrail.Protocol;

namespace Paintrail.Content.Replay;

/// <summary>A run that cannot be played: its script or its key bindings do not read.</summary>
public sealed class RunPlaybackException(string reason) : Exception(reason);

/// <summary>
/// One recorded run played again in a game scene of its own, built from the run's level, seed and stored values on
/// a store in memory, with the run's key bindings, and fed the run's input frame by frame: the same scene a board
/// replays, so it reaches what the run reached. It never touches the player's store, board or sounds; going back
/// builds the scene again and plays it up to the frame asked for, unseen.
/// </summary>
public sealed class RunPlayback : IDisposable
{
    private readonly RecordedRun _run;
    private readonly ContentOptions _content;
    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly InputMap _controls;
    private HeadlessHost _host;
    private bool _sent;

    /// <param name="content">The levels the run is played on; its level is the run's own.</param>
    /// <exception cref="RunPlaybackException">The run's script or key bindings do not read.</exception>
    public RunPlayback(RecordedRun run, ContentOptions content)
    {
        _run = run;
        // A run on a shared level is played on that level alone, as the game opened it, when it is here.
        _content = run.Shared is { } name && content.SharedLevels?.Invoke(name) is { } shared
            ? content with { Levels = shared, Level = 1, DemoRoom = false }
            : content with { Level = run.Level, DemoRoom = false };
        (_commands, _controls) = Check(run);
        Length = _commands.Sum(c => c.Verb is ScriptVerb.Wait or ScriptVerb.Hold ? (long)c.Frames : 0);
        _host = Build();
    }

    /// <summary>The run's script and key bindings, read; <see cref="RunPlaybackException"/> says what does not read.</summary>
    public static (IReadOnlyList<ScriptCommand> Script, InputMap Controls) Check(RecordedRun run, string name = "the run")
    {
        IReadOnlyList<ScriptCommand> commands;
        try { commands = InputScript.Parse(run.Input, name); }
        catch (InputScriptException e) { throw new RunPlaybackException(e.Message); }
        var controls = Controls.Defaults();
        if (run.Controls != null)
        {
            try { KeysFile.Apply(controls, $"{name}'s key bindings", run.Controls); }
            catch (SettingsException e) { throw new RunPlaybackException(e.Message); }
        }
        return (commands, controls);
    }

    /// <summary>The frames the run lasts.</summary>
    public long Length { get; }

    /// <summary>The frames played so far since the start.</summary>
    public long Frame => _host.Frames;

    public bool Ended => Frame >= Length;

    /// <summary>The run's scene as it stands; a new one after <see cref="Restart"/> or a seek back.</summary>
    public Scene Scene => _host.Scene;

    /// <summary>The host that plays the scene, for its report.</summary>
    public HeadlessHost Host => _host;

    public RecordedRun Run => _run;

    /// <summary>The level the run has open now, or null while it is in the menus.</summary>
    public int? Level => PlayedLevel(Scene);

    /// <summary>The score stored in the run's scene now.</summary>
    public int Score => Scene.Prefs.GetInt(Keys.Score);

    /// <summary>Plays up to <paramref name="frames"/> frames, fewer where the run ends; <paramref name="heard"/>: the last one's sounds are kept for the window.</summary>
    public void Play(long frames, bool heard = true)
    {
        for (long i = 0; i < frames && !Ended; i++)
        {
            _host.Frame();
            Sent();
            // Frames nobody sees make no sound: only the one the window shows next is heard.
            if (!heard || i < frames - 1) Silence(Scene);
        }
    }

    /// <summary>Builds the run's scene again at its start.</summary>
    public void Restart()
    {
        _host.Dispose();
        _host = Build();
    }

    /// <summary>Takes the run to <paramref name="frame"/>: forward from where it is, or again from the start for one behind.</summary>
    public void Seek(long frame)
    {
        frame = Math.Clamp(frame, 0, Length);
        if (frame < Frame) Restart();
        Play(frame - Frame, heard: false);
    }

    private HeadlessHost Build()
    {
        _sent = false;
        var services = new SceneServices
        {
            Prefs = new MemoryPreferenceStore(_run.Stored),
            Random = new GameRandom(_run.Seed),
            Log = new DiagnosticLog(),
            // No board, no ads, no store page and no quit: a press on them in the run reaches nothing.
            Platform = new PlatformServices(),
            Controls = _controls,
        };
        var host = new HeadlessHost(services, GameScene.Builder(_content));
        host.Play(_commands);
        _host = host;
        Sent();
        return host;
    }

    // A run in which the score was sent starts the score again there, as the send did, whatever its press does here.
    private void Sent()
    {
        if (_sent || _run.SentAt is not long at || _host.Frames != at) return;
        _sent = true;
        LeaderboardServices.instance(_host.Scene)?.SendScoreButton();
    }

    /// <summary>The level open in a game scene, or null while it shows the menus.</summary>
    public static int? PlayedLevel(Scene scene) =>
        LevelBuilder.OpenLevel(scene.Find(Names.Grid)) is { } level ? Level_Key_System.LevelNumber(level.Name) : null;

    /// <summary>Drops the sounds a scene asked for: nobody hears a scene that is not drawn.</summary>
    public static void Silence(Scene scene)
    {
        foreach (var player in scene.ActiveComponents<AudioPlayer>()) player.TakeOneShots();
    }

    public void Dispose() => _host.Dispose();
}
