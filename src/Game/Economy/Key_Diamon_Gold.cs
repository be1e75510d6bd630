using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>The wallet's display on "Canvas": the stored diamonds, gold and keys, and the pick-ups that add to them.</summary>
public sealed class Key_Diamon_Gold : Component
{
    public TextLabel? diamon;
    public TextLabel? gold;
    public TextLabel? key;

    public override void OnFirstFrame() => RefreshWallet();

    /// <summary>Shows the three stored counts; nothing of the wallet is kept in memory.</summary>
    public void RefreshWallet()
    {
        Show(diamon, Keys.Diamon);
        Show(gold, Keys.Gold);
        Show(key, Keys.Key);
    }

    public void Diamon() => AddOne(Keys.Diamon);
    public void Gold() => AddOne(Keys.Gold);
    public void Key() => AddOne(Keys.Key);

    private void AddOne(string stored)
    {
        // Read and written in one transaction: another copy of the game on the same store may have changed it.
        Prefs.Transaction(() => Prefs.SetInt(stored, Prefs.GetInt(stored) + 1));
        RefreshWallet();
    }

    private void Show(TextLabel? label, string stored) =>
        Require.Field(label, $"Key_Diamon_Gold has no label for \"{stored}\"").Text = GameMath.IntText(Prefs.GetInt(stored));
}
