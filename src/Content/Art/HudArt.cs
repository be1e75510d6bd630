using Paintrail.Engine;

namespace Paintrail.Content.Art;

/// <summary>The bar icons and colours, drawn once by code in the play field's palette.</summary>
public sealed class HudArt
{
    private static readonly Lazy<HudArt> Shared = new(() => new HudArt());

    public static HudArt Instance => Shared.Value;

    private HudArt()
    {
        Heart = DrawHeart();
        Bolt = DrawBolt();
    }

    public Sprite Heart { get; }
    public Sprite Bolt { get; }

    /// <summary>The health bar: red when low, amber in the middle, green when full.</summary>
    public static ColorGradient HealthGradient() => new(
        (0f, Palette.Danger), (0.5f, Palette.Hex(0xffa23c)), (1f, Palette.Hex(0x5bd16b)));

    /// <summary>The stamina bar: dull blue when spent, bright cyan when full.</summary>
    public static ColorGradient StaminaGradient() => new(
        (0f, Palette.Hex(0x333c57)), (0.3f, Palette.Hex(0x3b5dc9)), (1f, Palette.Hex(0x73eff7)));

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
