using Paintrail.Engine;
using Paintrail.Game.Tests.Content;

namespace Paintrail.Game.Tests.Flow;

/// <summary>The moments of play show and sound: a level's card, a closed loop's flash, a pick-up's "+N", the results' count.</summary>
public class FeedbackTests
{
    // Down to the play area, along it, then round a square with the draw button held.
    private const string Loop = "wait 10\nstick 0 -1\nwait 40\nstick 1 0\nwait 20\nstick 0 0\nwait 5\nwidget DrawButton down\nstick 1 0\nwait 36\n"
        + "stick 0 -1\nwait 36\nstick -1 0\nwait 36\nstick 0 1\nwait 38\nstick 0 0\nwait 5\nwidget DrawButton up\nwait 60";

    [Fact]
    public void A_level_opens_under_its_card_and_a_closed_loop_flashes_the_cells_it_paints_with_a_chime()
    {
        using var play = new GameScenePlay(1);
        play.Run(3);
        Assert.Equal("Level 1: First Steps", play.Get("LevelTitleText").GetComponent<TextLabel>()!.Text);
        var effects = play.Get("EffectsSystems").GetComponent<AudioPlayer>()!;
        Assert.Contains(effects.TakeOneShots(), s => s.clip.Name == "level opens");

        var flash = play.Scene.AllObjects().First(o => o.Name == "PaintFlash").GetComponent<TileLayer>()!;
        var paint = play.Get("DrawTile").GetComponent<TileLayer>()!;
        play.Play(Loop);
        int mostFlashed = 0, sounds = 0;
        for (int i = 0; i < 310; i++)
        {
            play.Run(1);
            mostFlashed = Math.Max(mostFlashed, flash.Count);
            sounds += effects.TakeOneShots().Count(s => s.clip.Name == "painted");
        }
        Assert.True(paint.Count > 20, "the loop painted nothing");
        // Every cell the loop painted lit up, and the light is gone again.
        Assert.Equal(paint.Count, mostFlashed);
        Assert.Equal(0, flash.Count);
        Assert.Equal(1, sounds);
        Assert.Null(play.Scene.Find("LevelTitleCard"));
    }

    [Fact]
    public void The_results_count_up_to_their_values_while_the_labels_keep_them()
    {
        using var play = new GameScenePlay(1);
        play.Run(3);
        play.Get(Names.Player).GetComponent<Player>()!.gold = 30;
        play.Ui.levelCompleted!.SetActive(true);
        play.Run(12);
        var score = play.Get("ResultScore").GetComponent<TextLabel>()!;
        int final = int.Parse(score.Text);
        Assert.True(final >= 30 * 20, $"score {final}");
        Assert.InRange(int.Parse(score.ShowingInstead!), 1, final - 1);
        play.Run(80);
        Assert.Null(score.ShowingInstead);
        Assert.Contains(play.Get("EffectsSystems").GetComponent<AudioPlayer>()!.TakeOneShots(), s => s.clip.Name == "tally");
    }
}
