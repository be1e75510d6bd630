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
using Paintrail.Server;

namespace Paintrail.Bench;

/// <summary>
/// The board server's figures, on loopback and bounded in time: game time replayed per second of CPU, and top-ten
/// reads per second as a share of a bare endpoint's in the same run.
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
        return 0;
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
