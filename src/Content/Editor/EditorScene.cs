/*
 * Builds the editor's scene around one LevelEditor component: a camera, four tile layers, then the
 * widgets, whose outer strips the editor receives as Above, LeftOf, RightOf and Below. Builder
 * settles on a session once and hands it to each Build, so the draft and its undo steps outlive
 * the scene's objects. Buttons change the draft through the editor or EditorSession.Edit and
 * update no label themselves; rules set up by Follow and Chosen read the session again and bring
 * texts and colours up to date. The open list works apart from that, on an OpenListState shared by
 * its button, its rows and its paging.
 */
using System.Globalization;
using System.Numerics;
using Paintrail.Content.Art;
using Paintrail.Content.Levels;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content.Editor;

/// <summary>
/// The level editor: the canvas in the middle, the tools down the left, the level's header and size down the
/// right, the commands across the top (undo, redo, a new level, open, save, try it, share, back) and the loader's
/// word on the level along the bottom.
/// </summary>
public static class EditorScene
{
    public const string EditorName = "LevelEditor";
    public const string StatusName = "EditorStatus";
    public const string BubbleName = "EditorReason";
    public const string NameFieldName = "EditorLevelName";
    public const string OpenPanelName = "EditorOpenPanel";
    /// <summary>
    /// A tool's button is this prefix, the tool's name and "Button", as in "ToolWallButton".
    /// BuildCaptions puts its keys together from the same parts, so the two must stay in step.
    /// </summary>
    public const string ToolPrefix = "Tool";

    /// <summary>
    /// Anchors are fractions of the parent with y growing upwards, so offsets from Top are negative
    /// to go down, and offsets from Bottom are positive to go up.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), Top = new(0.5f, 1), Bottom = new(0.5f, 0);

    public static Action<Scene> Builder(ContentOptions options)
    {
        // Chosen outside the returned function on purpose: inside it, options without a session
        // would give every rebuild a new draft and lose the player's work.
        var session = options.Editing ?? new EditorSession();
        return scene => Build(scene, session);
    }

    /// <summary>
    /// Runs anew each time the scene is made. Of what it touches, only the session is meant to
    /// last; the editor, layers and widgets belong to the scene given.
    /// </summary>
    private static void Build(Scene scene, EditorSession session)
    {
        // A try that reached its end target asked the game to open on the level select next; the editor is what
        // comes back instead, and the opening panel after it.
        if (scene.Prefs.GetString(Keys.RestartLevel) == Keys.True) scene.Prefs.SetString(Keys.RestartLevel, Keys.False);
        var art = GameArt.Instance;
        Controls.Declare(scene.Input.Map);
        var cam = scene.CreateObject("Main Camera");
        cam.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Background = Palette.Ink;

        var board = scene.CreateObject("EditorCanvas");
        TileLayer Layer(string name, int order)
        {
            var layer = scene.CreateObject(name, board).AddComponent<TileLayer>();
            layer.Order = order;
            return layer;
        }
        var editorObject = scene.CreateObject(EditorName);
        var editor = editorObject.AddComponent<LevelEditor>();
        editor.Session = session;
        editor.Floor = Layer("EditorFloor", LevelBuilder.FloorOrder);
        editor.Items = Layer("EditorItems", LevelBuilder.ItemOrder);
        // Marks and cursor take the two orders next after the items, so each layer keeps an order
        // of its own.
        editor.Marks = Layer("EditorMarks", LevelBuilder.ItemOrder + 1);
        editor.CursorLayer = Layer("EditorCursor", LevelBuilder.ItemOrder + 2);
        editor.Backdrop = new Tile("Nothing", Frame("EditorNothing", Palette.Shadow.WithAlpha(0.5f), Palette.Shadow.WithAlpha(0.15f), 1));
        editor.CursorTile = new Tile("Cursor", Frame("EditorCursor", Palette.Trail, Color.Clear, 2));
        editor.ProblemTile = new Tile("Problem", Frame("EditorProblem", Palette.Danger, Palette.Danger.WithAlpha(0.35f), 2));
        // The keys are the legend's characters and case counts: 'G' is the gate, 'g' is gold. This
        // table and the next cover every symbol in EditorTool.All but the space.
        editor.FloorTiles = new Dictionary<char, Tile> { ['.'] = art.Ground, ['+'] = art.PlayArea, ['#'] = art.Wall, ['='] = art.GateWall };
        editor.ItemTiles = new Dictionary<char, Tile>
        {
            ['S'] = new("Start", art.StartPad), ['G'] = new("Gate", art.GateFrames[0]), ['E'] = new("EndTarget", art.EndTargetFrames[0]),
            ['g'] = new("Gold", art.Gold), ['d'] = new("Diamond", art.Diamond), ['k'] = new("Key", art.Key), ['c'] = new("Chest", art.Chest),
            ['$'] = new("Safe", art.Safe), ['m'] = new("Mine", art.Mine),
        };

        var canvasObject = scene.CreateObject(Names.Canvas);
        canvasObject.AddComponent<Canvas>();
        var links = canvasObject.AddComponent<SceneLinks>();
        var m = new MenuWidgets(scene);
        // A clear layer over the whole window carries the keys' group, so that every button is in reach of the focus.
        var root = scene.CreateObject("EditorPanel", canvasObject).AddComponent<ImageWidget>();
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        // The anchors already reach from corner to corner, so the size has nothing to add.
        root.Size = Vector2.Zero;
        root.Color = Color.Clear;
        root.BlocksPointer = false;
        var keys = root.Object.AddComponent<FocusGroup>();
        keys.Navigable = false;
        keys.Back = () => editor.Back(links.Leave);
        editor.Keys = keys;

        editor.TryLevel = () => TryIt(editor, links);
        // Made before the command bar because the Open button captures it, while OpenList fills in
        // its panel and rows further down. Both must have run before a click, since Page indexes
        // Rows, which is empty until then.
        var open = new OpenListState();
        editor.Above = CommandBar(m, root.Object, editor, links, open);
        editor.LeftOf = ToolColumn(m, root.Object, editor);
        editor.RightOf = HeaderColumn(m, root.Object, editor);
        var status = m.Label(StatusName, root.Object, "", 22, Bottom, new Vector2(0, 14), new Vector2(1240, 40));
        MenuWidgets.Fitted(status);
        status.Object.AddComponent<FitInWindow>();
        editor.Status = status;
        // The status label does two jobs: it shows the editor's messages and marks the lower bound
        // of the canvas.
        editor.Below = status;
        // The UI size of the settings holds here too.
        var view = canvasObject.AddComponent<AccessibleView>();
        view.Canvas = canvasObject.GetComponent<Canvas>();
        Bubble(scene, m, canvasObject, editor);
        OpenList(m, canvasObject, editor, open);
        canvasObject.AddComponent<PanelCaptions>().captions = Captions;
    }

    private static Widget CommandBar(MenuWidgets m, SceneObject root, LevelEditor editor, SceneLinks links, OpenListState open)
    {
        var bar = Strip(root.Scene, root, "EditorCommands", Top, new Vector2(0, -12), new Vector2(1240, 52));
        // A null colour leaves the button its default one. NewDraft runs at the click and not
        // here, so the name it picks reflects the folder at that moment.
        var commands = new (string Name, string Caption, Action Click, Color? Color)[]
        {
            ("EditorUndo", "Undo", editor.UndoStep, null),
            ("EditorRedo", "Redo", editor.RedoStep, null),
            ("EditorNew", "New", () => editor.Replace(NewDraft(editor.Scene)), null),
            ("EditorOpen", "Open", () => ShowOpenList(open, editor, true), null),
            ("EditorSave", "Save", () => Save(editor), MenuWidgets.PrimaryColor),
            ("EditorTry", "Try it", () => TryIt(editor, links), MenuWidgets.PrimaryColor),
            ("EditorShare", "Share", editor.Share, null),
            ("EditorBack", "Back", links.Leave, null),
        };
        // Eight commands share 1240 units, 155 each. Every button is 8 narrower than its share and
        // starts 4 in: the second runs from 159 to 306 and the third starts at 314. Another
        // command narrows them all by itself.
        float width = 1240f / commands.Length;
        for (int i = 0; i < commands.Length; i++)
        {
            var c = commands[i];
            // The pivot on the left edge makes the horizontal offset the place where the button
            // begins, which the sums above count on.
            m.Button(c.Name + "Button", bar, c.Caption, new Vector2(0, 0.5f), new Vector2(i * width + 4, 0), new Vector2(width - 8, 48),
                c.Click, c.Color, fontSize: 24).Pivot = new Vector2(0, 0.5f);
        }
        return bar.GetComponent<Widget>()!;
    }

    private static Widget ToolColumn(MenuWidgets m, SceneObject root, LevelEditor editor)
    {
        var column = Strip(root.Scene, root, "EditorTools", new Vector2(0, 0.5f), new Vector2(12, -6), new Vector2(186, 570), ColumnMargin);
        m.Label("EditorToolsTitle", column, "Tools", 24, Top, new Vector2(0, -2), new Vector2(180, 30), Palette.Trail);
        var buttons = new Button[EditorTool.All.Count];
        // Buttons are 34 high and 38 apart. The fourteenth starts at -36 - 13 * 38 = -530 and ends
        // at -564, inside the strip's 570; one more would run over.
        for (int i = 0; i < EditorTool.All.Count; i++)
        {
            // A for loop's variable is shared by all the lambdas made in it, so without this copy
            // each button would choose the index after the last tool.
            int tool = i;
            var t = EditorTool.All[i];
            var b = m.Button(ToolPrefix + t.Name + "Button", column, t.English, Top, new Vector2(0, -36 - i * 38), new Vector2(176, 34), () =>
            {
                editor.ChooseTool(tool);
                // Picking a tool by key sends the keys back to the canvas, to paint with it.
                if (editor.OnButtons) editor.ToCanvas();
            }, fontSize: 20);
            buttons[i] = b;
        }
        // The array follows the order of EditorTool.All, so a button's index can be compared
        // straight with the session's tool.
        Chosen(column, buttons, i => i == editor.Session.Tool);
        return column.GetComponent<Widget>()!;
    }

    private static Widget HeaderColumn(MenuWidgets m, SceneObject root, LevelEditor editor)
    {
        var column = Strip(root.Scene, root, "EditorHeader", new Vector2(1, 0.5f), new Vector2(-12, -6), new Vector2(250, 570), ColumnMargin);
        var scene = root.Scene;
        m.Label("EditorNameCaption", column, "Name", 22, Top, new Vector2(0, -2), new Vector2(240, 28), Palette.Trail);
        var nameObject = scene.CreateObject(NameFieldName, column);
        var name = nameObject.AddComponent<TextInput>();
        WidgetLayout.Pin(name, Top, new Vector2(0, -32), new Vector2(236, 40));
        name.MaxLength = LevelDraft.MaxNameLength;
        name.Placeholder = OnScreenControls.Say(scene.Prefs, "Adsız", "Untitled", "Без названия");
        // Submitting only gives up the focus; the text stays in the field, which the editor holds
        // through NameInput.
        name.Submitted = _ => name.Focused = false;
        editor.NameInput = name;
        // The field takes typing when clicked; this button gives it to the keys and a gamepad.
        m.Button("EditorRenameButton", column, "Type a name", Top, new Vector2(0, -76), new Vector2(236, 30), () => name.Focused = true, fontSize: 18);

        m.Label("EditorEnemiesCaption", column, "Enemies", 22, Top, new Vector2(0, -112), new Vector2(240, 28), Palette.Trail);
        var kinds = LevelLoader.EnemyKinds;
        var kindButtons = new Button[kinds.Count];
        for (int i = 0; i < kinds.Count; i++)
        {
            var kind = kinds[i];
            // Remove answers false when the kind is not in the draft, and only then is it added,
            // so one click flips it. The offsets are -80, 0 and 80; a fourth button would reach
            // 160 + 37 = 197, beyond the column's half width of 125.
            kindButtons[i] = m.Button("EditorEnemy" + kind + "Button", column, kind, Top, new Vector2(-80 + i * 80, -144), new Vector2(74, 34),
                () => editor.Session.Edit(d => { if (!d.Enemies.Remove(kind)) d.Enemies.Add(kind); }), fontSize: 18);
        }
        // The draft is fetched from the session on each call. Undo, redo and Replace put another
        // object in its place, so a draft captured here would go stale.
        Chosen(column, kindButtons, i => editor.Session.Draft.Enemies.Contains(kinds[i]));

        // At 0 or at the maximum a further step is clamped to the same number; Edit then finds the
        // draft equal to its copy and records no undo step.
        Stepper(m, column, "EditorCount", "Enemy count", -186, () => editor.Session.Draft.EnemyCount,
            step => editor.Session.Edit(d => d.EnemyCount = Math.Clamp(d.EnemyCount + step, 0, LevelLoader.MaxEnemyCount)));
        Toggle(m, column, "EditorSafe", "Safe level", -262,
            () => editor.Session.Draft.Safe ? OnScreenControls.Say(scene.Prefs, "evet", "yes", "да") : OnScreenControls.Say(scene.Prefs, "hayır", "no", "нет"),
            () => editor.Session.Edit(d => d.Safe = !d.Safe));
        // Goes to the next name and wraps round: with three names, index 2 gives 3 % 3 = 0. A name
        // that is not in the list has index -1 and so moves on to the first.
        Toggle(m, column, "EditorMusic", "Music", -338, () => editor.Session.Draft.Music,
            () => editor.Session.Edit(d => d.Music = LevelLoader.MusicNames[(LevelLoader.MusicNames.ToList().IndexOf(d.Music) + 1) % LevelLoader.MusicNames.Count]));
        // Size steps go through the editor's Resize, one column or one row at a time, and not
        // straight through Edit like the header's other values.
        Stepper(m, column, "EditorWidth", "Width", -414, () => editor.Session.Draft.Width, step => editor.Resize(step, 0));
        Stepper(m, column, "EditorHeight", "Height", -490, () => editor.Session.Draft.Height, step => editor.Resize(0, step));
        return column.GetComponent<Widget>()!;
    }

    /// <summary>A caption, and a value between − and + buttons; the value label follows the draft.</summary>
    private static void Stepper(MenuWidgets m, SceneObject column, string name, string caption, float y, Func<int> value, Action<int> step)
    {
        // A block hangs from y: the caption is 28 high, and the buttons start 32 down and end 70
        // down. Blocks set 76 apart therefore leave 6 between them, and the last, at -490, ends at
        // -560 in a strip of 570.
        m.Label(name + "Caption", column, caption, 22, Top, new Vector2(0, y), new Vector2(240, 28), Palette.Trail);
        m.Button(name + "LessButton", column, "-", Top, new Vector2(-80, y - 32), new Vector2(60, 38), () => step(-1));
        var label = m.Label(name + "Value", column, "", 26, Top, new Vector2(0, y - 34), new Vector2(90, 36));
        m.Button(name + "MoreButton", column, "+", Top, new Vector2(80, y - 32), new Vector2(60, 38), () => step(1));
        // The label starts out empty and is filled by the rule; the invariant culture keeps the
        // number's form independent of the system's settings.
        Follow(label, () => value().ToString(CultureInfo.InvariantCulture));
    }

    private static void Toggle(MenuWidgets m, SceneObject column, string name, string caption, float y, Func<string> value, Action flip)
    {
        m.Label(name + "Caption", column, caption, 22, Top, new Vector2(0, y), new Vector2(240, 28), Palette.Trail);
        var b = m.Button(name + "Button", column, "", Top, new Vector2(0, y - 32), new Vector2(180, 38), flip, fontSize: 22);
        // The value sits in a label named with "Value", a name that Captions does not list, so the
        // caption table and Follow do not write to the same text.
        Follow(m.Caption(b.Object, value(), 22, name + "Value"), value);
    }

    /// <summary>Keeps a label's text on what a rule says, every frame.</summary>
    private static void Follow(TextLabel label, Func<string> text) =>
        ShownWhile.On(label.Object, _ =>
        {
            // The rule is used for its side effect: it always returns true, so the label stays
            // shown. The text is set only when it differs, which spares the label a write on every
            // frame.
            var t = text();
            if (label.Text != t) label.Text = t;
            return true;
        }, label.Object);

    /// <summary>The side columns keep this much clear above and below them, for the commands and the status line.</summary>
    private const float ColumnMargin = 74;

    /// <summary>A dark strip that holds a group of controls, fitted to the window with them.</summary>
    private static SceneObject Strip(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, float margin = 12)
    {
        var strip = scene.CreateObject(name, parent).AddComponent<ImageWidget>();
        WidgetLayout.Pin(strip, anchor, offset, size);
        strip.Color = Palette.Shadow.WithAlpha(0.9f);
        // The margin is the caller's: the side columns pass ColumnMargin, and the command bar
        // keeps the default of 12.
        strip.Object.AddComponent<FitInWindow>().Margin = margin;
        return strip.Object;
    }

    /// <summary>
    /// The buttons in force (the tool in hand, the enemy kinds on) stand in the primary colour: they are too close
    /// together for a mark under each.
    /// </summary>
    private static void Chosen(SceneObject group, Button[] buttons, Func<int, bool> chosen) =>
        ShownWhile.On(group, i =>
        {
            // Here i is the place in the buttons array, as the objects are passed in that same
            // order. As in Follow, the rule returns true every time and writes only on a change.
            var color = chosen(i) ? MenuWidgets.PrimaryColor : MenuWidgets.ButtonColor;
            if (buttons[i].Color != color) buttons[i].Color = color;
            return true;
        }, [.. buttons.Select(b => b.Object)]);

    /// <summary>The bubble by the cell a rule names: a dark plate with the reason on it.</summary>
    private static void Bubble(Scene scene, MenuWidgets m, SceneObject canvas, LevelEditor editor)
    {
        var plate = scene.CreateObject(BubbleName, canvas).AddComponent<ImageWidget>();
        // Anchored to the lower left corner with the pivot in its middle, so an offset names the
        // point where the bubble's centre goes.
        plate.AnchorMin = plate.AnchorMax = Vector2.Zero;
        plate.Pivot = new Vector2(0.5f, 0.5f);
        plate.Size = new Vector2(420, 56);
        plate.Color = Palette.Ink.WithAlpha(0.9f);
        // The bubble lies over the canvas near the cell in question, and must let the pointer
        // through for that cell to be painted.
        plate.BlocksPointer = false;
        // The text box is 12 narrower and 6 lower than the plate, which leaves a rim all round.
        // Long reasons shrink from size 20 down to 12.
        var text = m.Label(BubbleName + "Text", plate.Object, "", 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(408, 50), Palette.Danger);
        text.AutoFit = true;
        text.MaxFontSize = 20;
        text.MinFontSize = 12;
        editor.Bubble = plate;
        editor.BubbleText = text;
    }

    // ----- the commands -----

    /// <summary>A fresh level, named after the first "My level N" the player's folder does not hold yet.</summary>
    private static LevelDraft NewDraft(Scene scene)
    {
        var draft = LevelDraft.New();
        var folder = scene.Platform.DataFolder;
        // Ends at the first free number: with levels 1 and 2 saved it gives 3, and with only 2
        // saved it gives 1. Nothing is written, so two new drafts in a row without a save get the
        // same name.
        for (int n = 1; ; n++)
        {
            draft.Name = $"My level {n}";
            // The file name is asked for after each change of Name, so the test is for the name
            // just given. With no data folder there is nothing to clash with and number 1 is
            // taken.
            if (folder == null || !File.Exists(Path.Combine(PlayerLevels.OwnFolder(folder), draft.FileName))) return draft;
        }
    }

    private static void Save(LevelEditor editor)
    {
        var folder = editor.Scene.Platform.DataFolder;
        if (folder == null)
        {
            editor.Tell(editor.Say("Kaydedilemez: veri klasörü yok.", "Cannot save: this game keeps no data folder.", "Сохранить нельзя: нет папки данных."));
            return;
        }
        var draft = editor.Session.Draft;
        // A blank name is filled in through Edit, which makes it a step that undo takes back. Edit
        // changes the draft in place, so the save below already has the new name.
        if (draft.Name.Trim().Length == 0) editor.Session.Edit(d => d.Name = NewDraft(editor.Scene).Name);
        try
        {
            var path = PlayerLevels.Save(folder, editor.Session.Draft);
            // The name may have been filled in just above, so the field is set to what was saved.
            if (editor.NameInput != null) editor.NameInput.Text = editor.Session.Draft.Name;
            var file = Path.GetFileName(path);
            // A level that fails the check is saved all the same, with the reason in the message,
            // so unfinished work can be kept.
            editor.Tell(editor.Check.Ok
                ? editor.Say($"Kaydedildi: {file}", $"Saved: {file}", $"Сохранено: {file}")
                : editor.Say($"Kaydedildi: {file} (henüz oynanamaz: {editor.Reason})", $"Saved: {file} (not playable yet: {editor.Reason})",
                    $"Сохранено: {file} (пока не играбельно: {editor.Reason})"));
            editor.Scene.Log.Write($"level saved: {file}");
        }
        catch (Exception e) when (e is LevelFileException or IOException or UnauthorizedAccessException or FileRefusedException)
        {
            // Only LevelFileException carries a reason to look up in EditorReasons; the other
            // exceptions show their own message. Types not named in the filter pass on to the
            // caller.
            var why = e is LevelFileException l ? EditorReasons.In(editor.Scene.Prefs, l.Reason) : e.Message;
            editor.Tell(editor.Say($"Kaydedilemedi: {why}", $"Not saved: {why}", $"Не сохранено: {why}"));
        }
    }

    private static void TryIt(LevelEditor editor, SceneLinks links)
    {
        // Check.Level is null while the draft breaks a rule. What is tried is the level the check
        // produced, so no save is needed first.
        if (editor.Check.Level is not { } level)
        {
            editor.Tell(editor.Say($"Önce düzelt: {editor.Reason}", $"Fix this first: {editor.Reason}", $"Сначала исправьте: {editor.Reason}"));
            return;
        }
        // With nothing attached to TryLevel the call does nothing.
        links.TryLevel?.Invoke(level);
    }

    // ----- opening a level of the player's -----

    private sealed class OpenListState
    {
        public SceneObject? Panel;
        /// <summary>
        /// A snapshot taken when the panel opens. Files saved after that show up the next time it
        /// is opened.
        /// </summary>
        public List<PlayerLevels.Entry> Entries = new();
        /// <summary>
        /// Counted from 0.
        /// </summary>
        public int Page;
        public Button[] Rows = [];
        public TextLabel? Empty;
    }

    private const int OpenRows = 7;

    private static void OpenList(MenuWidgets m, SceneObject canvas, LevelEditor editor, OpenListState state)
    {
        var panel = m.Panel(OpenPanelName, canvas, MenuWidgets.Dim);
        var card = m.Card("EditorOpenCard", panel, new Vector2(620, 560));
        m.Label("EditorOpenTitle", card, "Open a level", 40, Top, new Vector2(0, -16), new Vector2(560, 50), Palette.Trail);
        state.Panel = panel;
        state.Rows = new Button[OpenRows];
        for (int i = 0; i < OpenRows; i++)
        {
            // A copy for the lambda, as in the tool column. The entry itself is worked out at the
            // click, because the same button serves every page: page 1, row 2 is entry 1 * 7 + 2 =
            // 9.
            int row = i;
            state.Rows[i] = m.Button("EditorOpenRow" + (i + 1), card, "", Top, new Vector2(0, -80 - i * 52), new Vector2(540, 46), () =>
            {
                int index = state.Page * OpenRows + row;
                // Covers a row past the end of a short last page.
                if (index >= state.Entries.Count) return;
                editor.Open(state.Entries[index].Path);
                ShowOpenList(state, editor, false);
            }, fontSize: 22);
            // This label has to be the button's first child, since Page writes the entry's title
            // to Children[0].
            m.Caption(state.Rows[i].Object, "", 22);
        }
        state.Empty = m.Label("EditorOpenEmpty", card, "No level saved yet.", 24, Top, new Vector2(0, -120), new Vector2(540, 40));
        m.Button("EditorOpenPreviousButton", card, "<", Bottom, new Vector2(-220, 20), new Vector2(90, 50), () => Page(state, -1));
        m.Button("EditorOpenNextButton", card, ">", Bottom, new Vector2(220, 20), new Vector2(90, 50), () => Page(state, 1));
        m.Button("EditorOpenCloseButton", card, "Close", Bottom, new Vector2(0, 20), new Vector2(220, 50), () => ShowOpenList(state, editor, false));
        GamePanels.Menu(panel, () => ShowOpenList(state, editor, false));
        // Comes after Rows and Empty are set, as Page uses both. With no entries yet it hides
        // every row; the panel itself is then put away until Open is pressed.
        Page(state, 0);
        panel.SetActive(false);
    }

    private static void ShowOpenList(OpenListState state, LevelEditor editor, bool show)
    {
        if (show)
        {
            // Shared levels are left out, so the rows offer only the player's own. ToList fixes
            // the order, which keeps a row's index pointing at the entry it shows.
            state.Entries = PlayerLevels.List(editor.Scene.Platform.DataFolder).Where(e => !e.Shared).ToList();
            state.Page = 0;
            Page(state, 0);
        }
        state.Panel?.SetActive(show);
    }

    private static void Page(OpenListState state, int step)
    {
        // Rounds up: 8 entries give (8 + 6) / 7 = 2 pages. An empty list gives 0, which Max lifts
        // to 1; otherwise the clamp below would get an upper bound of -1 and throw.
        int pages = Math.Max(1, (state.Entries.Count + OpenRows - 1) / OpenRows);
        // Stepping beyond the first or last page stays there, and a step of 0 only draws the rows
        // again.
        state.Page = Math.Clamp(state.Page + step, 0, pages - 1);
        for (int i = 0; i < OpenRows; i++)
        {
            int index = state.Page * OpenRows + i;
            var row = state.Rows[i];
            // Rows without an entry are hidden: with 9 entries, page 1 shows entries 7 and 8 and
            // hides five rows.
            row.Object.SetActive(index < state.Entries.Count);
            if (index < state.Entries.Count)
            {
                var e = state.Entries[index];
                // An entry with a problem is listed too, with the problem after its title, and can
                // still be picked for repair in the editor.
                row.Object.Children[0].GetComponent<TextLabel>()!.Text = e.Problem == null ? e.Title : $"{e.Title} ({e.Problem})";
            }
        }
        state.Empty!.Object.SetActive(state.Entries.Count == 0);
    }

    /// <summary>
    /// Whole pixels, as the frame is drawn pixel by pixel and must cover exactly one cell.
    /// </summary>
    private const int Cell = (int)Palette.PixelsPerUnit;

    /// <summary>A square outline (with a fill, maybe) one cell in size.</summary>
    private static Sprite Frame(string name, Color edge, Color fill, int thickness)
    {
        // The fill goes first and the four edges over it. The far edges start at n - thickness, so
        // the outline lies wholly within the cell.
        var canvas = new PixelCanvas(Cell, Cell).Fill(fill);
        const int n = Cell;
        canvas.Rect(0, 0, n, thickness, edge).Rect(0, n - thickness, n, thickness, edge).Rect(0, 0, thickness, n, edge).Rect(n - thickness, 0, thickness, n, edge);
        return canvas.ToSprite(name);
    }

    /// <summary>The editor's captions in the three languages, by label name.</summary>
    public static readonly IReadOnlyList<PanelCaptions.Caption> Captions = BuildCaptions();

    /// <summary>
    /// Each key must equal a label's name in the scene. A button's caption is named after the
    /// button with "Caption" added, so "EditorUndo" becomes "EditorUndoButtonCaption"; Stepper and
    /// Toggle add "Caption" to their own name. Renaming a widget means changing its key here.
    /// </summary>
    private static PanelCaptions.Caption[] BuildCaptions()
    {
        var list = new List<PanelCaptions.Caption>
        {
            new("EditorUndoButtonCaption", "Geri al", "Undo", "Отменить"),
            new("EditorRedoButtonCaption", "Yinele", "Redo", "Повторить"),
            new("EditorNewButtonCaption", "Yeni", "New", "Новый"),
            new("EditorOpenButtonCaption", "Aç", "Open", "Открыть"),
            new("EditorSaveButtonCaption", "Kaydet", "Save", "Сохранить"),
            new("EditorTryButtonCaption", "Dene", "Try it", "Попробовать"),
            new("EditorShareButtonCaption", "Paylaş", "Share", "Поделиться"),
            new("EditorBackButtonCaption", "Geri", "Back", "Назад"),
            new("EditorToolsTitle", "Araçlar", "Tools", "Инструменты"),
            new("EditorNameCaption", "Ad", "Name", "Название"),
            new("EditorRenameButtonCaption", "Ad yaz", "Type a name", "Ввести название"),
            new("EditorEnemiesCaption", "Düşmanlar", "Enemies", "Враги"),
            new("EditorCountCaption", "Düşman sayısı", "Enemy count", "Число врагов"),
            new("EditorSafeCaption", "Güvenli bölüm", "Safe level", "Безопасный уровень"),
            new("EditorMusicCaption", "Müzik", "Music", "Музыка"),
            new("EditorWidthCaption", "Genişlik", "Width", "Ширина"),
            new("EditorHeightCaption", "Yükseklik", "Height", "Высота"),
            new("EditorOpenTitle", "Bölüm aç", "Open a level", "Открыть уровень"),
            new("EditorOpenEmpty", "Henüz kayıtlı bölüm yok.", "No level saved yet.", "Сохранённых уровней пока нет."),
            new("EditorOpenCloseButtonCaption", "Kapat", "Close", "Закрыть"),
        };
        // Tool captions come from the tool list itself, so a new tool is translated without a new
        // row above.
        foreach (var t in EditorTool.All)
            list.Add(new(ToolPrefix + t.Name + "ButtonCaption", t.Turkish, t.English, t.Russian));
        return [.. list];
    }
}
