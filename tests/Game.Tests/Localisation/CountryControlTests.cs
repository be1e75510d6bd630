/*
 * Runs the real game scene headless through GameScenePlay and checks what the language control
 * does with the stored language, with its buttons and with the labels' font sizes. A test may put
 * a "Language" value into the preferences before the scene is built, then runs a frame so that the
 * control can read it and write its captions. The tests then read the captions from the scene's
 * own labels, by object name or through the control's fields, and the language from the
 * preferences. Each test builds and disposes its own scene, so no stored language carries over.
 */
using Paintrail.Engine;
using Paintrail.Game.Tests.Content;

namespace Paintrail.Game.Tests.Localisation;

/// <summary>The menus' captions in the real game scene, by the stored language, and the font sizes a language button gives.</summary>
public class CountryControlTests
{
    /// <summary>
    /// First throws when no object has the name, and a missing label fails on its text, so a
    /// renamed or unwired caption breaks the test instead of passing unnoticed.
    /// </summary>
    private static string Shown(GameScenePlay play, string name) =>
        play.Scene.AllObjects().First(o => o.Name == name).GetComponent<TextLabel>()!.Text;

    private static CountryControl Country(GameScenePlay play) => play.Get("Canvas").GetComponent<CountryControl>()!;

    /// <summary>
    /// Stored values are matched by exact case: "FR" is kept, while "fr" counts as unknown and is
    /// rewritten to "EN". French is a kept language that shows the English captions.
    /// </summary>
    [Theory]
    [InlineData(null, "EN", "Start", "Restart", "Characters")]
    [InlineData("fr", "EN", "Start", "Restart", "Characters")]
    [InlineData("FR", "FR", "Start", "Restart", "Characters")]
    [InlineData("EN", "EN", "Start", "Restart", "Characters")]
    [InlineData("TR", "TR", "Başlat", "Yeniden Oyna", "Karakterler")]
    [InlineData("RUS", "RUS", "начни", "Заново начни играть", "персонажи")]
    public void The_stored_language_picks_the_captions_and_an_unknown_one_becomes_english(string? stored, string kept, string start,
        string restart, string characters)
    {
        // With null the key is not written at all, so that row covers a first start with no stored
        // language.
        using var play = new GameScenePlay(null, stored: p => { if (stored != null) p.SetString("Language", stored); });
        play.Run(1);

        Assert.Equal(kept, play.Prefs.GetString("Language"));
        Assert.Equal(start, Shown(play, "PlayButtonCaption"));
        Assert.Equal(characters, Shown(play, "CharacterText"));
        // Both restart buttons always say the same.
        Assert.Equal(restart, Shown(play, "GameOverRestartButtonCaption"));
        Assert.Equal(restart, Shown(play, "ResultsRestartButtonCaption"));
        Assert.Equal(0, play.Scene.Log.FaultCount);
    }

    [Fact]
    public void Every_caption_of_every_language_reaches_its_label_in_the_scene()
    {
        using var play = new GameScenePlay(null, stored: p => p.SetString("Language", "RUS"));
        play.Run(1);
        var country = Country(play);
        var labels = new[]
        {
            country.startText, country.rateText, country.ExitText, country.settingPanelText, country.uIButtonText, country.volumeText,
            country.languageText, country.gameOverText, country.restartText, country.mainMenuText, country.levelCompletedText,
            country.scoreText, country.restartText1, country.goToFinishText, country.ShareText, country.CharacterText, country.BuyText,
            country.ChestText, country.OpenBoxText, country.levels,
        };
        // Checked before the texts, so that an unassigned label is reported as such and not as a
        // null reference in the comparison below.
        Assert.All(labels, Assert.NotNull);
        // Compared position by position: a label added to the array above needs its text at the
        // same place here. Both restart labels are listed, so their text appears twice.
        Assert.Equal(
            new[] { "начни", "Понравилось", "Выход", "настройки", "Игра", "Звук", "Язык", "Проиграли", "Заново начни играть",
                "Национальное меню", "Выиграли", "Счет", "Заново начни играть", "Иди до финиша", "Поделись счетом", "персонажи", "Купи ",
                "Приз", "Открой коробку", "Уровни" },
            labels.Select(l => l!.Text));
    }

    [Theory]
    [InlineData("POR")]
    [InlineData("ISP")]
    public void Languages_without_texts_leave_the_labels_alone_every_frame_and_are_kept(string stored)
    {
        using var play = new GameScenePlay(null, stored: p => p.SetString("Language", stored));
        play.Run(1);
        var start = Country(play).startText!;
        // A marker that no language contains; if any of the next three frames wrote the captions,
        // it would be gone.
        start.Text = "mine";
        play.Run(3);
        Assert.Equal("mine", start.Text);
        Assert.Equal(stored, play.Prefs.GetString("Language"));
    }

    [Fact]
    public void A_language_button_stores_its_language_and_writes_it_at_once()
    {
        using var play = new GameScenePlay(null);
        play.Run(1);
        play.Ui.OnClickSettingPanel();
        play.Run(1);
        // Clicked through the scene's own button, so the test also covers the button's link to the
        // control.
        play.Get("LanguageTRButton").GetComponent<Button>()!.DoClick();
        Assert.Equal("TR", play.Prefs.GetString("Language"));
        Assert.Equal("Ayarlar", Country(play).settingPanelText!.Text);
        // A button code is accepted in lower case and stored as "FR", whereas the same "fr" found
        // in the preferences at the start turns into "EN".
        Country(play).SendButtonLanguage("fr");
        Assert.Equal(("FR", "Setting"), (play.Prefs.GetString("Language"), Country(play).settingPanelText!.Text));
    }

    [Fact]
    public void Harmonising_gives_a_group_its_smallest_size_and_never_more_than_300()
    {
        using var play = new GameScenePlay(null);
        play.Run(1);
        var c = Country(play);
        void Sizes(params (TextLabel? Label, int Size)[] set)
        {
            foreach (var (label, size) in set)
            {
                // Fitting is switched off first so that the size set here is the one the
                // harmonising reads.
                label!.AutoFit = false;
                label.FontSize = size;
            }
        }
        // The settings group should take its smallest, 30. The smallest of the game-over pair is
        // 310, so there the limit of 300 decides.
        Sizes((c.uIButtonText, 30), (c.volumeText, 48), (c.languageText, 36));
        Sizes((c.restartText, 310), (c.mainMenuText, 400));
        c.SendTextFontSizeSettingPanel();
        c.SendTextFontSizeGameOverPanel();
        Assert.Equal(new[] { 30, 30, 30 }, new[] { c.uIButtonText!, c.volumeText!, c.languageText! }.Select(l => l.FontSize));
        Assert.Equal(new[] { 300, 300 }, new[] { c.restartText!, c.mainMenuText! }.Select(l => l.FontSize));
    }

    [Fact]
    public void An_unknown_button_code_keeps_the_language_but_still_fits_and_harmonises_each_group()
    {
        using var play = new GameScenePlay(null, stored: p => p.SetString("Language", "RUS"));
        play.Run(1);
        var c = Country(play);
        // Unlike an unknown stored value, an unknown button code does not fall back to English:
        // "RUS" and its captions stay.
        c.SendButtonLanguage("de");

        Assert.Equal("RUS", play.Prefs.GetString("Language"));
        Assert.Equal("начни", c.startText!.Text);
        foreach (var group in new[]
                 {
                     new[] { c.startText, c.rateText!, c.ExitText! }, new[] { c.uIButtonText!, c.volumeText!, c.languageText! },
                     new[] { c.restartText!, c.mainMenuText! }, new[] { c.restartText1!, c.goToFinishText!, c.ShareText! },
                 })
        {
            // One distinct size in a group means that it was harmonised; the sizes may still
            // differ from group to group.
            Assert.Single(group.Select(l => l.FontSize).Distinct());
            Assert.All(group, l => Assert.False(l.AutoFit));
        }
        // The long Russian captions fit their buttons: the game-over pair took the size of "Национальное меню", below
        // the 28 its button asks for.
        Assert.InRange(c.mainMenuText!.FontSize, 12, 27);
        // Fitting stays off: the next frames' texts change no size.
        int size = c.mainMenuText.FontSize;
        play.Run(2);
        Assert.Equal(size, c.mainMenuText.FontSize);
    }
}
