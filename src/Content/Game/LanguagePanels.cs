using System.Numerics;
using Paintrail.Content.Art;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content;

/// <summary>
/// The game scene's captions in the player's language, the tutorial pager, the score board and the leaderboard's
/// sender: the parts of the menus that speak to the player rather than run the game.
/// </summary>
internal static class LanguagePanels
{
    public const string TutorialPanelName = "TutorialPanel";
    public const string LeaderboardName = "LeaderboardServices";
    public const string ShareButtonName = "ResultsShareButton";
    public const string ScoreSendButtonName = "ScoreBoardSendButton";
    /// <summary>The button beside a row of the score board that plays its run, by the row's number from 1.</summary>
    public const string WatchRowName = "ScoreBoardWatch";
    public const string ResultsWatchName = "ResultsWatchButton";
    public const string GameOverWatchName = "GameOverWatchButton";

    /// <summary>Plays the run being played, from its start, where this game can watch runs.</summary>
    public static void WatchOwn(Scene scene) => scene.Platform.Watching?.WatchOwn();

    /// <summary>The language buttons of the settings, with the code each passes and its own name for itself.</summary>
    public static readonly IReadOnlyList<(string Code, string Caption)> Languages = new[] { ("tr", "Türkçe"), ("en", "English"), ("rus", "Русский") };

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>The sender of scores; the first one made lives on through every reload, the later copies go at once.</summary>
    public static void Leaderboard(Scene scene) => scene.CreateObject(LeaderboardName).AddComponent<LeaderboardServices>();

    /// <summary>Points the canvas's language component at the captions of the panels built so far.</summary>
    public static CountryControl Captions(SceneObject canvas)
    {
        var country = canvas.GetComponent<CountryControl>() ?? canvas.AddComponent<CountryControl>();
        // One walk of the canvas, the first object of each name kept, in place of a walk for every caption.
        var byName = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var o in canvas.SelfAndDescendants()) byName.TryAdd(o.Name, o);
        TextLabel? Label(string name) => byName.GetValueOrDefault(name)?.GetComponent<TextLabel>();
        TextLabel? Caption(string button) => Label(button + "Caption");
        country.startText = Caption("PlayButton");
        country.rateText = Caption("RateButton");
        country.ExitText = Caption("QuitButton");
        country.settingPanelText = Label("SettingsTitle");
        country.uIButtonText = Label("SkinLabel");
        country.volumeText = Label("SoundLabel");
        country.languageText = Label("LanguageLabel");
        country.gameOverText = Label("GameOverTitle");
        country.restartText = Caption("GameOverRestartButton");
        country.mainMenuText = Caption("GameOverMenuButton");
        country.levelCompletedText = Label("ResultsTitle");
        country.scoreText = Label("ResultScoreCaption");
        country.restartText1 = Caption("ResultsRestartButton");
        country.goToFinishText = Caption("ResultsContinueButton");
        country.ShareText = Caption(ShareButtonName);
        country.CharacterText = Label("CharacterText");
        country.BuyText = Label("BuyText");
        country.ChestText = Label("ChestText");
        country.OpenBoxText = Label("OpenBoxText");
        country.levels = Label("SelectTitle");
        // A language button lets the captions of the four panels fit themselves before they are given one size: no
        // larger than they were made, so that a short caption does not outgrow the panel's other text.
        foreach (var label in new[] { country.uIButtonText, country.volumeText, country.languageText })
            if (label != null) label.MaxFontSize = label.FontSize;
        (canvas.GetComponent<PanelCaptions>() ?? canvas.AddComponent<PanelCaptions>()).captions = [.. MoreCaptions, .. CustomLevels.Captions, .. SharedLevelPanels.Captions];
        return country;
    }

    /// <summary>The captions the language table has no row for, by label name: Turkish, English, Russian.</summary>
    public static readonly IReadOnlyList<PanelCaptions.Caption> MoreCaptions =
    [
        new("Tagline", "İz bırak, döngüyü kapat, alanı boya.", "Lay a trail, close the loop, paint the field.",
            "Оставь след, замкни петлю, раскрась поле."),
        new("CharactersButtonCaption", "Karakterler", "Characters", "Персонажи"),
        new("SettingsButtonCaption", "Ayarlar", "Settings", "Настройки"),
        new(GameScene.SettingsButtonName + "Caption", "Ayarlar", "Settings", "Настройки"),
        new(GameScene.RestartButtonName + "Caption", "Yeniden", "Restart", "Заново"),
        new(GameScene.MenuButtonName + "Caption", "Menü", "Menu", "Меню"),
        new("ScoresButtonCaption", "Skor Tablosu", "Score board", "Рекорды"),
        new(GamePanels.ScoreBoardName + "Title", "Skor Tablosu", "Score board", "Рекорды"),
        new(ScoreSendButtonName + "Caption", "Skorumu Gönder", "Send my score", "Отправить счёт"),
        new("SelectHint", "Kapısını açmak için alanın yarısını boya.", "Paint half of a field to open its gate.",
            "Раскрась половину поля, чтобы открыть ворота."),
        new("SelectBackButtonCaption", "Geri", "Back", "Назад"),
        new("SoundOnButtonCaption", "Açık", "On", "Вкл."),
        new("SoundOffButtonCaption", "Kapalı", "Off", "Выкл."),
        new("SettingsRestartButtonCaption", "Bölümü Yeniden Başlat", "Restart level", "Уровень заново"),
        new("SettingsMenuButtonCaption", "Ana Menü", "Main menu", "Главное меню"),
        new("ResultsMenuButtonCaption", "Ana Menü", "Main menu", "Главное меню"),
        new("SettingsCloseButtonCaption", "Kapat", "Close", "Закрыть"),
        new("CharacterCloseButtonCaption", "Kapat", "Close", "Закрыть"),
        new("ChestCloseButtonCaption", "Kapat", "Close", "Закрыть"),
        new(GamePanels.ScoreBoardName + "CloseButtonCaption", "Kapat", "Close", "Закрыть"),
        new("ResultKeyCaption", "Anahtarlar", "Keys", "Ключи"),
        new("ResultGoldCaption", "Altın", "Gold", "Золото"),
        new("ResultDiamondCaption", "Elmaslar", "Diamonds", "Алмазы"),
        new("ResultFillCaption", "Boyanan %", "Fill rate %", "Закрашено %"),
        new("GameOverHint", "Alan hâlâ boyanmayı bekliyor.", "The field is still waiting for its paint.", "Поле всё ещё ждёт краски."),
        new("ChestHint", "Her kutu bir anahtar ister.", "Each box takes one key.", "Каждая коробка стоит один ключ."),
        new("AccessibilityLabel", "Görünüm", "Display", "Экран"),
        new("PausedTitle", "Duraklatıldı", "Paused", "Пауза"),
        new("PausedHint", "Devam etmek için P'ye ya da Start'a bas", "Press P or Start to go on", "Нажмите P или Start, чтобы продолжить"),
        new("PauseGoOnButtonCaption", "Devam", "Go on", "Продолжить"),
        new("OnScreenControlsLabel", "Ekran kontrolleri", "On-screen controls", "Экранные кнопки"),
        new("GhostLabel", "Hayalet", "Ghost", "Призрак"),
        new(ResultsWatchName + "Caption", "Bu Oyunu İzle", "Watch this run", "Смотреть забег"),
        new(GameOverWatchName + "Caption", "Bu Oyunu İzle", "Watch this run", "Смотреть забег"),
        .. Enumerable.Range(1, ScoreBoard.Shown).Select(i => new PanelCaptions.Caption(WatchRowName + i + "Caption", "İzle", "Watch", "Смотреть")),
    ];

    /// <summary>The tutorial: a picture and a text a page, Back and Next, over the game panel the first time it shows.</summary>
    public static SceneObject Tutorial(MenuWidgets m, SceneObject canvas, SceneObject gamePanel)
    {
        var panel = m.Panel(TutorialPanelName, canvas, MenuWidgets.Dim.WithAlpha(0.55f));
        var card = m.Card("TutorialCard", panel, new Vector2(720, 560));
        var image = m.Image("TutorialImage", card, TutorialArt.Instance.Pages[0], Top, new Vector2(0, -24), new Vector2(384, 256));
        var text = m.Label("TutorialText", card, "", 28, Top, new Vector2(0, -300), new Vector2(660, 130));
        text.AutoFit = true;
        text.MaxFontSize = 28;
        text.MinFontSize = 14;
        var tutorial = canvas.AddComponent<TutorıalMode>();
        tutorial.GamePanel = gamePanel;
        tutorial.panel = panel;
        tutorial.TutorialImage = image;
        tutorial.tutorialText = text;
        tutorial.butons = TutorialArt.Instance.Pages.Select(p => (Sprite?)p).ToArray();
        tutorial.TrMessage = TutorialPages.Turkish;
        tutorial.IngMessage = TutorialPages.English;
        m.Button("TutorialBackButton", card, "<", Bottom, new Vector2(-150, 28), new Vector2(120, 56), tutorial.LeftButton);
        var next = m.Button("TutorialNextButton", card, ">", Bottom, new Vector2(150, 28), new Vector2(120, 56), tutorial.RightButton,
            MenuWidgets.PrimaryColor);
        var group = panel.AddComponent<FocusGroup>();
        group.First = next;
        group.Back = () => panel.SetActive(false);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The score board: the ten best scores with their names, the name the player's scores go under, and a button
    /// that sends the running score under it.
    /// </summary>
    public static SceneObject ScoreBoardPanel(MenuWidgets m, SceneObject canvas, UI ui)
    {
        var panel = m.Panel(GamePanels.ScoreBoardName, canvas, MenuWidgets.Dim);
        var card = m.Card(GamePanels.ScoreBoardName + "Card", panel, new Vector2(720, 660));
        m.Label(GamePanels.ScoreBoardName + "Title", card, "Score board", 44, Top, new Vector2(0, -16), new Vector2(660, 56), Palette.Trail);
        var board = panel.AddComponent<ScoreBoard>();
        board.players = new TextLabel?[ScoreBoard.Shown];
        board.watchButtons = new Button?[ScoreBoard.Shown];
        var medals = new[] { Palette.Gold, Palette.StoneLight, Palette.Body, Palette.Stone, Palette.Stone };
        board.images = new ImageWidget?[medals.Length];
        for (int i = 0; i < ScoreBoard.Shown; i++)
        {
            float y = -82 - i * 34;
            board.players[i] = m.Label("ScoreBoardPlayer" + (i + 1), card, "", 24, Top, new Vector2(-10, y), new Vector2(460, 32),
                align: TextAlign.Left);
            int row = i;
            board.watchButtons[i] = m.Button(WatchRowName + (i + 1), card, "Watch", Top, new Vector2(282, y + 1), new Vector2(110, 30),
                () => board.Watch(row), ScoreBoard.NoRunColor, 20);
            if (i < medals.Length)
            {
                var medal = canvas.Scene.CreateObject("ScoreBoardMedal" + (i + 1), card).AddComponent<ImageWidget>();
                WidgetLayout.Pin(medal, Top, new Vector2(-270, y - 8), new Vector2(16, 16));
                medal.Color = medals[i];
                board.images[i] = medal;
            }
        }
        var inputObject = canvas.Scene.CreateObject("ScoreBoardName", card);
        var input = inputObject.AddComponent<TextInput>();
        WidgetLayout.Pin(input, Bottom, new Vector2(-150, 130), new Vector2(300, 48));
        input.MaxLength = 32;
        input.Placeholder = "Your name";
        board.inputName = input;
        input.Submitted = _ => board.SetName();
        m.Button(ScoreSendButtonName, card, "Send my score", Bottom, new Vector2(170, 128), new Vector2(280, 52), board.SendScore,
            MenuWidgets.PrimaryColor);
        board.message = m.Label("ScoreBoardMessage", card, "", 22, Bottom, new Vector2(0, 84), new Vector2(660, 30), Palette.Trail);
        board.source = m.Label("ScoreBoardSource", card, "", 20, Bottom, new Vector2(0, 196), new Vector2(680, 28));
        board.source.AutoFit = true;
        var close = m.Button(GamePanels.ScoreBoardName + "CloseButton", card, "Close", Bottom, new Vector2(0, 24), new Vector2(240, 52),
            ui.OnExitScoreBoardPanel);
        var group = panel.AddComponent<FocusGroup>();
        group.Back = ui.OnExitScoreBoardPanel;
        group.First = close;
        return panel;
    }

    /// <summary>The results' button that sends the running score to the board.</summary>
    public static void ShareButton(MenuWidgets m, SceneObject card, Vector2 offset, Vector2 size)
    {
        var scene = card.Scene;
        m.Button(ShareButtonName, card, "Share score", Bottom, offset, size, () =>
            Require.Field(LeaderboardServices.instance(scene), "no LeaderboardServices in the scene").SendScoreButton());
    }
}
