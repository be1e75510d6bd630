using System.Numerics;
using Paintrail.Content.Art;
using Paintrail.Content.Levels;
using Paintrail.Content.Sound;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content;

/// <summary>
/// The game's one scene: the canvas with the fill-rate label and meter and the on-screen controls, the tile painter
/// and its paint layer, the grid that holds the level, the player, the templates, and a camera that follows the
/// player.
/// </summary>
public static class GameScene
{
    public static bool Ready => true;

    public const string CameraName = "Main Camera";
    public const string JoystickName = "Joystick";
    public const string DrawButtonName = "DrawButton";
    public const string MeterName = "MapFillRateMeter";
    public const string ScreenValueName = "ScreenValue";
    public const string PaintLayerName = "DrawTile";
    public const string MusicName = "MusicSystems";
    public const string ArrowName = "Arrow";
    public const string MaskName = "Mask";

    /// <summary>Half the visible height in world units: about fifteen cells top to bottom.</summary>
    public const float CameraSize = 7.5f;

    /// <summary>The levels the scene offers, read from the options' folder (bad files are in the errors).</summary>
    public static LevelSet LoadLevels(ContentOptions options) => LevelLoader.LoadDirectory(options.LevelsDirectory);

    public static Action<Scene> Builder(ContentOptions options)
    {
        // Level files are read once; a reload builds the same levels again from the same definitions.
        var levels = LoadLevels(options);
        return scene => Build(scene, options, levels);
    }

    private static void Build(Scene scene, ContentOptions options, LevelSet levels)
    {
        var art = GameArt.Instance;
        var sounds = GameSounds.Instance;
        foreach (var e in levels.Errors) scene.Log.Write($"level file skipped: {e.Message}");

        var camera = scene.CreateObject(CameraName);
        var cam = camera.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = CameraSize;
        cam.Background = Palette.Ink;

        var grid = scene.CreateObject(Names.Grid);

        var player = scene.CreateObject(Names.Player);
        player.Tag = Tags.Player;

        var canvasObject = scene.CreateObject(Names.Canvas);
        canvasObject.AddComponent<Canvas>();
        var hud = BuildHud(scene, canvasObject, art);

        BuildPainter(scene, art, player);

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

        var ui = canvasObject.AddComponent<UI>();
        ui.Player = player;
        ui.arrow = arrow;
        ui.MapFillRate = hud.FillRate;
        ui.mapFillRatePanelYellow = hud.Meter;

        BuildPlayer(scene, player, art, sounds, canvasObject, hud, line);
        camera.AddComponent<FollowCamera>().Target = player;

        var templates = levels.Levels.ToDictionary(l => l.Number, l => LevelBuilder.BuildTemplate(scene, l, art));
        var level = PickLevel(scene, options, levels);
        if (level == null)
        {
            scene.Log.Write("no level to open: every level file was skipped");
            return;
        }

        var music = scene.CreateObject(MusicName);
        var musicPlayer = music.AddComponent<AudioPlayer>();
        // Only this level's loop is wanted now: made while the rest starts, the others when a level plays them.
        sounds.Prepare(level.Music);
        musicPlayer.Clip = sounds.Music[level.Music];
        musicPlayer.Loop = true;
        musicPlayer.Volume = 0.5f;
        musicPlayer.Play();

        var room = scene.Clone(templates[level.Number], LevelBuilder.Origin, 0f);
        room.SetParent(grid);
        room.Tag = Tags.Room;
        player.GetComponent<Player>()!.StartPosition();
        camera.Position = player.Position;
    }

    private static LevelDefinition? PickLevel(Scene scene, ContentOptions options, LevelSet levels)
    {
        if (options.Level is int wanted)
        {
            var found = levels.ByNumber(wanted);
            if (found != null) return found;
            scene.Log.Write($"level {wanted} is not available (levels: {string.Join(", ", levels.Levels.Select(l => l.Number))}); opening the first");
        }
        return levels.Levels.FirstOrDefault();
    }

    private sealed record Hud(TextLabel FillRate, Slider Meter, TextLabel ScreenValue, Joystick Joystick, Button DrawButton);

    private static Hud BuildHud(Scene scene, SceneObject canvas, GameArt art)
    {
        var meterObject = scene.CreateObject(MeterName, canvas);
        var meter = meterObject.AddComponent<Slider>();
        WidgetLayout.Pin(meter, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(420, 22));
        meter.SetRange(0, 100);
        meter.Interactable = false;
        meter.FillColor = Palette.Paint;
        meter.BackColor = Palette.Shadow;

        var top = new Vector2(0.5f, 1);
        var label = HudLabel(scene, canvas, Names.MapFillRateText, "0", 34, Palette.White, top, new Vector2(0, -50), new Vector2(160, 44));
        HudLabel(scene, canvas, "MapFillRatePercent", "%", 26, Palette.White, top, new Vector2(52, -52), new Vector2(40, 44));
        var value = HudLabel(scene, canvas, ScreenValueName, "", 48, Palette.Trail, new Vector2(0.5f, 0.5f), new Vector2(0, 140), new Vector2(120, 60));

        var stickObject = scene.CreateObject(JoystickName, canvas);
        var stick = stickObject.AddComponent<Joystick>();
        WidgetLayout.Pin(stick, new Vector2(0, 0), new Vector2(40, 40), new Vector2(220, 220));
        stick.BackSprite = art.JoystickBack;
        stick.KnobSprite = art.JoystickKnob;

        var drawObject = scene.CreateObject(DrawButtonName, canvas);
        var draw = drawObject.AddComponent<Button>();
        WidgetLayout.Pin(draw, new Vector2(1, 0), new Vector2(-40, 40), new Vector2(170, 170));
        draw.Sprite = art.DrawButton;
        draw.Color = Color.White;
        return new Hud(label, meter, value, stick, draw);
    }

    private static TextLabel HudLabel(Scene scene, SceneObject canvas, string name, string text, int fontSize, Color color,
        Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var label = scene.CreateObject(name, canvas).AddComponent<TextLabel>();
        WidgetLayout.Pin(label, anchor, offset, size);
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        return label;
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

    private static void BuildPlayer(Scene scene, SceneObject player, GameArt art, GameSounds sounds, SceneObject canvas, Hud hud, SceneObject line)
    {
        var body = player.AddComponent<Body2D>();
        body.BodyType = BodyType.Dynamic;
        body.GravityScale = 0;
        body.FixedRotation = true;
        var collider = player.AddComponent<CircleCollider>();
        collider.Radius = 0.4f;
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
    }
}

/// <summary>Keeps the camera over its target, so that the character stays in the middle of the view.</summary>
public sealed class FollowCamera : Component
{
    public SceneObject? Target;

    public override void OnFrame()
    {
        if (!Target.IsAlive()) return;
        var t = Target!.Position;
        Object.Position = new Vector3(t.X, t.Y, Object.Position.Z);
    }
}
