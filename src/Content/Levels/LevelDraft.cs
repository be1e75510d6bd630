using System.Globalization;
using System.Text;

namespace Paintrail.Content.Levels;

/// <summary>
/// A level being made: its header and a grid of cells that may break any rule, read and written in the level
/// file's text. Cells are addressed as the file writes them, column from the left and row from the top, so that
/// a place the loader names by line and column is a cell here.
/// </summary>
public sealed class LevelDraft
{
    /// <summary>The canvas a new level starts on.</summary>
    public const int NewWidth = 24, NewHeight = 16;

    /// <summary>The file's header lines are written in this order, from the file's second line on.</summary>
    public static readonly IReadOnlyList<string> HeaderOrder = new[] { "enemies", "enemy count", "safe", "music" };
    private const int FirstHeaderLine = 2;
    /// <summary>The line of "grid:"; the grid's first row is the line after it.</summary>
    public const int GridLine = FirstHeaderLine + 4 + 1;

    private char[] _cells;

    public LevelDraft(int width, int height)
    {
        Width = Math.Clamp(width, 1, LevelLoader.MaxSize);
        Height = Math.Clamp(height, 1, LevelLoader.MaxSize);
        _cells = Enumerable.Repeat(' ', Width * Height).ToArray();
    }

    public string Name { get; set; } = "";
    public List<string> Enemies { get; } = new();
    public int EnemyCount { get; set; }
    public bool Safe { get; set; }
    public string Music { get; set; } = LevelLoader.MusicNames[0];
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The legend's character at a cell; outside the canvas there is nothing (a space).</summary>
    public char this[int column, int row]
    {
        get => column < 0 || row < 0 || column >= Width || row >= Height ? ' ' : _cells[row * Width + column];
        set
        {
            if (column < 0 || row < 0 || column >= Width || row >= Height) return;
            if (!LevelLoader.Legend.ContainsKey(value)) throw new ArgumentException($"'{value}' is not in the legend");
            _cells[row * Width + column] = value;
        }
    }

    /// <summary>A fresh level to start from: a walled room of ground, the rest for the player to draw.</summary>
    public static LevelDraft New()
    {
        var d = new LevelDraft(NewWidth, NewHeight);
        for (int r = 0; r < d.Height; r++)
            for (int c = 0; c < d.Width; c++)
                d[c, r] = r == 0 || c == 0 || r == d.Height - 1 || c == d.Width - 1 ? '#' : '.';
        return d;
    }

    /// <summary>A level that loaded, for editing again: its rows top first, as its file has them.</summary>
    public static LevelDraft From(LevelDefinition level)
    {
        var d = new LevelDraft(level.Width, level.Height) { Name = level.Name, EnemyCount = level.EnemyCount, Safe = level.Safe, Music = level.Music };
        d.Enemies.AddRange(level.EnemyTemplates);
        var symbols = LevelLoader.Legend.ToDictionary(p => p.Value, p => p.Key);
        for (int r = 0; r < d.Height; r++)
            for (int c = 0; c < d.Width; c++)
                d[c, r] = symbols[level[c, level.Height - 1 - r]];
        return d;
    }

    /// <summary>
    /// A level file read for editing, whatever rules it breaks: the header values the loader knows are taken, the
    /// others left at their defaults; a character outside the legend becomes nothing, and the grid is cut to the
    /// loader's limits. The editor then names what is still wrong.
    /// </summary>
    public static LevelDraft FromText(string name, string text)
    {
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        int grid = Array.FindIndex(lines, l => l.Trim() == "grid:");
        var rows = grid < 0 ? new List<string>() : lines[(grid + 1)..].Select(l => l.TrimEnd()).ToList();
        while (rows.Count > 0 && rows[^1].Length == 0) rows.RemoveAt(rows.Count - 1);
        var d = new LevelDraft(rows.Count == 0 ? NewWidth : rows.Max(r => r.Length), Math.Max(rows.Count, 1)) { Name = name };
        foreach (var line in lines.Take(grid < 0 ? lines.Length : grid))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (line.TrimStart().StartsWith('#') || colon < 0) continue;
            var value = line[(colon + 1)..].Trim();
            switch (line[..colon].Trim())
            {
                case "enemies":
                    d.Enemies.AddRange(value.Split(',').Select(e => e.Trim()).Where(LevelLoader.EnemyKinds.Contains).Distinct());
                    break;
                case "enemy count":
                    if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) d.EnemyCount = Math.Min(n, LevelLoader.MaxEnemyCount);
                    break;
                case "safe": d.Safe = value == "yes"; break;
                case "music":
                    if (LevelLoader.MusicNames.Contains(value)) d.Music = value;
                    break;
            }
        }
        for (int r = 0; r < d.Height; r++)
            for (int c = 0; c < rows[r].Length && c < d.Width; c++)
                if (LevelLoader.Legend.ContainsKey(rows[r][c])) d[c, r] = rows[r][c];
        return d;
    }

    public LevelDraft Copy()
    {
        var d = new LevelDraft(Width, Height) { Name = Name, EnemyCount = EnemyCount, Safe = Safe, Music = Music };
        d.Enemies.AddRange(Enemies);
        d._cells = (char[])_cells.Clone();
        return d;
    }

    /// <summary>Whether two drafts are the same level: header and every cell (nothing past either's edge).</summary>
    public bool SameAs(LevelDraft other)
    {
        if (Name != other.Name || EnemyCount != other.EnemyCount || Safe != other.Safe || Music != other.Music
            || !Enemies.SequenceEqual(other.Enemies))
            return false;
        for (int r = 0; r < Math.Max(Height, other.Height); r++)
            for (int c = 0; c < Math.Max(Width, other.Width); c++)
                if (this[c, r] != other[c, r]) return false;
        return true;
    }

    /// <summary>
    /// The canvas at a new size, within the loader's limits: cells keep their place from the top left, new ones
    /// hold nothing.
    /// </summary>
    public void Resize(int width, int height)
    {
        width = Math.Clamp(width, 1, LevelLoader.MaxSize);
        height = Math.Clamp(height, 1, LevelLoader.MaxSize);
        var cells = new char[width * height];
        for (int r = 0; r < height; r++)
            for (int c = 0; c < width; c++)
                cells[r * width + c] = this[c, r];
        (Width, Height, _cells) = (width, height, cells);
    }

    /// <summary>The level file's text: the header in a fixed order, then the grid with each row's trailing spaces cut.</summary>
    public string ToText()
    {
        var text = new StringBuilder();
        text.Append("# Made in the level editor.\n");
        text.Append("enemies: ").Append(Enemies.Count == 0 ? "none" : string.Join(", ", Enemies)).Append('\n');
        text.Append("enemy count: ").Append(EnemyCount.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("safe: ").Append(Safe ? "yes" : "no").Append('\n');
        text.Append("music: ").Append(Music).Append('\n');
        text.Append('\n');
        text.Append("grid:\n");
        for (int r = 0; r < Height; r++)
            text.Append(new string(_cells, r * Width, Width).TrimEnd()).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// The level as the loader reads it from this draft's text, or the first rule it breaks: its reason, and the
    /// cell or the header line the loader names.
    /// </summary>
    public DraftCheck Check()
    {
        if (NameProblem(Name) is { } problem) return new DraftCheck(null, problem, null, "name");
        try
        {
            return new DraftCheck(LevelLoader.Parse(FileName, ToText(), numbered: false), null, null, null);
        }
        catch (LevelFileException e)
        {
            return Place(e);
        }
    }

    /// <summary>The file a saved draft goes to: its name, or "Untitled" while it has none.</summary>
    public string FileName => (Name.Trim().Length == 0 ? "Untitled" : Name.Trim()) + ".txt";

    /// <summary>Characters no system takes in a file name; the name becomes one.</summary>
    private static readonly char[] NotInFileNames = { '/', '\\', ':', '*', '?', '"', '<', '>', '|' };
    public const int MaxNameLength = 40;

    /// <summary>Why a name cannot be a level's (its file's) name; null when it can.</summary>
    public static string? NameProblem(string name)
    {
        var trimmed = name.Trim();
        if (trimmed.Length > MaxNameLength) return $"a level's name is at most {MaxNameLength} characters";
        if (trimmed.StartsWith('.')) return "a level's name cannot start with '.'";
        foreach (var ch in trimmed)
            if (char.IsControl(ch) || NotInFileNames.Contains(ch)) return $"a level's name cannot hold '{Engine.Printable.Escape(ch.ToString())}'";
        return null;
    }

    private static DraftCheck Place(LevelFileException e)
    {
        if (e.Line > GridLine)
        {
            // The loader's grid lines are the draft's rows, one for one, from the line after "grid:".
            return new DraftCheck(null, e.Reason, (e.Column - 1, e.Line - GridLine - 1), null);
        }
        int header = e.Line - FirstHeaderLine;
        return new DraftCheck(null, e.Reason, null, header >= 0 && header < HeaderOrder.Count ? HeaderOrder[header] : null);
    }
}

/// <summary>
/// What the loader says of a draft: the level it reads, or the reason it refuses it and where (a cell, column and
/// row from the top left; a header field; or neither, for the level as a whole).
/// </summary>
public sealed record DraftCheck(LevelDefinition? Level, string? Reason, (int Column, int Row)? Cell, string? Field)
{
    public bool Ok => Level != null;
}
