namespace Paintrail.Protocol.Tests;

/// <summary>The one name rule the game checks a typed name with and the board checks every name it is sent with.</summary>
public class PlayerNameTests
{
    [Theory]
    [InlineData("  Ann  ", "Ann", null)]
    [InlineData("Sixteen chars!!!", "Sixteen chars!!!", null)]
    // counted in characters, not in the halves of a pair: sixteen faces are sixteen characters
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", null)]
    [InlineData("", null, "Type a name first.")]
    [InlineData(" \t ", null, "Type a name first.")]
    [InlineData("Seventeen chars!!", null, "A name has at most 16 characters.")]
    [InlineData("Ann\tBo", null, "A name is plain text: letters, digits, spaces and punctuation.")]
    [InlineData("Ann\u200BBo", null, "A name is plain text: letters, digits, spaces and punctuation.")]
    [InlineData("Ann\u00A0Bo", null, "A name is plain text: letters, digits, spaces and punctuation.")]
    public void A_name_is_kept_trimmed_or_refused_in_the_words_the_game_shows(string name, string? kept, string? problem)
    {
        Assert.Equal((kept, problem), (PlayerName.Check(name, out var why), why));
        Assert.Equal(problem, PlayerName.Problem(name));
    }
}
