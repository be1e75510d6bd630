using System.Numerics;
using Paintrail.Content.Levels;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content.Autopilot;

/// <summary>
/// The open level as a player sees it on the screen: its floor and walls, the play area, the painted cells, the
/// mines, the gate and the end target. Cells are counted in whole world units, cell (x, y) spanning x to x + 1.
/// </summary>
internal sealed class FieldView
{
    private readonly HashSet<(int X, int Y)> _floor = new();
    private readonly HashSet<(int X, int Y)> _gateWall = new();
    private readonly SceneObject? _gateWallObject;

    public FieldView(SceneObject room)
    {
        Room = room;
        var playCells = new List<(int X, int Y)>();
        foreach (var child in room.Children)
        {
            var layer = child.GetComponent<TileLayer>();
            if (layer == null) continue;
            var into = child.Name switch
            {
                LevelBuilder.GroundName => _floor,
                LevelBuilder.PlayAreaFloorName => _floor,
                LevelBuilder.GateWallName => _gateWall,
                _ => null,
            };
            if (into == null) continue;
            if (child.Name == LevelBuilder.GateWallName) _gateWallObject = child;
            foreach (var (cell, _) in layer.Cells)
            {
                var c = CellAt(layer.CellToWorld(cell) + new Vector3(0.5f, 0.5f, 0));
                into.Add(c);
                if (child.Name == LevelBuilder.PlayAreaFloorName) playCells.Add(c);
            }
        }
        if (playCells.Count == 0) throw new InvalidOperationException($"the level '{room.Name}' shows no play area");
        int minX = playCells.Min(c => c.X), minY = playCells.Min(c => c.Y);
        PlayArea = (minX, minY, playCells.Max(c => c.X) - minX + 1, playCells.Max(c => c.Y) - minY + 1);
        Gate = CellAt(Child(Names.Gate).Position);
        EndTarget = CellAt(Child(LevelBuilder.EndTargetName).Position);
    }

    public SceneObject Room { get; }

    /// <summary>The play area's lower-left cell and its size in cells.</summary>
    public (int X, int Y, int Width, int Height) PlayArea { get; }

    public (int X, int Y) Gate { get; }
    public (int X, int Y) EndTarget { get; }

    /// <summary>The wall in front of the gate has gone: the level is complete.</summary>
    public bool GateOpen => _gateWallObject == null || !_gateWallObject.ActiveInHierarchy;

    public static (int X, int Y) CellAt(Vector3 world) => ((int)MathF.Floor(world.X), (int)MathF.Floor(world.Y));

    public static Vector2 Centre((int X, int Y) c) => new(c.X + 0.5f, c.Y + 0.5f);

    public bool InPlayArea((int X, int Y) c) =>
        c.X >= PlayArea.X && c.Y >= PlayArea.Y && c.X < PlayArea.X + PlayArea.Width && c.Y < PlayArea.Y + PlayArea.Height;

    /// <summary>The cells the character can stand on now: floor, and the gate's passage once its wall is gone.</summary>
    public bool Walkable((int X, int Y) c) => _floor.Contains(c) || (GateOpen && _gateWall.Contains(c));

    /// <summary>Cells under a mine or a chest still lying on the field (a chest would stop the game with its panel).</summary>
    public HashSet<(int X, int Y)> Hazards()
    {
        var cells = new HashSet<(int X, int Y)>();
        foreach (var o in Room.Children)
            if (o.ActiveInHierarchy && (o.Tag == Tags.Mine || o.Tag == Tags.Chest)) cells.Add(CellAt(o.Position));
        return cells;
    }

    /// <summary>The painted cells, read from the paint layer.</summary>
    public static HashSet<(int X, int Y)> Painted(TileLayer paint)
    {
        var cells = new HashSet<(int X, int Y)>();
        foreach (var (cell, _) in paint.Cells) cells.Add(CellAt(paint.CellToWorld(cell) + new Vector3(0.5f, 0.5f, 0)));
        return cells;
    }

    /// <summary>
    /// The shortest way over walkable cells from one cell to another, around the cells to avoid; null when there is
    /// none. The first cell is left out, the last is <paramref name="to"/>.
    /// </summary>
    public List<(int X, int Y)>? Path((int X, int Y) from, (int X, int Y) to, HashSet<(int X, int Y)> avoid)
    {
        if (from == to) return new List<(int X, int Y)>();
        var came = new Dictionary<(int X, int Y), (int X, int Y)> { [from] = from };
        var queue = new Queue<(int X, int Y)>();
        queue.Enqueue(from);
        ReadOnlySpan<(int, int)> steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            foreach (var (dx, dy) in steps)
            {
                var n = (c.X + dx, c.Y + dy);
                if (came.ContainsKey(n) || !Walkable(n) || (avoid.Contains(n) && n != to)) continue;
                came[n] = c;
                if (n == to)
                {
                    var path = new List<(int X, int Y)>();
                    for (var at = n; at != from; at = came[at]) path.Add(at);
                    path.Reverse();
                    return path;
                }
                queue.Enqueue(n);
            }
        }
        return null;
    }

    /// <summary>
    /// Every cell reachable within <paramref name="depth"/> steps, around the cells to avoid, with the cell it is
    /// reached from; <see cref="Way"/> walks it back.
    /// </summary>
    public Dictionary<(int X, int Y), (int X, int Y)> Reach((int X, int Y) from, HashSet<(int X, int Y)> avoid, int depth)
    {
        var came = new Dictionary<(int X, int Y), (int X, int Y)> { [from] = from };
        var ring = new List<(int X, int Y)> { from };
        ReadOnlySpan<(int, int)> steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        for (int d = 0; d < depth && ring.Count > 0; d++)
        {
            var outer = new List<(int X, int Y)>();
            foreach (var c in ring)
                foreach (var (dx, dy) in steps)
                {
                    var n = (c.X + dx, c.Y + dy);
                    if (came.ContainsKey(n) || !Walkable(n) || avoid.Contains(n)) continue;
                    came[n] = c;
                    outer.Add(n);
                }
            ring = outer;
        }
        return came;
    }

    /// <summary>The way from a <see cref="Reach"/>'s start to one of its cells, without the start.</summary>
    public static List<(int X, int Y)> Way(Dictionary<(int X, int Y), (int X, int Y)> came, (int X, int Y) to)
    {
        var path = new List<(int X, int Y)>();
        for (var at = to; came[at] != at; at = came[at]) path.Add(at);
        path.Reverse();
        return path;
    }

    private SceneObject Child(string name) =>
        Require.Field(LevelBuilder.Part(Room, name), $"the level '{Room.Name}' has no {name}");
}
