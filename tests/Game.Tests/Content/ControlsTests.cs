/*
 * Drives the game scene with input scripts and looks at what the controls did to the character,
 * the draw button, the trail and the painted cells. Each walk or test builds its own scene on
 * level 1, so nothing carries over between the runs compared. A script advances only while frames
 * are run, so the frame counts passed to Run decide which part of it has happened when the
 * assertions read the scene.
 */
using System.Numerics;
using Paintrail.Content;
using Paintrail.Engine;

namespace Paintrail.Game.Tests.Content;

/// <summary>The keys and the gamepad's buttons, through the input map, on the real game scene.</summary>
public class ControlsTests
{
    /// <summary>
    /// Plays the script in a fresh scene and returns where the character ends up. The frame count
    /// must cover the whole script: the stick walk below waits 40 + 20 + 12 + 3 = 75 frames and
    /// gets 80.
    /// </summary>
    private static Vector3 Walk(string script, int frames, InputMap? controls = null)
    {
        using var play = new GameScenePlay(1, controls: controls);
        play.Play(script);
        play.Run(frames);
        Assert.Equal(0, play.Scene.Log.FaultCount);
        return play.Get("Player").Position;
    }

    [Fact]
    public void A_scripted_arrow_walk_moves_the_character_exactly_as_the_same_walk_by_stick()
    {
        var start = Walk("", 1);
        var byKeys = Walk("hold Down 40\nhold Right 20\nkey Left down\nkey Up down\nwait 12\nkey Left up\nkey Up up\nwait 3\n", 80);
        var byStick = Walk("stick 0 -1\nwait 40\nstick 1 0\nwait 20\nstick -1 1\nwait 12\nstick 0 0\nwait 3\n", 80);
        // The gamepad's cross is bound to the same moves.
        var byPad = Walk("hold DpadDown 40\nhold DpadRight 20\nkey DpadLeft down\nkey DpadUp down\nwait 12\nkey DpadLeft up\nkey DpadUp up\nwait 3\n", 80);

        // The equality checks that follow would also hold if no control worked, so the walk must
        // first be shown to have moved the character. They compare positions exactly, with no
        // tolerance.
        Assert.True(Vector3.Distance(start, byKeys) > 2, $"the arrows moved the character only from {start} to {byKeys}");
        Assert.Equal(byStick, byKeys);
        Assert.Equal(byStick, byPad);
    }

    // From the start marker into the play area, then a square of about 4.3 units a side with the control held.
    private const string Square = """
        stick 0 -1
        wait 40
        stick 1 0
        wait 20
        stick 0 0
        wait 5
        key {0} down
        stick 1 0
        wait 36
        stick 0 -1
        wait 36
        stick -1 0
        wait 36
        stick 0 1
        wait 38
        stick 0 0
        wait 5
        key {0} up
        wait 5
        """;

    [Theory]
    [InlineData("Space")]
    [InlineData("GamepadA")]
    public void Space_or_the_pad_A_held_round_a_square_closes_it_like_the_draw_button(string key)
    {
        using var play = new GameScenePlay(1);
        // The key under test fills both {0} places, its press and its release. The waits add up to
        // 221 frames, within the 230 run below. The last leg, upwards, lasts 38 frames against 36
        // for the downward one, so the walk goes past the height it started from.
        play.Play(string.Format(System.Globalization.CultureInfo.InvariantCulture, Square, key));
        play.Run(230);

        // The same 25 cells and 17 % as the square walked with the on-screen button held.
        var painter = play.Get("Tile_Changer").GetComponent<Tile_Changer>()!;
        // Cells are counted by X and Y alone, so entries that differ only in another part of their
        // key count once.
        Assert.Equal(25, painter.tilemap!.Cells.Select(c => (c.Key.X, c.Key.Y)).Distinct().Count());
        Assert.Equal("17", play.Get("MapFillRateText").GetComponent<TextLabel>()!.Text);
        Assert.Null(play.Scene.Find("Line(Clone)"));
        Assert.Equal(0, play.Scene.Log.FaultCount);
    }

    [Fact]
    public void Letting_go_of_Space_before_the_trail_closes_throws_it_away_like_the_draw_button()
    {
        using var play = new GameScenePlay(1);
        play.Play("stick 0 -1\nwait 40\nstick 1 0\nwait 20\nkey Space down\nwait 30\nstick 0 -1\nwait 2\n");
        // The waits make exactly 92 frames, so the run stops with the key still held and the trail
        // open. The release comes in a second script, after that state has been checked.
        play.Run(92);
        var button = play.Get(GameScene.DrawButtonName).GetComponent<Button>()!;
        Assert.True(button.IsPressed);
        Assert.NotNull(play.Scene.Find("Line(Clone)"));
        Assert.Equal("true", play.Prefs.GetString("PlayerDrawLine"));

        play.Play("key Space up\nwait 3\n");
        play.Run(3);

        Assert.False(button.IsPressed);
        Assert.Null(play.Scene.Find("Line(Clone)"));
        Assert.Equal("false", play.Prefs.GetString("PlayerDrawLine"));
        Assert.Empty(play.Get("Tile_Changer").GetComponent<Tile_Changer>()!.tilemap!.Cells);
    }

    [Fact]
    public void A_rebound_control_acts_on_its_new_key_and_no_longer_on_the_old()
    {
        var controls = Controls.Defaults();
        KeysFile.Apply(controls, "keys.ini", "# mine\ndraw = Enter\nmove_right = D, DpadRight\n");

        using var play = new GameScenePlay(1, controls: controls);
        play.Play("key Space down\nwait 2\nkey Space up\nhold D 20\nkey Enter down\nwait 2\n");
        // Two frames cover only the Space press, before D is held. The missing trail shows that
        // the old key no longer draws, and the position taken here is the base for measuring the
        // walk by D.
        play.Run(2);
        var start = play.Get("Player").Position;
        Assert.Null(play.Scene.Find("Line(Clone)"));
        play.Run(22);

        Assert.True(play.Get("Player").Position.X > start.X + 1, $"{start} {play.Get("Player").Position}");
        Assert.True(play.Get(GameScene.DrawButtonName).GetComponent<Button>()!.IsPressed);
        Assert.NotNull(play.Scene.Find("Line(Clone)"));
    }
}
