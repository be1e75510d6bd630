using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Platform;
using Paintrail.Game;
using Paintrail.Protocol;
using Controls = Paintrail.Content.Controls;
using Bot = Paintrail.Content.Autopilot.Autopilot;

namespace Paintrail.Server.Tests;

/// <summary>Presses the send button's action inside a frame, as a click on it does, once it is armed.</summary>
public sealed class SendPress : Component
{
    public bool Armed;

    public override void OnFrame()
    {
        if (!Armed) return;
        Armed = false;
        LeaderboardServices.instance(Scene)!.SendScoreButton();
    }
}

/// <summary>
/// The game as a player runs it with a board named in its settings: the player's files in a folder, the board's
/// client on them, and the autopilot at the controls from the opening panel on, through the menus and the levels.
/// </summary>
internal sealed class BoardedGame : IDisposable
{
    private const int FrameBound = 6 * 60 * 60;
    private readonly Bot _bot = new();

    /// <param name="keys">The player's keys.ini, if any.</param>
    /// <param name="handler">What the client's requests go through, if not straight to the network.</param>
    public BoardedGame(string folder, Uri server, int seed, Func<DateTimeOffset> clock, string? keys = null, HttpMessageHandler? handler = null)
    {
        File.WriteAllText(Path.Combine(folder, SettingsFile.FileName), $"board_server = {server}\n");
        Log = new DiagnosticLog();
        Files = PlayerFiles.Open(folder, Log);
        var controls = Controls.Defaults();
        if (keys != null) KeysFile.Apply(controls, KeysFile.FileName, keys);
        Client = BoardClient.Open(Files, ContentVersion.Of(Recording.Levels), "Score", null, seed, Log,
            KeysFile.Differences(controls, Controls.Defaults()), handler, clock)!;
        var scene = new Scene(new SceneServices
        {
            Controls = controls,
            Prefs = Files.Prefs,
            Random = new GameRandom(seed),
            Log = Log,
            Platform = new PlatformServices { Leaderboard = Client.Board, LevelSharing = Client.Levels, Settings = Files.Settings.Values, DataFolder = folder },
        }, GameScene.Builder(new ContentOptions { LevelsDirectory = Recording.Levels }));
        Client.Runs.Attach(scene);
        Host = new HeadlessHost(scene) { Driver = s => _bot.BeforeFrame(s), Runs = Client.Runs };
    }

    public DiagnosticLog Log { get; }
    public PlayerFiles Files { get; }
    public BoardClient Client { get; }
    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public int Score => Files.Prefs.GetInt("Score");
    public BoardOutbox Outbox => new(Files.Database);

    /// <summary>
    /// Plays on until the results of the next level finished are up: the running score starts again with every build
    /// of the scene, so the results are where a level's score is sent from ("Share score").
    /// </summary>
    public void PlayToResults()
    {
        bool Results() => Scene.Find(Names.LevelCompletedPanel) != null;
        // past the results of the level before, if they are still up
        Host.RunUntil(Host.Frames + FrameBound, () => !Results());
        Host.RunUntil(Host.Frames + FrameBound, Results);
        Assert.True(Results(), $"no level finished in {FrameBound} frames; the log: {string.Join(" | ", Log.Last(8))}");
    }

    /// <summary>Sends the running score under <paramref name="name"/>, from inside a frame as a press does.</summary>
    public int Send(string name)
    {
        Files.Prefs.SetString("PlayerName", name);
        var press = Scene.CreateObject("SendPress").AddComponent<SendPress>();
        press.Armed = true;
        int score = Score;
        Host.Run(1);
        Assert.Equal(10, Score);
        return score;
    }

    /// <summary>The autopilot lets go of the controls (it would close a panel opened for it).</summary>
    public void HandsOff() => Host.Driver = null;

    /// <summary>A fresh autopilot takes the controls.</summary>
    public void HandsOn()
    {
        var bot = new Bot();
        Host.Driver = s => bot.BeforeFrame(s);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, the board's worker answering meanwhile.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        for (int i = 0; i < 3000 && !done(); i++)
        {
            Host.Run(1);
            Thread.Sleep(10);
        }
        Assert.True(done(), what + "; the log: " + string.Join(" | ", Log.Last(8)));
    }

    public void Dispose()
    {
        Client.Dispose();
        Host.Dispose();
        Files.Dispose();
    }
}

public sealed class GameClientTests : IDisposable
{
    private readonly string _player = Directory.CreateTempSubdirectory("paintrail-player-").FullName;
    private readonly string _board = Directory.CreateTempSubdirectory("paintrail-board-").FullName;
    private DateTimeOffset _now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);

    private static Uri FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return new Uri($"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/");
    }

    /// <summary>What the board's replay says of a body: null when its runs earn its score, else the reason.</summary>
    private static string? Verdict(byte[] body)
    {
        try
        {
            Played(body);
            return null;
        }
        catch (Refusal refusal) { return refusal.Reason; }
    }

    /// <summary>The level each of a body's runs played, as the board's replay finds it; a refusal when they do not earn its score.</summary>
    private static IReadOnlyList<int?> Played(byte[] body)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var options = new BoardOptions();
        var submission = SubmissionReader.Read(body, Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()),
            Convert.ToBase64String(key.SignData(body, HashAlgorithmName.SHA256)), options);
        return Replay.Verify(submission, Recording.Levels, options.MaxRunFrames);
    }

    private static byte[] Changed(byte[] body, Action<JsonObject> change)
    {
        var json = JsonNode.Parse(body)!.AsObject();
        change(json);
        return Encoding.UTF8.GetBytes(json.ToJsonString());
    }

    [Fact]
    public void The_runs_since_the_last_send_replay_to_the_score_sent_and_not_once_changed()
    {
        // A board that is never there: what the game would send stays in the outbox to be looked at.
        using var game = new BoardedGame(_player, FreePort(), seed: 5, () => _now);
        // From the opening panel through the menus to the results of the first level, sent from there.
        game.PlayToResults();
        int first = game.Send("Ann");
        Assert.True(first > 10_000, $"the first level earns {first}");
        // After the send the next score is earned from 10 on: the walk to the gate, the reload into the level
        // select, and the next level.
        game.PlayToResults();
        int second = game.Send("Ann");
        Assert.True(second > 10_000, $"the second level earns {second}");
        // sent again at once, from the same results: the 10 the send left
        game.Host.Run(1);
        Assert.Equal(10, game.Send("Ann"));

        var bodies = game.Outbox.Waiting().Select(e => e.Body).ToList();
        Assert.Equal(3, bodies.Count);
        Assert.Null(Verdict(bodies[2]));
        var runs = bodies.Select(b => JsonNode.Parse(b)!["runs"]!.AsArray()).ToList();
        Assert.Single(runs[0]);
        Assert.Null(runs[0][0]!["sentAt"]);
        // the second begins with the run the first was sent in, from the frame of that send on, then the run of
        // the reloaded scene
        Assert.Equal(2, runs[1].Count);
        Assert.NotNull(runs[1][0]!["sentAt"]);
        static int StoredScore(JsonNode? run) => run!["stored"]!["Score"] is { } v ? (int)v : 0;
        Assert.True(StoredScore(runs[1][1]) >= 10, $"the reloaded scene starts from {StoredScore(runs[1][1])}");

        // None of the game's runs names a level (the first is opened on the panel, the next by a reload), yet each
        // counts for the one it played: the first level for the build the first score was sent from, which then
        // walked on to the gate, and the second for the next build's.
        Assert.All(runs.SelectMany(r => r), r => Assert.Null(r!["level"]));
        Assert.Equal([[1], [1, 2], [2]], bodies.Select(Played));
        // one input line of the last run changed, a point more, or the send taken away: refused, with the reason
        Assert.Contains("the runs earn", Verdict(Changed(bodies[0], j =>
        {
            var last = j["runs"]!.AsArray()[^1]!.AsObject();
            var lines = ((string)last["input"]!).Split('\n');
            int i = Array.FindIndex(lines, lines.Length / 2, l => l.StartsWith("key Space down", StringComparison.Ordinal));
            lines[i] = "key Space up";
            last["input"] = string.Join('\n', lines);
        })));
        Assert.Contains($"not {first + 1}", Verdict(Changed(bodies[0], j => j["score"] = first + 1)));
        // without the send, the level before runs on to its own score, which the next run did not start from
        Assert.Contains("run 2 starts from a score of 10, not the", Verdict(Changed(bodies[1], j => j["runs"]!.AsArray()[0]!.AsObject().Remove("sentAt"))));
        Assert.Equal(0, game.Scene.Log.FaultCount);
    }

    [Fact]
    public async Task A_run_of_no_frames_or_sent_at_its_very_end_replays_and_ends()
    {
        // The replay counts to the run's last frame; one with none, or a send on it, once left a worker counting on.
        var none = Task.Run(() => Replay.Play(new RecordedRun(1, 7, new Dictionary<string, object>(), "seed 7\n"), Recording.Levels, 1000));
        var (run, _) = Recording.First;
        var sentLast = Task.Run(() => Replay.Play(run with { SentAt = Replay.FramesOf(InputScript.Parse(run.Input, "run")) }, Recording.Levels, 100_000));
        var scores = await Task.WhenAll(none, sentLast).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal([(0, null), (10, 1)], scores.Select(s => (s.Score, s.Level)));
    }

    [Fact]
    public void A_demo_played_while_nobody_plays_is_left_out_of_the_runs()
    {
        using var game = new BoardedGame(_player, FreePort(), seed: 8, () => _now);
        var attract = Paintrail.Content.Autopilot.AttractMode.Attach(game.Host, idleSeconds: 1);
        game.Host.RunUntil(game.Host.Frames + 300, () => attract.Playing);
        Assert.True(attract.Playing, "the demo started");
        // long enough for the demo to finish a level, earn its score and reload on its own copy of the store
        game.Host.RunUntil(game.Host.Frames + 6 * 60 * 60, () => game.Scene.Find(Names.LevelCompletedPanel) != null);
        game.Host.Run(200);
        game.Host.Play("key Escape down\nwait 1\nkey Escape up\nwait 2\n");
        game.Host.Run(4);
        Assert.False(attract.Playing, "a key ended the demo");

        // The player takes the controls (the autopilot standing in) and shares a level's score.
        var bot = new Bot();
        (game.Host.Driver, game.Host.Driving) = (s => bot.BeforeFrame(s), null);
        game.PlayToResults();
        int score = game.Send("Demo");
        var body = Assert.Single(game.Outbox.Waiting()).Body;
        // only the player's own run: the demo played on a copy of the store, and the idle opening panel earned nothing
        Assert.Single(JsonNode.Parse(body)!["runs"]!.AsArray());
        Assert.Null(Verdict(body));
        Assert.True(score > 10_000, $"the level earns {score}");
    }

    [Fact]
    public void A_player_who_rebound_the_keys_has_the_runs_replayed_on_those_keys()
    {
        using var game = new BoardedGame(_player, FreePort(), seed: 6, () => _now, keys: "draw = G\nattack = X, GamepadX\n");
        game.PlayToResults();
        int score = game.Send("Keys");
        var body = Assert.Single(game.Outbox.Waiting()).Body;
        var run = JsonNode.Parse(body)!["runs"]![0]!;
        Assert.Equal("draw = G\nattack = X, GamepadX\n", (string?)run["controls"]);
        Assert.Contains("key G down", (string)run["input"]!);
        Assert.Null(Verdict(body));
        // on the default keys the trails are never laid
        Assert.Contains("the runs earn", Verdict(Changed(body, j => j["runs"]![0]!.AsObject().Remove("controls"))));
        Assert.True(score > 10_000, $"the level earns {score}");
    }

    /// <summary>Passes the client's requests on to the network, keeping each body it sent.</summary>
    private sealed class Wiretap() : DelegatingHandler(new HttpClientHandler())
    {
        public System.Collections.Concurrent.ConcurrentQueue<byte[]> Bodies { get; } = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            if (request.Content != null) Bodies.Enqueue(await request.Content.ReadAsByteArrayAsync(cancel));
            return await base.SendAsync(request, cancel);
        }
    }

    [Fact]
    public async Task A_score_the_game_sends_reaches_the_board_and_reads_back_as_the_game_kept_it()
    {
        var server = FreePort();
        await using var app = BoardServer.Create(["--urls", server.ToString()], o => o.DataFolder = _board);
        await app.StartAsync();
        using var wire = new Wiretap();
        using var game = new BoardedGame(_player, server, seed: 5, () => _now, handler: wire);
        game.PlayToResults();
        int score = game.Send("Ann");
        game.RunUntil(() => game.Outbox.Waiting().Count == 0, "the score was delivered");

        // What went out reads back as a submission: the name, the score, and the run it was sent in as the
        // journal keeps it, up to the frame of the send.
        var sent = ScoreSubmission.Parse(Assert.Single(wire.Bodies), new BoardOptions().MaxRuns);
        Assert.Equal(("Ann", (long)score, ContentVersion.Of(Recording.Levels)), (sent.Name, sent.Score, sent.ContentVersion));
        var kept = Assert.Single(new RunJournal(game.Files.Database).Runs()).Run;
        var last = sent.Runs[^1];
        Assert.Equal((kept.Level, kept.Seed, kept.Input, kept.Controls), (last.Level, last.Seed, last.Input, last.Controls));
        Assert.Equal(kept.Stored.OrderBy(v => v.Key), last.Stored.OrderBy(v => v.Key));
        Assert.Equal(5, sent.Runs[0].Seed);

        // The board replayed and took it, and its top, read on the same route the game reads, has it.
        using var http = new HttpClient { BaseAddress = server };
        var top = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync(Board.Top("HighScore", 10))).RootElement;
        Assert.Equal(("Ann", (long)score), (top[0].GetProperty("name").GetString(), top[0].GetProperty("score").GetInt64()));
    }

    [Fact]
    public async Task A_game_whose_board_is_down_keeps_its_scores_and_sends_each_once_when_the_board_is_back()
    {
        var server = FreePort();
        int score;
        using (var game = new BoardedGame(_player, server, seed: 9, () => _now))
        {
            game.PlayToResults();
            score = game.Send("Dot");
            // The score board says the board cannot be reached and shows what this computer keeps.
            game.HandsOff();
            game.Scene.Find("Canvas")!.GetComponent<UI>()!.OnClickScoreBoardPanel();
            var board = game.Scene.FindComponent<ScoreBoard>()!;
            game.RunUntil(() => board.source!.Text.Contains("cannot be reached", StringComparison.Ordinal), "the panel says the board is unreachable");
            Assert.Contains($"Dot  {score}", board.players[0]!.Text);
            game.RunUntil(() => game.Outbox.Waiting().Any(e => e.Attempts > 0), "the worker tried the board");
            Assert.Single(game.Outbox.Waiting());
        }
        // The game is closed and started again; the board is up before the next try is due.
        await using var app = BoardServer.Create(["--urls", server.ToString()], o => o.DataFolder = _board);
        await app.StartAsync();
        _now += BoardOutbox.FirstWait;
        using (var game = new BoardedGame(_player, server, seed: 10, () => _now))
        {
            game.RunUntil(() => game.Outbox.Waiting().Count == 0, "the kept score was delivered");
            game.PlayToResults();
            int next = game.Send("Dot");
            game.RunUntil(() => game.Outbox.Waiting().Count == 0, "the new score was delivered");
            var store = app.Services.GetRequiredService<BoardStore>();
            Assert.Equal([(score, true, null), (next, true, (string?)null)],
                store.Submissions("Dot").Select(s => (s.Score, s.Accepted, s.Reason)).OrderBy(s => s.Score != score).ToList());

            // The score board shows the online top ten, the best score sent first.
            game.HandsOff();
            game.Scene.Find("Canvas")!.GetComponent<UI>()!.OnClickScoreBoardPanel();
            var board = game.Scene.FindComponent<ScoreBoard>()!;
            game.RunUntil(() => board.source!.Text.Contains("best scores on the board", StringComparison.Ordinal), "the panel shows the online board");
            Assert.Equal($"1.  Dot  {Math.Max(score, next)}", board.players[0]!.Text);
            Assert.Equal("2.  -", board.players[1]!.Text);
            Assert.Contains(game.Log.Lines, l => l.Contains("was replayed and taken", StringComparison.Ordinal));

            // A name another player's key holds: the board refuses the score, and the panel says why.
            using var eve = new Player();
            using var http = new HttpClient { BaseAddress = server };
            var (run, earned) = Recording.First;
            var taken = System.Text.Json.JsonSerializer.Serialize(new
            {
                name = "Eve",
                score = earned,
                contentVersion = ContentVersion.Of(Recording.Levels),
                runs = new[] { new { level = run.Level, seed = run.Seed, stored = run.Stored, input = run.Input } },
            });
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(eve.Submit(taken))).StatusCode);
            game.Send("Eve");
            game.RunUntil(() => board.source!.Text.Contains("It refused the last score sent: the name belongs to another player's key.", StringComparison.Ordinal),
                "the panel says why the score was refused");
            Assert.Empty(game.Outbox.Waiting());
            Assert.Contains(game.Log.Lines, l => l.Contains("was refused by the board (409", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task The_worker_outlives_answers_that_are_not_the_boards_and_sends_the_next_run()
    {
        // First a top with a score of 1.5, and an answer to the send in a charset nobody knows; then a board that
        // takes what it is sent.
        bool honest = false;
        int taken = 0;
        await using var impostor = await Impostor.Start(async (http, body) =>
        {
            if (http.Request.Path.Value!.EndsWith("/top", StringComparison.Ordinal))
            {
                await OutboxTests.Answer(http, 200, "application/json", honest ? "[]" : "[{\"name\": \"X\", \"score\": 1.5}]");
                return;
            }
            var acceptance = System.Text.Json.JsonSerializer.Serialize(new { rank = 1, name = "Dot", score = 1, accepted = BoardAnswers.Digest(body) });
            if (honest) Interlocked.Increment(ref taken);
            await OutboxTests.Answer(http, 200, honest ? "application/json" : "application/json; charset=bogus-charset", acceptance);
        });
        using var game = new BoardedGame(_player, impostor.Address, seed: 9, () => _now);
        game.Client.Board.RequestTop("HighScore", 10);
        game.PlayToResults();
        game.Send("Dot");
        game.RunUntil(() => game.Outbox.Waiting().Any(e => e.Attempts > 0), "the worker tried the send");
        Assert.Single(game.Outbox.Waiting());
        game.RunUntil(() => game.Log.Lines.Any(l => l.Contains("it stays in the outbox", StringComparison.Ordinal)), "the log says the send stays");

        honest = true;
        _now += BoardOutbox.FirstWait;
        game.PlayToResults();
        game.Send("Dot");
        game.RunUntil(() => game.Outbox.Waiting().Count == 0, "both sends were delivered");
        Assert.Equal(2, taken);
    }

    [Fact]
    public void The_score_board_says_when_the_board_cannot_be_reached_and_shows_this_computers_scores()
    {
        using var game = new BoardedGame(_player, FreePort(), seed: 3, () => _now);
        game.HandsOff();
        game.Files.Leaderboard.SubmitScore("HighScore", 420);
        game.Host.Run(2);
        game.Scene.Find("Canvas")!.GetComponent<UI>()!.OnClickScoreBoardPanel();
        var board = game.Scene.FindComponent<ScoreBoard>()!;
        game.RunUntil(() => board.source!.Text.Contains("cannot be reached", StringComparison.Ordinal), "the panel says the board is unreachable");
        Assert.Equal($"The board at {game.Client.Board.Server} cannot be reached: these are the scores kept on this computer.", board.source!.Text);
        Assert.EndsWith("  420", board.players[0]!.Text);
        Assert.Contains(game.Log.Lines, l => l.Contains("cannot be reached", StringComparison.Ordinal));
    }

    [Fact]
    public void Runs_that_earn_nothing_stay_behind_and_a_score_whose_runs_last_too_long_is_not_sent()
    {
        static JournalRun Run(long id, int start, int? end, long frames, long? sent = null) =>
            new(id, new RecordedRun(null, 1, new Dictionary<string, object>(), "wait 1\n", sent), frames, start, end);
        // the menus before a level, a level that earned, a level left at once, the run being sent from
        var runs = new[] { Run(1, 0, 0, 100), Run(2, 0, 500, 200), Run(3, 500, 500, 300), Run(4, 500, 500, 50) };
        Assert.Equal([2, 4], OnlineLeaderboard.Pick(runs).Select(r => r.Id));
        // the run a send began the score in goes, whatever it earned after it
        Assert.Equal([1, 2], OnlineLeaderboard.Pick([Run(1, 900, 10, 100, sent: 40), Run(2, 10, 70, 10)]).Select(r => r.Id));

        // Runs longer together than a board replays: kept on this computer, not sent, and said so.
        var log = new DiagnosticLog();
        using var files = PlayerFiles.Open(_player, log);
        using var key = BoardKey.Open(_player);
        var outbox = new BoardOutbox(files.Database);
        var tooLong = new[] { Run(1, 0, 90, Board.MaxFrames / 2), Run(2, 90, 200, Board.MaxFrames / 2 + 1) };
        using var board = new OnlineLeaderboard(files.Leaderboard, outbox, key, FreePort(), "v", () => tooLong, clock: () => _now);
        bool? taken = null;
        board.SubmitScore("HighScore", 200, ok => taken = ok);
        board.Update(log);
        Assert.False(taken);
        Assert.Empty(outbox.Waiting());
        Assert.Contains(log.Lines, l => l.Contains($"more than the {Board.MaxFrames} a board replays", StringComparison.Ordinal));
        Assert.Equal(200, Assert.Single(files.Leaderboard.Top("HighScore", 10)).Score);

        // Runs short enough but with more input than a board takes in one body: the same.
        var padded = Run(3, 0, 90, 100);
        var large = new[] { padded with { Run = padded.Run with { Input = new string('#', Board.MaxBodyBytes) + "\nwait 100\n" } } };
        using var big = new OnlineLeaderboard(files.Leaderboard, outbox, key, FreePort(), "v", () => large, clock: () => _now);
        big.SubmitScore("HighScore", 90, ok => taken = ok);
        big.Update(log);
        Assert.False(taken);
        Assert.Empty(outbox.Waiting());
        Assert.Contains(log.Lines, l => l.Contains($"more than the {Board.MaxBodyBytes} a board takes", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        Directory.Delete(_player, recursive: true);
        Directory.Delete(_board, recursive: true);
    }
}
