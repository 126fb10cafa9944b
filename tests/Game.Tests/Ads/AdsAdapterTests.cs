/*
 * Runs the ads adapter against a simulated ad network inside an AdsWorld, and checks who gets
 * paid, what is counted and which analytics events go out. A test waits for ads or sets the fill,
 * asks the adapter for a video or interstitial, then runs the host's frames until the network
 * shows nothing. Results are read from callback counters, adscount, the recorded events and the
 * wrapper's status fields. The AdPauseTests half looks at the game beneath an ad: its clocks, its
 * routines, and the idle timer that input restarts.
 */
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;
using PawsAndArrows.Sdks;
using static PawsAndArrows.Game.Ads.AdsAdapter;

namespace PawsAndArrows.Game.Tests.Ads;

public class AdsAdapterTests
{
    [Fact]
    public void Placements_keep_their_values_and_names()
    {
        string[] expected =
        [
            "rw_add_coin_in_home", "rw_x2_daily_reward", "rw_claim_gift_popup", "rw_buy_animal", "rw_buy_human",
            "rw_get_coin_new_ally_popup", "rw_x2_coin_win", "inter_next_level", "btn_get_more_key", "btn_spin_by_video",
            "btn_claim_daily_next_day", "no_touch", "btn_one1time", "offline_earning", "rw_go_bonus_level",
        ];
        // The cast from index to placement pins the numbers as well as the names:
        // "inter_next_level" must stay 7, for example. The loop covers just the listed names, so
        // the count after it is what catches a placement added to the enum and not to this list.
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], NameOf((where)i));
        Assert.Equal(expected.Length, Enum.GetValues<where>().Length);
    }

    [Fact]
    public void Earned_video_pays_once_then_logs_the_reward_after_the_callers_completion()
    {
        using var w = new AdsWorld();
        w.WaitForAds();
        int completed = 0, failed = 0, countSeenByCaller = -1;
        // Takes a copy of adscount inside the caller's completion. It must read 0 there and 1
        // afterwards, which proves that the caller is paid before the adapter counts the ad.
        w.Ads.ShowRewardedVideo(() => { completed++; countSeenByCaller = w.Ads.adscount; }, () => failed++, 4, where.rw_x2_coin_win);
        Assert.Equal(0, completed);
        w.Host.RunSeconds(AdNetwork.RewardedSeconds - 0.5f);
        Assert.Equal(0, completed); // the countdown is still running
        Assert.True(w.Host.RunUntil(() => w.Network.Showing == AdShowing.None, 3));

        Assert.Equal((1, 0, 0), (completed, failed, countSeenByCaller));
        Assert.Equal(1, w.Ads.adscount);
        Assert.Equal(1, w.World.Prefs.GetInt("ads_count"));
        var events = w.AfEvents;
        // Revenue events are filtered out, and the order of the rest is part of the check: the
        // display event comes last for a video, whereas for an interstitial it comes first.
        Assert.Equal(["unique_user", "level 4 rw at rw_x2_coin_win", "ads_count 1 at level 4 at rw_x2_coin_win", "af_rewarded_displayed"],
            events.Where(e => e != "ad_revenue").ToArray());
        var unique = w.Attribution.Events.First(e => e.Name == "unique_user");
        // The parameter is keyed by the level number and holds the same number as text.
        Assert.Equal("4", unique.Parameters["4"]);
    }

    [Fact]
    public void No_video_and_no_backup_fails_at_once_and_a_later_interstitial_pays_nothing()
    {
        using var w = new AdsWorld(fill: "never");
        // Gives the network time to try, so the request meets neither a video nor a backup
        // interstitial.
        w.Host.RunSeconds(2f);
        int completed = 0, failed = 0;
        w.Ads.ShowRewardedVideo(() => completed++, () => failed++, 4, where.rw_buy_animal);
        Assert.Equal((0, 1), (completed, failed)); // before ShowRewardedVideo returned
        Assert.Equal(0, w.Ads.adscount);

        // The network starts filling again: an ordinary interstitial's close must not pay the failed request.
        w.Network.Fill = AdFill.Always;
        Assert.True(w.Host.RunUntil(w.Network.IsInterstitialReady, 5));
        w.Ads.ShowInterstitial(5, where.inter_next_level);
        Assert.Equal(AdShowing.Interstitial, w.Network.Showing);
        Assert.True(w.Host.RunUntil(() => w.Network.Showing == AdShowing.None, 5));
        Assert.Equal((0, 1), (completed, failed));
        Assert.Contains("af_inters_displayed", w.AfEvents);
    }

    [Fact]
    public void Missing_video_is_served_by_the_backup_interstitial_which_pays_when_it_closes()
    {
        using var w = new AdsWorld();
        w.WaitForAds();
        // Use up the video while the network stops filling, so only the interstitial is left.
        w.Ads.ShowRewardedVideo(null, null, 2, where.rw_add_coin_in_home);
        // The fill must stop while the video plays. The interstitial loaded earlier stays ready,
        // but no new video can replace the one in use.
        w.Network.Fill = AdFill.Never;
        Assert.True(w.Host.RunUntil(() => w.Network.Showing == AdShowing.None, 8));
        w.Host.RunSeconds(1f);
        Assert.False(w.Network.IsRewardedVideoAvailable());
        Assert.True(w.Network.IsInterstitialReady());

        int completed = 0, failed = 0;
        w.Ads.ShowRewardedVideo(() => completed++, () => failed++, 2, where.btn_spin_by_video);
        Assert.Equal(AdShowing.Interstitial, w.Network.Showing);
        // The time after which an interstitial may be closed has now passed, yet nothing is paid:
        // the backup pays on closing and not on becoming closable.
        w.Host.RunSeconds(AdNetwork.InterstitialCloseAfter);
        Assert.Equal(0, completed);
        Assert.True(w.Host.RunUntil(() => w.Network.Showing == AdShowing.None, 3));
        Assert.Equal((1, 0), (completed, failed));
        // The first video counts even though its callbacks were null, and the backup counts as the
        // second. Its event below also says "rw", since it stands in for a rewarded request.
        Assert.Equal(2, w.Ads.adscount);
        Assert.Contains("level 2 rw at btn_spin_by_video", w.AfEvents);
    }

    [Fact]
    public void A_second_request_while_a_video_plays_fails_alone_and_the_first_still_pays()
    {
        using var w = new AdsWorld();
        w.WaitForAds();
        int first = 0, second = 0, secondFailed = 0;
        // The first request passes no failure callback, so a failure wrongly sent to it would show
        // up as a missing payment in the final tuple.
        w.Ads.ShowRewardedVideo(() => first++, null, 4, where.rw_add_coin_in_home);
        w.Host.RunFrame();
        w.Ads.ShowRewardedVideo(() => second++, () => secondFailed++, 4, where.rw_add_coin_in_home);
        Assert.Equal(1, secondFailed);
        Assert.True(w.Host.RunUntil(() => w.Network.Showing == AdShowing.None, 8));
        Assert.Equal((1, 0, 1), (first, second, secondFailed));
    }

    [Fact]
    public void Video_closed_early_runs_neither_callback_and_counts_nothing()
    {
        using var w = new AdsWorld();
        w.WaitForAds();
        // Keeps the network from finishing the ad by itself, so that the test decides when it
        // closes: here after 3 s, before the reward is earned.
        w.Network.AutoComplete = false;
        int completed = 0, failed = 0;
        w.Ads.ShowRewardedVideo(() => completed++, () => failed++, 4, where.rw_claim_gift_popup);
        w.Host.RunSeconds(3f);
        w.Host.ClickElement(w.Network.OverlayRoot.Find("FullScreen/Close")!);
        w.Host.RunSeconds(1f);
        Assert.Equal(AdShowing.None, w.Network.Showing);
        Assert.Equal((0, 0, 0), (completed, failed, w.Ads.adscount));

        // The early-closed request's callbacks stay stored; an ordinary interstitial's close must not pay them.
        w.Network.AutoComplete = true;
        Assert.True(w.Host.RunUntil(w.Network.IsInterstitialReady, 3));
        w.Ads.ShowInterstitial(5, where.inter_next_level);
        Assert.True(w.Host.RunUntil(() => w.Network.Showing == AdShowing.None, 5));
        Assert.Equal((0, 0), (completed, failed));
    }

    [Fact]
    public void Idle_timer_waits_while_a_video_plays_so_it_cannot_spoil_the_reward()
    {
        using var w = new AdsWorld();
        // CurrentLevel chooses the idle threshold, which is 12 s at level 21, while level_unlock
        // is the level named in the idle interstitial's events.
        AdsAdapter.CurrentLevel = () => 21;
        PrefData.level_unlock = 21;
        w.WaitForAds();
        w.Host.RunSeconds(10f); // 2 s short of the idle interstitial
        float idle = w.Ads.no_touch_duration;
        int completed = 0, failed = 0;
        w.Ads.ShowRewardedVideo(() => completed++, () => failed++, 21, where.rw_buy_human);
        double started = w.World.Time.HostTime;
        Assert.True(w.Host.RunUntil(() => w.Network.Showing == AdShowing.None, 8));
        // Guards the test itself: a video shorter than the time left on the timer would pass
        // without showing that the timer was held.
        Assert.True(w.World.Time.HostTime - started > 3.0, "the video must outlast the 2 s left on the idle timer");
        Assert.Equal((1, 0), (completed, failed));
        // The timer held still for the whole video, and no idle interstitial was asked for meanwhile.
        Assert.Equal(idle, w.Ads.no_touch_duration, 0.05f);
        Assert.DoesNotContain(w.AfEvents, e => e.EndsWith("at no_touch"));
    }

    /// <summary>
    /// Levels 0 and 1 show and count nothing. From level 2 on a request counts, and unique_user
    /// goes out with the first counted one alone.
    /// </summary>
    [Fact]
    public void First_two_levels_show_no_interstitial_and_unique_user_is_sent_once()
    {
        using var w = new AdsWorld();
        w.WaitForAds();
        w.Ads.ShowInterstitial(0, where.inter_next_level);
        w.Ads.ShowInterstitial(1, where.no_touch);
        Assert.Equal(AdShowing.None, w.Network.Showing);
        Assert.Equal(0, w.Ads.adscount);
        Assert.DoesNotContain(w.AfEvents, e => e != "ad_revenue");

        w.Ads.ShowInterstitial(2, where.inter_next_level);
        Assert.True(w.Host.RunUntil(() => w.Network.Showing == AdShowing.None, 5));
        w.Ads.ShowInterstitial(7, where.no_touch);
        // Set while the second interstitial is on screen, so that no replacement loads and the
        // third request finds none ready.
        w.Network.Fill = AdFill.Never;
        Assert.True(w.Host.RunUntil(() => w.Network.Showing == AdShowing.None, 5));
        w.Host.RunSeconds(1f);
        w.Ads.ShowInterstitial(8, where.no_touch); // none ready: still counted
        Assert.Equal(3, w.Ads.adscount);
        // The level 8 request adds its two events without an "af_inters_displayed" before them,
        // because it was counted but nothing was shown.
        Assert.Equal(
            ["af_inters_displayed", "unique_user", "level 2 int at inter_next_level", "ads_count 1 at level 2 at inter_next_level",
             "af_inters_displayed", "level 7 int at no_touch", "ads_count 2 at level 7 at no_touch",
             "level 8 int at no_touch", "ads_count 3 at level 8 at no_touch"],
            w.AfEvents.Where(e => e != "ad_revenue").ToArray());
    }

    /// <summary>
    /// The levels sit on both sides of two steps: 30 s at level 3 becomes 20 s at level 4, and 15 s
    /// at level 20 becomes 12 s at level 21.
    /// </summary>
    [Theory]
    [InlineData(3, 30f)]
    [InlineData(4, 20f)]
    [InlineData(8, 15f)]
    [InlineData(20, 15f)]
    [InlineData(21, 12f)]
    public void Idle_interstitial_comes_after_the_threshold_of_the_level_and_a_touch_restarts_it(int curLevel, float threshold)
    {
        using var w = new AdsWorld(fill: "never");
        AdsAdapter.CurrentLevel = () => curLevel;
        PrefData.level_unlock = 5;
        // With no fill an idle interstitial cannot appear, but the request is still logged, so
        // counting this event counts the times the timer ran out. It names level 5, from
        // level_unlock, whatever curLevel is.
        int Requests() => w.AfEvents.Count(e => e == "level 5 int at no_touch");

        w.Host.RunSeconds(threshold - 1f);
        w.Host.Click(new System.Numerics.Vector2(10, 10)); // restarts the count
        // Without the restart the timer would be long past its limit here: for 30 s that is 29 +
        // 29.9 s. No request yet shows that the click began a new count, and the next 0.3 s then
        // carry it over the threshold.
        w.Host.RunSeconds(threshold - 0.1f);
        Assert.Equal(0, Requests());
        w.Host.RunSeconds(0.3f);
        Assert.Equal(1, Requests());
        // Making the request also sets the timer back to zero, so that the next one needs a full
        // wait again.
        Assert.Equal(0f, w.Ads.no_touch_duration, 0.5f);
    }

    [Fact]
    public void Stopped_attribution_drops_the_event_but_app_analytics_still_gets_it_and_bad_names_never_throw()
    {
        using var w = new AdsWorld(settings: new() { ["attribution_stopped"] = "true" });
        FireBaseRemote.initialized = true;
        LogAFAndFB("level_start_3", "level", "3");
        Assert.Contains(w.G.Lines, l => l.Level == LogLevel.Error && l.Text == "AF SDK Stopped");
        Assert.Empty(w.Attribution.Events);
        Assert.Equal("level_start_3", AppAnalytics.Of(w.World).Events.Single().Name);

        w.Attribution.Stop(false);
        // With attribution running again, an empty event name must end in a logged error and not
        // an exception. Both entry points are tried, which gives the two "AF: " lines; the earlier
        // "AF SDK Stopped" line does not begin that way and is not counted.
        LogAFAndFB("", "k", "v");
        LogAF("", "k", "v");
        Assert.Equal(2, w.G.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("AF: ")));
    }

    [Fact]
    public void Impression_revenue_goes_to_attribution_and_app_analytics_with_its_parameters()
    {
        using var w = new AdsWorld();
        OQAMediation_IS_Adapter.ReportRevenue(w.World, new ImpressionData("house", "rewarded_video", "house_bidding", "p", "ZZ", 0.0125, "BID"));
        // The null revenue must still be reported, as an event with revenue 0, and not be dropped.
        OQAMediation_IS_Adapter.ReportRevenue(w.World, new ImpressionData("house", "banner", "b", "p", "ZZ", null, "BID"));

        var af = w.Attribution.Events.Where(e => e.Name == "ad_revenue").ToList();
        Assert.Equal(2, af.Count);
        var p = af[0].Parameters;
        Assert.Equal(("ironSource", "IronSource", 0.0125, "USD"), ((string)p["monetization_network"], (string)p["mediation_network"], (double)p["revenue"], (string)p["currency"]));
        // The extra values are all text, so the revenue appears here as "0.0125", while the app
        // analytics event further down carries it as a double.
        Assert.Equal(("ironSource", "house", "rewarded_video", "house_bidding", "0.0125", "USD"),
            ((string)p["extra.ad_platform"], (string)p["extra.ad_source"], (string)p["extra.ad_unit_name"], (string)p["extra.ad_format"],
             (string)p["extra.value"], (string)p["extra.currency"]));
        Assert.Equal(0.0, (double)af[1].Parameters["revenue"]);

        var fb = AppAnalytics.Of(w.World).Events.First(e => e.Name == "ad_impression").Parameters;
        Assert.Equal(0.0125, (double)fb["value"]);
        Assert.Equal(("ironSource", "house", "rewarded_video", "house_bidding", "USD"),
            ((string)fb["ad_platform"], (string)fb["ad_source"], (string)fb["ad_unit_name"], (string)fb["ad_format"], (string)fb["currency"]));
    }

    [Fact]
    public void Wrapper_reloads_at_once_after_failures_and_records_its_status()
    {
        using var w = new AdsWorld(fill: "never");
        w.Host.RunSeconds(3f);
        var adapter = (OQAMediation_IS_Adapter)w.Ads.adapter!;
        Assert.Equal("7c31e09b2", adapter.appKey);
        Assert.Equal((int)ads_status.load_failed, adapter.banner_status);
        // The interstitial is back in loading while the banner rests in load_failed: a failed
        // interstitial load starts the next one, so in these 3 s at least three failures are
        // logged.
        Assert.Equal((int)ads_status.loading, adapter.inter_status); // the failure asked for the next load at once
        int failures = w.G.Lines.Count(l => l.Text.StartsWith("I got InterstitialAdLoadFailedEvent"));
        Assert.True(failures >= 3, $"{failures} reloads");

        w.Network.Fill = AdFill.Always;
        // Either status is accepted, as this wait is just for a banner to have loaded; ShowBanner
        // and one frame then settle it to showing.
        Assert.True(w.Host.RunUntil(() => adapter.banner_status == (int)ads_status.showing || adapter.banner_status == (int)ads_status.loaded, 3));
        w.Ads.ShowBanner();
        w.Host.RunFrame();
        Assert.Equal((int)ads_status.showing, adapter.banner_status);
        Assert.True(w.Network.IsBannerVisible);
        // The wait is measured by the network's own retry interval for videos, with 2 s to spare
        // for the load.
        Assert.True(w.Host.RunUntil(() => adapter.reward_status == 1, AdNetwork.RewardedRetry + 2));
        Assert.Equal("false", w.Network.GetMetaData("is_child_directed"));
    }

    [Fact]
    public void App_key_comes_from_the_settings()
    {
        using var w = new AdsWorld(settings: new() { ["ad_app_key"] = "abc0001" });
        w.Host.RunSeconds(1f);
        Assert.Equal("abc0001", w.Network.AppKey);
    }
}

/// <summary>What a full-screen ad does to the game under it, and what counts as a player being there.</summary>
public class AdPauseTests
{
    /// <summary>
    /// Counts steps of half a second on the game clock, so a held clock shows as a count that
    /// stands still. It waits before the first step, so a new ticker starts at 0.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public int Steps;
        protected override void Started() => StartRoutine(Tick());

        private System.Collections.IEnumerator Tick()
        {
            while (true)
            {
                yield return new WaitSeconds(0.5f);
                Steps++;
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_game_clock_stands_still_under_a_full_screen_ad_and_runs_on_when_it_closes(bool video)
    {
        using var w = new AdsWorld();
        w.WaitForAds();
        // The ad must stay up for the whole 6 s below, so the test closes it by hand.
        w.Network.AutoComplete = false;
        w.Ads.ShowBanner();
        w.Host.RunSeconds(1f);
        Assert.True(w.Network.IsBannerVisible);
        Assert.False(w.World.Time.Held); // the banner pauses nothing

        var ticker = new SceneObject("ticker").AddComponent<Ticker>();
        int gameCalls = 0, realCalls = 0;
        w.World.Tweens.Delay(1f, () => gameCalls++);
        // Even the tween that runs in real time has to wait under the ad, because the world's
        // RealTime is held along with its game time.
        w.World.Tweens.Delay(1f, () => realCalls++, realTime: true);
        w.Host.RunFrame();
        if (video) w.Ads.ShowRewardedVideo(null, null, 5, where.rw_add_coin_in_home);
        else w.Ads.ShowInterstitial(5, where.inter_next_level);
        Assert.NotEqual(AdShowing.None, w.Network.Showing);

        double game = w.World.Time.Time, real = w.World.Time.RealTime;
        DateTime calendar = w.World.Clock.UtcNow;
        int steps = ticker.Steps;
        float idle = w.Ads.no_touch_duration;
        // At 60 frames a second this is 6 s, longer than the 1 s delays and the default lengths of
        // both kinds of ad, so the interstitial's close button works by then too.
        w.Host.RunFrames(360);
        Assert.Equal(game, w.World.Time.Time);
        Assert.Equal(real, w.World.Time.RealTime);
        Assert.Equal((steps, 0, 0), (ticker.Steps, gameCalls, realCalls));
        Assert.Equal(6.0, (w.World.Clock.UtcNow - calendar).TotalSeconds, 0.1); // the calendar does not stop
        Assert.Equal(idle, w.Ads.no_touch_duration);

        w.Host.ClickElement(w.Network.OverlayRoot.Find("FullScreen/Close")!);
        Assert.Equal(AdShowing.None, w.Network.Showing);
        w.Host.RunSeconds(1.1f);
        Assert.Equal((1, 1), (gameCalls, realCalls));
        // The two half-second waits end within the 1.1 s after closing. More steps would mean that
        // the time under the ad was being caught up.
        Assert.Equal(steps + 2, ticker.Steps);
        Assert.Equal(game + 1.1, w.World.Time.Time, 0.05);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_reward_is_paid_once_the_ad_closes_and_a_quit_under_the_ad_still_pays_it(bool quit)
    {
        using var w = new AdsWorld();
        w.WaitForAds();
        w.Network.AutoComplete = false;
        int completed = 0, failed = 0;
        w.Ads.ShowRewardedVideo(() => completed++, () => failed++, 4, where.rw_add_coin_in_home);
        // Runs (5 + 2) x 60 = 420 frames with the default length: the countdown is over, but with
        // AutoComplete off the ad stays on screen, and the reward must wait.
        w.Host.RunFrames((int)((AdNetwork.RewardedSeconds + 2f) * 60));
        Assert.Equal(0, w.Network.CountdownLeft); // earned, still on screen
        Assert.Equal(AdShowing.RewardedVideo, w.Network.Showing);
        Assert.Equal((0, 0, 0), (completed, failed, w.Ads.adscount));

        // Either ending has to pay by the time the call returns. For the closed ad, one more
        // second then shows that the payment is not repeated.
        if (quit) w.World.NotifyQuit();
        else w.Host.ClickElement(w.Network.OverlayRoot.Find("FullScreen/Close")!);
        Assert.Equal((1, 0, 1), (completed, failed, w.Ads.adscount));
        if (!quit)
        {
            w.Host.RunSeconds(1f);
            Assert.Equal(1, completed);
        }
    }

    [Theory]
    [InlineData("key")]
    [InlineData("move")]
    [InlineData("other")]
    [InlineData("click")]
    public void Any_input_restarts_the_idle_timer(string input)
    {
        using var w = new AdsWorld(fill: "never");
        AdsAdapter.CurrentLevel = () => 21;
        PrefData.level_unlock = 5;
        // Stays below the 12 s threshold of level 21; otherwise the timer would already have been
        // reset by its own request and the input would prove nothing.
        w.Host.RunSeconds(10f);
        Assert.Equal(10f, w.Ads.no_touch_duration, 0.1f);
        switch (input)
        {
            case "key": w.Host.PressKey("Left"); break;
            case "move": w.Host.PointerMove(new System.Numerics.Vector2(40, 60)); w.Host.RunFrame(); break;
            case "other": w.World.Input.NoteActivity(); w.Host.RunFrame(); break; // the wheel, the right button
            default: w.Host.Click(new System.Numerics.Vector2(10, 10)); break;
        }
        Assert.True(w.Ads.no_touch_duration < 0.1f, $"idle for {w.Ads.no_touch_duration} s after {input}");
    }
}
