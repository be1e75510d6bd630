using System.Globalization;
using System.Numerics;
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Desktop.Tests;

/// <summary>The demo room in a real window: scripted clicks drop cubes on the ground and cut holes in the panel.</summary>
public class DemosWindowTests
{
    private static readonly Vector2 Screen = new(GameWindow.ScreenWidth, GameWindow.ScreenHeight);

    /// <summary>Window pixels of world points, through the room's own camera built headless.</summary>
    private static Vector2[] Pixels(params Vector3[] world)
    {
        using var room = TempPlayer.Host(DemoScene.Builder(new ContentOptions()));
        var camera = Camera.Main(room.Scene)!;
        return world.Select(w => camera.WorldToScreen(w, Screen)).ToArray();
    }

    private static string Pointer(Vector2 p) =>
        string.Create(CultureInfo.InvariantCulture, $"pointer {(int)MathF.Round(p.X)} {(int)MathF.Round(p.Y)}\nclick\nwait 2\n");

    private static bool Bluish((byte R, byte G, byte B, byte A) c) => c.B > c.R + 60 && c.B > c.G + 30;

    [WindowFact]
    public void Scripted_clicks_drop_cubes_and_cut_triangles_out_of_the_panel()
    {
        var groundA = new Vector3(-2.6f, 0, 2.2f);
        var groundB = new Vector3(0.4f, 0, 3.0f);
        var panel = DemoScene.PanelPosition;
        // Near the centres of three of the panel's triangles (its cells are half a unit, split corner to corner),
        // and a point of a cell that stays whole, clear of its diagonal and its edges, where the drawn edges lie.
        var cuts = new[] { panel + new Vector3(-0.85f, 0, -0.85f), panel + new Vector3(0.15f, 0, 0.15f), panel + new Vector3(0.83f, 0, 0.83f) };
        var kept = panel + new Vector3(-0.75f, 0, 0.62f);
        var px = Pixels(new[] { groundA, groundB, groundA + new Vector3(0, 0.5f, 0), kept }.Concat(cuts).ToArray());

        var script = "wait 5\n" + Pointer(px[0]) + Pointer(px[1])
            + "widget CutButton click\nwait 2\n"
            + string.Concat(px.Skip(4).Select(Pointer))
            + "wait 5\n";
        var run = GameWindow.Run(new[] { "--scene", "demos", "--frames", "60" }, script);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(0, run.Faults);
        Assert.Contains("9", run.LogLines);
        var cubes = run.Report.GetProperty("objects").EnumerateArray().Count(o => o.GetProperty("name").GetString() == "Cube");
        Assert.Equal(2, cubes);

        var png = Png.Read(run.ScreenshotPath!);
        var cubeTop = png.At((int)px[2].X, (int)px[2].Y);
        Assert.True(cubeTop.R > cubeTop.B + 60, $"no cube drawn at {px[2]}: {cubeTop}");
        var uncut = png.At((int)px[3].X, (int)px[3].Y);
        Assert.True(Bluish(uncut), $"the panel is not drawn at {px[3]}: {uncut}");
        foreach (var p in px.Skip(4))
        {
            var c = png.At((int)p.X, (int)p.Y);
            Assert.False(Bluish(c), $"the panel still covers the cut at {p}: {c}");
        }
    }
}
