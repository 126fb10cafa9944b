/*
 * Plays the level load that follows an absence and checks which popups open, in what order, and
 * what they pay. Each test seeds preferences in the callback given to MetaGame, so the values are
 * in place when the first level loads, then clicks buttons and advances simulated time. PrefData,
 * World.Current and the popups share one state, which is why amounts are compared with a balance
 * read just before the click. The last test samples the open popups frame by frame to prove that
 * no two overlap.
 */
using System.Globalization;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Tests.Meta;

/// <summary>The dialogs that open by themselves: offline earnings, then the daily reward, the one-time offer, the wheel.</summary>
public sealed class AutomaticDialogTests
{
    private static void LeftMinutesAgo(long minutes)
    {
        // login_time is stored as text holding whole minutes since DateTime.MinValue, so an
        // absence of 30 minutes is the present count less 30. Invariant formatting keeps the
        // digits readable under any machine culture.
        long now = (long)(World.Current.Clock.Now - DateTime.MinValue).TotalMinutes;
        World.Current.Prefs.SetString("login_time", (now - minutes).ToString(CultureInfo.InvariantCulture));
    }

    private static MetaGame Game(long minutesAway, int level = 3) => new(() =>
    {
        MetaGame.Fill(0);
        PrefData.level_unlock = level;
        PrefData.animal_level = 2;
        PrefData.long_coin = 10;                       // so the first load computes prices
        LeftMinutesAgo(minutesAway);
    });

    private static OfflineEarningPopup Offline(MetaGame g) => (OfflineEarningPopup)g.Ui.OfflineEarningPopup!;

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void Offline_earnings_open_after_more_than_four_minutes_away_and_claim_the_free_coins(int minutesAway, bool due)
    {
        using var g = Game(minutesAway);
        var offline = Offline(g);
        Assert.Equal(due, offline.IsOpen);
        // The load uses up the absence in both cases: after 4 minutes nothing opens, yet the count
        // is back at 0.
        Assert.Equal(0, PrefData.MinutesAway());
        if (!due) return;
        Assert.True(g.Ui.waiting_for_show_offline_earning);
        // Both amounts follow the dearer of the two unit prices, in integer arithmetic: a price of
        // 1,600 gives 3 * 1,600 / 16 = 300 free coins and 4,800 for the video.
        long p = Math.Max(g.Lc.price_animal, g.Lc.price_human);
        Assert.Equal(3 * p / 16, offline.coin);
        Assert.Equal(3 * p, offline.coinVideo);
        Assert.Equal("+" + Utils.GetNumberAroundString(offline.coin), offline.txt_coin!.Text);
        Assert.Equal("You were away for 5 min", offline.txt_away!.Text);

        long coins = PrefData.long_coin;
        g.Host.ClickElement(offline.SceneObject.FindDeep("btn_claim")!);
        // The coins are paid and the waiting flag drops on the click itself; only the closing of
        // the dialog needs the extra 0.2 seconds.
        Assert.Equal(coins + offline.coin, PrefData.long_coin);
        Assert.False(g.Ui.waiting_for_show_offline_earning);
        g.Host.RunSeconds(0.2f);
        Assert.False(offline.IsOpen);
    }

    [Fact]
    public void A_day_away_pays_forty_eight_prices_sixteen_times_more_after_the_video()
    {
        // 1,500 minutes is past the 1,440 of a full day, which lifts the free amount from 3/16 of
        // a price to 3 prices, and the video amount to 16 times that, 48 prices.
        using var g = Game(1500);
        g.WaitForAds();
        var offline = Offline(g);
        long p = Math.Max(g.Lc.price_animal, g.Lc.price_human);
        Assert.Equal(48 * p, offline.coinVideo);
        long coins = PrefData.long_coin;
        g.Host.ClickElement(offline.SceneObject.FindDeep("btn_claim_x2")!);
        Assert.True(g.Host.RunUntil(() => PrefData.long_coin == coins + 48 * p, 10f));
        // Hiding an unclaimed dialog pays the free coins, so the balance is read again after the
        // close to catch a second payment.
        g.Host.RunSeconds(0.3f);
        Assert.False(offline.IsOpen);
        Assert.Equal(coins + 48 * p, PrefData.long_coin);      // paid once
    }

    /// <summary>
    /// The rows pin the edges: 1,439 minutes is still the small rate and 1,440 already the large
    /// one, zero prices pay zero, and the last row's 4,800,000,000 only fits in a long.
    /// </summary>
    [Theory]
    [InlineData(1439L, 1_000L, 1_600L, 300L, 4_800L)]
    [InlineData(1440L, 1_000L, 1_600L, 4_800L, 76_800L)]
    [InlineData(5L, 0L, 0L, 0L, 0L)]
    [InlineData(3000L, 100_000_000L, 5L, 300_000_000L, 4_800_000_000L)]
    public void Offline_amounts_depend_on_the_dearer_price_and_a_day_away(long minutes, long a, long h, long free, long video) =>
        Assert.Equal((free, video), OfflineEarningPopup.Amounts(minutes, a, h));

    [Fact]
    public void Closing_the_offline_dialog_any_other_way_still_pays_the_free_coins()
    {
        using var g = Game(30);
        var offline = Offline(g);
        long coins = PrefData.long_coin;
        offline.Hide();
        Assert.Equal(coins + offline.coin, PrefData.long_coin);
        Assert.False(g.Ui.waiting_for_show_offline_earning);
    }

    [Fact]
    public void Dialogs_due_at_one_level_load_open_one_at_a_time_in_their_order()
    {
        using var g = new MetaGame(() =>
        {
            MetaGame.Fill(0);
            PrefData.level_unlock = 10;                // the one-time offer's level
            PrefData.animal_level = 2;
            PrefData.long_coin = 10;
            PrefData.login_day = World.Current.Clock.Now.Day;
            PrefData.day_count_from_install = 4;       // day 4's reward is due
            PrefData.day_claimed = 3;
            WinPopup.isWin = false;                   // the last battle was lost: the wheel opens too
        });
        var ui = g.Ui;
        var order = new List<string>();
        int most = 0;
        // Advances one frame at a time and looks after each. A popup is added to the order only
        // when it is open alone and differs from the last entry, so one that stays up for many
        // frames is listed once. An overlap adds no entry but raises the peak count to 2, which
        // the final check rejects.
        void Watch(float seconds)
        {
            double end = g.World.Time.RealTime + seconds;
            while (g.World.Time.RealTime < end)
            {
                g.Host.RunFrame();
                var open = Open(ui);
                most = Math.Max(most, open.Count);
                if (open.Count == 1 && (order.Count == 0 || order[^1] != open[0])) order.Add(open[0]);
            }
        }
        // Presses the dialog's close button, or its claim button when it has no close button, then
        // keeps watching for half a second so that a successor opening at once is still recorded.
        void Close(string name)
        {
            var popup = Popups(ui).Single(p => p.name == name).popup;
            var button = popup.SceneObject.FindDeep("btn_close") ?? popup.SceneObject.FindDeep("btn_claim")!;
            g.Host.ClickElement(button);
            Watch(0.5f);
        }

        // This run started under ten minutes ago: no daily reward yet, the offer then the wheel.
        Watch(2f);
        Close("offer");
        Watch(1f);
        Close("wheel");
        Assert.Equal(new[] { "offer", "wheel" }, order);
        // Takes the run past the ten minutes that hold back the daily reward, so it is due at the
        // next load.
        g.Host.RunSeconds(600f);

        // Back after half an hour, the level loads again with everything due at once.
        order.Clear();
        // The clock has to move between losing and regaining focus: that makes the half hour count
        // as time away, and the offline earnings come due.
        g.World.NotifyFocus(false);
        ((SimulatedClock)g.World.Clock).Shift += TimeSpan.FromMinutes(30);
        g.World.NotifyFocus(true);
        g.Lc.LoadLevel(PrefData.level_unlock);
        Watch(3f);
        // Three seconds pass with four dialogs due and only the first shows; the others wait until
        // it is closed.
        Assert.Equal(new[] { "offline" }, order);
        Close("offline");
        Watch(2f);
        Close("daily");
        Watch(1f);
        Close("offer");
        Watch(1f);
        Close("wheel");
        Watch(2f);
        Assert.Equal(new[] { "offline", "daily", "offer", "wheel" }, order);
        Assert.Equal(1, most);
        Assert.Empty(Open(ui));
    }

    /// <summary>
    /// Names the popups that exist and drops the null ones. The second row is not part of the
    /// expected sequence; it is listed so that one of those opening by itself would also show up in
    /// the order.
    /// </summary>
    private static IEnumerable<(string name, Popup popup)> Popups(UIController ui) => new (string, Popup?)[]
    {
        ("offline", ui.OfflineEarningPopup), ("daily", ui.DailyRewardPopup), ("offer", ui.Only1TimePopup), ("wheel", ui.LuckyWheelPopup),
        ("summon", ui.SummonPopup), ("gift", ui.GiftPopup), ("box", ui.LuckyBoxPopup), ("result", ui.winPopup),
    }.Where(p => p.Item2 != null).Select(p => (p.Item1, p.Item2!));

    private static List<string> Open(UIController ui) => Popups(ui).Where(p => p.popup.IsOpen).Select(p => p.name).ToList();
}
