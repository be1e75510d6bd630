/*
 * Checks the tutorial that comes up when a fresh player starts the game: paging, closing, language
 * and the case where it stays away. Started seeds the progress and language, presses start and
 * returns the running scene with its tutorial component, which the tests then page by button or by
 * direct call. The page number in messageValue picks both the picture and the text.
 */
using Paintrail.Content;
using Paintrail.Content.Art;
using Paintrail.Engine;
using Paintrail.Game.Tests.Content;

namespace Paintrail.Game.Tests.Flow;

/// <summary>The tutorial pager of the real game scene: when it opens, its pages, and the language of its texts.</summary>
public class TutorialTests
{
    /// <summary>
    /// The caller owns the returned scene and must dispose it, hence the "using var _ = play" in
    /// the tests. A null language leaves the preference unset. The component's type is spelled with
    /// a dotless ı, so a search for the usual spelling misses it.
    /// </summary>
    private static (GameScenePlay Play, TutorıalMode Tutorial) Started(int levelKey = 0, string? language = null)
    {
        var play = new GameScenePlay(null, stored: p =>
        {
            p.SetInt("LevelKey", levelKey);
            if (language != null) p.SetString("Language", language);
        });
        play.Run(1);
        play.Ui.OnClickStart();
        play.Run(1);
        return (play, play.Get("Canvas").GetComponent<TutorıalMode>()!);
    }

    [Fact]
    public void It_opens_on_page_0_back_does_nothing_there_five_forwards_reach_page_5_and_the_sixth_closes()
    {
        var (play, tutorial) = Started();
        using var _ = play;
        Assert.NotNull(play.Scene.Find("TutorialPanel"));
        Assert.Same(TutorialArt.Instance.Pages[0], tutorial.TutorialImage!.Sprite);

        play.Get("TutorialBackButton").GetComponent<Button>()!.DoClick();
        Assert.Equal(0, tutorial.messageValue);
        for (int i = 1; i <= 5; i++)
        {
            play.Get("TutorialNextButton").GetComponent<Button>()!.DoClick();
            Assert.Equal(i, tutorial.messageValue);
            Assert.Same(TutorialArt.Instance.Pages[i], tutorial.TutorialImage.Sprite);
            Assert.Equal(TutorialPages.English[i], tutorial.tutorialText!.Text);
        }
        // From page 5 this goes back to 4, forward to 5, and then closes. The number stays at 5
        // and does not run on to 6, which has no page.
        tutorial.LeftButton();
        tutorial.RightButton();
        tutorial.RightButton();
        Assert.Null(play.Scene.Find("TutorialPanel"));
        Assert.Equal(5, tutorial.messageValue);

        // Once per scene: the game panel shown again does not bring it back.
        play.Ui.GoToMainMenu();
        play.Run(2);
        Assert.Null(play.Scene.Find("TutorialPanel"));
        Assert.Equal(0, play.Scene.Log.FaultCount);
    }

    [Theory]
    [InlineData("TR", true)]
    [InlineData("EN", false)]
    [InlineData("FR", false)]
    [InlineData("RUS", false)]
    [InlineData(null, false)]
    public void Turkish_shows_the_turkish_texts_and_any_other_language_the_english(string? language, bool turkish)
    {
        var (play, tutorial) = Started(language: language);
        using var _ = play;
        // Jumps straight to page 3 without paging there.
        tutorial.SendMessage(3);
        Assert.Equal(turkish ? TutorialPages.Turkish[3] : TutorialPages.English[3], tutorial.tutorialText!.Text);
    }

    [Fact]
    public void A_player_who_finished_a_level_never_sees_it()
    {
        var (play, tutorial) = Started(levelKey: 1);
        using var _ = play;
        play.Run(3);
        Assert.Null(play.Scene.Find("TutorialPanel"));
        Assert.Equal(1, tutorial.levelKey);
    }

    [Fact]
    public void The_pages_have_six_pictures_and_six_texts_in_each_language()
    {
        // Six matches the page numbers 0 to 5 used as indexes when paging; a shorter list would
        // fail there with an index out of range.
        Assert.Equal(6, TutorialArt.Instance.Pages.Count);
        Assert.All(new[] { TutorialPages.English, TutorialPages.Turkish }, texts =>
        {
            Assert.Equal(6, texts.Length);
            Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t)));
        });
    }
}
