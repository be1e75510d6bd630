using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Platform;
using Paintrail.Server;
using Paintrail.Protocol;
using ServerName = Paintrail.Server.PlayerName;

namespace Paintrail.Bench;

/// <summary>
/// The board server's figures, on loopback and bounded in count and time: game time replayed per second of CPU,
/// top-ten reads per second as a share of a bare endpoint's in the same run, and, given a PostgreSQL database, a
/// board of a million players: what a place costs, reads a second, and verified submissions a second with 1, 2, 4
/// and 8 worker processes behind two front processes.
/// </summary>
public static class BoardBench
{
    // A whole first level: a trail around most of the play area, which completes it.
    private const string FirstLevel =
        "wait 2\nstick 1 0\nwait 10\nstick 0 -1\nwait 20\nstick 0 0\nwait 1\nkey Space down\nstick 1 0\nwait 130\n" +
        "stick 0 -1\nwait 60\nstick -1 0\nwait 130\nstick 0 1\nwait 60\nstick 0 0\nwait 10\nkey Space up\nwait 30\n";

    /// <summary>The recorded first level replayed over and over for <paramref name="seconds"/>, for a profiler.</summary>
    public static int Spin(double seconds)
    {
        var levels = Path.Combine(AppContext.BaseDirectory, "levels");
        var run = new RecordedRun(1, 7, new Dictionary<string, object> { ["Score"] = 0 }, FirstLevel);
        var wall = Stopwatch.StartNew();
        int n = 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        while (wall.Elapsed.TotalSeconds < seconds) { Replay.Play(run, levels, int.MaxValue); n++; }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine(Text($"replay: {wall.Elapsed.TotalMilliseconds / n:F2} ms a replay over {n}, {allocated / n / 1024.0:F0} KB allocated each, {GC.CollectionCount(0)} collections"));
        return 0;
    }

    /// <param name="other">Another build's server assembly, whose verified submissions a second are measured in turns with this one's.</param>
    public static int Run(string? other = null)
    {
        var levels = Path.Combine(AppContext.BaseDirectory, "levels");
        var run = new RecordedRun(1, 7, new Dictionary<string, object> { ["Score"] = 0 }, FirstLevel);
        int earned = Replay.Play(run, levels, int.MaxValue).Score;
        long frames = 0;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed < TimeSpan.FromSeconds(5))
        {
            Replay.Play(run, levels, int.MaxValue);
            frames += Replay.FramesOf(InputScript.Parse(FirstLevel, "run"));
        }
        double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        double game = frames * (double)HeadlessHost.FrameTime;
        Console.WriteLine(Text($"replay: the recorded first level earns {earned}; {game:F0} s of game in {cpuSeconds:F2} s of CPU: {game / cpuSeconds:F0}x real time"));

        var folder = Directory.CreateTempSubdirectory("paintrail-board-bench-").FullName;
        try
        {
            // The server in a process of its own, as it runs (with ICU for its names); the bare endpoint in this one.
            double board, fifty, page;
            using (var server = new Started(BoardProcess.Start(new Dictionary<string, string> { ["DataFolder"] = folder, ["RequestsPerAddress"] = int.MaxValue.ToString(CultureInfo.InvariantCulture) })))
            {
                board = Reads([server.Process.Address], _ => "/boards/HighScore/top?count=10", TimeSpan.FromSeconds(3)).PerSecond;
                // Fifty players, then their top as JSON and as the web page (which is made once and kept).
                var version = ContentVersion.Of(levels);
                Send([server.Process.Address], new(Enumerable.Range(0, 50).Select(i => Signed($"W{i}", earned, run, version))), TimeSpan.FromSeconds(60), 4, 0)
                    .GetAwaiter().GetResult();
                fifty = Reads([server.Process.Address], _ => "/boards/HighScore/top?count=50", TimeSpan.FromSeconds(3)).PerSecond;
                page = Reads([server.Process.Address], _ => "/web/HighScore", TimeSpan.FromSeconds(3)).PerSecond;
            }
            var bare = WebApplication.CreateBuilder(["--urls", "http://127.0.0.1:0"]);
            bare.Logging.ClearProviders();
            var bareApp = bare.Build();
            bareApp.MapGet("/top", () => Results.Text("[]", "application/json"));
            bareApp.StartAsync().GetAwaiter().GetResult();
            double baseline;
            try { baseline = Reads([AddressOf(bareApp)], _ => "/top", TimeSpan.FromSeconds(3)).PerSecond; }
            finally { bareApp.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
            Console.WriteLine(Text($"top ten: {board:F0} reads/s, bare endpoint {baseline:F0} reads/s: {board / baseline:F2}x"));
            Console.WriteLine(Text($"top fifty of 50 players: {fifty:F0} reads/s as JSON, {page:F0} reads/s as the web page: {page / fifty:F2}x"));
        }
        finally { Directory.Delete(folder, recursive: true); }
        PerCore(levels, run, earned, other).GetAwaiter().GetResult();
        Scaling(levels, run).GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>
    /// Verified submissions for each second of processor time the board spends, in a fresh server process on SQLite
    /// with one replay worker: a whole first level each, a new player each, from four clients; the first 40 as a
    /// board that has just started takes them, then rounds of 40. With <paramref name="other"/> (another build's
    /// server assembly) a server of that build takes the same rounds in turns with this one's, and each round's
    /// figures are given against the other's.
    /// </summary>
    private static async Task PerCore(string levels, RecordedRun run, int earned, string? other)
    {
        var version = ContentVersion.Of(levels);
        var builds = other == null ? new[] { (Name: "this build", Dll: (string?)null) } : [("this build", null), ("the other", other)];
        var folders = builds.Select(_ => Directory.CreateTempSubdirectory("paintrail-board-bench-").FullName).ToArray();
        var servers = new List<BoardProcess>();
        try
        {
            for (int b = 0; b < builds.Length; b++)
                servers.Add(await BoardProcess.Start(new Dictionary<string, string>
                {
                    ["DataFolder"] = folders[b],
                    ["Workers"] = "1",
                    ["QueueLength"] = "10000",
                    ["SubmissionsPerKey"] = "1000",
                    ["RequestsPerAddress"] = "100000",
                }, server: builds[b].Dll));
            var processes = servers.Select(s => Process.GetProcessById(s.Id)).ToArray();
            int sent = 0;
            var rates = builds.Select(_ => new List<double>()).ToArray();
            for (int round = 0; round < 5; round++)
                for (int b = 0; b < builds.Length; b++)
                {
                    var bodies = Enumerable.Range(0, 40).Select(i => Signed($"C{sent + i}", earned, run, version)).ToList();
                    processes[b].Refresh();
                    var cpu = processes[b].TotalProcessorTime;
                    int verified = await Send([servers[b].Address], new(bodies), TimeSpan.FromSeconds(30), 4, sent);
                    processes[b].Refresh();
                    double rate = verified / (processes[b].TotalProcessorTime - cpu).TotalSeconds;
                    sent += 40;
                    if (round == 0) Console.WriteLine(Text($"verified on SQLite, one worker, {builds[b].Name}, its first 40: {rate:F1} submissions a second of the board's CPU"));
                    else rates[b].Add(rate);
                }
            for (int b = 0; b < builds.Length; b++)
                Console.WriteLine(Text($"verified on SQLite, one worker, {builds[b].Name}, 4 rounds of 40 after: median {Median(rates[b]):F1} submissions a second of the board's CPU"));
            if (other != null)
                Console.WriteLine(Text($"this build against the other: {Median(rates[0]) / Median(rates[1]):F2}x the verified submissions a second of CPU"));
            foreach (var p in processes) p.Dispose();
        }
        finally
        {
            foreach (var s in servers) await s.DisposeAsync();
            foreach (var f in folders) Directory.Delete(f, recursive: true);
        }
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private const string PostgresVariable = "PAINTRAIL_TEST_POSTGRES";
    private static readonly int[] WorkerProcesses = [1, 2, 4, 8];
    private const int Fronts = 2;
    private const int Players = 1_000_000;
    private const int WarmUp = 20;

    /// <summary>
    /// On PostgreSQL, a board of a million players served as a deployment would: two front processes that take
    /// the requests and replay nothing, and 1, 2, 4 and 8 worker processes of one replay worker each on the shared
    /// queue, with every client from an address of its own. Prints what a player's place costs at a thousand
    /// players and at a million, reads a second (places and top tens) through the fronts, and verified
    /// submissions a second for each number of workers (a whole first level each, 20 a worker after 20 a worker to
    /// warm up, at most 30 s).
    /// </summary>
    private static async Task Scaling(string levels, RecordedRun run)
    {
        var connection = Environment.GetEnvironmentVariable(PostgresVariable);
        if (string.IsNullOrEmpty(connection))
        {
            Console.WriteLine($"on PostgreSQL: skipped, {PostgresVariable} names no database (`.ci/postgres start` prints a connection string for one)");
            return;
        }
        var version = ContentVersion.Of(levels);
        int earned = Replay.Play(run, levels, int.MaxValue).Score;

        // What a place costs as the board grows: the same reads at a thousand players and at a million.
        await using (var small = await Schema.Create(connection))
        {
            await Load(small.Connection, 1_000);
            Console.WriteLine(Text($"place on PostgreSQL, {1_000} players: {PlaceCost(small.Connection, 1_000)}"));
        }
        await using var schema = await Schema.Create(connection);
        var loading = Stopwatch.StartNew();
        await Load(schema.Connection, Players);
        Console.WriteLine(Text($"{Players} players loaded, their places counted, in {loading.Elapsed.TotalSeconds:F0} s"));
        Console.WriteLine(Text($"place on PostgreSQL, {Players} players: {PlaceCost(schema.Connection, Players)}"));

        var common = new Dictionary<string, string>
        {
            ["Postgres"] = schema.Connection,
            ["QueueLength"] = "10000",
            ["SubmissionsPerKey"] = "1000",
            ["RequestsPerAddress"] = "100000",
        };
        var fronts = new List<BoardProcess>();
        try
        {
            fronts.AddRange(await Task.WhenAll(Enumerable.Range(0, Fronts).Select(_ => BoardProcess.Start(new Dictionary<string, string>(common) { ["Workers"] = "0" }))));
            var addresses = fronts.Select(f => f.Address).ToList();
            var random = new Random(3);
            Reads(addresses, i => i % 2 == 0 ? $"/boards/HighScore/players/M{random.Next(Players)}" : "/boards/HighScore/top?count=10", TimeSpan.FromSeconds(1));
            var (reads, median, slowest) = Reads(addresses, i => i % 2 == 0 ? $"/boards/HighScore/players/M{random.Next(Players)}" : "/boards/HighScore/top?count=10", TimeSpan.FromSeconds(5));
            Console.WriteLine(Text($"reads through {Fronts} fronts at {Players} players, a place and a top ten in turn from 16 clients: {reads:F0} reads/s, median {median:F2} ms, slowest in a hundred {slowest:F2} ms"));

            double? one = null;
            int sent = 0;
            foreach (int processes in WorkerProcesses)
            {
                var workers = (await Task.WhenAll(Enumerable.Range(0, processes).Select(_ => BoardProcess.Start(new Dictionary<string, string>(common) { ["Workers"] = "1" })))).ToList();
                try
                {
                    // Signed before the clock starts, one new player each.
                    var bodies = Enumerable.Range(0, (WarmUp + 20) * processes).Select(i => Signed($"V{processes}.{i}", earned, run, version)).ToList();
                    await Send(addresses, new(bodies.Take(WarmUp * processes)), TimeSpan.FromSeconds(30), 4 * processes, sent);
                    sent += WarmUp * processes;
                    var clock = Stopwatch.StartNew();
                    int verified = await Send(addresses, new(bodies.Skip(WarmUp * processes)), TimeSpan.FromSeconds(30), 4 * processes, sent);
                    sent += 20 * processes;
                    double rate = verified / clock.Elapsed.TotalSeconds;
                    one ??= rate;
                    Console.WriteLine(Text($"verified on PostgreSQL at {Players} players, {Fronts} fronts, {processes} worker process{(processes == 1 ? "" : "es")}: {rate:F1} submissions/s, {rate / one.Value:F2}x one"));
                }
                finally
                {
                    foreach (var worker in workers) await worker.DisposeAsync();
                }
            }
        }
        finally
        {
            foreach (var front in fronts) await front.DisposeAsync();
        }
    }

    /// <summary>A schema of its own in the benchmark's database, with the board's tables, dropped afterwards.</summary>
    private sealed class Schema : IAsyncDisposable
    {
        private readonly string _server, _name;
        public string Connection { get; }

        private Schema(string server, string name)
        {
            (_server, _name) = (server, name);
            Connection = new Npgsql.NpgsqlConnectionStringBuilder(server) { SearchPath = name }.ToString();
        }

        public static async Task<Schema> Create(string server)
        {
            var schema = new Schema(server, "board_bench_" + Guid.NewGuid().ToString("N")[..16]);
            // The schema's name is ours, made of hex digits: a name cannot be a parameter.
            await Sql(server, $"CREATE SCHEMA \"{schema._name}\";");
            new PostgresBoardStore(schema.Connection).Dispose();
            return schema;
        }

        public async ValueTask DisposeAsync() => await Sql(_server, $"DROP SCHEMA \"{_name}\" CASCADE;");
    }

    /// <summary>
    /// Players M0 to M(count − 1) with their best scores on the board (many ties, as a level's scores have), copied
    /// in and counted in one go, as a board of that size would stand after its years.
    /// </summary>
    private static async Task Load(string connection, int count)
    {
        var random = new Random(11);
        long since = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        await using var c = new Npgsql.NpgsqlConnection(connection);
        await c.OpenAsync();
        await using (var players = await c.BeginBinaryImportAsync("COPY players (name_key, name, key_id, since, look) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < count; i++)
            {
                var name = "M" + i.ToString(CultureInfo.InvariantCulture);
                await players.WriteRowAsync(default, ServerName.Key(name), name, "bench" + i.ToString(CultureInfo.InvariantCulture), since, ServerName.Look(name));
            }
            await players.CompleteAsync();
        }
        await using (var scores = await c.BeginBinaryImportAsync("COPY scores (board, name_key, score, at, place) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < count; i++)
            {
                long score = random.Next(1, 4000) * 25L, at = since + random.Next(0, 365 * 24 * 3600) * 1000L;
                await scores.WriteRowAsync(default, "HighScore", ServerName.Key("M" + i.ToString(CultureInfo.InvariantCulture)), score, at, Places.Key(score, at));
            }
            await scores.CompleteAsync();
        }
        await using (var tx = await c.BeginTransactionAsync())
        {
            Places.Rebuild(c, tx);
            await tx.CommitAsync();
        }
        await using var analyse = new Npgsql.NpgsqlCommand("ANALYZE;", c);
        await analyse.ExecuteNonQueryAsync();
    }

    /// <summary>The median and slowest-in-a-hundred time of a player's place read from the store, over 2000 players.</summary>
    private static string PlaceCost(string connection, int players)
    {
        using var store = new PostgresBoardStore(connection);
        var random = new Random(5);
        var times = new List<double>();
        for (int i = 0; i < 2200; i++)
        {
            var name = "M" + random.Next(players).ToString(CultureInfo.InvariantCulture);
            var clock = Stopwatch.StartNew();
            _ = store.Rank("HighScore", name) ?? throw new InvalidOperationException($"{name} has no place");
            if (i >= 200) times.Add(clock.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return Text($"median {times[times.Count / 2]:F2} ms, slowest in a hundred {times[times.Count * 99 / 100]:F2} ms");
    }

    /// <summary>
    /// Sends what is queued from <paramref name="clients"/> clients at once, each from an address of its own, to
    /// the fronts in turn, until it is gone or the time is up; the count accepted.
    /// </summary>
    private static async Task<int> Send(IReadOnlyList<Uri> fronts, System.Collections.Concurrent.ConcurrentQueue<(byte[] Body, string Key, string Signature)> queue,
        TimeSpan limit, int clients, int firstAddress)
    {
        int accepted = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async client =>
        {
            var front = fronts[client % fronts.Count];
            using var http = LoopbackClient.From(LoopbackClient.Player((firstAddress + client) % 65536), front);
            while (clock.Elapsed < limit && queue.TryDequeue(out var s))
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "/boards/HighScore/scores") { Content = new ByteArrayContent(s.Body) };
                request.Content.Headers.ContentType = new("application/json");
                request.Headers.Add(Board.KeyHeader, s.Key);
                request.Headers.Add(Board.SignatureHeader, s.Signature);
                using var response = await http.SendAsync(request);
                if (response.IsSuccessStatusCode) Interlocked.Increment(ref accepted);
                else throw new InvalidOperationException($"a submission was answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
            }
        }));
        return accepted;
    }

    /// <summary>
    /// Makes a new P-256 key on every call, so each submission comes from a different player key.
    /// </summary>
    private static (byte[] Body, string Key, string Signature) Signed(string name, int score, RecordedRun run, string version)
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // The property names go into the JSON as written here, so renaming one changes what the
        // server receives. These exact bytes are both signed and sent; serialising again for
        // sending could break the signature.
        var body = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new
        {
            name,
            score,
            contentVersion = version,
            runs = new[] { new { level = run.Level, seed = run.Seed, stored = run.Stored, input = run.Input } },
        });
        // The public key goes out as SubjectPublicKeyInfo. SignData without a format gives r and s
        // side by side, 64 bytes for this curve, and not a DER sequence.
        return (body, Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()),
            Convert.ToBase64String(key.SignData(body, System.Security.Cryptography.HashAlgorithmName.SHA256)));
    }

    private static async Task Sql(string connection, string sql)
    {
        await using var c = new Npgsql.NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Reads per second from 16 clients at once, each from an address of its own, spread over the servers, for
    /// <paramref name="length"/> after a short warm-up; with the median and slowest-in-a-hundred read, in ms.
    /// </summary>
    private static (double PerSecond, double Median, double Slowest) Reads(IReadOnlyList<Uri> servers, Func<int, string> path, TimeSpan length)
    {
        var times = new System.Collections.Concurrent.ConcurrentBag<double>();
        async Task Client(int n, TimeSpan run, bool counted)
        {
            using var http = LoopbackClient.From(LoopbackClient.Player(60_000 + n), servers[n % servers.Count]);
            var clock = Stopwatch.StartNew();
            for (int i = 0; clock.Elapsed < run; i++)
            {
                var one = Stopwatch.StartNew();
                using var response = await http.GetAsync(path(i));
                response.EnsureSuccessStatusCode();
                await response.Content.ReadAsByteArrayAsync();
                if (counted) times.Add(one.Elapsed.TotalMilliseconds);
            }
        }
        Task.WhenAll(Enumerable.Range(0, 16).Select(n => Client(n, TimeSpan.FromSeconds(0.5), false))).GetAwaiter().GetResult();
        var timer = Stopwatch.StartNew();
        Task.WhenAll(Enumerable.Range(0, 16).Select(n => Client(n, length, true))).GetAwaiter().GetResult();
        var sorted = times.OrderBy(t => t).ToList();
        return (sorted.Count / timer.Elapsed.TotalSeconds, sorted[sorted.Count / 2], sorted[sorted.Count * 99 / 100]);
    }

    private static Uri AddressOf(WebApplication app) =>
        new(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());

    /// <summary>A server process started and waited for, stopped at the end of a using block.</summary>
    private sealed class Started(Task<BoardProcess> starting) : IDisposable
    {
        public BoardProcess Process { get; } = starting.GetAwaiter().GetResult();
        public void Dispose() => Process.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given, so decimals
    /// print with a point on any machine; a string parameter would arrive already formatted in the
    /// current culture.
    /// </summary>
    private static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
