using System.Numerics;
using Paintrail.Engine;

namespace Paintrail.Desktop;

/// <summary>Where a sprite's quad lies as it is drawn: mirrored with a flip or a negative scale, turned about its pivot.</summary>
public static class SpriteQuad
{
    /// <summary>Which ways the image is mirrored, and its pivot as drawn: a mirrored image's pivot is mirrored with it.</summary>
    public static Vector2 Pivot(SpriteRenderer r, Vector3 scale, out bool flipX, out bool flipY)
    {
        var pivot = r.Sprite!.Pivot;
        flipX = r.FlipX ^ (scale.X < 0);
        flipY = scale.Y < 0;
        return new Vector2(flipX ? 1 - pivot.X : pivot.X, flipY ? 1 - pivot.Y : pivot.Y);
    }

    /// <summary>The box in world units round the quad's four corners, as the quad is drawn this frame.</summary>
    public static (Vector2 Lo, Vector2 Hi) WorldBox(SpriteRenderer r)
    {
        var sprite = r.Sprite!;
        var o = r.Object;
        var scale = o.LossyScale;
        var pivot = Pivot(r, scale, out _, out _);
        float w = sprite.WorldSize.X * MathF.Abs(scale.X), h = sprite.WorldSize.Y * MathF.Abs(scale.Y);
        // The quad's corners about its pivot, turned as it is drawn.
        float left = -pivot.X * w, right = left + w, bottom = -pivot.Y * h, top = bottom + h;
        float turn = o.DrawnRotation * MathF.PI / 180f, cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        var at = o.DrawnPosition;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        Corner(left, bottom);
        Corner(right, bottom);
        Corner(left, top);
        Corner(right, top);
        return (lo, hi);

        void Corner(float x, float y)
        {
            var corner = new Vector2(at.X + x * cos - y * sin, at.Y + x * sin + y * cos);
            lo = Vector2.Min(lo, corner);
            hi = Vector2.Max(hi, corner);
        }
    }
}
