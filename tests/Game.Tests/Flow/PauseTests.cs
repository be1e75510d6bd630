/*
 * Plays a level by script and checks that the P key, the overlay's button and a lost window focus
 * drive the pause, and that the settings neither stop the clock nor let a pause in. Play hands
 * over a script and Run steps the frames it needs. The checks compare the scene's elapsed time, an
 * enemy's position and the music's volume before and after such a run.
 */
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Game.Tests.Content;

namespace Paintrail.Game.Tests.Flow;

public class PauseTests
{
    [Fact]
    public void P_stops_the_clock_and_dims_the_music_under_the_overlay_and_goes_on_and_losing_the_focus_pauses_too()
    {
        using var play = new GameScenePlay(2);
        play.Run(30);
        var music = play.Get(GameScene.MusicName).GetComponent<AudioPlayer>()!;
        float loud = music.Volume;
        var enemy = play.Scene.FindAllWithTag(Tags.Enemy).First();

        play.Play("hold P 1\nwait 2");
        // Three frames cover the script: one with the key held and two of waiting.
        play.Run(3);
        Assert.Contains("PausePanel", ActivePanels(play));
        // Read only once the overlay is up, so the sixty frames that follow must add nothing to
        // it.
        float stoppedAt = play.Scene.Time.Elapsed;
        var enemyAt = enemy.Position;
        play.Run(60);
        Assert.Equal(stoppedAt, play.Scene.Time.Elapsed);
        Assert.Equal(enemyAt, enemy.Position);
        Assert.Equal(loud * GamePause.DimmedMusic, music.Volume, 4);
        // The keys work the overlay, not the character behind it.
        play.Play("key Space down\nwait 2");
        play.Run(2);
        Assert.False(play.Get(GameScene.DrawButtonName).GetComponent<Button>()!.IsPressed);
        play.Play("key Space up\nwait 1");
        play.Run(1);

        play.Play("hold P 1\nwait 2");
        play.Run(3);
        Assert.DoesNotContain("PausePanel", ActivePanels(play));
        Assert.Equal(loud, music.Volume);
        play.Run(30);
        // Thirty frames at sixty a second make about half a second, so 0.4 proves the clock runs
        // without asking for an exact count.
        Assert.True(play.Scene.Time.Elapsed > stoppedAt + 0.4f);

        play.Scene.Input.WindowFocused = false;
        play.Run(3);
        Assert.Contains("PausePanel", ActivePanels(play));
        // Coming back to the window does not start play behind the player's back: the key does.
        play.Scene.Input.WindowFocused = true;
        float held = play.Scene.Time.Elapsed;
        play.Run(30);
        Assert.Equal(held, play.Scene.Time.Elapsed);
        play.Play("widget PauseGoOnButton click\nwait 2");
        play.Run(3);
        Assert.DoesNotContain("PausePanel", ActivePanels(play));
    }

    [Fact]
    public void The_settings_are_no_pause_and_no_pause_is_taken_under_them()
    {
        using var play = new GameScenePlay(2);
        play.Run(30);
        // The order matters: Escape opens the settings first, so the P that follows meets them
        // already open. The script takes six frames, 1 + 2 + 1 + 2.
        play.Play("hold Escape 1\nwait 2\nhold P 1\nwait 2");
        play.Run(6);
        Assert.Contains("SettingPanel", ActivePanels(play));
        Assert.DoesNotContain("PausePanel", ActivePanels(play));
        float at = play.Scene.Time.Elapsed;
        play.Run(30);
        Assert.True(play.Scene.Time.Elapsed > at + 0.4f);
    }

    private static List<string> ActivePanels(GameScenePlay play) =>
        play.Scene.ActiveComponents<Panel>().Select(p => p.Object.Name).ToList();
}
