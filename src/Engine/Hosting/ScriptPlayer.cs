
namespace Paintrail.Engine;

/// <summary>
/// Plays a checked input script into a scene's input, frame by frame. Before each frame the host calls
/// <see cref="BeforeFrame"/>: the commands up to the next wait act now, and the wait then lets frames run.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly Action<string> _shot;
    private int _next;
    private int _waitFrames;
    private Key _heldKey;
    private readonly List<string> _problems = new();

    /// <param name="shot">Takes a screenshot of what the window shows now.</param>
    public ScriptPlayer(IReadOnlyList<ScriptCommand> commands, Action<string> shot)
    {
        _commands = commands;
        _shot = shot;
    }

    /// <summary>
    /// The script has nothing more to do: every command ran and every wait is over, so the frame after the last
    /// <see cref="BeforeFrame"/> is no longer the script's.
    /// </summary>
    public bool Finished { get; private set; }

    /// <summary>Lines that named something the scene did not have when they ran (a widget that was not there).</summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>The last <see cref="BeforeFrame"/> touched the input: a key, the stick, the pointer or a widget.</summary>
    public bool Acted { get; private set; }

    public void BeforeFrame(Scene scene)
    {
        Acted = false;
        // _waitFrames counts the frames still owed to the running wait or hold, this one included.
        if (_waitFrames > 0) { _waitFrames--; return; }
        if (_heldKey != Key.None)
        {
            scene.Input.ReleaseKey(_heldKey);
            _heldKey = Key.None;
            Acted = true;
        }
        while (_next < _commands.Count)
        {
            if (Apply(scene, _commands[_next++]))
            {
                _waitFrames--;
                return;
            }
        }
        Finished = true;
    }

    /// <summary>Runs one command; true when it lets frames run.</summary>
    private bool Apply(Scene scene, ScriptCommand c)
    {
        var input = scene.Input;
        Acted |= c.Verb is not (ScriptVerb.Wait or ScriptVerb.Shot or ScriptVerb.Seed);
        switch (c.Verb)
        {
            case ScriptVerb.Wait:
                if (c.Frames == 0) return false;
                _waitFrames = c.Frames;
                return true;
            case ScriptVerb.Hold:
                input.PressKey(c.Key);
                if (c.Frames == 0) { input.ReleaseKey(c.Key); return false; }
                _heldKey = c.Key;
                _waitFrames = c.Frames;
                return true;
            case ScriptVerb.KeyDown: input.PressKey(c.Key); break;
            case ScriptVerb.KeyUp: input.ReleaseKey(c.Key); break;
            case ScriptVerb.KeyHeld: input.HoldFromBefore(c.Key); break;
            case ScriptVerb.Stick: input.Stick = c.Point; break;
            case ScriptVerb.Pointer: input.PointerPosition = c.Point; break;
            // A window puts its own size back before the frame; a headless replay keeps the recorded one.
            case ScriptVerb.Screen: input.ScreenSize = c.Point; break;
            case ScriptVerb.MouseDown: input.PressPointer(); break;
            case ScriptVerb.MouseUp: input.ReleasePointer(); break;
            case ScriptVerb.Click:
                input.PressPointer();
                input.ReleasePointer();
                break;
            case ScriptVerb.Widget:
                var widget = scene.Find(c.Name)?.GetComponent<Widget>();
                if (widget == null) Problem(scene, c, $"no active widget on an object named '{c.Name}'");
                else if (!scene.Widgets.TakesPress(widget)) Problem(scene, c, $"the widget on '{c.Name}' takes no press");
                else scene.Widgets.Queue(widget, c.Action);
                break;
            case ScriptVerb.Shot:
                _shot(c.Name);
                break;
        }
        return false;
    }

    private void Problem(Scene scene, ScriptCommand c, string what)
    {
        var line = $"script line {c.Line}: {what}";
        _problems.Add(line);
        scene.Log.Write(line);
    }
}
