/*
 * Checks how a score travels from the "Score" preference to the "HighScore" board and what is left
 * behind afterwards. A send goes through LeaderboardServices, reached either directly or by way of
 * the ScoreBoard panel, which first checks the typed name and keeps it in "PlayerName". A
 * successful send starts the running score again at 10, while a refused name leaves score and name
 * alone. The tests set the preference by hand, send, and read the board back through the scene's
 * platform services.
 */
using Paintrail.Engine;
using Paintrail.Game.Tests.Content;

namespace Paintrail.Game.Tests.Leaderboard;

/// <summary>The score sent to the local board of the real game scene, the one sender kept across reloads, and the score board panel.</summary>
public class LeaderboardTests
{
    private static LeaderboardServices Services(GameScenePlay play) => LeaderboardServices.instance(play.Scene)!;

    /// <summary>
    /// Reads from the scene's own platform, so it must not be used on a scene built without a
    /// leaderboard.
    /// </summary>
    private static IReadOnlyList<LeaderboardEntry> Board(GameScenePlay play) => play.Scene.Platform.Leaderboard!.Top("HighScore", 10);

    [Fact]
    public void A_score_of_1520_is_sent_and_the_running_score_starts_again_at_10_then_10_is_sent()
    {
        using var play = new GameScenePlay(null);
        play.Run(1);
        play.Prefs.SetInt("Score", 1520);

        Services(play).SendScoreButton();
        Assert.Equal(new long[] { 1520 }, Board(play).Select(e => e.Score));
        Assert.Equal(10, play.Prefs.GetInt("Score"));
        Assert.Equal("10", play.Get("Canvas").GetComponent<Score>()!.scoreText!.Text);

        // Nothing was scored in between, so the 10 left by the first send is what goes out now.
        // Both entries stay on the board, the higher one first.
        Services(play).SendScoreButton();
        Assert.Equal(new long[] { 1520, 10 }, Board(play).Select(e => e.Score));
        // The stored score and the sender's own copy have to agree after a send.
        Assert.Equal((10, 10), (play.Prefs.GetInt("Score"), Services(play).score));
    }

    [Fact]
    public void A_fresh_score_sends_0_and_a_platform_without_a_board_still_starts_the_score_again()
    {
        using var play = new GameScenePlay(null);
        play.Run(1);
        // With no score stored, a 0 is still sent and listed rather than skipped.
        Services(play).SendScoreButton();
        Assert.Equal(new long[] { 0 }, Board(play).Select(e => e.Score));

        using var offline = new GameScenePlay(null, platform: new PlatformServices());
        offline.Run(1);
        offline.Prefs.SetInt("Score", 70);
        // There is no board to take the 70, yet the score starts again at 10; the line in the log
        // is what tells of it.
        Services(offline).SendScoreButton();
        Assert.Equal(10, offline.Prefs.GetInt("Score"));
        Assert.Contains(offline.Scene.Log.Lines, l => l.Contains("no leaderboard", StringComparison.Ordinal));
    }

    [Fact]
    public void After_reloads_exactly_one_sender_lives_and_it_is_the_first()
    {
        using var play = new GameScenePlay(null);
        play.Run(1);
        var first = Services(play);
        for (int i = 0; i < 2; i++)
        {
            play.Ui.GoToMainMenu();
            play.Run(2);
        }
        // Being the same object matters as much as being the only one: a sender newly made by a
        // reload must give way to the first.
        Assert.Same(first, Assert.Single(play.Scene.ActiveComponents<LeaderboardServices>()));
        Assert.Same(first, Services(play));
        // Counted by name among the root objects as well, which would also catch a spare object
        // whose component is not active.
        Assert.Single(play.Scene.Roots, r => r.Name == "LeaderboardServices");
        Assert.Equal(0, play.Scene.Log.FaultCount);
    }

    /// <summary>
    /// Spaces around a name are dropped and those inside it kept. The limit of 16 is inclusive.
    /// </summary>
    [Theory]
    [InlineData("Ana", "Ana")]
    [InlineData("  Bo Lee  ", "Bo Lee")]
    [InlineData("Çağla Öztürk", "Çağla Öztürk")]
    // Sixteen characters, and text that looks like SQL, are names like any other.
    [InlineData("Sixteen chars ok", "Sixteen chars ok")]
    [InlineData("x'); DROP TABLE", "x'); DROP TABLE")]
    public void The_score_board_sends_under_the_name_typed_and_lists_it(string typed, string kept)
    {
        using var play = new GameScenePlay(null);
        play.Run(1);
        play.Ui.OnClickScoreBoardPanel();
        play.Run(1);
        var board = play.Get("ScoreBoard").GetComponent<ScoreBoard>()!;
        play.Prefs.SetInt("Score", 1520);
        board.inputName!.Text = typed;

        play.Get("ScoreBoardSendButton").GetComponent<Button>()!.DoClick();

        Assert.Equal((kept, 1520L), (Board(play)[0].Player, Board(play)[0].Score));
        Assert.Equal(kept, play.Prefs.GetString("PlayerName"));
        // A row is the rank, the name and the score with two spaces between them; a rank without
        // an entry shows a dash.
        Assert.Equal($"1.  {kept}  1520", board.players[0]!.Text);
        Assert.Equal("2.  -", board.players[1]!.Text);
        Assert.Equal($"1520 sent for {kept}.", board.message!.Text);
        Assert.Equal(0, play.Scene.Log.FaultCount);
    }

    /// <summary>
    /// A name of spaces only counts as empty, and "Seventeen chars!!" is one character over the
    /// limit. The others hold control characters, or U+202E, which turns the direction of the text
    /// after it.
    /// </summary>
    [Theory]
    [InlineData("", "Type a name first.")]
    [InlineData("   ", "Type a name first.")]
    [InlineData("Seventeen chars!!", "at most 16")]
    [InlineData("bell\u0007", "plain text")]
    [InlineData("\u202Eevil", "plain text")]
    [InlineData("two\nlines", "plain text")]
    [InlineData("tab\there", "plain text")]
    public void A_name_that_is_not_plain_text_of_at_most_16_characters_is_refused_with_a_message(string typed, string said)
    {
        using var play = new GameScenePlay(null, stored: p => p.SetString("PlayerName", "Ana"));
        play.Run(1);
        play.Ui.OnClickScoreBoardPanel();
        play.Run(1);
        var board = play.Get("ScoreBoard").GetComponent<ScoreBoard>()!;
        Assert.Equal("Ana", board.inputName!.Text);
        play.Prefs.SetInt("Score", 300);
        board.inputName.Text = typed;

        board.SendScore();

        Assert.Contains(said, board.message!.Text, StringComparison.Ordinal);
        Assert.Empty(Board(play));
        // A refusal changes nothing: the earlier name stays stored and the score of 300 is not
        // started again, so it can still be sent below.
        Assert.Equal(("Ana", 300), (play.Prefs.GetString("PlayerName"), play.Prefs.GetInt("Score")));
        // The results' button still sends under the name kept.
        LeaderboardServices.instance(play.Scene)!.SendScoreButton();
        Assert.Equal(("Ana", 300L), (Board(play)[0].Player, Board(play)[0].Score));
    }

    [Fact]
    public void The_board_lists_its_ten_best_best_first()
    {
        using var play = new GameScenePlay(null);
        play.Run(1);
        var client = play.Scene.Platform.Leaderboard!;
        // Sent in rising order, so the board has to sort them itself. Of 100 to 1200 the best ten
        // are 1200 down to 300; 100 and 200 drop out.
        for (int i = 1; i <= 12; i++) client.SubmitScore("HighScore", i * 100);
        play.Ui.OnClickScoreBoardPanel();
        play.Run(1);
        var board = play.Get("ScoreBoard").GetComponent<ScoreBoard>()!;
        // The two spaces are part of the check, so that a longer number with the same ending does
        // not pass.
        Assert.EndsWith("  1200", board.players[0]!.Text);
        Assert.EndsWith("  300", board.players[9]!.Text);
        Assert.Equal(10, board.players.Length);
    }
}
