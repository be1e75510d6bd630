/*
 * Builds the menus of the game scene and hands them to the components that run them. Build makes
 * the panels in drawing order, through the private builders here and those of LanguagePanels,
 * EconomyPanels and SharedLevelPanels, and stores them in UI, whose fields later steps read back.
 * Buttons call into UI, Setting, Volume or Level_Key_System, while the predicates given to
 * ShownWhile read preferences and scene state to keep marks, padlocks and captions in step. Links
 * between two panels are filled in once both exist. UI must already hold its GamePanel, Player and
 * MapFillRate, since the builders copy them.
 */
using System.Numerics;
using Paintrail.Content.Art;
using Paintrail.Content.Levels;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content;

/// <summary>
/// The menus of the game scene, each a panel under "Canvas" that the game flow switches on and off: the opening
/// panel, the level select, settings, the character shop, the score board, the results, game over and the chest.
/// Later panels draw over earlier ones.
/// </summary>
internal static class GamePanels
{
    public const string OpenPanelName = "OpenPanel";
    public const string SelectChoosePanelName = "SelectChoosePanel";
    public const string SettingPanelName = "SettingPanel";
    public const string CharacterPanelName = "CharacterPanel";
    public const string ScoreBoardName = "ScoreBoard";
    public const string GameOverPanelName = "GameOverPanel";
    public const string ChestPanelName = "ChestPanel";
    /// <summary>Level button i opens level i + 1; its object is named with that number.</summary>
    public const string LevelButtonPrefix = "LevelButton";
    /// <summary>
    /// Followed by the skin's index from 0, unlike the level buttons, which are numbered from 1:
    /// SkinButton0 picks the first skin.
    /// </summary>
    public const string SkinButtonPrefix = "SkinButton";
    public const string MakeLevelButtonName = "MakeLevelButton";

    /// <summary>
    /// Anchors are fractions of the parent with y growing upwards, so offsets from Top are negative
    /// to go down into a panel and offsets from Bottom are positive to go up into it.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>
    /// Call this once for a canvas, as every call adds a whole set of panels. The order of the
    /// steps is both the drawing order and an order of need: LevelSelect copies ui.OpenPanel and
    /// ui.GamePanel, and PauseOverlay lists the other panels, so a step moved ahead of what it
    /// reads would copy null.
    /// </summary>
    public static void Build(Scene scene, SceneObject canvas, UI ui, LevelSet levels, IReadOnlyList<SceneObject?> templates,
        SceneObject music, SceneObject gameroom, Volume volume, Setting setting, SceneObject characterChanger, CustomLevels.Set custom,
        SceneLinks links)
    {
        var m = new MenuWidgets(scene);
        LanguagePanels.Leaderboard(scene);
        ui.Gameroom = gameroom;
        // The opening panel has to be made first to lie underneath, yet its button opens the list
        // made after it. The lambda captures the variable and not its value, so a click finds the
        // list assigned below; until then the ?. makes it do nothing.
        SharedLevelList? shared = null;
        ui.OpenPanel = OpeningPanel(m, canvas, ui, links, levels, () => shared?.Open());
        // Over the opening panel, which it is opened from.
        shared = SharedLevelPanels.Build(canvas).GetComponent<SharedLevelList>();
        ui.SelectChoosePanel = LevelSelect(m, canvas, ui, levels, templates, music, gameroom, custom, links);
        LanguagePanels.Tutorial(m, canvas, ui.GamePanel!);
        ui.SettingPanel = Settings(m, canvas, ui, volume, setting);
        ui.CharacterPanel = EconomyPanels.CharacterShop(m, canvas, ui, characterChanger);
        ui.ScoreBoard = LanguagePanels.ScoreBoardPanel(m, canvas, ui);
        ui.levelCompleted = Results(m, canvas, ui);
        ui.GameOverPanel = GameOver(m, canvas, ui);
        ui.ChestPanel = EconomyPanels.Chest(m, canvas, ui);
        // Comes after the other panels because the pause collects them from UI's fields at this
        // moment and finds the tutorial among the canvas's children.
        ui.Pause = PauseOverlay(m, canvas, ui, music);
        // The level select is built before the game over and results panels, so its key system can
        // only be joined to them here. The results need it in turn, and the share button's
        // predicate below reads its CustomIdentity.
        var keys = ui.SelectChoosePanel.GetComponent<Level_Key_System>()!;
        keys.GameOverPanel = ui.GameOverPanel;
        ui.levelCompleted.GetComponent<LevelCompleted>()!.Levels = keys;
        // The board replays runs on the game's own levels only: a score earned outside the chain stays as that
        // level's best, and is not offered to the board.
        var share = ui.levelCompleted.SelfAndDescendants().First(o => o.Name == LanguagePanels.ShareButtonName).GetComponent<Button>()!;
        // The predicate is used for its side effect: it sets Interactable from the level identity
        // of the moment, which is not known when the panel is built. Returning true keeps the
        // button in view, so it is greyed out and not hidden.
        ShownWhile.On(ui.levelCompleted, _ =>
        {
            share.Interactable = keys.CustomIdentity == null;
            return true;
        }, share.Object);
        // Every menu starts closed; the screen logic opens the right ones when the scene starts.
        foreach (var panel in new[] { ui.SelectChoosePanel, ui.SettingPanel, ui.CharacterPanel, ui.ScoreBoard, ui.levelCompleted,
                     ui.GameOverPanel, ui.ChestPanel })
            panel!.SetActive(false);
        // Given the canvas once the panels above hang under it; a panel added after this call
        // would not be there for it to find.
        LanguagePanels.Captions(canvas);
    }

    private static SceneObject OpeningPanel(MenuWidgets m, SceneObject canvas, UI ui, SceneLinks links, LevelSet levels, Action sharedLevels)
    {
        // Light enough to show the game room behind it.
        var panel = m.Panel(OpenPanelName, canvas, Palette.Ink.WithAlpha(0.45f));
        // The title, the tagline and the menu under them fit the window as one.
        var content = m.Frame("OpenContent", panel, new Vector2(900, 820));
        m.Label("Title", content, "PAINTRAIL", 96, Top, new Vector2(0, -10), new Vector2(900, 120), Palette.Trail);
        MenuWidgets.Fitted(m.Label("Tagline", content, "Lay a trail, close the loop, paint the field.", 28, Top, new Vector2(0, -130), new Vector2(900, 40)));
        // The height follows from the nine rows: 24 above the first, eight steps of 64, the last
        // button's 52 and 24 below it make 612. Another entry in the list needs 64 more here, and
        // the frame around it has to have room for that.
        var card = m.Card("OpenMenu", content, new Vector2(420, 612), new Vector2(0, -84), fits: false);
        // The order here is the order on the card, top to bottom, since a row's place comes from
        // its index. The level editor's link is read at the click, and a null link makes that
        // button do nothing.
        var buttons = new (string Name, string Caption, Action Click, Color? Color)[]
        {
            ("PlayButton", "Play", ui.OnClickSelectChoosePanel, MenuWidgets.PrimaryColor),
            (MakeLevelButtonName, "Make a level", () => links.ToEditor?.Invoke(), null),
            (SharedLevelPanels.DayButtonName, "", () => { }, null),
            (SharedLevelPanels.OpenButtonName, "Shared levels", sharedLevels, null),
            ("CharactersButton", "Characters", ui.OnClickCharacterPanel, null),
            ("SettingsButton", "Settings", ui.OnClickSettingPanel, null),
            ("ScoresButton", "Score board", ui.OnClickScoreBoardPanel, null),
            ("RateButton", "Rate the game", ui.OnClickRate, null),
            ("QuitButton", "Quit", ui.OnClickExit, MenuWidgets.DangerColor),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            // The day's entry only keeps its row in the order: SharedLevelPanels builds that
            // button itself, so the empty caption and click in the list are not used.
            if (b.Name == SharedLevelPanels.DayButtonName)
            {
                // Row i starts 24 + 64i below the card's top, so this one, at index 2, lies at
                // -152, in line with the plain buttons. ToDictionary throws if two levels share a
                // number, so level numbers have to be unique.
                SharedLevelPanels.DayButton(m, card, new Vector2(0, -24 - i * 64), new Vector2(340, 52),
                    new LevelSetNames(levels.Levels.ToDictionary(l => l.Number, l => l.Name)));
                continue;
            }
            var button = m.Button(b.Name, card, b.Caption, Top, new Vector2(0, -24 - i * 64), new Vector2(340, 52), b.Click, b.Color);
            // Without a store page to open, rating is greyed out and the focus passes it by.
            if (b.Name == "RateButton") button.Interactable = UI.StorePageAddress(canvas.Scene.Platform) != null;
        }
        // The opening panel is the way back itself: Esc does nothing here, Quit is one button away.
        Menu(panel, null);
        return panel;
    }

    /// <summary>
    /// Builds the paged level buttons, then fills the Level_Key_System on the same panel, which the
    /// buttons call to open a level. ui.OpenPanel and ui.GamePanel are copied at the end, so both
    /// must be set before this runs.
    /// </summary>
    private static SceneObject LevelSelect(MenuWidgets m, SceneObject canvas, UI ui, LevelSet levels,
        IReadOnlyList<SceneObject?> templates, SceneObject music, SceneObject gameroom, CustomLevels.Set custom, SceneLinks links)
    {
        // Opaque: nothing of the panel behind it shows through.
        var panel = m.Panel(SelectChoosePanelName, canvas, MenuWidgets.Dim.WithAlpha(1f));
        var content = m.Frame("SelectContent", panel, new Vector2(900, 680));
        m.Label("SelectTitle", content, "Choose a level", 56, Top, new Vector2(0, -10), new Vector2(800, 70), Palette.Trail);
        MenuWidgets.Fitted(m.Label("SelectHint", content, "Paint half of a field to open its gate.", 24, Top, new Vector2(0, -80), new Vector2(800, 34)));
        var keys = panel.AddComponent<Level_Key_System>();
        // The count is the highest level number and not how many levels there are, so that button
        // i always stands for level i + 1. With levels 1, 2 and 4 there are four buttons and the
        // third reads "missing". The test for an empty list is needed because Max throws on one.
        int count = levels.Levels.Count == 0 ? 0 : levels.Levels.Max(l => l.Number);
        var buttons = new Button[count];
        // Filled with one padlock per button, in the same order, because the predicate below
        // compares a padlock's index with the stored LevelKey. With 0 stored only level 1 is
        // without a padlock; with 2 stored, levels 1 to 3 are.
        var locks = new SceneObject?[count];
        var pages = LevelPages(m, content, count);
        for (int i = 0; i < count; i++)
        {
            // A fresh variable for each pass, which the click lambda captures. Capturing i would
            // give all the buttons the value it has after the loop.
            int number = i + 1;
            var level = levels.ByNumber(number);
            var (page, offset) = pages.Place(i);
            var b = m.Button(LevelButtonPrefix + number, page, "", Centre, offset, new Vector2(180, 140), null, Color.White);
            b.Sprite = MenuArt.Instance.LevelOpen;
            b.Click = () => keys.OpenLevel(number);
            // Set here only by whether the level exists; progress is shown by the padlock and does
            // not enter into it.
            b.Interactable = level != null;
            m.Label(b.Object.Name + "Number", b.Object, number.ToString(System.Globalization.CultureInfo.InvariantCulture), 56,
                Top, new Vector2(0, -14), new Vector2(100, 64));
            m.Label(b.Object.Name + "Name", b.Object, level?.Name ?? "missing", 20, Bottom, new Vector2(0, 16), new Vector2(166, 44));
            locks[i] = m.Image(b.Object.Name + "Lock", b.Object, MenuArt.Instance.Padlock, new Vector2(1, 1), new Vector2(-8, -10),
                new Vector2(30, 36)).Object;
            buttons[i] = b;
        }
        // Button i opens level i + 1, which opens once the level before it is finished.
        ShownWhile.On(panel, i => i > panel.Scene.Prefs.GetInt(Keys.LevelKey), locks);
        m.Button("SelectBackButton", content, "Back", Bottom, new Vector2(0, 20), new Vector2(260, 56), ui.OnExitSelectChoosePanel);
        Menu(panel, ui.OnExitSelectChoosePanel);

        keys.MusicSystems = music;
        keys.turnOnKey = MenuArt.Instance.LevelDone;
        keys.turnCloseKey = MenuArt.Instance.LevelOpen;
        keys.Levels = buttons;
        keys.gameroom = gameroom;
        // A copy, so later changes to the caller's list do not reach the key system. Entry order
        // matters, as the buttons above pass level numbers and not templates.
        keys.LevelTemplates = templates.ToArray();
        // One slot for each custom level, all null at first, whereas the game's own templates
        // arrive from the caller. BuildCustom is handed over beside them.
        keys.CustomTemplates = new SceneObject?[custom.Count];
        keys.BuildCustom = custom.Template;
        keys.CustomIdentities = custom.Identities;
        keys.CustomMusic = custom.Music;
        CustomLevels.Page(m, panel, content, custom, keys, links);
        keys.OpenPanel = ui.OpenPanel;
        keys.GamePanel = ui.GamePanel;
        return panel;
    }

    /// <summary>The level buttons' pages: six levels each, three by two, side by side in a swipe menu.</summary>
    private static LevelPageSet LevelPages(MenuWidgets m, SceneObject panel, int count)
    {
        // Creates a fixed view, a content object inside it and the pages side by side in that
        // content. The frames are clear and let the pointer through, so only what is placed on
        // them can be seen or pressed.
        const int perPage = LevelPageSet.PerPage;
        var scene = panel.Scene;
        var view = scene.CreateObject("LevelPagesView", panel).AddComponent<ImageWidget>();
        WidgetLayout.Pin(view, Centre, new Vector2(0, 20), new Vector2(LevelPageSet.PageWidth, 330));
        view.Color = Color.Clear;
        view.BlocksPointer = false;
        var content = scene.CreateObject("LevelPages", view.Object);
        var contentWidget = content.AddComponent<ImageWidget>();
        WidgetLayout.Pin(contentWidget, Centre, Vector2.Zero, new Vector2(LevelPageSet.PageWidth, 330));
        contentWidget.Color = Color.Clear;
        contentWidget.BlocksPointer = false;
        // Division rounded up: 12 levels make (12 + 5) / 6 = 2 pages and 13 make 3. Without the
        // Max, no levels would mean no pages, and the handle size below would divide by zero.
        int pageCount = Math.Max(1, (count + perPage - 1) / perPage);
        var pages = new SceneObject[pageCount];
        for (int p = 0; p < pageCount; p++)
        {
            var page = scene.CreateObject("LevelPage" + (p + 1), content).AddComponent<ImageWidget>();
            // Page p sits p page widths to the right: by its anchor, which the page's own scale leaves alone.
            page.AnchorMin = page.AnchorMax = new Vector2(0.5f + p, 0.5f);
            page.Size = new Vector2(LevelPageSet.PageWidth, 330);
            page.Color = Color.Clear;
            page.BlocksPointer = false;
            pages[p] = page.Object;
        }
        var barObject = scene.CreateObject("LevelPagesScrollBar", panel);
        var bar = barObject.AddComponent<ScrollBar>();
        WidgetLayout.Pin(bar, Bottom, new Vector2(0, 100), new Vector2(420, 14));
        bar.HandleSize = 1f / pageCount;
        // One page has nowhere to go.
        barObject.SetActive(pageCount > 1);
        // SwipeMenu and ScrollContent both sit on the content and work with the same scroll bar,
        // one given its object and the other its component. The page width passed on has to stay
        // the content's own width, because one step of the pages' anchors is exactly that wide.
        var swipe = content.AddComponent<SwipeMenu>();
        swipe.scrollBar = barObject;
        swipe.previousAction = Controls.PagePrevious;
        swipe.nextAction = Controls.PageNext;
        var follow = content.AddComponent<ScrollContent>();
        follow.Bar = bar;
        follow.PageWidth = LevelPageSet.PageWidth;
        return new LevelPageSet(pages);
    }

    /// <summary>
    /// Holds the pages in order together with the grid's measures. Place has no bounds check of its
    /// own: it relies on the page array having been sized from the same count as the buttons.
    /// </summary>
    private sealed record LevelPageSet(SceneObject[] Pages)
    {
        public const int PerPage = 6;
        public const int PerRow = 3;
        /// <summary>
        /// Three columns take 2 * 210 + 180 = 600 of this, which leaves 50 free at either side of a
        /// page.
        /// </summary>
        public const float PageWidth = 700;

        /// <summary>The page of level button i and its offset in the page.</summary>
        public (SceneObject Page, Vector2 Offset) Place(int i)
        {
            // Button 4 is in row 1, column 1 of page 0, at (0, -90); button 6 starts page 1 at
            // (-210, 80). Steps of 210 and 170 leave 30 between buttons of 180 by 140. The two
            // rows reach from 150 down to -160, which just fits the view's height of 330, so a
            // third row would need a taller view.
            int onPage = i % PerPage, row = onPage / PerRow, col = onPage % PerRow;
            return (Pages[i / PerPage], new Vector2((col - (PerRow - 1) / 2f) * 210, 80 - row * 170));
        }
    }

    // The settings' rows: a caption in a column of its own at the left, the choices to its right, all inside the card.
    private const float SettingsCaptionX = -240, SettingsCaptionWidth = 260, SettingsChoicesX = -100;

    /// <summary>
    /// The text starts 8 below y, while the 56 high buttons of a row start 8 above it. For y = -208
    /// the caption spans -216 to -256 and its button -200 to -256, so both end on one line. Across,
    /// the column runs from -370 to -110, just inside the card's edge at -380 and 10 short of the
    /// choices.
    /// </summary>
    internal static TextLabel SettingsCaption(MenuWidgets m, SceneObject card, string name, string text, float y) =>
        MenuWidgets.Fitted(m.Label(name, card, text, 28, Top, new Vector2(SettingsCaptionX, y - 8), new Vector2(SettingsCaptionWidth, 40),
            align: TextAlign.Left));

    /// <summary>The centre of a choice <paramref name="width"/> wide whose left edge lies <paramref name="from"/> past the choices' column.</summary>
    internal static float SettingsChoice(float from, float width) => SettingsChoicesX + from + width / 2;

    private static SceneObject Settings(MenuWidgets m, SceneObject canvas, UI ui, Volume volume, Setting setting)
    {
        var panel = m.Panel(SettingPanelName, canvas, MenuWidgets.Dim);
        // From the on-screen controls down, the rows are 74 apart. The ghost's button ends 552
        // below the top and the level row begins at 746 - 152 = 594, so only 42 are free: one more
        // row needs a taller card.
        var card = m.Card("SettingsCard", panel, new Vector2(760, 746));
        m.Label("SettingsTitle", card, "Settings", 48, Top, new Vector2(0, -20), new Vector2(600, 60), Palette.Trail);

        SettingsCaption(m, card, "SkinLabel", "Controls", -118);
        var prefs = canvas.Scene.Prefs;
        var skins = MenuArt.Instance.Skins;
        var skinMarks = new SceneObject?[skins.Count];
        for (int i = 0; i < skins.Count; i++)
        {
            int skin = i;
            // The choices' column has 480 up to the card's edge. Four skins take 3 * 110 + 84 =
            // 414 of it; a fifth would stick out by 44.
            var b = m.Button(SkinButtonPrefix + i, card, "", Top, new Vector2(SettingsChoice(i * 110, 84), -100), new Vector2(84, 84),
                () => setting.UiButtonColor(skin), Color.White);
            b.Sprite = skins[i].DrawLine;
            skinMarks[i] = m.ChosenMark(b);
        }
        // The marks follow the stored preference and are not switched by the click. The predicate
        // gets a mark's index, so one mark shows when the stored number is in the list and none
        // when it is outside it.
        ShownWhile.On(panel, i => i == prefs.GetInt(Keys.ButtonSprite), skinMarks);

        SettingsCaption(m, card, "OnScreenControlsLabel", "On-screen controls", -208);
        // Declared ahead of the button because the click has to reach the caption, while the
        // caption needs the button as its parent. It is assigned right after the button is made,
        // before a click can come. The effects and ghost buttons below are built the same way.
        TextLabel? onScreenCaption = null;
        var onScreen = m.Button("OnScreenControlsButton", card, "", Top, new Vector2(SettingsChoice(0, 220), -200), new Vector2(220, 56), () =>
        {
            // Steps Auto, Always, Never and back to Auto: (2 + 1) % 3 = 0. Mode turns any other
            // stored number into Auto, so from a stray 7 the next click stores 1.
            prefs.SetInt(OnScreenControls.Key, (OnScreenControls.Mode(prefs) + 1) % 3);
            onScreenCaption!.Text = OnScreenControls.Caption(prefs);
        }, fontSize: 24);
        onScreenCaption = m.Caption(onScreen.Object, OnScreenControls.Caption(prefs), 24);
        // The caption follows the language too, which the language buttons change under it.
        ShownWhile.On(panel, _ =>
        {
            onScreenCaption.Text = OnScreenControls.Caption(prefs);
            return true;
        }, onScreenCaption.Object);

        SettingsCaption(m, card, "SoundLabel", "Music", -282);
        // SettingsChoice turns a left edge into the centre that the anchor wants. On lies at -100
        // + 0 + 75 = -25 and spans -100 to 50, Off spans 60 to 210 and the effects button 220 to
        // 370, 10 short of the card's edge.
        var on = m.Button("SoundOnButton", card, "On", Top, new Vector2(SettingsChoice(0, 150), -274), new Vector2(150, 56), volume.VolumeOpen);
        var off = m.Button("SoundOffButton", card, "Off", Top, new Vector2(SettingsChoice(160, 150), -274), new Vector2(150, 56), volume.VolumeDown);
        // Index 0 is the mark on On and index 1 the mark on Off. Comparing the two truths shows
        // exactly one of them: Off when the stored text is VolumeDown, On for anything else,
        // including a preference not yet set.
        ShownWhile.On(panel, i => (i == 1) == (prefs.GetString(Keys.Volume) == Keys.VolumeDown), m.ChosenMark(on), m.ChosenMark(off));
        // The game's own sounds for its moments, on and off apart from the music.
        TextLabel? effectsCaption = null;
        // Reads both the setting and the language on every call, so the click, the first caption
        // and the refresh below all share it and cannot disagree.
        string EffectsText() => EffectsChannel.On(prefs)
            ? OnScreenControls.Say(prefs, "Efekt: açık", "Effects: on", "Эффекты: вкл.")
            : OnScreenControls.Say(prefs, "Efekt: kapalı", "Effects: off", "Эффекты: выкл.");
        var effects = m.Button("EffectsButton", card, "", Top, new Vector2(SettingsChoice(320, 150), -274), new Vector2(150, 56), () =>
        {
            prefs.SetInt(EffectsChannel.Key, EffectsChannel.On(prefs) ? 0 : 1);
            effectsCaption!.Text = EffectsText();
        }, fontSize: 22);
        effectsCaption = m.Caption(effects.Object, EffectsText(), 22);
        ShownWhile.On(panel, _ =>
        {
            effectsCaption.Text = EffectsText();
            return true;
        }, effectsCaption.Object);

        SettingsCaption(m, card, "LanguageLabel", "Language", -356);
        var languages = LanguagePanels.Languages;
        var languageMarks = new SceneObject?[languages.Count];
        for (int i = 0; i < languages.Count; i++)
        {
            var (code, caption) = languages[i];
            // CountryControl is looked up at the click, so the canvas need not carry it yet while
            // the panel is being built, but it must by the time a language is chosen.
            var b = m.Button("Language" + code.ToUpperInvariant() + "Button", card, caption, Top, new Vector2(SettingsChoice(i * 150, 140), -348),
                new Vector2(140, 56), () => canvas.GetComponent<CountryControl>()!.SendButtonLanguage(code), fontSize: 24);
            languageMarks[i] = m.ChosenMark(b);
        }
        // The stored language is compared in upper case, so the list's code has to be raised to
        // match it; the click passes the code on as listed.
        ShownWhile.On(panel, i => prefs.GetString(Keys.Language) == languages[i].Code.ToUpperInvariant(), languageMarks);

        Accessibility.SettingsRow(m, card, Top, -430);
        GhostRow(m, card, -504);

        // While a level is played the settings also lead out of it, as Esc on the game panel opens them.
        var inLevel = canvas.Scene.CreateObject("SettingsLevelRow", card);
        var row = inLevel.AddComponent<ImageWidget>();
        WidgetLayout.Pin(row, Bottom, new Vector2(0, 96), new Vector2(560, 56));
        row.Color = Color.Clear;
        m.Button("SettingsRestartButton", inLevel, "Restart level", Centre, new Vector2(-140, 0), new Vector2(260, 52), ui.RestartButton);
        m.Button("SettingsMenuButton", inLevel, "Main menu", Centre, new Vector2(140, 0), new Vector2(260, 52), ui.GoToMainMenu);
        // Taken once, so the row keeps watching this object. It shows only if the game panel stays
        // active behind the settings; switching that panel off when the settings open would hide
        // the way out of a level.
        var gamePanel = ui.GamePanel!;
        ShownWhile.On(panel, _ => gamePanel.ActiveInHierarchy, inLevel);

        var close = m.Button("SettingsCloseButton", card, "Close", Bottom, new Vector2(0, 28), new Vector2(260, 56), ui.OnExitSettingPanel,
            MenuWidgets.PrimaryColor);
        Menu(panel, ui.OnExitSettingPanel, close);
        return panel;
    }

    public const string GhostButtonName = "GhostButton";

    /// <summary>The ghost's setting: a button that says whether it races the player, and turns it over.</summary>
    private static void GhostRow(MenuWidgets m, SceneObject card, float y)
    {
        var prefs = card.Scene.Prefs;
        SettingsCaption(m, card, "GhostLabel", "Ghost", y);
        TextLabel? caption = null;
        string Text() => Replay.GhostRunner.On(prefs)
            ? OnScreenControls.Say(prefs, "Hayalet: açık", "Ghost: on", "Призрак: вкл.")
            : OnScreenControls.Say(prefs, "Hayalet: kapalı", "Ghost: off", "Призрак: выкл.");
        var button = m.Button(GhostButtonName, card, "", Top, new Vector2(SettingsChoice(0, 230), y + 8), new Vector2(230, 56), () =>
        {
            // The new value is the opposite of what On reports and not of the raw number, so the
            // click agrees with the caption even before anything has been stored.
            prefs.SetInt(Replay.GhostRunner.Key, Replay.GhostRunner.On(prefs) ? 0 : 1);
            caption!.Text = Text();
        }, fontSize: 22);
        caption = m.Caption(button.Object, Text(), 22);
        // The caption follows the language buttons above it too.
        ShownWhile.On(card, _ =>
        {
            caption.Text = Text();
            return true;
        }, caption.Object);
    }

    private static SceneObject Results(MenuWidgets m, SceneObject canvas, UI ui)
    {
        var panel = m.Panel(Names.LevelCompletedPanel, canvas, MenuWidgets.Dim);
        var card = m.Card("ResultsCard", panel, new Vector2(560, 624));
        m.Label("ResultsTitle", card, "Level complete!", 50, Top, new Vector2(0, -22), new Vector2(520, 64), Palette.Trail);
        // The order is tied to values[0] to values[4] below: moving a row without its index would
        // put one figure under another's caption. The last row is the one drawn in the trail
        // colour, so the score has to stay last.
        var rows = new[] { ("Key", "Keys"), ("Gold", "Gold"), ("Diamond", "Diamonds"), ("Fill", "Fill rate %"), ("Score", "Score") };
        var values = new TextLabel[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var (id, caption) = rows[i];
            // Rows step down by 58, and the fifth spans -342 to -386. The watch button's top is at
            // 624 - 216 = 408, so a sixth row would run into it.
            float y = -110 - i * 58;
            m.Label("Result" + id + "Caption", card, caption, 30, Top, new Vector2(-110, y), new Vector2(260, 44), align: TextAlign.Left);
            values[i] = m.Label("Result" + id, card, "0", 34, Top, new Vector2(150, y), new Vector2(200, 44),
                i == rows.Length - 1 ? Palette.Trail : Palette.White, TextAlign.Right);
        }
        var results = panel.AddComponent<LevelCompleted>();
        var tally = panel.AddComponent<CountUp>();
        // The same labels that LevelCompleted receives below, so both components work on one set
        // of texts.
        tally.Labels = values;
        tally.Done = Sound.GameSounds.Instance.Tally;
        results.key = values[0];
        results.gold = values[1];
        results.diamond = values[2];
        results.mapFinishText = values[3];
        results.score = values[4];
        results.Player = ui.Player;
        results.MapFillRate = ui.MapFillRate;
        m.Button("ResultsContinueButton", card, "Walk to the gate", Bottom, new Vector2(-105, 96), new Vector2(190, 56),
            results.OnExitLevelCompleted, MenuWidgets.PrimaryColor);
        LanguagePanels.ShareButton(m, card, new Vector2(105, 96), new Vector2(190, 56));
        m.Button("ResultsRestartButton", card, "Play again", Bottom, new Vector2(-105, 28), new Vector2(190, 52), ui.RestartButton);
        m.Button("ResultsMenuButton", card, "Main menu", Bottom, new Vector2(105, 28), new Vector2(190, 52), ui.GoToMainMenu);
        var scene = canvas.Scene;
        m.Button(LanguagePanels.ResultsWatchName, card, "Watch this run", Bottom, new Vector2(0, 164), new Vector2(400, 52),
            () => LanguagePanels.WatchOwn(scene));
        // Esc does the same as "Walk to the gate", not the same as the main menu button.
        Menu(panel, results.OnExitLevelCompleted);
        return panel;
    }

    public const string PausePanelName = "PausePanel";

    /// <summary>The pause: a dimmed field under a card that says how to go on.</summary>
    private static GamePause PauseOverlay(MenuWidgets m, SceneObject canvas, UI ui, SceneObject music)
    {
        var panel = m.Panel(PausePanelName, canvas, MenuWidgets.Dim.WithAlpha(0.6f));
        var card = m.Card("PauseCard", panel, new Vector2(560, 280));
        m.Label("PausedTitle", card, "Paused", 64, Top, new Vector2(0, -24), new Vector2(520, 80), Palette.Trail);
        MenuWidgets.Fitted(m.Label("PausedHint", card, "Press P or Start to go on", 28, Top, new Vector2(0, -116), new Vector2(520, 40)));
        // The component sits on the canvas and not on the overlay it controls, as the overlay is
        // switched off at the end of this method.
        var pause = canvas.AddComponent<GamePause>();
        pause.Action = Controls.Pause;
        pause.Overlay = panel;
        pause.GamePanel = ui.GamePanel;
        pause.Music = music.GetComponent<AudioPlayer>();
        // Searches only the canvas's direct children and gives null if none has the name. The list
        // below is filled from the fields' present values, so a new menu has to be built before
        // this method runs and added to the list by hand.
        var tutorial = canvas.Children.FirstOrDefault(c => c.Name == LanguagePanels.TutorialPanelName);
        pause.Over = [ui.OpenPanel, ui.SelectChoosePanel, ui.SettingPanel, ui.CharacterPanel, ui.ScoreBoard, ui.levelCompleted,
            ui.GameOverPanel, ui.ChestPanel, tutorial];
        var goOn = m.Button("PauseGoOnButton", card, "Go on", Bottom, new Vector2(0, 28), new Vector2(240, 56), pause.GoOn,
            MenuWidgets.PrimaryColor);
        Menu(panel, pause.GoOn, goOn);
        // The pause closes its own panel because the loop in Build does not include it.
        panel.SetActive(false);
        return pause;
    }

    private static SceneObject GameOver(MenuWidgets m, SceneObject canvas, UI ui)
    {
        var panel = m.Panel(GameOverPanelName, canvas, Palette.Hex(0x3a0f18, 0.82f));
        var card = m.Card("GameOverCard", panel, new Vector2(520, 392));
        m.Label("GameOverTitle", card, "Game over", 56, Top, new Vector2(0, -30), new Vector2(480, 70), Palette.Danger);
        m.Label("GameOverHint", card, "The field is still waiting for its paint.", 24, Top, new Vector2(0, -110), new Vector2(480, 36));
        m.Button("GameOverRestartButton", card, "Try again", Bottom, new Vector2(-115, 36), new Vector2(210, 56), ui.RestartButton,
            MenuWidgets.PrimaryColor);
        m.Button("GameOverMenuButton", card, "Main menu", Bottom, new Vector2(115, 36), new Vector2(210, 56), ui.GoToMainMenu);
        var scene = canvas.Scene;
        m.Button(LanguagePanels.GameOverWatchName, card, "Watch this run", Bottom, new Vector2(0, 106), new Vector2(430, 52),
            () => LanguagePanels.WatchOwn(scene));
        // Esc leaves for the main menu here; trying again takes its own button.
        Menu(panel, ui.GoToMainMenu);
        return panel;
    }

    /// <summary>Lets the keyboard and a gamepad work the panel's buttons; Esc runs <paramref name="back"/>.</summary>
    internal static void Menu(SceneObject panel, Action? back, Button? first = null)
    {
        // Every call adds a new FocusGroup, so call this once for each panel. A null back leaves
        // Esc without an action, as on the opening panel.
        var group = panel.AddComponent<FocusGroup>();
        group.Back = back;
        group.First = first;
    }
}
