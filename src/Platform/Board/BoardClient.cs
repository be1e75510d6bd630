using Paintrail.Engine;

namespace Paintrail.Platform;

/// <summary>
/// The game's side of an online board, for a player whose settings name one: the player's key, the run journal
/// and the recorder that fills it, and the board that sends from the outbox. Opened with the player's files,
/// before the scene is built (the first run starts from the stored values as they are then).
/// </summary>
public sealed class BoardClient : IDisposable
{
    private readonly BoardKey _key;
    private readonly DiagnosticLog _log;

    private BoardClient(BoardKey key, RunRecorder runs, OnlineLeaderboard board, BoardLevels levels, DiagnosticLog log)
    {
        _key = key;
        _log = log;
        Runs = runs;
        Board = board;
        Levels = levels;
    }

    public RunRecorder Runs { get; }
    public OnlineLeaderboard Board { get; }
    /// <summary>The levels shared through the board, and the level of the day.</summary>
    public BoardLevels Levels { get; }

    /// <summary>Whether the settings name a board to send scores to (an http or https address).</summary>
    public static bool Configured(PlayerFiles files) => Configured(files, out _);

    private static bool Configured(PlayerFiles files, out string address) =>
        files.Settings.Values.TryGetValue(SettingsFile.BoardServer, out address!) && IStorePage.IsWebAddress(address);

    /// <summary>
    /// The client of the board named by the setting <see cref="SettingsFile.BoardServer"/>, or null when there is
    /// none. <paramref name="level"/> and <paramref name="seed"/> are what the scene's first build opens on.
    /// </summary>
    /// <exception cref="StoreException">The player's key cannot be read or made.</exception>
    /// <param name="log">Where what the board answered after the last frame is written, once the client is closed.</param>
    /// <param name="controls">The player's key bindings that differ from the defaults (keys.ini lines), or null.</param>
    /// <param name="official">The numbers of the game's own levels, which the level of the day picks from when the board is away.</param>
    public static BoardClient? Open(PlayerFiles files, string contentVersion, string scoreKey, int? level, int seed, DiagnosticLog log,
        string? controls = null, HttpMessageHandler? handler = null, Func<DateTimeOffset>? clock = null, Func<IReadOnlyList<int>>? official = null)
    {
        if (!Configured(files, out var address)) return null;
        var key = BoardKey.Open(files.Folder);
        try
        {
            var runs = new RunRecorder(new RunJournal(files.Database), scoreKey, controls);
            runs.Begin(level, seed, files.Prefs);
            var board = new OnlineLeaderboard(files.Leaderboard, new BoardOutbox(files.Database), key, new Uri(address), contentVersion,
                runs.CutForSend, handler, clock);
            var levels = new BoardLevels(files.Folder, official ?? (() => []), key, new Uri(address), handler, clock);
            return new BoardClient(key, runs, board, levels, log);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>Keeps the run being played and stops the board's worker; what is still in the outbox goes next time.</summary>
    public void Dispose()
    {
        try { Runs.Finish(); }
        finally
        {
            Board.Dispose();
            Levels.Dispose();
            // The worker has stopped: what it heard last is the log's now, with no frame to hand it over.
            Board.Update(_log);
            _key.Dispose();
        }
    }
}
