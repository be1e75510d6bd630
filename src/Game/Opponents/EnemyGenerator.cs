using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// Fills the play area with enemies once, on its first frame: each a clone of one of its templates at a random
/// point of the play area's bounds, made a child of the generator so that it goes away with the level.
/// </summary>
public sealed class EnemyGenerator : Component
{
    public List<SceneObject> Enemys = new();
    public SceneObject? checkDrawLine;
    private BoxCollider? _playArea;
    public Vector3 points;
    public int productionCapacity;

    public override void OnFirstFrame()
    {
        checkDrawLine = Require.Object(Scene, Names.CheckDrawLine);
        _playArea = Require.Component<BoxCollider>(checkDrawLine);
        Creator();
    }

    public void Creator()
    {
        if (productionCapacity > 0 && Enemys.Count == 0)
            throw new InvalidOperationException($"the enemy generator should make {productionCapacity} enemies but has no template");
        for (int i = 0; i < productionCapacity; i++)
        {
            var at = GetRandomPointInCollider();
            var template = Enemys[Random.Range(0, Enemys.Count)];
            var enemy = Scene.Clone(template, at, 0f);
            enemy.SetParent(Object);
            enemy.LocalScale = Vector3.One;
        }
    }

    /// <summary>A spawn point anywhere in the play area's bounds, edges included.</summary>
    public Vector3 GetRandomPointInCollider()
    {
        var b = Require.Field(_playArea, "the enemy generator has not found the play area yet").Bounds;
        float x = Random.Range(b.Min.X, b.Max.X);
        float y = Random.Range(b.Min.Y, b.Max.Y);
        points = new Vector3(x, y, 0);
        return points;
    }
}
