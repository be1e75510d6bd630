using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Paintrail.Content;
using Paintrail.Content.Replay;
using Paintrail.Engine;
using Paintrail.Protocol;

namespace Paintrail.Game.Tests.Replay;

/// <summary>A recorded run played in the run player, through its bar: it reaches what the run reached, however it is played.</summary>
public class PlaybackTests
{
    /// <summary>
    /// Level 1 won: into the play area's corner, a trail round most of it, closed where it began; the fill completes
    /// the level, and the results count the score up.
    /// </summary>
    private const string FirstLevel =
        "wait 2\nstick 1 0\nwait 10\nstick 0 -1\nwait 20\nstick 0 0\nwait 1\nkey Space down\nstick 1 0\nwait 130\n" +
        "stick 0 -1\nwait 60\nstick -1 0\nwait 130\nstick 0 1\nwait 60\nstick 0 0\nwait 10\nkey Space up\nwait 90\n";

    private static readonly ContentOptions Content = new();

    /// <summary>The run as it was played and recorded, with the report it ended on.</summary>
    private static readonly Lazy<(RecordedRun Run, string Report)> Played = new(() =>
    {
        var stored = new Dictionary<string, object> { ["Score"] = 10, ["Gold"] = 3 };
        var services = new SceneServices { Prefs = new MemoryPreferenceStore(stored), Random = new GameRandom(7), Log = new DiagnosticLog(), Platform = new PlatformServices() };
        using var host = new HeadlessHost(services, GameScene.Builder(Content with { Level = 1 }))
        {
            Recorder = new InputRecorder(7, new Vector2(1280, 720)),
        };
        var script = InputScript.Parse(FirstLevel, "played");
        host.Play(script);
        host.RunUntil(script.Sum(c => c.Verb == ScriptVerb.Wait ? c.Frames : 0));
        return (new RecordedRun(1, 7, stored, host.Recorder.Script()), Report(host));
    });

    private static string Report(HeadlessHost host)
    {
        var stream = new MemoryStream();
        RunReport.Write(stream, host.Scene, host.Facts("game"));
        var report = JsonNode.Parse(stream.ToArray())!.AsObject();
        report.Remove("timing");
        return report.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>The player over the run, headless, worked by a script as the player's keys and clicks would.</summary>
    private sealed class Player : IDisposable
    {
        public readonly RunPlayback Playback;
        public readonly HeadlessHost Bar;
        public bool Left;

        public Player(RecordedRun run)
        {
            Playback = new RunPlayback(run, Content);
            var services = new SceneServices { Prefs = new MemoryPreferenceStore(), Log = new DiagnosticLog() };
            Bar = new HeadlessHost(new Scene(services, WatchScene.Builder(Playback, "Ann", () => Left = true, null)));
        }

        public PlaybackBar Control => Bar.Scene.FindComponent<PlaybackBar>()!;

        public void Do(string script)
        {
            Bar.Play(script);
            Bar.Run(InputScript.Parse(script, "bar").Sum(c => c.Verb == ScriptVerb.Wait ? c.Frames : 0) + 1);
        }

        /// <summary>Runs the bar until the run has played to its end (or far past where it could have).</summary>
        public void ToTheEnd()
        {
            for (int i = 0; i < 20_000 && !Playback.Ended; i++) Bar.Frame();
        }

        public string Report() => PlaybackTests.Report(Playback.Host);

        public void Dispose()
        {
            Bar.Dispose();
            Playback.Dispose();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void The_run_watched_at_a_speed_ends_as_the_run_itself_did(int speed)
    {
        var (run, report) = Played.Value;
        using var player = new Player(run);
        player.Do($"widget {WatchScene.SpeedButtonName}{speed} click\nwait 1\n");
        Assert.Equal(speed, player.Control.Speed);
        int barFrames = 0;
        for (; barFrames < 20_000 && !player.Playback.Ended; barFrames++) player.Bar.Frame();
        // 8 × shows an eighth of the frames: the rest are played between them, unseen.
        Assert.InRange(barFrames, player.Playback.Length / speed - 2, player.Playback.Length / speed + 2);
        Assert.Equal(report, player.Report());
        Assert.True(player.Control.Paused, "the player stops at the end of the run");
        Assert.True(player.Playback.Score > 10, "the run earned nothing: the comparison would show little");
    }

    [Fact]
    public void A_seek_to_the_middle_reaches_what_playing_there_did_and_back_and_on_the_run_still_ends_the_same()
    {
        var (run, report) = Played.Value;
        using var straight = new Player(run);
        long middle = straight.Playback.Length / 2;
        straight.Playback.Play(middle);
        var atMiddle = straight.Report();

        using var player = new Player(run);
        // The pointer on the middle of the seek bar, as a click of the player's would be.
        var seeker = player.Bar.Scene.Find(WatchScene.SeekerName)!.GetComponent<ScrollBar>()!;
        var (corner, size) = seeker.ScreenRect(player.Bar.Scene.Input.ScreenSize);
        var at = corner + size / 2;
        player.Do($"widget {WatchScene.PauseButtonName} click\nwait 1\npointer {at.X} {at.Y}\nclick\nwait 3\n");
        Assert.True(player.Control.Paused);
        Assert.Null(player.Control.Seeking);
        Assert.InRange(player.Playback.Frame, middle - 1, middle + 1);
        player.Playback.Seek(middle);
        Assert.Equal(atMiddle, player.Report());

        // Ten seconds back (here: the start, the run is shorter) builds the run again, then on to the end.
        player.Do($"widget {WatchScene.BackStepButtonName} click\nwait 2\n");
        Assert.Equal(Math.Max(0, middle - PlaybackBar.StepFrames), player.Playback.Frame);
        player.Do($"widget {WatchScene.PauseButtonName} click\nwait 1\n");
        player.ToTheEnd();
        Assert.Equal(report, player.Report());

        // And from the very start again, with the start button.
        player.Do($"widget {WatchScene.StartButtonName} click\nwait 1\n");
        Assert.InRange(player.Playback.Frame, 0, 2);
        player.Do($"widget {WatchScene.SpeedButtonName}4 click\nwait 1\n");
        player.ToTheEnd();
        Assert.Equal(report, player.Report());
    }

    [Fact]
    public void The_bar_says_whose_run_where_it_is_and_how_long_in_the_player_s_language_and_esc_leaves()
    {
        using var player = new Player(Played.Value.Run);
        player.Bar.Scene.Prefs.SetString(Keys.Language, "RUS");
        player.Do("wait 2\n");
        string Label(string name) => player.Bar.Scene.Find(name)!.GetComponent<TextLabel>()!.Text;
        Assert.StartsWith("Ann  ·  Уровень 1  ·  ", Label(WatchScene.CaptionName));
        Assert.EndsWith($"/ {PlaybackBar.Clocked(player.Playback.Length)}", Label(WatchScene.ClockName));
        Assert.Equal("Пауза", Label(WatchScene.PauseButtonName + "Caption"));
        Assert.Equal("Назад", Label(WatchScene.BackButtonName + "Caption"));
        // The keys of the game work the bar: P pauses, W steps ten seconds on.
        player.Do("hold P 1\nwait 1\nhold W 1\nwait 4\n");
        Assert.True(player.Control.Paused);
        Assert.Equal(Math.Min(PlaybackBar.StepFrames + 2, player.Playback.Length), player.Playback.Frame);
        Assert.False(player.Left);
        player.Do("hold Escape 1\nwait 1\n");
        Assert.True(player.Left);
    }

    [Fact]
    public void A_run_whose_script_or_key_bindings_do_not_read_cannot_be_played()
    {
        var empty = new Dictionary<string, object>();
        Assert.Contains(":2: unknown command 'jump'", Assert.Throws<RunPlaybackException>(() => RunPlayback.Check(new RecordedRun(1, 1, empty, "seed 1\njump 3\n"))).Message);
        Assert.Contains("jump", Assert.Throws<RunPlaybackException>(() =>
            RunPlayback.Check(new RecordedRun(1, 1, empty, "seed 1\n") { Controls = "jump = Space\n" })).Message);
    }
}
