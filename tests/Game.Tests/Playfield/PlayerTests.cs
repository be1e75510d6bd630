/*
 * Checks how the character turns stick, key and draw-control input into animation, speed and
 * trails, on a headless play field that each test builds and disposes for itself. A test sets
 * input or state, advances frames with Run, then reads the player, the preference store and the
 * trail clones. Stick and key changes count only once a frame has run, while direct calls such as
 * DrawLinePointerClick and StartPosition act at once. The trail being fed is the one in drawLine.
 */
using System.Numerics;
using Paintrail.Engine;
using static Paintrail.Game.Tests.Playfield.PlayfieldFixture;

namespace Paintrail.Game.Tests.Playfield;

public class PlayerTests
{
    /// <summary>
    /// Read afresh from the scene roots at each call, so a destroyed trail drops out while one the
    /// player has let go of still counts.
    /// </summary>
    private static List<SceneObject> Trails(PlayfieldFixture f) =>
        f.Scene.Roots.Where(o => o.Name == Names.LineClone).ToList();

    /// <summary>
    /// A sideways push wins from 0.1 on, even against a larger vertical one: (0.1, 0.9) gives
    /// Horizontal -1 and a bullet angle of 90, while (0.05, 0.5) still counts as up. The animator's
    /// Horizontal has the opposite sign to h. In the first row the character also turns right,
    /// although the animation goes up.
    /// </summary>
    [Theory]
    // h, v, facing right before | "Horizontal", "Vertical", bullet angle, "Idle", facing right after
    [InlineData(0.05f, 0.5f, false, 0f, 1f, 0f, false, true)]
    [InlineData(0.1f, 0.9f, true, -1f, 0f, 90f, false, true)]
    [InlineData(-0.5f, -0.2f, true, 1f, 0f, 270f, false, false)]
    [InlineData(-0.1f, 0.9f, true, 1f, 0f, 270f, false, false)]
    [InlineData(0f, -0.1f, false, 0f, -1f, 180f, false, false)]
    [InlineData(0f, 0.1f, true, 0f, 1f, 0f, false, true)]
    [InlineData(0f, 0f, false, 0f, 0f, 45f, true, false)]
    public void The_stick_drives_animation_bullet_angle_and_facing(
        float h, float v, bool facingRight, float horizontal, float vertical, float bullet, bool idle, bool facingAfter)
    {
        using var f = PlayfieldFixture.Started();
        var p = f.Player;
        // No direction in the table yields 45, so the idle row shows that a centred stick keeps
        // the last angle.
        p.bulletZposition = 45;
        p.isFacingRight = facingRight;
        p.GetComponent<SpriteRenderer>()!.FlipX = !facingRight;
        // The flag starts the other way round, so that the stick has to set it.
        p.animator!.SetBool("Idle", !idle);
        f.Scene.Input.Stick = new Vector2(h, v);
        f.Run(3);
        var anim = p.animator!;
        Assert.Equal(horizontal, anim.GetFloat("Horizontal"));
        Assert.Equal(vertical, anim.GetFloat("Vertical"));
        Assert.Equal(idle ? 0f : 1f, anim.GetFloat("Speed"));
        Assert.Equal(bullet, p.bulletZposition);
        Assert.Equal(idle, anim.GetBool("Idle"));
        Assert.Equal(facingAfter, p.isFacingRight);
        Assert.Equal(!facingAfter, p.GetComponent<SpriteRenderer>()!.FlipX);
    }

    [Fact]
    public void A_new_character_faces_right_and_turns_on_its_first_push_left()
    {
        using var f = PlayfieldFixture.Started();
        var sprite = f.Player.GetComponent<SpriteRenderer>()!;
        Assert.False(sprite.FlipX);
        f.Scene.Input.Stick = new Vector2(-0.5f, 0);
        f.Run(3);
        Assert.True(sprite.FlipX);
    }

    [Fact]
    public void The_first_frame_restarts_the_run_state()
    {
        // Not Started(): the values below must be in place before the first frame, which then has
        // to overwrite them.
        using var f = new PlayfieldFixture();
        f.Store.SetString(Keys.EnemyMove, Keys.False);
        f.Store.SetString(Keys.PlayerDrawLine, Keys.True);
        f.Player.gold = 4;
        f.Player.ScreenValue!.Text = "3";
        (f.Player.escapeButton, f.Player.escapeButtonStop, f.Player.StopTimeButton, f.Player.StopTimeButtonStop) = (true, true, true, true);
        f.Run();
        Assert.Equal((false, false, false, false),
            (f.Player.escapeButton, f.Player.escapeButtonStop, f.Player.StopTimeButton, f.Player.StopTimeButtonStop));
        Assert.Equal((Keys.True, Keys.False), (f.Store.GetString(Keys.EnemyMove), f.Store.GetString(Keys.PlayerDrawLine)));
        Assert.Equal((0, "0", false), (f.Player.gold, f.Player.ScreenValue.Text, f.Player.ScreenValue.Enabled));
        Assert.Equal((300f, 300f, 600f), (f.Player.runSpeed, f.Player.runSpeed2, f.Player.escapeRunSpeed));
        Assert.Equal((0f, 0f), (f.Player.escapeTimer, f.Player.stopTimer));
    }

    [Fact]
    public void Key_a_starts_a_trail_only_outside_the_play_area_and_lets_go_only_inside()
    {
        using var f = PlayfieldFixture.Started();
        var input = f.Scene.Input;
        f.Player.CheckDrawLine = true;
        input.PressKey(Key.A);
        f.Run();
        Assert.Empty(Trails(f));
        Assert.Equal(Keys.False, f.Store.GetString(Keys.PlayerDrawLine));
        input.ReleaseKey(Key.A);
        f.Run();

        f.Player.CheckDrawLine = false;
        input.PressKey(Key.A);
        f.Run();
        var trail = Assert.Single(Trails(f)).GetComponent<DrawLine>()!;
        Assert.Same(trail, f.Player.drawLine);
        Assert.Equal(Keys.True, f.Store.GetString(Keys.PlayerDrawLine));
        f.Run(3);
        // The trail exists but has no points yet: holding the key outside feeds it nothing.
        Assert.Null(trail.array);

        // The play area is 10 × 12 around (-95, -94), so this point lies inside it and (-110,
        // -110) further down does not.
        f.Player.Object.Position = new Vector3(-97.2f, -96.4f, 0);
        f.Player.CheckDrawLine = true;
        f.Run();
        Assert.Equal(new[] { new Vector2(-97.2f, -96.4f) }, trail.array);

        // Up outside changes nothing; up inside lets go, but the trail stays and the speed is untouched.
        // The play area's own overlaps set the flag from here on, so the character really steps out and back.
        f.Player.Object.Position = new Vector3(-110, -110, 0);
        f.Player.CheckDrawLine = false;
        input.ReleaseKey(Key.A);
        f.Run();
        Assert.Same(trail, f.Player.drawLine);
        // A second press outside puts a new trail in drawLine, which is why two clones are counted
        // at the end.
        input.PressKey(Key.A);
        f.Run();
        f.Player.Object.Position = new Vector3(-97.2f, -96.4f, 0);
        f.Player.CheckDrawLine = true;
        input.ReleaseKey(Key.A);
        f.Run();
        Assert.Null(f.Player.drawLine);
        Assert.Equal(Keys.False, f.Store.GetString(Keys.PlayerDrawLine));
        Assert.Equal(2, Trails(f).Count);
        Assert.Equal(300f, f.Player.runSpeed);
    }

    /// <summary>
    /// The handler runs twice with no release between. Each press adds 60 to the speed (300, 360,
    /// 420) and puts a new trail in drawLine; the first trail keeps the single point it got in the
    /// frame before the second press.
    /// </summary>
    [Fact]
    public void Two_presses_of_the_draw_control_make_two_trails_and_only_the_second_is_fed()
    {
        using var f = PlayfieldFixture.Started();
        var p = f.Player;
        p.CheckDrawLine = true;
        p.DrawLinePointerClick();
        var first = p.drawLine!;
        f.Run();
        p.DrawLinePointerClick();
        p.Object.Position = new Vector3(-95, -95, 0);
        f.Run();
        Assert.Equal(2, Trails(f).Count);
        Assert.Equal(420f, p.runSpeed);
        Assert.Single(first.array!);
        Assert.Equal(new[] { new Vector2(-95, -95) }, p.drawLine!.array);
    }

    /// <summary>
    /// The restart saves the current speed in runSpeed2 before it resets runSpeed. The press has
    /// raised 300 to 360, so runSpeed2 becomes 360 and escapeRunSpeed 2 × 360 = 720. The release
    /// then takes its 60 off the reset 300 and leaves 240.
    /// </summary>
    [Fact]
    public void A_restart_while_the_draw_control_is_held_takes_the_raised_speed_for_escape()
    {
        using var f = PlayfieldFixture.Started();
        f.DrawButton.DoPress();
        f.Player.RestartButtons();
        Assert.Equal((300f, 360f, 720f), (f.Player.runSpeed, f.Player.runSpeed2, f.Player.escapeRunSpeed));
        f.DrawButton.DoRelease(true);
        Assert.Equal(240f, f.Player.runSpeed);
    }

    [Fact]
    public void Releasing_the_draw_control_destroys_the_open_trail_and_logs_the_flag_it_replaces()
    {
        using var f = PlayfieldFixture.Started();
        f.Player.CheckDrawLine = true;
        f.DrawButton.DoPress();
        f.Run(2);
        f.Store.SetString(Keys.EnemyMove, Keys.False);
        f.DrawButton.DoRelease(true);
        f.Run();
        Assert.Empty(Trails(f));
        Assert.Null(f.Player.drawLine);
        Assert.Equal((Keys.True, Keys.False), (f.Store.GetString(Keys.EnemyMove), f.Store.GetString(Keys.PlayerDrawLine)));
        Assert.Equal(new[] { "false", "true" }, f.Scene.Log.Lines.TakeLast(2));
        Assert.Equal(300f, f.Player.runSpeed);

        // With no trail left, a second release adds none to destroy; the list still grows.
        f.Player.DrawLinePointerExit();
        // Each release appends what drawLine holds: first the trail, now null. Code that walks
        // lineArray has to expect null entries.
        Assert.Equal(2, f.Player.lineArray.Count);
        Assert.Null(f.Player.lineArray[1]);
    }

    [Fact]
    public void A_closed_trail_is_no_longer_fed_while_the_control_is_still_held()
    {
        using var f = PlayfieldFixture.Started();
        var p = f.Player;
        p.CheckDrawLine = true;
        f.DrawButton.DoPress();
        var trail = p.drawLine!;
        // One frame runs per point. The ring has 8 cells, so Walk yields 18 points; the last one
        // makes the 17th, already back in the first cell, the second newest, and the trail closes.
        foreach (var point in Walk(Ring(3, 3)))
        {
            p.Object.Position = new Vector3(point, 0);
            f.Run();
        }
        Assert.False(trail.IsAlive());
        Assert.Equal(Block(3, 3), f.PaintedCells());
        // The control is still down but its trail is gone; a log without faults shows that these
        // frames do not feed the destroyed trail.
        p.Object.Position = new Vector3(-90, -90, 0);
        f.Run(2);
        Assert.Equal(Keys.True, f.Store.GetString(Keys.PlayerDrawLine));
        Assert.Equal(0, f.Scene.Log.FaultCount);
    }

    [Fact]
    public void The_start_marker_places_the_character_and_restarts_it()
    {
        using var f = PlayfieldFixture.Started();
        // Finding 999 in runSpeed2 afterwards shows that StartPosition also performs the restart,
        // which saves the old speed before going back to 300.
        f.Player.runSpeed = 999;
        f.Player.StartPosition();
        Assert.Equal(new Vector3(-97.5f, -97.5f, 0), f.Player.Object.Position);
        Assert.Equal("StartTarget", f.Player.targetPos!.Name);
        Assert.Equal((300f, 999f), (f.Player.runSpeed, f.Player.runSpeed2));

        // The marker is looked up again at each call, not reused from targetPos, so an inactive
        // one is not found and the exception names it.
        f.Player.targetPos.SetActive(false);
        var e = Assert.Throws<InvalidOperationException>(f.Player.StartPosition);
        Assert.Contains("StartTarget", e.Message);
    }
}
