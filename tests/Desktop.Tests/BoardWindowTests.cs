using System.Net.Http.Json;
using System.Text.Json;
using Paintrail.Content;
using Paintrail.Engine;
using Bot = Paintrail.Content.Autopilot.Autopilot;
using Paintrail.Platform;

namespace Paintrail.Desktop.Tests;

/// <summary>The game in the window with a board server named in its settings: a real board on a loopback port.</summary>
public class BoardWindowTests
{
    private const int Seed = 5;

    [WindowFact]
    public async Task A_level_shared_from_its_results_is_replayed_by_the_board_and_shown_on_the_score_board()
    {
        // Headless first: the frame at which the first level's results come up, and the score they show.
        long results;
        int score;
        using (var host = TempPlayer.Host(SceneCatalog.Builder("game", new ContentOptions()), Seed))
        {
            var bot = new Bot();
            host.Driver = bot.BeforeFrame;
            host.RunUntil(30 * 60 * 60, () => host.Scene.Find("LevelCompletedPanel") != null);
            results = host.Frames;
            score = host.Prefs.GetInt("Score");
        }
        Assert.True(score > 10_000, $"the first level scored {score}");

        var boardFolder = Directory.CreateTempSubdirectory("paintrail-board-").FullName;
        // in a process of its own: the server runs with ICU for its names, these tests without
        await using var board = await Server.BoardProcess.Start(new Dictionary<string, string> { ["DataFolder"] = boardFolder });
        var address = board.Address;
        var data = Directory.CreateTempSubdirectory("paintrail-boarded-").FullName;
        File.WriteAllText(Path.Combine(data, SettingsFile.FileName), $"board_server = {address}\n");
        try
        {
            // The autopilot plays from the opening panel; on the results, Share score sends the level's score.
            var play = GameWindow.Run(["--autopilot", "--seed", Seed.ToString(), "--frames", (results + 30).ToString()],
                $"wait {results + 2}\nwidget ResultsShareButton click\n", dataDir: data, timeout: TimeSpan.FromMinutes(4));
            Assert.True(play.ExitCode == 0, play.Output);
            Assert.Equal(0, play.Faults);
            Assert.True(play.Preference("Score")!.Value.GetInt32() >= 10, "the score starts again after the send");

            // A second start opens the score board: the score was replayed and taken (by the first run's worker, or
            // from the outbox by this one), and the panel shows the board's top ten.
            var look = GameWindow.Run(["--frames", "600"], "wait 10\nwidget ScoresButton click\nwait 600\n", dataDir: data);
            Assert.True(look.ExitCode == 0, look.Output);
            using var http = new HttpClient { BaseAddress = address };
            var top = await http.GetFromJsonAsync<JsonElement>("/boards/HighScore/top");
            var entry = Assert.Single(top.EnumerateArray());
            Assert.Equal(score, entry.GetProperty("score").GetInt64());
            Assert.Equal($"1.  {entry.GetProperty("name").GetString()}  {score}", look.Label("ScoreBoardPlayer1"));
            Assert.Equal($"The best scores on the board at {address.Authority}.", look.Label("ScoreBoardSource"));
            Assert.Contains("was replayed and taken", play.LogText + look.LogText);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
            Directory.Delete(boardFolder, recursive: true);
        }
    }
}
