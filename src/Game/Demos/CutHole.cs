using Paintrail.Engine;

namespace Paintrail.Game.Demos;

/// <summary>Removes the triangle of its object's mesh that a click lands on, and rebuilds the mesh collider to match.</summary>
public sealed class CutHole : Component
{
    public const float MaxDistance = 1000f;

    public override void OnFrame()
    {
        if (!Input.PointerWentDown) return;
        var camera = Require.Field(Camera.Main(Scene), "the scene has no camera");
        var ray = camera.ScreenPointToRay(Input.PointerPosition, Input.ScreenSize);
        if (!Physics3D.Raycast(Scene, ray, MaxDistance, out var hit)) return;
        // A click on the ground or on another mesh names a triangle of that mesh, not of ours.
        if (hit.Collider is not MeshCollider || hit.Collider.Object != Object) return;
        deleteTri(hit.TriangleIndex);
    }

    private void deleteTri(int index)
    {
        var mesh = Require.Field(GetComponent<MeshHolder>()?.Mesh, "the object holds no mesh");
        int[] oldTriangles = mesh.Triangles;
        // Checked before anything changes, so a stale index leaves the mesh and its collider as they were.
        if (index < 0 || index >= oldTriangles.Length / 3)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the mesh has {oldTriangles.Length / 3} triangles");

        Scene.Destroy(GetComponent<MeshCollider>());
        int[] newTriangles = new int[oldTriangles.Length - 3];
        int j = 0;
        for (int i = 0; i < oldTriangles.Length; i += 3)
        {
            if (i == index * 3) continue;
            newTriangles[j++] = oldTriangles[i];
            newTriangles[j++] = oldTriangles[i + 1];
            newTriangles[j++] = oldTriangles[i + 2];
        }
        mesh.Triangles = newTriangles;
        Object.AddComponent<MeshCollider>();
    }
}
