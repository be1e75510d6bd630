using Paintrail.Platform;

namespace Paintrail.Desktop.Tests;

/// <summary>The real build in a real window: it starts, draws, plays a script, reports, and refuses bad input.</summary>
public class WindowTests
{
    // The sample floor's top right cell in the window: its layer starts at (-10, -5), 60 pixels to the unit.
    private static readonly (int X, int Y) CornerTile = (490, 390);

    [WindowFact]
    public void Sample_scene_draws_a_full_frame_and_reports_the_scene()
    {
        var started = DateTime.UtcNow;
        var run = GameWindow.Run("--scene", "sample", "--frames", "120", "--seed", "7");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.NotNull(run.ScreenshotPath);
        var png = Png.Read(run.ScreenshotPath!);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColors() > 50, $"the screenshot is nearly flat: {png.DistinctColors()} colours");
        // The floor tiles' corner cell, well inside the layer, is painted, not background.
        Assert.NotEqual(png.At(2, 2), png.At(60, 640));

        Assert.Equal(120, run.Frames);
        Assert.Equal(7, run.Report.GetProperty("seed").GetInt32());
        Assert.Equal("sample", run.Report.GetProperty("scene").GetString());
        Assert.Equal(0, run.Faults);
        Assert.NotNull(run.Object("Main Camera"));
        // Dropped from y = 0.5, the box has come to rest on the floor, whose top lies at -4.25.
        Assert.InRange(run.Object("Falling Box")!.Value.GetProperty("position").GetProperty("y").GetSingle(), -3.85f, -3.65f);
        Assert.Equal("Oyunu başlat — ğüşıöç İ", run.Label("Turkish Caption"));
        Assert.Equal("Начать игру", run.Label("Cyrillic Caption"));
        Assert.Equal(0.65f, run.Slider("Volume Slider")!.Value, 3);
        Assert.Equal(40, run.TileCount("Floor Tiles"));
        Assert.Contains("Sample Panel", run.Panels);
        Assert.Equal(System.Text.Json.JsonValueKind.Object, run.Report.GetProperty("preferences").ValueKind);
        Assert.Equal(System.Text.Json.JsonValueKind.Array, run.Report.GetProperty("log").ValueKind);
        // What the start compiled is listed in the data folder, never beside the program (a signed app, a system install).
        Assert.True(File.Exists(Path.Combine(run.DataDir, "start.jitprofile")), "no start list in the data folder");
        var beside = new FileInfo(Path.Combine(Path.GetDirectoryName(GameWindow.Executable)!, "start.jitprofile"));
        Assert.False(beside.Exists && beside.LastWriteTimeUtc >= started, "the start list was written beside the program");
    }

    [WindowFact]
    public void A_script_clicks_by_widget_name_and_by_pointer_and_takes_shots()
    {
        var run = GameWindow.Run(new[] { "--scene", "sample", "--frames", "30" }, """
            # the start button sits in the panel at the right edge, halfway down
            stick 0.7 0.7
            wait 5
            widget Start Button click
            wait 5
            shot shots/after-widget.png
            pointer 1036 405
            click
            wait 5
            widget Nowhere click
            """);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal("Clicked 2", run.Label("Start Button Text"));
        // The first click took the floor's top right tile away, the second painted it: the cached layer follows.
        var shot = Png.Read(run.PathOf("shots/after-widget.png"));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.Equal(shot.At(5, 5), shot.At(CornerTile.X, CornerTile.Y));
        Assert.Equal((255, 51, 153, 255), Png.Read(run.ScreenshotPath!).At(CornerTile.X, CornerTile.Y));
        var problem = Assert.Single(run.Report.GetProperty("scriptProblems").EnumerateArray());
        Assert.Contains("line 10", problem.GetString());
        // The stick set at the start still holds the on-screen joystick's knob up and to the right at the end,
        // after the script ran out: the knob's light grey has left the centre.
        var last = Png.Read(run.ScreenshotPath!);
        Assert.True(last.At(1194, 586).R > last.At(1160, 620).R + 40, $"{last.At(1194, 586)} {last.At(1160, 620)}");
    }

    [Theory]
    [InlineData("wait 3\njump 2\n", 2, "unknown command 'jump'")]
    [InlineData("wait x\n", 1, "'x' is not a whole number")]
    [InlineData("# fine\n\nhold Left 2\nkey Shift down\n", 4, "'Shift' is not a key name")]
    [InlineData("stick 0.5 2\n", 1, "between -1 and 1")]
    public void A_bad_script_stops_the_run_before_its_first_frame(string script, int line, string reason)
    {
        var run = GameWindow.Run(new[] { "--scene", "sample", "--frames", "5" }, script);

        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains($"input.txt:{line}:", run.Stderr);
        Assert.Contains(reason, run.Stderr);
        Assert.Null(run.ReportPath);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--scene", "moon")]
    [InlineData("--frames", "many")]
    public void A_bad_command_line_prints_the_usage_and_exits_2(params string[] args)
    {
        var run = GameWindow.Run(args);

        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains("--scene", run.Stderr);
        Assert.Contains("--input", run.Stderr);
        Assert.Null(run.ReportPath);
    }
}

/// <summary>What the host does when its surroundings are wrong: it says what, exits non-zero, and crashes never.</summary>
public class HostFaultTests
{
    [Fact]
    public void Without_a_display_it_says_so_and_exits_1_instead_of_crashing()
    {
        var run = GameWindow.Run(new[] { "--scene", "sample", "--frames", "5" }, withoutDisplay: true);

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains("no display", run.Stderr);
        Assert.Contains("xvfb-run", run.Stderr);
    }

    [WindowFact]
    public void A_report_or_screenshot_that_cannot_be_written_fails_the_run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "paintrail-window-runs", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);

        var report = GameWindow.Run("--scene", "sample", "--frames", "3", "--report", folder);
        Assert.True(report.ExitCode == 1, report.Output);
        Assert.Contains(folder, report.Stderr);

        var shot = GameWindow.Run("--scene", "sample", "--frames", "3", "--screenshot", folder);
        Assert.True(shot.ExitCode == 1, shot.Output);
        Assert.Contains("could not write the screenshot", shot.Stderr);
        Assert.NotNull(shot.ReportPath); // the report of what did run is still written
    }

    [WindowFact]
    public void A_misspelt_setting_stops_the_start_naming_the_file_and_line()
    {
        var data = Path.Combine(Path.GetTempPath(), "paintrail-window-runs", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.ini"), "# deployment\nstore_pgae = https://example.org/game\n");

        var run = GameWindow.Run(new[] { "--scene", "sample", "--frames", "3" }, dataDir: data);

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains("settings.ini line 2", run.Stderr);
        Assert.Equal("# deployment\nstore_pgae = https://example.org/game\n", File.ReadAllText(Path.Combine(data, "settings.ini")));
        // The settings are read while the window opens; the store is still never opened for a start they stop.
        Assert.False(File.Exists(Paintrail.Platform.DataFolder.DatabasePath(data)), "the store was opened");
    }
}

public class RepeatableRunTests
{
    [WindowFact]
    public void A_scripted_run_repeats_exactly_with_the_same_seed()
    {
        const string walk = "stick 1 0\nwait 40\nstick 0 -1\nwait 40\nstick -0.5 0.5\nwait 20\n";
        WindowRun Walk() => GameWindow.Run(new[] { "--scene", "game", "--level", "1", "--seed", "11", "--frames", "110" }, walk);

        var first = Walk();
        var second = Walk();

        Assert.True(first.ExitCode == 0, first.Output);
        Assert.True(second.ExitCode == 0, second.Output);
        var start = first.Object("StartTarget")!.Value.GetProperty("position");
        var player = first.Object("Player")!.Value.GetProperty("position");
        Assert.NotEqual(start.GetProperty("x").GetSingle(), player.GetProperty("x").GetSingle());
        // Frame times come from the script's clock, not the wall clock: the same input lands on the same spot.
        Assert.Equal(110 / 60.0, first.Report.GetProperty("seconds").GetDouble(), 3);
        Assert.Equal(first.Report.GetProperty("objects").GetRawText(), second.Report.GetProperty("objects").GetRawText());
        Assert.Equal(first.Report.GetProperty("labels").GetRawText(), second.Report.GetProperty("labels").GetRawText());
    }
}

public class MissingFontTests
{
    [WindowFact]
    public void Without_the_font_it_says_so_and_still_draws_with_the_plain_one()
    {
        var nowhere = Directory.CreateTempSubdirectory("paintrail-nofonts-").FullName;
        var run = GameWindow.Run(new[] { "--scene", "sample", "--frames", "10" }, environment: new Dictionary<string, string?>
        {
            ["HOME"] = nowhere,
            ["XDG_DATA_HOME"] = nowhere,
            ["XDG_DATA_DIRS"] = nowhere,
        });

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("DejaVuSans.ttf was not found", run.LogText);
        Assert.Contains("fonts-dejavu-core", run.LogText);
        Assert.Equal("Начать игру", run.Label("Cyrillic Caption"));
        Assert.True(Png.Read(run.ScreenshotPath!).DistinctColors() > 50);
    }
}

public class SoundTests
{
    [WindowFact]
    public void With_a_sound_device_clicks_play_their_sound_and_the_run_goes_on()
    {
        // A home whose sound configuration sends everything to the null device: a device that opens, plays and drops.
        var home = Directory.CreateTempSubdirectory("paintrail-sound-").FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default {\n  type null\n}\n");

        var run = GameWindow.Run(new[] { "--scene", "sample", "--frames", "40" },
            "widget Start Button click\nwait 10\nwidget Start Button click\nwait 10\n",
            environment: new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null });

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("no sound device", run.LogText);
        Assert.Equal("Clicked 2", run.Label("Start Button Text"));
        Assert.Equal(0, run.Faults);
    }
}
