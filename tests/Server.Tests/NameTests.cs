namespace Paintrail.Server.Tests;

/// <summary>The look of a name, from the shipped table of look-alike characters.</summary>
public sealed class NameTests
{
    public static TheoryData<string, string, bool> Pairs => new()
    {
        { "paypal", "\u0440\u0430\u0443\u0440\u0430l", true },   // Cyrillic р, а, у
        { "Alice", "AIice", true },
        { "Nero", "\u039D\u0435\u0433\u03BF", true },            // Greek Ν and ο, Cyrillic е and г
        { "Omar", "0mar", true },
        { "corn", "com", true },                                 // rn and m
        { "Jos\u00E9", "Jose\u0301", true },
        { "Alice", "Alina", false },
        { "Bob", "Rob", false },
        { "Ann", "Anna", false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Names_that_look_alike_have_one_look(string a, string b, bool alike) =>
        Assert.Equal(alike, PlayerName.Look(a) == PlayerName.Look(b));

    [Fact]
    public void The_table_holds_the_scripts_names_are_written_in()
    {
        // Latin, Greek and Cyrillic letters, digits and symbols that pass for Latin ones
        Assert.True(LookAlike.Count > 5000, $"the table maps {LookAlike.Count} characters");
        Assert.Equal("l", LookAlike.Skeleton("I"));
        Assert.Equal("A", LookAlike.Skeleton("\u0391"));
        Assert.Equal("a", LookAlike.Skeleton("\u0430"));
    }

    [Fact]
    public void A_name_is_whole_text_counted_as_it_shows()
    {
        Assert.Null(PlayerName.Check("Ro" + '\uD800' + "sa", out var why));
        Assert.Contains("plain text", why);
        // sixteen letters, one of them written as a letter and its accent
        Assert.Equal("abcdefghijklmno\u00E9", PlayerName.Check("abcdefghijklmnoe\u0301", out _));
        Assert.Null(PlayerName.Check("abcdefghijklmnopq", out why));
        Assert.Contains("at most 16", why);
    }
}
