using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// Turns a refused purchase into an offer: when the shop stores "Rewarded" = "true", a loaded rewarded ad is shown,
/// and one watched to its end pays 5 diamonds, 5 gold and 2 keys. One ad is loaded per scene load.
/// </summary>
public sealed class RewardedAdOffer : Component
{
    public IAdUnit? rewardedAd;

    public const int RewardDiamonds = 5;
    public const int RewardGold = 5;
    public const int RewardKeys = 2;

    public override void OnFirstFrame()
    {
        var ads = Scene.Platform.Ads;
        if (ads == null)
        {
            Log.Write("reklam yuklenmedi: no ads on this platform");
            return;
        }
        ads.Initialize(() => { });
        rewardedAd = ads.Create(AdKind.Rewarded, Scene.Platform.Settings.GetValueOrDefault(SettingsFile.RewardedAdUnit, ""));
        rewardedAd.Loaded += HandleRewardedAdLoaded;
        rewardedAd.FailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.Opened += HandleRewardedAdOpening;
        rewardedAd.FailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.EarnedReward += HandleUserEarnedReward;
        rewardedAd.Closed += HandleRewardedAdClosed;
        rewardedAd.Load();
    }

    public override void OnFrame()
    {
        // The flag is consumed whether or not an ad could be shown.
        if (Prefs.GetString(Keys.Rewarded) != Keys.True) return;
        UserChoseToWatchAd();
        Prefs.SetString(Keys.Rewarded, Keys.False);
    }

    /// <summary>
    /// The scene that loaded the ad is gone (a reload after a level or Menu): the ad goes with it. Left loaded, the
    /// ads kit would keep it, its listeners, and through them every object of the old scene, for the rest of the run.
    /// </summary>
    public override void OnDestroyed() => rewardedAd?.Destroy();

    public void UserChoseToWatchAd()
    {
        if (rewardedAd is { IsLoaded: true } ad) ad.Show();
    }

    public void HandleRewardedAdLoaded() => Log.Write("reklam yuklendi");
    public void HandleRewardedAdFailedToLoad(string reason) => Log.Write("reklam yuklenmedi");
    public void HandleRewardedAdOpening() => Log.Write("reklam acik");
    public void HandleRewardedAdFailedToShow(string reason) => Log.Write("reklam gosterilirken hata olustu");
    public void HandleRewardedAdClosed() => Log.Write("reklam kapatildi");

    public void HandleUserEarnedReward(string type, int amount)
    {
        Log.Write("reklam odulu alindi");
        Prefs.Transaction(() =>
        {
            Prefs.SetInt(Keys.Diamon, Prefs.GetInt(Keys.Diamon) + RewardDiamonds);
            Prefs.SetInt(Keys.Gold, Prefs.GetInt(Keys.Gold) + RewardGold);
            Prefs.SetInt(Keys.Key, Prefs.GetInt(Keys.Key) + RewardKeys);
        });
    }
}
