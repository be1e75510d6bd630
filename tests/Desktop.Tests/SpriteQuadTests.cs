using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Desktop.Tests;

/// <summary>
/// The box a sprite's quad covers in the world, as the window draws it: a mirrored image is mirrored about its pivot,
/// so an image pinned at its left edge reaches left once it is flipped. The tile field asks this box whether a
/// sprite between two of its layers lies under the later one.
/// </summary>
public class SpriteQuadTests
{
    public static TheoryData<string, bool, Vector3, float, Vector2, Vector2> Cases => new()
    {
        // A 2 × 1 image pinned at its bottom-left corner, at (10, 20).
        { "as it is", false, new(1, 1, 1), 0, new(10, 20), new(12, 21) },
        { "flipped", true, new(1, 1, 1), 0, new(8, 20), new(10, 21) },
        { "scaled by -1 in x", false, new(-1, 1, 1), 0, new(8, 20), new(10, 21) },
        { "flipped and scaled by -1: as it is", true, new(-1, 1, 1), 0, new(10, 20), new(12, 21) },
        { "scaled by -1 in y", false, new(1, -1, 1), 0, new(10, 19), new(12, 20) },
        { "turned a quarter", false, new(1, 1, 1), 90, new(9, 20), new(10, 22) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_box_is_where_the_quad_is_drawn(string name, bool flipX, Vector3 scale, float rotation, Vector2 lo, Vector2 hi)
    {
        SpriteRenderer? renderer = null;
        _ = new HeadlessHost(new SceneServices { Prefs = new MemoryPreferenceStore(), Random = new GameRandom(1) }, s =>
        {
            var o = s.CreateObject("Pad");
            o.Position = new Vector3(10, 20, 0);
            o.LocalScale = scale;
            o.Rotation = rotation;
            renderer = o.AddComponent<SpriteRenderer>();
            renderer.Sprite = new Sprite("pad", 32, 16, new byte[32 * 16 * 4]) { Pivot = Vector2.Zero };
            renderer.FlipX = flipX;
        });

        var (boxLo, boxHi) = SpriteQuad.WorldBox(renderer!);

        Assert.True(Vector2.Distance(lo, boxLo) < 1e-4f && Vector2.Distance(hi, boxHi) < 1e-4f, $"{name}: {boxLo} {boxHi}");
    }
}
