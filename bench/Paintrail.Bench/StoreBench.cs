using BenchmarkDotNet.Attributes;
using Paintrail.Engine;
using Paintrail.Content;
using Paintrail.Game;
using Paintrail.Platform;

namespace Paintrail.Bench;

/// <summary>
/// What the preference store costs a frame: the game reads a handful of keys every frame (the wallet, the
/// language, flags) and writes on events, of two kinds: a level's flags (the trail started and let go, many times a
/// level) and what must last (a pick-up, a purchase). Each write is timed on the caller's thread alone, which is
/// all a frame pays: the store's worker syncs the lasting ones to the disk afterwards. Reads against a plain
/// dictionary give the floor.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class StoreBench
{
    private TempStore _temp = null!;
    private readonly Dictionary<string, object> _memory = new() { ["Gold"] = 12, ["Language"] = "EN" };
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _temp = new TempStore(DataFolder.DatabaseFileName);
        _temp.Store.RunScopedKeys = Keys.RunScoped;
        foreach (var key in new[] { Keys.LevelKey, Keys.Diamon, Keys.Gold, Keys.Key, Keys.Score }) _temp.Store.SetInt(key, 12);
        _temp.Store.SetString(Keys.Language, "EN");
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

    /// <summary>A level's flag: the trail started or let go.</summary>
    [Benchmark]
    public void WriteRunScopedFlag() => _temp.Store.SetString(Keys.PlayerDrawLine, (_n++ & 1) == 0 ? Keys.True : Keys.False);

    /// <summary>A lasting write on its own: a setting, or the score.</summary>
    [Benchmark]
    public void WriteInt() => _temp.Store.SetInt(Keys.Score, _n++);

    /// <summary>A pick-up: the wallet read and written back in one transaction.</summary>
    [Benchmark]
    public void PickUp() => _temp.Store.Transaction(() => _temp.Store.SetInt(Keys.Gold, _temp.Store.GetInt(Keys.Gold) + 1));

    /// <summary>A purchase: three currencies charged and a painter owned, all or nothing.</summary>
    [Benchmark]
    public void Purchase()
    {
        var store = _temp.Store;
        int n = _n++;
        store.Transaction(() =>
        {
            store.SetInt(Keys.Diamon, store.GetInt(Keys.Diamon) + 1);
            store.SetInt(Keys.Gold, store.GetInt(Keys.Gold) + 1);
            store.SetInt(Keys.Key, store.GetInt(Keys.Key) + 1);
            store.SetString(Keys.Character(1 + n % 5), (n & 1) == 0 ? Keys.Owned : "");
        });
    }
}

/// <summary>
/// What the store asks of the frame thread over a real run: the autopilot on a level, headless, on a real store,
/// with the commits of the frame thread counted, those of them that may have waited for a sync, the slowest
/// frame that committed, and the syncs the store's worker made meanwhile.
/// </summary>
public static class StoreRun
{
    public static int Run(int level, int frames, int seed = 1)
    {
        using var player = TempPlayer.Open();
        var database = player.Files.Database;
        player.Files.Prefs.RunScopedKeys = Keys.RunScoped;
        var bot = new Content.Autopilot.Autopilot();
        using var host = new HeadlessHost(player.Services(seed), SceneCatalog.Builder("game", new ContentOptions { Level = level }));
        host.Driver = b => bot.BeforeFrame(b);
        host.Frame();
        long commits = database.CommitsOnThisThread, synced = database.FsyncsOnThisThread;
        int syncs = database.WorkerSyncs, committing = 0;
        double slowest = 0;
        var clock = new System.Diagnostics.Stopwatch();
        for (int f = 1; f < frames; f++)
        {
            long before = database.CommitsOnThisThread;
            clock.Restart();
            host.Frame();
            clock.Stop();
            if (database.CommitsOnThisThread == before) continue;
            committing++;
            slowest = Math.Max(slowest, clock.Elapsed.TotalMilliseconds);
        }
        database.WaitForDisk();
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"level {level}, {frames} frames: {database.CommitsOnThisThread - commits} commits on the frame thread in {committing} frames (slowest of those {slowest:F2} ms), "
            + $"{database.FsyncsOnThisThread - synced} of them may have waited for a sync; the store's worker synced {database.WorkerSyncs - syncs} times and folded the journal {database.WorkerFolds} times"));
        return 0;
    }
}
