using System.Numerics;
using Paintrail.Content.Art;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content;

/// <summary>
/// Two settings for players who need them, kept in the preference store and offered on the settings panel: a
/// palette safe for colour-blind eyes (the paint blue, the trail orange, the green slimes vermilion, so that none
/// of them hangs on telling red from green), and the size of the on-screen controls and readings.
/// </summary>
public static class Accessibility
{
    /// <summary>1: the colour-blind-safe palette; 0 or absent: the game's own.</summary>
    public const string PaletteKey = "ColorBlindPalette";
    /// <summary>The size of the controls and readings in percent of their own: 100, 125 or 150.</summary>
    public const string UiScaleKey = "UiScale";
    public static readonly IReadOnlyList<int> UiScales = new[] { 100, 125, 150 };

    /// <summary>The trail in the safe palette: orange, far from both the blue paint and the green field.</summary>
    public static readonly Color SafeTrail = Palette.Hex(0xe69f00);
    /// <summary>Multiplied into the paint's cyan, it gives a strong blue.</summary>
    public static readonly Color SafePaintTint = new(0.45f, 0.55f, 1f);

    public static bool SafePalette(IPreferenceStore prefs) => prefs.GetInt(PaletteKey) == 1;

    /// <summary>The UI scale asked for, as a factor; anything but the offered steps reads as 1.</summary>
    public static float UiScale(IPreferenceStore prefs)
    {
        int percent = prefs.GetInt(UiScaleKey, 100);
        return UiScales.Contains(percent) ? percent / 100f : 1f;
    }

    /// <summary>An animation whose frames follow the palette setting, for the enemies.</summary>
    public static AnimationSet Following(AnimationSet set) => new PaletteAnimationSet(set);

    /// <summary>The buttons of the two settings, as one row of the settings panel.</summary>
    internal static void SettingsRow(MenuWidgets m, SceneObject card, Vector2 anchor, float y)
    {
        var prefs = card.Scene.Prefs;
        GamePanels.SettingsCaption(m, card, "AccessibilityLabel", "Display", y);
        TextLabel? paletteCaption = null, scaleCaption = null;
        void Show()
        {
            paletteCaption!.Text = SafePalette(prefs)
                ? OnScreenControls.Say(prefs, "Renk körü dostu", "Colour-blind safe", "Для дальтоников")
                : OnScreenControls.Say(prefs, "Olağan renkler", "Usual colours", "Обычные цвета");
            var percent = GameMath.IntText((int)MathF.Round(UiScale(prefs) * 100));
            scaleCaption!.Text = OnScreenControls.Say(prefs, $"Arayüz %{percent}", $"UI size {percent} %", $"Размер {percent} %");
        }
        var palette = m.Button("ColorBlindButton", card, "", anchor, new Vector2(GamePanels.SettingsChoice(0, 230), y), new Vector2(230, 56), () =>
        {
            prefs.SetInt(PaletteKey, SafePalette(prefs) ? 0 : 1);
            Show();
        }, fontSize: 22);
        var scale = m.Button("UiScaleButton", card, "", anchor, new Vector2(GamePanels.SettingsChoice(240, 200), y), new Vector2(200, 56), () =>
        {
            int at = UiScales.ToList().IndexOf((int)MathF.Round(UiScale(prefs) * 100));
            prefs.SetInt(UiScaleKey, UiScales[(at + 1) % UiScales.Count]);
            Show();
        }, fontSize: 22);
        paletteCaption = m.Caption(palette.Object, "", 22);
        scaleCaption = m.Caption(scale.Object, "", 22);
        Show();
        // The captions follow the language buttons beside them too.
        ShownWhile.On(card, _ =>
        {
            Show();
            return true;
        }, paletteCaption.Object);
    }

    /// <summary>Recolours a sprite into the safe palette (made once per sprite and kept).</summary>
    internal static Sprite Safe(Sprite sprite)
    {
        lock (SafeSprites)
        {
            if (SafeSprites.TryGetValue(sprite, out var safe)) return safe;
            var rgba = (byte[])sprite.Rgba.Clone();
            for (int i = 0; i < rgba.Length; i += 4)
            {
                if (rgba[i + 3] == 0) continue;
                var (h, s, v) = Hsv(rgba[i], rgba[i + 1], rgba[i + 2]);
                // Greens turn vermilion and cyans blue; the other hues already keep apart.
                float to = h is >= 75 and < 165 ? 22 : h is >= 165 and < 200 ? 205 : h;
                if (to == h || s < 0.2f) continue;
                var c = Color.FromHsv(to / 360f, s, v);
                rgba[i] = (byte)(c.R * 255);
                rgba[i + 1] = (byte)(c.G * 255);
                rgba[i + 2] = (byte)(c.B * 255);
            }
            safe = new Sprite(sprite.Name + " safe", sprite.Width, sprite.Height, rgba, sprite.PixelsPerUnit) { Pivot = sprite.Pivot };
            SafeSprites[sprite] = safe;
            return safe;
        }
    }

    private static readonly Dictionary<Sprite, Sprite> SafeSprites = new(ReferenceEqualityComparer.Instance);

    private static (float H, float S, float V) Hsv(byte r8, byte g8, byte b8)
    {
        float r = r8 / 255f, g = g8 / 255f, b = b8 / 255f;
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), d = max - min;
        float h = d == 0 ? 0 : max == r ? 60 * (((g - b) / d + 6) % 6) : max == g ? 60 * ((b - r) / d + 2) : 60 * ((r - g) / d + 4);
        return (h, max == 0 ? 0 : d / max, max);
    }

    /// <summary>Picks the frames of the set it wraps, recoloured while the safe palette is chosen.</summary>
    private sealed class PaletteAnimationSet(AnimationSet inner) : AnimationSet
    {
        private long _frame = -1;
        private bool _safe;

        public override string State(AnimationController controller) => inner.State(controller);

        public override Sprite? Pick(AnimationController controller, float time)
        {
            var sprite = inner.Pick(controller, time);
            var scene = controller.Scene;
            // The setting is read once a frame, however many enemies share the set.
            if (_frame != scene.FrameCount)
            {
                _frame = scene.FrameCount;
                _safe = SafePalette(scene.Prefs);
            }
            return sprite != null && _safe ? Safe(sprite) : sprite;
        }
    }
}

/// <summary>
/// Puts the two settings into effect from the frame they change: the paint layer's tint, the trail's colour (the
/// template's and any trail being laid), and the canvas's size (which the field's view follows).
/// </summary>
public sealed class AccessibleView : Component
{
    public TileLayer? Paint;
    public PolylineRenderer? TrailTemplate;
    public Color Trail = Color.White;
    public Canvas? Canvas;

    private int _palette = -1;
    private float _scale = -1;

    public override void OnFrame()
    {
        int palette = Accessibility.SafePalette(Prefs) ? 1 : 0;
        if (palette != _palette)
        {
            _palette = palette;
            if (Paint != null) Paint.Color = palette == 1 ? Accessibility.SafePaintTint : Color.White;
            if (TrailTemplate != null)
            {
                TrailTemplate.Color = palette == 1 ? Accessibility.SafeTrail : Trail;
                // A trail laid while the setting changes takes the new colour; each new one is a copy of the
                // template and has it already.
                foreach (var line in Scene.ActiveComponents<DrawLine>())
                    if (line.lineRenderer is { } r && r.Color != TrailTemplate.Color) r.Color = TrailTemplate.Color;
            }
        }

        float scale = Accessibility.UiScale(Prefs);
        if (scale == _scale) return;
        _scale = scale;
        if (Canvas != null) Canvas.ReferenceSize = new Vector2(1280, 720) / scale;
    }
}
