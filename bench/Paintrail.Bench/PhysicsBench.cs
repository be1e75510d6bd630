using System.Numerics;
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Paintrail.Content;
using Paintrail.Engine;
using Paintrail.Game;
using Paintrail.Platform;

namespace Paintrail.Bench;

/// <summary>The game scene on level 10, with the completion panel held back so that a full field stays in play.</summary>
internal sealed class LevelTen : IDisposable
{
    private readonly HeadlessHost _host;

    /// <param name="options">Another level to play in its place (a field of another size).</param>
    /// <param name="beforeFirstFrame">Changes to the scene before its first frame (more enemies for the generator).</param>
    public LevelTen(ContentOptions? options = null, Action<Scene>? beforeFirstFrame = null)
    {
        _host = TempPlayer.Host(GameScene.Builder(options ?? new ContentOptions { Level = 10 }));
        beforeFirstFrame?.Invoke(_host.Scene);
        _host.Run(2);
        // A full field would open the results panel and stop the clock; the frames measured here are play.
        foreach (var check in Scene.ActiveComponents<LevelCompletedCheck>()) check.Enabled = false;
        Painter = Scene.FindComponent<Tile_Changer>()!;
        var area = Scene.Find(Names.CheckDrawLine)!.GetComponent<BoxCollider>()!.Bounds;
        Field = ((int)MathF.Round(area.Min.X), (int)MathF.Round(area.Min.Y), (int)MathF.Round(area.Size.X), (int)MathF.Round(area.Size.Y));
        Ui = Scene.FindComponent<UI>()!;
    }

    public Scene Scene => _host.Scene;
    public Tile_Changer Painter { get; }
    public UI Ui { get; }
    /// <summary>The play area's lower left cell and its size in cells.</summary>
    public (int X, int Y, int Width, int Height) Field { get; }

    /// <summary>A trail round the inside edge of the play area, two points a cell, back to its first cell.</summary>
    public Vector2[] BorderLoop()
    {
        var (x0, y0, w, h) = Field;
        var cells = new List<(int x, int y)>();
        for (int x = 0; x < w; x++) cells.Add((x, 0));
        for (int y = 1; y < h; y++) cells.Add((w - 1, y));
        for (int x = w - 2; x >= 0; x--) cells.Add((x, h - 1));
        for (int y = h - 2; y >= 1; y--) cells.Add((0, y));
        cells.Add(cells[0]);
        return cells.SelectMany(c => new[]
        {
            new Vector2(x0 + c.x + 0.3f, y0 + c.y + 0.3f), new Vector2(x0 + c.x + 0.7f, y0 + c.y + 0.7f),
        }).ToArray();
    }

    public DrawLine NewTrail() => Scene.Clone(Scene.Templates.First(t => t.Name == Names.Line)).GetComponent<DrawLine>()!;

    /// <summary>Paints every cell of the field but a strip along its top, as a player near the end of a level has it.</summary>
    public void PaintField(int leaveOut)
    {
        var (x0, y0, w, h) = Field;
        var tile = Painter.floorSprite[1];
        int left = leaveOut;
        for (int y = h - 1; y >= 0; y--)
            for (int x = 0; x < w; x++)
            {
                if (left > 0) { left--; continue; }
                Painter.tilemap!.SetTile(new Engine.Cell(x0 + x, y0 + y, 0), tile);
            }
    }

    public void Frame() => _host.Frame();

    public void Dispose() => _host.Dispose();
}

/// <summary>
/// The frame in which a loop round the whole play field of level 10 closes: its cells are painted and the field is
/// filled, and the frame after, whose physics step is the first to meet every new cell. With the level's 23
/// enemies, and without them, where what is left is the painting, the fill and the physics. The long warm-up lets
/// the runtime compile the closure's code fully before it is measured.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShippedRuntime))]
[InvocationCount(1)]
[WarmupCount(40)]
[IterationCount(30)]
public class FullFieldClosureBench
{
    private LevelTen _level = null!;
    private Vector2[] _loop = Array.Empty<Vector2>();
    private DrawLine _trail = null!;

    [Params(true, false)]
    public bool Enemies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _level = new LevelTen();
        _loop = _level.BorderLoop();
        if (!Enemies)
            foreach (var enemy in _level.Scene.ActiveComponents<Enemy>().ToList()) enemy.Object.SetActive(false);
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    private void Prepare()
    {
        _level.Painter.tilemap!.ClearAllTiles();
        _level.Ui.percentage = 0;
        _level.Scene.Physics.Step(_level.Scene.Time.FixedStep); // the empty field, met and left
        _trail = _level.NewTrail();
        foreach (var p in _loop) _trail.UpdateLine(p);
    }

    [IterationSetup(Target = nameof(ClosingFrame))]
    public void BeforeClosing() => Prepare();

    [Benchmark]
    public void ClosingFrame()
    {
        _level.Scene.Frame(_level.Scene.Time.FixedStep);
        if (_trail.IsAlive()) throw new InvalidOperationException("the trail did not close");
    }

    [IterationSetup(Target = nameof(FrameAfterClosing))]
    public void BeforeTheNext()
    {
        Prepare();
        _level.Scene.Frame(_level.Scene.Time.FixedStep);
        if (_trail.IsAlive()) throw new InvalidOperationException("the trail did not close");
    }

    [Benchmark]
    public void FrameAfterClosing() => _level.Scene.Frame(_level.Scene.Time.FixedStep);
}

/// <summary>
/// A busy level-10 frame (one physics step) against the solver's bare step of the very same world, its bodies and
/// fixtures: what the glue adds. "painted": 622 of the 648 cells painted and the character
/// walking over them (the enemies have died on the paint); "crowded": nothing painted and the 23 enemies wandering.
/// Our step includes the game's overlap callbacks; the frame, all its other callbacks too.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShippedRuntime))]
public class BusyFrameBench
{
    private LevelTen _level = null!;
    private World _solver = null!;
    private int _frame;

    [Params("painted", "crowded")]
    public string Field { get; set; } = "painted";

    [GlobalSetup(Targets = new[] { nameof(BareSolverStep), nameof(PhysicsStep), nameof(SimulationFrame) })]
    public void Setup()
    {
        _level = new LevelTen();
        if (Field == "painted")
        {
            var (_, _, w, h) = _level.Field;
            _level.PaintField(w * h - 622);
            if (_level.Painter.tilemap!.Count != 622) throw new InvalidOperationException($"{_level.Painter.tilemap.Count} cells painted");
            var player = _level.Scene.Find(Names.Player)!;
            var (x0, y0, fw, fh) = _level.Field;
            player.Position = new Vector3(x0 + fw / 2f, y0 + fh / 2f, 0);
        }
        // Six seconds: the enemies are harmful by then, and on a painted field they are gone, as a player finds them.
        for (int i = 0; i < 300; i++) Walk();
        _solver = _level.Scene.Physics.Solver;
    }

    [GlobalSetup(Target = nameof(BareStepWithPlacements))]
    public void SetupPlaced()
    {
        Setup();
        RecordPlacements(2000);
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    private void Walk()
    {
        if (Field == "painted")
        {
            // A slow circle on the paint.
            float a = _frame++ * 0.05f;
            _level.Scene.Input.Stick = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.5f;
        }
        _level.Scene.Frame(_level.Scene.Time.FixedStep);
    }

    /// <summary>The solver's own step of the scene's world, with nothing of ours around it.</summary>
    [Benchmark(Baseline = true)]
    public void BareSolverStep() => _solver.Step(0.02f);

    // Where a busy frame places its bodies before each step, recorded from a level of its own, step by step.
    private List<(Body Body, AVector2 Position, float Rotation)[]> _placements = new();
    private int _placement;

    /// <summary>
    /// The solver's own step with the bodies that a busy frame moves placed where the frame places them first, by
    /// the solver's own <see cref="Body.SetTransform(AVector2, float)"/>: what the solver alone costs for the frame's
    /// motion. The bare step moves nothing (the enemies are placed by code, so their solver velocity is zero), while
    /// every busy frame moves the 23 enemies, and the solver pays for each move in its broadphase.
    /// </summary>
    [Benchmark]
    public void BareStepWithPlacements()
    {
        foreach (var (body, position, rotation) in _placements[_placement]) body.SetTransform(position, rotation);
        _placement = (_placement + 1) % _placements.Count;
        _solver.Step(0.02f);
    }

    /// <summary>
    /// Records, on a level of its own set up as this one, where the next physics step of each of
    /// <paramref name="frames"/> simulated frames places the bodies that code moved, as that step's sync would.
    /// </summary>
    private void RecordPlacements(int frames)
    {
        var recorder = new BusyFrameBench { Field = Field };
        recorder.Setup();
        var theirs = recorder._solver.BodyList;
        var ours = _solver.BodyList;
        if (theirs.Count != ours.Count) throw new InvalidOperationException("the recording level has other bodies");
        var index = new Dictionary<Body, int>();
        for (int i = 0; i < theirs.Count; i++)
        {
            if (theirs[i].Position != ours[i].Position) throw new InvalidOperationException("the recording level went another way");
            index[theirs[i]] = i;
        }
        _placements = new();
        for (int f = 0; f < frames; f++)
        {
            recorder.Walk();
            var moved = new List<(Body, AVector2, float)>();
            foreach (var rec in recorder._level.Scene.Physics.Bodies.Queued)
            {
                var o = rec.Object;
                if (rec.Body is not { } body || rec.TransformVersion == o.TransformVersion || !o.ActiveInHierarchy) continue;
                moved.Add((ours[index[body]], SolverUnits.ToSolver(o.Position), SolverUnits.Radians(o.Rotation)));
            }
            _placements.Add(moved.ToArray());
        }
        recorder.Cleanup();
    }

    /// <summary>Our step alone: the sync of what changed, the solver, the write-back, the tile grid and the overlaps.</summary>
    [Benchmark]
    public void PhysicsStep() => _level.Scene.Physics.Step(_level.Scene.Time.FixedStep);

    /// <summary>The whole frame's simulation: the game's callbacks, one physics step and the overlaps.</summary>
    [Benchmark]
    public void SimulationFrame() => Walk();

    /// <summary>
    /// One case on the crowded field, over and over for <paramref name="seconds"/>, for a profiler to watch ("bare",
    /// "placed", "step" or "frame").
    /// </summary>
    public static void Spin(string which, double seconds)
    {
        var b = new BusyFrameBench { Field = "crowded" };
        b.Setup();
        if (which == "placed") b.RecordPlacements(2000);
        Action op = which switch
        {
            "bare" => b.BareSolverStep, "placed" => b.BareStepWithPlacements, "step" => b.PhysicsStep, "frame" => b.SimulationFrame,
            _ => throw new ArgumentException($"no case \"{which}\": bare, placed, step or frame"),
        };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long n = 0;
        while (clock.Elapsed.TotalSeconds < seconds) { op(); n++; }
        Console.WriteLine($"{which}: {clock.Elapsed.TotalMicroseconds / n:F2} us a turn over {n} turns");
        b.Cleanup();
    }

    /// <summary>
    /// The three cases on both fields, painted and crowded, timed in turns in one process, each on a level of its
    /// own set up as above, so that load that comes and goes weighs on all alike: each case is warmed for half a
    /// second, then runs turns of about 20 ms each; the medians of the turns, against the bare step's of the same
    /// field. A fourth case of each field, timed in the same turns, is the bare step with the frame's placements,
    /// and the simulated frame is also given against it: the bare step alone never moves the enemies a busy frame
    /// moves. The process runs under the game's own runtime settings (the project file).
    /// </summary>
    public static void Ratios(int rounds = 40)
    {
        var fields = new[] { "painted", "crowded" };
        var names = new[] { "bare solver step", "our physics step", "simulated frame", "bare step, placed" };
        var cases = new List<(string Field, string Name, BusyFrameBench Bench, Action Op, int PerTurn)>();
        var clock = new System.Diagnostics.Stopwatch();
        foreach (var field in fields)
            for (int k = 0; k < names.Length; k++)
            {
                var b = new BusyFrameBench { Field = field };
                b.Setup();
                if (k == 3) b.RecordPlacements(2000);
                Action op = k switch { 0 => b.BareSolverStep, 1 => b.PhysicsStep, 2 => b.SimulationFrame, _ => b.BareStepWithPlacements };
                int n = 0;
                clock.Restart();
                while (clock.Elapsed.TotalMilliseconds < 500) { op(); n++; }
                cases.Add((field, names[k], b, op, Math.Max(1, n / 25)));
            }
        var times = cases.Select(_ => new List<double>()).ToArray();
        for (int round = 0; round < rounds; round++)
            for (int k = 0; k < cases.Count; k++)
            {
                var (_, _, _, op, perTurn) = cases[k];
                clock.Restart();
                for (int i = 0; i < perTurn; i++) op();
                times[k].Add(clock.Elapsed.TotalMicroseconds / perTurn);
            }
        foreach (var c in cases) c.Bench.Cleanup();
        static double Median(List<double> t) => t.OrderBy(x => x).ElementAt(t.Count / 2);
        for (int f = 0; f < fields.Length; f++)
        {
            int first = f * names.Length;
            string field = fields[f];
            double bare = Median(times[first]);
            for (int k = 0; k < 3; k++)
                Console.WriteLine($"{field,-8} {names[k],-17} {Median(times[first + k]),8:F2} us  {Median(times[first + k]) / bare,5:F2} x the bare step");
            // Beside them: the bare step that also moves the bodies the frame moves, and our figures against it.
            double placed = Median(times[first + 3]);
            Console.WriteLine($"{field,-8} {names[3],-17} {placed,8:F2} us  {placed / bare,5:F2} x the bare step");
            Console.WriteLine($"{field,-8} {names[2],-17} {Median(times[first + 2]),8:F2} us  {Median(times[first + 2]) / placed,5:F2} x the bare step, placed");
        }
    }
}

/// <summary>A thousand cells painted in one frame over a paint layer with its collider, with bodies standing on it.</summary>
[MemoryDiagnoser]
[Config(typeof(ShippedRuntime))]
public class PaintBench
{
    private HeadlessHost _host = null!;
    private TileLayer _layer = null!;
    private readonly Tile _paint = new("paint", null);

    [GlobalSetup]
    public void Setup()
    {
        _host = TempPlayer.Host(s =>
        {
            var o = s.CreateObject("DrawTile");
            o.Tag = Tags.DrawTile;
            _layer = o.AddComponent<TileLayer>();
            o.AddComponent<TileLayerCollider>().IsTrigger = true;
            // An enemy-like crowd: bodies that nothing pushes, each with a trigger circle.
            for (int i = 0; i < 24; i++)
            {
                var e = s.CreateObject("Enemy" + i);
                e.Position = new Vector3(1.5f + 1.6f * (i % 6) * 4, 1.5f + 5 * (i / 6), 0);
                e.AddComponent<Body2D>().GravityScale = 0;
                var c = e.AddComponent<CircleCollider>();
                c.Radius = 0.4f;
                c.IsTrigger = true;
            }
        });
        _host.Run(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void StepWithoutPainting() => _host.Scene.Frame(_host.Scene.Time.FixedStep);

    /// <summary>Clears the layer, paints 40 × 25 cells under the crowd, and runs the step that meets them.</summary>
    [Benchmark]
    public void Paint1000ThenStep()
    {
        _layer.ClearAllTiles();
        for (int x = 0; x < 40; x++)
            for (int y = 0; y < 25; y++)
                _layer.SetTile(new Engine.Cell(x, y, 0), _paint);
        _host.Scene.Frame(_host.Scene.Time.FixedStep);
    }
}
