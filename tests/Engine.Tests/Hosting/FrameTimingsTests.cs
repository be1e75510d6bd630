/*
 * Checks how frame times become the report's timing figures. Two tests hand made-up frames
 * straight to FrameTimings and read its Summary, so the expected figures follow from the input.
 * The other two run a real headless host and read the JSON that RunReport writes; real times vary
 * by machine, so those assert order, presence and counts, not exact durations.
 */
using System.Text.Json;
using Paintrail.Platform;

namespace Paintrail.Engine.Tests;

public class FrameTimingsTests
{
    [Fact]
    public void The_spread_leaves_out_the_warm_up_and_keeps_the_longest_frame_exactly()
    {
        // The fourth argument of Add is what FirstFrameMs comes from: the first call passes 900 +
        // 0, and the later 901, 902 and 2000 must not replace it.
        var t = new FrameTimings();
        // Loading frames are long and must not count; then frames of 1 to 100 ms, simulation a tenth of each.
        for (int i = 0; i < FrameTimings.WarmUpFrames; i++) t.Add(500, 400, 100, 900 + i);
        // Longest first, so a median or a maximum that leaned on the order of arrival would show.
        // The half-millisecond tolerance on the median lets 50 or 50.5 stand for the middle of 1
        // to 100, while Max has to be exactly 100.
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

        // One frame past the warm-up is enough for a spread. The same host goes on counting, so
        // this frame is number WarmUpFrames + 1, and with a single sample only the order median ≤
        // p99 ≤ max can be asserted.
        host.Run(1);
        // A fresh stream, because a second report written after the first would leave two JSON
        // documents that do not parse as one.
        stream = new MemoryStream();
        RunReport.Write(stream, host.Scene, host.Facts("sample"));
        var frame = JsonDocument.Parse(stream.ToArray()).RootElement.GetProperty("timing").GetProperty("frameMs");
        double median = frame.GetProperty("median").GetDouble(), p99 = frame.GetProperty("p99").GetDouble(), max = frame.GetProperty("max").GetDouble();
        Assert.True(median <= p99 && p99 <= max && max > 0, $"{median} {p99} {max}");
    }

    [Fact]
    public void The_longest_frames_after_the_first_are_kept_longest_first_with_what_each_held()
    {
        var counters = new FrameCounters();
        var t = new FrameTimings(counters);
        // The first frame is the start: long, and left out. Then frame n takes ms[n] and held n compiles.
        double[] ms = [0, 900, 3, 20, 4, 17, 2, 30, 5, 16, 18];
        // The counts in the last argument follow the order of the counter names, compiled and then
        // collections. Giving frame n exactly n compiles lets the last assertion prove that a
        // frame keeps its own counts after the sorting.
        for (int n = 1; n < ms.Length; n++) t.Add(ms[n], 0, ms[n], 1000, [n, 0]);

        var s = t.Summary(0);
        Assert.Equal(4, s.LongFrames); // 20, 17, 30 and 18 are over 16.7 ms; 16 is not
        Assert.Equal(new long[] { 7, 3, 10, 5, 9 }, s.Longest!.Select(f => f.Frame));
        Assert.Equal(new double[] { 30, 20, 18, 17, 16 }, s.Longest!.Select(f => f.Ms));
        Assert.All(s.Longest!, f => Assert.Equal([("compiled", f.Frame), ("collections", 0L)], f.Held));
    }

    [Fact]
    public void A_headless_run_reports_its_longest_frames_with_the_compiles_and_collections_they_held()
    {
        // Three frames are far fewer than the list of five can hold, so both frames after the
        // first must appear whatever their times were.
        using var host = TempPlayer.Host(_ => { });
        long seen = 0;
        host.Counters.Add("made", () => seen++);
        host.Run(3);
        var stream = new MemoryStream();
        RunReport.Write(stream, host.Scene, host.Facts("sample"));

        var timing = JsonDocument.Parse(stream.ToArray()).RootElement.GetProperty("timing");
        Assert.True(timing.GetProperty("longFrames").GetInt64() >= 0);
        var longest = timing.GetProperty("longestFrames").EnumerateArray().ToList();
        Assert.Equal(new long[] { 2, 3 }, longest.Select(f => f.GetProperty("frame").GetInt64()).Order());
        // Each frame's reading comes once after it: one more than the frame before.
        Assert.All(longest, f => Assert.Equal(1, f.GetProperty("held").GetProperty("made").GetInt64()));
        Assert.All(longest, f => Assert.True(f.GetProperty("held").GetProperty("compiled").GetInt64() >= 0));
        // A counter's name becomes a key under "held", so a second counter by the same name is
        // refused.
        Assert.Throws<ArgumentException>(() => host.Counters.Add("made", () => 0));
    }
}
