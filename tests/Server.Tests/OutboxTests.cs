using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Server.Tests;

/// <summary>The game's side: its key, and the outbox in the player's database, sending to a real board.</summary>
public sealed class OutboxTests : IDisposable
{
    private readonly string _player = Directory.CreateTempSubdirectory("paintrail-player-").FullName;
    private readonly string _board = Directory.CreateTempSubdirectory("paintrail-board-").FullName;

    private static string Body(string name)
    {
        var (run, score) = Recording.First;
        return JsonSerializer.Serialize(new
        {
            name,
            score,
            contentVersion = ContentVersion.Of(Recording.Levels),
            runs = new[] { new { level = run.Level, seed = run.Seed, stored = run.Stored, input = run.Input } },
        });
    }

    [Fact]
    public async Task A_board_that_is_down_gets_the_kept_submissions_once_each_when_it_is_back()
    {
        // A loopback port that nothing listens on until the board starts there.
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var server = new Uri($"http://127.0.0.1:{port}/");
        var now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        string publicKey;

        using (var database = new StoreDatabase(DataFolder.DatabasePath(_player)))
        using (var key = BoardKey.Open(_player))
        {
            publicKey = key.PublicKey;
            // the private key is the player's alone
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_player, BoardKey.FileName)));
            var outbox = new BoardOutbox(database);
            outbox.Add("HighScore", Encoding.UTF8.GetBytes(Body("Dot")), now);
            outbox.Add("HighScore", Encoding.UTF8.GetBytes(Body("Dot")), now);
            var down = await outbox.Deliver(http, server, key, now);
            Assert.All(down, a => Assert.Null(a.Status));
            var waiting = outbox.Waiting();
            Assert.Equal(2, waiting.Count);
            Assert.All(waiting, e => Assert.Equal((1, now + BoardOutbox.FirstWait), (e.Attempts, e.NextTry)));
            Assert.Equal(now + BoardOutbox.FirstWait, outbox.NextTry());
            // not due yet: nothing is tried
            Assert.Empty(await outbox.Deliver(http, server, key, now + TimeSpan.FromSeconds(5)));
        }

        // The next start of the game: the same key, the same outbox, and now a board to answer.
        await using var app = BoardServer.Create(["--urls", server.ToString()], o => o.DataFolder = _board);
        await app.StartAsync();
        using (var database = new StoreDatabase(DataFolder.DatabasePath(_player)))
        using (var key = BoardKey.Open(_player))
        {
            Assert.Equal(publicKey, key.PublicKey);
            var outbox = new BoardOutbox(database);
            var later = now + BoardOutbox.FirstWait;
            var answers = await outbox.Deliver(http, server, key, later);
            Assert.Equal([200, 200], answers.Select(a => a.Status));
            Assert.Empty(outbox.Waiting());
            Assert.Null(outbox.NextTry());
            Assert.Empty(await outbox.Deliver(http, server, key, later + BoardOutbox.LongestWait));
        }
        var store = app.Services.GetService(typeof(BoardStore)) as BoardStore;
        Assert.Equal(2, store!.Submissions("Dot").Count(s => s.Accepted));
        var top = await http.GetStringAsync(new Uri(server, "boards/HighScore/top"));
        Assert.Single(JsonDocument.Parse(top).RootElement.EnumerateArray(), e => e.GetProperty("name").GetString() == "Dot");
    }

    [Fact]
    public void Each_failure_waits_twice_as_long_up_to_the_longest_wait()
    {
        using var database = new StoreDatabase(DataFolder.DatabasePath(_player));
        var outbox = new BoardOutbox(database);
        var now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        outbox.Add("HighScore", [1], now);
        var waits = new List<TimeSpan>();
        for (int i = 0; i < 12; i++)
        {
            var entry = Assert.Single(outbox.Waiting());
            outbox.Failed(entry, now);
            waits.Add(Assert.Single(outbox.Waiting()).NextTry - now);
        }
        Assert.Equal(TimeSpan.FromSeconds(30), waits[0]);
        Assert.Equal(TimeSpan.FromSeconds(60), waits[1]);
        Assert.Equal(BoardOutbox.LongestWait, waits[^1]);
        // a board that asks for a longer wait gets it
        outbox.Failed(Assert.Single(outbox.Waiting()), now, TimeSpan.FromHours(9));
        Assert.Equal(TimeSpan.FromHours(9), Assert.Single(outbox.Waiting()).NextTry - now);
    }

    [Fact]
    public void A_run_journal_from_before_key_bindings_keeps_its_runs_and_takes_bindings_from_then_on()
    {
        var path = DataFolder.DatabasePath(_player);
        using (var database = new StoreDatabase(path)) { }
        using (var old = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            old.Open();
            using var cmd = old.CreateCommand();
            cmd.CommandText = """
                CREATE TABLE runs (id INTEGER PRIMARY KEY, level INTEGER, seed INTEGER NOT NULL,
                    stored TEXT NOT NULL, input TEXT NOT NULL DEFAULT '', frames INTEGER NOT NULL DEFAULT 0,
                    start_score INTEGER NOT NULL, end_score INTEGER, sent_at INTEGER);
                INSERT INTO runs (level, seed, stored, input, frames, start_score, end_score) VALUES (2, 7, '{"Score":40}', 'wait 3\n', 3, 40, 55);
                """;
            cmd.ExecuteNonQuery();
        }
        for (int opening = 0; opening < 2; opening++)
        {
            using var database = new StoreDatabase(path);
            var journal = new RunJournal(database);
            if (opening == 0) journal.Begin(null, 9, new Dictionary<string, object> { ["Score"] = 55 }, 55, "Up = W\n");
            var runs = journal.Runs();
            Assert.Equal(2, runs.Count);
            Assert.Equal((2, 7, 55, (string?)null), (runs[0].Run.Level, runs[0].Run.Seed, runs[0].EndScore, runs[0].Run.Controls));
            Assert.Equal(40, runs[0].Run.Stored["Score"]);
            Assert.Equal("Up = W\n", runs[1].Run.Controls);
        }
    }

    public void Dispose()
    {
        Directory.Delete(_player, recursive: true);
        Directory.Delete(_board, recursive: true);
    }
}
