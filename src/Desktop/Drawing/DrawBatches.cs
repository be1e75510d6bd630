namespace Paintrail.Desktop;

/// <summary>
/// Puts a frame's draws into batches of one texture each, to go out one batch after another and each in the order
/// its draws came: under software drawing every change of texture starts a draw call of its own. A draw joins the
/// earliest batch of its texture that no draw of a later batch overlapping it stands between (boxes that only
/// touch count as overlapping), at that batch's end, so every pixel is blended in the order it was drawn.
/// </summary>
public sealed class DrawBatches
{
    /// <summary>The box round a draw's pixels, in window pixels.</summary>
    public readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        public bool Overlaps(Box o) => X0 <= o.X1 && o.X0 <= X1 && Y0 <= o.Y1 && o.Y0 <= Y1;

        public Box Union(Box o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    }

    // Each batch's texture and the box round all it draws, in the order the batches go out; every draw's batch and box.
    private readonly List<(uint Texture, Box Bounds)> _batches = new();
    private readonly List<(int Batch, Box Box)> _draws = new();

    /// <summary>How many batches the draws so far make.</summary>
    public int Count => _batches.Count;

    /// <summary>The batch the next draw goes in.</summary>
    public int Add(uint texture, Box box)
    {
        int join = -1;
        for (int b = _batches.Count - 1; b >= 0; b--)
        {
            if (_batches[b].Texture == texture) join = b;
            if (Blocks(b, box)) break;
        }
        if (join < 0)
        {
            join = _batches.Count;
            _batches.Add((texture, box));
        }
        else _batches[join] = (texture, _batches[join].Bounds.Union(box));
        _draws.Add((join, box));
        return join;
    }

    private int[] _order = new int[64];
    private int[] _starts = new int[64];

    /// <summary>The draws, by the order they were added in, as they go out: batch after batch, each batch's in the
    /// order they came.</summary>
    public ReadOnlySpan<int> Order()
    {
        int n = _draws.Count, batches = _batches.Count;
        if (_order.Length < n) _order = new int[Math.Max(n, _order.Length * 2)];
        if (_starts.Length < batches + 1) _starts = new int[Math.Max(batches + 1, _starts.Length * 2)];
        Array.Clear(_starts, 0, batches + 1);
        foreach (var (b, _) in _draws) _starts[b + 1]++;
        for (int b = 0; b < batches; b++) _starts[b + 1] += _starts[b];
        for (int i = 0; i < n; i++) _order[_starts[_draws[i].Batch]++] = i;
        return _order.AsSpan(0, n);
    }

    private bool Blocks(int batch, Box box)
    {
        if (!_batches[batch].Bounds.Overlaps(box)) return false;
        foreach (var (b, other) in _draws)
            if (b == batch && other.Overlaps(box)) return true;
        return false;
    }

    public void Clear()
    {
        _batches.Clear();
        _draws.Clear();
    }
}
