using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Paintrail.Engine;

/// <summary>
/// The solver's broad phase, with the search for new pairs done on a grid of cells. The solver's own tree (within)
/// stays exactly as it was, proxy for proxy, and still answers every query: its numbering of the proxies is what orders
/// the pairs, so the contacts, and every overlap the game hears, come in the same order as before. Only the search
/// that follows each move reads the grid, and finds the very pairs the tree would: the proxies whose fat boxes
/// overlap the moved one's. The tree wears down when hundreds of bodies are placed anew at every step (and a
/// trigger box over the whole field keeps its upper nodes wide), so that each move's search through it visited more
/// nodes the more bodies there were; a cell holds only the boxes near it.
/// </summary>
internal sealed class GridBroadPhase : IBroadPhase
{
    private readonly DynamicTreeBroadPhase _tree = new();

    private const float CellSize = 2f;
    // A fat box over more cells than this is kept in a list of its own, tried against every move.
    private const int MostCells = 16;

    private struct Entry
    {
        public bool In, Large;
        public AABB Box;
        public int X0, Y0, X1, Y1, LargeIndex;
    }

    private readonly Dictionary<long, List<int>> _cells = new();
    private readonly List<int> _large = new();
    private Entry[] _entries = new Entry[64];
    private int[] _seen = new int[64];
    private int _stamp;
    private long[] _pairs = new long[64];
    private short _queryGroup;
    private readonly bool _ownSearch;

    public GridBroadPhase()
    {
        // Should the solver's fields ever be named otherwise, its own search runs, as slowly as it always did.
        try
        {
            _ = MoveBuffer(_tree);
            _ = MoveCount(_tree);
            _ownSearch = true;
        }
        catch (Exception e) when (e is MissingMemberException or NotSupportedException or InvalidProgramException) { }
    }

    /// <summary>False when the solver's own search runs instead (its fields were not found).</summary>
    internal bool OnGrid => _ownSearch;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveBuffer")]
    private static extern ref int[] MoveBuffer(DynamicTreeBroadPhase<FixtureProxy> broadPhase);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveCount")]
    private static extern ref int MoveCount(DynamicTreeBroadPhase<FixtureProxy> broadPhase);

    public int ProxyCount => _tree.ProxyCount;
    public bool TestOverlap(int proxyIdA, int proxyIdB) => _tree.TestOverlap(proxyIdA, proxyIdB);
    public void SetProxy(int proxyId, ref FixtureProxy proxy) => _tree.SetProxy(proxyId, ref proxy);
    public FixtureProxy GetProxy(int proxyId) => _tree.GetProxy(proxyId);
    public void TouchProxy(int proxyId) => _tree.TouchProxy(proxyId);
    public void GetFatAABB(int proxyId, out AABB aabb) => _tree.GetFatAABB(proxyId, out aabb);
    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => _tree.Query(callback, ref aabb);
    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => _tree.RayCast(callback, ref input);

    public int AddProxy(ref AABB aabb)
    {
        int id = _tree.AddProxy(ref aabb);
        if (_ownSearch) Place(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        if (_ownSearch) Lift(proxyId);
        _tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVector2 displacement)
    {
        _tree.MoveProxy(proxyId, ref aabb, displacement);
        if (!_ownSearch) return;
        // The tree keeps the fat box while the shape stays inside it.
        GetFatAABB(proxyId, out var fat);
        ref var e = ref _entries[proxyId];
        if (fat.LowerBound == e.Box.LowerBound && fat.UpperBound == e.Box.UpperBound) return;
        Lift(proxyId);
        Place(proxyId);
    }

    public void ShiftOrigin(AVector2 newOrigin)
    {
        _tree.ShiftOrigin(newOrigin);
        if (!_ownSearch) return;
        for (int id = 0; id < _entries.Length; id++)
            if (_entries[id].In)
            {
                Lift(id);
                Place(id);
            }
    }

    /// <summary>The pairs of every proxy moved since the last search, sorted and each once, as the tree's search gives them.</summary>
    public void UpdatePairs(BroadphaseDelegate callback)
    {
        if (!_ownSearch)
        {
            _tree.UpdatePairs(callback);
            return;
        }
        ref int moveCount = ref MoveCount(_tree);
        var moved = MoveBuffer(_tree);
        int count = 0;
        for (int j = 0; j < moveCount; j++)
        {
            int query = moved[j];
            if (query < 0) continue;
            GetFatAABB(query, out var fat);
            _queryGroup = _tree.GetProxy(query).Fixture.CollisionGroup;
            if (++_stamp == int.MaxValue)
            {
                Array.Clear(_seen);
                _stamp = 1;
            }
            var (x0, y0) = CellOf(fat.LowerBound);
            var (x1, y1) = CellOf(fat.UpperBound);
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > MostCells)
            {
                // A wide box (the field's trigger, a long wall) meets whatever is there: every box is tried.
                for (int id = 0; id < _entries.Length; id++)
                    if (_entries[id].In) Try(query, id, ref fat, ref count);
                continue;
            }
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    if (_cells.TryGetValue(Key(x, y), out var ids))
                        foreach (int id in ids) Try(query, id, ref fat, ref count);
            foreach (int id in _large) Try(query, id, ref fat, ref count);
        }
        Array.Sort(_pairs, 0, count);
        if (Verify)
        {
            Compare(moved, moveCount, count);
            Searches++;
        }
        moveCount = 0;
        for (int i = 0; i < count; i++)
        {
            if (i > 0 && _pairs[i] == _pairs[i - 1]) continue;
            callback((int)(_pairs[i] >> 32), (int)(uint)_pairs[i]);
        }
    }

    /// <summary>Every search is also made through the tree, and a pair found by one and not the other throws.</summary>
    internal bool Verify { get; set; }
    /// <summary>The searches compared so far.</summary>
    internal int Searches { get; private set; }

    private void Compare(int[] moved, int moveCount, int count)
    {
        var theirs = new List<long>();
        for (int j = 0; j < moveCount; j++)
        {
            int query = moved[j];
            if (query < 0) continue;
            GetFatAABB(query, out var fat);
            _tree.Query(id =>
            {
                if (id != query) theirs.Add(((long)Math.Min(id, query) << 32) | (uint)Math.Max(id, query));
                return true;
            }, ref fat);
        }
        theirs.Sort();
        var ours = _pairs.Take(count).Distinct().ToList();
        // What the solver would pass over (two of one crowd) is left out of ours.
        var expected = theirs.Distinct().Where(p => !OneCrowd((int)(p >> 32), (int)(uint)p)).ToList();
        if (!ours.SequenceEqual(expected))
            throw new InvalidOperationException($"the grid found {ours.Count} pairs where the tree found {expected.Count}");
    }

    private bool OneCrowd(int a, int b)
    {
        short group = _tree.GetProxy(a).Fixture.CollisionGroup;
        return group < 0 && _tree.GetProxy(b).Fixture.CollisionGroup == group;
    }

    private void Try(int query, int id, ref AABB fat, ref int count)
    {
        if (id == query || _seen[id] == _stamp) return;
        _seen[id] = _stamp;
        if (!AABB.TestOverlap(ref _entries[id].Box, ref fat)) return;
        // Two of one crowd (the same group below zero) are never paired: the solver would pass over the pair.
        if (_queryGroup < 0 && _tree.GetProxy(id).Fixture.CollisionGroup == _queryGroup) return;
        if (count == _pairs.Length) Array.Resize(ref _pairs, count * 2);
        // Sorted as the tree's pairs are: by the smaller proxy, then the larger.
        _pairs[count++] = ((long)Math.Min(id, query) << 32) | (uint)Math.Max(id, query);
    }

    private void Place(int id)
    {
        if (id >= _entries.Length)
        {
            int size = Math.Max(id + 1, _entries.Length * 2);
            Array.Resize(ref _entries, size);
            Array.Resize(ref _seen, size);
        }
        ref var e = ref _entries[id];
        GetFatAABB(id, out e.Box);
        (e.X0, e.Y0) = CellOf(e.Box.LowerBound);
        (e.X1, e.Y1) = CellOf(e.Box.UpperBound);
        e.In = true;
        e.Large = (long)(e.X1 - e.X0 + 1) * (e.Y1 - e.Y0 + 1) > MostCells;
        if (e.Large)
        {
            e.LargeIndex = _large.Count;
            _large.Add(id);
            return;
        }
        for (int x = e.X0; x <= e.X1; x++)
            for (int y = e.Y0; y <= e.Y1; y++)
            {
                long key = Key(x, y);
                if (!_cells.TryGetValue(key, out var ids)) _cells[key] = ids = new List<int>(4);
                ids.Add(id);
            }
    }

    private void Lift(int id)
    {
        if (id >= _entries.Length) return;
        ref var e = ref _entries[id];
        if (!e.In) return;
        e.In = false;
        if (e.Large)
        {
            // The last one moves into the gap.
            int last = _large[^1];
            _large[e.LargeIndex] = last;
            _entries[last].LargeIndex = e.LargeIndex;
            _large.RemoveAt(_large.Count - 1);
            return;
        }
        for (int x = e.X0; x <= e.X1; x++)
            for (int y = e.Y0; y <= e.Y1; y++)
            {
                long key = Key(x, y);
                var ids = _cells[key];
                int at = ids.IndexOf(id);
                ids[at] = ids[^1];
                ids.RemoveAt(ids.Count - 1);
                if (ids.Count == 0) _cells.Remove(key);
            }
    }

    // A box far out (or not a number) lands in the outermost cells: the cells only narrow the search, the boxes decide.
    private static (int X, int Y) CellOf(AVector2 p) => (Cell(p.X), Cell(p.Y));

    private static int Cell(float v)
    {
        float c = MathF.Floor(v / CellSize);
        return c >= int.MaxValue / 2 ? int.MaxValue / 2 : c <= int.MinValue / 2 ? int.MinValue / 2 : float.IsNaN(c) ? 0 : (int)c;
    }

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;
}
