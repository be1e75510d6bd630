/*
 * Assembles scene objects and wires them to the game's components: the character switcher, the ad
 * slots, and two panels where the wallet is spent or filled. Each panel method draws a card, adds
 * the game component that does the work (CharacterPanel or ChestSystem), and hands it the labels
 * and images it uses. Both panels also carry a wallet row whose WalletMirror refreshes the amounts
 * each frame. On the buy and open buttons, a click first checks the stored preferences and shows a
 * refusal if something is lacking, then calls the game component in either case.
 */
using System.Numerics;
using Paintrail.Content.Art;
using Paintrail.Content.Sound;
using Paintrail.Engine;
using Paintrail.Game;

namespace Paintrail.Content;

/// <summary>
/// What spends and fills the wallet: the six characters and their switcher, the character shop, the chest panel,
/// and the ad slots.
/// </summary>
internal static class EconomyPanels
{
    public const string CharacterChangerName = "CharacterChanger";
    public const string AdsName = "Ads";
    public const string LeftSpriteName = "CharacterLeft";
    public const string MiddleSpriteName = "CharacterMiddle";
    public const string RightSpriteName = "CharacterRight";
    public const string LeftButtonName = "CharacterLeftButton";
    public const string RightButtonName = "CharacterRightButton";
    public const string BuyButtonName = "BuyButton";
    /// <summary>
    /// Price and reward names also name their icons: the label "PriceDiamond" sits beside an image
    /// called "PriceDiamondIcon".
    /// </summary>
    public const string DiamondPriceName = "PriceDiamond";
    public const string GoldPriceName = "PriceGold";
    public const string KeyPriceName = "PriceKey";
    public const string OpenBoxButtonName = "OpenBoxButton";
    public const string ChestGoldName = "ChestGold";
    public const string ChestDiamondName = "ChestDiamond";

    /// <summary>
    /// Anchor points as fractions of the parent, with y growing upwards. Offsets from Top are
    /// therefore negative to move down into the card, and offsets from Bottom positive to move up
    /// into it.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The character assets, the start character first, each drawn once and shared by every load.</summary>
    public static IReadOnlyList<Scriptable_Character> CharacterAssets(GameArt art) =>
        art.Characters.Select(look => new Scriptable_Character
        {
            Character_Name = look.Name,
            Character_Animations = look.Animations,
            Tiles = look.FloorTiles,
        }).ToArray();

    /// <summary>The switcher with the start character and the five that the shop sells.</summary>
    public static SceneObject Characters(Scene scene, GameArt art)
    {
        // The order of the art's characters decides who is who: index 0 becomes the start
        // character. Fewer than six would throw here, and a seventh would be left out.
        var characters = Assets.Value;
        var o = scene.CreateObject(CharacterChangerName);
        var changer = o.AddComponent<Character_Changer>();
        changer.start_character = characters[0];
        changer.start_character1 = characters[1];
        changer.start_character2 = characters[2];
        changer.start_character3 = characters[3];
        changer.start_character4 = characters[4];
        changer.start_character5 = characters[5];
        return o;
    }

    /// <summary>
    /// Filled on the first call to Characters and then kept for the whole process, so every
    /// switcher holds the same character objects and a change made to one shows in later scenes
    /// too.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<Scriptable_Character>> Assets = new(() => CharacterAssets(GameArt.Instance));

    /// <summary>The rewarded-ad offer, the banner and the interstitial slot.</summary>
    public static void Ads(Scene scene, SceneObject gamePanel)
    {
        var o = scene.CreateObject(AdsName);
        o.AddComponent<RewardedAdOffer>();
        o.AddComponent<BannerAdSlot>().gamePanel = gamePanel;
        o.AddComponent<InterstitialAdSlot>();
    }

    public static SceneObject CharacterShop(MenuWidgets m, SceneObject canvas, UI ui, SceneObject characterChanger)
    {
        var art = GameArt.Instance;
        var panel = m.Panel(GamePanels.CharacterPanelName, canvas, MenuWidgets.Dim);
        var card = m.Card("CharacterCard", panel, new Vector2(900, 600));
        m.Label("CharacterText", card, "Characters", 48, Top, new Vector2(0, -22), new Vector2(800, 60), Palette.Trail);

        var shop = panel.AddComponent<CharacterPanel>();
        // The first idle frame of each character, in the order of art.Characters, which is also
        // the order the switcher's characters come in; reordering one list alone would pair a
        // portrait with the wrong character.
        shop.players = art.Characters.Select(c => (Sprite?)c.Animations.States[CharacterAnimationSet.IdleState][0]).ToList();
        shop.character_Changer = characterChanger;
        shop.leftSprite = Portrait(LeftSpriteName, new Vector2(-250, 40), 150, 0.55f);
        shop.midlleSprite = Portrait(MiddleSpriteName, new Vector2(0, 60), 230, 1f);
        shop.rightSprite = Portrait(RightSpriteName, new Vector2(250, 40), 150, 0.55f);
        m.Button(LeftButtonName, card, "<", Centre, new Vector2(-390, 40), new Vector2(70, 90), shop.leftButton, fontSize: 44);
        m.Button(RightButtonName, card, ">", Centre, new Vector2(390, 40), new Vector2(70, 90), shop.rightButton, fontSize: 44);

        // These labels are data as well as display: Refusals.WhyNotBuy parses the prices back out
        // of their text, so they must hold plain integers without units or separators.
        shop.diamond = Price(DiamondPriceName, art.Diamond, -230);
        shop.gold = Price(GoldPriceName, art.Gold, -20);
        shop.key = Price(KeyPriceName, art.Key, 190);

        Wallet(m, card, "ShopWallet", new Vector2(0, -172));
        // Made without a click action because the handler refers to the button itself, which does
        // not exist until this call returns. The caption is likewise added afterwards.
        var buy = m.Button(BuyButtonName, card, "", Bottom, new Vector2(-140, 30), new Vector2(260, 60), null, MenuWidgets.PrimaryColor);
        buy.Click = () =>
        {
            // A refusal only explains; BuyButton still runs after it. The check wants more than
            // the price: at a price of 100 gold, a wallet of 100 is refused and 101 passes.
            if (Refusals.WhyNotBuy(shop, canvas.Scene.Prefs) is { } why) Refusals.Refuse(canvas.Scene, buy, why);
            shop.BuyButton();
        };
        m.Caption(buy.Object, "Buy It", 30, "BuyText");
        m.Button("CharacterCloseButton", card, "Close", Bottom, new Vector2(140, 30), new Vector2(260, 60), ui.OnExitCharacterPanel);
        GamePanels.Menu(panel, ui.OnExitCharacterPanel, buy);
        return panel;

        ImageWidget Portrait(string name, Vector2 offset, float size, float shade)
        {
            // Reads shop.players, so the list must be filled before the first portrait is made.
            // All three start on the first character; a shade of 0.55 darkens the side ones while
            // alpha stays 1.
            var image = m.Image(name, card, shop.players[0]!, Centre, offset, new Vector2(size, size));
            image.Color = new Color(shade, shade, shade, 1f);
            return image;
        }

        TextLabel Price(string name, Sprite icon, float x)
        {
            // Icon and number sit 40 to either side of x: for x = -230 the icon is at -270 and the
            // label at -190.
            m.Image(name + "Icon", card, icon, Centre, new Vector2(x - 40, -110), new Vector2(40, 40));
            return m.Label(name, card, "0", 34, Centre, new Vector2(x + 40, -110), new Vector2(110, 44), Palette.White, TextAlign.Left);
        }
    }

    public static SceneObject Chest(MenuWidgets m, SceneObject canvas, UI ui)
    {
        var art = GameArt.Instance;
        var panel = m.Panel(GamePanels.ChestPanelName, canvas, MenuWidgets.Dim);
        var card = m.Card("ChestCard", panel, new Vector2(560, 460));
        m.Label("ChestText", card, "Prize", 48, Top, new Vector2(0, -22), new Vector2(520, 60), Palette.Trail);
        m.Image("ChestIcon", card, art.Chest, Top, new Vector2(0, -100), new Vector2(72, 72));

        var chest = panel.AddComponent<ChestSystem>();
        chest.goldText = Reward(ChestGoldName, art.Gold, -90);
        chest.diamondText = Reward(ChestDiamondName, art.Diamond, 90);
        // Each box's reward counts up from nothing as the box opens, and rings when it is all there.
        var reward = panel.AddComponent<CountUp>();
        // Both labels must be assigned before this array is built. CountUp changes only what they
        // display, not their Text, so its own counting does not look like a new value. With a
        // reward of 120, halfway through its 1.2 seconds the label shows 105, since 1 - 0.5³ =
        // 0.875.
        reward.Labels = new[] { chest.goldText, chest.diamondText };
        reward.EachNewValue = true;
        reward.Done = GameSounds.Instance.Tally;
        m.Label("ChestHint", card, "Each box takes one key.", 22, Centre, new Vector2(0, -48), new Vector2(480, 30));
        Wallet(m, card, "ChestWallet", new Vector2(0, -96));

        var open = m.Button(OpenBoxButtonName, card, "", Bottom, new Vector2(-125, 30), new Vector2(230, 60), null, MenuWidgets.PrimaryColor);
        open.Click = () =>
        {
            var prefs = canvas.Scene.Prefs;
            // One key is enough here, unlike in the shop, where a price of one key needs two in
            // the wallet. The count is read at the click, so keys gained since the panel was built
            // are included.
            if (prefs.GetInt(Keys.Key) < 1)
                Refusals.Refuse(canvas.Scene, open, OnScreenControls.Say(prefs, "Açacak anahtar yok", "No key to open it with", "Нет ключа, чтобы открыть"));
            chest.OpenBoxButton();
        };
        m.Caption(open.Object, "Open Box", 30, "OpenBoxText");
        m.Button("ChestCloseButton", card, "Close", Bottom, new Vector2(125, 30), new Vector2(230, 60), ui.OnExitChestPanel);
        GamePanels.Menu(panel, ui.OnExitChestPanel, open);
        return panel;

        TextLabel Reward(string name, Sprite icon, float x)
        {
            m.Image(name + "Icon", card, icon, Centre, new Vector2(x - 36, 10), new Vector2(44, 44));
            return m.Label(name, card, "0", 40, Centre, new Vector2(x + 36, 10), new Vector2(90, 50), Palette.White, TextAlign.Left);
        }
    }

    /// <summary>
    /// The wallet shown inside a panel, kept up to date while the panel is open: the game's own wallet display
    /// stands still while a panel pauses the game.
    /// </summary>
    private static Key_Diamon_Gold Wallet(MenuWidgets m, SceneObject card, string name, Vector2 offset)
    {
        var art = GameArt.Instance;
        var row = m.Card(name, card, new Vector2(360, 48), offset);
        // Relies on the card carrying an ImageWidget; without one this line throws.
        row.GetComponent<ImageWidget>()!.Color = Palette.Ink.WithAlpha(0.6f);
        var wallet = row.AddComponent<Key_Diamon_Gold>();
        wallet.diamon = Count("Diamon", art.Diamond, -110);
        wallet.gold = Count("Gold", art.Gold, 0);
        wallet.key = Count("Key", art.Key, 110);
        // Must go on the same object as the wallet display, because the mirror looks for it among
        // its own object's components.
        row.AddComponent<WalletMirror>();
        return wallet;

        TextLabel Count(string id, Sprite icon, float x)
        {
            // The row's name goes in front, giving "ShopWalletGold" and "ChestWalletGold", so the
            // two wallets' widgets stay distinct when looked up by name.
            m.Image(name + id + "Icon", row, icon, Centre, new Vector2(x - 30, 0), new Vector2(28, 28));
            return m.Label(name + id, row, "0", 24, Centre, new Vector2(x + 20, 0), new Vector2(70, 34), Palette.White, TextAlign.Left);
        }
    }
}

/// <summary>Shows the stored wallet every frame on the wallet display beside it.</summary>
internal sealed class WalletMirror : Component
{
    /// <summary>
    /// Looked up anew each frame, so it does not matter which of the two components is added first;
    /// with no display on the object, nothing happens.
    /// </summary>
    public override void OnFrame() => GetComponent<Key_Diamon_Gold>()?.RefreshWallet();
}
