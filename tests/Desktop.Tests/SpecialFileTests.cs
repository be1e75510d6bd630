using System.Diagnostics;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Desktop.Tests;

/// <summary>
/// A pipe where the game reads a file is refused in one line with its name, never waited on; and Ctrl+C or a polite
/// kill ends a run whatever it is doing.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class SpecialFileTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static void MakePipe(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(FileKind.Other, FileLimits.Kind(path));
    }

    [WindowTheory]
    [InlineData("keys.ini", 1)]
    [InlineData("settings.ini", 1)]
    [InlineData(DataFolder.DatabaseFileName, 1)]
    [InlineData("--input", 2)]
    public void A_pipe_in_place_of_a_file_the_game_reads_is_refused_in_one_line_naming_it(string file, int code)
    {
        var folder = Directory.CreateTempSubdirectory("paintrail-pipe-").FullName;
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        var pipe = file == "--input" ? Path.Combine(folder, "script.txt") : Path.Combine(data, file);
        MakePipe(pipe);
        var args = new List<string> { "--scene", "sample", "--frames", "3" };
        if (file == "--input") args.AddRange(["--input", pipe]);

        var run = GameWindow.Run(args, dataDir: data, timeout: TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == code, run.Output);
        var said = run.Stderr.TrimEnd('\n');
        Assert.DoesNotContain('\n', said);
        Assert.Contains(pipe, said);
        Assert.Contains("not a plain file", said);
        Assert.Equal(FileKind.Other, FileLimits.Kind(pipe));
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Signalled while it starts, while a level plays, and while it is paused with the settings open.</summary>
    [WindowTheory]
    [InlineData(15, "starting")]
    [InlineData(15, "playing")]
    [InlineData(2, "playing")]
    [InlineData(2, "paused")]
    public void Ctrl_c_and_a_polite_kill_end_the_run_in_any_state(int signal, string state)
    {
        var folder = Directory.CreateTempSubdirectory("paintrail-signal-").FullName;
        var data = Path.Combine(folder, "data");
        var report = Path.Combine(folder, "report.json");
        var script = Path.Combine(folder, "script.txt");
        File.WriteAllText(script, state == "paused" ? "wait 30\nkey Escape down\nwait 2\nkey Escape up\n" : "wait 1\n");
        var args = new List<string> { "--data-dir", data, "--report", report, "--level", "1" };
        if (state != "starting") args.AddRange(["--input", script]);
        using var game = RunningGame.Start(args, folder);
        if (state != "starting") game.Until(() => File.Exists(Path.Combine(data, "paintrail.log")) && File.ReadAllText(Path.Combine(data, "paintrail.log")).Length > 0,
            "a running level");
        Thread.Sleep(state == "starting" ? 50 : 1500);

        var clock = Stopwatch.StartNew();
        game.Signal(signal);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), $"still running after the signal {signal}");
        output.WriteLine($"signal {signal} while {state}: exit {game.ExitCode} after {clock.ElapsedMilliseconds} ms");
        // A run that was going ends like its quit button, with its report; one still starting is simply over.
        if (state == "starting") Assert.True(game.ExitCode is 0 or 143, game.Output);
        else
        {
            Assert.True(game.ExitCode == 0, game.Output);
            Assert.True(File.Exists(report), game.Output);
        }
        Assert.DoesNotContain("Exception", game.Output);
        Directory.Delete(folder, recursive: true);
    }
}
