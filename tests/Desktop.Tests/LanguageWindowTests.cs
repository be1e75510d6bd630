using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Desktop.Tests;

/// <summary>
/// The menus in each language in the real window, drawn with the real face: the opening panel, the settings, the
/// results of a first level and the game over, and a score sent from the results that the score board then lists.
/// The screenshots are the ones to look at for a glyph the face lacks or a caption that does not fit.
/// </summary>
public class LanguageWindowTests
{
    private static string PreparedData(string language)
    {
        var data = Directory.CreateTempSubdirectory("paintrail-language-").FullName;
        using var store = new SqlitePreferenceStore(Path.Combine(data, DataFolder.DatabaseFileName));
        store.SetString("Language", language);
        store.SetString("PlayerName", "Ana");
        return data;
    }

    private const string OpeningAndSettings = """
        wait 10
        shot shots/opening.png
        widget SettingsButton click
        wait 5
        """;

    // The first level from the level select, timed as in the whole first level's run (the walk counts on the frames
    // from the start), its tutorial put away, painted in two loops; the score of the results is sent, and the score
    // board opened from the opening panel.
    private const string Results = """
        wait 10
        hold Enter 2
        wait 10
        hold Enter 2
        wait 3
        hold Escape 2
        wait 5

        """ + GameFlowWindowTests.LowerHalfLoop + """

        wait 5

        """ + GameFlowWindowTests.UpperHalfLoop + """

        wait 10
        shot shots/results.png
        widget ResultsShareButton click
        wait 2
        widget ResultsMenuButton click
        wait 5
        widget ScoresButton click
        wait 5
        """;

    // Level 2 with seed 3: the slimes come for a character that lays a trail and does not fight back.
    private const string CaughtBySlimes = """
        wait 10
        widget DrawButton down
        stick 0 1
        wait 20
        stick 1 0
        wait 30
        stick 0 0
        """;

    [WindowTheory]
    [InlineData("TR", "Başlat", "Ayarlar", "Kaybettiniz!", "Ana Menü", "Kapat", "Skor Tablosu")]
    [InlineData("EN", "Start", "Setting", "Game Over", "Mainmenu", "Close", "Score board")]
    [InlineData("RUS", "начни", "настройки", "Проиграли", "Национальное меню", "Закрыть", "Рекорды")]
    public void Each_language_shows_its_captions_on_the_opening_settings_results_and_game_over_panels(string language, string start,
        string settings, string lost, string mainMenu, string close, string board)
    {
        var data = PreparedData(language);
        var menus = GameWindow.Run(new[] { "--scene", "game", "--frames", "16" }, OpeningAndSettings, dataDir: data);
        Assert.True(menus.ExitCode == 0, menus.Output);
        Assert.Equal(0, menus.Faults);
        Assert.Equal(language, menus.Preference("Language")?.GetString());
        Assert.Equal(start, menus.Label("PlayButtonCaption"));
        Assert.Equal(settings, menus.Label("SettingsTitle"));
        // Captions beyond the language table follow the same choice.
        Assert.Equal(close, menus.Label("SettingsCloseButtonCaption"));

        var results = GameWindow.Run(new[] { "--scene", "game", "--seed", "5", "--frames", "960" }, Results, dataDir: data);
        Assert.True(results.ExitCode == 0, results.Output);
        Assert.Equal(0, results.Faults);
        Assert.True(File.Exists(results.PathOf("shots/results.png")), "no results screenshot");
        Assert.Equal(board, results.Label("ScoreBoardTitle"));
        // The score of the level went to the board under the name kept.
        Assert.Matches(@"^1\.  Ana  [1-9][0-9]{4,}$", results.Label("ScoreBoardPlayer1"));

        var over = GameWindow.Run(new[] { "--level", "2", "--seed", "3", "--frames", "300" }, CaughtBySlimes, dataDir: data);
        Assert.True(over.ExitCode == 0, over.Output);
        Assert.Contains("GameOverPanel", over.Panels);
        Assert.Equal(lost, over.Label("GameOverTitle"));
        Assert.Equal(mainMenu, over.Label("GameOverMenuButtonCaption"));

    }
}
