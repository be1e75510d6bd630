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

namespace Paintrail.Bench;

/// <summary>
/// The board server's figures, on loopback and bounded in time: game time replayed per second of CPU, top-ten
/// reads per second as a share of a bare endpoint's in the same run, and, given a PostgreSQL database, verified
/// submissions per second with 1, 2 and 4 worker processes on its queue.
/// </summary>
public static class BoardBench
{
    // A whole first level: a trail around most of the play area, which completes it.
    private const string FirstLevel =
        "wait 2\nstick 1 0\nwait 10\nstick 0 -1\nwait 20\nstick 0 0\nwait 1\nkey Space down\nstick 1 0\nwait 130\n" +
        "stick 0 -1\nwait 60\nstick -1 0\nwait 130\nstick 0 1\nwait 60\nstick 0 0\nwait 10\nkey Space up\nwait 30\n";

    public static int Run()
    {
        var levels = Path.Combine(AppContext.BaseDirectory, "levels");
        var run = new RecordedRun(1, 7, new Dictionary<string, object> { ["Score"] = 0 }, FirstLevel);
        int earned = Replay.Play(run, levels, int.MaxValue);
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
            double board = Reads(BoardServer.Create(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"], o =>
            {
                o.DataFolder = folder;
                o.RequestsPerAddress = int.MaxValue;
            }), "/boards/HighScore/top?count=10");
            var bare = WebApplication.CreateBuilder(["--urls", "http://127.0.0.1:0"]);
            bare.Logging.ClearProviders();
            var bareApp = bare.Build();
            bareApp.MapGet("/top", () => Results.Text("[]", "application/json"));
            double baseline = Reads(bareApp, "/top");
            Console.WriteLine(Text($"top ten: {board:F0} reads/s, bare endpoint {baseline:F0} reads/s: {board / baseline:F2}x"));
        }
        finally { Directory.Delete(folder, recursive: true); }
        Scaling(levels, run).GetAwaiter().GetResult();
        return 0;
    }

    private const string PostgresVariable = "PAINTRAIL_TEST_POSTGRES";
    private static readonly int[] WorkerProcesses = [1, 2, 4];
    private const int Rounds = 3;
    private const int WarmUp = 30;

    /// <summary>
    /// Verified submissions per second on PostgreSQL: one process takes the submissions and replays none, and 1, 2
    /// or 4 worker processes of one replay worker each take them from the queue. Each figure is the sending of
    /// 40 submissions a worker process (at most 30 s) after 30 to warm it up, the three counts in turn, three rounds.
    /// </summary>
    private static async Task Scaling(string levels, RecordedRun run)
    {
        var connection = Environment.GetEnvironmentVariable(PostgresVariable);
        if (string.IsNullOrEmpty(connection))
        {
            Console.WriteLine($"verified submissions on PostgreSQL: skipped, {PostgresVariable} names no database (`.ci/postgres start` prints a connection string for one)");
            return;
        }
        var version = ContentVersion.Of(levels);
        int earned = Replay.Play(run, levels, int.MaxValue);
        var figures = WorkerProcesses.ToDictionary(n => n, _ => new List<double>());
        for (int round = 0; round < Rounds; round++)
            foreach (int processes in WorkerProcesses)
                figures[processes].Add(await Verified(connection, processes, 40 * processes, run, earned, version, $"{round}.{processes}"));
        foreach (var (processes, rates) in figures)
        {
            rates.Sort();
            Console.WriteLine(Text($"verified on PostgreSQL, {processes} worker process{(processes == 1 ? "" : "es")}: {rates[rates.Count / 2]:F1} submissions/s (from {rates[0]:F1} to {rates[^1]:F1} over {Rounds} rounds), {rates[rates.Count / 2] / figures[1][Rounds / 2]:F2}x one process"));
        }
    }

    private static async Task<double> Verified(string connection, int processes, int count, RecordedRun run, int earned, string version, string tag)
    {
        var schema = "board_bench_" + Guid.NewGuid().ToString("N")[..16];
        // The schema's name is ours, made of hex digits: a name cannot be a parameter.
        await Sql(connection, $"CREATE SCHEMA \"{schema}\";");
        var shared = new Npgsql.NpgsqlConnectionStringBuilder(connection) { SearchPath = schema }.ToString();
        var front = BoardServer.Create(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"], o =>
        {
            o.Postgres = shared;
            o.Workers = 0;
            o.QueueLength = 10_000;
            o.SubmissionsPerKey = int.MaxValue;
            o.RequestsPerAddress = int.MaxValue;
        });
        var workers = new List<BoardProcess>();
        try
        {
            await front.StartAsync();
            var address = new Uri(front.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
            var settings = new Dictionary<string, string> { ["Postgres"] = shared, ["Workers"] = "1" };
            workers.AddRange(await Task.WhenAll(Enumerable.Range(0, processes).Select(_ => BoardProcess.Start(settings))));
            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromMinutes(2) };
            // Signed before the clock starts, one player each.
            var bodies = Enumerable.Range(0, count + WarmUp * processes).Select(i => Signed($"B{tag}.{i}", earned, run, version)).ToList();
            var queue = new System.Collections.Concurrent.ConcurrentQueue<(byte[] Body, string Key, string Signature)>(bodies.Take(WarmUp * processes));
            // A new process replays slowly until its code is compiled in full.
            await Send(http, queue, TimeSpan.FromSeconds(30), 4 * processes);
            queue = new(bodies.Skip(WarmUp * processes));
            var clock = Stopwatch.StartNew();
            int verified = await Send(http, queue, TimeSpan.FromSeconds(30), 4 * processes);
            return verified / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            foreach (var worker in workers) await worker.DisposeAsync();
            await front.DisposeAsync();
            await Sql(connection, $"DROP SCHEMA \"{schema}\" CASCADE;");
        }
    }

    /// <summary>Sends what is queued from <paramref name="clients"/> clients at once until it is gone or the time is up; the count accepted.</summary>
    private static async Task<int> Send(HttpClient http, System.Collections.Concurrent.ConcurrentQueue<(byte[] Body, string Key, string Signature)> queue, TimeSpan limit, int clients)
    {
        int accepted = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
        {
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

    private static (byte[] Body, string Key, string Signature) Signed(string name, int score, RecordedRun run, string version)
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var body = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new
        {
            name,
            score,
            contentVersion = version,
            runs = new[] { new { level = run.Level, seed = run.Seed, stored = run.Stored, input = run.Input } },
        });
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

    /// <summary>Reads per second from 16 clients at once for three seconds, after a short warm-up.</summary>
    private static double Reads(WebApplication app, string path)
    {
        app.StartAsync().GetAwaiter().GetResult();
        try
        {
            var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
            using var http = new HttpClient { BaseAddress = address };
            long count = 0;
            async Task Client(TimeSpan length, bool counted)
            {
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed < length)
                {
                    using var response = await http.GetAsync(path);
                    response.EnsureSuccessStatusCode();
                    await response.Content.ReadAsByteArrayAsync();
                    if (counted) Interlocked.Increment(ref count);
                }
            }
            Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Client(TimeSpan.FromSeconds(0.5), false))).GetAwaiter().GetResult();
            var timer = Stopwatch.StartNew();
            Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Client(TimeSpan.FromSeconds(3), true))).GetAwaiter().GetResult();
            return count / timer.Elapsed.TotalSeconds;
        }
        finally { app.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    private static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
