/*
 * Checks how the text of a keys file rebinds the actions of an InputMap, and how an action bound
 * to two keys behaves. KeysFile.Apply either takes in the whole text or throws a SettingsException
 * and leaves the map as it was. The last test works on InputState directly and ends its frames by
 * hand.
 */
namespace Paintrail.Engine.Tests;

public class KeysFileTests
{
    private static InputMap Map() => new InputMap().Declare("draw", "lay a trail", Key.Space, Key.GamepadA);

    [Fact]
    public void Listed_actions_take_their_new_keys_an_empty_list_unbinds_and_the_rest_keep_theirs()
    {
        var map = Map();
        // The text mixes in a comment, a blank line, stray spaces, a carriage return and a
        // lower-case key name; 4 is read as the digit key D4.
        KeysFile.Apply(map, "keys.ini", "; comment\n\n  draw = Enter ,GamepadB\r\nmove_up =\nmove_left = a, 4\n");

        Assert.Equal(new[] { Key.Enter, Key.GamepadB }, map.KeysOf("draw"));
        Assert.Empty(map.KeysOf(InputMap.MoveUp));
        Assert.Equal(new[] { Key.A, Key.D4 }, map.KeysOf(InputMap.MoveLeft));
        Assert.Equal(new[] { Key.Right, Key.DpadRight }, map.KeysOf(InputMap.MoveRight));
    }

    [Theory]
    [InlineData("draw = Space\njump = J\n", 2, "unknown action \"jump\"; the actions are move_left, move_right, move_up, move_down, menu_up, menu_down, menu_left, menu_right, menu_next, menu_press, menu_back, draw")]
    [InlineData("# fine\ndraw = Shift\n", 2, "\"Shift\" is not a key name")]
    [InlineData("draw Space\n", 1, "expected \"action = KEY, KEY\"")]
    [InlineData("draw = A\n\ndraw = B\n", 3, "\"draw\" is bound again (first on line 1)")]
    public void A_mistake_names_the_file_and_line_and_changes_nothing(string text, int line, string reason)
    {
        var map = Map();
        var e = Assert.Throws<SettingsException>(() => KeysFile.Apply(map, "data/keys.ini", text));

        Assert.Equal(line, e.Line);
        Assert.StartsWith($"data/keys.ini line {line}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.Equal(new[] { Key.Space, Key.GamepadA }, map.KeysOf("draw"));
    }

    [Fact]
    public void An_action_goes_down_once_for_two_keys_and_up_only_when_both_are_let_go()
    {
        var input = new InputState { Map = Map() };
        input.PressKey(Key.Space);
        Assert.True(input.Map.WentDown(input, "draw"));
        // Ends the frame so that the Space press is no longer new while the key stays held; the
        // next check is then about GamepadA alone.
        input.EndFrame();
        input.PressKey(Key.GamepadA);
        Assert.False(input.Map.WentDown(input, "draw"));
        input.EndFrame();
        // GamepadA is still down, so the action stays held and has not gone up.
        input.ReleaseKey(Key.Space);
        Assert.False(input.Map.WentUp(input, "draw"));
        Assert.True(input.Map.Held(input, "draw"));
        input.EndFrame();
        input.ReleaseKey(Key.GamepadA);
        Assert.True(input.Map.WentUp(input, "draw"));
    }
}
