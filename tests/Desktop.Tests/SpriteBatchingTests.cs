namespace Paintrail.Desktop.Tests;

/// <summary>
/// The world's sprites go out a texture at a time, but a sprite never goes ahead of one it overlaps: an enemy
/// that walks in front of another of a different kind stays in front.
/// </summary>
public class SpriteBatchingTests
{
    private static (uint, float, float, float, float) At(uint texture, float x, float y) => (texture, x, y, x + 10, y + 10);

    public static TheoryData<string, (uint, float, float, float, float)[], int[]> Cases => new()
    {
        // Kinds taking turns, far apart: one batch a kind, in the order the kinds first came.
        { "apart", new[] { At(1, 0, 0), At(2, 50, 0), At(1, 100, 0), At(2, 150, 0) }, new[] { 0, 1, 0, 1 } },
        // The third overlaps the second: it may not go ahead of it, so it opens a batch of its own.
        { "overlapping", new[] { At(1, 0, 0), At(2, 50, 0), At(1, 55, 5) }, new[] { 0, 1, 2 } },
        // Boxes that only touch keep their order too.
        { "touching", new[] { At(1, 0, 0), At(2, 50, 0), At(1, 60, 0) }, new[] { 0, 1, 2 } },
        // The earliest batch of its texture it can reach: the last overlaps the fourth, which went out in the second
        // batch, so it joins the third, not the first.
        { "partway", new[] { At(1, 0, 0), At(2, 100, 0), At(1, 100, 5), At(2, 200, 0), At(1, 200, 5) }, new[] { 0, 1, 2, 1, 2 } },
        // One it overlaps in the batch it joins is no obstacle: it goes in after it.
        { "same batch", new[] { At(1, 0, 0), At(2, 100, 0), At(1, 5, 5) }, new[] { 0, 1, 0 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sprites_join_a_batch_of_their_texture_only_past_sprites_they_do_not_overlap(
        string name, (uint, float, float, float, float)[] draws, int[] expected)
    {
        var batches = new DrawBatches();
        var batchOf = draws.Select(d => batches.Add(d.Item1, new DrawBatches.Box(d.Item2, d.Item3, d.Item4, d.Item5))).ToArray();
        Assert.True(expected.SequenceEqual(batchOf), $"{name}: {string.Join(",", batchOf)}");
        Assert.Equal(expected.Max() + 1, batches.Count);
        // They go out batch after batch, each batch's in the order they came.
        var order = batches.Order().ToArray();
        Assert.Equal(Enumerable.Range(0, draws.Length).OrderBy(i => expected[i]).ThenBy(i => i), order);
    }
}
