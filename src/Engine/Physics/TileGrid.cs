using System.Numerics;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;
using static Paintrail.Engine.SolverUnits;

namespace Paintrail.Engine;

/// <summary>
/// A tile layer's cells in its own space: cell (x, y) spans (x + offset) × scale to (x + 1 + offset) × scale,
/// turned and moved with the layer's object.
/// </summary>
internal readonly struct CellSpace
{
    private readonly Vector2 _position, _scale, _offset;
    private readonly float _cos, _sin;

    public CellSpace(ColliderRecord layer)
    {
        var o = layer.Owner.Object;
        var p = o.Position;
        _position = new Vector2(p.X, p.Y);
        float rad = Radians(o.Rotation);
        _cos = MathF.Cos(rad);
        _sin = MathF.Sin(rad);
        var s = o.LossyScale;
        _scale = new Vector2(s.X, s.Y);
        _offset = layer.Collider.Offset;
        // Most layers stand square to the world, where a cell is a plain box and needs no turning.
        Square = MathF.Abs(_sin) < 1e-6f && _cos > 0;
        Valid = IsFinite(_position) && IsFinite(_scale) && IsFinite(_offset) && float.IsFinite(rad)
            && MathF.Abs(_scale.X) >= ColliderGeometry.MinExtent && MathF.Abs(_scale.Y) >= ColliderGeometry.MinExtent;
    }

    public bool Valid { get; }
    public bool Square { get; }

    /// <summary>Cells of both spaces stand in the same places.</summary>
    public bool SameCells(in CellSpace other) =>
        _position == other._position && _scale == other._scale && _offset == other._offset && _cos == other._cos && _sin == other._sin;
    public Vector2 HalfSize => Vector2.Abs(_scale) / 2;
    public float Angle => MathF.Atan2(_sin, _cos);

    /// <summary>World point to the layer's unscaled space (turned back, not yet divided by the scale).</summary>
    public Vector2 ToLocal(Vector2 w)
    {
        var d = w - _position;
        return new Vector2(d.X * _cos + d.Y * _sin, -d.X * _sin + d.Y * _cos);
    }

    public Vector2 ToWorld(Vector2 local) => _position + new Vector2(local.X * _cos - local.Y * _sin, local.X * _sin + local.Y * _cos);

    /// <summary>The cell's box in the layer's unscaled space.</summary>
    public (Vector2 Min, Vector2 Max) LocalBox(int x, int y)
    {
        var a = (new Vector2(x, y) + _offset) * _scale;
        var b = (new Vector2(x + 1, y + 1) + _offset) * _scale;
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>The cells that a world box touches, edges included: (x0, y0) to (x1, y1).</summary>
    public CellRange Cells(Vector2 min, Vector2 max)
    {
        Vector2 lo, hi;
        if (Square)
        {
            var a = (min - _position) / _scale - _offset;
            var b = (max - _position) / _scale - _offset;
            lo = Vector2.Min(a, b);
            hi = Vector2.Max(a, b);
        }
        else
        {
            lo = new Vector2(float.MaxValue);
            hi = new Vector2(float.MinValue);
            Span<Vector2> corners = stackalloc Vector2[] { min, max, new(min.X, max.Y), new(max.X, min.Y) };
            foreach (var c in corners)
            {
                var cell = ToLocal(c) / _scale - _offset;
                lo = Vector2.Min(lo, cell);
                hi = Vector2.Max(hi, cell);
            }
        }
        return new CellRange (Index(MathF.Ceiling(lo.X) - 1), Index(MathF.Ceiling(lo.Y) - 1), Index(MathF.Floor(hi.X)), Index(MathF.Floor(hi.Y)));
    }

    private static int Index(float f) => (int)Math.Clamp(f, int.MinValue / 2, int.MaxValue / 2);
}

internal readonly record struct CellRange(int X0, int Y0, int X1, int Y1)
{
    public bool Contains(int x, int y) => x >= X0 && x <= X1 && y >= Y0 && y <= Y1;
    public long Area => (long)(X1 - X0 + 1) * (Y1 - Y0 + 1);
}

/// <summary>A question asked of each painted cell in a range, until one says yes.</summary>
internal interface ICellTest
{
    bool Hit(int x, int y);
}

/// <summary>
/// Tile layers collide as a grid: no fixture per cell. At every step the colliders of the bodies that move are
/// tested against the cells their bounds cover, so a cell painted under a body is met at the next step and one
/// cleared under it is left; painting costs the layer a dictionary entry and nothing more. Queries read the cells
/// as they stand, and the layer's object where it stands.
/// </summary>
internal sealed class TileGrid
{
    // Float slack of the solver's own overlap test: shapes that touch overlap.
    private const float Touching = 10 * 1.1920929e-7f;

    private readonly List<ColliderRecord> _layers = new();
    // The layers in play at this step with their cell spaces, and which of them the collider in hand has met.
    private readonly List<InPlay> _inPlay = new();
    private bool[] _met = new bool[8];
    // The moving body in hand, for the cell tests.
    private Transform _xf;
    private readonly PolygonShape _turnedCell = new(0);
    private Vector2 _turnedHalf;

    private struct InPlay
    {
        public ColliderRecord Layer;
        public CellSpace Space;
        public CellBits Bits;
        public int CellsVersion;
        public bool Trigger;
        // The layers of a room usually share one grid: the cells a box covers are worked out once for all of them.
        public bool SameSpaceAsLast;

        public readonly bool Same(in InPlay other) =>
            ReferenceEquals(Layer, other.Layer) && CellsVersion == other.CellsVersion && Trigger == other.Trigger && Space.SameCells(other.Space);
    }

    // The layers in play at the last step: while they, their cells and their places stay as they were (the epoch
    // stays), a collider that stands where it stood, with the same fixtures, meets the same layers as it did then.
    private readonly List<InPlay> _lastInPlay = new();
    private int _epoch;

    /// <summary>
    /// The layers a moving collider met at a step, one bit each in the order of that step's layers, with what the
    /// answer was worked out from. Bodies at rest (a mine, a character standing still) are not tested again.
    /// </summary>
    internal struct Met
    {
        public int Epoch;
        public int FixtureVersion;
        public bool Trigger;
        public Transform Transform;
        public ulong Layers;
        public bool Known;
    }

    public void Add(ColliderRecord cr) => _layers.Add(cr);
    public void Remove(ColliderRecord cr) => _layers.Remove(cr);

    private static bool Counts(ColliderRecord layer) => layer.InWorld && layer.Layer is { ColumnCount: > 0 };

    /// <summary>
    /// The layer's cell space, worked out again only when code has placed its object or an ancestor since (a step
    /// that moves an ancestor counts as that), its offset changed, or a body of its own moves it.
    /// </summary>
    private static CellSpace SpaceOf(ColliderRecord layer)
    {
        var o = layer.Owner.Object;
        var offset = layer.Collider.Offset;
        if (!layer.HasSpace || layer.SpaceVersion != o.TransformVersion || layer.SpaceOffset != offset || layer.Owner.MovingIndex >= 0)
        {
            layer.Space = new CellSpace(layer);
            layer.SpaceVersion = o.TransformVersion;
            layer.SpaceOffset = offset;
            layer.HasSpace = true;
        }
        return layer.Space;
    }

    private static CellBits BitsOf(ColliderRecord layer, TileLayer cells)
    {
        var bits = layer.Bits ??= new CellBits();
        bits.Update(cells);
        return bits;
    }

    /// <summary>Every pair of a moving collider and a layer whose cells it overlaps, when one of them is a trigger.</summary>
    public void FindOverlaps(List<BodyRecord> moving, OverlapTracker overlaps)
    {
        _inPlay.Clear();
        foreach (var layer in _layers)
        {
            if (!Counts(layer)) continue;
            var space = SpaceOf(layer);
            if (space.Valid)
                _inPlay.Add(new InPlay
                {
                    Layer = layer, Space = space, Bits = BitsOf(layer, layer.Layer!), CellsVersion = layer.Layer!.Version,
                    Trigger = layer.Collider.IsTrigger, SameSpaceAsLast = _inPlay.Count > 0 && space.SameCells(_inPlay[^1].Space),
                });
        }
        int count = _inPlay.Count;
        if (count == 0) return;
        if (_met.Length < count) _met = new bool[count];
        var inPlay = CollectionsMarshal.AsSpan(_inPlay);
        if (!SameAsLastStep(inPlay))
        {
            _epoch++;
            _lastInPlay.Clear();
            _lastInPlay.AddRange(_inPlay);
        }
        // One bit a layer: with more layers than that every collider is simply tested each step.
        bool remember = count <= 64;
        foreach (var rec in moving)
        {
            if (rec.Body is not { } body) continue;
            bool haveTransform = false;
            foreach (var cr in rec.Colliders)
            {
                if (!cr.InWorld || cr.IsTileGrid) continue;
                if (!haveTransform)
                {
                    _xf = body.GetTransform();
                    haveTransform = true;
                }
                bool trigger = cr.Collider.IsTrigger;
                ref var last = ref cr.GridMet;
                if (remember && last.Known && last.Epoch == _epoch && last.FixtureVersion == cr.FixtureVersion && last.Trigger == trigger
                    && SameTransform(last.Transform, _xf))
                {
                    for (int i = 0; i < count; i++)
                        if ((last.Layers & (1UL << i)) != 0) overlaps.Found(cr, inPlay[i].Layer);
                    continue;
                }
                // Each of the collider's pieces is bounded once and looked up in every layer.
                Array.Clear(_met, 0, count);
                foreach (var f in cr.Fixtures)
                    for (int child = 0; child < f.Shape.ChildCount; child++)
                    {
                        f.Shape.ComputeAABB(out var aabb, ref _xf, child);
                        var min = FromSolver(aabb.LowerBound);
                        var max = FromSolver(aabb.UpperBound);
                        CellRange range = default;
                        bool haveRange = false;
                        for (int i = 0; i < count; i++)
                        {
                            ref var layer = ref inPlay[i];
                            if (!layer.SameSpaceAsLast) haveRange = false;
                            if (_met[i] || ReferenceEquals(rec, layer.Layer.Owner) || !(trigger || layer.Trigger)) continue;
                            if (!haveRange)
                            {
                                range = layer.Space.Cells(min, max);
                                haveRange = true;
                            }
                            var test = new FixtureTest(this, f, child, i);
                            if (AnyCell(layer.Layer.Layer!, layer.Bits, range, ref test)) _met[i] = true;
                        }
                    }
                ulong met = 0;
                for (int i = 0; i < count; i++)
                    if (_met[i])
                    {
                        overlaps.Found(cr, inPlay[i].Layer);
                        met |= 1UL << (i & 63);
                    }
                if (remember)
                    last = new Met { Known = true, Epoch = _epoch, FixtureVersion = cr.FixtureVersion, Trigger = trigger, Transform = _xf, Layers = met };
            }
        }
    }

    private bool SameAsLastStep(ReadOnlySpan<InPlay> inPlay)
    {
        if (inPlay.Length != _lastInPlay.Count) return false;
        var last = CollectionsMarshal.AsSpan(_lastInPlay);
        for (int i = 0; i < inPlay.Length; i++)
            if (!inPlay[i].Same(last[i])) return false;
        return true;
    }

    private static bool SameTransform(in Transform a, in Transform b) =>
        a.p.X == b.p.X && a.p.Y == b.p.Y && a.q.R == b.q.R && a.q.i == b.q.i;

    private readonly struct FixtureTest(TileGrid grid, Fixture f, int child, int layer) : ICellTest
    {
        public bool Hit(int x, int y) => grid.Overlaps(f, child, ref grid._xf, ref CollectionsMarshal.AsSpan(grid._inPlay)[layer].Space, x, y);
    }

    /// <summary>Asks <paramref name="test"/> of every cell of the range that holds a tile, block by block.</summary>
    private static bool AnyCell<T>(TileLayer cells, CellBits bits, CellRange range, ref T test) where T : struct, ICellTest
    {
        // Only where the layer has blocks at all.
        var span = bits.Span;
        range = new CellRange(Math.Max(range.X0, span.X0), Math.Max(range.Y0, span.Y0), Math.Min(range.X1, span.X1), Math.Min(range.Y1, span.Y1));
        if (range.X1 < range.X0 || range.Y1 < range.Y0) return false;
        if (range.Area > cells.ColumnCount)
        {
            // A shape larger than the layer holds cells: walk the cells instead of the shape's area.
            foreach (var (x, y) in cells.Columns)
                if (range.Contains(x, y) && test.Hit(x, y)) return true;
            return false;
        }
        for (int by = range.Y0 >> 3; by <= range.Y1 >> 3; by++)
            for (int bx = range.X0 >> 3; bx <= range.X1 >> 3; bx++)
            {
                ulong block = bits.Block(bx, by);
                if (block == 0) continue;
                int xa = Math.Max(range.X0, bx * 8), xb = Math.Min(range.X1, bx * 8 + 7);
                int ya = Math.Max(range.Y0, by * 8), yb = Math.Min(range.Y1, by * 8 + 7);
                for (int y = ya; y <= yb; y++)
                    for (int x = xa; x <= xb; x++)
                        if ((block & (1UL << ((x & 7) + 8 * (y & 7)))) != 0 && test.Hit(x, y)) return true;
            }
        return false;
    }

    private bool Overlaps(Fixture f, int child, ref Transform xf, ref CellSpace space, int x, int y)
    {
        var (lo, hi) = space.LocalBox(x, y);
        if (space.Square)
        {
            var origin = space.ToWorld(Vector2.Zero);
            return ShapeOverlapsBox(f.Shape, child, ref xf, origin + lo, origin + hi);
        }
        var half = space.HalfSize;
        if (half != _turnedHalf)
        {
            _turnedCell.Vertices = PolygonTools.CreateRectangle(half.X, half.Y);
            _turnedCell.Radius = 0;
            _turnedHalf = half;
        }
        var centre = ToSolver(space.ToWorld((lo + hi) / 2));
        var cellXf = new Transform(centre, space.Angle);
        return Collision.TestOverlap(f.Shape, child, _turnedCell, 0, ref xf, ref cellXf);
    }

    /// <summary>A solver shape against a box square to the world: separating axes, the shape's skin counted.</summary>
    private static bool ShapeOverlapsBox(Shape shape, int child, ref Transform xf, Vector2 min, Vector2 max)
    {
        switch (shape)
        {
            case CircleShape circle:
            {
                var c = FromSolver(Transform.Multiply(circle.Position, ref xf));
                float r = circle.Radius + Touching;
                return Vector2.DistanceSquared(c, Vector2.Clamp(c, min, max)) <= r * r;
            }
            case PolygonShape polygon:
            {
                var v = polygon.Vertices;
                Span<Vector2> world = stackalloc Vector2[v.Count];
                for (int i = 0; i < v.Count; i++) world[i] = FromSolver(Transform.Multiply(v[i], ref xf));
                return ConvexOverlapsBox(world, polygon.Radius + Touching, min, max);
            }
            case EdgeShape edge:
            {
                Span<Vector2> seg = stackalloc Vector2[] { FromSolver(Transform.Multiply(edge.Vertex1, ref xf)), FromSolver(Transform.Multiply(edge.Vertex2, ref xf)) };
                return ConvexOverlapsBox(seg, edge.Radius + Touching, min, max);
            }
            case ChainShape chain:
            {
                Span<Vector2> seg = stackalloc Vector2[] { FromSolver(Transform.Multiply(chain.Vertices[child], ref xf)), FromSolver(Transform.Multiply(chain.Vertices[child + 1], ref xf)) };
                return ConvexOverlapsBox(seg, chain.Radius + Touching, min, max);
            }
            default:
                return false;
        }
    }

    /// <summary>A convex outline (or a segment) grown by <paramref name="skin"/> against a box: no axis parts them.</summary>
    private static bool ConvexOverlapsBox(ReadOnlySpan<Vector2> v, float skin, Vector2 min, Vector2 max)
    {
        var lo = v[0];
        var hi = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            lo = Vector2.Min(lo, v[i]);
            hi = Vector2.Max(hi, v[i]);
        }
        if (lo.X > max.X + skin || hi.X < min.X - skin || lo.Y > max.Y + skin || hi.Y < min.Y - skin) return false;
        int edges = v.Length == 2 ? 1 : v.Length;
        for (int i = 0; i < edges; i++)
        {
            var e = v[(i + 1) % v.Length] - v[i];
            var n = new Vector2(e.Y, -e.X);
            float len = n.Length();
            if (len == 0) continue;
            n /= len;
            // The box's reach along the axis, against the outline's.
            float centre = Vector2.Dot(n, (min + max) / 2);
            float reach = MathF.Abs(n.X) * (max.X - min.X) / 2 + MathF.Abs(n.Y) * (max.Y - min.Y) / 2;
            float pMin = float.MaxValue, pMax = float.MinValue;
            foreach (var p in v)
            {
                float d = Vector2.Dot(n, p);
                pMin = MathF.Min(pMin, d);
                pMax = MathF.Max(pMax, d);
            }
            if (centre - reach > pMax + skin || centre + reach < pMin - skin) return false;
        }
        return true;
    }

    // ----- queries -----

    /// <summary>Adds every live layer with a cell that holds the point.</summary>
    public void OverlapPoint(Vector2 p, List<Collider> into) => Query(p, 0, into);

    /// <summary>Adds every live layer with a cell within <paramref name="radius"/> of the centre.</summary>
    public void OverlapCircle(Vector2 centre, float radius, List<Collider> into) => Query(centre, radius, into);

    private void Query(Vector2 centre, float radius, List<Collider> into)
    {
        foreach (var layer in _layers)
        {
            if (!layer.Live || layer.Owner.Object.GetComponent<TileLayer>() is not { ColumnCount: > 0 } cells) continue;
            var space = SpaceOf(layer);
            if (!space.Valid) continue;
            var r = new Vector2(radius);
            var test = new DistanceTest(space, space.ToLocal(centre), radius);
            if (AnyCell(cells, BitsOf(layer, cells), space.Cells(centre - r, centre + r), ref test)) into.Add(layer.Collider);
        }
    }

    /// <summary>A cell within the radius of a point, in the layer's own turn; a radius of 0 asks for the point inside.</summary>
    private readonly struct DistanceTest(CellSpace space, Vector2 local, float radius) : ICellTest
    {
        public bool Hit(int x, int y)
        {
            var (lo, hi) = space.LocalBox(x, y);
            return Vector2.DistanceSquared(local, Vector2.Clamp(local, lo, hi)) <= radius * radius;
        }
    }

    /// <summary>The world bounds of a layer's cells; none when it has no cells.</summary>
    public static Rect? Bounds(TileLayer cells, ColliderRecord layer)
    {
        var space = SpaceOf(layer);
        if (!space.Valid || cells.ColumnCount == 0) return null;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (x, y) in cells.Columns)
        {
            var (lo, hi) = space.LocalBox(x, y);
            min = Vector2.Min(min, lo);
            max = Vector2.Max(max, hi);
        }
        if (space.Square) return new Rect(space.ToWorld(min), space.ToWorld(max));
        var wmin = new Vector2(float.MaxValue);
        var wmax = new Vector2(float.MinValue);
        foreach (var c in new[] { min, max, new Vector2(min.X, max.Y), new Vector2(max.X, min.Y) })
        {
            var w = space.ToWorld(c);
            wmin = Vector2.Min(wmin, w);
            wmax = Vector2.Max(wmax, w);
        }
        return new Rect(wmin, wmax);
    }

    /// <summary>The point of the layer's cells nearest to <paramref name="p"/>; none when it has no cells.</summary>
    public static Vector2? ClosestPoint(TileLayer cells, ColliderRecord layer, Vector2 p)
    {
        var space = SpaceOf(layer);
        if (!space.Valid || cells.ColumnCount == 0) return null;
        var local = space.ToLocal(p);
        var best = local;
        float bestDistance = float.MaxValue;
        foreach (var (x, y) in cells.Columns)
        {
            var (lo, hi) = space.LocalBox(x, y);
            var q = Vector2.Clamp(local, lo, hi);
            float d = Vector2.DistanceSquared(local, q);
            if (d == 0) return p;
            if (d < bestDistance) { bestDistance = d; best = q; }
        }
        return space.ToWorld(best);
    }
}

/// <summary>
/// A tile layer's columns as bits in one array of 8 × 8 blocks over the blocks it spans, made again only when the
/// layer changes: every step asks it for every moving collider, and an array answers faster than the layer's table.
/// A layer spread too thin for one array is asked itself.
/// </summary>
internal sealed class CellBits
{
    private const int MostBlocks = 4096;
    private TileLayer? _layer;
    private int _version;
    private ulong[] _bits = Array.Empty<ulong>();
    private int _bx0, _by0, _width, _height;
    private bool _dense;

    /// <summary>The cells of the blocks the layer has, edges included; none (X1 below X0) when it has none.</summary>
    public CellRange Span { get; private set; } = new(0, 0, -1, -1);

    public void Update(TileLayer layer)
    {
        if (ReferenceEquals(layer, _layer) && layer.Version == _version) return;
        _layer = layer;
        _version = layer.Version;
        var blocks = layer.Blocks;
        _dense = false;
        if (blocks.Count == 0)
        {
            Span = new CellRange(0, 0, -1, -1);
            return;
        }
        int bx0 = int.MaxValue, by0 = int.MaxValue, bx1 = int.MinValue, by1 = int.MinValue;
        foreach (var key in blocks.Keys)
        {
            var (bx, by) = TileLayer.BlockAt(key);
            bx0 = Math.Min(bx0, bx);
            by0 = Math.Min(by0, by);
            bx1 = Math.Max(bx1, bx);
            by1 = Math.Max(by1, by);
        }
        Span = new CellRange(bx0 * 8, by0 * 8, bx1 * 8 + 7, by1 * 8 + 7);
        long width = (long)bx1 - bx0 + 1, height = (long)by1 - by0 + 1;
        if (width * height > MostBlocks) return;
        int n = (int)(width * height);
        if (_bits.Length < n) _bits = new ulong[n];
        else Array.Clear(_bits, 0, n);
        (_bx0, _by0, _width, _height) = (bx0, by0, (int)width, (int)height);
        foreach (var (key, bits) in blocks)
        {
            var (bx, by) = TileLayer.BlockAt(key);
            _bits[(by - by0) * _width + (bx - bx0)] = bits;
        }
        _dense = true;
    }

    /// <summary>The columns of block (bx, by) that hold a tile, one bit each, as <see cref="TileLayer.Block"/> gives them.</summary>
    public ulong Block(int bx, int by)
    {
        if (!_dense) return _layer!.Block(bx, by);
        uint i = (uint)(bx - _bx0), j = (uint)(by - _by0);
        return i < (uint)_width && j < (uint)_height ? _bits[j * _width + (int)i] : 0;
    }
}
