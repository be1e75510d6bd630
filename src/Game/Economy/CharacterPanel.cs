using Paintrail.Engine;

namespace Paintrail.Game;

/// <summary>
/// The character shop: a carousel of three portraits, the price of the one in the middle in diamonds, gold and
/// keys, and a buy button. A purchase needs more of each currency than the price; one the wallet cannot cover
/// stores "Rewarded", which the rewarded-ad offer turns into an offer.
/// </summary>
public sealed class CharacterPanel : Component
{
    public List<Sprite?> players = new();
    /// <summary>Price by position, charged in diamonds and in gold alike.</summary>
    public List<int> arrayDiamondGold = new();
    public List<int> arrayKey = new();
    public SceneObject? character_Changer;
    public ImageWidget? leftSprite;
    public ImageWidget? midlleSprite;
    public ImageWidget? rightSprite;
    public TextLabel? diamond;
    public TextLabel? gold;
    public TextLabel? key;
    public string methodName = "";
    public int values;
    public int valuesMax;

    public const string OwnedPrice = "00";

    public override void OnCreated()
    {
        arrayDiamondGold = new List<int> { 100, 250, 500, 750, 1150 };
        arrayKey = new List<int> { 10, 25, 38, 57, 78 };
    }

    public override void OnFirstFrame()
    {
        Prefs.SetString(Keys.Character(0), Keys.Owned);
        valuesMax = players.Count - 1;
        SendSprite(values);
    }

    public void leftButton()
    {
        if (values < 1) return;
        values--;
        SendSprite(values);
    }

    public void rightButton()
    {
        if (values >= valuesMax) return;
        values++;
        SendSprite(values);
    }

    /// <summary>The portraits wrap around at both ends; the position itself does not.</summary>
    public void SendSprite(int value)
    {
        if (value != 0)
        {
            Image(leftSprite, "leftSprite").Sprite = players[value - 1];
            Image(midlleSprite, "midlleSprite").Sprite = players[value];
            Image(rightSprite, "rightSprite").Sprite = players[value == valuesMax ? 0 : value + 1];
        }
        else
        {
            Image(leftSprite, "leftSprite").Sprite = players[valuesMax];
            Image(midlleSprite, "midlleSprite").Sprite = players[0];
            Image(rightSprite, "rightSprite").Sprite = players[1];
        }
        SendTextInformation(value);
    }

    public void SendTextInformation(int value)
    {
        if (Prefs.GetString(Keys.Character(value)) == Keys.Owned)
        {
            Label(diamond, "diamond").Text = OwnedPrice;
            Label(gold, "gold").Text = OwnedPrice;
            Label(key, "key").Text = OwnedPrice;
        }
        else SendText(value);
    }

    public void SendText(int value)
    {
        Label(diamond, "diamond").Text = GameMath.IntText(Price(arrayDiamondGold, value));
        Label(gold, "gold").Text = GameMath.IntText(Price(arrayDiamondGold, value));
        Label(key, "key").Text = GameMath.IntText(Price(arrayKey, value));
    }

    /// <summary>
    /// The price of a position. A position past the end of a list costs what the list's last entry costs, so that a
    /// character added to the carousel without a price of its own is sold like the dearest one before it, never
    /// given away; a list with no entries at all prices nothing.
    /// </summary>
    public static int Price(IReadOnlyList<int> list, int value) =>
        value < list.Count ? list[value] : list.Count > 0 ? list[^1] : 0;

    /// <summary>
    /// Buys the character in the middle at the prices its labels show. The wallet's charge and the character's
    /// ownership are written in one transaction, so that a crash can never take the price without the character;
    /// the wallet and the ownership are read inside it too, so that another copy of the game on the same store,
    /// which may have spent the wallet or bought this character a moment ago, is never charged for twice.
    /// </summary>
    public void BuyButton()
    {
        int diamondPrice = GameMath.ParseInt(Label(diamond, "diamond").Text);
        int goldPrice = GameMath.ParseInt(Label(gold, "gold").Text);
        int keyPrice = GameMath.ParseInt(Label(key, "key").Text);
        bool bought = false;
        Prefs.Transaction(() =>
        {
            // Bought meanwhile by another copy of the game: it is put on, and the price its labels show is not owed.
            bool boughtElsewhere = Prefs.GetString(Keys.Character(values)) == Keys.Owned && (diamondPrice, goldPrice, keyPrice) != (0, 0, 0);
            if (!boughtElsewhere)
            {
                if (Prefs.GetInt(Keys.Diamon) <= diamondPrice || Prefs.GetInt(Keys.Gold) <= goldPrice || Prefs.GetInt(Keys.Key) <= keyPrice)
                {
                    Prefs.SetString(Keys.Rewarded, Keys.True);
                    return;
                }
                Prefs.SetInt(Keys.Diamon, Prefs.GetInt(Keys.Diamon) - diamondPrice);
                Prefs.SetInt(Keys.Gold, Prefs.GetInt(Keys.Gold) - goldPrice);
                Prefs.SetInt(Keys.Key, Prefs.GetInt(Keys.Key) - keyPrice);
                OpenCharacter(values);
            }
            bought = true;
        });
        if (!bought) return;
        methodName = Keys.Character(values);
        var changer = Require.Field(character_Changer, "CharacterPanel has no character_Changer");
        Require.Component<Character_Changer>(changer)
            .OpenCharacter(methodName);
        // The labels are what the next press pays: left at the price, a second press would charge again for a
        // character already owned.
        SendTextInformation(values);
    }

    /// <summary>Marks positions 1 to 5 as owned; position 0 is always owned, and any other does nothing.</summary>
    public void OpenCharacter(int value)
    {
        if (value is >= 1 and <= 5) Prefs.SetString(Keys.Character(value), Keys.Owned);
    }

    private static ImageWidget Image(ImageWidget? image, string field) =>
        Require.Field(image, $"CharacterPanel has no {field} image");

    private static TextLabel Label(TextLabel? label, string field) =>
        Require.Field(label, $"CharacterPanel has no {field} label");
}
