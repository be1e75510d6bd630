using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Desktop.Tests;

/// <summary>
/// What a player meets when something is wrong before or around the run: each case a clear message on the
/// terminal, the exit code that says what kind of trouble it was, no stack trace, and none of their files replaced.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class StartupRefusalTests
{
    private static string NewFolder() => Directory.CreateTempSubdirectory("paintrail-refusal-").FullName;

    private static void AssertRefused(WindowRun run, int code, params string[] said)
    {
        Assert.True(run.ExitCode == code, run.Output);
        foreach (var s in said) Assert.Contains(s, run.Stderr);
        Assert.DoesNotContain("   at ", run.Output);
        Assert.DoesNotContain("Exception", run.Output);
    }

    [Fact]
    public void A_display_that_is_named_but_not_there_is_refused_before_the_window_library_touches_it()
    {
        var run = GameWindow.Run(new[] { "--scene", "sample", "--frames", "5" }, withoutDisplay: true,
            environment: new Dictionary<string, string?> { ["DISPLAY"] = ":77" });

        AssertRefused(run, 1, "the display ':77' named by DISPLAY cannot be opened", "xvfb-run");
        Assert.Null(run.ReportPath);
    }

    [Fact]
    public void Only_a_wayland_name_with_no_x_display_is_refused_in_one_line_not_a_crash()
    {
        // The window library draws through X only: without DISPLAY it crashed the process after failing to start.
        var run = GameWindow.Run(new[] { "--scene", "sample", "--frames", "5" }, withoutDisplay: true,
            environment: new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = "wayland-9" });

        AssertRefused(run, 1, "DISPLAY is not set", "WAYLAND_DISPLAY names 'wayland-9'", "xvfb-run");
        Assert.DoesNotContain('\n', run.Stderr.TrimEnd('\n'));
    }

    [XvfbFact]
    public void A_display_whose_window_library_cannot_open_a_window_ends_in_one_line_naming_it_not_a_crash()
    {
        // An X server that answers, so the look before the window passes, but offers no OpenGL: the window library
        // fails inside its opening, and went on to crash the process.
        using var display = VirtualDisplay.Start(GameWindow.ScreenWidth, GameWindow.ScreenHeight, "-extension", "GLX");
        var run = GameWindow.Run(new[] { "--scene", "sample", "--frames", "5" },
            environment: new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        AssertRefused(run, 1, $"the window cannot be opened on the display '{display.Name}'", "GLX extension not found");
        Assert.DoesNotContain('\n', run.Stderr.TrimEnd('\n'));
        Assert.Null(run.ReportPath);
    }

    [Fact]
    public void A_bad_command_line_with_a_display_that_is_not_there_is_told_as_a_bad_command_line()
    {
        // The display is looked for while the command line is read, with standard error borrowed meanwhile.
        var run = GameWindow.Run(new[] { "--bogus" }, withoutDisplay: true,
            environment: new Dictionary<string, string?> { ["DISPLAY"] = ":77" });

        AssertRefused(run, 2, "--bogus", "--scene");
        Assert.DoesNotContain("cannot be opened", run.Stderr);
    }

    [WindowFact]
    public void A_level_that_is_not_there_exits_2_and_lists_the_levels()
    {
        var run = GameWindow.Run("--level", "99", "--frames", "5");

        AssertRefused(run, 2, "--level 99: there is no playable level 99", "1 First Steps", "10 Grand Canvas");
        Assert.Null(run.ReportPath);
    }

    [WindowFact]
    public void An_input_script_that_never_ends_stops_the_run_with_2()
    {
        var folder = NewFolder();
        var endless = Path.Combine(folder, "endless.txt");
        File.CreateSymbolicLink(endless, "/dev/zero");

        var run = GameWindow.Run("--scene", "sample", "--frames", "5", "--input", endless);

        AssertRefused(run, 2, $"{endless}: {FileLimits.NotPlain}");
        Assert.Null(run.ReportPath);
    }

    [WindowFact]
    public void A_store_marked_read_only_is_refused_untouched_and_a_mended_mode_is_enough_to_play_again()
    {
        var data = NewFolder();
        Assert.True(GameWindow.Run(new[] { "--scene", "sample", "--frames", "3" }, dataDir: data).ExitCode == 0);
        var store = Path.Combine(data, DataFolder.DatabaseFileName);
        var before = File.ReadAllBytes(store);
        File.SetUnixFileMode(store, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var refused = GameWindow.Run(new[] { "--scene", "sample", "--frames", "3" }, dataDir: data);

        AssertRefused(refused, 1, "is marked read-only", "--data-dir");
        Assert.Equal(before, File.ReadAllBytes(store));
        // No journal file was left behind with the store's read-only mode.
        foreach (var side in Directory.GetFiles(data, DataFolder.DatabaseFileName + "-*"))
            Assert.True((File.GetUnixFileMode(side) & UnixFileMode.UserWrite) != 0, side);

        File.SetUnixFileMode(store, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var again = GameWindow.Run(new[] { "--scene", "sample", "--frames", "3" }, dataDir: data);
        Assert.True(again.ExitCode == 0, again.Output);
    }

    [WindowFact]
    public void A_keys_file_rebinds_the_controls_and_a_broken_one_stops_the_start_naming_its_line()
    {
        var data = NewFolder();
        var keys = Path.Combine(data, KeysFile.FileName);
        File.WriteAllText(keys, "move_right = D\n");
        var rebound = GameWindow.Run(new[] { "--level", "1", "--frames", "40" }, "wait 5\nhold Right 10\nhold D 20\n", dataDir: data);
        File.WriteAllText(keys, "move_right = D\njump = J\n");
        var broken = GameWindow.Run(new[] { "--level", "1", "--frames", "5" }, dataDir: data);

        Assert.True(rebound.ExitCode == 0, rebound.Output);
        // Right no longer moves; D walks the character two units to the right of its start marker.
        float Right(WindowRun r, string name) => r.Object(name)!.Value.GetProperty("position").GetProperty("x").GetSingle();
        Assert.InRange(Right(rebound, "Player") - Right(rebound, "StartTarget"), 1.5f, 2.5f);
        AssertRefused(broken, 1, "keys.ini line 2: unknown action \"jump\"");
        Assert.Equal("move_right = D\njump = J\n", File.ReadAllText(keys));
    }

    [WindowFact]
    public void A_report_or_screenshot_onto_a_link_or_a_special_file_is_refused_and_left_as_it_was()
    {
        var folder = NewFolder();
        var kept = Path.Combine(folder, "kept.json");
        File.WriteAllText(kept, "keep me");
        var link = Path.Combine(folder, "link.json");
        File.CreateSymbolicLink(link, kept);
        // A named pipe stands for a device: a special file that a plain write would replace.
        var pipe = Path.Combine(folder, "pipe.json");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe)) mkfifo.WaitForExit();

        var toLink = GameWindow.Run("--scene", "sample", "--frames", "3", "--report", link);
        var toPipe = GameWindow.Run("--scene", "sample", "--frames", "3", "--report", pipe);
        File.CreateSymbolicLink(Path.Combine(folder, "linked.png"), kept);
        var shotRefused = GameWindow.Run("--scene", "sample", "--frames", "3", "--screenshot", Path.Combine(folder, "linked.png"));

        AssertRefused(toLink, 1, "cannot write the report", "is a symbolic link");
        AssertRefused(toPipe, 1, "cannot write the report", "is a device or other special file");
        AssertRefused(shotRefused, 1, "could not write the screenshot", "is a symbolic link");
        Assert.Equal("keep me", File.ReadAllText(kept));
        Assert.Equal(FileKind.SymbolicLink, FileLimits.Kind(link));
        Assert.Equal(FileKind.Other, FileLimits.Kind(pipe));
        // Nothing half-written is left beside them.
        Assert.Empty(Directory.GetFiles(folder, ".*part*"));
    }
}

/// <summary>A run keeps the terminal quiet: its notes go to the log file, and to the terminal only with --verbose.</summary>
public class QuietTerminalTests
{
    // The draw button's press and release write the trail flag to the log ("false", then "true").
    private const string Press = "wait 5\nwidget DrawButton down\nwait 5\nwidget DrawButton up\nwait 5\n";

    [WindowFact]
    public void A_run_prints_nothing_without_verbose_and_its_log_with_it()
    {
        var quiet = GameWindow.Run(new[] { "--level", "1", "--frames", "30" }, Press);
        var verbose = GameWindow.Run(new[] { "--level", "1", "--frames", "30", "--verbose" }, Press);

        Assert.True(quiet.ExitCode == 0, quiet.Output);
        Assert.Equal("", quiet.Stdout + quiet.Stderr);
        var logged = quiet.LogText.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("false", logged);
        // Without a sound card, the sound system's many lines of complaint are one line in the log, or none.
        Assert.InRange(logged.Count(l => l.Contains("sound", StringComparison.Ordinal)), 0, 1);
        Assert.DoesNotContain(logged, l => l.StartsWith("ALSA", StringComparison.Ordinal));

        Assert.True(verbose.ExitCode == 0, verbose.Output);
        Assert.Equal("", verbose.Stdout);
        Assert.Contains("false", verbose.Stderr.Split('\n', StringSplitOptions.TrimEntries));
    }
}
