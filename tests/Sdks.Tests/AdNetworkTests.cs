/*
 * Tests the simulated ad network by stepping a headless world through frames and seconds of game
 * time. Most tests pick a fill mode (always, never or flaky), get an initialised network from
 * Started, and use Listen to record its events as strings whose order can be compared. Loads and
 * shows report back through events on later frames, so the host must run between a call and the
 * check of its outcome. AutoComplete decides whether a full-screen ad closes by itself or waits
 * for the test to close it.
 */
using PawsAndArrows.Engine;

namespace PawsAndArrows.Sdks.Tests;

public class AdNetworkTests
{
    /// <summary>Records every event of the network in order.</summary>
    private static List<string> Listen(AdNetwork n)
    {
        var log = new List<string>();
        n.BannerLoaded += () => log.Add("banner loaded");
        n.BannerLoadFailed += e => log.Add("banner load failed " + e.Code);
        n.BannerScreenPresented += () => log.Add("banner presented");
        n.InterstitialReady += () => log.Add("inter ready");
        n.InterstitialLoadFailed += e => log.Add("inter load failed " + e.Code);
        n.InterstitialOpened += () => log.Add("inter opened");
        n.InterstitialShowSucceeded += () => log.Add("inter show succeeded");
        n.InterstitialShowFailed += e => log.Add("inter show failed");
        n.InterstitialClosed += () => log.Add("inter closed");
        n.RewardedAvailabilityChanged += a => log.Add("rw available " + a);
        n.RewardedOpened += () => log.Add("rw opened");
        n.RewardedStarted += () => log.Add("rw started");
        n.RewardedEnded += () => log.Add("rw ended");
        n.RewardedRewarded += r => log.Add("rw rewarded");
        n.RewardedClosed += () => log.Add("rw closed");
        n.RewardedShowFailed += e => log.Add("rw show failed");
        n.ImpressionSuccess += d => log.Add("impression " + d!.AdUnit);
        return log;
    }

    /// <summary>
    /// Consent is set before Init, and initialisation needs frames to complete, so the host runs
    /// for up to 2 seconds until it has. Tests that need an uninitialised network call AdNetwork.Of
    /// themselves.
    /// </summary>
    private static AdNetwork Started(SdkWorld w)
    {
        var n = AdNetwork.Of(w.World);
        n.SetConsent(true);
        n.Init("abc123");
        Assert.True(w.Host.RunUntil(() => n.IsInitialized, 2));
        return n;
    }

    [Fact]
    public void Rewarded_video_plays_its_countdown_and_raises_events_in_network_order()
    {
        using var w = new SdkWorld(SdkWorld.Fill("always"));
        var n = Started(w);
        // Without this the headless run would close the video itself, and the wait for the
        // player's click could not be tested.
        n.AutoComplete = false;
        var log = Listen(n);
        Assert.True(w.Host.RunUntil(n.IsRewardedVideoAvailable, 2));
        // Drops the events of loading, so the sequence compared below starts with the show.
        log.Clear();

        n.ShowRewardedVideo();
        w.Host.RunFrame();
        Assert.Equal(AdShowing.RewardedVideo, n.Showing);
        Assert.Equal(5, n.CountdownLeft);
        var countdown = n.OverlayRoot.Find("FullScreen/Countdown")!.GetComponent<UIText>()!;
        w.Host.RunSeconds(2.5f);
        // About 2.5 of the 5 seconds are left and the display rounds up, hence "3".
        Assert.Equal("3", countdown.Text);
        Assert.DoesNotContain("rw rewarded", log);

        // 2.5 + 2.6 = 5.1 seconds, just past the 5-second countdown.
        w.Host.RunSeconds(2.6f);
        Assert.Equal("", countdown.Text); // "Reward earned!" replaces the number
        Assert.Equal(AdShowing.RewardedVideo, n.Showing); // waits for the player's close
        w.Host.ClickElement(n.OverlayRoot.Find("FullScreen/Close")!);
        Assert.Equal(AdShowing.None, n.Showing);
        // Showing uses up the loaded video, so availability drops first. The reward comes after
        // the end of the video but before the close, and code that pays on closing can rely on
        // that.
        Assert.Equal(["rw available False", "rw opened", "rw started", "impression rewarded_video", "rw ended", "rw rewarded", "rw closed"],
            log.Where(e => e.StartsWith("rw") || e.StartsWith("impression")).ToArray());

        // The next video loads by itself.
        Assert.True(w.Host.RunUntil(n.IsRewardedVideoAvailable, 2));
    }

    [Fact]
    public void Rewarded_video_closed_early_pays_nothing()
    {
        using var w = new SdkWorld(SdkWorld.Fill("always"));
        var n = Started(w);
        n.AutoComplete = false;
        Assert.True(w.Host.RunUntil(n.IsRewardedVideoAvailable, 2));
        var log = Listen(n);
        n.ShowRewardedVideo();
        // Half a second short of the full countdown, so the close below comes before the reward is
        // earned.
        w.Host.RunSeconds(4.5f);
        n.CloseAd();
        // Leaves time for a late event, so a reward paid after the close would be caught too.
        w.Host.RunSeconds(1f);
        Assert.Contains("rw closed", log);
        Assert.DoesNotContain("rw ended", log);
        Assert.DoesNotContain("rw rewarded", log);
    }

    [Fact]
    public void Interstitial_close_button_appears_after_two_seconds_and_headless_closes_by_itself()
    {
        using var w = new SdkWorld(SdkWorld.Fill("always"));
        var n = Started(w);
        var log = Listen(n);
        n.LoadInterstitial();
        Assert.True(w.Host.RunUntil(n.IsInterstitialReady, 2));
        n.ShowInterstitial();
        // The loaded ad is used up as soon as it is shown, without waiting for a frame.
        Assert.False(n.IsInterstitialReady());
        var close = n.OverlayRoot.Find("FullScreen/Close")!;

        // 1.9 seconds is just under the 2-second limit; the 0.2 added below brings it to 2.1, just
        // over.
        w.Host.RunSeconds(1.9f);
        Assert.False(close.ActiveSelf);
        n.CloseAd(); // not closable yet
        Assert.Equal(AdShowing.Interstitial, n.Showing);
        w.Host.RunSeconds(0.2f);
        Assert.True(close.ActiveSelf);
        // AutoComplete keeps its default here, so the ad closes by itself once it has lingered
        // after the button appeared; the extra 0.1 is margin.
        w.Host.RunSeconds(AdNetwork.AutoCloseLinger + 0.1f);
        Assert.Equal(AdShowing.None, n.Showing);
        // Skip(1) drops "inter ready", which was logged by the load before the show.
        Assert.Equal(["inter opened", "inter show succeeded", "impression interstitial", "inter closed"], log.Where(e => !e.StartsWith("rw")).Skip(1).ToArray());
    }

    [Fact]
    public void Never_fill_fails_every_load_and_shows_fail_on_the_next_frame()
    {
        using var w = new SdkWorld(SdkWorld.Fill("never"));
        var n = Started(w);
        var log = Listen(n);
        n.LoadBanner(AdBannerSize.Standard, AdBannerPosition.Bottom);
        n.LoadInterstitial();
        // Time for both loads to fail. The failures arrive through events, not from the load
        // calls.
        w.Host.RunSeconds(1f);
        Assert.Contains("banner load failed 509", log);
        Assert.Contains("inter load failed 509", log);
        Assert.False(n.IsBannerLoaded);

        log.Clear();
        n.ShowInterstitial();
        n.ShowRewardedVideo();
        Assert.Empty(log); // never inside the caller's call
        w.Host.RunFrame();
        // The failures arrive in the order of the calls.
        Assert.Equal(["inter show failed", "rw show failed"], log.ToArray());
    }

    [Fact]
    public void Loads_before_initialisation_fail_and_an_empty_key_never_initialises()
    {
        using var w = new SdkWorld(SdkWorld.Fill("always"));
        var n = AdNetwork.Of(w.World);
        var log = Listen(n);
        // Asked before Init, this load fails with 510, unlike the 509 of a load that found no ad.
        n.LoadInterstitial();
        // A key of only whitespace counts as empty: an error is logged and the network stays
        // uninitialised.
        n.Init(" ");
        w.Host.RunSeconds(1f);
        Assert.False(n.IsInitialized);
        Assert.Equal(["inter load failed 510"], log.ToArray());
        Assert.Contains(w.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no app key"));
    }

    [Fact]
    public void Banner_strip_shows_along_the_bottom_once_loaded_with_an_impression()
    {
        using var w = new SdkWorld(SdkWorld.Fill("always"));
        var n = Started(w);
        var impressions = new List<ImpressionData?>();
        n.ImpressionSuccess += impressions.Add;
        n.DisplayBanner(); // asked before the load: shows when it arrives
        n.LoadBanner(AdBannerSize.Standard, AdBannerPosition.Bottom);
        Assert.True(w.Host.RunUntil(() => n.IsBannerVisible, 2));
        var strip = n.OverlayRoot.Find("Banner")!;
        Assert.True(strip.ActiveInHierarchy);
        var corners = new System.Numerics.Vector2[4];
        strip.GetComponent<UIRect>()!.GetScreenCorners(corners);
        // Screen y grows downwards, so a corner at y = Screen.Height lies on the bottom edge; one
        // pixel of tolerance absorbs rounding.
        Assert.Equal(w.World.Screen.Height, corners[0].Y, 1f);
        Assert.True(impressions.Single()!.Revenue > 0);

        n.HideBanner();
        Assert.False(strip.ActiveSelf);
    }

    [Fact]
    public void Flaky_fill_sometimes_fills_and_sometimes_not()
    {
        using var w = new SdkWorld(SdkWorld.Fill("flaky"));
        var n = Started(w);
        int ok = 0, failed = 0;
        // The handlers form a loop: a fill is shown, and a failure or a close starts the next
        // load. One call to LoadInterstitial therefore keeps it going for the whole 60 seconds.
        n.InterstitialReady += () => { ok++; n.ShowInterstitial(); };
        n.InterstitialLoadFailed += _ => { failed++; n.LoadInterstitial(); };
        n.InterstitialClosed += n.LoadInterstitial;
        n.InterstitialShowFailed += _ => n.LoadInterstitial();
        n.LoadInterstitial();
        w.Host.RunSeconds(60f);
        // More than two of each are required, so a mode that nearly always fills or nearly always
        // fails does not pass.
        Assert.True(ok > 2 && failed > 2, $"{ok} filled, {failed} failed");
    }
}

