using System.Numerics;

namespace Paintrail.Engine;

/// <summary>Keys the host maps; a script names them the same way (Left, A, Space, F1, D0 for the digit 0…).</summary>
public enum Key
{
    None = 0,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Escape, Enter, Backspace, Tab,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    /// <summary>
    /// The first gamepad's buttons: the face buttons A (bottom), B (right), X (left) and Y (top), the shoulders, Back
    /// and Start, and the d-pad. The host presses them like keys, and the input map binds them like keys.
    /// </summary>
    GamepadA, GamepadB, GamepadStart, DpadUp, DpadDown, DpadLeft, DpadRight,
    GamepadX, GamepadY, GamepadLeftShoulder, GamepadRightShoulder, GamepadBack,
}

/// <summary>
/// The input of one frame, fed by the host or by a test: keys down, up and held, the pointer (window pixels,
/// y down) and its primary button, and the stick values of the arrow keys or a gamepad.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();

    /// <summary>Window size in pixels; the canvas and cameras map through it.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public Vector2 PointerPosition { get; set; }
    /// <summary>Whether the window has the keyboard's focus; a game pauses when the player turns to another window.</summary>
    public bool WindowFocused { get; set; } = true;
    public bool PointerHeld { get; private set; }
    public bool PointerWentDown { get; private set; }
    public bool PointerWentUp { get; private set; }
    private Vector2 _stick;

    /// <summary>What the keys and gamepad buttons do (the moves, the scene's actions).</summary>
    public InputMap Map { get; set; } = new();

    /// <summary>
    /// The joystick's values in [−1, 1]: a gamepad's stick or a script's, while it is pushed, else the move keys of
    /// the map. The on-screen joystick's drag goes over both.
    /// </summary>
    public Vector2 Stick
    {
        get => _stick != Vector2.Zero ? _stick : Map.MoveStick(this);
        set => _stick = value;
    }

    /// <summary>The stick as set by a gamepad or a script, without the keys.</summary>
    public Vector2 SetStick => _stick;
    /// <summary>Text typed this frame (for text inputs).</summary>
    public string TypedText { get; set; } = "";

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);
    public IReadOnlyCollection<Key> HeldKeys => _held;

    public void PressKey(Key k)
    {
        if (_held.Add(k)) _down.Add(k);
    }

    /// <summary>
    /// The key is held and was held before this frame too: no press this frame (a replay that starts while the
    /// player was holding it).
    /// </summary>
    public void HoldFromBefore(Key k)
    {
        _held.Add(k);
        _down.Remove(k);
        _up.Remove(k);
    }

    public void ReleaseKey(Key k)
    {
        if (_held.Remove(k)) _up.Add(k);
    }

    public void PressPointer()
    {
        if (PointerHeld) return;
        PointerHeld = true;
        PointerWentDown = true;
    }

    public void ReleasePointer()
    {
        if (!PointerHeld) return;
        PointerHeld = false;
        PointerWentUp = true;
    }

    /// <summary>
    /// Takes this frame's presses and releases away from the scene: something drawn over it (an ad covering the
    /// screen) had them, or they ended a demo. What is held stays held.
    /// </summary>
    public void Swallow() => EndFrame();

    /// <summary>Went-down and went-up last one frame.</summary>
    internal void EndFrame()
    {
        _down.Clear();
        _up.Clear();
        PointerWentDown = false;
        PointerWentUp = false;
        TypedText = "";
    }
}
