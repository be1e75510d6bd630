namespace Paintrail.Engine;

/// <summary>Submits scores to a named board.</summary>
public interface ILeaderboard
{
    /// <summary>The name the scores go under; a name the board's name rule refuses is not taken.</summary>
    string Player { get; set; }
    bool IsSignedIn { get; }
    void SignIn(Action<bool>? done = null);
    /// <summary>Submits one score; <paramref name="done"/> reports success.</summary>
    void SubmitScore(string board, long score, Action<bool>? done = null);
    IReadOnlyList<LeaderboardEntry> Top(string board, int count);

    /// <summary>A line saying whose scores <see cref="Top"/> reads, for a board that is not simply this computer's.</summary>
    string? Notice => null;

    /// <summary>Goes up each time what <see cref="Top"/> or <see cref="Notice"/> read may have changed.</summary>
    long Changes => 0;

    /// <summary>Asks for a fresh top of <paramref name="board"/>; a board far away fetches it without waiting.</summary>
    void RequestTop(string board, int count) { }

    /// <summary>Called on the game's thread every frame: what the board did meanwhile reaches the log here.</summary>
    void Update(DiagnosticLog log) { }
}

/// <param name="Run">The run that earned the score, where the board keeps one: its number there, for <see cref="IRunWatching"/>.</param>
/// <param name="Online">The entry comes from a board far away, whose runs are fetched from it.</param>
public readonly record struct LeaderboardEntry(string Player, long Score, DateTimeOffset When, long? Run = null, bool Online = false);

/// <summary>
/// Opens runs to watch over the game: an entry's of the score board, or the player's own run so far. The player
/// takes the window while it plays and gives it back where the game was; nothing it plays touches the game.
/// </summary>
public interface IRunWatching
{
    /// <summary>
    /// Plays the entry's run, at once or once it is fetched from the board; false, said in <see cref="Note"/>, when
    /// it has none or it cannot be had.
    /// </summary>
    bool Watch(LeaderboardEntry entry);

    /// <summary>Plays the run being played now, from its start to this frame; false when none is kept.</summary>
    bool WatchOwn();

    /// <summary>The last word on a run asked for (being fetched, or why it cannot be watched); null once it plays.</summary>
    string? Note { get; }
}

public enum AdKind { Rewarded, Banner, Interstitial }

/// <summary>One ad unit, as an ads kit offers it: load it, show it, and hear what happened.</summary>
public interface IAdUnit
{
    AdKind Kind { get; }
    string UnitId { get; }
    bool IsLoaded { get; }
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opened;
    /// <summary>Show was asked of an ad that could not be shown (none loaded, or another on the screen).</summary>
    event Action<string>? FailedToShow;
    event Action? Closed;
    /// <summary>A rewarded ad watched to the end.</summary>
    event Action<string, int>? EarnedReward;
    void Load();
    void Show();
    void Hide();
    /// <summary>Takes the ad away for good (a banner view that is no longer wanted); it hears nothing more.</summary>
    void Destroy();
}

public interface IAds
{
    /// <summary>Starts the ads kit; <paramref name="done"/> hears when it is ready.</summary>
    void Initialize(Action? done = null);
    IAdUnit Create(AdKind kind, string unitId);

    /// <summary>What of the ads the game itself puts on the screen; null for a kit that shows its own.</summary>
    IAdOverlay? Overlay => null;
}

/// <summary>Opens the game's store page; only http and https addresses are opened.</summary>
public interface IStorePage
{
    bool Open(string address);

    /// <summary>An absolute http or https address with a host: the only kind a store page opens or a setting names.</summary>
    static bool IsWebAddress(string address) =>
        // The address parser quietly drops tabs and line breaks from the middle of an address, and lets other control
        // characters through: an address with any of them is not one to hand to the opener.
        !address.Any(char.IsControl)
        && Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}

/// <summary>
/// A level another player shared, as a list shows it: its name (the digest of its file), its title, its plays, and
/// the first place on its own board (none while its board is empty).
/// </summary>
public sealed record SharedLevelInfo(string Name, string Title, long Plays, DateTimeOffset At, string? BestName = null, long BestScore = 0);

/// <summary>
/// The level of one day: an official level's number or a shared level's name (with its title), the seed every
/// player's run on it draws from, and the board its scores go to. <paramref name="Note"/> says why it was picked
/// without the board, when it was.
/// </summary>
public sealed record LevelOfTheDay(DateOnly Day, int? Level, string? Shared, string? Title, int Seed, string Board, string? Note = null);

/// <summary>A request about shared levels that did not come through, with the reason in words for the player.</summary>
public sealed class LevelSharingException(string reason) : Exception(reason);

/// <summary>
/// Shared levels through a board, each call answered on a worker of the platform's (a task the game looks at from
/// its frames, never waits on); a failure is a <see cref="LevelSharingException"/> with its reason.
/// </summary>
public interface ILevelSharing
{
    /// <summary>Whether a board is there to share with; without one only the level of the day is offered.</summary>
    bool HasBoard { get; }

    /// <summary>The shared levels, the newest or the most played first.</summary>
    Task<IReadOnlyList<SharedLevelInfo>> List(bool mostPlayed, int count);

    /// <summary>A shared level's file text, fetched into the player's shared levels once and read from there after.</summary>
    Task<string> Download(string name);

    /// <summary>Shares a level file under a title, once the board has proved it; its name.</summary>
    Task<string> Share(string title, string level);

    /// <summary>Today's level of the day.</summary>
    Task<LevelOfTheDay> Today();

    /// <summary>A shared level already downloaded, read on the spot (the build of a scene needs it at once); null when there is none.</summary>
    string? Downloaded(string name);
}

public interface IQuit
{
    void Quit();
}

/// <summary>The platform services a scene can reach; a host fills them, tests may leave the defaults.</summary>
public sealed class PlatformServices
{
    public ILeaderboard? Leaderboard { get; init; }
    public IAds? Ads { get; init; }
    public IStorePage? StorePage { get; init; }
    public IQuit? Quit { get; init; }
    /// <summary>The levels players share, and the level of the day; none: the game offers neither.</summary>
    public ILevelSharing? LevelSharing { get; init; }
    /// <summary>Opens runs to watch; set by the host once it runs, null where nothing can be watched (a replay, a test).</summary>
    public IRunWatching? Watching { get; set; }
    /// <summary>The folder of the player's own files (the levels they made among them); none: only the store keeps anything.</summary>
    public string? DataFolder { get; init; }
    /// <summary>Deployment settings (store page address, leaderboard and ad unit identifiers) by name.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
}
