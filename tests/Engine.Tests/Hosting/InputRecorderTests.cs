/*
 * Tests that InputRecorder turns the input of a run into a script that gives the same input again.
 * The Seen component writes down what a frame's callbacks could read, and Play runs a script on a
 * new host, with or without a recorder, and returns those lines beside the recorded text. The
 * tests then compare frame lists between an original and its replay, or compare two recordings.
 */
using System.Globalization;
using Paintrail.Platform;

namespace Paintrail.Engine.Tests;

public class InputRecorderTests
{
    /// <summary>What each frame's callbacks saw of the input.</summary>
    private sealed class Seen : Component
    {
        public readonly List<string> Frames = new();

        /// <summary>
        /// One line of text per frame makes two runs comparable by plain list equality. The held
        /// keys are sorted so their order in the set cannot make equal frames differ, and presses
        /// and releases are listed apart from holding because a replay could get one right and the
        /// other wrong.
        /// </summary>
        public override void OnFrame() => Frames.Add(string.Create(CultureInfo.InvariantCulture,
            $"{string.Join(',', Input.HeldKeys.Order())} down:{string.Join(',', Enum.GetValues<Key>().Where(Input.GetKeyDown))} up:{string.Join(',', Enum.GetValues<Key>().Where(Input.GetKeyUp))} stick:{Input.Stick} at:{Input.PointerPosition} held:{Input.PointerHeld} went:{Input.PointerWentDown}/{Input.PointerWentUp} screen:{Input.ScreenSize}"));
    }

    private static (List<string> Frames, string Recorded, string BeforeLast) Play(string script, int frames, bool record)
    {
        using var host = TempPlayer.Host(s => s.CreateObject("Seen").AddComponent<Seen>(), seed: 4);
        // The recorder gets seed 42 while the host runs on 4, so a seed of 42 in the script can
        // only have come from the recorder. It is attached before the run so that frame 1 is
        // recorded too.
        if (record) host.Recorder = new InputRecorder(42, new System.Numerics.Vector2(1280, 720));
        host.Play(script);
        host.Run(frames);
        return (host.Scene.FindComponent<Seen>()!.Frames, host.Recorder?.Script() ?? "", host.Recorder?.ScriptBeforeLastFrame() ?? "");
    }

    [Fact]
    public void A_recording_plays_back_the_same_input_on_every_frame_and_carries_its_seed()
    {
        // Keys held across frames and tapped within one, the arrows that make the stick, a gamepad stick, the
        // pointer moving, pressed, dragged and let go, and a click.
        const string script = """
            wait 3
            key Right down
            hold Space 4
            key F down
            key F up
            stick 0.25 -0.7501
            wait 2
            key Right up
            stick 0 0
            pointer 100.5 200
            mouse down
            wait 1
            pointer 140 220
            wait 2
            mouse up
            pointer 10 10
            click
            hold GamepadA 3
            wait 5
            screen 1920 1080
            pointer 1500 900
            click
            wait 3
            """;
        // a window made larger: its size comes back with the pointer's pixels
        var (original, recorded, _) = Play(script, 30, record: true);
        // The recorded text is itself the script here, run for the same 30 frames. The original's
        // commands use up 23 of them (3+4+2+1+2+3+5+3), so the last 7 test input that merely stays
        // as it was.
        var (replayed, _, _) = Play(recorded, 30, record: false);

        Assert.Equal(original, replayed);
        Assert.Contains("seed 42\n", recorded, StringComparison.Ordinal);
        Assert.Equal(42, InputScript.SeedOf(InputScript.Parse(recorded, "recorded.txt")));
        Assert.Contains("key F down\nkey F up\n", recorded, StringComparison.Ordinal);
        // The waits cover every frame that ran, the last ones after the final change included.
        Assert.Equal(30, InputScript.Parse(recorded, "recorded.txt").Where(c => c.Verb == ScriptVerb.Wait).Sum(c => c.Frames));
        // The size has to come before the pointer, whose pixels belong to the new screen.
        Assert.Contains("screen 1920 1080\npointer 1500 900\n", recorded, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_begun_while_a_key_is_held_replays_it_held_without_a_press()
    {
        using var host = TempPlayer.Host(s => s.CreateObject("Seen").AddComponent<Seen>(), seed: 4);
        host.Play("key Right down\nkey Space down\nwait 3\nkey Right up\nwait 3\n");
        host.Run(2);
        // Attached after two frames, when both keys are already down and their presses have
        // passed. Written as "down", they would show a fresh press in the replay's first frame
        // that the original's third frame did not have.
        host.Recorder = new InputRecorder(42, new System.Numerics.Vector2(1280, 720));
        host.Run(4);
        var recorded = host.Recorder.Script();
        Assert.Contains("key Right held\n", recorded, StringComparison.Ordinal);

        using var replay = TempPlayer.Host(s => s.CreateObject("Seen").AddComponent<Seen>(), seed: 4);
        replay.Play(recorded);
        replay.Run(4);
        // The recording starts at the original's third frame, so the first two are cut off before
        // comparing: frames 3 to 6 against the replay's 1 to 4.
        Assert.Equal(host.Scene.FindComponent<Seen>()!.Frames[2..], replay.Scene.FindComponent<Seen>()!.Frames);
    }

    [Theory]
    [InlineData(24)] // the last frame brought a click
    [InlineData(25)] // the last frame brought nothing new
    [InlineData(1)]
    public void The_script_before_the_last_frame_is_the_recording_of_one_frame_less(int frames)
    {
        // The waits of 3 and 20 fill frames 1 to 23, so the key release and the click land in
        // frame 24 and frame 25 adds nothing. With a count of 1 the shorter run has no frames at
        // all, which checks the recording of an empty run.
        const string script = "wait 3\nkey Right down\nwait 20\nkey Right up\nclick\nwait 10\n";
        var (_, _, beforeLast) = Play(script, frames, record: true);
        var (_, shorter, _) = Play(script, frames - 1, record: true);
        Assert.Equal(shorter, beforeLast);
    }
}
