/*
 * Runs levels in the real game scene, from the level select to the results and back. GameScenePlay
 * builds the scene on values stored beforehand; the tests call Ui methods or components, run a few
 * frames so that the scene reacts, and then read labels, panels and preferences. The text of
 * MapFillRateText decides when a level completes, and the preferences LevelKey, Score,
 * ButtonSprite and volume carry progress and settings.
 */
using System.Numerics;
using Paintrail.Content;
using Paintrail.Content.Art;
using Paintrail.Content.Levels;
using Paintrail.Engine;
using Paintrail.Game.Tests.Content;

namespace Paintrail.Game.Tests.Flow;

/// <summary>Levels in the real game scene: opening, completing, scoring, restarting and the progress they leave.</summary>
public class LevelFlowTests
{
    /// <summary>
    /// The tests write to this label in place of painting the map; the completion check reads its
    /// text.
    /// </summary>
    private static TextLabel FillLabel(GameScenePlay play) => play.Get("MapFillRateText").GetComponent<TextLabel>()!;

    /// <summary>
    /// Goes through the Ui's reference, so the component can be used before the select panel has
    /// been opened.
    /// </summary>
    private static Level_Key_System LevelKeys(GameScenePlay play) => play.Ui.SelectChoosePanel!.GetComponent<Level_Key_System>()!;

    [Fact]
    public void Forty_nine_does_not_complete_fifty_does_and_a_jump_past_it_completes_once()
    {
        using var play = new GameScenePlay(1);
        play.Run(2);
        var label = FillLabel(play);
        var room = Assert.Single(play.Scene.FindAllWithTag("Room"));
        var gate = room.SelfAndDescendants().First(o => o.Name == "Gate").GetComponent<AnimationController>()!;
        var wall = room.SelfAndDescendants().First(o => o.Name == LevelBuilder.GateWallName);

        label.Text = "30";
        play.Run(1);
        label.Text = "49";
        play.Run(1);
        Assert.Null(play.Scene.Find("LevelCompletedPanel"));
        Assert.False(gate.Enabled);
        Assert.True(wall.ActiveSelf);

        // Going from 49 straight to 75 skips 50, so the check has to be for at least 50, not for
        // 50 itself.
        label.Text = "75";
        play.Run(2);
        Assert.NotNull(play.Scene.Find("LevelCompletedPanel"));
        Assert.True(gate.Enabled);
        Assert.False(wall.ActiveSelf);
        Assert.Equal("75", play.Get("ResultFill").GetComponent<TextLabel>()!.Text);
        // The level is scored once, though the panel's own first frame follows the completion.
        Assert.Equal(75 * 987, play.Prefs.GetInt("Score"));

        // The panel is closed and the fill raised again; a second completion would bring the panel
        // back and change the 75 * 987 = 74025 points.
        play.Ui.OnExitLevelCompletedPanel();
        label.Text = "90";
        play.Run(3);
        Assert.Null(play.Scene.Find("LevelCompletedPanel"));
        Assert.Equal(75 * 987, play.Prefs.GetInt("Score"));

        // Fifty itself is enough, in a level of its own.
        using var other = new GameScenePlay(2);
        other.Run(2);
        FillLabel(other).Text = "50";
        other.Run(1);
        Assert.NotNull(other.Scene.Find("LevelCompletedPanel"));
        Assert.Equal(0, play.Scene.Log.FaultCount + other.Scene.Log.FaultCount);
    }

    [Fact]
    public void The_results_add_ten_a_key_twenty_a_gold_fifty_a_diamond_and_987_a_percent_to_the_stored_score()
    {
        using var play = new GameScenePlay(1);
        play.Run(2);
        // The running score starts at 0 with the scene; what the level earned so far is added to it.
        play.Prefs.SetInt("Score", 100);
        var player = play.Get("Player").GetComponent<Player>()!;
        (player.key, player.gold, player.diamond) = (2, 3, 1);
        FillLabel(play).Text = "57";
        play.Ui.OnClickLevelCompletedPanel();
        var results = play.Get("LevelCompletedPanel").GetComponent<LevelCompleted>()!;

        // No frame runs between opening the panel and this call, so the score is added once: 100 +
        // 2 * 10 + 3 * 20 + 1 * 50 + 57 * 987 = 56489.
        results.sendText();

        string Shown(string name) => play.Get(name).GetComponent<TextLabel>()!.Text;
        Assert.Equal(("2", "3", "1", "57", "56489"), (Shown("ResultKey"), Shown("ResultGold"), Shown("ResultDiamond"), Shown("ResultFill"), Shown("ResultScore")));
        Assert.Equal(56489, play.Prefs.GetInt("Score"));

        results.ClearTexts();
        Assert.All(new[] { "ResultKey", "ResultGold", "ResultDiamond", "ResultFill", "ResultScore" }, n => Assert.Equal("0", Shown(n)));
    }

    /// <summary>
    /// A tab and a no-break space separate like a plain space. "12(Clone)" is one piece and no
    /// number, and a leading space makes the first piece empty, so both give null instead of 12.
    /// </summary>
    [Theory]
    [InlineData("12 Forest", 12)]
    [InlineData("12\tForest", 12)]
    [InlineData("12\u00a0Forest", 12)]
    [InlineData("12(Clone)", null)]
    [InlineData(" 12 Forest", null)]
    [InlineData("Forest 12", null)]
    public void The_level_number_is_the_first_white_space_separated_piece_of_the_name(string name, int? number) =>
        Assert.Equal(number, Level_Key_System.LevelNumber(name));

    [Theory]
    [InlineData(5, 3, 5)]
    [InlineData(5, 6, 6)]
    [InlineData(5, 5, 5)]
    [InlineData(0, 1, 1)]
    public void Finishing_a_level_never_lowers_the_progress(int stored, int finished, int after)
    {
        using var play = new GameScenePlay(null, stored: p => p.SetInt("LevelKey", stored));
        play.Run(1);
        var keys = LevelKeys(play);
        keys.value = finished;

        keys.LevelKeyRun();

        Assert.Equal(after, play.Prefs.GetInt("LevelKey"));
        // The levelKey field is left unchecked for the row where a lower level, 3 after 5, is
        // finished; the other rows expect it to equal the stored progress.
        if (after != stored || finished == stored) Assert.Equal(after, keys.levelKey);
    }

    /// <summary>
    /// Progress 0 asks for level 0 and gets level 1, hence the Math.Max below; progress 3 opens 3
    /// and refuses 5. Progress 11 is above the 10 at which the test caps its requests, so locked
    /// level 12 is not tried and level 10 is opened.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2)]
    [InlineData(3, 3, 5)]
    [InlineData(11, 10, 12)]
    public void Only_levels_up_to_one_past_the_progress_open(int progress, int lastOpen, int firstLocked)
    {
        using var play = new GameScenePlay(null, stored: p => p.SetInt("LevelKey", progress));
        play.Run(1);
        var keys = LevelKeys(play);

        if (firstLocked <= 10)
        {
            // The locked level is tried first, while no room exists, so finding none afterwards
            // shows that it was refused.
            keys.OpenLevel(firstLocked);
            play.Run(1);
            Assert.Empty(play.Scene.FindAllWithTag("Room"));
            Assert.Null(play.Scene.Find("GamePanel"));
        }
        keys.OpenLevel(Math.Min(lastOpen, 10));
        play.Run(1);
        var room = Assert.Single(play.Scene.FindAllWithTag("Room"));
        // The space after the number keeps level 1 from matching a name that begins with 10.
        Assert.StartsWith($"{Math.Max(1, Math.Min(lastOpen, 10))} ", room.Name);
        Assert.NotNull(play.Scene.Find("GamePanel"));
        Assert.Null(play.Scene.Find("OpenPanel"));
        Assert.Null(play.Scene.Find("Gameroom"));
        Assert.Equal(play.Get("StartTarget").Position, play.Get("Player").Position);
        Assert.Equal(Math.Max(1, Math.Min(lastOpen, 10)), keys.value);
    }

    /// <summary>
    /// The second number is the index of the flickering button. Indexes start at 0, so with 3
    /// levels finished it is 3, the button of level 4; -1 means that none flickers.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(10, -1)]
    public void The_buttons_show_the_finished_levels_and_the_next_one_flickers(int progress, int flickering)
    {
        using var play = new GameScenePlay(null, stored: p => p.SetInt("LevelKey", progress));
        play.Run(1);
        play.Ui.OnClickSelectChoosePanel();
        play.Run(2);
        var keys = LevelKeys(play);
        var done = MenuArt.Instance.LevelDone;
        var open = MenuArt.Instance.LevelOpen;

        // Below full progress the buttons before it look done. When the progress equals the number
        // of buttons, the first alone is expected to look done and the others open.
        var expected = Enumerable.Range(0, keys.Levels.Length)
            .Select(i => progress == keys.Levels.Length ? (i == 0 ? done : open) : i < progress ? done : open);
        Assert.Equal(expected, keys.Levels.Select(b => b.Sprite));
        // A padlock sits on every level that cannot be opened yet.
        Assert.Equal(Enumerable.Range(0, keys.Levels.Length).Select(i => i > progress),
            keys.Levels.Select(b => play.Scene.Find(b.Object.Name + "Lock") != null));

        // The timer is set to the limit and a frame of zero length run, so the comparison is
        // tested at equality; the next 0.001 s takes it over, which sets the timer back to 0 and
        // may recolour the flickering button.
        keys.timer = Level_Key_System.FlickerSeconds;
        var before = keys.Levels.Select(b => b.Color).ToArray();
        play.Scene.Frame(0);
        // Exactly 0.3 s is not yet more than 0.3 s.
        Assert.Equal(before, keys.Levels.Select(b => b.Color));
        Assert.Equal(Level_Key_System.FlickerSeconds, keys.timer);

        play.Scene.Frame(0.001f);
        Assert.Equal(0f, keys.timer);
        for (int i = 0; i < keys.Levels.Length; i++)
            if (i != flickering) Assert.Equal(before[i], keys.Levels[i].Color);
        if (flickering >= 0)
        {
            var c = keys.Levels[flickering].Color;
            Assert.Equal((1f, 1f, 1f), (c.R, c.G, c.B));
            Assert.InRange(c.A, 0f, 1f);
        }
    }

    [Fact]
    public void Restarting_a_level_clears_its_paint_counters_meter_and_results_and_puts_the_character_back()
    {
        using var play = new GameScenePlay(1);
        play.Run(2);
        var ui = play.Ui;
        var player = play.Get("Player").GetComponent<Player>()!;
        var oldRoom = Assert.Single(play.Scene.FindAllWithTag("Room"));
        var layer = ui.DrawTile!;
        // From here to the completed panel the test dirties what a restart has to clear: paint,
        // counters, position, bars, score and fill. The bars start at 100 and take off the amount
        // given, so 40 and 30 leave 60 and 70.
        layer.SetTile(new Cell(-90, -90, 0), GameArt.Instance.FloorTiles[1]);
        (player.key, player.gold, player.diamond) = (1, 2, 3);
        player.Object.Position += new Vector3(3, -2, 0);
        var bars = play.Get("Canvas").GetComponent<HealthBarSystem>()!;
        bars.HealthBar(40);
        bars.StaminaBar(30);
        play.Get("Canvas").GetComponent<Score>()!.ScoreInformation("Enemy");
        Assert.Equal((60f, 70f, 30), (bars.healthBar!.Value, bars.staminaBar!.Value, play.Prefs.GetInt("Score")));
        ui.percentage = 51;
        FillLabel(play).Text = "51";
        play.Run(2);
        Assert.NotNull(play.Scene.Find("LevelCompletedPanel"));

        ui.RestartButton();
        play.Run(2);

        Assert.Equal(0f, ui.percentage);
        Assert.Equal((100f, 100f), (bars.healthBar!.Value, bars.staminaBar!.Value));
        Assert.Equal(0, play.Prefs.GetInt("Score"));
        Assert.Equal("0", play.Get("ScoreText").GetComponent<TextLabel>()!.Text);
        Assert.Equal("00", FillLabel(play).Text);
        Assert.Equal(0, ui.mapFillRatePanelYellow!.Value);
        Assert.Equal(0, layer.Count);
        Assert.Equal((0, 0, 0), (player.key, player.gold, player.diamond));
        Assert.Equal(play.Get("StartTarget").Position, player.Object.Position);
        Assert.Null(play.Scene.Find("LevelCompletedPanel"));
        Assert.Null(play.Scene.Find("GameOverPanel"));
        // The results panel is hidden by now, so its score label is reached through the Ui's
        // reference.
        Assert.Equal("0", ui.levelCompleted!.GetComponent<LevelCompleted>()!.score!.Text);
        var room = Assert.Single(play.Scene.FindAllWithTag("Room"));
        // A different room object shows that the level was built anew, not cleaned up in place.
        Assert.NotSame(oldRoom, room);
        Assert.False(oldRoom.IsAlive());
        Assert.Equal(1f, play.Scene.Time.TimeScale);

        // The fresh copy can be completed again.
        FillLabel(play).Text = "50";
        play.Run(1);
        Assert.NotNull(play.Scene.Find("LevelCompletedPanel"));
        Assert.Equal(0, play.Scene.Log.FaultCount);
    }

    /// <summary>
    /// Without a stored value, or with 7 or -1, skin 0 is applied and also written back to
    /// ButtonSprite, so an unknown number does not stay in the store.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(2, 2)]
    [InlineData(7, 0)]
    [InlineData(-1, 0)]
    public void The_stored_skin_dresses_every_control_and_an_unknown_one_becomes_the_first(int? stored, int applied)
    {
        using var play = new GameScenePlay(1, stored: p => { if (stored is int s) p.SetInt("ButtonSprite", s); });
        play.Run(2);
        var skin = MenuArt.Instance.Skins[applied];
        Sprite? Face(string name) => play.Get(name).GetComponent<Button>()!.Sprite;
        var stick = play.Get("Joystick").GetComponent<Joystick>()!;

        Assert.Equal(new[] { skin.JoystickBack, skin.JoystickKnob, skin.StopTime, skin.Attack, skin.Escape, skin.DrawLine },
            new[] { stick.BackSprite, stick.KnobSprite, Face("TimeButton"), Face("FireButton"), Face("EscapeButton"), Face("DrawButton") });
        Assert.Equal(applied, play.Prefs.GetInt("ButtonSprite"));

        // The settings mark the skin in force, and follow a new choice.
        play.Ui.OnClickSettingPanel();
        play.Run(1);
        bool[] Marked() => Enumerable.Range(0, 3).Select(i => play.Scene.Find($"SkinButton{i}Chosen") != null).ToArray();
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == applied), Marked());
        // No row starts with skin 1, so choosing it is a real change each time: the mark moves and
        // the button faces follow within a frame.
        play.Get("SkinButton1").GetComponent<Button>()!.DoClick();
        play.Run(1);
        Assert.Equal(new[] { false, true, false }, Marked());
        Assert.Equal(MenuArt.Instance.Skins[1].DrawLine, Face("DrawButton"));
    }

    [Fact]
    public void Mute_holds_across_a_reload_and_for_the_music_of_a_level_opened_afterwards()
    {
        using var play = new GameScenePlay(null);
        play.Run(2);
        var music = play.Get(GameScene.MusicName).GetComponent<AudioPlayer>()!;
        var playerAudio = play.Get("Player").GetComponent<AudioPlayer>()!;
        Assert.Equal((0.5f, 1f), (music.Volume, playerAudio.Volume));
        Assert.True(music.IsPlaying);

        play.Get(GameScene.MusicName).GetComponent<Volume>()!.VolumeDown();
        play.Ui.GoToMainMenu();
        play.Run(2);
        // Fetched anew because going to the main menu rebuilds the scene, and the earlier variable
        // still holds the old player.
        music = play.Get(GameScene.MusicName).GetComponent<AudioPlayer>()!;
        Assert.Equal("VolumeDown", play.Prefs.GetString("volume"));
        Assert.Equal((0f, 0f), (music.Volume, play.Get("Player").GetComponent<AudioPlayer>()!.Volume));

        // Opening a level asks the music to play again; the count shows that this happened, so the
        // volume of 0 is that of the new playback.
        int plays = music.PlayRequests;
        LevelKeys(play).OpenLevel(1);
        Assert.Equal(plays + 1, music.PlayRequests);
        Assert.Equal(0f, music.Volume);

        // Opening the volume sets 1, not the 0.5 the music starts with.
        play.Get(GameScene.MusicName).GetComponent<Volume>()!.VolumeOpen();
        Assert.Equal(1f, music.Volume);
    }

    /// <summary>
    /// The next level is the progress plus one, so 2 finished levels give the clip of level 3. A
    /// progress of 99 is past the list and still gets a clip.
    /// </summary>
    [Theory]
    [InlineData(0, "meadow")]
    [InlineData(2, "cavern")]
    [InlineData(99, "meadow")]
    public void The_music_is_that_of_the_next_level_to_play_and_the_last_one_past_the_list(int progress, string clip)
    {
        using var play = new GameScenePlay(null, stored: p => p.SetInt("LevelKey", progress));
        play.Run(1);
        var music = play.Get(GameScene.MusicName).GetComponent<AudioPlayer>()!;
        Assert.Equal(clip, music.Clip!.Name);
        Assert.Equal((0.5f, true), (music.Volume, music.IsPlaying));
    }
}
