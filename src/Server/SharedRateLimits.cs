using System.Globalization;
using System.Threading.RateLimiting;
using Npgsql;
using Paintrail.Protocol;

namespace Paintrail.Server;

/// <summary>
/// The rate limits counted in the shared PostgreSQL database, so that every server process behind a balancer
/// counts one player's requests together: a fixed window per address and, for submissions, per key, as the
/// framework's own limiter counts them in one process. A count that cannot be reached lets the request through
/// (and says so in the log): the database being slow must not stop the board from answering.
/// </summary>
public sealed class SharedRateLimits : PartitionedRateLimiter<HttpContext>
{
    private readonly NpgsqlDataSource _data;
    private readonly BoardOptions _options;
    private readonly long _windowMs;
    private readonly Action<string, Exception>? _log;
    private long _lastTidy;

    public SharedRateLimits(NpgsqlDataSource data, BoardOptions options, Action<string, Exception>? log = null)
    {
        _data = data;
        _options = options;
        _windowMs = Math.Max(1, options.WindowSeconds) * 1000L;
        _log = log;
    }

    public override RateLimiterStatistics? GetStatistics(HttpContext resource) => null;

    // Every count is a round trip to the database, never made on the caller's thread: the framework then waits
    // for the one below.
    protected override RateLimitLease AttemptAcquireCore(HttpContext resource, int permitCount) => Lease.Deferred;

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(HttpContext http, int permitCount, CancellationToken cancellationToken)
    {
        long now = TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds(), window = now / _windowMs * _windowMs;
        var counts = new List<(string Name, int Limit)> { ("address " + ConnectionLimits.AddressOf(http.Connection.RemoteIpAddress), _options.RequestsPerAddress) };
        if (http.Request.Method == HttpMethods.Post && http.Request.Headers[Board.KeyHeader].ToString() is { Length: > 0 } key)
            counts.Add(("key " + SubmissionReader.KeyPartition(key), _options.SubmissionsPerKey));
        try
        {
            await using var c = await _data.OpenConnectionAsync(cancellationToken);
            var values = string.Join(", ", counts.Select((_, i) => $"(@n{i}, @w, 1)"));
            await using var cmd = new NpgsqlCommand(
                $"INSERT INTO rate_counts (name, window_start, n) VALUES {values} ON CONFLICT (name, window_start) DO UPDATE SET n = rate_counts.n + 1 RETURNING name, n;", c);
            for (int i = 0; i < counts.Count; i++) cmd.Parameters.AddWithValue($"@n{i}", counts[i].Name);
            cmd.Parameters.AddWithValue("@w", window);
            bool over = false;
            await using (var r = await cmd.ExecuteReaderAsync(cancellationToken))
                while (await r.ReadAsync(cancellationToken))
                {
                    var name = r.GetString(0);
                    over |= r.GetInt32(1) > counts.First(x => x.Name == name).Limit;
                }
            await Tidy(c, window, cancellationToken);
            return over ? new Lease(false, TimeSpan.FromMilliseconds(window + _windowMs - now)) : Lease.Granted;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or IOException && !cancellationToken.IsCancellationRequested)
        {
            _log?.Invoke("the shared rate limits could not be counted; the request goes through uncounted", e);
            return Lease.Granted;
        }
    }

    /// <summary>Now and then, windows that have passed are cleared away.</summary>
    private async Task Tidy(NpgsqlConnection c, long window, CancellationToken token)
    {
        long last = Interlocked.Read(ref _lastTidy);
        if (last >= window || Interlocked.CompareExchange(ref _lastTidy, window, last) != last) return;
        await using var clear = new NpgsqlCommand("DELETE FROM rate_counts WHERE window_start < @w;", c);
        clear.Parameters.AddWithValue("@w", window - _windowMs);
        await clear.ExecuteNonQueryAsync(token);
    }

    private sealed class Lease(bool acquired, TimeSpan? retryAfter = null) : RateLimitLease
    {
        public static readonly Lease Granted = new(true), Deferred = new(false);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => retryAfter == null ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = retryAfter;
            return retryAfter != null && metadataName == MetadataName.RetryAfter.Name;
        }
    }
}
