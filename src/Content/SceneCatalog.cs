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
    /// <summary>Open the demo room, where hints teach the controls, instead of the opening panel.</summary>
    public bool DemoRoom { get; init; }
}

/// <summary>The scenes the game offers, by the name a host passes with --scene.</summary>
public static class SceneCatalog
{
    public static readonly IReadOnlyList<string> Names = new[] { "game", "hints", "sandbox", "demos", "sample" };

    /// <summary>The builder of a scene; it runs again on every reload.</summary>
    public static Action<Scene> Builder(string name, ContentOptions options) => name switch
    {
        "game" => GameScene.Builder(options),
        "hints" => GameScene.Builder(options with { DemoRoom = true, Level = null }),
        "sandbox" => SandboxScene.Builder(options),
        "demos" => DemoScene.Builder(options),
        "sample" => SampleScene.Builder(options),
        _ => throw new ArgumentException($"unknown scene '{name}' (known: {string.Join(", ", Names)})"),
    };

    /// <summary>Whether the scene is ready; until it is, a host shows the sample scene instead.</summary>
    public static bool IsReady(string name) => name switch
    {
        "game" or "hints" => GameScene.Ready,
        "sandbox" => SandboxScene.Ready,
        "demos" => DemoScene.Ready,
        _ => true,
    };
}
