using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Content;

/// <summary>The canvas of a stand-alone room (the sandbox, the demos): a one-line hint across the top and a row of mode buttons.</summary>
public static class RoomCanvas
{
    public static readonly Color ButtonIdle = new(0.22f, 0.25f, 0.32f, 0.95f);
    public static readonly Color ButtonChosen = new(0.85f, 0.55f, 0.15f, 0.95f);

    /// <summary>A canvas named "Canvas" with the hint on it, in a label named "HelpText"; the canvas's object is returned.</summary>
    public static SceneObject Create(Scene scene, string helpText)
    {
        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var help = scene.CreateObject("HelpText", canvasObject).AddComponent<TextLabel>();
        help.Text = helpText;
        WidgetLayout.Pin(help, new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(1240, 28));
        help.FontSize = 20;
        help.AutoFit = true;
        // A room is no dead end: its Back button and Esc lead to the game's opening panel.
        var leave = canvasObject.AddComponent<SceneLinks>();
        var back = ModeButton(scene, canvasObject, "Back", "Back", 0);
        WidgetLayout.Pin(back, new Vector2(1, 1), new Vector2(-20, -80), new Vector2(120, 40));
        back.Click = leave.Leave;
        // The keys' group sits on a widget, where the focus looks for one.
        var keys = back.Object.AddComponent<FocusGroup>();
        keys.Navigable = false;
        keys.Back = leave.Leave;
        return canvasObject;
    }

    /// <summary>
    /// The <paramref name="index"/>th button of the row under the hint, on an object named "<paramref name="name"/>Button"
    /// with its caption on "<paramref name="name"/>Caption".
    /// </summary>
    public static Button ModeButton(Scene scene, SceneObject canvasObject, string name, string caption, int index, float width = 120)
    {
        var buttonObject = scene.CreateObject(name + "Button", canvasObject);
        var button = buttonObject.AddComponent<Button>();
        WidgetLayout.Pin(button, new Vector2(0, 1), new Vector2(20 + index * (width + 10), -80), new Vector2(width, 40));
        var label = scene.CreateObject(name + "Caption", buttonObject).AddComponent<TextLabel>();
        label.AnchorMin = Vector2.Zero;
        label.AnchorMax = Vector2.One;
        label.Size = Vector2.Zero;
        label.Text = caption;
        label.FontSize = 20;
        return button;
    }

    /// <summary>A caption on the canvas that stays over a point of the world, named "<paramref name="name"/>".</summary>
    public static TextLabel Caption(Scene scene, SceneObject canvasObject, string name, string text, Vector3 world, float width = 360)
    {
        var o = scene.CreateObject(name, canvasObject);
        var label = o.AddComponent<TextLabel>();
        label.AnchorMin = label.AnchorMax = Vector2.Zero;
        label.Size = new Vector2(width, 48);
        label.Text = text;
        label.FontSize = 17;
        label.AutoFit = true;
        label.MaxFontSize = 17;
        o.AddComponent<WorldCaption>().World = world;
        return label;
    }
}

/// <summary>Keeps its object's label over a point of the world, as the main camera shows it in the window.</summary>
public sealed class WorldCaption : Component
{
    public Vector3 World;

    public override void OnFrame()
    {
        if (GetComponent<TextLabel>() is not { } label || Camera.Main(Scene) is not { } camera) return;
        var screen = Input.ScreenSize;
        var at = camera.WorldToScreen(World, screen);
        float scale = label.CanvasScale(screen);
        // Laid out in canvas pixels from the lower left; moved only when the view changed, since a move lays the canvas out again.
        var place = new Vector2(at.X, screen.Y - at.Y) / MathF.Max(scale, 1e-3f);
        if (Vector2.DistanceSquared(place, label.AnchoredPosition) > 0.25f) label.AnchoredPosition = place;
    }
}

/// <summary>
/// The ways from one scene to another: a room back to the game's opening panel, the game into the level editor,
/// the editor into a try of its level. What each takes is given by the builder that can open the other scene;
/// one left unset does nothing.
/// </summary>
public sealed class SceneLinks : Component
{
    public Action? ToOpening;
    /// <summary>The level editor, as the player left it.</summary>
    public Action? ToEditor;
    /// <summary>The level editor with a level file of the player's open in it.</summary>
    public Action<string>? EditFile;
    /// <summary>The game playing this level at once; its end leads back to the editor.</summary>
    public Action<Levels.LevelDefinition>? TryLevel;

    public void Leave() => ToOpening?.Invoke();
}
