/*
 * Paints the tutorial's pages in code, once, when Instance is first read. The constructor lists
 * the pages in order and passes each page's painter to Picture, which lays the same speckled,
 * framed ground and then lets the painter draw over it. Painter and Loop are stamps the pages
 * share. Later shapes replace earlier ones, so each page is drawn from back to front.
 */
using Paintrail.Engine;

namespace Paintrail.Content.Art;

/// <summary>The tutorial's six pictures: moving, laying a trail, closing it, the meter and the gate, enemies, pick-ups.</summary>
public sealed class TutorialArt
{
    private static readonly Lazy<TutorialArt> Shared = new(() => new TutorialArt());

    public static TutorialArt Instance => Shared.Value;

    /// <summary>
    /// The pages draw at fixed coordinates for this size, so a new size means laying out each page
    /// again.
    /// </summary>
    public const int Width = 96;
    public const int Height = 64;

    private TutorialArt()
    {
        Pages = new[]
        {
            Picture("tutorial move", Move),
            Picture("tutorial trail", Trail),
            Picture("tutorial fill", Fill),
            Picture("tutorial gate", Gate),
            Picture("tutorial enemies", Enemies),
            Picture("tutorial pick-ups", PickUps),
        };
    }

    /// <summary>One picture a page, in page order.</summary>
    public IReadOnlyList<Sprite> Pages { get; }

    private static Sprite Picture(string name, Action<PixelCanvas> draw)
    {
        var p = new PixelCanvas(Width, Height);
        p.Fill(Palette.GrassDark);
        // Speckle touches only pixels already set, so it follows Fill, and the frame comes after
        // it to stay plain. The seed is the name's length: renaming a page can change its pattern,
        // and names of equal length share one.
        p.Speckle(Palette.Grass, name.Length, 5);
        p.Rect(0, 0, Width, 3, Palette.Ink).Rect(0, Height - 3, Width, 3, Palette.Ink).Rect(0, 0, 3, Height, Palette.Ink).Rect(Width - 3, 0, 3, Height, Palette.Ink);
        draw(p);
        return p.ToSprite(name, 1f);
    }

    /// <summary>
    /// The point (x, y) is the upper left corner of a body 12 wide and 14 high, not its centre.
    /// </summary>
    private static void Painter(PixelCanvas p, int x, int y)
    {
        p.Ellipse(x, y, 12, 14, Palette.Body);
        p.Ellipse(x + 2, y + 2, 4, 4, Palette.BodyLight);
        p.Rect(x + 3, y + 5, 2, 2, Palette.Ink).Rect(x + 7, y + 5, 2, 2, Palette.Ink);
    }

    private static void Move(PixelCanvas p)
    {
        // The ring and the knob share the centre (23, 41), a stick at rest. The ring's pixels
        // replace the grass, so the sprite itself is see-through there.
        p.Ellipse(8, 26, 30, 30, Palette.White.WithAlpha(0.45f));
        p.Ellipse(17, 35, 12, 12, Palette.White);
        // Steps of 4 pixels keep the four arrowheads apart, pointing right towards the character.
        for (int i = 0; i < 4; i++) p.Line(44 + i * 4, 40, 50 + i * 4, 34, Palette.Trail).Line(50 + i * 4, 34, 44 + i * 4, 28, Palette.Trail);
        Painter(p, 72, 25);
    }

    /// <summary>
    /// The far ends are included: a loop of width 40 from x = 20 covers columns 20 to 60, one more
    /// than Rect would. The second row of lines thickens the ring inwards to two pixels.
    /// </summary>
    private static void Loop(PixelCanvas p, int x, int y, int w, int h, Color c)
    {
        p.Line(x, y, x + w, y, c).Line(x + w, y, x + w, y + h, c).Line(x + w, y + h, x, y + h, c).Line(x, y + h, x, y, c);
        p.Line(x, y + 1, x + w, y + 1, c).Line(x + w - 1, y, x + w - 1, y + h, c).Line(x + w, y + h - 1, x, y + h - 1, c).Line(x + 1, y + h, x + 1, y, c);
    }

    private static void Trail(PixelCanvas p)
    {
        p.Rect(12, 10, 72, 44, Palette.GrassLight);
        p.Line(20, 44, 20, 18, Palette.Trail).Line(21, 44, 21, 18, Palette.Trail);
        p.Line(20, 18, 60, 18, Palette.Trail).Line(20, 19, 60, 19, Palette.Trail);
        p.Line(60, 18, 60, 36, Palette.Trail).Line(61, 18, 61, 36, Palette.Trail);
        // Drawn last, the character hides the trail's end. The trail has three sides only, so the
        // loop still reads as open.
        Painter(p, 55, 34);
    }

    private static void Fill(PixelCanvas p)
    {
        p.Rect(12, 10, 72, 44, Palette.GrassLight);
        p.Rect(20, 18, 40, 26, Palette.Paint);
        p.Speckle(Palette.PaintLight, 3, 7);
        Loop(p, 20, 18, 40, 26, Palette.Trail);
        p.Rect(12, 10, 8, 44, Palette.GrassLight).Rect(62, 10, 22, 44, Palette.GrassLight);
        p.Rect(20, 18, 40, 26, Palette.Paint);
        // The ring goes over the block; drawn before it, most of the ring would be painted out.
        Loop(p, 20, 18, 40, 26, Palette.PaintDark);
        Painter(p, 64, 36);
    }

    private static void Gate(PixelCanvas p)
    {
        p.Rect(10, 8, 52, 10, Palette.Shadow);
        p.Rect(12, 10, 26, 6, Palette.Paint);
        // The mark starts at x = 36, the middle of the bar, and the paint ends level with its
        // right edge: the meter has just reached the half that the autopilot also aims for.
        p.Rect(36, 8, 2, 10, Palette.Trail);
        p.Rect(66, 18, 20, 34, Palette.Stone);
        // The opening runs down to the same last row as the stone, 51, so it reads as a doorway
        // without a sill.
        p.Rect(70, 22, 12, 30, Palette.Portal);
        p.Rect(72, 24, 8, 26, Palette.PortalLight.WithAlpha(0.6f));
        p.Line(22, 40, 56, 40, Palette.Trail).Line(22, 41, 56, 41, Palette.Trail);
        p.Line(56, 40, 50, 34, Palette.Trail).Line(56, 41, 50, 47, Palette.Trail);
        Painter(p, 8, 33);
    }

    private static void Enemies(PixelCanvas p)
    {
        p.Ellipse(12, 30, 20, 16, Palette.Danger);
        p.Rect(17, 35, 3, 3, Palette.Ink).Rect(24, 35, 3, 3, Palette.Ink);
        p.Ellipse(44, 14, 16, 12, Palette.Portal);
        p.Rect(48, 18, 2, 2, Palette.Ink).Rect(54, 18, 2, 2, Palette.Ink);
        p.Ellipse(36, 38, 6, 6, Palette.Trail);
        // The streak lies between the ball and the character, so the shot reads as flying left,
        // away from the character and at the red enemy.
        p.Line(44, 41, 56, 41, Palette.Trail.WithAlpha(0.6f));
        Painter(p, 66, 32);
    }

    private static void PickUps(PixelCanvas p)
    {
        p.Ellipse(10, 22, 16, 16, Palette.GoldDark);
        // Two pixels smaller on each side than the disc below, which leaves a darker rim on the
        // coin.
        p.Ellipse(12, 24, 12, 12, Palette.Gold);
        p.Line(36, 30, 42, 22, Palette.DiamondDark).Line(42, 22, 48, 30, Palette.DiamondDark).Line(48, 30, 42, 40, Palette.DiamondDark).Line(42, 40, 36, 30, Palette.DiamondDark);
        p.Ellipse(39, 26, 6, 8, Palette.Diamond);
        p.Ellipse(56, 24, 8, 8, Palette.Gold);
        p.Rect(63, 27, 10, 2, Palette.Gold).Rect(70, 29, 2, 3, Palette.Gold);
        p.Rect(76, 30, 14, 12, Palette.Wood);
        // The lid covers the top 4 rows of the chest's body, and the lock hangs just under it from
        // row 34.
        p.Rect(76, 30, 14, 4, Palette.WoodDark);
        p.Rect(82, 34, 2, 3, Palette.Gold);
    }
}
