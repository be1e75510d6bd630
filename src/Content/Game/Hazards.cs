using System.Numerics;
using Paintrail.Content.Art;
using Paintrail.Content.Levels;
using Paintrail.Content.Sound;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content;

/// <summary>
/// What makes the play field dangerous: the health and stamina bars, the score and wallet labels, the keys of the
/// ability buttons, the bullet and enemy templates, and each level's enemy generator and live mines.
/// </summary>
public static class Hazards
{
    public const string HealthBarName = "HealthBar";
    public const string StaminaBarName = "StaminaBar";
    public const string ScoreName = "ScoreText";
    public const string BulletName = "Bullet";
    public const string GeneratorName = "EnemyGenerator";
    /// <summary>The crowd the enemies' colliders share, with the play area they wander in.</summary>
    public const int EnemyCrowd = 1;
    public const string ExplosionName = "Explosion";
    public const string DeathPuffName = "EnemyDeath";

    /// <summary>How an enemy kind moves and how much it takes: slimes plod, bats dart and fall to one shot, ghosts drift and take two.</summary>
    public sealed record EnemyKind(string Name, float Speed, int HitPoints, float Radius);

    public static readonly IReadOnlyList<EnemyKind> Kinds = new[]
    {
        new EnemyKind("slime", 2.6f, 1, 0.35f),
        new EnemyKind("bat", 4.2f, 0, 0.3f),
        new EnemyKind("ghost", 1.8f, 2, 0.38f),
    };

    /// <summary>What the game panel gains: the two bars with their system, the score and the wallet.</summary>
    public sealed record Hud(Slider Health, Slider Stamina, HealthBarSystem Bars, Score Score, Key_Diamon_Gold Wallet);

    /// <summary>
    /// The bars go under the settings button at the top left, the score and the wallet under the menu buttons at the
    /// top right; the components sit on "Canvas", the widgets on the game panel.
    /// </summary>
    public static Hud BuildHud(Scene scene, SceneObject canvas, SceneObject gamePanel, GameArt art)
    {
        var hud = HudArt.Instance;
        var m = new MenuWidgets(scene);
        var topLeft = new Vector2(0, 1);
        var (health, healthFill) = Bar(HealthBarName, hud.Heart, new Vector2(64, -84), Palette.Danger);
        var (stamina, staminaFill) = Bar(StaminaBarName, hud.Bolt, new Vector2(64, -118), Palette.Trail);
        var bars = canvas.AddComponent<HealthBarSystem>();
        bars.healthBar = health;
        bars.fillHealt = healthFill;
        bars.gradientHealt = HudArt.HealthGradient();
        bars.staminaBar = stamina;
        bars.fillStamina = staminaFill;
        bars.gradientStamina = HudArt.StaminaGradient();

        var topRight = new Vector2(1, 1);
        var scoreLabel = m.Label(ScoreName, gamePanel, "0", 34, topRight, new Vector2(-24, -76), new Vector2(220, 44), align: TextAlign.Right);
        var score = canvas.AddComponent<Score>();
        score.scoreText = scoreLabel;

        var wallet = canvas.AddComponent<Key_Diamon_Gold>();
        wallet.gold = WalletCount("WalletGold", art.Gold, new Vector2(-236, -124));
        wallet.diamon = WalletCount("WalletDiamon", art.Diamond, new Vector2(-130, -124));
        wallet.key = WalletCount("WalletKey", art.Key, new Vector2(-24, -124));
        return new Hud(health, stamina, bars, score, wallet);

        TextLabel WalletCount(string name, Sprite icon, Vector2 offset)
        {
            m.Image(name + "Icon", gamePanel, icon, topRight, offset - new Vector2(58, 4), new Vector2(28, 28)).BlocksPointer = false;
            return m.Label(name, gamePanel, "0", 24, topRight, offset, new Vector2(54, 34), align: TextAlign.Left);
        }

        (Slider, ImageWidget) Bar(string name, Sprite icon, Vector2 offset, Color iconColor)
        {
            m.Image(name + "Icon", gamePanel, icon, topLeft, offset - new Vector2(42, 0), new Vector2(28, 28)).BlocksPointer = false;
            var o = scene.CreateObject(name, gamePanel);
            var slider = o.AddComponent<Slider>();
            WidgetLayout.Pin(slider, topLeft, offset - new Vector2(0, 3), new Vector2(300, 22));
            slider.SetRange(0, HealthBarSystem.Full);
            slider.Value = HealthBarSystem.Full;
            // The bar only shows a value: no drag, and the fill is its own image, coloured by the bar's gradient.
            slider.Interactable = false;
            slider.BlocksPointer = false;
            slider.BackColor = Palette.Hex(0x1a1c2c, 0.75f);
            slider.FillColor = Color.Clear;
            var fill = scene.CreateObject(name + "Fill", o).AddComponent<ImageWidget>();
            fill.Color = iconColor;
            fill.BlocksPointer = false;
            o.AddComponent<BarFill>().Fill = fill;
            return (slider, fill);
        }
    }

    /// <summary>Hooks the character to the bars, the bullet and the three ability buttons, each with its control.</summary>
    public static void Wire(Hud hud, Player player, SceneObject bullet, Button escape, Button stopTime, Button attack)
    {
        player.healtBar = hud.Health;
        player.staminaBar = hud.Stamina;
        player.bullet = bullet;
        // Each runs once a level: a second press is refused, and says so.
        escape.Click = () =>
        {
            if (player.escapeButtonStop) Refusals.Refuse(player.Scene, escape, OnScreenControls.Say(player.Scene.Prefs,
                "Kaçış bu bölümde kullanıldı", "Escape is used up for this level", "Рывок на этом уровне уже был"));
            player.Escape();
        };
        stopTime.Click = () =>
        {
            if (player.StopTimeButtonStop) Refusals.Refuse(player.Scene, stopTime, OnScreenControls.Say(player.Scene.Prefs,
                "Zaman durdurma bu bölümde kullanıldı", "Stop time is used up for this level", "Остановка времени на этом уровне уже была"));
            player.Stop_Time();
        };
        attack.Click = player.Attack;
        Controls.Bind(escape, Controls.Escape);
        Controls.Bind(stopTime, Controls.StopTime);
        Controls.Bind(attack, Controls.Attack);
    }

    public static SceneObject BuildBullet(Scene scene, GameArt art)
    {
        var bullet = scene.CreateTemplate(BulletName);
        var sprite = bullet.AddComponent<SpriteRenderer>();
        sprite.Sprite = art.Bullet;
        sprite.Order = LevelBuilder.ItemOrder + 2;
        SensorBody(bullet, 0.2f);
        bullet.AddComponent<Fire>();
        return bullet;
    }

    /// <summary>One template per enemy kind, by the kind's name.</summary>
    public static IReadOnlyDictionary<string, SceneObject> BuildEnemies(Scene scene, GameArt art, GameSounds sounds)
    {
        var templates = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var kind in Kinds)
        {
            var puff = scene.CreateTemplate(DeathPuffName + " " + kind.Name);
            var puffSprite = puff.AddComponent<SpriteRenderer>();
            puffSprite.Order = LevelBuilder.ItemOrder + 1;
            puffSprite.Sprite = art.EnemyDeath[0];
            puff.AddComponent<AnimationController>().Set = new OneShotAnimationSet("enemy death", art.EnemyDeath, 10f);
            var puffAudio = puff.AddComponent<AudioPlayer>();
            puffAudio.Clip = sounds.EnemyDeath[kind.Name];
            puffAudio.Volume = Enemy.DeathVolume;
            puffAudio.PlayOnCreated = true;
            puff.AddComponent<Expire>().Seconds = art.EnemyDeath.Length / 10f;

            var t = scene.CreateTemplate(char.ToUpperInvariant(kind.Name[0]) + kind.Name[1..]);
            t.Tag = Tags.Enemy;
            var frames = art.Enemies[kind.Name];
            var sprite = t.AddComponent<SpriteRenderer>();
            sprite.Sprite = frames[0];
            sprite.Order = LevelBuilder.ItemOrder + 1;
            // The frames follow the colour-blind palette setting, should the player choose it.
            t.AddComponent<AnimationController>().Set = Accessibility.Following(
                new FrameAnimationSet(new() { [kind.Name] = frames }, _ => kind.Name, kind.Speed * 2.5f) { Name = kind.Name });
            t.AddComponent<AudioPlayer>();
            // Enemies pass through one another and nothing of theirs listens for another enemy: leaving those pairs
            // to the solver cost every enemy a share of all the others.
            SensorBody(t, kind.Radius).Crowd = EnemyCrowd;
            var enemy = t.AddComponent<Enemy>();
            enemy.speed = kind.Speed;
            enemy.enemyHp = kind.HitPoints;
            enemy.audioClip = sounds.EnemyDeath[kind.Name];
            var death = t.AddComponent<DeathPuff>();
            death.enemy = enemy;
            death.Puff = puff;
            templates[kind.Name] = t;
        }
        return templates;
    }

    /// <summary>
    /// Gives a level template its enemy generator (the kinds and count of its header) and makes its mines live:
    /// each gets a body so that paint reaches it, and a hidden blast that shows when it goes off.
    /// </summary>
    public static void Populate(Scene scene, SceneObject room, LevelDefinition level, IReadOnlyDictionary<string, SceneObject> enemies, GameArt art)
    {
        var generatorObject = scene.CreateTemplate(GeneratorName, room);
        var generator = generatorObject.AddComponent<EnemyGenerator>();
        generator.productionCapacity = level.EnemyCount;
        foreach (var name in level.EnemyTemplates)
            generator.Enemys.Add(enemies.TryGetValue(name, out var t) ? t
                : throw new InvalidOperationException($"{level.FileName}: no enemy kind \"{name}\""));

        foreach (var mineObject in room.SelfAndDescendants().Where(o => o.Tag == Tags.Mine).ToList())
        {
            var body = mineObject.AddComponent<Body2D>();
            body.BodyType = BodyType.Dynamic;
            body.GravityScale = 0;
            body.FixedRotation = true;
            var blast = scene.CreateTemplate(ExplosionName, mineObject);
            var blastSprite = blast.AddComponent<SpriteRenderer>();
            blastSprite.Sprite = art.Explosion[0];
            // Over the character who set it off.
            blastSprite.Order = LevelBuilder.ItemOrder + 4;
            blast.AddComponent<AnimationController>().Set = new OneShotAnimationSet("explosion", art.Explosion, art.Explosion.Length / Mine.BlastSeconds);
            blast.LocalScale = new Vector3(3, 3, 1);
            blast.SetActive(false);
            var mine = mineObject.AddComponent<Mine>();
            mine.mine = mineObject;
            mine.exposionMine = blast;
        }
    }

    /// <summary>A body that nothing pushes, with a trigger circle: it meets every collider and blocks none.</summary>
    private static CircleCollider SensorBody(SceneObject o, float radius)
    {
        var body = o.AddComponent<Body2D>();
        body.BodyType = BodyType.Dynamic;
        body.GravityScale = 0;
        body.FixedRotation = true;
        var c = o.AddComponent<CircleCollider>();
        c.Radius = radius;
        c.IsTrigger = true;
        return c;
    }
}

/// <summary>Keeps a bar's fill image stretched from the bar's left end to its value.</summary>
public sealed class BarFill : Component
{
    public ImageWidget? Fill;
    private float _shown = float.NaN;

    public override void OnFirstFrame()
    {
        if (Fill == null) return;
        Fill.AnchorMin = Vector2.Zero;
        Fill.Pivot = Vector2.Zero;
        Fill.Size = Vector2.Zero;
        Fill.AnchoredPosition = Vector2.Zero;
    }

    public override void OnFrame()
    {
        var slider = GetComponent<Slider>();
        if (slider == null || Fill == null) return;
        // Moving a widget lays the canvas out again: only when the value has changed.
        float value = Math.Clamp(slider.NormalizedValue, 0, 1);
        if (value == _shown) return;
        _shown = value;
        Fill.AnchorMax = new Vector2(value, 1);
    }
}

/// <summary>An enemy that dies leaves a puff that plays its death sound, since the enemy itself is gone by the time it is heard.</summary>
public sealed class DeathPuff : Component
{
    public Enemy? enemy;
    public SceneObject? Puff;

    public override void OnDestroyed()
    {
        // Only a death plays the death sound on the enemy's own player; a level taken away with its enemies leaves no puffs.
        if (enemy?.audioSource is not { IsPlaying: true } voice || !ReferenceEquals(voice.Clip, enemy.audioClip)) return;
        var parent = Object.Parent;
        if (Puff == null || parent == null || !parent.IsAlive() || !parent.ActiveInHierarchy) return;
        var copy = Scene.Clone(Puff, parent);
        copy.Position = Position;
    }
}

/// <summary>Removes its object after a time.</summary>
public sealed class Expire : Component
{
    public float Seconds = 1f;

    public override void OnFirstFrame() => Scene.Destroy(Object, Seconds);
}
