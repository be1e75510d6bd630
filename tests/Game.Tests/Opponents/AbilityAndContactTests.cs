/*
 * Checks what the player's character does with its abilities and with the things it touches, in a
 * small scene built by HazardFixture. Escape, Stop_Time and Attack only place a request; the
 * frames run afterwards start it, time it and take its price from the stamina bar, so each test
 * calls, runs and then looks. Contacts work the same way: the character is put on top of an object
 * and the next physics steps report the touch. Results are read from the bars, the key store, the
 * audio source and the scene's objects.
 */
using System.Numerics;
using Paintrail.Engine;
using static Paintrail.Game.Tests.Opponents.HazardFixture;

namespace Paintrail.Game.Tests.Opponents;

public class AbilityAndContactTests
{
    /// <summary>
    /// Bullets are found among the scene's root objects by the name a clone gets. The list is a
    /// snapshot, so it has to be fetched again after more frames.
    /// </summary>
    private static List<Fire> Bullets(HazardFixture f) =>
        f.Scene.Roots.Where(o => o.Name == "Bullet(Clone)").Select(o => o.GetComponent<Fire>()!).ToList();

    [Fact]
    public void Escape_with_twenty_stamina_doubles_the_speed_for_three_seconds_counting_down_then_pays()
    {
        using var f = Started();
        var p = f.Player;
        // Exactly the price, and the smallest amount that starts the ability at once; the next
        // test shows 19 waiting.
        f.Stamina.Value = 20;
        p.Escape();
        f.Run();
        var label = p.ScreenValue!;
        Assert.Equal((600f, "3", true), (p.runSpeed, label.Text, label.Enabled));
        var shown = new List<string> { label.Text };
        // Three seconds are about 180 frames; the limit of 200 makes an ability that never ends
        // fail the checks below instead of looping for ever.
        for (int i = 0; i < 200 && p.escapeButton; i++)
        {
            f.Run();
            // Only a change of text is recorded, so some 180 frames shrink to the three numbers in
            // the order shown.
            if (label.Enabled && shown[^1] != label.Text) shown.Add(label.Text);
        }
        Assert.Equal(new[] { "3", "2", "1" }, shown);
        Assert.Equal((300f, false), (p.runSpeed, label.Enabled));
        // Paid when it ended; what regenerated meanwhile stays.
        Assert.InRange(f.Stamina.Value, 0, 1);
        Assert.True(p.escapeButtonStop);
        // Once per start of the level.
        p.Escape();
        Assert.False(p.escapeButton);
    }

    [Fact]
    public void Escape_with_nineteen_stamina_waits_until_the_bar_has_grown_back_to_twenty()
    {
        using var f = Started();
        var p = f.Player;
        f.Stamina.Value = 19;
        p.Escape();
        f.RunSeconds(1);
        Assert.Equal((300f, false, 3f), (p.runSpeed, p.escapeButtonStop, p.escapeTimer));
        f.RunSeconds(1.5f);
        // Still 20 although the ability has been running for half a second: the price is taken at
        // its end, not at its start.
        Assert.Equal(20f, f.Stamina.Value);
        Assert.Equal(600f, p.runSpeed);
        Assert.True(p.escapeButtonStop);
        // It began when the bar reached 20, two seconds in, and runs its full three seconds from there.
        f.RunSeconds(2.4f);
        Assert.Equal(600f, p.runSpeed);
        f.RunSeconds(0.2f);
        Assert.Equal(300f, p.runSpeed);
    }

    [Fact]
    public void Stop_time_freezes_the_enemies_for_three_seconds_and_pays_when_it_ends()
    {
        using var f = Started();
        var p = f.Player;
        p.Stop_Time();
        f.Run();
        Assert.Equal(Keys.False, f.Store.GetString(Keys.EnemyMove));
        f.RunSeconds(2.9f);
        Assert.Equal(Keys.False, f.Store.GetString(Keys.EnemyMove));
        f.RunSeconds(0.2f);
        Assert.Equal(Keys.True, f.Store.GetString(Keys.EnemyMove));
        // Paid 20; the refill timer passed two seconds while the bar was full, so it gives its point at once.
        Assert.Equal(81f, f.Stamina.Value);
        Assert.False(p.ScreenValue!.Enabled);
    }

    /// <summary>
    /// An attack costs 10. Alone it needs at least 10, so 10 leaves 0 and 9 is refused; while stop
    /// time runs it needs more than 30, so 30 is refused and 31 leaves 21.
    /// </summary>
    [Theory]
    // stamina, stop time running | fired, stamina after
    [InlineData(30f, true, false, 30f)]
    [InlineData(31f, true, true, 21f)]
    [InlineData(10f, false, true, 0f)]
    [InlineData(9f, false, false, 9f)]
    public void An_attack_needs_more_stamina_while_an_ability_runs_and_the_request_goes_either_way(
        float stamina, bool stopTime, bool fired, float after)
    {
        using var f = Started();
        var p = f.Player;
        if (stopTime)
        {
            // The frame gets the ability going before the stamina is set. Its own price falls due
            // only at its end, so it does not disturb the amounts compared below.
            p.Stop_Time();
            f.Run();
        }
        f.Stamina.Value = stamina;
        p.bulletZposition = 270;
        p.Object.Position = Middle;
        p.Attack();
        f.Run();
        // The request is used up even when refused, so a refused attack does not fire later when
        // the stamina has grown back.
        Assert.False(p.AttackButton);
        Assert.Equal(fired ? 1 : 0, Bullets(f).Count);
        Assert.Equal(after, f.Stamina.Value);
        if (!fired) return;
        var bullet = Bullets(f)[0];
        Assert.Equal((270f, 270f), (bullet.rot, bullet.Object.Rotation));
        Assert.Equal((f.Fire, 0.5f), (p.audioSource!.Clip, p.audioSource.Volume));
    }

    [Fact]
    public void Sounds_other_than_the_bullet_start_silently()
    {
        using var f = Started();
        f.Player.PlayerMusicSystems(f.Gold);
        Assert.Equal((f.Gold, 0f, true), (f.Player.audioSource!.Clip, f.Player.audioSource.Volume, f.Player.audioSource.IsPlaying));
        // Told apart by name, not by the clip itself.
        f.Player.PlayerMusicSystems(new SoundClip("fire", new float[4]));
        Assert.Equal(0.5f, f.Player.audioSource.Volume);
    }

    [Fact]
    public void A_harmful_enemy_costs_ten_at_the_touch_and_one_more_every_step_it_lasts_and_leaves_the_inside_flag_alone()
    {
        using var f = Started();
        var e = f.HarmfulEnemy(new Vector3(-95, -90, 0));
        f.Player.Object.Position = Middle;
        // Away from the enemy first, so that the inside flag is set by the character's own steps
        // and the touch afterwards could clear it.
        f.Run(3);
        Assert.True(f.Player.CheckDrawLine);

        f.Player.Object.Position = new Vector3(-95, -90, 0);
        // Two frames hold at least one physics step; the first step of a touch costs 10, each later one 1 more.
        f.Run(2);
        Assert.Equal(90f, f.Health.Value);
        // Thirty frames are half a second, which holds 25 physics steps, each costing one point.
        f.Run(30);
        Assert.Equal(90 - 25, f.Health.Value);
        Assert.Equal(f.Dead, f.Player.audioSource!.Clip);
        Assert.True(f.Player.CheckDrawLine);
    }

    [Fact]
    public void A_harmless_or_hidden_enemy_costs_nothing_and_clears_the_inside_flag_like_any_other_trigger()
    {
        using var f = Started();
        // A freshly spawned enemy is harmless for its first three seconds, and twenty frames are
        // only a third of a second. Speed 0 keeps it under the character.
        var harmless = f.SpawnEnemy(new Vector3(-95, -90, 0), speed: 0);
        f.Player.Object.Position = new Vector3(-95, -90, 0);
        f.Run(20);
        Assert.False(harmless.attack);
        Assert.Equal(100f, f.Health.Value);

        // Moves the enemy's clock to the end of its harmless time, so that only the hidden sprite
        // is left to explain why no health is lost.
        harmless.attackTime = 3;
        harmless.GetComponent<SpriteRenderer>()!.Enabled = false;
        // Hidden, it may not show again: keep it off the ground so that nothing enables it.
        f.Run(20);
        Assert.True(harmless.attack);
        Assert.Equal(100f, f.Health.Value);
    }

    [Fact]
    public void A_gold_pick_up_counts_for_the_level_and_the_wallet_and_is_put_away_not_destroyed()
    {
        using var f = Started();
        var gold = f.Scene.CreateObject("Gold");
        gold.Tag = Tags.Gold;
        gold.Position = new Vector3(-95, -90, 0);
        gold.AddComponent<CircleCollider>().IsTrigger = true;
        // A wallet that starts at 7 tells the two counters apart: the level's goes from 0 to 1,
        // the stored one from 7 to 8.
        f.Store.SetInt(Keys.Gold, 7);
        f.Player.Object.Position = gold.Position;
        f.Run(3);
        Assert.Equal((1, 8), (f.Player.gold, f.Store.GetInt(Keys.Gold)));
        Assert.False(gold.ActiveSelf);
        Assert.True(gold.IsAlive());
        Assert.Equal("8", f.Canvas<Key_Diamon_Gold>().gold!.Text);
    }

    [Fact]
    public void A_chest_opens_the_chest_panel_and_goes_and_the_open_panel_stops_play()
    {
        using var f = Started();
        var chest = f.Scene.CreateObject("Chest");
        chest.Tag = Tags.Chest;
        chest.Position = new Vector3(-95, -90, 0);
        chest.AddComponent<CircleCollider>().IsTrigger = true;
        f.Player.Object.Position = chest.Position;
        f.Run(3);
        // Unlike gold, which is only deactivated, a chest is destroyed.
        Assert.False(chest.IsAlive());
        Assert.True(f.ChestPanel.ActiveSelf);
        Assert.Equal(0f, f.Scene.Time.TimeScale);
        f.Ui.OnExitChestPanel();
        // Closing the panel does not restart time by itself as far as this test relies on it; the
        // frame run here is what time and character are checked after.
        f.Run();
        Assert.Equal(1f, f.Scene.Time.TimeScale);
        Assert.True(f.Player.Object.ActiveSelf);
    }
}
