using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// The character: the scene object named and tagged "Player". Its fields are the whole of its state; the other parts
/// of the class are its movement and trails, its three abilities, its contacts, and its sound.
/// </summary>
public sealed partial class Player : Component
{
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
}
