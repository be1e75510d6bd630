/*
 * Holds the colours and the sprite scale that the drawing code shares, so that a change here
 * recolours each drawing that names the colour. The fields are filled once through Hex, which
 * other art classes also call directly for shades of their own or for a translucent colour.
 */
using Paintrail.Engine;

namespace Paintrail.Content.Art;

/// <summary>
/// The game's one palette. The field is muted (stone walls, sand ground, green play area) so that the paint, the
/// trail, the character and the pick-ups stand out at a glance.
/// </summary>
public static class Palette
{
    /// <summary>
    /// Has to stay a const: PixelCanvas.ToSprite uses it as a default parameter value.
    /// </summary>
    public const float PixelsPerUnit = 16f;

    public static readonly Color Ink = Hex(0x1a1c2c);
    public static readonly Color Shadow = Hex(0x333c57);
    public static readonly Color Stone = Hex(0x566c86);
    public static readonly Color StoneLight = Hex(0x94b0c2);
    public static readonly Color Sand = Hex(0xc9ab7c);
    public static readonly Color SandDark = Hex(0xa88a5e);
    public static readonly Color Grass = Hex(0x3f8f5a);
    public static readonly Color GrassLight = Hex(0x4fa868);
    public static readonly Color GrassDark = Hex(0x35784c);
    public static readonly Color Trail = Hex(0xffe45c);
    public static readonly Color Paint = Hex(0x2fd1c4);
    public static readonly Color PaintLight = Hex(0x7df2e4);
    public static readonly Color PaintDark = Hex(0x1b9c96);
    public static readonly Color Body = Hex(0xff8c42);
    public static readonly Color BodyLight = Hex(0xffc68a);
    public static readonly Color BodyDark = Hex(0xc85a24);
    public static readonly Color White = Hex(0xf4f4f4);
    public static readonly Color Gold = Hex(0xffcd3c);
    public static readonly Color GoldDark = Hex(0xc98a1c);
    public static readonly Color Diamond = Hex(0x73eff7);
    public static readonly Color DiamondDark = Hex(0x3b8fd6);
    public static readonly Color Wood = Hex(0x8c5a2b);
    public static readonly Color WoodDark = Hex(0x5e3a1a);
    public static readonly Color Iron = Hex(0x8a97a8);
    public static readonly Color Danger = Hex(0xe84a5f);
    public static readonly Color Portal = Hex(0xb46bff);
    public static readonly Color PortalLight = Hex(0xe2b8ff);

    /// <summary>
    /// Takes 0xRRGGBB; each cast keeps the low eight bits, so 0x2fd1c4 gives 47, 209 and 196, and
    /// bits above the red byte are dropped. Alpha is a share from 0 to 1, with 0.6 becoming 153;
    /// keep it in that range, as the cast to byte does not clamp.
    /// </summary>
    public static Color Hex(int rgb, float alpha = 1f) =>
        Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)MathF.Round(alpha * 255));
}
