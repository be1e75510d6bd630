using System.Text;

namespace Paintrail.Server;

/// <summary>
/// A name on a board: plain printable text, trimmed, one to sixteen characters, by the rule the game keeps too. Two names that read the same
/// (by case, or by a compatibility form such as full-width letters, or composed and decomposed accents) are one
/// name, and a name that only looks like one already held ("AIice" for "Alice", Cyrillic letters for Latin ones)
/// is taken too, so that nobody posts under a look-alike of another's.
/// </summary>
public static class PlayerName
{
    /// <summary>The trimmed, composed name, or null with why it is refused: the rule the game checks a typed name with.</summary>
    public static string? Check(string? name, out string problem)
    {
        var kept = Protocol.PlayerName.Check(name, out var why);
        problem = why ?? "";
        return kept;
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
}
