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

        File.WriteAllText(log, new string('x', 2 << 20));
        using (var third = new LogFile(folder)) third.Write("third run");
        Assert.Equal(new[] { "third run" }, File.ReadAllLines(log));
        Assert.Equal(2 << 20, new FileInfo(log + ".1").Length);
        Directory.Delete(folder, recursive: true);
    }
}
