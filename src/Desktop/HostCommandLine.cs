using System.CommandLine;
using System.CommandLine.Invocation;
using System.Reflection;
using Paintrail.Content;

namespace Paintrail.Desktop;

/// <summary>Reads the command line into <see cref="HostOptions"/>; prints the usage for --help and for mistakes.</summary>
public static class HostCommandLine
{
    public const int UsageError = 2;

    /// <summary>The game's version, as the build stamped it (a release tag, else the version property).</summary>
    public static string Version { get; } =
        typeof(HostCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>
    /// The options to run with, or null with <paramref name="exitCode"/> set when the run ends here
    /// (0 after --help, 2 after a mistake, which is printed with the usage).
    /// </summary>
    public static HostOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        var scene = new Option<string>("--scene")
        {
            Description = "The scene to open: " + string.Join(", ", SceneCatalog.Names),
            DefaultValueFactory = _ => "game",
        };
        scene.AcceptOnlyFromAmong(SceneCatalog.Names.ToArray());
        var level = new Option<int?>("--level") { HelpName = "N", Description = "Open this level directly (1 is the first)" };
        var dataDir = new Option<string?>("--data-dir") { HelpName = "DIR", Description = "Keep the preferences, leaderboard and log here" };
        var seed = new Option<int?>("--seed") { HelpName = "N", Description = "Seed of the random source, so that a run repeats" };
        var input = new Option<string?>("--input") { HelpName = "FILE", Description = "Play an input script; every frame then advances 1/60 s" };
        var frames = new Option<int?>("--frames") { HelpName = "N", Description = "Stop after this many frames and exit 0" };
        var screenshot = new Option<string?>("--screenshot") { HelpName = "FILE", Description = "Write a PNG of the last frame" };
        var report = new Option<string?>("--report") { HelpName = "FILE", Description = "Write a JSON report of the scene at exit" };

        var root = new RootCommand("Paintrail: lay trails, paint the floor, fill the map.")
        {
            scene, level, dataDir, seed, input, frames, screenshot, report,
        };
        // The library's own --version names the process's entry assembly, which is not the game under a test host.
        foreach (var o in root.Options)
            if (o is VersionOption v) v.Action = new PrintVersion();

        var result = root.Parse(args);
        var errors = result.Errors.Select(e => e.Message).ToList();
        // Values can be read only from a line that parsed.
        int? lv = errors.Count == 0 ? result.GetValue(level) : null;
        int? fr = errors.Count == 0 ? result.GetValue(frames) : null;
        if (lv is < 1) errors.Add("--level must be 1 or more");
        if (fr is < 1) errors.Add("--frames must be 1 or more");

        if (errors.Count > 0)
        {
            foreach (var e in errors) error.WriteLine(e);
            error.WriteLine();
            root.Parse("--help").Invoke(new InvocationConfiguration { Output = error, Error = error });
            exitCode = UsageError;
            return null;
        }
        if (result.Action != null)
        {
            // --help (or --version): the library prints it.
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }

        exitCode = 0;
        return new HostOptions
        {
            Scene = result.GetValue(scene) ?? "game",
            Level = lv,
            DataDir = result.GetValue(dataDir),
            Seed = result.GetValue(seed),
            InputScript = result.GetValue(input),
            Frames = fr,
            Screenshot = result.GetValue(screenshot),
            Report = result.GetValue(report),
        };
    }

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine($"Paintrail {Version}");
            return 0;
        }
    }
}
