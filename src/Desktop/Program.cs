using Paintrail.Content;
using Paintrail.Desktop;

// First of all, so that what the last start compiled is being compiled again on a spare core from the outset.
StartProfile.Begin();
// The level files are read while the command line is parsed: a --level is checked against them while the window opens.
var levels = Task.Run(() => GameScene.LoadLevels(new ContentOptions()));
var options = HostCommandLine.Parse(args, Console.Out, Console.Error, out var exitCode);
return options == null ? exitCode : new DesktopHost(options, Console.Out, Console.Error, levels).Run();
