using System.Globalization;
using System.Text;

namespace Paintrail.Protocol;

/// <summary>
/// What a player may call themselves on a board: one line of plain text, trimmed, one to 16 characters (counted
/// as code points once composed). The game checks a typed name with it before it keeps one, and the board checks
/// every name it is sent, with the same words.
/// </summary>
public static class PlayerName
{
    public const int MaxLength = 16;

    /// <summary>Why the name is refused, or null for a name a board takes (spaces around it are not counted).</summary>
    public static string? Problem(string? name)
    {
        Check(name, out var problem);
        return problem;
    }

    /// <summary>The name as a board keeps it (trimmed and composed), or null with why it is refused.</summary>
    public static string? Check(string? name, out string? problem)
    {
        problem = null;
        var trimmed = (name ?? "").Trim();
        if (trimmed.Length == 0)
        {
            problem = "Type a name first.";
            return null;
        }
        // A lone half of a pair is no text: normalizing refuses it, and it would read as the printable replacement character.
        if (!IsWellFormed(trimmed))
        {
            problem = Unprintable;
            return null;
        }
        // Composed and decomposed accents are one name, of the length it shows.
        if (!trimmed.IsNormalized(NormalizationForm.FormC)) trimmed = trimmed.Normalize(NormalizationForm.FormC);
        int length = 0;
        foreach (var rune in trimmed.EnumerateRunes())
        {
            length++;
            if (!Printable(rune))
            {
                problem = Unprintable;
                return null;
            }
        }
        if (length > MaxLength)
        {
            problem = $"A name has at most {MaxLength} characters.";
            return null;
        }
        return trimmed;
    }

    private const string Unprintable = "A name is plain text: letters, digits, spaces and punctuation.";

    private static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }

    // Control and direction marks, lone halves of a pair, unassigned and private characters are no text, and a name
    // is one line spaced with plain spaces only: no tab-like or zero-width spacing.
    private static bool Printable(Rune rune) => Rune.GetUnicodeCategory(rune) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned => false,
        UnicodeCategory.SpaceSeparator => rune.Value == ' ',
        _ => true,
    };
}
