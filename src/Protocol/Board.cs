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

    /// <summary>Where the best <paramref name="count"/> scores of <paramref name="board"/> are read, relative to the board's root.</summary>
    public static string Top(string board, int count) => $"{Fill(TopRoute, board)}?count={count}";

    private static string Fill(string route, string board) => route.TrimStart('/').Replace("{board}", Uri.EscapeDataString(board), StringComparison.Ordinal);
}
