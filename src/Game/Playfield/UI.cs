using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// The game's screen logic on "Canvas". This part turns every closed trail's fill count into the level's
/// percentage, shows it on the label and the meter, and attaches the gate arrow once the meter shows 60; it opens
/// and closes the game-over and chest panels, stops play while one of them is open, and finishes the level.
/// </summary>
public sealed partial class UI : Component
{
    /// <summary>The meter shows this much or more: the arrow to the gate appears.</summary>
    public const int ArrowFillRate = 60;
    public const float MeterMaximum = 100;

    public SceneObject? Player;
    public SceneObject? arrow;
    public bool runArrow = true;
    public SceneObject? CheckDrawLine;
    public TextLabel? MapFillRate;
    public Slider? mapFillRatePanelYellow;
    public float mapSize;
    public float percentage;
    public SceneObject? GameOverPanel;
    public SceneObject? ChestPanel;

    public override void OnFirstFrame() => ConfigStart();

    public override void OnFrame()
    {
        PauseRule();
        MapFillRateDraw();
    }

    /// <summary>While a blocking panel is open the character is away and time stands still.</summary>
    private void PauseRule()
    {
        bool blocked = IsOpen(GameOverPanel) || IsOpen(ChestPanel);
        Player?.SetActive(!blocked);
        Scene.Time.TimeScale = blocked ? 0 : 1;
        if (!blocked) Object.GetComponent<Key_Diamon_Gold>()?.RefreshWallet();
    }

    private static bool IsOpen(SceneObject? panel) => panel != null && panel.ActiveInHierarchy;

    public void OnClickMainMenuPanel() => Panel(GameOverPanel, nameof(GameOverPanel)).SetActive(true);
    public void OnExitMainMenuPanel() => Panel(GameOverPanel, nameof(GameOverPanel)).SetActive(false);
    public void OnClickChestPanel() => Panel(ChestPanel, nameof(ChestPanel)).SetActive(true);
    public void OnExitChestPanel() => Panel(ChestPanel, nameof(ChestPanel)).SetActive(false);

    /// <summary>
    /// Finishes the level: the level instance goes, the progress rises to the level's number when that is higher,
    /// and the scene is built anew, told by "RestartLevel" that a level was just finished.
    /// </summary>
    public void EndTarget()
    {
        var room = Scene.FindWithTag(Tags.Room);
        Scene.Destroy(room);
        Prefs.SetString(Keys.RestartLevel, Keys.True);
        if (room != null && LevelNumber(room.Name) is int played && played >= Prefs.GetInt(Keys.LevelKey))
            Prefs.SetInt(Keys.LevelKey, played);
        Scene.RequestReload();
    }

    /// <summary>Back to the start: the scene is built anew; until then the character, the game-over panel and the level are put away.</summary>
    public void GoToMainMenu()
    {
        Scene.RequestReload();
        Player?.SetActive(false);
        GameOverPanel?.SetActive(false);
        Scene.FindWithTag(Tags.Room)?.SetActive(false);
    }

    /// <summary>The number at the start of a level instance's name ("3 Narrow Pass(Clone)" is 3), or none.</summary>
    public static int? LevelNumber(string name)
    {
        var first = name.Split(' ', 2)[0];
        return int.TryParse(first, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    private static SceneObject Panel(SceneObject? panel, string field) =>
        panel ?? throw new InvalidOperationException($"UI has no {field}");

    private void ConfigStart()
    {
        var meter = Meter;
        meter.SetRange(0, MeterMaximum);
        meter.Value = 0;
        runArrow = true;
    }

    /// <summary>Adds a closed trail's fill count to the level's percentage and shows its ceiling.</summary>
    public void FillRate(float size)
    {
        CheckDrawLine = Scene.Find(Names.CheckDrawLine)
            ?? throw new InvalidOperationException($"no object named \"{Names.CheckDrawLine}\"");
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
        var player = Player ?? throw new InvalidOperationException("UI has no Player");
        var template = arrow ?? throw new InvalidOperationException("UI has no arrow template");
        var copy = Scene.Clone(template, player.Position, 0f);
        copy.SetParent(player);
    }

    private TextLabel Label => MapFillRate ?? throw new InvalidOperationException("UI has no fill-rate label");
    private Slider Meter => mapFillRatePanelYellow ?? throw new InvalidOperationException("UI has no fill-rate meter");
}
