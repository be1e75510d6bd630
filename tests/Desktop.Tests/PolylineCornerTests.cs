using System.Globalization;
using System.Numerics;

namespace Paintrail.Desktop.Tests;

/// <summary>A polyline is drawn through its corners only; what it drops must not change what is drawn.</summary>
public class PolylineCornerTests
{
    [Theory]
    // A snapped trail: points stacked on cell centres along two sides of a square.
    [InlineData("0,0 0,0 0,0 1,0 1,0 2,0 2,0 2,0 2,1 2,1 2,2", "0,0 2,0 2,2")]
    // Turning back on itself: the far end stays, or the line would stop short of it.
    [InlineData("0,0 1,0 2,0 1,0 0,0", "0,0 2,0 0,0")]
    [InlineData("0,0 1,1 2,2 3,2", "0,0 2,2 3,2")]
    [InlineData("5,5 5,5 5,5", "5,5")]
    [InlineData("0,0 3,0", "0,0 3,0")]
    public void A_polyline_keeps_its_ends_and_every_turn_and_drops_repeats_and_points_on_the_way(string points, string corners)
    {
        var span = Parse(points);
        int n = SceneRenderer.Corners(span);
        Assert.Equal(Parse(corners), span[..n].ToArray());
    }

    private static Vector2[] Parse(string text) => text.Split(' ').Select(p =>
    {
        var xy = p.Split(',');
        return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
    }).ToArray();
}
