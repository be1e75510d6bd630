using System.Numerics;

namespace Paintrail.Engine;

/// <summary>
/// Marks a panel as a menu the keyboard and a gamepad can work. While it is the topmost open one, the input map's
/// menu actions (by default the arrow keys, Tab and the d-pad) move the focus among its buttons, Enter and the
/// gamepad's A press the focused one, and Esc, the gamepad's B or Start run <see cref="Back"/>.
/// </summary>
public sealed class FocusGroup : Component
{
    /// <summary>What Esc does here: close the panel, or open the way back.</summary>
    public Action? Back;
    /// <summary>
    /// Off for a panel whose arrow keys belong to the game (the controls over the play field): such a group hears
    /// Esc only, and no focus is shown on it.
    /// </summary>
    public bool Navigable = true;
    /// <summary>The button focused when the group comes up; the first one in drawing order when unset.</summary>
    public Button? First;
}

/// <summary>
/// A scene's keyboard and gamepad focus over its buttons, in the input step after the pointer. It reads the open
/// groups and the buttons' rectangles from the widget system, and keeps which button has the focus.
/// </summary>
public sealed class FocusNavigator
{
    private readonly Scene _scene;
    private readonly List<Button> _candidates = new();
    private readonly Dictionary<FocusGroup, Button> _remembered = new(ReferenceEqualityComparer.Instance);

    internal FocusNavigator(Scene scene) => _scene = scene;

    /// <summary>The topmost open group, or none.</summary>
    public FocusGroup? Group { get; private set; }

    /// <summary>The button with the focus, drawn with an outline; none while no navigable group is open.</summary>
    public Button? Focused { get; private set; }

    /// <summary>
    /// A navigable menu is open: its arrow keys and d-pad move the focus, so they do not steer the on-screen
    /// joystick meanwhile.
    /// </summary>
    public bool IsNavigating => Group is { Navigable: true };

    internal void DispatchInput()
    {
        Refresh();
        var input = _scene.Input;
        var map = input.Map;
        var group = Group;
        if (group == null) return;
        if (map.WentDown(input, InputMap.MenuBack))
        {
            if (group.Back is { } back) Guard(group, back);
            return;
        }
        if (!group.Navigable || Focused == null) return;
        if (map.WentDown(input, InputMap.MenuPress))
        {
            var button = Focused;
            Guard(button, button.DoClick);
            return;
        }
        if (map.WentDown(input, InputMap.MenuNext)) Move(_candidates[(_candidates.IndexOf(Focused) + 1) % _candidates.Count]);
        else if (map.WentDown(input, InputMap.MenuUp)) Step(new Vector2(0, -1));
        else if (map.WentDown(input, InputMap.MenuDown)) Step(new Vector2(0, 1));
        else if (map.WentDown(input, InputMap.MenuLeft)) Step(new Vector2(-1, 0));
        else if (map.WentDown(input, InputMap.MenuRight)) Step(new Vector2(1, 0));
    }

    /// <summary>Finds the topmost open group and its buttons, and keeps the focus on one of them.</summary>
    private void Refresh()
    {
        var before = Group;
        Group = null;
        // The topmost: the last in drawing order, so looked for from the top down.
        var placed = _scene.Widgets.Layout(_scene.Input.ScreenSize);
        for (int i = placed.Count - 1; i >= 0 && Group == null; i--)
            if (placed[i].Widget is { Enabled: true } w && w.GetComponent<FocusGroup>() is { Enabled: true } g) Group = g;
        // Menus of a scene that was built again are gone for good: forget where their focus was.
        if (Group != before)
            foreach (var gone in _remembered.Keys.Where(g => !g.IsAlive()).ToList()) _remembered.Remove(gone);
        _candidates.Clear();
        if (Group is not { Navigable: true } group)
        {
            Focused = null;
            return;
        }
        foreach (var w in _scene.Widgets.InDrawOrder())
            if (w is Button { Interactable: true } b && IsInside(b.Object, group.Object)) _candidates.Add(b);
        if (Focused != null && _candidates.Contains(Focused)) return;
        if (_remembered.TryGetValue(group, out var last) && _candidates.Contains(last)) Focused = last;
        else if (group.First != null && _candidates.Contains(group.First)) Focused = group.First;
        else Focused = _candidates.Count > 0 ? _candidates[0] : null;
    }

    private void Move(Button b)
    {
        Focused = b;
        _remembered[Group!] = b;
    }

    /// <summary>
    /// The nearest button whose centre lies in the direction pressed, favouring those straight ahead; the focus
    /// stays where it is at the edge of the menu.
    /// </summary>
    private void Step(Vector2 direction)
    {
        var screen = _scene.Input.ScreenSize;
        var from = Centre(Focused!, screen);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _candidates)
        {
            if (b == Focused) continue;
            var d = Centre(b, screen) - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2 * across;
            if (score < bestScore) (best, bestScore) = (b, score);
        }
        if (best != null) Move(best);
    }

    private static Vector2 Centre(Widget w, Vector2 screen)
    {
        var (tl, size) = w.ScreenRect(screen);
        return tl + size / 2;
    }

    private static bool IsInside(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private void Guard(Component c, Action act)
    {
        try { act(); }
        catch (Exception e) { _scene.Log.Fault(c, "focus input", e); }
    }
}
