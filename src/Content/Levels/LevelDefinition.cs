namespace Paintrail.Content.Levels;

/// <summary>What one character of a level grid stands for.</summary>
public enum CellKind
{
    Void,
    Wall,
    Ground,
    PlayArea,
    Start,
    Gate,
    GateWall,
    EndTarget,
    Gold,
    Diamond,
    Key,
    Chest,
    Mine,
    Safe,
}

/// <summary>A cell of a level grid: x from the left, y from the bottom row up.</summary>
public readonly record struct GridPoint(int X, int Y);

/// <summary>A rectangle of grid cells, lower left corner and size.</summary>
public readonly record struct GridRect(int X, int Y, int Width, int Height)
{
    public bool Contains(GridPoint p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>
/// One level as its file describes it. Read-only: the scene builds a level template from it, and all running
/// state lives in the components of that template's clones.
/// </summary>
public sealed class LevelDefinition
{
    private readonly CellKind[] _cells;

    internal LevelDefinition(string fileName, int number, string name, IReadOnlyList<string> enemyTemplates, int enemyCount,
        bool safe, string music, int width, int height, CellKind[] cells, GridRect playArea, GridPoint start, GridPoint gate,
        GridPoint endTarget)
    {
        FileName = fileName;
        Number = number;
        Name = name;
        EnemyTemplates = enemyTemplates;
        EnemyCount = enemyCount;
        Safe = safe;
        Music = music;
        Width = width;
        Height = height;
        _cells = cells;
        PlayArea = playArea;
        Start = start;
        Gate = gate;
        EndTarget = endTarget;
    }

    public string FileName { get; }
    /// <summary>The number at the start of the file name: what finishing this level unlocks.</summary>
    public int Number { get; }
    public string Name { get; }
    /// <summary>The level template's name: its number, a space, its name.</summary>
    public string TemplateName => $"{Number} {Name}";
    public IReadOnlyList<string> EnemyTemplates { get; }
    public int EnemyCount { get; }
    /// <summary>A safe level has no enemies and no mines.</summary>
    public bool Safe { get; }
    public string Music { get; }
    public int Width { get; }
    public int Height { get; }
    public GridRect PlayArea { get; }
    public GridPoint Start { get; }
    public GridPoint Gate { get; }
    public GridPoint EndTarget { get; }

    /// <summary>The kind of a cell; outside the grid everything is void.</summary>
    public CellKind this[int x, int y] =>
        x < 0 || y < 0 || x >= Width || y >= Height ? CellKind.Void : _cells[y * Width + x];

    public CellKind this[GridPoint p] => this[p.X, p.Y];

    /// <summary>Every cell of a kind, row by row from the bottom.</summary>
    public IEnumerable<GridPoint> CellsOf(CellKind kind)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (_cells[y * Width + x] == kind) yield return new GridPoint(x, y);
    }

    /// <summary>What lies under a cell's object: play-area floor inside the play area, ground elsewhere.</summary>
    public CellKind FloorAt(GridPoint p) => this[p] switch
    {
        CellKind.Void or CellKind.Wall or CellKind.GateWall => this[p],
        _ => PlayArea.Contains(p) ? CellKind.PlayArea : CellKind.Ground,
    };

    public override string ToString() => TemplateName;
}
