using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game.Sandbox;

/// <summary>
/// Shows the triangulation of a notched square: its twelve corners, each in a colour of its own drawn freely in hue,
/// saturation and value, blended across the triangles between them; each triangle is outlined by its three edges so
/// that the triangulation shows whatever colours the corners drew.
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
        var colors = new Color[Outline.Length];
        for (int i = 0; i < colors.Length; i++)
            colors[i] = Color.FromHsv(Random.Range(0f, 1f), Random.Range(0f, 1f), Random.Range(0f, 1f));
        for (int i = 0; i < triangles.Length; i += 3)
        {
            var edges = Scene.CreateObject($"Edges {GameMath.IntText(i / 3)}", Object);
            var line = edges.AddComponent<PolylineRenderer>();
            line.WorldSpace = false;
            line.Loop = true;
            line.Width = 0.03f;
            line.Color = new Color(0.96f, 0.96f, 0.96f);
            line.Order = 1;
            line.SetPositions(Util.To3D(new[] { Outline[triangles[i]], Outline[triangles[i + 1]], Outline[triangles[i + 2]] }));
        }
        var mesh = new Mesh
        {
            Vertices = Util.To3D(Outline),
            Triangles = triangles,
            Colors = colors,
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var renderer = Object.AddComponent<MeshRenderer>();
        renderer.Material = new Material(Material.DefaultSpriteShader, Color.White);
        Object.AddComponent<MeshHolder>().Mesh = mesh;
    }
}
