namespace Paintrail.Desktop.Tests;

public class HostCommandLineTests
{
    /// <summary>
    /// Gathers the returned options, the out exit code and both streams into one tuple, so a test
    /// can name the parts it checks and discard the rest.
    /// </summary>
    private static (HostOptions? Options, int Exit, string Out, string Err) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var options = HostCommandLine.Parse(args, output, error, out var exit);
        return (options, exit, output.ToString(), error.ToString());
    }

    [Fact]
    public void Reads_every_option()
    {
        // The seed is negative on purpose: -5 starts with a dash, yet must be read as the value of
        // --seed and not as another option.
        var (o, exit, _, _) = Parse("--scene", "sandbox", "--level", "3", "--data-dir", "d", "--seed", "-5", "--input", "s.txt",
            "--frames", "10", "--screenshot", "a.png", "--report", "r.json", "--verbose", "--record", "rec.txt");

        Assert.Equal(0, exit);
        // Compares by value against a fresh instance, so an option left out here must still hold
        // its default.
        Assert.Equal(new HostOptions
        {
            Scene = "sandbox", Level = 3, DataDir = "d", Seed = -5, InputScript = "s.txt", Frames = 10, Screenshot = "a.png", Report = "r.json",
            Verbose = true, Record = "rec.txt",
        }, o);
    }

    [Fact]
    public void Takes_a_value_after_an_equals_sign_and_a_switch_with_true_or_false_after_it()
    {
        // The expected options leave Verbose out, because "--verbose false" must end at the
        // default and its "false" must not be left over as a stray argument.
        var (o, exit, _, _) = Parse("--level=3", "--scene=sandbox", "--seed=-1", "--verbose", "false", "--autopilot=true");

        Assert.Equal(0, exit);
        Assert.Equal(new HostOptions { Scene = "sandbox", Level = 3, Seed = -1, Autopilot = true }, o);
    }

    [Fact]
    public void An_option_is_never_taken_as_the_value_of_the_one_before_it()
    {
        // If --data-dir swallowed "--frames", the 3 would be left stray and the message would
        // blame the wrong thing.
        var (o, exit, _, err) = Parse("--data-dir", "--frames", "3");

        Assert.Null(o);
        Assert.Equal(2, exit);
        Assert.StartsWith("paintrail: --data-dir takes a folder name, and none was given", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Opens_the_game_by_default()
    {
        var (o, _, _, _) = Parse();
        Assert.Equal(new HostOptions { Scene = "game" }, o);
    }

    [Fact]
    public void Help_prints_the_usage_and_ends_the_run_with_0()
    {
        var (o, exit, output, _) = Parse("--help");
        Assert.Null(o);
        Assert.Equal(0, exit);
        Assert.Contains("--screenshot", output);
    }

    [Fact]
    public void Version_prints_the_games_own_version_without_a_commit_and_ends_the_run_with_0()
    {
        var (o, exit, output, _) = Parse("--version");
        Assert.Null(o);
        Assert.Equal(0, exit);
        // The anchors leave no room after the third number but the line end, so "1.2.3+abc" would
        // fail.
        Assert.Matches(@"^Paintrail \d+\.\d+\.\d+\r?\n$", output);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--scene", "moon")]
    [InlineData("--level", "0")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed")]
    [InlineData("stray")]
    public void A_mistake_prints_what_is_wrong_and_the_usage_and_exits_2(params string[] args)
    {
        var (o, exit, _, err) = Parse(args);
        Assert.Null(o);
        Assert.Equal(2, exit);
        Assert.Contains("Usage:", err);
        // What went wrong comes first, before the usage.
        Assert.False(err.StartsWith("Description:", StringComparison.Ordinal), err);
    }
}

public class HostCommandLineWordingTests
{
    // Each mistake names the option and what it takes, in words, never a type name.
    [Theory]
    [InlineData("--level takes a whole number from 1 to 2147483647, not 'abc'", "--level", "abc")]
    [InlineData("--seed takes a whole number from -2147483648 to 2147483647, not '99999999999999'", "--seed", "99999999999999")]
    [InlineData("--frames takes a whole number from 1 to 2147483647, and none was given", "--frames")]
    [InlineData("--data-dir takes a folder name, and it was empty", "--data-dir", "")]
    [InlineData("--report takes a file name, and it was empty", "--report", " ")]
    [InlineData("--scene takes one of game, hints, sandbox, demos, sample, editor, not 'moon'", "--scene", "moon")]
    [InlineData("--scene takes one of game, hints, sandbox, demos, sample, editor, not 'a\\x1B[2Jb'", "--scene", "a\u001b[2Jb")]
    public void A_bad_value_names_the_option_and_what_it_takes(string said, params string[] args)
    {
        var error = new StringWriter();
        Assert.Null(HostCommandLine.Parse(args, new StringWriter(), error, out var exit));
        Assert.Equal(2, exit);
        // Only the first line is compared, as the usage follows it; TrimEnd drops the carriage
        // return that a Windows line ending leaves after the split. In the last row the escape
        // character must come back as the four visible characters \x1B.
        Assert.Equal("paintrail: " + said, error.ToString().Split('\n')[0].TrimEnd());
        Assert.DoesNotContain("System.", error.ToString());
    }
}

public class StorePageTests
{
    [Theory]
    [InlineData("https://example.org/paintrail", true)]
    [InlineData("http://example.org", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("--help https://example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("http://", false)]
    [InlineData("https://example.org/\u001b[2Jpage", false)]
    [InlineData("https://exam\nple.org", false)]
    [InlineData("", false)]
    public void Only_web_addresses_reach_the_opener(string address, bool opened)
    {
        Assert.Equal(opened, Paintrail.Engine.IStorePage.IsWebAddress(address));
        if (!opened)
        {
            var log = new Paintrail.Engine.DiagnosticLog();
            Assert.False(new DesktopStorePage(log).Open(address));
            // Single also demands that a refusal logs exactly one line.
            Assert.Contains("not an http or https address", Assert.Single(log.Lines));
        }
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_address_reaches_the_opener_as_one_argument_untouched_by_a_shell()
    {
        var bin = Directory.CreateTempSubdirectory("paintrail-opener-").FullName;
        var seen = Path.Combine(bin, "seen.txt");
        var opener = Path.Combine(bin, "xdg-open");
        // The script writes its argument count, then each argument on a line of its own, so one
        // intact address gives two lines: 1 and the address.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{seen}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var path = Environment.GetEnvironmentVariable("PATH");
        const string address = "https://example.org/a b?x=1;touch $HOME/owned&y=`id`";
        try
        {
            // The folder goes in front of the old PATH, so the lookup finds this xdg-open before
            // an installed one.
            Environment.SetEnvironmentVariable("PATH", bin + ":" + path);
            Assert.True(new DesktopStorePage(new Paintrail.Engine.DiagnosticLog()).Open(address));
        }
        finally { Environment.SetEnvironmentVariable("PATH", path); }

        // The opener runs on its own; on a busy machine it may take a while to start and write.
        string[] Seen() => File.Exists(seen) ? File.ReadAllLines(seen) : Array.Empty<string>();
        // Waits at most 1500 times 20 ms, about 30 seconds, and stops as soon as both lines are
        // there.
        for (int i = 0; i < 1500 && Seen().Length < 2; i++) Thread.Sleep(20);
        // A shell would have split the address at its space, ended the command at the semicolon
        // and expanded $HOME and the backquotes; a count of 1 and the same text rule that out.
        Assert.Equal(new[] { "1", address }, Seen());
    }
}
