/*
 * Runs a real board server over HTTP, once with an SQLite store and once with a PostgreSQL one,
 * and puts both through the same tests. A fixture places the store, starts the server on a free
 * port and points its client at it; the tests then post bodies signed by a throwaway key and check
 * the answer, the public board and often the store behind it. One fixture serves a whole test
 * class, so accepted names and scores stay from test to test. Tests therefore use player names of
 * their own, and some a board of their own.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Paintrail.Content;
using Paintrail.Protocol;

namespace Paintrail.Server.Tests;

/// <summary>A real board server on a loopback port, on one of the stores.</summary>
public abstract class LiveBoard : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has built the server, and for good when the store is unavailable.
    /// Store and Services dereference it unchecked, so they can be used only once initialization
    /// has run on an available store.
    /// </summary>
    private WebApplication? _app;

    /// <summary>
    /// Has no base address until the server has started, so a relative request sent earlier throws.
    /// </summary>
    public HttpClient Http { get; } = new();
    public BoardStore Store => _app!.Services.GetRequiredService<BoardStore>();
    public IServiceProvider Services => _app!.Services;

    /// <summary>Why this store cannot be tested here, or null when it can.</summary>
    public virtual string? Unavailable => null;

    /// <summary>Points the server at its store.</summary>
    protected abstract Task Place(BoardOptions options);

    /// <summary>Settings of a board made for one kind of test, on top of the tests' usual ones.</summary>
    protected virtual void Tune(BoardOptions options) { }

    /// <summary>
    /// xUnit awaits this before the first test that uses the fixture. The order matters: the store
    /// is placed first, then the server is built from it and started, and only then is there an
    /// address to give to the client.
    /// </summary>
    public async Task InitializeAsync()
    {
        // Leaves without a server and without an error; the test class's constructor reads the
        // same property and skips each test.
        if (Unavailable != null) return;
        var options = new BoardOptions();
        // Placing a store may have to await, but the callback given to Create is synchronous. The
        // store's place is therefore settled on a scratch options object and copied over below.
        // Only the three copied settings cross, so anything else an override of Place sets is
        // lost; such settings belong in Tune.
        await Place(options);
        // Port 0 lets the system pick a free port, so several boards can run side by side.
        _app = BoardServer.Create(["--urls", "http://127.0.0.1:0"], o =>
        {
            o.DataFolder = options.DataFolder;
            o.Postgres = options.Postgres;
            o.PostgresReads = options.PostgresReads;
            o.Workers = 2;
            // 65,536 bytes. The "oversize" case pads its input with 70 * 1024 characters to get
            // past it.
            o.MaxBodyBytes = 64 * 1024;
            // The "too long" case sends two runs that each have "wait 15000" added: one such wait
            // stays under 20,000, while the two together come to 30,000.
            o.MaxSubmissionFrames = 20_000;
            // A test that sends more than four submissions with one key gets 429 for the rest, so
            // tests that need more take a second Player. The flood test counts on this exact
            // number.
            o.SubmissionsPerKey = 4;
            // Every test calls from the same loopback address, so this has to be far above what a
            // whole class sends, or tests would hold each other back.
            o.RequestsPerAddress = 10_000;
            // The boards reachable by name over HTTP. Tests that call the store directly use
            // further names, "Levels" and "Places", which the store takes without their being
            // listed here.
            o.Boards = ["HighScore", "Weekly"];
            // Runs last, so an override can replace any of the values above.
            Tune(o);
        });
        await _app.StartAsync();
        // The port is chosen while the server starts, so the address feature holds the real one
        // only after StartAsync.
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Http.BaseAddress = new Uri(address);
    }

    /// <summary>
    /// Copes with a server that was never built. Overrides call this first and remove their store
    /// afterwards, so that the server has let go of it by then.
    /// </summary>
    public virtual async Task DisposeAsync()
    {
        Http.Dispose();
        if (_app != null) await _app.DisposeAsync();
    }
}

/// <summary>The board in an SQLite file in a temporary folder.</summary>
public class SqliteBoard : LiveBoard
{
    /// <summary>
    /// Made with the fixture itself, before the server is placed, and each fixture gets a folder of
    /// its own.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("paintrail-board-").FullName;

    protected override Task Place(BoardOptions options)
    {
        options.DataFolder = _folder;
        return Task.CompletedTask;
    }

    public override async Task DisposeAsync()
    {
        // The server goes first: it works on files in this folder, and deleting them while they
        // are open can fail.
        await base.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>The board in a schema of its own in the tests' PostgreSQL database.</summary>
public sealed class PostgresBoard : LiveBoard
{
    /// <summary>
    /// Stays null when PostgreSQL is unavailable, because Place is not called then; DisposeAsync
    /// checks for that.
    /// </summary>
    private TestSchema? _schema;

    public override string? Unavailable => TestPostgres.Unavailable;

    protected override async Task Place(BoardOptions options)
    {
        _schema = await TestSchema.Create();
        options.Postgres = _schema.ConnectionString;
        // the reads through a connection of their own, as from a replica
        options.PostgresReads = _schema.ConnectionString;
    }

    public override async Task DisposeAsync()
    {
        // The server is stopped before its schema is disposed of, so no request or worker of its
        // own is still using the tables.
        await base.DisposeAsync();
        if (_schema != null) await _schema.DisposeAsync();
    }
}

/// <summary>A player's key, signing what it sends as the game does.</summary>
internal sealed class Player : IDisposable
{
    /// <summary>
    /// A fresh key for each instance, so two Players are two different people to the server,
    /// whatever names they send.
    /// </summary>
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>
    /// Turns the text into the exact bytes that are signed and sent. The encoder replaces a lone
    /// surrogate with U+FFFD, so text that is broken on purpose has to arrive as a JSON escape or
    /// through the byte overload.
    /// </summary>
    public HttpRequestMessage Submit(string body, string board = "HighScore", Uri? server = null, string? ticket = null) =>
        Submit(Encoding.UTF8.GetBytes(body), board, server, ticket);

    /// <param name="ticket">A run ticket, signed with the body and sent beside it; none by default.</param>
    public HttpRequestMessage Submit(byte[] body, string board = "HighScore", Uri? server = null, string? ticket = null)
    {
        // The bytes that were signed are the bytes sent. Serializing the body again here could
        // change them and spoil the signature.
        var signed = Sign(body, ticket);
        var path = $"/boards/{board}/scores";
        // Without a server the path stays relative and resolves against the client's base address;
        // with one the request is absolute and can go to another board.
        var request = new HttpRequestMessage(HttpMethod.Post, server == null ? new Uri(path, UriKind.Relative) : new Uri(server, path))
        {
            Content = new ByteArrayContent(signed.Body),
        };
        // ByteArrayContent sets no content type of its own.
        request.Content.Headers.ContentType = new("application/json");
        request.Headers.Add(Board.KeyHeader, signed.Key);
        request.Headers.Add(Board.SignatureHeader, signed.Signature);
        // The header only carries the ticket. What ties it to the body is that Sign was given the
        // same ticket above.
        if (ticket != null) request.Headers.Add(Tickets.Header, ticket);
        return request;
    }

    public SignedBody Sign(string body) => Sign(Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// Signs what Board.Signed makes of the ticket and the bytes, not the bytes alone, so a ticket
    /// added or changed afterwards no longer matches the signature. The public key travels with it
    /// as base64 SubjectPublicKeyInfo, which lets the server check a key it has not met before.
    /// </summary>
    public SignedBody Sign(byte[] bytes, string? ticket = null)
    {
        return new SignedBody(bytes, Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo()),
            Convert.ToBase64String(_key.SignData(Board.Signed(ticket, bytes), HashAlgorithmName.SHA256)), ticket);
    }

    public void Dispose() => _key.Dispose();
}

/// <summary>Submission bodies as the game writes them.</summary>
internal static class Bodies
{
    /// <summary>
    /// Worked out from the same levels the recordings are replayed on. The server has to list this
    /// version as one it replays, which the health test checks.
    /// </summary>
    public static readonly string Version = ContentVersion.Of(Recording.Levels);

    /// <summary>
    /// Builds a body with one run and checks nothing, so a caller can claim any score for any run.
    /// Passing an input replaces only the run's input text; its level, seed and stored values stay.
    /// </summary>
    public static string Of(string name, long score, RecordedRun? run = null, string? version = null, string? input = null)
    {
        run ??= Recording.First.Run;
        // Stored values are unboxed with a cast to int, so a run that stores any other type throws
        // here. A run without a level is written with a null level. The JSON comes out without
        // spaces, and the "overflow" case relies on that when it looks for "score":1 in the text.
        return new JsonObject
        {
            ["name"] = name,
            ["score"] = score,
            ["contentVersion"] = version ?? Version,
            ["runs"] = new JsonArray(new JsonObject
            {
                ["level"] = run.Level,
                ["seed"] = run.Seed,
                ["stored"] = new JsonObject(run.Stored.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)JsonValue.Create((int)kv.Value)))),
                ["input"] = input ?? run.Input,
            }),
        }.ToJsonString();
    }
}

/// <summary>
/// Inherits every test and runs it on a server and SQLite file that this class shares among its
/// tests.
/// </summary>
public sealed class SqliteBoardServerTests(SqliteBoard board) : BoardServerTests<SqliteBoard>(board);

/// <summary>
/// The same tests again on PostgreSQL; all of them are skipped when no test database can be
/// reached.
/// </summary>
public sealed class PostgresBoardServerTests(PostgresBoard board) : BoardServerTests<PostgresBoard>(board);

/// <summary>What the server does whichever store it keeps its boards in.</summary>
public abstract class BoardServerTests<TBoard> : IClassFixture<TBoard> where TBoard : LiveBoard
{
    /// <summary>
    /// One server for the whole class. A name accepted in one test stays bound to that test's key,
    /// so reusing the name elsewhere with a new Player gets a conflict.
    /// </summary>
    private readonly TBoard board;

    protected BoardServerTests(TBoard board)
    {
        // Skip.If throws an exception that SkippableFact and SkippableTheory report as a skip. A
        // plain Fact in this class would be reported as failed instead.
        Skip.If(board.Unavailable != null, board.Unavailable);
        this.board = board;
    }

    private static string Version => Bodies.Version;

    private static string Body(string name, long score, RecordedRun? run = null, string? version = null, string? input = null) =>
        Bodies.Of(name, score, run, version, input);

    /// <summary>
    /// Sends the same run twice in one submission. The score of 1 plays no part, since the body is
    /// refused for its length.
    /// </summary>
    private static string TwoRuns(RecordedRun run)
    {
        var body = JsonNode.Parse(Body("Long", 1, run))!.AsObject();
        var runs = body["runs"]!.AsArray();
        // A JsonNode can have only one parent, so adding runs[0] itself again would throw; the
        // clone has none.
        runs.Add(runs[0]!.DeepClone());
        return body.ToJsonString();
    }

    /// <summary>
    /// An empty answer gives a default JsonElement, on which GetProperty throws, so such a caller
    /// can use only the status. Text that is not JSON throws here.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)> Send(HttpRequestMessage request)
    {
        var response = await board.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Clone copies the element out of its JsonDocument, so it does not depend on the
        // document's pooled memory.
        return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone(), response);
    }

    /// <summary>
    /// Returned as raw text, so that comparing it before and after a request shows any change to an
    /// entry, its order or its run. 100 is the largest count the server takes.
    /// </summary>
    private async Task<string> Top() => await board.Http.GetStringAsync("/boards/HighScore/top?count=100");

    [SkippableFact]
    public async Task A_recorded_run_is_replayed_accepted_and_ranked()
    {
        var (_, score) = Recording.First;
        // A recording that no longer plays as it did fails here with its score, before the server
        // comes into it.
        Assert.True(score > 50_000, $"the recorded level earns {score}");
        using var ann = new Player();
        var (status, body, _) = await Send(ann.Submit(Body("Ann", score)));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(("Ann", score), (body.GetProperty("name").GetString(), body.GetProperty("score").GetInt64()));

        var top = JsonDocument.Parse(await Top()).RootElement.EnumerateArray().ToList();
        Assert.Contains(top, e => e.GetProperty("name").GetString() == "Ann" && e.GetProperty("score").GetInt64() == score);
        // Asked for as "ann" and answered as "Ann": the lookup ignores case and gives the name
        // back as it was claimed.
        var rank = await board.Http.GetFromJsonAsync<JsonElement>("/boards/HighScore/players/ann");
        // The place is read from the list rather than taken to be 1, since other tests leave equal
        // scores on this board. FindIndex counts from 0, hence the one added; a missing name would
        // give 0, which is no rank.
        int place = top.FindIndex(e => e.GetProperty("name").GetString() == "Ann") + 1;
        Assert.Equal((place, "Ann", score), (rank.GetProperty("rank").GetInt32(), rank.GetProperty("name").GetString(), rank.GetProperty("score").GetInt64()));
    }

    /// <summary>
    /// Each row pairs a label, which the test's switch turns into a body, with a part of the reason
    /// expected. "garbled input" has no arm of its own and falls to the default one.
    /// </summary>
    public static TheoryData<string, string> Unearned => new()
    {
        // the loop's last side is never walked: the trail stays open and the level unfinished
        { "changed input", "the runs earn 0, not" },
        { "one point more", "the runs earn" },
        { "unknown content", "is not one this board replays" },
        { "inflated start", "run 1 starts from a score of 500" },
        { "garbled input", "the recorded input cannot be read" },
    };

    [SkippableTheory]
    [MemberData(nameof(Unearned))]
    public async Task A_score_its_runs_do_not_earn_is_refused_and_its_reason_kept(string change, string reason)
    {
        var (run, score) = Recording.First;
        // Gives each case a name of its own, so its refusal can be looked up alone, and keeps it
        // within 16 characters. "changed input" becomes "U changed in"; "one point more" is cut to
        // "one point " and the trim takes off the last space.
        var name = ("U " + change[..Math.Min(change.Length, 10)]).Trim();
        // Each body is wrong in one respect only. "inflated start" adds 500 both to the claim and
        // to the stored score, so its sums agree and only the start can be refused.
        var body = change switch
        {
            "changed input" => Body(name, score, input: ReplaceLine(run.Input, "stick 0 1", "stick 0 0")),
            "one point more" => Body(name, score + 1),
            "unknown content" => Body(name, score, version: "0.0.1+0000000000000000"),
            "inflated start" => Body(name, score + 500, run with { Stored = new Dictionary<string, object> { ["Score"] = 500 } }),
            _ => Body(name, score, input: run.Input + "hop 3\n"),
        };
        using var player = new Player();
        var before = await Top();
        var (status, problem, response) = await Send(player.Submit(body));

        // 422 rather than 400: the submission can be read as one, but its runs do not bear out the
        // claim.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains(reason, problem.GetProperty("detail").GetString());
        Assert.Equal(before, await Top());
        // A refusal leaves the public board alone but is still recorded in the store, once, with
        // the reason the player was given.
        var kept = Assert.Single(board.Store.Submissions(name));
        Assert.False(kept.Accepted);
        Assert.Contains(reason, kept.Reason);
    }

    [SkippableFact]
    public async Task A_name_belongs_to_the_first_key_that_used_it()
    {
        var score = Recording.First.Score;
        using var first = new Player();
        using var other = new Player();
        Assert.Equal(HttpStatusCode.OK, (await Send(first.Submit(Body("Bea", score)))).Status);
        var before = await Top();
        // the same name in other letters is the same name
        var (status, problem, _) = await Send(other.Submit(Body("  BEA ", score)));
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Contains("another player's key", problem.GetProperty("detail").GetString());
        Assert.Equal(before, await Top());
        // Sending the same score again is no improvement, yet it is still accepted from the key
        // that holds the name.
        Assert.Equal(HttpStatusCode.OK, (await Send(first.Submit(Body("Bea", score)))).Status);
    }

    /// <summary>
    /// The reason tells two rules apart. The first two pairs are the same name in different Unicode
    /// forms, so they meet the ownership rule; the other three are different names that look the
    /// same, and the answer quotes the one already taken.
    /// </summary>
    public static TheoryData<string, string, string> LookAlikes => new()
    {
        { "Rosa", "\uFF32\uFF4F\uFF53\uFF41", "another player's key" },         // full-width letters
        { "Jos\u00E9", "Jose\u0301", "another player's key" },                      // composed and decomposed accent
        { "Alice", "AIice", "looks like \"Alice\"" },                                  // a capital I for an l
        { "Mila", "\u041C\u0456l\u0430", "looks like \"Mila\"" },                     // Cyrillic М, і and а
        { "Omar", "0mar", "looks like \"Omar\"" },                                     // a digit for a letter
    };

    [SkippableTheory]
    [MemberData(nameof(LookAlikes))]
    public async Task A_name_that_reads_or_looks_like_one_taken_is_refused(string taken, string alike, string reason)
    {
        var score = Recording.First.Score;
        using var first = new Player();
        using var other = new Player();
        Assert.Equal(HttpStatusCode.OK, (await Send(first.Submit(Body(taken, score)))).Status);
        var (status, problem, _) = await Send(other.Submit(Body(alike, score)));
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Contains(reason, problem.GetProperty("detail").GetString());
        // the holder may still use its own name in any of those forms, and a name that only resembles it is free
        Assert.Equal(HttpStatusCode.OK, (await Send(first.Submit(Body(alike, score)))).Status);
        Assert.Equal(HttpStatusCode.OK, (await Send(other.Submit(Body(taken + "x", score)))).Status);
    }

    [SkippableFact]
    public async Task An_accepted_run_is_kept_with_its_score_and_downloaded_by_the_id_its_entry_names()
    {
        var (run, score) = Recording.First;
        using var player = new Player();
        Assert.Equal(HttpStatusCode.OK, (await Send(player.Submit(Body("Keeper", score)))).Status);
        // Single also checks that a player has one entry on the board.
        var entry = JsonDocument.Parse(await Top()).RootElement.EnumerateArray().Single(e => e.GetProperty("name").GetString() == "Keeper");
        long id = entry.GetProperty("run").GetInt64();

        // the level's own top names the same run, the player's best there
        var onLevel = (await board.Http.GetFromJsonAsync<JsonElement>(Board.LevelTop("HighScore", 1, 100))).EnumerateArray()
            .Single(e => e.GetProperty("name").GetString() == "Keeper");
        Assert.Equal((id, score), (onLevel.GetProperty("run").GetInt64(), onLevel.GetProperty("score").GetInt64()));

        // the file the game's watch opens: the run as it was sent, and who earned what with it
        var file = await board.Http.GetAsync(Board.Run("HighScore", id));
        Assert.Equal(HttpStatusCode.OK, file.StatusCode);
        var shared = RunFile.Read(await file.Content.ReadAsStringAsync());
        Assert.Equal((run.Level, run.Seed), (shared.Run.Level, shared.Run.Seed));
        Assert.Equal(run.Stored, shared.Run.Stored);
        // Replays both the recorded run and the downloaded one and compares the results, so a
        // change to the input that alters the play would show.
        Assert.Equal(Replay.Play(run, Recording.Levels, 100_000), Replay.Play(shared.Run, Recording.Levels, 100_000));
        Assert.Equal(("Keeper", score, "HighScore", id), (shared.About.Player, shared.About.Score, shared.About.Board, shared.About.Id));
        // a run is the board's it was sent to, and a run nobody sent is not found
        foreach (var missing in new[] { Board.Run("Weekly", id), Board.Run("HighScore", id + 1000), "boards/HighScore/runs/x" })
            Assert.Equal(HttpStatusCode.NotFound, (await board.Http.GetAsync(missing)).StatusCode);
    }

    [SkippableFact]
    public async Task A_run_begun_on_the_opening_panel_is_filed_under_the_level_the_board_s_replay_saw_it_play()
    {
        // The player picked the first level from the level select: the run names no level, as the game's do.
        var (run, score) = Recording.Picked;
        // The test rests on this: with a level named in the run, the board would not have to find
        // it out by replaying.
        Assert.Null(run.Level);
        using var player = new Player();
        Assert.Equal(HttpStatusCode.OK, (await Send(player.Submit(Body("Picker", score, run), board: "Weekly"))).Status);

        // Single holds only while no other test of this class gets a run accepted on "Weekly"; the
        // ticket test posts there too, but is refused.
        var onLevel = Assert.Single(await board.Http.GetFromJsonAsync<JsonElement[]>(Board.LevelTop("Weekly", 1, 100)) ?? []);
        Assert.Equal(("Picker", (long)score), (onLevel.GetProperty("name").GetString(), onLevel.GetProperty("score").GetInt64()));
        long id = onLevel.GetProperty("run").GetInt64();
        // its file still opens on the panel, where its input replays from
        var kept = board.Store.Run("Weekly", id)!;
        // The two are kept apart: Run.Level is where the replay has to start, null for the panel,
        // and Played is the level the replay reached, under which the run is filed.
        Assert.Equal(((int?)null, (int?)1), (kept.Run.Level, kept.Played));
        Assert.Equal("1:" + score, string.Join(" ", board.Store.Bests("Weekly", "Picker")!.Value.Bests.Select(b => $"{b.Level}:{b.Score}")));

        foreach (var page in new[] { "/web/Weekly/levels/1", "/web/Weekly/levels/1/week" })
            Assert.Contains($"href=\"/web/Weekly/runs/{id}\"", await board.Http.GetStringAsync(page));
        var runPage = await board.Http.GetStringAsync($"/web/Weekly/runs/{id}");
        Assert.Contains("<dt>Level</dt><dd><a href=\"/web/Weekly/levels/1\">Level 1 · First Steps</a>", runPage);

        // and the game's ghost, asking the board for the level's best, gets it
        var folder = Directory.CreateTempSubdirectory("paintrail-ghost-").FullName;
        // The file, key and leaderboard objects are declared inside the try, so they are disposed
        // before the finally deletes their folder.
        try
        {
            using var files = Platform.PlayerFiles.Open(folder, new Engine.DiagnosticLog());
            using var key = Platform.BoardKey.Open(folder);
            using var online = new Platform.OnlineLeaderboard(files.Leaderboard, new Platform.BoardOutbox(files.Database), key, board.Http.BaseAddress!, Version, () => []);
            var best = RunFile.Read((await online.LevelBestRun("Weekly", 1))!);
            Assert.Equal((id, run.Seed, (int?)null), (best.About.Id, best.Run.Seed, best.Run.Level));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [SkippableFact]
    public void Each_level_keeps_each_player_s_best_run_of_all_time_and_of_the_week()
    {
        // A run ends on the score the next one starts from, and the last on the score sent; the board does not
        // replay here, so the runs need no input.
        const string levels = "Levels";
        // The stored "Score" is what this run starts from, and so also what the run before it
        // ended on.
        static RecordedRun On(int? level, int start) => new(level, 1, new Dictionary<string, object> { ["Score"] = start }, "wait 1\n");
        var now = TimeProvider.System.GetUtcNow();
        Submission Sent(string name, long score, params RecordedRun[] runs) => new(name, score, Bodies.Version, runs, "key " + name);
        // Eight days back is sure to fall in an earlier week than now. Accept returns null when it
        // takes a submission.
        Assert.Null(board.Store.Accept(levels, Sent("Ola", 600, On(1, 0)), now.AddDays(-8)));
        // Less than the 600 of last week, so Ola's best of all time stays 600 while her best of
        // this week is 400.
        Assert.Null(board.Store.Accept(levels, Sent("Ola", 400, On(1, 0)), now));
        // the opening panel's run between the two levels is kept, but is no level's
        Assert.Null(board.Store.Accept(levels, Sent("Per", 800, On(1, 0), On(null, 500), On(2, 500)), now));
        // Lower than the 500 that Per's first run ended on: his runs started from 0, 500 and 500
        // and the last ended on 800, which makes 500 on level 1 and 800 on level 2. This one must
        // change nothing.
        Assert.Null(board.Store.Accept(levels, Sent("Per", 450, On(1, 0)), now.AddSeconds(1)));

        string Names(IEnumerable<BoardEntry> entries) => string.Join(" ", entries.Select(e => $"{e.Name}:{e.Score}"));
        long week = BoardStore.WeekOf(now);
        // A week of 0 asks for all time. Further down, a level of 0 asks for the scores as sent
        // rather than for one level.
        Assert.Equal("Ola:600 Per:500", Names(board.Store.Best(levels, 1, 0, 10)));
        Assert.Equal("Per:500 Ola:400", Names(board.Store.Best(levels, 1, week, 10)));
        Assert.Equal("Per:800", Names(board.Store.Best(levels, 2, week, 10)));
        Assert.Equal("Per:800 Ola:400", Names(board.Store.Best(levels, 0, week, 10)));
        var top = board.Store.Top(levels, 10);
        Assert.Equal("Per:800 Ola:600", Names(top));
        // each entry names the run that ended on its score: the level's runs for a level, the last run for a score
        foreach (var entry in top.Concat(board.Store.Best(levels, 1, 0, 10)).Concat(board.Store.Best(levels, 2, 0, 10)))
        {
            var run = board.Store.Run(levels, entry.Run!.Value)!;
            Assert.Equal((entry.Name, entry.Score), (run.Name, run.Score));
        }
        // Per's 800 was sent with three runs, and the entry names the last of them, the one on
        // level 2.
        Assert.Equal(2, board.Store.Run(levels, top[0].Run!.Value)!.Run.Level);
        // Found whatever the case of the name. The panel's run adds no entry, since it belongs to
        // no level.
        var per = board.Store.Bests(levels, "PER")!.Value;
        Assert.Equal(("Per", "1:500 2:800"), (per.Name, string.Join(" ", per.Bests.Select(b => $"{b.Level}:{b.Score}"))));
        Assert.Null(board.Store.Bests(levels, "Nobody"));

        // a better run takes the player's place on the level, of all time and of the week, with its run
        Assert.Null(board.Store.Accept(levels, Sent("Ola", 700, On(1, 0)), now.AddSeconds(2)));
        Assert.Equal("Ola:700 Per:500", Names(board.Store.Best(levels, 1, 0, 10)));
        Assert.Equal("Ola:700 Per:500", Names(board.Store.Best(levels, 1, week, 10)));
        var better = board.Store.Best(levels, 1, 0, 10)[0];
        // The submission had a single run, so the level's best and the board's top have to name
        // the same one.
        Assert.Equal(board.Store.Top(levels, 10).Single(e => e.Name == "Ola").Run, better.Run);
    }

    [SkippableFact]
    public async Task A_score_of_nought_claims_no_name()
    {
        using var idle = new Player();
        // Waiting earns 0 and 0 is claimed, so the replay agrees with the claim; the refusal can
        // come only from the rule about nought.
        var (status, problem, _) = await Send(idle.Submit(Body("Nought", 0, input: "wait 30\n")));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Contains("claims no name", problem.GetProperty("detail").GetString());
        // Checked before the next player sends under this name, which would make a second
        // submission.
        Assert.Contains("claims no name", Assert.Single(board.Store.Submissions("Nought")).Reason);
        // the name is still anybody's to earn
        using var earner = new Player();
        Assert.Equal(HttpStatusCode.OK, (await Send(earner.Submit(Body("Nought", Recording.First.Score)))).Status);
    }

    /// <summary>
    /// Label, expected status and a part of the detail. "top count" is the only case that is not a
    /// submission; it falls to the default arm of the switch.
    /// </summary>
    public static TheoryData<string, int, string> Unreadable => new()
    {
        { "oversize", 413, "at most" },
        { "malformed", 400, "not well-formed JSON" },
        { "seventeen", 400, "at most 16 characters" },
        { "control", 400, "A name is plain text" },
        { "negative", 400, "negative" },
        { "overflow", 400, "fits in 64 bits" },
        { "unknown board", 404, "no board named" },
        { "unsigned", 401, "headers are required" },
        { "forged", 401, "signature does not match" },
        { "top count", 400, "1 to 100" },
        { "too long", 413, "a submission carries at most 20000" },
        { "lone surrogate", 400, "\"name\" is not well-formed text" },
        { "surrogate input", 400, "run 1's input is not well-formed text" },
        { "not UTF-8", 400, "\"name\" is not well-formed text" },
    };

    [SkippableTheory]
    [MemberData(nameof(Unreadable))]
    public async Task A_bad_request_gets_a_plain_refusal_and_changes_nothing(string what, int expected, string reason)
    {
        var score = Recording.First.Score;
        using var player = new Player();
        var before = await Top();
        HttpRequestMessage request = what switch
        {
            "oversize" => player.Submit(Body("Big", score, input: Recording.First.Run.Input + new string('#', 70 * 1024))),
            "malformed" => player.Submit("{\"name\": \"Ann\", \"score\": "),
            "seventeen" => player.Submit(Body(new string('a', 17), score)),
            "control" => player.Submit(Body("Ann\u0007", score)),
            "negative" => player.Submit(Body("Neg", -5)),
            "overflow" => player.Submit(Body("Big", 1).Replace("\"score\":1", "\"score\":99999999999999999999")),
            "unknown board" => player.Submit(Body("Ann", score), board: "Low'Score"),
            "unsigned" => new HttpRequestMessage(HttpMethod.Post, "/boards/HighScore/scores") { Content = new StringContent(Body("Ann", score)) },
            // each run within its own limit, the two together over the submission's
            "too long" => player.Submit(TwoRuns(Recording.First.Run with { Input = Recording.First.Run.Input + "wait 15000\n" })),
            "forged" => Forged(player.Submit(Body("Ann", 1)), Body("Ann", score)),
            "lone surrogate" => player.Submit(Body("RoXsa", score).Replace("RoXsa", "Ro\\ud800sa")),
            "surrogate input" => player.Submit(Body("Sur", score, input: "wait 3\nXX").Replace("XX", "\\udc00")),
            "not UTF-8" => player.Submit(Encoding.UTF8.GetBytes(Body("RoXsa", score)).Select(b => b == (byte)'X' ? (byte)0xFF : b).ToArray()),
            _ => new HttpRequestMessage(HttpMethod.Get, "/boards/HighScore/top?count=101"),
        };
        // Sent directly rather than through Send, because the checks below need the raw text of
        // the answer.
        var response = await board.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(expected, (int)response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains(reason, JsonDocument.Parse(text).RootElement.GetProperty("detail").GetString());
        // The refusal must not carry an exception's name or a namespace of the server's code.
        Assert.DoesNotContain("Exception", text);
        Assert.DoesNotContain("Paintrail", text);
        Assert.Equal(before, await Top());
    }

    [SkippableFact]
    public async Task A_flood_from_one_key_is_held_back_and_the_board_stays_right()
    {
        var score = Recording.First.Score;
        using var flooder = new Player();
        // ToList starts all twelve requests at once; without it they would start only as WhenAll
        // went through them.
        var sends = Enumerable.Range(0, 12).Select(_ => Send(flooder.Submit(Body("Flo", score)))).ToList();
        var answers = await Task.WhenAll(sends);

        var held = answers.Where(a => a.Status == HttpStatusCode.TooManyRequests).ToList();
        // Twelve sent and four allowed for a key leaves exactly eight refused, however the
        // requests interleave.
        Assert.Equal(12 - 4, held.Count);
        Assert.All(held, a => Assert.True(a.Response.Headers.RetryAfter?.Delta > TimeSpan.Zero));
        Assert.All(answers.Except(held), a => Assert.Equal(HttpStatusCode.OK, a.Status));
        var flo = JsonDocument.Parse(await Top()).RootElement.EnumerateArray().Where(e => e.GetProperty("name").GetString() == "Flo").ToList();
        // Four submissions were accepted, but they make one entry, since a player has one place on
        // the board.
        Assert.Equal(score, Assert.Single(flo).GetProperty("score").GetInt64());
        // another key is not held back by this one's flood
        using var other = new Player();
        Assert.Equal(HttpStatusCode.OK, (await Send(other.Submit(Body("Oli", score)))).Status);
    }

    [SkippableFact]
    public void Places_from_the_counts_agree_with_the_board_order()
    {
        // Few scores and few moments, so that ties of score, and of score and moment, are many; some players come
        // back with a better score and some with a worse one, which must not move them.
        const string places = "Places";
        // The fixed seed gives the same sequence each time, so a failure can be repeated.
        var random = new Random(5);
        var start = DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_000);
        var best = new Dictionary<string, (long Score, long At)>();
        for (int i = 0; i < 400; i++)
        {
            var name = $"P{random.Next(150)}";
            // Eight scores, 1000 to 8000, and four moments a millisecond apart make 32
            // combinations, far fewer than the 150 possible names, so many players tie on both.
            long score = random.Next(1, 9) * 1000, at = start.ToUnixTimeMilliseconds() + random.Next(4);
            Assert.Null(board.Store.Accept(places, new Submission(name, score, Bodies.Version, [], "key " + name), DateTimeOffset.FromUnixTimeMilliseconds(at)));
            // Strictly greater: an equal score keeps the moment first recorded, even when the
            // later call carries an earlier one.
            if (!best.TryGetValue(name, out var was) || score > was.Score) best[name] = (score, at);
        }
        // The order the store has to match: higher score first, then the earlier moment, then the
        // name's key compared by ordinal value, so that no two players share a place.
        var order = best.OrderByDescending(p => p.Value.Score).ThenBy(p => p.Value.At)
            .ThenBy(p => PlayerName.Key(p.Key), StringComparer.Ordinal).Select(p => p.Key).ToList();
        for (int place = 1; place <= order.Count; place++)
        {
            // Asks for each player's rank, not just the top ones, so a miscount anywhere in the
            // order shows.
            var entry = board.Store.Rank(places, order[place - 1]);
            Assert.Equal((place, best[order[place - 1]].Score), (entry!.Rank, entry.Score));
        }
        Assert.Equal(order.Take(20), board.Store.Top(places, 20).Select(e => e.Name));
    }

    [SkippableFact]
    public async Task A_ticketed_body_is_taken_once_and_only_by_the_board_it_was_issued_for()
    {
        var score = Recording.First.Score;
        using var player = new Player();
        async Task<string> Ticket(string name) =>
            (await (await board.Http.PostAsync($"/boards/{name}/tickets", null)).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("ticket").GetString()!;
        // The same bytes go into each request below, so the answers differ only by ticket, board
        // and signature.
        var body = Body("Tia", score);

        var ticket = await Ticket("HighScore");
        // This uses the ticket up, and the next request repeats it.
        Assert.Equal(HttpStatusCode.OK, (await Send(player.Submit(body, ticket: ticket))).Status);
        // the same body and ticket again, as someone who saw them go by would post them
        var (again, problem, _) = await Send(player.Submit(body, ticket: ticket));
        Assert.Equal(HttpStatusCode.Conflict, again);
        Assert.Contains("ticket was used already", problem.GetProperty("detail").GetString());
        // to another board
        var (elsewhere, why, _) = await Send(player.Submit(body, board: "Weekly", ticket: await Ticket("HighScore")));
        // The ticket is unused and properly signed with the body, so only the board it was issued
        // for can be the reason.
        Assert.Equal(HttpStatusCode.Unauthorized, elsewhere);
        Assert.Contains("another board", why.GetProperty("detail").GetString());
        // a ticket put to a body whose signature does not cover it (another key: each key has so many a minute)
        using var other = new Player();
        var fresh = await Ticket("HighScore");
        // Signed without a ticket, so the header added next is not covered by the signature.
        var unsigned = other.Submit(body);
        unsigned.Headers.Add(Tickets.Header, fresh);
        // "Tia" belongs to the first player, so this key would get a conflict if its request got
        // as far as the name; 401 shows the signature is checked before that.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(unsigned)).Status);
        // a ticket of another board's making
        var (forged, _, _) = await Send(other.Submit(body, ticket: fresh[..^4] + "0000"));
        // Here the player's signature does cover the altered ticket, so what is turned down is the
        // ticket itself.
        Assert.Equal(HttpStatusCode.Unauthorized, forged);
    }

    public static TheoryData<string, int, string> BadUploads() => new()
    {
        { "not text", 400, "the level is not text in UTF-8" },
        { "unsigned", 401, "headers are required" },
        { "too large", 413, "a level file is at most 65536 bytes" },
        { "no gate", 422, "the grid has no 'G' (gate)" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadUploads))]
    public async Task A_level_upload_that_is_not_a_level_is_refused_with_its_reason_and_kept_nowhere(string what, int status, string reason)
    {
        using var player = new Player();
        // "unsigned" and "no gate" share the default arm and send the same gateless level. The
        // unsigned one gets 401 rather than 422, so the headers are checked before the level is.
        // The bytes 0xff and 0xfe cannot occur in UTF-8, and "too large" is one byte over the
        // limit.
        var file = what switch
        {
            "not text" => [0x23, 0x20, 0xff, 0xfe, 0x0a],
            "too large" => new byte[SharedLevels.MaxBytes + 1],
            _ => Encoding.UTF8.GetBytes(SharedLevels.File("Gateless", SharedLevelTests.Field.Replace("=GE#", "=.E#", StringComparison.Ordinal))),
        };
        var (got, body, _) = await Send(Upload(player, file, signed: what != "unsigned"));
        Assert.Equal((HttpStatusCode)status, got);
        Assert.Contains(reason, body.GetProperty("detail").GetString());
        // The name is worked out from the bytes alone, so even a file that is no level has an
        // address at which to look for it.
        Assert.Equal(HttpStatusCode.NotFound, (await board.Http.GetAsync("/" + SharedLevels.Level(SharedLevels.NameOf(file)))).StatusCode);
    }

    [SkippableFact]
    public async Task A_shared_level_is_kept_once_under_its_digest_and_its_board_is_there_from_then_on()
    {
        using var player = new Player();
        // The changed cell gives this level bytes, and so a digest, that differ from those of the
        // plain field.
        var file = Encoding.UTF8.GetBytes(SharedLevels.File("Store Field", SharedLevelTests.Field.Replace("#S..", "#S.d", StringComparison.Ordinal)));
        var name = SharedLevels.NameOf(file);
        // Before the upload the level's board does not exist, so the 200 from the same address
        // further down is the upload's doing.
        Assert.Equal(HttpStatusCode.NotFound, (await board.Http.GetAsync(Board.Top(SharedLevels.LevelBoard(name), 10))).StatusCode);
        var (status, body, _) = await Send(Upload(player, file));
        Assert.Equal(HttpStatusCode.Created, status);
        Assert.Equal((name, "Store Field", true), (body.GetProperty("name").GetString(), body.GetProperty("title").GetString(), body.GetProperty("added").GetBoolean()));
        (status, body, _) = await Send(Upload(player, file));
        // A second upload of the same bytes is no error: 200 instead of 201, with "added" false.
        Assert.Equal((HttpStatusCode.OK, false), (status, body.GetProperty("added").GetBoolean()));
        // Compared byte for byte, since any change to the file would no longer fit the digest it
        // is named by.
        Assert.Equal(file, await board.Http.GetByteArrayAsync("/" + SharedLevels.Level(name)));
        var listed = JsonDocument.Parse(await board.Http.GetStringAsync("/" + SharedLevels.List(SharedLevels.Newest, 100))).RootElement;
        Assert.Single(listed.EnumerateArray(), l => l.GetProperty("name").GetString() == name && l.GetProperty("plays").GetInt64() == 0);
        Assert.Equal(HttpStatusCode.OK, (await board.Http.GetAsync(Board.Top(SharedLevels.LevelBoard(name), 10))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await board.Http.GetAsync("/levels?order=oldest")).StatusCode);
        // Kept for good: the level and its kept runs read back the same from the store, whichever it is.
        Assert.Equal(file, board.Store.LevelFile(name));
        // The level was added moments ago, so a limit a minute ahead takes it in and one ten
        // minutes back leaves it out.
        Assert.Contains(name, board.Store.LevelsBefore(DateTimeOffset.UtcNow.AddMinutes(1)));
        Assert.DoesNotContain(name, board.Store.LevelsBefore(DateTimeOffset.UtcNow.AddMinutes(-10)));
    }

    private static HttpRequestMessage Upload(Player player, byte[] file, bool signed = true)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(SharedLevels.Route, UriKind.Relative)) { Content = new ByteArrayContent(file) };
        // Returned before either header is added, which is the request the "unsigned" case needs.
        if (!signed) return request;
        // Level files are signed without a ticket, over the same bytes that are the content.
        var body = player.Sign(file);
        request.Headers.Add(Board.KeyHeader, body.Key);
        request.Headers.Add(Board.SignatureHeader, body.Signature);
        return request;
    }

    [SkippableFact]
    public async Task Health_names_the_content_it_replays()
    {
        var health = await board.Http.GetFromJsonAsync<JsonElement>("/health");
        Assert.Equal("ok", health.GetProperty("status").GetString());
        // Submissions name this version by default, so without it in the list the tests that
        // expect a score to be accepted would fail too.
        Assert.Contains(Version, health.GetProperty("contentVersions").EnumerateArray().Select(v => v.GetString()));
    }

    /// <summary>
    /// The key and signature are headers of the request, not of its content, so they stay when the
    /// content is replaced and still belong to the old body.
    /// </summary>
    private static HttpRequestMessage Forged(HttpRequestMessage signed, string other)
    {
        signed.Content = new StringContent(other, Encoding.UTF8, "application/json");
        return signed;
    }

    /// <summary>
    /// Replaces the first line that equals the given one as a whole; later equal lines stay.
    /// </summary>
    private static string ReplaceLine(string text, string line, string with)
    {
        var lines = text.Split('\n').ToList();
        int at = lines.IndexOf(line);
        // Without this check, a recording that lacks the line would be sent unchanged and
        // accepted, or the index of -1 would throw with no hint of why.
        Assert.True(at >= 0, $"no line \"{line}\" in the recording");
        lines[at] = with;
        return string.Join('\n', lines);
    }
}
