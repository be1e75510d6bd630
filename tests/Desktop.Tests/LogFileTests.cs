/*
 * Checks that LogFile appends to paintrail.log, moves a large one to paintrail.log.1 and writes
 * control characters as visible escapes. Each LogFile is disposed before its file is read back.
 */
namespace Paintrail.Desktop.Tests;

public class LogFileTests
{
    [Fact]
    public void Lines_go_on_after_earlier_runs_and_a_large_log_moves_aside()
    {
        var folder = Directory.CreateTempSubdirectory("paintrail-log-").FullName;
        var log = Path.Combine(folder, "paintrail.log");

        using (var first = new LogFile(folder)) first.Write("first run");
        using (var second = new LogFile(folder)) second.Write("second run");
        Assert.Equal(new[] { "first run", "second run" }, File.ReadAllLines(log));

        // 2 << 20 is 2,097,152 one-byte characters; the same length under the .1 name shows the
        // old log was moved whole.
        File.WriteAllText(log, new string('x', 2 << 20));
        using (var third = new LogFile(folder)) third.Write("third run");
        Assert.Equal(new[] { "third run" }, File.ReadAllLines(log));
        Assert.Equal(2 << 20, new FileInfo(log + ".1").Length);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_line_stays_one_line_and_reaches_the_terminal_only_when_asked()
    {
        var folder = Directory.CreateTempSubdirectory("paintrail-log-").FullName;
        var terminal = new StringWriter();

        using (var quiet = new LogFile(folder)) quiet.Write("widget 'a\u001b[2J\nb' not found");
        using (var verbose = new LogFile(folder, terminal)) verbose.Write("bell\u0007 \u202Eevil");

        // The file holds both lines, the terminal only the second, because the first LogFile was
        // given no writer.
        Assert.Equal(new[] { "widget 'a\\x1B[2J\\nb' not found", "bell\\x07 \\u202Eevil" }, File.ReadAllLines(Path.Combine(folder, "paintrail.log")));
        Assert.Equal("bell\\x07 \\u202Eevil" + Environment.NewLine, terminal.ToString());
        Directory.Delete(folder, recursive: true);
    }
}
