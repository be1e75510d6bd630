namespace Paintrail.Desktop.Tests;

public class RunModeTests
{
    // Who plays | live (keeps the player's window size) | unpaced | fixed clock | may play the demo when left alone
    [Theory]
    [InlineData("", Hands.Player, true, false, false, true)]
    [InlineData("--frames 5", Hands.Player, false, true, true, true)]
    [InlineData("--input s.txt", Hands.Player, false, false, false, false)]
    [InlineData("--input s.txt --frames 5", Hands.Player, false, true, true, false)]
    [InlineData("--record r.txt", Hands.Player, false, false, true, false)]
    [InlineData("--autopilot", Hands.Autopilot, false, false, true, false)]
    [InlineData("--autopilot --frames 5", Hands.Autopilot, false, true, true, false)]
    [InlineData("--monkey 3", Hands.Monkey, false, false, true, false)]
    [InlineData("--monkey 3 --autopilot", Hands.Monkey, false, false, true, false)]
    public void The_command_line_makes_one_kind_of_run(string line, Hands hands, bool live, bool unpaced, bool fixedClock, bool mayAttract)
    {
        var options = HostCommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), TextWriter.Null, TextWriter.Null, out _)!;
        var mode = RunMode.Of(options);
        Assert.Equal((hands, live, unpaced, fixedClock, mayAttract), (mode.Hands, mode.Live, mode.Unpaced, mode.FixedClock, mode.MayAttract));
    }

    [Fact]
    public void The_monkey_is_never_the_player_s_own_game_even_when_nothing_is_recorded()
    {
        // The command line always records the monkey; the mode does not lean on that.
        var mode = RunMode.Of(new HostOptions { Monkey = 3 });
        Assert.False(mode.Recorded);
        Assert.False(mode.Live);
        Assert.False(mode.MayAttract);
        Assert.True(mode.FixedClock);
    }
}
