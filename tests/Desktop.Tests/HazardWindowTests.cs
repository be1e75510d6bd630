namespace Paintrail.Desktop.Tests;

/// <summary>The dangerous play field in the real window: slimes chase a character laying a trail, and it shoots them down.</summary>
public class HazardWindowTests
{
    [WindowFact]
    public void Slimes_chase_the_trail_layer_and_bullets_kill_them_while_the_bars_drain()
    {
        var script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", "slime-hunt.txt"));
        var run = GameWindow.Run(new[] { "--scene", "game", "--level", "2", "--seed", "3", "--frames", "300" }, script);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(0, run.Faults);
        // Both slimes of the level are gone, and three hits of 30 were scored: stored and shown alike.
        Assert.DoesNotContain(run.Report.GetProperty("objects").EnumerateArray(), o => o.GetProperty("tag").GetString() == "Enemy");
        Assert.Equal(90, run.Preference("Score")?.GetInt32());
        Assert.Equal("90", run.Label("ScoreText"));
        // A slime reached the character before it died; three bullets cost 30 stamina, of which a little came back.
        var health = run.Slider("HealthBar")!.Value;
        Assert.InRange(health, 1, 95);
        Assert.InRange(run.Slider("StaminaBar")!.Value, 70, 75);
        Assert.Equal("true", run.Preference("PlayerDrawLine")?.GetString());

        // The trail shows while the slimes come closer.
        var waiting = Png.Read(run.PathOf("shots/waiting.png"));
        var chase = Png.Read(run.PathOf("shots/chase.png"));
        Assert.True(Count(chase, IsTrail) > 20, "no trail on the screen during the chase");
        var (before, beforeCount) = Centre(waiting, IsSlime);
        var (after, afterCount) = Centre(chase, IsSlime);
        Assert.True(beforeCount > 20 && afterCount > 20, $"slimes not on the screen: {beforeCount}, {afterCount} pixels");
        Assert.True(after.Y > before.Y + 4, $"the slimes did not come down toward the character: {before} then {after}");
        // At the end no slime is left on the screen.
        Assert.True(Count(Png.Read(run.ScreenshotPath!), IsSlime) < 5, "a slime is still on the screen");
    }

    private static bool IsTrail(byte r, byte g, byte b) => r > 220 && g > 190 && b < 140;

    // Slime green is far brighter than the field's grass; the world is looked at below the bars, right of the
    // joystick and left of the buttons (level 2 is narrower than the view, so the camera holds it in the middle).
    private static bool IsSlime(byte r, byte g, byte b) => g > 195 && r is > 60 and < 130 && b < 130;

    private static IEnumerable<(int X, int Y)> World(Png png)
    {
        for (int y = 160; y < png.Height - 40; y += 2)
            for (int x = 270; x < 940; x += 2)
                yield return (x, y);
    }

    private static int Count(Png png, Func<byte, byte, byte, bool> test) =>
        World(png).Count(p => { var (r, g, b, _) = png.At(p.X, p.Y); return test(r, g, b); });

    private static (System.Numerics.Vector2 Centre, int Count) Centre(Png png, Func<byte, byte, byte, bool> test)
    {
        var hits = World(png).Where(p => { var (r, g, b, _) = png.At(p.X, p.Y); return test(r, g, b); }).ToList();
        if (hits.Count == 0) return (default, 0);
        return (new System.Numerics.Vector2((float)hits.Average(p => p.X), (float)hits.Average(p => p.Y)), hits.Count);
    }
}
