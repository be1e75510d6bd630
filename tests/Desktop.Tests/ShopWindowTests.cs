using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Desktop.Tests;

/// <summary>
/// The character shop in the real window: a purchase with a prepared wallet changes the paint of the next loop, and
/// a refused one shows the rewarded ad, which pays once its countdown has run out.
/// </summary>
public class ShopWindowTests
{
    // The second painter, frost, paints in pink; the first one in cyan.
    private static bool IsFrostPaint(byte r, byte g, byte b) => r > 190 && b > 110 && b < 225 && g < 190 && r - g > 40 && b > g + 20;

    private static bool IsStartPaint(byte r, byte g, byte b) => r < 140 && g > 150 && b > 140 && Math.Abs(g - b) < 60;

    private static string PreparedData(int diamon, int gold, int key, string? settings = null)
    {
        var data = Directory.CreateTempSubdirectory("paintrail-shop-").FullName;
        using (var store = new SqlitePreferenceStore(Path.Combine(data, DataFolder.DatabaseFileName)))
        {
            store.SetInt("Diamon", diamon);
            store.SetInt("Gold", gold);
            store.SetInt("Key", key);
        }
        if (settings != null) File.WriteAllText(Path.Combine(data, SettingsFile.FileName), settings);
        return data;
    }

    private const string OpenShop = """
        wait 10
        widget CharactersButton click
        wait 5
        widget CharacterRightButton click
        wait 30
        shot shots/shop.png
        widget BuyButton click
        """;

    // The first level's start, then one loop around the lower half of its field, laid with key A.
    private const string BuyAndPaint = OpenShop + """

        wait 5
        shot shots/bought.png
        widget CharacterCloseButton click
        wait 5
        widget PlayButton click
        wait 10
        # The first level's button has the focus when the level select opens.
        hold Enter 2
        # The tutorial greets a player who has finished no level; Esc puts it away in the time the walk waits for.
        wait 3
        hold Escape 2
        wait 5

        """ + GameFlowWindowTests.LowerHalfLoop + """

        wait 5
        """;

    [WindowFact]
    public void A_character_bought_with_a_prepared_wallet_paints_the_next_loop_in_its_own_colours()
    {
        var data = PreparedData(251, 300, 30);
        var run = GameWindow.Run(new[] { "--scene", "game", "--seed", "5", "--frames", "570" }, BuyAndPaint, dataDir: data);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(0, run.Faults);
        Assert.Equal(1, run.Preference("Diamon")?.GetInt32());
        Assert.Equal(50, run.Preference("Gold")?.GetInt32());
        Assert.Equal(5, run.Preference("Key")?.GetInt32());
        Assert.Equal("True", run.Preference("Ch1")?.GetString());
        Assert.True(run.TileCount("DrawTile") > 20, $"the loop painted {run.TileCount("DrawTile")} tiles");
        // Half the field in the bought character's pink, and next to none of the start character's cyan (the meter's).
        var painted = Png.Read(run.ScreenshotPath!);
        Assert.True(painted.Count(IsFrostPaint) > 20000, $"the painted loop is not in the bought character's pink ({painted.Count(IsFrostPaint)})");
        Assert.True(painted.Count(IsStartPaint) < 3000, $"the start character's cyan is on the field ({painted.Count(IsStartPaint)})");
    }

    [WindowFact]
    public void A_refused_purchase_shows_the_rewarded_ad_which_pays_when_its_countdown_runs_out()
    {
        var data = PreparedData(250, 300, 30, "ad_unit_rewarded = house-rewarded\n");
        var close = HouseAds.CloseButton(new System.Numerics.Vector2(GameWindow.ScreenWidth, GameWindow.ScreenHeight)).Center;
        var script = OpenShop + $"""

            wait 60
            shot shots/ad-countdown.png
            wait {(int)(HouseAds.DefaultRewardedSeconds * 60) - 40}
            shot shots/ad-paid.png
            pointer {close.X} {close.Y}
            click
            wait 10
            """;
        var run = GameWindow.Run(new[] { "--scene", "game", "--seed", "5", "--frames", "420" }, script, dataDir: data);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(0, run.Faults);
        Assert.Equal(255, run.Preference("Diamon")?.GetInt32());
        Assert.Equal(305, run.Preference("Gold")?.GetInt32());
        Assert.Equal(32, run.Preference("Key")?.GetInt32());
        Assert.Equal("false", run.Preference("Rewarded")?.GetString());
        Assert.Null(run.Preference("Ch1"));
        Assert.Contains("reklam odulu alindi", run.LogText);
        Assert.Contains("reklam kapatildi", run.LogText);
        Assert.Contains("CharacterPanel", run.Panels);
        // The ad covers the shop while it runs: almost nothing of the shop's card colour shows through.
        var countdown = Png.Read(run.PathOf("shots/ad-countdown.png"));
        var shop = Png.Read(run.PathOf("shots/shop.png"));
        Assert.NotEqual(countdown.At(640, 600), shop.At(640, 600));
        Assert.Equal("255", run.Label("ShopWalletDiamon"));
    }
}
