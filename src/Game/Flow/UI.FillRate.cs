using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// The fill-rate part of the screen logic: turns every closed trail's fill count into the level's percentage, shows
/// it on the label and the meter, and attaches the gate arrow once the meter shows 60.
/// </summary>
public sealed partial class UI
{
    /// <summary>The meter shows this much or more: the arrow to the gate appears.</summary>
    public const int ArrowFillRate = 60;
    public const float MeterMaximum = 100;

    public SceneObject? arrow;
    public bool runArrow = true;
    public SceneObject? CheckDrawLine;
    public TextLabel? MapFillRate;
    public Slider? mapFillRatePanelYellow;
    public float mapSize;
    public float percentage;

    /// <summary>Adds a closed trail's fill count to the level's percentage and shows its ceiling.</summary>
    public void FillRate(float size)
    {
        CheckDrawLine = Require.Object(Scene, Names.CheckDrawLine);
        var scale = CheckDrawLine.LocalScale;
        float newSize = (scale.X * scale.Y) * 3;
        // A flat play area would turn the percentage into infinity or NaN for good; refuse it and keep the count.
        if (newSize == 0 || !float.IsFinite(newSize))
            throw new InvalidOperationException(
                $"the play area \"{Names.CheckDrawLine}\" has scale ({GameMath.FloatText(scale.X)}, {GameMath.FloatText(scale.Y)}); the fill rate needs a non-zero size");
        mapSize = newSize;
        percentage += (size / mapSize) * 100;
        Label.Text = GameMath.IntText(GameMath.Ceil(percentage));
        MapFillRateDraw();
    }

    /// <summary>Brings the meter in line with the label and creates the arrow when the shown number reaches 60.</summary>
    public void MapFillRateDraw()
    {
        var meter = Meter;
        meter.Value = GameMath.ParseInt(Label.Text);
        if (meter.Value >= ArrowFillRate && runArrow)
        {
            CreateArrow();
            runArrow = false;
        }
    }

    /// <summary>Clones the arrow at the character and hangs it on the character, so that it moves with it.</summary>
    public void CreateArrow()
    {
        var player = Require.Field(Player, "UI has no Player");
        var template = Require.Field(arrow, "UI has no arrow template");
        var copy = Scene.Clone(template, player.Position, 0f);
        copy.SetParent(player);
    }

    private TextLabel Label => Require.Field(MapFillRate, "UI has no fill-rate label");
    private Slider Meter => Require.Field(mapFillRatePanelYellow, "UI has no fill-rate meter");
}
