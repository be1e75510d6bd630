/*
 * Builds a triangle from three corners; PlaceShape gives the collider and the mesh the same
 * centred points, so the two coincide.
 */
using Paintrail.Engine;
using System.Numerics;

namespace Paintrail.Game.Sandbox;

/// <summary>A triangle drawn corner by corner.</summary>
public sealed class DrawTriangle : DrawShape
{
    private PolygonCollider _collider = null!;

    public DrawTriangle() : base(3) { }

    /// <summary>
    /// DrawController's first release adds two vertices, so the second completes the triangle and
    /// the third ends it.
    /// </summary>
    public override bool ShapeFinished => _vertices.Count > 2;

    public override void OnCreated()
    {
        base.OnCreated();
        _collider = Require<PolygonCollider>();
    }

    protected override Mesh PlaceShape()
    {
        var relative = CentreOnVertices();
        _collider.Points = relative;
        return PolygonMesh(relative, FillColor);
    }

    public static Mesh PolygonMesh(Vector2[] vertices, Color fillColor) => OutlineMesh("Triangle", vertices, fillColor);
}
