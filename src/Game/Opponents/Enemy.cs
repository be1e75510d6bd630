using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// An enemy in the play area: wanders between random targets, chases the character while it lays a trail, breaks
/// away when it touches ground, walls or paint, hides on ground and walls, turns harmful three seconds after its
/// first frame, and dies after half a second on paint or when bullets take its hit points.
/// </summary>
public sealed class Enemy : Component
{
    public const float DefaultSpeed = 9f;
    /// <summary>An enemy is harmless for this long after its first frame.</summary>
    public const float HarmlessSeconds = 3f;
    /// <summary>This long on paint kills whatever the hit points.</summary>
    public const float PaintSeconds = 0.5f;
    /// <summary>A break-away lasts until its time passes this.</summary>
    public const float AvoidanceSeconds = 0.5f;
    /// <summary>A new wandering target comes after this long.</summary>
    public const float RetargetSeconds = 2f;
    /// <summary>The dying flicker starts once the countdown is at or below this.</summary>
    public const float FlickerFrom = 1f;
    /// <summary>A survivor's next dying lasts this long.</summary>
    public const float SecondDieTime = 0.5f;
    public const float ChaseDelayMin = 0.8f, ChaseDelayMax = 1.5f;
    public const float DeathVolume = 0.5f;

    public SceneObject? playerWaypoint;
    public SceneObject? checkDrawLine;
    private BoxCollider? _playArea;
    public float newMovePosition;
    public bool goToplayerObstacle = true;
    public float obstacleTime;
    public Vector2 points;
    public float speed = DefaultSpeed;
    public float timer;
    public bool isFacingRight = true;
    public float dieTime = 1f;
    public bool dieEnemy;
    public int enemyHp;
    public float stayTileTime;
    public float timerFinish;
    public bool attack;
    public float attackTime;
    public AudioPlayer? audioSource;
    public SoundClip? audioClip;

    public override void OnCreated() => audioSource = GetComponent<AudioPlayer>();

    public override void OnFirstFrame()
    {
        goToplayerObstacle = true;
        playerWaypoint = Require.Field(Scene.FindWithTag(Tags.Player), $"no active object tagged \"{Tags.Player}\"");
        checkDrawLine = Require.Object(Scene, Names.CheckDrawLine);
        _playArea = Require.Component<BoxCollider>(checkDrawLine);
        GetRandomPointInCollider();
    }

    public override void OnFrame()
    {
        float dt = Time.FrameTime;
        if (!goToplayerObstacle)
        {
            GetRandomPointInCollider();
            Move();
            obstacleTime += dt;
            if (obstacleTime > AvoidanceSeconds)
            {
                goToplayerObstacle = true;
                GetRandomPointInCollider();
                Move();
                obstacleTime = 0;
            }
        }

        attackTime += dt;
        attack = attackTime >= HarmlessSeconds;

        newMovePosition += dt;
        if (newMovePosition >= RetargetSeconds)
        {
            GetRandomPointInCollider();
            newMovePosition = 0;
        }

        Move();

        if (dieEnemy)
        {
            dieTime -= dt;
            if (dieTime <= FlickerFrom) Sprite.Color = new Color(1, 1, 1, Random.Range(0f, 1f));
            if (dieTime < 0)
            {
                dieEnemy = false;
                dieTime = SecondDieTime;
                if (enemyHp == 0) Die();
                Sprite.Color = Color.White;
            }
            if (enemyHp < 0) Die();
        }

        if (stayTileTime >= PaintSeconds)
        {
            dieEnemy = true;
            enemyHp = 0;
        }
    }

    public override void OnOverlapStart(Collider other)
    {
        if (!attack) return;
        var tag = other.Object.Tag;
        if (tag == Tags.Ground || tag == Tags.DrawTile || tag == Tags.MapWall) BreakAway();
    }

    public override void OnOverlapKeep(Collider other)
    {
        if (!attack) return;
        var tag = other.Object.Tag;
        if (tag == Tags.Ground || tag == Tags.MapWall)
        {
            // It hides while it stands on ground or in a wall.
            Sprite.Enabled = false;
            BreakAway();
        }
        else if (tag == Tags.DrawTile)
        {
            stayTileTime += Time.FrameTime;
            BreakAway();
        }
    }

    public override void OnOverlapStop(Collider other)
    {
        var tag = other.Object.Tag;
        if (tag == Tags.Ground || tag == Tags.MapWall)
        {
            Sprite.Enabled = true;
            goToplayerObstacle = false;
        }
        else if (tag == Tags.DrawTile)
        {
            stayTileTime = 0;
            goToplayerObstacle = false;
        }
    }

    /// <summary>
    /// A new target inside the play area. Both ends of both ranges sit one unit low, so no target falls in the
    /// one-unit strips along the maximum edges, and the draws that land below the minimum edges are drawn again.
    /// </summary>
    public Vector3 GetRandomPointInCollider()
    {
        var area = PlayArea;
        var b = area.Bounds;
        // A box not larger than one unit across holds no shifted draw at all: there the nearest point of the box is
        // the target, instead of drawing for ever.
        bool tooSmall = !(b.Max.X - b.Min.X > 1 && b.Max.Y - b.Min.Y > 1);
        while (true)
        {
            float x = Random.Range(b.Min.X - 1, b.Max.X - 1);
            float y = Random.Range(b.Min.Y - 1, b.Max.Y - 1);
            points = new Vector2(x, y);
            var nearest = area.ClosestPoint(points);
            if (GameMath.PointEquals(nearest, points)) break;
            if (tooSmall) { points = nearest; break; }
            b = area.Bounds;
        }
        return GameMath.To3(points);
    }

    /// <summary>One step toward the target, or toward the character while it lays a trail; the facing follows the target.</summary>
    public void Move()
    {
        if (Prefs.GetString(Keys.EnemyMove) == Keys.True)
        {
            if (Prefs.GetString(Keys.PlayerDrawLine) == Keys.True && PlayerInside && goToplayerObstacle)
            {
                timer += Time.FrameTime;
                timerFinish = Random.Range(ChaseDelayMin, ChaseDelayMax);
                // The chase time is never reset: once it has passed the longest delay, every later chase starts at once.
                if (timer >= timerFinish) StepToward(GameMath.To2(playerWaypoint!.Position));
            }
            else StepToward(points);
        }
        Flip(Position.X - points.X < 0 ? 1 : -1);
    }

    public void EnemyAudio()
    {
        var player = Require.Field(audioSource, "the enemy has no audio player");
        player.Clip = audioClip;
        player.Volume = DeathVolume;
        player.Play();
    }

    public void StopAttack()
    {
        attackTime = 0;
        Log.Write(0);
    }

    public void TileTime() => stayTileTime += Time.FrameTime;

    /// <summary>A bullet's hit: the enemy starts dying and loses a hit point.</summary>
    public void dieEnemyAnimation()
    {
        dieEnemy = true;
        enemyHp -= 1;
    }

    public void Flip(float horizontal_value)
    {
        if (horizontal_value < 0 && isFacingRight)
        {
            isFacingRight = false;
            Sprite.FlipX = true;
        }
        else if (horizontal_value > 0 && !isFacingRight)
        {
            isFacingRight = true;
            Sprite.FlipX = false;
        }
    }

    private void BreakAway()
    {
        GetRandomPointInCollider();
        Move();
        goToplayerObstacle = false;
    }

    private void Die()
    {
        Scene.Destroy(Object);
        EnemyAudio();
    }

    private void StepToward(Vector2 goal)
    {
        var next = GameMath.MoveTowards(GameMath.To2(Position), goal, speed * Time.FrameTime);
        Position = GameMath.To3(next);
    }

    private bool PlayerInside =>
        Require.Field(playerWaypoint?.GetComponent<Player>(), "the object tagged \"Player\" has no Player").CheckDrawLine;

    private BoxCollider PlayArea => Require.Field(_playArea, "the enemy has not found the play area yet");

    private SpriteRenderer Sprite =>
        Require.Component<SpriteRenderer>(Object, "the enemy has no sprite renderer");
}
