using Paintrail.Engine;

namespace Paintrail.Platform;

/// <summary>
/// The player's real files (store, leaderboard and settings) in a temporary folder of their own, removed when
/// disposed: for runs that are nobody's, such as the tests', the benchmarks' and the monkey's.
/// </summary>
public sealed class TempPlayer : IDisposable
{
    private TempPlayer(string folder, PlayerFiles files, DiagnosticLog log) => (Folder, Files, Log) = (folder, files, log);

    public string Folder { get; }
    public PlayerFiles Files { get; }
    public DiagnosticLog Log { get; }

    /// <summary>A fresh folder with its files opened.</summary>
    public static TempPlayer Open()
    {
        var folder = Directory.CreateTempSubdirectory("paintrail-run-").FullName;
        var log = new DiagnosticLog();
        try
        {
            return new TempPlayer(folder, PlayerFiles.Open(folder, log), log);
        }
        catch
        {
            Remove(folder);
            throw;
        }
    }

    /// <summary>A scene's services on these files, with the house ads and a source seeded with <paramref name="seed"/>.</summary>
    public SceneServices Services(int seed = 1) => new()
    {
        Prefs = Files.Prefs,
        Random = new GameRandom(seed),
        Log = Log,
        Platform = new PlatformServices { Leaderboard = Files.Leaderboard, Ads = new HouseAds(Log), Settings = Files.Settings.Values, DataFolder = Folder },
    };

    /// <summary>A host running <paramref name="builder"/> on a temporary player's files, removed with the host.</summary>
    public static HeadlessHost Host(Action<Scene> builder, int seed = 1, IHostWindow? window = null)
    {
        var player = Open();
        try
        {
            return new HeadlessHost(player.Services(seed), builder, window) { Owns = player, Process = ProcessReadings.Own };
        }
        catch
        {
            player.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Files.Dispose();
        Remove(Folder);
    }

    private static void Remove(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
