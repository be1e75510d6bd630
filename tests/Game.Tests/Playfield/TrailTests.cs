/*
 * Checks how a drawn trail records points, snaps them to cell centres, closes, paints tiles and
 * reports its fill. Tests that need a scene start a PlayfieldFixture, feed world points to a
 * DrawLine through UpdateLine and then run frames, because snapping and closing happen in the
 * frame and not in the call. Results are read from the fixture's tile layer, fill meter and fault
 * log. Two tests bypass recording: SnappedTrail writes cell centres straight into the renderer
 * before they call DrawInside. The sort test works on a plain array with no scene.
 */
using System.Numerics;
using Paintrail.Engine;
using static Paintrail.Game.Tests.Playfield.PlayfieldFixture;

namespace Paintrail.Game.Tests.Playfield;

public class TrailTests
{
    /// <summary>
    /// Feeds the whole walk before running a single frame, so that one frame must snap, close,
    /// paint and destroy the trail. The caller owns the returned fixture and disposes it.
    /// </summary>
    private static PlayfieldFixture Closed(IReadOnlyList<(int x, int y)> cells, bool workingList = true)
    {
        var f = PlayfieldFixture.Started(workingList: workingList);
        var trail = f.NewTrail();
        foreach (var p in Walk(cells)) trail.UpdateLine(p);
        f.Run();
        Assert.False(trail.IsAlive(), "the trail should have closed and destroyed itself");
        return f;
    }

    /// <summary>
    /// The report adds trail cells and fill cells, and the two overlap. Side 3: 8 ring cells plus 3
    /// columns of 2 make 14, though the block has 9 cells. Side 5: 16 plus 5 columns of 4 make 36.
    /// </summary>
    [Theory]
    [InlineData(5, 36)]
    [InlineData(3, 14)]
    public void A_square_trail_paints_its_block_and_reports_the_double_counted_fill(int side, int reported)
    {
        using var f = Closed(Ring(side, side));
        Assert.Equal(Block(side, side), f.PaintedCells());
        // ReportedCount is worked back from a float percentage, so it is compared to three
        // decimals.
        Assert.Equal(reported, f.ReportedCount, 3);
        Assert.Equal(0, f.Scene.Log.FaultCount);
    }

    [Fact]
    public void Trail_tiles_go_one_layer_below_the_fill_and_use_only_the_inner_floor_variants()
    {
        using var f = Closed(Ring(3, 3));
        var cells = f.Layer.Cells.ToList();
        Assert.Equal(8, cells.Count(c => c.Key.Z == -1));
        // Columns fill from just above their lowest trail cell: 2 + 2 + 2 cells.
        Assert.Equal(6, cells.Count(c => c.Key.Z == 0));
        // The fixture has four floor tiles, so the range leaves floor1 and floor2.
        Assert.All(cells, c => Assert.Contains(c.Value, f.Floor[1..^1]));
    }

    /// <summary>
    /// The fill goes by column, so an outline open to the side is filled too. Column 2 has trail
    /// cells at y 0, 1, 3 and 4, and the gap from 1 to 3 paints (2, 2).
    /// </summary>
    [Fact]
    public void A_c_shaped_trail_fills_the_notch_between_its_arms()
    {
        // A 4 × 5 outline whose arms enclose the cells (2, 2) and (3, 2), open to the right.
        var c = new List<(int, int)>
        {
            (0, 0), (1, 0), (2, 0), (3, 0), (3, 1), (2, 1), (1, 1), (1, 2), (1, 3), (2, 3), (3, 3), (3, 4),
            (2, 4), (1, 4), (0, 4), (0, 3), (0, 2), (0, 1),
        };
        using var f = Closed(c);
        Assert.Contains((2, 2), f.PaintedCells());
        Assert.Contains((3, 2), f.PaintedCells());
        Assert.Equal(Block(4, 5), f.PaintedCells());
    }

    [Fact]
    public void Without_collection_the_trail_is_painted_but_reports_nothing()
    {
        using var f = Closed(Ring(3, 3), workingList: false);
        // Eight cells are the ring alone: the centre stays empty and no second layer is added.
        Assert.Equal(8, f.Layer.Count);
        Assert.Equal(0f, f.Ui.percentage);
        Assert.Equal("0", f.FillLabel.Text);
    }

    [Fact]
    public void A_trail_closes_only_from_its_sixteenth_point()
    {
        // Back and forth between two neighbouring cells: every other point lies in the first cell.
        using var f = PlayfieldFixture.Started();
        var trail = f.NewTrail();
        for (int i = 1; i <= 16; i++)
        {
            // Odd points fall in the first cell. At point 15 the first cell is already among the
            // recent points (the 13th), so only the number of points holds the trail open.
            trail.UpdateLine(Origin + new Vector2(i % 2 == 1 ? 0.5f : 1.5f, 0.5f));
            f.Run();
            Assert.Equal(i < 16, trail.IsAlive());
        }
        Assert.Equal(new HashSet<(int, int)> { (0, 0), (1, 0) }, f.PaintedCells());
    }

    [Fact]
    public void Only_the_newest_point_back_in_the_first_cell_does_not_close()
    {
        using var f = PlayfieldFixture.Started();
        var trail = f.NewTrail();
        // Two points in each of the 8 cells of a 3 × 3 ring, then one back in the first cell.
        foreach (var p in Walk(Ring(3, 3)).Take(17)) trail.UpdateLine(p);
        // Several frames show that waiting does not close the trail; it takes another point.
        f.Run(3);
        Assert.True(trail.IsAlive());
        Assert.Equal(0, f.Layer.Count);

        // This 18th point makes the 17th the second newest, which is enough to close.
        trail.UpdateLine(Origin + new Vector2(0.7f, 0.7f));
        f.Run();
        Assert.False(trail.IsAlive());
        Assert.Equal(Block(3, 3), f.PaintedCells());
    }

    [Theory]
    // The 17th point is back in the first cell; then `after` points in the ring's other cells.
    [InlineData(1, true)]
    [InlineData(6, true)]
    [InlineData(7, false)]
    public void A_trail_closes_when_its_first_cell_is_among_the_second_to_seventh_newest_points(int after, bool closes)
    {
        using var f = PlayfieldFixture.Started();
        var trail = f.NewTrail();
        foreach (var p in Walk(Ring(3, 3)).Take(17)) trail.UpdateLine(p);
        // With 6 more points the 17th is the seventh newest and still counts; with 7 it is the
        // eighth and does not. No frame runs in between, so the trail cannot close early.
        foreach (var (x, y) in Ring(3, 3).Skip(1).Take(after)) trail.UpdateLine(Origin + new Vector2(x + 0.5f, y + 0.5f));
        f.Run();
        Assert.Equal(closes, !trail.IsAlive());
        Assert.Equal(closes ? 9 : 0, f.PaintedCells().Count);
    }

    [Fact]
    public void Without_correction_a_closing_walk_is_neither_snapped_nor_closed()
    {
        using var f = PlayfieldFixture.Started();
        var trail = f.NewTrail();
        trail.corretTheLine = false;
        foreach (var p in Walk(Ring(3, 3))) trail.UpdateLine(p);
        f.Run(3);
        Assert.True(trail.IsAlive());
        Assert.Equal(new Vector3(Origin + new Vector2(0.3f, 0.3f), 0), trail.lineRenderer!.GetPosition(0));
        Assert.Equal(0, f.Layer.Count);
        Assert.Equal(0f, f.Ui.percentage);
    }

    [Fact]
    public void A_diagonal_trail_fills_nothing_between_its_columns()
    {
        // Up a diagonal and back down it: every column's cells lie below the next column's.
        using var f = Closed(new List<(int, int)> { (0, 0), (1, 1), (2, 2), (3, 3), (4, 4), (3, 3), (2, 2), (1, 1) });
        Assert.Equal(new HashSet<(int, int)> { (0, 0), (1, 1), (2, 2), (3, 3), (4, 4) }, f.PaintedCells());
        // All eight visits are counted, repeated cells included, which leaves nothing for fill.
        Assert.Equal(8, f.ReportedCount, 3);
    }

    [Fact]
    public void Recording_keeps_a_point_only_further_than_a_tenth_from_the_last_fed_one()
    {
        using var f = PlayfieldFixture.Started();
        var trail = f.NewTrail();
        trail.corretTheLine = false;
        trail.UpdateLine(new Vector2(0, 0));
        trail.UpdateLine(new Vector2(0.1f, 0));
        // This point is 0.1 from the kept (0, 0) but about 0.14 from the rejected (0.1, 0). It is
        // dropped, so a rejected point does not become the one measured from.
        trail.UpdateLine(new Vector2(0, 0.1f));
        Assert.Single(trail.array!);
        trail.UpdateLine(new Vector2(0.1001f, 0));
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0.1001f, 0) }, trail.array);
        Assert.Equal(new Vector3(0.1001f, 0, 0), trail.lineRenderer!.GetPosition(1));
    }

    [Fact]
    public void After_snapping_the_distance_is_still_measured_from_the_fed_point()
    {
        using var f = PlayfieldFixture.Started();
        var trail = f.NewTrail();
        trail.UpdateLine(new Vector2(-50.3f, -50.3f));
        f.Run();
        Assert.Equal(new Vector3(-50.5f, -50.5f, 0), trail.lineRenderer!.GetPosition(0));
        // 0.05 from the fed point, 0.25 from its snapped form.
        trail.UpdateLine(new Vector2(-50.35f, -50.3f));
        Assert.Equal(1, trail.lineRenderer.PositionCount);
        trail.UpdateLine(new Vector2(-50.45f, -50.3f));
        // No frame has run since this point was added, so it is still unsnapped.
        Assert.Equal(new Vector3(-50.45f, -50.3f, 0), trail.lineRenderer.GetPosition(1));
    }

    /// <summary>
    /// Each frame's result matches cutting the fraction off and subtracting a half: 4.3 gives 3.5,
    /// then 2.5, down to -0.5, which maps to itself. Negative values settle in one step, as -7.2
    /// does at -7.5, which is why the other tests draw below zero.
    /// </summary>
    [Fact]
    public void Snapping_walks_positive_coordinates_down_a_cell_a_frame_to_minus_a_half()
    {
        using var f = PlayfieldFixture.Started();
        var trail = f.NewTrail();
        trail.UpdateLine(new Vector2(4.3f, 0.5f));
        trail.UpdateLine(new Vector2(-7.2f, -0.5f));
        var seen = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            f.Run();
            seen.Add(trail.lineRenderer!.GetPosition(0).X);
            Assert.Equal(-0.5f, trail.lineRenderer.GetPosition(0).Y);
            Assert.Equal(new Vector3(-7.5f, -0.5f, 0), trail.lineRenderer.GetPosition(1));
        }
        Assert.Equal(new[] { 3.5f, 2.5f, 1.5f, 0.5f, -0.5f, -0.5f, -0.5f }, seen);
        Assert.Equal(1, trail.corretLine);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(64)]
    [InlineData(333)]
    public void The_column_sort_orders_by_x_then_y_and_keeps_equal_points_in_their_order(int count)
    {
        // Few distinct cells, so that many points are equal: z numbers them in the order they came.
        var random = new Random(count);
        var points = Enumerable.Range(0, count).Select(i => new Vector3(random.Next(-4, 4) - 0.5f, random.Next(-3, 3) - 0.5f, i)).ToArray();
        // LINQ's ordering is stable, so comparing whole vectors, z included, also checks the order
        // of equal points.
        var expected = points.OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
        DrawLine.SortByColumn(points);
        Assert.Equal(expected, points);
    }

    [Fact]
    public void Two_points_of_one_cell_in_a_column_add_no_fill()
    {
        // Going up and down one column collects its two cells twice; equal neighbours after sorting add nothing.
        using var f = PlayfieldFixture.Started();
        var trail = SnappedTrail(f, (0, 0), (0, 0), (0, 1), (0, 1), (0, 0), (0, 0), (0, 1), (0, 1), (0, 0));
        trail.DrawInside();
        // Collected: (0,0) (0,1) (0,0) (0,1), sorted to 0,0,1,1: one gap of one cell.
        Assert.Equal(4 + 1, f.ReportedCount, 3);
        // DrawInside was called directly, so only the fill tile at depth 0 exists and no trail
        // tiles lie below it.
        Assert.Equal(new Cell(-10, -9, 0), Assert.Single(f.Layer.Cells).Key);
    }

    [Fact]
    public void A_fill_with_no_column_to_paint_reports_without_asking_for_the_painter()
    {
        // Three cells in a row and back to the middle one: the middle column holds the same cell twice, a gap of
        // nothing, and the others stand alone.
        using var f = PlayfieldFixture.Started();
        // With the painter inactive, any attempt to paint would show up as a fault in the log.
        f.Painter.Object.SetActive(false);
        var trail = SnappedTrail(f, (0, 0), (0, 0), (1, 0), (1, 0), (2, 0), (2, 0), (1, 0), (1, 0), (0, 0));
        trail.DrawInside();
        f.Run();
        Assert.False(trail.IsAlive());
        Assert.Equal(4, f.ReportedCount, 3);
        Assert.Equal(0, f.Scene.Log.FaultCount);
    }

    [Fact]
    public void A_trail_without_a_painter_keeps_its_points_and_fails_again_every_frame()
    {
        using var f = PlayfieldFixture.Started();
        f.Painter.Object.SetActive(false);
        var trail = f.NewTrail();
        foreach (var p in Walk(Ring(3, 3))) trail.UpdateLine(p);
        f.Run(3);
        Assert.True(trail.IsAlive());
        // Nine cells of two points, the return to the first cell included, make 18: a failed close
        // discards none of them.
        Assert.Equal(18, trail.lineRenderer!.PositionCount);
        Assert.Equal(3, f.Scene.Log.FaultCount);
        Assert.Contains("Tile_Changer", f.Scene.Log.Lines[^1]);
    }

    /// <summary>A fresh trail whose points already sit snapped in the given cells, counted from (−10, −10).</summary>
    private static DrawLine SnappedTrail(PlayfieldFixture f, params (int x, int y)[] cells)
    {
        // UpdateLine is not used here, so its distance check cannot drop the repeated points.
        var trail = f.NewTrail();
        var line = trail.lineRenderer!;
        line.PositionCount = cells.Length;
        // Cell (0, 0) has its centre at -9.5. Offsets up to 9 keep coordinates negative, where
        // snapping leaves a centre in place.
        for (int i = 0; i < cells.Length; i++) line.SetPosition(i, new Vector3(-9.5f + cells[i].x, -9.5f + cells[i].y, 0));
        return trail;
    }
}
