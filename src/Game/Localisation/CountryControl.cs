using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// Writes the menus' captions in the stored language every frame, lets the language buttons change it, and on every
/// language button press gives the buttons of four panels one font size per panel.
/// </summary>
public sealed class CountryControl : Component
{
    public const string Turkish = "TR";
    public const string English = "EN";
    public const string French = "FR";
    public const string Russian = "RUS";
    /// <summary>Languages the menus have no texts for: their labels are left as they are.</summary>
    public const string Portuguese = "POR";
    public const string Spanish = "ISP";
    /// <summary>No panel's buttons are drawn larger than this after harmonising.</summary>
    public const int LargestFontSize = 300;

    public TextLabel? startText;
    public TextLabel? rateText;
    public TextLabel? ExitText;
    public TextLabel? settingPanelText;
    public TextLabel? uIButtonText;
    public TextLabel? volumeText;
    public TextLabel? languageText;
    public TextLabel? gameOverText;
    public TextLabel? restartText;
    public TextLabel? mainMenuText;
    public TextLabel? levelCompletedText;
    public TextLabel? scoreText;
    public TextLabel? restartText1;
    public TextLabel? goToFinishText;
    public TextLabel? ShareText;
    public TextLabel? CharacterText;
    public TextLabel? BuyText;
    public TextLabel? ChestText;
    public TextLabel? OpenBoxText;
    public TextLabel? levels;
    public Dropdown? DropdownText;

    /// <summary>One language's captions, in the order the group writers take them.</summary>
    public sealed record Captions(
        string Start, string Rate, string Exit,
        string Setting, string Controller, string Volume, string Language,
        string GameOver, string Restart, string MainMenu,
        string Characters, string Buy,
        string LevelCompleted, string Score, string GoFinish, string Share, string Prize, string OpenBox, string Levels);

    public static readonly Captions TurkishCaptions = new(
        "Başlat", "Beğen", "Çıkış",
        "Ayarlar", "Oyun", "Ses", "Dil",
        "Kaybettiniz!", "Yeniden Oyna", "Ana Menü",
        "Karakterler", "Satın Al!",
        "Kazandınız!", "Skor", "Bitişe Git", "Skor Paylaş", "Ödül", "Kutuyu Aç", "Leveller");

    public static readonly Captions EnglishCaptions = new(
        "Start", "Rate", "Exit",
        "Setting", "Controller", "Volume", "Language",
        "Game Over", "Restart", "Mainmenu",
        "Characters", "Buy It",
        "You Win!", "Score", "Go Finish", "Share Score", "Prize", "Open Box", "Levels");

    public static readonly Captions RussianCaptions = new(
        "начни", "Понравилось", "Выход",
        "настройки", "Игра", "Звук", "Язык",
        "Проиграли", "Заново начни играть", "Национальное меню",
        "персонажи", "Купи ",
        "Выиграли", "Счет", "Иди до финиша", "Поделись счетом", "Приз", "Открой коробку", "Уровни");

    public override void OnFrame() => ChangeLanguage();

    /// <summary>
    /// Writes the stored language's captions. The codes are compared exactly; one the menus do not know is
    /// replaced by English, which is then written.
    /// </summary>
    private void ChangeLanguage()
    {
        while (true)
        {
            if (Pick(Stored(), TurkishCaptions, EnglishCaptions, RussianCaptions) is { } captions) { Write(captions); return; }
            if (Stored() == Portuguese || Stored() == Spanish) return;
            Prefs.SetString(Keys.Language, English);
        }
    }

    /// <summary>
    /// Which of a caption's three texts a stored language shows: Turkish for "TR", English for "EN" and "FR", Russian
    /// for "RUS"; none for a language whose labels are left as they are, or one the menus do not know.
    /// </summary>
    public static T? Pick<T>(string language, T turkish, T english, T russian) where T : class => language switch
    {
        Turkish => turkish,
        English or French => english,
        Russian => russian,
        _ => null,
    };

    private string Stored() => Prefs.GetString(Keys.Language);

    private void Write(Captions c)
    {
        SendInformationOpen(c.Start, c.Rate, c.Exit);
        SendInformationSetting(c.Setting, c.Controller, c.Volume, c.Language);
        SendInformationGameOver(c.GameOver, c.Restart, c.MainMenu);
        SendInformationCharacter(c.Characters, c.Buy);
        SendInformationOther(c.LevelCompleted, c.Score, c.GoFinish, c.Share, c.Prize, c.OpenBox, c.Levels);
    }

    /// <summary>A language button: "tr", "en", "rus" or "fr". Any code still fits and harmonises the buttons' sizes.</summary>
    public void SendButtonLanguage(string language)
    {
        string? code = language switch
        {
            "tr" => Turkish,
            "en" => English,
            "rus" => Russian,
            "fr" => French,
            _ => null,
        };
        if (code != null)
        {
            Prefs.SetString(Keys.Language, code);
            ChangeLanguage();
        }
        foreach (var label in new[] { startText, rateText, ExitText, uIButtonText, volumeText, languageText, restartText, mainMenuText,
                     restartText1, goToFinishText })
            if (label != null) label.AutoFit = true;
        SendTextFontSizeOpenPanel();
        SendTextFontSizeSettingPanel();
        SendTextFontSizeGameOverPanel();
        SendTextFontSizeLevelCompletedPanel();
    }

    public void SendTextFontSizeOpenPanel() => Harmonise(startText, rateText, ExitText);
    public void SendTextFontSizeSettingPanel() => Harmonise(uIButtonText, volumeText, languageText);
    public void SendTextFontSizeGameOverPanel() => Harmonise(restartText, mainMenuText);
    public void SendTextFontSizeLevelCompletedPanel() => Harmonise(restartText1, goToFinishText, ShareText);

    /// <summary>
    /// The sizes the labels are drawn at now (fitted where fitting is on) give one size for all of them: the
    /// smallest, and never above <see cref="LargestFontSize"/>. Fitting stays off until the next language button.
    /// </summary>
    private static void Harmonise(params TextLabel?[] labels)
    {
        var group = labels.OfType<TextLabel>().ToArray();
        if (group.Length == 0) return;
        var sizes = group.Select(l => l.CurrentFontSize).ToArray();
        foreach (var label in group) label.AutoFit = false;
        int common = Math.Min(LargestFontSize, sizes.Min());
        foreach (var label in group) label.FontSize = common;
    }

    private void SendInformationOpen(string start, string rate, string exit)
    {
        Set(startText, start);
        Set(rateText, rate);
        Set(ExitText, exit);
    }

    private void SendInformationSetting(string setting, string controller, string volume, string language)
    {
        Set(settingPanelText, setting);
        Set(uIButtonText, controller);
        Set(volumeText, volume);
        Set(languageText, language);
    }

    private void SendInformationGameOver(string gameOver, string restart, string mainMenu)
    {
        Set(gameOverText, gameOver);
        Set(restartText, restart);
        Set(restartText1, restart);
        Set(mainMenuText, mainMenu);
    }

    private void SendInformationCharacter(string characters, string buy)
    {
        Set(CharacterText, characters);
        Set(BuyText, buy);
    }

    private void SendInformationOther(string levelCompleted, string score, string goFinish, string share, string prize, string openBox,
        string levelList)
    {
        Set(levelCompletedText, levelCompleted);
        Set(scoreText, score);
        Set(goToFinishText, goFinish);
        Set(ShareText, share);
        Set(ChestText, prize);
        Set(OpenBoxText, openBox);
        Set(levels, levelList);
    }

    /// <summary>A caption the scene does not have (a panel still to come) is passed by.</summary>
    private static void Set(TextLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
