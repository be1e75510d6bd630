using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using SolverBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using static Paintrail.Engine.SolverUnits;

namespace Paintrail.Engine;

/// <summary>Turns a collider's outline into solver fixtures on its object's body, and hands over its material.</summary>
internal static class FixtureBuilder
{
    /// <summary>
    /// The blocking boxes of solid tile layers. Triggers do not collide with them in the solver: a tile layer's
    /// overlaps are read from its cells, so the solver would only do the same work twice.
    /// </summary>
    public const Category TileBlocks = Category.Cat31;

    public static void Build(ColliderRecord cr)
    {
        cr.FixtureVersion++;
        var outline = ColliderGeometry.Of(cr.Collider, cr.Owner.Scale);
        switch (outline.Kind)
        {
            case OutlineKind.Circle:
                Add(cr, cr.Fixtures, new CircleShape(outline.Radius, Density(cr)) { Position = ToSolver(outline.Center) });
                break;
            case OutlineKind.Box:
                AddConvex(cr, cr.Fixtures, outline.Corners());
                break;
            case OutlineKind.Polygon:
                AddPolygon(cr, outline.Points);
                break;
            case OutlineKind.Chain:
                var v = new Vertices(outline.Points.Length);
                foreach (var p in outline.Points) v.Add(ToSolver(p));
                if (v.Count == 2) Add(cr, cr.Fixtures, new EdgeShape(v[0], v[1]));
                else Add(cr, cr.Fixtures, new ChainShape(v, false));
                break;
        }
    }

    /// <summary>Takes every fixture of the collider out of its body.</summary>
    public static void Remove(ColliderRecord cr)
    {
        cr.FixtureVersion++;
        foreach (var f in cr.Fixtures)
            f.Body?.Remove(f);
        cr.Fixtures.Clear();
        cr.Solid?.RemoveAll();
    }

    /// <summary>Friction, bounce and density set after the fixtures were built.</summary>
    public static void ApplyMaterial(ColliderRecord cr)
    {
        foreach (var f in cr.Fixtures) ApplyMaterial(cr, f);
        cr.Solid?.ForEach(f => ApplyMaterial(cr, f));
    }

    private static void ApplyMaterial(ColliderRecord cr, Fixture f)
    {
        var col = cr.Collider;
        f.Friction = col.Friction;
        f.Restitution = col.Restitution;
        float density = Density(cr);
        if (f.Shape.Density != density) f.Shape.Density = density;
    }

    /// <summary>
    /// Only a dynamic body has a mass. The solver sums the masses of all of a body's fixtures whenever one is added
    /// that has density, which makes building a large layer slow, so the others get none.
    /// </summary>
    private static float Density(ColliderRecord cr)
    {
        float d = cr.Collider.Density;
        return cr.Owner.Body is { BodyType: SolverBodyType.Dynamic } && float.IsFinite(d) && d > 0 ? d : 0;
    }

    private static Fixture Add(ColliderRecord cr, List<Fixture> into, Shape shape)
    {
        var col = cr.Collider;
        // The solver pads polygons with a skin for stable stacking; a trigger reports overlaps at its true edges.
        if (col.IsTrigger && shape is PolygonShape) shape.Radius = 0;
        var f = cr.Owner.Body!.CreateFixture(shape);
        f.IsSensor = col.IsTrigger;
        f.Friction = col.Friction;
        f.Restitution = col.Restitution;
        if (cr.IsTileGrid) f.CollisionCategories = TileBlocks;
        else if (col.IsTrigger) f.CollidesWith = Category.All & ~TileBlocks;
        // The solver's own rule for a group below zero: its members are never paired.
        if (col.Crowd != 0) f.CollisionGroup = (short)-col.Crowd;
        f.Tag = cr;
        into.Add(f);
        return f;
    }

    /// <summary>A convex piece of at most the solver's vertex limit; a piece without area is left out.</summary>
    public static Fixture? AddConvex(ColliderRecord cr, List<Fixture> into, IReadOnlyList<Vector2> points)
    {
        if (Math.Abs(Triangulator.SignedArea(points)) / 2 < ColliderGeometry.MinArea) return null;
        var v = new Vertices(points.Count);
        foreach (var p in points) v.Add(ToSolver(p));
        return Add(cr, into, new PolygonShape(v, Density(cr)));
    }

    /// <summary>Any simple polygon: as it stands when convex and small enough, else in triangles.</summary>
    private static void AddPolygon(ColliderRecord cr, Vector2[] points)
    {
        if (points.Length <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && ColliderGeometry.IsConvex(points))
        {
            AddConvex(cr, cr.Fixtures, points);
            return;
        }
        var tris = Triangulator.Triangulate(points);
        var tri = new Vector2[3];
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            tri[0] = points[tris[i]];
            tri[1] = points[tris[i + 1]];
            tri[2] = points[tris[i + 2]];
            float shortest = MathF.Min(Vector2.Distance(tri[0], tri[1]), MathF.Min(Vector2.Distance(tri[1], tri[2]), Vector2.Distance(tri[2], tri[0])));
            if (shortest > ColliderGeometry.MinExtent) AddConvex(cr, cr.Fixtures, tri);
        }
    }
}
