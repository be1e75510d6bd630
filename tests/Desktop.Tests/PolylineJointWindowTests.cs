using System.Numerics;
using Raylib_cs;

namespace Paintrail.Desktop.Tests;

/// <summary>
/// Thick lines drawn by the real renderer with their joints cut to what shows: every pixel comes out as drawing a
/// whole circle at every point leaves it, for trails of square turns placed all over the pixel grid, at many widths,
/// and for lines with turns of other kinds, loops and ends.
/// </summary>
[Collection(InProcessWindow.Name)]
public class PolylineJointWindowTests
{
    private const int Size = 200;

    private static readonly Vector2[][] Shapes =
    {
        // A staircase: a square turn at every point, the quarter outside it on alternating sides.
        [new(20, 20), new(60, 20), new(60, 60), new(100, 60), new(100, 100), new(140, 100), new(140, 140)],
        // A loop round a square, turning the other way, and a hook turning back on itself.
        [new(30, 30), new(30, 150), new(150, 150), new(150, 30)],
        [new(40, 40), new(160, 40), new(160, 44), new(40, 44)],
        // Slanted, and a piece shorter than half the width.
        [new(20, 160), new(80, 100), new(80, 97), new(150, 97)],
    };

    [WindowFact]
    public void Joints_cut_to_what_shows_leave_every_pixel_as_whole_circles_do()
    {
        using var window = InProcessWindow.Open(320, 240, "joints");
        var target = Raylib.LoadRenderTexture(Size, Size);
        var color = new Color(250, 214, 60, 255);
        int compared = 0;
        foreach (var shape in Shapes)
            foreach (bool loop in new[] { false, true })
                foreach (float width in new[] { 3f, 7.5f, 12f, 16.25f })
                    for (int step = 0; step < 10; step++)
                    {
                        // Off the grid by steps, and on pixel centres and pixel edges exactly.
                        var offset = step switch { 0 => new Vector2(0.5f, 0.5f), 1 => Vector2.Zero, _ => new Vector2(step * 0.137f % 1, step * 0.291f % 1) };
                        var points = shape.Select(p => p + offset).ToArray();
                        var whole = Draw(target, () =>
                        {
                            for (int i = 0; i < (loop ? points.Length : points.Length - 1); i++)
                                Raylib.DrawLineEx(points[i], points[(i + 1) % points.Length], width, color);
                            foreach (var p in points) Raylib.DrawCircleV(p, width / 2, color);
                        });
                        var cut = Draw(target, () => SceneRenderer.DrawLines(points, loop, width, color));
                        compared++;
                        Assert.True(whole.SequenceEqual(cut), $"shape {Array.IndexOf(Shapes, shape)}, loop {loop}, width {width}, offset {offset}: "
                            + $"{InProcessWindow.Differing(whole, cut)} pixels differ");
                    }
        Raylib.UnloadRenderTexture(target);
        Assert.Equal(Shapes.Length * 2 * 4 * 10, compared);
    }

    private static byte[] Draw(RenderTexture2D target, Action draw)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(30, 60, 50, 255));
        draw();
        Raylib.EndTextureMode();
        return InProcessWindow.Read(target);
    }
}
