/*
 * Exercises the shop through a running MetaGame: prices, the coin and gem buy buttons, the video
 * offers, refusals and the money labels. Each test hands stored values to MetaGame as a delegate,
 * changes PrefData further where needed, then buys by clicking an element or calling the shop's
 * method, and reads the result from PrefData, allies and the label texts. Shown prices come from
 * the last UpdatePrice, so a test that changes a spawn count or animal level after construction
 * calls it before reading them. The second class runs the rolling coin label alone, on a small
 * hand-built scene.
 */
using PawsAndArrows.Engine;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Meta;

public sealed class ShopTests
{
    /// <summary>
    /// Only builds the delegate; nothing is written to PrefData until MetaGame invokes it. The
    /// slots are the grid places that already hold a unit, so Setup(4, 1_000, 0, 1) starts with two
    /// allies.
    /// </summary>
    private static Action Setup(int level, long coins, params int[] slots) => () =>
    {
        MetaGame.Fill(slots);
        PrefData.level_unlock = level;
        PrefData.long_coin = coins;
        PrefData.animal_level = 2;
    };

    [Fact]
    public void Clicking_the_buy_button_charges_the_shown_price_places_a_unit_and_rolls_the_counter()
    {
        using var g = new MetaGame(Setup(4, 1_000, 0, 1));
        // The count is written after the game was built, so the price must be recomputed before it
        // is read.
        PrefData.animal_spawn_count = 3;
        g.Lc.UpdatePrice();
        long price = g.Lc.price_animal;                       // 2^2 + 20 x 9 = 184
        Assert.Equal(184L, price);
        Assert.True(g.Lc.buy_animal!.ActiveInHierarchy);
        Assert.Equal("184", g.Lc.txt_animal!.Text);

        g.Host.ClickElement(g.Lc.buy_animal);
        Assert.Equal(1_000L - 184, PrefData.long_coin);
        // Two units from slots 0 and 1 plus the bought one. The saved team must agree with the
        // allies on the grid, so both are counted.
        Assert.Equal(3, g.Lc.allies.Count);
        Assert.Equal(3, current_team.Parse(PrefData.current_team, 15, new List<string>()).positions.Count);
        Assert.Equal(4, PrefData.animal_spawn_count);
        // The price was updated before the new unit counted: it lags one purchase.
        Assert.Equal(184L, g.Lc.price_animal);
        // The label rolls towards the new balance over time, so it is read only after the roll has
        // ended: 1,000 - 184 = 816.
        g.Host.RunSeconds(1.1f);
        Assert.Equal("816", g.Ui.PanelMoney!.txtCoin!.Text);
        Assert.Equal(816L, g.Ui.PanelMoney.pre_coin);
    }

    [Fact]
    public void Human_prices_lag_one_purchase_behind()
    {
        using var g = new MetaGame(Setup(4, 10_000, 0));
        PrefData.human_spawn_count = 1;
        g.Lc.UpdatePrice();
        var paid = new List<long>();
        for (int i = 0; i < 3; i++)
        {
            long before = PrefData.long_coin;
            g.Lc.BuyBow();
            paid.Add(before - PrefData.long_coin);
        }
        // Each purchase charges the current price, recomputes it, and only then raises the count.
        // With count 1 the price is 22; the first purchase recomputes 22 again, the second
        // recomputes with count 2 and gets 2 + 80 = 82, the third with count 3 and gets 2 + 180 =
        // 182, which is left as the next price.
        Assert.Equal(new long[] { 22, 22, 82 }, paid);
        Assert.Equal(182L, g.Lc.price_human);
    }

    [Fact]
    public void Refused_purchases_change_nothing_and_say_why()
    {
        using var g = new MetaGame(Setup(4, 1, 0, 1));
        PrefData.gem = 10;
        g.Lc.UpdatePrice();
        // The snapshot is compared after each refusal, so a purchase that takes payment or places
        // a unit before it is refused fails here.
        var before = g.State();

        g.Lc.BuyAnimal();
        Assert.Equal("Not enough money", g.Toast);
        Assert.Equal(before, g.State());

        g.Lc.BuyBow2();
        Assert.Equal(before, g.State());

        int cost = g.Lc.animal_level_data!.human_levels[9].cost_gem;
        // Guards the test itself: if the level data ever made this unit cost 10 gems or less, the
        // purchase would succeed and the refusal below would prove nothing.
        Assert.True(cost > 10);
        g.Lc.BuyBowGem(9);
        Assert.Equal("Not enough gem", g.Toast);
        Assert.Equal(before, g.State());
        Assert.True(g.Lc.notbuy_animal!.ActiveSelf);
        Assert.False(g.Lc.buy_animal!.ActiveSelf);
    }

    /// <summary>
    /// Both thresholds are tested from each side. At price 4 the balances are 188 (no second
    /// button), 192 (e4), 2,556 (still e4) and 2,560 (e7 takes the place of e4).
    /// </summary>
    [Theory]
    [InlineData(47L, false, false)]
    [InlineData(48L, true, false)]
    [InlineData(639L, true, false)]
    [InlineData(640L, false, true)]
    public void Second_button_sells_e4_from_48_and_e7_from_640_times_the_price(long times, bool e4, bool e7)
    {
        using var g = new MetaGame(Setup(4, 0, 0));
        PrefData.animal_spawn_count = 0;
        g.Lc.UpdatePrice();                                  // animal_level 2: price 4
        long price = g.Lc.price_animal;
        PrefData.long_coin = price * times;
        // The balance is a multiple of the price, so the price has to be known first; this second
        // call then redoes the buttons for the new balance.
        g.Lc.UpdatePrice();
        Assert.Equal(e4 || e7, g.Lc.buy_animal2!.ActiveSelf);
        // Below 48 times the price there is no second button, so nothing is left to click.
        if (!e4 && !e7) return;
        Assert.Equal(e4, g.Lc.i_animal4!.ActiveSelf);
        Assert.Equal(e7, g.Lc.i_animal7!.ActiveSelf);
        long cost = price * (e7 ? 640 : 48);
        Assert.Equal(Utils.GetNumberAroundString(cost), g.Lc.txt_animal2!.Text);

        g.Host.ClickElement(g.Lc.buy_animal2);
        // What exceeds the cost stays with the player: at 639 times a price of 4, 2,556 - 192 =
        // 2,364 coins remain.
        Assert.Equal(price * times - cost, PrefData.long_coin);
        Assert.Contains(g.Lc.allies, a => a.evolution == (e7 ? evolution.e7 : evolution.e4) && a.animalType == animal);
    }

    [Fact]
    public void A_second_button_that_a_grant_brings_up_shows_the_price_it_charges()
    {
        using var g = new MetaGame(() =>
        {
            MetaGame.Fill(0);
            PrefData.level_unlock = 3;
            PrefData.long_coin = 5;
            PrefData.animal_level = 2;
            PrefData.animal_spawn_count = 6;                 // animals 2^2 + 720 = 724
            PrefData.human_spawn_count = 1;                  // humans 2 + 20 = 22, so e4 costs 1,056
        });
        g.WaitForAds();
        Assert.Equal(22L, g.Lc.price_human);
        Assert.True(g.Lc.notbuy_human!.ActiveSelf);         // 5 coins: the video offer, no second button
        Assert.False(g.Lc.buy_human2!.ActiveSelf);

        // The free-coins video pays twice the larger price: enough for the human e4, and only the buttons are redone.
        g.Host.ClickElement(g.Ui.btn_add_coin!);
        // The payment arrives some frames after the click, so frames are run until the balance
        // moves, for at most ten seconds.
        Assert.True(g.Host.RunUntil(() => PrefData.long_coin > 5, 10f));
        long balance = PrefData.long_coin;
        // With 724 as the larger price, 5 + 2 x 724 = 1,453. That pays for the human e4 at 48 x 22
        // = 1,056 but not for e7 at 22 x 640 = 14,080, so the button has to offer e4.
        Assert.True(balance >= 1_056 && balance < 22 * 640, "balance " + balance);
        Assert.True(g.Lc.buy_human!.ActiveSelf);
        Assert.False(g.Lc.notbuy_human.ActiveSelf);
        Assert.Equal("22", g.Lc.txt_human!.Text);
        Assert.True(g.Lc.buy_human2.ActiveSelf);
        Assert.True(g.Lc.i_human4!.ActiveSelf);
        Assert.Equal("1056", g.Lc.txt_human2!.Text);

        var net = Sdks.AdNetwork.Of(g.World);
        // An ad still on screen is closed, and a frame run, before the shop button is clicked.
        if (net.Showing != Sdks.AdShowing.None) net.CloseAd();
        g.Host.RunFrame();
        g.Host.ClickElement(g.Lc.buy_human2);
        Assert.Equal(balance - 1_056, PrefData.long_coin);
        Assert.Contains(g.Lc.allies, a => a.evolution == e4 && a.animalType == human);
    }

    [Fact]
    public void The_video_offers_give_way_to_the_coin_buttons_as_soon_as_the_balance_pays()
    {
        using var g = new MetaGame(Setup(4, 1, 0));
        Assert.True(g.Lc.notbuy_animal!.ActiveSelf);
        Assert.True(g.Lc.notbuy_human!.ActiveSelf);

        // Coins that come in by any path, not only through a grant that tells the shop.
        PrefData.long_coin = g.Lc.price_animal * 48;
        // One frame is all that runs after the write, with no UpdatePrice call, so the shop has to
        // notice the new balance by itself.
        g.Host.RunFrame();
        Assert.False(g.Lc.notbuy_animal.ActiveSelf);
        Assert.True(g.Lc.buy_animal!.ActiveSelf);
        Assert.True(g.Lc.buy_animal2!.ActiveSelf);
        Assert.Equal(Utils.GetNumberAroundString(g.Lc.price_animal * 48), g.Lc.txt_animal2!.Text);

        // The switch must work in both directions: one coin no longer pays, so the offer returns
        // and the second button goes.
        PrefData.long_coin = 1;
        g.Host.RunFrame();
        Assert.True(g.Lc.notbuy_animal.ActiveSelf);
        Assert.False(g.Lc.buy_animal2.ActiveSelf);
    }

    [Fact]
    public void Coins_above_the_32_bit_range_are_shown_and_charged_exactly()
    {
        // Far above 2^31 - 1, with odd low digits, so narrowing or rounding anywhere on the way
        // would show in the exact differences below.
        const long balance = 5_000_000_000_123L;
        using var g = new MetaGame(Setup(25, balance, 0));
        PrefData.animal_level = 10;
        PrefData.animal_spawn_count = 2;
        g.Lc.UpdatePrice();                                   // 2^13 + 80 = 8272 -> 8000
        Assert.Equal(8_000L, g.Lc.price_animal);
        g.Host.RunSeconds(0.2f);
        Assert.Equal("5000B", g.Ui.PanelMoney!.txtCoin!.Text);
        Assert.True(g.Lc.i_animal7!.ActiveSelf);

        g.Lc.BuyAnimal2();
        Assert.Equal(balance - 8_000L * 640, PrefData.long_coin);
        Assert.Equal(8_000L, g.Lc.price_animal);              // 2^13 + 180, cut to 8K
        g.Lc.BuyAnimal();
        // The two purchases add up: 640 prices for the e7 and 1 for the plain unit, 5,128,000
        // coins in all.
        Assert.Equal(balance - 8_000L * 641, PrefData.long_coin);
        g.Host.RunSeconds(1.2f);
        Assert.Equal(Utils.GetNumberAroundString(PrefData.long_coin), g.Ui.PanelMoney.txtCoin.Text);
        // The free-coins offer at this level: 2 x the larger price x 640, far above 2^31 - 1 for big prices.
        Assert.Equal(2 * Math.Max(g.Lc.price_animal, g.Lc.price_human) * 640, g.Ui.coin_add_video);
    }

    [Fact]
    public void Gem_purchase_with_a_full_grid_says_lack_of_space_and_spends_nothing()
    {
        // Places 0 to 14 are all taken. There are no coins, because this purchase is paid in gems.
        using var g = new MetaGame(Setup(4, 0, Enumerable.Range(0, 15).ToArray()));
        PrefData.gem = 1_000;
        var before = g.State();
        g.Lc.BuyAnimalGem(2);
        Assert.Equal("Lack of space", g.Toast);
        Assert.Equal(before, g.State());
        Assert.True(g.Lc.txt_all_positio_filled!.ActiveSelf);
    }

    [Fact]
    public void Gem_purchase_places_the_evolution_and_rolls_the_gem_counter()
    {
        using var g = new MetaGame(Setup(4, 0, 0));
        // The level list is zero-based, so index 5 is the unit that appears as e6.
        int cost = g.Lc.animal_level_data!.animal_levels[5].cost_gem;
        // Three gems more than the cost, so the remainder is a known 3 whatever the level data
        // says.
        PrefData.gem = cost + 3;
        g.Lc.BuyAnimalGem(5);
        Assert.Equal(3, PrefData.gem);
        Assert.Contains(g.Lc.allies, a => a.evolution == e6 && a.animalType == animal);
        g.Host.RunSeconds(8f);
        Assert.Equal("3", g.Ui.PanelGem!.txtCoin!.Text);
    }
}

/// <summary>
/// Checks that the rolling label creates no garbage while the balance keeps climbing, and that it
/// settles on the exact total.
/// </summary>
public sealed class CoinCounterTests
{
    [Fact]
    public void A_climbing_balance_rolls_on_the_label_without_allocating_and_ends_on_the_exact_short_form()
    {
        using var g = new GameWorld();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var label = new SceneObject("coins", canvas);
        label.AddComponent<UIRect>();
        var txt = label.AddComponent<UIText>();
        var panel = canvas.AddComponent<PanelMoney>(p => p.txtCoin = txt);
        g.Host.RunFrames(3);

        long total = 4_000;
        // Thirty unmeasured rounds let one-time allocations, such as those of first calls, happen
        // before counting starts.
        for (int i = 0; i < 30; i++) { total += 7_919_113; panel.CountCoin(total); g.World.Frame(g.Host.Step); }
        // The counter covers this thread only, so tests running in parallel on other threads do
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) { total += 7_919_113; panel.CountCoin(total); g.World.Frame(g.Host.Step); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // No new total arrives from here on, so the roll can finish; the last target is 4,000 +
        // 230 x 7,919,113 = 1,821,399,990.
        g.Host.RunSeconds(1.2f);
        Assert.False(panel.IsRolling);
        Assert.Equal(total, panel.pre_coin);
        Assert.Equal(Utils.GetNumberAroundString(total), txt.Text);
    }
}
