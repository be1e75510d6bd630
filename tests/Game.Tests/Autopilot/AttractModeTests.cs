using Paintrail.Content;
using Paintrail.Content.Autopilot;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Game.Tests.Autopilot;

/// <summary>The demo that plays when nobody does, on the real game scene and a real store, headless.</summary>
public class AttractModeTests
{
    private const int IdleFrames = (int)(AttractMode.IdleSeconds * 60);
    private const string OpeningPanel = "OpenPanel";

    private static (HeadlessHost Host, AttractMode Attract) Start()
    {
        var host = TempPlayer.Host(GameScene.Builder(new ContentOptions()), seed: 3);
        var attract = AttractMode.Attach(host);
        // A player who has been here before: a level done, a wallet, a setting.
        var prefs = host.Scene.Services.Prefs;
        prefs.SetInt(Keys.LevelKey, 1);
        prefs.SetInt(Keys.Diamon, 7);
        prefs.SetInt(Keys.Gold, 8);
        prefs.SetInt(Keys.Key, 9);
        prefs.SetString(Keys.Language, "en");
        return (host, attract);
    }

    private static string Stored(HeadlessHost host) =>
        string.Join(", ", host.Scene.Services.Prefs.Snapshot().Select(p => $"{p.Key}={p.Value}"));

    [Fact]
    public void Left_alone_on_the_opening_panel_the_game_plays_a_level_on_a_store_of_its_own_and_a_key_brings_back_the_panel_as_it_was()
    {
        var (host, attract) = Start();
        using var _ = host;
        host.Run(IdleFrames - 10);
        Assert.False(attract.Playing);
        var before = Stored(host);

        host.Run(20);
        Assert.True(attract.Playing);
        Assert.Equal(1, attract.Demos);
        // The demo plays a whole level: it opens the next level the player has, paints it and walks out through the gate.
        host.RunUntil(host.Frames + 6 * 60 * 60, () => attract.Bot!.Finished.Count > 0);
        Assert.Single(attract.Bot!.Finished);
        Assert.NotNull(host.Scene.Find(AttractMode.CaptionName));
        // The game wrote the progress and the wallet as ever, into the demo's store; the player's holds what it held.
        Assert.Equal(2, host.Scene.Prefs.GetInt(Keys.LevelKey));
        Assert.Equal(before, Stored(host));

        host.Play("key Space down\nwait 1\nkey Space up\nwait 5");
        host.Run(7);
        Assert.False(attract.Playing);
        Assert.Same(host.Scene.Services.Prefs, host.Scene.Prefs);
        Assert.Equal(OpeningPanel, host.Scene.Focus.Group?.Object.Name);
        Assert.Null(host.Scene.Find(AttractMode.CaptionName));
        Assert.Null(host.Scene.FindWithTag(Tags.Room));
        Assert.Equal(before, Stored(host));
        Assert.Equal(1, host.Scene.Prefs.GetInt(Keys.LevelKey));
        Assert.Equal(0, host.Scene.Log.FaultCount);

        // And the panel waits its time again before the next demo.
        host.Run(IdleFrames - 20);
        Assert.False(attract.Playing);
        host.Run(30);
        Assert.Equal(2, attract.Demos);
    }

    [Theory]
    [InlineData("pointer 300 200")]
    [InlineData("key Tab down\nwait 1\nkey Tab up")]
    [InlineData("stick 0.5 0")]
    public void Any_touch_on_the_opening_panel_starts_the_wait_again_and_any_touch_in_the_demo_ends_it(string touch)
    {
        var (host, attract) = Start();
        using var _ = host;
        host.Run(IdleFrames / 2);
        host.Play(touch);
        host.Run(IdleFrames / 2 + 30);
        Assert.False(attract.Playing);
        host.Run(IdleFrames / 2);
        Assert.True(attract.Playing);

        host.Run(300);
        host.Play(touch);
        host.Run(2);
        Assert.False(attract.Playing);
        Assert.Equal(OpeningPanel, host.Scene.Focus.Group?.Object.Name);
    }

    [Fact]
    public void The_demo_is_no_run_of_the_player_s_the_journal_of_runs_for_the_board_keeps_the_builds_before_and_after_it_only()
    {
        var (host, attract) = Start();
        using var _ = host;
        using var files = PlayerFiles.Open(((TempPlayer)host.Owns!).Folder, new DiagnosticLog());
        var journal = new RunJournal(files.Database);
        var runs = new RunRecorder(journal, Keys.Score);
        runs.Begin(null, 3, host.Scene.Services.Prefs);
        runs.Attach(host.Scene);
        host.Runs = runs;

        host.Run(IdleFrames + 10);
        Assert.True(attract.Playing);
        host.RunUntil(host.Frames + 6 * 60 * 60, () => attract.Bot!.Finished.Count > 0);
        host.Run(60);
        host.Play("pointer 10 10");
        host.Run(30);
        Assert.False(attract.Playing);
        runs.Finish();

        var kept = journal.Runs();
        Assert.Equal(2, kept.Count);
        Assert.All(kept, r => Assert.Equal(1, Convert.ToInt32(r.Run.Stored[Keys.LevelKey], System.Globalization.CultureInfo.InvariantCulture)));
        // The build the demo started from, to the frame the demo took over; and the one after it, from the touch on.
        Assert.InRange(kept[0].Frames, IdleFrames, IdleFrames + 2);
        Assert.InRange(kept[1].Frames, 28, 30);
    }
}
