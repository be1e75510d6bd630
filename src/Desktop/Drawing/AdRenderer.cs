/*
 * Paints the ad overlay with immediate Raylib calls, reading the ad state afresh on each call and
 * changing none of it. Draw is the way in: it takes the overlay from the scene's platform
 * services, paints banners first and then a covering ad on top of them. Positions of the banner
 * and the close button come from the overlay, while the card's layout is worked out here from the
 * window size. Text lines go through one helper that centres them on a point. Calls belong inside
 * an open Raylib drawing frame, after whatever the ads must cover.
 */
using System.Numerics;
using Raylib_cs;
using Paintrail.Engine;
using RlColor = Raylib_cs.Color;

namespace Paintrail.Desktop;

/// <summary>
/// Draws the game's own ads over everything else: banners at the bottom edge, and a rewarded ad or an
/// interstitial over the whole window with its close button (and, for a rewarded ad, the countdown to its reward).
/// </summary>
internal sealed class AdRenderer
{
    /// <summary>
    /// Alpha 240 of 255 lets a trace of the game show through; the same colour is the track of the
    /// countdown bar.
    /// </summary>
    private static readonly RlColor Backdrop = new(16, 18, 32, 240);
    private static readonly RlColor Card = new(41, 54, 111, 255);
    private static readonly RlColor Paint = new(47, 209, 196, 255);
    private static readonly RlColor Gold = new(255, 205, 117, 255);
    private static readonly RlColor White = new(244, 244, 244, 255);
    private static readonly RlColor Button = new(192, 60, 78, 255);

    /// <summary>
    /// Borrowed: nothing here unloads it, so it must stay loaded for as long as Draw is called.
    /// </summary>
    private readonly Font _font;

    public AdRenderer(Font font) => _font = font;

    public void Draw(Scene scene, Vector2 screen)
    {
        if (scene.Platform.Ads?.Overlay is not { } ads) return;
        for (int i = ads.BannersShown; i > 0; i--) DrawBanner(ads.BannerArea(screen));
        if (ads.Covering is { } ad) DrawCovering(ads, ad, screen);
    }

    private void DrawBanner(Rect area)
    {
        // Sizes are laid out for a banner 60 high and scaled from there: at a height of 90, s is
        // 1.5 and the 44-unit square is 66 wide.
        float s = area.Size.Y / 60f;
        Raylib.DrawRectangleV(area.Min, area.Size, Card);
        Raylib.DrawRectangleLinesEx(new Rectangle(area.Min, area.Size), 2 * s, Paint);
        Raylib.DrawRectangleV(area.Min + new Vector2(8, 8) * s, new Vector2(44, 44) * s, Paint);
        Text("AD", area.Min + new Vector2(30, 30) * s, 20 * s, Card);
        // The square and its margins take the left 56 units, so half of that, 28, shifts the text
        // to the middle of what remains.
        Text("Six painters, six paints: meet them in the shop", area.Min + new Vector2(area.Size.X / 2 + 28 * s, area.Size.Y / 2), 18 * s, White);
    }

    private void DrawCovering(IAdOverlay ads, ICoveringAd ad, Vector2 screen)
    {
        // Laid out for a height of 720: at 1080, s is 1.5 and the card 1140 by 630. The floor of
        // 0.25 holds from a height of 180 down.
        float s = MathF.Max(0.25f, screen.Y / 720f);
        Raylib.DrawRectangleV(Vector2.Zero, screen, Backdrop);
        var centre = screen / 2;
        var size = new Vector2(760, 420) * s;
        Raylib.DrawRectangleV(centre - size / 2, size, Card);
        Raylib.DrawRectangleLinesEx(new Rectangle(centre - size / 2, size), 4 * s, Paint);
        bool rewarded = ad.Kind == AdKind.Rewarded;
        Text(rewarded ? "A word from the painters" : "Between two fields", centre + new Vector2(0, -140) * s, 44 * s, Paint);
        Text("Close a loop, paint the field,", centre + new Vector2(0, -50) * s, 30 * s, White);
        Text("and try every painter's colour.", centre + new Vector2(0, -10) * s, 30 * s, White);
        if (rewarded)
        {
            // A countdown that has run a whole second shows the next number, not the one before (float steps).
            var caption = ad.Rewarded ? "Reward earned!" : $"Reward in {(int)MathF.Ceiling(ad.Remaining - 0.001f)}";
            Text(caption, centre + new Vector2(0, 70) * s, 38 * s, Gold);
            if (ad.Rewarded) Text("Close the ad to go on.", centre + new Vector2(0, 112) * s, 26 * s, White);
            // The countdown as a bar that empties.
            var bar = new Vector2(560, 14) * s;
            var at = centre + new Vector2(-bar.X / 2, 150 * s);
            Raylib.DrawRectangleV(at, bar, Backdrop);
            // The gold part grows from the left as Remaining falls: 5 left of 20 gives 0.75, or
            // 420 of 560 units. A zero Length skips the division and gives a full bar.
            float share = ad.Length > 0 ? 1 - ad.Remaining / ad.Length : 1;
            Raylib.DrawRectangleV(at, new Vector2(bar.X * share, bar.Y), Gold);
        }
        else Text("Close it to go back to the game.", centre + new Vector2(0, 100) * s, 30 * s, Gold);

        var close = ads.CloseButton(screen);
        Raylib.DrawRectangleV(close.Min, close.Size, Button);
        // The inset is 28% of the button's width on both axes, so the cross scales with the
        // button.
        float pad = close.Size.X * 0.28f;
        Raylib.DrawLineEx(close.Min + new Vector2(pad), close.Max - new Vector2(pad), 6 * s, White);
        Raylib.DrawLineEx(new Vector2(close.Max.X - pad, close.Min.Y + pad), new Vector2(close.Min.X + pad, close.Max.Y - pad), 6 * s, White);
    }

    private void Text(string text, Vector2 centre, float size, RlColor color)
    {
        // Measuring and drawing must share this spacing, or the text would sit off centre.
        float spacing = size / 24;
        var measured = Raylib.MeasureTextEx(_font, text, size, spacing);
        Raylib.DrawTextEx(_font, text, new Vector2(MathF.Round(centre.X - measured.X / 2), MathF.Round(centre.Y - measured.Y / 2)), size, spacing, color);
    }
}
