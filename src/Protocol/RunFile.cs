using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Paintrail.Protocol;

/// <summary>What a run's file says about the run besides the run itself: whose it was, what it scored, where it comes from.</summary>
public sealed record RunFileInfo
{
    public string? Player { get; init; }
    public long? Score { get; init; }
    public DateTimeOffset? At { get; init; }
    /// <summary>The board the score stands on.</summary>
    public string? Board { get; init; }
    /// <summary>The run's number on that board.</summary>
    public long? Id { get; init; }
}

/// <summary>A run read from its file, with what the file says about it.</summary>
public sealed record SharedRun(RecordedRun Run, RunFileInfo About);

/// <summary>A run's file that cannot be read, with the reason in words (and the line, where there is one).</summary>
public sealed class RunFileException(string reason) : Exception(reason);

/// <summary>
/// A run as a file to share: the input script the game recorded, with its seed, under a head of <c>#run</c> lines
/// that say where it started (the level, the stored values, the key bindings) and whose it was. The head is made
/// of comments as far as an input script goes, so the same file also plays with <c>--input</c>, on the player's
/// own data; a plain recording with no head at all is a run too, from a fresh start. The game's recordings, the
/// player's own runs and the board's downloads are all written here, so that each reads what the others write.
/// </summary>
public static class RunFile
{
    /// <summary>The name a run's file ends in.</summary>
    public const string Extension = ".run.txt";

    /// <summary>The largest run file read: a board's largest submission, with room for its head.</summary>
    public const int MaxBytes = Protocol.Board.MaxBodyBytes + (64 << 10);

    private const string Head = "#run ";
    private const string Title = "# A Paintrail run: watch it with --watch FILE; --input FILE plays its input on your own data.";

    /// <summary>The run as its file's text.</summary>
    public static string Write(RecordedRun run, RunFileInfo? about = null)
    {
        var text = new StringBuilder().Append(Title).Append('\n');
        void Line(string name, string value) => text.Append(Head).Append(name).Append(' ').Append(value).Append('\n');
        if (about?.Player is { } player) Line("player", Quote(player));
        if (about?.Score is long score) Line("score", Number(score));
        if (run.Level is int level) Line("level", Number(level));
        if (run.Shared is { } shared) Line("shared", shared);
        if (about?.At is { } at) Line("at", at.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
        if (about?.Board is { } board) Line("board", Quote(board));
        if (about?.Id is long id) Line("id", Number(id));
        if (run.SentAt is long sent) Line("sent-at", Number(sent));
        if (run.Controls != null) Line("controls", Quote(run.Controls));
        foreach (var (key, value) in run.Stored.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            Line("stored", Quote(key) + " " + (value is int i ? Number(i) : Quote(value.ToString() ?? "")));
        // The script keeps its own seed line; one recorded without it is given the run's, so that its replay draws the same chances.
        if (SeedOf(run.Input) == null) text.Append("seed ").Append(Number(run.Seed)).Append('\n');
        var input = Script(run.Input);
        text.Append(input);
        if (input.Length > 0 && input[^1] != '\n') text.Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// A run's script without the head a file read back left at its top (the blank lines that kept its place and
    /// the title), so that a run saved again, or passed on, is written as it was rather than under a longer head.
    /// </summary>
    private static string Script(string input)
    {
        int start = 0;
        while (start < input.Length)
        {
            int end = input.IndexOf('\n', start);
            var line = (end < 0 ? input[start..] : input[start..end]).TrimEnd('\r');
            if (line.Length > 0 && line != Title) break;
            if (end < 0) return "";
            start = end + 1;
        }
        return input[start..];
    }

    /// <summary>
    /// Reads a run's file (its head and its script, which is checked as a script by whoever plays it): a
    /// <see cref="RunFileException"/> says what is wrong, on which line.
    /// </summary>
    public static SharedRun Read(string text)
    {
        var about = new RunFileInfo();
        var stored = new Dictionary<string, object>(StringComparer.Ordinal);
        int? level = null;
        long? sentAt = null;
        string? controls = null, shared = null;
        var script = new StringBuilder(text.Length);
        int number = 0;
        var lines = text.Split('\n');
        // A file that ends its last line has no line after it.
        int count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        foreach (var raw in lines.AsSpan(0, count))
        {
            number++;
            var line = raw.TrimEnd('\r');
            if (!line.StartsWith(Head, StringComparison.Ordinal) && line != Head.TrimEnd())
            {
                script.Append(line).Append('\n');
                continue;
            }
            // The head's lines stand in the script as blank ones, so that the script's own lines keep their numbers.
            script.Append('\n');
            var words = Words(line.Length > Head.Length ? line[Head.Length..] : "", number);
            if (words.Count == 0) throw Bad(number, "a #run line names nothing");
            string name = words[0];
            string One() => words.Count == 2 ? words[1] : throw Bad(number, $"#run {name} takes one value");
            switch (name)
            {
                case "player": about = about with { Player = One() }; break;
                case "board": about = about with { Board = One() }; break;
                case "score": about = about with { Score = Whole(One(), number, name) }; break;
                case "id": about = about with { Id = Whole(One(), number, name) }; break;
                case "level":
                    level = Whole(One(), number, name) is var l && l is > 0 and <= int.MaxValue ? (int)l : throw Bad(number, "the level is not a level number");
                    break;
                case "sent-at":
                    sentAt = Whole(One(), number, name) is var s && s >= 0 ? s : throw Bad(number, "sent-at is not a frame count");
                    break;
                case "at":
                    about = about with
                    {
                        At = DateTimeOffset.TryParse(One(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when)
                            ? when : throw Bad(number, "the date is not one (year-month-dayThour:minute:secondZ)"),
                    };
                    break;
                case "controls": controls = One(); break;
                case "shared": shared = SharedLevels.IsName(One()) ? One() : throw Bad(number, "the shared level is not a shared level's name"); break;
                case "stored":
                    if (words.Count != 3) throw Bad(number, "#run stored takes a key and a value");
                    stored[words[1]] = words.Quoted[2] ? words[2]
                        : int.TryParse(words[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n
                        : throw Bad(number, $"the stored value \"{words[1]}\" is neither a 32-bit number nor quoted text");
                    break;
                // A head written by a later game may say more: what is not known here is passed over.
                default: break;
            }
        }
        var input = script.ToString();
        var seed = SeedOf(input) ?? throw new RunFileException("the run names no seed (a line \"seed N\"), so its chances cannot be drawn again");
        return new SharedRun(new RecordedRun(level, seed, stored, input, sentAt) { Controls = controls, Shared = shared }, about);
    }

    /// <summary>The seed a script names on its first <c>seed N</c> line, or null.</summary>
    public static int? SeedOf(string script)
    {
        foreach (var raw in script.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("seed", StringComparison.Ordinal)) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && parts[0] == "seed" && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                return seed;
        }
        return null;
    }

    private sealed class WordList : List<string>
    {
        public readonly List<bool> Quoted = new();
    }

    /// <summary>A head line's words: bare ones up to a space, and quoted ones as JSON strings (which may hold anything).</summary>
    private static WordList Words(string rest, int number)
    {
        var words = new WordList();
        int i = 0;
        while (i < rest.Length)
        {
            if (rest[i] == ' ' || rest[i] == '\t') { i++; continue; }
            if (rest[i] == '"')
            {
                int end = i + 1;
                while (end < rest.Length && rest[end] != '"') end += rest[end] == '\\' ? 2 : 1;
                if (end >= rest.Length) throw Bad(number, "a quoted value has no closing quote");
                words.Add(Unquote(rest[i..(end + 1)]) ?? throw Bad(number, "a quoted value is not well-formed (a JSON string)"));
                words.Quoted.Add(true);
                i = end + 1;
                continue;
            }
            int stop = i;
            while (stop < rest.Length && rest[stop] is not (' ' or '\t')) stop++;
            words.Add(rest[i..stop]);
            words.Quoted.Add(false);
            i = stop;
        }
        return words;
    }

    private static long Whole(string text, int number, string name) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw Bad(number, $"#run {name} takes a whole number, not '{text}'");

    // Every character but the quote, the backslash and controls stays as it is: a Turkish or Russian name reads as typed.
    private static string Quote(string text) =>
        "\"" + JsonEncodedText.Encode(text, System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping) + "\"";

    /// <summary>A JSON string's text, or null for one that is not well-formed (or holds a lone surrogate).</summary>
    private static string? Unquote(string quoted)
    {
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(quoted));
            return reader.Read() && reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }

    private static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    private static RunFileException Bad(int line, string reason) => new($"line {line}: {reason}");
}
