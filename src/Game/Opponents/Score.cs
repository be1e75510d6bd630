using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>The running score: a total in the preference store, shown on a label, raised by every award.</summary>
public sealed class Score : Component
{
    public const int EnemyAward = 30;
    public const int OtherAward = 10;

    public int score;
    public TextLabel? scoreText;
    /// <summary>Told of every award earned at a place in the world (a kill), with the points and the place.</summary>
    public Action<int, System.Numerics.Vector3>? EarnedAt;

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

    /// <summary>An award earned where something happened, such as an enemy's death.</summary>
    public void ScoreInformation(string Tag, System.Numerics.Vector3 at)
    {
        ScoreInformation(Tag);
        EarnedAt?.Invoke(score, at);
    }

    public void ScoreUpdate()
    {
        Prefs.Transaction(() => Prefs.SetInt(Keys.Score, Prefs.GetInt(Keys.Score) + score));
        Require.Field(scoreText, "Score has no label").Text = GameMath.IntText(Prefs.GetInt(Keys.Score));
    }
}
