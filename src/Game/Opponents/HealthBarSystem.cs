using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// The character's health and stamina bars on "Canvas". Both refill by one every two seconds while at 85 or
/// below; damage and ability costs take them down, and health at zero opens the game-over panel.
/// </summary>
public sealed class HealthBarSystem : Component
{
    public const float Full = 100f;
    /// <summary>A bar refills only while it is at or below this.</summary>
    public const float RegenerationCeiling = 85f;
    /// <summary>A bar gains one point once its timer passes this.</summary>
    public const float RegenerationSeconds = 2f;

    public Slider? healthBar;
    public ColorGradient? gradientHealt;
    public ImageWidget? fillHealt;
    public Slider? staminaBar;
    public ColorGradient? gradientStamina;
    public ImageWidget? fillStamina;
    public float timerHp;
    public float timerSp;

    public override void OnFirstFrame() => ResetBars();

    public override void OnPhysicsStep()
    {
        float step = Time.FrameTime;
        timerHp += step;
        if (timerHp > RegenerationSeconds && Health.Value <= RegenerationCeiling)
        {
            Health.Value += 1;
            timerHp = 0;
        }
        timerSp += step;
        if (timerSp > RegenerationSeconds && Stamina.Value <= RegenerationCeiling)
        {
            Stamina.Value += 1;
            timerSp = 0;
        }
    }

    /// <summary>Both bars full and coloured as full. The value is set before the maximum, so the range must already allow 100.</summary>
    public void ResetBars()
    {
        Health.Minimum = 0;
        Stamina.Minimum = 0;
        Health.Value = Full;
        Stamina.Value = Full;
        Health.Maximum = Full;
        Stamina.Maximum = Full;
        FillHealth.Color = HealthGradient.Evaluate(1);
        FillStamina.Color = StaminaGradient.Evaluate(1);
    }

    /// <summary>Takes health away; at zero or below the game-over panel opens, again on every call.</summary>
    public void HealthBar(int value)
    {
        Health.Value -= value;
        FillHealth.Color = HealthGradient.Evaluate(Health.NormalizedValue);
        if (Health.Value <= 0) GameOver();
    }

    public void StaminaBar(int value)
    {
        Stamina.Value -= value;
        FillStamina.Color = StaminaGradient.Evaluate(Stamina.NormalizedValue);
    }

    public void GameOver()
    {
        var canvas = Require.Object(Scene, Names.Canvas);
        Require.Component<UI>(canvas).OnClickMainMenuPanel();
    }

    private Slider Health => Require.Field(healthBar, "HealthBarSystem has no health bar");
    private Slider Stamina => Require.Field(staminaBar, "HealthBarSystem has no stamina bar");
    private ImageWidget FillHealth => Require.Field(fillHealt, "HealthBarSystem has no health fill");
    private ImageWidget FillStamina => Require.Field(fillStamina, "HealthBarSystem has no stamina fill");
    private ColorGradient HealthGradient => Require.Field(gradientHealt, "HealthBarSystem has no health gradient");
    private ColorGradient StaminaGradient => Require.Field(gradientStamina, "HealthBarSystem has no stamina gradient");
}
