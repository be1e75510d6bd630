using Paintrail.Content;
using Paintrail.Content.Autopilot;
using Paintrail.Content.Levels;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Desktop;

/// <summary>
/// Everything the game does only to start sooner or to hold less memory, in one place, each piece with why it is
/// there and what it saves. None of it changes what a run does: take any piece away and the game plays the same,
/// later or larger. The figures are from the startup and rss benchmarks' way of measuring (one-frame runs to the
/// first drawn frame, the menu and level 10; resident memory after 10,000 frames of level 10), a build without
/// the piece taking turns with one with it, on a busy machine where a start took 300-800 ms: a saving under about
/// 5 % does not show there, and "none measured" says only that.
/// <list type="bullet">
/// <item>Precompiled code (Precompile.targets): without it the JIT compiles most of the start, the level files, the
/// scene's build and its first frame; the start takes about a third longer (1.28-1.38 x).</item>
/// <item>Last start's compile list, kept in the data folder, played on a spare core as soon as the command line has
/// named that folder (<see cref="StartProfile"/>): what no precompiled image
/// holds (collections and queries over the game's own types) is ready when the main thread gets there; without it
/// the start takes about a tenth longer (1.05-1.19 x).</item>
/// <item>The display looked for on a thread of its own (<see cref="Display.LookAhead"/>), and the graphics driver
/// loaded there next (<see cref="GraphicsDriver"/>), some 25-30 ms of mapping and setting up that the window
/// then finds done: without it the start takes 1.05-1.10 x as long. The window waits for that thread to be done
/// (<see cref="BeforeWindowOpens"/>): opened while the driver was still being loaded, it could find a GL function
/// missing and crash in its first texture (one start in some 150-500 on a busy machine, none in 500 with the wait).</item>
/// <item>The level files read, and the store's library loaded, while the command line is read: the one reading
/// of the levels serves the --level check and the scene alike; none measured for the start (0.93-1.11 x without),
/// since the window takes longer than either.</item>
/// <item>The terminal's writers made only when something is written (<see cref="DeferredWriter"/>): none measured
/// (1.00-1.09 x without); it also holds what is written to standard error until the display check has given it
/// back.</item>
/// <item>The physics code compiled in a world of its own while the window opens (<see cref="PhysicsWarmUp"/>):
/// for the first step of a level that meets all its bodies, on a first start; where last start's compile list
/// is played, that list compiles the same code and none measured (level 10's first frame 1.00-1.09 x without, its
/// longest step after that under 1 ms either way).</item>
/// <item>The compile list recorded until the start is over (180 frames and 3 s), not only to the first frame: the
/// second frame, which runs what the first did not, compiled 63-77 methods in 15-20 ms of its own; with the longer
/// list, none. The list plays in the order it was recorded, so the
/// first frame's methods still come first: none measured in the start.</item>
/// <item>The game's warm-up (<see cref="PlayWarmUp"/>): half a minute of a level played headless by the autopilot
/// on a thread that the system schedules last (<see cref="WarmUpThread"/>), begun once the first frame is shown, so
/// that the first closure, the first kills and shots find their code compiled; its scene is collected when it is
/// done. In the frames benchmark (a minute of level 10 under the autopilot) the five longest frames held compiles
/// in every run without it (the first closure 50 methods, 9-10 ms; two more frames 20 and 28), and in none of ten
/// with it. Begun beside the window instead, it made the start 1.1-1.2 x as long on a loaded machine; after the
/// first frame, none measured (1.38-1.43 x the empty window with it, 1.37-1.40 x without). Resident memory
/// 153-155 MB with it and without; a warm-up that also shopped on the opening panel and finished the first level
/// held 4-5 MB more and was left out, so those paths (a purchase, a level's results) still compile in their frame,
/// 14-42 methods, on a first start.</item>
/// <item>The youngest generation collected after 1 MB (the project file): the highest resident memory of level 10
/// 151-153 MB against 166 MB at the collector's own budget.</item>
/// <item>The native heap's free pages given back once the start is over (<see cref="NativeHeap"/>), no
/// background collector and no profile-guided recompilation (the project file): none measured in resident memory
/// beside the run-to-run spread of some 2-3 MB (151-153 MB with them all; 151 MB without the trim, 151 MB with the
/// background collector, 146-156 MB with the recompilation), nor in the start (0.97-1.05 x with the recompilation).</item>
/// </list>
/// </summary>
internal static class StartTuning
{
    /// <summary>
    /// First thing in the process, before the command line is read: the work that the main thread would otherwise
    /// meet on its way to the window is begun on other cores. Returns the level files being read, and the
    /// terminal's writers.
    /// </summary>
    public static (Task<LevelSet> Levels, TextWriter Output, TextWriter Error) Begin()
    {
        Display.LookAhead(then: GraphicsDriver.Preload);
        var levels = Task.Run(() => GameScene.LoadLevels(new ContentOptions()));
        _ = Task.Run(StoreDatabase.LoadLibrary);
        // A windowed program on Windows: the console it was started from, if any, is taken once something is printed.
        TextWriter output = new DeferredWriter(() =>
        {
            ParentConsole.Borrow();
            return Console.Out;
        }), error = new DeferredWriter(() =>
        {
            ParentConsole.Borrow();
            // Standard error is lent to the display check while it runs: nothing is written to it before the check is over.
            Display.Settle();
            return Console.Error;
        });
        return (levels, output, error);
    }

    /// <summary>
    /// Once the command line is read, on a worker: the list of what the last start compiled is in its data folder.
    /// A run of a scene that plays the levels warms the game up once its first frame is shown.
    /// </summary>
    public static void CommandLineRead(HostOptions options, Task<LevelSet> levels)
    {
        StartProfile.Begin(options.DataDir);
        if (SceneCatalog.Find(options.Scene) is { PlaysLevels: true }) _warmUp = (levels, options.Level);
    }

    private static (Task<LevelSet> Levels, int? Level)? _warmUp;

    /// <summary>Just before the window opens: the driver loaded ahead must be wholly loaded by then.</summary>
    public static void BeforeWindowOpens() => Display.Done();

    /// <summary>While the window opens, beside the workers that get the scene ready.</summary>
    public static void WhileWindowOpens() => PhysicsWarmUp.Start();

    /// <summary>Once the first frame is shown: the game's warm-up begins, after the start rather than beside it.</summary>
    public static void FirstFrameShown()
    {
        if (_warmUp is var (levels, level)) WarmUpThread.Start(() => PlayWarmUp.Run(levels.Result, level));
    }

    /// <summary>Frames shown and time since the window opened before the start counts as over: its workers are done by then.</summary>
    public const int OverAfterFrames = 180;
    public static readonly TimeSpan OverAfterTime = TimeSpan.FromSeconds(3);

    /// <summary>Once the start is over: the list of what it compiled is written, and what it freed goes back to the system.</summary>
    public static void StartIsOver()
    {
        StartProfile.StartIsOver();
        NativeHeap.TrimSoon();
    }
}
