using System.Diagnostics;

namespace Paintrail.Platform.Tests;

public class OwnProcessTests
{
    [Theory]
    // The name sits in brackets and may hold spaces and brackets of its own: fields count from the last one.
    [InlineData("4242 (Paintrail) S 1 4242 4242 0 -1 4194304 9 0 0 0 1 2 0 0 20 0 18 0 987654 1000 200", 987654L)]
    [InlineData("7 (a b) (c)) R 1 7 7 0 -1 0 0 0 0 0 0 0 0 0 20 0 1 0 31 1000 200", 31L)]
    [InlineData("7 (short) R 1 7 7", null)]
    [InlineData("no name at all", null)]
    [InlineData("7 (x) R 1 7 7 0 -1 0 0 0 0 0 0 0 0 0 20 0 1 0 -31 1000 200", null)]
    public void The_start_is_the_twenty_second_field_of_the_stat_line(string stat, long? ticks) =>
        Assert.Equal(ticks, OwnProcess.StartTicks(stat));

    [Theory]
    [InlineData("Name:\tx\nVmPeak:\t  500 kB\nVmHWM:\t  1234 kB\nVmRSS:\t  1000 kB\n", "VmHWM", 1234L)]
    [InlineData("VmHWMx:\t  9 kB\nVmHWM:\t  77 kB\n", "VmHWM", 77L)]
    [InlineData("VmHWM:\t  77 MB\n", "VmHWM", null)]
    [InlineData("VmRSS:\t  77 kB\n", "VmHWM", null)]
    public void A_status_line_is_read_in_kilobytes(string status, string name, long? kb) =>
        Assert.Equal(kb, OwnProcess.StatusKilobytes(status, name));

    [Fact]
    public void On_linux_the_readings_agree_with_the_runtimes_own()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var self = Process.GetCurrentProcess();
        double before = (DateTime.Now - self.StartTime).TotalMilliseconds;
        double ours = OwnProcess.AgeMs()!.Value;
        double after = (DateTime.Now - self.StartTime).TotalMilliseconds;
        // Both count from the same start, in the system's clock ticks: ours lies between the runtime's readings
        // taken around it, give or take a few ticks, however long a busy machine kept the three apart.
        Assert.InRange(ours, before - 30, after + 30);

        long peak = OwnProcess.PeakRssBytes()!.Value;
        self.Refresh();
        Assert.InRange(peak, self.WorkingSet64 / 2, self.PeakWorkingSet64 + 64L * 1024 * 1024);
        Assert.True(peak <= self.PeakWorkingSet64, "the peak read first cannot exceed the one read after it");
    }
}
