using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using Npgsql;

namespace Paintrail.Server;

/// <summary>
/// The boards in a PostgreSQL database, which several server processes share: the same tables and statements as
/// on SQLite, and the replay queue as a table that every process takes work from.
/// </summary>
public sealed class PostgresBoardStore : BoardStore, IDisposable
{
    // Any number of the same: it only has to be the one every board server takes.
    private const long MigrationLock = 0x7061696e74726169;

    private readonly NpgsqlDataSource? _reads;

    public NpgsqlDataSource Data { get; }

    /// <param name="reads">A read replica's connection string for the board's top and a player's place, or null to read where the writes go.</param>
    public PostgresBoardStore(string connectionString, string? reads = null)
    {
        Data = NpgsqlDataSource.Create(connectionString);
        if (!string.IsNullOrWhiteSpace(reads)) _reads = NpgsqlDataSource.Create(reads);
        using var c = Open();
        using var tx = c.BeginTransaction();
        // Processes that start together on a new database would each make the tables: one does, the others wait.
        Exec(c, tx, "SELECT pg_advisory_xact_lock(@lock);", ("@lock", MigrationLock));
        Migrate(c, tx, m => m.Postgres);
        tx.Commit();
        FillLooks(c);
    }

    protected override string ForUpdate => " FOR UPDATE";

    // Two processes may take look-alike names at once: each holds the look's lock until it has written its own.
    protected override void LockLook(DbConnection c, DbTransaction tx, string look) =>
        Exec(c, tx, "SELECT pg_advisory_xact_lock(hashtext(@look));", ("@look", look));

    protected override DbConnection Open() => Data.OpenConnection();

    protected override DbConnection OpenRead() => (_reads ?? Data).OpenConnection();

    public void Dispose()
    {
        Data.Dispose();
        _reads?.Dispose();
    }
}

/// <summary>
/// The replay queue in the shared database. A submission becomes a row; a worker in any process claims the oldest
/// row nobody holds (<c>FOR UPDATE SKIP LOCKED</c>, so two workers never take the same one), replays it, and writes
/// the verdict, which the process that took the submission hands back to the player. A claim is a lease that the
/// worker renews while it replays: a row whose worker died is claimed again once the lease has run out, and a row
/// that has worn out <see cref="MostClaims"/> workers is refused. Word travels by LISTEN/NOTIFY, and every process
/// also looks again each second, so a lost notification costs a second, never a verdict.
/// </summary>
public sealed class PostgresReplayQueue : IReplayQueue
{
    private const string QueuedChannel = "paintrail_replay_queued";
    private const string DoneChannel = "paintrail_replay_done";
    // The database's clock, so that the processes' leases agree whatever their machines' clocks say.
    private const string Now = "(EXTRACT(EPOCH FROM clock_timestamp()) * 1000)::BIGINT";
    public const int MostClaims = 3;
    private static readonly TimeSpan Poll = TimeSpan.FromSeconds(1);
    // A player waits this long at most for a verdict; after it the submission is to be sent again.
    private static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(2);
    // Verdicts are kept for a while after they were handed back, to be looked at, and then cleared away.
    private static readonly TimeSpan KeepDone = TimeSpan.FromHours(1);

    private readonly NpgsqlDataSource _data;
    private readonly BoardOptions _options;
    private readonly IReadOnlyDictionary<string, string> _contents;
    private readonly Func<string, Content.Levels.LevelSet?>? _shared;
    private readonly string[] _versions;
    private readonly long _leaseMs;
    private readonly Action<string, Exception>? _log;
    private readonly ConcurrentDictionary<long, TaskCompletionSource<Verdict>> _waiting = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _listener;
    private readonly Task[] _workers;
    private int _inFlight;
    private long _lastTidy;

    /// <summary>Who this process's workers are in the queue's <c>worker</c> column.</summary>
    public string Worker { get; }

    internal sealed record Claimed(long Id, int Claims, string ContentVersion, byte[] Body, string Key, string Signature, string? Ticket);

    public PostgresReplayQueue(NpgsqlDataSource data, BoardOptions options, IReadOnlyDictionary<string, string> contents,
        Action<string, Exception>? log = null, string? worker = null, Func<string, Content.Levels.LevelSet?>? shared = null)
    {
        _shared = shared;
        _data = data;
        _options = options;
        _contents = contents;
        _versions = contents.Keys.ToArray();
        _leaseMs = Math.Max(1, options.LeaseSeconds) * 1000L;
        _log = log;
        Worker = worker ?? $"{Environment.MachineName}/{Environment.ProcessId}";
        // The workers are in place before the listener starts: its first wake-up reads how many there are.
        _workers = Enumerable.Range(0, Math.Max(0, options.Workers)).Select(_ => Task.Run(Work)).ToArray();
        _listener = Task.Run(Listen);
    }

    public async Task<Verdict> Verify(Submission submission, SignedBody signed, Sender sender, CancellationToken gone = default)
    {
        if (Interlocked.Increment(ref _inFlight) > _options.QueueLength)
        {
            Interlocked.Decrement(ref _inFlight);
            return Verdict.Full;
        }
        long id = 0;
        try
        {
            var done = new TaskCompletionSource<Verdict>(TaskCreationOptions.RunContinuationsAsynchronously);
            await using (var c = await _data.OpenConnectionAsync(gone))
            {
                // An address may have so many rows waiting, in all the processes together, and no more.
                await using (var add = Command(c, $"""
                    INSERT INTO replays (queued, content_version, body, public_key, signature, address, key_id, known, ticket)
                    SELECT {Now}, @v, @b, @k, @s, @a, @id, @known, @ticket
                    WHERE (SELECT COUNT(*) FROM replays WHERE address = @a AND done_at IS NULL AND worker IS NULL) < @waiting
                    RETURNING id;
                    """, ("@v", submission.ContentVersion), ("@b", signed.Body), ("@k", signed.Key), ("@s", signed.Signature),
                    ("@a", sender.Address), ("@id", sender.KeyId), ("@known", sender.Known ? 1 : 0), ("@waiting", (long)Fairness.WaitingPerAddress(_options)), ("@ticket", signed.Ticket)))
                {
                    if (await add.ExecuteScalarAsync(gone) is not long added) return Verdict.AddressFull;
                    id = added;
                }
                _waiting[id] = done;
                await using var tell = Command(c, "SELECT pg_notify(@channel, '');", ("@channel", QueuedChannel));
                await tell.ExecuteNonQueryAsync(gone);
            }
            using var either = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, gone);
            return await done.Task.WaitAsync(LongestWait, either.Token);
        }
        catch (TimeoutException) { return new Verdict(null, "the score was not replayed in time; send it again later"); }
        catch (DbException) { return new Verdict(null, "the board's database does not answer; try again shortly"); }
        catch (OperationCanceledException) when (gone.IsCancellationRequested)
        {
            // Nobody will hear its verdict: a row no worker has taken yet goes.
            if (id != 0) await Drop(id);
            return Verdict.Gone;
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested) { return Verdict.Stopping; }
        finally
        {
            _waiting.TryRemove(id, out _);
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task Drop(long id)
    {
        try
        {
            await using var c = await _data.OpenConnectionAsync();
            await using var drop = Command(c, "DELETE FROM replays WHERE id = @id AND worker IS NULL;", ("@id", id));
            await drop.ExecuteNonQueryAsync();
        }
        catch (Exception e) when (e is DbException or TimeoutException) { _log?.Invoke("a replay whose sender left could not be taken out of the queue", e); }
    }

    /// <summary>Listens for queued rows (to wake the workers) and finished ones (to hand their verdicts back).</summary>
    private async Task Listen()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                await using var c = await _data.OpenConnectionAsync(token);
                var finished = new ConcurrentQueue<long>();
                c.Notification += (_, e) =>
                {
                    if (e.Channel != DoneChannel) Wake();
                    else if (long.TryParse(e.Payload, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) finished.Enqueue(id);
                };
                await using (var listen = new NpgsqlCommand($"LISTEN {QueuedChannel}; LISTEN {DoneChannel};", c))
                    await listen.ExecuteNonQueryAsync(token);
                Wake();
                var sweep = System.Diagnostics.Stopwatch.StartNew();
                while (true)
                {
                    // The rows a notification named; and each second, however busy, every row a player here waits for.
                    await c.WaitAsync(Poll, token);
                    var ids = new List<long>();
                    while (finished.TryDequeue(out var id)) ids.Add(id);
                    if (sweep.Elapsed >= Poll)
                    {
                        ids = _waiting.Keys.ToList();
                        sweep.Restart();
                    }
                    await HandBack(c, ids, token);
                }
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested) { return; }
            // Whatever went wrong, the listener goes on: without it no player here hears a verdict again.
            catch (Exception e)
            {
                _log?.Invoke("the replay queue's listener failed; listening again in a second", e);
                try { await Task.Delay(Poll, token); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    private void Wake()
    {
        if (_wake.CurrentCount < _workers.Length) _wake.Release();
    }

    /// <summary>Hands the verdicts of those of <paramref name="ids"/> that are done to the players waiting for them.</summary>
    private async Task HandBack(NpgsqlConnection c, List<long> ids, CancellationToken token)
    {
        ids.RemoveAll(id => !_waiting.ContainsKey(id));
        if (ids.Count == 0) return;
        await using var cmd = Command(c, "SELECT id, reason, played FROM replays WHERE id = ANY(@ids) AND done_at IS NOT NULL;", ("@ids", ids.ToArray()));
        await using var r = await cmd.ExecuteReaderAsync(token);
        while (await r.ReadAsync(token))
            if (_waiting.TryRemove(r.GetInt64(0), out var done))
                done.TrySetResult(new Verdict(r.IsDBNull(1) ? null : r.GetString(1), null, Verdict.ReadPlayed(r.IsDBNull(2) ? null : r.GetString(2))));
    }

    private async Task Work()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                var job = await Claim(Worker, token);
                if (job == null)
                {
                    await Tidy(token);
                    await _wake.WaitAsync(Poll, token);
                    continue;
                }
                await Finish(job, await Replay(job, token));
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested) { return; }
            // A worker outlives a fault of one replay too: the row's lease runs out, another claim tries it, and a
            // row that wore out its workers is refused by the tidy-up.
            catch (Exception e)
            {
                _log?.Invoke("a replay worker failed; trying again in a second", e);
                try { await Task.Delay(Poll, token); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    /// <summary>
    /// Takes a row that nobody holds and that this process can replay, or null when there is none: of the rows whose
    /// address has fewer than its share of replays running in all the processes, one from the address with the
    /// fewest, a known key's before a new one's (and a new key's only while no other new key of its address is
    /// being replayed), the oldest first.
    /// </summary>
    internal async Task<Claimed?> Claim(string worker, CancellationToken token = default)
    {
        await using var c = await _data.OpenConnectionAsync(token);
        await using var cmd = Command(c, $"""
            UPDATE replays SET claims = claims + 1, worker = @w, lease_until = {Now} + @lease
            WHERE id = (
                WITH running AS (SELECT address, COUNT(*) AS n, COUNT(*) FILTER (WHERE known = 0) AS fresh FROM replays
                    WHERE done_at IS NULL AND lease_until >= {Now} GROUP BY address)
                SELECT r.id FROM replays r LEFT JOIN running b ON b.address = r.address
                WHERE r.done_at IS NULL AND r.claims < @most AND r.content_version = ANY(@versions)
                    AND (r.lease_until IS NULL OR r.lease_until < {Now})
                    AND COALESCE(b.n, 0) < @perAddress AND (r.known = 1 OR COALESCE(b.fresh, 0) = 0)
                ORDER BY COALESCE(b.n, 0), r.known DESC, r.id LIMIT 1 FOR UPDATE OF r SKIP LOCKED)
            RETURNING id, claims, content_version, body, public_key, signature, ticket;
            """, ("@w", worker), ("@lease", _leaseMs), ("@most", MostClaims), ("@versions", _versions), ("@perAddress", (long)Fairness.PerAddress(_options)));
        await using var r = await cmd.ExecuteReaderAsync(token);
        if (!await r.ReadAsync(token)) return null;
        return new Claimed(r.GetInt64(0), r.GetInt32(1), r.GetString(2), (byte[])r.GetValue(3), r.GetString(4), r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6));
    }

    /// <summary>Replays a claimed row on this thread while its lease is renewed beside it.</summary>
    private async Task<Verdict> Replay(Claimed job, CancellationToken token)
    {
        using var replayed = CancellationTokenSource.CreateLinkedTokenSource(token);
        var renewing = Renew(job, replayed.Token);
        try
        {
            Submission submission;
            try { submission = SubmissionReader.Read(job.Body, job.Key, job.Signature, _options, job.Ticket); }
            catch (Refusal refusal) { return new Verdict(refusal.Reason); }
            return ReplayQueue.Check(submission, _contents[job.ContentVersion], _options.MaxRunFrames, _shared);
        }
        finally
        {
            await replayed.CancelAsync();
            await renewing;
        }
    }

    private async Task Renew(Claimed job, CancellationToken token)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(_leaseMs / 3.0));
        try
        {
            while (await timer.WaitForNextTickAsync(token))
            {
                try
                {
                    await using var c = await _data.OpenConnectionAsync(token);
                    await using var cmd = Command(c, $"UPDATE replays SET lease_until = {Now} + @lease WHERE id = @id AND claims = @claims AND done_at IS NULL;",
                        ("@lease", _leaseMs), ("@id", job.Id), ("@claims", job.Claims));
                    await cmd.ExecuteNonQueryAsync(token);
                }
                catch (Exception e) when (e is DbException or TimeoutException or IOException) { _log?.Invoke("a replay's lease could not be renewed", e); }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// Writes a claimed row's verdict and tells the processes, unless the claim was lost meanwhile (its lease ran
    /// out and another worker took the row): then the other worker's verdict stands. False when it was lost. The
    /// levels the runs played go with it: the process that took the submission files the runs under them.
    /// </summary>
    internal async Task<bool> Finish(Claimed job, Verdict verdict)
    {
        await using var c = await _data.OpenConnectionAsync();
        await using var cmd = Command(c, $"""
            WITH finished AS (UPDATE replays SET done_at = {Now}, reason = @r, played = @p, lease_until = NULL
                WHERE id = @id AND claims = @claims AND done_at IS NULL RETURNING id)
            SELECT pg_notify(@channel, id::TEXT) FROM finished;
            """, ("@r", verdict.Reason), ("@p", verdict.Played is { } played ? Verdict.PlayedText(played) : null), ("@id", job.Id),
            ("@claims", job.Claims), ("@channel", DoneChannel));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync();
    }

    /// <summary>Now and then, by an idle worker: refuses rows that wore out their workers and clears old verdicts away.</summary>
    private async Task Tidy(CancellationToken token)
    {
        long now = Environment.TickCount64, last = Interlocked.Read(ref _lastTidy);
        if (now - last < 60_000 && last != 0) return;
        if (Interlocked.CompareExchange(ref _lastTidy, now, last) != last) return;
        await using var c = await _data.OpenConnectionAsync(token);
        await using (var giveUp = Command(c, $"""
            WITH given_up AS (UPDATE replays SET done_at = {Now}, reason = @r, lease_until = NULL
                WHERE done_at IS NULL AND claims >= @most AND lease_until < {Now} RETURNING id)
            SELECT pg_notify(@channel, id::TEXT) FROM given_up;
            """, ("@r", $"the runs could not be replayed: the {MostClaims} workers that took them stopped"), ("@most", MostClaims), ("@channel", DoneChannel)))
            await giveUp.ExecuteNonQueryAsync(token);
        await using var clear = Command(c, $"DELETE FROM replays WHERE done_at < {Now} - @keep;", ("@keep", (long)KeepDone.TotalMilliseconds));
        await clear.ExecuteNonQueryAsync(token);
    }

    private static DbCommand Command(NpgsqlConnection c, string sql, params (string Name, object? Value)[] values) =>
        BoardStore.Command(c, null, sql, values);

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        // A replay under way is finished and its verdict written; nothing new is taken.
        await Task.WhenAll(_workers.Append(_listener));
        _stop.Dispose();
        _wake.Dispose();
    }
}
