/*
 * Checks the run file format from both ends, writing runs and reading them back in memory, with no
 * board or disk involved. A file is an input script that also carries #run lines, so the tests
 * read the same text both through RunFile and through the script parser. Broken text has to end in
 * a RunFileException that tells where and why.
 */
using Paintrail.Engine;

namespace Paintrail.Protocol.Tests;

/// <summary>A run's file: what the board's download, the game's recording and the player's own runs are written as.</summary>
public class RunFileTests
{
    /// <summary>
    /// Values picked to strain the format: a negative seed, quotes and non-ASCII letters in a
    /// stored string, line breaks inside a stored value and the controls, and numbers stored beside
    /// strings.
    /// </summary>
    private static readonly RecordedRun Run = new(3, -42,
        new Dictionary<string, object> { ["Score"] = 120, ["PlayerName"] = "Ayşe \"the\" Şahin", ["Note"] = "two\nlines", ["Level"] = 3 },
        "# recorded\nseed -42\nkey Right down\nwait 30\nkey Right up\nwait 5\n", SentAt: 12) { Controls = "draw = Space, Enter\nattack = X\n" };

    [Fact]
    public void A_run_and_what_is_said_of_it_come_back_from_its_file_and_the_file_plays_as_a_script()
    {
        var about = new RunFileInfo { Player = "Алёна", Score = 4520, At = new DateTimeOffset(2027, 1, 4, 19, 50, 0, TimeSpan.Zero), Board = "HighScore", Id = 17 };
        var text = RunFile.Write(Run, about);

        var back = RunFile.Read(text);
        Assert.Equal(about, back.About);
        Assert.Equal((Run.Level, Run.Seed, Run.SentAt, Run.Controls), (back.Run.Level, back.Run.Seed, back.Run.SentAt, back.Run.Controls));
        // Sorted by key, because a dictionary promises no enumeration order.
        Assert.Equal(Run.Stored.OrderBy(kv => kv.Key), back.Run.Stored.OrderBy(kv => kv.Key));
        // The script plays the same commands, on the same lines of the file.
        var played = InputScript.Parse(back.Run.Input, "back");
        var file = InputScript.Parse(text, "file");
        Assert.Equal(file.Select(c => (c.Verb, c.Line)), played.Select(c => (c.Verb, c.Line)));
        // Verb for verb the same as the script that went in, so writing the run neither drops a
        // command nor adds a second seed to a script that has one.
        Assert.Equal(InputScript.Parse(Run.Input, "run").Select(c => c.Verb), played.Select(c => c.Verb));
        Assert.Equal(-42, InputScript.SeedOf(file));
        Assert.Contains("Алёна", text);
        // Passed on (read and written again), the file stays as it was.
        Assert.Equal(text, RunFile.Write(back.Run, back.About));
    }

    [Fact]
    public void A_plain_recording_is_a_run_from_a_fresh_start_and_a_script_without_a_seed_is_given_its_run_s()
    {
        // An ordinary # comment is not a #run line, and CRLF line ends are accepted.
        var recorded = RunFile.Read("# recorded: play it back with --input\r\nseed 9\r\nwait 10\r\n");
        Assert.Equal((null, 9, 0), (recorded.Run.Level, recorded.Run.Seed, recorded.Run.Stored.Count));
        Assert.Equal(new RunFileInfo(), recorded.About);

        var unseeded = RunFile.Read(RunFile.Write(new RecordedRun(null, 5, new Dictionary<string, object>(), "wait 3")));
        Assert.Equal(5, unseeded.Run.Seed);
        // The seed comes from the run (5), and the waits still total 3 frames, so supplying it
        // doesn't lengthen the script.
        Assert.Equal(3, InputScript.Parse(unseeded.Run.Input, "run").Where(c => c.Verb == ScriptVerb.Wait).Sum(c => c.Frames));
    }

    [Theory]
    [InlineData("wait 10\n", "names no seed")]
    [InlineData("#run level 0\nseed 1\n", "line 1: the level is not a level number")]
    [InlineData("seed 1\n#run stored Gold lots\n", "line 2: the stored value \"Gold\" is neither")]
    [InlineData("#run player \"Ann\n", "line 1: a quoted value has no closing quote")]
    [InlineData("#run player \"\\ud800\"\nseed 1\n", "line 1: a quoted value is not well-formed")]
    [InlineData("#run score many\nseed 1\n", "line 1: #run score takes a whole number, not 'many'")]
    [InlineData("#run stored Gold\nseed 1\n", "line 1: #run stored takes a key and a value")]
    [InlineData("#run\nseed 1\n", "line 1: a #run line names nothing")]
    public void A_broken_file_is_refused_with_its_line_and_reason(string text, string reason) =>
        Assert.Contains(reason, Assert.Throws<RunFileException>(() => RunFile.Read(text)).Message);
}
