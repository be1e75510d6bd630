using Paintrail.Content;
using Paintrail.Content.Autopilot;
using Paintrail.Platform;
using Xunit.Abstractions;

namespace Paintrail.Game.Tests.Autopilot;

/// <summary>The monkey on every scene, short: nothing gets out of a frame, and its recording plays the same run again.</summary>
public class MonkeyTests(ITestOutputHelper output)
{
    /// <summary>Every scene of the catalog, so that a new one is tried too: the game longest, the sample shortest.</summary>
    public static TheoryData<string, int> Scenes()
    {
        var scenes = new TheoryData<string, int>();
        foreach (var name in SceneCatalog.Names) scenes.Add(name, name switch { "game" => 3000, "sample" => 300, _ => 600 });
        return scenes;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_monkey_faults_no_frame_and_its_recording_replays_the_run(string scene, int frames)
    {
        var run = MonkeyRun.Play(scene, seed: 21, frames, (b, s) => TempPlayer.Host(b, s));
        output.WriteLine($"{scene}: {run.Frames} frames, {run.GameFaults.Count} game faults");
        foreach (var fault in run.GameFaults.Distinct()) output.WriteLine("  " + fault);
        Assert.Null(run.HostFault);
        Assert.Equal(frames, run.Frames);
        Assert.Contains("mouse down", run.Script);

        var replay = MonkeyRun.Replay(scene, 21, frames, run.Script, (b, s) => TempPlayer.Host(b, s));
        Assert.Null(replay.HostFault);
        Assert.Equal(run.Report, replay.Report);
        Assert.Equal(run.GameFaults, replay.GameFaults);
    }

    /// <summary>
    /// Runs where the monkey once found a fault: a level button clicked after the characters panel opened beneath
    /// the level select, on a press begun before the level select covered the characters button (the level then
    /// showed without its character); and a restart and the main menu pressed in one frame, which left a fresh level
    /// running behind the opening panel without its fill meter.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 1000)]
    [InlineData(11, null, 31_000)]
    public void Runs_that_once_faulted_play_without_a_fault(int seed, int? level, int frames)
    {
        var run = MonkeyRun.Play("game", seed, frames, (b, s) => TempPlayer.Host(b, s), new ContentOptions { Level = level });
        Assert.Null(run.HostFault);
        Assert.Empty(run.GameFaults);
    }
}
