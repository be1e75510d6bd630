using Paintrail.Engine;
using Paintrail.Game;
using Paintrail.Protocol;

namespace Paintrail.Content.Replay;

/// <summary>Where the runs to watch come from: the boards' entries, the player's own run, and a place to keep one.</summary>
public interface IRunShelf
{
    /// <summary>The entry's run, or null with why not in <paramref name="problem"/>.</summary>
    SharedRun? Find(LeaderboardEntry entry, out string? problem);

    /// <summary>The run being played now, from its start to this frame, or null when none is kept.</summary>
    SharedRun? Own();

    /// <summary>Keeps a watched run as a file: the words that say where, or why it could not be kept.</summary>
    string Save(SharedRun run);
}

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

    public RunWatching(HeadlessHost host, IRunShelf shelf, ContentOptions content)
    {
        _host = host;
        _shelf = shelf;
        _content = content;
    }

    /// <summary>The run being watched, if one is.</summary>
    public RunPlayback? Playing => _playing;

    public bool Watch(LeaderboardEntry entry)
    {
        var run = _shelf.Find(entry, out var problem);
        if (run == null)
        {
            _host.Scene.Log.Write($"the run of {entry.Player}'s {entry.Score} cannot be watched: {problem}");
            return false;
        }
        return Open(run with { About = run.About with { Player = run.About.Player ?? entry.Player, Score = run.About.Score ?? entry.Score } });
    }

    public bool WatchOwn()
    {
        if (_shelf.Own() is not { } run)
        {
            _host.Scene.Log.Write("no run of this game is kept to watch");
            return false;
        }
        return Open(run);
    }

    private bool Open(SharedRun run)
    {
        if (_playing != null) return false;
        try { _playing = new RunPlayback(run.Run, _content); }
        catch (RunPlaybackException e)
        {
            _host.Scene.Log.Write($"the run cannot be watched: {e.Message}");
            return false;
        }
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
