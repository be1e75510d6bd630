using Paintrail.Content;
using Paintrail.Content.Levels;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Desktop;

/// <summary>
/// Everything the game does only to start sooner or to hold less memory, in one place, each piece with what it
/// saves. None of it changes what a run does: take any piece away and the game plays the same, later or larger.
/// <list type="bullet">
/// <item>The display is looked for on a thread of its own (<see cref="Display.LookAhead"/>), and there the graphics
/// driver is loaded next (<see cref="GraphicsDriver"/>), for the window library to find it loaded.</item>
/// <item>What the last start had to compile is compiled again on a spare core as soon as the command line has named the
/// data folder, where the list of it is kept (<see cref="StartProfile"/>).</item>
/// <item>The level files are read, and the store's library loaded, while the command line is read and the window opens.</item>
/// <item>The terminal's writers are made only when something is written (<see cref="DeferredWriter"/>).</item>
/// <item>The physics code is compiled in a world of its own while the window opens (<see cref="PhysicsWarmUp"/>).</item>
/// <item>The native heap gives its free pages back once the start is over (<see cref="NativeHeap"/>).</item>
/// <item>In the build: a Release build precompiles the game and the libraries it starts with (Precompile.targets),
/// and the project file sets the youngest generation's budget and turns off the background collector and
/// profile-guided recompilation.</item>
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

    /// <summary>Once the command line is read, on a worker: the list of what the last start compiled is in its data folder.</summary>
    public static void CommandLineRead(HostOptions options) => StartProfile.Begin(options.DataDir);

    /// <summary>While the window opens, beside the workers that get the scene ready.</summary>
    public static void WhileWindowOpens() => PhysicsWarmUp.Start();

    /// <summary>Once the first frame is shown: only the start goes into the list of what it compiled.</summary>
    public static void FirstFrameShown() => StartProfile.FirstFrameShown();

    /// <summary>Frames shown and time since the window opened before the start counts as over: its workers are done by then.</summary>
    public const int OverAfterFrames = 180;
    public static readonly TimeSpan OverAfterTime = TimeSpan.FromSeconds(3);

    /// <summary>Once the start is over: what it freed goes back to the system.</summary>
    public static void StartIsOver() => NativeHeap.TrimSoon();
}
