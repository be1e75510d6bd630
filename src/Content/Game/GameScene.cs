using System.Numerics;
using Paintrail.Content.Art;
using Paintrail.Content.Levels;
using Paintrail.Content.Sound;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content;

/// <summary>
/// The game's one scene: the canvas with its panels (the game panel with the fill-rate label, the meter and the
/// on-screen controls, and the menus), the tile painter and its paint layer, the grid that holds the level, the game
/// room behind the opening panel, the player, the music, the templates, and a camera that follows the player.
/// </summary>
public static class GameScene
{
    public const string CameraName = "Main Camera";
    public const string JoystickName = "Joystick";
    public const string DrawButtonName = "DrawButton";
    public const string MeterName = "MapFillRateMeter";
    public const string ScreenValueName = "ScreenValue";
    public const string PaintLayerName = "DrawTile";
    public const string MusicName = "MusicSystems";
    public const string ArrowName = "Arrow";
    public const string MaskName = "Mask";
    public const string GamePanelName = "GamePanel";
    public const string TimeButtonName = "TimeButton";
    public const string FireButtonName = "FireButton";
    public const string EscapeButtonName = "EscapeButton";
    public const string MenuButtonName = "MenuButton";
    public const string RestartButtonName = "RestartButton";
    public const string SettingsButtonName = "GameSettingsButton";
    public const string NoLevelName = "NoLevelText";

    public const float PlayerRadius = 0.2f;

    /// <summary>Half the visible height in world units: about fifteen cells top to bottom.</summary>
    public const float CameraSize = 7.5f;

    /// <summary>The levels the scene offers, read from the options' folder (bad files are in the errors).</summary>
    public static LevelSet LoadLevels(ContentOptions options) => LevelLoader.LoadDirectory(options.LevelsDirectory);

    public static Action<Scene> Builder(ContentOptions options)
    {
        // Level files are read once; a reload builds the same levels again from the same definitions. A level named
        // on the command line opens only with the first build: a reload follows the game's own flow.
        var levels = options.Levels ?? LoadLevels(options);
        bool first = true;
        return scene =>
        {
            // A build asked to open a level (a shared one, the level of the day) opens it straight away, as a
            // level named at the start does, so that a board replays it as the first build of a fresh scene.
            if (scene.Opening is { Named: { } name } && SharedLevelSet(scene, name) is { } shared) Build(scene, 1, shared);
            else if (scene.Opening is { Level: int level }) Build(scene, level, levels);
            else Build(scene, first ? options.Level : null, levels, first && options.DemoRoom, options.Trial);
            first = false;
        };
    }

    /// <summary>A downloaded shared level, read as every player and the board read it; null when it is not here or cannot be played.</summary>
    private static LevelSet? SharedLevelSet(Scene scene, string name)
    {
        if (scene.Platform.LevelSharing?.Downloaded(name) is not { } text) return null;
        try { return SharedLevel.Open(name, text); }
        catch (LevelFileException e)
        {
            scene.Log.Write($"shared level not opened: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Opens a level on a reload: a shared level by its name (downloaded already), or the game's own by its
    /// number, with the seed it must draw from (the level of the day's), its scores going to <paramref name="board"/>.
    /// The running score starts at nothing, as the new build would start it, so that the run shows all it earns.
    /// </summary>
    public static void Open(Scene scene, int? level, string? shared, int? seed, string board)
    {
        scene.Prefs.SetInt(Keys.Score, 0);
        scene.RequestReload(new ReloadRequest(seed, shared == null ? level : null, shared, board));
    }

    private static void Build(Scene scene, int? directLevel, LevelSet levels, bool demoRoom = false, LevelDefinition? trial = null)
    {
        var art = GameArt.Instance;
        var sounds = GameSounds.Instance;
        foreach (var e in levels.Errors) scene.Log.Write($"level file skipped: {e.Message}");
        Controls.Declare(scene.Input.Map);

        var camera = scene.CreateObject(CameraName);
        var cam = camera.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = CameraSize;
        cam.Background = Palette.Ink;

        var grid = scene.CreateObject(Names.Grid);
        var gameroom = Gameroom.Build(scene, art);

        var player = scene.CreateObject(Names.Player);
        player.Tag = Tags.Player;
        player.Position = Gameroom.CharacterSpot;

        var canvasObject = scene.CreateObject(Names.Canvas);
        canvasObject.AddComponent<Canvas>();
        var links = canvasObject.AddComponent<SceneLinks>();
        var ui = canvasObject.AddComponent<UI>();
        var setting = canvasObject.AddComponent<Setting>();
        canvasObject.AddComponent<Replay.GhostRunner>();
        var gamePanel = scene.CreateObject(GamePanelName, canvasObject);
        var gamePanelBackdrop = gamePanel.AddComponent<Panel>();
        gamePanelBackdrop.AnchorMin = Vector2.Zero;
        gamePanelBackdrop.AnchorMax = Vector2.One;
        gamePanelBackdrop.Size = Vector2.Zero;
        gamePanelBackdrop.Color = Color.Clear;
        // The game panel is only a frame for the controls: the play field behind it takes no pointer, and its arrow
        // keys steer the character. Esc opens the settings, which lead back out of the level.
        gamePanelBackdrop.BlocksPointer = false;
        var gameKeys = gamePanel.AddComponent<FocusGroup>();
        gameKeys.Navigable = false;
        gameKeys.Back = ui.OnClickSettingPanel;
        HudBackings(scene, gamePanel);
        var hud = BuildHud(scene, gamePanel, art, ui);
        var hazards = Hazards.BuildHud(scene, canvasObject, gamePanel, art);
        canvasObject.AddComponent<TopRowFit>().Row = [.. gamePanel.Children.Concat(canvasObject.Children)
            .Where(o => o.GetComponent<Widget>() is { AnchorMin.Y: 1, AnchorMax.Y: 1 })];

        var painter = BuildPainter(scene, art, player);

        var line = scene.CreateTemplate(Names.Line);
        var polyline = line.AddComponent<PolylineRenderer>();
        polyline.Width = 0.25f;
        polyline.Color = art.TrailColor;
        polyline.Order = LevelBuilder.ItemOrder + 1;
        line.AddComponent<EdgeCollider>().IsTrigger = true;
        var trail = line.AddComponent<DrawLine>();
        trail.corretTheLine = true;
        trail.workingList = true;

        var arrow = scene.CreateTemplate(ArrowName);
        var arrowSprite = arrow.AddComponent<SpriteRenderer>();
        arrowSprite.Sprite = art.Arrow;
        arrowSprite.Order = LevelBuilder.ItemOrder + 3;
        arrow.AddComponent<Arrow>();

        ui.Player = player;
        ui.arrow = arrow;
        ui.MapFillRate = hud.FillRate;
        ui.mapFillRatePanelYellow = hud.Meter;
        ui.DrawTile = painter.tilemap;
        ui.GamePanel = gamePanel;

        var playerAudio = BuildPlayer(scene, player, art, sounds, canvasObject, hud, line);
        Hazards.Wire(hazards, player.GetComponent<Player>()!, Hazards.BuildBullet(scene, art), hud.EscapeButton, hud.TimeButton, hud.FireButton);
        var follow = camera.AddComponent<FollowCamera>();
        follow.Target = player;
        follow.Grid = grid;
        var controls = canvasObject.AddComponent<OnScreenControls>();
        controls.Controls = [hud.Joystick, hud.DrawButton, hud.FireButton, hud.TimeButton, hud.EscapeButton];
        var field = canvasObject.AddComponent<FieldArea>();
        field.Readings = [.. gamePanel.Children.Concat(canvasObject.Children)
            .Where(o => o.Name is "BarsBacking" or "MeterBacking" or "ScoreBacking" or MenuButtonName or RestartButtonName or SettingsButtonName)
            .Select(o => o.GetComponent<Widget>()!)];
        field.LeftControls = [hud.Joystick];
        field.RightControls = [hud.DrawButton, hud.FireButton, hud.TimeButton, hud.EscapeButton];
        follow.Field = field;
        var view = canvasObject.AddComponent<AccessibleView>();
        view.Paint = painter.tilemap;
        view.TrailTemplate = polyline;
        view.Trail = art.TrailColor;
        view.Canvas = canvasObject.GetComponent<Canvas>();

        var music = scene.CreateObject(MusicName);
        var musicPlayer = music.AddComponent<AudioPlayer>();
        musicPlayer.Loop = true;
        musicPlayer.Volume = AudioSysytem.MusicVolume;
        var jukebox = music.AddComponent<AudioSysytem>();
        jukebox.audioSource = musicPlayer;
        jukebox.audioClips = MusicByProgress(levels, sounds);
        var volume = music.AddComponent<Volume>();
        volume.mainmenuaudioSource = musicPlayer;
        volume.playeraudioSource = playerAudio;

        DressControls(setting, hud);

        var enemies = Hazards.BuildEnemies(scene, art, sounds);
        var templates = LevelTemplates(scene, levels, art, enemies);
        var custom = CustomLevels.Build(scene, art, sounds, enemies, trial);
        if (demoRoom)
        {
            // The demo room goes after the levels, where no level button reaches it; it opens straight away.
            var (hintPanel, hintText) = DemoRoom.HintPanel(scene, gamePanel);
            templates = [.. templates, DemoRoom.Template(scene, art, hintPanel, hintText)];
            ui.StartLevel = templates.Length - 1;
        }
        var characterChanger = EconomyPanels.Characters(scene, art);
        EconomyPanels.Ads(scene, gamePanel);
        GamePanels.Build(scene, canvasObject, ui, levels, templates, music, gameroom, volume, setting, characterChanger, custom, links);
        // Over every panel, so that a reason shows whatever menu refused.
        Refusals.Build(new MenuWidgets(scene), canvasObject);
        FeedbackBuild.Build(new MenuWidgets(scene), canvasObject, painter.tilemap!, grid, player);
        // The hints teach what the tutorial's pages would; a level named at the start is played, not taught.
        if (demoRoom || directLevel != null || trial != null) canvasObject.GetComponent<TutorıalMode>()!.Enabled = false;
        if (trial != null) ui.StartCustom = custom.Trial;
        if (levels.Levels.Count == 0)
        {
            scene.Log.Write("no level to open: every level file was skipped");
            // Said on the screen as well, over whatever panel is up: the player would otherwise see a game with no way in.
            var note = new MenuWidgets(scene).Label(NoLevelName, canvasObject,
                "No level to play: every level file was skipped.\nThe log, paintrail.log in the data folder, names each file and why.",
                28, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 120));
            note.AutoFit = true;
        }

        if (directLevel is int wanted)
        {
            var level = levels.ByNumber(wanted) ?? levels.Levels.FirstOrDefault();
            if (levels.ByNumber(wanted) == null)
                scene.Log.Write($"level {wanted} is not available (levels: {string.Join(", ", levels.Levels.Select(l => l.Number))}); opening the first");
            if (level != null) ui.StartLevel = level.Number;
        }
    }

    /// <summary>
    /// The templates by level number, so that button i passes i + 1; slot 0 holds the first level too, since a
    /// fresh progress of 0 lets index 0 open as well.
    /// </summary>
    private static SceneObject?[] LevelTemplates(Scene scene, LevelSet levels, GameArt art, IReadOnlyDictionary<string, SceneObject> enemies)
    {
        int count = levels.Levels.Count == 0 ? 0 : levels.Levels.Max(l => l.Number);
        var templates = new SceneObject?[count + 1];
        foreach (var level in levels.Levels)
        {
            var template = LevelBuilder.BuildTemplate(scene, level, art);
            Hazards.Populate(scene, template, level, enemies, art);
            templates[level.Number] = template;
        }
        if (count > 0) templates[0] = templates[1];
        return templates;
    }

    /// <summary>Clip i is the music of level i + 1, the level a player with progress i plays next.</summary>
    private static SoundClip?[] MusicByProgress(LevelSet levels, GameSounds sounds)
    {
        var clips = levels.Levels.OrderBy(l => l.Number).Select(l => (SoundClip?)sounds.Music[l.Music]).ToArray();
        return clips.Length > 0 ? clips : new SoundClip?[] { sounds.Music.Values.First() };
    }

    private static void DressControls(Setting setting, Hud hud)
    {
        var skins = MenuArt.Instance.Skins;
        setting.joystick = skins.Select(s => (Sprite?)s.JoystickBack).ToArray();
        setting.handle = skins.Select(s => (Sprite?)s.JoystickKnob).ToArray();
        setting.time = skins.Select(s => (Sprite?)s.StopTime).ToArray();
        setting.fire = skins.Select(s => (Sprite?)s.Attack).ToArray();
        setting.escape = skins.Select(s => (Sprite?)s.Escape).ToArray();
        setting.drawLine = skins.Select(s => (Sprite?)s.DrawLine).ToArray();
        setting.timeButton = hud.TimeButton;
        setting.fireButton = hud.FireButton;
        setting.escapeButton = hud.EscapeButton;
        setting.drawLineButton = hud.DrawButton;
        setting.joystickButton = hud.Joystick;
        setting.handleButton = hud.Joystick;
    }

    private sealed record Hud(TextLabel FillRate, Slider Meter, TextLabel ScreenValue, Joystick Joystick, Button DrawButton,
        Button TimeButton, Button FireButton, Button EscapeButton);

    /// <summary>
    /// Dark plates under the three groups of readings at the top (the bars, the meter, the score and wallet), made
    /// before them so that they lie underneath: the numbers stay readable over a bright floor or a passing enemy.
    /// </summary>
    private static void HudBackings(Scene scene, SceneObject gamePanel)
    {
        void Plate(string name, Vector2 anchor, Vector2 offset, Vector2 size)
        {
            var plate = scene.CreateObject(name, gamePanel).AddComponent<ImageWidget>();
            WidgetLayout.Pin(plate, anchor, offset, size);
            plate.Color = Palette.Ink.WithAlpha(0.6f);
            plate.BlocksPointer = false;
        }
        Plate("BarsBacking", new Vector2(0, 1), new Vector2(10, -76), new Vector2(366, 84));
        Plate("MeterBacking", new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(444, 86));
        Plate("ScoreBacking", new Vector2(1, 1), new Vector2(-12, -70), new Vector2(330, 96));
    }

    private static Hud BuildHud(Scene scene, SceneObject canvas, GameArt art, UI ui)
    {
        var meterObject = scene.CreateObject(MeterName, canvas);
        var meter = meterObject.AddComponent<Slider>();
        WidgetLayout.Pin(meter, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(420, 22));
        meter.SetRange(0, 100);
        meter.Interactable = false;
        meter.FillColor = Palette.Paint;
        meter.BackColor = Palette.Shadow;
        // The half way mark: painting past it opens the gate.
        var half = scene.CreateObject("MeterHalfMark", meterObject).AddComponent<ImageWidget>();
        half.AnchorMin = new Vector2(0.5f, 0);
        half.AnchorMax = new Vector2(0.5f, 1);
        half.Size = new Vector2(3, 0);
        half.Color = Palette.White;
        half.BlocksPointer = false;

        var m = new MenuWidgets(scene);
        var top = new Vector2(0.5f, 1);
        var label = m.Label(Names.MapFillRateText, canvas, "0", 34, top, new Vector2(-20, -50), new Vector2(120, 44));
        m.Label("MapFillRatePercent", canvas, "%", 26, top, new Vector2(60, -52), new Vector2(40, 44));
        var value = m.Label(ScreenValueName, canvas, "", 48, new Vector2(0.5f, 0.5f), new Vector2(0, 140), new Vector2(120, 60), Palette.Trail);

        var stickObject = scene.CreateObject(JoystickName, canvas);
        var stick = stickObject.AddComponent<Joystick>();
        WidgetLayout.Pin(stick, new Vector2(0, 0), new Vector2(40, 40), new Vector2(220, 220));
        stick.BackSprite = art.JoystickBack;
        stick.KnobSprite = art.JoystickKnob;

        var corner = new Vector2(1, 0);
        var draw = ControlButton(scene, canvas, DrawButtonName, corner, new Vector2(-40, 40), 170, art.DrawButton);
        var fire = ControlButton(scene, canvas, FireButtonName, corner, new Vector2(-230, 40), 104, art.DrawButton);
        var time = ControlButton(scene, canvas, TimeButtonName, corner, new Vector2(-40, 230), 104, art.DrawButton);
        var escape = ControlButton(scene, canvas, EscapeButtonName, corner, new Vector2(-170, 190), 104, art.DrawButton);

        var topRight = new Vector2(1, 1);
        m.Button(MenuButtonName, canvas, "Menu", topRight, new Vector2(-20, -20), new Vector2(120, 48), ui.GoToMainMenu, fontSize: 24);
        m.Button(RestartButtonName, canvas, "Restart", topRight, new Vector2(-150, -20), new Vector2(130, 48), ui.RestartButton, fontSize: 24);
        m.Button(SettingsButtonName, canvas, "Settings", new Vector2(0, 1), new Vector2(20, -20), new Vector2(140, 48), ui.OnClickSettingPanel, fontSize: 24);
        return new Hud(label, meter, value, stick, draw, time, fire, escape);
    }

    private static Button ControlButton(Scene scene, SceneObject canvas, string name, Vector2 anchor, Vector2 offset, float size, Sprite sprite)
    {
        var b = scene.CreateObject(name, canvas).AddComponent<Button>();
        WidgetLayout.Pin(b, anchor, offset, new Vector2(size, size));
        b.Sprite = sprite;
        b.Color = Color.White;
        return b;
    }

    private static Tile_Changer BuildPainter(Scene scene, GameArt art, SceneObject player)
    {
        var painterObject = scene.CreateObject(Names.TileChanger);
        var layerObject = scene.CreateObject(PaintLayerName, painterObject);
        layerObject.Tag = Tags.DrawTile;
        var layer = layerObject.AddComponent<TileLayer>();
        layer.Order = LevelBuilder.PaintOrder;
        layerObject.AddComponent<TileLayerCollider>().IsTrigger = true;

        var mask = scene.CreateTemplate(MaskName);
        var maskSprite = mask.AddComponent<SpriteRenderer>();
        maskSprite.Sprite = art.Mask;
        maskSprite.Order = LevelBuilder.PaintOrder;

        var painter = painterObject.AddComponent<Tile_Changer>();
        painter.tilemap = layer;
        painter.floorSprite = art.FloorTiles.ToArray();
        painter.Player = player;
        painter.mask = mask;
        return painter;
    }

    private static AudioPlayer BuildPlayer(Scene scene, SceneObject player, GameArt art, GameSounds sounds, SceneObject canvas, Hud hud, SceneObject line)
    {
        var body = player.AddComponent<Body2D>();
        body.BodyType = BodyType.Dynamic;
        body.GravityScale = 0;
        body.FixedRotation = true;
        var collider = player.AddComponent<CircleCollider>();
        // Small enough that near the play area's edge the character no longer touches the ground around it, so the
        // trail is fed up to a quarter of a cell from the edge.
        collider.Radius = PlayerRadius;
        collider.Friction = 0;
        var sprite = player.AddComponent<SpriteRenderer>();
        sprite.Sprite = art.Character.States[CharacterAnimationSet.IdleState][0];
        sprite.Order = LevelBuilder.ItemOrder + 2;
        var animator = player.AddComponent<AnimationController>();
        animator.Set = art.Character;
        var audio = player.AddComponent<AudioPlayer>();

        var p = player.AddComponent<Player>();
        p.Canvas = canvas;
        p.rb = body;
        p.animator = animator;
        p.joystick = hud.Joystick;
        p.LineTemplate = line;
        p.ScreenValue = hud.ScreenValue;
        p.audioSource = audio;
        p.fireAudio = sounds.Fire;
        p.deadAudio = sounds.Dead;
        p.lineAudio = sounds.Line;
        p.stopTimeAudio = sounds.StopTime;
        p.escapeAudio = sounds.Escape;
        p.goldAudio = sounds.Gold;
        p.diamondAudio = sounds.Diamond;
        p.keyAudio = sounds.Key;
        p.gateAudio = sounds.Gate;
        p.endTargetAudio = sounds.EndTarget;
        p.mineAudio = sounds.Mine;

        hud.DrawButton.Press = p.DrawLinePointerClick;
        hud.DrawButton.Release = p.DrawLinePointerExit;
        // Space and the gamepad's A hold the draw button itself, so the trail follows the button's rules, not key A's.
        Controls.Bind(hud.DrawButton, Controls.Draw, hold: true);
        return audio;
    }
}

/// <summary>
/// Keeps the camera over where its target is drawn, so that the character stays in the middle of the view; near the
/// edge of a map larger than the view the camera stops, so that nothing beyond the map shows, and a map smaller
/// than the view sits in its middle.
/// </summary>
public sealed class FollowCamera : Component
{
    public SceneObject? Target;
    /// <summary>The grid that holds the open level; its map bounds the view. None: the camera follows freely.</summary>
    public SceneObject? Grid;
    /// <summary>The part of the window the level is drawn in, clear of the widgets; none: the whole window.</summary>
    public FieldArea? Field;

    private SceneObject? _room;
    private (Vector2 Min, Vector2 Max)? _map;

    public override void OnFrame()
    {
        if (!Target.IsAlive()) return;
        var t = Target!.DrawnPosition;
        var p = new Vector2(t.X, t.Y);
        var camera = GetComponent<Camera>();
        var map = MapBounds();
        if (camera is { Orthographic: true })
        {
            Field?.Apply(camera, map != null);
            if (map is { } m)
            {
                var screen = Input.ScreenSize;
                var half = camera.ViewportPixels(screen).Size / (2 * camera.PixelsPerUnit(screen));
                p = new Vector2(Keep(p.X, m.Min.X, m.Max.X, half.X), Keep(p.Y, m.Min.Y, m.Max.Y, half.Y));
            }
        }
        Object.Position = new Vector3(p.X, p.Y, Object.Position.Z);
    }

    private static float Keep(float at, float min, float max, float half) =>
        max - min <= 2 * half ? (min + max) / 2 : Math.Clamp(at, min + half, max - half);

    /// <summary>The world rectangle the open level's tiles cover (cell (x, y) spans x to x + 1), kept per level.</summary>
    private (Vector2 Min, Vector2 Max)? MapBounds()
    {
        var room = LevelBuilder.OpenLevel(Grid);
        if (room == null) return null;
        if (ReferenceEquals(room, _room)) return _map;
        _room = room;
        _map = null;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        void Cover(SceneObject o)
        {
            foreach (var layer in o.GetComponents<TileLayer>())
                foreach (var (cell, _) in layer.Cells)
                {
                    var w = layer.CellToWorld(cell);
                    min = Vector2.Min(min, new Vector2(w.X, w.Y));
                    max = Vector2.Max(max, new Vector2(w.X + 1, w.Y + 1));
                }
            foreach (var child in o.Children) Cover(child);
        }
        Cover(room);
        if (min.X <= max.X) _map = (min, max);
        return _map;
    }
}
