namespace Paintrail.Engine;

/// <summary>Preferences in a dictionary, kept nowhere: for tests and measurements that do not look at storage.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new();

    public MemoryPreferenceStore() { }

    /// <summary>
    /// A store that starts with a copy of the whole numbers and texts among these values, as a snapshot holds them;
    /// a value of any other kind (which only a damaged database could give) is left out.
    /// </summary>
    public MemoryPreferenceStore(IEnumerable<KeyValuePair<string, object>> values)
    {
        foreach (var (key, value) in values)
            if (value is int or string) _values[key] = value;
    }
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    public void SetInt(string key, int value) => _values[key] = value;
    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var v) && v is string s ? s : fallback;
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(_values);

    private int _depth;

    public void Transaction(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        var before = _depth == 0 ? new Dictionary<string, object>(_values) : null;
        _depth++;
        try { writes(); }
        catch
        {
            if (before != null)
            {
                _values.Clear();
                foreach (var (k, v) in before) _values[k] = v;
            }
            throw;
        }
        finally { _depth--; }
    }
}
