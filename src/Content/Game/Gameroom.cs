using System.Numerics;
using Paintrail.Content.Art;
using Paintrail.Content.Levels;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content;

/// <summary>
/// The room behind the opening panel: a walled floor with a painted loop on it and a few treasures lying about,
/// where the character stands while the menus are open.
/// </summary>
internal static class Gameroom
{
    public const string Name = "Gameroom";
    public const int Width = 28, Height = 16;

    /// <summary>Where the character waits in the room: its middle.</summary>
    public static readonly Vector3 CharacterSpot = new(0.5f, 0.5f, 0);

    public static SceneObject Build(Scene scene, GameArt art)
    {
        var room = scene.CreateObject(Name);
        room.Position = new Vector3(-Width / 2, -Height / 2, 0);
        var floor = Layer(scene, room, "GameroomFloor", "", LevelBuilder.FloorOrder, solid: false);
        var paint = Layer(scene, room, "GameroomPaint", "", LevelBuilder.PaintOrder, solid: false);
        var walls = Layer(scene, room, "GameroomWalls", Tags.MapWall, LevelBuilder.WallOrder, solid: true);
        var tiles = art.FloorTiles;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var cell = new Cell(x, y, 0);
                if (x == 0 || y == 0 || x == Width - 1 || y == Height - 1) { walls.SetTile(cell, art.Wall); continue; }
                bool field = x >= 4 && x < Width - 4 && y >= 3 && y < Height - 3;
                floor.SetTile(cell, field ? art.PlayArea : art.Ground);
                // A closed loop, filled on its left half: what a player does here, seen at a glance.
                bool ring = field && (x == 5 || x == Width - 6 || y == 4 || y == Height - 5) && x >= 5 && x <= Width - 6 && y >= 4 && y <= Height - 5;
                bool filled = field && x > 5 && x < Width / 2 - 1 && y > 4 && y < Height - 5;
                if (ring || filled) paint.SetTile(cell, tiles[1 + (x * 7 + y * 3) % (tiles.Length - 2)]);
            }

        var props = new (Sprite Sprite, int X, int Y)[]
        {
            (art.Gold, 2, 2), (art.Gold, 3, 13), (art.Diamond, Width - 3, 12), (art.Key, Width - 3, 3),
            (art.Chest, 2, 8), (art.GateFrames[0], Width - 2, 8), (art.Mine, 20, 6), (art.Gold, 18, 9),
        };
        foreach (var (sprite, x, y) in props)
        {
            var o = scene.CreateObject("GameroomProp", room);
            o.LocalPosition = new Vector3(x + 0.5f, y + 0.5f, 0);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Order = LevelBuilder.ItemOrder;
        }
        return room;
    }

    private static TileLayer Layer(Scene scene, SceneObject room, string name, string tag, int order, bool solid)
    {
        var o = scene.CreateObject(name, room);
        o.Tag = tag;
        var layer = o.AddComponent<TileLayer>();
        layer.Order = order;
        if (solid) o.AddComponent<TileLayerCollider>().IsTrigger = false;
        return layer;
    }
}
