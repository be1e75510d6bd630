using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game.Demos;

/// <summary>Builds a unit square in the x–z plane, two triangles facing up, into its object's mesh.</summary>
public sealed class MeshCreate : Component
{
    private Mesh? mesh;
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] triangles = Array.Empty<int>();

    public override void OnCreated()
    {
        var holder = Require.Component<MeshHolder>(Object, "the object has no mesh holder");
        holder.Mesh ??= new Mesh { Name = "Quad" };
        mesh = holder.Mesh;
    }

    public override void OnFirstFrame()
    {
        makeMeshData();
        CreateMesh();
    }

    private void makeMeshData()
    {
        vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(1, 0, 1) };
        // Both triangles share edge 1–2 and wind alike: (v1−v0)×(v2−v0) = (0,0,1)×(1,0,0) =
        // (0,1,0); reversing an order flips that normal.
        triangles = new[] { 0, 1, 2, 2, 1, 3 };
    }

    private void CreateMesh()
    {
        var m = Require.Field(mesh, "the mesh was not taken when the object was created");
        m.Clear();
        m.Vertices = vertices;
        m.Triangles = triangles;
        // Lit drawing shades by the normals.
        m.RecalculateNormals();
    }
}
