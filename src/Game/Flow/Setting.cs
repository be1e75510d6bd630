/*
 * Applies one skin index across six parallel sprite arrays, one per control image, so an index
 * must exist in all six. On the first frame the saved index is read back and passed to
 * UiButtonColor, which swaps the sprites and then stores the index again.
 */
using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>Dresses the on-screen controls in one of three skins and remembers the choice.</summary>
public sealed class Setting : Component
{
    public const int SkinCount = 3;

    public Sprite?[] joystick = Array.Empty<Sprite?>();
    public Sprite?[] handle = Array.Empty<Sprite?>();
    public Sprite?[] time = Array.Empty<Sprite?>();
    public Sprite?[] fire = Array.Empty<Sprite?>();
    public Sprite?[] escape = Array.Empty<Sprite?>();
    public Sprite?[] drawLine = Array.Empty<Sprite?>();
    public Button? timeButton;
    public Button? fireButton;
    public Button? escapeButton;
    public Button? drawLineButton;
    // The joystick draws its background and its knob itself: one widget serves as both images.
    public Joystick? joystickButton;
    public Joystick? handleButton;

    public override void OnFirstFrame()
    {
        int stored = Prefs.GetInt(Keys.ButtonSprite);
        // Only 1 and 2 pass through; a stored 7, for example, shows skin 0 and is then saved as 0.
        UiButtonColor(stored is 1 or 2 ? stored : 0);
    }

    public void UiButtonColor(int colorValue)
    {
        Need(joystickButton).BackSprite = joystick[colorValue];
        Need(handleButton).KnobSprite = handle[colorValue];
        Need(timeButton).Sprite = time[colorValue];
        Need(fireButton).Sprite = fire[colorValue];
        Need(escapeButton).Sprite = escape[colorValue];
        Need(drawLineButton).Sprite = drawLine[colorValue];
        // Saved last, so an index outside one of the arrays throws above and leaves the stored
        // choice unchanged.
        Prefs.SetInt(Keys.ButtonSprite, colorValue);
    }

    private static T Need<T>(T? widget) where T : class =>
        Require.Field(widget, "Setting is missing one of the controls it dresses");
}
