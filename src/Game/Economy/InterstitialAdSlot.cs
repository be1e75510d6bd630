using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>Keeps one full-screen ad loaded, shows it on request and loads the next when it is closed.</summary>
public sealed class InterstitialAdSlot : Component
{
    public IAdUnit? inter;

    public override void OnFirstFrame() => Request();

    public void Request()
    {
        var ads = Scene.Platform.Ads;
        if (ads == null) return;
        // The ad just closed is used up: the next one takes its place, and the old one is let go.
        inter?.Destroy();
        inter = ads.Create(AdKind.Interstitial, Scene.Platform.Settings.GetValueOrDefault(SettingsFile.InterstitialAdUnit, ""));
        inter.Closed += InterstitialClosed;
        inter.Load();
    }

    public void InterstitialClosed() => Request();

    /// <summary>The slot's scene is gone: its ad goes too, rather than stay with the ads kit and keep the scene alive.</summary>
    public override void OnDestroyed() => inter?.Destroy();

    /// <summary>Shows the interstitial, loaded or not: the ads kit says when it had none.</summary>
    public void Show() => inter?.Show();
}
