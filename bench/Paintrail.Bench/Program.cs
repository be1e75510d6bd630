using BenchmarkDotNet.Running;
using Paintrail.Bench;

// `--shots DIR` writes what the window benchmark draws as PNGs, to look at; `--ratios` times its frames in turns in
// one process, which holds up better than separate runs on a loaded machine; anything else picks benchmarks, e.g.
// --filter '*Trail*'.
if (args.Length == 2 && args[0] == "--shots") WindowDrawBench.Shots(args[1]);
else if (args.Length == 1 && args[0] == "--ratios") WindowDrawBench.Ratios();
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
