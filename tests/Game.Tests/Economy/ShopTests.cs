/*
 * Plays the character shop and the switcher in the full game scene. The Shop helper stores a
 * wallet and owned characters, opens the panel and hands back the running scene; MoveTo then steps
 * the carousel to a position, and the tests press BuyButton. They read the outcome in the places a
 * purchase touches: the stored wallet, the ownership keys, the player's animation set, the
 * painter's floor tiles and the Keys.Rewarded flag that a refusal raises. The expected looks come
 * from GameArt.Instance.Characters, indexed by shop position.
 */
using Paintrail.Content.Art;
using Paintrail.Engine;
using Paintrail.Game.Tests.Content;

namespace Paintrail.Game.Tests.Economy;

/// <summary>The character shop and the character switcher in the real game scene.</summary>
public class ShopTests
{
    /// <summary>
    /// The wallet goes in through the stored callback rather than after the start, so the scene
    /// comes up with it. Frames run before and after opening the panel, so that its labels are
    /// filled when a test reads them.
    /// </summary>
    private static GameScenePlay Shop(int diamon, int gold, int key, params int[] owned)
    {
        var play = new GameScenePlay(level: null, stored: p =>
        {
            p.SetInt(Keys.Diamon, diamon);
            p.SetInt(Keys.Gold, gold);
            p.SetInt(Keys.Key, key);
            foreach (var o in owned) p.SetString(Keys.Character(o), Keys.Owned);
        });
        play.Run(2);
        play.Ui.OnClickCharacterPanel();
        play.Run(2);
        return play;
    }

    private static CharacterPanel Panel(GameScenePlay play) => play.Get("CharacterPanel").GetComponent<CharacterPanel>()!;
    private static AnimationSet? PlayerLook(GameScenePlay play) =>
        play.Ui.Player!.GetComponent<AnimationController>()!.Set;
    private static Tile_Changer Painter(GameScenePlay play) => play.Get(Names.TileChanger).GetComponent<Tile_Changer>()!;
    private static (string, string, string) Prices(CharacterPanel p) => (p.diamond!.Text, p.gold!.Text, p.key!.Text);
    private static (int, int, int) Wallet(GameScenePlay play) =>
        (play.Prefs.GetInt(Keys.Diamon), play.Prefs.GetInt(Keys.Gold), play.Prefs.GetInt(Keys.Key));

    /// <summary>
    /// Works through the panel's own buttons, so the position must lie within 0 and valuesMax: the
    /// buttons stop at the ends, and a target beyond them would loop for ever.
    /// </summary>
    private static void MoveTo(CharacterPanel panel, int position)
    {
        while (panel.values < position) panel.rightButton();
        while (panel.values > position) panel.leftButton();
    }

    [Fact]
    public void A_purchase_needs_more_than_the_price_and_then_applies_the_character_and_its_paint()
    {
        // Position 1 costs 250, 250 and 25. Gold and keys are above that but diamonds only equal
        // it, and one equal currency is enough to refuse: the flag is raised, nothing is charged
        // and no ownership is stored.
        using var play = Shop(250, 300, 30);
        var panel = Panel(play);
        var characters = GameArt.Instance.Characters;
        Assert.Same(characters[0].Animations, PlayerLook(play));
        Assert.Equal("True", play.Prefs.GetString("Ch0"));
        MoveTo(panel, 1);
        Assert.Equal(("250", "250", "25"), Prices(panel));

        panel.BuyButton();
        Assert.Equal("true", play.Prefs.GetString(Keys.Rewarded));
        Assert.Equal((250, 300, 30), Wallet(play));
        Assert.False(play.Prefs.HasKey("Ch1"));
        Assert.Same(characters[0].Animations, PlayerLook(play));

        // One more diamond puts each currency above its price, leaving 251 - 250 = 1, 300 - 250 =
        // 50 and 30 - 25 = 5. The flag is cleared first, so that it would show if a paid purchase
        // raised it.
        play.Prefs.SetInt(Keys.Diamon, 251);
        play.Prefs.SetString(Keys.Rewarded, "");
        panel.BuyButton();
        Assert.Equal((1, 50, 5), Wallet(play));
        Assert.Equal("True", play.Prefs.GetString("Ch1"));
        Assert.Equal("Ch1", panel.methodName);
        Assert.Equal("", play.Prefs.GetString(Keys.Rewarded));
        Assert.Same(characters[1].Animations, PlayerLook(play));
        // The painter uses the character's own list, and paints from it from now on; painted tiles keep their look.
        var painter = Painter(play);
        Assert.Same(characters[1].FloorTiles, painter.floorSprite);
        var layer = painter.tilemap!;
        var old = new Cell(-150, -150, 0);
        layer.SetTile(old, characters[0].FloorTiles[2]);
        painter.drawtileLine(new System.Numerics.Vector3(-149.5f, -149.5f, 0));
        Assert.Contains(layer.GetTile(new Cell(-149, -149, 0)), characters[1].FloorTiles[1..^1]);
        Assert.Same(characters[0].FloorTiles[2], layer.GetTile(old));

        // The bought character reads "00" at once, so a second press charges nothing.
        Assert.Equal(("00", "00", "00"), Prices(panel));
        panel.BuyButton();
        Assert.Equal((1, 50, 5), Wallet(play));
        panel.rightButton();
        panel.leftButton();
        Assert.Equal(("00", "00", "00"), Prices(panel));
    }

    [Fact]
    public void An_owned_character_is_bought_again_for_nothing_but_only_with_some_of_each_currency()
    {
        // Character 3 is owned and priced at zero, yet 0 keys is not more than 0, so the purchase
        // is refused and raises the flag. With one key each balance passes, zero is charged and
        // the look changes.
        using var play = Shop(1, 1, 0, owned: 3);
        var panel = Panel(play);
        MoveTo(panel, 3);
        Assert.Equal(("00", "00", "00"), Prices(panel));
        panel.BuyButton();
        Assert.Equal("true", play.Prefs.GetString(Keys.Rewarded));
        Assert.Same(GameArt.Instance.Characters[0].Animations, PlayerLook(play));

        play.Prefs.SetInt(Keys.Key, 1);
        panel.BuyButton();
        Assert.Equal((1, 1, 1), Wallet(play));
        Assert.Same(GameArt.Instance.Characters[3].Animations, PlayerLook(play));

        // Position 0 is always owned and applies nothing: the third character stays on.
        MoveTo(panel, 0);
        Assert.Equal(("00", "00", "00"), Prices(panel));
        panel.BuyButton();
        Assert.Equal((1, 1, 1), Wallet(play));
        Assert.Equal("Ch0", panel.methodName);
        Assert.Same(GameArt.Instance.Characters[3].Animations, PlayerLook(play));
    }

    [Fact]
    public void The_carousel_wraps_its_portraits_at_both_ends_but_not_its_position()
    {
        using var play = Shop(0, 0, 0);
        var panel = Panel(play);
        var portraits = panel.players;
        Assert.Equal(6, portraits.Count);
        Assert.Equal(5, panel.valuesMax);
        (Sprite?, Sprite?, Sprite?) Shown() => (panel.leftSprite!.Sprite, panel.midlleSprite!.Sprite, panel.rightSprite!.Sprite);

        // At position 0 the left neighbour is the last portrait, 5; at position 5 the right
        // neighbour is portrait 0. A press past either end leaves values as it was.
        Assert.Equal((portraits[5], portraits[0], portraits[1]), Shown());
        panel.leftButton();
        Assert.Equal(0, panel.values);
        MoveTo(panel, 5);
        Assert.Equal((portraits[4], portraits[5], portraits[0]), Shown());
        panel.rightButton();
        Assert.Equal(5, panel.values);
        Assert.Equal((portraits[4], portraits[5], portraits[0]), Shown());
        // Were two portraits equal, the comparisons above could pass with the wrong one showing.
        Assert.Distinct(portraits);
    }

    [Theory]
    [InlineData(3, "750", "750", "57")]
    [InlineData(4, "1150", "1150", "78")]
    // No price entry: sold like the dearest character before it.
    [InlineData(5, "1150", "1150", "78")]
    public void Each_position_shows_its_price_one_list_pricing_both_diamonds_and_gold(int position, string diamond, string gold, string key)
    {
        using var play = Shop(0, 0, 0);
        var panel = Panel(play);
        MoveTo(panel, position);
        Assert.Equal((diamond, gold, key), Prices(panel));
        // An empty price list prices a character at 0 instead of failing on the index.
        Assert.Equal(0, CharacterPanel.Price([], 2));
    }

    [Fact]
    public void The_switcher_applies_only_exact_keys_and_a_reload_brings_back_the_start_character()
    {
        using var play = Shop(0, 0, 0);
        var changer = play.Scene.FindComponent<Character_Changer>()!;
        var characters = GameArt.Instance.Characters;
        // Names that must change nothing: the start character, an empty name, wrong case, a number
        // past the last character and a trailing space.
        foreach (var name in new[] { "Ch0", "", "ch1", "Ch6", "Ch1 " })
        {
            changer.OpenCharacter(name);
            Assert.Same(characters[0].Animations, PlayerLook(play));
        }
        changer.Ch3();
        Assert.Same(characters[3].Animations, PlayerLook(play));
        changer.OpenCharacter("Ch5");
        Assert.Same(characters[5].FloorTiles, Painter(play).floorSprite);

        // Character 5 is on at this point; going to the main menu rebuilds the scene, and the look
        // and floor tiles are those of character 0 again.
        play.Ui.OnExitCharacterPanel();
        play.Ui.GoToMainMenu();
        play.Run(3);
        Assert.Same(characters[0].Animations, PlayerLook(play));
        Assert.Same(characters[0].FloorTiles, Painter(play).floorSprite);
    }
}
