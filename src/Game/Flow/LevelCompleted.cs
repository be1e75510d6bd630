using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// The results panel: shows the keys, gold and diamonds picked up in the level and the fill rate reached, and adds
/// the level's points to the running score.
/// </summary>
public sealed class LevelCompleted : Component
{
    public const int KeyPoints = 10, GoldPoints = 20, DiamondPoints = 50, FillPoints = 987;

    public SceneObject? Player;
    public TextLabel? MapFillRate;
    public TextLabel? key;
    public TextLabel? gold;
    public TextLabel? diamond;
    public TextLabel? mapFinishText;
    public TextLabel? score;
    /// <summary>The level select, which keeps the best score of a level outside the chain.</summary>
    public Level_Key_System? Levels;
    // The completion fills the panel just before the panel's first frame; that frame must not score the level again.
    private bool sentThisShowing;

    public override void OnFirstFrame()
    {
        if (!sentThisShowing) sendText();
    }

    public void sendText()
    {
        var player = Require.Component<Player>(Require.Field(Player, "LevelCompleted has no Player"));
        Label(key).Text = GameMath.IntText(player.key);
        Label(gold).Text = GameMath.IntText(player.gold);
        Label(diamond).Text = GameMath.IntText(player.diamond);
        Label(mapFinishText).Text = Label(MapFillRate).Text;
        int k = GameMath.ParseInt(Label(key).Text);
        int g = GameMath.ParseInt(Label(gold).Text);
        int d = GameMath.ParseInt(Label(diamond).Text);
        int f = GameMath.ParseInt(Label(MapFillRate).Text);
        int total = unchecked(k * KeyPoints + g * GoldPoints + d * DiamondPoints + f * FillPoints + Prefs.GetInt(Keys.Score));
        Label(score).Text = GameMath.IntText(total);
        Prefs.SetInt(Keys.Score, GameMath.ParseInt(Label(score).Text));
        Levels?.RecordScore(total);
        sentThisShowing = true;
    }

    public void ClearTexts()
    {
        Label(key).Text = "0";
        Label(gold).Text = "0";
        Label(diamond).Text = "0";
        Label(mapFinishText).Text = "0";
        Label(score).Text = "0";
        // An award of the default 10; within a restart the running score is reset right after, so nothing stays.
        var running = Require.Object<Score>(Scene, Names.Canvas);
        running.ScoreInformation("null");
    }

    public void OnExitLevelCompleted() => Object.SetActive(false);

    private static TextLabel Label(TextLabel? label) =>
        Require.Field(label, "LevelCompleted is missing one of its labels");
}
