using System.Globalization;
using System.Text;

namespace Paintrail.Server;

/// <summary>
/// A name on a board: plain printable text, trimmed, one to sixteen characters. Two names that read the same
/// (by case, or by a compatibility form such as full-width letters, or composed and decomposed accents) are one
/// name, and a name that only looks like one already held ("AIice" for "Alice", Cyrillic letters for Latin ones)
/// is taken too, so that nobody posts under a look-alike of another's.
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
        // A lone surrogate is not text: normalization refuses it, and it would enumerate as a replacement character.
        if (!IsWellFormed(trimmed)) { problem = "the name is not well-formed Unicode"; return null; }
        // Composed and decomposed accents are one name, of the length it shows.
        trimmed = trimmed.Normalize(NormalizationForm.FormC);
        int length = 0;
        foreach (var rune in trimmed.EnumerateRunes())
        {
            length++;
            if (!Printable(rune)) { problem = "the name holds a character that is not printable"; return null; }
        }
        if (length > MaxLength) { problem = $"the name is longer than {MaxLength} characters"; return null; }
        return trimmed;
    }

    /// <summary>The form two names are compared in: compatibility forms folded, then case.</summary>
    public static string Key(string name) => name.Normalize(NormalizationForm.FormKC).ToUpperInvariant();

    /// <summary>
    /// What a name looks like, regardless of case: the skeleton of its compatibility form, folded to lower case and
    /// taken again (lower case can bring in letters of its own look-alikes).
    /// </summary>
    public static string Look(string name) =>
        LookAlike.Skeleton(LookAlike.Skeleton(name.Normalize(NormalizationForm.FormKC)).ToLowerInvariant());

    /// <summary>
    /// Fails the start, with what to install, where the runtime cannot normalize Unicode (no ICU on the machine,
    /// or a build that left it out): names that read the same would be told apart.
    /// </summary>
    public static void RequireUnicode()
    {
        string wide = "\uFF32\uFF4F\uFF53\uFF41", decomposed = "Jose\u0301";
        bool works;
        try { works = wide.Normalize(NormalizationForm.FormKC) == "Rosa" && decomposed.Normalize(NormalizationForm.FormC) == "Jos\u00E9"; }
        catch (PlatformNotSupportedException) { works = false; }
        if (!works)
            throw new InvalidOperationException(
                "the board server cannot normalize Unicode, so look-alike names would pass: it needs ICU (Debian: the libicu package of the release, such as libicu72) and a build without invariant globalization");
    }

    private static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }

    private static bool Printable(Rune rune) => Rune.GetUnicodeCategory(rune) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned => false,
        // a name is one line of ordinary spaces: no tab-like or zero-width spacing
        UnicodeCategory.SpaceSeparator => rune.Value == ' ',
        _ => true,
    };
}
