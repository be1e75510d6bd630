using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// The three abilities paid from the stamina bar: escape doubles the speed and stop time freezes the enemies, each
/// for three seconds, and attack fires a bullet in the direction of the last push.
/// </summary>
public sealed partial class Player
{
    /// <summary>Escape and stop time each run this long.</summary>
    public const float AbilitySeconds = 3f;
    /// <summary>Escape and stop time run only with this much stamina, and cost it when they end.</summary>
    public const int AbilityCost = 20;
    public const int BulletCost = 10;
    /// <summary>While escape or stop time runs, a bullet needs this much stamina, more than its cost plus theirs.</summary>
    public const int BulletThresholdWhileRunning = 31;

    public void Escape()
    {
        if (escapeButtonStop) return;
        escapeTimer = AbilitySeconds;
        escapeButton = true;
    }

    public void Stop_Time()
    {
        if (StopTimeButtonStop) return;
        stopTimer = AbilitySeconds;
        StopTimeButton = true;
    }

    public void Attack() => AttackButton = true;

    /// <summary>
    /// Escape runs while the stamina allows: with too little it waits, the countdown paused and the speed kept. It
    /// pays when it ends, and cannot run again until the next restart.
    /// </summary>
    private void EscapeStep()
    {
        if (!(escapeButton && StaminaValue >= AbilityCost)) return;
        PlayerMusicSystems(escapeAudio);
        var label = Countdown;
        label.Enabled = true;
        escapeButtonStop = true;
        escapeTimer -= Time.FrameTime;
        label.Text = GameMath.IntText(GameMath.Ceil(escapeTimer));
        if (escapeTimer > 0) runSpeed = escapeRunSpeed;
        else
        {
            Bars.StaminaBar(AbilityCost);
            escapeButton = false;
            runSpeed = runSpeed2;
            label.Enabled = false;
        }
    }

    private void StopTimeStep()
    {
        if (!(StopTimeButton && StaminaValue >= AbilityCost)) return;
        PlayerMusicSystems(stopTimeAudio);
        var label = Countdown;
        label.Enabled = true;
        StopTimeButtonStop = true;
        stopTimer -= Time.FrameTime;
        label.Text = GameMath.IntText(GameMath.Ceil(stopTimer));
        if (stopTimer > 0) Prefs.SetString(Keys.EnemyMove, Keys.False);
        else
        {
            Bars.StaminaBar(AbilityCost);
            Prefs.SetString(Keys.EnemyMove, Keys.True);
            StopTimeButton = false;
            label.Enabled = false;
        }
    }

    /// <summary>A bullet in the direction of the last push; the request goes whether it was fired or refused.</summary>
    private void AttackStep()
    {
        if (!AttackButton) return;
        int threshold = StopTimeButton || escapeButton ? BulletThresholdWhileRunning : BulletCost;
        if (StaminaValue >= threshold)
        {
            PlayerMusicSystems(fireAudio);
            var template = Require.Field(bullet, "Player has no bullet template");
            var copy = Scene.Clone(template, Object.Position, bulletZposition);
            Require.Component<Fire>(copy, $"the bullet template \"{template.Name}\" has no Fire")
                .rot = bulletZposition;
            Bars.StaminaBar(BulletCost);
        }
        AttackButton = false;
    }

    private float StaminaValue => Require.Field(staminaBar, "Player has no stamina bar").Value;

    private TextLabel Countdown => Require.Field(ScreenValue, "Player has no ScreenValue label");
}
