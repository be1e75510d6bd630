namespace Paintrail.Engine;

/// <summary>
/// Running totals of what may hold a frame up (methods compiled on the frame's thread, collections, the store's
/// commits, texture uploads), each under a name, read by the host after every frame: what a total moved by between
/// two readings is what that frame held. The host counts the compiler and the collector itself; the desktop adds
/// the store's and the renderer's totals.
/// </summary>
public sealed class FrameCounters
{
    private readonly List<(string Name, Func<long> Read)> _counters = new();

    public FrameCounters()
    {
        // Read on the thread that runs the frames: a compile on a worker holds no frame up.
        Add("compiled", () => System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true));
        Add("collections", () => GC.CollectionCount(0));
    }

    public int Count => _counters.Count;

    public IReadOnlyList<string> Names => _counters.ConvertAll(c => c.Name);

    /// <summary>A total to read after every frame; <paramref name="read"/> never goes down.</summary>
    public void Add(string name, Func<long> read)
    {
        if (_counters.Exists(c => c.Name == name)) throw new ArgumentException($"a frame counter named {name} is there already", nameof(name));
        _counters.Add((name, read));
    }

    /// <summary>Every total as it stands, into <paramref name="into"/> (<see cref="Count"/> long).</summary>
    public void Read(long[] into)
    {
        for (int i = 0; i < _counters.Count; i++) into[i] = _counters[i].Read();
    }
}
