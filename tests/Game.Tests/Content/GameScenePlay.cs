using Paintrail.Content;
using Paintrail.Engine;

namespace Paintrail.Game.Tests.Content;

/// <summary>The real game scene, headless, on a preference store in a temporary file.</summary>
internal sealed class GameScenePlay : IDisposable
{
    private readonly HeadlessHost _host;

    public GameScenePlay(int? level, string? levelsDirectory = null)
    {
        var options = new ContentOptions { Level = level };
        if (levelsDirectory != null) options = options with { LevelsDirectory = levelsDirectory };
        _host = new HeadlessHost(GameScene.Builder(options), seed: 7);
    }

    public Scene Scene => _host.Scene;

    public SceneObject Get(string name) => Scene.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object \"{name}\"");

    public void Run(int frames) => _host.Run(frames);

    public void Dispose() => _host.Dispose();
}
