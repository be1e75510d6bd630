using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Bench;

/// <summary>A real preference store on a file in a folder of its own, removed with the store.</summary>
internal sealed class TempStore : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("paintrail-bench-").FullName;

    public TempStore(string fileName = "prefs.db") => Store = new SqlitePreferenceStore(Path.Combine(_folder, fileName));

    public SqlitePreferenceStore Store { get; }

    public void Dispose()
    {
        Store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
