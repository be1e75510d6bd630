/*
 * Paints, clears, moves and clones tile layers under bodies and checks in which step the overlaps
 * start and stop. A TileLayerCollider counts as one collider for all its cells, so a body hears
 * one start at its first cell and one stop after its last. Changes made through SetTile,
 * ClearAllTiles or a transform are expected to show in the logs at the next step and not before.
 * Point queries are also made without a step in between. The logs of the body and the layer are
 * compared where both sides matter.
 */
using System.Numerics;

namespace Paintrail.Engine.Tests;

/// <summary>Bodies against tile layers: the cells a body's outline covers, painted and cleared, moved, solid and cloned.</summary>
public sealed class TileLayerContactTests : PhysicsFixture
{
    [Theory]
    [InlineData(5)]         // a compact layer, read from one array of its blocks
    [InlineData(1_000_000)] // a layer spread too thin for one, read from its own table
    public void A_body_meets_a_cell_of_a_compact_or_a_far_spread_layer_and_leaves_it_when_the_cell_is_cleared(int far)
    {
        var (_, layer, _) = Layer(trigger: true);
        // This cell is never touched; it only sets how far the layer spreads, and with it how the
        // cells are looked up.
        layer.SetTile(new Cell(far, far, 0), Paint);
        // Paint close by but out of reach: the walker ends at x = 0.75 and this cell begins at 2.
        layer.SetTile(new Cell(2, 0, 0), Paint);
        var (_, _, log) = Mover("Walker", new Vector2(0.5f, 0.5f), BodyType.Dynamic, trigger: true);

        Steps(1);
        Assert.Empty(log.Events);

        layer.SetTile(new Cell(0, 0, 0), Paint);
        // Two steps on the cell give the start and one keep; the single step after clearing gives
        // the stop.
        Steps(2);
        layer.SetTile(new Cell(0, 0, 0), null);
        Steps(1);

        Assert.Equal(new[] { "start Tiles", "keep Tiles", "stop Tiles" }, log.Events);
    }

    [Fact]
    public void A_layer_moved_through_its_parent_or_its_offset_is_met_where_it_stands_at_the_next_step()
    {
        var room = Object("Room", Vector2.Zero);
        var (tiles, layer, _) = Layer(trigger: true);
        tiles.SetParent(room);
        layer.SetTile(new Cell(0, 0, 0), Paint);
        var (_, _, log) = Mover("Walker", new Vector2(0.5f, 0.5f), BodyType.Dynamic, trigger: true);

        Steps(1);
        // Only the parent moves; the layer's local place and its cells are unchanged, so the move
        // shows in its world place alone.
        room.Position = new Vector3(5, 0, 0); // the cell leaves the walker
        Steps(1);
        // Parent at 5 and offset -5 bring the cell back to 0 to 1, this time through the collider
        // and not through a transform.
        tiles.GetComponent<TileLayerCollider>()!.Offset = new Vector2(-5, 0); // and comes back under it
        Steps(1);

        Assert.Equal(new[] { "start Tiles", "stop Tiles", "start Tiles" }, log.Events);
    }

    [Fact]
    public void A_tile_layer_is_one_collider_however_many_tiles_a_body_touches()
    {
        var (_, layer, layerLog) = Layer(trigger: true);
        // Sits on the corner of cells (1, 1), (2, 1), (1, 2) and (2, 2).
        var (_, _, log) = Mover("Player", new Vector2(2, 2), BodyType.Dynamic, radius: 0.3f);
        // The layer is still unpainted, and a collider without cells gives nothing to meet.
        Steps(2);
        Assert.Empty(log.Events);

        layer.SetTile(new Cell(1, 1, 0), Paint);
        layer.SetTile(new Cell(2, 1, 0), Paint);
        layer.SetTile(new Cell(2, 2, 0), Paint);
        layer.SetTile(new Cell(2, 2, 1), Paint); // the same (x, y) on another z: one box
        // Three of the four cells under the body are painted, (1, 2) is not, and the log still has
        // one start rather than three.
        Steps(3);
        Assert.Equal(new[] { "start Tiles", "keep Tiles ×2" }, log.Folded());

        layer.SetTile(new Cell(1, 1, 0), null);
        layer.SetTile(new Cell(2, 1, 0), null);
        layer.SetTile(new Cell(2, 2, 0), null);
        // The column (2, 2) is held by its tile on z = 1 after the one on z = 0 is gone, so the
        // overlap runs on and the keeps grow from two to four.
        Steps(2);
        Assert.Equal(0, log.Count("stop")); // (2, 2, 1) still stands

        layer.SetTile(new Cell(2, 2, 1), null);
        // The first step brings the stop; the second must add nothing.
        Steps(2);
        Assert.Equal(new[] { "start Tiles", "keep Tiles ×4", "stop Tiles" }, log.Folded());
        Assert.Equal(new[] { "start Player", "keep Player ×4", "stop Player" }, layerLog.Folded());

        // The one cell not used so far, painted to begin a new overlap that a clear of the whole
        // layer then ends.
        layer.SetTile(new Cell(1, 2, 0), Paint);
        Steps(1);
        layer.ClearAllTiles();
        Steps(1);
        // Skips the three folded entries of the first overlap: start, keeps and stop.
        Assert.Equal(new[] { "start Tiles", "stop Tiles" }, log.Folded().Skip(3));
    }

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
        // One step after the clear is enough for the stop, though the body touched just one of the
        // 144 cells.
        Steps(1);
        Assert.Equal(new[] { "start Tiles", "keep Tiles ×1", "stop Tiles" }, log.Folded());
        // A cell the body never touched is gone as well, so the clear reached the whole layer.
        Assert.Empty(World.OverlapPoint(new Vector2(1.5f, 1.5f)));

        // The layer must still take paint after a full clear, and the body standing there meets it
        // as a new overlap.
        layer.SetTile(new Cell(5, 5, 0), Paint);
        Steps(1);
        Assert.Equal("start Tiles", log.Events[^1]);

        _scene.Destroy(tiles);
        Steps(2);
        // The body outlives the layer and has to hear the stop though the other side no longer
        // exists.
        Assert.Equal("stop Tiles", log.Events[^1]);
        Assert.DoesNotContain(World.OverlapPoint(new Vector2(5.5f, 5.5f)), c => c.Object == tiles);
    }

    /// <summary>
    /// Each case puts the same row of cells at another place, turn, scale or offset. The walk is
    /// described in cells, so the same expected crossings serve them all.
    /// </summary>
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

    [Theory]
    [MemberData(nameof(WalkCases))]
    public void A_body_walking_along_a_painted_row_meets_it_where_its_edge_reaches_a_cell_and_leaves_at_the_gap(
        string name, Vector3 at, float rotation, Vector3 scale, Vector2 offset, BodyType type)
    {
        // The name only labels the case in the test results.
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
        // The way back from World: it turns a world position into a cell coordinate along the row.
        // Both take the collider's offset into account, as the cells are shifted by it.
        float CellX(Vector3 p) => tiles.InverseTransformPoint(p).X - offset.X;
        const float r = 0.25f;
        // Taken without its sign, as the mirrored case has a scale of -1 and a width must be
        // positive.
        float cellWidth = MathF.Abs(scale.X);
        var (mover, body, log) = Mover("Walker", World(-2), type, radius: r, trigger: type == BodyType.Kinematic);
        // Asked before any step: cell 3 is painted and cell 4 is the gap, which proves the World
        // helper right before the walk relies on it. The "this." is needed because the local
        // function hides the property of the same name.
        Assert.Contains(tiles.GetComponent<TileLayerCollider>()!, this.World.OverlapPoint(World(3.5f)));
        Assert.DoesNotContain(tiles.GetComponent<TileLayerCollider>()!, this.World.OverlapPoint(World(4.5f)));
        var heardAt = new List<float>();
        log.OnStart = _ => heardAt.Add(CellX(mover.Position));
        log.OnStop = _ => heardAt.Add(CellX(mover.Position));
        // World(1) - World(0) is one cell long, so dividing by the cell's width leaves a direction
        // of length 1. For the mirrored layer it points towards negative x.
        body.Velocity = (World(1) - World(0)) / cellWidth * 4; // 4 world units a second

        // Enough steps for about 12 cells: with a width of 1 some 150 steps of 0.08, from cell -2
        // to near 10 and well past the row's end at 8.
        Steps(4 * (int)(12 * cellWidth / 4 / Step) / 4);

        Assert.Equal(new[] { "start Tiles", "stop Tiles", "start Tiles", "stop Tiles" }, log.Events.Where(e => !e.StartsWith("keep")));
        Assert.Equal(new[] { "start Walker", "stop Walker", "start Walker", "stop Walker" }, layerLog.Events.Where(e => !e.StartsWith("keep")));
        // The keeps were filtered out above; this makes sure the overlaps lasted instead of
        // flickering for a step.
        Assert.True(log.Count("keep") > 20, $"only {log.Count("keep")} keeps");
        // Met in the step in which the body's edge first reaches a painted cell, left in the one after it clears it.
        float reach = r / cellWidth, step = 4 * Step / cellWidth;
        // In cells, a body of radius 0.25 on cells 1 wide touches from -0.25 to 4.25 and from 5.75
        // to 8.25. On cells 2 wide its reach halves to 0.125.
        var edges = new[] { 0 - reach, 4 + reach, 6 - reach, 8 + reach };
        // A crossing is noticed at the first step past its edge, so the place heard may be up to
        // one step beyond it, 0.08 cells at width 1. The extra 1e-3 is for rounding.
        for (int i = 0; i < 4; i++) Assert.InRange(heardAt[i], edges[i] - 1e-3f, edges[i] + step + 1e-3f);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Theory]
    [InlineData(BodyType.Dynamic)]
    [InlineData(BodyType.Kinematic)]
    public void A_cell_painted_under_a_standing_body_is_met_at_the_next_step_and_left_at_the_step_after_it_is_cleared(BodyType type)
    {
        var (_, layer, layerLog) = Layer(trigger: true);
        var (_, _, log) = Mover("Enemy", new Vector2(5.5f, 5.5f), type, trigger: true);
        // Lets the body stand for some steps first, so that the paint alone, and no movement, has
        // to bring about the meeting.
        Steps(3);

        layer.SetTile(new Cell(5, 5, 0), Paint);
        layer.SetTile(new Cell(9, 9, 0), Paint);
        // Painting by itself reports nothing; the events wait for the step.
        Assert.Empty(log.Events);
        Steps(1);
        Assert.Equal(new[] { "start Tiles" }, log.Events);
        Assert.Equal(new[] { "start Enemy" }, layerLog.Events);

        Steps(2);
        layer.SetTile(new Cell(5, 5, 0), null);
        Steps(1);
        // The count of two keeps shows that the step after clearing gives the stop at once,
        // without one more keep.
        Assert.Equal(new[] { "start Tiles", "keep Tiles ×2", "stop Tiles" }, log.Folded());
        Assert.Equal("stop Enemy", layerLog.Events[^1]);
    }

    [Fact]
    public void A_standing_body_meets_a_cell_once_its_outline_grows_to_reach_it_and_leaves_it_when_it_shrinks_back()
    {
        var (_, layer, _) = Layer(trigger: true);
        // The cell begins at x = 6. From 5.5 the radius 0.25 reaches 5.75 and misses it, while 0.6
        // reaches 6.1.
        layer.SetTile(new Cell(6, 5, 0), Paint);
        var (o, _, log) = Mover("Enemy", new Vector2(5.5f, 5.5f), BodyType.Kinematic, radius: 0.25f, trigger: true);
        var circle = o.GetComponent<CircleCollider>()!;
        Steps(3);
        Assert.Empty(log.Events);

        // Neither the body nor the layer moves or is painted here, so the change of shape alone
        // must lead to a new look at the cells.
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
        // Bodies at x = 0.5, 4, 7.5 and so on to 32, all within the 40 by 25 cells painted below.
        // Some stand on the line between two cells.
        var logs = Enumerable.Range(0, 10).Select(i => Mover("Body" + i, new Vector2(3.5f * i + 0.5f, 7.5f), BodyType.Dynamic).log).ToList();
        // Brings the bodies into the world before the paint, so they are already standing when the
        // cells appear.
        Steps(1);

        for (int x = 0; x < 40; x++)
            for (int y = 0; y < 25; y++)
                layer.SetTile(new Cell(x, y, 0), Paint);
        Steps(1);

        // Exactly one start in each log: nobody is missed among the thousand changes, and nobody
        // hears the layer twice.
        Assert.All(logs, l => Assert.Equal(new[] { "start Tiles" }, l.Events));
        Assert.Equal(1000, layer.Count);
    }

    [Fact]
    public void A_solid_tile_wall_blocks_as_one_face_and_a_cell_cleared_from_it_lets_the_body_through_at_the_next_step()
    {
        // Not a trigger, so the cells have to push back. The layer's log is not needed here, since
        // only the body's place is checked.
        var (_, walls, _) = Layer(trigger: false);
        for (int y = -3; y <= 3; y++) walls.SetTile(new Cell(3, y, 0), Paint);
        var o = Object("Player", new Vector2(0, 0.5f));
        var body = o.AddComponent<Body2D>();
        body.FixedRotation = true;
        o.AddComponent<CircleCollider>().Radius = 0.4f;

        for (int i = 0; i < 60; i++)
        {
            // Set again before each step because the wall takes the speed away. Unhindered, 60
            // steps of 0.08 would carry the body to 4.8.
            body.Velocity = new Vector2(4, 0);
            Steps(1);
        }
        // The wall's face is at x = 3 and the radius 0.4, so the body stops near 2.6, with a
        // little room for how far the solver lets it sink in.
        Assert.InRange(o.Position.X, 2.55f, 2.61f);
        Assert.Equal(0.5f, o.Position.Y, 2); // no seam to catch on

        // Opens y 0 to 1, and the body fills 0.1 to 0.9, so it fits through without touching the
        // cells above and below.
        walls.SetTile(new Cell(3, 0, 0), null);
        for (int i = 0; i < 30; i++)
        {
            body.Velocity = new Vector2(4, 0);
            Steps(1);
        }
        // From 2.6, 30 steps of 0.08 lead to about 5. More than 4.5 means it is through the wall,
        // which ends at 4, with its whole body.
        Assert.True(o.Position.X > 4.5f, $"stuck at {o.Position.X}");
    }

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

        // Start and keep in two steps: the first step after painting already met the sleeping
        // crate, so none was lost in waking it.
        Assert.Equal(new[] { "start Tiles", "keep Tiles ×1" }, log.Folded());
    }

    /// <summary>
    /// The cell covers 0 to 1 both ways. A circle of 0.25 at (1.2, 1.2) is 0.28 from its corner and
    /// misses. A box turned by 45 reaches 0.35 along the row but only 0.25 towards the corner, so
    /// 1.3 along the row meets and (1.3, 1.3) does not. The triangle's long side is x + y = 2.4 at
    /// (1.2, 1.2), beyond the corner's 2, and 1.9 at (0.95, 0.95). The turned edge gives 2.8 and
    /// 1.5. Several misses would be hits if bounding boxes were compared.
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
        // The case table is worked out for these sizes; changing one here means working out its
        // rows again.
        switch (c)
        {
            case CircleCollider circle: circle.Radius = 0.25f; break;
            case BoxCollider box: box.Size = new Vector2(0.5f, 0.5f); break;
            case PolygonCollider triangle: triangle.Points = new[] { new Vector2(0.3f, 0.3f), new Vector2(-0.3f, 0.3f), new Vector2(0.3f, -0.3f) }; break;
            case EdgeCollider edge: edge.Points = new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, 0.5f) }; break;
        }
        c.IsTrigger = true;
        var log = o.AddComponent<OverlapLog>();

        // Two steps, so that a meeting shows as a start and a keep, and a near miss must stay
        // silent in both.
        Steps(2);

        Assert.Equal(meets ? new[] { "start Tiles", "keep Tiles" } : Array.Empty<string>(), log.Events);
    }

    [Fact]
    public void A_level_cloned_from_a_template_brings_its_tile_colliders_and_the_template_has_none()
    {
        var level = _scene.CreateTemplate("Level");
        var walls = _scene.CreateTemplate("Walls", level);
        var layer = walls.AddComponent<TileLayer>();
        // The tiles are painted on the template itself, so the clone has to bring cells along and
        // not only components.
        layer.SetTile(new Cell(0, 0, 0), Paint);
        layer.SetTile(new Cell(1, 0, 0), Paint);
        walls.AddComponent<TileLayerCollider>().IsTrigger = true;
        var grid = Object("Grid", Vector2.Zero);
        Steps(1);
        // A step has run and the template's cell (0, 0) still cannot be found, so templates take
        // no part in the world.
        Assert.Empty(World.OverlapPoint(new Vector2(0.5f, 0.5f)));

        var copy = _scene.Clone(level, grid);
        // Moved after cloning and queried below without a step, so the copied collider must answer
        // from its new place at once.
        copy.Position = new Vector3(-100, -100, 0);
        var copyLayer = copy.Children[0].GetComponent<TileLayer>()!;
        // Painted on the copy alone, as a third cell beside the two it was cloned with.
        copyLayer.SetTile(new Cell(2, 0, 0), Paint);
        layer.SetTile(new Cell(5, 0, 0), Paint); // the template's own layer stays out of the world

        // Looks at the centres of cells 0 to 5 of the copy and finds 0, 1 and 2. If the layers
        // shared their cells, the template's new cell 5 would make it four.
        Assert.Equal(3, Enumerable.Range(0, 6).Count(x => World.OverlapPoint(new Vector2(-99.5f + x, -99.5f)).Count == 1));
        // Where the template's cell 5 would be if the template stood in the world.
        Assert.Empty(World.OverlapPoint(new Vector2(5.5f, 0.5f)));
    }
}
