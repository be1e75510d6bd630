using System.Numerics;

namespace Paintrail.Engine;

public enum WidgetAction { Down, Up, Click }

/// <summary>Where a widget was laid out: its window rectangle (y down) and its canvas's scale.</summary>
public readonly record struct WidgetPlacement(Widget Widget, Vector2 TopLeft, Vector2 Size, float Scale);

/// <summary>
/// A scene's widgets: their layout, the drawing order, and the pointer routing of the input step. The layout is
/// worked out once and kept until a widget's size or anchors, a canvas, the widgets' part of the tree (a widget
/// or canvas added, or an object holding one moved, activated, deactivated or destroyed) or the window's size
/// changes; the pointer queries and the host's drawing read what was kept. Bullets and enemies coming and going
/// leave it alone.
/// </summary>
public sealed class WidgetSystem
{
    private readonly Scene _scene;
    private readonly List<WidgetPlacement> _placed = new();
    // For each placed widget, the entry whose rectangle frames it (the widget of the nearest object above), or −1
    // for its canvas.
    private readonly List<int> _frames = new();
    private readonly List<Canvas> _canvasOf = new();
    private readonly Dictionary<Widget, int> _index = new(ReferenceEqualityComparer.Instance);
    private readonly List<(int Order, int Seq, Canvas Canvas)> _canvases = new();
    private int _orderBuiltFor = -1;
    private int _orderVersion;
    private int _geometryVersion;
    private int _placedFor = -1;
    private Vector2 _placedScreen = new(float.NaN);

    private Widget? _pressed;
    private readonly List<(Widget Widget, WidgetAction Action)> _queued = new();
    private readonly List<(Widget Widget, WidgetAction Action)> _acting = new();

    internal WidgetSystem(Scene scene) => _scene = scene;

    /// <summary>How many times the widgets were laid out; each time follows a change.</summary>
    internal int LayoutPasses { get; private set; }

    /// <summary>
    /// Lays the widgets out again before they are next read: a rectangle, an anchor or a parent changed, or the
    /// scale of an object under a canvas (which scales its widgets and theirs).
    /// </summary>
    public void GeometryChanged() => _geometryVersion++;

    internal void OrderChanged() => _orderVersion++;

    /// <summary>
    /// Every widget on an active object under an active canvas, enabled or not, in drawing order (later ones on
    /// top), with its rectangle for a window of <paramref name="screen"/> pixels.
    /// </summary>
    public IReadOnlyList<WidgetPlacement> Layout(Vector2 screen)
    {
        Refresh(screen);
        return _placed;
    }

    /// <summary>The enabled widgets in drawing order, for the scene's own window size.</summary>
    public IEnumerable<Widget> InDrawOrder()
    {
        foreach (var p in Layout(_scene.Input.ScreenSize))
            if (p.Widget.Enabled) yield return p.Widget;
    }

    internal bool TryGetPlacement(Widget w, Vector2 screen, out WidgetPlacement placed)
    {
        Refresh(screen);
        if (_index.TryGetValue(w, out var i))
        {
            placed = _placed[i];
            return true;
        }
        placed = default;
        return false;
    }

    private void Refresh(Vector2 screen)
    {
        int tree = _scene.WidgetTreeVersion + _orderVersion;
        if (tree != _orderBuiltFor)
        {
            BuildOrder();
            _orderBuiltFor = tree;
            _placedFor = -1;
        }
        if (_placedFor == _geometryVersion && _placedScreen == screen) return;
        Place(screen);
        _placedFor = _geometryVersion;
        _placedScreen = screen;
    }

    private void BuildOrder()
    {
        _placed.Clear();
        _frames.Clear();
        _canvasOf.Clear();
        _index.Clear();
        _canvases.Clear();
        int seq = 0;
        foreach (var c in _scene.ActiveComponents<Canvas>()) _canvases.Add((c.Order, seq++, c));
        _canvases.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        foreach (var (_, _, canvas) in _canvases) Visit(canvas.Object, canvas, -1);
    }

    private void Visit(SceneObject o, Canvas canvas, int frame)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        // A canvas inside another lays out and draws its own widgets, in its own order.
        if (o != canvas.Object && o.GetComponent<Canvas>() != null) return;
        int own = -1;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget w || w.IsDestroyed) continue;
            if (own < 0) own = _placed.Count;
            _index[w] = _placed.Count;
            _placed.Add(new WidgetPlacement(w, default, default, 1));
            _frames.Add(frame);
            _canvasOf.Add(canvas);
        }
        // The children sit in the rectangle of this object's first widget, or in what framed this object.
        int inner = own >= 0 ? own : frame;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], canvas, inner);
    }

    private void Place(Vector2 screen)
    {
        LayoutPasses++;
        // Parents come before their children, so every frame is placed by the time a child needs it.
        for (int i = 0; i < _placed.Count; i++)
        {
            var w = _placed[i].Widget;
            int f = _frames[i];
            Vector2 min = Vector2.Zero, max = screen;
            if (f >= 0)
            {
                var parent = _placed[f];
                min = new Vector2(parent.TopLeft.X, screen.Y - parent.TopLeft.Y - parent.Size.Y);
                max = min + parent.Size;
            }
            float scale = _canvasOf[i].ScaleFor(screen) * Zoom(w.Object, _canvasOf[i].Object);
            var (tl, size) = w.Place(min, max, scale, screen);
            _placed[i] = new WidgetPlacement(w, tl, size, scale);
        }
    }

    /// <summary>The product of the scales of the object and those above it, below the canvas: a page drawn at half size.</summary>
    private static float Zoom(SceneObject o, SceneObject canvas)
    {
        float zoom = 1f;
        for (var p = o; p != null && p != canvas; p = p.Parent) zoom *= p.LocalScale.X;
        return zoom;
    }

    /// <summary>The topmost widget under the screen point that catches the pointer, or none.</summary>
    public Widget? WidgetAt(Vector2 screenPoint, bool interactiveOnly)
    {
        var all = Layout(_scene.Input.ScreenSize);
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var (w, tl, size, _) = all[i];
            if (!w.Enabled || !w.Shown) continue;
            if (screenPoint.X < tl.X || screenPoint.X > tl.X + size.X || screenPoint.Y < tl.Y || screenPoint.Y > tl.Y + size.Y) continue;
            if (w.WantsPointer || (!interactiveOnly && w.BlocksPointer && w is not TextLabel)) return w;
        }
        return null;
    }

    /// <summary>Whether the pointer is over a widget (so that a click there is not a click on the game).</summary>
    public bool IsPointerOverWidget() => WidgetAt(_scene.Input.PointerPosition, false) != null;

    /// <summary>The widget that handles a press on <paramref name="hit"/>: itself or the nearest enclosing one that
    /// takes the pointer, so that an icon on a button presses the button.</summary>
    private static Widget? PointerTarget(Widget? hit, bool hiddenToo = false)
    {
        for (var o = hit?.Object; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is Widget w && !w.IsDestroyed && w.Enabled && (w.Shown || hiddenToo) && w.WantsPointer) return w;
        return null;
    }

    /// <summary>Whether a pointer on the widget would press something: itself or an enclosing widget.</summary>
    public bool TakesPress(Widget widget) => PointerTarget(widget, hiddenToo: true) != null;

    /// <summary>
    /// A press, release or click of a widget that did not come from the pointer (a scripted run names the widget);
    /// it happens in the input step of the next frame, as a person's would.
    /// </summary>
    public void Queue(Widget widget, WidgetAction action) => _queued.Add((widget, action));

    /// <summary>The input step of the frame: queued presses, then the pointer, then typed text.</summary>
    internal void DispatchInput()
    {
        var input = _scene.Input;
        var screen = input.ScreenSize;
        var p = input.PointerPosition;
        if (_pressed != null && !_pressed.IsAlive()) _pressed = null;
        // Each step that calls into widgets has its own method: the closures it hands the guard are made only on
        // the frames that need them, not on every frame.
        if (_queued.Count > 0) ActQueued(screen);
        Hover(p);
        if (input.PointerWentDown) Press(p, screen);
        else if (input.PointerHeld && _pressed != null) Drag(_pressed, p, screen);
        if (input.PointerWentUp && _pressed != null)
        {
            var w = _pressed;
            _pressed = null;
            Release(w, p, screen);
        }
        if (input.TypedText.Length > 0) Type(input.TypedText);
    }

    private Button? _hovered;

    /// <summary>Marks the button a press at the pointer would press, for the host to light it up.</summary>
    private void Hover(Vector2 p)
    {
        var now = PointerTarget(WidgetAt(p, false)) as Button;
        if (now == _hovered) return;
        if (_hovered != null) _hovered.IsHovered = false;
        _hovered = now;
        if (now != null) now.IsHovered = true;
    }

    private void ActQueued(Vector2 screen)
    {
        _acting.AddRange(_queued);
        _queued.Clear();
        foreach (var (w, action) in _acting)
            if (w.IsAlive() && w.Object.ActiveInHierarchy) Guard(w, () => Act(w, action, screen));
        _acting.Clear();
    }

    private void Press(Vector2 p, Vector2 screen)
    {
        // The topmost widget under the pointer takes the press, so that a panel on top shields what lies behind.
        var w = PointerTarget(WidgetAt(p, false));
        if (w == null) return;
        _pressed = w;
        foreach (var ti in _scene.ActiveComponents<TextInput>()) ti.Focused = false;
        Guard(w, () => w.PointerDown(p, screen));
    }

    private void Drag(Widget w, Vector2 p, Vector2 screen) => Guard(w, () => w.PointerDrag(p, screen));

    /// <summary>
    /// A release clicks only where a press would now reach the widget: a panel opened over it while it was held
    /// down shields it, as it would a new press.
    /// </summary>
    private void Release(Widget w, Vector2 p, Vector2 screen) =>
        Guard(w, () => w.PointerUp(p, screen, w.Object.ActiveInHierarchy && w.Contains(p, screen) && PointerTarget(WidgetAt(p, false)) == w));

    private void Type(string text)
    {
        foreach (var ti in _scene.ActiveComponents<TextInput>())
            if (ti.Focused) Guard(ti, () => ti.Type(text));
    }

    private static void Act(Widget named, WidgetAction action, Vector2 screen)
    {
        // Named by its caption or icon, a widget is pressed where a pointer on it would press: the enclosing button.
        // Where a pointer would press nothing (a meter that only shows a value), nothing is pressed.
        // A control put out of sight is pressed by name as by its keys: it still works, it is only not drawn.
        if (PointerTarget(named, hiddenToo: true) is not { } w) return;
        if (w is Button b)
        {
            switch (action)
            {
                case WidgetAction.Down: b.DoPress(); break;
                case WidgetAction.Up: b.DoRelease(true); break;
                default: b.DoClick(); break;
            }
            return;
        }
        var (tl, size) = w.ScreenRect(screen);
        var centre = tl + size / 2;
        if (action != WidgetAction.Up) w.PointerDown(centre, screen);
        if (action != WidgetAction.Down) w.PointerUp(centre, screen, true);
    }

    /// <summary>The handlers behind a widget are game code: a fault there is logged like any callback's.</summary>
    private void Guard(Widget w, Action act)
    {
        try { act(); }
        catch (Exception e) { _scene.Log.Fault(w, "widget input", e); }
    }
}
