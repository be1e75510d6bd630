using Paintrail.Engine;

namespace Paintrail.Desktop.Tests;

/// <summary>A real scene on a real preference store in a temporary folder, for what the host does without a window.</summary>
public sealed class HeadlessScene : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "paintrail-host-tests", Guid.NewGuid().ToString("N"));
    private readonly SqlitePreferenceStore _store;

    public HeadlessScene(Action<Scene> builder)
    {
        Directory.CreateDirectory(_folder);
        _store = new SqlitePreferenceStore(Path.Combine(_folder, "prefs.db"));
        Scene = new Scene(new SceneServices { Prefs = _store, Random = new GameRandom(1) }, builder);
    }

    public Scene Scene { get; }

    public void Dispose()
    {
        _store.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
