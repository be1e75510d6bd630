using System.Numerics;

namespace Paintrail.Engine;

/// <summary>Vertices, triangles (three indices each) and one colour per vertex.</summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Color[] _colors = Array.Empty<Color>();

    public string Name { get; set; } = "";
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    public Vector4[] Tangents { get; private set; } = Array.Empty<Vector4>();
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }
    /// <summary>Bumped on every change, so that a host and a mesh collider can rebuild what they cached.</summary>
    public int Version { get; private set; }

    /// <summary>Fewer vertices than the triangles name are refused: clear the mesh or set the triangles first.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            // Triangles left pointing past the end would fault whatever draws or hits the mesh, far from here.
            int highest = _triangles.Length == 0 ? -1 : _triangles.Max();
            if (highest >= value.Length)
                throw new ArgumentException($"the triangles name vertex {highest}, but only {value.Length} vertices are given; clear the mesh or set the triangles first");
            _vertices = (Vector3[])value.Clone();
            Version++;
        }
    }

    /// <summary>Three vertex indices per triangle; every index must name a vertex.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            if (value.Length % 3 != 0) throw new ArgumentException("the triangle list must hold three indices per triangle");
            foreach (var i in value)
                if (i < 0 || i >= _vertices.Length) throw new ArgumentException($"triangle index {i} is out of range");
            _triangles = (int[])value.Clone();
            Version++;
        }
    }

    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set { _colors = (Color[])value.Clone(); Version++; }
    }

    public IReadOnlyList<Vector3> VertexList => _vertices;
    public IReadOnlyList<int> TriangleList => _triangles;
    public IReadOnlyList<Color> ColorList => _colors;
    public int TriangleCount => _triangles.Length / 3;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _triangles = Array.Empty<int>();
        _colors = Array.Empty<Color>();
        Normals = Array.Empty<Vector3>();
        Tangents = Array.Empty<Vector4>();
        Bounds = default;
        Version++;
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(n[i]);
        Normals = n;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = (min, max);
    }

    /// <summary>Tangents along the first edge of each vertex's triangle; enough for flat-shaded meshes.</summary>
    public void RecalculateTangents()
    {
        var t = new Vector4[_vertices.Length];
        for (int k = 0; k + 2 < _triangles.Length; k += 3)
        {
            int a = _triangles[k], b = _triangles[k + 1];
            var e = _vertices[b] - _vertices[a];
            var dir = e == Vector3.Zero ? Vector3.UnitX : Vector3.Normalize(e);
            foreach (var i in new[] { a, b, _triangles[k + 2] })
                if (t[i] == Vector4.Zero) t[i] = new Vector4(dir, 1);
        }
        for (int i = 0; i < t.Length; i++) if (t[i] == Vector4.Zero) t[i] = new Vector4(1, 0, 0, 1);
        Tangents = t;
    }
}

/// <summary>Holds the mesh its object draws.</summary>
public sealed class MeshHolder : Component
{
    public Mesh? Mesh;
}

/// <summary>A material: a colour and the name of the shader the host draws it with.</summary>
public sealed record Material(string Shader, Color Color)
{
    /// <summary>The renderer's default for vertex-coloured sprites and meshes.</summary>
    public const string DefaultSpriteShader = "Sprites/Default";
    public const string LitShader = "Lit";
}

/// <summary>Draws its object's mesh holder with a material: vertex colours times the material colour.</summary>
public sealed class MeshRenderer : Component
{
    public Material Material = new(Material.DefaultSpriteShader, Color.White);
    public int Order;
    /// <summary>Draw the triangles' edges too (for meshes being edited).</summary>
    public bool Wireframe;
}
