using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>The chest panel: each press of its open-box button turns one key into gold and diamonds.</summary>
public sealed class ChestSystem : Component
{
    /// <summary>The raw amounts of the last box, before the division by three.</summary>
    public int gold;
    public int diamond;
    public TextLabel? goldText;
    public TextLabel? diamondText;

    public void OpenBoxButton()
    {
        // The key is spent together with the reward it pays for, never one without the other, and is looked for
        // inside the same transaction: another copy of the game on this store may have spent it a moment ago.
        bool opened = false;
        Prefs.Transaction(() =>
        {
            if (Prefs.GetInt(Keys.Key) < 1) return;
            gold = Random.Range(10, 150);
            diamond = Random.Range(10, 150);
            Prefs.SetInt(Keys.Diamon, Prefs.GetInt(Keys.Diamon) + diamond / 3);
            Prefs.SetInt(Keys.Gold, Prefs.GetInt(Keys.Gold) + gold / 3);
            Prefs.SetInt(Keys.Key, Prefs.GetInt(Keys.Key) - 1);
            opened = true;
        });
        if (!opened) return;
        Show(goldText, "goldText").Text = GameMath.IntText(gold / 3);
        Show(diamondText, "diamondText").Text = GameMath.IntText(diamond / 3);
        var canvas = Require.Field(Scene.Find(Names.Canvas), $"no \"{Names.Canvas}\" to show the wallet on");
        Require.Component<Key_Diamon_Gold>(canvas).RefreshWallet();
    }

    private static TextLabel Show(TextLabel? label, string field) =>
        Require.Field(label, $"ChestSystem has no {field} label");
}
