using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Paintrail.Protocol;

/// <summary>
/// Levels that players share through a board: how one is named, where it is uploaded, listed and fetched, the
/// board each has of its own, and the level of the day. The game's client and the board server both read these.
/// A shared level is a level file as the loader reads it, its first line "# " and its title; its name is the
/// SHA-256 of the file's bytes, so that the same level is the same name everywhere and any change is a new one.
/// </summary>
public static class SharedLevels
{
    /// <summary>Where a level is uploaded (POST, the file's bytes, signed like a submission) and listed (GET).</summary>
    public const string Route = "/levels";

    /// <summary>Where one shared level's file is fetched.</summary>
    public const string LevelRoute = "/levels/{name}";

    /// <summary>Where the level of the day is read (<c>?date=YYYY-MM-DD</c>, today on the board's calendar without).</summary>
    public const string DayRoute = "/day";

    /// <summary>The orders a list comes in: the newest first, or the most played.</summary>
    public const string Newest = "newest", MostPlayed = "played";

    /// <summary>A title is at most this many characters; longer ones are cut.</summary>
    public const int TitleLength = 32;

    /// <summary>A shared level's file is at most this many bytes, as the loader reads a level file.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>The name of a level: the SHA-256 of its file's bytes, lower-case hex.</summary>
    public static string NameOf(ReadOnlySpan<byte> file) => Convert.ToHexStringLower(SHA256.HashData(file));

    /// <summary>Whether <paramref name="name"/> is written as a level's name is (64 lower-case hex digits).</summary>
    public static bool IsName(string? name) =>
        name is { Length: 64 } && name.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>
    /// The file a level is shared as: its title as the first line, a comment, then the level as it stands, its own
    /// comments and all. A level that starts with that very line already (a shared one, downloaded) is shared as it is.
    /// </summary>
    public static string File(string title, string level)
    {
        var line = $"# {CleanTitle(title)}\n";
        return level.StartsWith(line, StringComparison.Ordinal) ? level : line + level;
    }

    /// <summary>The title a shared file carries on its first line; the start of its name when it has none.</summary>
    public static string TitleOf(string file, string name)
    {
        if (file.StartsWith("# ", StringComparison.Ordinal))
        {
            int end = file.IndexOf('\n', StringComparison.Ordinal);
            var title = CleanTitle(end < 0 ? file[2..] : file[2..end]);
            if (title.Length > 0) return title;
        }
        return "Level " + name[..Math.Min(8, name.Length)];
    }

    /// <summary>A title as it is shown: one line of printable text, trimmed and cut to <see cref="TitleLength"/>.</summary>
    public static string CleanTitle(string title)
    {
        var text = new StringBuilder();
        foreach (var c in title.Trim())
        {
            if (char.IsControl(c)) continue;
            text.Append(c);
        }
        var clean = text.ToString().Trim();
        var info = new StringInfo(clean);
        return info.LengthInTextElements > TitleLength ? info.SubstringByTextElements(0, TitleLength).TrimEnd() : clean;
    }

    /// <summary>The seed a level is proved with, on the board and in the game alike: taken from its name.</summary>
    public static int ProofSeed(string name) => int.Parse(name[..8], NumberStyles.HexNumber, CultureInfo.InvariantCulture) & int.MaxValue;

    /// <summary>The board of one shared level.</summary>
    public static string LevelBoard(string name) => "level-" + name;

    /// <summary>The shared level a board belongs to, or null for a board of another kind.</summary>
    public static string? LevelOfBoard(string board) =>
        board.StartsWith("level-", StringComparison.Ordinal) && IsName(board[6..]) ? board[6..] : null;

    /// <summary>The board of the level of one day.</summary>
    public static string DayBoard(DateOnly day) => "day-" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The day a board is the level of the day's of, or null for a board of another kind.</summary>
    public static DateOnly? DayOfBoard(string board) =>
        board.StartsWith("day-", StringComparison.Ordinal)
        && DateOnly.TryParseExact(board[4..], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;

    /// <summary>Where the levels are listed: the best <paramref name="count"/> in <paramref name="order"/>.</summary>
    public static string List(string order, int count) => $"{Route.TrimStart('/')}?order={order}&count={count}";

    /// <summary>Where one level's file is fetched.</summary>
    public static string Level(string name) => LevelRoute.TrimStart('/').Replace("{name}", name, StringComparison.Ordinal);

    /// <summary>Where the level of <paramref name="day"/> is read.</summary>
    public static string Day(DateOnly day) => $"{DayRoute.TrimStart('/')}?date={day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}";

    /// <summary>
    /// The level of the day: one of <paramref name="official"/> (level numbers) or <paramref name="shared"/> (names,
    /// the levels shared before the day began), and a seed, both drawn from the day alone by a fixed rule, so that
    /// every client and every process of a board picks the same, and a game without a board picks from its own
    /// levels the same way.
    /// </summary>
    public static DayPick Pick(DateOnly day, IReadOnlyList<int> official, IReadOnlyList<string> shared)
    {
        // A fixed mix of the day's number (no digest: a start of the game without a board loads no cryptography).
        ulong draw = Mix((ulong)day.DayNumber), seeded = Mix(draw);
        int seed = (int)(seeded >> 33);
        int count = official.Count + shared.Count;
        if (count == 0) return new DayPick(day, null, null, seed);
        // Shared levels in name order, so that the order they were listed in does not change the pick.
        var names = shared.Order(StringComparer.Ordinal).ToList();
        var numbers = official.Order().ToList();
        int at = (int)(draw % (ulong)count);
        return at < numbers.Count ? new DayPick(day, numbers[at], null, seed) : new DayPick(day, null, names[at - numbers.Count], seed);
    }

    /// <summary>A 64-bit mix in which every bit of the input moves about half the bits of the output.</summary>
    private static ulong Mix(ulong x)
    {
        x += 0x9E3779B97F4A7C15;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EB;
        return x ^ (x >> 31);
    }
}

/// <summary>
/// The level of one day: an official level's number or a shared level's name (neither when there is no level at
/// all), and the seed its chances are drawn from. Its board is <see cref="SharedLevels.DayBoard"/> of the day.
/// </summary>
public sealed record DayPick(DateOnly Day, int? Level, string? Shared, int Seed)
{
    public string Board => SharedLevels.DayBoard(Day);
}
