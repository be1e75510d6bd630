namespace Paintrail.Desktop.Tests;

/// <summary>
/// Tile bakes and fields laid in memory must come out as the software renderer draws them, or the world shifts by
/// a shade wherever a tile is partly see-through. The pixels below are the renderer's own, read back after drawing
/// a tile over a cleared texture and that texture over a background; plain rounding to the nearest gets each wrong.
/// </summary>
public class TexelBlendTests
{
    public static TheoryData<byte[], byte[], byte[]> Drawn => new()
    {
        // a tile's pixel over nothing
        { new byte[] { 229, 26, 67, 152 }, new byte[] { 0, 0, 0, 0 }, new byte[] { 136, 15, 40, 91 } },
        { new byte[] { 212, 43, 204, 169 }, new byte[] { 0, 0, 0, 0 }, new byte[] { 140, 28, 135, 112 } },
        { new byte[] { 241, 14, 151, 173 }, new byte[] { 0, 0, 0, 0 }, new byte[] { 163, 9, 102, 117 } },
        // such a pixel of a bake over the field's background
        { new byte[] { 23, 196, 162, 188 }, new byte[] { 30, 40, 50, 255 }, new byte[] { 25, 155, 132, 206 } },
        { new byte[] { 196, 23, 52, 188 }, new byte[] { 30, 40, 50, 255 }, new byte[] { 152, 28, 51, 206 } },
        { new byte[] { 216, 3, 196, 188 }, new byte[] { 30, 40, 50, 255 }, new byte[] { 167, 13, 157, 206 } },
        // wholly opaque and wholly clear
        { new byte[] { 9, 8, 7, 255 }, new byte[] { 30, 40, 50, 255 }, new byte[] { 9, 8, 7, 255 } },
        { new byte[] { 9, 8, 7, 0 }, new byte[] { 30, 40, 50, 255 }, new byte[] { 30, 40, 50, 255 } },
    };

    [Theory]
    [MemberData(nameof(Drawn))]
    public void A_pixel_blends_as_the_renderer_blends_it(byte[] source, byte[] under, byte[] drawn)
    {
        var pixel = (byte[])under.Clone();
        TexelBlend.Over(pixel, source[0], source[1], source[2], source[3]);
        Assert.Equal(drawn, pixel);
    }

    [Fact]
    public void Times_a_full_byte_is_the_same_and_times_nothing_is_nothing()
    {
        for (int x = 0; x < 256; x++)
        {
            Assert.Equal(x, TexelBlend.Times(x, 255));
            Assert.Equal(0, TexelBlend.Times(x, 0));
        }
    }
}
