using System.Numerics;

namespace Paintrail.Engine;

/// <summary>
/// Ready-made 3D meshes and objects. Triangles wind counter-clockwise seen from outside, so the normals that
/// <see cref="Mesh.RecalculateNormals"/> finds point outwards.
/// </summary>
public static class Primitives
{
    /// <summary>A unit cube around the origin, four vertices of its own per face so that each face shades flat.</summary>
    public static Mesh Cube(Color color)
    {
        var vertices = new List<Vector3>(24);
        var triangles = new List<int>(36);
        foreach (var normal in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Two axes across the face with u × v along the normal, so the corners below wind outwards.
            var u = normal.Y != 0 ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(normal, u);
            var centre = normal / 2;
            int first = vertices.Count;
            vertices.Add(centre - u / 2 - v / 2);
            vertices.Add(centre + u / 2 - v / 2);
            vertices.Add(centre + u / 2 + v / 2);
            vertices.Add(centre - u / 2 + v / 2);
            triangles.AddRange(new[] { first, first + 1, first + 2, first, first + 2, first + 3 });
        }
        return Finish("Cube", vertices, triangles, Enumerable.Repeat(color, vertices.Count));
    }

    /// <summary>
    /// A flat plane in the x–z plane around the origin, facing up, cut into cells of two triangles each; every cell
    /// has its own four vertices, so <paramref name="cellColor"/> can colour cells apart (a checker board).
    /// </summary>
    public static Mesh Plane(Vector2 size, int cellsX, int cellsZ, Func<int, int, Color> cellColor)
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "a plane needs at least one cell each way");
        var vertices = new List<Vector3>(cellsX * cellsZ * 4);
        var triangles = new List<int>(cellsX * cellsZ * 6);
        var colors = new List<Color>(cellsX * cellsZ * 4);
        float w = size.X / cellsX, d = size.Y / cellsZ;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                float x0 = -size.X / 2 + x * w, z0 = -size.Y / 2 + z * d;
                int first = vertices.Count;
                vertices.Add(new Vector3(x0, 0, z0));
                vertices.Add(new Vector3(x0, 0, z0 + d));
                vertices.Add(new Vector3(x0 + w, 0, z0));
                vertices.Add(new Vector3(x0 + w, 0, z0 + d));
                // The same winding as a one-quad mesh: 0, 1, 2 and 2, 1, 3 face +y.
                triangles.AddRange(new[] { first, first + 1, first + 2, first + 2, first + 1, first + 3 });
                var c = cellColor(x, z);
                colors.AddRange(new[] { c, c, c, c });
            }
        return Finish("Plane", vertices, triangles, colors);
    }

    /// <summary>A unit cube object: its mesh, drawn lit, and a box collider of the same size.</summary>
    public static SceneObject CreateCube(Scene scene, string name, Color color)
    {
        var cube = scene.CreateObject(name);
        cube.AddComponent<MeshHolder>().Mesh = Cube(Color.White);
        cube.AddComponent<MeshRenderer>().Material = new Material(Material.LitShader, color);
        cube.AddComponent<BoxCollider3D>();
        return cube;
    }

    private static Mesh Finish(string name, List<Vector3> vertices, List<int> triangles, IEnumerable<Color> colors)
    {
        var mesh = new Mesh { Name = name, Vertices = vertices.ToArray() };
        mesh.Triangles = triangles.ToArray();
        mesh.Colors = colors.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
