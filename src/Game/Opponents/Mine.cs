using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>A mine: paint that reaches it clears it quietly; the character stepping on it sets it off.</summary>
public sealed class Mine : Component
{
    /// <summary>The blast shows this long before the mine is gone.</summary>
    public const float BlastSeconds = 0.5f;

    public SceneObject? mine;
    public SceneObject? exposionMine;

    public override void OnOverlapStart(Collider other)
    {
        if (other.Object.Tag == Tags.DrawTile) Scene.Destroy(MineObject);
    }

    /// <summary>Hides the mine, shows its blast and removes it half a second later.</summary>
    public void ExposionMine()
    {
        var o = MineObject;
        Require.Component<SpriteRenderer>(o, $"the mine '{o.Name}' has no sprite renderer").Enabled = false;
        Require.Field(exposionMine, "the mine has no explosion object").SetActive(true);
        Scene.Destroy(o, BlastSeconds);
    }

    private SceneObject MineObject => Require.Field(mine, "the mine has no mine object");
}
