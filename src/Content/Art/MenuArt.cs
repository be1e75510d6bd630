/*
 * Draws three skins of touch controls, two level-button faces and a padlock in code, once, when
 * Instance is first read. The constructor calls Skin, LevelFace and DrawPadlock; Skin paints the
 * joystick itself and passes an icon painter to Button for each of the four buttons. A shape
 * replaces the pixels under it, alpha included, instead of blending with them, so the order of the
 * draw calls decides what shows.
 */
using Paintrail.Engine;

namespace Paintrail.Content.Art;

/// <summary>The three skins of the on-screen controls, and the level select's button faces.</summary>
public sealed class MenuArt
{
    private static readonly Lazy<MenuArt> Shared = new(() => new MenuArt());

    public static MenuArt Instance => Shared.Value;

    private MenuArt()
    {
        // The place in this array is the skin's number, so reordering the entries renumbers the
        // skins.
        Skins = new[]
        {
            Skin("chalk", Palette.Hex(0xf4f4f4, 0.6f), Palette.Hex(0x1a1c2c, 0.45f), Palette.White),
            Skin("paint", Palette.Hex(0x7df2e4, 0.85f), Palette.Hex(0x1b9c96, 0.7f), Palette.Hex(0x1a1c2c)),
            Skin("ember", Palette.Hex(0xffcd3c, 0.9f), Palette.Hex(0xc85a24, 0.75f), Palette.Hex(0xfff4d0)),
        };
        // These literals equal Palette's Paint, PaintDark and PaintLight, and the next line's
        // equal Stone, Shadow and StoneLight; a change made in Palette does not reach them.
        LevelDone = LevelFace("level done", Palette.Hex(0x2fd1c4), Palette.Hex(0x1b9c96), Palette.Hex(0x7df2e4));
        LevelOpen = LevelFace("level not done", Palette.Hex(0x566c86), Palette.Hex(0x333c57), Palette.Hex(0x94b0c2));
        Padlock = DrawPadlock();
    }

    /// <summary>Skin 0, 1 and 2, in the order the settings panel offers them.</summary>
    public IReadOnlyList<ControlSkin> Skins { get; }
    /// <summary>The face of a finished level's button.</summary>
    public Sprite LevelDone { get; }
    /// <summary>The face of a level not finished yet.</summary>
    public Sprite LevelOpen { get; }
    /// <summary>Over the button of a level that cannot be opened yet.</summary>
    public Sprite Padlock { get; }

    private static ControlSkin Skin(string name, Color rim, Color face, Color icon)
    {
        var back = new PixelCanvas(64, 64);
        // The ring is fainter than the knob that moves over it: chalk's rim alpha of 0.6 becomes
        // 0.36 here, and its face of 0.45 about 0.23.
        back.Ellipse(0, 0, 64, 64, rim.WithAlpha(rim.A * 0.6f));
        back.Ellipse(4, 4, 56, 56, face.WithAlpha(face.A * 0.5f));
        var knob = new PixelCanvas(32, 32);
        knob.Ellipse(0, 0, 32, 32, rim);
        knob.Ellipse(5, 5, 22, 22, face);
        knob.Ellipse(9, 7, 8, 6, icon.WithAlpha(0.5f));
        // All six pictures have the same type, so the compiler will not catch two swapped: keep
        // the record's order.
        return new ControlSkin(name,
            back.ToSprite($"{name} joystick", 1f),
            knob.ToSprite($"{name} knob", 1f),
            Button($"{name} stop time", rim, face, p => Hourglass(p, icon)),
            Button($"{name} attack", rim, face, p => Burst(p, icon)),
            Button($"{name} escape", rim, face, p => Chevrons(p, icon)),
            Button($"{name} draw", rim, face, p => Brush(p, icon)));
    }

    /// <summary>
    /// The icon is painted last, over the disc, and works in fixed coordinates of this 64 by 64
    /// canvas, centred near (32, 32).
    /// </summary>
    private static Sprite Button(string name, Color rim, Color face, Action<PixelCanvas> icon)
    {
        var p = new PixelCanvas(64, 64);
        p.Ellipse(0, 0, 64, 64, rim);
        p.Ellipse(4, 4, 56, 56, face);
        icon(p);
        return p.ToSprite(name, 1f);
    }

    private static void Hourglass(PixelCanvas p, Color c)
    {
        p.Rect(20, 14, 24, 4, c).Rect(20, 46, 24, 4, c);
        for (int i = 0; i < 14; i++)
        {
            // Integer division narrows the half width from 11 at i = 0 to 2 at i = 13. The two
            // bulbs close in from rows 18 and 45 and meet at rows 31 and 32.
            int half = 11 - i * 10 / 14;
            p.Rect(32 - half, 18 + i, half * 2, 1, c);
            p.Rect(32 - half, 45 - i, half * 2, 1, c);
        }
    }

    private static void Burst(PixelCanvas p, Color c)
    {
        p.Ellipse(24, 24, 16, 16, c);
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4;
            // Rays stand 45 degrees apart and reach 20 pixels from the centre; rounding puts a
            // diagonal tip 14 pixels out on each axis.
            int x = 32 + (int)MathF.Round(MathF.Cos(a) * 20), y = 32 + (int)MathF.Round(MathF.Sin(a) * 20);
            for (int w = -1; w <= 1; w++) p.Line(32 + w, 32, x + w, y, c);
        }
    }

    private static void Chevrons(PixelCanvas p, Color c)
    {
        for (int k = 0; k < 2; k++)
            for (int w = 0; w < 4; w++)
            {
                // Four strokes one pixel apart merge into one thick chevron; the second chevron
                // starts 14 pixels further right.
                int x0 = 18 + k * 14 + w;
                p.Line(x0, 18, x0 + 12, 32, c);
                p.Line(x0 + 12, 32, x0, 46, c);
            }
    }

    private static void Brush(PixelCanvas p, Color c)
    {
        for (int i = 0; i < 4; i++) p.Line(18 + i, 46, 38 + i, 24, Palette.Wood);
        // The head covers the top end of the handle, so it must come after it. Only the head takes
        // the skin's icon colour.
        p.Ellipse(34, 12, 16, 16, c);
        p.Ellipse(38, 16, 6, 6, Palette.PaintLight);
    }

    private static Sprite DrawPadlock()
    {
        var p = new PixelCanvas(20, 24);
        // The shackle, then the body with its keyhole.
        p.Ellipse(3, 0, 14, 16, Palette.Iron);
        // Clear pixels count as empty again, which cuts the shackle's hole and lets Outline ring
        // its inside too. The hole reaches down to row 14 and the body starts at row 10, so
        // cutting it after the body would bite into the body.
        p.Ellipse(6, 3, 8, 12, Color.Clear);
        p.Rect(1, 10, 18, 13, Palette.Gold);
        p.Rect(1, 20, 18, 3, Palette.GoldDark);
        p.Rect(9, 13, 2, 5, Palette.Ink);
        p.Outline(Palette.Ink);
        return p.ToSprite("padlock", 1f);
    }

    private static Sprite LevelFace(string name, Color face, Color dark, Color light)
    {
        var p = new PixelCanvas(48, 48);
        // The dark square shows 2 pixels wide at the top and sides but 4 at the bottom, which
        // makes the face look raised. The empty margin leaves room for the outline.
        p.Rect(2, 2, 44, 44, dark);
        p.Rect(4, 4, 40, 38, face);
        p.Rect(4, 4, 40, 3, light);
        p.Outline(Palette.Ink);
        return p.ToSprite(name, 1f);
    }
}

/// <summary>One skin of the on-screen controls: the joystick's ring and knob and the four buttons' faces.</summary>
public sealed record ControlSkin(string Name, Sprite JoystickBack, Sprite JoystickKnob, Sprite StopTime, Sprite Attack,
    Sprite Escape, Sprite DrawLine);
