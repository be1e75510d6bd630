namespace Paintrail.Desktop;

/// <summary>What the command line asked of this run.</summary>
public sealed record HostOptions
{
    public string Scene { get; init; } = "game";
    public int? Level { get; init; }
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public string? InputScript { get; init; }
    /// <summary>Where to write what was played, as an input script that replays the run.</summary>
    public string? Record { get; init; }
    /// <summary>A run's file to watch in the run player, in place of a game.</summary>
    public string? Watch { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Report { get; init; }
    /// <summary>The autopilot plays in place of the player.</summary>
    public bool Autopilot { get; init; }
    /// <summary>The seed of the monkey that plays in place of the player, if one does.</summary>
    public int? Monkey { get; init; }
    /// <summary>The diagnostic log goes to the terminal too, not only to its file.</summary>
    public bool Verbose { get; init; }
}
