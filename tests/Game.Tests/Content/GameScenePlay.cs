using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Game.Tests.Content;

/// <summary>The real game scene, headless, on a preference store in a temporary file.</summary>
internal sealed class GameScenePlay : IDisposable
{
    private readonly string _folder;
    // A folder handed in belongs to the caller, who removes it.
    private readonly bool _ownsFolder;
    private readonly PlayerFiles _files;
    private readonly HeadlessHost _host;

    public GameScenePlay(int? level, string? levelsDirectory = null, PlatformServices? platform = null,
        Action<IPreferenceStore>? stored = null, InputMap? controls = null, string scene = "game", string? folder = null)
    {
        _ownsFolder = folder == null;
        _folder = folder ?? Directory.CreateTempSubdirectory("paintrail-game-").FullName;
        var options = new ContentOptions { Level = level };
        if (levelsDirectory != null) options = options with { LevelsDirectory = levelsDirectory };
        var log = new DiagnosticLog();
        _files = PlayerFiles.Open(_folder, log);
        // What the store holds before the scene is built, as a player's earlier runs left it.
        stored?.Invoke(_files.Prefs);
        var services = new SceneServices { Prefs = _files.Prefs, Random = new GameRandom(7), Log = log, Platform = platform ?? new PlatformServices { Leaderboard = _files.Leaderboard, DataFolder = _folder },
            Controls = controls };
        _host = new HeadlessHost(services, SceneCatalog.Builder(scene, options));
    }

    public Scene Scene => _host.Scene;
    public IPreferenceStore Prefs => _files.Prefs;
    public UI Ui => Get("Canvas").GetComponent<UI>()!;

    public SceneObject Get(string name) => Scene.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object \"{name}\"");

    public void Run(int frames) => _host.Run(frames);

    /// <summary>The folder of the player's files: the store, and the levels they made.</summary>
    public string Folder => _folder;

    /// <summary>Plays an input script from the next frame on; <see cref="Run"/> then runs its frames.</summary>
    public void Play(string script) => _host.Play(script);

    public void Dispose()
    {
        _host.Dispose();
        _files.Dispose();
        if (_ownsFolder) Directory.Delete(_folder, recursive: true);
    }
}
