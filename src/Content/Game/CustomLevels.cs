using System.Globalization;
using System.Numerics;
using Paintrail.Content.Art;
using Paintrail.Content.Levels;
using Paintrail.Content.Sound;
using Paintrail.Engine;
using Paintrail.Game;
using Paintrail.Protocol;

namespace Paintrail.Content;

/// <summary>
/// The levels outside the chain in the game scene: the player's own and downloaded ones, read from the data folder
/// at every build (so that a level saved in the editor is there when the player comes back), and a try from the
/// editor; and the level select's page that lists them, each with its best score, a broken file with its reason.
/// </summary>
public static class CustomLevels
{
    public const string PageName = "CustomLevelsPanel";
    public const string OpenButtonName = "CustomLevelsButton";
    public const string RowPrefix = "CustomLevelRow";
    public const int Rows = 6;

    /// <summary>
    /// The levels in the order of the list (the try, when there is one, last), their identities and music, and the
    /// builder of a level's template, which runs when the level is first opened: a player may keep many levels,
    /// and the scene is built again at the end of every level.
    /// </summary>
    public sealed record Set(IReadOnlyList<PlayerLevels.Entry> Entries, int Count, Func<int, SceneObject?> Template, string[] Identities,
        SoundClip?[] Music, int Trial);

    internal static Set Build(Scene scene, GameArt art, GameSounds sounds, IReadOnlyDictionary<string, SceneObject> enemies, LevelDefinition? trial)
    {
        // A try plays only its own level: the list is not read for it.
        var entries = trial != null ? [] : PlayerLevels.List(scene.Platform.DataFolder);
        foreach (var e in entries.Where(e => e.Problem != null)) scene.Log.Write($"own level skipped: {e.Problem}");
        var levels = entries.Select(e => e.Level).Append(trial).ToList();
        var music = levels.Select(l => l == null ? null : sounds.Music.GetValueOrDefault(l.Music)).ToArray();
        SceneObject? Template(int i)
        {
            if (i < 0 || i >= levels.Count || levels[i] is not { } level) return null;
            var template = LevelBuilder.BuildTemplate(scene, level, art);
            Hazards.Populate(scene, template, level, enemies, art);
            return template;
        }
        var ids = entries.Select(e => e.Identity).Append("").ToArray();
        return new Set(entries, levels.Count, Template, ids, music, trial != null ? levels.Count - 1 : -1);
    }

    /// <summary>
    /// The page, over the level select: rows of levels (the name and the best score; a broken file greyed with its
    /// reason), an Edit button by each of the player's own, page buttons and Back.
    /// </summary>
    internal static void Page(MenuWidgets m, SceneObject select, SceneObject selectContent, Set set, Level_Key_System keys, SceneLinks links)
    {
        var scene = select.Scene;
        var panel = m.Panel(PageName, select, MenuWidgets.Dim.WithAlpha(1f));
        var content = m.Frame("CustomLevelsContent", panel, new Vector2(900, 680));
        var top = new Vector2(0.5f, 1);
        var bottom = new Vector2(0.5f, 0);
        m.Label("CustomLevelsTitle", content, "My levels", 52, top, new Vector2(0, -10), new Vector2(800, 64), Palette.Trail);
        MenuWidgets.Fitted(m.Label("CustomLevelsHint", content, "Levels you made and downloaded: they unlock nothing, and each keeps its best score.", 22,
            top, new Vector2(0, -76), new Vector2(860, 32)));
        var empty = MenuWidgets.Fitted(m.Label("CustomLevelsEmpty", content, "No level here yet: make one with \"Make a level\" on the opening panel.",
            24, top, new Vector2(0, -200), new Vector2(860, 40)));
        var prefs = scene.Prefs;
        var rows = new List<(Button Play, TextLabel Caption, TextLabel Reason, Button Edit)>();
        for (int r = 0; r < Rows; r++)
        {
            float y = -124 - r * 76;
            var play = m.Button(RowPrefix + (r + 1), content, "", top, new Vector2(-70, y), new Vector2(700, 64), null, fontSize: 24);
            var caption = m.Caption(play.Object, "", 24);
            var reason = MenuWidgets.Fitted(m.Label(RowPrefix + (r + 1) + "Reason", play.Object, "", 16, bottom, new Vector2(0, 2), new Vector2(680, 22),
                Palette.Danger));
            var edit = m.Button(RowPrefix + (r + 1) + "Edit", content, "Edit", top, new Vector2(380, y), new Vector2(120, 64), null, fontSize: 22);
            rows.Add((play, caption, reason, edit));
        }
        int page = 0;
        int pages = Math.Max(1, (set.Entries.Count + Rows - 1) / Rows);
        void Show()
        {
            page = Math.Clamp(page, 0, pages - 1);
            for (int r = 0; r < Rows; r++)
            {
                int index = page * Rows + r;
                var (play, caption, reason, edit) = rows[r];
                bool used = index < set.Entries.Count;
                play.Object.SetActive(used);
                edit.Object.SetActive(used && !set.Entries[index].Shared);
                if (!used) continue;
                var entry = set.Entries[index];
                play.Interactable = entry.Level != null;
                play.Click = () => Play(scene, keys, entry, index);
                edit.Click = () => links.EditFile?.Invoke(entry.Path);
                edit.Interactable = links.EditFile != null;
                var kind = entry.Shared ? OnScreenControls.Say(prefs, "indirilen", "downloaded", "загружен") : OnScreenControls.Say(prefs, "senin", "yours", "ваш");
                caption.Text = entry.Level == null ? $"{entry.Title} ({kind})" : $"{entry.Title} ({kind}) · {Best(prefs, entry.Identity)}";
                caption.Size = entry.Level == null ? new Vector2(-12, -26) : new Vector2(-12, -6);
                reason.Text = entry.Problem ?? "";
            }
            empty.Object.SetActive(set.Entries.Count == 0);
        }
        m.Button("CustomLevelsPreviousButton", content, "<", bottom, new Vector2(-230, 20), new Vector2(100, 56), () => { page--; Show(); });
        m.Button("CustomLevelsNextButton", content, ">", bottom, new Vector2(230, 20), new Vector2(100, 56), () => { page++; Show(); });
        m.Button("CustomLevelsBackButton", content, "Back", bottom, new Vector2(0, 20), new Vector2(260, 56), () => panel.SetActive(false));
        GamePanels.Menu(panel, () => panel.SetActive(false));
        // The best scores and the language may have changed since the page was made.
        ShownWhile.On(panel, _ =>
        {
            Show();
            return true;
        }, empty.Object.Parent);
        panel.SetActive(false);

        var open = m.Button(OpenButtonName, selectContent, "My levels", bottom, new Vector2(-300, 20), new Vector2(220, 56), () =>
        {
            page = 0;
            panel.SetActive(true);
        });
        open.Color = MenuWidgets.PrimaryColor;
    }

    /// <summary>
    /// A downloaded level counts on its own board wherever it is opened: with a board set it opens as the board's
    /// list opens it, so that its scores go there. The player's own levels, and any level while no board is set,
    /// play here alone.
    /// </summary>
    private static void Play(Scene scene, Level_Key_System keys, PlayerLevels.Entry entry, int index)
    {
        if (scene.Platform.LevelSharing is { HasBoard: true } sharing && BoardName(entry) is { } name && sharing.Downloaded(name) != null)
            GameScene.Open(scene, null, name, null, SharedLevels.LevelBoard(name));
        else keys.LoadCustom(index);
    }

    /// <summary>
    /// The shared name of a downloaded level whose file is still the level its name says; a file renamed or
    /// changed since its download is another level, which no board knows.
    /// </summary>
    private static string? BoardName(PlayerLevels.Entry entry) =>
        entry is { Shared: true, Level: not null } && Path.GetFileNameWithoutExtension(entry.Path) == entry.Identity && SharedLevels.IsName(entry.Identity)
            ? entry.Identity : null;

    private static string Best(IPreferenceStore prefs, string identity)
    {
        var key = Keys.LevelBest(identity);
        return prefs.HasKey(key)
            ? OnScreenControls.Say(prefs, "en iyi ", "best ", "рекорд ") + prefs.GetInt(key).ToString(CultureInfo.InvariantCulture)
            : OnScreenControls.Say(prefs, "henüz bitmedi", "not finished yet", "ещё не пройден");
    }

    public static readonly IReadOnlyList<PanelCaptions.Caption> Captions = [.. Enumerable.Range(1, Rows)
        .Select(r => new PanelCaptions.Caption(RowPrefix + r + "EditCaption", "Düzenle", "Edit", "Изменить")), .. new PanelCaptions.Caption[]
    {
        new("CustomLevelsTitle", "Bölümlerim", "My levels", "Мои уровни"),
        new("CustomLevelsHint", "Yaptığın ve indirdiğin bölümler: kilit açmazlar, her biri en iyi skorunu tutar.",
            "Levels you made and downloaded: they unlock nothing, and each keeps its best score.",
            "Ваши и загруженные уровни: они ничего не открывают, у каждого свой рекорд."),
        new("CustomLevelsEmpty", "Henüz bölüm yok: açılış ekranında \"Bölüm yap\" ile bir tane yap.",
            "No level here yet: make one with \"Make a level\" on the opening panel.",
            "Уровней пока нет: создайте его кнопкой «Создать уровень» на главном экране."),
        new(OpenButtonName + "Caption", "Bölümlerim", "My levels", "Мои уровни"),
        new("CustomLevelsBackButtonCaption", "Geri", "Back", "Назад"),
        new("MakeLevelButtonCaption", "Bölüm yap", "Make a level", "Создать уровень"),
    }];
}
