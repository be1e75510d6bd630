using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;

namespace Paintrail.Server;

/// <summary>
/// The board's pages and run files as they were last made, so that readers cost the database one build of each
/// page every few seconds at most, however many they are. A page is made again once it is older than
/// <see cref="Fresh"/>, or when a score was taken since and it is at least <see cref="Least"/> old: a score shows
/// at once in this process, a flood of scores rebuilds a page once a <see cref="Least"/> at most, and another
/// process's score shows within <see cref="Fresh"/>. One reader makes a stale page while the others wait for it.
/// </summary>
public sealed class PageCache(TimeSpan fresh, TimeSpan least, long budget = 64 << 20)
{
    public sealed record Page(byte[] Body, string ContentType, string ETag, long Made, long Generation);

    private readonly ConcurrentDictionary<string, Page> _pages = new(StringComparer.Ordinal);
    private readonly object[] _locks = Enumerable.Range(0, 64).Select(_ => new object()).ToArray();
    private long _generation, _bytes;

    public TimeSpan Fresh { get; } = fresh;
    public TimeSpan Least { get; } = least;

    /// <summary>Pages made since the start: what the database was asked for them.</summary>
    public long Builds => Interlocked.Read(ref _builds);
    private long _builds;

    /// <summary>A score was taken: the pages made before it are made again once they are <see cref="Least"/> old.</summary>
    public void Changed() => Interlocked.Increment(ref _generation);

    /// <summary>
    /// The page under <paramref name="key"/>, made by <paramref name="make"/> when there is none fresh; null when
    /// <paramref name="make"/> finds nothing to show (which is not kept, so that made-up addresses fill nothing).
    /// <paramref name="lasting"/> pages never change once made (a run's file) and are kept until the cache is full.
    /// </summary>
    public Page? Get(string key, Func<(byte[] Body, string ContentType)?> make, bool lasting = false)
    {
        if (Usable(key, lasting) is { } page) return page;
        lock (_locks[(key.GetHashCode() & int.MaxValue) % _locks.Length])
        {
            if (Usable(key, lasting) is { } made) return made;
            long generation = Interlocked.Read(ref _generation);
            var built = make();
            Interlocked.Increment(ref _builds);
            if (built is not { } b) return null;
            var fresh = new Page(b.Body, b.ContentType, '"' + Convert.ToBase64String(SHA256.HashData(b.Body).AsSpan(0, 12)) + '"',
                Stopwatch.GetTimestamp(), generation);
            // Names and run ids are the reader's to choose, and a run's file can be large: past the budget every
            // page goes, rather than the cache growing for ever. The count is near enough under a race.
            if (_pages.TryGetValue(key, out var old)) Interlocked.Add(ref _bytes, -old.Body.Length);
            if (Interlocked.Add(ref _bytes, b.Body.Length) > budget)
            {
                _pages.Clear();
                Interlocked.Exchange(ref _bytes, b.Body.Length);
            }
            _pages[key] = fresh;
            return fresh;
        }
    }

    private Page? Usable(string key, bool lasting)
    {
        if (!_pages.TryGetValue(key, out var page)) return null;
        if (lasting) return page;
        var age = Stopwatch.GetElapsedTime(page.Made);
        if (age < Least) return page;
        return age < Fresh && page.Generation == Interlocked.Read(ref _generation) ? page : null;
    }
}
