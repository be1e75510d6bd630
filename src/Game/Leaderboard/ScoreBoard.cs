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

    private bool _started;
    private long _seen = -1;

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
    }

    /// <summary>Reads the board's top ten into the rows.</summary>
    public void Refresh()
    {
        var board = Scene.Platform.Leaderboard;
        _seen = board?.Changes ?? 0;
        if (source != null) source.Text = board?.Notice ?? "";
        var top = board?.Top(LeaderboardServices.Board, Shown) ?? [];
        for (int i = 0; i < players.Length; i++)
        {
            if (players[i] is not { } row) continue;
            row.Text = i < top.Count
                ? $"{i + 1}.  {top[i].Player}  {top[i].Score.ToString(System.Globalization.CultureInfo.InvariantCulture)}"
                : $"{i + 1}.  -";
        }
        for (int i = 0; i < images.Length; i++)
            images[i]?.Object.SetActive(i < top.Count);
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

    private void Say(string text)
    {
        if (message != null) message.Text = text;
    }
}
