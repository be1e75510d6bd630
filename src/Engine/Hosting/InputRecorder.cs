using System.Globalization;
using System.Numerics;
using System.Text;

namespace Paintrail.Engine;

/// <summary>
/// Writes what reached a scene's input, frame by frame, as an input script that plays it back to the same frames:
/// the keys and gamepad buttons going down and up, the stick as a gamepad or a script set it, the pointer and its
/// button, with a wait for the frames between changes. Typed text and a script's widget lines are not input of
/// this kind and are not kept.
/// </summary>
public sealed class InputRecorder
{
    private readonly StringBuilder _script = new();
    // Every frame of a game whose runs are kept is captured: what a frame looks at is made once, not each frame.
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private readonly StringBuilder _changes = new();
    private readonly HashSet<Key> _held = new();
    private Vector2 _stick;
    private Vector2 _pointer;
    private Vector2 _screen;
    private bool _pointerHeld;
    private bool _first = true;
    private int _frames;
    // Where the script stood before the last frame captured, for a cut that leaves that frame out.
    private int _beforeLength;
    private int _beforeWait;

    /// <param name="seed">The run's seed, written first, so that the replay draws the same chances.</param>
    /// <param name="screen">The window's size, noted for whoever reads the script: pointer positions are its pixels.</param>
    public InputRecorder(int seed, Vector2 screen)
    {
        _script.Append("# recorded: play it back with --input; pointer positions are pixels of a ")
            .Append(Text(screen.X)).Append(" x ").Append(Text(screen.Y)).Append(" window\n")
            .Append("seed ").Append(seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        _beforeLength = _script.Length;
        _screen = screen;
    }

    /// <summary>Frames captured so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Notes the input that the coming frame runs with; the host calls it once before every frame.</summary>
    public void Capture(InputState input)
    {
        var changes = _changes.Clear();
        Span<bool> steps = stackalloc bool[3];
        foreach (var key in AllKeys)
        {
            bool was = _held.Contains(key), now = input.GetKey(key);
            // A key held when the recording begins, with no press in this frame, was held before it: a replay
            // must not see it pressed (a reload while an arrow is held would move a menu's focus there).
            if (_first && now && !input.GetKeyDown(key) && !input.GetKeyUp(key))
            {
                changes.Append("key ").Append(key).Append(" held\n");
                _held.Add(key);
                continue;
            }
            int n = Presses(was, now, input.GetKeyDown(key), input.GetKeyUp(key), steps);
            for (int i = 0; i < n; i++) changes.Append("key ").Append(key).Append(steps[i] ? " down\n" : " up\n");
            if (now) _held.Add(key);
            else _held.Remove(key);
        }
        if (input.SetStick != _stick || (_first && input.SetStick != Vector2.Zero))
        {
            _stick = input.SetStick;
            changes.Append("stick ").Append(Text(_stick.X)).Append(' ').Append(Text(_stick.Y)).Append('\n');
        }
        // A window of another size than the one noted puts the pointer's pixels elsewhere: its size goes first.
        if (input.ScreenSize != _screen)
        {
            _screen = input.ScreenSize;
            changes.Append("screen ").Append(Text(_screen.X)).Append(' ').Append(Text(_screen.Y)).Append('\n');
        }
        // The pointer comes before its button, so that a press lands where the pointer was.
        if (input.PointerPosition != _pointer || _first)
        {
            _pointer = input.PointerPosition;
            changes.Append("pointer ").Append(Text(_pointer.X)).Append(' ').Append(Text(_pointer.Y)).Append('\n');
        }
        int clicks = Presses(_pointerHeld, input.PointerHeld, input.PointerWentDown, input.PointerWentUp, steps);
        for (int i = 0; i < clicks; i++) changes.Append(steps[i] ? "mouse down\n" : "mouse up\n");
        _pointerHeld = input.PointerHeld;
        _first = false;

        if (changes.Length > 0)
        {
            Flush();
            (_beforeLength, _beforeWait) = (_script.Length, 0);
            _script.Append(changes);
        }
        else (_beforeLength, _beforeWait) = (_script.Length, _frames);
        _frames++;
        Frames++;
    }

    /// <summary>
    /// The presses (true) and releases (false) that take a key or button from held-or-not <paramref name="was"/> to
    /// <paramref name="now"/> and leave this frame's went-down and went-up marks as they are: a tap within one frame
    /// is a press and a release, a release and press again the other way round. Written into
    /// <paramref name="steps"/> (three at most); how many there are.
    /// </summary>
    private static int Presses(bool was, bool now, bool wentDown, bool wentUp, Span<bool> steps)
    {
        int n = 0;
        bool held = was, released = false;
        if (wentUp && held) { steps[n++] = false; held = false; released = true; }
        if (wentDown && !held) { steps[n++] = true; held = true; }
        if (wentUp && !released && held) { steps[n++] = false; held = false; }
        if (held != now) steps[n++] = now;
        return n;
    }

    /// <summary>The script so far, closed with a wait for the frames since the last change.</summary>
    public string Script()
    {
        Flush();
        return _script.ToString();
    }

    /// <summary>
    /// The script of every frame but the last one captured: what led up to the frame now running, without the
    /// input that frame brought (a press that is being handled at this moment).
    /// </summary>
    public string ScriptBeforeLastFrame()
    {
        var text = _script.ToString(0, _beforeLength);
        return _beforeWait > 0 ? text + "wait " + _beforeWait.ToString(CultureInfo.InvariantCulture) + "\n" : text;
    }

    private void Flush()
    {
        if (_frames == 0) return;
        _script.Append("wait ").Append(_frames.ToString(CultureInfo.InvariantCulture)).Append('\n');
        _frames = 0;
    }

    // Round-trip form: the replay must read back the very same number.
    private static string Text(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
