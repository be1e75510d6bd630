using System.Text;

namespace Paintrail.Server;

/// <summary>
/// A name on a board: the rule the game checks a typed name with (plain printable text, trimmed, one to sixteen
/// characters), and the form two names are compared in. Two names that read the same (by case or by a
/// compatibility form) are one name, so that nobody posts under a look-alike of another's.
/// </summary>
public static class PlayerName
{
    /// <summary>The trimmed name, or null with why it is refused.</summary>
    public static string? Check(string? name, out string problem)
    {
        var kept = Protocol.PlayerName.Check(name, out var why);
        problem = why ?? "";
        return kept;
    }

    /// <summary>The form two names are compared in.</summary>
    public static string Key(string name) => name.Normalize(NormalizationForm.FormKC).ToUpperInvariant();
}
