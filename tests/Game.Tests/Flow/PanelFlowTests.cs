/*
 * Drives the real game scene through its UI methods or the keyboard and reads the outcome from the
 * active panels, the time scale and the stored values. Calls that build the scene again take
 * effect only as frames run, so the tests step a frame or two before they look, and fetch objects
 * anew from the play afterwards. The stored RestartLevel and LevelKey carry state from one scene
 * to the next: the first decides which panel a start shows, the second how far the levels are
 * unlocked.
 */
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Game.Tests.Content;

namespace Paintrail.Game.Tests.Flow;

/// <summary>The panels of the real game scene: what a start shows, what pauses play, and the way back to the menus.</summary>
public class PanelFlowTests
{
    /// <summary>
    /// Lists only panels that are active at the moment. Tests that expect several sort the names,
    /// so they do not depend on the order in the scene.
    /// </summary>
    private static List<string> ActivePanels(Scene scene) =>
        scene.ActiveComponents<Panel>().Select(p => p.Object.Name).ToList();

    /// <summary>
    /// The rows cover no stored value, "false" and "true". Only "true" leads to the level select,
    /// and the start turns it to "false", so the start after that shows the opening panel again.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { "OpenPanel" }, "")]
    [InlineData("false", new[] { "OpenPanel" }, "false")]
    [InlineData("true", new[] { "GamePanel", "SelectChoosePanel" }, "false")]
    public void A_start_opens_on_the_opening_panel_unless_a_level_was_just_finished(string? restartLevel, string[] panels, string after)
    {
        // A level was finished when "RestartLevel" is "true", so the tutorial of a fresh player stays away.
        using var play = new GameScenePlay(null, stored: p =>
        {
            if (restartLevel != null) p.SetString("RestartLevel", restartLevel);
            if (restartLevel == "true") p.SetInt("LevelKey", 1);
        });
        play.Run(2);

        Assert.Equal(panels.OrderBy(p => p), ActivePanels(play.Scene).OrderBy(p => p));
        Assert.Equal(restartLevel != "true", play.Scene.Find("Gameroom") != null);
        Assert.Equal(after, play.Prefs.GetString("RestartLevel"));
        Assert.Equal("True", play.Prefs.GetString("Ch0"));
        Assert.Equal(0, play.Scene.Log.FaultCount);
    }

    [Fact]
    public void A_level_named_at_the_start_opens_straight_away_whatever_the_progress_and_then_the_game_goes_on_as_usual()
    {
        // The stored "true" would by itself bring up the level select, so this also shows that a
        // level named at the start goes first.
        using var play = new GameScenePlay(4, stored: p => p.SetString("RestartLevel", "true"));
        play.Run(2);

        Assert.Equal(new[] { "GamePanel" }, ActivePanels(play.Scene));
        Assert.Null(play.Scene.Find("Gameroom"));
        Assert.StartsWith("4 ", Assert.Single(play.Scene.FindAllWithTag("Room")).Name);
        // Opening level 4 does not touch the progress; only finishing it below does.
        Assert.Equal(0, play.Prefs.GetInt("LevelKey"));

        // Finishing it unlocks up to its number, and the scene built again shows the level select, not level 4.
        play.Ui.EndTarget();
        play.Run(2);
        Assert.Equal(4, play.Prefs.GetInt("LevelKey"));
        Assert.Empty(play.Scene.FindAllWithTag("Room"));
        Assert.Equal(new[] { "GamePanel", "SelectChoosePanel" }, ActivePanels(play.Scene).OrderBy(p => p));
    }

    /// <summary>
    /// The second value tells whether the panel pauses play. The settings are the one case here
    /// that leaves the time running and the character in place.
    /// </summary>
    [Theory]
    [InlineData(nameof(UI.OnClickCharacterPanel), true)]
    [InlineData(nameof(UI.OnClickMainMenuPanel), true)]
    [InlineData(nameof(UI.OnClickLevelCompletedPanel), true)]
    [InlineData(nameof(UI.OnClickChestPanel), true)]
    [InlineData(nameof(UI.OnClickScoreBoardPanel), true)]
    [InlineData(nameof(UI.OnClickSettingPanel), false)]
    public void A_blocking_panel_stops_time_and_puts_the_character_away_until_it_closes(string open, bool pauses)
    {
        using var play = new GameScenePlay(1);
        play.Run(2);
        var player = play.Get("Player");
        // Opened by name through reflection, so one test serves all the rows. The closing method's
        // name is made from the opening one, OnClickChestPanel giving OnExitChestPanel, so a
        // renamed half of a pair makes GetMethod return null and the test fail.
        typeof(UI).GetMethod(open)!.Invoke(play.Ui, null);
        play.Run(1);

        Assert.Equal(pauses ? 0f : 1f, play.Scene.Time.TimeScale);
        Assert.Equal(!pauses, player.ActiveSelf);

        typeof(UI).GetMethod(open.Replace("OnClick", "OnExit", StringComparison.Ordinal))!.Invoke(play.Ui, null);
        play.Run(1);
        Assert.Equal(1f, play.Scene.Time.TimeScale);
        Assert.True(player.ActiveSelf);
    }

    [Fact]
    public void The_level_select_cannot_open_while_the_settings_are_open()
    {
        using var play = new GameScenePlay(null);
        play.Run(2);
        var ui = play.Ui;

        ui.OnClickSettingPanel();
        play.Run(1);
        // Called while the settings are up, this must do nothing; the same call after they close
        // opens the panel, which proves the settings were the reason.
        ui.OnClickSelectChoosePanel();
        Assert.Null(play.Scene.Find("SelectChoosePanel"));

        ui.OnExitSettingPanel();
        play.Run(1);
        ui.OnClickSelectChoosePanel();
        Assert.NotNull(play.Scene.Find("SelectChoosePanel"));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("true", false)]
    [InlineData("false", true)]
    public void Closing_the_level_select_goes_back_to_the_menu_only_after_a_finished_level_came_back_to_it(string? restartLevel, bool reloads)
    {
        using var play = new GameScenePlay(null);
        play.Run(2);
        play.Ui.OnClickSelectChoosePanel();
        play.Run(1);
        var canvas = play.Get("Canvas");
        // Written only after the scene has started, because a start changes a stored "true" to
        // "false" itself and the row would then test the wrong value.
        if (restartLevel != null) play.Prefs.SetString("RestartLevel", restartLevel);

        play.Ui.OnExitSelectChoosePanel();
        play.Run(1);

        Assert.Null(play.Scene.Find("SelectChoosePanel"));
        // The canvas noted above tells whether the scene was built again: it is then dead, or the
        // play finds another one under the same name. The first test of the two spares the lookup
        // when the old one is gone.
        Assert.Equal(reloads, !canvas.IsAlive() || canvas != play.Get("Canvas"));
    }

    [Fact]
    public void Reaching_the_end_target_unlocks_the_next_level_and_the_new_scene_shows_the_level_select()
    {
        using var play = new GameScenePlay(null);
        play.Run(2);
        play.Ui.OnClickSelectChoosePanel();
        play.Run(1);
        play.Get("SelectChoosePanel").GetComponent<Level_Key_System>()!.OpenLevel(1);
        play.Run(2);
        Assert.Equal("1 First Steps(Clone)", Assert.Single(play.Scene.FindAllWithTag("Room")).Name);

        play.Ui.EndTarget();
        play.Run(2);

        Assert.Equal(1, play.Prefs.GetInt("LevelKey"));
        // A start that finds "true" shows the level select and leaves "false", so this value and
        // the panels below together show that the new scene has used up the flag.
        Assert.Equal("false", play.Prefs.GetString("RestartLevel"));
        Assert.Empty(play.Scene.FindAllWithTag("Room"));
        Assert.Equal(new[] { "GamePanel", "SelectChoosePanel" }, ActivePanels(play.Scene).OrderBy(p => p));
        var keys = play.Get("SelectChoosePanel").GetComponent<Level_Key_System>()!;
        Assert.Equal((1, 0, 0), (keys.levelKey, keys.levelValue, keys.value));
        Assert.Equal(0, play.Scene.Log.FaultCount);
    }

    [Fact]
    public void The_main_menu_builds_the_scene_again_on_the_opening_panel()
    {
        using var play = new GameScenePlay(3);
        play.Run(2);
        play.Ui.OnClickMainMenuPanel();
        play.Run(1);

        play.Ui.GoToMainMenu();
        // Until the frame ends the old scene shows the menu with the level put away.
        Assert.Null(play.Scene.FindWithTag("Room"));
        Assert.Null(play.Scene.Find("Player"));
        play.Run(2);

        Assert.Equal(new[] { "OpenPanel" }, ActivePanels(play.Scene));
        Assert.Empty(play.Scene.FindAllWithTag("Room"));
        // The menu panel had stopped the time; the scene built again must run at full speed.
        Assert.Equal(1f, play.Scene.Time.TimeScale);
        Assert.Equal(0, play.Scene.Log.FaultCount);
    }

    [Fact]
    public void The_keyboard_alone_opens_a_level_from_the_opening_panel_and_escape_leads_back_out()
    {
        // With level 1 done, level 2 is open as well, and the keyboard must reach it past locked
        // ones.
        using var play = new GameScenePlay(null, stored: p => p.SetInt("LevelKey", 1));
        play.Run(2);
        // Press and release each get a frame of their own, so tapping one key twice, as with
        // Escape below, counts as two presses.
        void Tap(Key key)
        {
            play.Scene.Input.PressKey(key);
            play.Run(1);
            play.Scene.Input.ReleaseKey(key);
            play.Run(1);
        }
        // Gives null when nothing has the focus, which is what the play field is checked for.
        string? Focused() => play.Scene.Focus.Focused?.Object.Name;

        Assert.Equal("PlayButton", Focused());
        Tap(Key.Down);
        Assert.Equal("MakeLevelButton", Focused());
        Tap(Key.Up);
        Tap(Key.Enter);
        Assert.NotNull(play.Scene.Find("SelectChoosePanel"));
        Assert.Equal("LevelButton1", Focused());
        // The buttons stand in rows of three: right goes from 1 to 2, and down from there to 5.
        Tap(Key.Right);
        Tap(Key.Down);
        Assert.Equal("LevelButton5", Focused());
        // Level 6 is locked: pressing it opens nothing.
        Tap(Key.Right);
        Tap(Key.Enter);
        Assert.Empty(play.Scene.FindAllWithTag("Room"));
        // The locked level kept the focus on button 6, so up leads to 3 and left to 2.
        Tap(Key.Up);
        Tap(Key.Left);
        Assert.Equal("LevelButton2", Focused());
        Tap(Key.Enter);
        Assert.StartsWith("2 ", Assert.Single(play.Scene.FindAllWithTag("Room")).Name);
        // On the play field the arrows steer the character, so nothing has the focus.
        Assert.Null(Focused());

        Tap(Key.Escape);
        Assert.NotNull(play.Scene.Find("SettingPanel"));
        Assert.NotNull(play.Scene.Find("SettingsMenuButton"));
        Assert.Equal("SettingsCloseButton", Focused());
        Tap(Key.Escape);
        Assert.Null(play.Scene.Find("SettingPanel"));

        play.Ui.OnClickMainMenuPanel();
        play.Run(1);
        // With this panel open, Escape leads back to the opening panel instead of bringing up the
        // settings; the extra frame lets the scene be built again.
        Tap(Key.Escape);
        play.Run(1);
        Assert.Equal(new[] { "OpenPanel" }, ActivePanels(play.Scene));
        Assert.Null(play.Scene.Find("SettingsMenuButton"));
        Assert.Equal(0, play.Scene.Log.FaultCount);
    }

    /// <summary>
    /// Notes each address instead of opening it and reports success, so the test can compare
    /// exactly what would have been opened.
    /// </summary>
    private sealed class RecordingStorePage : IStorePage
    {
        public readonly List<string> Opened = new();
        public bool Open(string address) { Opened.Add(address); return true; }
    }

    /// <summary>
    /// Records the request to quit, so the test process itself goes on.
    /// </summary>
    private sealed class RecordingQuit : IQuit
    {
        public bool Asked;
        public void Quit() => Asked = true;
    }

    /// <summary>
    /// Only http and https addresses may pass; other schemes and a missing address leave the button
    /// disabled.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/paintrail", true)]
    [InlineData("http://example.org/paintrail", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData(null, false)]
    public void The_rate_button_opens_only_a_web_address_from_the_settings(string? address, bool opens)
    {
        var page = new RecordingStorePage();
        var quit = new RecordingQuit();
        var settings = new Dictionary<string, string>();
        // A null row leaves the setting out altogether instead of storing an empty one.
        if (address != null) settings["store_page"] = address;
        using var play = new GameScenePlay(null, platform: new PlatformServices { StorePage = page, Quit = quit, Settings = settings });
        play.Run(2);

        // Calls the handler directly, past the button's disabled state, so the handler itself has
        // to refuse a bad address.
        play.Ui.OnClickRate();
        play.Ui.OnClickExit();

        // Compares the whole list, so a good address must be opened once, unchanged, and a bad one
        // not at all.
        Assert.Equal(opens ? new[] { address! } : Array.Empty<string>(), page.Opened);
        Assert.Equal(opens, play.Get("RateButton").GetComponent<Button>()!.Interactable);
        Assert.True(quit.Asked);
        Assert.Equal(0, play.Scene.Log.FaultCount);
    }
}
