using System.Numerics;
using Paintrail.Engine;
using Paintrail.Game.Sandbox;

namespace Paintrail.Game.Tests.Sandbox;

public class ExplosionTests
{
    // Radius 10, power 2000, the explosion at (1, 1, 0); the body lies along +x from it.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.000009f, 0f)]
    [InlineData(5f, 500f)]
    [InlineData(10f, 0f)]
    [InlineData(15f, 500f)]
    [InlineData(30f, 8000f)]
    public void The_push_falls_off_with_the_square_of_the_distance_share_and_grows_again_beyond_the_edge(float distance, float magnitude)
    {
        var force = ExplosionForce.At(new Vector3(1 + distance, 1, 0), 2000f, new Vector3(1, 1, 0), 10f);
        Assert.Equal(magnitude, force.X, 2);
        Assert.Equal(0f, force.Y);
    }

    [Fact]
    public void Depth_counts_towards_the_distance_but_only_x_and_y_are_pushed()
    {
        var force = ExplosionForce.At(new Vector3(3, 0, 4), 2000f, Vector3.Zero, 10f);
        // m = 5, so a quarter of the power along (0.6, 0, 0.8).
        Assert.Equal(300f, force.X, 2);
        Assert.Equal(0f, force.Y);
    }
}
