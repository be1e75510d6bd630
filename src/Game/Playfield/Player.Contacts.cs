using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// The contact rules: enemies and mines hurt, pick-ups feed the wallet and the level's counters, a chest opens its
/// panel, the gate opens, the end target finishes the level; and the inside flag that the enemies read.
/// </summary>
public sealed partial class Player
{
    public const int EnemyTouchDamage = 10;
    public const int EnemyKeepDamage = 1;
    public const int MineDamage = 50;

    public override void OnOverlapStart(Collider other)
    {
        var o = other.Object;
        var tag = o.Tag;
        if (IsHarmfulEnemy(o))
        {
            Bars.HealthBar(EnemyTouchDamage);
            return;
        }
        switch (tag)
        {
            case Tags.Gold:
                PlayerMusicSystems(goldAudio);
                gold += 1;
                Wallet.Gold();
                o.SetActive(false);
                break;
            case Tags.Diamon:
                PlayerMusicSystems(diamondAudio);
                diamond += 1;
                Wallet.Diamon();
                o.SetActive(false);
                break;
            case Tags.Key:
                PlayerMusicSystems(keyAudio);
                key += 1;
                Wallet.Key();
                o.SetActive(false);
                break;
            case Tags.Chest:
                // A chest has no sound of its own: it plays the key's.
                PlayerMusicSystems(keyAudio);
                Ui.OnClickChestPanel();
                Scene.Destroy(o);
                break;
            case Tags.Gate:
                PlayerMusicSystems(gateAudio);
                Require.Component<AnimationController>(o, $"the gate '{o.Name}' has no animation controller")
                    .Enabled = true;
                break;
            case Tags.EndTarget:
                PlayerMusicSystems(endTargetAudio);
                Ui.EndTarget();
                break;
            case Tags.Mine:
                PlayerMusicSystems(mineAudio);
                Log.Write("mine");
                Require.Component<Mine>(o, $"the mine '{o.Name}' has no Mine").ExposionMine();
                Bars.HealthBar(MineDamage);
                break;
        }
    }

    public override void OnOverlapKeep(Collider other)
    {
        if (IsHarmfulEnemy(other.Object))
        {
            // A harmful enemy hurts on every step of the touch and leaves the inside flag alone.
            PlayerMusicSystems(deadAudio);
            Bars.HealthBar(EnemyKeepDamage);
            return;
        }
        var tag = other.Object.Tag;
        if (tag == Tags.DrawTile) return;
        // Any other trigger clears the flag for this call; the last call of a step wins.
        CheckDrawLine = tag == Tags.CheckDrawLine;
    }

    public override void OnOverlapStop(Collider other)
    {
        if (other.Object.Tag == Tags.CheckDrawLine) CheckDrawLine = false;
    }

    /// <summary>An enemy hurts while it is shown and its harmless first seconds are over.</summary>
    private static bool IsHarmfulEnemy(SceneObject o)
    {
        if (o.Tag != Tags.Enemy) return false;
        var sprite = Require.Component<SpriteRenderer>(o, $"the enemy '{o.Name}' has no sprite renderer");
        var enemy = Require.Component<Enemy>(o, $"the enemy '{o.Name}' has no Enemy");
        return sprite.Enabled && enemy.attack;
    }

    private SceneObject CanvasObject => Require.Field(Canvas, "Player has no Canvas");

    private HealthBarSystem Bars =>
        Require.Component<HealthBarSystem>(CanvasObject, $"\"{Names.Canvas}\" has no HealthBarSystem");

    private Key_Diamon_Gold Wallet =>
        Require.Component<Key_Diamon_Gold>(CanvasObject, $"\"{Names.Canvas}\" has no Key_Diamon_Gold");

    private UI Ui => Require.Component<UI>(CanvasObject, $"\"{Names.Canvas}\" has no UI");
}
