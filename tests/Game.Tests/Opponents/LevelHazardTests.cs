/*
 * Plays the shipped levels in the real game scene and checks that enemies, mines, damage,
 * abilities, death effects and restarts work together. A scene test opens a level by number
 * through GameScenePlay, runs three frames so that the level is in place, then finds objects by
 * name or tag and acts on them directly or through buttons and keys. Two tests need no scene: one
 * compares the tables of enemy kinds, the other measures how danger grows over the level files.
 * Several tests rely on what a particular level contains, so editing a level file can break them.
 */
using System.Numerics;
using Paintrail.Content;
using Paintrail.Content.Levels;
using Paintrail.Content.Sound;
using Paintrail.Engine;
using Paintrail.Game.Tests.Content;

namespace Paintrail.Game.Tests.Opponents;

/// <summary>The hazards of the real game scene, on the shipped levels.</summary>
public class LevelHazardTests
{
    /// <summary>
    /// Reads the whole level directory on each call and picks one level. An unknown number gives
    /// null, which shows up only when the caller uses the result.
    /// </summary>
    private static LevelDefinition Level(int number) =>
        LevelLoader.LoadDirectory(Path.Combine(AppContext.BaseDirectory, "levels")).ByNumber(number)!;

    [Theory]
    [MemberData(nameof(GameSceneTests.ShippedLevels), MemberType = typeof(GameSceneTests))]
    public void A_level_holds_the_enemies_of_its_header_inside_the_play_area_and_live_mines(int number)
    {
        using var play = new GameScenePlay(number);
        play.Run(3);
        var level = Level(number);
        var enemies = play.Scene.FindAllWithTag(Tags.Enemy);
        Assert.Equal(level.EnemyCount, enemies.Count);
        var bounds = play.Get(Names.CheckDrawLine).GetComponent<BoxCollider>()!.Bounds;
        foreach (var e in enemies)
        {
            // A clone named "Bat(Clone)" is compared as "bat", the lower-case form that the
            // level's template list uses.
            Assert.Contains(e.Name.Replace("(Clone)", "").ToLowerInvariant(), level.EnemyTemplates);
            Assert.Equal(Hazards.GeneratorName, e.Parent!.Name);
            Assert.Equal(Vector3.One, e.LocalScale);
            // Tests the enemy's centre only, so its collider may still reach over the edge.
            Assert.True(bounds.Contains(new Vector2(e.Position.X, e.Position.Y)), $"{e.Name} at {e.Position} is outside {bounds}");
        }
        var mines = play.Scene.FindAllWithTag(Tags.Mine);
        Assert.Equal(level.CellsOf(CellKind.Mine).Count(), mines.Count);
        // A live mine has its explosion object attached but switched off; a missing one would
        // throw here.
        Assert.All(mines, m => Assert.False(m.GetComponent<Mine>()!.exposionMine!.ActiveSelf));
        // Checked in both directions: a level marked safe has neither enemies nor mines, and a
        // level without them has to be marked safe.
        Assert.Equal(level.Safe, enemies.Count == 0 && mines.Count == 0);
    }

    [Fact]
    public void Every_enemy_kind_a_level_file_may_name_has_its_template_art_and_death_sound()
    {
        // Four lists have to name the same kinds: the hazards, the level loader, the art and the
        // death sounds. They are sorted first, so their order is free, but a new kind must be
        // added to all four. It also needs its own pair of speed and hit points; sharing just one
        // of the two values is allowed.
        var kinds = Hazards.Kinds.Select(k => k.Name).Order().ToList();
        Assert.Equal(LevelLoader.EnemyKinds.Order(), kinds);
        Assert.Equal(kinds, Paintrail.Content.Art.GameArt.Instance.Enemies.Keys.Order());
        Assert.Equal(kinds, GameSounds.Instance.EnemyDeath.Keys.Order());
        // Each looks and moves its own way.
        Assert.Equal(kinds.Count, Hazards.Kinds.Select(k => (k.Speed, k.HitPoints)).Distinct().Count());
    }

    [Fact]
    public void The_levels_grow_harder_from_first_to_last()
    {
        var levels = LevelLoader.LoadDirectory(Path.Combine(AppContext.BaseDirectory, "levels")).Levels.OrderBy(l => l.Number).ToList();
        Assert.Equal(0, levels[0].EnemyCount);
        // Enemies per hundred cells of play area, and mines, never fall by much from one level to the next.
        var danger = levels.Select(l => (l.EnemyCount * 100f + l.CellsOf(CellKind.Mine).Count() * 40f) / (l.PlayArea.Width * l.PlayArea.Height)).ToList();
        // An enemy weighs 100 and a mine 40, divided by the cells of the play area. Six enemies
        // and five mines on 20 by 20 cells give (600 + 200) / 400 = 2.0, so the next level has to
        // reach at least 1.6. The drop is measured against the previous level only.
        for (int i = 1; i < danger.Count; i++)
            Assert.True(danger[i] >= danger[i - 1] * 0.8f, $"level {levels[i].Number} ({danger[i]:0.00}) is much tamer than level {levels[i - 1].Number} ({danger[i - 1]:0.00})");
        // Compares with the second level, since the first has no enemies and a ratio to it would
        // say little.
        Assert.True(danger[^1] > danger[1] * 1.5f);
        Assert.Equal(new[] { "bat", "ghost", "slime" }, levels[^1].EnemyTemplates.Order());
    }

    [Theory]
    // which edge, pushed from the play area's middle
    [InlineData(-1, 0)]
    [InlineData(1, 0)]
    [InlineData(0, -1)]
    [InlineData(0, 1)]
    public void The_character_feeds_its_trail_up_to_a_quarter_of_a_cell_from_the_play_area_edge(int dx, int dy)
    {
        using var play = new GameScenePlay(1);
        play.Run(3);
        var player = play.Get(Names.Player).GetComponent<Player>()!;
        var bounds = play.Get(Names.CheckDrawLine).GetComponent<BoxCollider>()!.Bounds;
        var c = bounds.Center;
        // Moves a quarter unit inward from the chosen edge and stays central on the other axis.
        // With Min.X at 0, dx = -1 gives x = 0.25 and the middle y.
        var at = new Vector2(
            dx < 0 ? bounds.Min.X + 0.25f : dx > 0 ? bounds.Max.X - 0.25f : c.X,
            dy < 0 ? bounds.Min.Y + 0.25f : dy > 0 ? bounds.Max.Y - 0.25f : c.Y);
        player.Object.Position = new Vector3(at, 0);
        // The character was put there by hand, so physics gets two frames to notice the overlap
        // before the flag is read.
        play.Run(2);
        // Looks at the flag on each of 30 frames, because a drop that lasts a single frame would
        // escape one check at the end.
        for (int i = 0; i < 30; i++)
        {
            play.Run(1);
            Assert.True(player.CheckDrawLine, $"frame {i}: the inside flag dropped at {at}");
        }
    }

    [Fact]
    public void On_a_level_with_enemies_the_character_gets_hurt_shoots_and_scores()
    {
        using var play = new GameScenePlay(10);
        play.Run(3);
        var player = play.Get(Names.Player).GetComponent<Player>()!;
        var bars = play.Get(Names.Canvas).GetComponent<HealthBarSystem>()!;
        // The one nearest the middle, well away from the ground where it would hide.
        var middle = play.Get(Names.CheckDrawLine).Position;
        var enemy = play.Scene.FindAllWithTag(Tags.Enemy).OrderBy(e => Vector3.Distance(e.Position, middle)).First().GetComponent<Enemy>()!;
        // Frozen so that it is still in the same place after the wait of 200 frames, about 3.3
        // seconds, and when the character and the bullet are lined up with it. The wait has to
        // outlast Enemy.HarmlessSeconds.
        enemy.speed = 0;
        // After its harmless seconds, an enemy on the character costs health.
        play.Run(200);
        player.Object.Position = enemy.Object.Position;
        play.Run(4);
        // A full bar is 100, so more than five points have to be gone; the exact damage is left
        // open.
        Assert.True(bars.healthBar!.Value < 95);

        // A bullet fired at the enemy from a cell to its left kills it and scores.
        player.Object.Position = enemy.Object.Position - new Vector3(1.5f, 0, 0);
        // The character stands 1.5 units left of the enemy, so this angle has to send the bullet
        // to the right. It gets half a second to arrive.
        player.bulletZposition = 90;
        play.Get(GameScene.FireButtonName).GetComponent<Button>()!.DoClick();
        play.Run(30);
        Assert.True(play.Scene.Prefs.GetInt(Keys.Score) >= Score.EnemyAward);
        // Half a second after the shot the enemy may still be dying or already be removed, and
        // either counts as killed.
        Assert.True(enemy.dieEnemy || !enemy.Object.IsAlive());
        // One bullet paid for; the refill that was due while the bar was full may have come since.
        Assert.InRange(bars.staminaBar!.Value, 90, 91);
    }

    [Theory]
    // key | what it starts
    [InlineData(Key.F, "attack")]
    [InlineData(Key.GamepadX, "attack")]
    [InlineData(Key.T, "stop time")]
    [InlineData(Key.GamepadY, "stop time")]
    [InlineData(Key.E, "escape")]
    [InlineData(Key.GamepadRightShoulder, "escape")]
    public void Each_ability_has_a_key_and_a_gamepad_button(Key key, string ability)
    {
        using var play = new GameScenePlay(2);
        play.Run(3);
        var player = play.Get(Names.Player).GetComponent<Player>()!;
        play.Scene.Input.PressKey(key);
        play.Run(2);
        // An attack shows as a bullet clone in the scene. Stopping time needs both the button's
        // flag and the stored preference that holds enemies still. The last arm serves "escape",
        // but any misspelt ability would land there too.
        var started = ability switch
        {
            "attack" => play.Scene.AllObjects().Any(o => o.Name == Hazards.BulletName + "(Clone)"),
            "stop time" => player.StopTimeButtonStop && play.Scene.Prefs.GetString(Keys.EnemyMove) == Keys.False,
            _ => player.escapeButtonStop && player.runSpeed == player.escapeRunSpeed,
        };
        Assert.True(started, $"{key} did not start {ability}");
    }

    [Fact]
    public void A_dead_enemy_leaves_a_puff_with_its_death_sound_and_a_level_taken_away_leaves_none()
    {
        using var play = new GameScenePlay(5);
        play.Run(3);
        // The sound check below expects a bat, so the first enemy found on level 5 has to be one.
        var bat = play.Scene.FindAllWithTag(Tags.Enemy)[0].GetComponent<Enemy>()!;
        // Read before the kill, because the enemy is gone two frames later.
        var at = bat.Object.Position;
        bat.dieEnemyAnimation();
        play.Run(2);
        Assert.False(bat.Object.IsAlive());
        var puff = Assert.Single(play.Scene.AllObjects(), o => o.Name.StartsWith(Hazards.DeathPuffName, StringComparison.Ordinal));
        // Where the bat was when it went; it flew on for its last frame.
        Assert.True(Vector3.Distance(at, puff.Position) < 0.3f, $"the puff is at {puff.Position}, the bat was at {at}");
        var voice = puff.GetComponent<AudioPlayer>()!;
        Assert.True(voice.IsPlaying);
        Assert.Equal(GameSounds.Instance.EnemyDeath["bat"], voice.Clip);
        // After 40 frames, two thirds of a second, the puff has to have removed itself. That also
        // clears the scene for the search at the end.
        play.Run(40);
        Assert.False(puff.IsAlive());

        // Destroying the room takes its enemies with it, and that way of going must not count as a
        // death.
        play.Scene.Destroy(play.Scene.FindWithTag(Tags.Room));
        play.Run(2);
        Assert.DoesNotContain(play.Scene.AllObjects(), o => o.Name.StartsWith(Hazards.DeathPuffName, StringComparison.Ordinal));
    }

    [Fact]
    public void Zero_health_opens_the_game_over_panel_and_trying_again_brings_full_bars_a_zero_score_and_fresh_enemies()
    {
        using var play = new GameScenePlay(3);
        play.Run(3);
        var bars = play.Get(Names.Canvas).GetComponent<HealthBarSystem>()!;
        var score = play.Get(Names.Canvas).GetComponent<Score>()!;
        // Kept to compare the objects themselves: after the restart there must be as many enemies,
        // but none of these.
        var before = play.Scene.FindAllWithTag(Tags.Enemy);
        // Score, stamina and health are all moved off their starting values, otherwise the checks
        // after the restart would pass without a reset. The 120 is more than the full 100, so it
        // empties the health bar.
        score.ScoreInformation(Tags.Enemy);
        bars.StaminaBar(45);
        bars.HealthBar(120);
        play.Run(2);
        Assert.True(play.Get("GameOverPanel").ActiveInHierarchy);
        Assert.Equal(0f, play.Scene.Time.TimeScale);

        play.Get("GameOverRestartButton").GetComponent<Button>()!.DoClick();
        play.Run(3);
        Assert.Null(play.Scene.Find("GameOverPanel"));
        Assert.Equal((100f, 100f), (bars.healthBar!.Value, bars.staminaBar!.Value));
        Assert.Equal(("0", 0), (score.scoreText!.Text, play.Scene.Prefs.GetInt(Keys.Score)));
        var after = play.Scene.FindAllWithTag(Tags.Enemy);
        Assert.Equal(before.Count, after.Count);
        Assert.DoesNotContain(after, e => before.Contains(e));
    }
}
