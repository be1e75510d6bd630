using Paintrail.Engine;

namespace Paintrail.Content.Art;

/// <summary>The enemies, the bullet and the mine's blast. Enemies are cold colours or white, so they never read as paint or pick-ups.</summary>
internal static class EnemyArt
{
    public static Sprite[] Slime() => Enumerable.Range(0, 4).Select(f =>
    {
        var p = new PixelCanvas(16, 16);
        // It squashes and stretches as it hops.
        int squash = f switch { 0 => 0, 1 => 1, 2 => 2, _ => 1 };
        p.Ellipse(2 - squash / 2, 5 + squash, 12 + squash, 10 - squash, Palette.Hex(0x5bd16b));
        p.Ellipse(4, 7 + squash, 4, 3, Palette.Hex(0xa8f0b0));
        Eyes(p, 5, 9 + squash / 2, 9);
        return p.Outline(Palette.Ink).ToSprite($"slime {f}");
    }).ToArray();

    public static Sprite[] Bat() => Enumerable.Range(0, 4).Select(f =>
    {
        var p = new PixelCanvas(16, 16);
        var wing = Palette.Hex(0x6b4fa8);
        // Wings up, level, down, level.
        int tip = f switch { 0 => 2, 1 => 6, 2 => 10, _ => 6 };
        for (int i = 0; i < 5; i++)
        {
            int y = 6 + (tip - 6) * (5 - i) / 5;
            p.Rect(i, y, 1, 4, wing);
            p.Rect(15 - i, y, 1, 4, wing);
        }
        p.Ellipse(4, 5, 8, 8, Palette.Hex(0x8a6fd0));
        p.Set(5, 4, Palette.Hex(0x8a6fd0));
        p.Set(10, 4, Palette.Hex(0x8a6fd0));
        Eyes(p, 6, 8, 9, Palette.Danger);
        return p.Outline(Palette.Ink).ToSprite($"bat {f}");
    }).ToArray();

    public static Sprite[] Ghost() => Enumerable.Range(0, 4).Select(f =>
    {
        var p = new PixelCanvas(16, 16);
        var sheet = Palette.Hex(0xe8ecff, 0.85f);
        int lift = f is 1 or 2 ? 1 : 0;
        p.Ellipse(3, 1 - lift, 10, 10, sheet);
        p.Rect(3, 6 - lift, 10, 7, sheet);
        // The hem ripples: every other frame its points move by one.
        for (int x = 3; x < 13; x++)
            if ((x + f) % 3 != 0) p.Set(x, 13 - lift, sheet);
        Eyes(p, 5, 6 - lift, 9);
        return p.Outline(Palette.Shadow).ToSprite($"ghost {f}");
    }).ToArray();

    /// <summary>A puff that grows and fades: an enemy that dies, or a mine that goes off.</summary>
    public static Sprite[] Puff(string name, Color core, Color rim) => Enumerable.Range(0, 5).Select(f =>
    {
        var p = new PixelCanvas(16, 16);
        int r = 4 + f * 3;
        float fade = 1f - f / 5f;
        p.Ellipse(8 - r / 2, 8 - r / 2, r, r, rim.WithAlpha(fade));
        if (f < 4) p.Ellipse(8 - r / 4, 8 - r / 4, r / 2, r / 2, core.WithAlpha(fade));
        return p.ToSprite($"{name} {f}");
    }).ToArray();

    public static Sprite Bullet()
    {
        var p = new PixelCanvas(8, 8);
        p.Ellipse(1, 1, 6, 6, Palette.Paint);
        p.Set(3, 2, Palette.White);
        return p.Outline(Palette.Ink).ToSprite("bullet");
    }

    private static void Eyes(PixelCanvas p, int left, int y, int right, Color? pupil = null)
    {
        p.Rect(left, y, 2, 2, Palette.White);
        p.Rect(right, y, 2, 2, Palette.White);
        p.Set(left + 1, y + 1, pupil ?? Palette.Ink);
        p.Set(right + 1, y + 1, pupil ?? Palette.Ink);
    }
}
