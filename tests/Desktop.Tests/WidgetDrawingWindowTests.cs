namespace Paintrail.Desktop.Tests;

/// <summary>
/// The widgets go out grouped by texture, and a plain backing is not drawn where an opaque rectangle drawn after
/// it covers it: what that depends on is worked out again every frame, so a change shows on the frame it happens.
/// </summary>
public class WidgetDrawingWindowTests
{
    // The sample's volume slider runs from x 876 to 1196 at y 461–479; its fill is opaque and its back is not.
    private const int SliderY = 470;

    [WindowFact]
    public void A_bar_that_shrinks_shows_its_back_where_its_fill_was_on_that_frame()
    {
        var run = GameWindow.Run(new[] { "--scene", "sample", "--frames", "20" }, $"""
            wait 5
            pointer 1150 {SliderY}
            mouse down
            wait 1
            shot shots/full.png
            pointer 900 {SliderY}
            wait 1
            shot shots/low.png
            mouse up
            """);

        Assert.True(run.ExitCode == 0, run.Output);
        var full = Png.Read(run.PathOf("shots/full.png"));
        var low = Png.Read(run.PathOf("shots/low.png"));
        // Filled up to the pointer, then back down to it: where the fill was, the back shows as it does at the
        // far end, which the fill never reached; and the fill's colour is where it still is.
        var fill = full.At(1000, SliderY);
        var back = full.At(1190, SliderY - 4);
        Assert.NotEqual(fill, back);
        Assert.NotEqual(full.At(1190, SliderY - 20), back); // the panel just above the bar
        Assert.Equal(back, low.At(1000, SliderY));
        Assert.Equal(back, low.At(1190, SliderY - 4));
        Assert.Equal(fill, low.At(885, SliderY));
    }
}
