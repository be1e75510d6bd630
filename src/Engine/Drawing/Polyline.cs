using System.Numerics;

namespace Paintrail.Engine;

/// <summary>An ordered list of 3D positions drawn as a line. When the count grows, existing positions stay.</summary>
public sealed class PolylineRenderer : Component
{
    [NotCloned] private List<Vector3> _positions = new();

    public float Width = 0.2f;
    public Color Color = Color.White;
    /// <summary>Join the last position back to the first.</summary>
    public bool Loop;
    /// <summary>Positions are world coordinates; otherwise local to the object.</summary>
    public bool WorldSpace = true;
    public int Order;
    public bool Visible = true;

    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            if (value < _positions.Count) _positions.RemoveRange(value, _positions.Count - value);
            while (_positions.Count < value) _positions.Add(Vector3.Zero);
        }
    }

    public Vector3 GetPosition(int i) => _positions[i];
    public void SetPosition(int i, Vector3 p) => _positions[i] = p;
    public IReadOnlyList<Vector3> Positions => _positions;

    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        _positions.Clear();
        _positions.AddRange(points);
    }

    protected internal override void OnCloned(Component original) =>
        _positions = new List<Vector3>(((PolylineRenderer)original)._positions);
}
