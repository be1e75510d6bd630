using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Paintrail.Content;
using Paintrail.Content.Levels;
using Paintrail.Engine;
using Paintrail.Game;
using Paintrail.Platform;
using Paintrail.Protocol;

namespace Paintrail.Server.Tests;

/// <summary>Levels shared through the real client and the real board on a loopback port, and the level of the day.</summary>
public sealed class SharedLevelTests : IDisposable
{
    private readonly List<string> _folders = [];
    private readonly DateTimeOffset _now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);

    /// <summary>A small safe field, quick to prove and to play.</summary>
    internal const string Field = """
        enemies: none
        enemy count: 0
        safe: yes
        music: meadow

        grid:
        ############
        #S.........#
        #.++++++++.#
        #.++++++++.####
        #.++++++++.=GE#
        #.++++++++.####
        #.++++++++.#
        #.++++++++.#
        #..........#
        ############

        """;

    private string Folder(string what)
    {
        var folder = Directory.CreateTempSubdirectory("paintrail-" + what + "-").FullName;
        _folders.Add(folder);
        return folder;
    }

    private static Uri FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return new Uri($"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/");
    }

    private static async Task<string> Refusal(Task shared)
    {
        var e = await Assert.ThrowsAsync<LevelSharingException>(() => shared);
        return e.Message;
    }

    [Fact]
    public async Task A_shared_level_is_proved_named_by_its_bytes_listed_downloaded_played_and_ranked_on_its_own_board()
    {
        var server = FreePort();
        await using var app = BoardServer.Create(["--urls", server.ToString()], o => o.DataFolder = Folder("board"));
        await app.StartAsync();

        // Ann shares a level through her game's client; the board proves it and names it by its file's digest.
        using var ann = new BoardedGame(Folder("ann"), server, seed: 3, () => _now);
        var name = await ann.Client.Levels.Share("Little Field", Field);
        Assert.Equal(SharedLevels.NameOf(Encoding.UTF8.GetBytes(SharedLevels.File("Little Field", Field))), name);
        // The same file again is the same level: kept once, under the same name.
        Assert.Equal(name, await ann.Client.Levels.Share("Little Field", Field));
        // One byte changed (a gold piece on the ground) is another level, with a name of its own.
        var edited = Field.Replace("#..........#\n############", "#....g.....#\n############", StringComparison.Ordinal);
        Assert.Single(Enumerable.Range(0, Field.Length), i => Field[i] != edited[i]);
        var other = await ann.Client.Levels.Share("Little Field", edited);
        Assert.NotEqual(name, other);
        // A level whose gate lies past a mine is refused with its reason, and so is one the loader refuses.
        var mined = Field.Replace("safe: yes", "safe: no", StringComparison.Ordinal).Replace(".=GE", "m=GE", StringComparison.Ordinal);
        Assert.Contains("the gate (row 5, column 13) cannot be reached without stepping on a mine", await Refusal(ann.Client.Levels.Share("Mined", mined)));
        Assert.Contains("a second 'S'", await Refusal(ann.Client.Levels.Share("Two starts", Field.Replace("#.........", "#S........", StringComparison.Ordinal))));

        // Bea, another player, finds both on the list, the newest first, and downloads the first into her shared levels.
        using var bea = new BoardedGame(Folder("bea"), server, seed: 4, () => _now);
        var newest = await bea.Client.Levels.List(mostPlayed: false, 10);
        Assert.Equal([other, name], newest.Select(l => l.Name));
        Assert.All(newest, l => Assert.Equal("Little Field", l.Title));
        var file = await bea.Client.Levels.Download(name);
        Assert.Equal(SharedLevels.File("Little Field", Field), file);
        Assert.Equal(file, File.ReadAllText(Path.Combine(bea.Files.Folder, BoardLevels.FolderName, name + ".txt")));
        // Shared again as downloaded, under its title, it is the same level, not a copy with a title line more.
        Assert.Equal(name, await bea.Client.Levels.Share("Little Field", file));

        // She plays it from her game: a reload opens it alone, the autopilot standing in for her, and the results'
        // score goes to that level's own board, where the board replays it on the level's file and ranks it.
        bea.HandsOff();
        GameScene.Open(bea.Scene, null, name, null, SharedLevels.LevelBoard(name));
        bea.Host.Run(2);
        Assert.Equal("1 Little Field(Clone)", Content.Levels.LevelBuilder.OpenLevel(bea.Scene.Find(Names.Grid))?.Name);
        bea.HandsOn();
        bea.PlayToResults();
        int score = bea.Send("Bea");
        Assert.True(score > 1000, $"the level earns {score}");
        bea.RunUntil(() => bea.Log.Lines.Any(l => l.Contains("was replayed and taken", StringComparison.Ordinal)), "the score was taken");
        Assert.Empty(bea.Outbox.Waiting());
        using var http = new HttpClient { BaseAddress = server };
        var top = JsonDocument.Parse(await http.GetStringAsync(Board.Top(SharedLevels.LevelBoard(name), 10))).RootElement;
        Assert.Equal(("Bea", (long)score), (top[0].GetProperty("name").GetString(), top[0].GetProperty("score").GetInt64()));
        Assert.Equal(0, JsonDocument.Parse(await http.GetStringAsync(Board.Top("HighScore", 10))).RootElement.GetArrayLength());
        // The run counts as a play of the level: it leads the most played.
        var played = await bea.Client.Levels.List(mostPlayed: true, 10);
        Assert.Equal((name, 1L, "Bea", (long)score), (played[0].Name, played[0].Plays, played[0].BestName, played[0].BestScore));
        Assert.Null(played[1].BestName);

        // The same run sent to the other level's board does not belong there.
        var run = Assert.Single(new RunJournal(bea.Files.Database).Runs()).Run;
        Assert.Equal(name, run.Shared);
        var body = new ScoreSubmission("Cal", score, ContentVersion.Of(Recording.Levels), [run]).ToJson();
        using var player = new Player();
        var elsewhere = await http.SendAsync(player.Submit(body, SharedLevels.LevelBoard(other)));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, elsewhere.StatusCode);
        Assert.Contains("was not played on this board's shared level", await elsewhere.Content.ReadAsStringAsync());
        // A run on it is bounded by its own play area (two minutes and a second a cell: 168 s), not the longest official level's.
        var idle = new ScoreSubmission("Cal", 1, ContentVersion.Of(Recording.Levels), [run with { Input = "wait 10081\n", SentAt = null }]).ToJson();
        var tooLong = await http.SendAsync(player.Submit(idle, SharedLevels.LevelBoard(name)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooLong.StatusCode);
        Assert.Contains("a run on that shared level lasts at most 10080", await tooLong.Content.ReadAsStringAsync());
        Assert.Equal(0, ann.Scene.Log.FaultCount + bea.Scene.Log.FaultCount);
    }

    /// <summary>
    /// A downloaded level opened from My levels counts on its own board, as from the board's list; the player's own
    /// copy of the same level, and a download renamed (no longer the level its name says), play here alone.
    /// </summary>
    [Fact]
    public async Task A_downloaded_level_opened_from_my_levels_plays_on_its_own_board_and_the_players_own_stays_local()
    {
        var server = FreePort();
        await using var app = BoardServer.Create(["--urls", server.ToString()], o => o.DataFolder = Folder("board"));
        await app.StartAsync();
        using var ann = new BoardedGame(Folder("ann"), server, seed: 3, () => _now);
        var name = await ann.Client.Levels.Share("Little Field", Field);

        using var bea = new BoardedGame(Folder("bea"), server, seed: 4, () => _now);
        var file = await bea.Client.Levels.Download(name);
        Directory.CreateDirectory(PlayerLevels.OwnFolder(bea.Files.Folder));
        File.WriteAllText(Path.Combine(PlayerLevels.OwnFolder(bea.Files.Folder), "Mine.txt"), file);
        File.WriteAllText(Path.Combine(PlayerLevels.SharedFolder(bea.Files.Folder), new string('0', 64) + ".txt"), file);
        // The rows: her own level, then the downloads in name order (the renamed copy first).
        Assert.Equal(["Mine.txt", new string('0', 64) + ".txt", name + ".txt"], PlayerLevels.List(bea.Files.Folder).Select(e => e.FileName));

        bea.HandsOff();
        var keys = (Level_Key_System?)null;
        void OpenRow(int row)
        {
            bea.Scene.RequestReload();
            bea.Host.Run(3);
            bea.Host.Play($"widget PlayButton click\nwait 2\nwidget {CustomLevels.OpenButtonName} click\nwait 2\nwidget {CustomLevels.RowPrefix}{row} click\nwait 3");
            bea.Host.Run(12);
            keys = bea.Scene.Find(Names.Canvas)!.GetComponent<UI>()!.SelectChoosePanel!.GetComponent<Level_Key_System>();
            Assert.NotNull(LevelBuilder.OpenLevel(bea.Scene.Find(Names.Grid)));
        }
        foreach (var row in new[] { 1, 2 })
        {
            OpenRow(row);
            Assert.Null(bea.Scene.Opening);
            Assert.Equal(name, keys!.CustomIdentity);
            Assert.Equal(LeaderboardServices.Board, LeaderboardServices.CurrentBoard(bea.Scene));
        }

        // The download itself opens on its board: the run is kept as one on that level, which its board replays.
        OpenRow(3);
        Assert.Equal("1 Little Field(Clone)", LevelBuilder.OpenLevel(bea.Scene.Find(Names.Grid))?.Name);
        Assert.Equal((name, SharedLevels.LevelBoard(name)), (bea.Scene.Opening?.Named, bea.Scene.Opening?.Board));
        Assert.Null(keys!.CustomIdentity);
        bea.HandsOn();
        bea.PlayToResults();
        int score = bea.Send("Bea");
        // Its best is kept for the custom page all the same, under the hash that is its name.
        Assert.Equal(score, bea.Files.Prefs.GetInt(Keys.LevelBest(name)));
        bea.RunUntil(() => bea.Log.Lines.Any(l => l.Contains("was replayed and taken", StringComparison.Ordinal)), "the score was taken");
        using var http = new HttpClient { BaseAddress = server };
        var top = JsonDocument.Parse(await http.GetStringAsync(Board.Top(SharedLevels.LevelBoard(name), 10))).RootElement;
        Assert.Equal(("Bea", (long)score), (top[0].GetProperty("name").GetString(), top[0].GetProperty("score").GetInt64()));
        Assert.Equal(0, bea.Scene.Log.FaultCount);
    }

    [Fact]
    public async Task The_level_of_the_day_is_the_same_level_and_seed_for_every_client_and_its_board_takes_only_runs_on_it()
    {
        var server = FreePort();
        await using var app = BoardServer.Create(["--urls", server.ToString()], o => o.DataFolder = Folder("board"));
        await app.StartAsync();
        var official = Enumerable.Range(1, 10).ToList();
        var picks = new List<LevelOfTheDay>();
        foreach (var who in new[] { "one", "two" })
        {
            var folder = Folder(who);
            using var key = BoardKey.Open(folder);
            using var levels = new BoardLevels(folder, () => official, key, server);
            picks.Add(await levels.Today());
            // asked again (the opening panel shown anew), the day's pick is the one the board gave
            Assert.Same(picks[^1], await levels.Today());
        }
        Assert.Null(picks[0].Note);
        Assert.Equal(picks[0], picks[1]);
        Assert.Equal(SharedLevels.DayBoard(picks[0].Day), picks[0].Board);

        // The pick is the day's alone: a game without a board makes the same from the date for its own levels.
        var offline = new BoardLevels(Folder("offline"), () => official).ByDate(picks[0].Day, null);
        Assert.Equal((picks[0].Level, picks[0].Seed), (offline.Level, offline.Seed));
        Assert.NotNull(picks[0].Level);
        var days = Enumerable.Range(0, 30).Select(d => SharedLevels.Pick(new DateOnly(2027, 1, 1).AddDays(d), official, [])).ToList();
        Assert.True(days.Select(d => d.Level).Distinct().Count() > 3, "the days pick different levels");
        Assert.Equal(30, days.Select(d => d.Seed).Distinct().Count());

        // A run on level 1 with its own seed is not the day's: refused before it is replayed.
        var (run, earned) = Recording.First;
        using var player = new Player();
        using var http = new HttpClient { BaseAddress = server };
        var body = new ScoreSubmission("Day", earned, ContentVersion.Of(Recording.Levels), [run]).ToJson();
        var answer = await http.SendAsync(player.Submit(body, picks[0].Board));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
        Assert.Contains("was not played on the level of that day with its seed", await answer.Content.ReadAsStringAsync());
        // A day to come has no board yet, nor a pick.
        var tomorrow = picks[0].Day.AddDays(2);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(Board.Top(SharedLevels.DayBoard(tomorrow), 10))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(SharedLevels.Day(tomorrow))).StatusCode);
    }

    [Fact]
    public async Task A_proof_that_outlasts_the_boards_time_for_it_is_refused_and_nothing_is_kept()
    {
        var server = FreePort();
        await using var app = BoardServer.Create(["--urls", server.ToString()], o => (o.DataFolder, o.ProofSeconds) = (Folder("board"), 0));
        await app.StartAsync();
        var folder = Folder("player");
        using var key = BoardKey.Open(folder);
        using var levels = new BoardLevels(folder, () => [], key, server);
        Assert.Equal("the proof took longer than the 0 s this board gives it", await Refusal(levels.Share("Slow", Field)));
        Assert.Empty(await levels.List(mostPlayed: false, 10));
    }

    [Fact]
    public void A_day_picks_among_the_levels_shared_before_it_began_and_its_board_takes_only_runs_on_that_level_and_seed()
    {
        var store = new SqliteBoardStore(Path.Combine(Folder("store"), "board.db"));
        // A board that plays no official level of its own: the day can only pick a shared one.
        var board = new SharedLevelBoard(store, new BoardOptions(), officialLevels: null);
        var today = new DateOnly(2027, 5, 20);
        var midnight = new DateTimeOffset(today.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        var file = Encoding.UTF8.GetBytes(SharedLevels.File("Old Field", Field));
        var name = SharedLevels.NameOf(file);
        Assert.True(store.AddLevel(name, "Old Field", file, "key", midnight.AddHours(-1)));
        var late = Encoding.UTF8.GetBytes(SharedLevels.File("New Field", Field));
        Assert.True(store.AddLevel(SharedLevels.NameOf(late), "New Field", late, "key", midnight.AddHours(1)));

        var pick = board.Day(today);
        // the level shared during the day is left to the days after it
        Assert.Equal((null, name), (pick.Level, pick.Shared));
        Assert.Equal(pick, SharedLevels.Pick(today, [], [name]));
        RecordedRun Run(int seed, string? shared) => new(null, seed, new Dictionary<string, object>(), "wait 1\n") { Shared = shared };
        Submission Of(RecordedRun run) => new("Day", 1, "v", [run], "key");
        var noon = midnight.AddHours(12);
        Assert.Null(board.Check(pick.Board, Of(Run(pick.Seed, name)), noon));
        Assert.Contains("not played on the level of that day with its seed", board.Check(pick.Board, Of(Run(pick.Seed + 1, name)), noon)!.Reason);
        Assert.Contains("not played on the level of that day", board.Check(pick.Board, Of(Run(pick.Seed, SharedLevels.NameOf(late))), noon)!.Reason);
        // the day after still takes its runs (one begun before midnight); the day after that, no more
        Assert.Null(board.Check(pick.Board, Of(Run(pick.Seed, name)), noon.AddDays(1)));
        Assert.Contains("takes no more scores", board.Check(pick.Board, Of(Run(pick.Seed, name)), noon.AddDays(2))!.Reason);
        // a score on the day's board counts as a play of the level it picked
        board.Taken(pick.Board);
        Assert.Equal(1, store.Levels(mostPlayed: true, 1)[0].Plays);
    }

    [Fact]
    public async Task Answers_that_are_not_the_boards_are_refused_with_a_reason_and_nothing_is_kept()
    {
        // Whatever answers at the board's address: a level file other than the one asked for, a list that is not
        // one, a share named for another file, and an hour's proof refused in the board's own words.
        var asked = SharedLevels.NameOf(Encoding.UTF8.GetBytes("# A\n" + Field));
        await using var impostor = await Impostor.Start((http, _) => http.Request.Path.Value switch
        {
            var path when path!.StartsWith("/levels/", StringComparison.Ordinal) => OutboxTests.Answer(http, 200, "text/plain", "# B\n" + Field),
            "/levels" when http.Request.Method == "GET" => OutboxTests.Answer(http, 200, "application/json", "{\"name\": 1}"),
            "/levels" when http.Request.Headers[Board.KeyHeader].ToString().Length > 0 && http.Request.ContentLength > 10_000 =>
                OutboxTests.Answer(http, 422, "application/problem+json", "{\"detail\": \"the proof took longer than the 60 s this board gives it\"}"),
            "/levels" => OutboxTests.Answer(http, 201, "application/json", $"{{\"name\": \"{asked}\"}}"),
            _ => OutboxTests.Answer(http, 404, "text/plain", "no"),
        });
        var folder = Folder("player");
        using var key = BoardKey.Open(folder);
        using var levels = new BoardLevels(folder, () => [1], key, impostor.Address);
        Assert.Contains("sent a file that is not the level it was asked for", await Refusal(levels.Download(asked)));
        Assert.False(File.Exists(Path.Combine(folder, BoardLevels.FolderName, asked + ".txt")), "a file not the level's was kept");
        Assert.Null(levels.Downloaded(asked));
        Assert.Contains("gave an answer that cannot be read", await Refusal(levels.List(false, 5)));
        Assert.Contains("gave an answer that cannot be read", await Refusal(levels.Share("B", Field)));
        Assert.Equal("the proof took longer than the 60 s this board gives it", await Refusal(levels.Share("Big", Field + new string('#', 12_000))));
        Assert.Contains("is not a shared level's name", await Refusal(levels.Download("../board-key")));
        // The day of a board that cannot tell it: picked by the date from the game's own levels, and said so.
        var day = await levels.Today();
        Assert.Equal((1, (string?)null), (day.Level, day.Shared));
        Assert.Contains("the board did not answer", day.Note);
    }

    public void Dispose()
    {
        foreach (var folder in _folders)
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
    }
}
