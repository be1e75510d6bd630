namespace Paintrail.Server;

/// <summary>How a board server runs; every value has a default and a setting of the same name under "Board".</summary>
public sealed class BoardOptions
{
    /// <summary>Where the SQLite board lives; by default a folder of the server's own in the user's data folder.</summary>
    public string? DataFolder { get; set; }

    /// <summary>
    /// A PostgreSQL connection string: when given, the boards and the replay queue live in that database, shared by
    /// every server process given the same, and the data folder is not used.
    /// </summary>
    public string? Postgres { get; set; }

    /// <summary>
    /// On PostgreSQL, a read replica's connection string: the board's top and a player's place are read there, and
    /// everything else (a score just taken and its place among them included) where <see cref="Postgres"/> points.
    /// </summary>
    public string? PostgresReads { get; set; }

    /// <summary>
    /// On PostgreSQL, how long a worker's claim on a replay holds unless renewed (it is renewed while the replay
    /// runs): a replay whose process died is taken again by another after this.
    /// </summary>
    public int LeaseSeconds { get; set; } = 30;

    /// <summary>The boards that take scores; any other name is refused.</summary>
    public List<string> Boards { get; set; } = ["HighScore"];

    /// <summary>Level folders of the content versions the server replays; the levels it was built with always count.</summary>
    public List<string> LevelFolders { get; set; } = [];

    /// <summary>Replays that run at once in this process; on PostgreSQL 0 makes a process that only answers requests.</summary>
    public int Workers { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    /// <summary>
    /// Replays one address may have running at once, in all the processes together; 0 for half the workers (at
    /// least one), so that one address never holds them all.
    /// </summary>
    public int ReplaysPerAddress { get; set; }

    /// <summary>
    /// Seconds of game a run may last for each cell of its level's play area, beyond <see cref="RunBaseSeconds"/>:
    /// what a level can take, so that a run made only to cost replay time is refused before it is replayed.
    /// </summary>
    public double RunSecondsPerCell { get; set; } = 1;

    /// <summary>Seconds of game any run may last, whatever its level (the panels before and after it).</summary>
    public int RunBaseSeconds { get; set; } = 120;

    /// <summary>Submissions waiting for a worker; past this a submission is turned away to try later.</summary>
    public int QueueLength { get; set; } = 64;

    /// <summary>The largest submission body, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = Protocol.Board.MaxBodyBytes;

    /// <summary>The longest run replayed, in frames of 1/60 s (30 minutes by default).</summary>
    public int MaxRunFrames { get; set; } = 60 * 60 * 30;

    /// <summary>The most frames all the runs of one submission may last together (an hour of game by default).</summary>
    public int MaxSubmissionFrames { get; set; } = Protocol.Board.MaxFrames;

    /// <summary>Runs one submission may carry.</summary>
    public int MaxRuns { get; set; } = 32;

    /// <summary>Submissions one key may make in a window.</summary>
    public int SubmissionsPerKey { get; set; } = 6;

    /// <summary>Requests of any kind one address may make in a window.</summary>
    public int RequestsPerAddress { get; set; } = 120;

    /// <summary>How many days a run ticket stays good: a score may wait in a game's outbox while the board is down.</summary>
    public int TicketDays { get; set; } = 30;

    /// <summary>Whether a submission without a run ticket (from a game older than tickets) is refused.</summary>
    public bool RequireTicket { get; set; }

    /// <summary>The rate limits' window, in seconds.</summary>
    public int WindowSeconds { get; set; } = 60;

    /// <summary>Connections open at once, from everybody: well under the process's file handles.</summary>
    public int MaxConnections { get; set; } = 4000;

    /// <summary>Connections one address may hold open at once (an IPv6 address counts by its /64).</summary>
    public int ConnectionsPerAddress { get; set; } = 32;

    /// <summary>
    /// The reverse proxies in front of the server, as addresses or networks (<c>10.0.0.5</c>, <c>10.0.0.0/24</c>):
    /// a request they pass on is counted under the client's address they give in <c>X-Forwarded-For</c>, and
    /// their connections are held to <see cref="MaxConnections"/> only. Empty (the default): the header is not
    /// read from anybody, and every connection counts as its own address.
    /// </summary>
    public List<string> Proxies { get; set; } = [];

    /// <summary>Seconds a request's headers may take to arrive, and a slow body's grace before its rate counts.</summary>
    public int HeaderSeconds { get; set; } = 10;

    /// <summary>
    /// Seconds a web page of the board is kept before it is made again (and readers and proxies may keep it); a
    /// score taken makes this process's pages again after a second.
    /// </summary>
    public int PageSeconds { get; set; } = 5;

    /// <summary>Seconds a connection may wait for its first or next request before it is closed.</summary>
    public int IdleSeconds { get; set; } = 20;

    /// <summary>Uploaded levels proved at once; an upload past them is turned away to try later.</summary>
    public int ProofWorkers { get; set; } = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>The game time an upload's proof may play, in frames of 1/60 s (six minutes by default).</summary>
    public int ProofFrames { get; set; } = Content.Autopilot.LevelProof.FrameBound;

    /// <summary>The time a proof may take on the board's clock, in seconds, however few frames it has played.</summary>
    public int ProofSeconds { get; set; } = 60;
}
