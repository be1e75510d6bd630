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

    public static void Read(InputState input)
    {
        foreach (var (key, raw) in Keys)
        {
            if (Raylib.IsKeyPressed(raw)) input.PressKey(key);
            else if (Raylib.IsKeyReleased(raw)) input.ReleaseKey(key);
            // A key let go while another window had the focus sends no release.
            else if (input.GetKey(key) && !Raylib.IsKeyDown(raw)) input.ReleaseKey(key);
        }

        ReadGamepadButtons(input);

        input.PointerPosition = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PressPointer();
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)
            || (input.PointerHeld && !Raylib.IsMouseButtonPressed(MouseButton.Left) && !Raylib.IsMouseButtonDown(MouseButton.Left)))
            input.ReleasePointer();

        input.Stick = Stick();
        input.TypedText = Typed();
    }

    private static readonly (Key Key, GamepadButton Button)[] PadButtons =
    {
        (Key.GamepadA, GamepadButton.RightFaceDown),
        (Key.GamepadB, GamepadButton.RightFaceRight),
        (Key.GamepadStart, GamepadButton.MiddleRight),
        (Key.DpadUp, GamepadButton.LeftFaceUp),
        (Key.DpadDown, GamepadButton.LeftFaceDown),
        (Key.DpadLeft, GamepadButton.LeftFaceLeft),
        (Key.DpadRight, GamepadButton.LeftFaceRight),
        (Key.GamepadX, GamepadButton.RightFaceLeft),
        (Key.GamepadY, GamepadButton.RightFaceUp),
        (Key.GamepadRightShoulder, GamepadButton.RightTrigger1),
    };

    /// <summary>The first gamepad's buttons as keys of their own: A, B, Start and the d-pad for the menus, X, Y and the right shoulder for the abilities.</summary>
    private static void ReadGamepadButtons(InputState input)
    {
        bool pad = Raylib.IsGamepadAvailable(0);
        foreach (var (key, button) in PadButtons)
        {
            bool down = pad && Raylib.IsGamepadButtonDown(0, button);
            if (down) input.PressKey(key);
            else input.ReleaseKey(key);
        }
    }

    /// <summary>The gamepad's left stick when it is pushed, else the arrow keys; y up.</summary>
    private static Vector2 Stick()
    {
        if (Raylib.IsGamepadAvailable(0))
        {
            var pad = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            if (pad.Length() > GamepadDeadZone) return Vector2.Clamp(pad, -Vector2.One, Vector2.One);
        }
        float x = (Raylib.IsKeyDown(KeyboardKey.Right) ? 1 : 0) - (Raylib.IsKeyDown(KeyboardKey.Left) ? 1 : 0);
        float y = (Raylib.IsKeyDown(KeyboardKey.Up) ? 1 : 0) - (Raylib.IsKeyDown(KeyboardKey.Down) ? 1 : 0);
        return new Vector2(x, y);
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
