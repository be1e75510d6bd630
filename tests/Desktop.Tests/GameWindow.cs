using System.Diagnostics;
using System.Text.Json;

namespace Paintrail.Desktop.Tests;

/// <summary>
/// Runs the real game executable in a window, under a virtual display when one can be started, and hands back what
/// it left: exit code, output, the JSON report and the last frame's screenshot. Each run gets its own folder with
/// its own data folder, so runs never share a preference store unless a test passes the same one on purpose.
/// </summary>
public static class GameWindow
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(120);
    public const int ScreenWidth = 1280;
    public const int ScreenHeight = 720;

    // Software drawing is heavy: a few windows at once, not one per core.
    private static readonly SemaphoreSlim Slots = new(Math.Clamp(Environment.ProcessorCount / 4, 1, 4));

    /// <summary>
    /// Where runs keep their files. They stay after the tests, to be looked at; those of earlier days are cleared
    /// away the first time a run starts.
    /// </summary>
    private static readonly Lazy<string> RunsFolder = new(() =>
    {
        var root = Path.Combine(Path.GetTempPath(), "paintrail-window-runs");
        Directory.CreateDirectory(root);
        foreach (var old in new DirectoryInfo(root).EnumerateDirectories())
            if (old.LastWriteTimeUtc < DateTime.UtcNow.AddDays(-1))
                try { old.Delete(recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
        return root;
    });

    /// <summary>The built game next to the tests (the test project references it).</summary>
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Paintrail.dll");

    /// <summary>Whether a window can be opened here; if not, why not (the test is then skipped with that reason).</summary>
    public static bool CanRun(out string reason)
    {
        if (!File.Exists(Executable)) { reason = $"the game was not built next to the tests ({Executable})"; return false; }
        if (VirtualDisplay.CanStart || Display.Available) { reason = ""; return true; }
        reason = "no display (DISPLAY, WAYLAND_DISPLAY) and no Xvfb to make one: window tests skipped";
        return false;
    }

    /// <summary>
    /// Runs the game with <paramref name="args"/>. A <paramref name="script"/> (the text of an input script) is written
    /// to a file and passed with --input. Unless the arguments name them, --data-dir, --report and --screenshot
    /// point into the run's own folder. Pass <paramref name="dataDir"/> to keep a data folder across runs.
    /// With <paramref name="withoutDisplay"/> the game starts with no display at all, as on a bare server.
    /// <paramref name="environment"/> sets (or, with null, removes) variables for the game alone.
    /// </summary>
    public static WindowRun Run(IEnumerable<string> args, string? script = null, string? dataDir = null, TimeSpan? timeout = null,
        bool withoutDisplay = false, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var list = args.ToList();
        var folder = Path.Combine(RunsFolder.Value, $"{DateTime.UtcNow:HHmmss}-{Guid.NewGuid():N}"[..20]);
        Directory.CreateDirectory(folder);
        string? Given(string option)
        {
            int i = list.IndexOf(option);
            return i >= 0 && i + 1 < list.Count ? list[i + 1] : null;
        }

        dataDir ??= Given("--data-dir") ?? Path.Combine(folder, "data");
        if (Given("--data-dir") == null) list.AddRange(new[] { "--data-dir", dataDir });
        var report = Given("--report") ?? Path.Combine(folder, "report.json");
        if (Given("--report") == null) list.AddRange(new[] { "--report", report });
        var screenshot = Given("--screenshot") ?? Path.Combine(folder, "last.png");
        if (Given("--screenshot") == null) list.AddRange(new[] { "--screenshot", screenshot });
        if (script != null)
        {
            var scriptPath = Path.Combine(folder, "input.txt");
            File.WriteAllText(scriptPath, script);
            list.AddRange(new[] { "--input", scriptPath });
        }

        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (withoutDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        // A fixed screen the size of the window, of this run's own, unless the test names a display itself.
        bool ownDisplay = !withoutDisplay && VirtualDisplay.CanStart && environment?.ContainsKey("DISPLAY") != true;
        // Variables for the game alone; a display named here is the one the game gets.
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        start.ArgumentList.Add(Executable);
        foreach (var a in list) start.ArgumentList.Add(a);

        Slots.Wait();
        try
        {
            using var display = ownDisplay ? VirtualDisplay.Start(ScreenWidth, ScreenHeight) : null;
            display?.PointAt(start);
            using var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
            process.StandardInput.Close();
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout ?? DefaultTimeout))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                throw new TimeoutException($"the game ran longer than {timeout ?? DefaultTimeout}: {string.Join(' ', list)}\n{stdout.Result}\n{stderr.Result}");
            }
            process.WaitForExit();
            // Only a plain file is read back: a test may point the report at a link or a special file on purpose.
            bool Written(string path) => Paintrail.Engine.FileLimits.Kind(path) == Paintrail.Engine.FileKind.Regular;
            return new WindowRun(process.ExitCode, stdout.Result, stderr.Result, folder, dataDir,
                Written(report) ? report : null, Written(screenshot) ? screenshot : null);
        }
        finally { Slots.Release(); }
    }

    public static WindowRun Run(params string[] args) => Run(args, null);
}

/// <summary>What one run of the game left behind.</summary>
public sealed class WindowRun
{
    private readonly JsonDocument? _report;

    public WindowRun(int exitCode, string stdout, string stderr, string folder, string dataDir, string? reportPath, string? screenshotPath)
    {
        ExitCode = exitCode;
        Stdout = stdout;
        Stderr = stderr;
        Folder = folder;
        DataDir = dataDir;
        ReportPath = reportPath;
        ScreenshotPath = screenshotPath;
        if (reportPath != null) _report = JsonDocument.Parse(File.ReadAllText(reportPath));
    }

    public int ExitCode { get; }
    public string Stdout { get; }
    public string Stderr { get; }
    /// <summary>The run's own folder (the working directory: relative paths in a script land here).</summary>
    public string Folder { get; }
    public string DataDir { get; }
    public string? ReportPath { get; }
    /// <summary>The PNG of the last frame, when one was written.</summary>
    public string? ScreenshotPath { get; }

    /// <summary>The diagnostic log file of the run's data folder, or "" when none was written.</summary>
    public string LogText
    {
        get
        {
            var path = Path.Combine(DataDir, "paintrail.log");
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
    }

    /// <summary>Everything printed, for assertion messages.</summary>
    public string Output => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";

    /// <summary>The report's root; fails the test when the run wrote none.</summary>
    public JsonElement Report => _report?.RootElement ?? throw new Xunit.Sdk.XunitException("the run wrote no report\n" + Output);

    public long Frames => Report.GetProperty("frames").GetInt64();
    public int Faults => Report.GetProperty("faults").GetInt32();

    /// <summary>A stored preference (a number or a string), or null when the key is not stored.</summary>
    public JsonElement? Preference(string key) =>
        Report.GetProperty("preferences").TryGetProperty(key, out var v) ? v : null;

    /// <summary>The text of the active label on the object named <paramref name="name"/>, or null.</summary>
    public string? Label(string name) => Find("labels", name)?.GetProperty("text").GetString();

    public float? Slider(string name) => Find("sliders", name)?.GetProperty("value").GetSingle();

    public int? TileCount(string name) => Find("tileLayers", name)?.GetProperty("tiles").GetInt32();

    /// <summary>The active object named <paramref name="name"/> (name, tag, position), or null.</summary>
    public JsonElement? Object(string name) => Find("objects", name);

    public IReadOnlyList<string> Panels => Report.GetProperty("panels").EnumerateArray().Select(p => p.GetString()!).ToList();

    public IReadOnlyList<string> LogLines => Report.GetProperty("log").EnumerateArray().Select(p => p.GetString()!).ToList();

    private JsonElement? Find(string list, string name)
    {
        foreach (var e in Report.GetProperty(list).EnumerateArray())
            if (e.GetProperty("name").GetString() == name) return e;
        return null;
    }

    /// <summary>A file the run wrote into its own folder (a script's shot).</summary>
    public string PathOf(string relative) => Path.Combine(Folder, relative);
}

/// <summary>A test that opens the game's window; skipped, with the reason, where no window can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!GameWindow.CanRun(out var reason)) Skip = reason;
    }
}

/// <summary>A theory that runs the real window, skipped where the window cannot run.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!GameWindow.CanRun(out var reason)) Skip = reason;
    }
}
