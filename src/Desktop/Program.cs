using Paintrail.Desktop;

var options = HostCommandLine.Parse(args, Console.Out, Console.Error, out var exitCode);
return options == null ? exitCode : new DesktopHost(options, Console.Out, Console.Error).Run();
