using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;
using Paintrail.Content;
using Paintrail.Engine;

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
        // A player's own start names nothing: the defaults, without compiling the whole parser first.
        if (args.Length == 0)
        {
            exitCode = 0;
            return new HostOptions();
        }
        // What each option's value must be, in words: said when the value is wrong and when it is missing.
        var expected = new Dictionary<string, string>();

        Option<int?> WholeNumber(string name, int min, string description)
        {
            expected[name] = $"a whole number from {min} to {int.MaxValue}";
            return new Option<int?>(name)
            {
                HelpName = "N",
                Description = description,
                CustomParser = r =>
                {
                    var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                    if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min) return v;
                    r.AddError($"{name} takes {expected[name]}, not '{text}'");
                    return null;
                },
            };
        }

        // An empty name would quietly mean the working directory, or the player's own data folder.
        Option<string?> Path(string name, string helpName, string description)
        {
            expected[name] = helpName == "DIR" ? "a folder name" : "a file name";
            return new Option<string?>(name)
            {
                HelpName = helpName,
                Description = description,
                CustomParser = r =>
                {
                    var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                    if (!string.IsNullOrWhiteSpace(text)) return text;
                    r.AddError($"{name} takes {expected[name]}, and it was empty");
                    return null;
                },
            };
        }

        expected["--scene"] = "one of " + string.Join(", ", SceneCatalog.Names);
        var scene = new Option<string>("--scene")
        {
            HelpName = string.Join('|', SceneCatalog.Names),
            Description = "The scene to open",
            DefaultValueFactory = _ => "game",
        };
        scene.Validators.Add(r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : null;
            if (text != null && !SceneCatalog.Names.Contains(text)) r.AddError($"--scene takes {expected["--scene"]}, not '{text}'");
        });
        var level = WholeNumber("--level", 1, "Open this level directly (1 is the first)");
        var dataDir = Path("--data-dir", "DIR", "Keep the preferences, leaderboard and log here");
        var seed = WholeNumber("--seed", int.MinValue, "Seed of the random source, so that a run repeats");
        var input = Path("--input", "FILE", "Play an input script; every frame then advances 1/60 s");
        var record = Path("--record", "FILE", "Write what was played as an input script, with the seed, that --input plays back");
        var frames = WholeNumber("--frames", 1, "Stop after this many frames and exit 0");
        var screenshot = Path("--screenshot", "FILE", "Write a PNG of the last frame");
        var report = Path("--report", "FILE", "Write a JSON report of the scene at exit");
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the autopilot play, on the fixed 1/60 s frame" };
        var monkey = WholeNumber("--monkey", int.MinValue, "Let seeded random input press everything, written as a script (--record, else monkey-SEED.txt)");
        var verbose = new Option<bool>("--verbose") { Description = "Show the diagnostic log on the terminal as well as in its file" };

        var root = new RootCommand("Paintrail: lay trails, paint the floor, fill the map.")
        {
            scene, level, dataDir, seed, input, record, frames, screenshot, report, autopilot, monkey, verbose,
        };
        // The library's own --version names the process's entry assembly, which is not the game under a test host.
        foreach (var o in root.Options)
            if (o is VersionOption v) v.Action = new PrintVersion();

        var result = root.Parse(args);
        // An option without its value says what the value should have been.
        var errors = result.Errors.Select(e =>
            e.SymbolResult is OptionResult { Tokens.Count: 0, Implicit: false } o && expected.TryGetValue(o.Option.Name, out var what)
                ? $"{o.Option.Name} takes {what}, and none was given"
                : e.Message).Distinct().ToList();
        if (errors.Count > 0)
        {
            // The words typed come back in the message: a control character among them must not reach the terminal raw.
            foreach (var e in errors)
                foreach (var line in e.Split('\n')) error.WriteLine("paintrail: " + Printable.Escape(line.Trim()));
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
            Level = result.GetValue(level),
            DataDir = result.GetValue(dataDir),
            Seed = result.GetValue(seed),
            InputScript = result.GetValue(input),
            // The monkey's input is always written down, so that what it found can be played again.
            Record = result.GetValue(record) ?? (result.GetValue(monkey) is int m ? $"monkey-{m}.txt" : null),
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot),
            Report = result.GetValue(report),
            Autopilot = result.GetValue(autopilot),
            Monkey = result.GetValue(monkey),
            Verbose = result.GetValue(verbose),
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
