using Paintrail.Engine;

namespace Paintrail.Game.Tests;

/// <summary>A real preference store on a file in a folder of its own, removed with the store.</summary>
internal sealed class TempStore : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("paintrail-game-test-").FullName;

    public TempStore() => Store = new SqlitePreferenceStore(Path.Combine(_folder, "prefs.db"));

    public SqlitePreferenceStore Store { get; }

    public void Dispose()
    {
        Store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
