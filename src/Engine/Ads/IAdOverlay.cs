using System.Numerics;

namespace Paintrail.Engine;

/// <summary>
/// The ads on the screen, for ads the game shows itself: the host advances them once a frame, before the scene's
/// frame, and they take that frame's input first; the window draws them over everything else.
/// </summary>
public interface IAdOverlay
{
    /// <summary>How many banners are on show: asked every frame by the drawing.</summary>
    int BannersShown { get; }

    /// <summary>The rewarded ad or interstitial that covers the screen, or null.</summary>
    ICoveringAd? Covering { get; }

    /// <summary>Where a banner is drawn, in window pixels (y down).</summary>
    Rect BannerArea(Vector2 screen);

    /// <summary>The close button of a covering ad, in window pixels (y down).</summary>
    Rect CloseButton(Vector2 screen);

    /// <summary>One frame of the host: loads come in, a covering ad counts down and takes the frame's presses.</summary>
    void Advance(float seconds, InputState input);
}

/// <summary>A rewarded ad or an interstitial on the screen, as the window draws it.</summary>
public interface ICoveringAd
{
    AdKind Kind { get; }
    /// <summary>Seconds left of a rewarded ad's countdown; 0 once it has paid.</summary>
    float Remaining { get; }
    /// <summary>The full length of a rewarded ad's countdown, from when it was shown.</summary>
    float Length { get; }
    /// <summary>A rewarded ad that ran to its end.</summary>
    bool Rewarded { get; }
}
