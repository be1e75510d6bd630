using System.Globalization;
using System.Numerics;
using Paintrail.Content.Art;
using Paintrail.Engine;
using Paintrail.Game;
using Paintrail.Protocol;

namespace Paintrail.Content;

/// <summary>
/// The opening panel's way to levels other players shared: the list of them (the newest or the most played), a
/// row each, which downloads the level and opens it; and the level of the day's button, which opens the day's
/// level on the day's seed. Both ask the platform's level sharing and look at its answer from their frames.
/// </summary>
public static class SharedLevelPanels
{
    public const string PanelName = "SharedLevelsPanel";
    public const string OpenButtonName = "SharedLevelsButton";
    public const string DayButtonName = "DayButton";
    public const string RowPrefix = "SharedLevelRow";
    public const string NewestButtonName = "SharedNewestButton";
    public const string PlayedButtonName = "SharedPlayedButton";
    public const string StatusName = "SharedLevelsStatus";
    public const string BackButtonName = "SharedLevelsBackButton";

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>The captions of the list and the day's button, by label name: Turkish, English, Russian.</summary>
    public static readonly IReadOnlyList<PanelCaptions.Caption> Captions = new PanelCaptions.Caption[]
    {
        new(OpenButtonName + "Caption", "Paylaşılan Bölümler", "Shared levels", "Общие уровни"),
        new(PanelName + "Title", "Paylaşılan Bölümler", "Shared levels", "Общие уровни"),
        new(NewestButtonName + "Caption", "En Yeni", "Newest", "Новые"),
        new(PlayedButtonName + "Caption", "En Çok Oynanan", "Most played", "Популярные"),
        new(BackButtonName + "Caption", "Geri", "Back", "Назад"),
        new(DayButtonName + "Caption", "Günün Bölümü", "Level of the day", "Уровень дня"),
    };

    /// <summary>Words the list and the day's button say as they go, in each language.</summary>
    internal static class Words
    {
        public static readonly PanelCaptions.Caption Loading = new("", "Yükleniyor…", "Loading…", "Загрузка…");
        public static readonly PanelCaptions.Caption None = new("", "Henüz paylaşılan bölüm yok.", "No level has been shared yet.", "Пока никто не поделился уровнем.");
        public static readonly PanelCaptions.Caption NoBoard = new("",
            "Paylaşılan bölümler bir skor sunucusundan gelir: settings.ini içinde board_server.",
            "Shared levels come from a board: set board_server in settings.ini.",
            "Общие уровни приходят с сервера: board_server в settings.ini.");
        public static readonly PanelCaptions.Caption Downloading = new("", "İndiriliyor…", "Downloading…", "Скачивание…");
        public static readonly PanelCaptions.Caption Plays = new("", "oynama", "plays", "игр");
        public static readonly PanelCaptions.Caption Best = new("", "en iyi", "best", "лучший");
        public static readonly PanelCaptions.Caption Pick = new("", "Bir bölüm seç: indirilir ve açılır.", "Pick a level: it is downloaded and opened.",
            "Выберите уровень: он скачается и откроется.");
    }

    /// <summary>The text of <paramref name="words"/> in the stored language (English when none is set).</summary>
    internal static string Say(Scene scene, PanelCaptions.Caption words) =>
        CountryControl.Pick(scene.Prefs.GetString(Keys.Language), words.Turkish, words.English, words.Russian) ?? words.English;

    /// <summary>The list's panel, closed; the opening panel's button opens it.</summary>
    public static SceneObject Build(SceneObject canvas)
    {
        var m = new MenuWidgets(canvas.Scene);
        var panel = m.Panel(PanelName, canvas, MenuWidgets.Dim);
        var card = m.Card(PanelName + "Card", panel, new Vector2(760, 660));
        m.Label(PanelName + "Title", card, "Shared levels", 44, Top, new Vector2(0, -16), new Vector2(700, 56), Palette.Trail);
        var list = panel.AddComponent<SharedLevelList>();
        var newest = m.Button(NewestButtonName, card, "Newest", Top, new Vector2(-170, -84), new Vector2(300, 48), () => list.Show(false));
        var played = m.Button(PlayedButtonName, card, "Most played", Top, new Vector2(170, -84), new Vector2(300, 48), () => list.Show(true));
        list.Orders = [newest, played];
        list.Rows = new Button[SharedLevelList.Shown];
        for (int i = 0; i < SharedLevelList.Shown; i++)
        {
            int row = i;
            list.Rows[i] = m.Button(RowPrefix + (i + 1), card, "", Top, new Vector2(0, -150 - i * 58), new Vector2(660, 50), () => list.Play(row),
                fontSize: 24);
            m.Caption(list.Rows[i].Object, "", 24);
        }
        list.Status = MenuWidgets.Fitted(m.Label(StatusName, card, "", 22, Bottom, new Vector2(0, 90), new Vector2(700, 56), Palette.Trail));
        list.Status.AutoFit = true;
        m.Button(BackButtonName, card, "Back", Bottom, new Vector2(0, 24), new Vector2(240, 52), list.Close);
        GamePanels.Menu(panel, list.Close, newest);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The level of the day's button on the opening panel, with the line under it that names the day's level.</summary>
    internal static void DayButton(MenuWidgets m, SceneObject card, Vector2 offset, Vector2 size, LevelSetNames names)
    {
        var button = m.Button(DayButtonName, card, "Level of the day", Top, offset, size, null);
        var day = button.Object.AddComponent<LevelOfTheDayButton>();
        day.Names = names;
        day.Line = m.Label(DayButtonName + "Level", button.Object, "", 16, Bottom, new Vector2(0, 2), new Vector2(size.X - 16, 18), Palette.Trail);
        day.Line.AutoFit = true;
        day.Line.MinFontSize = 10;
        // The caption moves up to make room for the line under it.
        if (button.Object.Children.FirstOrDefault(c => c.Name == DayButtonName + "Caption")?.GetComponent<TextLabel>() is { } caption)
        {
            caption.Size = new Vector2(-12, -22);
            caption.AnchoredPosition = new Vector2(0, 8);
        }
        button.Click = day.Play;
    }
}

/// <summary>The names of the game's own levels by number, for the day's button to say which one it opens.</summary>
public sealed record LevelSetNames(IReadOnlyDictionary<int, string> Names);

/// <summary>
/// The shared levels' list: asks for it when shown, fills a row for each level (its title and plays), and on a row's
/// press downloads that level and opens it alone, its scores going to its own board.
/// </summary>
public sealed class SharedLevelList : Component
{
    public const int Shown = 6;

    public Button[] Rows = [];
    public Button[] Orders = [];
    public TextLabel? Status;

    private bool _mostPlayed;
    private Task<IReadOnlyList<SharedLevelInfo>>? _listing;
    private IReadOnlyList<SharedLevelInfo> _levels = [];
    private Task<string>? _download;
    private string? _downloading;
    private string _status = "";

    /// <summary>Opens the panel on the list in the order last chosen.</summary>
    public void Open()
    {
        Object.SetActive(true);
        Show(_mostPlayed);
    }

    public void Close() => Object.SetActive(false);

    /// <summary>Asks for the list in an order; the rows fill when it comes.</summary>
    public void Show(bool mostPlayed)
    {
        _mostPlayed = mostPlayed;
        _levels = [];
        if (Scene.Platform.LevelSharing is not { HasBoard: true } sharing)
        {
            _listing = null;
            _status = SharedLevelPanels.Say(Scene, SharedLevelPanels.Words.NoBoard);
            return;
        }
        _status = SharedLevelPanels.Say(Scene, SharedLevelPanels.Words.Loading);
        _listing = sharing.List(mostPlayed, Shown);
    }

    /// <summary>A row's press: the level is downloaded (once), then opened.</summary>
    public void Play(int row)
    {
        if (row >= _levels.Count || _download != null || Scene.Platform.LevelSharing is not { } sharing) return;
        _downloading = _levels[row].Name;
        _status = SharedLevelPanels.Say(Scene, SharedLevelPanels.Words.Downloading);
        _download = sharing.Download(_downloading);
    }

    public override void OnFrame()
    {
        if (_listing is { IsCompleted: true } listing)
        {
            _listing = null;
            if (listing.IsCompletedSuccessfully)
            {
                _levels = listing.Result;
                _status = SharedLevelPanels.Say(Scene, _levels.Count == 0 ? SharedLevelPanels.Words.None : SharedLevelPanels.Words.Pick);
            }
            else _status = Reason(listing.Exception);
        }
        if (_download is { IsCompleted: true } download)
        {
            _download = null;
            if (download.IsCompletedSuccessfully && _downloading is { } name)
                GameScene.Open(Scene, null, name, null, SharedLevels.LevelBoard(name));
            else _status = Reason(download.Exception);
        }
        var plays = SharedLevelPanels.Say(Scene, SharedLevelPanels.Words.Plays);
        var best = SharedLevelPanels.Say(Scene, SharedLevelPanels.Words.Best);
        for (int i = 0; i < Rows.Length; i++)
        {
            bool filled = i < _levels.Count;
            var row = Rows[i];
            row.Interactable = filled;
            row.Color = filled ? MenuWidgets.ButtonColor : MenuWidgets.ButtonColor.WithAlpha(0.3f);
            if (row.Object.Children.FirstOrDefault()?.GetComponent<TextLabel>() is { } caption)
            {
                var text = filled ? Row(_levels[i], plays, best) : "";
                if (caption.Text != text) caption.Text = text;
            }
        }
        for (int i = 0; i < Orders.Length; i++) Orders[i].Color = (i == 1) == _mostPlayed ? MenuWidgets.PrimaryColor : MenuWidgets.ButtonColor;
        if (Status != null && Status.Text != _status) Status.Text = _status;
    }

    /// <summary>A row's caption: the title, the plays and, once its board has a score, the best one and whose.</summary>
    internal static string Row(SharedLevelInfo level, string plays, string best) =>
        $"{level.Title}  ·  {level.Plays.ToString(CultureInfo.InvariantCulture)} {plays}"
        + (level.BestName is { } name ? $"  ·  {best} {level.BestScore.ToString(CultureInfo.InvariantCulture)} {name}" : "");

    internal static string Reason(AggregateException? e) =>
        e?.InnerException is LevelSharingException sharing ? sharing.Message : e?.InnerException?.Message ?? "";
}

/// <summary>
/// The level of the day's button: asks for the day's level once the opening panel is up, names it on the line under
/// the button, and on a press opens it on the day's seed with its scores going to the day's board.
/// </summary>
public sealed class LevelOfTheDayButton : Component
{
    public TextLabel? Line;
    public LevelSetNames? Names;

    private Task<LevelOfTheDay>? _asking;
    private LevelOfTheDay? _day;
    private string _line = "";

    public override void OnFirstFrame()
    {
        if (Scene.Platform.LevelSharing is { } sharing)
        {
            _asking = sharing.Today();
            _line = SharedLevelPanels.Say(Scene, SharedLevelPanels.Words.Loading);
        }
    }

    public void Play()
    {
        if (_day is not { } day || (day.Level == null && day.Shared == null)) return;
        GameScene.Open(Scene, day.Level, day.Shared, day.Seed, day.Board);
    }

    public override void OnFrame()
    {
        if (_asking is { IsCompleted: true } asking)
        {
            _asking = null;
            if (asking.IsCompletedSuccessfully)
            {
                _day = asking.Result;
                if (_day.Note != null) Log.Write("level of the day: " + _day.Note);
            }
            else _line = SharedLevelList.Reason(asking.Exception);
        }
        if (_day is { } day)
            _line = day.Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + "  ·  "
                + (day.Shared != null ? day.Title ?? day.Shared[..8]
                    : day.Level is int n && Names?.Names.TryGetValue(n, out var name) == true ? $"{n} {name}" : "");
        if (Object.GetComponent<Button>() is { } button) button.Interactable = _day is { } d && (d.Level != null || d.Shared != null);
        if (Line != null && Line.Text != _line) Line.Text = _line;
    }
}
