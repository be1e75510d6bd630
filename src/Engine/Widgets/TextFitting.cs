namespace Paintrail.Engine;

/// <summary>How wide a line of text is at a font size; the host measures with the face it draws with.</summary>
public interface ITextMeasure
{
    float Width(string text, float size);
}

/// <summary>
/// A measure that needs no face: every character is 0.55 of the size wide. Headless scenes fit their labels with
/// it, so that a run repeats exactly on any machine.
/// </summary>
public sealed class FixedWidthMeasure : ITextMeasure
{
    public static readonly FixedWidthMeasure Instance = new();
    public const float CharacterWidth = 0.55f;

    public float Width(string text, float size) => text.Length * size * CharacterWidth;
}

/// <summary>Word wrapping and automatic fitting of label text, over any measure.</summary>
public static class TextFitting
{
    /// <summary>Line height as a share of the font size.</summary>
    public const float LineHeight = 1.15f;

    /// <summary>Lines no wider than <paramref name="maxWidth"/> where spaces allow; a word too long stands alone.</summary>
    public static IReadOnlyList<string> Wrap(ITextMeasure measure, string text, float size, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            // Most captions fit on one line: one measure instead of one a word.
            if (measure.Width(paragraph, size) <= maxWidth) { lines.Add(paragraph); continue; }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var tryLine = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure.Width(tryLine, size) > maxWidth)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = tryLine;
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>The largest whole size between the bounds at which the wrapped text fits the box (the lower bound when none does).</summary>
    public static (float Size, IReadOnlyList<string> Lines) Fit(ITextMeasure measure, string text, float width, float height, float min, float max)
    {
        min = MathF.Max(1, MathF.Floor(MathF.Min(min, max)));
        bool Fits(float size, out IReadOnlyList<string> lines)
        {
            lines = Wrap(measure, text, size, width);
            return lines.Count * size * LineHeight <= height && lines.All(l => measure.Width(l, size) <= width);
        }

        // Halving the range of whole sizes: a larger size never fits where a smaller one did not.
        int lo = (int)min, hi = (int)MathF.Floor(MathF.Max(max, min));
        if (!Fits(lo, out var best)) return (lo, best);
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Fits(mid, out var lines)) { lo = mid; best = lines; }
            else hi = mid - 1;
        }
        return (lo, best);
    }
}
