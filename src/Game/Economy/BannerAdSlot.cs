using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>A banner at the bottom of the screen, loaded when the slot starts.</summary>
public sealed class BannerAdSlot : Component
{
    public SceneObject? gamePanel;
    public IAdUnit? bannerView;

    public override void OnFirstFrame()
    {
        Scene.Platform.Ads?.Initialize(() => { });
        RequestBanner();
    }

    public void RequestBanner()
    {
        var ads = Scene.Platform.Ads;
        if (ads == null) return;
        // One banner at a time: asked again, the slot replaces the one it had.
        bannerView?.Destroy();
        bannerView = ads.Create(AdKind.Banner, Scene.Platform.Settings.GetValueOrDefault(SettingsFile.BannerAdUnit, ""));
        bannerView.Loaded += HandleOnAdLoaded;
        bannerView.Opened += HandleOnAdOpened;
        bannerView.Closed += HandleOnAdClosed;
        bannerView.Load();
    }

    public void ShowBanner() => RequestBanner();

    public void BannerDestroy() => bannerView?.Destroy();

    /// <summary>The scene that showed the banner is gone (a reload): the banner goes with it.</summary>
    public override void OnDestroyed() => bannerView?.Destroy();

    public void HandleOnAdLoaded() => Log.Write("HandleAdLoaded event received");
    public void HandleOnAdOpened() => Log.Write("HandleAdOpened event received");
    public void HandleOnAdClosed() => Log.Write("HandleAdClosed event received");
    public void HandleOnAdLeavingApplication() => Log.Write("HandleAdLeavingApplication event received");
}
