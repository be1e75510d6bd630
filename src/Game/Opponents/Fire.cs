using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>A bullet: flies along one axis, hurts and scores for the first enemy it meets, stops at walls, and goes after seven seconds.</summary>
public sealed class Fire : Component
{
    public const float LifeSeconds = 7f;

    public float fireSpeed = 10f;
    public float rot;
    private bool _lifeAsked;

    public void BulletPositon(float rotation) => rot = rotation;

    public override void OnFrame()
    {
        // 270 flies left and 90 right; any angle but the four leaves the bullet where it is.
        Vector3? direction = rot switch
        {
            270f => new Vector3(-1, 0, 0),
            90f => new Vector3(1, 0, 0),
            0f => new Vector3(0, 1, 0),
            180f => new Vector3(0, -1, 0),
            _ => null,
        };
        if (direction is { } d) Position += d * Time.FrameTime * fireSpeed;
        // Only the first frame's request counts, every later one would come due after it: ask once.
        if (!_lifeAsked) Scene.Destroy(Object, LifeSeconds);
        _lifeAsked = true;
    }

    public override void OnOverlapStart(Collider other)
    {
        var tag = other.Object.Tag;
        if (tag == Tags.Enemy)
        {
            var enemy = Require.Component<Enemy>(other.Object,
                $"'{other.Object.Name}' is tagged \"{Tags.Enemy}\" but has no Enemy");
            enemy.dieEnemyAnimation();
            var canvas = Require.Object(Scene, Names.Canvas);
            Require.Component<Score>(canvas)
                .ScoreInformation(Tags.Enemy, other.Object.DrawnPosition);
            Scene.Destroy(Object);
        }
        else if (tag == Tags.MapWall) Scene.Destroy(Object);
    }
}
