using Paintrail.Content;
using Paintrail.Engine;

namespace Paintrail.Game.Tests.Content;

/// <summary>The real game scene, headless, on a preference store in a temporary file.</summary>
internal sealed class GameScenePlay : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly TempStore _store = new();

    public GameScenePlay(int? level, string? levelsDirectory = null, PlatformServices? platform = null,
        Action<IPreferenceStore>? stored = null)
    {
        var options = new ContentOptions { Level = level };
        if (levelsDirectory != null) options = options with { LevelsDirectory = levelsDirectory };
        // What the store holds before the scene is built, as a player's earlier runs left it.
        stored?.Invoke(_store.Store);
        Scene = new Scene(new SceneServices { Prefs = _store.Store, Random = new GameRandom(7), Platform = platform ?? new PlatformServices() },
            GameScene.Builder(options));
    }

    public Scene Scene { get; }
    public IPreferenceStore Prefs => _store.Store;
    public UI Ui => Get("Canvas").GetComponent<UI>()!;

    public SceneObject Get(string name) => Scene.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object \"{name}\"");

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Scene.Frame(Frame);
    }

    public void Dispose() => _store.Dispose();
}
