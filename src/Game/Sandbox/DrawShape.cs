using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game.Sandbox;

/// <summary>
/// A shape the user draws vertex by vertex. It places its object, builds a filled mesh and an outline from its
/// vertices and sizes its collider to match; once handed to physics its body falls and collides.
/// </summary>
public abstract class DrawShape : Component
{
    public Color FillColor = Color.White;

    private MeshHolder _meshHolder = null!;
    private Body2D _body = null!;
    private PolylineRenderer _outline = null!;
    /// <summary>World coordinates; the newest one follows the pointer until the shape is finished.</summary>
    protected List<Vector2> _vertices;
    private bool _simulating;

    protected DrawShape(int vertexCapacity) => _vertices = new List<Vector2>(vertexCapacity);

    public IReadOnlyList<Vector2> Vertices => _vertices;

    /// <summary>The area the shape's mesh covers, in square units; none before it has a mesh.</summary>
    public float Area
    {
        get
        {
            if (_meshHolder.Mesh is not { } mesh) return 0;
            var v = mesh.VertexList;
            var t = mesh.TriangleList;
            float area = 0;
            for (int i = 0; i + 2 < t.Count; i += 3)
            {
                var a = v[t[i]];
                var ab = v[t[i + 1]] - a;
                var ac = v[t[i + 2]] - a;
                area += MathF.Abs(ab.X * ac.Y - ab.Y * ac.X) / 2;
            }
            return area;
        }
    }

    /// <summary>Whether the shape has all its vertices.</summary>
    public abstract bool ShapeFinished { get; }

    /// <summary>A simulated shape is a dynamic body; until then it stays where it is drawn.</summary>
    public virtual bool SimulatingPhysics
    {
        get => _simulating;
        set
        {
            _simulating = value;
            _body.BodyType = value ? BodyType.Dynamic : BodyType.Static;
        }
    }

    public override void OnCreated()
    {
        _meshHolder = Require<MeshHolder>();
        _body = Require<Body2D>();
        _outline = Require<PolylineRenderer>();
        _body.AutoMass = true;
    }

    /// <summary>Appends a vertex, unless the shape already has all of them.</summary>
    public virtual void AddVertex(Vector2 vertex)
    {
        if (ShapeFinished) return;
        _vertices.Add(vertex);
        UpdateShape(vertex);
    }

    /// <summary>Moves the newest vertex and rebuilds the mesh, the collider and the outline.</summary>
    public virtual void UpdateShape(Vector2 newVertex)
    {
        if (_vertices.Count < 2) return;
        _vertices[^1] = newVertex;
        var mesh = PlaceShape();
        _meshHolder.Mesh = mesh;
        _outline.SetPositions(mesh.VertexList);
    }

    /// <summary>Moves the object to the shape, fits the collider and returns the new mesh, local to the object.</summary>
    protected abstract Mesh PlaceShape();

    /// <summary>The vertices relative to their centroid, which becomes the object's position.</summary>
    protected Vector2[] CentreOnVertices()
    {
        var c = Util.Centroid(_vertices);
        Object.Position = new Vector3(c, 0);
        var relative = new Vector2[_vertices.Count];
        for (int i = 0; i < relative.Length; i++) relative[i] = _vertices[i] - c;
        return relative;
    }

    /// <summary>A filled mesh over the outline points, every vertex in the one colour.</summary>
    protected static Mesh OutlineMesh(string name, Vector2[] points, Color fillColor)
    {
        var mesh = new Mesh { Name = name };
        mesh.Vertices = Util.To3D(points);
        mesh.Triangles = Triangulator.Triangulate(points).ToArray();
        mesh.Colors = Enumerable.Repeat(fillColor, points.Length).ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        mesh.RecalculateTangents();
        return mesh;
    }

    protected T Require<T>() where T : class =>
        Engine.Require.Component<T>(Object, $"the shape '{Object.Name}' needs a {typeof(T).Name}");
}
