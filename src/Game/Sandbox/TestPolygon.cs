using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game.Sandbox;

/// <summary>
/// Shows the triangulation of a notched square: each triangle in a random colour of its own, flat, so that it stands
/// apart from its neighbours, and each outlined by its three edges.
/// </summary>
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
        var triangles = Triangulator.Triangulate(Outline).ToArray();
        // Three corners of its own for every triangle: a colour shared at a corner would blend across neighbours.
        var vertices = new Vector2[triangles.Length];
        var colors = new Color[triangles.Length];
        for (int i = 0; i < triangles.Length; i += 3)
        {
            float h = Random.Range(0f, 1f), s = Random.Range(0f, 1f), v = Random.Range(0f, 1f);
            // Any hue, but never so dark or grey that a triangle is lost against the backdrop or its neighbours.
            var color = Color.FromHsv(h, 0.35f + 0.55f * s, 0.55f + 0.45f * v);
            for (int k = 0; k < 3; k++)
            {
                vertices[i + k] = Outline[triangles[i + k]];
                colors[i + k] = color;
            }
            var edges = Scene.CreateObject($"Edges {GameMath.IntText(i / 3)}", Object);
            var line = edges.AddComponent<PolylineRenderer>();
            line.WorldSpace = false;
            line.Loop = true;
            line.Width = 0.03f;
            line.Color = new Color(0.96f, 0.96f, 0.96f);
            line.Order = 1;
            line.SetPositions(Util.To3D(vertices[i..(i + 3)]));
        }
        var mesh = new Mesh
        {
            Vertices = Util.To3D(vertices),
            Triangles = Enumerable.Range(0, vertices.Length).ToArray(),
            Colors = colors,
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var renderer = Object.AddComponent<MeshRenderer>();
        renderer.Material = new Material(Material.DefaultSpriteShader, Color.White);
        Object.AddComponent<MeshHolder>().Mesh = mesh;
    }
}
