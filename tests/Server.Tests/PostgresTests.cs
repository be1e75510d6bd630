using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Paintrail.Server.Tests;

/// <summary>
/// The tests' PostgreSQL database, named by a connection string in <see cref="Variable"/>. Without one, the tests
/// start the checkout's own private server when the machine has PostgreSQL installed (<c>.ci/postgres</c>, left
/// running for the next run); otherwise the PostgreSQL tests are skipped and say why.
/// </summary>
internal static class TestPostgres
{
    public const string Variable = "PAINTRAIL_TEST_POSTGRES";

    private static readonly Lazy<(string? Connection, string? Problem)> Found = new(Find);

    public static string? ConnectionString => Found.Value.Connection;

    /// <summary>Why the PostgreSQL tests cannot run here, or null when they can.</summary>
    public static string? Unavailable => Found.Value.Problem;

    private static (string?, string?) Find()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given) return (given, null);
        var skipped = $"{Variable} is not set to a PostgreSQL connection string (.ci/run sets it)";
        var script = FindUp(Path.Combine(".ci", "postgres"));
        if (script == null || OperatingSystem.IsWindows()) return (null, $"{skipped}: the PostgreSQL tests are skipped");
        var start = new System.Diagnostics.ProcessStartInfo(script) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("start");
        start.ArgumentList.Add("--no-install");
        using var process = System.Diagnostics.Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            return (null, $"{skipped}, and a local server did not start in time: the PostgreSQL tests are skipped");
        }
        if (process.ExitCode == 0 && output.Result.Trim() is { Length: > 0 } connection) return (connection, null);
        var why = errors.Result.Trim().Split('\n').LastOrDefault() ?? "";
        return (null, $"{skipped}, and no local server could be started ({why}): the PostgreSQL tests are skipped");
    }

    private static string? FindUp(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, relative))) return Path.Combine(dir.FullName, relative);
        return null;
    }
}

/// <summary>A schema of its own in the tests' database, for one server or a group of them, dropped afterwards.</summary>
public sealed class TestSchema : IAsyncDisposable
{
    private readonly string _name;

    public string ConnectionString { get; }

    private TestSchema(string name, string connection) => (_name, ConnectionString) = (name, connection);

    public static async Task<TestSchema> Create()
    {
        // The name is ours, made of hex digits; a schema's name cannot be a parameter.
        var name = "board_test_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new NpgsqlConnection(TestPostgres.ConnectionString))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA \"{name}\";", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var connection = new NpgsqlConnectionStringBuilder(TestPostgres.ConnectionString) { SearchPath = name }.ToString();
        return new TestSchema(name, connection);
    }

    public async Task<List<T>> Query<T>(string sql, Func<NpgsqlDataReader, T> row)
    {
        await using var c = new NpgsqlConnection(ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<T>();
        while (await r.ReadAsync()) list.Add(row(r));
        return list;
    }

    public async ValueTask DisposeAsync()
    {
        await using var c = new NpgsqlConnection(TestPostgres.ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA \"{_name}\" CASCADE;", c);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>A test that needs the tests' PostgreSQL database; skipped, with the reason, without one.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestPostgres.Unavailable is { } reason) Skip = reason;
    }
}

/// <summary>The rate limits counted in the shared database, by every server on it together.</summary>
public sealed class SharedLimitTests
{
    [PostgresFact]
    public async Task Two_servers_on_one_database_count_one_address_together()
    {
        await using var schema = await TestSchema.Create();
        var servers = new List<WebApplication>();
        try
        {
            for (int i = 0; i < 2; i++)
            {
                var app = BoardServer.Create(["--urls", "http://127.0.0.1:0"], o =>
                {
                    o.Postgres = schema.ConnectionString;
                    o.Workers = 0;
                    o.RequestsPerAddress = 5;
                });
                await app.StartAsync();
                servers.Add(app);
            }
            var addresses = servers.Select(a => new Uri(a.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First())).ToList();
            using var http = LoopbackClient.From(LoopbackClient.Player(7), addresses[0]);
            var statuses = new List<HttpStatusCode>();
            for (int i = 0; i < 8; i++)
            {
                using var answer = await http.GetAsync(new Uri(addresses[i % 2], "/health"));
                statuses.Add(answer.StatusCode);
                if (answer.StatusCode == HttpStatusCode.TooManyRequests) Assert.True(answer.Headers.RetryAfter?.Delta > TimeSpan.Zero);
            }
            // five in the window between them, wherever they went
            Assert.Equal(5, statuses.Count(s => s == HttpStatusCode.OK));
            Assert.Equal(3, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
            // another address has a count of its own
            using var other = LoopbackClient.From(LoopbackClient.Player(8), addresses[1]);
            Assert.Equal(HttpStatusCode.OK, (await other.GetAsync("/health")).StatusCode);
        }
        finally
        {
            foreach (var app in servers) await app.DisposeAsync();
        }
    }
}

/// <summary>Server processes sharing one PostgreSQL database and its replay queue.</summary>
public sealed class SharedQueueTests
{
    private static readonly IReadOnlyDictionary<string, string> Contents = new Dictionary<string, string> { [Bodies.Version] = Recording.Levels };

    [PostgresFact]
    public async Task Two_server_processes_on_one_database_replay_a_queue_taking_each_run_once()
    {
        await using var schema = await TestSchema.Create();
        var settings = new Dictionary<string, string> { ["Postgres"] = schema.ConnectionString, ["Workers"] = "2", ["SubmissionsPerKey"] = "100" };
        await using var a = await BoardProcess.Start(settings);
        await using var b = await BoardProcess.Start(settings);
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
        var score = Recording.First.Score;

        // Players, each from an address of their own, send to the two processes in turn; every fourth claims a
        // point more than the run earns.
        const int players = 24;
        var answers = await Task.WhenAll(Enumerable.Range(0, players).Select(async i =>
        {
            using var player = new Player();
            using var from = LoopbackClient.From(LoopbackClient.Player(i), a.Address);
            using var response = await from.SendAsync(player.Submit(Bodies.Of($"Queue {i}", i % 4 == 3 ? score + 1 : score), server: i % 2 == 0 ? a.Address : b.Address));
            return (i, response.StatusCode);
        }));
        Assert.All(answers, x => Assert.Equal(x.i % 4 == 3 ? HttpStatusCode.UnprocessableEntity : HttpStatusCode.OK, x.StatusCode));

        var rows = await schema.Query("SELECT worker, claims, done_at IS NOT NULL, reason FROM replays ORDER BY id;",
            r => (Worker: r.GetString(0), Claims: r.GetInt32(1), Done: r.GetBoolean(2), Reason: r.IsDBNull(3) ? null : r.GetString(3)));
        Assert.Equal(players, rows.Count);
        Assert.All(rows, row => Assert.Equal((1, true), (row.Claims, row.Done)));
        Assert.Equal(players / 4, rows.Count(row => row.Reason?.Contains("the runs earn", StringComparison.Ordinal) == true));
        // both processes took work from the one queue
        var workers = rows.Select(row => row.Worker).ToHashSet();
        Assert.Equal(new HashSet<string> { $"{Environment.MachineName}/{a.Id}", $"{Environment.MachineName}/{b.Id}" }, workers);

        // and both answer with the same board
        var topA = await http.GetStringAsync(new Uri(a.Address, "/boards/HighScore/top?count=100"));
        Assert.Equal(topA, await http.GetStringAsync(new Uri(b.Address, "/boards/HighScore/top?count=100")));
        Assert.Equal(players - players / 4, JsonDocument.Parse(topA).RootElement.GetArrayLength());
    }

    /// <summary>
    /// One submission waiting in a queue of its own schema, sent by a process that replays nothing (its workers
    /// are the test's, claiming by hand, and the queues it starts).
    /// </summary>
    private sealed class OneWaiting : IAsyncDisposable
    {
        private readonly List<IAsyncDisposable> _owned = [];
        private int _leaseSeconds;

        public TestSchema Schema { get; private set; } = null!;
        public PostgresReplayQueue Front { get; private set; } = null!;
        public Task<Verdict> Verdict { get; private set; } = null!;
        private PostgresBoardStore _store = null!;

        public static async Task<OneWaiting> Send(string name, int leaseSeconds)
        {
            var waiting = new OneWaiting { _leaseSeconds = leaseSeconds, Schema = await TestSchema.Create() };
            waiting._store = new PostgresBoardStore(waiting.Schema.ConnectionString);
            var options = new BoardOptions { Workers = 0, LeaseSeconds = leaseSeconds };
            waiting.Front = waiting.Worker("front", workers: 0);
            using var player = new Player();
            var signed = player.Sign(Bodies.Of(name, Recording.First.Score));
            waiting.Verdict = waiting.Front.Verify(SubmissionReader.Read(signed.Body, signed.Key, signed.Signature, options), signed, new Sender("test", "test", Known: true));
            return waiting;
        }

        /// <summary>A queue with workers of its own on the same table, as another process's.</summary>
        public PostgresReplayQueue Worker(string name, int workers = 1)
        {
            var queue = new PostgresReplayQueue(_store.Data, new BoardOptions { Workers = workers, LeaseSeconds = _leaseSeconds }, Contents, worker: name);
            _owned.Insert(0, queue);
            return queue;
        }

        /// <summary>The submission's row, claimed by hand as soon as nobody holds it (within ten seconds).</summary>
        public async Task<PostgresReplayQueue.Claimed> ClaimWhenFree(string worker)
        {
            for (int i = 0; i < 400; i++)
            {
                if (await Front.Claim(worker) is { } claimed) return claimed;
                await Task.Delay(25);
            }
            throw new Xunit.Sdk.XunitException($"{worker} found nothing to claim in ten seconds");
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var queue in _owned) await queue.DisposeAsync();
            _store.Dispose();
            await Schema.DisposeAsync();
        }
    }

    [PostgresFact]
    public async Task A_run_whose_worker_died_is_taken_again_once_its_lease_runs_out()
    {
        await using var waiting = await OneWaiting.Send("Lease", leaseSeconds: 2);
        // A worker takes the run and dies without a word.
        var dead = await waiting.ClaimWhenFree("dead");
        // While its lease holds, nobody else takes the run.
        Assert.Null(await waiting.Front.Claim("other"));

        waiting.Worker("live");
        // the verdict comes back through the row with the level the run played
        var verdict = await waiting.Verdict.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(((string?)null, "1"), (verdict.Reason, Verdict.PlayedText(verdict.Played!)));
        // the dead worker's late word changes nothing
        Assert.False(await waiting.Front.Finish(dead, new Verdict("too late")));
        var row = Assert.Single(await waiting.Schema.Query("SELECT worker, claims, reason, played FROM replays;",
            r => (r.GetString(0), r.GetInt32(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3))));
        Assert.Equal(("live", 2, (string?)null, "1"), row);
    }

    [PostgresFact]
    public async Task A_run_that_outlived_every_worker_that_took_it_is_refused_rather_than_taken_for_ever()
    {
        await using var waiting = await OneWaiting.Send("Poison", leaseSeconds: 1);
        // Each worker that takes it dies while it replays.
        for (int claims = 1; claims <= PostgresReplayQueue.MostClaims; claims++)
            Assert.Equal(claims, (await waiting.ClaimWhenFree($"dead {claims}")).Claims);
        await Task.Delay(TimeSpan.FromSeconds(1.2));
        Assert.Null(await waiting.Front.Claim("another"));

        // An idle worker gives it up, and the player is told why.
        waiting.Worker("live");
        var answer = await waiting.Verdict.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Contains("workers that took them stopped", answer.Reason);
    }
}
