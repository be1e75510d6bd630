/*
 * Sorts its colour keys once on construction, so that Evaluate can scan them in order and blend
 * the two around a number.
 */
namespace Paintrail.Engine;

/// <summary>Colours at points of [0, 1]; a number between two points blends their colours, outside the ends it takes the nearest end.</summary>
public sealed class ColorGradient
{
    private readonly (float At, Color Color)[] _keys;

    public ColorGradient(params (float At, Color Color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a gradient needs at least one colour", nameof(keys));
        foreach (var (at, _) in keys)
            if (!float.IsFinite(at)) throw new ArgumentException($"a gradient's colour stands at a number, not {at}", nameof(keys));
        // The sort copies the caller's array and is stable, so keys at the same point keep their
        // given order.
        _keys = keys.OrderBy(k => k.At).ToArray();
    }

    public IReadOnlyList<(float At, Color Color)> Keys => _keys;

    public Color Evaluate(float t)
    {
        // NaN fails every comparison and would otherwise blend into NaN channels.
        if (float.IsNaN(t) || t <= _keys[0].At) return _keys[0].Color;
        for (int i = 1; i < _keys.Length; i++)
        {
            var (at, c) = _keys[i];
            // Stops at the first key not below t; two keys at 0.5 make a hard edge, the first
            // one's colour showing at exactly 0.5.
            if (t > at) continue;
            var (at0, c0) = _keys[i - 1];
            float f = at == at0 ? 1 : (t - at0) / (at - at0);
            return new Color(c0.R + (c.R - c0.R) * f, c0.G + (c.G - c0.G) * f, c0.B + (c.B - c0.B) * f, c0.A + (c.A - c0.A) * f);
        }
        return _keys[^1].Color;
    }
}
