/*
 * Submits the recorded first level to the fixture's board over HTTP, then reads it back through
 * the game's online leaderboard client, whose key and database live in a temporary folder. The
 * submission has to come first, since the lookups after it expect that run to be on the board.
 */
using System.Net;
using Paintrail.Engine;
using Paintrail.Platform;
using Paintrail.Protocol;

namespace Paintrail.Server.Tests;

/// <summary>The game's client fetching runs to watch and to race from a live board.</summary>
public sealed class RunFetchTests(SqliteBoard board) : IClassFixture<SqliteBoard>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("paintrail-fetch-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task A_score_s_run_and_a_level_s_best_come_from_the_board_as_the_files_it_serves_and_what_it_lacks_says_why()
    {
        var (run, score) = Recording.First;
        using var player = new Player();
        Assert.Equal(HttpStatusCode.OK, (await board.Http.SendAsync(player.Submit(Bodies.Of("Fetched", score, run)))).StatusCode);

        var log = new DiagnosticLog();
        using var files = PlayerFiles.Open(_folder, log);
        using var key = BoardKey.Open(_folder);
        using var online = new OnlineLeaderboard(files.Leaderboard, new BoardOutbox(files.Database), key, board.Http.BaseAddress!, Bodies.Version, () => []);

        var best = RunFile.Read((await online.LevelBestRun("HighScore", 1))!);
        Assert.Equal((run.Level, run.Seed), (best.Run.Level, best.Run.Seed));
        // Compared by parsed verb and frame count, since the served file's script need not match
        // the sent text character for character.
        Assert.Equal(InputScript.Parse(run.Input, "sent").Select(c => (c.Verb, c.Frames)), InputScript.Parse(best.Run.Input, "fetched").Select(c => (c.Verb, c.Frames)));
        Assert.Equal((long?)score, best.About.Score);
        Assert.Null(await online.LevelBestRun("HighScore", 9));

        // A level without a best run gives null, but an id the board doesn't hold throws, with the
        // HTTP status in the message.
        var gone = await Assert.ThrowsAsync<InvalidDataException>(() => online.DownloadRun("HighScore", 999_999));
        Assert.Contains("did not give it (404", gone.Message);
    }
}
