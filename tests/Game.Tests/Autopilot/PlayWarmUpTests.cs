using Paintrail.Content;
using Paintrail.Content.Autopilot;
using Paintrail.Content.Levels;

namespace Paintrail.Game.Tests.Autopilot;

/// <summary>The warm-up that plays a level headless so that its code is compiled before the player meets it.</summary>
public class PlayWarmUpTests
{
    [Fact]
    public void The_warm_up_closes_loops_on_the_last_level_or_the_one_named_and_a_set_without_levels_plays_nothing()
    {
        var levels = GameScene.LoadLevels(new ContentOptions());
        // What it is for: a closing loop's code, compiled before the player's first closure.
        Assert.True(PlayWarmUp.Run(levels) > 0);
        Assert.True(PlayWarmUp.Run(levels, level: 1) > 0);
        // A --level that names nothing is the host's to refuse; the warm-up plays the last level instead.
        Assert.True(PlayWarmUp.Run(levels, level: 999) > 0);
        Assert.Equal(0, PlayWarmUp.Run(new LevelSet([], [])));
    }
}
