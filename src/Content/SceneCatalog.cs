using Paintrail.Engine;

namespace Paintrail.Content;

/// <summary>What a host asks of the content when it opens a scene.</summary>
public sealed record ContentOptions
{
    /// <summary>Open this level directly (1-based); null opens the first level there is.</summary>
    public int? Level { get; init; }
    /// <summary>Where the level files live.</summary>
    public string LevelsDirectory { get; init; } = Path.Combine(GameFiles.Folder, "levels");
    /// <summary>The levels of that folder, when the host has read them already; null reads them.</summary>
    public Levels.LevelSet? Levels { get; init; }
    /// <summary>A shared level by its name, as downloaded, for a run played on one to be played again; null: none is here.</summary>
    public Func<string, Levels.LevelSet?>? SharedLevels { get; init; }
    /// <summary>Open the demo room, where hints teach the controls, instead of the opening panel.</summary>
    public bool DemoRoom { get; init; }
    /// <summary>What the level editor holds between its scenes; null: a fresh one.</summary>
    public Editor.EditorSession? Editing { get; init; }
    /// <summary>A level to play at once, outside the chain, from the editor; its end leads back there.</summary>
    public Levels.LevelDefinition? Trial { get; init; }
}

/// <summary>One scene the game offers: the name a host passes with --scene, and how it is built.</summary>
/// <param name="Name">The name on the command line.</param>
/// <param name="Build">The builder of the scene for the options; the builder runs again on every reload.</param>
/// <param name="PlaysLevels">Whether the scene plays the level files (a host that has read them hands them on).</param>
public sealed record SceneEntry(string Name, Func<ContentOptions, Action<Scene>> Build, bool PlaysLevels = false);

/// <summary>The scenes the game offers: the one table that the command line, the hosts and the long runs read.</summary>
public static class SceneCatalog
{
    public static readonly IReadOnlyList<SceneEntry> Scenes = new SceneEntry[]
    {
        new("game", GameScene.Builder, PlaysLevels: true),
        new("hints", options => GameScene.Builder(options with { DemoRoom = true, Level = null }), PlaysLevels: true),
        new("sandbox", SandboxScene.Builder),
        new("demos", DemoScene.Builder),
        new("sample", SampleScene.Builder),
        new("editor", Editor.EditorScene.Builder),
    };

    public static readonly IReadOnlyList<string> Names = Scenes.Select(s => s.Name).ToArray();

    /// <summary>The scene of that name, or null.</summary>
    public static SceneEntry? Find(string name) => Scenes.FirstOrDefault(s => s.Name == name);

    /// <summary>
    /// The builder of a scene; it runs again on every reload. The scenes lead into each other through their
    /// links: a room (the sandbox, the demos) and the editor back to the game's opening panel, the game into the
    /// editor, the editor into a try of its level. Once a link is taken, every reload builds the scene it led to;
    /// a try's reload (its end, or its menu) leads back to the editor.
    /// </summary>
    public static Action<Scene> Builder(string name, ContentOptions options)
    {
        var entry = Find(name) ?? throw new ArgumentException($"unknown scene '{name}' (known: {string.Join(", ", Names)})");
        options = options with { Editing = options.Editing ?? new Editor.EditorSession() };
        var next = entry.Build(options);
        Action<Scene>? game = null, editor = name == "editor" ? next : null;
        Action<Scene> GameBuild() => game ??= GameScene.Builder(options with { Level = null, DemoRoom = false, Trial = null });
        Action<Scene> EditorBuild() => editor ??= Editor.EditorScene.Builder(options);
        return scene =>
        {
            next(scene);
            if (scene.Find(Paintrail.Game.Names.Canvas)?.GetComponent<SceneLinks>() is not { } links) return;
            void Go(Action<Scene> build)
            {
                next = build;
                scene.RequestReload();
            }
            links.ToOpening = () => Go(GameBuild());
            links.ToEditor = () => Go(EditorBuild());
            links.EditFile = path =>
            {
                options.Editing!.Open(path, (tr, en, ru) => OnScreenControls.Say(scene.Prefs, tr, en, ru));
                Go(EditorBuild());
            };
            links.TryLevel = level =>
            {
                var trial = GameScene.Builder(options with { Level = null, DemoRoom = false, Trial = level });
                Go(s =>
                {
                    trial(s);
                    next = EditorBuild();
                });
            };
        };
    }
}