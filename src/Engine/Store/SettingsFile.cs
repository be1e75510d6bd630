namespace Paintrail.Engine;

/// <summary>A settings file that cannot be used: names the file and, where one is to blame, the line.</summary>
public sealed class SettingsException(string path, int line, string reason, Exception? inner = null)
    : Exception(line > 0 ? $"{path} line {line}: {reason}" : $"{path}: {reason}", inner)
{
    public string FilePath { get; } = path;
    /// <summary>The line at fault, counted from 1; 0 when the file as a whole could not be read.</summary>
    public int Line { get; } = line;
}

/// <summary>
/// The deployment's settings: the store page address, the leaderboard identifier and the ad unit identifiers,
/// read from "settings.ini" in the data folder. One "key = value" a line; blank lines and lines starting with
/// "#" or ";" are comments; a value may be put in double quotes. A setting left empty or out is not set, and the
/// parts that use it behave as they do without one. A misspelt key is an error rather than a setting quietly lost.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.ini";

    public const string StorePage = "store_page";
    public const string LeaderboardId = "leaderboard_id";
    public const string RewardedAdUnit = "ad_unit_rewarded";
    public const string BannerAdUnit = "ad_unit_banner";
    public const string InterstitialAdUnit = "ad_unit_interstitial";
    /// <summary>The address of the online board server; without it the game keeps its board locally.</summary>
    public const string BoardServer = "board_server";

    public static IReadOnlyList<string> Keys { get; } = [StorePage, LeaderboardId, RewardedAdUnit, BannerAdUnit, InterstitialAdUnit, BoardServer];

    private SettingsFile(string path, bool exists, IReadOnlyDictionary<string, string> values)
    {
        Path = path;
        Exists = exists;
        Values = values;
    }

    public string Path { get; }
    public bool Exists { get; }
    /// <summary>The settings that are set, by key (for the platform services).</summary>
    public IReadOnlyDictionary<string, string> Values { get; }

    public string? Get(string key) => Values.GetValueOrDefault(key);

    /// <summary>Reads "settings.ini" in <paramref name="folder"/>; no file means no settings.</summary>
    public static SettingsFile Load(string folder)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        if (Directory.Exists(path)) throw new SettingsException(path, 0, "is a folder, not a settings file");
        if (!File.Exists(path)) return new SettingsFile(path, false, new Dictionary<string, string>());
        string[] lines;
        try
        {
            lines = FileLimits.ReadText(path, FileLimits.SettingsFile).ReplaceLineEndings("\n").Split('\n');
        }
        catch (FileRefusedException e)
        {
            throw new SettingsException(path, 0, e.Reason, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException(path, 0, $"cannot be read: {e.Message}", e);
        }
        return new SettingsFile(path, true, Parse(path, lines));
    }

    internal static Dictionary<string, string> Parse(string path, IReadOnlyList<string> lines)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var seenAt = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < lines.Count; i++)
        {
            int number = i + 1;
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] is '#' or ';') continue;
            int eq = line.IndexOf('=');
            if (eq < 0) throw new SettingsException(path, number, $"expected \"key = value\", found \"{line}\"");
            var key = line[..eq].Trim();
            // Only the first "=" splits: an address may carry more in its query.
            var value = line[(eq + 1)..].Trim();
            if (key.Length == 0) throw new SettingsException(path, number, "the key before \"=\" is missing");
            if (!Keys.Contains(key))
                throw new SettingsException(path, number, $"unknown setting \"{key}\"; the settings are {string.Join(", ", Keys)}");
            if (seenAt.TryGetValue(key, out var first))
                throw new SettingsException(path, number, $"\"{key}\" is set again (first on line {first})");
            seenAt[key] = number;
            if (value.StartsWith('"'))
            {
                if (value.Length < 2 || !value.EndsWith('"'))
                    throw new SettingsException(path, number, $"the value of \"{key}\" opens a quote that it does not close");
                value = value[1..^1];
            }
            if (value.Length == 0) continue;
            if (key is StorePage or BoardServer && !IStorePage.IsWebAddress(value))
                throw new SettingsException(path, number, $"\"{key}\" must be an http or https address, found \"{value}\"");
            values[key] = value;
        }
        return values;
    }
}
