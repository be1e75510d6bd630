using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game.Sandbox;

/// <summary>A circle drawn from its centre (the first vertex) to a point on its rim.</summary>
public sealed class DrawCircle : DrawShape
{
    private CircleCollider _collider = null!;

    public DrawCircle() : base(2) { }

    public override bool ShapeFinished => _vertices.Count > 1;

    public override void OnCreated()
    {
        base.OnCreated();
        _collider = Require<CircleCollider>();
    }

    protected override Mesh PlaceShape()
    {
        Object.Position = new Vector3(_vertices[0], 0);
        _collider.Radius = Vector2.Distance(_vertices[0], _vertices[1]);
        return CircleMesh(Vector2.Zero, _vertices[1] - _vertices[0], FillColor);
    }

    /// <summary>A circle about the origin, with more segments the larger it is: 40 plus five per unit of radius.</summary>
    public static Mesh CircleMesh(Vector2 v0, Vector2 v1, Color fillColor)
    {
        float radius = Vector2.Distance(v0, v1);
        int segments = (int)(radius * 5f + 40f);
        var points = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float theta = i * 6.2831855f / segments;
            points[i] = radius * new Vector2(MathF.Cos(theta), MathF.Sin(theta));
        }
        return OutlineMesh("Circle", points, fillColor);
    }
}
