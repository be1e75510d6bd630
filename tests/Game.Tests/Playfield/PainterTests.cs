/*
 * Tests the Painter: which cell a point paints, which floor tiles it may pick, its mask mode, and
 * its questions about walls and painted cells. The Started helper sets the Painter up before the
 * first frame and then runs that frame, so its options are in place when the scene starts. Tests
 * then call the Painter directly and look at the paint layer, the masks or the log.
 */
using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Game.Tests.Playfield;

public class PainterTests
{
    /// <summary>
    /// Takes the first floorTiles entries of the fixture's own tiles followed by four extra ones.
    /// The setup comes before Run because the first frame already acts on it: in mask mode the
    /// layer is hidden by then.
    /// </summary>
    private static PlayfieldFixture Started(int floorTiles = 4, bool maskMode = false)
    {
        var f = new PlayfieldFixture();
        f.Painter.floorSprite = f.Floor.Concat(Enumerable.Range(4, 4).Select(i => new Tile("floor" + i, null))).Take(floorTiles).ToArray();
        if (maskMode)
        {
            var mask = f.Scene.CreateTemplate("Mask");
            mask.AddComponent<SpriteRenderer>();
            f.Painter.mask = mask;
            f.Painter.Resim_Ciz = true;
        }
        f.Run();
        return f;
    }

    [Theory]
    [InlineData(3.5f, -0.5f, -1f, 3, 0, -1)]
    [InlineData(-1.5f, 2.9f, 0f, -1, 2, 0)]
    public void A_point_paints_the_cell_its_coordinates_truncate_to(float x, float y, float z, int cx, int cy, int cz)
    {
        using var f = Started();
        // Truncation goes towards zero, not down: y = -0.5 lands in row 0, where rounding down
        // would give -1. So cell 0 takes the points from just above -1 to just below 1.
        f.Painter.drawtileLine(new Vector3(x, y, z));
        Assert.Equal(new Cell(cx, cy, cz), Assert.Single(f.Layer.Cells).Key);
        Assert.True(f.Painter.TileCheck(new Vector3(x, y, z)));
    }

    [Theory]
    [InlineData(2, new[] { 1 })]
    [InlineData(3, new[] { 1 })]
    [InlineData(5, new[] { 1, 2, 3 })]
    public void Painting_never_uses_the_first_or_the_last_floor_tile(int floorTiles, int[] used)
    {
        using var f = Started(floorTiles);
        var seen = new HashSet<int>();
        // The pick is random, so one cell is painted 200 times to make missing one of three
        // candidates practically impossible. With five tiles, indexes 1 to 3 are used. With two,
        // index 1 is the only choice although it is also the last.
        for (int i = 0; i < 200; i++)
        {
            f.Painter.drawtileLine(new Vector3(-0.5f, -0.5f, 0));
            seen.Add(Array.IndexOf(f.Painter.floorSprite, f.Layer.GetTile(new Cell(0, 0, 0))));
        }
        Assert.Equal(used, seen.Order());
        Assert.Equal(1, f.Layer.Count);
    }

    [Fact]
    public void One_floor_tile_is_refused_with_a_clear_error_and_paints_nothing()
    {
        using var f = Started(1);
        var e = Assert.Throws<InvalidOperationException>(() => f.Painter.drawtileLine(Vector3.Zero));
        Assert.Contains("two floor tiles", e.Message);
        Assert.Equal(0, f.Layer.Count);
    }

    [Fact]
    public void Mask_mode_hides_the_layer_and_adds_a_mask_for_every_paint()
    {
        using var f = Started(maskMode: true);
        Assert.False(f.Layer.Object.ActiveSelf);
        // Both points truncate to (2, -3), so the hidden layer holds one tile while two masks lie
        // on the same spot.
        f.Painter.drawtileLine(new Vector3(2.7f, -3.2f, 0));
        f.Painter.drawtileLine(new Vector3(2.1f, -3.9f, 0));
        var masks = f.Scene.Roots.Where(o => o.Name == "Mask(Clone)").ToList();
        Assert.Equal(2, masks.Count);
        Assert.All(masks, m => Assert.Equal(new Vector3(2, -3, 0), m.Position));
        Assert.Equal(1, f.Layer.Count);
    }

    [Fact]
    public void Walls_are_asked_layer_by_layer()
    {
        using var f = Started();
        Assert.False(f.Painter.is_wall(Vector3.Zero));
        var walls = f.Scene.CreateObject("Walls").AddComponent<TileLayer>();
        walls.SetTile(new Cell(4, 5, 0), f.Floor[0]);
        // The paint layer has no tile there, so the answer has to come from the second layer.
        // (4.9, 5.1) truncates to cell (4, 5), which is set; (5.1, 5.1) gives (5, 5), which is
        // not.
        f.Painter.borders = new[] { f.Layer, walls };
        Assert.True(f.Painter.is_wall(new Vector3(4.9f, 5.1f, 0)));
        Assert.False(f.Painter.is_wall(new Vector3(5.1f, 5.1f, 0)));
        Assert.True(f.Painter.TileCheckGround(walls, new Vector3(4.5f, 5.5f, 0)));
    }

    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(2, 4, false)]
    [InlineData(3, 3, false)]
    public void The_trace_looks_one_row_below_the_rounded_character(int cellX, int cellY, bool logged)
    {
        using var f = Started();
        f.Painter.playerDrawLine = true;
        // Halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4. One row lower is cell
        // (2, 3), the only case that logs. Rounding halves up would look at (3, 3) instead.
        f.Player.Object.Position = new Vector3(2.5f, 3.5f, 0);
        f.Layer.SetTile(new Cell(cellX, cellY, 0), f.Floor[1]);
        f.Run();
        Assert.Equal(logged, f.Scene.Log.Lines.Contains("can draw"));
    }
}
