/*
 * Checks the two records a TileLayer keeps for readers that catch up later: cells put where there
 * was none, and cells changed in any way. A reader remembers a count and an epoch, then reads the
 * entries past that count while the epoch is the same. A different epoch means its place is no
 * longer valid and it must start over, which happens on a clear and when a record grows long.
 */
namespace Paintrail.Engine.Tests;

/// <summary>The records of put and of changed cells that a reader follows a tile layer by.</summary>
public sealed class TileLayerRecordTests
{
    private static readonly Tile Paint = new("paint", null), Other = new("other", null);

    [Fact]
    public void A_reader_sees_each_cell_put_where_there_was_none_in_order_and_starts_over_when_the_layer_is_cleared()
    {
        var layer = new TileLayer();
        layer.SetTile(new Cell(0, 0, 0), Paint);
        layer.SetTile(new Cell(1, 0, 0), Paint);
        // The reader's bookmark: two cells are put so far, so place is 2 and reading goes on from
        // index 2.
        int place = layer.PutCount, epoch = layer.PutEpoch;
        layer.SetTile(new Cell(0, 0, 0), Other); // a tile replaced is nothing new
        layer.SetTile(new Cell(1, 0, 0), null);
        layer.SetTile(new Cell(1, 0, 0), Paint);
        layer.SetTile(new Cell(2, 5, 1), Paint);

        Assert.Equal(new[] { new Cell(1, 0, 0), new Cell(2, 5, 1) }, Enumerable.Range(place, layer.PutCount - place).Select(layer.PutAt));
        // Two first puts, the cell put again after being cleared, and one new cell make 4; the
        // replacement and the clearing add nothing here.
        Assert.Equal(4, layer.PutCount);
        Assert.Equal(epoch, layer.PutEpoch);

        layer.ClearAllTiles();
        Assert.NotEqual(epoch, layer.PutEpoch);
        Assert.Equal(0, layer.PutCount);
    }

    [Fact]
    public void A_cell_put_and_cleared_over_and_over_keeps_the_record_short_by_starting_a_new_epoch()
    {
        var layer = new TileLayer();
        int epoch = layer.PutEpoch;
        for (int i = 0; i < 5000; i++)
        {
            layer.SetTile(new Cell(3, 3, 0), Paint);
            layer.SetTile(new Cell(3, 3, 0), null);
        }
        Assert.NotEqual(epoch, layer.PutEpoch);
        Assert.True(layer.PutCount <= 1024, $"{layer.PutCount} cells kept");
    }

    [Fact]
    public void A_reader_of_changes_sees_every_cell_put_replaced_or_cleared_and_nothing_for_a_tile_put_again()
    {
        var layer = new TileLayer();
        layer.SetTile(new Cell(0, 0, 0), Paint);
        int place = layer.ChangeCount, epoch = layer.ChangeEpoch;
        layer.SetTile(new Cell(0, 0, 0), Paint); // the same tile again changes nothing
        layer.SetTile(new Cell(0, 0, 0), Other);
        layer.SetTile(new Cell(4, 4, 0), null); // nothing there to clear
        layer.SetTile(new Cell(1, 2, -1), Paint);
        layer.SetTile(new Cell(0, 0, 0), null);

        // The same cell appears twice because the record keeps events in order, not a set of
        // cells.
        Assert.Equal(new[] { new Cell(0, 0, 0), new Cell(1, 2, -1), new Cell(0, 0, 0) }, layer.ChangedSince(place).ToArray());
        Assert.Equal(epoch, layer.ChangeEpoch);

        layer.ClearAllTiles();
        Assert.NotEqual(epoch, layer.ChangeEpoch);
        Assert.Empty(layer.ChangedSince(0).ToArray());
        int longEpoch = layer.ChangeEpoch;
        // The first pass fills an empty cell and the later ones swap its tile, so all 5000 are
        // changes and the record has to start over to stay short.
        for (int i = 0; i < 5000; i++) layer.SetTile(new Cell(3, 3, 0), i % 2 == 0 ? Paint : Other);
        Assert.NotEqual(longEpoch, layer.ChangeEpoch);
        Assert.True(layer.ChangeCount <= 1024 + 4, $"{layer.ChangeCount} cells kept");
    }
}
