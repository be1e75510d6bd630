using Paintrail.Engine;
using Paintrail.Game.Tests.Content;

namespace Paintrail.Game.Tests.Economy;

/// <summary>
/// Two games on one store, as where the folder's lock cannot be had: each writes the wallet from what it reads inside
/// its own transaction, so that neither undoes the other's pick-ups, boxes or purchases.
/// </summary>
public class SharedStoreTests
{
    private static readonly int[] Positions = [1, 2, 3, 4, 5];

    [Fact]
    public async Task Two_games_on_one_store_picking_up_opening_boxes_and_buying_at_once_lose_nothing_and_pay_once()
    {
        var root = Directory.CreateTempSubdirectory("paintrail-shared-").FullName;
        try
        {
            var folder = Path.Combine(root, "data");
            Directory.CreateDirectory(folder);
            // The second game reaches the folder by another name, as a second process would: nothing in this process
            // tells the two stores of each other's writes, only the file does.
            var other = Path.Combine(root, "same-data");
            Directory.CreateSymbolicLink(other, folder);
            const int start = 20_000, keys = 2_000, rounds = 400;
            using var a = Opened(folder, p =>
            {
                p.SetInt(Keys.Diamon, start);
                p.SetInt(Keys.Gold, start);
                p.SetInt(Keys.Key, keys);
            });
            using var b = Opened(other, null);

            // Both take turns at the shop for every position; one picks gold up, the other opens boxes.
            int gold = 0, diamond = 0;
            var pickUps = Task.Run(() => Play(a, round => a.Get(Names.Canvas).GetComponent<Key_Diamon_Gold>()!.Gold()));
            var boxes = Task.Run(() => Play(b, round =>
            {
                var chest = Chest(b);
                chest.OpenBoxButton();
                gold += chest.gold / 3;
                diamond += chest.diamond / 3;
            }));
            await Task.WhenAll(pickUps, boxes);

            var panel = Panel(a);
            int diamondGold = Positions.Sum(p => CharacterPanel.Price(panel.arrayDiamondGold, p));
            int keyPrices = Positions.Sum(p => CharacterPanel.Price(panel.arrayKey, p));
            using var fresh = Opened(folder, null);
            Assert.Equal(
                (start + diamond - diamondGold, start + rounds + gold - diamondGold, keys - rounds - keyPrices),
                (fresh.Prefs.GetInt(Keys.Diamon), fresh.Prefs.GetInt(Keys.Gold), fresh.Prefs.GetInt(Keys.Key)));
            Assert.All(Positions, p => Assert.Equal(Keys.Owned, fresh.Prefs.GetString(Keys.Character(p))));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static GameScenePlay Opened(string folder, Action<IPreferenceStore>? stored)
    {
        var play = new GameScenePlay(level: null, stored: stored, folder: folder);
        play.Run(2);
        play.Ui.OnClickCharacterPanel();
        play.Run(2);
        return play;
    }

    private static CharacterPanel Panel(GameScenePlay play) => play.Get("CharacterPanel").GetComponent<CharacterPanel>()!;

    private static ChestSystem Chest(GameScenePlay play) =>
        play.Scene.AllObjects().Select(o => o.GetComponent<ChestSystem>()).First(c => c != null)!;

    /// <summary>Rounds of <paramref name="act"/>, with a try at buying each position spread among them.</summary>
    private static void Play(GameScenePlay play, Action<int> act)
    {
        var panel = Panel(play);
        for (int round = 0; round < 400; round++)
        {
            act(round);
            if (round % 40 != 7) continue;
            int position = Positions[round / 40 % Positions.Length];
            while (panel.values < position) panel.rightButton();
            while (panel.values > position) panel.leftButton();
            panel.BuyButton();
        }
    }
}
