using System.Globalization;
using System.Text;

namespace Paintrail.Server;

/// <summary>
/// The skeleton of a text: what it looks like, with every character that passes for another written as that
/// other ("I" as "l", Cyrillic "а" as Latin "a", "m" as "rn"), so that two texts that look alike have the same
/// skeleton. The table is the confusables data of Unicode's security mechanisms, shipped with the server
/// (confusables.txt, written by tools/confusables.cs from the system's ICU); a text is decomposed, mapped character
/// by character and decomposed again, as ICU's spoof checker makes a skeleton.
/// </summary>
public static class LookAlike
{
    private static readonly Lazy<Dictionary<int, string>> Table = new(Load);

    /// <summary>The characters the table maps to others.</summary>
    public static int Count => Table.Value.Count;

    public static string Skeleton(string text)
    {
        var table = Table.Value;
        var mapped = new StringBuilder(text.Length);
        foreach (var rune in text.Normalize(NormalizationForm.FormD).EnumerateRunes())
        {
            if (table.TryGetValue(rune.Value, out var to)) mapped.Append(to);
            else mapped.Append(rune.ToString());
        }
        return mapped.ToString().Normalize(NormalizationForm.FormD);
    }

    private static Dictionary<int, string> Load()
    {
        using var stream = typeof(LookAlike).Assembly.GetManifestResourceStream("Paintrail.Server.confusables.txt")
            ?? throw new InvalidOperationException("the server was built without its table of look-alike characters (confusables.txt)");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var table = new Dictionary<int, string>();
        int number = 0;
        while (reader.ReadLine() is { } line)
        {
            number++;
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split(';', 2);
            if (parts.Length != 2 || !int.TryParse(parts[0].Trim(), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var from))
                throw new InvalidDataException($"confusables.txt, line {number}: not \"CODE ; CODE CODE…\"");
            var to = new StringBuilder();
            foreach (var code in parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                to.Append(char.ConvertFromUtf32(int.Parse(code, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture)));
            table[from] = to.ToString();
        }
        return table;
    }
}
