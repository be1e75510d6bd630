/*
 * Exercises HeadlessHost as the runner of a scene without a window: how a script, a frame count
 * and a quit request decide what happens on each frame and when the run ends. The Quitter
 * component records the stick once a frame and can ask the platform to quit, and QuitFlag turns
 * that request into a flag the run's stop condition reads. The last test covers who owns the
 * player's files.
 */
using System.Numerics;
using Paintrail.Platform;

namespace Paintrail.Engine.Tests;

public class HeadlessHostTests
{
    private sealed class Quitter : Component
    {
        /// <summary>
        /// Compared with the number of frames seen, which is at least 1 by then, so -1 means no
        /// quit is asked.
        /// </summary>
        public int QuitAt = -1;
        public readonly List<Vector2> Sticks = new();

        public override void OnFrame()
        {
            Sticks.Add(Input.Stick);
            if (Sticks.Count == QuitAt) Scene.Platform.Quit?.Quit();
        }
    }

    private sealed class QuitFlag : IQuit
    {
        public bool Requested;
        public void Quit() => Requested = true;
    }

    [Fact]
    public void A_script_plays_on_the_fixed_clock_and_what_it_set_holds_to_the_last_counted_frame()
    {
        // The script's two waits cover two frames and the run lasts five: the stick is zero in
        // frame 1, set before frame 2, and still held in frames 3 to 5.
        using var host = TempPlayer.Host(s => s.CreateObject("Q").AddComponent<Quitter>(), seed: 9);
        host.Play("wait 1\nstick 1 0\nwait 1\nwidget Nobody click\n");

        Assert.True(host.RunUntil(5));

        var sticks = host.Scene.FindComponent<Quitter>()!.Sticks;
        Assert.Equal(new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitX, Vector2.UnitX, Vector2.UnitX }, sticks);
        Assert.Equal(5 / 60f, host.Scene.Time.RealElapsed, 5);
        var facts = host.Facts("sample");
        Assert.Equal(("sample", 9, 5L), (facts.SceneName, facts.Seed, facts.Frames));
        Assert.Equal("script line 4: no active widget on an object named 'Nobody'", Assert.Single(facts.ScriptProblems));
    }

    [Fact]
    public void A_quit_asked_in_a_frame_ends_the_run_after_it()
    {
        var quit = new QuitFlag();
        // Lends its preferences to the host below. Declared first, it is disposed last, so they
        // outlive the host that uses them.
        using var files = TempPlayer.Host(_ => { });
        using var host = new HeadlessHost(new SceneServices
        {
            Prefs = files.Prefs,
            Platform = new PlatformServices { Quit = quit },
        }, s => s.CreateObject("Q").AddComponent<Quitter>().QuitAt = 3);

        Assert.True(host.RunUntil(100, () => quit.Requested));
        Assert.Equal(3, host.Frames);
        // Headless, only a count can end a run that nobody quits.
        Assert.Throws<InvalidOperationException>(() => host.RunUntil(null));
    }

    [Fact]
    public void The_host_keeps_its_own_player_files_in_a_folder_it_removes()
    {
        string folder;
        using (var host = TempPlayer.Host(s => s.Prefs.SetInt("Gold", 3)))
        {
            // The path is taken while the host is alive, since disposing the host is what removes
            // the folder.
            folder = ((TempPlayer)host.Owns!).Folder;
            Assert.True(File.Exists(DataFolder.DatabasePath(folder)));
            Assert.Equal(3, host.Prefs.GetInt("Gold"));
        }
        Assert.False(Directory.Exists(folder));
    }
}
