using Paintrail.Engine;

namespace Paintrail.Content;

/// <summary>
/// Keeps a few objects of a menu shown exactly while a rule says so: the padlocks on levels not open yet, the mark
/// under the chosen skin, the row that only fits in a level. The rule is asked when the menu comes up, before its
/// first frame is drawn, and again every frame it stays open.
/// </summary>
internal sealed class ShownWhile : Component
{
    public SceneObject?[] Objects = Array.Empty<SceneObject?>();
    /// <summary>Whether the object at an index is shown.</summary>
    public Func<int, bool>? Rule;

    public static ShownWhile On(SceneObject menu, Func<int, bool> rule, params SceneObject?[] objects)
    {
        var shown = menu.AddComponent<ShownWhile>();
        shown.Objects = objects;
        shown.Rule = rule;
        return shown;
    }

    protected override void OnActiveChanged(bool active)
    {
        if (active) Follow();
    }

    public override void OnFrame() => Follow();

    private void Follow()
    {
        if (Rule == null) return;
        for (int i = 0; i < Objects.Length; i++)
        {
            var o = Objects[i];
            bool show = Rule(i);
            if (o != null && o.ActiveSelf != show) o.SetActive(show);
        }
    }
}
