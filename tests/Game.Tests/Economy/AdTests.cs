/*
 * Runs the rewarded offer, the banner and the interstitial against HouseAds, with a preference
 * store on disk. The offer is driven through the store: a test sets Keys.Rewarded to "true", and
 * on the next frame the offer sets it back to "false" and shows its ad if one is loaded. Results
 * are read from the wallet keys, from Ads.Covering and Ads.Banners, and from exact log lines.
 * Loading takes frames, so tests that need an ad run 30 of them first. The store, the log and
 * HouseAds belong to AdScene and outlive a reload, while the three components are made anew.
 */
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Game.Tests.Economy;

/// <summary>The rewarded-ad offer and the ad slots over the game's own ads, on the real store.</summary>
public class AdTests
{
    /// <summary>
    /// The length given to HouseAds. The waits are measured against it: nothing is paid 0.9 seconds
    /// after the ad opens, and the reward is there by 1.1.
    /// </summary>
    private const float AdSeconds = 1f;

    /// <summary>A scene with the ad components, its ads and settings; the store is a real one in a temporary file.</summary>
    private sealed class AdScene : IDisposable
    {
        private readonly string _folder = Directory.CreateTempSubdirectory("paintrail-ads-").FullName;
        private readonly PlayerFiles _files;
        private readonly HeadlessHost _host;
        public readonly DiagnosticLog Log = new();
        public readonly HouseAds Ads;
        /// <summary>
        /// Set by the scene builder, which runs again on a reload, so this and the next two fields
        /// then refer to the new scene's components. A test that needs the old ones has to take
        /// them beforehand.
        /// </summary>
        public RewardedAdOffer Offer = null!;
        public InterstitialAdSlot Interstitial = null!;
        public BannerAdSlot Banner = null!;

        public AdScene(bool units = true, string? rewardedBefore = null)
        {
            _files = PlayerFiles.Open(_folder, Log);
            // Written before the host builds the scene, so the offer finds the flag on its first
            // frame, as if an earlier run had left it.
            if (rewardedBefore != null) _files.Prefs.SetString(Keys.Rewarded, rewardedBefore);
            Ads = new HouseAds(Log, AdSeconds);
            var settings = units
                ? new Dictionary<string, string>
                {
                    [SettingsFile.RewardedAdUnit] = "house-rewarded",
                    [SettingsFile.BannerAdUnit] = "house-banner",
                    [SettingsFile.InterstitialAdUnit] = "house-interstitial",
                }
                : new Dictionary<string, string>();
            _host = new HeadlessHost(new SceneServices
            {
                Prefs = _files.Prefs, Random = new GameRandom(1), Log = Log,
                Platform = new PlatformServices { Ads = Ads, Settings = settings },
            }, s =>
            {
                var o = s.CreateObject("Ads");
                Offer = o.AddComponent<RewardedAdOffer>();
                Banner = o.AddComponent<BannerAdSlot>();
                Interstitial = o.AddComponent<InterstitialAdSlot>();
            });
        }

        public IPreferenceStore Prefs => _files.Prefs;
        /// <summary>
        /// In the order diamonds, gold, keys; a key not yet written counts as 0.
        /// </summary>
        public (int, int, int) Wallet => (Prefs.GetInt(Keys.Diamon), Prefs.GetInt(Keys.Gold), Prefs.GetInt(Keys.Key));
        /// <summary>
        /// Only whole lines count, over the entire life of the AdScene, so 1 means that something
        /// happened exactly once.
        /// </summary>
        public int Lines(string line) => Log.Lines.Count(l => l == line);
        public void Run(int frames) => _host.Run(frames);
        /// <summary>The scene built again, as after a level or Menu.</summary>
        public void Reload()
        {
            _host.Scene.RequestReload();
            Run(1);
        }
        /// <summary>
        /// Rounds up to whole frames, so at least the given time passes, by less than one frame too
        /// much.
        /// </summary>
        public void Seconds(float seconds) => _host.Run((int)MathF.Ceiling(seconds / HeadlessHost.FrameTime));

        public void ClickClose()
        {
            // The button's place depends on the window size, so its centre is worked out for each
            // click. Play only lines the script up from the next frame on; the two frames run
            // after it carry it out.
            var close = HouseAds.CloseButton(_host.Scene.Input.ScreenSize).Center;
            _host.Play($"pointer {close.X} {close.Y}\nclick");
            Run(2);
        }

        public void Dispose()
        {
            // The scene uses the store, so the host goes first, then the files are closed, and
            // only then is their folder removed.
            _host.Dispose();
            _files.Dispose();
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void A_flag_left_from_an_earlier_run_is_used_up_before_the_ad_has_loaded()
    {
        using var scene = new AdScene(rewardedBefore: "true");
        scene.Run(1);
        Assert.Equal("false", scene.Prefs.GetString(Keys.Rewarded));
        Assert.Null(scene.Ads.Covering);
        // Time enough for the ad to load. It still does not open, because the flag was used up on
        // the first frame and is not remembered until an ad is ready.
        scene.Run(30);
        Assert.Equal(1, scene.Lines("reklam yuklendi"));
        Assert.Null(scene.Ads.Covering);
    }

    [Fact]
    public void Two_refusals_in_a_frame_make_one_offer_and_closing_it_early_pays_nothing()
    {
        using var scene = new AdScene();
        scene.Run(30);
        Assert.True(scene.Offer.rewardedAd!.IsLoaded);
        // The flag holds one value, so a second "true" before the offer's next frame adds nothing
        // to the first.
        scene.Prefs.SetString(Keys.Rewarded, "true");
        scene.Prefs.SetString(Keys.Rewarded, "true");
        scene.Run(1);
        Assert.Equal("false", scene.Prefs.GetString(Keys.Rewarded));
        Assert.Same(scene.Offer.rewardedAd, scene.Ads.Covering);
        Assert.Equal(1, scene.Lines("reklam acik"));

        // Half the ad's length, so it is closed before the reward is due.
        scene.Seconds(AdSeconds / 2);
        scene.ClickClose();
        Assert.Null(scene.Ads.Covering);
        Assert.Equal(1, scene.Lines("reklam kapatildi"));
        // Runs well past the moment the reward would have come, to show that a closed ad does not
        // pay late.
        scene.Seconds(AdSeconds * 2);
        Assert.Equal((0, 0, 0), scene.Wallet);
        Assert.Equal(0, scene.Lines("reklam odulu alindi"));

        // The one ad of this load is used: a further refusal is consumed and shows nothing.
        scene.Prefs.SetString(Keys.Rewarded, "true");
        scene.Run(1);
        Assert.Equal("false", scene.Prefs.GetString(Keys.Rewarded));
        Assert.Null(scene.Ads.Covering);
        Assert.Equal(1, scene.Lines("reklam acik"));
    }

    [Fact]
    public void An_ad_watched_to_its_end_pays_five_diamonds_five_gold_and_two_keys_once()
    {
        using var scene = new AdScene();
        // Starting from 7 shows that the reward is added to what the player has: 7 + 5 = 12.
        scene.Prefs.SetInt(Keys.Gold, 7);
        scene.Run(30);
        scene.Prefs.SetString(Keys.Rewarded, "true");
        scene.Run(1);
        scene.Seconds(AdSeconds - 0.1f);
        Assert.Equal((0, 7, 0), scene.Wallet);
        scene.Seconds(0.2f);
        Assert.Equal((5, 12, 2), scene.Wallet);
        Assert.Equal(1, scene.Lines("reklam odulu alindi"));
        // Paid, it stays up until closed, and pays no more.
        scene.Seconds(AdSeconds);
        Assert.NotNull(scene.Ads.Covering);
        scene.ClickClose();
        Assert.Equal((5, 12, 2), scene.Wallet);
        Assert.Equal(1, scene.Lines("reklam kapatildi"));
    }

    [Fact]
    public void Without_ad_units_every_ad_fails_to_load_with_its_reason_and_a_refusal_gives_nothing()
    {
        using var scene = new AdScene(units: false);
        scene.Run(5);
        Assert.Equal(1, scene.Lines("reklam yuklenmedi"));
        Assert.Contains(scene.Log.Lines, l => l.Contains("no rewarded ad unit is configured", StringComparison.Ordinal));
        Assert.Contains(scene.Log.Lines, l => l.Contains("no banner ad unit is configured", StringComparison.Ordinal));
        Assert.Contains(scene.Log.Lines, l => l.Contains("no interstitial ad unit is configured", StringComparison.Ordinal));
        // The flag is used up even when there is no ad to show; otherwise the refusal would stay
        // in the store and open an ad later.
        scene.Prefs.SetString(Keys.Rewarded, "true");
        scene.Run(1);
        Assert.Equal("false", scene.Prefs.GetString(Keys.Rewarded));
        Assert.Null(scene.Ads.Covering);
        Assert.Empty(scene.Ads.Banners);
        // Show may be called with nothing loaded: it logs a line and covers nothing.
        scene.Interstitial.Show();
        Assert.Null(scene.Ads.Covering);
        Assert.Contains(scene.Log.Lines, l => l.StartsWith("interstitial ad not shown", StringComparison.Ordinal));
    }

    [Fact]
    public void The_banner_shows_once_loaded_and_the_interstitial_covers_until_closed_and_then_loads_again()
    {
        using var scene = new AdScene();
        scene.Run(30);
        Assert.Single(scene.Ads.Banners);
        Assert.Equal(1, scene.Lines("HandleAdLoaded event received"));
        var first = scene.Interstitial.inter!;
        Assert.True(first.IsLoaded);
        scene.Interstitial.Show();
        // Ten times the ad's length: an interstitial does not go away by itself, only by its close
        // button.
        scene.Seconds(10);
        Assert.Same(first, scene.Ads.Covering);
        scene.ClickClose();
        Assert.Null(scene.Ads.Covering);
        // A shown ad is not used twice; closing it puts a new object in the slot, which needs
        // frames of its own to load.
        Assert.NotSame(first, scene.Interstitial.inter);
        scene.Run(30);
        Assert.True(scene.Interstitial.inter!.IsLoaded);

        scene.Banner.BannerDestroy();
        scene.Run(1);
        Assert.Empty(scene.Ads.Banners);
    }

    [Fact]
    public void A_scene_built_again_lets_the_old_one_go_with_its_ads_instead_of_keeping_it_for_the_rest_of_the_run()
    {
        using var scene = new AdScene();
        scene.Run(30);
        var (offer, interstitial, unit) = Weak(scene);
        for (int i = 0; i < 3; i++)
        {
            scene.Reload();
            scene.Run(30);
        }
        // The second collection frees what the first one kept only until its finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // HouseAds, the log and the store are still alive here, so a handler left registered with
        // any of them would keep the first scene's objects reachable and fail these checks.
        Assert.False(offer.IsAlive, "the first scene's rewarded-ad offer is still held");
        Assert.False(interstitial.IsAlive, "the first scene's interstitial slot is still held");
        Assert.False(unit.IsAlive, "the first scene's rewarded ad is still held by the ads kit");
        // The scene has been built four times by now, yet one banner is up: the earlier ones went
        // with their scenes.
        Assert.Single(scene.Ads.Banners);
        Assert.True(scene.Offer.rewardedAd!.IsLoaded);
    }

    // Made apart from the test, so that no local of its own keeps them alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (WeakReference, WeakReference, WeakReference) Weak(AdScene scene) =>
        (new(scene.Offer), new(scene.Interstitial), new(scene.Offer.rewardedAd));
}
