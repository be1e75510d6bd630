using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Content.Autopilot;

/// <summary>
/// Seeded random hands on every control at once: keys and gamepad buttons going down and up, the joystick pushed
/// any way, the pointer moved over the widgets on the screen (and now and then anywhere) and clicked or held there.
/// It goes wherever that leads, through every panel; the host records what it did as an input script, so that a
/// fault it finds can be played again. It never ends the game itself: where it runs, quitting is left out.
/// </summary>
public sealed class Monkey
{
    /// <summary>The full-screen key is the window's, not the game's: pressing it would only resize the window.</summary>
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.F11)).ToArray();

    private readonly GameRandom _random;
    private readonly List<Key> _held = new();
    // Frames the autopilot still has the controls for.
    private readonly Autopilot _autopilot = new();
    private int _lent;

    public Monkey(int seed) => _random = new GameRandom(seed);

    /// <summary>How far it got, up to the frame before the one it last set the input for.</summary>
    public MonkeyReach Reach { get; } = new();

    /// <summary>Sets this frame's input. Called by the host before every frame.</summary>
    public void BeforeFrame(Scene scene)
    {
        Reach.Observe(scene);
        var input = scene.Input;
        // Now and then, while a character is out in a level, a stretch of play with purpose: the autopilot's hands
        // for a while, which close loops, pick things up, open chests and finish levels that random pushes never
        // would. The monkey's own hands come back after, wherever that left the game.
        if (_lent == 0 && _random.Value < 0.003f && scene.Find(Game.Names.Player) != null && scene.FindWithTag(Game.Tags.Room) != null)
            _lent = _random.Range(600, 2400);
        if (_lent > 0)
        {
            _autopilot.BeforeFrame(scene);
            if (--_lent == 0)
            {
                input.ReleaseKey(Key.Space);
                input.Stick = Vector2.Zero;
            }
            return;
        }
        // Keys are let go soon: a key held for ever would work one control only.
        for (int i = _held.Count - 1; i >= 0; i--)
            if (_random.Value < 0.2f)
            {
                input.ReleaseKey(_held[i]);
                _held.RemoveAt(i);
            }
        if (_random.Value < 0.15f)
        {
            var key = Keys[_random.Range(0, Keys.Length)];
            input.PressKey(key);
            if (!_held.Contains(key)) _held.Add(key);
        }
        if (_random.Value < 0.05f)
            input.Stick = _random.Value < 0.2f ? Vector2.Zero : new Vector2(_random.Range(-1f, 1f), _random.Range(-1f, 1f));

        if (input.PointerHeld && _random.Value < 0.3f) input.ReleasePointer();
        if (_random.Value < 0.08f)
        {
            input.PointerPosition = Aim(scene, input.ScreenSize);
            if (_random.Value < 0.7f) input.PressPointer();
        }
        else if (input.PointerHeld && _random.Value < 0.2f)
            // A drag: the joystick's knob, a slider.
            input.PointerPosition += new Vector2(_random.Range(-40f, 40f), _random.Range(-40f, 40f));
    }

    /// <summary>The middle of a widget on the screen, mostly; a point anywhere on it otherwise.</summary>
    private Vector2 Aim(Scene scene, Vector2 screen)
    {
        var placed = scene.Widgets.Layout(screen).Where(p => p.Widget.Enabled && scene.Widgets.TakesPress(p.Widget)).ToList();
        if (placed.Count == 0 || _random.Value < 0.15f)
            return new Vector2(_random.Range(0f, screen.X), _random.Range(0f, screen.Y));
        var p = placed[_random.Range(0, placed.Count)];
        return p.TopLeft + new Vector2(_random.Range(0.2f, 0.8f) * p.Size.X, _random.Range(0.2f, 0.8f) * p.Size.Y);
    }
}
