/*
 * Drives three dialogs inside a running MetaGame and checks what they pay, sell and show. The
 * callback given to MetaGame writes the stored preferences the game then runs with; after that a
 * test clicks elements and lets the host run until a condition holds or its time limit passes.
 * Results are read from the static PrefData and KeyStore as well as from the dialogs, so balances
 * are read just before a click and compared with its effect. The expected amounts mostly come from
 * the game's own BaseAmount and Amount, and two theories pin those to literal numbers.
 */
using PawsAndArrows.Engine;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Meta;

/// <summary>The lucky box after a battle, the gift box on the battlefield and the one-time offer.</summary>
public sealed class RewardDialogTests
{
    /// <summary>
    /// Replaces the whole stored line-up instead of adding to it, so the battle starts from just
    /// the units listed. It belongs in the setup callback, where the other preferences are written.
    /// </summary>
    private static void Team(params (animal_type, evolution, int)[] units) =>
        PrefData.current_team = new current_team(units.Select(u => new team_position(u.Item1, u.Item2, u.Item3)).ToList()).ToJson();

    /// <summary>
    /// Follows one box through its states: opened by three keys, spent down to none, refilled by a
    /// video and closed. The order matters, because each step relies on the key count and the open
    /// chests left by the one before.
    /// </summary>
    [Fact]
    public void Three_keys_open_the_lucky_box_after_the_battle_and_the_result_follows_its_close()
    {
        using var g = new MetaGame(() =>
        {
            Team((animal, e8, 6), (animal, e8, 7), (human, e8, 8));
            PrefData.level_unlock = 3;
            PrefData.long_coin = 10;
            KeyStore.key_count = 3;
        });
        g.WaitForAds();
        g.Host.ClickElement(g.Lc.btn_start!);
        Assert.True(g.Host.RunUntil(() => g.Lc.winstatus != winstatus.none, 90f));
        var box = (LuckyBoxPopup)g.Ui.LuckyBoxPopup!;
        Assert.True(g.Host.RunUntil(() => box.IsOpen, 3f));
        // The extra time shows that the result is held back by the open box and is not just a
        // frame or two late.
        g.Host.RunSeconds(0.3f);
        Assert.False(g.Ui.winPopup!.IsOpen);
        Assert.All(g.Ui.keys, k => Assert.False(k.ActiveSelf));   // the home slots stand aside
        // Child 0 of a slot marks a spent key, so with three keys held it is hidden in all of
        // them. The slots empty from the last: after one chest, two keys remain and slot 2 shows
        // its mark.
        Assert.All(box.arrayKeys, k => Assert.False(k.GetChild(0).ActiveSelf));
        long unit = LuckyBoxPopup.BaseAmount(g.Lc.price_animal, g.Lc.price_human);
        Assert.Equal(LuckyBoxPopup.OddsText(unit), box.txt_odds!.Text);
        // The chest contents vary, so the test accepts any of the four multiples and later checks
        // the payment against the value chest 4 really holds.
        Assert.All(box.coin_rewards, c => Assert.Contains(c, new[] { unit, 2 * unit, 3 * unit, 4 * unit }));

        SceneObject Chest(int i) => box.SceneObject.FindDeep("chest" + i)!;
        // The balance is read again here because hits in the battle pay coins too, so the 10 from
        // the setup no longer stands.
        long coins = PrefData.long_coin;
        int played = g.World.Audio.PlayedCount;
        g.Host.ClickElement(Chest(4));
        Assert.Equal(2, KeyStore.key_count);
        Assert.Equal(coins + box.coin_rewards[4], PrefData.long_coin);
        Assert.True(g.World.Audio.PlayedCount > played);
        Assert.True(box.cointTxt[4].SceneObject.ActiveSelf);
        Assert.True(box.arrayKeys[2].GetChild(0).ActiveSelf);
        g.Host.ClickElement(Chest(4));                             // already open: no key spent
        Assert.Equal(2, KeyStore.key_count);
        g.Host.ClickElement(Chest(0));
        g.Host.ClickElement(Chest(8));
        Assert.Equal(0, KeyStore.key_count);
        // Chest 1 is still closed, so this click is refused for want of a key and not because the
        // chest was opened before.
        g.Host.ClickElement(Chest(1));
        Assert.Equal(LuckyBoxPopup.NoKeys, g.Toast);
        Assert.False(box.IsOpened(1));

        // A video fills the keys again for the chests still closed.
        Assert.True(box.btn_get_keys!.ActiveSelf);
        g.Host.ClickElement(box.btn_get_keys);
        Assert.True(g.Host.RunUntil(() => KeyStore.key_count == 3, 10f));
        Assert.All(box.arrayKeys, k => Assert.False(k.GetChild(0).ActiveSelf));
        Assert.False(box.btn_get_keys.ActiveSelf);
        // The keys can arrive while the ad is still up, so the test waits until nothing is showing
        // before it clicks the close button.
        Assert.True(g.Host.RunUntil(() => Sdks.AdNetwork.Of(g.World).Showing == Sdks.AdShowing.None, 3f));

        g.Host.ClickElement(box.SceneObject.FindDeep("btn_close")!);
        Assert.True(g.Host.RunUntil(() => g.Ui.winPopup.IsOpen, 3f));
        Assert.False(box.IsOpen);
        Assert.All(g.Ui.keys, k => Assert.True(k.ActiveSelf));
    }

    /// <summary>
    /// The counterpart of the test above for a defeat: a single e1 unit loses, and three keys must
    /// still put the box ahead of the result.
    /// </summary>
    [Fact]
    public void After_a_lost_battle_too_three_keys_open_the_lucky_box_before_the_result()
    {
        using var g = new MetaGame(() =>
        {
            Team((animal, e1, 7));
            PrefData.level_unlock = 3;
            KeyStore.key_count = 3;
        });
        g.Host.ClickElement(g.Lc.btn_start!);
        Assert.True(g.Host.RunUntil(() => g.Lc.winstatus != winstatus.none, 90f));
        Assert.Equal(winstatus.lose, g.Lc.winstatus);
        var box = (LuckyBoxPopup)g.Ui.LuckyBoxPopup!;
        var result = g.Ui.winPopup!;
        // Waiting for whichever dialog opens first lets a wrong order fail at the next line with a
        // clear message instead of a timeout.
        Assert.True(g.Host.RunUntil(() => box.IsOpen || result.IsOpen, 5f));
        Assert.True(box.IsOpen, "the result came without the lucky box");
        g.Host.RunSeconds(1f);
        Assert.False(result.IsOpen);

        g.Host.ClickElement(box.SceneObject.FindDeep("btn_close")!);
        Assert.True(g.Host.RunUntil(() => result.IsOpen, 3f));
        Assert.Equal("DEFEAT", result.txt_title!.Text);
    }

    /// <summary>
    /// The lower price is divided by 1,000 in whole numbers and multiplied by 100, with 100 as the
    /// least. So 25,000 and 60,000 give 25 x 100 = 2,500; 1,999 gives 1 x 100; and prices of 0 are
    /// lifted to 100.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, 100L)]
    [InlineData(25_000L, 60_000L, 2_500L)]
    [InlineData(1_999L, 999_999L, 100L)]
    public void A_chest_holds_one_to_four_times_the_lower_price_in_thousands_times_a_hundred(long a, long h, long unit) =>
        Assert.Equal(unit, LuckyBoxPopup.BaseAmount(a, h));

    /// <summary>
    /// The amounts are cut down, not rounded, to their short form. The third row sums to 1,536 +
    /// 11,520 = 13,056 and pays 13,000. In the last, 65 x 2^34 = 1,116,691,496,960; the
    /// whole-number division and multiplication by a billion leave 1,116,000,000,000. The long
    /// literals matter there, as the product is far beyond the range of int.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 0, 0, 128L)]
    [InlineData(21, 1, 1, 0, 3, 30L * 64)]
    [InlineData(6, 2, 3, 5, 1, 13_000L)]             // 3 x 512 + 5 x 36 x 64, cut to its short form
    [InlineData(22, 15, 15, 400, 12, 65L * (1L << 34) / 1_000_000_000 * 1_000_000_000)]
    public void The_gift_grows_with_level_best_units_animals_added_and_a_losing_streak(int level, int human, int animals, int spawned, int losses, long coins) =>
        Assert.Equal(coins, GiftPopup.Amount(level, human, animals, spawned, losses));

    /// <summary>
    /// Follows the gift box through a level: available, claimed by video, gone, back after a level
    /// load, and out of reach once the battle starts.
    /// </summary>
    [Fact]
    public void The_gift_box_beside_the_grid_opens_its_dialog_and_pays_its_coins_after_a_video_once_a_level()
    {
        using var g = new MetaGame(() =>
        {
            MetaGame.Fill(0);
            PrefData.level_unlock = 3;
            PrefData.animal_level = 2;
            PrefData.long_coin = 10;
        });
        g.WaitForAds();
        var gift = (GiftPopup)g.Ui.GiftPopup!;
        var box = gift.box!;
        g.Host.RunFrame();
        Assert.True(box.Available);
        g.Host.ClickObject(box.body!);
        g.Host.RunSeconds(0.3f);
        Assert.True(gift.IsOpen);
        // The arguments repeat the setup: level 3, animal level 2 and no losses. The human level
        // is not set there and counts as 1.
        long amount = GiftPopup.Amount(3, 1, 2, PrefData.animal_spawn_count, 0);
        Assert.Equal(amount, gift.coin);
        Assert.Equal("+" + Utils.GetNumberAroundString(amount), gift.txt_coin!.Text);

        long coins = PrefData.long_coin;
        g.Host.ClickElement(gift.SceneObject.FindDeep("btn_claim")!);
        Assert.True(g.Host.RunUntil(() => PrefData.long_coin == coins + amount, 10f));
        g.Host.RunSeconds(0.3f);
        Assert.False(gift.IsOpen);
        Assert.False(box.Available);                              // until the next level

        // In a battle the box is not there to tap.
        g.Lc.LoadLevel(PrefData.level_unlock);
        // Loading the level is enough to bring the box back, here with no battle fought since the
        // claim.
        g.Host.RunSeconds(1.5f);
        Assert.True(box.Available);
        g.Host.ClickElement(g.Lc.btn_start!);
        g.Host.RunFrame();
        Assert.False(box.Available);
    }

    /// <summary>
    /// Three separate games, each disposed before the next, so that each starts from its own stored
    /// level and coins: level 5 buys by video, level 10 buys with coins, and level 0 gets no offer.
    /// </summary>
    [Fact]
    public void The_one_time_offer_opens_on_its_level_and_sells_its_bundle_for_coins_or_a_video()
    {
        using (var g = new MetaGame(() => { MetaGame.Fill(0); PrefData.level_unlock = 5; PrefData.animal_level = 2; PrefData.long_coin = 5; }))
        {
            g.WaitForAds();
            var offer = (Only1TimePopup)g.Ui.Only1TimePopup!;
            Assert.True(offer.IsOpen);
            // The price is twice the dearer of the two unit prices, which the 5 coins of this game
            // cannot meet.
            Assert.Equal(2 * Math.Max(g.Lc.price_animal, g.Lc.price_human), offer.price_coin);
            Assert.Equal(Utils.GetNumberAroundString(offer.price_coin), offer.txt_price!.Text);
            // The snapshot is compared after the refused purchase, so a partial change, such as a
            // unit added without payment, would show.
            var before = g.State();
            g.Host.ClickElement(offer.SceneObject.FindDeep("btn_buy")!);
            Assert.Equal(Only1TimePopup.NoCoins, g.Toast);
            Assert.Equal(before, g.State());

            g.Host.ClickElement(offer.SceneObject.FindDeep("btn_video")!);
            Assert.True(g.Host.RunUntil(() => g.Lc.allies.Count == 4, 10f));
            // The video is the whole payment, so the 5 coins must still be there.
            Assert.Equal(5, PrefData.long_coin);
            Assert.Equal(UnitGift.Toast, g.Toast);
            g.Host.RunSeconds(0.3f);
            Assert.False(offer.IsOpen);
        }
        using (var g = new MetaGame(() => { MetaGame.Fill(0); PrefData.level_unlock = 10; PrefData.animal_level = 2; PrefData.long_coin = 5_000; }))
        {
            var offer = (Only1TimePopup)g.Ui.Only1TimePopup!;
            Assert.True(offer.IsOpen);
            long price = offer.price_coin;
            g.Host.ClickElement(offer.SceneObject.FindDeep("btn_buy")!);
            Assert.Equal(5_000 - price, PrefData.long_coin);
            g.Host.RunSeconds(0.4f);
            // The first stored position was there before the purchase and is skipped; what follows
            // must be the bundle, in its own order.
            var added = current_team.Parse(PrefData.current_team, 15, new List<string>()).positions.Skip(1).Select(p => (p.type, p.evolution));
            Assert.Equal(GameDialogs.OfferBundle.Select(u => (u.family, u.evo)), added);
            Assert.False(offer.IsOpen);
        }
        // There are coins to spare here, so it is the level that keeps the offer closed.
        using (var g = new MetaGame(() => { MetaGame.Fill(0); PrefData.level_unlock = 0; PrefData.long_coin = 5_000; }))
            Assert.False(g.Ui.Only1TimePopup!.IsOpen);
    }
}
