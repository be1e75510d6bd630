using Paintrail.Content.Replay;
using Paintrail.Engine;
using Paintrail.Game;
using Paintrail.Platform;
using Paintrail.Protocol;

namespace Paintrail.Desktop;

/// <summary>
/// The runs the desktop game can watch: those kept with the scores of this computer's board, those the online
/// board serves, and the run being played; a watched run is kept as a file in the data folder's "runs" folder.
/// </summary>
public sealed class RunShelf : IRunShelf
{
    /// <summary>The folder of the data folder that saved runs go to.</summary>
    public const string FolderName = "runs";

    private readonly string _dataFolder;
    private readonly LocalLeaderboard? _local;
    private readonly OnlineLeaderboard? _online;
    private readonly RunRecorder? _recorder;
    private readonly IPreferenceStore? _prefs;

    public RunShelf(string dataFolder, LocalLeaderboard? local = null, OnlineLeaderboard? online = null, RunRecorder? recorder = null,
        IPreferenceStore? prefs = null)
    {
        _dataFolder = dataFolder;
        _local = local;
        _online = online;
        _recorder = recorder;
        _prefs = prefs;
    }

    public Task<SharedRun> Find(LeaderboardEntry entry)
    {
        if (entry.Run is not long id) return Task.FromException<SharedRun>(new RunShelfException("no run was kept with this score"));
        if (entry.Online)
        {
            if (_online == null) return Task.FromException<SharedRun>(new RunShelfException("this game has no board to fetch it from"));
            return _online.DownloadRun(LeaderboardServices.Board, id).ContinueWith(t => t.IsCompletedSuccessfully
                ? Read(t.Result)
                : throw new RunShelfException(t.Exception?.InnerException?.Message ?? "the board did not give it"), TaskScheduler.Default);
        }
        try
        {
            var file = _local?.RunFileOf(id) ?? throw new RunShelfException("its run is no longer kept");
            return Task.FromResult(Read(file));
        }
        catch (Exception e) when (e is RunShelfException or StoreException)
        {
            return Task.FromException<SharedRun>(e as RunShelfException ?? new RunShelfException(e.Message));
        }
    }

    private static SharedRun Read(string file)
    {
        try { return RunFile.Read(file); }
        catch (RunFileException e) { throw new RunShelfException($"its file does not read ({e.Message})"); }
    }

    public SharedRun? Own()
    {
        if (_recorder?.SoFar() is not var (run, score)) return null;
        var name = _prefs?.GetString(Keys.PlayerName) is { Length: > 0 } typed ? typed : _local?.Player;
        return new SharedRun(run, new RunFileInfo { Player = name, Score = score });
    }

    public string Save(SharedRun run)
    {
        var folder = Path.Combine(_dataFolder, FolderName);
        var name = FileName(run.About);
        try
        {
            Directory.CreateDirectory(folder);
            for (int n = 2; File.Exists(Path.Combine(folder, name + RunFile.Extension)); n++) name = FileName(run.About) + "-" + n;
            var path = Path.Combine(folder, name + RunFile.Extension);
            FileLimits.WriteReplacing(path, scratch => File.WriteAllText(scratch, RunFile.Write(run.Run, run.About)));
            return $"Saved as {FolderName}/{name}{RunFile.Extension} in the data folder.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The run could not be saved: {(e is FileRefusedException refused ? refused.Reason : e.Message)}";
        }
    }

    /// <summary>
    /// The online board's best run on the level where a board is set and keeps one (its try is found by playing
    /// it to where the level opens); else, or where the board cannot be reached, the player's own best.
    /// </summary>
    public Task<LevelRun?> Best(int level)
    {
        if (_online == null) return Task.FromResult(OwnBest(level));
        return _online.LevelBestRun(LeaderboardServices.Board, level).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result is { } file)
            {
                try { return new LevelRun(Read(file), null); }
                catch (RunShelfException) { }
            }
            return OwnBest(level);
        }, TaskScheduler.Default);
    }

    private LevelRun? OwnBest(int level)
    {
        try { return _local?.LevelBest(level) is var (file, from, _) ? new LevelRun(Read(file), from) : null; }
        catch (Exception e) when (e is RunShelfException or StoreException) { return null; }
    }

    public void KeepBest(int level, long points, long from)
    {
        if (_local == null || _recorder?.SoFar() is not var (run, _)) return;
        _local.KeepLevelBest(level, points, from, run);
    }

    /// <summary>A file name from whose run it is and what it scored, in characters every system takes.</summary>
    public static string FileName(RunFileInfo about)
    {
        var player = new string((about.Player ?? "run").Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray()).Trim('_');
        return (player.Length > 0 ? player : "run") + (about.Score is long score ? "-" + score.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
    }
}
