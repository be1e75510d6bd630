using System.Numerics;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Game.Tests.Playfield;

/// <summary>
/// A small play field: the play area, the painter with its layer, the canvas with the meter, the character with its
/// body and collider, the draw control, the trail and arrow templates, a gate and a start marker.
/// </summary>
internal sealed class PlayfieldFixture : IDisposable
{
    public const float FrameTime = HeadlessHost.FrameTime;
    /// <summary>The lower left corner of the cells the trail tests draw around, well below zero.</summary>
    public static readonly Vector2 Origin = new(-100, -100);

    private readonly HeadlessHost _host;
    public Scene Scene => _host.Scene;
    public Player Player { get; private set; } = null!;
    public Tile_Changer Painter { get; private set; } = null!;
    public TileLayer Layer { get; private set; } = null!;
    public UI Ui { get; private set; } = null!;
    public TextLabel FillLabel { get; private set; } = null!;
    public Slider Meter { get; private set; } = null!;
    public SceneObject PlayArea { get; private set; } = null!;
    public SceneObject LineTemplate { get; private set; } = null!;
    public SceneObject Gate { get; private set; } = null!;
    public Button DrawButton { get; private set; } = null!;
    public Tile[] Floor { get; } = Enumerable.Range(0, 4).Select(i => new Tile("floor" + i, null)).ToArray();
    public IPreferenceStore Store => _host.Prefs;

    public PlayfieldFixture(Vector3? playAreaScale = null, bool workingList = true, int seed = 1)
    {
        _host = TempPlayer.Host(s => Build(s, playAreaScale ?? new Vector3(10, 12, 1), workingList), seed);
    }

    /// <summary>A fixture past its first frame, so that every component has started.</summary>
    public static PlayfieldFixture Started(Vector3? playAreaScale = null, bool workingList = true)
    {
        var f = new PlayfieldFixture(playAreaScale, workingList);
        f.Run();
        return f;
    }

    private void Build(Scene s, Vector3 playAreaScale, bool workingList)
    {
        PlayArea = s.CreateObject(Names.CheckDrawLine);
        PlayArea.Tag = Tags.CheckDrawLine;
        PlayArea.Position = new Vector3(Origin.X + 5, Origin.Y + 6, 0);
        PlayArea.LocalScale = playAreaScale;
        PlayArea.AddComponent<BoxCollider>().IsTrigger = true;

        var layerObject = s.CreateObject("DrawTile");
        layerObject.Tag = Tags.DrawTile;
        Layer = layerObject.AddComponent<TileLayer>();
        layerObject.AddComponent<TileLayerCollider>().IsTrigger = true;

        var canvas = s.CreateObject(Names.Canvas);
        canvas.AddComponent<Canvas>();
        var label = s.CreateObject(Names.MapFillRateText, canvas);
        FillLabel = label.AddComponent<TextLabel>();
        FillLabel.Text = "0";
        Meter = s.CreateObject("MapFillRatePanelYellow", canvas).AddComponent<Slider>();
        var stick = s.CreateObject("Joystick", canvas).AddComponent<Joystick>();
        var screenValue = s.CreateObject("ScreenValue", canvas).AddComponent<TextLabel>();
        DrawButton = s.CreateObject("DrawButton", canvas).AddComponent<Button>();

        LineTemplate = s.CreateTemplate(Names.Line);
        LineTemplate.AddComponent<PolylineRenderer>();
        LineTemplate.AddComponent<EdgeCollider>().IsTrigger = true;
        var trail = LineTemplate.AddComponent<DrawLine>();
        trail.corretTheLine = true;
        trail.workingList = workingList;

        var arrow = s.CreateTemplate("Arrow");
        arrow.AddComponent<Arrow>();

        Gate = s.CreateObject(Names.Gate);
        Gate.Position = new Vector3(Origin.X + 20, Origin.Y, 0);
        var start = s.CreateObject(Names.StartTarget);
        start.Position = new Vector3(Origin.X + 2.5f, Origin.Y + 2.5f, 0);

        var playerObject = s.CreateObject(Names.Player);
        playerObject.Tag = Tags.Player;
        var body = playerObject.AddComponent<Body2D>();
        body.FixedRotation = true;
        body.GravityScale = 0;
        playerObject.AddComponent<CircleCollider>().Radius = 0.4f;
        playerObject.AddComponent<SpriteRenderer>();
        var animator = playerObject.AddComponent<AnimationController>();
        var audio = playerObject.AddComponent<AudioPlayer>();
        Player = playerObject.AddComponent<Player>();
        Player.Canvas = canvas;
        Player.rb = body;
        Player.animator = animator;
        Player.joystick = stick;
        Player.LineTemplate = LineTemplate;
        Player.ScreenValue = screenValue;
        Player.audioSource = audio;
        DrawButton.Press = Player.DrawLinePointerClick;
        DrawButton.Release = Player.DrawLinePointerExit;

        var painterObject = s.CreateObject(Names.TileChanger);
        Painter = painterObject.AddComponent<Tile_Changer>();
        Painter.tilemap = Layer;
        Painter.floorSprite = Floor;
        Painter.Player = playerObject;

        Ui = canvas.AddComponent<UI>();
        Ui.Player = playerObject;
        Ui.arrow = arrow;
        Ui.MapFillRate = FillLabel;
        Ui.mapFillRatePanelYellow = Meter;
        // The screen logic switches every panel when it starts: empty ones are enough here.
        foreach (var name in new[] { "GamePanel", "SettingPanel", "SelectChoosePanel", "OpenPanel", "Gameroom", "CharacterPanel",
                     "GameOverPanel", "levelCompleted", "ChestPanel", "ScoreBoard" })
        {
            var panel = s.CreateObject(name, canvas);
            panel.SetActive(name == "GamePanel");
            typeof(UI).GetField(name)!.SetValue(Ui, panel);
        }
        Ui.SelectChoosePanel!.AddComponent<Level_Key_System>();
    }

    public void Dispose() => _host.Dispose();

    public void Run(int frames = 1) => _host.Run(frames);

    /// <summary>A fresh trail, as the character makes it.</summary>
    public DrawLine NewTrail() => Scene.Clone(LineTemplate).GetComponent<DrawLine>()!;

    /// <summary>
    /// Feeds a closed walk through the given cells (relative to <see cref="Origin"/>, the first one again at the
    /// end): two points in each cell, then two in the first cell again.
    /// </summary>
    public static IEnumerable<Vector2> Walk(IReadOnlyList<(int x, int y)> cells)
    {
        foreach (var (x, y) in cells.Append(cells[0]))
        {
            yield return Origin + new Vector2(x + 0.3f, y + 0.3f);
            yield return Origin + new Vector2(x + 0.7f, y + 0.7f);
        }
    }

    /// <summary>The cells around the border of a w × h block, counter-clockwise from the lower left.</summary>
    public static List<(int x, int y)> Ring(int w, int h)
    {
        var cells = new List<(int, int)>();
        for (int x = 0; x < w; x++) cells.Add((x, 0));
        for (int y = 1; y < h; y++) cells.Add((w - 1, y));
        for (int x = w - 2; x >= 0; x--) cells.Add((x, h - 1));
        for (int y = h - 2; y >= 1; y--) cells.Add((0, y));
        return cells;
    }

    /// <summary>Painted cells (either depth), relative to <see cref="Origin"/>.</summary>
    public HashSet<(int x, int y)> PaintedCells() =>
        Layer.Cells.Select(c => (c.Key.X - (int)Origin.X, c.Key.Y - (int)Origin.Y)).ToHashSet();

    public static HashSet<(int x, int y)> Block(int w, int h) =>
        Enumerable.Range(0, w).SelectMany(x => Enumerable.Range(0, h).Select(y => (x, y))).ToHashSet();

    /// <summary>The fill count the meter received, from its percentage and the play area's size.</summary>
    public float ReportedCount => Ui.percentage * Ui.mapSize / 100f;
}
