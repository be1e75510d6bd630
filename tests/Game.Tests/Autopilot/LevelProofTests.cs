using Paintrail.Content;
using Paintrail.Content.Autopilot;
using Paintrail.Content.Levels;
using Paintrail.Content.Replay;
using Paintrail.Engine;
using Paintrail.Protocol;

namespace Paintrail.Game.Tests.Autopilot;

/// <summary>The proof that a level can be finished: the autopilot headless on the level alone, within a bound.</summary>
public class LevelProofTests
{
    private static string Shipped(string file) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "levels", file));

    private const string Header = "enemies: none\nenemy count: 0\nsafe: yes\nmusic: meadow\n\ngrid:\n";

    [Fact]
    public async Task A_shipped_level_is_finished_on_a_worker_with_progress_told_and_its_recorded_input_replays_the_finish()
    {
        var told = new List<ProofProgress>();
        var progress = new Progress(told);
        var result = await LevelProof.Start("1 First Steps.txt", Shipped("1 First Steps.txt"), 5, progress: progress);
        Assert.True(result.Finished, result.Reason);
        Assert.Null(result.Reason);
        Assert.True(result.Fill >= 50);
        Assert.True(result.Frames < LevelProof.FrameBound);
        // Progress once a second of game time, rising, and the last one at the whole bound.
        Assert.True(told.Count >= result.Frames / LevelProof.ProgressFrames);
        Assert.Equal(told.Select(p => p.Frames).Order(), told.Select(p => p.Frames));
        Assert.Equal(1f, told[^1].Share);
        Assert.NotEqual(Environment.CurrentManagedThreadId, progress.Thread);

        // Nobody at the controls: the recorded input alone, on a fresh store and the same seed, finishes the level.
        var level = LevelLoader.Parse("1 First Steps.txt", Shipped("1 First Steps.txt"), 1, "First Steps");
        var prefs = new MemoryPreferenceStore();
        using var replay = new HeadlessHost(new SceneServices
        {
            Prefs = prefs, Random = new GameRandom(result.Seed), Log = new DiagnosticLog(), Platform = new PlatformServices(),
            Controls = Paintrail.Content.Controls.Defaults(),
        }, GameScene.Builder(LevelProof.Options(new LevelSet([level], []), 1)));
        replay.Play(result.Input);
        replay.RunUntil(result.Frames, () => prefs.GetInt(Keys.LevelKey) >= 1);
        Assert.Equal(1, prefs.GetInt(Keys.LevelKey));
        Assert.Empty(replay.ScriptProblems);
    }

    [Fact]
    public void A_run_on_a_shared_level_read_back_from_its_file_plays_on_that_level_in_the_run_player()
    {
        var file = SharedLevels.File("Meadow", Shipped("1 First Steps.txt"));
        var name = SharedLevels.NameOf(System.Text.Encoding.UTF8.GetBytes(file));
        var set = SharedLevel.Open(name, file);
        var proof = LevelProof.Run(set.Levels[0], SharedLevels.ProofSeed(name));
        Assert.True(proof.Finished, proof.Reason);
        var kept = new RecordedRun(null, proof.Seed, new Dictionary<string, object>(), proof.Input) { Shared = name };
        var run = RunFile.Read(RunFile.Write(kept)).Run;
        Assert.Equal(name, run.Shared);
        using var playback = new RunPlayback(run, new ContentOptions { SharedLevels = n => n == name ? set : null });
        playback.Play(playback.Length);
        Assert.Equal(1, playback.Scene.Prefs.GetInt(Keys.LevelKey));
        Assert.Equal(0, playback.Scene.Log.FaultCount);
    }

    public static TheoryData<string, string, string> Unfinishable() => new()
    {
        {
            // The gate is walled off: the loader's own rule, with where.
            "gate walled off",
            "######\n#S...#\n#.+++###\n#.+++#=#\n#.+++#G#\n#....#E#\n########\n",
            "the gate cannot be reached from the start marker"
        },
        {
            // The only way to the gate runs over a mine, which the loader lets by but no player should have to take.
            "gate behind a mine",
            "##########\n#S.......#\n#.+++++..####\n#.+++++.m=GE#\n#.+++++..####\n#........#\n##########\n",
            "the gate (row 4, column 11) cannot be reached without stepping on a mine or a chest"
        },
        {
            // Two cells high: no loop fits, so the meter never gets anywhere.
            "no room for a loop",
            "#########\n#S......#\n#.+++++.####\n#.+++++.=GE#\n#.......####\n#########\n",
            "no way to 50 %"
        },
    };

    [Theory]
    [MemberData(nameof(Unfinishable))]
    public void A_level_that_cannot_be_finished_is_refused_with_its_reason(string what, string grid, string reason)
    {
        var text = (what == "gate behind a mine" ? Header.Replace("safe: yes", "safe: no") : Header) + grid;
        var result = LevelProof.Run("mine.txt", text, 3, maxFrames: 60 * 60);
        Assert.False(result.Finished);
        Assert.Contains(reason, result.Reason);
        // Refused before the bound: a level known to be stuck is not played out to the end.
        Assert.True(result.Frames < 60 * 60, $"{what}: played {result.Frames} frames");
    }

    /// <summary>Reports on the thread that reports, unlike the framework's, which posts to the caller's context.</summary>
    private sealed class Progress(List<ProofProgress> told) : IProgress<ProofProgress>
    {
        public int Thread;

        public void Report(ProofProgress value)
        {
            lock (told) told.Add(value);
            Thread = Environment.CurrentManagedThreadId;
        }
    }
}
