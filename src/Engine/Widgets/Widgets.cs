using System.Numerics;

namespace Paintrail.Engine;

/// <summary>The root of a widget tree; widgets are laid out in its reference pixels, scaled to the window's height.</summary>
public sealed class Canvas : Component
{
    private Vector2 _referenceSize = new(1280, 720);
    private int _order;

    public Vector2 ReferenceSize
    {
        get => _referenceSize;
        set { _referenceSize = value; if (IsAttached) Scene.Widgets.GeometryChanged(); }
    }

    /// <summary>Larger orders draw on top of other canvases.</summary>
    public int Order
    {
        get => _order;
        set { _order = value; if (IsAttached) Scene.Widgets.OrderChanged(); }
    }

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
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _size = new(100, 30);

    // Every rectangle hangs on its parents': a change to one lets the scene lay its widgets out again.
    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Moved(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Moved(); } }
    /// <summary>The point of the rectangle that sits at the anchor, (0, 0) lower left.</summary>
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Moved(); } }
    /// <summary>Offset of the pivot from the anchor, in reference pixels, y up.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Moved(); } }
    public Vector2 Size { get => _size; set { _size = value; Moved(); } }
    /// <summary>Takes part in pointer input (buttons, sliders…); plain images may block the pointer too.</summary>
    public bool Interactable = true;
    /// <summary>Catches the pointer, so that a click on it does not reach the game behind.</summary>
    public bool BlocksPointer = true;
    /// <summary>
    /// Drawn and under the pointer. A widget put out of sight (an on-screen control on a desktop played by keys)
    /// still works through its keys, where a disabled one does nothing.
    /// </summary>
    public bool Shown = true;

    /// <summary>Whether the widget puts anything on the screen: a clear backdrop or an empty caption does not.</summary>
    protected internal virtual bool ShowsAnything => true;

    /// <summary>Drawn this frame, as the host draws it and the run report lists it.</summary>
    public bool IsDrawn => Enabled && Shown && ShowsAnything;

    private void Moved()
    {
        if (IsAttached) Scene.Widgets.GeometryChanged();
    }

    /// <summary>The rectangle in window pixels, y down: (x, y) is the top left corner.</summary>
    public (Vector2 TopLeft, Vector2 Size) ScreenRect(Vector2 screen) =>
        IsAttached && Scene.Widgets.TryGetPlacement(this, screen, out var placed) ? (placed.TopLeft, placed.Size) : ComputeRect(screen);

    /// <summary>Whether the scene lays this widget out: it sits on an active object under an active canvas.</summary>
    public bool IsLaidOut(Vector2 screen) => IsAttached && Scene.Widgets.TryGetPlacement(this, screen, out _);

    public bool Contains(Vector2 screenPoint, Vector2 screen)
    {
        var (tl, size) = ScreenRect(screen);
        return screenPoint.X >= tl.X && screenPoint.X <= tl.X + size.X && screenPoint.Y >= tl.Y && screenPoint.Y <= tl.Y + size.Y;
    }

    /// <summary>Window pixels per reference pixel: the scale of the nearest canvas above.</summary>
    public float CanvasScale(Vector2 screen)
    {
        if (IsAttached && Scene.Widgets.TryGetPlacement(this, screen, out var placed)) return placed.Scale;
        for (var p = Object; p != null; p = p.Parent)
        {
            var c = p.GetComponent<Canvas>();
            if (c != null) return c.ScaleFor(screen);
        }
        return 1f;
    }

    /// <summary>
    /// The rectangle inside its frame (the parent widget's rectangle or the canvas, y up, window pixels), as
    /// window pixels with y down.
    /// </summary>
    internal (Vector2 TopLeft, Vector2 Size) Place(Vector2 frameMin, Vector2 frameMax, float scale, Vector2 screen)
    {
        var aMin = frameMin + (frameMax - frameMin) * _anchorMin;
        var aMax = frameMin + (frameMax - frameMin) * _anchorMax;
        var size = (aMax - aMin) + _size * scale;
        var anchorPoint = aMin + (aMax - aMin) * _pivot;
        var lowerLeft = anchorPoint + _anchoredPosition * scale - size * _pivot;
        // y up inside the layout; the window has y down.
        return (new Vector2(lowerLeft.X, screen.Y - (lowerLeft.Y + size.Y)), size);
    }

    /// <summary>The rectangle of a widget the scene does not lay out (one under no active canvas).</summary>
    private (Vector2 TopLeft, Vector2 Size) ComputeRect(Vector2 screen)
    {
        var (min, max) = (Vector2.Zero, screen);
        if (IsAttached)
            for (var p = Object.Parent; p != null; p = p.Parent)
            {
                var w = p.GetComponent<Widget>();
                if (w != null)
                {
                    var (tl, size) = w.ScreenRect(screen);
                    min = new Vector2(tl.X, screen.Y - tl.Y - size.Y);
                    max = min + size;
                    break;
                }
                if (p.GetComponent<Canvas>() != null) break;
            }
        return Place(min, max, CanvasScale(screen), screen);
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
    protected internal override bool ShowsAnything => Color.A8 > 0;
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
    /// <summary>
    /// What the label draws for now in place of its text (a number counting up to it); null: its text. The text
    /// stays what the game reads and reports.
    /// </summary>
    public string? ShowingInstead;
    protected internal override bool WantsPointer => false;
    protected internal override bool ShowsAnything => Text.Length > 0;

    /// <summary>
    /// The size the text is drawn at: with automatic fitting, the largest between the bounds at which it fits the
    /// rectangle (in reference pixels, measured by the scene's measure); else <see cref="FontSize"/>.
    /// </summary>
    public int CurrentFontSize
    {
        get
        {
            if (!AutoFit || !IsAttached) return FontSize;
            var screen = Input.ScreenSize;
            var (_, size) = ScreenRect(screen);
            float scale = CanvasScale(screen);
            if (scale <= 0) return FontSize;
            var (fitted, _) = TextFitting.Fit(Scene.TextMeasure, Text, size.X / scale, size.Y / scale, MinFontSize, MaxFontSize);
            return (int)fitted;
        }
    }
}

public sealed class ImageWidget : Widget
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    protected internal override bool WantsPointer => false;
    protected internal override bool ShowsAnything => Color.A8 > 0;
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
    /// <summary>The pointer is over it, and a press there would press it.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>How long a refused press shakes the button.</summary>
    public const float RefusalSeconds = 0.45f;

    /// <summary>Seconds left of the shake of a refused press; 0: none. Runs on the real clock, paused or not.</summary>
    public float Refusal { get; private set; }

    /// <summary>What the press asked for cannot be done: the button shakes for a moment.</summary>
    public void Refuse() => Refusal = RefusalSeconds;

    public override void OnFrame()
    {
        if (Refusal > 0) Refusal = MathF.Max(0, Refusal - Time.UnscaledFrameTime);
    }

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
    /// <summary>Whether typed text goes here; a press on another widget takes it away, and so may its scene.</summary>
    public bool Focused { get; set; }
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
            // While a menu has the keyboard, the arrow keys and the d-pad move its focus, not the character.
            var v = _dragging ? _drag : Scene.Focus.IsNavigating ? Vector2.Zero : Input.Stick;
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
