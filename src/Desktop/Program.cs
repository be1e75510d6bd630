using Paintrail.Desktop;

// Ctrl+C and a polite kill are heard from the very start: a run asked to stop is over within a second, whatever it is doing.
StopSignals.Install();
// What the start does only to be quick is begun first of all, on other threads: see StartTuning.
var (levels, output, error) = StartTuning.Begin();
var options = HostCommandLine.Parse(args, output, error, out var exitCode);
if (options != null) StartTuning.CommandLineRead(options, levels);
return options == null ? exitCode : new DesktopHost(options, output, error, levels).Run();
