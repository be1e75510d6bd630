using Paintrail.Engine;

namespace Paintrail.Content;

/// <summary>
/// The game's named controls and their default keys: the moves come with the engine's map, these are the game's
/// own. A player rebinds any of them in keys.ini.
/// </summary>
public static class Controls
{
    /// <summary>Held like the on-screen draw button: a trail starts on the press and is let go on the release.</summary>
    public const string Draw = "draw";
    public const string Escape = "escape";
    public const string StopTime = "stop_time";
    public const string Attack = "attack";
    /// <summary>The sandbox's explosion under the pointer.</summary>
    public const string Explode = "explode";
    /// <summary>The window between full screen and its own size (the host's, not the scene's).</summary>
    public const string FullScreen = "full_screen";
    /// <summary>Play stops and goes on; the same key does both.</summary>
    public const string Pause = "pause";
    /// <summary>A paged menu (the level select) one page to the left, or to the right.</summary>
    public const string PagePrevious = "page_previous";
    public const string PageNext = "page_next";
    /// <summary>The level editor: paint the cell under the cursor with the tool in hand (held, it paints along).</summary>
    public const string Paint = "paint";
    public const string Undo = "undo";
    public const string Redo = "redo";
    /// <summary>The level editor: the focus from the canvas to its buttons (Esc takes it back).</summary>
    public const string EditorButtons = "editor_buttons";
    public const string TryLevel = "try_level";

    /// <summary>
    /// Adds the game's actions, with their default keys, to a map that lacks them. The gamepad's B leads back in the
    /// menus, so escape takes the right shoulder. In the level editor the page keys change the tool in hand.
    /// </summary>
    public static InputMap Declare(InputMap map) => map
        .Declare(Draw, "lay a trail (held, like the draw button)", Key.Space, Key.GamepadA)
        .Declare(Escape, "escape: run fast for a while", Key.E, Key.GamepadRightShoulder)
        .Declare(StopTime, "stop the enemies for a while", Key.T, Key.GamepadY)
        .Declare(Attack, "fire a bullet", Key.F, Key.GamepadX)
        .Declare(Explode, "sandbox: set off an explosion under the pointer", Key.Space)
        .Declare(FullScreen, "full screen on and off", Key.F11)
        .Declare(Pause, "pause the game and go on", Key.P, Key.GamepadStart)
        .Declare(PagePrevious, "a paged menu: the page to the left", Key.Q, Key.GamepadLeftShoulder)
        .Declare(PageNext, "a paged menu: the page to the right", Key.W, Key.GamepadRightShoulder)
        .Declare(Paint, "level editor: paint with the tool in hand (held: along the way)", Key.Space, Key.Enter, Key.GamepadA)
        .Declare(Undo, "level editor: undo", Key.Z, Key.GamepadX)
        .Declare(Redo, "level editor: redo", Key.Y, Key.GamepadY)
        .Declare(EditorButtons, "level editor: move the focus to the buttons", Key.Tab, Key.GamepadBack, Key.GamepadStart)
        .Declare(TryLevel, "level editor: try the level", Key.F5);

    /// <summary>Every action on its default keys.</summary>
    public static InputMap Defaults() => Declare(new InputMap());

    /// <summary>An action bound to an on-screen button, pressed as a finger would press it.</summary>
    public static ActionButton Bind(Button button, string action, bool hold = false)
    {
        var binding = button.Object.AddComponent<ActionButton>();
        binding.Action = action;
        binding.Button = button;
        binding.Hold = hold;
        return binding;
    }
}
