using System.Globalization;
using System.Text;

namespace Paintrail.Server;

/// <summary>
/// A name on a board: plain printable text, trimmed, one to sixteen characters. Two names that read the same
/// (by case or by a compatibility form) are one name, so that nobody posts under a look-alike of another's.
/// </summary>
public static class PlayerName
{
    public const int MaxLength = 16;

    /// <summary>The trimmed name, or null with why it is refused.</summary>
    public static string? Check(string? name, out string problem)
    {
        problem = "";
        var trimmed = (name ?? "").Trim();
        if (trimmed.Length == 0) { problem = "the name is empty"; return null; }
        if (!trimmed.IsNormalized(NormalizationForm.FormC)) trimmed = trimmed.Normalize(NormalizationForm.FormC);
        int length = 0;
        foreach (var rune in trimmed.EnumerateRunes())
        {
            length++;
            if (!Printable(rune)) { problem = "the name holds a character that is not printable"; return null; }
        }
        if (length > MaxLength) { problem = $"the name is longer than {MaxLength} characters"; return null; }
        return trimmed;
    }

    /// <summary>The form two names are compared in.</summary>
    public static string Key(string name) => name.Normalize(NormalizationForm.FormKC).ToUpperInvariant();

    private static bool Printable(Rune rune) => Rune.GetUnicodeCategory(rune) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned => false,
        // a name is one line of ordinary spaces: no tab-like or zero-width spacing
        UnicodeCategory.SpaceSeparator => rune.Value == ' ',
        _ => true,
    };
}
