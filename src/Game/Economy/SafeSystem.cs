using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>A safe in a level: four times in a hundred it holds a little gold, given when the safe first shows.</summary>
public sealed class SafeSystem : Component
{
    public override void OnFirstFrame() => OpenSafe();

    private void OpenSafe()
    {
        int r = Random.Range(0, 100);
        if (r > 3) return;
        int amount = Random.Range(3, 30);
        Prefs.Transaction(() => Prefs.SetInt(Keys.Gold, Prefs.GetInt(Keys.Gold) + amount));
    }
}
