using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// The character: moves under the joystick in every physics step, drives its animation and facing, starts and lets
/// go of trails, feeds the current trail while inside the play area, and keeps the inside flag that enemies read.
/// It also runs the three abilities paid from the stamina bar (escape, stop time, attack) and the contact rules for
/// enemies, pick-ups, the gate, the end target and mines.
/// </summary>
public sealed class Player : Component
{
    public const float BaseRunSpeed = 300f;
    /// <summary>Holding the draw control runs this much faster.</summary>
    public const float DrawSpeedBonus = 60f;
    /// <summary>Below this push the animation does not pick a direction.</summary>
    public const float AnimationDeadZone = 0.1f;
    /// <summary>Escape and stop time each run this long.</summary>
    public const float AbilitySeconds = 3f;
    /// <summary>Escape and stop time run only with this much stamina, and cost it when they end.</summary>
    public const int AbilityCost = 20;
    public const int BulletCost = 10;
    /// <summary>While escape or stop time runs, a bullet needs this much stamina, more than its cost plus theirs.</summary>
    public const int BulletThresholdWhileRunning = 31;
    public const int EnemyTouchDamage = 10;
    public const int EnemyKeepDamage = 1;
    public const int MineDamage = 50;
    /// <summary>Only the bullet is heard; every other sound starts at this volume.</summary>
    public const float FireVolume = 0.5f, QuietVolume = 0f;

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

    public override void OnOverlapStart(Collider other)
    {
        var o = other.Object;
        var tag = o.Tag;
        if (IsHarmfulEnemy(o))
        {
            Bars.HealthBar(EnemyTouchDamage);
            return;
        }
        switch (tag)
        {
            case Tags.Gold:
                PlayerMusicSystems(goldAudio);
                gold += 1;
                Wallet.Gold();
                o.SetActive(false);
                break;
            case Tags.Diamon:
                PlayerMusicSystems(diamondAudio);
                diamond += 1;
                Wallet.Diamon();
                o.SetActive(false);
                break;
            case Tags.Key:
                PlayerMusicSystems(keyAudio);
                key += 1;
                Wallet.Key();
                o.SetActive(false);
                break;
            case Tags.Chest:
                // A chest has no sound of its own: it plays the key's.
                PlayerMusicSystems(keyAudio);
                Ui.OnClickChestPanel();
                Scene.Destroy(o);
                break;
            case Tags.Gate:
                PlayerMusicSystems(gateAudio);
                Require.Component<AnimationController>(o, $"the gate '{o.Name}' has no animation controller")
                    .Enabled = true;
                break;
            case Tags.EndTarget:
                PlayerMusicSystems(endTargetAudio);
                Ui.EndTarget();
                break;
            case Tags.Mine:
                PlayerMusicSystems(mineAudio);
                Log.Write("mine");
                Require.Component<Mine>(o, $"the mine '{o.Name}' has no Mine").ExposionMine();
                Bars.HealthBar(MineDamage);
                break;
        }
    }

    public override void OnOverlapKeep(Collider other)
    {
        if (IsHarmfulEnemy(other.Object))
        {
            // A harmful enemy hurts on every step of the touch and leaves the inside flag alone.
            PlayerMusicSystems(deadAudio);
            Bars.HealthBar(EnemyKeepDamage);
            return;
        }
        var tag = other.Object.Tag;
        if (tag == Tags.DrawTile) return;
        // Any other trigger clears the flag for this call; the last call of a step wins.
        CheckDrawLine = tag == Tags.CheckDrawLine;
    }

    public override void OnOverlapStop(Collider other)
    {
        if (other.Object.Tag == Tags.CheckDrawLine) CheckDrawLine = false;
    }

    public void Escape()
    {
        if (escapeButtonStop) return;
        escapeTimer = AbilitySeconds;
        escapeButton = true;
    }

    public void Stop_Time()
    {
        if (StopTimeButtonStop) return;
        stopTimer = AbilitySeconds;
        StopTimeButton = true;
    }

    public void Attack() => AttackButton = true;

    /// <summary>Plays a clip from its start, cutting off the one before; only the bullet is loud enough to hear.</summary>
    public void PlayerMusicSystems(SoundClip? clip)
    {
        var player = Require.Field(audioSource, "Player has no audio player");
        player.Volume = clip != null && fireAudio != null && clip.Name == fireAudio.Name ? FireVolume : QuietVolume;
        player.Clip = clip;
        player.Play();
    }

    /// <summary>
    /// Escape runs while the stamina allows: with too little it waits, the countdown paused and the speed kept. It
    /// pays when it ends, and cannot run again until the next restart.
    /// </summary>
    private void EscapeStep()
    {
        if (!(escapeButton && StaminaValue >= AbilityCost)) return;
        PlayerMusicSystems(escapeAudio);
        var label = Countdown;
        label.Enabled = true;
        escapeButtonStop = true;
        escapeTimer -= Time.FrameTime;
        label.Text = GameMath.IntText(GameMath.Ceil(escapeTimer));
        if (escapeTimer > 0) runSpeed = escapeRunSpeed;
        else
        {
            Bars.StaminaBar(AbilityCost);
            escapeButton = false;
            runSpeed = runSpeed2;
            label.Enabled = false;
        }
    }

    private void StopTimeStep()
    {
        if (!(StopTimeButton && StaminaValue >= AbilityCost)) return;
        PlayerMusicSystems(stopTimeAudio);
        var label = Countdown;
        label.Enabled = true;
        StopTimeButtonStop = true;
        stopTimer -= Time.FrameTime;
        label.Text = GameMath.IntText(GameMath.Ceil(stopTimer));
        if (stopTimer > 0) Prefs.SetString(Keys.EnemyMove, Keys.False);
        else
        {
            Bars.StaminaBar(AbilityCost);
            Prefs.SetString(Keys.EnemyMove, Keys.True);
            StopTimeButton = false;
            label.Enabled = false;
        }
    }

    /// <summary>A bullet in the direction of the last push; the request goes whether it was fired or refused.</summary>
    private void AttackStep()
    {
        if (!AttackButton) return;
        int threshold = StopTimeButton || escapeButton ? BulletThresholdWhileRunning : BulletCost;
        if (StaminaValue >= threshold)
        {
            PlayerMusicSystems(fireAudio);
            var template = Require.Field(bullet, "Player has no bullet template");
            var copy = Scene.Clone(template, Object.Position, bulletZposition);
            Require.Component<Fire>(copy, $"the bullet template \"{template.Name}\" has no Fire")
                .rot = bulletZposition;
            Bars.StaminaBar(BulletCost);
        }
        AttackButton = false;
    }

    /// <summary>An enemy hurts while it is shown and its harmless first seconds are over.</summary>
    private static bool IsHarmfulEnemy(SceneObject o)
    {
        if (o.Tag != Tags.Enemy) return false;
        var sprite = Require.Component<SpriteRenderer>(o, $"the enemy '{o.Name}' has no sprite renderer");
        var enemy = Require.Component<Enemy>(o, $"the enemy '{o.Name}' has no Enemy");
        return sprite.Enabled && enemy.attack;
    }

    private float StaminaValue => Require.Field(staminaBar, "Player has no stamina bar").Value;

    private TextLabel Countdown => Require.Field(ScreenValue, "Player has no ScreenValue label");

    private SceneObject CanvasObject => Require.Field(Canvas, "Player has no Canvas");

    private HealthBarSystem Bars =>
        Require.Component<HealthBarSystem>(CanvasObject, $"\"{Names.Canvas}\" has no HealthBarSystem");

    private Key_Diamon_Gold Wallet =>
        Require.Component<Key_Diamon_Gold>(CanvasObject, $"\"{Names.Canvas}\" has no Key_Diamon_Gold");

    private UI Ui => Require.Component<UI>(CanvasObject, $"\"{Names.Canvas}\" has no UI");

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
        var label = Require.Field(ScreenValue, "Player has no ScreenValue label");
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
        targetPos = Require.Object(Scene, Names.StartTarget);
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
