/*
 * Checks the health and stamina bars, their slow refill, and the score. HealthBar and StaminaBar
 * take a cost off a bar, while the refill happens in the frames the fixture runs, with a separate
 * timer for each bar. Health at zero opens the game over panel, which in turn stops play. The
 * score's total lives in the key store, and its label is rewritten when points are awarded or the
 * score is reset.
 */
using Paintrail.Engine;

namespace Paintrail.Game.Tests.Opponents;

public class BarsAndScoreTests
{
    [Fact]
    public void The_bars_start_full_in_the_colour_of_a_full_bar()
    {
        using var f = HazardFixture.Started();
        Assert.Equal((100f, 100f), (f.Health.Value, f.Stamina.Value));
        Assert.Equal(HazardFixture.HealthGradient.Evaluate(1), f.HealthFill.Color);
        // The argument is a cost, not a new value: 100 − 30 leaves 70, and the gradient is read at
        // 0.7.
        f.Bars.HealthBar(30);
        Assert.Equal(HazardFixture.HealthGradient.Evaluate(0.7f), f.HealthFill.Color);
        f.Bars.ResetBars();
        Assert.Equal(100f, f.Health.Value);
        Assert.Equal(HazardFixture.HealthGradient.Evaluate(1), f.HealthFill.Color);
    }

    [Fact]
    public void Damage_past_zero_leaves_health_at_zero_and_opens_the_game_over_panel_again_on_every_call()
    {
        using var f = HazardFixture.Started();
        f.Bars.HealthBar(60);
        Assert.False(f.GameOverPanel.ActiveSelf);
        // The first 60 leaves 40 and no panel; the second would give −20 and is held at 0.
        f.Bars.HealthBar(60);
        Assert.Equal(0f, f.Health.Value);
        Assert.True(f.GameOverPanel.ActiveSelf);
        // The open panel stops play: the character is away and time stands still.
        f.Run();
        Assert.False(f.Player.Object.ActiveSelf);
        Assert.Equal(0f, f.Scene.Time.TimeScale);

        f.Ui.OnExitMainMenuPanel();
        // A cost of zero is enough, because the panel depends on the health left after the call
        // and not on the damage done.
        f.Bars.HealthBar(0);
        Assert.True(f.GameOverPanel.ActiveSelf);
    }

    [Theory]
    // the bar's value | after two seconds | after four
    [InlineData(85f, 86f, 86f)]
    [InlineData(86f, 86f, 86f)]
    [InlineData(0f, 1f, 2f)]
    public void A_bar_refills_one_point_every_two_seconds_while_at_85_or_below(float value, float after2, float after4)
    {
        using var f = HazardFixture.Started();
        f.Health.Value = value;
        f.Stamina.Value = value;
        // Both timers start from zero here, because frames already run would otherwise bring the
        // first point early. The checks then fall at 1.9, 2.1 and 4.1 seconds; 85 gains one point
        // and stops, since 86 is above the limit.
        f.Bars.timerHp = 0;
        f.Bars.timerSp = 0;
        f.RunSeconds(1.9f);
        Assert.Equal((value, value), (f.Health.Value, f.Stamina.Value));
        f.RunSeconds(0.2f);
        Assert.Equal((after2, after2), (f.Health.Value, f.Stamina.Value));
        f.RunSeconds(2f);
        Assert.Equal((after4, after4), (f.Health.Value, f.Stamina.Value));
    }

    [Fact]
    public void A_timer_that_passed_two_seconds_above_85_gives_its_point_as_soon_as_the_bar_drops()
    {
        using var f = HazardFixture.Started();
        // At 100 no point is given, but the timer runs on past its two seconds and is not reset.
        f.RunSeconds(3);
        Assert.True(f.Bars.timerHp > 2);
        f.Bars.HealthBar(20);
        var colour = f.HealthFill.Color;
        f.Run(2);
        // 100 − 20 + 1: the waiting point arrives within two frames instead of after two seconds.
        Assert.Equal(81f, f.Health.Value);
        // Refilling leaves the fill in the colour of the last change.
        Assert.Equal(colour, f.HealthFill.Color);
    }

    [Fact]
    public void Stamina_costs_past_zero_leave_it_at_zero()
    {
        using var f = HazardFixture.Started();
        f.Bars.StaminaBar(130);
        Assert.Equal(0f, f.Stamina.Value);
        Assert.False(f.GameOverPanel.ActiveSelf);
    }

    [Fact]
    public void The_score_awards_thirty_for_an_enemy_and_ten_for_any_other_tag_and_adds_to_a_rewritten_total()
    {
        using var f = HazardFixture.Started();
        Assert.Equal("0", f.Score.scoreText!.Text);
        for (int i = 0; i < 3; i++) f.Score.ScoreInformation(Tags.Enemy);
        Assert.Equal("90", f.Score.scoreText.Text);
        // Tags are compared by exact case, so "enemy" earns 10 like any other text: 90 + 10 + 10 =
        // 110.
        f.Score.ScoreInformation("enemy");
        f.Score.ScoreInformation("null");
        Assert.Equal(110, f.Store.GetInt(Keys.Score));

        f.Store.SetInt(Keys.Score, 500);
        // Writing the store does not touch the label; the next award reads the stored 500, adds 30
        // and shows 530.
        Assert.Equal("110", f.Score.scoreText.Text);
        f.Score.ScoreInformation(Tags.Enemy);
        Assert.Equal("530", f.Score.scoreText.Text);
        f.Score.ResetScore();
        Assert.Equal(("0", 0), (f.Score.scoreText.Text, f.Store.GetInt(Keys.Score)));
    }
}
