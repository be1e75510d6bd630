/*
 * Tints and shades engine colours as floats, converting to the drawing library's colour last.
 */
using EngineColor = Paintrail.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Paintrail.Desktop;

internal static class Colors
{
    public static RlColor ToRl(this EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public static EngineColor Times(this EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Alpha stays unscaled, so dim light darkens a surface without fading it.
    /// </summary>
    public static RlColor Shaded(this EngineColor c, float light) =>
        new EngineColor(c.R * light, c.G * light, c.B * light, c.A).ToRl();
}
