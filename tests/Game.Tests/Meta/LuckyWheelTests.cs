/*
 * Tests the lucky wheel from the filling of its eight segments to the payment of a spin, with the
 * shown odds and the stored cooldown. The static functions of LuckyWheelPopup are called directly
 * with table rows, while the remaining tests click through the real scene, mostly built by Game
 * with a chosen time since the last spin. Balances and the spin time live in static PrefData and
 * KeyStore, so a test notes them before it spins. A spin takes game time, so the host must run
 * before its result can be read.
 */
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Tests.Meta;

public sealed class LuckyWheelTests
{
    /// <summary>
    /// Coin prizes are one to four times a base taken from the lower price: 12,345 against 40,000
    /// is cut to 12,000 and gives 12,000 to 48,000, and 3,999 is cut to 3,000. Prices of 0 or 1
    /// give a base of 50.
    /// </summary>
    [Theory]
    [InlineData(0, 0L, 0L, 5_000_000L, new long[] { 50, 100, 150, 200 })]
    [InlineData(7, 12_345L, 40_000L, 10_000_000L, new long[] { 12_000, 24_000, 36_000, 48_000 })]
    [InlineData(12, 60_000L, 3_999L, 20_000_000L, new long[] { 3_000, 6_000, 9_000, 12_000 })]
    [InlineData(15, 1L, 1L, 100_000_000L, new long[] { 50, 100, 150, 200 })]
    public void Segments_hold_one_jackpot_at_most_coins_by_the_lower_price_and_one_to_three_keys(
        int level, long priceAnimal, long priceHuman, long jackpot, long[] coins)
    {
        // The seed depends only on the level, so a failing row fails again in the same way.
        var rnd = new GameRandom(level + 1);
        var segments = new List<LuckyReward>();
        for (int n = 0; n < 300; n++)
        {
            LuckyWheelPopup.BuildRewards(rnd, level, priceAnimal, priceHuman, segments);
            Assert.Equal(8, segments.Count);
            var decoys = segments.Where(s => s.priority == 0).ToList();
            Assert.True(decoys.Count <= 1);
            // When coins are present at all, the first coin segment has to be the jackpot, which
            // carries priority 0.
            int firstCoin = segments.FindIndex(s => s._type == LuckyType.coin);
            if (firstCoin >= 0)
            {
                Assert.Equal(0, segments[firstCoin].priority);
                Assert.Equal(jackpot, segments[firstCoin].count);
            }
            foreach (var s in segments.Where(s => s.priority == 1))
            {
                if (s._type == LuckyType.coin) Assert.Contains(s.count, coins);
                else Assert.InRange(s.count, 1, 3);
            }
            // Repeated picks from the same segments make it likely that a jackpot which could be
            // won would show up.
            for (int k = 0; k < 20; k++)
            {
                int pick = LuckyWheelPopup.PickIndex(rnd, segments);
                Assert.Equal(1, segments[pick].priority);
            }

            // The odds are of the winnable segments only; the jackpot is listed at nothing.
            var odds = LuckyWheelPopup.Odds(segments);
            Assert.Equal(1.0, odds.Sum(o => o.chance), 6);
            if (decoys.Count == 1) Assert.Equal(0.0, odds.Single(o => o.outcome.StartsWith("Jackpot", StringComparison.Ordinal)).chance);
        }
    }

    /// <summary>
    /// With eight segments one is 45 degrees wide, and the angle is four rounds less the segment's
    /// offset: segment 3 gives 1440 - 135 = 1305 and segment 7 gives 1440 - 315 = 1125.
    /// </summary>
    [Theory]
    [InlineData(0, 1440)]
    [InlineData(3, 1305)]
    [InlineData(7, 1125)]
    public void The_wheel_turns_whole_rounds_plus_the_result_segment(int segment, int degrees) =>
        Assert.Equal(degrees, LuckyWheelPopup.SpinAngle(segment, 8));

    /// <summary>
    /// The cooldown is 600 s, so 700 means a free spin is ready and 100 means it is not; null
    /// leaves the stored time unset. The values are written before the scene loads, so the wheel
    /// starts from them.
    /// </summary>
    private static MetaGame Game(long? spunSecondsAgo, int keys = 0) => new(() =>
    {
        MetaGame.Fill(0, 1);
        PrefData.level_unlock = 6;
        PrefData.animal_level = 2;
        PrefData.long_coin = 10;
        KeyStore.key_count = keys;
        if (spunSecondsAgo is { } ago) PrefData.wheel_spin_at = PrefData.SecondsNow() - ago;
    });

    private static LuckyWheelPopup Wheel(MetaGame g) => (LuckyWheelPopup)g.Ui.LuckyWheelPopup!;

    [Fact]
    public void A_free_spin_turns_the_wheel_to_its_segment_pays_it_and_starts_the_stored_cooldown()
    {
        using var g = Game(spunSecondsAgo: 700);
        g.WaitForAds();
        var wheel = Wheel(g);
        Assert.Equal("FREE SPIN", g.Ui.txt_lucky_wheel_cd!.Text);
        g.Host.ClickElement(g.Ui.btn_lucky_wheel!);
        g.Host.RunSeconds(0.3f);
        Assert.True(wheel.IsOpen);
        Assert.True(wheel.btn_spin!.ActiveSelf);
        Assert.False(wheel.btn_spin_video!.ActiveSelf);
        Assert.All(wheel.txt_odds.Take(2), t => Assert.EndsWith("%", t.Text));

        long coins = PrefData.long_coin;
        int played = g.World.Audio.PlayedCount;
        g.Host.ClickElement(wheel.btn_spin);
        Assert.False(wheel.spin_completed);
        Assert.True(g.World.Audio.PlayedCount > played);
        long spunAt = PrefData.wheel_spin_at!.Value;
        Assert.InRange(PrefData.SecondsNow() - spunAt, 0, 1);
        // The countdown restarts at the full ten minutes; the pattern also allows the few seconds
        // that may have passed since the click.
        Assert.Matches("^FREE SPIN\n(10:00|09:5.)$", g.Ui.txt_lucky_wheel_cd.Text);

        // Closing while it turns is refused once; the wheel slows into its result.
        g.Host.ClickElement(wheel.SceneObject.FindDeep("btn_close")!);
        g.Host.RunSeconds(0.2f);
        Assert.True(wheel.IsOpen);
        g.Host.RunSeconds(0.6f);
        float early = wheel.Turned;
        var won = wheel.rewards[wheel.Result];
        Assert.Equal(1, won.priority);
        g.Host.RunSeconds(1.3f);
        Assert.True(wheel.spin_completed);
        float angle = LuckyWheelPopup.SpinAngle(wheel.Result, 8);
        Assert.True(early > angle * 0.5f, "eased: most of the turn is done in the first half");
        Assert.Equal(angle, wheel.Turned);
        // The wheel's rotation runs against the spin angle, so their sum should be a multiple of
        // 360. It is folded into 0 to 360 and measured from either end: a sum of -0.2 becomes
        // 359.8, which is 0.2 from a full turn.
        float off = ((wheel.wheel!.RotationZ + angle) % 360f + 360f) % 360f;
        Assert.True(MathF.Min(off, 360f - off) < 0.5f, "the wheel rests on the result's turn");
        if (won._type == LuckyType.coin)
        {
            Assert.Equal(coins + won.count, PrefData.long_coin);
            Assert.Equal("+" + Utils.GetNumberAroundString(won.count) + " COINS", wheel.txt_result!.Text);
        }
        else
        {
            // A key prize pays one key whatever count its segment holds, and this game began with
            // none.
            Assert.Equal(1, KeyStore.key_count);
            Assert.Equal("+1 KEY", wheel.txt_result!.Text);
            // The key slot on the home screen is read only after a wait, when the key has had time
            // to arrive there.
            g.Host.RunSeconds(2.1f);
            Assert.True(g.Ui.keys[0].GetChild(0).ActiveSelf);
        }

        // Another spin costs a video and leaves the cooldown where it was.
        Assert.True(wheel.btn_spin_video.ActiveSelf);
        g.Host.ClickElement(wheel.btn_spin_video);
        // The spin begins only after the video, whose length is not fixed here, so the test waits
        // for spin_completed to drop before it waits for it to rise.
        Assert.True(g.Host.RunUntil(() => !wheel.spin_completed, 10f));
        Assert.Equal(spunAt, PrefData.wheel_spin_at);
        Assert.True(g.Host.RunUntil(() => wheel.spin_completed, 3f));
        g.Host.ClickElement(wheel.SceneObject.FindDeep("btn_close")!);
        g.Host.RunSeconds(0.2f);
        Assert.False(wheel.IsOpen);
    }

    [Fact]
    public void The_cooldown_runs_on_the_calendar_from_the_stored_spin_so_a_restart_keeps_it()
    {
        using var g = Game(spunSecondsAgo: 100);
        // 100 of 600 s are spent, which leaves about 08:20, less the seconds the scene took to
        // settle.
        Assert.StartsWith("FREE SPIN\n08:", g.Ui.txt_lucky_wheel_cd!.Text);
        g.Host.ClickElement(g.Ui.btn_lucky_wheel!);
        var wheel = Wheel(g);
        Assert.True(wheel.IsOpen);
        Assert.False(wheel.btn_spin!.ActiveSelf);                // not free yet: the video spin only
        Assert.True(wheel.btn_spin_video!.ActiveSelf);

        // A clock set back never makes the wait longer than the cooldown, and the countdown runs on from there
        // rather than standing at its full length until the clock catches up with the stored spin.
        PrefData.wheel_spin_at = PrefData.SecondsNow() + 240;
        // A stored time 240 s ahead would mean a wait of 840 s; it is held to 600.
        Assert.Equal(600f, g.Ui.WheelRemaining());
        g.Host.RunSeconds(3f);
        Assert.Equal(597f, g.Ui.WheelRemaining(), 1f);
        Assert.StartsWith("Next free spin in 09:5", wheel.txt_countdown!.Text);
        Assert.StartsWith("FREE SPIN\n09:5", g.Ui.txt_lucky_wheel_cd.Text);
        ((SimulatedClock)g.World.Clock).Shift += TimeSpan.FromDays(2);
        // Two days are far beyond the cooldown, and the remainder stops at zero instead of going
        // negative.
        Assert.Equal(0f, g.Ui.WheelRemaining());
    }

    [Fact]
    public void A_first_start_counts_as_the_last_spin_and_a_damaged_time_starts_the_cooldown_again()
    {
        // The first game is disposed before the second is built, because MetaGame sets and clears
        // static controllers that both would share.
        using (var g = Game(spunSecondsAgo: null))
        {
            Assert.InRange(PrefData.SecondsNow() - PrefData.wheel_spin_at!.Value, 0, 3);
            Assert.StartsWith("FREE SPIN\n09:", g.Ui.txt_lucky_wheel_cd!.Text);
        }
        // The text goes in through the raw preferences before the scene loads, so the game meets a
        // value it cannot read as a time, warns, and stores the present moment.
        using var h = new MetaGame(() => World.Current.Prefs.SetString(PrefData.KeyWheelSpinAt, "yesterday"));
        Assert.Contains(h.A.G.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(PrefData.KeyWheelSpinAt, StringComparison.Ordinal));
        Assert.InRange(PrefData.SecondsNow() - PrefData.wheel_spin_at!.Value, 0, 3);
    }

    [Fact]
    public void Below_level_seven_the_button_refuses_and_a_key_prize_never_takes_the_count_past_three()
    {
        using var g = Game(spunSecondsAgo: 700, keys: 3);
        var wheel = Wheel(g);
        wheel.Show(true);
        // Making all segments winnable keys means any pick tests the limit: three keys are held
        // already and the count must stay at three.
        wheel.rewards.ForEach(r => { r._type = LuckyType.key; r.count = 3; r.priority = 1; });
        g.Host.ClickElement(wheel.btn_spin!);
        g.Host.RunSeconds(4.5f);
        Assert.Equal(3, KeyStore.key_count);
        g.Host.ClickElement(wheel.SceneObject.FindDeep("btn_close")!);
        g.Host.RunSeconds(0.2f);

        // The stored level is one behind the number in the message: 6 opens the wheel in the other
        // tests, while 5 is refused with "level 7".
        PrefData.level_unlock = 5;
        g.Host.ClickElement(g.Ui.btn_lucky_wheel!);
        Assert.Equal("Please unlock level 7", g.Toast);
        Assert.False(wheel.IsOpen);
    }

    [Fact]
    public void Percentages_read_as_whole_numbers_and_a_small_chance_never_reads_as_none()
    {
        // One seventh is 14.29 percent and reads as 14; 0.4 percent would round to zero, so it
        // gets its own text.
        Assert.Equal("14%", LuckyWheelPopup.Percent(1 / 7.0));
        Assert.Equal("<1%", LuckyWheelPopup.Percent(0.004));
        Assert.Equal("0%", LuckyWheelPopup.Percent(0));
        Assert.Equal("100%", LuckyWheelPopup.Percent(1));
    }

    /// <summary>
    /// Shares are cut to whole percents and the missing points go to the largest remainders,
    /// earlier entries first on a tie. For 2, 2, 1, 1, 1 the cut shares 28, 28, 14, 14, 14 make 98,
    /// so the two with .57 left over rise to 29.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1, 1 }, new[] { 15, 15, 14, 14, 14, 14, 14 })]   // seven equal: 14.29 each
    [InlineData(new[] { 2, 2, 1, 1, 1 }, new[] { 29, 29, 14, 14, 14 })]
    [InlineData(new[] { 1, 1, 1 }, new[] { 34, 33, 33 })]
    [InlineData(new[] { 3, 3, 2, 0 }, new[] { 38, 37, 25, 0 })]                        // the jackpot stays at 0
    [InlineData(new[] { 8 }, new[] { 100 })]
    public void Shown_odds_are_whole_percents_that_sum_to_100(int[] segments, int[] shown)
    {
        double all = segments.Sum();
        var into = new List<int>();
        LuckyWheelPopup.ShownPercents(segments.Select(n => n / all).ToList(), into);
        Assert.Equal(shown, into);
        Assert.Equal(100, into.Sum());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void The_segment_under_the_pointer_reads_upright_and_is_what_the_wheel_pays(int segment)
    {
        using var g = Game(spunSecondsAgo: 700, keys: 0);
        var wheel = Wheel(g);
        wheel.Show(true);
        g.Host.RunFrame();
        // Keys of three on the odd segments, coins elsewhere; only the segment under test can be won.
        for (int i = 0; i < 8; i++)
        {
            var r = wheel.rewards[i];
            (r._type, r.count, r.priority) = i % 2 == 1 ? (LuckyType.key, 3L, 0) : (LuckyType.coin, 1000L * (i + 1), 0);
        }
        wheel.rewards[segment].priority = 1;
        // The rewards were changed behind the popup's back, so the labels have to be written again
        // to match them.
        for (int i = 0; i < 8; i++) wheel.txt_rewards[i].Text = LuckyWheelPopup.Label(wheel.rewards[i]);

        long coins = PrefData.long_coin;
        g.Host.ClickElement(wheel.btn_spin!);
        g.Host.RunSeconds(LuckyWheelPopup.SpinSeconds + 0.2f);
        Assert.True(wheel.spin_completed);

        // The pointer sits straight above the wheel's centre: the segment whose label is highest is under it.
        var centre = wheel.wheel!.CanvasPosition;
        // Normalising leaves only the direction from the centre, so a label cannot win by lying
        // farther out; the largest Y is the one nearest to straight up.
        int under = Enumerable.Range(0, 8).MaxBy(i => Vector2.Normalize(wheel.txt_rewards[i].SceneObject.GetComponent<UIRect>()!.CanvasPosition - centre).Y);
        var label = wheel.txt_rewards[under];
        var m = label.SceneObject.GetComponent<UIRect>()!.LocalToCanvas;
        // The two matrix entries give the label's total rotation on the canvas, wheel turn
        // included; 0.01 radians is a little over half a degree.
        Assert.True(MathF.Abs(MathF.Atan2(m.M12, m.M11)) < 0.01f, "the label reads upright");
        for (int i = 0; i < 8; i++)
        {
            var t = wheel.txt_rewards[i].SceneObject.GetComponent<UIRect>()!.LocalToCanvas;
            Assert.True(MathF.Abs(MathF.Atan2(t.M12, t.M11)) < 0.01f, $"label {i} reads upright");
        }
        Assert.Equal(segment, under);
        if (segment % 2 == 1)
        {
            // The segment was given a count of 3, yet its label reads 1 and one key is paid.
            Assert.Equal("1", label.Text);
            Assert.Equal(1, KeyStore.key_count);
        }
        else Assert.Equal(coins + long.Parse(label.Text.Replace("K", "000")), PrefData.long_coin);
    }
}
