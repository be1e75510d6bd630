/*
 * Checks how painted cells turn into the shown fill percentage, and how the arrow to the gate
 * appears and moves. Tests report cells through the UI's FillRate, which adds to a running
 * percentage, writes its ceiling into the label and updates the meter. On later frames the meter
 * reads the label back, so the label's text is what drives it. Once the shown number reaches
 * sixty, an arrow is created under the character and glides to the gate.
 */
using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game.Tests.Playfield;

public class FillRateTests
{
    /// <summary>
    /// Finds arrows by component anywhere in the scene, so a second one would be counted whatever
    /// its name or parent.
    /// </summary>
    private static List<SceneObject> Arrows(PlayfieldFixture f) =>
        f.Scene.AllObjects().Where(o => o.GetComponent<Arrow>() != null).ToList();

    [Fact]
    public void Reports_add_up_against_three_times_the_play_area_and_show_their_ceiling()
    {
        using var f = PlayfieldFixture.Started(new Vector3(10, 12, 1));
        // An area of 10 by 12 gives 3 × 120 = 360, so 36 is exactly 10 %. One more makes 37 / 360,
        // about 10.3 %, shown as 11. Reporting zero leaves both numbers as they are.
        f.Ui.FillRate(36);
        Assert.Equal(360f, f.Ui.mapSize);
        Assert.Equal(("10", 10f), (f.FillLabel.Text, f.Meter.Value));
        f.Ui.FillRate(1);
        Assert.Equal(("11", 11f), (f.FillLabel.Text, f.Meter.Value));
        f.Ui.FillRate(0);
        Assert.Equal(("11", 11f), (f.FillLabel.Text, f.Meter.Value));
    }

    [Fact]
    public void The_label_goes_past_one_hundred_while_the_meter_stops_there()
    {
        using var f = PlayfieldFixture.Started(new Vector3(10, 12, 1));
        // 540 / 360 is 150 %, while the meter ends at 100.
        f.Ui.FillRate(540);
        f.Run();
        Assert.Equal(("150", 100f), (f.FillLabel.Text, f.Meter.Value));
    }

    [Fact]
    public void The_meter_follows_what_others_write_into_the_label()
    {
        using var f = PlayfieldFixture.Started();
        f.FillLabel.Text = "42";
        f.Run();
        Assert.Equal(42f, f.Meter.Value);
        f.FillLabel.Text = "00";
        f.Run();
        Assert.Equal(0f, f.Meter.Value);
    }

    [Fact]
    public void The_arrow_comes_once_when_the_shown_number_reaches_sixty_even_across_a_restart()
    {
        using var f = PlayfieldFixture.Started(new Vector3(10, 10, 1));
        f.Ui.FillRate(177); // 59 %
        Assert.Empty(Arrows(f));
        f.Ui.FillRate(0.6f); // 59.2 %, shown as 60
        var arrow = Assert.Single(Arrows(f));
        Assert.Equal("Arrow(Clone)", arrow.Name);
        Assert.Same(f.Player.Object, arrow.Parent);
        Assert.Equal(f.Player.Object.Position, arrow.Position);

        // Imitates a restart: the percentage returns to zero, then 240 / 300 lifts it to 80 %,
        // past sixty again, and still no second arrow comes.
        f.Ui.percentage = 0;
        f.Ui.FillRate(0);
        f.Ui.FillRate(240);
        f.Run(3);
        Assert.Single(Arrows(f));
    }

    [Fact]
    public void A_flat_play_area_is_refused_and_the_percentage_kept()
    {
        using var f = PlayfieldFixture.Started(new Vector3(10, 12, 1));
        f.Ui.FillRate(36);
        // With no height the area is zero and nothing can be divided by it. The error has to come
        // before the percentage changes, and the next frame must log no fault.
        f.PlayArea.LocalScale = new Vector3(10, 0, 1);
        var e = Assert.Throws<InvalidOperationException>(() => f.Ui.FillRate(36));
        Assert.Contains("CheckDrawLine", e.Message);
        Assert.Equal(10f, f.Ui.percentage);
        Assert.Equal("10", f.FillLabel.Text);
        f.Run();
        Assert.Equal(0, f.Scene.Log.FaultCount);
    }

    [Fact]
    public void The_arrow_glides_to_the_moving_gate_and_points_at_it()
    {
        using var f = PlayfieldFixture.Started();
        f.Ui.CreateArrow();
        var arrow = Assert.Single(Arrows(f));
        var start = arrow.Position;
        f.Gate.Position = new Vector3(start.X, start.Y + 10, 0);
        // The gate is 10 units straight up. In 30 frames, half a second, the arrow covers 1 unit,
        // a speed of 2 units a second.
        f.Run(30);
        Assert.Equal(start.Y + 1, arrow.Position.Y, 3);
        Assert.Equal(90f, arrow.Rotation, 3);
        Assert.Equal(f.Gate.Position.Y, arrow.GetComponent<Arrow>()!.gateFinish.Y);

        f.Gate.Position = arrow.Position - new Vector3(0.5f, 0, 0);
        f.Run();
        Assert.Equal(180f, arrow.Rotation, 3);
        // Half a unit takes 15 frames at that speed, so 20 are enough. The arrow stops exactly on
        // the gate, and with no direction left its rotation is 0.
        f.Run(20);
        Assert.Equal(f.Gate.Position, arrow.Position);
        Assert.Equal(0f, arrow.Rotation);
    }
}
