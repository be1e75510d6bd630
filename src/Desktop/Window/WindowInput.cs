using System.Numerics;
using System.Text;
using Raylib_cs;
using Paintrail.Engine;

namespace Paintrail.Desktop;

/// <summary>Feeds the window's keyboard, mouse and gamepad into a scene's input before each frame.</summary>
public static class WindowInput
{
    private const float GamepadDeadZone = 0.2f;

    public static readonly IReadOnlyDictionary<Key, KeyboardKey> Keys = BuildKeys();

    /// <summary>The first gamepad's buttons, named as the input map knows them (A the lower face button).</summary>
    public static readonly (GamepadButton Button, Key Key)[] PadKeys =
    {
        (GamepadButton.RightFaceDown, Key.GamepadA),
        (GamepadButton.RightFaceRight, Key.GamepadB),
        (GamepadButton.RightFaceLeft, Key.GamepadX),
        (GamepadButton.RightFaceUp, Key.GamepadY),
        (GamepadButton.LeftTrigger1, Key.GamepadLeftShoulder),
        (GamepadButton.RightTrigger1, Key.GamepadRightShoulder),
        (GamepadButton.MiddleLeft, Key.GamepadBack),
        (GamepadButton.MiddleRight, Key.GamepadStart),
        (GamepadButton.LeftFaceUp, Key.DpadUp),
        (GamepadButton.LeftFaceDown, Key.DpadDown),
        (GamepadButton.LeftFaceLeft, Key.DpadLeft),
        (GamepadButton.LeftFaceRight, Key.DpadRight),
    };

    private static Dictionary<Key, KeyboardKey> BuildKeys()
    {
        var map = new Dictionary<Key, KeyboardKey>
        {
            [Key.Left] = KeyboardKey.Left,
            [Key.Right] = KeyboardKey.Right,
            [Key.Up] = KeyboardKey.Up,
            [Key.Down] = KeyboardKey.Down,
            [Key.Space] = KeyboardKey.Space,
            [Key.Escape] = KeyboardKey.Escape,
            [Key.Enter] = KeyboardKey.Enter,
            [Key.Backspace] = KeyboardKey.Backspace,
            [Key.Tab] = KeyboardKey.Tab,
        };
        for (int i = 0; i < 26; i++) map[Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[Key.D0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) map[Key.F1 + i] = KeyboardKey.F1 + i;
        return map;
    }

    /// <summary>Window size, always; a scripted run sets the rest of the input itself.</summary>
    public static void ReadScreen(InputState input) =>
        input.ScreenSize = new Vector2(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));

    /// <summary>
    /// Whether the player touched anything since the last frame: any key at all, a mouse button or the wheel, the
    /// pointer moved, a gamepad button or its stick pushed. Read from the window directly, so that it works while the
    /// game reads no input (a demo playing).
    /// </summary>
    public static bool Stirred()
    {
        if (Raylib.GetMouseDelta() != Vector2.Zero || Raylib.GetMouseWheelMove() != 0) return true;
        // A button held counts too: a click shorter than a frame leaves no press to see, only its hold.
        foreach (var button in new[] { MouseButton.Left, MouseButton.Right, MouseButton.Middle })
            if (Raylib.IsMouseButtonPressed(button) || Raylib.IsMouseButtonDown(button)) return true;
        // Any key at all, not only those the game maps (a demo ends on Shift too), from the queue of the frame's
        // presses, which keeps a tap shorter than a frame; the game reads keys by their state, not from it.
        if (Raylib.GetKeyPressed() != 0) return true;
        if (!Raylib.IsGamepadAvailable(0)) return false;
        foreach (var (button, _) in PadKeys)
            if (Raylib.IsGamepadButtonPressed(0, button)) return true;
        return Stick() != Vector2.Zero;
    }

    public static void Read(InputState input)
    {
        foreach (var (key, raw) in Keys)
        {
            if (Raylib.IsKeyPressed(raw)) input.PressKey(key);
            else if (Raylib.IsKeyReleased(raw)) input.ReleaseKey(key);
            // A key let go while another window had the focus sends no release.
            else if (input.GetKey(key) && !Raylib.IsKeyDown(raw)) input.ReleaseKey(key);
        }

        // The gamepad's buttons are keys to the input map; a pad pulled out lets go of all of them.
        bool pad = Raylib.IsGamepadAvailable(0);
        foreach (var (button, key) in PadKeys)
        {
            bool down = pad && Raylib.IsGamepadButtonDown(0, button);
            if (down) input.PressKey(key);
            else input.ReleaseKey(key);
        }

        input.PointerPosition = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PressPointer();
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)
            || (input.PointerHeld && !Raylib.IsMouseButtonPressed(MouseButton.Left) && !Raylib.IsMouseButtonDown(MouseButton.Left)))
            input.ReleasePointer();

        input.Stick = Stick();
        input.TypedText = Typed();
        input.WindowFocused = Raylib.IsWindowFocused();
    }

    /// <summary>The gamepad's left stick when it is pushed, y up; else zero, and the input map reads the move keys.</summary>
    private static Vector2 Stick()
    {
        if (!Raylib.IsGamepadAvailable(0)) return Vector2.Zero;
        var pad = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        return pad.Length() > GamepadDeadZone ? Vector2.Clamp(pad, -Vector2.One, Vector2.One) : Vector2.Zero;
    }

    /// <summary>Characters typed this frame; backspace and enter as '\b' and '\n', which text inputs understand.</summary>
    private static string Typed()
    {
        var sb = new StringBuilder();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x110000 && (c < 0xD800 || c > 0xDFFF)) sb.Append(char.ConvertFromUtf32(c));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) sb.Append('\b');
        if (Raylib.IsKeyPressed(KeyboardKey.Enter)) sb.Append('\n');
        return sb.ToString();
    }
}
