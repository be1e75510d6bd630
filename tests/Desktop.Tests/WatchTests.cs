using Paintrail.Content;
using Paintrail.Content.Replay;
using Paintrail.Engine;
using Paintrail.Game;
using Paintrail.Platform;
using Paintrail.Protocol;

namespace Paintrail.Desktop.Tests;

/// <summary>Watching runs: a recording watched in the window, a file that cannot be watched, and a run watched over the game.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class WatchTests
{
    /// <summary>Level 1 won: a trail round most of the play area, closed where it began, and the results counted up.</summary>
    private const string FirstLevel =
        "wait 2\nstick 1 0\nwait 10\nstick 0 -1\nwait 20\nstick 0 0\nwait 1\nkey Space down\nstick 1 0\nwait 130\n" +
        "stick 0 -1\nwait 60\nstick -1 0\nwait 130\nstick 0 1\nwait 60\nstick 0 0\nwait 10\nkey Space up\nwait 90\n";

    private const int FirstLevelFrames = 513;

    [WindowFact]
    public void A_recorded_game_watched_in_the_window_plays_to_where_it_ended_under_its_playback_bar()
    {
        var played = GameWindow.Run(new[] { "--level", "1", "--seed", "7", "--frames", FirstLevelFrames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--record", "game.run.txt" }, FirstLevel);
        Assert.True(played.ExitCode == 0, played.Output);
        var file = played.PathOf("game.run.txt");
        Assert.StartsWith("# A Paintrail run", File.ReadAllText(file));

        // Watched at 8 ×: the run's 513 frames in some 65 of the window's, and the last of them shown.
        var watched = GameWindow.Run(new[] { "--watch", file, "--frames", "90" },
            $"wait 2\nwidget {WatchScene.SpeedButtonName}8 click\nwait 70\n", dataDir: played.DataDir);
        Assert.True(watched.ExitCode == 0, watched.Output);
        Assert.Equal(0, watched.Faults);
        // The report is the run's as it ended, with the bar's widgets over it.
        foreach (var name in new[] { "MapFillRateText", "ResultScore" })
            Assert.Equal(played.Label(name), watched.Label(name));
        Assert.Equal(played.Preference("Score")?.GetInt32(), watched.Preference("Score")?.GetInt32());
        Assert.Equal(played.TileCount("DrawTile"), watched.TileCount("DrawTile"));
        var widgets = watched.Report.GetProperty("widgets").EnumerateArray().Select(w => w.GetProperty("name").GetString()).ToList();
        Assert.Contains(WatchScene.SeekerName, widgets);
        Assert.Contains(WatchScene.PauseButtonName, widgets);
        Assert.True(widgets.IndexOf(WatchScene.BarName) > widgets.IndexOf("MapFillRateMeter"), "the bar is drawn over the run");
        Assert.Equal("Play", watched.Label(WatchScene.PauseButtonName + "Caption"));
        Assert.EndsWith("0:08 / 0:08", watched.Label(WatchScene.ClockName));

        // The bar in the picture: its dark card along the bottom, the chosen speed in the paint colour.
        var shot = Png.Read(watched.ScreenshotPath!);
        var (x, y, _, _) = Rect(watched, WatchScene.SpeedButtonName + "8");
        var (r, g, b, _) = shot.At((int)x + 6, (int)y + 6);
        Assert.True(IsPaintDark(r, g, b), $"the chosen speed is not marked: {r} {g} {b}");
        // Watching wrote nothing of the player's: the store is as the recorded game left it.
        Assert.Equal(played.Report.GetProperty("preferences").EnumerateObject().Select(p => (p.Name, p.Value.ToString())), PreferencesOf(played.DataDir));
    }

    private static (float X, float Y, float W, float H) Rect(WindowRun run, string name)
    {
        var w = run.Report.GetProperty("widgets").EnumerateArray().Last(w => w.GetProperty("name").GetString() == name);
        return (w.GetProperty("x").GetSingle(), w.GetProperty("y").GetSingle(), w.GetProperty("w").GetSingle(), w.GetProperty("h").GetSingle());
    }

    private static bool IsPaintDark(byte r, byte g, byte b) => Math.Abs(r - 0x1b) < 14 && Math.Abs(g - 0x9c) < 14 && Math.Abs(b - 0x96) < 14;

    private static List<(string, string)> PreferencesOf(string dataDir)
    {
        using var files = PlayerFiles.Open(dataDir, new DiagnosticLog());
        return files.Prefs.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value.ToString() ?? "")).ToList();
    }

    [Theory]
    [InlineData(null, "there is no such file")]
    [InlineData("#run level x\nseed 1\n", "line 1: #run level takes a whole number, not 'x'")]
    [InlineData("# a note\nwait 10\n", "the run names no seed")]
    [InlineData("seed 1\nwait 10\nfly away\n", ":3: unknown command 'fly'")]
    public void A_file_that_cannot_be_watched_is_said_in_one_line_and_the_run_ends_as_for_a_bad_script(string? text, string reason)
    {
        var folder = Directory.CreateTempSubdirectory("paintrail-watch-").FullName;
        try
        {
            var file = Path.Combine(folder, "run.txt");
            if (text != null) File.WriteAllText(file, text);
            var run = GameWindow.Run(new[] { "--watch", file, "--frames", "5" }, withoutDisplay: true);
            Assert.True(run.ExitCode == HostCommandLine.UsageError, run.Output);
            Assert.Contains(reason, run.Stderr);
            Assert.StartsWith($"paintrail: --watch", run.Stderr);
            Assert.DoesNotContain('\n', run.Stderr.TrimEnd('\n'));
            Assert.Null(run.ReportPath);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>The game on a player's real files as the desktop runs it: its runs kept, the run player over it.</summary>
    private sealed class Game : IDisposable
    {
        public readonly TempPlayer Player = TempPlayer.Open();
        public readonly HeadlessHost Host;
        public readonly RunRecorder Runs;
        public readonly RunWatching Watching;

        /// <param name="level">The level the game opens on; none: the opening panel.</param>
        public Game(int? level = 1)
        {
            Runs = new RunRecorder(new RunJournal(Player.Files.Database), Keys.Score) { Keep = DesktopHost.KeptRuns };
            Runs.Begin(level, 7, Player.Files.Prefs);
            var runs = Runs;
            Player.Files.Leaderboard.RunOfScore = () => RunRecorder.ToWatch(OnlineLeaderboard.Pick(runs.CutForSend()));
            var content = new ContentOptions();
            Host = new HeadlessHost(Player.Services(7), GameScene.Builder(content with { Level = level })) { Runs = Runs, Owns = Player };
            Runs.Attach(Host.Scene);
            Watching = new RunWatching(Host, new RunShelf(Player.Folder, Player.Files.Leaderboard, null, Runs, Player.Files.Prefs), content);
        }

        public void Do(string script)
        {
            Host.Play(script);
            Host.Run(InputScript.Parse(script, "played").Sum(c => c.Verb == ScriptVerb.Wait ? c.Frames : 0) + 1);
        }

        public Dictionary<string, object> Stored() => new(Player.Files.Prefs.Snapshot());

        /// <summary>A click of the pointer on the middle of the widget named so, where it is drawn now.</summary>
        public string Click(string name)
        {
            var widget = Host.Scene.Find(name)?.GetComponent<Widget>() ?? throw new Xunit.Sdk.XunitException($"no widget {name}");
            var (corner, size) = widget.ScreenRect(Host.Scene.Input.ScreenSize);
            var at = corner + size / 2;
            return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"pointer {at.X} {at.Y}\nclick\n");
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_run_being_played_watched_from_the_results_leaves_the_game_where_it_was_and_the_player_s_data_as_it_was()
    {
        using var game = new Game();
        game.Do(FirstLevel);
        var scene = game.Host.Scene;
        Assert.True(scene.Find(Names.LevelCompletedPanel) != null, "the level was not won");
        var stored = game.Stored();
        var journal = new RunJournal(game.Player.Files.Database).Runs();

        game.Do($"widget {"ResultsWatchButton"} click\nwait 1\n");
        long frames = scene.FrameCount;
        var watching = game.Watching.Playing ?? throw new Xunit.Sdk.XunitException("no run plays: " + string.Join('\n', scene.Log.Last(5)));
        Assert.Same(game.Host.Covering, game.Host.Live);
        // The whole level at 8 ×, a seek back and the end again: the run reaches the results the game stands on.
        game.Do($"widget {WatchScene.SpeedButtonName}8 click\nwait 80\nwidget {WatchScene.StartButtonName} click\nwait 1\nwidget {WatchScene.SpeedButtonName}8 click\nwait 80\n");
        Assert.True(watching.Ended);
        Assert.Equal(scene.Prefs.GetInt(Keys.Score), watching.Score);
        Assert.Equal(scene.Find(Names.MapFillRateText)!.GetComponent<TextLabel>()!.Text,
            watching.Scene.Find(Names.MapFillRateText)!.GetComponent<TextLabel>()!.Text);
        game.Host.Play("key Escape down\n");
        game.Host.Frame();

        // Back where it was: the same frame of the game, the results still up, and nothing of the player's changed.
        Assert.Null(game.Host.Covering);
        Assert.Null(game.Watching.Playing);
        Assert.Equal(frames, scene.FrameCount);
        game.Do("key Escape up\nwait 2\n");
        Assert.True(scene.Find(Names.LevelCompletedPanel) != null);
        Assert.Equal(stored.OrderBy(p => p.Key), game.Stored().OrderBy(p => p.Key));
        Assert.Equal(journal.Select(r => (r.Id, r.Run.Input, r.Frames)), new RunJournal(game.Player.Files.Database).Runs().Select(r => (r.Id, r.Run.Input, r.Frames)));
    }

    [Fact]
    public void The_run_being_played_opens_where_the_try_at_its_level_began_past_the_menus_before_it()
    {
        using var game = new Game(level: null);
        // Pressed with the pointer, as a player does: a script's widget lines are not what a run keeps.
        game.Do("wait 5\n");
        game.Do(game.Click("PlayButton") + "wait 20\n");
        game.Do(game.Click("LevelButton1") + "wait 30\nstick 1 0\nwait 20\n");
        long start = game.Host.Scene.FindComponent<GhostRunner>()!.TryStart ?? throw new Xunit.Sdk.XunitException("no level was opened");
        Assert.True(start > 25, $"the level opened at frame {start}");

        Assert.True(game.Host.Scene.Platform.Watching!.WatchOwn());
        var watching = game.Watching.Playing!;
        Assert.Equal(start, watching.Frame);
        Assert.Equal(1, watching.Level);
        // Its start is the menus: the level select, before the level opened.
        watching.Seek(start - 1);
        Assert.Null(watching.Level);
    }

    [Fact]
    public void A_score_kept_on_this_computer_keeps_its_run_and_the_board_s_row_plays_it_to_that_score()
    {
        using var game = new Game();
        game.Do(FirstLevel);
        int score = game.Host.Scene.Prefs.GetInt(Keys.Score);
        game.Do($"widget {"ResultsShareButton"} click\nwait 1\n");
        var entry = Assert.Single(game.Player.Files.Leaderboard.Top(LeaderboardServices.Board, 10));
        Assert.Equal(score, entry.Score);
        Assert.NotNull(entry.Run);

        // The run kept reads back as the file a player shares, with whose it is and what it scored.
        var file = RunFile.Read(game.Player.Files.Leaderboard.RunFileOf(entry.Run!.Value)!);
        Assert.Equal((entry.Player, (long?)score, 1), (file.About.Player, file.About.Score, file.Run.Level));

        Assert.True(game.Host.Scene.Platform.Watching!.Watch(entry));
        var watching = game.Watching.Playing!;
        game.Do($"widget {WatchScene.SpeedButtonName}8 click\nwait 80\n");
        Assert.True(watching.Ended);
        Assert.Equal(score, watching.Score);
        // Saved, it lands in the data folder's runs, named after whose it is.
        game.Do($"widget {WatchScene.SaveButtonName} click\nwait 1\n");
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(game.Player.Folder, RunShelf.FolderName)));
        Assert.EndsWith($"-{score}{RunFile.Extension}", saved);
        Assert.Equal(score, RunFile.Read(File.ReadAllText(saved)).About.Score);
        Assert.Contains("Saved as runs/", game.Host.Live.Find(WatchScene.MessageName)!.GetComponent<TextLabel>()!.Text);

        // A score that kept no run says so where the player looks.
        game.Do($"widget {WatchScene.BackButtonName} click\nwait 1\n");
        Assert.False(game.Host.Scene.Platform.Watching.Watch(entry with { Run = null }));
        Assert.Equal("The run cannot be watched: no run was kept with this score", game.Watching.Note);
    }

    [Fact]
    public void A_ghost_races_the_best_try_on_the_level_and_it_and_the_player_s_run_touch_nothing_of_each_other()
    {
        // Two games alike but for the ghost: the same level won, the same try again, the same keys.
        using var raced = new Game();
        using var alone = new Game();
        foreach (var game in new[] { raced, alone })
        {
            game.Do(FirstLevel);
            game.Host.Scene.Prefs.SetInt(GhostRunner.Key, game == raced ? 1 : 0);
        }
        var best = raced.Player.Files.Leaderboard.LevelBest(1) ?? throw new Xunit.Sdk.XunitException("the won try was not kept as the best");
        Assert.True(best.Points > 0);

        const string Again = $"widget ResultsRestartButton click\nwait 1\nstick 1 0\nwait 40\nstick 0 -1\nwait 30\nstick 0 0\nwait 5\n";
        var figures = new List<(System.Numerics.Vector3 Figure, System.Numerics.Vector3 Ghost)>();
        bool trailed = false;
        foreach (var game in new[] { raced, alone })
        {
            game.Host.Play(Again);
            for (int i = 0; i < 80; i++)
            {
                game.Host.Frame();
                if (game == raced && game.Host.Scene.Find(GhostRunner.FigureName) is { } figure)
                {
                    figures.Add((figure.Position, game.Host.Scene.FindComponent<GhostRunner>()!.Ghost!.Scene.Find(Names.Player)!.Position));
                    trailed |= figure.Children.Single().GetComponent<PolylineRenderer>() is { Visible: true, PositionCount: > 1 };
                }
            }
        }

        // The figure stood where the ghost's character did, frame after frame, and is only a picture.
        Assert.True(figures.Count > 70, $"the ghost showed in {figures.Count} frames");
        Assert.All(figures, f => Assert.Equal(f.Ghost, f.Figure));
        Assert.True(trailed, "the trail the ghost laid was never shown");
        var shown = raced.Host.Scene.Find(GhostRunner.FigureName)!;
        Assert.Equal([typeof(SpriteRenderer)], shown.Components.Select(c => c.GetType()));
        Assert.Equal([typeof(PolylineRenderer)], shown.Children.Single().Components.Select(c => c.GetType()));
        var ghost = raced.Host.Scene.FindComponent<GhostRunner>()!.Ghost!;
        // In step: a frame of the ghost's run for each of the try's frames after the one it began in.
        Assert.Equal(best.From + 79, ghost.Frame);
        Assert.NotSame(raced.Host.Scene, ghost.Scene);
        Assert.DoesNotContain(ghost.Scene.AllObjects(), o => o.Scene == raced.Host.Scene);
        // The ghost walks the won try: into the corner it started its trail from, not where the player went.
        Assert.NotEqual(figures[^1].Figure, raced.Host.Scene.Find(Names.Player)!.Position);

        // The game raced is the game alone, to its store and its last object, but for the ghost's own picture and setting.
        Assert.Equal(Report(alone.Host), Report(raced.Host));
        // And the ghost's run, raced, wins as the best try did, on its own copy of the store.
        ghost.Play(ghost.Length);
        Assert.True(ghost.Scene.Find(Names.LevelCompletedPanel) != null, "the ghost's try did not win");
    }

    private static string Report(HeadlessHost host)
    {
        var stream = new MemoryStream();
        RunReport.Write(stream, host.Scene, host.Facts("game"));
        var report = System.Text.Json.Nodes.JsonNode.Parse(stream.ToArray())!.AsObject();
        report.Remove("timing");
        report["preferences"]!.AsObject().Remove(GhostRunner.Key);
        var objects = report["objects"]!.AsArray();
        foreach (var o in objects.Where(o => (string?)o!["name"] is GhostRunner.FigureName or GhostRunner.TrailName).ToList()) objects.Remove(o);
        return report.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }
}
