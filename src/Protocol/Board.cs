namespace Paintrail.Protocol;

/// <summary>
/// Where a board is reached, relative to its root address, and how a submission is signed: the game's client and
/// the board server both read these, so that neither can drift from the other.
/// </summary>
public static class Board
{
    /// <summary>The route a score is posted to, as the server maps it.</summary>
    public const string ScoresRoute = "/boards/{board}/scores";

    /// <summary>The route the top of a board is read from (<c>?count=N</c>, 1 to 100), as the server maps it.</summary>
    public const string TopRoute = "/boards/{board}/top";

    /// <summary>
    /// The route the best runs on one level of a board are read from (<c>?count=N</c>, 1 to 100): each player's
    /// best run there, with its score, as the top's entries are.
    /// </summary>
    public const string LevelTopRoute = "/boards/{board}/levels/{level}/top";

    /// <summary>The route a run ticket for a board is asked for (POST), as the server maps it.</summary>
    public const string TicketsRoute = "/boards/{board}/tickets";

    /// <summary>The route an accepted run's file is downloaded from (GET), by the id a top entry names it by.</summary>
    public const string RunRoute = "/boards/{board}/runs/{run}";

    /// <summary>The run ticket a submission comes with, which its signature covers with the body.</summary>
    public const string TicketHeader = "Board-Ticket";

    /// <summary>The player's public key: SubjectPublicKeyInfo in base64.</summary>
    public const string KeyHeader = "Board-Key";

    /// <summary>The body's signature by that key: SHA-256, IEEE P1363 form, in base64.</summary>
    public const string SignatureHeader = "Board-Signature";

    /// <summary>
    /// The most frames of play one submission carries: an hour of game time. A board replays every frame it is
    /// sent, so it refuses more than this by default, and the game never sends more.
    /// </summary>
    public const int MaxFrames = 60 * 60 * 60;

    /// <summary>The largest submission a board takes by default, in bytes; the game sends none larger.</summary>
    public const int MaxBodyBytes = 1 << 20;

    /// <summary>Where the scores for <paramref name="board"/> are posted, relative to the board's root.</summary>
    public static string Scores(string board) => Fill(ScoresRoute, board);

    /// <summary>Where a run ticket for <paramref name="board"/> is asked for, relative to the board's root.</summary>
    public static string Tickets(string board) => Fill(TicketsRoute, board);

    /// <summary>
    /// What the player's key signs: the ticket, a line break and the body, so that a body goes once, to the board
    /// that gave its ticket; the body alone without a ticket (a board from before tickets).
    /// </summary>
    public static byte[] Signed(string? ticket, ReadOnlySpan<byte> body)
    {
        if (ticket == null) return body.ToArray();
        var head = System.Text.Encoding.ASCII.GetBytes(ticket + "\n");
        var all = new byte[head.Length + body.Length];
        head.CopyTo(all, 0);
        body.CopyTo(all.AsSpan(head.Length));
        return all;
    }

    /// <summary>Where the best <paramref name="count"/> scores of <paramref name="board"/> are read, relative to the board's root.</summary>
    public static string Top(string board, int count) => $"{Fill(TopRoute, board)}?count={count}";

    /// <summary>Where the best <paramref name="count"/> runs on <paramref name="level"/> of <paramref name="board"/> are read, relative to the board's root.</summary>
    public static string LevelTop(string board, int level, int count) =>
        $"{Fill(LevelTopRoute, board).Replace("{level}", level.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)}?count={count}";

    /// <summary>Where the file of run <paramref name="run"/> of <paramref name="board"/> is downloaded, relative to the board's root.</summary>
    public static string Run(string board, long run) =>
        Fill(RunRoute, board).Replace("{run}", run.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private static string Fill(string route, string board) => route.TrimStart('/').Replace("{board}", Uri.EscapeDataString(board), StringComparison.Ordinal);
}
