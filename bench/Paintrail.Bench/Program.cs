using BenchmarkDotNet.Running;
using Paintrail.Bench;

// "startup", "rss" or "all" run the start-up and memory figures against an empty window (of the game built
// beside the benchmark, or of the program named after them); "empty-window N" is that window. Anything else goes to the benchmark classes of this assembly; pick with --filter, e.g. --filter '*Trail*'.
return args switch
{
    ["empty-window", var frames] => StartupBench.EmptyWindow(int.Parse(frames, System.Globalization.CultureInfo.InvariantCulture)),
    [var what and ("startup" or "rss" or "all")] => StartupBench.Run(what),
    [var what and ("startup" or "rss" or "all"), var game] => StartupBench.Run(what, game),
    _ => Benchmarks(args),
};

// Apart, so that the baseline window never loads the benchmark library.
static int Benchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    return 0;
}
