using Paintrail.Content;
using Paintrail.Game.Tests.Content;
using Paintrail.Engine;
using Xunit.Abstractions;
using Bot = Paintrail.Content.Autopilot.Autopilot;
using Paintrail.Platform;

namespace Paintrail.Game.Tests.Autopilot;

/// <summary>The autopilot at the controls of the real game scene, headless, on the fixed clock.</summary>
public class AutopilotTests(ITestOutputHelper output)
{
    /// <summary>Every shipped level is finished within this much game time: six minutes.</summary>
    private const int FrameBound = 6 * 60 * 60;
    private const int Seed = 11;

    /// <summary>The game on a store of its own, a level opened straight away, and the autopilot driving.</summary>
    private static (HeadlessHost Host, Bot Bot) Start(int level, int seed)
    {
        var bot = new Bot();
        var host = TempPlayer.Host(GameScene.Builder(new ContentOptions { Level = level }), seed);
        host.Driver = s => bot.BeforeFrame(s);
        return (host, bot);
    }

    private static Bot.LevelRun? Play(HeadlessHost host, Bot bot)
    {
        host.RunUntil(FrameBound, () => bot.Finished.Count > 0);
        return bot.Finished.Count > 0 ? bot.Finished[0] : null;
    }

    [Theory]
    [MemberData(nameof(GameSceneTests.ShippedLevels), MemberType = typeof(GameSceneTests))]
    public void Every_level_is_finished_within_six_minutes_of_game_time(int level)
    {
        var (host, bot) = Start(level, Seed);
        using (host)
        {
            var run = Play(host, bot);
            output.WriteLine(run is { } r
                ? $"level {level}: {r.Frames / 60f:F1} s of game time, {r.Loops} loops, {r.HealthLost} health lost, fill {r.Fill}, {r.GameOvers} game overs"
                : $"level {level}: not finished in {FrameBound} frames; fill {bot.LastFill}, {bot.LoopsLaid} loops, {bot.HealthLost} health lost");
            Assert.NotNull(run);
            Assert.True(run.Value.Fill >= 50, $"finished with the meter at {run.Value.Fill}");
            Assert.True(host.Prefs.GetInt("LevelKey") >= level, "the finished level is kept as the progress");
            Assert.Equal(0, host.Scene.Log.FaultCount);
        }
    }

    [Fact]
    public void The_same_seed_repeats_the_run_to_the_frame_and_its_recorded_input_replays_it_without_the_autopilot()
    {
        // Level 7: ghosts and slimes to shoot at and run from, a few menus on the way.
        string first;
        Bot.LevelRun run;
        long frames;
        {
            var (host, bot) = Start(7, Seed);
            using var _ = host;
            host.Recorder = new InputRecorder(Seed, host.Scene.Input.ScreenSize);
            run = Play(host, bot) ?? throw new Xunit.Sdk.XunitException("level 7 was not finished");
            first = host.Recorder.Script();
            frames = host.Frames;
        }
        {
            var (host, bot) = Start(7, Seed);
            using var _ = host;
            host.Recorder = new InputRecorder(Seed, host.Scene.Input.ScreenSize);
            Assert.Equal(run, Play(host, bot));
            Assert.Equal(frames, host.Frames);
            Assert.Equal(first, host.Recorder.Script());
        }
        // The autopilot works the game through its input alone: the recorded script, played back with nobody at
        // the controls, finishes the level on the same frame (the autopilot sees the level gone one frame later).
        using var replay = TempPlayer.Host(GameScene.Builder(new ContentOptions { Level = 7 }), Seed);
        replay.Play(first);
        replay.RunUntil(frames, () => replay.Prefs.GetInt("LevelKey") >= 7);
        Assert.Equal(frames - 1, replay.Frames);
        Assert.Empty(replay.ScriptProblems);
    }

    [Fact]
    public void On_the_opening_panel_it_buys_every_painter_the_wallet_covers_paying_each_price_once_and_then_plays()
    {
        var bot = new Bot();
        using var host = TempPlayer.Host(GameScene.Builder(new ContentOptions()), Seed);
        host.Driver = s => bot.BeforeFrame(s);
        // Enough for the first three painters (250 + 500 + 750 diamonds and gold, 25 + 38 + 57 keys) and not the fourth.
        host.Prefs.SetInt(Keys.Diamon, 2000);
        host.Prefs.SetInt(Keys.Gold, 2000);
        host.Prefs.SetInt(Keys.Key, 200);
        host.RunUntil(3000, () => bot.LevelsStarted > 0);
        Assert.Equal(1, bot.LevelsStarted);
        Assert.Equal(new[] { "True", "True", "True", "True", "", "" },
            Enumerable.Range(0, 6).Select(i => host.Prefs.GetString(Keys.Character(i))));
        Assert.Equal((2000 - 1500, 2000 - 1500, 200 - 120),
            (host.Prefs.GetInt(Keys.Diamon), host.Prefs.GetInt(Keys.Gold), host.Prefs.GetInt(Keys.Key)));
        Assert.Equal(0, host.Scene.Log.FaultCount);

        // With nothing of one currency it does not go shopping at all: straight to the level select.
        var poor = new Bot();
        using var other = TempPlayer.Host(GameScene.Builder(new ContentOptions()), Seed);
        other.Driver = s => poor.BeforeFrame(s);
        other.Prefs.SetInt(Keys.Diamon, 2000);
        other.Prefs.SetInt(Keys.Gold, 2000);
        other.RunUntil(3000, () => poor.LevelsStarted > 0);
        Assert.True(other.Frames < host.Frames, $"{other.Frames} frames to the level without shopping, {host.Frames} with");
        Assert.False(other.Prefs.HasKey(Keys.Character(1)));
    }
}
