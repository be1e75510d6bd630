using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// The character's movement and trails: moves under the joystick in every physics step, drives its animation and
/// facing, starts and lets go of trails, and feeds the current trail while inside the play area.
/// </summary>
public sealed partial class Player
{
    public const float BaseRunSpeed = 300f;
    /// <summary>Holding the draw control runs this much faster.</summary>
    public const float DrawSpeedBonus = 60f;
    /// <summary>Below this push the animation does not pick a direction.</summary>
    public const float AnimationDeadZone = 0.1f;

    public override void OnPhysicsStep()
    {
        var stick = Require.Field(joystick, "Player has no joystick");
        var body = Require.Field(rb, "Player has no body");
        float h = stick.Horizontal, v = stick.Vertical;
        // The step length is part of the velocity, so the speed in units per second is runSpeed × step.
        body.Velocity = new Vector2(h, v) * runSpeed * Time.FrameTime;
        Flip(h);
        Animate(h, v);
    }

    public override void OnFrame()
    {
        EscapeStep();
        StopTimeStep();
        AttackStep();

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
        var template = Require.Field(LineTemplate, "Player has no trail template");
        var copy = Scene.Clone(template);
        return Require.Component<DrawLine>(copy, $"the trail template \"{template.Name}\" has no DrawLine");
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
        Require.Field(animator, "Player has no animation controller");

}
