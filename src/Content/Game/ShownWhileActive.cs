using Paintrail.Engine;

namespace Paintrail.Content;

/// <summary>Keeps an object shown exactly while another one is active: a menu's row that only fits in a level.</summary>
internal sealed class ShownWhileActive : Component
{
    public SceneObject? Shown;
    public SceneObject? Watched;

    public void Bind(SceneObject shown, SceneObject watched)
    {
        Shown = shown;
        Watched = watched;
    }

    // Set when the menu comes up, before its first frame is drawn, and kept in step while it stays open.
    protected override void OnActiveChanged(bool active)
    {
        if (active) Follow();
    }

    public override void OnFrame() => Follow();

    private void Follow()
    {
        if (Shown == null || Watched == null) return;
        bool show = Watched.ActiveInHierarchy;
        if (Shown.ActiveSelf != show) Shown.SetActive(show);
    }
}
