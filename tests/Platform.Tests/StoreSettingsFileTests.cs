/*
 * Checks how SettingsFile.Load reads settings.ini from a folder. A test writes the text through
 * Write, loads the folder and looks at the values or at the SettingsException with its line
 * number. A missing file gives empty settings, while a malformed line or an unreadable file is an
 * error.
 */
using Paintrail.Engine;

namespace Paintrail.Platform.Tests;

public class SettingsFileTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    private void Write(string text) => File.WriteAllText(_dir.File("settings.ini"), text);

    [Fact]
    public void A_file_with_comments_spacing_quotes_and_an_address_with_a_query_reads_back()
    {
        // The text mixes a byte order mark, both kinds of line end, and spaces and tabs around the
        // equals sign. The first equals sign ends the key, so those in the address stay in the
        // value. Quotes keep the space at the end of "rw = 1 ", while unquoted HS-01 loses its
        // own.
        Write("\uFEFF# deployment\r\n" +
              "store_page = https://example.org/paintrail?from=game&lang=tr\r\n" +
              "\r\n" +
              "; ads\n" +
              "   ad_unit_rewarded=\"rw = 1 \"\n" +
              "ad_unit_banner =\n" +
              "leaderboard_id\t=\tHS-01  \n");
        var settings = SettingsFile.Load(_dir.Path);
        Assert.True(settings.Exists);
        Assert.Equal(new Dictionary<string, string>
        {
            [SettingsFile.StorePage] = "https://example.org/paintrail?from=game&lang=tr",
            [SettingsFile.RewardedAdUnit] = "rw = 1 ",
            [SettingsFile.LeaderboardId] = "HS-01",
        }, settings.Values);
        // Left empty is the same as left out.
        Assert.Null(settings.Get(SettingsFile.BannerAdUnit));
        Assert.Null(settings.Get(SettingsFile.InterstitialAdUnit));
    }

    [Fact]
    public void No_file_means_no_settings()
    {
        var settings = SettingsFile.Load(_dir.Path);
        Assert.False(settings.Exists);
        Assert.Empty(settings.Values);
    }

    public static TheoryData<string, int, string> Malformed => new()
    {
        { "leaderboard_id = HS\nstore page https://example.org", 2, "expected \"key = value\"" },
        { "# ok\n = value", 2, "key before \"=\" is missing" },
        { "ad_unit_banner = b\nad_unit_baner = c", 2, "unknown setting \"ad_unit_baner\"" },
        { "\nleaderboard_id = a\n\nleaderboard_id = b", 4, "set again (first on line 2)" },
        { "ad_unit_banner = \"open", 1, "does not close" },
        { "store_page = file:///etc/passwd", 1, "http or https" },
        { "store_page = example.org", 1, "http or https" },
        { "board_server = ftp://127.0.0.1/", 1, "http or https" },
        { "store_page = \"https://example.org/\u0007page\"", 1, "http or https" },
        { "store_page = https://exam\tple.org/", 1, "http or https" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_line_is_an_error_that_names_the_file_and_the_line(string text, int line, string reason)
    {
        Write(text);
        var e = Assert.Throws<SettingsException>(() => SettingsFile.Load(_dir.Path));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"{_dir.File("settings.ini")} line {line}: ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_an_error_that_names_it()
    {
        // File.Exists is false for a folder, so that test alone would take this for a missing
        // file.
        Directory.CreateDirectory(_dir.File("settings.ini"));
        var unreadable = Assert.Throws<SettingsException>(() => SettingsFile.Load(_dir.Path));
        // Zero stands for the file as a whole, as no line is at fault.
        Assert.Equal(0, unreadable.Line);
        Assert.Contains("settings.ini", unreadable.Message);
    }
}
