using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// Turns the children of its object into pages of a horizontal scroll view: the scroll bar is pulled a tenth of the
/// way to the page it is nearest each frame, the page in view grows to full size and the others shrink to half.
/// The input map's page actions step a page to either side.
/// </summary>
public sealed class SwipeMenu : Component
{
    public SceneObject? scrollBar;
    /// <summary>Input-map actions that step to the previous and the next page; none for a menu moved by the pointer only.</summary>
    public string? previousAction;
    public string? nextAction;

    private float scrollbar_pos;
    private float[] pos = Array.Empty<float>();
    private Button? _followed;
    // The page a key or the focus asked for, which the bar glides to until the snapping takes over; −1 for none.
    private int _target = -1;

    /// <summary>The snap value of each page, as rebuilt this frame.</summary>
    public IReadOnlyList<float> Positions => pos;

    public override void OnFrame()
    {
        var children = Object.Children;
        int n = children.Count;
        pos = new float[n];
        if (n == 0) return;
        float d = 1f / n;
        for (int i = 0; i < n; i++) pos[i] = i * d;
        float h = d * 0.5f;
        var bar = Bar();

        if (Input.PointerWentDown)
        {
            scrollbar_pos = bar.Value;
            _target = -1;
            return;
        }
        Step(n);
        if (_target >= n) _target = -1;
        if (_target >= 0)
        {
            bar.Value = bar.Value + (pos[_target] - bar.Value) * 0.25f;
            scrollbar_pos = bar.Value;
            if (MathF.Abs(pos[_target] - scrollbar_pos) < h) _target = -1;
        }
        for (int i = 0; i < n; i++)
            if (scrollbar_pos > pos[i] - h && scrollbar_pos < pos[i] + h)
            {
                bar.Value = bar.Value + (pos[i] - bar.Value) * 0.1f;
                scrollbar_pos = bar.Value;
            }
        for (int i = 0; i < n; i++)
            if (scrollbar_pos > pos[i] - h && scrollbar_pos < pos[i] + h)
            {
                Resize(children[i], 1f);
                for (int j = 0; j < n; j++)
                    if (j != i) Resize(children[j], 0.5f);
            }
    }

    /// <summary>The page the menu is nearest, or −1 when it lies in no page's window.</summary>
    public int Page
    {
        get
        {
            if (pos.Length == 0) return -1;
            float h = 0.5f / pos.Length;
            for (int i = 0; i < pos.Length; i++)
                if (scrollbar_pos > pos[i] - h && scrollbar_pos < pos[i] + h) return i;
            return -1;
        }
    }

    /// <summary>
    /// A page key moves the snapping to the next page that way, and the keyboard's focus moving onto a button of
    /// another page takes the menu there; the bar then glides to it.
    /// </summary>
    private void Step(int n)
    {
        var focused = Scene.Focus.Focused;
        if (focused != _followed)
        {
            _followed = focused;
            var children = Object.Children;
            for (int i = 0; i < n && focused != null; i++)
                if (IsIn(focused.Object, children[i]) && i != Page) _target = i;
        }
        var map = Input.Map;
        int step = nextAction != null && map.WentDown(Input, nextAction) ? 1
            : previousAction != null && map.WentDown(Input, previousAction) ? -1 : 0;
        if (step == 0) return;
        int from = _target >= 0 ? _target : Page >= 0 ? Page : (int)Math.Clamp(MathF.Round(scrollbar_pos * n), 0, n - 1);
        int to = Math.Clamp(from + step, 0, n - 1);
        if (to != Page) _target = to;
    }

    private static bool IsIn(SceneObject o, SceneObject page)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == page) return true;
        return false;
    }

    private void Resize(SceneObject page, float target)
    {
        var s = page.LocalScale;
        var next = new Vector3(s.X + (target - s.X) * 0.1f, s.Y + (target - s.Y) * 0.1f, 0);
        if (next == s) return;
        page.LocalScale = next;
        Scene.Widgets.GeometryChanged();
    }

    private ScrollBar Bar() =>
        Require.Component<ScrollBar>(Require.Field(scrollBar, "SwipeMenu has no scroll bar"),
            "the swipe menu's scroll bar object has no scroll bar");
}
