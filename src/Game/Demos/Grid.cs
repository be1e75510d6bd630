using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game.Demos;

/// <summary>Snaps points to a lattice of <c>size</c> spacing counted from the grid object's position, in all three axes.</summary>
public sealed class Grid : Component
{
    private float size = 0.2f;

    /// <summary>Set by the scene for whoever draws the grid; snapping does not read it.</summary>
    public Color color = Color.White;

    public Vector3 GetNearestPointOnGrid(Vector3 position)
    {
        var origin = Object.Position;
        position -= origin;
        // Ties go to the even step: −0.05 and 0.05 are a quarter step each side of zero and both land on it.
        int xCount = GameMath.RoundToEven(position.X / size);
        int yCount = GameMath.RoundToEven(position.Y / size);
        int zCount = GameMath.RoundToEven(position.Z / size);
        var result = new Vector3(xCount * size, yCount * size, zCount * size);
        return result + origin;
    }
}
