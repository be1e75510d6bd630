using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game.Demos;

/// <summary>Drops a unit cube on the grid point nearest to wherever a click meets a 3D collider.</summary>
public sealed class CubePlacer : Component
{
    private Grid? grid;

    /// <summary>The colour the scene gives the cubes.</summary>
    public Color cubeColor = new(0.95f, 0.6f, 0.2f);

    public override void OnCreated() => grid = Scene.FindComponent<Grid>();

    public override void OnFrame()
    {
        if (!Input.PointerWentDown) return;
        var camera = Require.Field(Camera.Main(Scene), "the scene has no camera");
        var ray = camera.ScreenPointToRay(Input.PointerPosition, Input.ScreenSize);
        if (Physics3D.Raycast(Scene, ray, out var hitInfo)) PlaceCubeNear(hitInfo.Point);
    }

    private void PlaceCubeNear(Vector3 clickPoint)
    {
        Require.Field(grid, "no grid was found when the cube placer was created");
        var finalPosition = grid.GetNearestPointOnGrid(clickPoint);
        Primitives.CreateCube(Scene, "Cube", cubeColor).Position = finalPosition;
    }
}
