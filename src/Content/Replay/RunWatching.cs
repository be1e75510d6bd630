using Paintrail.Engine;
using Paintrail.Game;
using Paintrail.Protocol;

namespace Paintrail.Content.Replay;

/// <summary>Where the runs to watch come from: the boards' entries, the player's own run, and a place to keep one.</summary>
public interface IRunShelf
{
    /// <summary>
    /// The entry's run: done at once for one kept here, later for one fetched from a board; a task that fails with
    /// <see cref="RunShelfException"/> says why it cannot be had.
    /// </summary>
    Task<SharedRun> Find(LeaderboardEntry entry);

    /// <summary>The run being played now, from its start to this frame, or null when none is kept.</summary>
    SharedRun? Own();

    /// <summary>Keeps a watched run as a file: the words that say where, or why it could not be kept.</summary>
    string Save(SharedRun run);

    /// <summary>
    /// The best run on <paramref name="level"/> for a ghost to follow: the online board's top one where a board is
    /// set and has one, else the player's own; a task done with null for none.
    /// </summary>
    Task<LevelRun?> Best(int level);

    /// <summary>
    /// The run being played won <paramref name="level"/> with <paramref name="points"/>, in a try that began at
    /// frame <paramref name="from"/> of it: kept as the player's best there where it beats it.
    /// </summary>
    void KeepBest(int level, long points, long from);
}

/// <summary>A run on a level, with the frame of it at which the level's try began; null: where the level first opens.</summary>
public sealed record LevelRun(SharedRun Run, long? From);

/// <summary>A run that cannot be had, with the reason in words for the player.</summary>
public sealed class RunShelfException(string reason) : Exception(reason);

/// <summary>
/// Opens the run player over the game: the player's scene stands still under it, where it was, and comes back
/// when the player leaves with Esc or Back. The run plays in a scene of its own (see <see cref="RunPlayback"/>).
/// </summary>
public sealed class RunWatching : IRunWatching
{
    private readonly HeadlessHost _host;
    private readonly IRunShelf _shelf;
    private readonly ContentOptions _content;
    private RunPlayback? _playing;
    private (Task<SharedRun> Run, LeaderboardEntry Entry)? _fetching;

    /// <summary>Opens runs over the scene of <paramref name="host"/>, and puts itself on its scene's services.</summary>
    public RunWatching(HeadlessHost host, IRunShelf shelf, ContentOptions content)
    {
        _host = host;
        _shelf = shelf;
        _content = content;
        host.BetweenFrames = Fetched;
        host.Scene.Platform.Watching = this;
    }

    /// <summary>The run being watched, if one is.</summary>
    public RunPlayback? Playing => _playing;

    /// <summary>Where the runs come from, for the ghost as well.</summary>
    public IRunShelf Shelf => _shelf;

    /// <summary>The levels the game plays, which its runs play on.</summary>
    public ContentOptions Content => _content;

    public string? Note { get; private set; }

    public bool Watch(LeaderboardEntry entry)
    {
        if (_playing != null || _fetching != null) return false;
        _fetching = (_shelf.Find(entry), entry);
        Note = "Fetching the run…";
        // One kept here plays at once: the window does not show a frame of the game in between.
        Fetched();
        return Note == null || _fetching != null;
    }

    /// <summary>Opens the run fetched, once it is; says why where it cannot be had.</summary>
    private void Fetched()
    {
        if (_fetching is not var (task, entry) || !task.IsCompleted) return;
        _fetching = null;
        if (task.IsCompletedSuccessfully)
        {
            var run = task.Result;
            Open(run with { About = run.About with { Player = run.About.Player ?? entry.Player, Score = run.About.Score ?? entry.Score } });
            return;
        }
        var why = task.Exception?.InnerException is RunShelfException e ? e.Message : "it could not be had";
        Say($"The run cannot be watched: {why}");
    }

    public bool WatchOwn()
    {
        if (_playing != null) return false;
        if (_shelf.Own() is not { } run)
        {
            Say("No run of this game is kept to watch.");
            return false;
        }
        // The run opens where the try at the level began, past the menus that led to it; its start is a press away.
        return Open(run, _host.Scene.FindComponent<GhostRunner>()?.TryStart ?? 0);
    }

    private void Say(string note)
    {
        Note = note;
        _host.Scene.Log.Write(note);
    }

    private bool Open(SharedRun run, long from = 0)
    {
        try { _playing = new RunPlayback(run.Run, _content); }
        catch (RunPlaybackException e)
        {
            Say($"The run cannot be watched: {e.Message}");
            return false;
        }
        _playing.Seek(from);
        Note = null;
        var own = _host.Scene;
        _host.Scene.Log.Write($"watching the run of {run.About.Player ?? "a player"}");
        // The bar reads the player's language from a copy of the store, and writes nothing anywhere.
        var services = new SceneServices
        {
            Prefs = new MemoryPreferenceStore(own.Prefs.Snapshot()),
            Random = new GameRandom(0),
            Log = own.Log,
            Controls = own.Input.Map,
        };
        _host.Covering = new Scene(services, WatchScene.Builder(_playing, Named(run.About), Leave, () => _shelf.Save(run)));
        return true;
    }

    private void Leave()
    {
        _host.Covering = null;
        _playing?.Dispose();
        _playing = null;
        _host.Scene.Log.Write("the watched run is left; back to the game");
    }

    /// <summary>Whose run it is, as the bar names it.</summary>
    public static string Named(RunFileInfo about) => about.Player ?? "";
}
