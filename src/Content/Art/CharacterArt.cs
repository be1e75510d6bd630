using Paintrail.Engine;

namespace Paintrail.Content.Art;

/// <summary>Which way a walk frame faces. Side frames face right; the sprite renderer mirrors them for left.</summary>
internal enum Facing { Down, Up, Side }

/// <summary>
/// The painter: a round body with a beret in its paint colour, drawn for walking down, up and sideways, and idle.
/// </summary>
internal static class CharacterArt
{
    public const int WalkFrames = 4;

    public sealed record Colors(Color Body, Color BodyLight, Color BodyDark, Color Paint, Color PaintDark);

    public static Sprite Walk(string name, Colors c, Facing facing, int frame) => Draw(c, facing, frame, false).ToSprite(name);

    public static Sprite Idle(string name, Colors c, int frame) => Draw(c, Facing.Down, frame, true).ToSprite(name);

    private static PixelCanvas Draw(Colors c, Facing facing, int frame, bool idle)
    {
        var p = new PixelCanvas(16, 16);
        // Walking bobs the body one pixel on the passing frames; idle breathes on its second frame.
        int bob = idle ? frame : frame % 2;
        // Feet swap on frames 0 and 2 and pass each other on 1 and 3.
        int leftLift = idle ? 0 : frame == 0 ? 1 : 0;
        int rightLift = idle ? 0 : frame == 2 ? 1 : 0;
        if (facing == Facing.Side)
        {
            // Seen from the side the feet spread on the contact frames, the front one lifted first, then the back one.
            bool spread = frame % 2 == 0;
            p.Ellipse(spread ? 3 : 6, 12 - rightLift, 4, 3, c.BodyDark);
            p.Ellipse(spread ? 9 : 6, 12 - leftLift, 4, 3, c.BodyDark);
        }
        else
        {
            p.Ellipse(3, 12 - leftLift, 4, 3, c.BodyDark);
            p.Ellipse(9, 12 - rightLift, 4, 3, c.BodyDark);
        }

        p.Ellipse(2, 3 + bob, 12, 11 - bob, c.Body);
        if (facing != Facing.Up) p.Ellipse(5, 7 + bob, 6, 6 - bob, c.BodyLight);
        // The beret: a flat cap in the paint colour with a stalk on top.
        p.Ellipse(3, 1 + bob, 10, 4, c.Paint);
        // The stalk sways on the passing frames, so the two halves of a step differ.
        int sway = idle ? 0 : frame == 1 ? -1 : frame == 3 ? 1 : 0;
        p.Rect(7 + sway, 0 + bob, 2, 1, c.PaintDark);
        p.Rect(3, 4 + bob, 10, 1, c.PaintDark);

        switch (facing)
        {
            case Facing.Down:
                bool blink = idle && frame == 1;
                Eye(p, 5, 6 + bob, blink);
                Eye(p, 9, 6 + bob, blink);
                p.Rect(7, 10 + bob, 2, 1, Palette.Ink);
                break;
            case Facing.Side:
                Eye(p, 10, 6 + bob, false);
                // A brush held forward, its tip wet with paint.
                p.Line(11, 10 + bob, 14, 8 + bob, Palette.Wood);
                p.Rect(14, 7 + bob, 2, 2, c.Paint);
                break;
            case Facing.Up:
                p.Rect(4, 6 + bob, 8, 1, c.BodyDark);
                break;
        }
        return p.Outline(Palette.Ink);
    }

    private static void Eye(PixelCanvas p, int x, int y, bool closed)
    {
        if (closed) { p.Rect(x, y + 1, 2, 1, Palette.Ink); return; }
        p.Rect(x, y, 2, 2, Palette.White);
        p.Set(x + 1, y + 1, Palette.Ink);
    }
}

/// <summary>
/// Picks the painter's frames from the controller's parameters: "Idle" first, then the walk that the "Horizontal"
/// and "Vertical" values select. "Horizontal" runs against the push, so −1 is a walk to the right.
/// </summary>
public sealed class CharacterAnimationSet : AnimationSet
{
    private readonly Dictionary<string, Sprite[]> _states;

    public CharacterAnimationSet(string name, Dictionary<string, Sprite[]> states, float framesPerSecond = 10f)
    {
        Name = name;
        _states = states;
        FramesPerSecond = framesPerSecond;
    }

    public const string IdleState = "idle";
    public const string RightState = "right";
    public const string LeftState = "left";
    public const string UpState = "up";
    public const string DownState = "down";

    public float FramesPerSecond { get; }
    public IReadOnlyDictionary<string, Sprite[]> States => _states;

    public override string State(AnimationController c)
    {
        if (c.GetBool("Idle")) return IdleState;
        float h = c.GetFloat("Horizontal"), v = c.GetFloat("Vertical");
        if (h <= -0.5f) return RightState;
        if (h >= 0.5f) return LeftState;
        if (v >= 0.5f) return UpState;
        if (v <= -0.5f) return DownState;
        return IdleState;
    }

    public override Sprite? Pick(AnimationController c, float time)
    {
        var frames = _states[State(c)];
        // Idle breathes slowly; walks step at the full rate.
        float rate = State(c) == IdleState ? FramesPerSecond / 4 : FramesPerSecond;
        return frames[(int)(time * rate) % frames.Length];
    }
}

/// <summary>Plays its frames once and holds the last one (the gate opens and stays open).</summary>
public sealed class OneShotAnimationSet : AnimationSet
{
    private readonly Sprite[] _frames;
    private readonly float _framesPerSecond;

    public OneShotAnimationSet(string name, Sprite[] frames, float framesPerSecond)
    {
        Name = name;
        _frames = frames;
        _framesPerSecond = framesPerSecond;
    }

    public IReadOnlyList<Sprite> Frames => _frames;

    public override string State(AnimationController controller) => Name;

    public override Sprite? Pick(AnimationController controller, float time) =>
        _frames[Math.Min(_frames.Length - 1, (int)(time * _framesPerSecond))];
}
