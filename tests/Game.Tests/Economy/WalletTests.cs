/*
 * Checks what a key-opened box and a safe pay into the stored wallet, down to the rounding. The
 * box tests press the chest's button on a headless scene, then compare three things: the raw draws
 * left on the chest, the counts in the store and the text on the labels. The safe test has no
 * button to press: it works out the payout beforehand by repeating the seeded draws in a second
 * generator, then lets the scene run.
 */
using Paintrail.Engine;
using Paintrail.Platform;

namespace Paintrail.Game.Tests.Economy;

/// <summary>The wallet display, the chest and the safe, on small scenes over the real store.</summary>
public class WalletTests
{
    /// <summary>"Canvas" with the wallet display, and a chest panel.</summary>
    private sealed class ChestScene : IDisposable
    {
        private readonly HeadlessHost _host;
        /// <summary>
        /// Null until the scene callback passed to the host in the constructor assigns it; the same
        /// holds for the chest.
        /// </summary>
        public Key_Diamon_Gold Wallet = null!;
        public ChestSystem Chest = null!;

        public ChestScene(int key, int seed = 5)
        {
            _host = TempPlayer.Host(s =>
            {
                var canvas = s.CreateObject(Names.Canvas);
                Wallet = canvas.AddComponent<Key_Diamon_Gold>();
                Wallet.diamon = Label(s, "WalletDiamon");
                Wallet.gold = Label(s, "WalletGold");
                Wallet.key = Label(s, "WalletKey");
                Chest = s.CreateObject("ChestPanel").AddComponent<ChestSystem>();
                Chest.goldText = Label(s, "ChestGold");
                Chest.diamondText = Label(s, "ChestDiamond");
                // A dash is no number, so a figure found here later must have been written by a
                // press.
                Chest.goldText.Text = Chest.diamondText.Text = "-";
            }, seed);
            // Stored before the first frame runs, so that the wallet label already shows the count
            // when the constructor returns.
            Prefs.SetInt(Keys.Key, key);
            _host.Run(1);
        }

        public IPreferenceStore Prefs => _host.Prefs;
        /// <summary>
        /// Read from the store at each access, so a tuple kept in a local stays as a snapshot from
        /// before a press.
        /// </summary>
        public (int Diamon, int Gold, int Key) Stored => (Prefs.GetInt(Keys.Diamon), Prefs.GetInt(Keys.Gold), Prefs.GetInt(Keys.Key));
        public (string, string, string) Shown => (Wallet.diamon!.Text, Wallet.gold!.Text, Wallet.key!.Text);

        private static TextLabel Label(Scene s, string name) => s.CreateObject(name).AddComponent<TextLabel>();

        public void Dispose() => _host.Dispose();
    }

    [Fact]
    public void A_fresh_wallet_shows_nothing_and_a_chest_turns_its_one_key_into_a_third_of_each_draw()
    {
        using var scene = new ChestScene(key: 1);
        Assert.Equal(("0", "0", "1"), scene.Shown);

        scene.Chest.OpenBoxButton();
        int gold = scene.Chest.gold, diamond = scene.Chest.diamond;
        Assert.InRange(gold, 10, 149);
        Assert.InRange(diamond, 10, 149);
        Assert.Equal((diamond / 3, gold / 3, 0), scene.Stored);
        Assert.Equal((GameMath.IntText(diamond / 3), GameMath.IntText(gold / 3), "0"), scene.Shown);
        Assert.Equal(GameMath.IntText(gold / 3), scene.Chest.goldText!.Text);

        // With no key left the button does nothing: not the wallet, not the last box's amounts.
        scene.Chest.OpenBoxButton();
        Assert.Equal((diamond / 3, gold / 3, 0), scene.Stored);
        Assert.Equal((gold, diamond), (scene.Chest.gold, scene.Chest.diamond));
        Assert.Equal(GameMath.IntText(diamond / 3), scene.Chest.diamondText!.Text);

        // A count below zero must also stop the button; a test for exactly zero would let this one
        // through and store -4.
        scene.Prefs.SetInt(Keys.Key, -3);
        scene.Chest.OpenBoxButton();
        Assert.Equal(-3, scene.Prefs.GetInt(Keys.Key));
    }

    [Fact]
    public void Raw_draws_are_credited_in_thirds_rounded_down()
    {
        // Raw draw to credited amount: both ends of the range, and 10, 11, 12 around a step, where
        // 11 / 3 still gives 3 and 12 / 3 gives 4.
        var credited = new Dictionary<int, int> { [10] = 3, [11] = 3, [12] = 4, [149] = 49 };
        var seen = new HashSet<int>();
        using var scene = new ChestScene(key: 2000);
        // Each press spends one key, so 2000 keys last for the whole loop, which stops early once
        // all four listed draws have come up.
        for (int press = 0; press < 2000 && seen.Count < credited.Count; press++)
        {
            var before = scene.Stored;
            scene.Chest.OpenBoxButton();
            int gold = scene.Chest.gold, diamond = scene.Chest.diamond;
            Assert.Equal((before.Diamon + diamond / 3, before.Gold + gold / 3, before.Key - 1), scene.Stored);
            foreach (var (raw, shown) in new[] { (gold, scene.Chest.goldText!.Text), (diamond, scene.Chest.diamondText!.Text) })
            {
                Assert.InRange(raw, 10, 149);
                if (!credited.TryGetValue(raw, out var expected)) continue;
                Assert.Equal(GameMath.IntText(expected), shown);
                seen.Add(raw);
            }
        }
        // Fails if a listed draw never came up, as its rounding would then have gone unchecked.
        Assert.Equal(credited.Keys.Order(), seen.Order());
    }

    /// <summary>A seed whose first draw from 0 to 100 is <paramref name="draw"/>.</summary>
    private static int SeedDrawing(int draw) =>
        Enumerable.Range(1, 100_000).First(seed => new GameRandom(seed).Range(0, 100) == draw);

    /// <summary>
    /// 3 and 4 stand on either side of the limit, 0 and 99 at the ends of the draw.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(99, false)]
    public void A_safe_gives_gold_on_a_draw_of_three_or_less(int draw, bool gives)
    {
        int seed = SeedDrawing(draw);
        var random = new GameRandom(seed);
        // Thrown away to move the generator on: the safe's chance is drawn first and its amount
        // second, so the order here must match.
        random.Range(0, 100);
        int amount = random.Range(3, 30);
        using var host = TempPlayer.Host(s => s.CreateObject("Safe").AddComponent<SafeSystem>(), seed);
        // Starting from 500 shows that the amount is added to the gold, not written over it, and
        // that three frames pay only once.
        host.Prefs.SetInt(Keys.Gold, 500);
        host.Run(3);
        Assert.Equal(gives ? 500 + amount : 500, host.Prefs.GetInt(Keys.Gold));
        Assert.InRange(amount, 3, 29);
    }
}
