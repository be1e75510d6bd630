using System.Numerics;
using Paintrail.Content.Art;
using Paintrail.Engine;

namespace Paintrail.Content;

/// <summary>Makes the menus' widgets in one style: dimmed panels, cards, captioned buttons and labels.</summary>
internal sealed class MenuWidgets
{
    public static readonly Color Dim = Palette.Ink.WithAlpha(0.78f);
    // Opaque: the panel under a menu would show through as a ghost of its captions.
    public static readonly Color CardColor = Palette.Shadow;
    public static readonly Color ButtonColor = Palette.Stone;
    public static readonly Color PrimaryColor = Palette.PaintDark;
    public static readonly Color DangerColor = Palette.Hex(0xc03c4e);

    private readonly Scene _scene;

    public MenuWidgets(Scene scene) => _scene = scene;

    /// <summary>A panel over the whole canvas; <paramref name="color"/> dims what lies behind it.</summary>
    public SceneObject Panel(string name, SceneObject parent, Color color)
    {
        var o = _scene.CreateObject(name, parent);
        var p = o.AddComponent<Panel>();
        Stretch(p);
        p.Color = color;
        return o;
    }

    /// <summary>A clear frame that holds a panel's parts and fits the window with them, as one.</summary>
    public SceneObject Frame(string name, SceneObject panel, Vector2 size)
    {
        var o = _scene.CreateObject(name, panel);
        var frame = o.AddComponent<ImageWidget>();
        WidgetLayout.Pin(frame, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        frame.Color = Color.Clear;
        frame.BlocksPointer = false;
        o.AddComponent<FitInWindow>();
        return o;
    }

    /// <summary>A card in the middle of a panel, which its buttons and labels sit on.</summary>
    /// <summary>A card fits the window on its own unless <paramref name="fits"/> is false (it fits with what holds it).</summary>
    public SceneObject Card(string name, SceneObject panel, Vector2 size, Vector2? offset = null, bool fits = true)
    {
        var o = _scene.CreateObject(name, panel);
        var image = o.AddComponent<ImageWidget>();
        WidgetLayout.Pin(image, new Vector2(0.5f, 0.5f), offset ?? Vector2.Zero, size);
        image.Color = CardColor;
        if (fits) o.AddComponent<FitInWindow>();
        return o;
    }

    public Button Button(string name, SceneObject parent, string caption, Vector2 anchor, Vector2 offset, Vector2 size,
        Action? click, Color? color = null, int fontSize = 28)
    {
        var o = _scene.CreateObject(name, parent);
        var b = o.AddComponent<Button>();
        WidgetLayout.Pin(b, anchor, offset, size);
        b.Color = color ?? ButtonColor;
        b.Click = click;
        if (caption.Length > 0) Caption(o, caption, fontSize);
        return b;
    }

    /// <summary>A button's caption: a label over the whole button, fitted to it; named after the button unless given a name.</summary>
    public TextLabel Caption(SceneObject button, string text, int fontSize, string? name = null)
    {
        var label = _scene.CreateObject(name ?? button.Name + "Caption", button).AddComponent<TextLabel>();
        Stretch(label);
        label.Size = new Vector2(-12, -6);
        label.Text = text;
        label.FontSize = fontSize;
        label.AutoFit = true;
        label.MaxFontSize = fontSize;
        label.MinFontSize = 12;
        label.Color = Palette.White;
        return label;
    }

    public TextLabel Label(string name, SceneObject parent, string text, int fontSize, Vector2 anchor, Vector2 offset, Vector2 size,
        Color? color = null, TextAlign align = TextAlign.Center)
    {
        var label = _scene.CreateObject(name, parent).AddComponent<TextLabel>();
        WidgetLayout.Pin(label, anchor, offset, size);
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Palette.White;
        label.Align = align;
        return label;
    }

    /// <summary>Shrinks the label's text, down to 14, where a longer language would not fit it at its size.</summary>
    public static TextLabel Fitted(TextLabel label)
    {
        label.AutoFit = true;
        label.MaxFontSize = label.FontSize;
        label.MinFontSize = 14;
        return label;
    }

    /// <summary>A bar under a button that marks it as the choice in force; shown by the menu's rule.</summary>
    public SceneObject ChosenMark(Button button)
    {
        var mark = _scene.CreateObject(button.Object.Name + "Chosen", button.Object).AddComponent<ImageWidget>();
        WidgetLayout.Pin(mark, new Vector2(0.5f, 0), new Vector2(0, -12), new Vector2(button.Size.X * 0.6f, 6));
        mark.Color = Palette.Trail;
        return mark.Object;
    }

    public ImageWidget Image(string name, SceneObject parent, Sprite sprite, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var image = _scene.CreateObject(name, parent).AddComponent<ImageWidget>();
        WidgetLayout.Pin(image, anchor, offset, size);
        image.Sprite = sprite;
        return image;
    }

    private static void Stretch(Widget w)
    {
        w.AnchorMin = Vector2.Zero;
        w.AnchorMax = Vector2.One;
        w.Pivot = new Vector2(0.5f, 0.5f);
        w.AnchoredPosition = Vector2.Zero;
        w.Size = Vector2.Zero;
    }
}
