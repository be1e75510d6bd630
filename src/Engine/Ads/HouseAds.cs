using System.Numerics;

namespace Paintrail.Engine;

/// <summary>
/// The game's own ads, which behave as an ads kit does: a unit loads a moment after it is asked to (or fails, when
/// no unit identifier is configured), a shown ad opens and later closes, and a rewarded ad pays only when its
/// countdown runs out on the screen. Rewarded ads and interstitials cover the screen and take the input until
/// closed; banners sit at the bottom. They are their own overlay: the host advances them once a frame, before the
/// scene's frame, and the window draws what <see cref="Covering"/> and <see cref="BannersShown"/> say.
/// </summary>
public sealed class HouseAds : IAds, IAdOverlay
{
    /// <summary>How long an ad takes to load, in seconds of the host's frames.</summary>
    public const float LoadSeconds = 0.25f;
    /// <summary>How long a rewarded ad runs before it pays.</summary>
    public const float DefaultRewardedSeconds = 5f;

    private readonly DiagnosticLog _log;
    private readonly List<HouseAd> _units = new();
    private readonly List<Action> _pending = new();

    public HouseAds(DiagnosticLog log, float rewardedSeconds = DefaultRewardedSeconds)
    {
        _log = log;
        RewardedSeconds = rewardedSeconds;
    }

    public float RewardedSeconds { get; }
    public bool Initialized { get; private set; }

    /// <summary>The rewarded ad or interstitial on the screen, or null.</summary>
    public HouseAd? Covering { get; internal set; }

    public IAdOverlay Overlay => this;
    ICoveringAd? IAdOverlay.Covering => Covering;
    Rect IAdOverlay.BannerArea(Vector2 screen) => BannerArea(screen);
    Rect IAdOverlay.CloseButton(Vector2 screen) => CloseButton(screen);

    /// <summary>The banners loaded and on show, oldest first.</summary>
    public IEnumerable<HouseAd> Banners => _units.Where(IsShownBanner);

    /// <summary>How many banners are on show: asked every frame by the drawing, with no list made.</summary>
    public int BannersShown
    {
        get
        {
            int n = 0;
            foreach (var u in _units)
                if (IsShownBanner(u)) n++;
            return n;
        }
    }

    private static bool IsShownBanner(HouseAd u) => u.Kind == AdKind.Banner && u.Visible;

    public void Initialize(Action? done = null)
    {
        _pending.Add(() =>
        {
            Initialized = true;
            done?.Invoke();
        });
    }

    public IAdUnit Create(AdKind kind, string unitId)
    {
        var unit = new HouseAd(this, kind, unitId ?? "");
        _units.Add(unit);
        return unit;
    }

    /// <summary>
    /// One frame of the host: loads come in, the ad on the screen counts down and takes the frame's presses (its
    /// close button, or Esc), and the events are delivered. A fault in a listener is logged and the rest go on.
    /// </summary>
    public void Advance(float seconds, InputState input)
    {
        // Every frame runs this: nothing is allocated unless something is due.
        if (_pending.Count > 0)
        {
            var due = _pending.ToArray();
            _pending.Clear();
            foreach (var action in due) Deliver(action);
        }
        // A listener may create units meanwhile; they start with the next frame.
        for (int i = 0, n = _units.Count; i < n; i++) _units[i].Advance(seconds);
        if (Covering is { } ad)
        {
            bool close = input.GetKeyDown(Key.Escape)
                || (input.PointerWentDown && CloseButton(input.ScreenSize).Contains(input.PointerPosition));
            input.Swallow();
            if (close) ad.CloseNow();
        }
        _units.RemoveAll(static u => u.Destroyed);
    }

    internal void Later(Action action) => _pending.Add(action);

    internal void Deliver(Action action)
    {
        try { action(); }
        catch (Exception e)
        {
            _log.Write($"fault in a listener of an ad: {e.GetType().Name}: {e.Message}");
        }
    }

    internal void Note(string line) => _log.Write(line);

    /// <summary>The close button of a covering ad, at the top right, in window pixels (y down).</summary>
    public static Rect CloseButton(Vector2 screen)
    {
        float s = Scale(screen), size = 64 * s, margin = 24 * s;
        return new Rect(new Vector2(screen.X - margin - size, margin), new Vector2(screen.X - margin, margin + size));
    }

    /// <summary>Where a banner is drawn: the standard full banner, 468 × 60 at 720 lines, in the middle of the bottom edge.</summary>
    public static Rect BannerArea(Vector2 screen)
    {
        float s = Scale(screen);
        var size = new Vector2(468, 60) * s;
        var min = new Vector2((screen.X - size.X) / 2, screen.Y - size.Y);
        return new Rect(min, min + size);
    }

    private static float Scale(Vector2 screen) => MathF.Max(0.25f, screen.Y / 720f);
}

/// <summary>One ad unit of <see cref="HouseAds"/>.</summary>
public sealed class HouseAd : IAdUnit, ICoveringAd
{
    private readonly HouseAds _ads;
    private float _loading = -1;
    private bool _paid;

    internal HouseAd(HouseAds ads, AdKind kind, string unitId)
    {
        _ads = ads;
        Kind = kind;
        UnitId = unitId;
    }

    public AdKind Kind { get; }
    public string UnitId { get; }
    public bool IsLoaded { get; private set; }
    /// <summary>A banner on show.</summary>
    public bool Visible { get; private set; }
    /// <summary>Seconds left of a rewarded ad's countdown; 0 once it has paid.</summary>
    public float Remaining { get; private set; }
    /// <summary>The full length of a rewarded ad's countdown, from when it was shown.</summary>
    public float Length { get; private set; }
    /// <summary>A rewarded ad that ran to its end.</summary>
    public bool Rewarded => _paid;
    public bool Destroyed { get; private set; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action<string>? FailedToShow;
    public event Action? Closed;
    public event Action<string, int>? EarnedReward;

    public void Load()
    {
        if (Destroyed || IsLoaded || _loading >= 0 || ReferenceEquals(_ads.Covering, this)) return;
        if (string.IsNullOrWhiteSpace(UnitId))
        {
            var reason = $"no {Name} ad unit is configured (set ad_unit_{Kind.ToString().ToLowerInvariant()} in settings.ini)";
            _ads.Note($"{Name} ad not loaded: {reason}");
            _ads.Later(() => Raise(FailedToLoad, h => h(reason)));
            return;
        }
        _loading = 0;
    }

    public void Show()
    {
        if (Destroyed) return;
        if (!IsLoaded)
        {
            Fail($"no {Name} ad is loaded");
            return;
        }
        if (Kind == AdKind.Banner)
        {
            Visible = true;
            return;
        }
        if (_ads.Covering != null)
        {
            Fail("another ad is on the screen");
            return;
        }
        // A shown ad is used up: the next one needs another load.
        IsLoaded = false;
        _paid = false;
        Length = Remaining = Kind == AdKind.Rewarded ? _ads.RewardedSeconds : 0;
        _ads.Covering = this;
        Raise(Opened, h => h());
    }

    public void Hide()
    {
        if (Kind == AdKind.Banner) Visible = false;
    }

    public void Destroy()
    {
        Destroyed = true;
        Visible = false;
        if (ReferenceEquals(_ads.Covering, this)) _ads.Covering = null;
        // Whoever still holds the unit must not keep its listeners (and their scene) alive through it.
        Loaded = Opened = Closed = null;
        FailedToLoad = FailedToShow = null;
        EarnedReward = null;
    }

    /// <summary>Each listener hears the event on its own, so that one that fails keeps none of the others from it.</summary>
    private void Raise<T>(T? handler, Action<T> call) where T : Delegate
    {
        if (handler == null) return;
        foreach (var listener in handler.GetInvocationList()) _ads.Deliver(() => call((T)listener));
    }

    private string Name => Kind switch { AdKind.Rewarded => "rewarded", AdKind.Banner => "banner", _ => "interstitial" };

    private void Fail(string reason)
    {
        _ads.Note($"{Name} ad not shown: {reason}");
        Raise(FailedToShow, h => h(reason));
    }

    internal void Advance(float seconds)
    {
        if (Destroyed) return;
        if (_loading >= 0)
        {
            _loading += seconds;
            if (_loading >= HouseAds.LoadSeconds)
            {
                _loading = -1;
                IsLoaded = true;
                // A banner view shows itself once it has loaded.
                if (Kind == AdKind.Banner) Visible = true;
                Raise(Loaded, h => h());
            }
        }
        if (Kind != AdKind.Rewarded || !ReferenceEquals(_ads.Covering, this) || _paid) return;
        Remaining = MathF.Max(0, Remaining - seconds);
        if (Remaining > 0) return;
        // Watched to the end: the reward is earned now, and the ad stays up until it is closed.
        _paid = true;
        Raise(EarnedReward, h => h("reward", 1));
    }

    /// <summary>The close button: a rewarded ad closed before its end has earned nothing.</summary>
    internal void CloseNow()
    {
        if (!ReferenceEquals(_ads.Covering, this)) return;
        _ads.Covering = null;
        Raise(Closed, h => h());
    }
}
