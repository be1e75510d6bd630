using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// One trail: records the character's path, snaps it to the grid every frame, and when it comes back to the cell
/// where it began paints its cells, fills the area column by column, reports the count and destroys itself.
/// </summary>
public sealed class DrawLine : Component
{
    /// <summary>The character has to move further than this from the last point before a new one is kept.</summary>
    public const float MinStep = 0.1f;
    /// <summary>A trail shorter than this never closes.</summary>
    public const int MinPointsToClose = 16;
    /// <summary>How many of the newest points (after the newest itself) are compared with the first.</summary>
    public const int ClosureWindow = 6;

    public PolylineRenderer? lineRenderer;
    public EdgeCollider? edgeCollider2;
    public bool corretTheLine;
    public int corretLine;
    public float posX;
    public float posY;
    public List<Vector2>? array;
    public List<Vector3> list = new();
    public Vector3[] sortedVectors = Array.Empty<Vector3>();
    public bool workingList;

    // The character may feed the first point in the very frame the trail is cloned, before its first frame.
    public override void OnCreated() => lineRenderer ??= GetComponent<PolylineRenderer>();

    public override void OnFirstFrame()
    {
        lineRenderer = GetComponent<PolylineRenderer>();
        edgeCollider2 = GetComponent<EdgeCollider>();
    }

    public void UpdateLine(Vector2 point)
    {
        if (array == null)
        {
            array = new List<Vector2>();
            SaveArray(point);
        }
        // Measured from the point as fed, not from its snapped form on the polyline.
        else if (GameMath.Distance(array[^1], point) > MinStep)
        {
            SaveArray(point);
        }
    }

    private void SaveArray(Vector2 point)
    {
        array!.Add(point);
        var line = Line;
        line.PositionCount = array.Count;
        line.SetPosition(array.Count - 1, new Vector3(point.X, point.Y, 0));
    }

    public override void OnFrame()
    {
        if (!corretTheLine) return;
        var line = Line;
        Snap(line);
        if (line.PositionCount < MinPointsToClose) return;
        if (!IsClosed(line)) return;
        PaintTrail(line);
        DrawInside();
    }

    /// <summary>
    /// Every point moves to truncate(c) − 0.5 on each axis. At zero and below that is a fixed point; above zero a
    /// point walks down one cell per frame until it reaches −0.5.
    /// </summary>
    private void Snap(PolylineRenderer line)
    {
        int count = line.PositionCount;
        // The leading points that the last snap left where snapping keeps them are not snapped again: only the
        // newest point is ever written after its first snap, so a long trail's frame does not walk all of it.
        int from = ReferenceEquals(line, _snappedLine) ? Math.Min(_settled, count) : 0;
        _settled = from;
        for (int i = from; i < count; i++)
        {
            var q = Snapped(line.GetPosition(i));
            line.SetPosition(i, q);
            if (_settled == i && Snapped(q) == q) _settled = i + 1;
        }
        _snappedLine = line;
        if (count > 0) corretLine = count - 1;
    }

    private static Vector3 Snapped(Vector3 p) =>
        new(GameMath.Truncate(p.X) - 0.5f, GameMath.Truncate(p.Y) - 0.5f, GameMath.Truncate(p.Z));

    // How many of the first points of that line the last snap left as snapping keeps them.
    private PolylineRenderer? _snappedLine;
    private int _settled;

    /// <summary>The trail has come back when its first point equals one of the second- to seventh-newest.</summary>
    private bool IsClosed(PolylineRenderer line)
    {
        var first = line.GetPosition(0);
        for (int k = 1; k <= ClosureWindow; k++)
            if (GameMath.PointEquals(first, line.GetPosition(corretLine - k))) return true;
        return false;
    }

    private void PaintTrail(PolylineRenderer line)
    {
        var painter = FindPainter();
        int count = line.PositionCount;
        // Snapped points sit half a cell inside the cell they were fed in; one back on every axis lands in it.
        for (int i = 0; i < count; i++)
        {
            var p = line.GetPosition(i);
            painter.drawtileLine(new Vector3(p.X - 1, p.Y - 1, p.Z - 1));
        }
    }

    /// <summary>Collects one point per trail cell, fills every column between them, then reports and goes.</summary>
    public void DrawInside()
    {
        var line = Line;
        int count = line.PositionCount;
        for (int i = 0; i < count - 1; i++)
        {
            var p = line.GetPosition(i);
            // The last point of each run of equal points: one per cell the trail leaves.
            if (workingList && i != 0 && GameMath.PointDiffers(p, line.GetPosition(i + 1))) list.Add(p);
        }

        sortedVectors = list.ToArray();
        SortByColumn(sortedVectors);
        float fill = sortedVectors.Length;
        workingList = false;

        Tile_Changer? painter = null;
        for (int i = 0; i < sortedVectors.Length - 1; i++)
        {
            var a = sortedVectors[i];
            var b = sortedVectors[i + 1];
            if (a.X != b.X) continue;
            posX = (a.Y - 1) - b.Y;
            float gap = -1 - posX;
            if (gap < 1) continue;
            // The cells from just above a's row up to and including b's: the whole column between them,
            // whether or not it lies inside the trail.
            int k = 0;
            painter ??= FindPainter();
            for (; k + 1 <= gap; k++) painter.drawtileLine(new Vector3(a.X - 1, a.Y + k, 0));
            fill += k;
        }

        Scene.Destroy(Object);
        var ui = Require.Object<UI>(Scene, Names.Canvas);
        ui.FillRate(fill);
    }

    /// <summary>
    /// Sorts by x, then y, keeping equal points in the order they were collected in (a stable merge sort). A first
    /// closure runs it cold: a plain loop of its own has far less to compile than a general ordering would.
    /// </summary>
    public static void SortByColumn(Vector3[] points)
    {
        int n = points.Length;
        if (n < 2) return;
        var from = points;
        var to = new Vector3[n];
        for (int width = 1; width < n; width *= 2)
        {
            for (int left = 0; left < n; left += 2 * width)
            {
                int mid = Math.Min(left + width, n), right = Math.Min(left + 2 * width, n);
                int i = left, j = mid, k = left;
                // The right run's point goes first only when it is strictly smaller.
                while (i < mid && j < right) to[k++] = Before(from[j], from[i]) ? from[j++] : from[i++];
                while (i < mid) to[k++] = from[i++];
                while (j < right) to[k++] = from[j++];
            }
            (from, to) = (to, from);
        }
        if (!ReferenceEquals(from, points)) Array.Copy(from, points, n);
    }

    private static bool Before(Vector3 a, Vector3 b)
    {
        int byX = a.X.CompareTo(b.X);
        return byX != 0 ? byX < 0 : a.Y.CompareTo(b.Y) < 0;
    }

    private PolylineRenderer Line =>
        Require.Field(lineRenderer, "the trail has no polyline renderer");

    // Nothing can rename or remove the painter in the middle of one closure, so one lookup serves all its cells;
    // a fill that paints no cell never looks.
    private Tile_Changer FindPainter() =>
        Require.Object<Tile_Changer>(Scene, Names.TileChanger);
}
