/*
 * Plays real levels and watches the short-lived effects: labels, the PaintFlash tile layer and the
 * one-shot sounds of EffectsSystems. Play hands over a script of input and Run then steps the
 * frames in which it happens, so a Run must be long enough for the script before it. TakeOneShots
 * empties the list of sounds it returns, so the tests call it once early to drop old sounds, or
 * each frame to count them. Counting labels are read twice: Text holds the final value from the
 * start, ShowingInstead the running number until the count is done.
 */
using System.Numerics;
using Paintrail.Content;
using Paintrail.Content.Levels;
using Paintrail.Engine;
using Paintrail.Game.Tests.Content;

namespace Paintrail.Game.Tests.Flow;

/// <summary>
/// The moments of play show and sound: a level's card, a closed loop's flash, a pick-up's and a kill's "+N", the gate's
/// wall lighting up as it goes, the results' and the chest's count.
/// </summary>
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
        // The waits in the script add up to 286 frames, so 310 see it through to the end with some
        // to spare for the light to fade.
        for (int i = 0; i < 310; i++)
        {
            play.Run(1);
            // The flash comes and goes between frames, so its largest size is kept to compare with
            // the painted cells afterwards.
            mostFlashed = Math.Max(mostFlashed, flash.Count);
            // Each call takes only the sounds since the last one, so the sum counts a chime once
            // and would show a second one.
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
    public void A_menu_opened_over_the_level_hides_its_card_while_it_is_up()
    {
        using var play = new GameScenePlay(1);
        play.Run(3);
        Assert.NotNull(play.Scene.Find("LevelTitleCard"));
        play.Play("hold Escape 1\nwait 3");
        // One frame of holding the key and three of waiting make the four frames of the script.
        play.Run(4);
        Assert.NotNull(play.Scene.Find("SettingPanel"));
        Assert.Null(play.Scene.Find("LevelTitleCard"));
        // closed again while the card's time runs: it comes back for the rest of it
        play.Play("hold Escape 1\nwait 3");
        play.Run(4);
        Assert.Null(play.Scene.Find("SettingPanel"));
        Assert.NotNull(play.Scene.Find("LevelTitleCard"));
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
        // The 30 gold set above must bring at least 600 points; whatever else the level awards may
        // come on top.
        Assert.True(final >= 30 * 20, $"score {final}");
        // Twelve frames in, the count has begun but not arrived: the label draws a smaller number
        // while its Text is already final.
        Assert.InRange(int.Parse(score.ShowingInstead!), 1, final - 1);
        play.Run(80);
        Assert.Null(score.ShowingInstead);
        Assert.Contains(play.Get("EffectsSystems").GetComponent<AudioPlayer>()!.TakeOneShots(), s => s.clip.Name == "tally");
    }

    [Fact]
    public void A_kill_rises_as_its_points_where_the_enemy_dies_and_fades()
    {
        using var play = new GameScenePlay(10);
        play.Run(3);
        var player = play.Get(Names.Player).GetComponent<Player>()!;
        var middle = play.Get(Names.CheckDrawLine).Position;
        var enemy = play.Scene.FindAllWithTag(Tags.Enemy).OrderBy(e => Vector3.Distance(e.Position, middle)).First().GetComponent<Enemy>()!;
        // Standing still, the enemy stays in the line of the shot and at the spot noted below.
        enemy.speed = 0;
        // Shot from a cell to its left, as a player would.
        player.Object.Position = enemy.Object.Position - new Vector3(1.5f, 0, 0);
        player.bulletZposition = 90;
        // Noted before the shot, so the check of the label's place does not depend on the enemy
        // after its death.
        var at = enemy.Object.Position;
        var kill = play.Get("KillGainText").GetComponent<TextLabel>()!;
        play.Get(GameScene.FireButtonName).GetComponent<Button>()!.DoClick();
        // Waits for the bullet to arrive, for 30 frames at most; without a hit the text stays
        // empty and the next check fails.
        for (int i = 0; i < 30 && kill.Text == ""; i++) play.Run(1);
        Assert.Equal($"+{Score.EnemyAward}", kill.Text);

        play.Run(1);
        var screen = play.Scene.Input.ScreenSize;
        var widget = kill.GetComponent<Widget>()!;
        float scale = widget.CanvasScale(screen);
        // The camera answers in screen pixels while the widget is placed in canvas units, so the
        // point is divided by the canvas scale: pixel 600 at scale 2 is 300 on the canvas.
        var enemyOnScreen = Camera.Main(play.Scene)!.DrawnToScreen(at, screen) / scale;
        // Over the enemy, not over the character a cell and a half to its left.
        Assert.InRange(widget.AnchoredPosition.X, enemyOnScreen.X - 12, enemyOnScreen.X + 12);
        // The label for pick-ups stays empty: a kill shows its points only in its own label.
        Assert.Equal("", play.Get("GainText").GetComponent<TextLabel>()!.Text);
        play.Run(70);
        Assert.Equal("", kill.Text);
    }

    [Fact]
    public void The_wall_in_front_of_the_gate_lights_up_as_it_goes_with_the_gate_sound_and_the_light_fades()
    {
        using var play = new GameScenePlay(1);
        play.Run(3);
        var effects = play.Get("EffectsSystems").GetComponent<AudioPlayer>()!;
        // Drops the sounds of the level's opening, so that those checked below come from the gate.
        effects.TakeOneShots();
        var room = Assert.Single(play.Scene.FindAllWithTag(Tags.Room));
        var wall = room.SelfAndDescendants().First(o => o.Name == LevelBuilder.GateWallName).GetComponent<TileLayer>()!;
        var flash = play.Scene.AllObjects().First(o => o.Name == "PaintFlash").GetComponent<TileLayer>()!;
        Assert.Equal(0, flash.Count);

        // The gate follows the number in this label, so writing it opens the gate without painting
        // a cell, which would light the flash layer too.
        play.Get(Names.MapFillRateText).GetComponent<TextLabel>()!.Text = "50";
        play.Run(2);
        Assert.False(wall.Object.ActiveSelf);
        // Every cell of the wall is lit where the wall stood.
        Assert.Equal(wall.Count, flash.Count);
        foreach (var (cell, _) in wall.Cells)
        {
            // The two layers may stand at different places, so a wall cell goes through world
            // space into the flash layer's own. Rounding takes up float error: 2.9999 becomes cell
            // 3, where a plain cast would give 2.
            var local = flash.Object.InverseTransformPoint(wall.CellToWorld(cell));
            Assert.True(flash.HasTile(new Cell((int)MathF.Round(local.X), (int)MathF.Round(local.Y), 0)), $"{cell} is not lit");
        }
        Assert.Contains(effects.TakeOneShots(), s => s.clip.Name == "gate");
        play.Run(40);
        Assert.Equal(0, flash.Count);
    }

    [Fact]
    public void Each_opened_box_counts_its_reward_up_and_rings_when_it_is_all_there()
    {
        // Two keys for two boxes: each opening uses one up, which the last check confirms by
        // finding none left.
        using var play = new GameScenePlay(null, stored: p => p.SetInt(Keys.Key, 2));
        play.Run(2);
        play.Ui.OnClickChestPanel();
        play.Run(2);
        var gold = play.Get("ChestGold").GetComponent<TextLabel>()!;
        var effects = play.Get("EffectsSystems").GetComponent<AudioPlayer>()!;
        for (int box = 0; box < 2; box++)
        {
            play.Run(80);
            // Empties the list before the click, so the tally heard below belongs to this box and
            // not to something earlier.
            effects.TakeOneShots();
            play.Play("widget OpenBoxButton click\nwait 2");
            play.Run(4);
            int value = int.Parse(gold.Text);
            Assert.True(value >= 3, $"box {box}: gold {value}");
            Assert.InRange(int.Parse(gold.ShowingInstead!), 0, value - 1);
            play.Run(80);
            Assert.Null(gold.ShowingInstead);
            Assert.Contains(effects.TakeOneShots(), s => s.clip.Name == "tally");
        }
        Assert.Equal(0, play.Prefs.GetInt(Keys.Key));
    }
}
