using Paintrail.Content;
using Paintrail.Content.Editor;
using Paintrail.Content.Levels;
using Paintrail.Game;

namespace Paintrail.Game.Tests.Editor;

public class EditorTests
{
    /// <summary>
    /// A level drawn with the pointer and the keys (a box of play area dragged out, walls along a drag, pick-ups by
    /// the cursor, an undo and a redo), its header set with the buttons, saved, and read back by the loader from
    /// the player's folder: the same level, tile for tile and header for header.
    /// </summary>
    [Fact]
    public void A_level_made_in_the_editor_is_saved_and_loads_as_it_was_made()
    {
        using var e = new EditorPlay();
        e.Play.Run(3);
        Assert.Equal(LevelDraft.NewWidth, e.Draft.Width);
        void Drag(char tool, (int C, int R) from, (int C, int R) to)
        {
            int index = EditorTool.All.ToList().FindIndex(t => t.Symbol == tool);
            e.Run($"widget {EditorScene.ToolPrefix}{EditorTool.All[index].Name}Button click\nwait 1\n{e.At(from.C, from.R)}\nmouse down\nwait 1\n{e.At(to.C, to.R)}\nwait 1\nmouse up\nwait 1");
        }
        Drag('+', (5, 4), (12, 10));
        Drag('#', (18, 6), (18, 12));
        Drag('#', (19, 6), (22, 6));
        Drag('#', (19, 8), (22, 8));
        Drag('=', (18, 7), (18, 7));
        Drag('G', (21, 7), (21, 7));
        Drag('E', (22, 7), (22, 7));
        Drag('S', (2, 2), (2, 2));
        Drag('g', (6, 5), (6, 5));
        // By the keys: the cursor from the gold two cells right and one down, the diamond tool (key 9), Space.
        e.Run("hold Right 1\nwait 1\nhold Right 1\nwait 1\nhold Down 1\nwait 1\nhold 9 1\nwait 1\nhold Space 1\nwait 1");
        Assert.Equal('d', e.Draft[8, 6]);
        // A mistake taken back and put again: the wall tool over the diamond, undone, redone, undone.
        e.Run("hold 2 1\nwait 1\nhold Space 1\nwait 1");
        Assert.Equal('#', e.Draft[8, 6]);
        e.Run("hold Z 1\nwait 1\nhold Y 1\nwait 1\nhold Z 1\nwait 1");
        Assert.Equal('d', e.Draft[8, 6]);
        e.Run("widget EditorEnemyslimeButton click\nwait 1\nwidget EditorEnemyghostButton click\nwait 1\nwidget EditorCountMoreButton click\nwait 1\nwidget EditorCountMoreButton click\nwait 1\nwidget EditorMusicButton click\nwait 1");
        Assert.True(e.Editor.Check.Ok, e.Editor.Check.Reason);
        e.Run("widget EditorSaveButton click\nwait 2");

        var path = Path.Combine(PlayerLevels.OwnFolder(e.Play.Folder), "My level 1.txt");
        var (loaded, _) = LevelLoader.Read(path, numbered: false);
        var made = e.Draft;
        Assert.Equal(("My level 1", "slime, ghost", 2, false, "cavern"),
            (loaded.Name, string.Join(", ", loaded.EnemyTemplates), loaded.EnemyCount, loaded.Safe, loaded.Music));
        Assert.Equal((made.Name, string.Join(", ", made.Enemies), made.EnemyCount, made.Safe, made.Music),
            (loaded.Name, string.Join(", ", loaded.EnemyTemplates), loaded.EnemyCount, loaded.Safe, loaded.Music));
        var symbols = LevelLoader.Legend.ToDictionary(p => p.Value, p => p.Key);
        for (int r = 0; r < Math.Max(made.Height, loaded.Height); r++)
            for (int c = 0; c < Math.Max(made.Width, loaded.Width); c++)
                Assert.True(made[c, r] == symbols[loaded[c, loaded.Height - 1 - r]], $"cell {c}, {r}: made '{made[c, r]}', loaded '{symbols[loaded[c, loaded.Height - 1 - r]]}'");
        Assert.True(made.SameAs(PlayerLevels.Open(path)));
        Assert.Equal(0, e.Scene.Log.FaultCount);
    }

    public static TheoryData<string, Action<LevelDraft>, string, (int, int)?, string?> Rules() => new()
    {
        { "no start", d => d[2, 2] = '.', "the grid has no 'S' (start marker)", null, null },
        { "a second start", d => d[1, 1] = 'S', "a second 'S': a level has one start marker", (2, 2), null },
        { "no gate", d => d[11, 4] = '.', "the grid has no 'G' (gate)", null, null },
        { "a second gate", d => d[8, 1] = 'G', "a second 'G': a level has one gate", (11, 4), null },
        { "no end target", d => d[12, 4] = '.', "the grid has no 'E' (end target)", null, null },
        { "a second end target", d => d[9, 5] = 'E', "a second 'E': a level has one end target", (9, 5), null },
        { "no gate wall", d => d[10, 4] = '#', "the grid has no '=' (the wall in front of the gate)", null, null },
        { "a mine on a safe level", d => { d.Safe = true; d[6, 3] = 'm'; }, "a safe level has no mines", (6, 3), null },
        { "enemies on a safe level", d => { d.Safe = true; d.EnemyCount = 2; d.Enemies.Add("slime"); }, "a safe level has no enemies", null, "enemy count" },
        { "enemies counted, none named", d => d.EnemyCount = 3, "enemies are counted but no enemy template is named", null, "enemy count" },
        { "no play area", d => { for (int r = 2; r <= 4; r++) for (int c = 4; c <= 7; c++) d[c, r] = '.'; }, "the grid has no '+' (play area)", null, null },
        { "the start in the play area", d => { d[2, 2] = '.'; d[6, 2] = 'S'; }, "the start marker must lie outside the play area", (6, 2), null },
        { "a hole in the play area", d => d[6, 4] = '.', "the play area must be a filled rectangle of '+'", (6, 4), null },
        { "open to the edge", d => d[0, 1] = '.', "the level is open here: walls must close it in", (0, 1), null },
        { "the play area walled off", d => { for (int r = 1; r <= 5; r++) d[3, r] = '#'; }, "the play area cannot be reached from the start marker", (2, 2), null },
        { "the end reached past the gate wall", d => { d[10, 4] = '.'; d[5, 1] = '='; }, "the end target can be reached without opening the gate wall", (12, 4), null },
        { "the gate walled off", d => { d[10, 4] = '#'; d[5, 1] = '='; }, "the gate cannot be reached from the start marker", (11, 4), null },
        { "the end walled off", d => { d[11, 4] = '#'; d[9, 1] = 'G'; }, "the end target cannot be reached even with the gate wall gone", (12, 4), null },
        { "nothing drawn", d => { for (int r = 0; r < d.Height; r++) for (int c = 0; c < d.Width; c++) d[c, r] = ' '; }, "the grid is empty", null, null },
        { "a name no file takes", d => d.Name = "a/b", "a level's name cannot hold '/'", null, "name" },
    };

    /// <summary>
    /// Each rule the loader applies, broken on a level that loads: the editor refuses it with the loader's own
    /// reason, marks the cell the loader names and stands its bubble there (a rule of the header or the whole
    /// level has no cell), and will not try the level.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void Every_rule_of_the_loader_is_refused_in_the_editor_with_its_reason(string rule, Action<LevelDraft> breakIt, string reason,
        (int, int)? cell, string? field)
    {
        using var e = new EditorPlay();
        e.Play.Run(2);
        e.Editor.Replace(EditorPlay.RoomDraft());
        e.Play.Run(2);
        Assert.True(e.Editor.Check.Ok, e.Editor.Check.Reason);
        var broken = EditorPlay.RoomDraft();
        breakIt(broken);
        e.Editor.Replace(broken);
        e.Play.Run(2);

        var check = e.Editor.Check;
        Assert.False(check.Ok, rule);
        Assert.Equal(reason, check.Reason);
        Assert.Equal(cell, check.Cell);
        Assert.Equal(field, check.Field);
        Assert.Contains(reason, e.Play.Get(EditorScene.StatusName).GetComponent<Paintrail.Engine.TextLabel>()!.Text);
        // Shown in Turkish and Russian too: no rule falls through to the loader's English.
        var (tr, ru) = EditorReasons.Translate(reason) ?? throw new Xunit.Sdk.XunitException($"no Turkish or Russian for \"{reason}\"");
        Assert.NotEqual(reason, tr);
        Assert.NotEqual(reason, ru);
        Assert.Equal(cell != null, e.Scene.Find(EditorScene.BubbleName) != null);
        e.Run("widget EditorTryButton click\nwait 2");
        Assert.NotNull(e.Scene.Find(EditorScene.EditorName));
        Assert.Equal(0, e.Scene.Log.FaultCount);
    }

    /// <summary>The canvas grows and shrinks by the size buttons and stops at the loader's limit.</summary>
    [Fact]
    public void The_canvas_is_resized_within_the_loaders_limit()
    {
        using var e = new EditorPlay();
        e.Play.Run(2);
        var big = new LevelDraft(LevelLoader.MaxSize, LevelLoader.MaxSize);
        e.Editor.Replace(big);
        e.Run("widget EditorWidthMoreButton click\nwait 1\nwidget EditorHeightLessButton click\nwait 1");
        Assert.Equal((LevelLoader.MaxSize, LevelLoader.MaxSize - 1), (e.Draft.Width, e.Draft.Height));
        e.Run("hold Z 1\nwait 1");
        Assert.Equal(LevelLoader.MaxSize, e.Draft.Height);
    }

    /// <summary>
    /// "Try it" plays the level at once in the game, outside the chain (the progress stays where it was), and
    /// the game's menu leads back to the editor with the level as it was.
    /// </summary>
    [Fact]
    public void Try_it_plays_the_level_in_the_game_and_returns_to_the_editor()
    {
        using var e = new EditorPlay();
        e.Play.Run(2);
        var room = EditorPlay.RoomDraft("Trial room");
        e.Editor.Replace(room);
        e.Run("wait 1\nwidget EditorTryButton click\nwait 3");
        Assert.Null(e.Scene.Find(EditorScene.EditorName));
        Assert.NotNull(e.Scene.Find(GameScene.GamePanelName));
        var open = Paintrail.Content.Levels.LevelBuilder.OpenLevel(e.Scene.Find(Names.Grid));
        Assert.NotNull(open);
        Assert.Equal(0, e.Play.Prefs.GetInt(Keys.LevelKey));
        e.Run("widget " + GameScene.MenuButtonName + " click\nwait 3");
        Assert.NotNull(e.Scene.Find(EditorScene.EditorName));
        Assert.True(e.Draft.SameAs(room));
        Assert.Equal(0, e.Scene.Log.FaultCount);
    }
}

public class EditorLanguageTests
{
    /// <summary>The reason by the cell and in the status line is in the player's language, and so are the captions.</summary>
    [Fact]
    public void The_reason_and_the_captions_follow_the_language()
    {
        using var play = new Paintrail.Game.Tests.Content.GameScenePlay(null, scene: "editor", stored: p => p.SetString(Keys.Language, "TR"));
        play.Run(2);
        var editor = play.Get(EditorScene.EditorName).GetComponent<LevelEditor>()!;
        var draft = EditorPlay.RoomDraft();
        draft[0, 1] = '.';
        editor.Replace(draft);
        play.Run(2);
        string Text(string name) => play.Get(name).GetComponent<Paintrail.Engine.TextLabel>()!.Text;
        Assert.Equal("bölüm burada açık: duvarlar onu kapatmalı", Text(EditorScene.BubbleName + "Text"));
        Assert.Equal("Sütun 1, satır 2: bölüm burada açık: duvarlar onu kapatmalı", Text(EditorScene.StatusName));
        Assert.Equal("Kaydet", Text("EditorSaveButtonCaption"));
        Assert.Equal("Oyun alanı", Text(EditorScene.ToolPrefix + "PlayAreaButtonCaption"));
    }
}

public class ShareProofTests
{
    private static string ShareAndWait(EditorPlay e)
    {
        e.Run("widget EditorShareButton click\nwait 2");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool sawProgress = false;
        while (e.Editor.Proving && clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            e.Play.Run(1);
            sawProgress |= e.Editor.Proving;
            Thread.Sleep(2);
        }
        Assert.True(sawProgress);
        Assert.False(e.Editor.Proving);
        return e.Play.Get(EditorScene.StatusName).GetComponent<Paintrail.Engine.TextLabel>()!.Text;
    }

    /// <summary>
    /// Share proves the level first, on a worker while the editor's frames go on: the room is finished by the
    /// autopilot, and a gate only reached over a mine is told as such; a level the loader refuses is not played.
    /// </summary>
    [Fact]
    public void Share_proves_the_level_off_the_frame_and_says_why_one_cannot_be_finished()
    {
        using var e = new EditorPlay();
        e.Play.Run(2);
        e.Editor.Replace(EditorPlay.RoomDraft());
        e.Play.Run(1);
        Assert.Contains("autopilot finished it", ShareAndWait(e));

        var mined = EditorPlay.RoomDraft();
        mined[9, 4] = 'm';
        e.Editor.Replace(mined);
        e.Play.Run(1);
        Assert.True(e.Editor.Check.Ok);
        Assert.Contains("mine", ShareAndWait(e));

        var broken = EditorPlay.RoomDraft();
        broken[0, 1] = '.';
        e.Editor.Replace(broken);
        e.Run("widget EditorShareButton click\nwait 2");
        Assert.False(e.Editor.Proving);
        Assert.Contains("Fix this before sharing: the level is open here", e.Play.Get(EditorScene.StatusName).GetComponent<Paintrail.Engine.TextLabel>()!.Text);
        Assert.Equal(0, e.Scene.Log.FaultCount);
    }
}

public class CustomLevelPageTests
{
    /// <summary>
    /// The level select's custom page lists the player's own levels and the downloaded ones, a broken file with the
    /// loader's reason while the others stay playable; a level opened there needs no progress and raises none,
    /// and its best score is kept by the hash of its file, once higher.
    /// </summary>
    [Fact]
    public void The_custom_page_lists_own_and_downloaded_levels_and_plays_them_outside_the_chain()
    {
        using var e = new EditorPlay(scene: "game");
        var own = PlayerLevels.OwnFolder(e.Play.Folder);
        PlayerLevels.Save(e.Play.Folder, EditorPlay.RoomDraft("Spiral"));
        File.WriteAllText(Path.Combine(own, "Broken.txt"), EditorPlay.Room.Replace("music: meadow", "music: jazz", StringComparison.Ordinal));
        Directory.CreateDirectory(PlayerLevels.SharedFolder(e.Play.Folder));
        var sharedText = "# Downloaded Hall\n" + EditorPlay.Room;
        var sharedId = PlayerLevels.Identity(System.Text.Encoding.UTF8.GetBytes(sharedText));
        File.WriteAllText(Path.Combine(PlayerLevels.SharedFolder(e.Play.Folder), sharedId + ".txt"), sharedText);
        // The page is read as the game scene is built: a reload after the files changed.
        e.Scene.RequestReload();
        e.Play.Run(3);
        e.Run("widget PlayButton click\nwait 2\nwidget " + CustomLevels.OpenButtonName + " click\nwait 2");

        string Caption(int row) => e.Play.Get(CustomLevels.RowPrefix + row + "Caption").GetComponent<Paintrail.Engine.TextLabel>()!.Text;
        Assert.Equal("Broken (yours)", Caption(1));
        Assert.Contains("unknown music 'jazz'", e.Play.Get(CustomLevels.RowPrefix + "1Reason").GetComponent<Paintrail.Engine.TextLabel>()!.Text);
        Assert.False(e.Play.Get(CustomLevels.RowPrefix + 1).GetComponent<Paintrail.Engine.Button>()!.Interactable);
        Assert.Equal("Spiral (yours) · not finished yet", Caption(2));
        Assert.Equal("Downloaded Hall (downloaded) · not finished yet", Caption(3));
        Assert.Null(e.Scene.Find(CustomLevels.RowPrefix + "3Edit"));

        e.Run("widget " + CustomLevels.RowPrefix + "3 click\nwait 3");
        Assert.NotNull(LevelBuilder.OpenLevel(e.Scene.Find(Names.Grid)));
        var keys = e.Scene.FindAllWithTag(Tags.Room).Count();
        Assert.Equal(1, keys);
        var select = e.Play.Ui.SelectChoosePanel!.GetComponent<Level_Key_System>()!;
        Assert.Equal(sharedId, select.CustomIdentity);
        select.RecordScore(900);
        select.RecordScore(400);
        Assert.Equal(900, e.Play.Prefs.GetInt(Keys.LevelBest(sharedId)));
        select.LevelKeyRun();
        Assert.Equal(0, e.Play.Prefs.GetInt(Keys.LevelKey));
        // Its results offer no score to the board, which replays the game's own levels only.
        e.Play.Ui.OnClickLevelCompletedPanel();
        e.Play.Run(1);
        Assert.False(e.Play.Get("ResultsShareButton").GetComponent<Paintrail.Engine.Button>()!.Interactable);
        Assert.Equal(0, e.Scene.Log.FaultCount);
    }

    /// <summary>Six levels a page: the page buttons step through them and stop at either end.</summary>
    [Fact]
    public void The_custom_page_steps_through_its_pages()
    {
        using var e = new EditorPlay(scene: "game");
        for (int i = 1; i <= 8; i++) PlayerLevels.Save(e.Play.Folder, EditorPlay.RoomDraft($"Room {i}"));
        e.Scene.RequestReload();
        e.Play.Run(3);
        e.Run("widget PlayButton click\nwait 2\nwidget " + CustomLevels.OpenButtonName + " click\nwait 2");
        string? Caption(int row) => e.Scene.Find(CustomLevels.RowPrefix + row + "Caption")?.GetComponent<Paintrail.Engine.TextLabel>()!.Text;
        Assert.StartsWith("Room 6 ", Caption(6));
        e.Run("widget CustomLevelsNextButton click\nwait 2\nwidget CustomLevelsNextButton click\nwait 2");
        Assert.StartsWith("Room 7 ", Caption(1));
        Assert.StartsWith("Room 8 ", Caption(2));
        Assert.Null(Caption(3));
        e.Run("widget CustomLevelsPreviousButton click\nwait 2\nwidget CustomLevelsPreviousButton click\nwait 2");
        Assert.StartsWith("Room 1 ", Caption(1));
        e.Run("widget " + CustomLevels.RowPrefix + "2 click\nwait 3");
        Assert.Equal(PlayerLevels.List(e.Play.Folder)[1].Identity, e.Play.Ui.SelectChoosePanel!.GetComponent<Level_Key_System>()!.CustomIdentity);
    }

    /// <summary>Edit by one of the player's own levels opens it in the editor, as it was saved.</summary>
    [Fact]
    public void Edit_on_the_custom_page_opens_the_level_in_the_editor()
    {
        using var e = new EditorPlay(scene: "game");
        PlayerLevels.Save(e.Play.Folder, EditorPlay.RoomDraft("Spiral"));
        e.Scene.RequestReload();
        e.Play.Run(3);
        e.Run("widget PlayButton click\nwait 2\nwidget " + CustomLevels.OpenButtonName + " click\nwait 2\nwidget " + CustomLevels.RowPrefix + "1Edit click\nwait 3");
        Assert.True(e.Draft.SameAs(EditorPlay.RoomDraft("Spiral")));
        e.Run("widget EditorBackButton click\nwait 3");
        Assert.NotNull(e.Scene.Find("OpenPanel"));
        Assert.Equal(0, e.Scene.Log.FaultCount);
    }
}

public class EditorKeysTests
{
    /// <summary>
    /// Without the pointer: Tab (or the gamepad's Back) moves the keys to the buttons, where the arrows move the
    /// focus and Enter presses; a tool chosen there sends them back to the canvas without painting; Esc steps back
    /// from the buttons to the canvas, and from the canvas out to the opening panel.
    /// </summary>
    [Theory]
    [InlineData("Tab", "Right", "Enter", "Escape")]
    [InlineData("GamepadBack", "DpadRight", "GamepadA", "GamepadB")]
    public void The_keys_and_a_gamepad_reach_the_buttons_and_leave_the_editor(string toButtons, string right, string press, string back)
    {
        using var e = new EditorPlay();
        e.Play.Run(2);
        var before = e.Draft.Copy();
        e.Run($"hold {toButtons} 1\nwait 1");
        Assert.True(e.Editor.OnButtons);
        var first = e.Scene.Focus.Focused;
        Assert.NotNull(first);
        e.Run($"hold {right} 1\nwait 1");
        Assert.NotSame(first, e.Scene.Focus.Focused);
        e.Run($"hold {back} 1\nwait 1");
        Assert.False(e.Editor.OnButtons);
        Assert.NotNull(e.Scene.Find(EditorScene.EditorName));

        // To a tool's button by the focus: the tools stand down the left, under nothing else there.
        e.Run($"hold {toButtons} 1\nwait 1");
        int guard = 0;
        while (e.Scene.Focus.Focused?.Object.Name != EditorScene.ToolPrefix + "WallButton" && guard++ < 40)
            e.Run("hold Tab 1\nwait 1");
        e.Run($"hold {press} 1\nwait 2");
        Assert.False(e.Editor.OnButtons);
        Assert.Equal('#', e.Editor.Tool.Symbol);
        Assert.True(e.Draft.SameAs(before));
        e.Run($"hold {back} 1\nwait 3");
        Assert.NotNull(e.Scene.Find("OpenPanel"));
        Assert.Equal(0, e.Scene.Log.FaultCount);
    }
}

public class EditorOpenTests
{
    /// <summary>"Make a level" on the opening panel opens the editor, with the level left there before; Back leads out again.</summary>
    [Fact]
    public void Make_a_level_opens_the_editor_as_it_was_left()
    {
        using var e = new EditorPlay(scene: "game");
        e.Play.Run(3);
        e.Run("widget MakeLevelButton click\nwait 3");
        e.Editor.Replace(EditorPlay.RoomDraft());
        e.Run("hold Escape 1\nwait 3");
        Assert.NotNull(e.Scene.Find("OpenPanel"));
        e.Run("widget MakeLevelButton click\nwait 3");
        Assert.True(e.Draft.SameAs(EditorPlay.RoomDraft()));
        Assert.Equal(0, e.Scene.Log.FaultCount);
    }

    /// <summary>
    /// Open lists the player's saved levels; Enter on one opens it as it was saved, and the keys that work the list
    /// paint nothing on the canvas under it. Undo brings back the level that was there before.
    /// </summary>
    [Fact]
    public void Open_lists_the_saved_levels_and_opens_one_by_the_keys_without_painting()
    {
        using var e = new EditorPlay();
        e.Play.Run(2);
        PlayerLevels.Save(e.Play.Folder, EditorPlay.RoomDraft("Saved Room"));
        var before = e.Draft.Copy();
        e.Run("widget EditorOpenButton click\nwait 2");
        Assert.Equal("Saved Room", e.Play.Get("EditorOpenRow1Caption").GetComponent<Paintrail.Engine.TextLabel>()!.Text);
        Assert.Null(e.Scene.Find("EditorOpenRow2"));
        e.Run("hold Enter 1\nwait 2");
        Assert.Null(e.Scene.Find(EditorScene.OpenPanelName));
        Assert.True(e.Draft.SameAs(EditorPlay.RoomDraft("Saved Room")));
        Assert.Equal("Opened: Saved Room.txt", e.Play.Get(EditorScene.StatusName).GetComponent<Paintrail.Engine.TextLabel>()!.Text);
        e.Run("hold Z 1\nwait 1");
        Assert.True(e.Draft.SameAs(before));
    }
}
