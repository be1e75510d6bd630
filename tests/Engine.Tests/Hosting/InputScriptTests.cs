/*
 * Covers input scripts from text to effect. The first tests parse text with InputScript and check
 * the commands or the error it gives, with the line numbers that both carry. The later ones play
 * scripts against a scene, where commands act before a frame and waits and holds let frames pass,
 * and check what components saw on each frame. Script problems found while playing are collected
 * and the run goes on, whereas a parse error is thrown before anything plays.
 */
using System.Numerics;
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Engine.Tests;

public class InputScriptTests
{
    [Fact]
    public void Reads_every_command_with_comments_blank_lines_and_spaced_names()
    {
        var commands = InputScript.Parse("""
            # warm up
            wait 2   # two frames

            key Left down
            key left up
            hold 7 3
            stick -0.5 1
            pointer 640.5 360
            mouse down
            mouse up
            click
            widget Play Button click
            widget Volume down
            shot shots/a b.png
            """, "play.txt");

        Assert.Equal(new[]
        {
            ScriptVerb.Wait, ScriptVerb.KeyDown, ScriptVerb.KeyUp, ScriptVerb.Hold, ScriptVerb.Stick, ScriptVerb.Pointer,
            ScriptVerb.MouseDown, ScriptVerb.MouseUp, ScriptVerb.Click, ScriptVerb.Widget, ScriptVerb.Widget, ScriptVerb.Shot,
        }, commands.Select(c => c.Verb));
        Assert.Equal((2, 2), (commands[0].Line, commands[0].Frames));
        Assert.Equal((Key.Left, 4), (commands[1].Key, commands[1].Line));
        // Written "left" in the script: key names ignore case, while command words do not, as
        // "Wait 3" below is refused.
        Assert.Equal(Key.Left, commands[2].Key);
        // A single digit names the digit key, so "hold 7 3" is D7 for three frames and not a key
        // number.
        Assert.Equal((Key.D7, 3), (commands[3].Key, commands[3].Frames));
        Assert.Equal(new Vector2(-0.5f, 1), commands[4].Point);
        Assert.Equal(new Vector2(640.5f, 360), commands[5].Point);
        // The last word is the action and what stands before it is the name, which is how a
        // widget's name can hold spaces. A shot has no action, so its whole remainder is the file
        // name.
        Assert.Equal(("Play Button", WidgetAction.Click), (commands[9].Name, commands[9].Action));
        Assert.Equal(("Volume", WidgetAction.Down), (commands[10].Name, commands[10].Action));
        Assert.Equal("shots/a b.png", commands[11].Name);
    }

    /// <summary>
    /// The bad line is always the third, after a good line and a comment, so a count that skipped
    /// comments would report 2. Among the cases, 99999999999 is past the range of an int and gets
    /// the same reason as a word would, and NaN is refused as a number before any range is checked.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("Wait 3", "unknown command 'Wait'")]
    [InlineData("wait", "'wait' takes the form 'wait N'")]
    [InlineData("wait -1", "'-1' is not a whole number")]
    [InlineData("wait 2.5", "'2.5' is not a whole number")]
    [InlineData("wait 99999999999", "'99999999999' is not a whole number")]
    [InlineData("hold A", "'hold' takes the form 'hold NAME N'")]
    [InlineData("key None down", "'None' is not a key name")]
    [InlineData("key 12 down", "'12' is not a key name")]
    [InlineData("key A sideways", "a key goes 'down' or 'up', or is 'held'")]
    [InlineData("stick 1 NaN", "'NaN' is not a number")]
    [InlineData("stick 1.5 0", "between -1 and 1")]
    [InlineData("pointer 3", "'pointer' takes the form 'pointer X Y'")]
    [InlineData("mouse left", "the mouse goes 'down' or 'up'")]
    [InlineData("click twice", "'click' takes the form 'click'")]
    [InlineData("widget Play", "'widget' takes the form")]
    [InlineData("widget Play press", "a widget takes 'down', 'up' or 'click'")]
    [InlineData("shot", "'shot' takes the form 'shot FILE'")]
    [InlineData("screen 0 720", "a screen is 1 to 16384 pixels each way")]
    [InlineData("screen 1280", "'screen' takes the form 'screen WIDTH HEIGHT'")]
    public void A_bad_line_names_the_file_the_line_and_the_reason(string bad, string reason)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse($"wait 1\n# next\n{bad}\nwait 1\n", "play.txt"));
        Assert.Equal(("play.txt", 3), (e.File, e.LineNumber));
        Assert.Contains(reason, e.Reason);
        Assert.StartsWith("play.txt:3: ", e.Message);
    }

    /// <summary>
    /// The file name is a new Guid, so nothing exists there. A caller that catches
    /// InputScriptException for a bad line therefore handles an unreadable file as well.
    /// </summary>
    [Fact]
    public void A_missing_script_file_is_a_script_error_not_a_crash()
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".txt")));
        Assert.Contains("cannot read the script", e.Reason);
    }

    /// <summary>
    /// Packs a frame into one short string: keys A and B, the stick, then the pointer. A "v" is a
    /// press, the letter means held and "^" is a release, so "vA" is the first frame of a hold and
    /// "^" alone is the frame after it.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Seen = new();

        public override void OnFrame()
        {
            // The local function takes the name Key, which is why the enum's values are reached
            // through Engine.Key below.
            string Key(Key k) => (Input.GetKeyDown(k) ? "v" : "") + (Input.GetKey(k) ? k.ToString() : "") + (Input.GetKeyUp(k) ? "^" : "");
            Seen.Add($"{Key(Engine.Key.A)}|{Key(Engine.Key.B)}|{Input.Stick.X},{Input.Stick.Y}|{(Input.PointerWentDown ? "d" : "")}{(Input.PointerWentUp ? "u" : "")}");
        }
    }

    [Fact]
    public void Commands_act_at_their_frame_and_waits_and_holds_run_exactly_their_frames()
    {
        using var headless = TempPlayer.Host(s => s.CreateObject("Recorder").AddComponent<Recorder>());
        var scene = headless.Scene;
        var shots = new List<(string Path, long Frame)>();
        // The player is built and driven by hand instead of through the host, so the test can
        // supply its own shot callback and note the frame count at the moment of each shot.
        var player = new ScriptPlayer(InputScript.Parse("""
            shot start.png
            hold A 3
            wait 1
            stick 0.5 -1
            key B down
            click
            wait 1
            shot middle.png
            key B up
            wait 2
            """, "t.txt"), path => shots.Add((path, scene.FrameCount)));

        // BeforeFrame carries out commands until one needs a frame to pass, so it must come before
        // each Frame. Finished is read after it and before the next frame: once the last wait has
        // run out, the loop ends without an extra frame, which gives 3+1+1+2 = 7 entries.
        for (player.BeforeFrame(scene); !player.Finished; player.BeforeFrame(scene)) scene.Frame(1f / 60);

        var seen = scene.FindComponent<Recorder>()!.Seen;
        Assert.Equal(new[]
        {
            "vA||0,0|", "A||0,0|", "A||0,0|",   // hold A 3
            "^||0,0|",                           // the hold is over: A comes up before the next frame
            "|vB|0.5,-1|du",                     // key, stick and click act in the frame after them
            "|^|0.5,-1|", "||0.5,-1|",           // the stick stays where it was put
        }, seen);
        // A shot takes no frame of its own. The first comes before any frame has run, and the
        // second after the three of the hold and two waits of one.
        Assert.Equal(new[] { ("start.png", 0L), ("middle.png", 5L) }, shots);
    }

    [Fact]
    public void A_named_widget_is_pressed_in_the_next_frame_through_its_caption_too()
    {
        var log = new List<string>();
        using var headless = TempPlayer.Host(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var play = s.CreateObject("Play Button", canvas);
            var button = play.AddComponent<Button>();
            // The callbacks log the scene's frame count, so the expected log shows the frame of
            // each event and not just their order.
            button.Press = () => log.Add($"press {s.FrameCount}");
            button.Release = () => log.Add($"release {s.FrameCount}");
            button.Click = () => log.Add($"click {s.FrameCount}");
            // The caption has a label but no button; a press aimed at it has to reach the button
            // on its parent.
            s.CreateObject("Play Caption", play).AddComponent<TextLabel>().Text = "Play";
            var hidden = s.CreateObject("Hidden Button", canvas);
            hidden.AddComponent<Button>().Click = () => log.Add("hidden");
            hidden.SetActive(false);
            var meter = s.CreateObject("Meter", canvas).AddComponent<Slider>();
            meter.Value = 0.3f;
            meter.Interactable = false;
        });
        headless.Play("""
            widget Play Button click
            wait 1
            widget Play Caption down
            wait 2
            widget Play Caption up
            widget Hidden Button click
            widget Nobody click
            widget Meter click
            wait 1
            """);

        // Four frames are needed: the click is in frame 1, the press on the caption in frame 2,
        // that press is held through frame 3, and the release comes in frame 4 along with the
        // three commands that fail.
        headless.Run(4);

        // A click is a press and a release in the same frame, while down and up two frames apart
        // give the release and the click together at the end.
        Assert.Equal(new[] { "press 1", "release 1", "click 1", "press 2", "release 4", "click 4" }, log);
        Assert.Equal(new[]
        {
            "script line 6: no active widget on an object named 'Hidden Button'",
            "script line 7: no active widget on an object named 'Nobody'",
            "script line 8: the widget on 'Meter' takes no press",
        }, headless.ScriptProblems);
        // A person cannot drag a meter that takes no press, and neither can a script.
        Assert.Equal(0.3f, headless.Scene.Find("Meter")!.GetComponent<Slider>()!.Value);
    }
}
