namespace Paintrail.Engine;

/// <summary>The median, 99th and 99.9th percentiles and longest of a run's frame times, in milliseconds.</summary>
public readonly record struct TimeSpread(double Median, double P99, double P999, double Max);

/// <summary>
/// One of a run's longest frames: which frame it was (the first is 1), how long it took, and what each of the
/// host's <see cref="FrameCounters"/> moved by during it, under the counters' names.
/// </summary>
public sealed record LongFrame(long Frame, double Ms, double SimulateMs, double DrawMs, IReadOnlyList<(string Name, long Count)> Held);

/// <summary>
/// What the run's timing came to, for its report. <paramref name="LongFrames"/> counts the frames after the first
/// that took longer than a 60 Hz display shows one (<see cref="FrameTimings.Budget"/>), and
/// <paramref name="Longest"/> are the longest of those frames, longest first, whether over it or not.
/// </summary>
public sealed record RunTiming(double? FirstFrameMs, TimeSpread? FrameMs, TimeSpread? SimulateMs, TimeSpread? DrawMs, double PeakRssMb,
    long LongFrames = 0, IReadOnlyList<LongFrame>? Longest = null);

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

    public TimeSpread? Spread => Count == 0 ? null : new TimeSpread(Percentile(0.5), Percentile(0.99), Percentile(0.999), Max);
}

/// <summary>
/// The host's measure of its frames: how long the first one took to appear after the process started, the spread
/// of the frames after the first <see cref="WarmUpFrames"/> (which load and warm the caches), the frames after the
/// first that a player would see stutter, the longest of them with what they held, and the last second or so for
/// an on-screen readout.
/// </summary>
public sealed class FrameTimings
{
    public const int WarmUpFrames = 60;
    private const int Recent = 60;

    /// <summary>How many of the longest frames are kept with what they held.</summary>
    public const int LongestKept = 5;

    /// <summary>A frame of a 60 Hz display, in milliseconds: a frame that takes longer shows a stutter.</summary>
    public const double Budget = 1000.0 / 60;

    private readonly FrameCounters? _counters;
    // The longest frames after the first, longest first; what each counter moved by in each, row by row.
    private readonly (long Frame, double Ms, double Simulate, double Draw)[] _longest = new (long, double, double, double)[LongestKept];
    private readonly long[][] _longestHeld = new long[LongestKept][];
    private int _longestCount;
    private long _overBudget;

    /// <param name="counters">The counters whose moves <see cref="Add"/> is handed, in their order.</param>
    public FrameTimings(FrameCounters? counters = null)
    {
        _counters = counters;
        for (int i = 0; i < LongestKept; i++) _longestHeld[i] = Array.Empty<long>();
    }

    private readonly TimeHistogram _frame = new(), _simulate = new(), _draw = new();
    private readonly double[] _recentFrame = new double[Recent], _recentSimulate = new double[Recent], _recentDraw = new double[Recent];
    private long _frames;

    /// <summary>Process start to the end of the first frame; null before it.</summary>
    public double? FirstFrameMs { get; private set; }

    /// <param name="held">What each counter moved by during the frame, in the order of the names given at the start.</param>
    public void Add(double frameMs, double simulateMs, double drawMs, double sinceProcessStartMs, ReadOnlySpan<long> held = default)
    {
        _frames++;
        FirstFrameMs ??= sinceProcessStartMs;
        int slot = (int)(_frames % Recent);
        _recentFrame[slot] = frameMs;
        _recentSimulate[slot] = simulateMs;
        _recentDraw[slot] = drawMs;
        // The first frame is the start, which the first frame's time measures.
        if (_frames > 1)
        {
            if (frameMs > Budget) _overBudget++;
            KeepIfLongest(frameMs, simulateMs, drawMs, held);
        }
        if (_frames <= WarmUpFrames) return;
        _frame.Add(frameMs);
        _simulate.Add(simulateMs);
        _draw.Add(drawMs);
    }

    public RunTiming Summary(double peakRssMb) => new(FirstFrameMs, _frame.Spread, _simulate.Spread, _draw.Spread, peakRssMb, _overBudget,
        Enumerable.Range(0, _longestCount).Select(i => new LongFrame(_longest[i].Frame, _longest[i].Ms, _longest[i].Simulate, _longest[i].Draw,
            (_counters?.Names ?? []).Take(_longestHeld[i].Length).Select((name, c) => (name, _longestHeld[i][c])).ToList())).ToList());

    private void KeepIfLongest(double frameMs, double simulateMs, double drawMs, ReadOnlySpan<long> held)
    {
        int at = _longestCount;
        while (at > 0 && _longest[at - 1].Ms < frameMs) at--;
        if (at == LongestKept) return;
        // The rows below move down one; the last one out reuses its row, so that a frame allocates nothing.
        var row = _longestHeld[Math.Min(_longestCount, LongestKept - 1)];
        for (int i = Math.Min(_longestCount, LongestKept - 1); i > at; i--)
        {
            _longest[i] = _longest[i - 1];
            _longestHeld[i] = _longestHeld[i - 1];
        }
        _longest[at] = (_frames, frameMs, simulateMs, drawMs);
        if (row.Length != held.Length) row = new long[held.Length];
        held.CopyTo(row);
        _longestHeld[at] = row;
        _longestCount = Math.Min(_longestCount + 1, LongestKept);
    }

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
