/*
 * Puts the loader's English reasons into Turkish and Russian. In asks Translate for the pair and
 * lets the stored language choose among the three; Translate looks for the whole sentence in a
 * table first, then tries four patterns for the reasons that carry a character, a marker or a
 * number. The English text is itself the key, so a reason whose wording changes in the loader
 * stops matching and is shown in English. The tables are only read, so calls may come in any
 * order.
 */
using System.Text.RegularExpressions;
using Paintrail.Engine;

namespace Paintrail.Content.Editor;

/// <summary>
/// The loader's reasons as the editor shows them, in the player's language: the loader and the log speak English,
/// the editor speaks Turkish, English or Russian. A reason the table does not know is shown as the loader gave it.
/// </summary>
public static partial class EditorReasons
{
    /// <summary>
    /// Sentences with no variable part. The comparison is ordinal, so a key must match the reason
    /// in every letter, quote and bracket.
    /// </summary>
    private static readonly Dictionary<string, (string Tr, string Ru)> Fixed = new(StringComparer.Ordinal)
    {
        ["the grid has no '=' (the wall in front of the gate)"] = ("ızgarada '=' (kapının önündeki duvar) yok", "на сетке нет '=' (стены перед воротами)"),
        ["a safe level has no mines"] = ("güvenli bölümde mayın olmaz", "на безопасном уровне нет мин"),
        ["a safe level has no enemies"] = ("güvenli bölümde düşman olmaz", "на безопасном уровне нет врагов"),
        ["enemies are counted but no enemy template is named"] = ("düşman sayısı verildi ama düşman türü seçilmedi", "задано число врагов, но не выбран ни один вид"),
        ["the grid has no '+' (play area)"] = ("ızgarada '+' (oyun alanı) yok", "на сетке нет '+' (игрового поля)"),
        ["the start marker must lie outside the play area"] = ("başlangıç işareti oyun alanının dışında olmalı", "стартовая метка должна быть вне игрового поля"),
        ["the play area must be a filled rectangle of '+'"] = ("oyun alanı dolu bir '+' dikdörtgeni olmalı", "игровое поле должно быть сплошным прямоугольником из '+'"),
        ["the level is open here: walls must close it in"] = ("bölüm burada açık: duvarlar onu kapatmalı", "здесь уровень открыт: его должны замыкать стены"),
        ["the play area cannot be reached from the start marker"] = ("oyun alanına başlangıç işaretinden ulaşılamıyor", "от стартовой метки не добраться до игрового поля"),
        ["the end target can be reached without opening the gate wall"] = ("bitişe kapı duvarı açılmadan ulaşılabiliyor", "до финиша можно дойти, не открыв стену ворот"),
        ["the gate cannot be reached from the start marker"] = ("kapıya başlangıç işaretinden ulaşılamıyor", "от стартовой метки не добраться до ворот"),
        ["the end target cannot be reached even with the gate wall gone"] = ("bitişe kapı duvarı kalksa bile ulaşılamıyor", "до финиша не добраться даже без стены ворот"),
        ["the grid is empty"] = ("ızgara boş", "сетка пуста"),
        ["a level's name cannot start with '.'"] = ("bölüm adı '.' ile başlayamaz", "название уровня не может начинаться с '.'"),
    };

    /// <summary>
    /// Holds the same three names that NoMarker and SecondMarker allow in their second group. A
    /// name added to a pattern needs a row here too, or the lookup in Translate throws.
    /// </summary>
    private static readonly Dictionary<string, (string Tr, string Ru)> Markers = new(StringComparer.Ordinal)
    {
        ["start marker"] = ("başlangıç işareti", "стартовая метка"),
        ["gate"] = ("kapı", "ворота"),
        ["end target"] = ("bitiş", "финиш"),
    };

    /// <summary>
    /// Group 1 is the one character between the quotes, group 2 the marker: "the grid has no 'S'
    /// (start marker)" gives S and "start marker". The play area and the wall before the gate are
    /// not among the names, so those reasons come from Fixed.
    /// </summary>
    [GeneratedRegex(@"^the grid has no '(.)' \((start marker|gate|end target)\)$")]
    private static partial Regex NoMarker();

    [GeneratedRegex(@"^a second '(.)': a level has one (start marker|gate|end target)$")]
    private static partial Regex SecondMarker();

    [GeneratedRegex(@"^a level's name is at most (\d+) characters$")]
    private static partial Regex NameLength();

    /// <summary>
    /// Takes one or more characters up to the last quote, so a name rule that reports a quote mark
    /// or a longer piece still matches.
    /// </summary>
    [GeneratedRegex(@"^a level's name cannot hold '(.+)'$")]
    private static partial Regex NameCharacter();

    /// <summary>A reason of the loader's (or of the editor's own name rule) in the stored language.</summary>
    public static string In(IPreferenceStore prefs, string reason)
    {
        // With no translation the reason itself stands in for both languages, so the player sees
        // the loader's words whichever one is stored.
        var (tr, ru) = Translate(reason) ?? (reason, reason);
        return OnScreenControls.Say(prefs, tr, reason, ru);
    }

    /// <summary>The Turkish and Russian of a reason, or null for one the table does not know.</summary>
    public static (string Tr, string Ru)? Translate(string reason)
    {
        if (Fixed.TryGetValue(reason, out var known)) return known;
        // The match is bound to a name only when it succeeded, so the groups read below are
        // filled.
        if (NoMarker().Match(reason) is { Success: true } none)
        {
            var (tr, ru) = Markers[none.Groups[2].Value];
            return ($"ızgarada '{none.Groups[1].Value}' ({tr}) yok", $"на сетке нет '{none.Groups[1].Value}' ({ru})");
        }
        if (SecondMarker().Match(reason) is { Success: true } second)
        {
            var (tr, ru) = Markers[second.Groups[2].Value];
            var c = second.Groups[1].Value;
            return ($"ikinci bir '{c}': bir bölümde tek {tr} olur", $"второй знак '{c}': на уровне лишь один такой ({ru})");
        }
        // The number is carried over as text and never parsed, so a new limit needs no change
        // here.
        if (NameLength().Match(reason) is { Success: true } length)
            return ($"bölüm adı en çok {length.Groups[1].Value} karakter olur", $"название уровня — не больше {length.Groups[1].Value} символов");
        if (NameCharacter().Match(reason) is { Success: true } character)
            return ($"bölüm adında '{character.Groups[1].Value}' olamaz", $"в названии уровня не может быть '{character.Groups[1].Value}'");
        return null;
    }
}
