using System.Numerics;
using Paintrail.Content.Editor;
using Paintrail.Content.Levels;
using Paintrail.Engine;
using Paintrail.Game.Tests.Content;

namespace Paintrail.Game.Tests.Editor;

/// <summary>The editor's scene, headless, on a player's folder of its own; cells are clicked where the camera draws them.</summary>
internal sealed class EditorPlay : IDisposable
{
    /// <summary>A small level that loads: a room with the play area, the start beside it and the gate's pocket.</summary>
    public const string Room = """
        enemies: none
        enemy count: 0
        safe: no
        music: meadow

        grid:
        ###########
        #.........#
        #.S.++++..#
        #...+g++..####
        #...++++..=GE#
        #.........####
        ###########
        """;

    public EditorPlay(string scene = "editor") => Play = new GameScenePlay(null, scene: scene);

    public GameScenePlay Play { get; }
    public Scene Scene => Play.Scene;
    public LevelEditor Editor => Play.Get(EditorScene.EditorName).GetComponent<LevelEditor>()!;
    public LevelDraft Draft => Editor.Session.Draft;

    public static LevelDraft RoomDraft(string name = "Room") => LevelDraft.FromText(name, Room);

    /// <summary>The window pixel of a cell's middle, from the top left.</summary>
    public string At(int column, int row)
    {
        var camera = Camera.Main(Scene)!;
        var p = camera.WorldToScreen(new Vector3(column + 0.5f, Draft.Height - 1 - row + 0.5f, 0), Scene.Input.ScreenSize);
        return $"pointer {p.X:0} {p.Y:0}";
    }

    public void Run(string script, int frames = 2)
    {
        Play.Play(script);
        Play.Run(script.Split('\n').Where(l => l.StartsWith("wait ", StringComparison.Ordinal) || l.StartsWith("hold ", StringComparison.Ordinal))
            .Sum(l => int.Parse(l.Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture)) + frames);
    }

    public void Dispose() => Play.Dispose();
}
