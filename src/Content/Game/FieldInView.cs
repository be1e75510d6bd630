using System.Numerics;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content;

/// <summary>
/// The joystick and the draw and ability buttons, for a touch screen: on a desktop they would only cover the field.
/// "On-screen controls" is Auto (the default), Always or Never. Auto keeps them out of sight until the pointer
/// presses where one of them sits, and puts them away again once the keyboard or a gamepad plays. Out of sight
/// they still work through their keys.
/// </summary>
public sealed class OnScreenControls : Component
{
    public const string Key = "OnScreenControls";
    public const int Auto = 0, Always = 1, Never = 2;

    /// <summary>The setting's three captions, Turkish, English and Russian.</summary>
    private static readonly (string Tr, string En, string Ru)[] Captions =
    {
        ("Otomatik", "Auto", "Авто"), ("Her zaman", "Always", "Всегда"), ("Asla", "Never", "Никогда"),
    };

    public Widget[] Controls = Array.Empty<Widget>();

    /// <summary>In Auto, whether the pointer has asked for them since the keys last played.</summary>
    private bool _touched;

    public static int Mode(IPreferenceStore prefs)
    {
        int m = prefs.GetInt(Key);
        return m is Always or Never ? m : Auto;
    }

    public static string Caption(IPreferenceStore prefs)
    {
        var c = Captions[Mode(prefs)];
        return Say(prefs, c.Tr, c.En, c.Ru);
    }

    /// <summary>A caption the game sets itself, in the stored language.</summary>
    internal static string Say(IPreferenceStore prefs, string tr, string en, string ru) =>
        prefs.GetString(Keys.Language) switch { CountryControl.Russian => ru, CountryControl.Turkish => tr, _ => en };

    /// <summary>Whether the controls are on the screen this frame.</summary>
    public bool Visible => Mode(Prefs) switch { Always => true, Never => false, _ => _touched };

    public override void OnFrame()
    {
        var input = Input;
        if (input.PointerWentDown && Controls.Any(c => c.IsAlive() && c.Object.ActiveInHierarchy && c.Contains(input.PointerPosition, input.ScreenSize)))
            _touched = true;
        else if (input.HeldKeys.Count > 0 || input.SetStick != Vector2.Zero)
            _touched = false;
        bool shown = Visible;
        foreach (var c in Controls)
            if (c.IsAlive()) c.Shown = shown;
    }
}

/// <summary>
/// Keeps the field out from under the widgets around it: the camera draws the level into the part of the window
/// below the readings at the top and, while the on-screen controls show, between the joystick's column and the
/// buttons' column. The parts are read from where the widgets lie this frame, so that they follow the UI size and
/// the window. Away from a level the view fills the window.
/// </summary>
public sealed class FieldArea : Component
{
    /// <summary>Gap in window pixels between the field and the widgets beside it.</summary>
    private const float Margin = 6;

    public Widget[] Readings = Array.Empty<Widget>();
    public Widget[] LeftControls = Array.Empty<Widget>();
    public Widget[] RightControls = Array.Empty<Widget>();

    /// <summary>Sets the camera's viewport for a level in play (<paramref name="inLevel"/>) or for the whole window.</summary>
    public void Apply(Camera camera, bool inLevel)
    {
        var screen = Input.ScreenSize;
        var (min, max) = inLevel ? Area(screen) : (Vector2.Zero, screen);
        camera.ViewportMin = min / screen;
        camera.ViewportMax = max / screen;
    }

    /// <summary>The window rectangle the field may use: its top left and bottom right corners.</summary>
    public (Vector2 Min, Vector2 Max) Area(Vector2 screen)
    {
        float top = 0, left = 0, right = screen.X;
        foreach (var w in Readings)
            if (Drawn(w, screen, out var tl, out var size)) top = MathF.Max(top, tl.Y + size.Y + Margin);
        foreach (var w in LeftControls)
            if (Drawn(w, screen, out var tl, out var size)) left = MathF.Max(left, tl.X + size.X + Margin);
        foreach (var w in RightControls)
            if (Drawn(w, screen, out var tl, out _)) right = MathF.Min(right, tl.X - Margin);
        // Whatever the widgets leave, the field keeps a sliver rather than a rectangle turned inside out.
        top = MathF.Min(top, screen.Y - 1);
        if (right - left < 1) (left, right) = (0, screen.X);
        return (new Vector2(left, top), new Vector2(right, screen.Y));
    }

    private static bool Drawn(Widget w, Vector2 screen, out Vector2 tl, out Vector2 size)
    {
        (tl, size) = (default, default);
        if (!w.IsAlive() || !w.Object.ActiveInHierarchy || !w.IsDrawn || !w.IsLaidOut(screen)) return false;
        (tl, size) = w.ScreenRect(screen);
        return true;
    }
}
