using System.Globalization;
using System.Reflection;
using System.Text;
using Paintrail.Content;
using Paintrail.Engine;

namespace Paintrail.Desktop;

/// <summary>Reads the command line into <see cref="HostOptions"/>; prints the usage for --help and for mistakes.</summary>
/// <remarks>
/// A dozen options with one value or none need no parsing library, and one would cost a noticeable share of the
/// start in loading and compiling it. An option's value follows it as the next word (<c>--level 3</c>) or after
/// an equals sign (<c>--level=3</c>); a word that is itself an option is never taken as a value.
/// </remarks>
public static class HostCommandLine
{
    public const int UsageError = 2;

    /// <summary>The game's version, as the build stamped it (a release tag, else the version property).</summary>
    public static string Version =>
        typeof(HostCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    private enum Kind { Flag, WholeNumber, Folder, File, Scene }

    private sealed record Option(string Name, Kind Kind, string Description, int Min = 0, string? HelpName = null)
    {
        public bool TakesValue => Kind != Kind.Flag;

        /// <summary>What the value must be, in words: said when it is wrong and when it is missing.</summary>
        public string Expected => Kind switch
        {
            Kind.WholeNumber => $"a whole number from {Min} to {int.MaxValue}",
            Kind.Folder => "a folder name",
            Kind.File => "a file name",
            Kind.Scene => "one of " + string.Join(", ", SceneCatalog.Names),
            _ => "no value",
        };

        public string Usage => Kind switch
        {
            Kind.Flag => Name,
            Kind.Scene => $"{Name} <{string.Join('|', SceneCatalog.Names)}>",
            _ => $"{Name} <{HelpName}>",
        };
    }

    private static readonly Option[] Options =
    {
        new("--scene", Kind.Scene, "The scene to open [default: game]"),
        new("--level", Kind.WholeNumber, "Open this level directly (1 is the first)", Min: 1, HelpName: "N"),
        new("--data-dir", Kind.Folder, "Keep the preferences, leaderboard and log here", HelpName: "DIR"),
        new("--seed", Kind.WholeNumber, "Seed of the random source, so that a run repeats", Min: int.MinValue, HelpName: "N"),
        new("--input", Kind.File, "Play an input script; every frame then advances 1/60 s", HelpName: "FILE"),
        new("--record", Kind.File, "Write what was played as an input script, with the seed, that --input plays back", HelpName: "FILE"),
        new("--watch", Kind.File, "Watch a run's file (as --record or a board writes it) in the run player; nothing of yours is written", HelpName: "FILE"),
        new("--frames", Kind.WholeNumber, "Stop after this many frames and exit 0", Min: 1, HelpName: "N"),
        new("--screenshot", Kind.File, "Write a PNG of the last frame", HelpName: "FILE"),
        new("--report", Kind.File, "Write a JSON report of the scene at exit", HelpName: "FILE"),
        new("--autopilot", Kind.Flag, "Let the autopilot play, on the fixed 1/60 s frame"),
        new("--monkey", Kind.WholeNumber, "Let seeded random input press everything, written as a script (--record, else monkey-SEED.txt)",
            Min: int.MinValue, HelpName: "N"),
        new("--verbose", Kind.Flag, "Show the diagnostic log on the terminal as well as in its file"),
    };

    private static readonly string[] HelpWords = { "-?", "-h", "--help", "/?", "/h" };
    private const string VersionWord = "--version";

    /// <summary>
    /// The options to run with, or null with <paramref name="exitCode"/> set when the run ends here
    /// (0 after --help or --version, 2 after a mistake, which is printed with the usage).
    /// </summary>
    public static HostOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        var values = new Dictionary<string, object?>();
        var errors = new List<string>();
        bool help = false, version = false;
        for (int i = 0; i < args.Length; i++)
        {
            var word = args[i];
            if (HelpWords.Contains(word)) { help = true; continue; }
            if (word == VersionWord) { version = true; continue; }
            var (name, given) = Split(word);
            var option = Array.Find(Options, o => o.Name == name);
            if (option == null)
            {
                errors.Add($"Unrecognized command or argument '{word}'.");
                continue;
            }
            if (!option.TakesValue)
            {
                // A switch may say true or false after it; on its own it means true.
                var said = given ?? (i + 1 < args.Length && args[i + 1] is "true" or "false" ? args[++i] : "true");
                if (bool.TryParse(said, out var on)) values[option.Name] = on;
                else errors.Add($"{option.Name} takes true, false or nothing, not '{said}'");
                continue;
            }
            if (given == null && (i + 1 >= args.Length || IsOption(args[i + 1])))
            {
                errors.Add($"{option.Name} takes {option.Expected}, and none was given");
                continue;
            }
            var text = given ?? args[++i];
            if (Read(option, text, out var problem) is { } value) values[option.Name] = value;
            else errors.Add(problem!);
        }

        if (errors.Count > 0)
        {
            // The words typed come back in the message: a control character among them must not reach the terminal raw.
            foreach (var e in errors.Distinct())
                error.WriteLine("paintrail: " + Printable.Escape(e));
            error.WriteLine();
            WriteUsage(error);
            exitCode = UsageError;
            return null;
        }
        if (help)
        {
            WriteUsage(output);
            exitCode = 0;
            return null;
        }
        if (version)
        {
            output.WriteLine($"Paintrail {Version}");
            exitCode = 0;
            return null;
        }

        T? Get<T>(string name) => values.TryGetValue(name, out var v) ? (T?)v : default;
        exitCode = 0;
        return new HostOptions
        {
            Scene = Get<string>("--scene") ?? "game",
            Level = Get<int?>("--level"),
            DataDir = Get<string>("--data-dir"),
            Seed = Get<int?>("--seed"),
            InputScript = Get<string>("--input"),
            // The monkey's input is always written down, so that what it found can be played again.
            Record = Get<string>("--record") ?? (Get<int?>("--monkey") is int m ? $"monkey-{m}.txt" : null),
            Watch = Get<string>("--watch"),
            Frames = Get<int?>("--frames"),
            Screenshot = Get<string>("--screenshot"),
            Report = Get<string>("--report"),
            Autopilot = Get<bool>("--autopilot"),
            Monkey = Get<int?>("--monkey"),
            Verbose = Get<bool>("--verbose"),
        };
    }

    /// <summary>The option a word names, and its value when it is given in the same word (<c>--name=value</c>).</summary>
    private static (string Name, string? Value) Split(string word) =>
        word.StartsWith("--", StringComparison.Ordinal) && word.IndexOf('=', StringComparison.Ordinal) is > 2 and var at
            ? (word[..at], word[(at + 1)..])
            : (word, null);

    private static bool IsOption(string word)
    {
        var name = Split(word).Name;
        return HelpWords.Contains(name) || name == VersionWord || Array.Exists(Options, o => o.Name == name);
    }

    /// <summary>The option's value read from <paramref name="text"/>, or null with the problem in words.</summary>
    private static object? Read(Option option, string text, out string? problem)
    {
        problem = null;
        switch (option.Kind)
        {
            case Kind.WholeNumber:
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= option.Min) return v;
                problem = $"{option.Name} takes {option.Expected}, not '{text}'";
                return null;
            case Kind.Scene:
                if (SceneCatalog.Names.Contains(text)) return text;
                problem = $"{option.Name} takes {option.Expected}, not '{text}'";
                return null;
            default:
                // An empty name would quietly mean the working directory, or the player's own data folder.
                if (!string.IsNullOrWhiteSpace(text)) return text;
                problem = $"{option.Name} takes {option.Expected}, and it was empty";
                return null;
        }
    }

    private static void WriteUsage(TextWriter to)
    {
        var lines = Options.Select(o => (o.Usage, o.Description))
            .Append(("-?, -h, --help", "Show help and usage information"))
            .Append((VersionWord, "Show version information"))
            .ToList();
        int width = lines.Max(l => l.Item1.Length) + 2;
        var text = new StringBuilder()
            .AppendLine("Description:")
            .AppendLine("  Paintrail: lay trails, paint the floor, fill the map.")
            .AppendLine()
            .AppendLine("Usage:")
            .AppendLine("  Paintrail [options]")
            .AppendLine()
            .AppendLine("Options:");
        foreach (var (usage, description) in lines) text.Append("  ").Append(usage.PadRight(width)).AppendLine(description);
        to.Write(text.ToString());
        to.WriteLine();
    }
}
