using System.Numerics;
using Paintrail.Content.Art;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content.Levels;

/// <summary>
/// Turns a level definition into a level template: tile layers for the floor and the walls, the play area box,
/// the start marker, the gate with the wall in front of it, the end target and the pick-ups. Every position is
/// local to the template's root, one unit per cell, so a clone at (−100, −100) puts every cell at negative world
/// coordinates.
/// </summary>
public static class LevelBuilder
{
    /// <summary>Where level instances are cloned.</summary>
    public static readonly Vector3 Origin = new(-100, -100, 0);

    public const string GroundName = "Ground";
    public const string PlayAreaFloorName = "PlayAreaFloor";
    public const string WallsName = "Walls";
    /// <summary>The wall in front of the gate; completing the level deactivates it.</summary>
    public const string GateWallName = "GateWall";
    public const string EndTargetName = "EndTarget";
    public const string CompletionCheckName = "LevelCompletedCheck";

    /// <summary>Sprite orders: floors under paint under walls under pick-ups.</summary>
    public const int FloorOrder = 0, PaintOrder = 1, WallOrder = 2, ItemOrder = 3;

    /// <summary>The level open under <paramref name="grid"/>: its first active child still alive, or null.</summary>
    public static SceneObject? OpenLevel(SceneObject? grid)
    {
        if (!grid.IsAlive()) return null;
        // Asked every frame (the camera's bounds, the board's replays): by index, with no enumerator to allocate.
        var children = grid!.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is { ActiveSelf: true, IsDestroyed: false } child) return child;
        return null;
    }

    /// <summary>The child of <paramref name="level"/> named <paramref name="name"/>, or null.</summary>
    public static SceneObject? Part(SceneObject? level, string name)
    {
        if (level == null) return null;
        foreach (var child in level.Children)
            if (child.Name == name) return child;
        return null;
    }

    public static SceneObject BuildTemplate(Scene scene, LevelDefinition level, GameArt art)
    {
        var root = scene.CreateTemplate(level.TemplateName);
        root.Tag = Tags.Room;
        root.Position = Origin;

        var ground = Layer(scene, root, GroundName, Tags.Ground, FloorOrder, trigger: true);
        var playFloor = Layer(scene, root, PlayAreaFloorName, "", FloorOrder, trigger: null);
        var walls = Layer(scene, root, WallsName, Tags.MapWall, WallOrder, trigger: false);
        var gateWall = Layer(scene, root, GateWallName, Tags.MapWall, WallOrder, trigger: false);
        for (int y = 0; y < level.Height; y++)
            for (int x = 0; x < level.Width; x++)
            {
                var p = new GridPoint(x, y);
                var cell = new Cell(x, y, 0);
                switch (level[p])
                {
                    case CellKind.Void: break;
                    case CellKind.Wall: walls.SetTile(cell, art.Wall); break;
                    case CellKind.GateWall: gateWall.SetTile(cell, art.GateWall); break;
                    default:
                        if (level.FloorAt(p) == CellKind.PlayArea) playFloor.SetTile(cell, art.PlayArea);
                        else ground.SetTile(cell, art.Ground);
                        break;
                }
            }

        // One trigger box over the whole play area. Its scale gives the meter's map size; the box is sized back up
        // so that the trigger still covers every play-area cell.
        var area = scene.CreateTemplate(Names.CheckDrawLine, root);
        area.Tag = Tags.CheckDrawLine;
        var rect = level.PlayArea;
        area.LocalPosition = new Vector3(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f, 0);
        var scale = PlayAreaScale(rect);
        area.LocalScale = new Vector3(scale, 1);
        var box = area.AddComponent<BoxCollider>();
        box.Size = new Vector2(rect.Width / scale.X, rect.Height / scale.Y);
        box.IsTrigger = true;
        // The enemies wander inside it all their lives and neither side listens for the other: in their crowd, the
        // solver keeps no pair of the box with every enemy, which it searched at every enemy's every move.
        box.Crowd = Hazards.EnemyCrowd;

        Marker(scene, root, Names.StartTarget, "", level.Start, art.StartPad, FloorOrder + 1);

        var gate = Marker(scene, root, Names.Gate, Tags.Gate, level.Gate, art.GateFrames[0], ItemOrder);
        // The gate stays shut until the level is complete; enabling its controller plays the opening once.
        var opening = gate.AddComponent<AnimationController>();
        opening.Set = art.GateOpening;
        opening.Enabled = false;
        Trigger(gate, 0.45f);

        var end = Marker(scene, root, EndTargetName, Tags.EndTarget, level.EndTarget, art.EndTargetFrames[0], ItemOrder);
        end.AddComponent<AnimationController>().Set = art.EndTargetGlow;
        Trigger(end, 0.35f);

        // Every level instance watches its own fill rate, so that a restarted level can be completed again.
        var check = scene.CreateTemplate(CompletionCheckName, root).AddComponent<LevelCompletedCheck>();
        check.gate = gate;
        check.Wall = gateWall.Object;

        foreach (var (kind, name, tag, sprite) in new[]
        {
            (CellKind.Gold, "Gold", Tags.Gold, art.Gold),
            (CellKind.Diamond, "Diamon", Tags.Diamon, art.Diamond),
            (CellKind.Key, "Key", Tags.Key, art.Key),
            (CellKind.Chest, "Chest", Tags.Chest, art.Chest),
            (CellKind.Mine, "Mine", Tags.Mine, art.Mine),
            (CellKind.Safe, "Safe", "", art.Safe),
        })
            foreach (var p in level.CellsOf(kind))
            {
                var marker = Marker(scene, root, name, tag, p, sprite, ItemOrder);
                Trigger(marker, 0.35f);
                // A safe may hold a little gold, given when the level shows it.
                if (kind == CellKind.Safe) marker.AddComponent<SafeSystem>();
            }

        return root;
    }

    /// <summary>
    /// The meter counts a closed trail's cells once more on top of what it paints, so painting a field in loops of
    /// a few rows counts about 1.1 to 1.6 times its cells. The map size (scale x × scale y × 3) is set to 1.6 times
    /// the play area's cells: the meter then reads a little under the painted share, and 50 is reached with a bit
    /// more than half of the field painted, never two thirds.
    /// </summary>
    public const float MapSizePerCell = 1.6f;

    /// <summary>The play area's scale: its width and height, each shrunk by the same factor, √(1.6 / 3).</summary>
    public static Vector2 PlayAreaScale(GridRect playArea)
    {
        float f = MathF.Sqrt(MapSizePerCell / 3);
        return new Vector2(playArea.Width * f, playArea.Height * f);
    }

    /// <summary>The centre of a cell, local to the level's root.</summary>
    public static Vector3 CellCentre(GridPoint p) => new(p.X + 0.5f, p.Y + 0.5f, 0);

    /// <summary>A tile layer child; <paramref name="trigger"/> null means no collider at all.</summary>
    private static TileLayer Layer(Scene scene, SceneObject root, string name, string tag, int order, bool? trigger)
    {
        var o = scene.CreateTemplate(name, root);
        o.Tag = tag;
        var layer = o.AddComponent<TileLayer>();
        layer.Order = order;
        if (trigger.HasValue) o.AddComponent<TileLayerCollider>().IsTrigger = trigger.Value;
        return layer;
    }

    private static SceneObject Marker(Scene scene, SceneObject root, string name, string tag, GridPoint p, Sprite sprite, int order)
    {
        var o = scene.CreateTemplate(name, root);
        o.Tag = tag;
        o.LocalPosition = CellCentre(p);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Order = order;
        return o;
    }

    private static void Trigger(SceneObject o, float radius)
    {
        var c = o.AddComponent<CircleCollider>();
        c.Radius = radius;
        c.IsTrigger = true;
    }
}
