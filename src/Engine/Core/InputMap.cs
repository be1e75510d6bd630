using System.Numerics;

namespace Paintrail.Engine;

/// <summary>
/// What the keys and the gamepad's buttons do, by named action: the four moves that make the joystick's two values,
/// and whatever a scene names (the draw control, the abilities, going back). The window and an input script press
/// the same keys into the same map, so a scripted arrow walks exactly as a player's does. The player can rebind
/// every action in keys.ini (see <see cref="KeysFile"/>).
/// </summary>
public sealed class InputMap
{
    public const string MoveLeft = "move_left";
    public const string MoveRight = "move_right";
    public const string MoveUp = "move_up";
    public const string MoveDown = "move_down";
    /// <summary>The menus' own actions: the focus moves, the focused button is pressed, the top menu leads back.</summary>
    public const string MenuUp = "menu_up";
    public const string MenuDown = "menu_down";
    public const string MenuLeft = "menu_left";
    public const string MenuRight = "menu_right";
    public const string MenuNext = "menu_next";
    public const string MenuPress = "menu_press";
    public const string MenuBack = "menu_back";

    private readonly Dictionary<string, Key[]> _bindings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _descriptions = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    /// <summary>A map with the moves on the arrow keys and the gamepad's cross, and the menus' keys.</summary>
    public InputMap()
    {
        Declare(MoveLeft, "move left", Key.Left, Key.DpadLeft);
        Declare(MoveRight, "move right", Key.Right, Key.DpadRight);
        Declare(MoveUp, "move up", Key.Up, Key.DpadUp);
        Declare(MoveDown, "move down", Key.Down, Key.DpadDown);
        Declare(MenuUp, "menu: focus up", Key.Up, Key.DpadUp);
        Declare(MenuDown, "menu: focus down", Key.Down, Key.DpadDown);
        Declare(MenuLeft, "menu: focus left", Key.Left, Key.DpadLeft);
        Declare(MenuRight, "menu: focus right", Key.Right, Key.DpadRight);
        Declare(MenuNext, "menu: focus the next button", Key.Tab);
        Declare(MenuPress, "menu: press the focused button", Key.Enter, Key.GamepadA);
        Declare(MenuBack, "menu: close it or go back; in a level, open the settings", Key.Escape, Key.GamepadB);
    }

    /// <summary>The actions in the order they were declared.</summary>
    public IReadOnlyList<string> Actions => _order;

    public string Description(string action) => _descriptions.GetValueOrDefault(action, action);

    public bool Has(string action) => _bindings.ContainsKey(action);

    /// <summary>
    /// Adds an action with its default keys. An action already there keeps its keys, so a scene that declares its
    /// actions on a map the player has rebound leaves the player's choice alone.
    /// </summary>
    public InputMap Declare(string action, string description, params Key[] keys)
    {
        if (_bindings.ContainsKey(action)) return this;
        _bindings[action] = keys.Where(k => k != Key.None).Distinct().ToArray();
        _descriptions[action] = description;
        _order.Add(action);
        return this;
    }

    /// <summary>The keys of an action (none when it is unbound or unknown).</summary>
    public IReadOnlyList<Key> KeysOf(string action) => _bindings.GetValueOrDefault(action, Array.Empty<Key>());

    /// <summary>Binds an action to exactly these keys; an empty list unbinds it.</summary>
    public void Bind(string action, IEnumerable<Key> keys)
    {
        if (!_bindings.ContainsKey(action)) throw new ArgumentException($"no action '{action}' to bind", nameof(action));
        _bindings[action] = keys.Where(k => k != Key.None).Distinct().ToArray();
    }

    /// <summary>A copy, so that one player's bindings can serve several scenes without sharing later changes.</summary>
    public InputMap Copy()
    {
        var copy = new InputMap();
        foreach (var action in _order)
        {
            copy.Declare(action, _descriptions[action]);
            copy._bindings[action] = _bindings[action];
        }
        return copy;
    }

    /// <summary>Any key of the action is held.</summary>
    public bool Held(InputState input, string action)
    {
        foreach (var k in KeysOf(action))
            if (input.GetKey(k)) return true;
        return false;
    }

    /// <summary>The action started this frame: a key of it is held now, and none was held before the frame.</summary>
    public bool WentDown(InputState input, string action) => Held(input, action) && !HeldBefore(input, action);

    /// <summary>The action ended this frame: no key of it is held now, and one was before the frame.</summary>
    public bool WentUp(InputState input, string action) => !Held(input, action) && HeldBefore(input, action);

    private bool HeldBefore(InputState input, string action)
    {
        foreach (var k in KeysOf(action))
            if ((input.GetKey(k) && !input.GetKeyDown(k)) || input.GetKeyUp(k)) return true;
        return false;
    }

    /// <summary>The joystick's two values from the move keys, y up; opposite keys cancel.</summary>
    public Vector2 MoveStick(InputState input) => new(
        (Held(input, MoveRight) ? 1 : 0) - (Held(input, MoveLeft) ? 1 : 0),
        (Held(input, MoveUp) ? 1 : 0) - (Held(input, MoveDown) ? 1 : 0));
}

/// <summary>
/// Presses an on-screen button from an action of the input map. A held control (the draw button) is pressed while
/// the action is held and let go when it ends, exactly as a finger on it would; any other is clicked when the
/// action starts.
/// </summary>
public sealed class ActionButton : Component
{
    public string Action = "";
    public Button? Button;
    public bool Hold;

    public override void OnFrame()
    {
        var button = Button;
        if (button == null || !button.IsAlive()) return;
        var map = Input.Map;
        // While a menu has the focus its keys work the menu, not the controls behind it.
        bool usable = button.Enabled && button.Object.ActiveInHierarchy && !Scene.Focus.IsNavigating;
        if (Hold)
        {
            if (map.WentDown(Input, Action) && usable) button.DoPress();
            // A release always reaches the button, so that a control pressed before it was hidden lets go.
            else if (map.WentUp(Input, Action)) button.DoRelease(true);
        }
        else if (map.WentDown(Input, Action) && usable) button.DoClick();
    }
}
