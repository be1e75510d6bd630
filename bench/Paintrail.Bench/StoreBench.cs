using BenchmarkDotNet.Attributes;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Bench;

/// <summary>
/// What the preference store costs a frame: the game reads a handful of keys every frame (the wallet, the
/// language, flags) and writes on events. Reads against a plain dictionary give the floor.
/// </summary>
[MemoryDiagnoser]
public class StoreBench
{
    private TempStore _temp = null!;
    private readonly Dictionary<string, object> _memory = new() { ["Gold"] = 12, ["Language"] = "EN" };
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _temp = new TempStore(DataFolder.DatabaseFileName);
        foreach (var key in new[] { "LevelKey", "Diamon", "Gold", "Key", "Score" }) _temp.Store.SetInt(key, 12);
        _temp.Store.SetString("Language", "EN");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _temp.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int ReadFromMemory() => (int)_memory["Gold"] + ((string)_memory["Language"]).Length;

    [Benchmark]
    public int ReadIntAndString() => _temp.Store.GetInt("Gold") + _temp.Store.GetString("Language").Length;

    /// <summary>A committed, synced write: the cost of one pick-up or one purchase.</summary>
    [Benchmark]
    public void WriteInt() => _temp.Store.SetInt("Gold", _n++);
}
