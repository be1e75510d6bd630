using System.Numerics;
using Paintrail.Engine;
using Paintrail.Protocol;

namespace Paintrail.Platform;

/// <summary>
/// Keeps every build of a scene as a run in the journal: the first build (on the level given at the start, if
/// any) and each reload, each with its seed, the stored values it was built on and the input that followed, so
/// that a fresh scene given the same can play it again. The host captures each frame's input here, as it does for
/// a recording.
/// </summary>
public sealed class RunRecorder : IInputCapture
{
    private static readonly Vector2 Screen = new(1280, 720);

    private readonly RunJournal _journal;
    private readonly string _scoreKey;
    private Scene? _scene;
    private IPreferenceStore? _prefs;
    private InputRecorder? _input;
    private long _id;

    private readonly string? _controls;

    /// <param name="scoreKey">The stored value that holds the running score.</param>
    /// <param name="controls">The player's key bindings that differ from the defaults (keys.ini lines), or null.</param>
    public RunRecorder(RunJournal journal, string scoreKey, string? controls = null)
    {
        _journal = journal;
        _scoreKey = scoreKey;
        _controls = controls;
    }

    /// <summary>
    /// The most runs kept, oldest dropped first, for a game whose scores go to no board: nothing else ever empties
    /// its journal, and only the last runs are ever watched. Null keeps every run since the last send.
    /// </summary>
    public int? Keep { get; init; }

    /// <summary>Starts the first run: called before the scene's first build, with what it will be built on.</summary>
    /// <param name="shared">The name of the shared level the build opens, in place of a numbered one; null for none.</param>
    public void Begin(int? level, int seed, IPreferenceStore prefs, string? shared = null)
    {
        _prefs = prefs;
        var stored = prefs.Snapshot();
        _id = _journal.Begin(level, seed, stored, prefs.GetInt(_scoreKey), _controls, shared);
        if (Keep is int keep) _journal.KeepNewest(keep);
        _input = new InputRecorder(seed, Screen);
    }

    /// <summary>
    /// The run being played, from its start up to the frame running now and without it (the press that asks
    /// for it), with the score stored now; null when no run is being kept (a demo). The journal is only read.
    /// </summary>
    public (RecordedRun Run, int Score)? SoFar()
    {
        if (_input == null || _prefs == null) return null;
        bool inFrame = _scene?.IsRunningFrame ?? false;
        var input = inFrame ? _input.ScriptBeforeLastFrame() : _input.Script();
        return _journal.Runs().LastOrDefault(r => r.Id == _id) is { } run ? (run.Run with { Input = input }, _prefs.GetInt(_scoreKey)) : null;
    }

    /// <summary>
    /// The run of a score's runs worth watching: the last that changed the score (the level that earned it, not the
    /// menus it was sent from), else the last.
    /// </summary>
    public static RecordedRun? ToWatch(IReadOnlyList<JournalRun> runs) =>
        (runs.LastOrDefault(r => r.EndScore != r.StartScore) ?? runs.LastOrDefault())?.Run;

    /// <summary>Follows the scene's reloads: each one ends a run and starts the next.</summary>
    public void Attach(Scene scene)
    {
        _scene = scene;
        scene.Rebuilding += s =>
        {
            Finish();
            // A build on a store in place of the player's (a demo's) is nobody's run: nothing of it is kept, and
            // the next build on the player's store starts the next run.
            // A build asked to open a level (a shared one, the level of the day) is a run on that level.
            if (ReferenceEquals(s.Prefs, s.Services.Prefs)) Begin(s.Opening?.Level, s.Random.Seed, s.Prefs, s.Opening?.Named);
            else _input = null;
        };
    }

    /// <summary>The input the coming frame runs with; once before every frame.</summary>
    public void Capture(InputState input) => _input?.Capture(input);

    /// <summary>Keeps the running run's input as it stands, ended on the score stored now (at a reload, at the end).</summary>
    public void Finish()
    {
        if (_input == null || _prefs == null) return;
        _journal.Save(_id, _input.Script(), _input.Frames, _prefs.GetInt(_scoreKey));
    }

    /// <summary>
    /// The runs that earned the score being sent, up to the frame of the send and without it, and the journal
    /// marked: the next score is earned from this frame on. Called as the score goes, usually inside the frame of
    /// the press that sends it.
    /// </summary>
    public IReadOnlyList<JournalRun> CutForSend()
    {
        if (_input == null || _prefs == null) return [];
        bool inFrame = _scene?.IsRunningFrame ?? false;
        string input = inFrame ? _input.ScriptBeforeLastFrame() : _input.Script();
        long frames = inFrame ? _input.Frames - 1 : _input.Frames;
        int score = _prefs.GetInt(_scoreKey);
        _journal.Save(_id, input, frames, score);
        var runs = _journal.Runs();
        // The score starts again once the frame of the press is over: after all the frames captured so far.
        _journal.MarkSent(_id, _input.Frames);
        return runs;
    }
}
