using Paintrail.Engine;

namespace Paintrail.Content.Art;

/// <summary>The ability buttons and the bar icons, drawn once by code in the play field's palette.</summary>
public sealed class HudArt
{
    private static readonly Lazy<HudArt> Shared = new(() => new HudArt());

    public static HudArt Instance => Shared.Value;

    private HudArt()
    {
        EscapeButton = Round("escape button", Palette.Hex(0x3b8fd6, 0.55f), DrawEscape);
        StopTimeButton = Round("stop time button", Palette.Hex(0xb46bff, 0.55f), DrawClock);
        AttackButton = Round("attack button", Palette.Hex(0xe84a5f, 0.55f), DrawBurst);
        Heart = DrawHeart();
        Bolt = DrawBolt();
    }

    public Sprite EscapeButton { get; }
    public Sprite StopTimeButton { get; }
    public Sprite AttackButton { get; }
    public Sprite Heart { get; }
    public Sprite Bolt { get; }

    /// <summary>The health bar: red when low, amber in the middle, green when full.</summary>
    public static ColorGradient HealthGradient() => new(
        (0f, Palette.Danger), (0.5f, Palette.Hex(0xffa23c)), (1f, Palette.Hex(0x5bd16b)));

    /// <summary>The stamina bar: dull blue when spent, bright cyan when full.</summary>
    public static ColorGradient StaminaGradient() => new(
        (0f, Palette.Hex(0x333c57)), (0.3f, Palette.Hex(0x3b5dc9)), (1f, Palette.Hex(0x73eff7)));

    private static Sprite Round(string name, Color fill, Action<PixelCanvas> icon)
    {
        var p = new PixelCanvas(64, 64);
        p.Ellipse(0, 0, 64, 64, Palette.Hex(0xf4f4f4, 0.6f));
        p.Ellipse(3, 3, 58, 58, fill);
        icon(p);
        return p.ToSprite(name, 1f);
    }

    // Two chevrons pointing right: run.
    private static void DrawEscape(PixelCanvas p)
    {
        for (int k = 0; k < 2; k++)
            for (int t = 0; t < 4; t++)
            {
                int x0 = 16 + k * 14 + t;
                p.Line(x0, 18, x0 + 12, 32, Palette.White);
                p.Line(x0 + 12, 32, x0, 46, Palette.White);
            }
    }

    // A clock face at ten past two.
    private static void DrawClock(PixelCanvas p)
    {
        p.Ellipse(14, 14, 36, 36, Palette.White);
        p.Ellipse(18, 18, 28, 28, Palette.Ink);
        for (int t = 0; t < 3; t++)
        {
            p.Line(31 + t, 32, 31 + t, 20, Palette.White);
            p.Line(32, 31 + t, 41, 27 + t, Palette.White);
        }
    }

    // A burst around a bullet.
    private static void DrawBurst(PixelCanvas p)
    {
        for (int t = 0; t < 3; t++)
        {
            p.Line(14 + t, 32, 50 - t, 32, Palette.Trail);
            p.Line(32, 14 + t, 32, 50 - t, Palette.Trail);
            p.Line(19 + t, 19, 45 - t, 45, Palette.Trail);
            p.Line(45 - t, 19, 19 + t, 45, Palette.Trail);
        }
        p.Ellipse(24, 24, 16, 16, Palette.Paint);
        p.Ellipse(27, 27, 5, 5, Palette.White);
    }

    private static Sprite DrawHeart()
    {
        var p = new PixelCanvas(16, 16);
        p.Ellipse(1, 2, 8, 8, Palette.Danger);
        p.Ellipse(7, 2, 8, 8, Palette.Danger);
        for (int y = 6; y < 14; y++) p.Rect(y - 5, y, 17 - 2 * (y - 5) - 1, 1, Palette.Danger);
        p.Set(4, 4, Palette.White);
        return p.Outline(Palette.Ink).ToSprite("heart");
    }

    private static Sprite DrawBolt()
    {
        var p = new PixelCanvas(16, 16);
        var c = Palette.Trail;
        p.Line(10, 1, 5, 8, c).Line(11, 1, 6, 8, c);
        p.Rect(5, 7, 7, 2, c);
        p.Line(10, 8, 5, 15, c).Line(11, 8, 6, 15, c);
        return p.Outline(Palette.Ink).ToSprite("bolt");
    }
}
