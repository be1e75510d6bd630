using Paintrail.Engine;

namespace Paintrail.Engine.Tests;

/// <summary>A preference store in memory, for tests of the frame cycle that do not look at storage.</summary>
internal sealed class MemoryStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new();
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    public void SetInt(string key, int value) => _values[key] = value;
    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var v) && v is string s ? s : fallback;
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(_values);
}

/// <summary>Scenes for tests of the frame cycle, through the headless host on a store in memory.</summary>
internal static class TestScenes
{
    public const float Frame = HeadlessHost.FrameTime;

    public static Scene Build(Action<Scene> builder, IPreferenceStore? store = null) =>
        new HeadlessHost(new SceneServices { Prefs = store ?? new MemoryStore(), Random = new GameRandom(1) }, builder).Scene;

    public static void Run(this Scene scene, int frames, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) scene.Frame(dt);
    }
}
