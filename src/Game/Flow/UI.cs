using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// The game's screen logic on "Canvas": which panels a fresh scene shows, the pause rule, and the commands that
/// start, restart and end a level, go back to the main menu, open the store page and quit.
/// </summary>
public sealed partial class UI : Component
{
    public SceneObject? Player;
    /// <summary>The paint tile layer; cleared on restart and on <see cref="NextLevel"/>.</summary>
    public TileLayer? DrawTile;
    /// <summary>A level to open straight away instead of the opening panel, whatever the progress; 0 for none.</summary>
    public int StartLevel;
    /// <summary>A level outside the chain to open straight away (a try from the editor), by its place; −1 for none.</summary>
    public int StartCustom = -1;
    /// <summary>The player's own pause, which holds the clock still while it is on; none: there is no such pause.</summary>
    public GamePause? Pause;

    public override void OnFirstFrame() => ConfigStart();

    public override void OnFrame()
    {
        ApplyPauseRule();
        MapFillRateDraw();
        NotToRun = Active(SettingPanel);
    }

    private void ConfigStart()
    {
        InitialSetting();
        // The first character is always owned.
        Prefs.SetString(Keys.Character(0), Keys.Owned);
        var meter = Meter;
        meter.SetRange(0, MeterMaximum);
        meter.Value = 0;
        runArrow = true;
        if (StartLevel > 0)
        {
            LevelKeys.LoadLevel(StartLevel);
            StartLevel = 0;
        }
        else if (StartCustom >= 0)
        {
            LevelKeys.LoadCustom(StartCustom);
            StartCustom = -1;
        }
    }

    /// <summary>
    /// A scene reloaded at the end of a level opens on the level select over the game panel; any other start opens
    /// on the opening panel with the game room behind it.
    /// </summary>
    public void InitialSetting()
    {
        if (Prefs.GetString(Keys.RestartLevel) == Keys.True)
        {
            Show(SelectChoosePanel, true);
            Show(GamePanel, true);
            Show(OpenPanel, false);
            Show(Gameroom, false);
            Show(SettingPanel, false);
            Show(CharacterPanel, false);
            Show(GameOverPanel, false);
            Show(levelCompleted, false);
            Show(ChestPanel, false);
            Prefs.SetString(Keys.RestartLevel, Keys.False);
        }
        else
        {
            Show(OpenPanel, true);
            Show(Gameroom, true);
            Show(GamePanel, false);
            Show(SettingPanel, false);
            Show(SelectChoosePanel, false);
            Show(CharacterPanel, false);
            Show(GameOverPanel, false);
            Show(levelCompleted, false);
            Show(ChestPanel, false);
        }
    }

    /// <summary>Whether a panel that stops play is open: then the character is put away and time stands still.</summary>
    public bool IsPaused =>
        Active(CharacterPanel) || Active(GameOverPanel) || Active(levelCompleted) || Active(ChestPanel) || Active(ScoreBoard);

    private void ApplyPauseRule()
    {
        var player = Required(Player, nameof(Player));
        if (IsPaused)
        {
            player.SetActive(false);
            Time.TimeScale = 0;
        }
        else
        {
            player.SetActive(true);
            // A pause by the player stops the clock and leaves the field as it stands, character and all.
            Time.TimeScale = Pause is { IsOn: true } ? 0 : 1;
            Object.GetComponent<Key_Diamon_Gold>()?.RefreshWallet();
        }
    }

    public void OnClickStart()
    {
        Show(GamePanel, true);
        Show(OpenPanel, false);
        Show(Gameroom, false);
    }

    /// <summary>Unlocks one more level, whatever was played, and clears the paint.</summary>
    public void NextLevel()
    {
        Prefs.Transaction(() => Prefs.SetInt(Keys.LevelKey, Prefs.GetInt(Keys.LevelKey) + 1));
        Required(DrawTile, nameof(DrawTile)).ClearAllTiles();
    }

    /// <summary>Plays the current level again from its start, without reloading the scene.</summary>
    public void RestartButton()
    {
        percentage = 0;
        Required(levelCompleted, nameof(levelCompleted)).GetComponent<LevelCompleted>()!.ClearTexts();
        LevelKeys.RestartLevel();
        Required(Object.GetComponent<HealthBarSystem>(), nameof(HealthBarSystem)).ResetBars();
        Required(DrawTile, nameof(DrawTile)).ClearAllTiles();
        Show(levelCompleted, false);
        Required(Object.GetComponent<Score>(), nameof(Score)).ResetScore();
        Required(Player, nameof(Player)).GetComponent<Player>()!.StartPosition();
    }

    /// <summary>The character reached the end target: the level is over, the next one unlocked, the level select next.</summary>
    public void EndTarget()
    {
        Scene.Destroy(Scene.FindWithTag(Tags.Room));
        Prefs.SetString(Keys.RestartLevel, Keys.True);
        Show(SelectChoosePanel, true);
        LevelKeys.LevelKeyRun();
        Scene.RequestReload();
    }

    /// <summary>Back to the opening panel: the scene is built again once this frame is over.</summary>
    public void GoToMainMenu()
    {
        Scene.RequestReload();
        Show(OpenPanel, true);
        Show(Gameroom, true);
        Show(Player, false);
        Show(GamePanel, false);
        Show(GameOverPanel, false);
        // Every level instance goes, not only the first found: a restart pressed in the same frame has already put
        // a fresh one beside the one it is about to destroy, and a level left running without the game panel
        // finds none of its readings.
        foreach (var room in Scene.FindAllWithTag(Tags.Room)) room.SetActive(false);
    }

    /// <summary>Opens the game's store page, when the deployment names one and it is a web address.</summary>
    public void OnClickRate()
    {
        var address = StorePageAddress(Scene.Platform);
        if (address == null)
        {
            Log.Write("store page not opened: the settings name no http or https address");
            return;
        }
        if (Scene.Platform.StorePage is { } page) page.Open(address);
        else Log.Write("this platform cannot open a store page");
    }

    /// <summary>The store page the deployment names, when it is an http or https address; none otherwise.</summary>
    public static string? StorePageAddress(PlatformServices platform) =>
        platform.Settings.TryGetValue(SettingsFile.StorePage, out var address) && IStorePage.IsWebAddress(address) ? address : null;

    public void OnClickExit()
    {
        if (Scene.Platform.Quit is { } quit) quit.Quit();
        else Log.Write("this platform cannot quit");
    }

    private Level_Key_System LevelKeys =>
        Require.Component<Level_Key_System>(Required(SelectChoosePanel, nameof(SelectChoosePanel)),
            "the level select has no Level_Key_System");

    private static bool Active(SceneObject? panel) => panel != null && panel.ActiveInHierarchy;

    private static void Show(SceneObject? panel, bool active, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(panel))] string field = "") =>
        Required(panel, field).SetActive(active);

    private static SceneObject Required(SceneObject? o, string field) =>
        Require.Field(o, $"UI has no {field}");

    private static T Required<T>(T? o, string field) where T : class =>
        Require.Field(o, $"UI has no {field}");
}
