/*
 * Checks the flight and hits of bullets and the two ways a mine can go. A bullet is cloned from
 * the fixture's template and given its direction through rot, then the frames move it until it
 * hits something or its time is up. Mines are assembled by hand from a trigger body, a sprite and
 * an inactive blast child, and react to paint or to the character. Effects are read from the
 * fixture's health bar, score and sounds.
 */
using System.Numerics;
using Paintrail.Engine;
using static Paintrail.Game.Tests.Opponents.HazardFixture;

namespace Paintrail.Game.Tests.Opponents;

public class BulletAndMineTests
{
    /// <summary>
    /// The clone's rotation alone does not make it fly; rot on the component picks the direction,
    /// so it must be set before the first frame runs.
    /// </summary>
    private static Fire Shoot(HazardFixture f, float rot, Vector3 at)
    {
        var bullet = f.Scene.Clone(f.BulletTemplate, at, rot).GetComponent<Fire>()!;
        bullet.rot = rot;
        return bullet;
    }

    /// <summary>
    /// Only the exact angles 0, 90, 180 and 270 move a bullet. At 45 or 89.99 it hangs where it was
    /// made, yet lives just as long.
    /// </summary>
    [Theory]
    // rot | direction per second
    [InlineData(270f, -1f, 0f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(45f, 0f, 0f)]
    [InlineData(89.99f, 0f, 0f)]
    public void A_bullet_flies_along_its_axis_at_ten_units_a_second_and_is_gone_after_seven(float rot, float dx, float dy)
    {
        using var f = Started();
        // Above the wall, so that nothing stops it.
        var bullet = Shoot(f, rot, new Vector3(-95, -60, 0));
        f.RunSeconds(0.5f);
        Assert.Equal(-95 + dx * 5, bullet.Object.Position.X, 2);
        Assert.Equal(-60 + dy * 5, bullet.Object.Position.Y, 2);
        // 0.5 + 6.4 = 6.9 seconds of flight, still alive; the next 0.2 pass the limit of seven.
        f.RunSeconds(6.4f);
        Assert.True(bullet.Object.IsAlive());
        f.RunSeconds(0.2f);
        Assert.False(bullet.Object.IsAlive());
    }

    [Fact]
    public void Every_enemy_a_bullet_touches_loses_a_hit_point_and_scores_thirty_even_when_it_survives()
    {
        using var f = Started();
        var tough = f.SpawnEnemy(new Vector3(-93, -94, 0), hp: 3, speed: 0);
        // Only 0.2 below the first, so the bullet touches both before it is gone.
        var other = f.SpawnEnemy(new Vector3(-93, -94.2f, 0), hp: 3, speed: 0);
        var bullet = Shoot(f, 90, new Vector3(-96, -94, 0));
        f.RunSeconds(0.5f);
        Assert.False(bullet.Object.IsAlive());
        Assert.Equal((2, 2), (tough.enemyHp, other.enemyHp));
        // The dying flag is set by any hit, even with two hit points left; each hit scores, so 2 ×
        // 30 = 60.
        Assert.True(tough.dieEnemy && other.dieEnemy);
        Assert.Equal(60, f.Store.GetInt(Keys.Score));
        Assert.Equal("60", f.Score.scoreText!.Text);
    }

    [Fact]
    public void A_bullet_passes_through_ground_paint_and_the_character_and_stops_at_a_wall()
    {
        using var f = Started();
        Fill(f.Ground, -92, -95, 2, 2);
        Fill(f.Paint, -89, -95, 2, 2);
        f.Player.Object.Position = new Vector3(-86, -94, 0);
        var bullet = Shoot(f, 90, new Vector3(-95, -94, 0));
        // Thirteen units from x −95 bring it to about −82, past the ground, the paint and the
        // character at −86 but short of the wall.
        f.RunSeconds(1.3f);
        Assert.True(bullet.Object.IsAlive());
        Assert.True(bullet.Object.Position.X > -84);
        // The wall's face is at x −80.5.
        f.RunSeconds(0.5f);
        Assert.False(bullet.Object.IsAlive());
        Assert.Equal(0, f.Store.GetInt(Keys.Score));
    }

    private static (Mine Mine, SceneObject Blast) PlaceMine(HazardFixture f, Vector3 at)
    {
        var o = f.Scene.CreateObject("Mine");
        o.Tag = Tags.Mine;
        o.Position = at;
        o.AddComponent<SpriteRenderer>();
        SensorBody(o, 0.35f);
        var blast = f.Scene.CreateObject("Explosion", o);
        blast.SetActive(false);
        var mine = o.AddComponent<Mine>();
        mine.mine = o;
        mine.exposionMine = blast;
        // One frame with everything assigned lets the mine start before a test touches it.
        f.Run();
        return (mine, blast);
    }

    [Fact]
    public void Paint_that_reaches_a_mine_clears_it_without_a_blast_or_harm()
    {
        using var f = Started();
        var (mine, blast) = PlaceMine(f, new Vector3(-94.5f, -93.5f, 0));
        // Five frames without paint show that the mine does not go by itself, so the paint laid
        // next must be the cause.
        f.Run(5);
        Assert.True(mine.Object.IsAlive());
        Fill(f.Paint, -95, -94, 1, 1);
        f.Run(3);
        Assert.False(mine.Object.IsAlive());
        Assert.False(blast.ActiveSelf);
        Assert.Equal(100f, f.Health.Value);
    }

    [Fact]
    public void Stepping_on_a_mine_costs_fifty_health_shows_the_blast_and_the_mine_goes_half_a_second_after_the_first_touch()
    {
        using var f = Started();
        var (mine, blast) = PlaceMine(f, new Vector3(-94.5f, -93.5f, 0));
        f.Player.Object.Position = new Vector3(-94.5f, -93.5f, 0);
        f.Run(3);
        Assert.Equal(50f, f.Health.Value);
        Assert.Contains("mine", f.Scene.Log.Lines);
        // The blast is a child of the mine, so it can show only while the mine's object stays
        // active; that is why just the mine's sprite is switched off.
        Assert.True(blast.ActiveInHierarchy);
        Assert.False(mine.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Equal(f.Mine, f.Player.audioSource!.Clip);
        f.RunSeconds(0.3f);
        // A second blast before the first has run its course changes nothing of when the mine goes.
        mine.ExposionMine();
        // About 0.6 seconds after the first touch but only 0.25 after the second blast: had that
        // one restarted the half second, the mine would still be here.
        f.RunSeconds(0.25f);
        Assert.False(mine.Object.IsAlive());
    }
}
