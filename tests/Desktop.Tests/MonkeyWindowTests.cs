namespace Paintrail.Desktop.Tests;

/// <summary>The monkey in the real window: it plays to the frame count, never quitting on the way, and says how far it got.</summary>
public class MonkeyWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [WindowFact]
    public void The_monkey_keeps_playing_past_the_quit_button_and_says_what_it_reached()
    {
        // Seed 4 presses Quit within its first two hundred frames.
        var run = GameWindow.Run("--monkey", "4", "--frames", "1200");

        output.WriteLine(run.Stdout);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(1200, run.Frames);
        Assert.Matches(@"^monkey reached: panels opened \d+ \(.*\), levels played \d+ \(.*\), purchases \d+, chests \d+, loops closed \d+$", run.Stdout.Trim());
        Assert.Equal(0, run.Faults);
    }
}
