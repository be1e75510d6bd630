using Paintrail.Engine;
using Paintrail.Platform;
using Paintrail.Protocol;

namespace Paintrail.Desktop.Tests;

/// <summary>
/// The opening panel's level of the day and the list of shared levels in the real window, on a real board in a
/// process of its own; the screenshots are the ones to look at for a list that does not fit.
/// </summary>
public class SharedLevelWindowTests
{
    private const string Browse = """
        wait 20
        shot shots/opening.png
        widget SharedLevelsButton click
        wait 120
        shot shots/shared.png
        widget SharedPlayedButton click
        wait 120
        shot shots/played.png
        """;

    // The keyboard alone: down to the list's button, into the list, down to its first row, and in.
    private const string ByKeyboard = """
        wait 20
        hold Down 2
        wait 2
        hold Down 2
        wait 2
        hold Down 2
        wait 2
        hold Enter 2
        wait 120
        hold Down 2
        wait 2
        hold Enter 2
        wait 120
        """;

    [WindowFact]
    public async Task The_opening_panel_offers_the_day_and_the_list_of_shared_levels_whose_rows_open_a_level_by_keyboard()
    {
        var boardFolder = Directory.CreateTempSubdirectory("paintrail-board-").FullName;
        await using var board = await Server.BoardProcess.Start(new Dictionary<string, string> { ["DataFolder"] = boardFolder });
        var sharer = Directory.CreateTempSubdirectory("paintrail-sharer-").FullName;
        var data = Directory.CreateTempSubdirectory("paintrail-shared-").FullName;
        try
        {
            var first = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "levels", "1 First Steps.txt"));
            string meadow, garden;
            using (var key = BoardKey.Open(sharer))
            using (var levels = new BoardLevels(sharer, () => [], key, board.Address))
            {
                meadow = await levels.Share("Quiet Meadow", first);
                garden = await levels.Share("Gold Garden", first.Replace("#..g....", "#..gg...", StringComparison.Ordinal));
            }
            Assert.NotEqual(meadow, garden);
            File.WriteAllText(Path.Combine(data, SettingsFile.FileName), $"board_server = {board.Address}\n");

            var run = GameWindow.Run(["--frames", "262"], Browse, dataDir: data, timeout: TimeSpan.FromMinutes(3));
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Equal(0, run.Faults);
            foreach (var shot in new[] { "opening", "shared", "played" })
                Assert.True(File.Exists(run.PathOf($"shots/{shot}.png")), $"no {shot} screenshot");
            // The day's line names a level of the game's own (no level was shared before today began).
            Assert.Matches(@"^\d{4}-\d{2}-\d{2}  ·  \d+ ", run.Label("DayButtonLevel"));
            // With no plays yet, the most played are the newest first.
            Assert.Equal("Gold Garden  ·  0 plays", run.Label("SharedLevelRow1Caption"));
            Assert.Equal("Quiet Meadow  ·  0 plays", run.Label("SharedLevelRow2Caption"));
            Assert.Equal("", run.Label("SharedLevelRow3Caption"));
            Assert.Equal("Pick a level: it is downloaded and opened.", run.Label("SharedLevelsStatus"));

            // A row taken by the keyboard downloads its level into the data folder and opens it.
            var keys = GameWindow.Run(["--frames", "296"], ByKeyboard, dataDir: data, timeout: TimeSpan.FromMinutes(3));
            Assert.True(keys.ExitCode == 0, keys.Output);
            Assert.Equal(0, keys.Faults);
            Assert.True(File.Exists(Path.Combine(data, BoardLevels.FolderName, garden + ".txt")), "the level was downloaded");
            Assert.False(File.Exists(Path.Combine(data, BoardLevels.FolderName, meadow + ".txt")), "only the level opened was downloaded");
            Assert.Equal(["GamePanel"], keys.Panels);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
            Directory.Delete(sharer, recursive: true);
            Directory.Delete(boardFolder, recursive: true);
        }
    }
}
