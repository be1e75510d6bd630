/*
 * Moves bodies into triggers, tile layers and one another, and compares the exact events that the
 * OverlapLog on each side collects. Positions, speeds and sizes are chosen so that the number of
 * steps inside a trigger can be worked out by hand. Several tests hang an action on OnStart, which
 * runs in the middle of the world's reporting and hides, destroys or adds things there. Because
 * such an action can change what is still to be reported, those tests look at both sides' logs or
 * at AssertWellFormed, which wants starts and stops in pairs.
 */
using System.Numerics;

namespace Paintrail.Engine.Tests;

/// <summary>Overlap start, keep and stop as both sides hear them, and what a callback may do in the middle of them.</summary>
public sealed class OverlapTests : PhysicsFixture
{
    /// <summary>
    /// Run for both types because a kinematic body has to report a static trigger just as a dynamic
    /// one does, with the same counts.
    /// </summary>
    [Theory]
    [InlineData(BodyType.Dynamic)]
    [InlineData(BodyType.Kinematic)]
    public void A_body_crossing_a_static_trigger_starts_keeps_every_step_and_stops_once_on_both_sides(BodyType type)
    {
        var (_, body, moverLog) = Mover("Mover", new Vector2(-2, 0), type);
        var (_, _, triggerLog) = StaticBox("Trigger", Vector2.Zero, Vector2.One, trigger: true);
        body.Velocity = new Vector2(5, 0);

        Steps(50); // 5 units: from x = -2 to 3, inside while |x| < 0.75

        // 1.5 units of overlap at 0.1 a step: 15 steps, the first a start and the rest keeps.
        Assert.Equal(new[] { "start Trigger", "keep Trigger ×14", "stop Trigger" }, moverLog.Folded());
        Assert.Equal(new[] { "start Mover", "keep Mover ×14", "stop Mover" }, triggerLog.Folded());
        // The full 50 × 0.1 units were covered, so the trigger reported the body without holding
        // it back.
        Assert.Equal(3, body.Object.Position.X, 3);
    }

    /// <summary>
    /// No dynamic body takes part here: a kinematic trigger passes a standing kinematic solid and
    /// then a layer that has no body at all.
    /// </summary>
    [Fact]
    public void A_kinematic_trigger_meets_a_solid_tile_layer_and_a_kinematic_solid_meets_a_kinematic_trigger()
    {
        var (_, layer, layerLog) = Layer(trigger: false);
        layer.SetTile(new Cell(3, 0, 0), Paint);
        var (_, enemy, enemyLog) = Mover("Enemy", new Vector2(0.5f, 0.5f), BodyType.Kinematic, trigger: true);
        var (_, _, otherLog) = Mover("Other", new Vector2(1.5f, 0.5f), BodyType.Kinematic);
        // At 0.1 a step the enemy reaches Other once the centres are 0.5 apart, near x = 1, and
        // the tile once its edge is at 3, near x = 2.75.
        enemy.Velocity = new Vector2(5, 0);

        Steps(40); // to x = 4.5, across the kinematic body and the tile at x 3 to 4

        Assert.Contains("start Other", enemyLog.Events);
        Assert.Contains("start Enemy", otherLog.Events);
        Assert.Contains("start Tiles", enemyLog.Events);
        Assert.Equal(1, layerLog.Count("start Enemy"));
    }

    /// <summary>
    /// Both pairs really do overlap: A and B share x from 0 to 0.5, and C reaches 3.25 while Wall
    /// begins at 3. The silence therefore comes from the rules on statics and solids, not from
    /// distance.
    /// </summary>
    [Fact]
    public void Two_static_triggers_never_meet_and_two_solids_report_nothing()
    {
        var (_, _, a) = StaticBox("A", Vector2.Zero, Vector2.One, trigger: true);
        var (_, _, b) = StaticBox("B", new Vector2(0.5f, 0), Vector2.One, trigger: true);
        var (_, _, c) = Mover("C", new Vector2(3, 0), BodyType.Dynamic);
        StaticBox("Wall", new Vector2(3.5f, 0), Vector2.One, trigger: false);

        Steps(5);

        Assert.Empty(a.Events);
        Assert.Empty(b.Events);
        Assert.Empty(c.Events);
    }

    [Fact]
    public void Colliders_of_one_crowd_never_meet_one_another_but_meet_everything_else()
    {
        // Without gravity the dynamic triggers stay where they are put, and all of them overlap
        // for the whole test.
        World.Gravity = Vector2.Zero;
        var (a, _, aLog) = Mover("A", Vector2.Zero, BodyType.Dynamic, radius: 0.5f, trigger: true);
        var (b, _, bLog) = Mover("B", new Vector2(0.2f, 0), BodyType.Dynamic, radius: 0.5f, trigger: true);
        var (k, _, kLog) = Mover("K", new Vector2(0, 0.2f), BodyType.Kinematic, radius: 0.5f, trigger: true);
        var (_, _, otherLog) = Mover("Other", new Vector2(0.1f, 0.1f), BodyType.Dynamic, radius: 0.5f, trigger: true);
        // Set before the first step, so the three are already one crowd when pairs are first
        // looked for. Other is left out and has to meet each of them.
        foreach (var o in new[] { a, b, k }) o.GetComponent<CircleCollider>()!.Crowd = 3;
        var (_, _, boxLog) = StaticBox("Box", Vector2.Zero, Vector2.One, trigger: true);

        Steps(2);

        // The order of starts within one step is not part of the test, so they are sorted, last
        // name first, before comparing.
        Assert.Equal(new[] { "start Other", "start Box" }, aLog.Events.Where(e => e.StartsWith("start")).Order().Reverse());
        Assert.Equal(new[] { "start Other", "start Box" }, bLog.Events.Where(e => e.StartsWith("start")).Order().Reverse());
        Assert.Equal(new[] { "start Other", "start Box" }, kLog.Events.Where(e => e.StartsWith("start")).Order().Reverse());
        Assert.Equal(new[] { "start K", "start Box", "start B", "start A" }, otherLog.Events.Where(e => e.StartsWith("start")).Order().Reverse());
        // A, B, K and Other: the crowd keeps its members from each other but not from the static
        // box. Count matches by prefix, so "start" takes in every name.
        Assert.Equal(4, boxLog.Count("start"));

        // Leaving the crowd is a change of shape: from the next step on they meet.
        b.GetComponent<CircleCollider>()!.Crowd = 0;
        Steps(1);
        Assert.Contains("start B", aLog.Events);
        Assert.Contains("start A", bLog.Events);
        // A negative crowd is refused when it is set, not at the next step.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetComponent<CircleCollider>()!.Crowd = -1);
    }

    /// <summary>
    /// Each string picks a branch of the switch in the test below. The last one has no case of its
    /// own and falls to the default, so a new deed without a case would quietly switch the collider
    /// off.
    /// </summary>
    public static TheoryData<string> CallbackDeeds => new() { "destroy the other", "hide itself", "destroy itself", "clear the paint", "switch its collider off" };

    [Theory]
    [MemberData(nameof(CallbackDeeds))]
    public void What_a_callback_destroys_hides_or_clears_leaves_every_side_with_well_formed_events(string deed)
    {
        var (_, layer, layerLog) = Layer(trigger: true);
        for (int x = 0; x < 6; x++) layer.SetTile(new Cell(x, 0, 0), Paint);
        var (gold, _, goldLog) = StaticBox("Gold", new Vector2(2.5f, 0.5f), new Vector2(0.5f, 0.5f), trigger: true);
        var (player, body, log) = Mover("Player", new Vector2(0.5f, 0.5f), BodyType.Dynamic);
        // The player stands on the painted row from the first step and reaches Gold later, so the
        // deed is done while its overlap with the layer is still open and has to be ended too.
        body.Velocity = new Vector2(5, 0);
        log.OnStart = other =>
        {
            // The layer's start comes here as well; the deed has to wait for Gold.
            if (other.Object != gold) return;
            switch (deed)
            {
                case "destroy the other": _scene.Destroy(gold); break;
                case "hide itself": player.SetActive(false); break;
                case "destroy itself": _scene.Destroy(player); break;
                case "clear the paint": layer.ClearAllTiles(); break;
                default: player.GetComponent<CircleCollider>()!.Enabled = false; break;
            }
        };

        // 60 steps of 0.1 take an undisturbed player to x = 6.5, its edge at 6.25 and past the
        // row's end at 6.
        Steps(60); // off the painted row by then

        Assert.Equal(0, _scene.Log.FaultCount);
        foreach (var l in new[] { log, goldLog, layerLog }) l.AssertWellFormed();
        // Exactly one start of Gold shows that the deed was really done, and that hiding or
        // destroying did not begin the overlap again.
        Assert.Equal(1, log.Count("start Gold"));
        // Whatever was done, every overlap that began has ended by now, on each side still there to hear it.
        if (deed != "destroy itself") Assert.Equal(log.Count("start"), log.Count("stop"));
        // An object that was itself destroyed need not hear its stop, so its own log is left out
        // of the pairing.
        if (deed != "destroy the other") Assert.Equal(goldLog.Count("start"), goldLog.Count("stop"));
        Assert.Equal(layerLog.Count("start"), layerLog.Count("stop"));
    }

    [Fact]
    public void A_listener_added_to_an_object_in_the_middle_of_an_overlap_hears_the_rest_of_it()
    {
        var (_, body, _) = Mover("Mover", Vector2.Zero, BodyType.Dynamic);
        var zone = Object("Zone", Vector2.Zero);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        // The overlap begins in these two steps, while the zone has nothing on it that listens.
        Steps(2);

        var late = zone.AddComponent<OverlapLog>();
        Steps(2);
        body.Object.Position = new Vector3(5, 0, 0);
        Steps(1);

        // No start is made up for the latecomer. A log like this would fail AssertWellFormed,
        // which takes a keep without a start as an error.
        Assert.Equal(new[] { "keep Mover", "keep Mover", "stop Mover" }, late.Events);
    }

    /// <summary>
    /// The hiding is done once from the pick-up's callback and once from the player's, as the
    /// result must not depend on which side acts.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pick_up_hidden_on_start_gives_both_sides_the_start_and_then_the_stop(bool pickUpHidesItself)
    {
        var (pickup, _, pickupLog) = StaticBox("Gold", Vector2.Zero, Vector2.One, trigger: true);
        var (_, body, log) = Mover("Player", new Vector2(-1, 0), BodyType.Dynamic);
        (pickUpHidesItself ? pickupLog : log).OnStart = _ => pickup.SetActive(false);
        body.Velocity = new Vector2(5, 0);

        Steps(10);

        // No keep in between: the pick-up is gone before the next step, and yet the stop still
        // reaches both logs, the hidden object's included.
        Assert.Equal(new[] { "start Gold", "stop Gold" }, log.Events);
        Assert.Equal(new[] { "start Player", "stop Player" }, pickupLog.Events);
        Assert.False(pickup.ActiveSelf);
        Assert.Equal(0, _scene.Log.FaultCount);
    }

    [Fact]
    public void Two_triggers_met_in_one_step_that_hide_each_other_on_start_give_well_formed_events()
    {
        var (_, body, log) = Mover("Player", new Vector2(-1, 0), BodyType.Dynamic);
        // A and B have their left faces at the same x = -0.5 and both cover y = 0, so the player
        // touches the two in the same step.
        var (a, _, aLog) = StaticBox("A", new Vector2(0, 0.3f), Vector2.One, trigger: true);
        var (b, _, bLog) = StaticBox("B", new Vector2(0, -0.3f), Vector2.One, trigger: true);
        aLog.OnStart = _ => b.SetActive(false);
        bLog.OnStart = _ => a.SetActive(false);
        body.Velocity = new Vector2(5, 0);

        Steps(10);

        log.AssertWellFormed();
        aLog.AssertWellFormed();
        bLog.AssertWellFormed();
        // Whichever start is reported first hides the other box, whose own start must then be
        // dropped though it was found in the same step. This holds for either order, so the test
        // does not say which box wins.
        Assert.Equal(1, log.Count("start"));
        Assert.NotEqual(a.ActiveSelf, b.ActiveSelf);
    }

    [Fact]
    public void A_disabled_component_hears_no_overlap_and_one_added_in_a_start_does_not_hear_that_start()
    {
        var (mover, _, log) = Mover("Mover", Vector2.Zero, BodyType.Dynamic);
        var deaf = mover.AddComponent<OverlapLog>();
        deaf.Enabled = false;
        OverlapLog? late = null;
        // Adds a component to the object whose components are being told of the start. The ??=
        // keeps it to one, even if more starts came.
        log.OnStart = _ => late ??= mover.AddComponent<OverlapLog>();
        StaticBox("Zone", Vector2.Zero, Vector2.One, trigger: true);

        Steps(3);

        Assert.Equal(new[] { "start Zone", "keep Zone ×2" }, log.Folded());
        Assert.Empty(deaf.Events);
        // Only the start is ruled out; the test leaves open whether the newcomer hears the keeps
        // that follow.
        Assert.DoesNotContain("start Zone", late!.Events);
    }

    [Fact]
    public void A_trail_reshaped_every_step_under_a_body_keeps_its_overlap_without_a_stop()
    {
        var (_, _, log) = Mover("Player", new Vector2(0, 0.1f), BodyType.Dynamic);
        var trail = Object("Line(Clone)", Vector2.Zero).AddComponent<EdgeCollider>();
        trail.IsTrigger = true;
        // The first segment stays in place through every change and passes 0.1 from the centre of
        // a body of radius 0.25, so the overlap never truly ends.
        var points = new List<Vector2> { new(-1, 0), new(0, 0) };
        for (int i = 0; i < 10; i++)
        {
            // For i = 0 this adds (0, 0) a second time, so the outline also has to bear a segment
            // of no length.
            points.Add(new Vector2(i * 0.1f, 0.05f * (i % 2)));
            trail.Points = points.ToArray();
            Steps(1);
        }
        // Ten steps, one start and nine keeps. If new points were treated as a new collider, stops
        // and fresh starts would break the run.
        Assert.Equal(new[] { "start Line(Clone)", "keep Line(Clone) ×9" }, log.Folded());
    }
}
