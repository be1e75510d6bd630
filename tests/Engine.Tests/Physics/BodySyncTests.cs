/*
 * Checks when changes made by code between physics steps take hold. The rule under test has two
 * halves: spatial queries answer for the colliders as they stand at once, while overlap callbacks
 * wait for the next step. The tests build objects through the fixture's helpers, step the world,
 * change something, and compare the events logged on each side before and after another step.
 * Events read as start, keep or stop with the other object's name, and Folded joins a run of keeps
 * into one entry with a count.
 */
using System.Numerics;

namespace Paintrail.Engine.Tests;

/// <summary>What code changes between steps (enabling, moving, adding, removing, waking) reaches the world at the next step.</summary>
public sealed class BodySyncTests : PhysicsFixture
{
    /// <summary>
    /// The first two strings are matched literally in the test's switch, and any other value falls
    /// through to the tile layer's collider. A new case needs its own arm there.
    /// </summary>
    public static TheoryData<string> SwitchedOff => new() { "the body's collider", "the trigger", "the tile layer's collider" };

    [Theory]
    [MemberData(nameof(SwitchedOff))]
    public void A_disabled_collider_leaves_its_overlaps_at_the_next_step_and_enabled_again_meets_them_anew(string which)
    {
        // Cell (0, 0) spans 0 to 1 on both axes, so the mover at (0.5, 0.5) lies inside the tile
        // and the zone together and begins with two overlaps.
        var (tiles, layer, _) = Layer(trigger: true);
        layer.SetTile(new Cell(0, 0, 0), Paint);
        var (mover, _, log) = Mover("Mover", new Vector2(0.5f, 0.5f), BodyType.Dynamic);
        var (zone, zoneBox, _) = StaticBox("Zone", new Vector2(0.5f, 0.5f), Vector2.One, trigger: true);
        Steps(2);
        Collider off = which switch
        {
            "the body's collider" => mover.GetComponent<CircleCollider>()!,
            "the trigger" => zoneBox,
            _ => tiles.GetComponent<TileLayerCollider>()!,
        };
        // Switching off the mover's own collider ends both overlaps; switching off one of the
        // others ends only the overlap with that object.
        var ended = which == "the body's collider" ? new[] { "Tiles", "Zone" } : new[] { off.Object.Name };

        off.Enabled = false;
        // The setter itself must be silent; the stops are expected from the step below.
        Assert.Equal(0, log.Count("stop"));
        Steps(1);
        Assert.Equal(ended.Select(n => "stop " + n).OrderBy(e => e), log.Events.Where(e => e.StartsWith("stop")).OrderBy(e => e));
        Steps(2);
        // Two further steps must not repeat a stop that was already heard.
        Assert.Equal(ended.Length, log.Count("stop"));

        off.Enabled = true;
        Steps(1);
        // The two starts from the beginning plus one for each overlap met anew: 4 for the mover's
        // collider, 3 for either of the others.
        Assert.Equal(ended.Length + 2, log.Count("start"));
        log.AssertWellFormed();
        _ = zone;
    }

    [Fact]
    public void Setters_and_queries_fire_no_callback_and_the_queries_answer_for_the_colliders_as_they_stand()
    {
        var (tiles, layer, _) = Layer(trigger: true);
        layer.SetTile(new Cell(0, 0, 0), Paint);
        var (mover, body, log) = Mover("Mover", new Vector2(0.5f, 0.5f), BodyType.Dynamic);
        var (zone, zoneBox, zoneLog) = StaticBox("Zone", new Vector2(0.5f, 0.5f), Vector2.One, trigger: true);
        Steps(2);
        // Taken after the overlaps have settled, so any callback fired by a setter or a query
        // below would raise the sum.
        int heard = log.Events.Count + zoneLog.Events.Count;

        // Every one of these would end or start an overlap; none of them may be heard before the step.
        zone.SetActive(false);
        layer.SetTile(new Cell(0, 0, 0), null);
        var fresh = StaticBox("Fresh", new Vector2(5, 5), Vector2.One, trigger: true).box;
        mover.Position = new Vector3(5, 5, 0);
        body.Velocity = new Vector2(1, 0);
        body.BodyType = BodyType.Kinematic;
        mover.GetComponent<CircleCollider>()!.Radius = 0.3f;
        mover.GetComponent<CircleCollider>()!.Density = 3;

        // The velocity was set before the change to kinematic and must survive it without a step
        // in between.
        Assert.Equal(new Vector2(1, 0), body.Velocity);
        Assert.Equal(new Rect(new Vector2(4.5f), new Vector2(5.5f)), fresh.Bounds);
        // The box reaches from 4.5 to 5.5, so a point to its right is clamped to the right face at
        // the same height.
        Assert.Equal(new Vector2(5.5f, 5), fresh.ClosestPoint(new Vector2(7, 5)));
        Assert.Equal(new Rect(new Vector2(0.5f), new Vector2(0.5f)), zoneBox.Bounds); // out of play: a point at its object
        // The mover is found at its new place although no step has carried the move into the world
        // yet.
        var atFresh = World.OverlapPoint(new Vector2(5, 5)).Select(c => c.Object.Name).OrderBy(n => n);
        Assert.Equal(new[] { "Fresh", "Mover" }, atFresh);
        // The zone is inactive, the tile is gone and the mover has left, so nothing remains at the
        // old place.
        Assert.Empty(World.OverlapCircle(new Vector2(0.5f, 0.5f), 0.2f));
        Assert.Equal(heard, log.Events.Count + zoneLog.Events.Count);

        Steps(1);
        // The first two steps gave the starts and the keeps. The third ends both old overlaps
        // before it starts the new one, which the exact order here holds fast.
        Assert.Equal(new[] { "start Zone", "start Tiles", "keep Zone", "keep Tiles", "stop Zone", "stop Tiles", "start Fresh" }, log.Events);
        Assert.Equal("stop Mover", zoneLog.Events[^1]);
        _ = tiles;
    }

    [Fact]
    public void Density_and_bounce_set_after_the_body_is_in_the_world_take_effect()
    {
        var (_, body, _) = Mover("Ball", Vector2.Zero, BodyType.Dynamic, radius: 0.5f);
        Steps(1);
        // The radius is 0.5, so the area is π × 0.5² ≈ 0.785, which is also the mass at density 1.
        float area = MathF.PI * 0.25f;
        Assert.Equal(area, World.GetMass(body), 4);

        body.Object.GetComponent<CircleCollider>()!.Density = 4;
        // Given in the same interval as the new density, so the step must update the mass before
        // it applies the impulse: 1 / 3.14 ≈ 0.32, where the old mass would give about 1.27.
        body.AddImpulse(new Vector2(1, 0));
        Steps(1);
        Assert.Equal(4 * area, World.GetMass(body), 4);
        Assert.Equal(1 / (4 * area), body.Velocity.X, 4);

        // A ball dropped on a floor bounces once its bounce is set, though its fixture was built without one.
        World.Gravity = new Vector2(0, -10);
        // The floor's top is at -2.5, so the ball's centre falls about 2 units and arrives at
        // roughly √(2 × 10 × 2) ≈ 6.3. That takes about 32 steps of 0.02 s, well within the 60
        // below.
        StaticBox("Floor", new Vector2(0, -3), new Vector2(20, 1), trigger: false);
        body.Velocity = Vector2.Zero;
        body.Object.GetComponent<CircleCollider>()!.Restitution = 1;
        float highest = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            Steps(1);
            highest = MathF.Max(highest, body.Velocity.Y);
        }
        // Half the arrival speed is enough to tell a bounce from the small push out of a contact.
        Assert.True(highest > 3, $"the ball never went up faster than {highest}");
    }

    [Fact]
    public void A_sleeping_body_meets_a_trigger_moved_onto_it_or_made_under_it_and_parts_from_one_moved_off()
    {
        var o = Object("Crate", Vector2.Zero);
        o.AddComponent<Body2D>();
        o.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        var log = o.AddComponent<OverlapLog>();
        var (zone, _, _) = StaticBox("Zone", new Vector2(5, 0), Vector2.One, trigger: true);
        Steps(100); // asleep by now

        // The crate is not touched by the test, so the moved trigger alone has to bring about the
        // meeting with a body at rest.
        zone.Position = Vector3.Zero;
        Steps(2);
        zone.Position = new Vector3(5, 0, 0);
        Steps(2);
        // Two steps with the zone in place give a start and one keep; the first step after it
        // leaves gives the stop, and the second adds nothing.
        Assert.Equal(new[] { "start Zone", "keep Zone ×1", "stop Zone" }, log.Folded());

        Steps(100);
        // This time the trigger is created over the sleeping crate instead of moved: it spans -0.3
        // to 0.7, across the crate's -0.25 to 0.25.
        StaticBox("Gold", new Vector2(0.2f, 0), Vector2.One, trigger: true);
        Steps(1);
        Assert.Equal("start Gold", log.Events[^1]);
    }

    [Fact]
    public void A_body_held_static_falls_once_made_dynamic_and_a_removed_body_leaves_a_static_collider()
    {
        World.Gravity = new Vector2(0, -10);
        var o = Object("Shape", new Vector2(0, 5));
        var body = o.AddComponent<Body2D>();
        body.BodyType = BodyType.Static;
        o.AddComponent<BoxCollider>();
        Steps(10);
        Assert.Equal(5, o.Position.Y);

        body.BodyType = BodyType.Dynamic;
        Steps(10);
        // Ten steps are 0.2 s, a fall of about 0.2 from a height of 5. A body that stayed static
        // would still be at 5.
        Assert.True(o.Position.Y < 4.9f);
        Assert.Equal(1, World.GetMass(body), 4); // a unit box of density 1

        _scene.Destroy(body);
        // The removal needs a step to go through, and the body may still fall during it, so the
        // resting height is read only afterwards.
        Steps(1);
        float y = o.Position.Y;
        Steps(10);
        Assert.Equal(y, o.Position.Y);
        // The collider outlives its body and stays in the world where the body left it.
        Assert.Single(World.OverlapPoint(new Vector2(0, y)));
    }

    [Fact]
    public void Deactivating_or_destroying_ends_overlaps_at_the_next_step_on_both_objects_and_activating_starts_again()
    {
        var (mover, _, moverLog) = Mover("Mover", Vector2.Zero, BodyType.Dynamic);
        var (trigger, _, triggerLog) = StaticBox("Trigger", Vector2.Zero, Vector2.One, trigger: true);
        Steps(2);

        // Outside a step nothing is heard; the stop comes with the next step and reads its length as frame time.
        float heard = -1;
        // Reading the frame time inside the callback shows that it runs within a step, where it
        // equals the step length.
        moverLog.OnStop = _ => heard = _scene.Time.FrameTime;
        trigger.SetActive(false);
        Assert.Equal("keep Trigger", moverLog.Events[^1]);
        // The query already leaves the trigger out although its stop has not been heard yet.
        Assert.DoesNotContain(World.OverlapPoint(Vector2.Zero), c => c.Object == trigger);
        Steps(1);
        Assert.Equal("stop Trigger", moverLog.Events[^1]);
        Assert.Equal("stop Mover", triggerLog.Events[^1]);
        Assert.Equal(Step, heard);
        moverLog.OnStop = null;
        Steps(2);
        Assert.Equal(new[] { "start Trigger", "keep Trigger ×1", "stop Trigger" }, moverLog.Folded());

        trigger.SetActive(true);
        Steps(1);
        Assert.Equal("start Trigger", moverLog.Events[^1]);

        // Gone at the end of the frame; the trigger hears the stop at the step after, and only once.
        _scene.Destroy(mover);
        Steps(1);
        Assert.Equal("keep Mover", triggerLog.Events[^1]);
        Steps(3);
        Assert.Equal("stop Mover", triggerLog.Events[^1]);
        // One stop from the earlier deactivation and one from the destroyed mover; the three steps
        // give a repeated stop time to show up.
        Assert.Equal(2, triggerLog.Count("stop"));
        Assert.DoesNotContain(World.OverlapPoint(new Vector2(0.4f, 0)), c => c.Object == mover);
    }

    [Fact]
    public void Switched_off_and_on_again_before_the_next_step_an_overlap_goes_on_unbroken()
    {
        var (_, _, log) = Mover("Mover", Vector2.Zero, BodyType.Dynamic);
        var (trigger, box, _) = StaticBox("Trigger", Vector2.Zero, Vector2.One, trigger: true);
        Steps(2);

        // Both switches end in the state they began in, so the next step finds nothing changed:
        // four steps give one start and three keeps, without a stop.
        trigger.SetActive(false);
        trigger.SetActive(true);
        box.Enabled = false;
        box.Enabled = true;
        Steps(2);

        Assert.Equal(new[] { "start Trigger", "keep Trigger ×3" }, log.Folded());
    }

    [Fact]
    public void Parts_added_to_objects_already_in_the_world_take_part_from_the_next_step()
    {
        // Three incomplete objects follow: a body without a collider, a collider without a body,
        // and a tile collider without a layer. The two steps after them put these into the world
        // before the missing parts are added.
        var zoneLog = StaticBox("Zone", Vector2.Zero, Vector2.One, trigger: true).log;
        var late = Object("Late", Vector2.Zero);
        late.AddComponent<Body2D>().BodyType = BodyType.Kinematic;
        var lateLog = late.AddComponent<OverlapLog>();
        var crate = Object("Crate", new Vector2(5, 0));
        crate.AddComponent<BoxCollider>();
        var tiles = Object("Tiles", new Vector2(5, 0));
        tiles.AddComponent<TileLayerCollider>().IsTrigger = true;
        Steps(2);

        // A collider on a body with none; a body under a collider that had none; cells under a layer's collider.
        late.AddComponent<CircleCollider>().Radius = 0.25f;
        var body = crate.AddComponent<Body2D>();
        body.BodyType = BodyType.Kinematic;
        body.Velocity = new Vector2(0, 5);
        var layer = tiles.AddComponent<TileLayer>();
        layer.SetTile(new Cell(0, 0, 0), Paint);
        Steps(1);
        Assert.Equal(new[] { "start Zone" }, lateLog.Events);
        Assert.Equal(new[] { "start Late" }, zoneLog.Events);
        // At speed 5 one step of 0.02 s moves the crate 0.1, so 0.05 separates moving from
        // standing still.
        Assert.True(crate.Position.Y > 0.05f, $"the crate did not move: {crate.Position}");
        // The layer's object is at (5, 0), so its cell (0, 0) spans 5 to 6 and 0 to 1, with this
        // point at the centre. The crate may be near it too, hence the filter by object.
        Assert.Contains(World.OverlapPoint(new Vector2(5.5f, 0.5f)), c => c.Object == tiles);

        // The layer taken away takes its cells with it.
        _scene.Destroy(layer);
        Steps(1);
        Assert.DoesNotContain(World.OverlapPoint(new Vector2(5.5f, 0.5f)), c => c.Object == tiles);
    }

    [Fact]
    public void Removing_a_collider_component_or_disabling_it_ends_its_overlaps()
    {
        var (_, _, log) = Mover("Mover", Vector2.Zero, BodyType.Dynamic);
        var (_, box, _) = StaticBox("Trigger", Vector2.Zero, Vector2.One, trigger: true);
        var (_, box2, _) = StaticBox("Other", Vector2.Zero, Vector2.One, trigger: true);
        Steps(1);

        _scene.Destroy(box);
        box2.Enabled = false;
        // A disabled collider stops at the next step, but a destroyed one goes only at the end of
        // the frame, so its stop may need the second step.
        Steps(2);

        Assert.Equal(1, log.Count("stop Trigger"));
        Assert.Equal(1, log.Count("stop Other"));
        // Only the mover's own collider may remain at the origin.
        Assert.DoesNotContain(World.OverlapPoint(Vector2.Zero), c => c != log.Object.GetComponent<CircleCollider>());
    }

    [Fact]
    public void An_object_that_hides_itself_when_one_of_its_colliders_is_switched_off_takes_the_rest_out_too()
    {
        var (_, _, log) = Mover("Mover", Vector2.Zero, BodyType.Dynamic);
        var (zone, first, zoneLog) = StaticBox("Zone", Vector2.Zero, Vector2.One, trigger: true);
        // A second collider on the same object makes an overlap of its own, so the mover hears two
        // starts from Zone.
        var second = zone.AddComponent<CircleCollider>();
        second.IsTrigger = true;
        // Changes the object from inside a callback, while its other collider is still overlapping
        // the mover.
        zoneLog.OnStop = _ => zone.SetActive(false);
        Steps(2);

        first.Enabled = false;
        Steps(2);

        Assert.Equal(2, log.Count("start Zone"));
        // One stop comes from the collider switched off and one from the object hiding itself;
        // neither may be lost or doubled.
        Assert.Equal(2, log.Count("stop Zone"));
        Assert.Equal(0, _scene.Log.FaultCount);
        Assert.False(zone.ActiveSelf);
    }

    [Fact]
    public void A_trigger_moved_or_scaled_by_code_follows_at_the_next_step()
    {
        var (_, _, log) = Mover("Mover", new Vector2(5, 0), BodyType.Dynamic);
        var (zone, box, _) = StaticBox("Zone", Vector2.Zero, Vector2.One, trigger: true);
        Steps(1);
        Assert.Empty(log.Events);

        // The mover has a radius of 0.25 and reaches from 4.75 to 5.25, so the zone covers it at 5
        // and falls short at 3, where it ends at 3.5.
        zone.Position = new Vector3(5, 0, 0);
        Steps(1);
        Assert.Equal("start Zone", log.Events[^1]);

        zone.Position = new Vector3(3, 0, 0);
        Steps(1);
        Assert.Equal("stop Zone", log.Events[^1]);

        zone.LocalScale = new Vector3(4, 1, 1); // now reaches from 1 to 5
        Steps(1);
        Assert.Equal("start Zone", log.Events[^1]);
        Assert.Equal(new Rect(new Vector2(1, -0.5f), new Vector2(5, 0.5f)), box.Bounds);
    }
}
