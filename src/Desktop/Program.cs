using Paintrail.Content;
using Paintrail.Desktop;

// The level files are read while the command line is parsed: a --level is checked against them while the window opens.
var levels = Task.Run(() => GameScene.LoadLevels(new ContentOptions()));
var options = HostCommandLine.Parse(args, Console.Out, Console.Error, out var exitCode);
return options == null ? exitCode : new DesktopHost(options, Console.Out, Console.Error, levels).Run();
