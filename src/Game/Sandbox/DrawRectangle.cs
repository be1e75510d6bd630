/*
 * Builds a rectangle from two opposite corners: once both exist, every vertex change in DrawShape
 * calls PlaceShape, which centres the object between them.
 */
using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game.Sandbox;

/// <summary>A rectangle drawn from one corner to the opposite one, in any direction.</summary>
public sealed class DrawRectangle : DrawShape
{
    private BoxCollider _collider = null!;

    public DrawRectangle() : base(2) { }

    public override bool ShapeFinished => _vertices.Count > 1;

    public override void OnCreated()
    {
        base.OnCreated();
        _collider = Require<BoxCollider>();
    }

    protected override Mesh PlaceShape()
    {
        var relative = CentreOnVertices();
        // A drag to the left or down gives negative differences: (3, 1) to (1, 4) is (-2, 3), so
        // the size is (2, 3).
        _collider.Size = Util.Abs(_vertices[1] - _vertices[0]);
        return RectangleMesh(relative[0], relative[1], FillColor);
    }

    public static Mesh RectangleMesh(Vector2 v0, Vector2 v1, Color fillColor) =>
        OutlineMesh("Rectangle", new[] { v0, new Vector2(v0.X, v1.Y), v1, new Vector2(v1.X, v0.Y) }, fillColor);
}
