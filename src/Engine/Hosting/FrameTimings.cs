namespace Paintrail.Engine;

/// <summary>The median, 99th percentile and longest of a run's frame times, in milliseconds.</summary>
public readonly record struct TimeSpread(double Median, double P99, double Max);

/// <summary>What the run's timing came to, for its report.</summary>
public sealed record RunTiming(double? FirstFrameMs, TimeSpread? FrameMs, TimeSpread? SimulateMs, TimeSpread? DrawMs, double PeakRssMb);

/// <summary>
/// A spread of times kept in fixed memory however long the run: each time falls in a bin 1 % wide, so a
/// percentile is true to within half a percent; the longest is kept exactly.
/// </summary>
public sealed class TimeHistogram
{
    private const double Smallest = 0.001; // ms
    private static readonly double Step = Math.Log(1.01);
    private readonly int[] _bins = new int[1700]; // up to about 20 s

    public long Count { get; private set; }
    public double Max { get; private set; }

    public void Add(double ms)
    {
        if (!double.IsFinite(ms) || ms < 0) ms = 0;
        int bin = ms <= Smallest ? 0 : Math.Min(_bins.Length - 1, 1 + (int)(Math.Log(ms / Smallest) / Step));
        _bins[bin]++;
        Count++;
        Max = Math.Max(Max, ms);
    }

    /// <summary>The time that <paramref name="share"/> of the samples do not exceed (0.5 the median).</summary>
    public double Percentile(double share)
    {
        if (Count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(share * Count));
        long seen = 0;
        for (int i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen < rank) continue;
            if (i == 0) return Math.Min(Smallest, Max);
            // The middle of the bin, never past the longest time seen.
            return Math.Min(Max, Smallest * Math.Exp((i - 0.5) * Step));
        }
        return Max;
    }

    public TimeSpread? Spread => Count == 0 ? null : new TimeSpread(Percentile(0.5), Percentile(0.99), Max);
}

/// <summary>
/// The host's measure of its frames: how long the first one took to appear after the process started, the spread
/// of the frames after the first <see cref="WarmUpFrames"/> (which load and warm the caches), and the last second
/// or so for an on-screen readout.
/// </summary>
public sealed class FrameTimings
{
    public const int WarmUpFrames = 60;
    private const int Recent = 60;

    private readonly TimeHistogram _frame = new(), _simulate = new(), _draw = new();
    private readonly double[] _recentFrame = new double[Recent], _recentSimulate = new double[Recent], _recentDraw = new double[Recent];
    private long _frames;

    /// <summary>Process start to the end of the first frame; null before it.</summary>
    public double? FirstFrameMs { get; private set; }

    public void Add(double frameMs, double simulateMs, double drawMs, double sinceProcessStartMs)
    {
        _frames++;
        FirstFrameMs ??= sinceProcessStartMs;
        int slot = (int)(_frames % Recent);
        _recentFrame[slot] = frameMs;
        _recentSimulate[slot] = simulateMs;
        _recentDraw[slot] = drawMs;
        if (_frames <= WarmUpFrames) return;
        _frame.Add(frameMs);
        _simulate.Add(simulateMs);
        _draw.Add(drawMs);
    }

    public RunTiming Summary(double peakRssMb) => new(FirstFrameMs, _frame.Spread, _simulate.Spread, _draw.Spread, peakRssMb);

    /// <summary>Frames a second and the average and longest frame times over the last second or so, as one line.</summary>
    public string Readout()
    {
        int n = (int)Math.Min(_frames, Recent);
        if (n == 0) return "";
        double frame = 0, longest = 0, simulate = 0, draw = 0;
        for (int i = 0; i < n; i++)
        {
            frame += _recentFrame[i];
            longest = Math.Max(longest, _recentFrame[i]);
            simulate += _recentSimulate[i];
            draw += _recentDraw[i];
        }
        frame /= n;
        double fps = frame > 0 ? 1000 / frame : 0;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{fps:0} fps  frame {frame:0.0} ms (longest {longest:0.0})  simulate {simulate / n:0.00} ms  draw {draw / n:0.00} ms");
    }
}
