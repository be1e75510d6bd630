/*
 * Loads the level files found beside the test binaries and holds them to two rules: none is
 * refused, and their numbers run 1, 2, 3 and on without a gap.
 */
using Paintrail.Content.Levels;

namespace Paintrail.Game.Tests.Content;

public class ShippedLevelTests
{
    private static readonly string LevelsDirectory = Path.Combine(AppContext.BaseDirectory, "levels");

    [Fact]
    public void Every_level_file_loads_and_the_numbers_run_from_one_without_gaps()
    {
        var set = LevelLoader.LoadDirectory(LevelsDirectory);

        // Comparing the messages makes a failure print the reason for each refused file.
        Assert.Empty(set.Errors.Select(e => e.Message));
        Assert.True(set.Levels.Count >= 3, $"only {set.Levels.Count} levels");
        Assert.Equal(Enumerable.Range(1, set.Levels.Count), set.Levels.Select(l => l.Number));
    }
}
