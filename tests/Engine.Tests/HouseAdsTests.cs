/*
 * Checks how advertisements that cover the screen share input with the game, and how their events
 * reach listeners. Two tests run a headless host with one button filling the window, so that a
 * click counted there is input the ad let through. The host advances the ad overlay with the
 * frame's input before the game sees it; the last test has no host and advances the ads by hand. A
 * unit goes through load, waiting, show and close, and needs a new load before the next show.
 */
using System.Numerics;

namespace Paintrail.Engine.Tests;

public class HouseAdsTests
{
    /// <summary>A button over the whole window, which hears every click that reaches the game.</summary>
    private static void ButtonEverywhere(Scene s, Action click)
    {
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var b = s.CreateObject("Everywhere", canvas).AddComponent<Button>();
        // With the anchors stretched from corner to corner, a size of zero adds nothing to the
        // anchored area, so the button is exactly as large as the canvas.
        b.AnchorMin = Vector2.Zero;
        b.AnchorMax = Vector2.One;
        b.Size = Vector2.Zero;
        b.Click = click;
    }

    [Fact]
    public void An_ad_over_the_screen_takes_the_presses_until_it_is_closed_and_then_the_game_has_them_again()
    {
        var log = new DiagnosticLog();
        var ads = new HouseAds(log);
        int clicks = 0;
        using var host = new HeadlessHost(new SceneServices
        {
            Prefs = new MemoryPreferenceStore(), Random = new GameRandom(1), Log = log,
            Platform = new PlatformServices { Ads = ads },
        }, s => ButtonEverywhere(s, () => clicks++));
        var ad = ads.Create(AdKind.Interstitial, "house");
        var heard = new List<string>();
        ad.Opened += () => heard.Add("opened");
        ad.Closed += () => heard.Add("closed");
        ad.Loaded += () => heard.Add("loaded");
        ad.Load();
        // Load only starts the wait; the unit becomes ready as frames pass.
        Assert.False(ad.IsLoaded);
        // Rounds the load time up to whole frames and adds one, so a fraction of a frame cannot
        // leave the ad unloaded.
        host.Run((int)MathF.Ceiling(HouseAds.LoadSeconds / HeadlessHost.FrameTime) + 1);
        Assert.True(ad.IsLoaded);
        ad.Show();
        Assert.Same(ad, ads.Covering);

        // Tries both the pointer and the keyboard, as either could press the button or close the
        // ad.
        host.Play("pointer 640 360\nclick\nwait 2\nhold Enter 2\nwait 2");
        host.Run(8);
        Assert.Equal(0, clicks);
        Assert.Same(ad, ads.Covering);

        // Escape closes the ad and is released before the click, which then lands on the button.
        // The count of exactly 1 also shows that the earlier, swallowed click is not replayed.
        host.Play("key Escape down\nwait 1\nkey Escape up\npointer 640 360\nclick\nwait 2");
        host.Run(6);
        Assert.Null(ads.Covering);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "loaded", "opened", "closed" }, heard);
        // Shown once, it must be loaded again before it can show again.
        ad.Show();
        Assert.Null(ads.Covering);
        Assert.Contains(log.Lines, l => l == "interstitial ad not shown: no interstitial ad is loaded");
    }

    /// <summary>Another kit's ads that cover the screen for as long as they are told to, taking every frame's input.</summary>
    private sealed class CoveringKit : IAds, IAdOverlay, ICoveringAd
    {
        public int Advanced;
        public bool Up = true;
        /// <summary>
        /// Reports completion at once, so a caller waiting for the callback is not held up.
        /// </summary>
        public void Initialize(Action? done = null) => done?.Invoke();
        public IAdUnit Create(AdKind kind, string unitId) => throw new NotSupportedException();
        public IAdOverlay Overlay => this;
        public int BannersShown => 0;
        public ICoveringAd? Covering => Up ? this : null;
        public Rect BannerArea(Vector2 screen) => default;
        public Rect CloseButton(Vector2 screen) => default;
        public void Advance(float seconds, InputState input)
        {
            // Checked before counting, so a frame of the wrong length also leaves Advanced short.
            Assert.Equal(HeadlessHost.FrameTime, seconds);
            Advanced++;
            // Emptying the input here works only because the overlay is advanced ahead of the game
            // in the same frame.
            if (Up) input.Swallow();
        }
        public AdKind Kind => AdKind.Interstitial;
        public float Remaining => 0;
        public float Length => 0;
        public bool Rewarded => false;
    }

    [Fact]
    public void The_host_advances_any_kit_s_overlay_and_it_has_the_frame_s_input_before_the_game()
    {
        var kit = new CoveringKit();
        int clicks = 0;
        using var host = new HeadlessHost(new SceneServices
        {
            Prefs = new MemoryPreferenceStore(), Random = new GameRandom(1),
            Platform = new PlatformServices { Ads = kit },
        }, s => ButtonEverywhere(s, () => clicks++));
        host.Play("pointer 640 360\nclick\nwait 2");
        host.Run(4);
        Assert.Equal(4, kit.Advanced);
        Assert.Equal(0, clicks);
        kit.Up = false;
        host.Play("pointer 640 360\nclick\nwait 2");
        host.Run(4);
        // The overlay goes on being advanced once a frame even when nothing covers the screen: 4
        // frames before and 4 after.
        Assert.Equal(8, kit.Advanced);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_fault_in_a_listener_is_logged_and_the_others_still_hear_the_event()
    {
        var log = new DiagnosticLog();
        var ads = new HouseAds(log, rewardedSeconds: 0.1f);
        var ad = ads.Create(AdKind.Rewarded, "house");
        int paid = 0;
        ad.EarnedReward += (_, _) => throw new InvalidOperationException("no wallet");
        ad.Load();
        var input = new InputState();
        // These twenty frames must outlast the load time, or Show would find nothing loaded.
        for (int i = 0; i < 20; i++) ads.Advance(HeadlessHost.FrameTime, input);
        ad.Show();
        // Subscribed after the throwing listener, so it comes later in the event's invocation
        // order and would be skipped if the exception ended the call. It is still in time, since
        // the reward comes only after 0.1 s of showing.
        ad.EarnedReward += (_, _) => paid++;
        for (int i = 0; i < 20; i++) ads.Advance(HeadlessHost.FrameTime, input);
        Assert.Contains(log.Lines, l => l.Contains("no wallet", StringComparison.Ordinal));
        Assert.Equal(1, paid);
    }
}
