/*
 * Drives BoardOutbox, kept in a StoreDatabase in a temporary player folder, through queuing,
 * delivery, failure and retry. The far end is a real BoardServer, an Impostor that answers as a
 * test tells it, or nothing at all. The current time is handed to the outbox as a value, so a test
 * steps to the next due time without sleeping. One test leaves the outbox aside and opens a
 * RunJournal over a runs table of an older shape.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Server.Tests;

/// <summary>The game's side: its key, and the outbox in the player's database, sending to a real board.</summary>
public sealed class OutboxTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and theory case, so each starts with empty
    /// folders, and no key or queued entry carries over.
    /// </summary>
    private readonly string _player = Directory.CreateTempSubdirectory("paintrail-player-").FullName;
    private readonly string _board = Directory.CreateTempSubdirectory("paintrail-board-").FullName;

    /// <summary>
    /// Wraps the recorded run with its own score and the version of the levels it was played on, so
    /// a real board that replays it can accept it. Only the name varies.
    /// </summary>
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
        // Port 0 lets the system pick a free port. The probe is closed at the end of this block,
        // so the first delivery finds nobody listening and the board can bind the same port later.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var server = new Uri($"http://127.0.0.1:{port}/");
        // A fixed instant, so the due times below can be compared exactly.
        var now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        string publicKey;

        using (var database = new StoreDatabase(DataFolder.DatabasePath(_player)))
        using (var key = BoardKey.Open(_player))
        {
            // Copied out because the key is disposed with this block. The second opening is
            // compared with it, to show that the key is read back from the folder and not made
            // anew.
            publicKey = key.PublicKey;
            // the private key is the player's alone
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_player, BoardKey.FileName)));
            var outbox = new BoardOutbox(database);
            // The same body is queued twice on purpose: the outbox keeps two entries and does not
            // merge them.
            outbox.Add("HighScore", Encoding.UTF8.GetBytes(Body("Dot")), now);
            outbox.Add("HighScore", Encoding.UTF8.GetBytes(Body("Dot")), now);
            var down = await outbox.Deliver(http, server, key, now);
            // A null status means that no HTTP answer came at all, here because the connection was
            // refused.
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
        // The board now listens on the very address that failed before. The entries are found
        // through the database file alone, since the first outbox object is gone.
        await app.StartAsync();
        using (var database = new StoreDatabase(DataFolder.DatabasePath(_player)))
        using (var key = BoardKey.Open(_player))
        {
            Assert.Equal(publicKey, key.PublicKey);
            var outbox = new BoardOutbox(database);
            // Exactly the due moment, which shows that an entry may be tried when its NextTry
            // equals the time given, not only after it.
            var later = now + BoardOutbox.FirstWait;
            var answers = await outbox.Deliver(http, server, key, later);
            Assert.Equal([200, 200], answers.Select(a => a.Status));
            Assert.Empty(outbox.Waiting());
            Assert.Null(outbox.NextTry());
            // Asking again a full LongestWait later shows that the entries are gone, not merely
            // put off.
            Assert.Empty(await outbox.Deliver(http, server, key, later + BoardOutbox.LongestWait));
        }
        var store = app.Services.GetService(typeof(BoardStore)) as BoardStore;
        // The store keeps both accepted submissions, while the top list read below has a single
        // row for the name.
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
        // Twelve failures are enough to reach the cap: doubling from 30 seconds, the twelfth wait
        // would otherwise be 30 × 2^11 = 61,440 seconds, about 17 hours.
        for (int i = 0; i < 12; i++)
        {
            // Read again in each round, so that Failed is handed the attempt count the previous
            // failure left in the row.
            var entry = Assert.Single(outbox.Waiting());
            outbox.Failed(entry, now);
            // The time given never moves, so NextTry less now is the wait itself and not a running
            // total.
            waits.Add(Assert.Single(outbox.Waiting()).NextTry - now);
        }
        Assert.Equal(TimeSpan.FromSeconds(30), waits[0]);
        Assert.Equal(TimeSpan.FromSeconds(60), waits[1]);
        Assert.Equal(BoardOutbox.LongestWait, waits[^1]);
        // a board that asks for a longer wait gets it
        outbox.Failed(Assert.Single(outbox.Waiting()), now, TimeSpan.FromHours(9));
        // Nine hours handed straight to Failed are kept whole. The one-hour limit in the test of
        // the board's requested waits shows up on the way through Deliver.
        Assert.Equal(TimeSpan.FromHours(9), Assert.Single(outbox.Waiting()).NextTry - now);
    }

    [Fact]
    public void A_run_journal_from_before_key_bindings_keeps_its_runs_and_takes_bindings_from_then_on()
    {
        var path = DataFolder.DatabasePath(_player);
        // Opening the database once creates the file but no runs table, as the CREATE TABLE below
        // would fail if there were one. That table is the journal's to make or extend.
        using (var database = new StoreDatabase(path)) { }
        // Without pooling, disposing the connection really closes the file, so no idle handle is
        // left on it when the journal opens it or Dispose deletes the folder.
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
        // The first opening has to cope with the table that lacks a column for bindings, and adds
        // a run. The second meets the table already brought up to date, and must still find the
        // same two runs.
        for (int opening = 0; opening < 2; opening++)
        {
            using var database = new StoreDatabase(path);
            var journal = new RunJournal(database);
            if (opening == 0) journal.Begin(null, 9, new Dictionary<string, object> { ["Score"] = 55 }, 55, "Up = W\n");
            var runs = journal.Runs();
            Assert.Equal(2, runs.Count);
            // The old row comes first and has null Controls, which tells a run with no recorded
            // bindings from one that has them.
            Assert.Equal((2, 7, 55, (string?)null), (runs[0].Run.Level, runs[0].Run.Seed, runs[0].EndScore, runs[0].Run.Controls));
            Assert.Equal(40, runs[0].Run.Stored["Score"]);
            Assert.Equal("Up = W\n", runs[1].Run.Controls);
        }
    }

    public void Dispose()
    {
        // xUnit calls this after the test method has ended and its using declarations have closed
        // the databases, which matters where an open file cannot be deleted.
        Directory.Delete(_player, recursive: true);
        Directory.Delete(_board, recursive: true);
    }

    /// <summary>
    /// Status and headers are set before the write, because the first write of the body starts the
    /// response and they can no longer change after it.
    /// </summary>
    internal static Task Answer(HttpContext http, int status, string type, string text, string? retryAfter = null)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = type;
        if (retryAfter != null) http.Response.Headers.RetryAfter = retryAfter;
        return http.Response.WriteAsync(text);
    }

    /// <summary>
    /// The accepted field carries the digest of the body that was received, which ties the answer
    /// to that one submission. Passing digestOf yields an answer of the same shape whose digest
    /// belongs to other bytes.
    /// </summary>
    private static string Acceptance(byte[] body, string digestOf = "") =>
        JsonSerializer.Serialize(new { rank = 1, name = "Dot", score = 5, at = "2027-01-04T00:00:00+00:00", accepted = BoardAnswers.Digest(digestOf.Length > 0 ? Encoding.UTF8.GetBytes(digestOf) : body) });

    /// <summary>
    /// The flag says whether the entry leaves the outbox. A refusal counts as an answer just as an
    /// acceptance does, so both remove it.
    /// </summary>
    public static TheoryData<string, bool> Answers => new()
    {
        { "portal", false },          // a success from something that is not the board
        { "bad number", false },      // the board's shape, but no word of this run
        { "other run", false },       // an acceptance of another body
        { "bogus charset", false },
        { "endless", false },
        { "redirect", false },
        { "html refusal", false },    // a 404 page of a proxy is no refusal of the board's
        { "refusal", true },
        { "acceptance", true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task A_run_leaves_the_outbox_only_on_the_boards_own_answer_to_it(string answer, bool leaves)
    {
        await using var impostor = await Impostor.Start(async (http, body) =>
        {
            switch (answer)
            {
                case "portal": await Answer(http, 200, "text/html", "<html><body>Sign in to the hotel's network</body></html>"); break;
                // The rank is not a whole number and the score, about 1.2 × 10^23, is beyond a
                // 64-bit integer. Reading it must end as a failed try, not as an exception out of
                // Deliver.
                case "bad number": await Answer(http, 200, "application/json", "{\"rank\": 1.5, \"name\": \"Dot\", \"score\": 123456789012345678901234}"); break;
                case "other run": await Answer(http, 200, "application/json", Acceptance(body, digestOf: "another body")); break;
                // The digest is right here, so the unknown charset alone makes this a failed try.
                case "bogus charset": await Answer(http, 200, "application/json; charset=bogus-charset", Acceptance(body)); break;
                case "redirect": http.Response.Redirect("http://127.0.0.1:9/login"); break;
                case "html refusal": await Answer(http, 404, "text/html", "<html>Not Found</html>"); break;
                case "refusal": await Answer(http, 422, "application/problem+json", "{\"status\": 422, \"detail\": \"the runs earn 0, not 5\"}"); break;
                case "acceptance": await Answer(http, 200, "application/json; charset=utf-8", Acceptance(body)); break;
                default:
                    // an answer that never ends
                    http.Response.ContentType = "application/json";
                    var chunk = new byte[16 * 1024];
                    // Spaces are allowed before a JSON value, so a parser meets no error that
                    // would stop it early. The loop ends when the client hangs up, which sets
                    // RequestAborted.
                    Array.Fill(chunk, (byte)' ');
                    try { while (!http.RequestAborted.IsCancellationRequested) await http.Response.Body.WriteAsync(chunk, http.RequestAborted); }
                    catch (OperationCanceledException) { }
                    break;
            }
        });
        var now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        using var database = new StoreDatabase(DataFolder.DatabasePath(_player));
        using var key = BoardKey.Open(_player);
        // With redirects off, the redirect answer reaches Deliver as it is and its target is not
        // contacted. The timeout bounds the endless case.
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(10) };
        var outbox = new BoardOutbox(database);
        outbox.Add("HighScore", Encoding.UTF8.GetBytes(Body("Dot")), now);

        var tried = Assert.Single(await outbox.Deliver(http, impostor.Address, key, now));
        Assert.Equal(leaves, tried.Outcome != Outcome.Failed);
        // A failed try loses nothing: the entry stays, counts one attempt and gets the ordinary
        // first wait.
        if (leaves) Assert.Empty(outbox.Waiting());
        else Assert.Equal((1, now + BoardOutbox.FirstWait), (Assert.Single(outbox.Waiting()).Attempts, outbox.NextTry()));
    }

    [Fact]
    public async Task A_wait_the_board_asks_for_is_honoured_up_to_an_hour()
    {
        // The header comes as seconds or as a date. 120 seconds is within the hour and is kept as
        // two minutes; the other two lie far beyond it and are cut to one hour.
        var asked = new Queue<string>(["120", "2147483647", "Fri, 01 Jan 2100 00:00:00 GMT"]);
        await using var impostor = await Impostor.Start((http, _) =>
            Answer(http, 503, "application/problem+json", "{\"detail\": \"busy\"}", asked.Dequeue()));
        var now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        using var database = new StoreDatabase(DataFolder.DatabasePath(_player));
        using var key = BoardKey.Open(_player);
        using var http = new HttpClient();
        var outbox = new BoardOutbox(database);
        outbox.Add("HighScore", [1], now);
        var waits = new List<TimeSpan>();
        for (int i = 0; i < 3; i++)
        {
            // Stepping to the due time makes the entry due in each round, so each delivery uses up
            // one answer from the queue.
            now = outbox.NextTry()!.Value;
            Assert.Equal(Outcome.Failed, Assert.Single(await outbox.Deliver(http, impostor.Address, key, now)).Outcome);
            waits.Add(outbox.NextTry()!.Value - now);
        }
        Assert.Equal([TimeSpan.FromMinutes(2), TimeSpan.FromHours(1), TimeSpan.FromHours(1)], waits);
    }
}

/// <summary>
/// A stand-in for what may sit between the game and its board, answering every submission as told: a captive
/// portal, a proxy, a garbled or endless body. (The real board's answers are tested against the real board.)
/// </summary>
internal sealed class Impostor : IAsyncDisposable
{
    private readonly WebApplication _app;
    public Uri Address { get; }

    /// <summary>
    /// Private, because starting is asynchronous: an Impostor exists only once its app is listening
    /// and its address is known.
    /// </summary>
    private Impostor(WebApplication app, Uri address) => (_app, Address) = (app, address);

    public static async Task<Impostor> Start(Func<HttpContext, byte[], Task> answer)
    {
        var builder = WebApplication.CreateBuilder(["--urls", "http://127.0.0.1:0"]);
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.Run(async http =>
        {
            // a board from before run tickets, or whatever it is that answers
            if (http.Request.Path.Value!.EndsWith("/tickets", StringComparison.Ordinal))
            {
                // Answered here without calling the delegate, so a ticket request cannot use up an
                // answer meant for a submission.
                http.Response.StatusCode = 404;
                return;
            }
            // The body is read whole, since an acceptance must carry the digest of exactly the
            // bytes that were sent.
            using var body = new MemoryStream();
            await http.Request.Body.CopyToAsync(body);
            await answer(http, body.ToArray());
        });
        await app.StartAsync();
        // Port 0 was asked for, so the real port can be read only after StartAsync has bound it.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Impostor(app, new Uri(address + "/"));
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
