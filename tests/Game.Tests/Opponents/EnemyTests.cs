/*
 * Checks how enemies take hits, die on paint, hide, turn, chase, break away and choose targets,
 * and how a generator fills the play area with them. Most tests spawn an enemy at speed 0 so that
 * it stays at Middle, then set its fields, the store's movement keys or the tiles under it, run
 * frames and look at the result. HarmfulEnemy gives one that is past its harmless first seconds,
 * SpawnEnemy a fresh one. The generator tests look at the clones found under the generator after
 * it has run.
 */
using System.Numerics;
using Paintrail.Engine;
using static Paintrail.Game.Tests.Opponents.HazardFixture;

namespace Paintrail.Game.Tests.Opponents;

public class EnemyTests
{
    private static SpriteRenderer Sprite(Enemy e) => e.GetComponent<SpriteRenderer>()!;

    /// <summary>
    /// With no hit points the enemy goes in the next frame. The last hit point gives a countdown of
    /// one second, so 0.95 is too short and 1.05 enough. With two, the first countdown ends in
    /// survival, and the second hit leaves only half a second: alive after 0.45, gone after 0.55.
    /// </summary>
    [Theory]
    // hit points | hits and the seconds after each | alive after the last wait
    [InlineData(0, new[] { 1f / 60 }, false)]
    [InlineData(1, new[] { 0.95f }, true)]
    [InlineData(1, new[] { 1.05f }, false)]
    [InlineData(2, new[] { 1.05f }, true)]
    [InlineData(2, new[] { 1.05f, 0.45f }, true)]
    [InlineData(2, new[] { 1.05f, 0.55f }, false)]
    public void Bullets_take_hit_points_and_a_dying_enemy_goes_when_its_countdown_runs_out(int hp, float[] waits, bool alive)
    {
        using var f = Started();
        var e = f.SpawnEnemy(Middle, hp, speed: 0);
        foreach (var wait in waits)
        {
            e.dieEnemyAnimation();
            // Seconds become whole frames at 60 a second, rounded up: 0.95 gives 57 frames.
            f.Run((int)MathF.Ceiling(wait * 60));
        }
        Assert.Equal(alive, e.Object.IsAlive());
        // A death plays the enemy's own sound, at half volume.
        var voice = e.audioSource!;
        // The three conditions count together, so for a survivor this says only that the death
        // sound is not playing at that volume.
        Assert.Equal(!alive, voice.IsPlaying && voice.Clip == f.Death && voice.Volume == 0.5f);
        // A survivor of its dying is opaque again.
        if (alive && waits[^1] > 1) Assert.Equal(Color.White, Sprite(e).Color);
    }

    [Fact]
    public void A_dying_enemy_flickers_only_in_its_last_second()
    {
        using var f = Started();
        var e = f.SpawnEnemy(Middle, hp: 2, speed: 0);
        e.dieEnemyAnimation();
        // A longer countdown than usual, to get a part before the last second: after 0.4 there are
        // 1.1 left and the sprite must still be opaque.
        e.dieTime = 1.5f;
        f.RunSeconds(0.4f);
        Assert.Equal(1f, Sprite(e).Color.A);
        var alphas = new HashSet<float>();
        // These frames take the countdown from 1.1 to about 0.6, nearly all of it inside the last
        // second, so the alpha should keep changing.
        for (int i = 0; i < 30; i++) { f.Run(); alphas.Add(Sprite(e).Color.A); }
        Assert.True(alphas.Count > 10);
    }

    [Fact]
    public void Half_a_second_on_paint_kills_whatever_the_hit_points_and_leaving_the_paint_starts_the_count_again()
    {
        using var f = Started();
        // Five hit points, so that a death can only come from the paint; already harmful, because
        // a fresh enemy does not count its time on paint.
        var e = f.HarmfulEnemy(Middle, hp: 5);
        Fill(f.Paint, -96, -95, 2, 2);
        f.RunSeconds(0.3f);
        Assert.False(e.dieEnemy);
        // With 0.3 seconds already counted, taking the paint away must bring the count back to
        // zero and not merely pause it.
        f.Paint.ClearAllTiles();
        f.Run(2);
        Assert.Equal(0f, e.stayTileTime);

        Fill(f.Paint, -96, -95, 2, 2);
        f.RunSeconds(0.55f);
        Assert.True(e.dieEnemy);
        // The paint takes all five hit points at once, so the enemy cannot survive its countdown
        // as one with two left would.
        Assert.Equal(0, e.enemyHp);
        f.RunSeconds(1.05f);
        Assert.False(e.Object.IsAlive());
    }

    [Fact]
    public void For_its_first_three_seconds_an_enemy_neither_hides_nor_dies_on_paint()
    {
        using var f = Started();
        var e = f.SpawnEnemy(Middle, speed: 0);
        // Ground and paint both lie under it, so hiding, dying and breaking away would all show if
        // the first three seconds did not hold them back.
        Fill(f.Ground, -96, -95, 2, 2);
        Fill(f.Paint, -96, -95, 2, 2);
        f.RunSeconds(2.8f);
        Assert.False(e.attack);
        Assert.True(Sprite(e).Enabled);
        Assert.Equal((0f, false, true), (e.stayTileTime, e.dieEnemy, e.goToplayerObstacle));

        // 3.1 seconds in all: the enemy turns harmful, the ground hides it and the paint count
        // begins.
        f.RunSeconds(0.3f);
        Assert.True(e.attack);
        Assert.False(Sprite(e).Enabled);
        Assert.True(e.stayTileTime > 0);
        // Off the ground it shows again, harmful or not.
        f.Ground.ClearAllTiles();
        f.Run(2);
        Assert.True(Sprite(e).Enabled);
    }

    [Fact]
    public void While_enemies_may_not_move_they_stand_still_but_turn_to_their_target()
    {
        using var f = Started();
        var e = f.SpawnEnemy(Middle, speed: 0);
        // Given a speed only after spawning, so it is still at Middle, and what holds it there now
        // is the stored key and not a speed of zero.
        e.speed = 2;
        f.Store.SetString(Keys.EnemyMove, Keys.False);
        // The target level with the enemy comes last, after it has turned right, so that facing
        // left is a real turn and not a leftover.
        foreach (var (targetX, facingRight) in new[] { (-99f, false), (-91f, true), (-95f, false) })
        {
            e.points = new Vector2(targetX, -94);
            f.Run();
            Assert.Equal(Middle, e.Object.Position);
            // Level with the target in x counts as facing left.
            Assert.Equal(facingRight, e.isFacingRight);
            Assert.Equal(!facingRight, Sprite(e).FlipX);
        }
        e.newMovePosition = -100;
        e.points = new Vector2(-91, -94);
        f.Store.SetString(Keys.EnemyMove, Keys.True);
        f.Run();
        // One frame at two units a second, straight along x because the target has the same
        // height.
        Assert.Equal(-95 + 2 * FrameTime, e.Object.Position.X, 4);
    }

    /// <summary>
    /// The stored text must equal Keys.True exactly; "True" does not count as set. Each of the last
    /// four rows breaks one condition and leaves the others true.
    /// </summary>
    [Theory]
    // "PlayerDrawLine", character inside, not breaking away | chases
    [InlineData(Keys.True, true, true, true)]
    [InlineData(Keys.False, true, true, false)]
    [InlineData("True", true, true, false)]
    [InlineData(Keys.True, false, true, false)]
    [InlineData(Keys.True, true, false, false)]
    public void An_enemy_chases_only_a_character_laying_a_trail_inside_the_play_area_and_not_while_it_breaks_away(
        string drawLine, bool inside, bool normal, bool chases)
    {
        using var f = Started();
        var e = f.SpawnEnemy(Middle, speed: 0);
        e.speed = 2;
        f.Player.Object.Position = new Vector3(-95, -90, 0);
        e.newMovePosition = -100;
        // Its own target lies below and the character above, so the sign of the movement in y
        // tells a chase from an ordinary walk.
        e.points = new Vector2(-95, -99);
        // Well past the chase delay, so that the delay cannot be the reason for standing off.
        e.timer = 10;
        f.Store.SetString(Keys.PlayerDrawLine, drawLine);
        f.Player.CheckDrawLine = inside;
        e.goToplayerObstacle = normal;
        // The count of breaking away rises towards half a second; starting so low, it cannot
        // finish in the one frame and turn the state back to normal.
        e.obstacleTime = -100;
        // The character's own steps would rewrite the inside flag; hold it still and keep its flag.
        f.Player.Enabled = false;
        f.Run();
        Assert.Equal(chases, e.Object.Position.Y > Middle.Y);
    }

    [Fact]
    public void The_first_chase_waits_for_the_chase_delay_and_the_chase_time_is_never_reset()
    {
        using var f = Started();
        var e = f.SpawnEnemy(Middle, speed: 0);
        e.speed = 2;
        f.Player.Object.Position = new Vector3(-95, -90, 0);
        f.Player.Enabled = false;
        f.Player.CheckDrawLine = true;
        f.Store.SetString(Keys.PlayerDrawLine, Keys.True);
        e.newMovePosition = -100;
        // Its own target is the spot it stands on, so any movement upwards must be the chase.
        e.points = new Vector2(-95, -94);
        f.RunSeconds(0.75f);
        Assert.Equal(Middle, e.Object.Position);
        // 0.75 + 0.8 makes 1.55 seconds, just past the delay of 1.5.
        f.RunSeconds(0.8f);
        Assert.True(e.Object.Position.Y > Middle.Y);
        Assert.True(e.timer >= 1.5f);

        f.Store.SetString(Keys.PlayerDrawLine, Keys.False);
        // Ten frames without a trail would be enough to show a reset; since the timer keeps its
        // value, a single frame after the trail returns moves the enemy towards the character,
        // with no new delay.
        f.Run(10);
        var stopped = e.Object.Position;
        f.Store.SetString(Keys.PlayerDrawLine, Keys.True);
        f.Run();
        Assert.True(e.Object.Position.Y > stopped.Y);
    }

    [Fact]
    public void Targets_fall_inside_the_play_area_but_never_in_the_strips_along_its_upper_edges()
    {
        using var f = Started();
        var e = f.SpawnEnemy(Middle);
        // Targets are random, so many are drawn: the range must hold for each of them, and the
        // narrow bands checked below are then almost certain to be hit.
        var drawn = Enumerable.Range(0, 3000).Select(_ => e.GetRandomPointInCollider()).ToList();
        Assert.All(drawn, p =>
        {
            Assert.InRange(p.X, AreaMin.X, AreaMax.X - 1);
            Assert.InRange(p.Y, AreaMin.Y, AreaMax.Y - 1);
            Assert.Equal(0f, p.Z);
        });
        // Spread over the whole rest of the box: close to every corner of it.
        Assert.Contains(drawn, p => p.X < AreaMin.X + 0.1f);
        Assert.Contains(drawn, p => p.X > AreaMax.X - 1.1f);
        Assert.Contains(drawn, p => p.Y > AreaMax.Y - 1.1f);
    }

    [Fact]
    public void A_play_area_one_unit_across_gives_targets_on_its_edge_instead_of_drawing_for_ever()
    {
        using var f = Started();
        var e = f.SpawnEnemy(Middle);
        // With the last unit before the upper edge left out, a width of 1 leaves no room: −94.5 −
        // 1 is the lower edge itself, −95.5, which must be returned.
        f.PlayArea.LocalScale = new Vector3(1, 12, 1);
        var p = e.GetRandomPointInCollider();
        Assert.Equal(-95.5f, p.X, 4);
        Assert.InRange(p.Y, AreaMin.Y, AreaMax.Y);
    }

    [Fact]
    public void Breaking_away_lasts_half_a_second_of_fresh_targets_and_extra_steps()
    {
        using var f = Started();
        var e = f.HarmfulEnemy(Middle);
        e.speed = 2;
        Fill(f.Ground, -96, -95, 2, 2);
        f.Run(3);
        // Ground under a harmful enemy starts the breaking away within three frames, and the flag
        // is false for as long as it lasts.
        Assert.False(e.goToplayerObstacle);
        f.Ground.ClearAllTiles();
        f.Run(2);
        // Taken while the enemy is still breaking away, after the ground has gone, to show that
        // the count was running before it returned to zero.
        var obstacle = e.obstacleTime;
        Assert.False(e.goToplayerObstacle);
        f.RunSeconds(0.55f);
        Assert.True(e.goToplayerObstacle);
        Assert.Equal(0f, e.obstacleTime);
        Assert.True(obstacle > 0);
    }
}

/// <summary>
/// Covers the number, parent, scale, place and choice of template of the enemies a generator makes.
/// </summary>
public class EnemyGeneratorTests
{
    /// <summary>
    /// Returns the fixture together with the generator, because the caller has to dispose it.
    /// Capacity and templates are set before the frame runs, since that is when the enemies are
    /// made. The generator is scaled to 2 so that the unit scale of its children is a real result.
    /// </summary>
    private static (EnemyGenerator Generator, HazardFixture Fixture) Generator(int capacity, bool twoTemplates = false)
    {
        var f = HazardFixture.Started();
        var o = f.Scene.CreateObject("Generator");
        o.LocalScale = new Vector3(2, 2, 1);
        var g = o.AddComponent<EnemyGenerator>();
        g.productionCapacity = capacity;
        g.Enemys.Add(f.EnemyTemplate);
        if (twoTemplates)
        {
            var other = f.Scene.CreateTemplate("Other");
            other.Tag = Tags.Enemy;
            g.Enemys.Add(other);
        }
        f.Run();
        return (g, f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_capacity_of_zero_or_below_makes_no_enemy(int capacity)
    {
        var (g, f) = Generator(capacity);
        // Here _ is a real variable and not a discard: it disposes the fixture when the test ends.
        using var _ = f;
        Assert.Empty(g.Object.Children);
    }

    [Fact]
    public void Enemies_are_children_of_the_generator_at_unit_scale_with_spawn_points_anywhere_in_the_play_area()
    {
        // Four hundred random places make it very likely that some fall in the one-unit strips
        // that the enemies' own targets leave out.
        var (g, f) = Generator(400);
        using var _ = f;
        var enemies = g.Object.Children;
        Assert.Equal(400, enemies.Count);
        Assert.All(enemies, e =>
        {
            Assert.Equal("Enemy(Clone)", e.Name);
            Assert.Equal(Vector3.One, e.LocalScale);
            Assert.InRange(e.Position.X, AreaMin.X, AreaMax.X);
            Assert.InRange(e.Position.Y, AreaMin.Y, AreaMax.Y);
        });
        // Unlike the enemies' own targets, spawn points also fall in the strips along the upper edges.
        Assert.Contains(enemies, e => e.Position.X > AreaMax.X - 1);
        Assert.Contains(enemies, e => e.Position.Y > AreaMax.Y - 1);
    }

    [Fact]
    public void Each_enemy_is_a_clone_of_a_template_drawn_for_it()
    {
        // Sixty draws, so that a template missing by chance is very unlikely; a single draw shared
        // by all enemies would give only one of the two names.
        var (g, f) = Generator(60, twoTemplates: true);
        using var _ = f;
        var names = g.Object.Children.Select(c => c.Name).ToList();
        Assert.Contains("Enemy(Clone)", names);
        Assert.Contains("Other(Clone)", names);
    }
}
