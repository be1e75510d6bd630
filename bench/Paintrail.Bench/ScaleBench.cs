using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Bench;

/// <summary>
/// How the simulation grows: level 10's frame with 25 to 400 enemies in the same field, and the frame in which a
/// loop round the whole field closes on fields of one to eight times level 10's cells. Each case is a level of its
/// own, set up once, then timed in turns with the others so that load that comes and goes weighs on all alike; the
/// figures are medians of the turns, with the cost a unit (an enemy, a painted cell), so that growth that is not
/// linear shows as a unit cost that climbs.
/// </summary>
public static class ScaleBench
{
    public static readonly int[] EnemyCounts = [25, 50, 100, 200, 400];
    /// <summary>Play areas of 1, 2, 4 and 8 times level 10's 36 × 18 cells.</summary>
    public static readonly (int Width, int Height)[] Fields = [(36, 18), (48, 27), (72, 36), (72, 72)];

    /// <param name="what">"enemies", "closures" or both (null).</param>
    public static void Run(string? what = null, int rounds = 15)
    {
        if (what is null or "enemies") Enemies(rounds);
        if (what is null or "closures") Closures(rounds);
    }

    /// <summary>
    /// The simulated frame of level 10 with N enemies wandering (six seconds in, when they are harmful), against
    /// the same level with none: the difference over N is what an enemy costs. Beside each, in the same turns, the
    /// same level with its enemies taken out of their crowd, as they were before they had one, so that they meet
    /// one another in the solver again.
    /// </summary>
    public static void Enemies(int rounds)
    {
        var counts = new[] { 0 }.Concat(EnemyCounts).ToArray();
        var levels = counts.Select(n => WithEnemies(n)).Concat(EnemyCounts.Select(n => WithEnemies(n, crowd: false))).ToArray();
        try
        {
            var ops = levels.Select(l => (Action)l.Frame).ToArray();
            var times = InTurns(ops, rounds, turnMs: 30);
            double none = times[0];
            Console.WriteLine(Text($"level 10 without enemies: {none:F1} us a frame"));
            double? first = null, firstApart = null;
            for (int k = 1; k < counts.Length; k++)
            {
                double each = (times[k] - none) / counts[k], apart = (times[k + EnemyCounts.Length] - none) / counts[k];
                first ??= each;
                firstApart ??= apart;
                Console.WriteLine(Text($"{counts[k],4} enemies: {times[k],8:F1} us a frame, {each,6:F2} us an enemy ({each / first.Value:F2}x the cost an enemy at {counts[1]}); out of their crowd {times[k + EnemyCounts.Length],8:F1} us, {apart,6:F2} us an enemy ({apart / firstApart.Value:F2}x)"));
            }
        }
        finally
        {
            foreach (var l in levels) l.Dispose();
        }
    }

    /// <summary>Level 10's frame with <paramref name="enemies"/> enemies, over and over for <paramref name="seconds"/>, for a profiler.</summary>
    public static void Spin(int enemies, double seconds)
    {
        using var level = WithEnemies(enemies);
        var clock = Stopwatch.StartNew();
        long n = 0;
        while (clock.Elapsed.TotalSeconds < seconds) { level.Frame(); n++; }
        Console.WriteLine(Text($"{enemies} enemies: {clock.Elapsed.TotalMicroseconds / n:F1} us a frame over {n} frames"));
    }

    /// <summary>The closing frame and the one after on a field of <paramref name="width"/> × <paramref name="height"/>, over and over, for a profiler.</summary>
    public static void SpinClosure(int width, int height, double seconds)
    {
        var folder = Directory.CreateTempSubdirectory("paintrail-scale-").FullName;
        try
        {
            using var field = new ClosingField(folder, width, height);
            var clock = Stopwatch.StartNew();
            double closing = 0, after = 0;
            long n = 0;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                var (c, a) = field.TimeOne();
                (closing, after, n) = (closing + c, after + a, n + 1);
            }
            Console.WriteLine(Text($"{width} x {height}: {closing / n:F1} us closing, {after / n:F1} us the frame after, over {n}"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>Level 10 whose generator makes <paramref name="count"/> enemies, walked six seconds.</summary>
    private static LevelTen WithEnemies(int count, bool crowd = true)
    {
        var level = new LevelTen(beforeFirstFrame: scene =>
        {
            // The level's own generator is a template until the level opens.
            foreach (var o in scene.Templates.SelectMany(t => t.SelfAndDescendants()))
                if (o.GetComponent<EnemyGenerator>() is { } generator) generator.productionCapacity = count;
        });
        int found = level.Scene.ActiveComponents<Enemy>().Count();
        if (found != count) throw new InvalidOperationException($"{found} enemies, not {count}");
        if (!crowd)
            foreach (var enemy in level.Scene.ActiveComponents<Enemy>().ToList()) enemy.Object.GetComponent<CircleCollider>()!.Crowd = 0;
        for (int i = 0; i < 300; i++) level.Frame();
        return level;
    }

    /// <summary>
    /// The frame in which a trail round the inside edge of the play area closes and the field is painted and
    /// filled, on each field size with the level's 23 enemies; each turn is one closing frame on a cleared field.
    /// The first closure of each field, run cold in a process of its own, is timed on its own.
    /// </summary>
    public static void Closures(int rounds)
    {
        var folder = Directory.CreateTempSubdirectory("paintrail-scale-").FullName;
        var fields = new List<ClosingField>();
        try
        {
            foreach (var (w, h) in Fields) fields.Add(new ClosingField(folder, w, h));
            // The first closure of each: cold for the first field, whose closure is the first this process runs.
            var firsts = fields.Select(f => f.TimeOne()).ToArray();
            var firstCompiles = fields.Select(f => f.Compiled).ToArray();
            var closing = fields.Select(_ => new List<double>()).ToArray();
            var allocated = fields.Select(_ => new List<double>()).ToArray();
            var after = fields.Select(_ => new List<double>()).ToArray();
            for (int i = 0; i < 3; i++) foreach (var f in fields) f.TimeOne();
            for (int round = 0; round < rounds * 4; round++)
                for (int k = 0; k < fields.Count; k++)
                {
                    var (c, a) = fields[k].TimeOne();
                    closing[k].Add(c);
                    allocated[k].Add(fields[k].Allocated);
                    after[k].Add(a);
                }
            double? first = null;
            for (int k = 0; k < fields.Count; k++)
            {
                double c = Median(closing[k]), a = Median(after[k]);
                double each = (c + a) / fields[k].Painted;
                first ??= each;
                Console.WriteLine(Text($"closing frame, {Fields[k].Width} x {Fields[k].Height} cells ({fields[k].Painted} painted): {c,7:F1} us and {a,6:F1} us the frame after, {each * 1000,6:F1} ns a painted cell ({each / first.Value:F2}x level 10's); {Median(allocated[k]) / 1024:F0} KB allocated in the two; the first here {firsts[k].Closing:F1} us and {firsts[k].After:F1} us, compiling {firstCompiles[k].Closing} and {firstCompiles[k].After} methods"));
            }
        }
        finally
        {
            foreach (var f in fields) f.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A level whose play area is <c>width</c> × <c>height</c> cells, ready to close a loop round it.</summary>
    private sealed class ClosingField : IDisposable
    {
        private readonly LevelTen _level;
        private readonly Vector2[] _loop;

        public ClosingField(string folder, int width, int height)
        {
            var levels = Path.Combine(folder, $"{width}x{height}");
            Directory.CreateDirectory(levels);
            File.WriteAllText(Path.Combine(levels, "1 Field.txt"), LevelText(width, height));
            var options = new ContentOptions { Level = 1, LevelsDirectory = levels };
            if (GameScene.LoadLevels(options).Errors is [var error, ..]) throw new InvalidOperationException(error.Message);
            _level = new LevelTen(options);
            if (_level.Field.Width != width || _level.Field.Height != height)
                throw new InvalidOperationException($"the field is {_level.Field.Width} x {_level.Field.Height}, not {width} x {height}");
            _loop = _level.BorderLoop();
        }

        public int Painted { get; private set; }
        /// <summary>The methods the runtime compiled (on any thread) during the last closing frame and the frame after.</summary>
        public (long Closing, long After) Compiled { get; private set; }
        /// <summary>The bytes the last closing frame and the frame after allocated.</summary>
        public long Allocated { get; private set; }

        /// <summary>One closing frame on a cleared field and the frame after it, in microseconds.</summary>
        public (double Closing, double After) TimeOne()
        {
            _level.Painter.tilemap!.ClearAllTiles();
            _level.Ui.percentage = 0;
            _level.Scene.Physics.Step(_level.Scene.Time.FixedStep);
            var trail = _level.NewTrail();
            foreach (var p in _loop) trail.UpdateLine(p);
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            _level.Scene.Frame(_level.Scene.Time.FixedStep);
            double closing = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            long compiledClosing = System.Runtime.JitInfo.GetCompiledMethodCount() - compiled;
            if (trail.IsAlive()) throw new InvalidOperationException("the trail did not close");
            start = Stopwatch.GetTimestamp();
            _level.Scene.Frame(_level.Scene.Time.FixedStep);
            double after = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            Compiled = (compiledClosing, System.Runtime.JitInfo.GetCompiledMethodCount() - compiled - compiledClosing);
            Allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            Painted = _level.Painter.tilemap.Count;
            return (closing, after);
        }

        public void Dispose() => _level.Dispose();
    }

    /// <summary>A level laid out as level 10 is (ground round the field, the gate on the right), its field as given.</summary>
    public static string LevelText(int width, int height)
    {
        int w = width + 8;
        var rows = new List<string> { new('#', w) };
        rows.Add("#" + new string('.', w - 2) + "#");
        rows.Add("#" + new string('.', w - 2) + "#");
        rows.Add("#" + new string('.', w - 2) + "#");
        for (int y = 0; y < height; y++)
        {
            string row = "#..." + new string('+', width) + "...#";
            rows.Add(y == height / 2 ? row[..^1] + "=GE#" : y == height / 2 - 1 || y == height / 2 + 1 ? row + "###" : row);
        }
        rows.Add("#" + new string('.', w - 2) + "#");
        rows.Add("#.S" + new string('.', w - 4) + "#");
        rows.Add(new string('#', w));
        return "enemies: slime, bat, ghost\nenemy count: 23\nsafe: no\nmusic: meadow\n\ngrid:\n" + string.Join("\n", rows) + "\n";
    }

    /// <summary>Each case warmed, then timed in turns of about <paramref name="turnMs"/>; the median µs of each.</summary>
    public static double[] InTurns(Action[] ops, int rounds, double turnMs)
    {
        var clock = new Stopwatch();
        var perTurn = new int[ops.Length];
        for (int k = 0; k < ops.Length; k++)
        {
            int n = 0;
            clock.Restart();
            while (clock.Elapsed.TotalMilliseconds < 200) { ops[k](); n++; }
            perTurn[k] = Math.Max(1, (int)(n * turnMs / clock.Elapsed.TotalMilliseconds));
        }
        var times = ops.Select(_ => new List<double>()).ToArray();
        for (int round = 0; round < rounds; round++)
            for (int k = 0; k < ops.Length; k++)
            {
                clock.Restart();
                for (int i = 0; i < perTurn[k]; i++) ops[k]();
                times[k].Add(clock.Elapsed.TotalMicroseconds / perTurn[k]);
            }
        return times.Select(Median).ToArray();
    }

    public static double Median(List<double> t) => t.OrderBy(x => x).ElementAt(t.Count / 2);

    private static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
