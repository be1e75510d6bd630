/*
 * Tests the engine's 2D physics through a real scene: overlap events, tile layers, motion,
 * sleeping, shapes and queries. A test places objects with the small builders Object, Mover,
 * StaticBox and Layer, changes something, advances time with Steps, and then reads the OverlapLog
 * components that sit beside the colliders. Changes made between steps are expected to be silent
 * until the next step delivers their events, while World queries are expected to answer at once.
 * The number of steps is therefore part of each assertion, and changing one usually changes the
 * expected keep counts.
 */
using System.Numerics;

namespace Paintrail.Engine.Tests;

/// <summary>Writes every overlap its object hears, as "start Name", "keep Name", "stop Name".</summary>
internal sealed class OverlapLog : Component
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Lets a test act from inside the engine's delivery of an event, for instance by hiding or
    /// destroying an object that takes part in it.
    /// </summary>
    public Action<Collider>? OnStart;
    public Action<Collider>? OnStop;

    public override void OnOverlapStart(Collider other)
    {
        // Recorded before the callback runs, so the log keeps the true order even when the
        // callback hides or destroys one of the two objects.
        Events.Add("start " + other.Object.Name);
        OnStart?.Invoke(other);
    }

    public override void OnOverlapKeep(Collider other) => Events.Add("keep " + other.Object.Name);
    public override void OnOverlapStop(Collider other)
    {
        Events.Add("stop " + other.Object.Name);
        OnStop?.Invoke(other);
    }

    /// <summary>The events with runs of keeps folded: "start T", "keep T ×12", "stop T".</summary>
    public List<string> Folded()
    {
        var result = new List<string>();
        int run = 0;
        for (int i = 0; i < Events.Count; i++)
        {
            // A keep is skipped while the next event is identical, and run counts the skipped
            // ones. Three "keep T" in a row skip two, then emit "keep T ×3"; a lone keep becomes
            // "keep T ×1". Keeps of two colliders that alternate are not folded together, since
            // only direct neighbours are compared.
            if (Events[i].StartsWith("keep ") && i + 1 < Events.Count && Events[i + 1] == Events[i]) { run++; continue; }
            result.Add(Events[i].StartsWith("keep ") ? $"{Events[i]} ×{run + 1}" : Events[i]);
            run = 0;
        }
        return result;
    }

    /// <summary>
    /// Matches by prefix, so "stop" counts the stops of all colliders and "stop Zone" those of
    /// objects whose name begins with Zone.
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix));

    /// <summary>Every keep and stop follows a start of the same collider, and every stop ends one.</summary>
    public void AssertWellFormed()
    {
        // Holds the names whose overlap is running at this point of the log. Names left over at
        // the end are accepted, since an overlap may still be going on. Because the key is the
        // object's name, an object with two colliders would look like a double start here; tests
        // with such objects count events instead.
        var open = new HashSet<string>();
        foreach (var e in Events)
        {
            // Cut at the first space only, so a name that contains spaces stays whole: "keep Big
            // Box" gives "keep" and "Big Box".
            var (phase, name) = (e[..e.IndexOf(' ')], e[(e.IndexOf(' ') + 1)..]);
            if (phase == "start") Assert.True(open.Add(name), $"a second start of {name}: {string.Join(", ", Events)}");
            else if (phase == "keep") Assert.True(open.Contains(name), $"a keep of {name} before its start: {string.Join(", ", Events)}");
            else Assert.True(open.Remove(name), $"a stop of {name} without a start: {string.Join(", ", Events)}");
        }
    }
}

public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// Used as the frame length too, which makes one frame carry exactly one physics step. At 50
    /// steps a second, a speed of 5 means 0.1 units a step.
    /// </summary>
    private const float Step = 0.02f;
    /// <summary>
    /// The field initializer runs before the constructor body, which needs the store to build the
    /// scene. xUnit makes a new instance of the class for each test case, so no test sees another's
    /// objects.
    /// </summary>
    private readonly TempStore _temp = new();
    private readonly Scene _scene;

    /// <summary>
    /// The scene starts empty and the tests fill it while it is live. Bodies keep their height
    /// unless a test sets World.Gravity itself.
    /// </summary>
    public PhysicsTests() => _scene = TestScenes.Build(_ => { }, _temp.Store);

    public void Dispose() => _temp.Dispose();

    private PhysicsWorld World => _scene.Physics;

    /// <summary>Runs whole physics steps (one frame each).</summary>
    private void Steps(int n) => _scene.Run(n, Step);

    /// <summary>
    /// Makes a live root at z 0. The name matters, because the logs identify colliders by it.
    /// </summary>
    private SceneObject Object(string name, Vector2 at)
    {
        var o = _scene.CreateObject(name);
        o.Position = new Vector3(at, 0);
        return o;
    }

    /// <summary>
    /// The body comes with one circle, solid unless trigger is set. The log goes on the same object
    /// as the collider, since that is where overlaps are heard. With the default radius of 0.25,
    /// the mover meets a unit box at the origin once its centre is less than 0.75 away along an
    /// axis.
    /// </summary>
    private (SceneObject obj, Body2D body, OverlapLog log) Mover(string name, Vector2 at, BodyType type, float radius = 0.25f, bool trigger = false)
    {
        var o = Object(name, at);
        var body = o.AddComponent<Body2D>();
        body.BodyType = type;
        var c = o.AddComponent<CircleCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return (o, body, o.AddComponent<OverlapLog>());
    }

    /// <summary>
    /// Without a Body2D the collider counts as static: it stays where it is put and meets only
    /// things that have a body. It is centred on the given point, so size (1, 1) at the origin
    /// reaches from -0.5 to 0.5.
    /// </summary>
    private (SceneObject obj, BoxCollider box, OverlapLog log) StaticBox(string name, Vector2 at, Vector2 size, bool trigger)
    {
        var o = Object(name, at);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return (o, box, o.AddComponent<OverlapLog>());
    }

    /// <summary>
    /// The object is named Tiles and stands at the origin with unit scale, so cell (x, y) covers x
    /// to x + 1 and y to y + 1 in the world until a test moves it. The layer starts without cells.
    /// </summary>
    private (SceneObject obj, TileLayer layer, OverlapLog log) Layer(bool trigger)
    {
        var o = Object("Tiles", Vector2.Zero);
        var layer = o.AddComponent<TileLayer>();
        o.AddComponent<TileLayerCollider>().IsTrigger = trigger;
        return (o, layer, o.AddComponent<OverlapLog>());
    }

    /// <summary>
    /// These tests ask only whether a cell holds a tile, so one instance serves for all of them.
    /// </summary>
    private static readonly Tile Paint = new("paint", null);

    /// <summary>
    /// Only the box is a trigger; the mover is solid, and one trigger in a pair is enough for both
    /// objects to hear events. The final position of -2 + 50 × 0.1 = 3 shows that passing through
    /// the trigger did not slow the body.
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
        Assert.Equal(3, body.Object.Position.X, 3);
    }

    /// <summary>
    /// No body here is dynamic, yet both pairs must report. The enemy travels 40 × 0.1 = 4 units,
    /// from 0.5 to 4.5, so with its radius of 0.25 it is clear of the tile once past 4.25. The
    /// trigger is on the enemy's side, and the solid layer must hear its start exactly once all the
    /// same.
    /// </summary>
    [Fact]
    public void A_kinematic_trigger_meets_a_solid_tile_layer_and_a_kinematic_solid_meets_a_kinematic_trigger()
    {
        var (_, layer, layerLog) = Layer(trigger: false);
        layer.SetTile(new Cell(3, 0, 0), Paint);
        var (_, enemy, enemyLog) = Mover("Enemy", new Vector2(0.5f, 0.5f), BodyType.Kinematic, trigger: true);
        var (_, _, otherLog) = Mover("Other", new Vector2(1.5f, 0.5f), BodyType.Kinematic);
        enemy.Velocity = new Vector2(5, 0);

        Steps(40); // to x = 4.5, across the kinematic body and the tile at x 3 to 4

        Assert.Contains("start Other", enemyLog.Events);
        Assert.Contains("start Enemy", otherLog.Events);
        Assert.Contains("start Tiles", enemyLog.Events);
        Assert.Equal(1, layerLog.Count("start Enemy"));
    }

    /// <summary>
    /// The cell at (far, far) only stretches the extent of the layer; the walker stands in the
    /// middle of cell (0, 0) and reaches 0.25 around it, so neither that cell nor (2, 0) touches
    /// it. Painting its own cell gives a start and, in the second step, a keep. Clearing the cell
    /// gives the stop one step later.
    /// </summary>
    [Theory]
    [InlineData(5)]         // a compact layer, read from one array of its blocks
    [InlineData(1_000_000)] // a layer spread too thin for one, read from its own table
    public void A_body_meets_a_cell_of_a_compact_or_a_far_spread_layer_and_leaves_it_when_the_cell_is_cleared(int far)
    {
        var (_, layer, _) = Layer(trigger: true);
        layer.SetTile(new Cell(far, far, 0), Paint);
        layer.SetTile(new Cell(2, 0, 0), Paint);
        var (_, _, log) = Mover("Walker", new Vector2(0.5f, 0.5f), BodyType.Dynamic, trigger: true);

        Steps(1);
        Assert.Empty(log.Events);

        layer.SetTile(new Cell(0, 0, 0), Paint);
        Steps(2);
        layer.SetTile(new Cell(0, 0, 0), null);
        Steps(1);

        Assert.Equal(new[] { "start Tiles", "keep Tiles", "stop Tiles" }, log.Events);
    }

    /// <summary>
    /// Each change is followed by a single step, so the three events also prove that nothing
    /// arrives late. The room's move carries the cell from 0..1 to 5..6 on x; the offset of -5
    /// brings the collider's cells back to 0..1 although the layer itself stays at 5.
    /// </summary>
    [Fact]
    public void A_layer_moved_through_its_parent_or_its_offset_is_met_where_it_stands_at_the_next_step()
    {
        var room = Object("Room", Vector2.Zero);
        var (tiles, layer, _) = Layer(trigger: true);
        tiles.SetParent(room);
        layer.SetTile(new Cell(0, 0, 0), Paint);
        var (_, _, log) = Mover("Walker", new Vector2(0.5f, 0.5f), BodyType.Dynamic, trigger: true);

        Steps(1);
        room.Position = new Vector3(5, 0, 0); // the cell leaves the walker
        Steps(1);
        tiles.GetComponent<TileLayerCollider>()!.Offset = new Vector2(-5, 0); // and comes back under it
        Steps(1);

        Assert.Equal(new[] { "start Tiles", "stop Tiles", "start Tiles" }, log.Events);
    }

    /// <summary>
    /// A and B cover common ground, but neither has a body, so they form no pair. C stands right on
    /// the wall's face at x = 3 with its radius reaching in: the two do touch, but with no trigger
    /// on either side there is nothing to report.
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

    /// <summary>
    /// A circle of radius 0.3 on the corner touches up to four cells, and the layer must still
    /// count as a single partner. The overlap therefore lasts until the last touched cell is gone.
    /// The keeps add up to four: two after the painting, two more while only (2, 2, 1) stands, and
    /// then a step that brings the stop.
    /// </summary>
    [Fact]
    public void A_tile_layer_is_one_collider_however_many_tiles_a_body_touches()
    {
        var (_, layer, layerLog) = Layer(trigger: true);
        // Sits on the corner of cells (1, 1), (2, 1), (1, 2) and (2, 2).
        var (_, _, log) = Mover("Player", new Vector2(2, 2), BodyType.Dynamic, radius: 0.3f);
        Steps(2);
        Assert.Empty(log.Events);

        layer.SetTile(new Cell(1, 1, 0), Paint);
        layer.SetTile(new Cell(2, 1, 0), Paint);
        layer.SetTile(new Cell(2, 2, 0), Paint);
        layer.SetTile(new Cell(2, 2, 1), Paint); // the same (x, y) on another z: one box
        Steps(3);
        Assert.Equal(new[] { "start Tiles", "keep Tiles ×2" }, log.Folded());

        layer.SetTile(new Cell(1, 1, 0), null);
        layer.SetTile(new Cell(2, 1, 0), null);
        layer.SetTile(new Cell(2, 2, 0), null);
        Steps(2);
        Assert.Equal(0, log.Count("stop")); // (2, 2, 1) still stands

        layer.SetTile(new Cell(2, 2, 1), null);
        Steps(2);
        Assert.Equal(new[] { "start Tiles", "keep Tiles ×4", "stop Tiles" }, log.Folded());
        Assert.Equal(new[] { "start Player", "keep Player ×4", "stop Player" }, layerLog.Folded());

        // Painted anew after a stop, the corner gives a fresh start. The three folded entries from
        // the first round are skipped in the comparison below.
        layer.SetTile(new Cell(1, 2, 0), Paint);
        Steps(1);
        layer.ClearAllTiles();
        Steps(1);
        Assert.Equal(new[] { "start Tiles", "stop Tiles" }, log.Folded().Skip(3));
    }

    /// <summary>
    /// Uses 144 cells, so the clear removes a whole field rather than a single cell. The point
    /// query at (1.5, 1.5), far from the player, checks that cells no body was touching are gone as
    /// well.
    /// </summary>
    [Fact]
    public void A_large_layer_cleared_or_destroyed_ends_its_overlaps_and_takes_new_tiles_after_a_clear()
    {
        var (tiles, layer, _) = Layer(trigger: true);
        for (int x = 0; x < 12; x++)
            for (int y = 0; y < 12; y++)
                layer.SetTile(new Cell(x, y, 0), Paint);
        var (_, _, log) = Mover("Player", new Vector2(5.5f, 5.5f), BodyType.Dynamic);
        Steps(2);

        layer.ClearAllTiles();
        Steps(1);
        Assert.Equal(new[] { "start Tiles", "keep Tiles ×1", "stop Tiles" }, log.Folded());
        Assert.Empty(World.OverlapPoint(new Vector2(1.5f, 1.5f)));

        layer.SetTile(new Cell(5, 5, 0), Paint);
        Steps(1);
        Assert.Equal("start Tiles", log.Events[^1]);

        // Two steps are needed because a destroyed object leaves at the end of the frame: the
        // first step can still hold the overlap, and the second ends it.
        _scene.Destroy(tiles);
        Steps(2);
        Assert.Equal("stop Tiles", log.Events[^1]);
        // The player stands at this very point and is found by the query, so the test asks only
        // that the layer is absent.
        Assert.DoesNotContain(World.OverlapPoint(new Vector2(5.5f, 5.5f)), c => c.Object == tiles);
    }

    public static TheoryData<string, Vector3, float, Vector3, Vector2, BodyType> WalkCases => new()
    {
        // name, layer position, rotation, scale, collider offset, body type
        { "plain", Vector3.Zero, 0, Vector3.One, Vector2.Zero, BodyType.Dynamic },
        { "an enemy", Vector3.Zero, 0, Vector3.One, Vector2.Zero, BodyType.Kinematic },
        { "a level at (-100, -100), scaled", new Vector3(-100, -100, 0), 0, new Vector3(2, 2, 1), Vector2.Zero, BodyType.Dynamic },
        { "turned a quarter", new Vector3(3, 1, 0), 90, Vector3.One, Vector2.Zero, BodyType.Kinematic },
        { "turned a little", new Vector3(-5, 2, 0), 30, new Vector3(1.5f, 1, 1), Vector2.Zero, BodyType.Dynamic },
        { "mirrored, with an offset", new Vector3(2, 0, 0), 0, new Vector3(-1, 1, 1), new Vector2(0.5f, 0), BodyType.Dynamic },
    };

    /// <summary>
    /// Walks from cell coordinate -2 along row 0 and expects two separate overlaps with the gap
    /// between them. Positions are compared in the layer's own cells, so the same four edges serve
    /// for a layer that is moved, turned, scaled, mirrored or offset.
    /// </summary>
    [Theory]
    [MemberData(nameof(WalkCases))]
    public void A_body_walking_along_a_painted_row_meets_it_where_its_edge_reaches_a_cell_and_leaves_at_the_gap(
        string name, Vector3 at, float rotation, Vector3 scale, Vector2 offset, BodyType type)
    {
        _ = name;
        var (tiles, layer, layerLog) = Layer(trigger: true);
        tiles.Position = at;
        tiles.Rotation = rotation;
        tiles.LocalScale = scale;
        tiles.GetComponent<TileLayerCollider>()!.Offset = offset;
        // Cells 0 to 3 and 6 to 7 of row 0: a gap of two cells.
        foreach (int x in new[] { 0, 1, 2, 3, 6, 7 }) layer.SetTile(new Cell(x, 0, 0), Paint);

        // Along the middle of the row in the layer's own cells, whatever its place, turn and scale.
        Vector2 World(float cellX) => Flat(tiles.TransformPoint(new Vector3(cellX + offset.X, 0.5f + offset.Y, 0)));
        // The inverse of the local function World for x: it takes a world position back to a cell
        // coordinate, removing the collider's offset last because World adds it first.
        float CellX(Vector3 p) => tiles.InverseTransformPoint(p).X - offset.X;
        const float r = 0.25f;
        // Length of a cell along the row in world units. The mirrored case has a scale of -1,
        // hence the absolute value.
        float cellWidth = MathF.Abs(scale.X);
        var (mover, body, log) = Mover("Walker", World(-2), type, radius: r, trigger: type == BodyType.Kinematic);
        // Confirms the mapping before anything moves: 3.5 lies in a painted cell and 4.5 in the
        // gap. The local function World hides the property of the same name, so the property has
        // to be reached through this.
        Assert.Contains(tiles.GetComponent<TileLayerCollider>()!, this.World.OverlapPoint(World(3.5f)));
        Assert.DoesNotContain(tiles.GetComponent<TileLayerCollider>()!, this.World.OverlapPoint(World(4.5f)));
        var heardAt = new List<float>();
        log.OnStart = _ => heardAt.Add(CellX(mover.Position));
        log.OnStop = _ => heardAt.Add(CellX(mover.Position));
        // World(1) - World(0) is one cell along the row. Divided by its own length it becomes a
        // direction, which also points the right way when the layer is turned or mirrored.
        body.Velocity = (World(1) - World(0)) / cellWidth * 4; // 4 world units a second

        // Enough steps for 12 cells at 4 units a second: about 150 at width 1 and 300 at width 2.
        // The walk then ends near cell coordinate 10, well past the last edge.
        Steps(4 * (int)(12 * cellWidth / 4 / Step) / 4);

        Assert.Equal(new[] { "start Tiles", "stop Tiles", "start Tiles", "stop Tiles" }, log.Events.Where(e => !e.StartsWith("keep")));
        Assert.Equal(new[] { "start Walker", "stop Walker", "start Walker", "stop Walker" }, layerLog.Events.Where(e => !e.StartsWith("keep")));
        Assert.True(log.Count("keep") > 20, $"only {log.Count("keep")} keeps");
        // Met in the step in which the body's edge first reaches a painted cell, left in the one after it clears it.
        float reach = r / cellWidth, step = 4 * Step / cellWidth;
        // The body's radius is in world units, so in cells it shrinks as the cells grow. At width
        // 1 the edges are -0.25, 4.25, 5.75 and 8.25, and one step is 0.08 of a cell; at width 2
        // the reach is 0.125 and a step 0.04.
        var edges = new[] { 0 - reach, 4 + reach, 6 - reach, 8 + reach };
        // An event is heard in the first step that ends past its edge, hence a window one step
        // long. The 0.001 on both ends absorbs rounding.
        for (int i = 0; i < 4; i++) Assert.InRange(heardAt[i], edges[i] - 1e-3f, edges[i] + step + 1e-3f);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// The steps before the painting leave the body in the world with nothing touching it, so the
    /// start can come only from the new cell. Cell (9, 9) is painted in the same go but out of
    /// reach, and must add no event. The empty log right after painting shows that SetTile itself
    /// calls nobody.
    /// </summary>
    [Theory]
    [InlineData(BodyType.Dynamic)]
    [InlineData(BodyType.Kinematic)]
    public void A_cell_painted_under_a_standing_body_is_met_at_the_next_step_and_left_at_the_step_after_it_is_cleared(BodyType type)
    {
        var (_, layer, layerLog) = Layer(trigger: true);
        var (_, _, log) = Mover("Enemy", new Vector2(5.5f, 5.5f), type, trigger: true);
        Steps(3);

        layer.SetTile(new Cell(5, 5, 0), Paint);
        layer.SetTile(new Cell(9, 9, 0), Paint);
        Assert.Empty(log.Events);
        Steps(1);
        Assert.Equal(new[] { "start Tiles" }, log.Events);
        Assert.Equal(new[] { "start Enemy" }, layerLog.Events);

        Steps(2);
        layer.SetTile(new Cell(5, 5, 0), null);
        Steps(1);
        Assert.Equal(new[] { "start Tiles", "keep Tiles ×2", "stop Tiles" }, log.Folded());
        Assert.Equal("stop Enemy", layerLog.Events[^1]);
    }

    /// <summary>
    /// The cell begins at x = 6 and the body stands at 5.5. A radius of 0.25 reaches 5.75 and
    /// misses it, 0.6 reaches 6.1 and meets it. Neither object moves, so the changed radius alone
    /// has to make the world look again.
    /// </summary>
    [Fact]
    public void A_standing_body_meets_a_cell_once_its_outline_grows_to_reach_it_and_leaves_it_when_it_shrinks_back()
    {
        var (_, layer, _) = Layer(trigger: true);
        layer.SetTile(new Cell(6, 5, 0), Paint);
        var (o, _, log) = Mover("Enemy", new Vector2(5.5f, 5.5f), BodyType.Kinematic, radius: 0.25f, trigger: true);
        var circle = o.GetComponent<CircleCollider>()!;
        Steps(3);
        Assert.Empty(log.Events);

        circle.Radius = 0.6f;
        Steps(1);
        Assert.Equal(new[] { "start Tiles" }, log.Events);
        circle.Radius = 0.25f;
        Steps(2);
        Assert.Equal(new[] { "start Tiles", "stop Tiles" }, log.Folded());
    }

    [Fact]
    public void A_thousand_cells_painted_in_one_frame_are_met_at_the_next_step_by_every_body_standing_on_them()
    {
        var (_, layer, _) = Layer(trigger: true);
        // ToList runs the lazy Select once, here. Without it, each pass over logs would create ten
        // more bodies. They stand at x = 0.5, 4, 7.5 and so on up to 32, inside the 40 × 25 field
        // painted below.
        var logs = Enumerable.Range(0, 10).Select(i => Mover("Body" + i, new Vector2(3.5f * i + 0.5f, 7.5f), BodyType.Dynamic).log).ToList();
        Steps(1);

        for (int x = 0; x < 40; x++)
            for (int y = 0; y < 25; y++)
                layer.SetTile(new Cell(x, y, 0), Paint);
        Steps(1);

        Assert.All(logs, l => Assert.Equal(new[] { "start Tiles" }, l.Events));
        Assert.Equal(1000, layer.Count);
    }

    /// <summary>
    /// These strings are both the test names and the keys of the switch in the test below; one that
    /// matches no case there falls through to the tile layer's collider.
    /// </summary>
    public static TheoryData<string> SwitchedOff => new() { "the body's collider", "the trigger", "the tile layer's collider" };

    /// <summary>
    /// The mover begins inside two triggers, the painted cell and the zone. Switching off its own
    /// collider must end both overlaps, while switching off one of the triggers must end only that
    /// one.
    /// </summary>
    [Theory]
    [MemberData(nameof(SwitchedOff))]
    public void A_disabled_collider_leaves_its_overlaps_at_the_next_step_and_enabled_again_meets_them_anew(string which)
    {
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
        var ended = which == "the body's collider" ? new[] { "Tiles", "Zone" } : new[] { off.Object.Name };

        off.Enabled = false;
        Assert.Equal(0, log.Count("stop"));
        Steps(1);
        // Both sides are sorted, because the order in which two stops arrive within one step is
        // not part of this rule.
        Assert.Equal(ended.Select(n => "stop " + n).OrderBy(e => e), log.Events.Where(e => e.StartsWith("stop")).OrderBy(e => e));
        Steps(2);
        // Two more steps must not repeat a stop that has already been given.
        Assert.Equal(ended.Length, log.Count("stop"));

        off.Enabled = true;
        Steps(1);
        // Two starts came at the beginning, and one more for each overlap that had ended: four in
        // all for the body's collider, three for a trigger.
        Assert.Equal(ended.Length + 2, log.Count("start"));
        log.AssertWellFormed();
        _ = zone;
    }

    /// <summary>
    /// Makes a string of changes with no step between them, then checks three things in turn: the
    /// queries already see the new state, no log has grown, and the next step delivers the whole
    /// difference at once.
    /// </summary>
    [Fact]
    public void Setters_and_queries_fire_no_callback_and_the_queries_answer_for_the_colliders_as_they_stand()
    {
        var (tiles, layer, _) = Layer(trigger: true);
        layer.SetTile(new Cell(0, 0, 0), Paint);
        var (mover, body, log) = Mover("Mover", new Vector2(0.5f, 0.5f), BodyType.Dynamic);
        var (zone, zoneBox, zoneLog) = StaticBox("Zone", new Vector2(0.5f, 0.5f), Vector2.One, trigger: true);
        Steps(2);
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

        Assert.Equal(new Vector2(1, 0), body.Velocity);
        Assert.Equal(new Rect(new Vector2(4.5f), new Vector2(5.5f)), fresh.Bounds);
        // Fresh reaches from 4.5 to 5.5, so the nearest point to (7, 5) lies on its right side at
        // the same height.
        Assert.Equal(new Vector2(5.5f, 5), fresh.ClosestPoint(new Vector2(7, 5)));
        Assert.Equal(new Rect(new Vector2(0.5f), new Vector2(0.5f)), zoneBox.Bounds); // out of play: a point at its object
        var atFresh = World.OverlapPoint(new Vector2(5, 5)).Select(c => c.Object.Name).OrderBy(n => n);
        Assert.Equal(new[] { "Fresh", "Mover" }, atFresh);
        // Both former partners are gone from here: the zone is inactive and the cell cleared,
        // while the mover already counts as standing at (5, 5).
        Assert.Empty(World.OverlapCircle(new Vector2(0.5f, 0.5f), 0.2f));
        Assert.Equal(heard, log.Events.Count + zoneLog.Events.Count);

        Steps(1);
        // The full list fixes the order too: in the step after the changes, the stops of the old
        // overlaps come before the start of the new one.
        Assert.Equal(new[] { "start Zone", "start Tiles", "keep Zone", "keep Tiles", "stop Zone", "stop Tiles", "start Fresh" }, log.Events);
        Assert.Equal("stop Mover", zoneLog.Events[^1]);
        _ = tiles;
    }

    /// <summary>
    /// The area is π × 0.5² ≈ 0.785, which is the mass at density 1. Raising the density to 4 gives
    /// about 3.14, and an impulse of 1 then yields a speed of about 0.318. The impulse is given
    /// before the step that takes up the new density, so the speed shows that the new mass was
    /// used.
    /// </summary>
    [Fact]
    public void Density_and_bounce_set_after_the_body_is_in_the_world_take_effect()
    {
        var (_, body, _) = Mover("Ball", Vector2.Zero, BodyType.Dynamic, radius: 0.5f);
        Steps(1);
        float area = MathF.PI * 0.25f;
        Assert.Equal(area, World.GetMass(body), 4);

        body.Object.GetComponent<CircleCollider>()!.Density = 4;
        body.AddImpulse(new Vector2(1, 0));
        Steps(1);
        Assert.Equal(4 * area, World.GetMass(body), 4);
        Assert.Equal(1 / (4 * area), body.Velocity.X, 4);

        // A ball dropped on a floor bounces once its bounce is set, though its fixture was built without one.
        World.Gravity = new Vector2(0, -10);
        StaticBox("Floor", new Vector2(0, -3), new Vector2(20, 1), trigger: false);
        body.Velocity = Vector2.Zero;
        body.Object.GetComponent<CircleCollider>()!.Restitution = 1;
        // The floor's top is at -2.5 and the ball's lower edge starts at about -0.5, a fall of 2
        // units that ends near √(2 × 10 × 2) ≈ 6.3 units a second. It takes about 32 steps, so 60
        // leave time for the rebound. A limit of 3 allows for losses and still rules out a ball
        // that does not bounce.
        float highest = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            Steps(1);
            highest = MathF.Max(highest, body.Velocity.Y);
        }
        Assert.True(highest > 3, $"the ball never went up faster than {highest}");
    }

    /// <summary>
    /// Each string picks a case of the switch in the test below, where the last one is handled by
    /// the default branch.
    /// </summary>
    public static TheoryData<string> CallbackDeeds => new() { "destroy the other", "hide itself", "destroy itself", "clear the paint", "switch its collider off" };

    /// <summary>
    /// The player walks 60 × 0.1 = 6 units, from 0.5 to 6.5, over paint that ends at 6. It meets
    /// the gold on the way, once its centre passes x = 2, and does the deed inside that callback,
    /// while the layer's overlap is still running.
    /// </summary>
    [Theory]
    [MemberData(nameof(CallbackDeeds))]
    public void What_a_callback_destroys_hides_or_clears_leaves_every_side_with_well_formed_events(string deed)
    {
        var (_, layer, layerLog) = Layer(trigger: true);
        for (int x = 0; x < 6; x++) layer.SetTile(new Cell(x, 0, 0), Paint);
        var (gold, _, goldLog) = StaticBox("Gold", new Vector2(2.5f, 0.5f), new Vector2(0.5f, 0.5f), trigger: true);
        var (player, body, log) = Mover("Player", new Vector2(0.5f, 0.5f), BodyType.Dynamic);
        body.Velocity = new Vector2(5, 0);
        log.OnStart = other =>
        {
            // The start with the tile layer arrives through this callback as well; without the
            // check, the deed would be done there, before the gold is reached.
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

        Steps(60); // off the painted row by then

        Assert.Equal(0, _scene.Log.FaultCount);
        foreach (var l in new[] { log, goldLog, layerLog }) l.AssertWellFormed();
        Assert.Equal(1, log.Count("start Gold"));
        // Whatever was done, every overlap that began has ended by now, on each side still there to hear it.
        if (deed != "destroy itself") Assert.Equal(log.Count("start"), log.Count("stop"));
        // A destroyed object need not hear its last stop, so its own log is left out of the
        // balance in the one case where it is destroyed.
        if (deed != "destroy the other") Assert.Equal(goldLog.Count("start"), goldLog.Count("stop"));
        // No deed removes the layer, so its log has to balance in all five cases, even when the
        // player is destroyed in the middle of the paint.
        Assert.Equal(layerLog.Count("start"), layerLog.Count("stop"));
    }

    /// <summary>
    /// The wall's face is at x = 3 and the radius is 0.4, so the body should rest near 2.6. Free
    /// travel would have taken it to 60 × 0.08 = 4.8.
    /// </summary>
    [Fact]
    public void A_solid_tile_wall_blocks_as_one_face_and_a_cell_cleared_from_it_lets_the_body_through_at_the_next_step()
    {
        var (_, walls, _) = Layer(trigger: false);
        for (int y = -3; y <= 3; y++) walls.SetTile(new Cell(3, y, 0), Paint);
        var o = Object("Player", new Vector2(0, 0.5f));
        var body = o.AddComponent<Body2D>();
        body.FixedRotation = true;
        o.AddComponent<CircleCollider>().Radius = 0.4f;

        for (int i = 0; i < 60; i++)
        {
            // Set anew before each step, because the contact with the wall takes the speed away.
            body.Velocity = new Vector2(4, 0);
            Steps(1);
        }
        Assert.InRange(o.Position.X, 2.55f, 2.61f);
        Assert.Equal(0.5f, o.Position.Y, 2); // no seam to catch on

        // Opens a gap from y = 0 to 1, and the ball, 0.8 across and centred at 0.5, just fits.
        // Thirty steps carry it up to 2.4 units, from about 2.6 to about 5, so passing 4.5 means
        // that it went through without catching.
        walls.SetTile(new Cell(3, 0, 0), null);
        for (int i = 0; i < 30; i++)
        {
            body.Velocity = new Vector2(4, 0);
            Steps(1);
        }
        Assert.True(o.Position.X > 4.5f, $"stuck at {o.Position.X}");
    }

    /// <summary>
    /// Frames come at 60 a second and steps at 50, so a frame can pass without a step. Position
    /// then stands still for a frame, while DrawnPosition must advance by the same amount each
    /// time.
    /// </summary>
    [Fact]
    public void Drawn_positions_go_smoothly_between_steps_while_the_rules_read_the_stepped_ones()
    {
        var (mover, body, _) = Mover("Mover", Vector2.Zero, BodyType.Dynamic);
        var rider = _scene.CreateObject("Arrow", mover);
        rider.LocalPosition = new Vector3(0, 1, 0);
        var still = Object("Still", new Vector2(3, 3));
        body.Velocity = new Vector2(3, 0);
        // Lets the mover get under way first, so that the measured frames show steady motion.
        _scene.Run(6); // 60 frames a second, 50 steps

        var stepped = new List<float>();
        var drawn = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            _scene.Frame(TestScenes.Frame);
            stepped.Add(mover.Position.X);
            drawn.Add(mover.DrawnPosition.X);
            // A child without a body must be drawn relative to where its parent is drawn, not to
            // where the parent was last stepped, or the two would drift apart on screen.
            Assert.Equal(mover.DrawnPosition + new Vector3(0, 1, 0), rider.DrawnPosition);
        }

        var steppedMoves = stepped.Zip(stepped.Skip(1), (a, b) => b - a).ToList();
        var drawnMoves = drawn.Zip(drawn.Skip(1), (a, b) => b - a).ToList();
        Assert.Contains(steppedMoves, d => d == 0); // a frame without a step: the rules see no movement
        // At 3 units a second, one frame is worth 0.05 of movement.
        Assert.All(drawnMoves, d => Assert.Equal(3f / 60, d, 3));
        // The drawn place trails the stepped one by no more than one step's travel, 3 × 0.02 =
        // 0.06, and does not run ahead of it.
        Assert.All(stepped.Zip(drawn), p => Assert.InRange(p.First - p.Second, 0, 3 * Step + 1e-4f));
        Assert.Equal(still.Position, still.DrawnPosition);

        // Placed by code, it is drawn where it was put, at once.
        mover.Position = new Vector3(-4, 2, 0);
        Assert.Equal(mover.Position, mover.DrawnPosition);
    }

    /// <summary>
    /// The zone has a collider but no listener while the overlap begins, and that start is not
    /// repeated for the latecomer. It hears two keeps, then the stop one step after the mover is
    /// placed away from the zone.
    /// </summary>
    [Fact]
    public void A_listener_added_to_an_object_in_the_middle_of_an_overlap_hears_the_rest_of_it()
    {
        var (_, body, _) = Mover("Mover", Vector2.Zero, BodyType.Dynamic);
        var zone = Object("Zone", Vector2.Zero);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        Steps(2);

        var late = zone.AddComponent<OverlapLog>();
        Steps(2);
        body.Object.Position = new Vector3(5, 0, 0);
        Steps(1);

        Assert.Equal(new[] { "keep Mover", "keep Mover", "stop Mover" }, late.Events);
    }

    /// <summary>
    /// The crate fills the middle of cell (4, 4). Painting a tile moves no body, so the world must
    /// notice the new cell without any motion to prompt it, and must go on giving keeps afterwards.
    /// </summary>
    [Fact]
    public void A_tile_painted_under_a_resting_body_is_met_even_after_the_body_fell_asleep()
    {
        var (_, layer, _) = Layer(trigger: true);
        var o = Object("Crate", new Vector2(4.5f, 4.5f));
        o.AddComponent<Body2D>();
        o.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        var log = o.AddComponent<OverlapLog>();
        Steps(100); // two seconds at rest: long enough to sleep

        layer.SetTile(new Cell(4, 4, 0), Paint);
        Steps(2);

        Assert.Equal(new[] { "start Tiles", "keep Tiles ×1" }, log.Folded());
    }

    /// <summary>
    /// In the first part the zone goes from x = 5 to the crate and back, with two steps at each
    /// place: a start and a keep, then a stop and nothing more. The second run of 100 steps lets
    /// the crate come to rest again, so that the new box is also met by a body that has not moved
    /// for a long time.
    /// </summary>
    [Fact]
    public void A_sleeping_body_meets_a_trigger_moved_onto_it_or_made_under_it_and_parts_from_one_moved_off()
    {
        var o = Object("Crate", Vector2.Zero);
        o.AddComponent<Body2D>();
        o.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        var log = o.AddComponent<OverlapLog>();
        var (zone, _, _) = StaticBox("Zone", new Vector2(5, 0), Vector2.One, trigger: true);
        Steps(100); // asleep by now

        zone.Position = Vector3.Zero;
        Steps(2);
        zone.Position = new Vector3(5, 0, 0);
        Steps(2);
        Assert.Equal(new[] { "start Zone", "keep Zone ×1", "stop Zone" }, log.Folded());

        Steps(100);
        StaticBox("Gold", new Vector2(0.2f, 0), Vector2.One, trigger: true);
        Steps(1);
        Assert.Equal("start Gold", log.Events[^1]);
    }

    /// <summary>
    /// At 0.08 a step the box would travel 8 units if the wall were not there. The speed is renewed
    /// before each step, so the body keeps pushing against the face, where its centre belongs at
    /// 2.5 - 0.5 = 2. With its rotation fixed it must not turn either.
    /// </summary>
    [Fact]
    public void A_body_pushed_into_a_wall_stops_at_its_face()
    {
        StaticBox("Wall", new Vector2(3, 0), new Vector2(1, 4), trigger: false);
        var o = Object("Player", Vector2.Zero);
        var body = o.AddComponent<Body2D>();
        body.FixedRotation = true;
        o.AddComponent<BoxCollider>().Size = new Vector2(1, 1);

        for (int i = 0; i < 100; i++)
        {
            body.Velocity = new Vector2(4, 0);
            Steps(1);
        }

        // The wall's face is at 2.5 and the box is 1 wide; the solver lets them sink a skin's width at most.
        Assert.InRange(o.Position.X, 1.9f, 2.0f);
        Assert.Equal(0, o.Rotation, 3);
    }

    /// <summary>
    /// Three bodies stand far enough apart to leave each other alone. The crate keeps the defaults
    /// of Body2D and BoxCollider and must fall, so a new body is dynamic and the box is 1 × 1: its
    /// centre rests at 0.5 on a floor whose top is at 0.
    /// </summary>
    [Fact]
    public void Under_gravity_a_box_falls_and_rests_on_the_floor_while_a_body_without_gravity_stays()
    {
        World.Gravity = new Vector2(0, -9.81f);
        StaticBox("Floor", new Vector2(0, -0.5f), new Vector2(20, 1), trigger: false);
        var crate = Object("Crate", new Vector2(0, 5));
        crate.AddComponent<Body2D>();
        crate.AddComponent<BoxCollider>();
        var balloon = Object("Balloon", new Vector2(5, 5));
        balloon.AddComponent<Body2D>().GravityScale = 0;
        balloon.AddComponent<CircleCollider>();
        var heavy = Object("Heavy", new Vector2(-5, 5));
        var heavyBody = heavy.AddComponent<Body2D>();
        heavyBody.GravityScale = 2;
        heavy.AddComponent<CircleCollider>();

        Steps(20); // 0.4 s: a drop of g t² / 2 ≈ 0.78, twice that at gravity scale 2
        // A float as the third argument is a tolerance, whereas an int, as used elsewhere in this
        // class, is a number of decimal places.
        Assert.Equal(5 - 0.78f, crate.Position.Y, 0.05f);
        Assert.Equal(5 - 1.57f, heavy.Position.Y, 0.08f);

        // The remaining 2.6 seconds are more than enough: the whole fall of 4.5 units takes just
        // under one second.
        Steps(130);
        Assert.Equal(0.5f, crate.Position.Y, 0.02f);
        Assert.Equal(0, crate.GetComponent<Body2D>()!.Velocity.Length(), 0.01f);
        Assert.Equal(new Vector3(5, 5, 0), balloon.Position);
    }

    /// <summary>
    /// Follows one object from static to dynamic and then to having no body at all. Ten steps under
    /// a gravity of 10 drop it by roughly 0.2, so a limit of 4.9 tells falling from standing still.
    /// </summary>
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
        Assert.True(o.Position.Y < 4.9f);
        Assert.Equal(1, World.GetMass(body), 4); // a unit box of density 1

        _scene.Destroy(body);
        // The removal takes effect within this step's frame, so the resting height is read only
        // after it.
        Steps(1);
        float y = o.Position.Y;
        Steps(10);
        Assert.Equal(y, o.Position.Y);
        // The collider outlives its body: the object still fills its place, now as a static shape.
        Assert.Single(World.OverlapPoint(new Vector2(0, y)));
    }

    /// <summary>
    /// The light circle weighs π / 16 ≈ 0.196, so an impulse of 1 gives it a speed of about 5.09;
    /// the heavy one, set to 4, gets 0.25. The two stand 5 units apart, so they cannot touch.
    /// </summary>
    [Fact]
    public void Force_accumulates_until_the_step_and_a_set_mass_slows_the_push()
    {
        var light = Mover("Light", Vector2.Zero, BodyType.Dynamic).body;
        var heavy = Mover("Heavy", new Vector2(0, 5), BodyType.Dynamic).body;
        // Switches off the mass worked out from density and area, so that the value set next is
        // the one in force.
        heavy.AutoMass = false;
        heavy.Mass = 4;

        light.AddImpulse(new Vector2(1, 0));
        heavy.AddImpulse(new Vector2(1, 0));
        Steps(1);

        float autoMass = World.GetMass(light);
        Assert.Equal(MathF.PI * 0.25f * 0.25f, autoMass, 4); // density 1 over the circle's area
        Assert.Equal(4, World.GetMass(heavy), 4);
        Assert.Equal(1 / autoMass, light.Velocity.X, 3);
        Assert.Equal(0.25f, heavy.Velocity.X, 3);

        light.Velocity = Vector2.Zero;
        // A force equal to the mass means an acceleration of 1. Two calls must add up to 2, which
        // over one step of 0.02 gives a speed of 0.04.
        light.AddForce(new Vector2(autoMass, 0));
        light.AddForce(new Vector2(autoMass, 0));
        Steps(1);
        Assert.Equal(2 * Step, light.Velocity.X, 4);
        Steps(1); // the force was for one step only
        Assert.Equal(2 * Step, light.Velocity.X, 4);
    }

    /// <summary>
    /// Goes through the whole life of one overlap: a start, an end by deactivation, a new start,
    /// and an end by destruction. The stop count of 2 on the trigger's side shows that each ending
    /// was reported once.
    /// </summary>
    [Fact]
    public void Deactivating_or_destroying_ends_overlaps_at_the_next_step_on_both_objects_and_activating_starts_again()
    {
        var (mover, _, moverLog) = Mover("Mover", Vector2.Zero, BodyType.Dynamic);
        var (trigger, _, triggerLog) = StaticBox("Trigger", Vector2.Zero, Vector2.One, trigger: true);
        Steps(2);

        // Outside a step nothing is heard; the stop comes with the next step and reads its length as frame time.
        float heard = -1;
        moverLog.OnStop = _ => heard = _scene.Time.FrameTime;
        trigger.SetActive(false);
        Assert.Equal("keep Trigger", moverLog.Events[^1]);
        // The query no longer finds the trigger, although its overlap has not yet been reported as
        // over.
        Assert.DoesNotContain(World.OverlapPoint(Vector2.Zero), c => c.Object == trigger);
        Steps(1);
        Assert.Equal("stop Trigger", moverLog.Events[^1]);
        Assert.Equal("stop Mover", triggerLog.Events[^1]);
        Assert.Equal(Step, heard);
        moverLog.OnStop = null;
        // Two further steps with the trigger inactive must add no second stop.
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
        Assert.Equal(2, triggerLog.Count("stop"));
        Assert.DoesNotContain(World.OverlapPoint(new Vector2(0.4f, 0)), c => c.Object == mover);
    }

    /// <summary>
    /// The world is compared with its last state only when a step runs, so changes that cancel out
    /// before then leave no trace. The keeps show it: one from the first two steps and two from the
    /// last, with no stop between them.
    /// </summary>
    [Fact]
    public void Switched_off_and_on_again_before_the_next_step_an_overlap_goes_on_unbroken()
    {
        var (_, _, log) = Mover("Mover", Vector2.Zero, BodyType.Dynamic);
        var (trigger, box, _) = StaticBox("Trigger", Vector2.Zero, Vector2.One, trigger: true);
        Steps(2);

        trigger.SetActive(false);
        trigger.SetActive(true);
        box.Enabled = false;
        box.Enabled = true;
        Steps(2);

        Assert.Equal(new[] { "start Trigger", "keep Trigger ×3" }, log.Folded());
    }

    /// <summary>
    /// Whichever side hears the start first may hide the pick-up on the spot. The other side must
    /// still get its start, and both must get a stop, or a later start would be the second in a
    /// row. The player reaches the gold's edge once its centre passes x = -0.75.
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

        Assert.Equal(new[] { "start Gold", "stop Gold" }, log.Events);
        Assert.Equal(new[] { "start Player", "stop Player" }, pickupLog.Events);
        Assert.False(pickup.ActiveSelf);
        Assert.Equal(0, _scene.Log.FaultCount);
    }

    /// <summary>
    /// Both boxes have their near side at x = -0.5 and both cover the player's height, so they are
    /// met in the same step. Whichever start is delivered first hides the other trigger, whose own
    /// start must then be dropped: the player hears one start and exactly one box stays active. The
    /// test leaves open which of the two it is.
    /// </summary>
    [Fact]
    public void Two_triggers_met_in_one_step_that_hide_each_other_on_start_give_well_formed_events()
    {
        var (_, body, log) = Mover("Player", new Vector2(-1, 0), BodyType.Dynamic);
        var (a, _, aLog) = StaticBox("A", new Vector2(0, 0.3f), Vector2.One, trigger: true);
        var (b, _, bLog) = StaticBox("B", new Vector2(0, -0.3f), Vector2.One, trigger: true);
        aLog.OnStart = _ => b.SetActive(false);
        bLog.OnStart = _ => a.SetActive(false);
        body.Velocity = new Vector2(5, 0);

        Steps(10);

        log.AssertWellFormed();
        aLog.AssertWellFormed();
        bLog.AssertWellFormed();
        Assert.Equal(1, log.Count("start"));
        Assert.NotEqual(a.ActiveSelf, b.ActiveSelf);
    }

    /// <summary>
    /// Pairs of near misses and near hits around the cell's right side at x = 1 and its corner at
    /// (1, 1). The circle at (1.2, 1.2) is 0.283 from the corner, more than its radius of 0.25. The
    /// box turned by 45 degrees reaches 0.354 along the row but only 0.25 towards the corner, so it
    /// meets the cell at (1.3, 0.5) and at (1.15, 1.15), but not at (1.3, 1.3), which is 0.424
    /// away.
    /// </summary>
    public static TheoryData<string, Vector2, float, bool> ShapesNearACell => new()
    {
        // the moving body's collider, its place and turn, whether it meets the painted cell (0, 0)
        { "circle", new Vector2(1.2f, 0.5f), 0, true },
        { "circle", new Vector2(1.3f, 0.5f), 0, false },
        // Off the cell's corner, inside the square round the circle but not the circle.
        { "circle", new Vector2(1.2f, 1.2f), 0, false },
        { "box", new Vector2(1.2f, 0.5f), 0, true },
        { "box", new Vector2(1.3f, 0.5f), 0, false },
        // Turned a quarter of a right angle, its corner reaches further along the row; its side passes the cell's corner.
        { "box", new Vector2(1.3f, 0.5f), 45, true },
        { "box", new Vector2(1.4f, 0.5f), 45, false },
        { "box", new Vector2(1.3f, 1.3f), 45, false },
        { "box", new Vector2(1.15f, 1.15f), 45, true },
        // A right triangle whose long side faces the cell's corner.
        { "triangle", new Vector2(1.2f, 1.2f), 0, false },
        { "triangle", new Vector2(0.95f, 0.95f), 0, true },
        // A slanting edge, across the cell's corner and past it.
        { "edge", new Vector2(1.3f, 0.5f), 0, true },
        { "edge", new Vector2(1.4f, 1.4f), 90, false },
        { "edge", new Vector2(1.4f, 0.1f), 90, true },
    };

    /// <summary>
    /// A test on bounding boxes alone would wrongly report several of the rows above. The body is
    /// kinematic without a speed, so it stays exactly where it is put, and a hit gives one start
    /// and one keep.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapesNearACell))]
    public void A_body_of_any_shape_meets_a_painted_cell_only_where_its_outline_reaches_it(string shape, Vector2 at, float turn, bool meets)
    {
        var (_, layer, _) = Layer(trigger: true);
        layer.SetTile(new Cell(0, 0, 0), Paint);
        var o = Object("Body", at);
        o.Rotation = turn;
        o.AddComponent<Body2D>().BodyType = BodyType.Kinematic;
        Collider c = shape switch
        {
            "circle" => o.AddComponent<CircleCollider>(),
            "box" => o.AddComponent<BoxCollider>(),
            "triangle" => o.AddComponent<PolygonCollider>(),
            _ => o.AddComponent<EdgeCollider>(),
        };
        switch (c)
        {
            case CircleCollider circle: circle.Radius = 0.25f; break;
            case BoxCollider box: box.Size = new Vector2(0.5f, 0.5f); break;
            // The long side runs through the object's own position, along x + y = 0. At (1.2, 1.2)
            // it lies on x + y = 2.4, beyond the corner's sum of 2; at (0.95, 0.95) it lies on 1.9
            // and cuts the corner off.
            case PolygonCollider triangle: triangle.Points = new[] { new Vector2(0.3f, 0.3f), new Vector2(-0.3f, 0.3f), new Vector2(0.3f, -0.3f) }; break;
            case EdgeCollider edge: edge.Points = new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, 0.5f) }; break;
        }
        c.IsTrigger = true;
        var log = o.AddComponent<OverlapLog>();

        Steps(2);

        Assert.Equal(meets ? new[] { "start Tiles", "keep Tiles" } : Array.Empty<string>(), log.Events);
    }

    /// <summary>
    /// Three incomplete objects run for two steps first: a body without a collider, a collider
    /// without a body, and a layer collider without a layer. Each then gets its missing part and
    /// must work within one step, so none of them may be passed over for good at its first
    /// appearance.
    /// </summary>
    [Fact]
    public void Parts_added_to_objects_already_in_the_world_take_part_from_the_next_step()
    {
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
        // At speed 5 one step is 0.1 units, so the limit of 0.05 tells a moved crate from one
        // still treated as static.
        Assert.True(crate.Position.Y > 0.05f, $"the crate did not move: {crate.Position}");
        // The crate also reaches up to this point's column, so the test looks for the layer among
        // the results instead of expecting it alone.
        Assert.Contains(World.OverlapPoint(new Vector2(5.5f, 0.5f)), c => c.Object == tiles);

        // The layer taken away takes its cells with it.
        _scene.Destroy(layer);
        Steps(1);
        Assert.DoesNotContain(World.OverlapPoint(new Vector2(5.5f, 0.5f)), c => c.Object == tiles);
    }

    /// <summary>
    /// The deaf log sits beside a working one on the same object, which shows that being disabled
    /// silences one component and not its neighbours.
    /// </summary>
    [Fact]
    public void A_disabled_component_hears_no_overlap_and_one_added_in_a_start_does_not_hear_that_start()
    {
        var (mover, _, log) = Mover("Mover", Vector2.Zero, BodyType.Dynamic);
        var deaf = mover.AddComponent<OverlapLog>();
        deaf.Enabled = false;
        OverlapLog? late = null;
        // Creates the component while the start is being handed out to the mover's components. The
        // ??= keeps it to one, should the callback run again.
        log.OnStart = _ => late ??= mover.AddComponent<OverlapLog>();
        StaticBox("Zone", Vector2.Zero, Vector2.One, trigger: true);

        Steps(3);

        Assert.Equal(new[] { "start Zone", "keep Zone ×2" }, log.Folded());
        Assert.Empty(deaf.Events);
        Assert.DoesNotContain("start Zone", late!.Events);
    }

    /// <summary>
    /// The circle lies around (3, 0) while its object stays at the origin. Near covers the object's
    /// own position and must stay unheard; only Far, where the circle really is, may report.
    /// </summary>
    [Fact]
    public void A_circle_collider_sits_at_its_offset_from_the_body()
    {
        var (_, _, log) = Mover("Mover", Vector2.Zero, BodyType.Kinematic);
        log.Object.GetComponent<CircleCollider>()!.Offset = new Vector2(3, 0);
        StaticBox("Near", new Vector2(0, 0), Vector2.One, trigger: true);
        StaticBox("Far", new Vector2(3, 0), Vector2.One, trigger: true);
        Steps(1);
        Assert.Equal(new[] { "start Far" }, log.Events);
    }

    /// <summary>
    /// The slot lies between x = 1 and 2 with its floor at y = 1, so a ball of radius 0.3 comes to
    /// rest at 1.3. On the convex hull, whose top is at y = 3, it would stop at 3.3.
    /// </summary>
    [Fact]
    public void A_ball_drops_into_the_slot_of_a_hollow_polygon_rather_than_resting_on_its_hull()
    {
        World.Gravity = new Vector2(0, -10);
        // A U of eight corners: a slot 1 wide and 2 deep in a 3 × 3 block.
        var u = Object("U", Vector2.Zero).AddComponent<PolygonCollider>();
        u.Points = new[]
        {
            new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 3), new Vector2(2, 3),
            new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3),
        };
        var (ball, _, _) = Mover("Ball", new Vector2(1.5f, 4), BodyType.Dynamic, radius: 0.3f);
        Steps(100);
        Assert.Equal(1.3f, ball.Position.Y, 1);
    }

    /// <summary>
    /// The first ledge ends at x = 0 with its top at y = 0, and the second is the same 10 units
    /// lower. Both crates have their centre 0.2 past the edge, so only the fixed rotation tells
    /// them apart.
    /// </summary>
    [Fact]
    public void A_body_with_fixed_rotation_does_not_tip_off_a_ledge_and_damping_slows_a_body()
    {
        World.Gravity = new Vector2(0, -10);
        StaticBox("Ledge", new Vector2(-2, -0.5f), new Vector2(4, 1), trigger: false);
        StaticBox("Ledge2", new Vector2(-2, -10.5f), new Vector2(4, 1), trigger: false);
        SceneObject Crate(string name, float y, bool fixedRotation)
        {
            // Its centre a little past the edge of the ledge: it tips over the edge unless it cannot turn.
            var o = Object(name, new Vector2(0.2f, y));
            o.AddComponent<Body2D>().FixedRotation = fixedRotation;
            o.AddComponent<BoxCollider>();
            return o;
        }
        var free = Crate("Free", 0.5f, false);
        var held = Crate("Held", -9.5f, true);
        Steps(30);
        Assert.True(MathF.Abs(free.Rotation) > 5, $"the free crate turned only {free.Rotation}°");
        Assert.Equal(0, held.Rotation, 3);

        var (_, plain, _) = Mover("Plain", new Vector2(20, 0), BodyType.Dynamic);
        var (_, damped, _) = Mover("Damped", new Vector2(20, 5), BodyType.Dynamic);
        // World gravity is on by now, so it is cancelled for these two. Any loss of speed then
        // comes from the damping alone.
        plain.GravityScale = damped.GravityScale = 0;
        damped.LinearDamping = 5;
        plain.Velocity = damped.Velocity = new Vector2(5, 0);
        Steps(20);
        Assert.Equal(5, plain.Velocity.X, 2);
        // After 0.4 seconds a damping of 5 leaves roughly a seventh of the speed, about 0.7, so
        // 2.5 is a wide limit.
        Assert.True(damped.Velocity.X < 2.5f, $"the damped body still goes {damped.Velocity.X}");
    }

    /// <summary>
    /// Takes one trigger out by destroying its component and another by disabling it. Two steps
    /// follow, because a destroyed component may stay until the end of the frame and its stop then
    /// falls in the second step.
    /// </summary>
    [Fact]
    public void Removing_a_collider_component_or_disabling_it_ends_its_overlaps()
    {
        var (_, _, log) = Mover("Mover", Vector2.Zero, BodyType.Dynamic);
        var (_, box, _) = StaticBox("Trigger", Vector2.Zero, Vector2.One, trigger: true);
        var (_, box2, _) = StaticBox("Other", Vector2.Zero, Vector2.One, trigger: true);
        Steps(1);

        _scene.Destroy(box);
        box2.Enabled = false;
        Steps(2);

        Assert.Equal(1, log.Count("stop Trigger"));
        Assert.Equal(1, log.Count("stop Other"));
        Assert.DoesNotContain(World.OverlapPoint(Vector2.Zero), c => c != log.Object.GetComponent<CircleCollider>());
    }

    /// <summary>
    /// The zone carries two colliders, and the mover hears a start from each under the same name.
    /// Switching one off brings a stop, whose callback hides the whole object while events are
    /// being delivered. The second overlap must then end too, giving two stops for two starts.
    /// </summary>
    [Fact]
    public void An_object_that_hides_itself_when_one_of_its_colliders_is_switched_off_takes_the_rest_out_too()
    {
        var (_, _, log) = Mover("Mover", Vector2.Zero, BodyType.Dynamic);
        var (zone, first, zoneLog) = StaticBox("Zone", Vector2.Zero, Vector2.One, trigger: true);
        var second = zone.AddComponent<CircleCollider>();
        second.IsTrigger = true;
        zoneLog.OnStop = _ => zone.SetActive(false);
        Steps(2);

        first.Enabled = false;
        Steps(2);

        Assert.Equal(2, log.Count("start Zone"));
        Assert.Equal(2, log.Count("stop Zone"));
        Assert.Equal(0, _scene.Log.FaultCount);
        Assert.False(zone.ActiveSelf);
    }

    /// <summary>
    /// The zone has no body, so it moves only when its object is placed anew or scaled, and each
    /// change must be taken up within one step. At x = 3 it ends at 3.5, short of the mover's edge
    /// at 4.75; stretched to a width of 4 it ends at 5 and meets it again.
    /// </summary>
    [Fact]
    public void A_trigger_moved_or_scaled_by_code_follows_at_the_next_step()
    {
        var (_, _, log) = Mover("Mover", new Vector2(5, 0), BodyType.Dynamic);
        var (zone, box, _) = StaticBox("Zone", Vector2.Zero, Vector2.One, trigger: true);
        Steps(1);
        Assert.Empty(log.Events);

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

    /// <summary>
    /// A new outline replaces the old one before each step, and the overlap must carry over instead
    /// of stopping and starting again. The line passes through (0, 0) in each version, within the
    /// player's reach of 0.25 from (0, 0.1). The first added point repeats the last one in the
    /// list, so a doubled point has to be accepted as well.
    /// </summary>
    [Fact]
    public void A_trail_reshaped_every_step_under_a_body_keeps_its_overlap_without_a_stop()
    {
        var (_, _, log) = Mover("Player", new Vector2(0, 0.1f), BodyType.Dynamic);
        var trail = Object("Line(Clone)", Vector2.Zero).AddComponent<EdgeCollider>();
        trail.IsTrigger = true;
        var points = new List<Vector2> { new(-1, 0), new(0, 0) };
        for (int i = 0; i < 10; i++)
        {
            points.Add(new Vector2(i * 0.1f, 0.05f * (i % 2)));
            trail.Points = points.ToArray();
            Steps(1);
        }
        Assert.Equal(new[] { "start Line(Clone)", "keep Line(Clone) ×9" }, log.Folded());
    }

    /// <summary>
    /// The velocities are set on the clones after cloning. In one second they move 1 unit in
    /// opposite directions, so neither shares its body with the other or with the template, which
    /// stays at the origin.
    /// </summary>
    [Fact]
    public void Clones_of_a_template_body_move_on_their_own()
    {
        var t = _scene.CreateTemplate("Ball");
        t.AddComponent<Body2D>();
        t.AddComponent<CircleCollider>();
        var a = _scene.Clone(t, new Vector3(0, 0, 0));
        var b = _scene.Clone(t, new Vector3(0, 3, 0));
        a.GetComponent<Body2D>()!.Velocity = new Vector2(1, 0);
        b.GetComponent<Body2D>()!.Velocity = new Vector2(-1, 0);

        Steps(50);

        Assert.Equal(1, a.Position.X, 4);
        Assert.Equal(-1, b.Position.X, 4);
        Assert.Equal(3, b.Position.Y, 4);
        Assert.Equal(new Vector3(0, 0, 0), t.Position);
    }

    /// <summary>
    /// A template may hold tiles and a collider without taking up any room in the world; only its
    /// clone does. The walls are a child of the level, so the clone has to copy the child with its
    /// cells.
    /// </summary>
    [Fact]
    public void A_level_cloned_from_a_template_brings_its_tile_colliders_and_the_template_has_none()
    {
        var level = _scene.CreateTemplate("Level");
        var walls = _scene.CreateTemplate("Walls", level);
        var layer = walls.AddComponent<TileLayer>();
        layer.SetTile(new Cell(0, 0, 0), Paint);
        layer.SetTile(new Cell(1, 0, 0), Paint);
        walls.AddComponent<TileLayerCollider>().IsTrigger = true;
        var grid = Object("Grid", Vector2.Zero);
        Steps(1);
        Assert.Empty(World.OverlapPoint(new Vector2(0.5f, 0.5f)));

        var copy = _scene.Clone(level, grid);
        copy.Position = new Vector3(-100, -100, 0);
        var copyLayer = copy.Children[0].GetComponent<TileLayer>()!;
        copyLayer.SetTile(new Cell(2, 0, 0), Paint);
        // Painted after the cloning, so the copy must not show it: the copied layer has cells of
        // its own.
        layer.SetTile(new Cell(5, 0, 0), Paint); // the template's own layer stays out of the world

        // No step lies between the cloning and this query. Six cell centres along the row are
        // tried, and three must hold exactly one collider: cells 0 and 1 from the template, and
        // cell 2 painted on the copy.
        Assert.Equal(3, Enumerable.Range(0, 6).Count(x => World.OverlapPoint(new Vector2(-99.5f + x, -99.5f)).Count == 1));
        Assert.Empty(World.OverlapPoint(new Vector2(5.5f, 0.5f)));
    }

    /// <summary>
    /// Compares positions and events for exact equality, without a tolerance. The start places and
    /// radii of the 80 balls come from the scene's own Random, which has to yield the same sequence
    /// in both runs. Falling into each other and onto the floor, the balls would let any difference
    /// in solving order show.
    /// </summary>
    [Fact]
    public void The_same_scene_run_twice_moves_and_reports_the_same_to_the_last_bit()
    {
        static (List<Vector3> positions, List<string> events) Run(TempStore temp)
        {
            var log = new List<string>();
            var scene = TestScenes.Build(s =>
            {
                s.Physics.Gravity = new Vector2(0, -9.81f);
                var floor = s.CreateObject("Floor");
                floor.AddComponent<BoxCollider>().Size = new Vector2(30, 1);
                var zone = s.CreateObject("Zone");
                zone.Position = new Vector3(0, 2, 0);
                var box = zone.AddComponent<BoxCollider>();
                box.Size = new Vector2(30, 2);
                box.IsTrigger = true;
                for (int i = 0; i < 80; i++)
                {
                    var o = s.CreateObject("Ball" + i);
                    o.Position = new Vector3(s.Random.Range(-10f, 10f), s.Random.Range(3f, 20f), 0);
                    o.AddComponent<Body2D>();
                    o.AddComponent<CircleCollider>().Radius = s.Random.Range(0.2f, 0.6f);
                }
            }, temp.Store);
            var zoneLog = scene.Find("Zone")!.AddComponent<OverlapLog>();
            scene.Run(240);
            return (scene.AllObjects().Select(o => o.Position).ToList(), zoneLog.Events);
        }

        var first = Run(_temp);
        var second = Run(_temp);
        Assert.Equal(first.positions, second.positions);
        Assert.Equal(first.events, second.events);
        // Guards against two runs that agree only because nothing happened in either.
        Assert.Contains("start Ball0", first.events);
    }

    // ----- queries -----

    public static TheoryData<string, Vector2, Vector2> ClosestCases => new()
    {
        // collider, point, closest point
        { "box", new Vector2(0.2f, 0.1f), new Vector2(0.2f, 0.1f) },
        { "box", new Vector2(3, 0.25f), new Vector2(1, 0.25f) },
        { "box", new Vector2(3, 3), new Vector2(1, 0.5f) },
        { "circle", new Vector2(10, 4), new Vector2(10, 1) },
        { "circle", new Vector2(10.5f, 0), new Vector2(10.5f, 0) },
        { "edge", new Vector2(-9, 5), new Vector2(-9, 1) },
        { "edge", new Vector2(-9.6f, 0.5f), new Vector2(-10, 0.5f) },
        { "edge", new Vector2(-10.5f, -3), new Vector2(-10, -1) },
    };

    /// <summary>
    /// Builds one shape for a case of ClosestCases, and only that one, so a query cannot meet
    /// another shape. An unknown name gives the edge.
    /// </summary>
    private Collider QueryShape(string kind)
    {
        switch (kind)
        {
            case "box":
                // 2 × 1 at the origin: a 1 × 1 box scaled by (2, 1)
                var o = Object("Box", Vector2.Zero);
                o.LocalScale = new Vector3(2, 1, 1);
                return o.AddComponent<BoxCollider>();
            case "circle":
                var c = Object("Circle", new Vector2(10, 0)).AddComponent<CircleCollider>();
                c.Radius = 1;
                return c;
            default:
                // a corner: up the line x = -10 from y = 0 to 1, then right to x = -9
                var e = Object("Edge", new Vector2(-10, 0)).AddComponent<EdgeCollider>();
                // In the world this runs from (-10, -1) up to (-10, 1) and on to (-9, 1).
                e.Points = new[] { new Vector2(0, -1), new Vector2(0, 1), new Vector2(1, 1) };
                e.Offset = new Vector2(0, 0);
                return e;
        }
    }

    /// <summary>
    /// An edge has no inside, so its answer lies on the line itself. From (-9.6, 0.5) the upright
    /// part is 0.4 away and the level part 0.5, which gives (-10, 0.5); from below the line's lower
    /// end, the end point itself is nearest. No step is run: the answer comes from the collider as
    /// it was just set.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClosestCases))]
    public void Closest_point_is_the_point_itself_inside_and_on_the_outline_outside(string kind, Vector2 point, Vector2 expected)
    {
        var c = QueryShape(kind);
        var got = c.ClosestPoint(point);
        Assert.Equal(expected.X, got.X, 4);
        Assert.Equal(expected.Y, got.Y, 4);
    }

    /// <summary>
    /// The order of operations is what counts: scale first, offset included, then rotation, then
    /// the object's place. That puts the box's centre at (10, 0) + (0, 2) = (10, 2), and its bounds
    /// 1 unit to each side. The circle has its default radius, which the scale of -3 on y turns
    /// into 1.5.
    /// </summary>
    [Fact]
    public void Bounds_cover_the_shape_in_the_world_with_offset_scale_and_rotation()
    {
        var o = Object("Box", new Vector2(10, 0));
        o.LocalScale = new Vector3(2, 1, 1);
        o.Rotation = 90;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(1, 2);
        box.Offset = new Vector2(1, 0);
        // Scaled: 2 × 2 centred on (2, 0); turned a quarter: centred on (0, 2), still 2 × 2.
        var b = box.Bounds;
        Assert.Equal(9, b.Min.X, 4);
        Assert.Equal(1, b.Min.Y, 4);
        Assert.Equal(11, b.Max.X, 4);
        Assert.Equal(3, b.Max.Y, 4);

        var circle = Object("Circle", new Vector2(-3, 0));
        circle.LocalScale = new Vector3(1, -3, 1); // radius × the largest |scale|
        Assert.Equal(new Rect(new Vector2(-4.5f, -1.5f), new Vector2(-1.5f, 1.5f)), circle.AddComponent<CircleCollider>().Bounds);
    }

    /// <summary>
    /// The query circle reaches from y = -0.6 to 1.6. It touches several cells of the layer, which
    /// must appear only once, and just gets to Near, whose lower side is at 1.5.
    /// </summary>
    [Fact]
    public void Overlap_circle_and_point_find_each_active_collider_once()
    {
        var (_, layer, _) = Layer(trigger: true);
        for (int x = 0; x < 4; x++) layer.SetTile(new Cell(x, 0, 0), Paint);
        var (near, nearBox, _) = StaticBox("Near", new Vector2(2, 2), Vector2.One, trigger: false);
        var (hidden, _, _) = StaticBox("Hidden", new Vector2(2, -1.5f), Vector2.One, trigger: false);
        hidden.SetActive(false);
        var far = StaticBox("Far", new Vector2(2, 5), Vector2.One, trigger: false).box;
        var edge = Object("Edge", Vector2.Zero).AddComponent<EdgeCollider>();
        edge.Points = new[] { new Vector2(-1, -1), new Vector2(-1, 1) };

        var names = World.OverlapCircle(new Vector2(2, 0.5f), 1.1f).Select(c => c.Object.Name).OrderBy(n => n);
        Assert.Equal(new[] { "Near", "Tiles" }, names);
        Assert.DoesNotContain(far, World.OverlapCircle(new Vector2(2, 0.5f), 1.1f));

        Assert.Equal(new[] { "Tiles" }, World.OverlapPoint(new Vector2(3.5f, 0.5f)).Select(c => c.Object.Name));
        Assert.Empty(World.OverlapPoint(new Vector2(4.5f, 0.5f)));
        Assert.Empty(World.OverlapPoint(new Vector2(-1, 0))); // an edge holds no area
        // The edge at x = -1 is exactly one radius away from the centre, and touching counts as
        // overlapping.
        Assert.Equal(new[] { "Edge" }, World.OverlapCircle(new Vector2(-1.5f, 0), 0.5f).Select(c => c.Object.Name));
        Assert.Equal(new Collider[] { nearBox }, World.OverlapPoint(new Vector2(2.4f, 2.4f)));
        _ = near;
    }

    /// <summary>
    /// Covers hollow outlines, clockwise order, many corners and outlines without any area. In the
    /// L shape, (1.5, 1.5) lies outside the outline but inside its convex hull, so a collider
    /// filled up to the hull would fail there.
    /// </summary>
    public static TheoryData<string, Vector2[], Vector2[], Vector2[]> PolygonCases => new()
    {
        // name, points, points inside, points outside
        {
            "L shape", new[] { new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3) },
            new[] { new Vector2(2.5f, 0.5f), new Vector2(0.5f, 2.5f), new Vector2(0.5f, 0.5f) },
            new[] { new Vector2(2, 2), new Vector2(1.5f, 1.5f) }
        },
        {
            "clockwise square", new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            new[] { new Vector2(0.5f, 0.5f) }, new[] { new Vector2(1.5f, 0.5f) }
        },
        {
            "ten-point circle", Enumerable.Range(0, 10).Select(i => new Vector2(MathF.Cos(i * MathF.Tau / 10), MathF.Sin(i * MathF.Tau / 10))).ToArray(),
            new[] { new Vector2(0, 0), new Vector2(0.7f, 0.3f) }, new[] { new Vector2(0.9f, 0.9f) }
        },
        { "two points", new[] { new Vector2(0, 0), new Vector2(1, 1) }, Array.Empty<Vector2>(), new[] { new Vector2(0.5f, 0.5f) } },
        { "on one line", new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0) }, Array.Empty<Vector2>(), new[] { new Vector2(1, 0) } },
        { "one place", new[] { Vector2.One, Vector2.One, Vector2.One, Vector2.One }, Array.Empty<Vector2>(), new[] { Vector2.One } },
        { "none", Array.Empty<Vector2>(), Array.Empty<Vector2>(), new[] { Vector2.Zero } },
    };

    /// <summary>
    /// The body makes the engine work out a mass too, which must not fail for outlines without
    /// area. Those cases have an empty list of inside points and are checked only by their outside
    /// points, each of which lies on or at the outline itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(PolygonCases))]
    public void A_polygon_collider_covers_exactly_its_inside_and_a_shape_without_area_has_none(
        string name, Vector2[] points, Vector2[] inside, Vector2[] outside)
    {
        var o = Object(name, Vector2.Zero);
        o.AddComponent<Body2D>();
        var polygon = o.AddComponent<PolygonCollider>();
        polygon.Points = points;
        Steps(2);

        foreach (var p in inside) Assert.Equal(new Collider[] { polygon }, World.OverlapPoint(p));
        foreach (var p in outside) Assert.Empty(World.OverlapPoint(p));
        Assert.Equal(0, _scene.Log.FaultCount);
    }

    /// <summary>
    /// A box without height, a circle without radius, an edge without length and a box flattened by
    /// its object's scale. They all lie at the origin, so a query of radius 2 around it would find
    /// any that had become a shape after all.
    /// </summary>
    [Fact]
    public void Degenerate_boxes_circles_and_edges_give_no_fixture_and_no_fault()
    {
        Object("Flat", Vector2.Zero).AddComponent<BoxCollider>().Size = new Vector2(1, 0);
        Object("Dot", Vector2.Zero).AddComponent<CircleCollider>().Radius = 0;
        Object("Stub", Vector2.Zero).AddComponent<EdgeCollider>().Points = new[] { Vector2.Zero, Vector2.Zero };
        var squashed = Object("Squashed", Vector2.Zero);
        squashed.LocalScale = new Vector3(1, 0, 1);
        squashed.AddComponent<Body2D>();
        squashed.AddComponent<BoxCollider>();

        Steps(3);

        Assert.Empty(World.OverlapCircle(Vector2.Zero, 2));
        Assert.Equal(0, _scene.Log.FaultCount);
    }

    /// <summary>
    /// The broken shapes lie in the path of a healthy mover, whose events must be the same as if
    /// they were not there: 15 steps inside the trigger, one start and 14 keeps.
    /// </summary>
    [Fact]
    public void Shapes_and_places_that_are_not_numbers_are_left_out_and_the_rest_of_the_world_goes_on()
    {
        var nan = float.NaN;
        Object("Bad points", Vector2.Zero).AddComponent<PolygonCollider>().Points = new[] { new Vector2(0, 0), new Vector2(nan, 0), new Vector2(1, 1) };
        Object("Bad edge", Vector2.Zero).AddComponent<EdgeCollider>().Points = new[] { new Vector2(0, 0), new Vector2(float.PositiveInfinity, 0) };
        Object("Bad size", Vector2.Zero).AddComponent<BoxCollider>().Size = new Vector2(nan, 1);
        Object("Bad radius", Vector2.Zero).AddComponent<CircleCollider>().Radius = nan;
        var lost = Mover("Lost", Vector2.Zero, BodyType.Dynamic);
        lost.obj.Position = new Vector3(nan, 0, 0);
        var (_, body, log) = Mover("Mover", new Vector2(-2, 0), BodyType.Dynamic);
        StaticBox("Trigger", Vector2.Zero, Vector2.One, trigger: true);
        body.Velocity = new Vector2(5, 0);

        Steps(50);

        Assert.Equal(new[] { "start Trigger", "keep Trigger ×14", "stop Trigger" }, log.Folded());
        Assert.Equal(new[] { "Trigger" }, World.OverlapCircle(Vector2.Zero, 2).Select(c => c.Object.Name));
        // Fifty steps pass with the lost object out of the world, yet the log may mention it only
        // once.
        Assert.Single(_scene.Log.Lines, l => l.Contains("'Lost'"));

        // A usable position is all it takes to bring the object back at the next step.
        lost.obj.Position = new Vector3(0, 0, 0);
        Steps(1);
        Assert.Contains(lost.obj.GetComponent<CircleCollider>()!, World.OverlapPoint(Vector2.Zero));
        // Values that are not finite are refused with an exception where they are passed in. The
        // last assertion shows that the refused velocity left the old one in place.
        Assert.Throws<ArgumentException>(() => body.Velocity = new Vector2(nan, 0));
        Assert.Throws<ArgumentException>(() => body.AddForce(new Vector2(0, float.NegativeInfinity)));
        Assert.Throws<ArgumentException>(() => World.OverlapCircle(Vector2.Zero, nan));
        Assert.Equal(5, body.Velocity.X);
    }

    [Fact]
    public void The_warm_up_world_hears_its_overlaps_without_a_fault()
    {
        // The host runs it on a worker and ignores what goes wrong: here a fault or a world that meets nothing shows.
        Assert.True(PhysicsWarmUp.Run() > 0);
    }
}
