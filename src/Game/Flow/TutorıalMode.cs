using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// The six-page tutorial: it opens once, the first time the game panel shows to a player who has finished no
/// level, with a picture and a text (Turkish, or English for any other language) on each page.
/// </summary>
public sealed class TutorıalMode : Component
{
    public const int LastPage = 5;

    public SceneObject? GamePanel;
    public TextLabel? tutorialText;
    public ImageWidget? TutorialImage;
    public SceneObject? panel;
    /// <summary>The page shown.</summary>
    public int messageValue;
    public Sprite?[] butons = Array.Empty<Sprite?>();
    public string[] TrMessage = Array.Empty<string>();
    public string[] IngMessage = Array.Empty<string>();
    /// <summary>The progress read when the scene started: only a player at 0 sees the tutorial.</summary>
    public int levelKey;

    private bool boolen = true;

    public override void OnFirstFrame() => levelKey = Prefs.GetInt(Keys.LevelKey);

    public override void OnFrame()
    {
        if (Need(GamePanel).ActiveInHierarchy && boolen && levelKey == 0)
        {
            Need(panel).SetActive(true);
            SendMessage(0);
            boolen = false;
        }
    }

    public void SendMessage(int message)
    {
        Need(TutorialImage).Sprite = butons[message];
        Need(tutorialText).Text = Prefs.GetString(Keys.Language) == CountryControl.Turkish ? TrMessage[message] : IngMessage[message];
    }

    /// <summary>Back a page; nothing on the first.</summary>
    public void LeftButton()
    {
        if (messageValue > 0)
        {
            messageValue--;
            SendMessage(messageValue);
        }
    }

    /// <summary>On a page; the last one closes the tutorial.</summary>
    public void RightButton()
    {
        if (messageValue > LastPage - 1)
        {
            Need(panel).SetActive(false);
            return;
        }
        messageValue++;
        SendMessage(messageValue);
    }

    private static T Need<T>(T? o) where T : class =>
        Require.Field(o, "TutorıalMode is missing one of its widgets");
}
