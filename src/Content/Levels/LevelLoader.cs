using System.Globalization;
using Paintrail.Engine;

namespace Paintrail.Content.Levels;

/// <summary>A level file that cannot be played: which file, where in it (1-based; line 0 is the file name) and why.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string fileName, int line, int column, string reason)
        : base(line == 0 ? $"{fileName}: {reason}" : $"{fileName}:{line}:{column}: {reason}")
    {
        FileName = fileName;
        Line = line;
        Column = column;
        Reason = reason;
    }

    public string FileName { get; }
    public int Line { get; }
    public int Column { get; }
    public string Reason { get; }
}

/// <summary>The levels of a folder that load, sorted by number, and the files that do not.</summary>
public sealed record LevelSet(IReadOnlyList<LevelDefinition> Levels, IReadOnlyList<LevelFileException> Errors)
{
    /// <summary>
    /// Null when no loaded level has the number. LoadDirectory refuses a repeated number, so in its
    /// sets the first match is the only one.
    /// </summary>
    public LevelDefinition? ByNumber(int number) => Levels.FirstOrDefault(l => l.Number == number);
}

/// <summary>
/// Reads level files: a short header of "key: value" lines, then "grid:" and the grid, one character a cell.
/// </summary>
public static class LevelLoader
{
    /// <summary>Levels stay inside this many cells each way so that, cloned at (−100, −100), every cell is negative.</summary>
    public const int MaxSize = 89;

    /// <summary>The most enemies a level may hold.</summary>
    public const int MaxEnemyCount = 50;

    /// <summary>
    /// Matched exactly, case included. "none" is not listed because ParseEnemies accepts it only as
    /// the whole value.
    /// </summary>
    public static readonly IReadOnlyList<string> EnemyKinds = new[] { "slime", "bat", "ghost" };
    public static readonly IReadOnlyList<string> MusicNames = new[] { "meadow", "cavern" };

    /// <summary>The legend of the grid.</summary>
    public static readonly IReadOnlyDictionary<char, CellKind> Legend = new Dictionary<char, CellKind>
    {
        [' '] = CellKind.Void,
        ['#'] = CellKind.Wall,
        ['.'] = CellKind.Ground,
        ['+'] = CellKind.PlayArea,
        ['S'] = CellKind.Start,
        ['G'] = CellKind.Gate,
        ['='] = CellKind.GateWall,
        ['E'] = CellKind.EndTarget,
        ['g'] = CellKind.Gold,
        ['d'] = CellKind.Diamond,
        ['k'] = CellKind.Key,
        ['c'] = CellKind.Chest,
        ['m'] = CellKind.Mine,
        ['$'] = CellKind.Safe,
    };

    /// <summary>
    /// Both the allowed and the required keys: Parse refuses a key outside this list and then
    /// demands each one in it. Adding an entry therefore makes existing files fail until they have
    /// it.
    /// </summary>
    private static readonly string[] HeaderKeys = { "enemies", "enemy count", "safe", "music" };

    /// <summary>Loads every "*.txt" of a folder; a bad file is reported and the others still load.</summary>
    public static LevelSet LoadDirectory(string directory)
    {
        var levels = new List<LevelDefinition>();
        var errors = new List<LevelFileException>();
        if (!Directory.Exists(directory))
        {
            errors.Add(new LevelFileException(Path.GetFileName(directory), 0, 0, "the levels folder does not exist"));
            return new LevelSet(levels, errors);
        }
        foreach (var path in Directory.GetFiles(directory, "*.txt").OrderBy(p => p, StringComparer.Ordinal))
        {
            try
            {
                var level = Read(path).Level;
                var twin = levels.FirstOrDefault(l => l.Number == level.Number);
                if (twin != null)
                    throw new LevelFileException(level.FileName, 0, 0, $"level number {level.Number} is taken by '{twin.FileName}'");
                levels.Add(level);
            }
            catch (LevelFileException e) { errors.Add(e); }
        }
        levels.Sort((a, b) => a.Number.CompareTo(b.Number));
        return new LevelSet(levels, errors);
    }

    /// <summary>
    /// Reads and parses one level file, with the bytes it was read from (a player's level is known by them). Every
    /// way it can fail is a <see cref="LevelFileException"/>.
    /// </summary>
    public static (LevelDefinition Level, byte[] Bytes) Read(string path, bool numbered = true)
    {
        var fileName = Path.GetFileName(path);
        try
        {
            var bytes = FileLimits.ReadBytes(path, FileLimits.LevelFile);
            return (Parse(fileName, FileLimits.Text(bytes), numbered), bytes);
        }
        catch (FileRefusedException e) { throw new LevelFileException(fileName, 0, 0, e.Reason); }
        catch (IOException e) { throw new LevelFileException(fileName, 0, 0, $"cannot be read: {e.Message}"); }
        catch (UnauthorizedAccessException e) { throw new LevelFileException(fileName, 0, 0, $"cannot be read: {e.Message}"); }
    }

    /// <summary>
    /// Parses one level file; its number and name come from the file name ("3 Narrow Pass.txt"). A player's own
    /// or downloaded level is outside the chain: <paramref name="numbered"/> false takes the whole file name as its
    /// name ("Spiral.txt") and gives it number 0.
    /// </summary>
    public static LevelDefinition Parse(string fileName, string text, bool numbered = true)
    {
        var (number, name) = numbered ? ParseFileName(fileName) : (0, ParseName(fileName, Path.GetFileNameWithoutExtension(fileName), "the file name has no level name"));
        return Parse(fileName, text, number, name);
    }

    /// <summary>
    /// Parses a level that stands outside the numbered chain (a player's own, a downloaded one), under the number
    /// and name it is played with; the file name only says where a reason points.
    /// </summary>
    public static LevelDefinition Parse(string fileName, string text, int number, string name)
    {
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        var header = new Dictionary<string, (string value, int line, int column)>(StringComparer.Ordinal);
        int gridStart = -1;
        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            var trimmed = raw.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith('#')) continue;
            if (trimmed == "grid:") { gridStart = i + 1; break; }
            int colon = raw.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0) throw Error(fileName, i, raw.Length - raw.TrimStart().Length, "expected 'key: value' or 'grid:'");
            var key = raw[..colon].Trim();
            if (!HeaderKeys.Contains(key))
                throw Error(fileName, i, raw.IndexOf(key, StringComparison.Ordinal),
                    $"unknown header key '{key}' (known: {string.Join(", ", HeaderKeys)})");
            if (header.ContainsKey(key)) throw Error(fileName, i, raw.IndexOf(key, StringComparison.Ordinal), $"'{key}' is given twice");
            var after = raw[(colon + 1)..];
            int valueColumn = colon + 1 + (after.Length - after.TrimStart().Length);
            header[key] = (after.Trim(), i, valueColumn);
        }
        if (gridStart < 0) throw Error(fileName, lines.Length - 1, 0, "the file has no 'grid:' line");
        foreach (var key in HeaderKeys)
            if (!header.ContainsKey(key)) throw Error(fileName, gridStart - 1, 0, $"the header lacks '{key}'");

        var enemies = ParseEnemies(fileName, header["enemies"]);
        int enemyCount = ParseCount(fileName, header["enemy count"]);
        bool safe = ParseYesNo(fileName, header["safe"]);
        var music = header["music"];
        if (!MusicNames.Contains(music.value))
            throw Error(fileName, music.line, music.column, $"unknown music '{music.value}' (known: {string.Join(", ", MusicNames)})");
        if (enemyCount > 0 && enemies.Count == 0)
        {
            var e = header["enemy count"];
            throw Error(fileName, e.line, e.column, "enemies are counted but no enemy template is named");
        }
        if (safe && enemyCount > 0)
        {
            var e = header["enemy count"];
            throw Error(fileName, e.line, e.column, "a safe level has no enemies");
        }

        return ParseGrid(fileName, number, name, lines, gridStart, enemies, enemyCount, safe, music.value);
    }

    private static (int number, string name) ParseFileName(string fileName)
    {
        var stem = Path.GetFileNameWithoutExtension(fileName);
        int space = stem.IndexOf(' ', StringComparison.Ordinal);
        if (space <= 0 || !int.TryParse(stem[..space], NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number < 1)
            throw new LevelFileException(fileName, 0, 0, "the file name must start with the level number and a space, as in '1 First Steps.txt'");
        return (number, ParseName(fileName, stem[(space + 1)..], "the file name has a number but no level name"));
    }

    private static string ParseName(string fileName, string given, string missing)
    {
        // The name is shown in the game: a control character in a file name is shown written out, not acted on.
        var name = Printable.Escape(given.Trim());
        if (name.Length == 0) throw new LevelFileException(fileName, 0, 0, missing);
        return name;
    }

    /// <summary>
    /// Names keep their order and repeats, so "slime, slime, bat" gives three entries. An empty
    /// value or a trailing comma yields an empty part, which is refused as an unknown enemy.
    /// </summary>
    private static IReadOnlyList<string> ParseEnemies(string fileName, (string value, int line, int column) h)
    {
        if (h.value == "none") return Array.Empty<string>();
        var names = new List<string>();
        int offset = 0;
        foreach (var part in h.value.Split(','))
        {
            var n = part.Trim();
            int col = h.column + offset + (part.Length - part.TrimStart().Length);
            if (!EnemyKinds.Contains(n))
                throw Error(fileName, h.line, col, $"unknown enemy '{n}' (known: {string.Join(", ", EnemyKinds)}, or 'none')");
            names.Add(n);
            // The extra 1 is the comma. In "slime, bat" the second part starts at offset 6 and has
            // one leading blank, so "bat" is reported 7 columns after the value's start.
            offset += part.Length + 1;
        }
        return names;
    }

    private static int ParseCount(string fileName, (string value, int line, int column) h)
    {
        if (!int.TryParse(h.value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > MaxEnemyCount)
            throw Error(fileName, h.line, h.column, $"'{h.value}' is not a count from 0 to {MaxEnemyCount}");
        return n;
    }

    private static bool ParseYesNo(string fileName, (string value, int line, int column) h) => h.value switch
    {
        "yes" => true,
        "no" => false,
        _ => throw Error(fileName, h.line, h.column, $"expected 'yes' or 'no', not '{h.value}'"),
    };

    private static LevelDefinition ParseGrid(string fileName, int number, string name, string[] lines, int gridStart,
        IReadOnlyList<string> enemies, int enemyCount, bool safe, string music)
    {
        int end = lines.Length;
        while (end > gridStart && lines[end - 1].TrimEnd().Length == 0) end--;
        int height = end - gridStart;
        if (height == 0) throw Error(fileName, gridStart - 1, 0, "the grid is empty");
        if (height > MaxSize) throw Error(fileName, gridStart + MaxSize, 0, $"the grid is higher than {MaxSize} rows");
        int width = 0;
        for (int i = gridStart; i < end; i++)
        {
            int w = lines[i].TrimEnd().Length;
            if (w > MaxSize) throw Error(fileName, i, MaxSize, $"the grid is wider than {MaxSize} columns");
            width = Math.Max(width, w);
        }

        // Rows are read top down; the definition counts y from the bottom, as the world does.
        var cells = new CellKind[width * height];
        for (int row = 0; row < height; row++)
        {
            int line = gridStart + row;
            var text = lines[line].TrimEnd();
            int y = height - 1 - row;
            for (int x = 0; x < text.Length; x++)
            {
                if (!Legend.TryGetValue(text[x], out var kind))
                    throw Error(fileName, line, x, $"'{text[x]}' is not in the legend");
                cells[y * width + x] = kind;
            }
        }

        // Row 0 of the file is the top row, y = height − 1.
        LevelFileException CellError(GridPoint p, string reason) => Error(fileName, gridStart + height - 1 - p.Y, p.X, reason);

        CellKind Get(int x, int y) => x < 0 || y < 0 || x >= width || y >= height ? CellKind.Void : cells[y * width + x];
        // In reading order, so that "a second one" points at the later line.
        IEnumerable<GridPoint> All(CellKind k)
        {
            for (int y = height - 1; y >= 0; y--)
                for (int x = 0; x < width; x++)
                    if (cells[y * width + x] == k) yield return new GridPoint(x, y);
        }

        foreach (var kind in new[] { CellKind.Start, CellKind.Gate, CellKind.EndTarget })
        {
            var found = All(kind).ToList();
            var symbol = Legend.First(p => p.Value == kind).Key;
            if (found.Count == 0) throw Error(fileName, gridStart - 1, 0, $"the grid has no '{symbol}' ({Describe(kind)})");
            if (found.Count > 1) throw CellError(found[1], $"a second '{symbol}': a level has one {Describe(kind)}");
        }
        if (!All(CellKind.GateWall).Any()) throw Error(fileName, gridStart - 1, 0, "the grid has no '=' (the wall in front of the gate)");
        if (safe)
            foreach (var m in All(CellKind.Mine)) throw CellError(m, "a safe level has no mines");

        var play = All(CellKind.PlayArea).ToList();
        if (play.Count == 0) throw Error(fileName, gridStart - 1, 0, "the grid has no '+' (play area)");
        int minX = play.Min(p => p.X), maxX = play.Max(p => p.X), minY = play.Min(p => p.Y), maxY = play.Max(p => p.Y);
        var rect = new GridRect(minX, minY, maxX - minX + 1, maxY - minY + 1);
        // The play area is one box, so the grid must draw it as a filled rectangle; pick-ups and mines may sit on it.
        for (int y = maxY; y >= minY; y--)
            for (int x = minX; x <= maxX; x++)
            {
                var k = Get(x, y);
                if (k == CellKind.Start) throw CellError(new(x, y), "the start marker must lie outside the play area");
                if (k is CellKind.PlayArea or CellKind.Gold or CellKind.Diamond or CellKind.Key or CellKind.Chest or CellKind.Mine or CellKind.Safe)
                    continue;
                throw CellError(new(x, y), "the play area must be a filled rectangle of '+'");
            }

        static bool Passable(CellKind k, bool wallOpen) =>
            k is not (CellKind.Void or CellKind.Wall) && (wallOpen || k != CellKind.GateWall);

        // Nothing may lead off the map: a walkable cell needs a neighbour on every side.
        for (int y = height - 1; y >= 0; y--)
            for (int x = 0; x < width; x++)
            {
                if (!Passable(cells[y * width + x], true)) continue;
                if (Get(x - 1, y) == CellKind.Void || Get(x + 1, y) == CellKind.Void || Get(x, y - 1) == CellKind.Void || Get(x, y + 1) == CellKind.Void)
                    throw CellError(new(x, y), "the level is open here: walls must close it in");
            }

        var start = All(CellKind.Start).First();
        var gate = All(CellKind.Gate).First();
        var endTarget = All(CellKind.EndTarget).First();
        var closed = Reach(start, false);
        if (!play.Any(p => closed[p.Y * width + p.X])) throw CellError(start, "the play area cannot be reached from the start marker");
        if (closed[endTarget.Y * width + endTarget.X]) throw CellError(endTarget, "the end target can be reached without opening the gate wall");
        var open = Reach(start, true);
        if (!open[gate.Y * width + gate.X]) throw CellError(gate, "the gate cannot be reached from the start marker");
        if (!open[endTarget.Y * width + endTarget.X]) throw CellError(endTarget, "the end target cannot be reached even with the gate wall gone");

        return new LevelDefinition(fileName, number, name, enemies, enemyCount, safe, music, width, height, cells, rect, start, gate, endTarget);

        // The cells reached, by index (y × width + x). The level editor asks this after every change, so it keeps to
        // one array and one stack rather than a set of points.
        bool[] Reach(GridPoint from, bool wallOpen)
        {
            var seen = new bool[width * height];
            var stack = new Stack<int>();
            seen[from.Y * width + from.X] = true;
            stack.Push(from.Y * width + from.X);
            while (stack.Count > 0)
            {
                int i = stack.Pop(), x = i % width, y = i / width;
                if (x > 0) Visit(i - 1);
                if (x < width - 1) Visit(i + 1);
                if (y > 0) Visit(i - width);
                if (y < height - 1) Visit(i + width);
            }
            return seen;

            void Visit(int i)
            {
                if (seen[i] || !Passable(cells[i], wallOpen)) return;
                seen[i] = true;
                stack.Push(i);
            }
        }
    }

    /// <summary>
    /// Wording for the three single markers in error messages; other kinds fall back to the enum's
    /// name.
    /// </summary>
    private static string Describe(CellKind kind) => kind switch
    {
        CellKind.Start => "start marker",
        CellKind.Gate => "gate",
        CellKind.EndTarget => "end target",
        _ => kind.ToString(),
    };

    /// <summary>An error at a zero-based line and column, reported one-based.</summary>
    private static LevelFileException Error(string fileName, int line, int column, string reason) =>
        new(fileName, line + 1, column + 1, reason);
}
