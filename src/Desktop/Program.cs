using Paintrail.Content;
using Paintrail.Desktop;
using Paintrail.Engine;

// First of all, on a thread of its own: is there a display to open a window on? Then, there, the graphics driver
// the window will need, the largest thing a start loads.
Display.LookAhead(then: GraphicsDriver.Preload);
// The level files are read while the command line is parsed: a --level is checked against them while the window
// opens. The store's library is loaded meanwhile too, for the store opened while the window opens.
var levels = Task.Run(() => GameScene.LoadLevels(new ContentOptions()));
_ = Task.Run(StoreDatabase.LoadLibrary);
// A windowed program on Windows: the console it was started from, if any, is taken only once something is printed.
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
var options = HostCommandLine.Parse(args, output, error, out var exitCode);
// So that what the last start compiled is being compiled again on a spare core while the window opens.
if (options != null) StartProfile.Begin(options.DataDir);
return options == null ? exitCode : new DesktopHost(options, output, error, levels).Run();
