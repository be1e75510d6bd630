using BenchmarkDotNet.Running;
using Paintrail.Bench;

// "frames [RUNS [GAME]]" plays the autopilot on level 10 in the window RUNS times (5 unless told) and prints the spread of
// its frames and what the longest held, beside an empty window's; "startup", "rss" or "all" run the start-up and memory figures against an empty window (of the game built beside
// the benchmark, or of the program named after the word); "empty-window N" is that window. `--shots DIR` writes
// what the window benchmark draws as PNGs, to look at; `--ratios` times its frames in turns in one process, which
// holds up better than separate runs on a loaded machine; `--cold-closure [RUNS]` times a run's first closing frame
// on level 10, simulation and drawing, each run in a fresh process, and `--closing-draw` what a closing frame costs
// to draw, warm, on fields of one and eight times level 10's cells (`--physics-ratios` does the same for the busy frame's
// simulation against a bare solver step, and `--physics-spin CASE SECONDS` runs one of its cases alone for a
// profiler); "board" measures the board server's replays and reads ("board SERVER-DLL" also another build's, in turns)
// ("board-spin SECONDS" replays its recorded level over and over, for a profiler);
// "scale" times the frame with 25 to 400 enemies and the closing frame on fields of 1 to 8 times level 10's cells
// ("scale enemies" or "scale closures" one of them)
// ("scale-spin ENEMIES SECONDS" runs that frame alone, for a profiler, "scale-spin closure WIDTH HEIGHT SECONDS" a closure);
// "store-run LEVEL FRAMES" counts what the store commits on the frame thread while the autopilot plays a level;
// "monkey FRAMES SEED" and "soak GAME-SECONDS SEED" are the long headless runs of the monkey and the autopilot;
// "proof" proves every shipped level as the board proves a shared one, and prints its game time against its time;
// "seek" times the run player's seeks in a recorded minute of level 10;
// anything else picks benchmarks, e.g. --filter '*Trail*'.
return args switch
{
    ["frames"] => FrameTimesBench.Run(5),
    ["frames", var runs] => FrameTimesBench.Run(int.Parse(runs, System.Globalization.CultureInfo.InvariantCulture)),
    ["frames", var runs, var game] => FrameTimesBench.Run(int.Parse(runs, System.Globalization.CultureInfo.InvariantCulture), game),
    ["empty-window-frames", var frames] => FrameTimesBench.EmptyWindowFrames(int.Parse(frames, System.Globalization.CultureInfo.InvariantCulture)),
    ["empty-window", var frames] => StartupBench.EmptyWindow(int.Parse(frames, System.Globalization.CultureInfo.InvariantCulture)),
    [var what and ("startup" or "rss" or "all")] => StartupBench.Run(what),
    [var what and ("startup" or "rss" or "all"), var game] => StartupBench.Run(what, game),
    ["--shots", var folder] => Done(() => WindowDrawBench.Shots(folder)),
    ["--ratios"] => Done(() => WindowDrawBench.Ratios()),
    ["--draw-spin", var which, var secs] => Done(() => WindowDrawBench.Spin(which, double.Parse(secs, System.Globalization.CultureInfo.InvariantCulture))),
    ["--cold-closure"] => ColdClosureBench.Run(5),
    ["--cold-closure", var runs] => ColdClosureBench.Run(int.Parse(runs, System.Globalization.CultureInfo.InvariantCulture)),
    ["--cold-closure-once"] => ColdClosureBench.Once(),
    ["--closing-draw"] => Done(() => ClosingDrawBench.Run()),
    ["--physics-ratios"] => Done(() => BusyFrameBench.Ratios()),
    ["--physics-spin", var which, var secs] => Done(() => BusyFrameBench.Spin(which, double.Parse(secs, System.Globalization.CultureInfo.InvariantCulture))),
    ["monkey", var frames, var seed] => LongRuns.Monkey(long.Parse(frames, System.Globalization.CultureInfo.InvariantCulture),
        int.Parse(seed, System.Globalization.CultureInfo.InvariantCulture)),
    ["soak", var seconds, var seed] => LongRuns.Soak(int.Parse(seconds, System.Globalization.CultureInfo.InvariantCulture),
        int.Parse(seed, System.Globalization.CultureInfo.InvariantCulture)),
    ["board"] => BoardBench.Run(),
    ["board", var otherServer] => BoardBench.Run(Path.GetFullPath(otherServer)),
    ["proof"] => ProofBench.Run(),
    ["seek"] => SeekBench.Run(),
    ["board-spin", var secs] => BoardBench.Spin(double.Parse(secs, System.Globalization.CultureInfo.InvariantCulture)),
    ["scale"] => Done(() => ScaleBench.Run()),
    ["scale", var part and ("enemies" or "closures")] => Done(() => ScaleBench.Run(part)),
    ["scale-spin", "closure", var w, var h, var secs] => Done(() => ScaleBench.SpinClosure(int.Parse(w, System.Globalization.CultureInfo.InvariantCulture), int.Parse(h, System.Globalization.CultureInfo.InvariantCulture), double.Parse(secs, System.Globalization.CultureInfo.InvariantCulture))),
    ["scale-spin", var enemies, var secs] => Done(() => ScaleBench.Spin(int.Parse(enemies, System.Globalization.CultureInfo.InvariantCulture), double.Parse(secs, System.Globalization.CultureInfo.InvariantCulture))),
    ["store-run", var level, var frames] => StoreRun.Run(int.Parse(level, System.Globalization.CultureInfo.InvariantCulture),
        int.Parse(frames, System.Globalization.CultureInfo.InvariantCulture)),
    _ => Benchmarks(args),
};

static int Done(Action run)
{
    run();
    return 0;
}

// Apart, so that the baseline window never loads the benchmark library.
static int Benchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    return 0;
}
