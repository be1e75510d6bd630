using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// Watches the fill-rate label of its level instance. The first time it shows 50 or more, the results panel opens
/// and scores the level, the gate opens and the wall in front of it goes.
/// </summary>
public sealed class LevelCompletedCheck : Component
{
    public const int CompletionFillRate = 50;

    public TextLabel? mapFillRate;
    public SceneObject? gate;
    public SceneObject? Wall;
    public int mapfill;
    private bool boolen = true;
    private readonly int checkLowValue = CompletionFillRate;

    public override void OnFirstFrame()
    {
        mapFillRate = FindLabel();
        // A new level starts with an empty meter.
        mapFillRate.Text = "00";
    }

    public override void OnFrame()
    {
        mapFillRate = FindLabel();
        mapfill = GameMath.ParseInt(mapFillRate.Text);
        if (mapfill >= checkLowValue && boolen)
        {
            CheckLevel();
            boolen = false;
        }
    }

    public void CheckLevel()
    {
        if (mapfill >= checkLowValue) StartMethod();
    }

    private void StartMethod()
    {
        Canvas().OnClickLevelCompletedPanel();
        var results = Require.Field(Scene.Find(Names.LevelCompletedPanel)?.GetComponent<LevelCompleted>(),
            $"no active object named \"{Names.LevelCompletedPanel}\" with a LevelCompleted");
        results.sendText();
        var opening = Require.Component<AnimationController>(Require.Field(gate, "LevelCompletedCheck has no gate"),
            $"the gate \"{gate.Name}\" has no animation controller");
        opening.Enabled = true;
        Require.Field(Wall, "LevelCompletedCheck has no Wall").SetActive(false);
    }

    /// <summary>Closes the results panel (no button of the game's own calls it).</summary>
    private void ExitPanel() => Canvas().OnExitLevelCompletedPanel();

    private UI Canvas() =>
        Require.Object<UI>(Scene, Names.Canvas);

    // The canvas has one label of that name: the one found last time is taken again while it is still in play and
    // named so. Looking it up by name in every frame of every level cost a twentieth of a replay.
    private TextLabel FindLabel()
    {
        if (mapFillRate is { } known && known.IsAlive() && known.Object.ActiveInHierarchy && known.Object.Name == Names.MapFillRateText)
            return known;
        return Require.Field(Scene.Find(Names.MapFillRateText)?.GetComponent<TextLabel>(),
            $"no active object named \"{Names.MapFillRateText}\" with a text label");
    }
}
