using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>The running score: a total in the preference store, shown on a label, raised by every award.</summary>
public sealed class Score : Component
{
    public const int EnemyAward = 30;
    public const int OtherAward = 10;

    public int score;
    public TextLabel? scoreText;

    public override void OnFirstFrame() => ResetScore();

    public void ResetScore()
    {
        Prefs.SetInt(Keys.Score, 0);
        score = 0;
        ScoreUpdate();
    }

    /// <summary>30 for an enemy, 10 for anything else (the comparison is exact: "enemy" earns 10).</summary>
    public void ScoreInformation(string Tag)
    {
        score = Tag == Tags.Enemy ? EnemyAward : OtherAward;
        ScoreUpdate();
    }

    public void ScoreUpdate()
    {
        Prefs.Transaction(() => Prefs.SetInt(Keys.Score, Prefs.GetInt(Keys.Score) + score));
        Require.Field(scoreText, "Score has no label").Text = GameMath.IntText(Prefs.GetInt(Keys.Score));
    }
}
