using Paintrail.Content.Levels;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content.Replay;

/// <summary>
/// The ghost: with the setting "Ghost" on, each try at a level is raced by the best run on it, played beside the
/// game in a scene of its own, a frame of it for every frame the game runs, and drawn over the field as a
/// see-through figure where that run's character stands. The ghost's scene shares nothing with the game's: the
/// figure is a picture with no collider, and the ghost's run writes no store but its own copy and makes no sound.
/// A try the player wins is kept as their best on the level where it beats it, for the next ghost.
/// </summary>
public sealed class GhostRunner : Component
{
    /// <summary>The setting: 1 for on; off when absent.</summary>
    public const string Key = "Ghost";
    public const string FigureName = "GhostFigure";
    public const string TrailName = "GhostTrail";

    /// <summary>The figure's tint: pale, and see-through.</summary>
    public static readonly Color Tint = new(0.75f, 0.9f, 1f, 0.45f);

    public static bool On(IPreferenceStore prefs) => prefs.GetInt(Key) == 1;

    private long _frames;
    private SceneObject? _level;
    private int? _levelNumber;
    private long _tryFrom;
    private int _tryScore;
    private bool _kept;
    private bool _asked;
    private Task<LevelRun?>? _pending;
    private RunPlayback? _ghost;
    private SceneObject? _figure;
    private PolylineRenderer? _trail;
    private SceneObject? _grid, _results;

    /// <summary>The frame of this build's run at which the try at the level open now began; null in the menus.</summary>
    public long? TryStart => _levelNumber != null ? _tryFrom : null;

    /// <summary>The run the ghost plays, while one does.</summary>
    public RunPlayback? Ghost => _ghost;

    public override void OnFrame()
    {
        _frames++;
        // Only the player's own game on the player's own store has a ghost and keeps bests: not a demo, not a replay.
        if (Scene.Platform.Watching is not RunWatching watching || !ReferenceEquals(Scene.Prefs, Scene.Services.Prefs))
        {
            Stop();
            return;
        }
        // Looked up once a build: the grid and the results are built with the scene and live as long as it does.
        _grid ??= Scene.Find(Names.Grid);
        _results ??= GetComponent<UI>()?.levelCompleted;
        var level = Newest(_grid);
        if (level != _level) NewTry(level);
        if (!On(Prefs)) Stop();
        // Asked for once a try, from its start or from the moment the setting goes on.
        else if (_levelNumber is int n && _ghost == null && _pending == null && !_asked)
        {
            _asked = true;
            _pending = watching.Shelf.Best(n);
        }
        KeepIfWon(watching);
        Step();
        if (_pending is { IsCompleted: true } pending) Start(pending, watching);
        Place();
    }

    /// <summary>A level opened, or was started again, or the game left it.</summary>
    private void NewTry(SceneObject? level)
    {
        Stop();
        _level = level;
        _levelNumber = level != null ? Level_Key_System.LevelNumber(level.Name) : null;
        _tryFrom = _frames;
        _tryScore = Prefs.GetInt(Keys.Score);
        _kept = false;
    }

    private void KeepIfWon(RunWatching watching)
    {
        if (_kept || _levelNumber is not int n || _results is not { ActiveInHierarchy: true }) return;
        int points = Prefs.GetInt(Keys.Score) - _tryScore;
        if (points <= 0) return;
        _kept = true;
        watching.Shelf.KeepBest(n, points, _tryFrom);
    }

    /// <summary>The best run came: played unseen to where its try began, and on by the frames this try has run since.</summary>
    private void Start(Task<LevelRun?> pending, RunWatching watching)
    {
        _pending = null;
        if (!pending.IsCompletedSuccessfully || pending.Result is not { } best) return;
        try { _ghost = new RunPlayback(best.Run.Run, watching.Content); }
        catch (RunPlaybackException e)
        {
            Log.Write($"the ghost's run cannot be played: {e.Message}");
            return;
        }
        if (best.From is long from) _ghost.Play(from, heard: false);
        // A run from the board says only that it played the level: its try is where the level first opens.
        else
        {
            while (!_ghost.Ended && RunPlayback.PlayedLevel(_ghost.Scene) != _levelNumber) _ghost.Play(1, heard: false);
        }
        if (RunPlayback.PlayedLevel(_ghost.Scene) != _levelNumber)
        {
            Log.Write($"the ghost's run is not on level {_levelNumber} where its try began: no ghost");
            Stop();
            // Not asked again in this try: it would be the same run.
            _asked = true;
            return;
        }
        _ghost.Play(_frames - _tryFrom, heard: false);
        _figure = Scene.CreateObject(FigureName);
        var sprite = _figure.AddComponent<SpriteRenderer>();
        sprite.Color = Tint;
        _trail = Scene.CreateObject(TrailName, _figure).AddComponent<PolylineRenderer>();
        _trail.Visible = false;
    }

    /// <summary>A frame of the ghost's run for this frame of the game, while the game's clock runs.</summary>
    private void Step()
    {
        if (_ghost != null && Time.TimeScale > 0) _ghost.Play(1, heard: false);
    }

    /// <summary>The figure where the ghost's character stands, as it looks; hidden while it is in no level.</summary>
    private void Place()
    {
        if (_ghost == null || _figure == null) return;
        var character = _ghost.Scene.Find(Names.Player);
        bool shown = character != null && LevelBuilder.OpenLevel(_ghost.Scene.Find(Names.Grid)) != null;
        var sprite = _figure.GetComponent<SpriteRenderer>()!;
        sprite.Enabled = shown;
        if (_trail != null && !shown) _trail.Visible = false;
        if (!shown) return;
        _figure.Position = character!.Position;
        if (character.GetComponent<SpriteRenderer>() is { } drawn)
        {
            sprite.Sprite = drawn.Sprite;
            sprite.FlipX = drawn.FlipX;
            // Under the player's own character, over everything else of the field.
            sprite.Order = drawn.Order - 1;
        }
        // The trail the ghost is laying, as pale as its figure, under the player's own.
        if (_trail != null)
        {
            var laid = _ghost.Scene.Find(Names.LineClone)?.GetComponent<PolylineRenderer>();
            _trail.Visible = laid is { Visible: true, PositionCount: > 1 };
            if (!_trail.Visible) return;
            _trail.SetPositions(laid!.Positions);
            _trail.Width = laid.Width;
            _trail.Loop = laid.Loop;
            _trail.Order = laid.Order - 1;
            _trail.Color = laid.Color.WithAlpha(Tint.A * 0.8f);
        }
    }

    /// <summary>
    /// The level being tried: the newest one under the grid, so that a try started again counts from the frame of
    /// the press, while the one it replaces waits for the end of that frame to go.
    /// </summary>
    private static SceneObject? Newest(SceneObject? grid)
    {
        if (!grid.IsAlive()) return null;
        for (int i = grid!.Children.Count - 1; i >= 0; i--)
            if (grid.Children[i] is { ActiveSelf: true, IsDestroyed: false } child) return child;
        return null;
    }

    private void Stop()
    {
        _asked = false;
        _pending = null;
        _ghost?.Dispose();
        _ghost = null;
        if (_figure != null) Scene.Destroy(_figure);
        _figure = null;
        _trail = null;
    }

    public override void OnDestroyed() => Stop();
}
