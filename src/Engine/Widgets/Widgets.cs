using System.Numerics;

namespace Paintrail.Engine;

/// <summary>The root of a widget tree; widgets are laid out in its reference pixels, scaled to the window's height.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceSize = new(1280, 720);
    /// <summary>Larger orders draw on top of other canvases.</summary>
    public int Order;

    /// <summary>Window pixels per reference pixel.</summary>
    public float ScaleFor(Vector2 screen) => screen.Y / ReferenceSize.Y;
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A rectangle anchored in its parent's rectangle (the canvas or a parent widget). With equal anchors it has a
/// fixed <see cref="Size"/>; with spread anchors it stretches, <see cref="Size"/> then added to the stretch.
/// </summary>
public abstract class Widget : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    /// <summary>The point of the rectangle that sits at the anchor, (0, 0) lower left.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor, in reference pixels, y up.</summary>
    public Vector2 AnchoredPosition;
    public Vector2 Size = new(100, 30);
    /// <summary>Takes part in pointer input (buttons, sliders…); plain images may block the pointer too.</summary>
    public bool Interactable = true;
    /// <summary>Catches the pointer, so that a click on it does not reach the game behind.</summary>
    public bool BlocksPointer = true;

    /// <summary>The rectangle in window pixels, y down: (x, y) is the top left corner.</summary>
    public (Vector2 TopLeft, Vector2 Size) ScreenRect(Vector2 screen)
    {
        var (pMin, pMax, scale) = ParentRect(screen);
        var aMin = pMin + (pMax - pMin) * AnchorMin;
        var aMax = pMin + (pMax - pMin) * AnchorMax;
        var size = (aMax - aMin) + Size * scale;
        var anchorPoint = aMin + (aMax - aMin) * Pivot;
        var lowerLeft = anchorPoint + AnchoredPosition * scale - size * Pivot;
        // y up inside the layout; the window has y down.
        return (new Vector2(lowerLeft.X, screen.Y - (lowerLeft.Y + size.Y)), size);
    }

    public bool Contains(Vector2 screenPoint, Vector2 screen)
    {
        var (tl, size) = ScreenRect(screen);
        return screenPoint.X >= tl.X && screenPoint.X <= tl.X + size.X && screenPoint.Y >= tl.Y && screenPoint.Y <= tl.Y + size.Y;
    }

    /// <summary>The parent rectangle in y-up window pixels, and the canvas scale.</summary>
    private (Vector2 Min, Vector2 Max, float Scale) ParentRect(Vector2 screen)
    {
        for (var p = Object.Parent; p != null; p = p.Parent)
        {
            var w = p.GetComponent<Widget>();
            if (w != null)
            {
                var (tl, size) = w.ScreenRect(screen);
                var min = new Vector2(tl.X, screen.Y - tl.Y - size.Y);
                return (min, min + size, CanvasScale(screen));
            }
            var c = p.GetComponent<Canvas>();
            if (c != null) return (Vector2.Zero, screen, c.ScaleFor(screen));
        }
        return (Vector2.Zero, screen, 1f);
    }

    public float CanvasScale(Vector2 screen)
    {
        for (var p = Object; p != null; p = p.Parent)
        {
            var c = p.GetComponent<Canvas>();
            if (c != null) return c.ScaleFor(screen);
        }
        return 1f;
    }

    /// <summary>Pointer pressed on this widget.</summary>
    protected internal virtual void PointerDown(Vector2 screenPoint, Vector2 screen) { }
    /// <summary>Pointer moved while pressed on this widget.</summary>
    protected internal virtual void PointerDrag(Vector2 screenPoint, Vector2 screen) { }
    /// <summary>Pointer released after a press on this widget; <paramref name="inside"/> when still over it.</summary>
    protected internal virtual void PointerUp(Vector2 screenPoint, Vector2 screen, bool inside) { }
    protected internal virtual bool WantsPointer => Interactable;
}

/// <summary>A panel: a backdrop whose active state the game flow switches.</summary>
public sealed class Panel : Widget
{
    public Color Color = new(0, 0, 0, 0.6f);
    public Sprite? Sprite;
    protected internal override bool WantsPointer => false;
}

public sealed class TextLabel : Widget
{
    public string Text = "";
    public int FontSize = 24;
    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool AutoFit;
    public int MinFontSize = 10;
    public int MaxFontSize = 72;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    protected internal override bool WantsPointer => false;
}

public sealed class ImageWidget : Widget
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    protected internal override bool WantsPointer => false;
}

/// <summary>Click on release over it; press and release for held controls.</summary>
public sealed class Button : Widget
{
    public Action? Click;
    public Action? Press;
    public Action? Release;
    public Sprite? Sprite;
    public Color Color = new(0.25f, 0.3f, 0.4f, 0.9f);
    public bool IsPressed { get; private set; }

    /// <summary>Press and release at once, as a script's "widget NAME click" does.</summary>
    public void DoClick()
    {
        DoPress();
        DoRelease(true);
    }

    public void DoPress()
    {
        if (IsPressed) return;
        IsPressed = true;
        Press?.Invoke();
    }

    public void DoRelease(bool inside)
    {
        if (!IsPressed) return;
        IsPressed = false;
        Release?.Invoke();
        if (inside) Click?.Invoke();
    }

    protected internal override void PointerDown(Vector2 p, Vector2 s) => DoPress();
    protected internal override void PointerUp(Vector2 p, Vector2 s, bool inside) => DoRelease(inside);
}

/// <summary>A value clamped to [Minimum, Maximum]; dragging sets it along the width.</summary>
public sealed class Slider : Widget
{
    private float _value;
    public float Minimum = 0;
    public float Maximum = 1;
    public bool WholeNumbers;
    public Color BackColor = new(0.15f, 0.15f, 0.15f, 0.9f);
    public Color FillColor = new(1f, 0.8f, 0.1f);
    public Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "A slider's value must be a number.");
            float v = Math.Clamp(value, Math.Min(Minimum, Maximum), Math.Max(Minimum, Maximum));
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value mapped to [0, 1] over the range.</summary>
    public float NormalizedValue
    {
        get => Maximum == Minimum ? 0 : (_value - Minimum) / (Maximum - Minimum);
        set => Value = Minimum + (Maximum - Minimum) * Math.Clamp(value, 0, 1);
    }

    /// <summary>Sets the range and clamps the value into it.</summary>
    public void SetRange(float min, float max)
    {
        Minimum = min;
        Maximum = max;
        Value = _value;
    }

    protected internal override void PointerDown(Vector2 p, Vector2 s) => PointerDrag(p, s);
    protected internal override void PointerDrag(Vector2 p, Vector2 s)
    {
        var (tl, size) = ScreenRect(s);
        if (size.X > 0) NormalizedValue = (p.X - tl.X) / size.X;
    }
}

/// <summary>A scroll position in [0, 1] with a handle of <see cref="HandleSize"/> (a fraction of the track).</summary>
public sealed class ScrollBar : Widget
{
    private float _value;
    public float HandleSize = 0.2f;
    public bool Vertical;
    public Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, 0, 1);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    protected internal override void PointerDown(Vector2 p, Vector2 s) => PointerDrag(p, s);
    protected internal override void PointerDrag(Vector2 p, Vector2 s)
    {
        var (tl, size) = ScreenRect(s);
        Value = Vertical ? 1 - (p.Y - tl.Y) / Math.Max(1, size.Y) : (p.X - tl.X) / Math.Max(1, size.X);
    }
}

/// <summary>A choice among options; a click steps to the next option.</summary>
public sealed class Dropdown : Widget
{
    private int _value;
    public List<string> Options = new();
    public Action<int>? ValueChanged;

    public int Value
    {
        get => _value;
        set
        {
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public string Caption => Options.Count == 0 ? "" : Options[_value];

    protected internal override void PointerUp(Vector2 p, Vector2 s, bool inside)
    {
        if (inside && Options.Count > 0) Value = (_value + 1) % Options.Count;
    }
}

/// <summary>A line of text the player types into while it has focus.</summary>
public sealed class TextInput : Widget
{
    public string Text = "";
    public int MaxLength = 64;
    public string Placeholder = "";
    public bool Focused { get; internal set; }
    public Action<string>? Submitted;

    internal void Type(string typed)
    {
        foreach (var ch in typed)
        {
            if (ch == '\b') { if (Text.Length > 0) Text = Text[..^1]; }
            else if (ch == '\n') Submitted?.Invoke(Text);
            else if (!char.IsControl(ch) && Text.Length < MaxLength) Text += ch;
        }
    }

    protected internal override void PointerDown(Vector2 p, Vector2 s) => Focused = true;
}

/// <summary>
/// The on-screen joystick: two values in [−1, 1]. A drag from its centre gives them (the knob's offset over the
/// radius, clamped to the unit circle); without a drag it reports the input's stick (arrow keys, a gamepad).
/// </summary>
public sealed class Joystick : Widget
{
    private Vector2 _drag;
    private bool _dragging;
    /// <summary>Values nearer to zero than this read as zero.</summary>
    public float DeadZone;
    public Sprite? BackSprite;
    public Sprite? KnobSprite;

    public float Horizontal => Value.X;
    public float Vertical => Value.Y;
    public bool Dragging => _dragging;

    public Vector2 Value
    {
        get
        {
            var v = _dragging ? _drag : Input.Stick;
            v = new Vector2(Math.Clamp(v.X, -1, 1), Math.Clamp(v.Y, -1, 1));
            if (MathF.Abs(v.X) < DeadZone) v.X = 0;
            if (MathF.Abs(v.Y) < DeadZone) v.Y = 0;
            return v;
        }
    }

    /// <summary>Knob offset for drawing, in [−1, 1] each.</summary>
    public Vector2 Knob => Value;

    protected internal override void PointerDown(Vector2 p, Vector2 s)
    {
        _dragging = true;
        PointerDrag(p, s);
    }

    protected internal override void PointerDrag(Vector2 p, Vector2 s)
    {
        var (tl, size) = ScreenRect(s);
        var centre = tl + size / 2;
        var radius = MathF.Max(1, MathF.Min(size.X, size.Y) / 2);
        var d = (p - centre) / radius;
        d.Y = -d.Y;
        if (d.LengthSquared() > 1) d = Vector2.Normalize(d);
        _drag = d;
    }

    protected internal override void PointerUp(Vector2 p, Vector2 s, bool inside)
    {
        _dragging = false;
        _drag = Vector2.Zero;
    }
}

public enum WidgetAction { Down, Up, Click }

/// <summary>A scene's pointer routing between frames: the widget held down, and the presses a script queued.</summary>
internal sealed class WidgetPointer
{
    public Widget? Pressed;
    public readonly List<(Widget Widget, WidgetAction Action)> Queued = new();
}

/// <summary>Pointer routing for the widgets of a scene; part of the input step of the frame.</summary>
public static class Widgets
{
    /// <summary>Widgets on active objects under a canvas, in drawing order (later ones on top).</summary>
    public static List<Widget> InDrawOrder(Scene scene)
    {
        var list = new List<(int order, int seq, Widget w)>();
        int seq = 0;
        void Add(SceneObject o, Canvas canvas)
        {
            if (!o.ActiveSelf || o.IsDestroyed) return;
            // A canvas inside another draws its own widgets, in its own order.
            if (o != canvas.Object && o.GetComponent<Canvas>() != null) return;
            foreach (var w in o.GetComponents<Widget>())
                if (w.Enabled) list.Add((canvas.Order, seq++, w));
            foreach (var child in o.Children) Add(child, canvas);
        }
        foreach (var canvas in scene.ActiveComponents<Canvas>()) Add(canvas.Object, canvas);
        return list.OrderBy(t => t.order).ThenBy(t => t.seq).Select(t => t.w).ToList();
    }

    /// <summary>The topmost widget under the screen point that catches the pointer, or none.</summary>
    public static Widget? WidgetAt(Scene scene, Vector2 screenPoint, bool interactiveOnly)
    {
        var all = InDrawOrder(scene);
        var screen = scene.Input.ScreenSize;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var w = all[i];
            if (!w.Contains(screenPoint, screen)) continue;
            if (w.WantsPointer || (!interactiveOnly && w.BlocksPointer && w is not TextLabel)) return w;
        }
        return null;
    }

    /// <summary>Whether the pointer is over a widget (so that a click there is not a click on the game).</summary>
    public static bool IsPointerOverWidget(Scene scene) => WidgetAt(scene, scene.Input.PointerPosition, false) != null;

    /// <summary>The widget that handles a press on <paramref name="hit"/>: itself or the nearest enclosing one that
    /// takes the pointer, so that an icon on a button presses the button.</summary>
    private static Widget? PointerTarget(Widget? hit)
    {
        for (var o = hit?.Object; o != null; o = o.Parent)
            foreach (var w in o.GetComponents<Widget>())
                if (w.Enabled && w.WantsPointer) return w;
        return null;
    }

    /// <summary>Whether a pointer on the widget would press something: itself or an enclosing widget.</summary>
    public static bool TakesPress(Widget widget) => PointerTarget(widget) != null;

    /// <summary>
    /// A press, release or click of a widget that did not come from the pointer (a scripted run names the widget);
    /// it happens in the input step of the next frame, as a person's would.
    /// </summary>
    public static void Queue(Scene scene, Widget widget, WidgetAction action) =>
        scene.WidgetPointer.Queued.Add((widget, action));

    internal static void DispatchInput(Scene scene)
    {
        var input = scene.Input;
        var state = scene.WidgetPointer;
        var screen = input.ScreenSize;
        var p = input.PointerPosition;
        if (state.Pressed != null && !state.Pressed.IsAlive()) state.Pressed = null;
        if (state.Queued.Count > 0)
        {
            var queued = state.Queued.ToArray();
            state.Queued.Clear();
            foreach (var (w, action) in queued)
                if (w.IsAlive() && w.Object.ActiveInHierarchy) Guard(scene, w, () => Act(w, action, screen));
        }
        if (input.PointerWentDown)
        {
            // The topmost widget under the pointer takes the press, so that a panel on top shields what lies behind.
            var w = PointerTarget(WidgetAt(scene, p, false));
            if (w != null)
            {
                state.Pressed = w;
                foreach (var ti in scene.ActiveComponents<TextInput>()) ti.Focused = false;
                Guard(scene, w, () => w.PointerDown(p, screen));
            }
        }
        else if (input.PointerHeld && state.Pressed != null)
        {
            var w = state.Pressed;
            Guard(scene, w, () => w.PointerDrag(p, screen));
        }
        if (input.PointerWentUp && state.Pressed != null)
        {
            var w = state.Pressed;
            state.Pressed = null;
            Guard(scene, w, () => w.PointerUp(p, screen, w.Object.ActiveInHierarchy && w.Contains(p, screen)));
        }
        if (input.TypedText.Length > 0)
            foreach (var ti in scene.ActiveComponents<TextInput>())
                if (ti.Focused) Guard(scene, ti, () => ti.Type(input.TypedText));
    }

    private static void Act(Widget named, WidgetAction action, Vector2 screen)
    {
        // Named by its caption or icon, a widget is pressed where a pointer on it would press: the enclosing button.
        // Where a pointer would press nothing (a meter that only shows a value), nothing is pressed.
        if (PointerTarget(named) is not { } w) return;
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
    private static void Guard(Scene scene, Widget w, Action act)
    {
        try { act(); }
        catch (Exception e) { scene.Log.Fault(w, "widget input", e); }
    }
}
