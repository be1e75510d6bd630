using System.Globalization;
using System.Numerics;
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Desktop.Tests;

/// <summary>The shape sandbox in a real window: one shape of each kind drawn with the pointer falls and comes to rest on the floor.</summary>
public class SandboxWindowTests
{
    private static readonly Vector2 Screen = new(GameWindow.ScreenWidth, GameWindow.ScreenHeight);

    private static Vector2 Pixel(Camera camera, Vector2 world) => camera.WorldToScreen(new Vector3(world, 0), Screen);

    private static string At(string verb, Vector2 p) =>
        string.Create(CultureInfo.InvariantCulture, $"pointer {(int)MathF.Round(p.X)} {(int)MathF.Round(p.Y)}\n{verb}wait 2\n");

    [WindowFact]
    public void A_rectangle_a_circle_and_a_triangle_drawn_with_the_pointer_fall_and_rest_on_the_floor()
    {
        var rectangle = new[] { new Vector2(-10, 0), new Vector2(-6, 3) };
        var circle = new[] { new Vector2(0, 1), new Vector2(1.5f, 1) };
        var triangle = new[] { new Vector2(6, 0), new Vector2(10, 0), new Vector2(8, 3) };
        using var headless = TempPlayer.Host(SandboxScene.Builder(new ContentOptions()));
        var camera = Camera.Main(headless.Scene)!;
        // Each corner is clicked and the pointer moves on to the next; the click that finds the shape complete drops it.
        string Draw(Vector2[] corners) =>
            At("click\n", Pixel(camera, corners[0]))
            + string.Concat(corners.Skip(1).Select(c => At("", Pixel(camera, c)) + At("click\n", Pixel(camera, c))));

        var script = "wait 5\n" + Draw(rectangle)
            + "widget CircleButton click\nwait 2\n" + Draw(circle)
            + "widget TriangleButton click\nwait 2\n" + Draw(triangle)
            + "shot shots/dropped.png\n";
        var run = GameWindow.Run(new[] { "--scene", "sandbox", "--frames", "300" }, script);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(0, run.Faults);
        Assert.Equal(SandboxScene.HelpText, run.Label("HelpText"));
        Assert.Equal("Mode: Triangle", run.Label("ModeText"));

        // Resting centres: half the rectangle's and the circle's height above the floor, a third of the triangle's.
        var rests = new (string name, float x, float y)[]
        {
            ("Shape 0", -8, SandboxScene.FloorTop + 1.5f),
            ("Shape 1", 0, SandboxScene.FloorTop + 1.5f),
            ("Shape 2", 8, SandboxScene.FloorTop + 1),
        };
        var png = Png.Read(run.ScreenshotPath!);
        foreach (var (name, x, y) in rests)
        {
            var position = run.Object(name)?.GetProperty("position") ?? throw new Xunit.Sdk.XunitException($"no {name}\n{run.Output}");
            float px = position.GetProperty("x").GetSingle(), py = position.GetProperty("y").GetSingle();
            Assert.True(MathF.Abs(px - x) < 0.5f && MathF.Abs(py - y) < 0.15f, $"{name} is at ({px}, {py}), not resting at ({x}, {y})");
        }

        // The rectangle is red, the circle blue, the triangle green, each where it came to rest; where the shapes
        // were drawn the backdrop shows again.
        var drawnAt = Pixel(camera, new Vector2(-8, 1.5f));
        var backdrop = png.At((int)drawnAt.X, (int)drawnAt.Y);
        Assert.True(backdrop.R < 60 && backdrop.G < 60 && backdrop.B < 60, $"the rectangle's first place is not empty: {backdrop}");
        var seen = rests.Select(r => Pixel(camera, new Vector2(r.x, r.y))).Select(p => png.At((int)p.X, (int)p.Y)).ToArray();
        Assert.True(seen[0].R > seen[0].G + 60, $"no rectangle on the floor: {seen[0]}");
        Assert.True(seen[1].B > seen[1].R + 60, $"no circle on the floor: {seen[1]}");
        Assert.True(seen[2].G > seen[2].B + 60, $"no triangle on the floor: {seen[2]}");
        Assert.True(File.Exists(run.PathOf("shots/dropped.png")));

        // The test polygon blends the colours of its twelve corners across its triangles: many shades, where flat
        // triangles would give ten.
        var low = Pixel(camera, new Vector2(11.6f, 6.4f));
        var high = Pixel(camera, new Vector2(14.4f, 3.6f));
        var shades = new HashSet<(byte, byte, byte)>();
        for (int py = (int)low.Y; py < (int)high.Y; py++)
            for (int px = (int)low.X; px < (int)high.X; px++)
            {
                var (r, g, b, _) = png.At(px, py);
                shades.Add((r, g, b));
            }
        Assert.True(shades.Count > 200, $"only {shades.Count} shades in the test polygon");
    }
}
