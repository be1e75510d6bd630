/*
 * Builds a headless scene with what the opponent tests need and steps it frame by frame. Build
 * creates and wires all objects while the host is being made, and keeps the ones tests look at in
 * properties. A test then usually takes Started, lays tiles with Fill, places enemies through
 * SpawnEnemy or HarmfulEnemy, and runs frames. Player, bars and UI share the same sliders and
 * panels, so a change made by one is seen by the others. The fixture owns its host and must be
 * disposed.
 */
using System.Numerics;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Game.Tests.Opponents;

/// <summary>
/// A small dangerous field: the play area (x −100 … −90, y −100 … −88), a ground layer, the paint layer and a
/// wall, the canvas with the bars, score, wallet and the two panels, the character with its stick, bullet and
/// sounds, and an enemy template.
/// </summary>
internal sealed class HazardFixture : IDisposable
{
    public const float FrameTime = HeadlessHost.FrameTime;
    /// <summary>
    /// The area is 10 wide and 12 high; Middle below is its centre and has to follow if these
    /// corners move.
    /// </summary>
    public static readonly Vector2 AreaMin = new(-100, -100), AreaMax = new(-90, -88);
    /// <summary>The middle of the play area.</summary>
    public static readonly Vector3 Middle = new(-95, -94, 0);

    private readonly HeadlessHost _host;
    public IPreferenceStore Store => _host.Prefs;
    public Scene Scene => _host.Scene;
    public Player Player { get; private set; } = null!;
    public HealthBarSystem Bars { get; private set; } = null!;
    public Slider Health { get; private set; } = null!;
    public Slider Stamina { get; private set; } = null!;
    public ImageWidget HealthFill { get; private set; } = null!;
    public Score Score { get; private set; } = null!;
    public UI Ui { get; private set; } = null!;
    public SceneObject GameOverPanel { get; private set; } = null!;
    public SceneObject ChestPanel { get; private set; } = null!;
    public TileLayer Ground { get; private set; } = null!;
    public TileLayer Paint { get; private set; } = null!;
    public SceneObject EnemyTemplate { get; private set; } = null!;
    public SceneObject BulletTemplate { get; private set; } = null!;
    public SceneObject PlayArea { get; private set; } = null!;
    public Joystick Stick { get; private set; } = null!;
    /// <summary>
    /// Each sound has a clip of its own, so a test can tell which one was played. Initialisers run
    /// before the constructor body, so the clips exist when Build hands them out.
    /// </summary>
    public SoundClip Fire { get; } = Clip("fire");
    public SoundClip Dead { get; } = Clip("dead");
    public SoundClip Gold { get; } = Clip("gold");
    public SoundClip Mine { get; } = Clip("mine");
    public SoundClip Death { get; } = Clip("death");
    public static readonly ColorGradient HealthGradient = new((0f, new Color(1, 0, 0)), (1f, new Color(0, 1, 0)));
    private static readonly Tile Tile = new("cell", null);

    /// <summary>
    /// Build runs inside Host, before _host is assigned, so it must work on the scene it is given
    /// and not on the Scene property.
    /// </summary>
    public HazardFixture(int seed = 3) => _host = TempPlayer.Host(Build, seed);

    /// <summary>A fixture past its first frame.</summary>
    public static HazardFixture Started(int seed = 3)
    {
        var f = new HazardFixture(seed);
        f.Run();
        return f;
    }

    /// <summary>
    /// Eight zero samples: a clip that can be queued and named but holds only silence.
    /// </summary>
    private static SoundClip Clip(string name) => new(name, new float[8]);

    private void Build(Scene s)
    {
        PlayArea = s.CreateObject(Names.CheckDrawLine);
        PlayArea.Tag = Tags.CheckDrawLine;
        PlayArea.Position = new Vector3((AreaMin + AreaMax) / 2, 0);
        // The box gets no size of its own; the object's scale of 10 by 12 stretches it over the
        // area.
        PlayArea.LocalScale = new Vector3(AreaMax - AreaMin, 1);
        PlayArea.AddComponent<BoxCollider>().IsTrigger = true;

        // Both layers start without tiles, so a test lays the ground or paint it needs with Fill.
        Ground = Layer(s, "Ground", Tags.Ground, trigger: true);
        Paint = Layer(s, "DrawTile", Tags.DrawTile, trigger: true);
        var wall = s.CreateObject("Wall");
        wall.Tag = Tags.MapWall;
        // Stands ten units right of the area and spans y −104 to −84, four units past the area at
        // top and bottom.
        wall.Position = new Vector3(-80, -94, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector2(1, 20);

        var canvas = s.CreateObject(Names.Canvas);
        canvas.AddComponent<Canvas>();
        TextLabel NewLabel(string name) => s.CreateObject(name, canvas).AddComponent<TextLabel>();
        Slider NewBar(string name)
        {
            var bar = s.CreateObject(name, canvas).AddComponent<Slider>();
            bar.SetRange(0, 100);
            return bar;
        }
        Health = NewBar("HealthBar");
        Stamina = NewBar("StaminaBar");
        HealthFill = s.CreateObject("HealthFill", canvas).AddComponent<ImageWidget>();
        // Components are added first and wired afterwards, which works because no frame runs until
        // Build is done.
        Bars = canvas.AddComponent<HealthBarSystem>();
        Bars.healthBar = Health;
        Bars.staminaBar = Stamina;
        Bars.fillHealt = HealthFill;
        Bars.fillStamina = s.CreateObject("StaminaFill", canvas).AddComponent<ImageWidget>();
        Bars.gradientHealt = HealthGradient;
        Bars.gradientStamina = HealthGradient;
        Score = canvas.AddComponent<Score>();
        Score.scoreText = NewLabel("ScoreText");
        var wallet = canvas.AddComponent<Key_Diamon_Gold>();
        wallet.gold = NewLabel("Gold");
        wallet.diamon = NewLabel("Diamon");
        wallet.key = NewLabel("Key");
        GameOverPanel = s.CreateObject("GameOverPanel", canvas);
        // Both panels start hidden, so a test that finds one active knows that play opened it.
        GameOverPanel.SetActive(false);
        ChestPanel = s.CreateObject("ChestPanel", canvas);
        ChestPanel.SetActive(false);
        var fillRate = NewLabel(Names.MapFillRateText);
        fillRate.Text = "0";
        Stick = s.CreateObject("Joystick", canvas).AddComponent<Joystick>();

        BulletTemplate = s.CreateTemplate("Bullet");
        SensorBody(BulletTemplate, 0.2f);
        BulletTemplate.AddComponent<Fire>();

        EnemyTemplate = s.CreateTemplate("Enemy");
        EnemyTemplate.Tag = Tags.Enemy;
        EnemyTemplate.AddComponent<SpriteRenderer>();
        EnemyTemplate.AddComponent<AudioPlayer>();
        // The enemy's circle is larger than the bullet's, 0.3 against 0.2, so the two touch when
        // their centres come within 0.5.
        SensorBody(EnemyTemplate, 0.3f);
        var enemy = EnemyTemplate.AddComponent<Enemy>();
        enemy.speed = 2;
        enemy.audioClip = Death;

        var playerObject = s.CreateObject(Names.Player);
        playerObject.Tag = Tags.Player;
        // Ten units left of and below the area's lower left corner, so the character touches
        // neither area nor wall until a test moves it.
        playerObject.Position = new Vector3(-110, -110, 0);
        var body = playerObject.AddComponent<Body2D>();
        body.FixedRotation = true;
        body.GravityScale = 0;
        // Unlike the bullet's and the enemy's, this circle is no trigger, so the character is a
        // solid body.
        playerObject.AddComponent<CircleCollider>().Radius = 0.2f;
        playerObject.AddComponent<SpriteRenderer>();
        var animator = playerObject.AddComponent<AnimationController>();
        Player = playerObject.AddComponent<Player>();
        Player.Canvas = canvas;
        Player.rb = body;
        Player.animator = animator;
        Player.joystick = Stick;
        Player.ScreenValue = NewLabel("ScreenValue");
        // The same sliders that Bars holds, so what the character does to them shows in the health
        // bar system too.
        Player.staminaBar = Stamina;
        Player.healtBar = Health;
        Player.bullet = BulletTemplate;
        Player.audioSource = playerObject.AddComponent<AudioPlayer>();
        Player.fireAudio = Fire;
        Player.deadAudio = Dead;
        Player.goldAudio = Gold;
        Player.mineAudio = Mine;

        Ui = canvas.AddComponent<UI>();
        Ui.Player = playerObject;
        Ui.MapFillRate = fillRate;
        Ui.mapFillRatePanelYellow = s.CreateObject("Meter", canvas).AddComponent<Slider>();
        Ui.GameOverPanel = GameOverPanel;
        Ui.ChestPanel = ChestPanel;
    }

    private static TileLayer Layer(Scene s, string name, string tag, bool trigger)
    {
        var o = s.CreateObject(name);
        o.Tag = tag;
        var layer = o.AddComponent<TileLayer>();
        o.AddComponent<TileLayerCollider>().IsTrigger = trigger;
        return layer;
    }

    /// <summary>
    /// Gives an object a body that neither falls nor turns, with a circle that reports contacts
    /// without pushing. Call it once for an object, as it adds both components anew.
    /// </summary>
    public static void SensorBody(SceneObject o, float radius)
    {
        var body = o.AddComponent<Body2D>();
        body.GravityScale = 0;
        body.FixedRotation = true;
        var c = o.AddComponent<CircleCollider>();
        c.Radius = radius;
        c.IsTrigger = true;
    }

    /// <summary>Puts a tile on every cell of the block whose lower left cell is (x, y).</summary>
    public static void Fill(TileLayer layer, int x, int y, int w, int h)
    {
        // Fill(layer, −100, −100, 2, 3) sets six cells, x −100 and −99 by y −100 to −98. A width
        // or height of zero sets none.
        for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++) layer.SetTile(new Cell(x + i, y + j, 0), Tile);
    }

    /// <summary>A fresh enemy at a point, already past its first frame.</summary>
    public Enemy SpawnEnemy(Vector3 at, int hp = 0, float speed = 2)
    {
        var o = Scene.Clone(EnemyTemplate, at, 0f);
        var e = o.GetComponent<Enemy>()!;
        // Health and speed are set before the frame runs, so the enemy's first frame already uses
        // them in place of the template's. That frame moves the whole scene on, not just this
        // enemy.
        e.enemyHp = hp;
        e.speed = speed;
        Run();
        return e;
    }

    /// <summary>An enemy that has had its harmless seconds, standing still at a point.</summary>
    public Enemy HarmfulEnemy(Vector3 at, int hp = 0)
    {
        // Speed 0 keeps the enemy at its point, so a test can choose when something touches it.
        var e = SpawnEnemy(at, hp, speed: 0);
        // Sets the timer straight to its limit instead of running those seconds, so the rest of
        // the scene ages by two frames only. The enemy raises attack itself in the next frame, and
        // the assert stops a test whose enemy is still harmless.
        e.attackTime = Enemy.HarmlessSeconds;
        Run();
        Assert.True(e.attack);
        return e;
    }

    /// <summary>
    /// Fetches a component from the canvas the character holds. The null marks only quiet the
    /// compiler: a type the canvas lacks comes back as null.
    /// </summary>
    public T Canvas<T>() where T : class => Player.Canvas!.GetComponent<T>()!;

    public void Run(int frames = 1) => _host.Run(frames);

    /// <summary>Runs whole seconds of frames.</summary>
    public void RunSeconds(float seconds) => Run((int)MathF.Round(seconds * 60));

    public void Dispose() => _host.Dispose();
}
