using Paintrail.Engine;
using Paintrail.Protocol;

namespace Paintrail.Game;

/// <summary>
/// The score board panel: the ten best scores of the board with the names they went under, and a text input for the
/// name the player's own scores go under. A name that is not plain text of at most 16 characters is refused with a
/// message on the panel.
/// </summary>
public sealed class ScoreBoard : Component
{
    public const int Shown = 10;

    /// <summary>One row for each place, best first.</summary>
    public TextLabel?[] players = Array.Empty<TextLabel?>();
    public TextInput? inputName;
    /// <summary>The marks of the first places; a place without a score hides its mark.</summary>
    public ImageWidget?[] images = Array.Empty<ImageWidget?>();
    /// <summary>Says what became of the name and the score sent.</summary>
    public TextLabel? message;
    /// <summary>Says whose scores the rows show, for a board that is not simply this computer's.</summary>
    public TextLabel? source;
    /// <summary>
    /// A button beside each row that plays the run of its score. Every row has one, whether its score kept a run
    /// or not (a dimmed one says so when pressed): the menu's keys then go the same way whatever the board holds,
    /// so that a run through this menu replays the same on a board that holds other scores.
    /// </summary>
    public Button?[] watchButtons = Array.Empty<Button?>();

    private bool _started;
    private long _seen = -1;
    private IReadOnlyList<LeaderboardEntry> _top = [];
    private string? _noted;

    public override void OnFirstFrame()
    {
        _started = true;
        var name = Prefs.GetString(Keys.PlayerName);
        if (inputName != null && inputName.Text.Length == 0)
            inputName.Text = PlayerName.Problem(name) == null ? name : Scene.Platform.Leaderboard?.Player ?? "";
        if (message != null) message.Text = "";
        Opened();
    }

    protected override void OnActiveChanged(bool active)
    {
        if (active && _started) Opened();
    }

    private void Opened()
    {
        Scene.Platform.Leaderboard?.RequestTop(LeaderboardServices.Board, Shown);
        Refresh();
    }

    // A board far away answers later: the rows follow when it has.
    public override void OnFrame()
    {
        if (Scene.Platform.Leaderboard is { } board && board.Changes != _seen) Refresh();
        // What became of a run asked for (fetched from the board, or not to be had) shows where the player looks.
        var note = Scene.Platform.Watching?.Note;
        if (note != _noted)
        {
            _noted = note;
            if (note != null) Say(note);
        }
    }

    /// <summary>The row's score has a run to watch.</summary>
    public bool HasRun(int row) => row < _top.Count && _top[row].Run != null;

    /// <summary>Plays the run of the row's score, where it kept one and this game can play it.</summary>
    public void Watch(int row)
    {
        if (!HasRun(row))
        {
            Say(row < _top.Count ? "No run was kept with this score." : "");
            return;
        }
        if (Scene.Platform.Watching is not { } watching) return;
        watching.Watch(_top[row]);
    }

    /// <summary>Reads the board's top ten into the rows.</summary>
    public void Refresh()
    {
        var board = Scene.Platform.Leaderboard;
        _seen = board?.Changes ?? 0;
        if (source != null) source.Text = board?.Notice ?? "";
        var top = board?.Top(LeaderboardServices.Board, Shown) ?? [];
        _top = top;
        for (int i = 0; i < players.Length; i++)
        {
            if (players[i] is not { } row) continue;
            row.Text = i < top.Count
                ? $"{i + 1}.  {top[i].Player}  {top[i].Score.ToString(System.Globalization.CultureInfo.InvariantCulture)}"
                : $"{i + 1}.  -";
        }
        for (int i = 0; i < images.Length; i++)
            images[i]?.Object.SetActive(i < top.Count);
        for (int i = 0; i < watchButtons.Length; i++)
        {
            if (watchButtons[i] is not { } watch) continue;
            bool has = HasRun(i);
            watch.Color = has ? WatchColor : NoRunColor;
            foreach (var caption in watch.Object.Children)
                if (caption.GetComponent<TextLabel>() is { } text) text.Color = has ? Color.White : NoRunText;
        }
    }

    /// <summary>Takes the typed name, when it is one a board takes, for the scores sent from now on.</summary>
    public bool SetName()
    {
        var typed = inputName?.Text ?? "";
        if (PlayerName.Problem(typed) is { } problem)
        {
            Say(problem);
            return false;
        }
        var name = typed.Trim();
        Prefs.SetString(Keys.PlayerName, name);
        if (Scene.Platform.Leaderboard is { } board) board.Player = name;
        if (inputName != null) inputName.Text = name;
        return true;
    }

    /// <summary>Sends the running score under the typed name and shows the board again.</summary>
    public void SendScore()
    {
        if (!SetName()) return;
        var services = Require.Field(LeaderboardServices.instance(Scene), "no LeaderboardServices in the scene");
        int sent = Prefs.GetInt(Keys.Score);
        services.SendScoreButton();
        Refresh();
        Say($"{GameMath.IntText(sent)} sent for {Prefs.GetString(Keys.PlayerName)}.");
    }

    public static readonly Color WatchColor = new(0.106f, 0.612f, 0.588f, 1f);
    public static readonly Color NoRunColor = new(0.2f, 0.235f, 0.34f, 0.6f);
    public static readonly Color NoRunText = new(0.55f, 0.6f, 0.66f, 1f);

    private void Say(string text)
    {
        if (message != null) message.Text = text;
    }
}
