using System.Text.Json;
using Paintrail.Platform;

namespace Paintrail.Engine.Tests;

public class FrameTimingsTests
{
    [Fact]
    public void The_spread_leaves_out_the_warm_up_and_keeps_the_longest_frame_exactly()
    {
        var t = new FrameTimings();
        // Loading frames are long and must not count; then frames of 1 to 100 ms, simulation a tenth of each.
        for (int i = 0; i < FrameTimings.WarmUpFrames; i++) t.Add(500, 400, 100, 900 + i);
        for (int ms = 100; ms >= 1; ms--) t.Add(ms, ms / 10.0, ms - ms / 10.0, 2000);

        var s = t.Summary(peakRssMb: 120);
        Assert.Equal(900, s.FirstFrameMs);
        Assert.Equal(120, s.PeakRssMb);
        var frame = s.FrameMs!.Value;
        Assert.Equal(50, frame.Median, 0.5);
        Assert.Equal(99, frame.P99, 1.0);
        Assert.Equal(100, frame.Max);
        Assert.Equal(10, s.SimulateMs!.Value.Max);
        Assert.Equal(5, s.SimulateMs!.Value.Median, 0.05);
    }

    [Fact]
    public void A_run_within_its_warm_up_reports_no_spread_rather_than_zeros()
    {
        using var host = TempPlayer.Host(_ => { });
        host.Run(FrameTimings.WarmUpFrames);
        var stream = new MemoryStream();
        RunReport.Write(stream, host.Scene, host.Facts("sample"));

        var timing = JsonDocument.Parse(stream.ToArray()).RootElement.GetProperty("timing");
        Assert.True(timing.GetProperty("firstFrameMs").GetDouble() > 0);
        Assert.True(timing.GetProperty("peakRssMb").GetDouble() > 10);
        foreach (var name in new[] { "frameMs", "simulateMs", "drawMs" })
            Assert.Equal(JsonValueKind.Null, timing.GetProperty(name).ValueKind);

        host.Run(1);
        stream = new MemoryStream();
        RunReport.Write(stream, host.Scene, host.Facts("sample"));
        var frame = JsonDocument.Parse(stream.ToArray()).RootElement.GetProperty("timing").GetProperty("frameMs");
        double median = frame.GetProperty("median").GetDouble(), p99 = frame.GetProperty("p99").GetDouble(), max = frame.GetProperty("max").GetDouble();
        Assert.True(median <= p99 && p99 <= max && max > 0, $"{median} {p99} {max}");
    }
}
