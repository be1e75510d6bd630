namespace Paintrail.Desktop.Tests;

/// <summary>
/// Under the software renderer a flat frame is drawn into a texture of colours only and copied to the window; where
/// that cannot be had (here: the clip-control call hidden from the game) the frame is drawn into the window as
/// before. Both ways must give the same pixels, edges and facings included.
/// </summary>
public class FrameTargetWindowTests
{
    private static readonly Dictionary<string, string?> WithoutTarget = new() { ["MESA_EXTENSION_OVERRIDE"] = "-GL_ARB_clip_control" };

    // The sample has a polyline whose edges fall exactly on pixel centres, which a target drawn the other way up
    // fills on the other side; the level walks the view across the field, the sprites and the trail.
    public static TheoryData<string[], string> Scenes => new()
    {
        { new[] { "--scene", "sample", "--seed", "1", "--frames", "40" }, "wait 30\nshot shots/a.png\nwait 5\nshot shots/b.png" },
        { new[] { "--level", "10", "--seed", "4", "--frames", "90" }, "wait 10\nwidget DrawButton down\nstick 1 0\nwait 30\nshot shots/a.png\nstick 0 1\nwait 30\nshot shots/b.png" },
    };

    [WindowTheory]
    [MemberData(nameof(Scenes))]
    public void A_frame_comes_out_the_same_with_or_without_the_target(string[] args, string script)
    {
        var through = GameWindow.Run(args, script);
        var direct = GameWindow.Run(args, script, environment: WithoutTarget);
        Assert.True(through.ExitCode == 0, through.Output);
        Assert.True(direct.ExitCode == 0, direct.Output);
        foreach (var shot in new[] { "shots/a.png", "shots/b.png", null })
        {
            var a = Png.Read(shot == null ? through.ScreenshotPath! : through.PathOf(shot));
            var b = Png.Read(shot == null ? direct.ScreenshotPath! : direct.PathOf(shot));
            Assert.True(a.Differences(b) == 0, $"{shot ?? "the last frame"}: {a.Differences(b)} pixels differ");
        }
    }

    [WindowFact]
    public void The_software_renderer_takes_the_target_when_it_can()
    {
        // With shading switched off the renderer paints each way it fills pixels in a colour of its own; a frame
        // drawn through the target fills the sample's plain rectangles its shorter way, and so looks different.
        var shading = new Dictionary<string, string?> { ["LP_PERF"] = "no_shade" };
        var args = new[] { "--scene", "sample", "--seed", "1", "--frames", "10" };
        var through = GameWindow.Run(args, environment: shading);
        var direct = GameWindow.Run(args, environment: new Dictionary<string, string?>(shading.Concat(WithoutTarget)));
        Assert.True(through.ExitCode == 0, through.Output);
        Assert.True(direct.ExitCode == 0, direct.Output);
        Assert.NotEqual(0, Png.Read(through.ScreenshotPath!).Differences(Png.Read(direct.ScreenshotPath!)));
    }
}
