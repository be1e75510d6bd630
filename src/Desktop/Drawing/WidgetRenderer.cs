using System.Numerics;
using Raylib_cs;
using Paintrail.Engine;
using EngineColor = Paintrail.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Paintrail.Desktop;

/// <summary>Draws the canvases' widgets over the world, in canvas order, each in its window rectangle.</summary>
public sealed class WidgetRenderer
{
    private readonly Textures _textures;
    private readonly TextLayout _layout;
    private readonly WidgetBatch _batch;

    public WidgetRenderer(Textures textures, Font font, PlainShaders shaders)
    {
        _textures = textures;
        _layout = new TextLayout(font);
        _batch = new WidgetBatch(font, shaders);
    }

    public void Draw(Scene scene, Vector2 screen)
    {
        // Labels that fit their text measure it with the face they are drawn with.
        scene.TextMeasure = _layout;
        var layout = scene.Widgets.Layout(screen);
        for (int k = 0; k < layout.Count; k++)
        {
            var (w, tl, size, scale) = layout[k];
            if (!w.IsDrawn) continue;
            var rect = new Rectangle(tl.X + Shake(w, scale), tl.Y, size.X, size.Y);
            switch (w)
            {
                case Panel p: Fill(rect, p.Sprite, p.Color); break;
                case ImageWidget i: Fill(rect, i.Sprite, i.Color); break;
                case TextLabel l: DrawLabel(l, rect, scale); break;
                case Button b: DrawButton(b, rect); break;
                case Slider s: DrawSlider(s, rect); break;
                case ScrollBar sb: DrawScrollBar(sb, rect); break;
                case Dropdown d: DrawDropdown(d, rect, scale); break;
                case TextInput t: DrawTextInput(t, rect, scale); break;
                case Joystick j: DrawJoystick(j, rect); break;
            }
        }
        DrawFocus(scene, layout);
        _batch.Flush();
    }

    /// <summary>The button the keyboard or gamepad works: ringed in the trail's yellow, just outside its edge.</summary>
    private void DrawFocus(Scene scene, IReadOnlyList<WidgetPlacement> layout)
    {
        if (scene.Focus.Focused is not { } focused) return;
        foreach (var (w, tl, size, scale) in layout)
        {
            if (w != focused) continue;
            float pad = 5 * scale;
            var ring = new Rectangle(tl.X - pad, tl.Y - pad, size.X + 2 * pad, size.Y + 2 * pad);
            _batch.RoundedLines(ring, 0.25f, 6, MathF.Max(2, 4 * scale), new RlColor(255, 228, 92, 255));
            return;
        }
    }

    private void Fill(Rectangle rect, Sprite? sprite, EngineColor color)
    {
        // A clear backdrop (a panel that only holds its widgets) shows nothing, and blending it over the whole
        // window costs as much as drawing a layer of the world.
        if (color.A8 == 0) return;
        if (sprite == null)
        {
            _batch.Rect(rect, color.ToRl());
            return;
        }
        Image(sprite, rect, color.ToRl());
    }

    /// <summary>The sprite stretched over the rectangle, only as far as its texels hold any alpha.</summary>
    private void Image(Sprite sprite, Rectangle rect, RlColor color)
    {
        var texture = _textures.Get(sprite, out var inked);
        var source = new Rectangle(0, 0, sprite.Width, sprite.Height);
        var origin = Vector2.Zero;
        if (TightQuad.Trim(inked, ref source, ref rect, ref origin, 0) == TightQuad.Cut.Nothing) return;
        _batch.Texture(texture, source, rect, color);
    }

    private readonly record struct LabelKey(string Text, bool AutoFit, float Size, float Min, float Max, float Width, float Height);

    private sealed class LaidOut
    {
        public LabelKey Key;
        public float Size;
        public IReadOnlyList<string> Lines = Array.Empty<string>();
        public float[] Widths = Array.Empty<float>();
    }

    // Wrapping and fitting measure the text many times over; a label keeps its layout until its text or box changes.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextLabel, LaidOut> _laidOut = new();

    private void DrawLabel(TextLabel l, Rectangle rect, float scale)
    {
        var text = l.ShowingInstead ?? l.Text;
        if (string.IsNullOrEmpty(text)) return;
        // The caption of a button that takes no press greys with it.
        var color = l.Object.Parent?.GetComponent<Button>() is { Interactable: false } ? new RlColor(150, 150, 160, 200) : l.Color.ToRl();
        var key = new LabelKey(text, l.AutoFit, l.FontSize * scale, l.MinFontSize * scale, l.MaxFontSize * scale, rect.Width, rect.Height);
        var laid = _laidOut.GetOrCreateValue(l);
        if (laid.Key != key || laid.Lines.Count == 0) LayOut(l, laid, key, rect);
        _layout.Draw(_batch, laid.Lines, laid.Size, rect, l.Align, color, laid.Widths);
    }

    // Apart from the drawing, which runs for every label every frame: its closure is made only when a label's
    // text or box changes.
    private void LayOut(TextLabel l, LaidOut laid, LabelKey key, Rectangle rect)
    {
        laid.Key = key;
        if (l.AutoFit) (laid.Size, laid.Lines) = _layout.Fit(key.Text, rect.Width, rect.Height, key.Min, key.Max);
        else
        {
            laid.Size = MathF.Max(1, key.Size);
            laid.Lines = _layout.Wrap(key.Text, laid.Size, rect.Width);
        }
        laid.Widths = laid.Lines.Select(line => _layout.Width(line, laid.Size)).ToArray();
    }

    /// <summary>
    /// A refused button shakes from side to side, fading out, and its caption and icon with it: the horizontal
    /// offset in window pixels.
    /// </summary>
    private static float Shake(Widget w, float scale)
    {
        var b = w as Button ?? w.Object.Parent?.GetComponent<Button>();
        if (b is not { Refusal: > 0 } r) return 0;
        float left = r.Refusal / Button.RefusalSeconds;
        return MathF.Sin(left * 9 * MathF.PI) * 9 * scale * left;
    }

    private void DrawButton(Button b, Rectangle rect)
    {
        // Each state shows: a button that takes no press is dimmed and faded, a pressed one darkens, the one under
        // the pointer lightens, and a refused one flushes red while it shakes; the focus has its ring.
        var color = !b.Interactable ? b.Color.WithAlpha(b.Color.A * 0.5f).Shaded(0.45f)
            : b.Refusal > 0 ? b.Color.Toward(RefusedRed, b.Refusal / Button.RefusalSeconds).ToRl()
            : b.IsPressed ? b.Color.Shaded(0.7f)
            : b.IsHovered ? b.Color.Toward(EngineColor.White, 0.22f).ToRl()
            : b.Color.ToRl();
        if (b.Sprite != null)
        {
            Image(b.Sprite, rect, color);
            return;
        }
        _batch.Rounded(rect, 0.25f, 6, color);
        var edge = b.IsHovered && b.Interactable ? new RlColor(255, 255, 255, 150) : new RlColor(255, 255, 255, 60);
        _batch.RoundedLines(rect, 0.25f, 6, b.IsHovered && b.Interactable ? 3 : 2, edge);
    }

    private static readonly EngineColor RefusedRed = new(0.85f, 0.2f, 0.25f);

    private void DrawSlider(Slider s, Rectangle rect)
    {
        _batch.Rect(rect, s.BackColor.ToRl());
        var fill = rect with { Width = rect.Width * Math.Clamp(s.NormalizedValue, 0, 1) };
        _batch.Rect(fill, s.FillColor.ToRl());
        // A bar that only shows a value has nothing to drag.
        if (!s.Interactable) return;
        float handle = MathF.Max(4, rect.Height * 0.35f);
        _batch.Circle(new Vector2(fill.X + fill.Width, rect.Y + rect.Height / 2), handle, RlColor.RayWhite);
    }

    private void DrawScrollBar(ScrollBar s, Rectangle rect)
    {
        _batch.Rect(rect, new RlColor(30, 30, 30, 180));
        float hs = Math.Clamp(s.HandleSize, 0.05f, 1f);
        var handle = s.Vertical
            ? rect with { Y = rect.Y + (1 - s.Value) * rect.Height * (1 - hs), Height = rect.Height * hs }
            : rect with { X = rect.X + s.Value * rect.Width * (1 - hs), Width = rect.Width * hs };
        _batch.Rounded(handle, 0.5f, 6, new RlColor(200, 200, 200, 220));
    }

    private void DrawDropdown(Dropdown d, Rectangle rect, float scale)
    {
        _batch.Rounded(rect, 0.2f, 6, new RlColor(50, 55, 70, 230));
        float size = MathF.Max(8, MathF.Min(rect.Height * 0.6f, 24 * scale));
        var inner = rect with { X = rect.X + size * 0.4f, Width = rect.Width - size * 1.6f };
        _layout.Draw(_batch, new[] { d.Caption }, size, inner, TextAlign.Left, RlColor.RayWhite);
        var arrow = rect with { X = rect.X + rect.Width - size * 1.2f, Width = size };
        _layout.Draw(_batch, new[] { "▼" }, size * 0.8f, arrow, TextAlign.Center, RlColor.RayWhite);
    }

    private void DrawTextInput(TextInput t, Rectangle rect, float scale)
    {
        _batch.Rect(rect, new RlColor(250, 250, 250, 235));
        _batch.RectLines(rect, t.Focused ? 2 : 1, t.Focused ? new RlColor(60, 120, 220, 255) : RlColor.Gray);
        float size = MathF.Max(8, MathF.Min(rect.Height * 0.6f, 24 * scale));
        var inner = rect with { X = rect.X + 6, Width = rect.Width - 12 };
        bool empty = t.Text.Length == 0;
        var text = empty ? t.Placeholder : t.Text;
        _layout.Draw(_batch, new[] { text + (t.Focused ? "|" : "") }, size, inner, TextAlign.Left, empty ? RlColor.Gray : RlColor.Black);
    }

    private void DrawJoystick(Joystick j, Rectangle rect)
    {
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        float radius = MathF.Min(rect.Width, rect.Height) / 2;
        if (j.BackSprite != null) Fill(rect, j.BackSprite, EngineColor.White);
        else _batch.Circle(centre, radius, new RlColor(255, 255, 255, 50));
        var knob = j.Knob;
        var at = centre + new Vector2(knob.X, -knob.Y) * radius * 0.6f;
        float kr = radius * 0.4f;
        if (j.KnobSprite != null) Fill(new Rectangle(at.X - kr, at.Y - kr, 2 * kr, 2 * kr), j.KnobSprite, EngineColor.White);
        else _batch.Circle(at, kr, new RlColor(255, 255, 255, 140));
    }
}

/// <summary>Word wrapping, automatic fitting and aligned drawing of label text, measured with the window's face.</summary>
public sealed class TextLayout : ITextMeasure
{
    private readonly Font _font;

    public TextLayout(Font font) => _font = font;

    private float Spacing(float size) => size / 48f;

    public float Width(string text, float size) => Raylib.MeasureTextEx(_font, text, size, Spacing(size)).X;

    /// <summary>Lines no wider than <paramref name="maxWidth"/> where spaces allow; a word too long stands alone.</summary>
    public IReadOnlyList<string> Wrap(string text, float size, float maxWidth) => TextFitting.Wrap(this, text, size, maxWidth);

    /// <summary>The largest size between the bounds at which the wrapped text fits the box.</summary>
    public (float Size, IReadOnlyList<string> Lines) Fit(string text, float width, float height, float min, float max) =>
        TextFitting.Fit(this, text, width, height, min, max);

    private const float LineHeight = TextFitting.LineHeight;

    /// <summary>The lines, one under the other, centred in the rectangle's height and aligned in its width.</summary>
    public void Draw(WidgetBatch batch, IReadOnlyList<string> lines, float size, Rectangle rect, TextAlign align, RlColor color, float[]? widths = null)
    {
        float total = lines.Count * size * LineHeight;
        float y = rect.Y + (rect.Height - total) / 2 + size * (LineHeight - 1) / 2;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float w = widths?[i] ?? Width(line, size);
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - w,
                _ => rect.X + (rect.Width - w) / 2,
            };
            batch.Text(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, Spacing(size), w, color);
            y += size * LineHeight;
        }
    }
}
