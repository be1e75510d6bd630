using Paintrail.Engine;

namespace Paintrail.Content.Art;

/// <summary>
/// Every sprite, tile and animation of the play field, drawn once by code. The assets are immutable, so every scene
/// (and every reload) shares the same set.
/// </summary>
public sealed class GameArt
{
    private static readonly Lazy<GameArt> Shared = new(() => new GameArt());

    /// <summary>The shared set, drawn on first use.</summary>
    public static GameArt Instance => Shared.Value;

    /// <summary>How many paint variants a character has; the painter never picks the first or the last.</summary>
    public const int FloorVariants = 5;

    private GameArt()
    {
        Wall = new Tile("wall", DrawWall());
        Ground = new Tile("ground", DrawGround());
        PlayArea = new Tile("play area", DrawPlayArea());
        GateWall = new Tile("gate wall", DrawGateWall());
        Characters = Looks.Select(l => new CharacterLook(l.Name,
            DrawCharacter(l.Name, new CharacterArt.Colors(Palette.Hex(l.Body), Palette.Hex(l.BodyLight), Palette.Hex(l.BodyDark), Palette.Hex(l.Paint), Palette.Hex(l.PaintDark))),
            DrawFloorTiles(l.Name, Palette.Hex(l.Paint), Palette.Hex(l.PaintLight), Palette.Hex(l.PaintDark)))).ToArray();
        Character = Characters[0].Animations;
        FloorTiles = Characters[0].FloorTiles;
        GateFrames = Enumerable.Range(0, 5).Select(DrawGate).ToArray();
        GateOpening = new OneShotAnimationSet("gate opening", GateFrames, 8f);
        EndTargetFrames = Enumerable.Range(0, 4).Select(DrawEndTarget).ToArray();
        EndTargetGlow = new FrameAnimationSet(new() { ["glow"] = EndTargetFrames }, _ => "glow", 6f) { Name = "end target glow" };
        StartPad = DrawStartPad();
        Arrow = DrawArrow();
        Mask = DrawMask();
        Gold = DrawGold();
        Diamond = DrawDiamond();
        Key = DrawKey();
        Chest = DrawChest();
        Mine = DrawMine();
        Safe = DrawSafe();
        Enemies = new Dictionary<string, Sprite[]>(StringComparer.Ordinal)
        {
            ["slime"] = EnemyArt.Slime(),
            ["bat"] = EnemyArt.Bat(),
            ["ghost"] = EnemyArt.Ghost(),
        };
        EnemyDeath = EnemyArt.Puff("enemy death", Palette.White, Palette.StoneLight);
        Explosion = EnemyArt.Puff("explosion", Palette.Trail, Palette.Danger);
        Bullet = EnemyArt.Bullet();
        JoystickBack = DrawRing(64, Palette.Hex(0xf4f4f4, 0.25f), Palette.Hex(0xf4f4f4, 0.6f));
        JoystickKnob = DrawRing(32, Palette.Hex(0xf4f4f4, 0.7f), Palette.Hex(0x1a1c2c, 0.8f));
        DrawButton = DrawBrushButton();
    }

    // Body and paint colours of the six characters; the first is the one every player starts with. Each paint is
    // its own hue, so that a field painted by one character never looks like another's.
    private static readonly (string Name, int Body, int BodyLight, int BodyDark, int Paint, int PaintLight, int PaintDark)[] Looks =
    {
        ("painter", 0xff8c42, 0xffc68a, 0xc85a24, 0x2fd1c4, 0x7df2e4, 0x1b9c96),
        ("frost", 0x5fa8e8, 0xb8dcff, 0x3a6fb0, 0xff6fae, 0xffb3d4, 0xc8407e),
        ("moss", 0x6cbf4a, 0xb6e89a, 0x3f8a2a, 0x4a7cff, 0x9ab8ff, 0x2a4cc0),
        ("plum", 0x9b5fd0, 0xd2b0f0, 0x6a3a9a, 0xa8f04a, 0xd8ff9a, 0x6fb020),
        ("ember", 0xe8483c, 0xffa090, 0xa82a22, 0xffa23c, 0xffd09a, 0xc86a14),
        ("snow", 0xe8eef4, 0xffffff, 0xa8b4c4, 0x8a4cff, 0xc4a4ff, 0x5a28c8),
    };

    /// <summary>Every character's look, the start character first.</summary>
    public IReadOnlyList<CharacterLook> Characters { get; }
    public Tile Wall { get; }
    public Tile Ground { get; }
    public Tile PlayArea { get; }
    public Tile GateWall { get; }
    /// <summary>The start character's walk and idle frames, chosen by "Horizontal", "Vertical", "Speed" and "Idle".</summary>
    public CharacterAnimationSet Character { get; }
    /// <summary>The start character's paint: <see cref="FloorVariants"/> tiles.</summary>
    public Tile[] FloorTiles { get; }
    public Color TrailColor => Palette.Trail;
    public Sprite[] GateFrames { get; }
    public OneShotAnimationSet GateOpening { get; }
    public Sprite[] EndTargetFrames { get; }
    public AnimationSet EndTargetGlow { get; }
    public Sprite StartPad { get; }
    public Sprite Arrow { get; }
    public Sprite Mask { get; }
    public Sprite Gold { get; }
    public Sprite Diamond { get; }
    public Sprite Key { get; }
    public Sprite Chest { get; }
    public Sprite Mine { get; }
    public Sprite Safe { get; }
    /// <summary>The walk frames of every enemy kind a level file may name.</summary>
    public IReadOnlyDictionary<string, Sprite[]> Enemies { get; }
    public Sprite[] EnemyDeath { get; }
    /// <summary>A mine going off.</summary>
    public Sprite[] Explosion { get; }
    public Sprite Bullet { get; }
    public Sprite JoystickBack { get; }
    public Sprite JoystickKnob { get; }
    public Sprite DrawButton { get; }

    private static CharacterAnimationSet DrawCharacter(string name, CharacterArt.Colors c)
    {
        Sprite[] Walk(Facing f, string dir) =>
            Enumerable.Range(0, CharacterArt.WalkFrames).Select(i => CharacterArt.Walk($"{name} {dir} {i}", c, f, i)).ToArray();
        var side = Walk(Facing.Side, "side");
        return new CharacterAnimationSet(name, new Dictionary<string, Sprite[]>
        {
            [CharacterAnimationSet.IdleState] = new[] { CharacterArt.Idle($"{name} idle 0", c, 0), CharacterArt.Idle($"{name} idle 1", c, 1) },
            [CharacterAnimationSet.RightState] = side,
            // The renderer mirrors the character when it faces left, so the left walk uses the same frames.
            [CharacterAnimationSet.LeftState] = side,
            [CharacterAnimationSet.UpState] = Walk(Facing.Up, "up"),
            [CharacterAnimationSet.DownState] = Walk(Facing.Down, "down"),
        });
    }

    private static Tile[] DrawFloorTiles(string name, Color paint, Color light, Color dark)
    {
        var tiles = new Tile[FloorVariants];
        for (int v = 0; v < FloorVariants; v++)
        {
            var p = new PixelCanvas(16, 16).Fill(paint);
            // Each variant strokes its brush marks differently, so that a painted area shimmers a little.
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 16; x++)
                {
                    uint h = PixelCanvas.Hash(x / 2, y, v + 11);
                    if (h % 9 == 0) p.Set(x, y, light);
                    else if (h % 13 == 0) p.Set(x, y, dark);
                }
            p.Rect(0, 15, 16, 1, dark);
            p.Rect(15, 0, 1, 16, dark);
            tiles[v] = new Tile($"{name} paint {v}", p.ToSprite($"{name} paint {v}"));
        }
        return tiles;
    }

    private static Sprite DrawWall()
    {
        var p = new PixelCanvas(16, 16).Fill(Palette.Stone);
        // Two courses of bricks with a light top edge: walls read as raised.
        p.Rect(0, 0, 16, 1, Palette.StoneLight);
        p.Rect(0, 7, 16, 1, Palette.Shadow);
        p.Rect(0, 15, 16, 1, Palette.Shadow);
        p.Rect(7, 0, 1, 7, Palette.Shadow);
        p.Rect(3, 8, 1, 7, Palette.Shadow);
        p.Rect(11, 8, 1, 7, Palette.Shadow);
        p.Rect(0, 8, 16, 1, Palette.StoneLight.WithAlpha(0.6f));
        return p.Speckle(Palette.StoneLight.WithAlpha(0.5f), 3, 17).ToSprite("wall");
    }

    private static Sprite DrawGround()
    {
        var p = new PixelCanvas(16, 16).Fill(Palette.Sand);
        return p.Speckle(Palette.SandDark, 5, 7).ToSprite("ground");
    }

    private static Sprite DrawPlayArea()
    {
        var p = new PixelCanvas(16, 16).Fill(Palette.Grass);
        p.Speckle(Palette.GrassLight, 9, 6);
        // A faint cell border: the trail snaps to these cells, so the player should see them.
        p.Rect(0, 15, 16, 1, Palette.GrassDark);
        p.Rect(15, 0, 1, 16, Palette.GrassDark);
        return p.ToSprite("play area");
    }

    private static Sprite DrawGateWall()
    {
        var p = new PixelCanvas(16, 16).Fill(Palette.Wood);
        for (int x = 0; x < 16; x += 4) p.Rect(x, 0, 1, 16, Palette.WoodDark);
        p.Rect(0, 3, 16, 2, Palette.Iron);
        p.Rect(0, 11, 16, 2, Palette.Iron);
        return p.ToSprite("gate wall");
    }

    /// <summary>Frame 0 is shut; the bars slide up until frame 4 shows the open arch.</summary>
    private static Sprite DrawGate(int frame)
    {
        var p = new PixelCanvas(16, 16);
        p.Rect(0, 0, 16, 16, Palette.Shadow);
        p.Rect(2, 2, 12, 14, Palette.Ink);
        int lift = frame * 3;
        for (int x = 3; x < 14; x += 3)
            p.Rect(x, 2, 2, Math.Max(0, 14 - lift), Palette.Gold);
        p.Rect(0, 0, 16, 2, Palette.Stone);
        p.Rect(0, 0, 2, 16, Palette.Stone);
        p.Rect(14, 0, 2, 16, Palette.Stone);
        return p.ToSprite($"gate {frame}");
    }

    private static Sprite DrawEndTarget(int frame)
    {
        var p = new PixelCanvas(16, 16);
        int r = 12 + (frame % 2) * 2;
        p.Ellipse(8 - r / 2, 8 - r / 2, r, r, Palette.Portal);
        p.Ellipse(5, 5, 6, 6, Palette.PortalLight);
        p.Ellipse(7, 7, 2, 2, Palette.White);
        // A few sparks circle the portal.
        for (int k = 0; k < 3; k++)
        {
            double a = (frame + k * 1.33) * Math.PI / 2;
            p.Set(8 + (int)Math.Round(Math.Cos(a) * 7), 8 + (int)Math.Round(Math.Sin(a) * 7), Palette.White);
        }
        return p.ToSprite($"end target {frame}");
    }

    private static Sprite DrawStartPad()
    {
        var p = new PixelCanvas(16, 16);
        p.Ellipse(1, 4, 14, 9, Palette.SandDark);
        p.Ellipse(3, 5, 10, 7, Palette.BodyLight.WithAlpha(0.8f));
        return p.ToSprite("start pad");
    }

    /// <summary>Points along +x: the arrow's rotation turns it toward the gate.</summary>
    private static Sprite DrawArrow()
    {
        var p = new PixelCanvas(16, 16);
        p.Rect(2, 6, 7, 4, Palette.Danger);
        for (int i = 0; i < 6; i++) p.Rect(9 + i, 2 + i, 1, 12 - 2 * i, Palette.Danger);
        return p.Outline(Palette.White).ToSprite("arrow");
    }

    /// <summary>A splash that covers one cell from its lower left corner, where mask clones are placed.</summary>
    private static Sprite DrawMask()
    {
        var p = new PixelCanvas(16, 16);
        p.Ellipse(0, 0, 16, 16, Palette.Paint);
        p.Rect(2, 2, 12, 12, Palette.Paint);
        p.Speckle(Palette.PaintLight, 21, 8);
        return p.ToCornerSprite("mask");
    }

    private static Sprite DrawGold()
    {
        var p = new PixelCanvas(16, 16);
        p.Ellipse(3, 3, 10, 10, Palette.Gold);
        p.Ellipse(5, 5, 6, 6, Palette.GoldDark);
        p.Rect(7, 5, 2, 6, Palette.Gold);
        p.Set(5, 5, Palette.White);
        return p.Outline(Palette.Ink).ToSprite("gold");
    }

    private static Sprite DrawDiamond()
    {
        var p = new PixelCanvas(16, 16);
        for (int i = 0; i < 5; i++) p.Rect(3 + i, 5 - i, 10 - 2 * i, 1, Palette.Diamond);
        for (int i = 0; i < 7; i++) p.Rect(3 + i, 6 + i, 10 - 2 * i, 1, i % 2 == 0 ? Palette.DiamondDark : Palette.Diamond);
        p.Set(6, 3, Palette.White);
        return p.Outline(Palette.Ink).ToSprite("diamond");
    }

    private static Sprite DrawKey()
    {
        var p = new PixelCanvas(16, 16);
        p.Ellipse(2, 4, 7, 7, Palette.Gold);
        p.Ellipse(4, 6, 3, 3, Color.Clear);
        p.Rect(8, 6, 6, 2, Palette.Gold);
        p.Rect(11, 8, 1, 3, Palette.Gold);
        p.Rect(13, 8, 1, 2, Palette.Gold);
        return p.Outline(Palette.Ink).ToSprite("key");
    }

    private static Sprite DrawChest()
    {
        var p = new PixelCanvas(16, 16);
        p.Rect(2, 4, 12, 10, Palette.Wood);
        p.Rect(2, 4, 12, 3, Palette.WoodDark);
        p.Rect(2, 7, 12, 1, Palette.Gold);
        p.Rect(7, 7, 2, 3, Palette.Gold);
        return p.Outline(Palette.Ink).ToSprite("chest");
    }

    private static Sprite DrawMine()
    {
        var p = new PixelCanvas(16, 16);
        p.Ellipse(3, 4, 10, 10, Palette.Shadow);
        p.Rect(7, 2, 2, 3, Palette.Iron);
        p.Rect(3, 8, 10, 1, Palette.Iron);
        p.Ellipse(6, 7, 4, 4, Palette.Danger);
        return p.Outline(Palette.Ink).ToSprite("mine");
    }

    private static Sprite DrawSafe()
    {
        var p = new PixelCanvas(16, 16);
        p.Rect(2, 2, 12, 12, Palette.Iron);
        p.Rect(4, 4, 8, 8, Palette.Stone);
        p.Ellipse(6, 6, 4, 4, Palette.Gold);
        return p.Outline(Palette.Ink).ToSprite("safe");
    }

    private static Sprite DrawRing(int size, Color fill, Color edge)
    {
        var p = new PixelCanvas(size, size);
        p.Ellipse(0, 0, size, size, edge);
        p.Ellipse(3, 3, size - 6, size - 6, fill);
        return p.ToSprite($"ring {size}", 1f);
    }

    private static Sprite DrawBrushButton()
    {
        var p = new PixelCanvas(64, 64);
        p.Ellipse(0, 0, 64, 64, Palette.Hex(0xf4f4f4, 0.6f));
        p.Ellipse(3, 3, 58, 58, Palette.Hex(0x1a1c2c, 0.45f));
        // A brush laid across the button, its tip dipped in paint.
        for (int i = 0; i < 4; i++) p.Line(18 + i, 46, 38 + i, 24, Palette.Wood);
        p.Ellipse(36, 14, 14, 14, Palette.Paint);
        p.Ellipse(40, 18, 5, 5, Palette.PaintLight);
        return p.ToSprite("draw button", 1f);
    }
}

/// <summary>What a character looks like: its walk and idle frames and the paint it leaves.</summary>
public sealed record CharacterLook(string Name, CharacterAnimationSet Animations, Tile[] FloorTiles);
