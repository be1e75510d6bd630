/*
 * Keeps preferences in a dictionary for one run: Open writes a notice, then wraps a fresh, empty
 * store, and nothing is read from or written to disk.
 */
using Paintrail.Engine;

namespace Paintrail.Desktop;

/// <summary>The player's preference store in the data folder, closed when the run ends.</summary>
public sealed class PreferenceStores : IDisposable
{
    private PreferenceStores(IPreferenceStore store) => Store = store;

    public IPreferenceStore Store { get; }

    public static PreferenceStores Open(string dataFolder, TextWriter err)
    {
        _ = dataFolder;
        err.WriteLine("paintrail: preferences are kept in memory for this run only.");
        return new PreferenceStores(new MemoryPreferenceStore());
    }

    /// <summary>
    /// Does nothing for the store Open makes, which is not IDisposable.
    /// </summary>
    public void Dispose() => (Store as IDisposable)?.Dispose();
}

internal sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Ints and strings share one dictionary and are matched by type, not parsed: after
    /// SetString("k", "5"), GetInt("k") returns the fallback, though HasKey("k") is true.
    /// </summary>
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    public void SetInt(string key, int value) => _values[key] = value;
    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var v) && v is string s ? s : fallback;
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    /// <summary>
    /// A copy, so later sets and deletes do not change a snapshot already taken.
    /// </summary>
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(_values);
}
