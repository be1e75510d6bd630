using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game.Sandbox;

/// <summary>Shows the triangulation of a notched square, each vertex in a random colour.</summary>
public sealed class TestPolygon : Component
{
    // A 3 × 3 square with a 1 × 1 notch in the middle of each side wall, clockwise.
    private static readonly Vector2[] Outline =
    {
        new(0, 0), new(0, 1), new(1, 1), new(1, 2), new(0, 2), new(0, 3),
        new(3, 3), new(3, 2), new(2, 2), new(2, 1), new(3, 1), new(3, 0),
    };

    public override void OnFirstFrame()
    {
        var colors = new Color[Outline.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            float h = Random.Range(0f, 1f), s = Random.Range(0f, 1f), v = Random.Range(0f, 1f);
            colors[i] = Color.FromHsv(h, s, v);
        }
        var mesh = new Mesh
        {
            Vertices = Util.To3D(Outline),
            Triangles = Triangulator.Triangulate(Outline).ToArray(),
            Colors = colors,
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var renderer = Object.AddComponent<MeshRenderer>();
        renderer.Material = new Material(Material.DefaultSpriteShader, Color.White);
        Object.AddComponent<MeshHolder>().Mesh = mesh;
    }
}
