using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content;

/// <summary>Shows a padlock over every level button that cannot be opened yet: past the next level to play.</summary>
internal sealed class LockedLevels : Component
{
    public SceneObject?[] Locks = Array.Empty<SceneObject?>();

    protected override void OnActiveChanged(bool active)
    {
        if (active) Follow();
    }

    public override void OnFrame() => Follow();

    private void Follow()
    {
        int progress = Prefs.GetInt(Keys.LevelKey);
        // Button i opens level i + 1, which opens once the level before it is finished.
        for (int i = 0; i < Locks.Length; i++)
        {
            var padlock = Locks[i];
            bool locked = i > progress;
            if (padlock != null && padlock.ActiveSelf != locked) padlock.SetActive(locked);
        }
    }
}
