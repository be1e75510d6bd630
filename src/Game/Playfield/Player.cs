using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// The character: moves under the joystick in every physics step, drives its animation and facing, starts and lets
/// go of trails, feeds the current trail while inside the play area, and keeps the inside flag that enemies read.
/// </summary>
public sealed class Player : Component
{
    public const float BaseRunSpeed = 300f;
    /// <summary>Holding the draw control runs this much faster.</summary>
    public const float DrawSpeedBonus = 60f;
    /// <summary>Below this push the animation does not pick a direction.</summary>
    public const float AnimationDeadZone = 0.1f;

    public SceneObject? Canvas;
    public Body2D? rb;
    public AnimationController? animator;
    public Joystick? joystick;
    public float runSpeed = BaseRunSpeed;
    public float runSpeed2;
    public bool touch;
    public bool escapeButton;
    public bool escapeButtonStop;
    public float escapeTimer = 3f;
    public float escapeRunSpeed;
    public bool StopTimeButton;
    public bool StopTimeButtonStop;
    public float stopTimer = 3f;
    public bool AttackButton;
    public float bulletZposition;
    public SceneObject? bullet;
    public SceneObject? LineTemplate;
    public DrawLine? drawLine;
    public bool DrawStart;
    public bool drawLineHorizontal;
    public bool drawLineVertical;
    public bool CheckDrawLine;
    public TextLabel? ScreenValue;
    public Slider? healtBar;
    public Slider? staminaBar;
    public bool isFacingRight = true;
    public Vector3 walkpos;
    public bool is_walking;
    public int key;
    public int gold;
    public int diamond;
    public SceneObject? targetPos;
    public List<SceneObject?> lineArray = new();
    public AudioPlayer? audioSource;
    public SoundClip? fireAudio;
    public SoundClip? deadAudio;
    public SoundClip? lineAudio;
    public SoundClip? stopTimeAudio;
    public SoundClip? escapeAudio;
    public SoundClip? goldAudio;
    public SoundClip? diamondAudio;
    public SoundClip? keyAudio;
    public SoundClip? gateAudio;
    public SoundClip? endTargetAudio;
    public SoundClip? mineAudio;

    public override void OnFirstFrame() => RestartButtons();

    public override void OnPhysicsStep()
    {
        var stick = joystick ?? throw new InvalidOperationException("Player has no joystick");
        var body = rb ?? throw new InvalidOperationException("Player has no body");
        float h = stick.Horizontal, v = stick.Vertical;
        // The step length is part of the velocity, so the speed in units per second is runSpeed × step.
        body.Velocity = new Vector2(h, v) * runSpeed * Time.FrameTime;
        Flip(h);
        Animate(h, v);
    }

    public override void OnFrame()
    {
        // A keyboard trail starts only outside the play area and is let go only inside it.
        if (Input.GetKeyDown(Engine.Key.A) && !CheckDrawLine)
        {
            Prefs.SetString(Keys.PlayerDrawLine, Keys.True);
            drawLine = CloneTrail();
        }
        if (Input.GetKeyUp(Engine.Key.A) && CheckDrawLine)
        {
            drawLine = null;
            Prefs.SetString(Keys.PlayerDrawLine, Keys.False);
        }
        if (drawLine.IsAlive() && CheckDrawLine)
        {
            var p = Object.Position;
            drawLine!.UpdateLine(new Vector2(p.X, p.Y));
        }
    }

    public override void OnOverlapKeep(Collider other)
    {
        var tag = other.Object.Tag;
        if (tag == Tags.DrawTile) return;
        // Any other trigger clears the flag for this call; the last call of a step wins.
        CheckDrawLine = tag == Tags.CheckDrawLine;
    }

    public override void OnOverlapStop(Collider other)
    {
        if (other.Object.Tag == Tags.CheckDrawLine) CheckDrawLine = false;
    }

    /// <summary>Resets the run state; the speeds that escape uses are taken before the speed goes back to 300.</summary>
    public void RestartButtons()
    {
        runSpeed2 = runSpeed;
        escapeRunSpeed = runSpeed + runSpeed;
        Prefs.SetString(Keys.EnemyMove, Keys.True);
        Prefs.SetString(Keys.PlayerDrawLine, Keys.False);
        key = 0;
        gold = 0;
        diamond = 0;
        var label = ScreenValue ?? throw new InvalidOperationException("Player has no ScreenValue label");
        label.Text = "0";
        label.Enabled = false;
        escapeButton = false;
        escapeButtonStop = false;
        StopTimeButton = false;
        StopTimeButtonStop = false;
        escapeTimer = 0;
        stopTimer = 0;
        runSpeed = BaseRunSpeed;
    }

    /// <summary>Puts the character on the level's start marker and restarts.</summary>
    public void StartPosition()
    {
        targetPos = Scene.Find(Names.StartTarget)
            ?? throw new InvalidOperationException($"no object named \"{Names.StartTarget}\"");
        Object.Position = targetPos.Position;
        RestartButtons();
    }

    /// <summary>Sets the walk parameters and the bullet direction; the last argument is not read.</summary>
    public void MovePosition(int horizontal, int vertical, int speed, float bulletZpos, bool idle)
    {
        var anim = Animator;
        anim.SetFloat(AnimatorParameters.Horizontal, horizontal);
        anim.SetFloat(AnimatorParameters.Vertical, vertical);
        anim.SetFloat(AnimatorParameters.Speed, speed);
        bulletZposition = bulletZpos;
        anim.SetBool(AnimatorParameters.Idle, false);
    }

    public void DrawLinePointerClick()
    {
        Log.Write(Prefs.GetString(Keys.PlayerDrawLine));
        Prefs.SetString(Keys.PlayerDrawLine, Keys.True);
        drawLine = CloneTrail();
        runSpeed += DrawSpeedBonus;
    }

    public void DrawLinePointerExit()
    {
        Log.Write(Prefs.GetString(Keys.PlayerDrawLine));
        Prefs.SetString(Keys.EnemyMove, Keys.True);
        drawLine = null;
        Prefs.SetString(Keys.PlayerDrawLine, Keys.False);
        LineDestoreyer();
        runSpeed -= DrawSpeedBonus;
    }

    /// <summary>Destroys the open trail. The list keeps every entry; destroying one twice does nothing.</summary>
    public void LineDestoreyer()
    {
        lineArray.Add(Scene.Find(Names.LineClone));
        foreach (var line in lineArray) Scene.Destroy(line);
    }

    private DrawLine CloneTrail()
    {
        var template = LineTemplate ?? throw new InvalidOperationException("Player has no trail template");
        var copy = Scene.Clone(template);
        return copy.GetComponent<DrawLine>()
            ?? throw new InvalidOperationException($"the trail template \"{template.Name}\" has no DrawLine");
    }

    private void Flip(float horizontal_value)
    {
        // No dead zone here: the slightest push turns the character.
        if (horizontal_value < 0 && isFacingRight) SetFacing(false);
        else if (horizontal_value > 0 && !isFacingRight) SetFacing(true);
    }

    private void SetFacing(bool right)
    {
        isFacingRight = right;
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.FlipX = !right;
    }

    private void Animate(float h, float v)
    {
        // The horizontal parameter runs against the push (−1 for right); horizontal pushes win over vertical ones.
        if (h >= AnimationDeadZone) MovePosition(-1, 0, 1, 90, false);
        else if (h <= -AnimationDeadZone) MovePosition(1, 0, 1, 270, false);
        else if (v >= AnimationDeadZone) MovePosition(0, 1, 1, 0, false);
        else if (v <= -AnimationDeadZone) MovePosition(0, -1, 1, 180, false);
        else Animator.SetBool(AnimatorParameters.Idle, true);
    }

    private AnimationController Animator =>
        animator ?? throw new InvalidOperationException("Player has no animation controller");
}
