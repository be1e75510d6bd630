/*
 * Moves the character through real physics steps and checks its speed, the flag that says it is
 * inside the play area, and when a trail gets its first point. At places the character before the
 * first frame, then tests steer it with the input stick and run frames. The flag comes from
 * trigger overlaps, so it changes only as frames pass, and the trail waits for it.
 */
using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game.Tests.Playfield;

/// <summary>The character in the real physics world: its velocity and the inside flag from trigger overlaps.</summary>
public class PlayerPhysicsTests
{
    // The play area of the fixture spans x −100…−90 and y −100…−88.
    private static readonly Vector3 WestOfTheArea = new(-102, -94, 0);

    /// <summary>
    /// The position is set before the first frame, so no overlap from the fixture's usual starting
    /// place can touch the flag.
    /// </summary>
    private static PlayfieldFixture At(Vector3 position)
    {
        var f = new PlayfieldFixture();
        f.Player.Object.Position = position;
        f.Run();
        return f;
    }

    [Theory]
    [InlineData(0.05f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    public void The_velocity_is_the_stick_times_run_speed_times_the_step(float h, float v)
    {
        using var f = At(new Vector3(-95, -94, 0));
        f.Scene.Input.Stick = new Vector2(h, v);
        var start = f.Player.Object.Position;
        // 30 frames of 1/60 s owe 25 steps of 0.02 s: half a second at 6 units a second.
        f.Run(30);
        // A full stick gives 300 × 0.02 = 6 units a second. (0.05, 0.5) gives (0.3, 3), so even a
        // slight push counts in proportion. Distance is compared to one decimal only, looser than
        // velocity.
        var expected = new Vector2(h, v) * 300f * 0.02f;
        Assert.Equal(expected.X, f.Player.rb!.Velocity.X, 4);
        Assert.Equal(expected.Y, f.Player.rb.Velocity.Y, 4);
        var moved = f.Player.Object.Position - start;
        Assert.Equal(expected.X * 0.5f, moved.X, 1);
        Assert.Equal(expected.Y * 0.5f, moved.Y, 1);
    }

    [Fact]
    public void The_inside_flag_follows_the_play_area_trigger()
    {
        using var f = At(WestOfTheArea);
        f.Run(5);
        Assert.False(f.Player.CheckDrawLine);

        f.Scene.Input.Stick = new Vector2(1, 0);
        // One second at 6 units a second leads from x -102 to about -96, inside the area. Two more
        // seconds lead to about -84, past its right edge at -90.
        f.Run(60);
        Assert.True(f.Player.Object.Position.X is > -99 and < -91);
        Assert.True(f.Player.CheckDrawLine);

        f.Run(120);
        Assert.True(f.Player.Object.Position.X > -89);
        Assert.False(f.Player.CheckDrawLine);
    }

    [Theory]
    [InlineData(Tags.DrawTile, true)]
    [InlineData(Tags.Gold, false)]
    [InlineData("", false)]
    public void Outside_the_play_area_painted_cells_leave_the_flag_alone_and_other_triggers_clear_it(string tag, bool after)
    {
        using var f = At(new Vector3(-110.5f, -94.5f, 0));
        var other = f.Scene.CreateObject("Other");
        other.Tag = tag;
        other.Position = new Vector3(-110.5f, -94.5f, 0);
        other.AddComponent<BoxCollider>().IsTrigger = true;
        // Lets the overlap with the other trigger begin first. The flag is then set by hand, so
        // what it holds three frames later is due to the tag of a trigger the character is still
        // touching.
        f.Run(3);
        f.Player.CheckDrawLine = true;
        f.Run(3);
        Assert.Equal(after, f.Player.CheckDrawLine);
    }

    [Fact]
    public void A_key_a_trail_started_outside_gets_its_first_point_once_the_character_is_inside()
    {
        using var f = At(WestOfTheArea);
        f.Scene.Input.PressKey(Key.A);
        f.Run();
        var trail = f.Player.drawLine!;
        f.Scene.Input.Stick = new Vector2(1, 0);
        while (!f.Player.CheckDrawLine)
        {
            // The trail exists from the key press, but its list of points stays null until the
            // flag is up. The edge is 2 units away, about 20 frames, so the limit of 200 only ends
            // a run that would loop forever.
            Assert.Null(trail.array);
            f.Run();
            Assert.True(f.Scene.FrameCount < 200, "the character never got inside");
        }
        var first = Assert.Single(trail.array!);
        // The first point is the character's position in the frame when the flag came up, not
        // where the key was pressed.
        Assert.Equal(f.Player.Object.Position.X, first.X);
        f.Run(30);
        Assert.True(trail.array!.Count > 10);
        Assert.Equal(0, f.Scene.Log.FaultCount);
    }
}
