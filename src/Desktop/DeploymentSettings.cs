namespace Paintrail.Desktop;

/// <summary>
/// The deployment settings (store page address, leaderboard and ad unit identifiers) from "paintrail.conf" in the
/// data folder: one "name = value" a line, '#' starts a comment. A missing file means no settings.
/// </summary>
public static class DeploymentSettings
{
    public const string FileName = "paintrail.conf";

    public static IReadOnlyDictionary<string, string> Read(string dataFolder, TextWriter err)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path)) return new Dictionary<string, string>();
        try { return Parse(File.ReadAllLines(path), path, err); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            err.WriteLine($"paintrail: cannot read {path}: {e.Message}; going on without its settings.");
            return new Dictionary<string, string>();
        }
    }

    /// <summary>Reads the lines; a line that is not "name = value" is reported with its number and skipped.</summary>
    public static IReadOnlyDictionary<string, string> Parse(IReadOnlyList<string> lines, string file, TextWriter err)
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            var name = eq > 0 ? line[..eq].Trim() : "";
            if (name.Length == 0)
            {
                err.WriteLine($"paintrail: {file}:{i + 1}: expected 'name = value'; the line is skipped.");
                continue;
            }
            settings[name] = line[(eq + 1)..].Trim();
        }
        return settings;
    }
}
