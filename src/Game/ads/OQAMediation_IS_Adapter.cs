using System.Globalization;
using PawsAndArrows.Engine;
using PawsAndArrows.Sdks;

namespace PawsAndArrows.Game.Ads;

/// <summary>
/// The wrapper over the ad network: keeps one banner and one interstitial loaded, shows rewarded videos (falling back
/// to an interstitial when allowed), turns the network's events into the two callbacks of a rewarded request, and
/// reports every impression's revenue to attribution and app analytics.
/// </summary>
public sealed class OQAMediation_IS_Adapter : OQAMediation_Adapter
{
    public const string AppKeySetting = "ad_app_key";
    /// <summary>The key the game ships with; settings.json's "ad_app_key" replaces it.</summary>
    public const string ShippedAppKey = "7c31e09b2";

    /// <summary>The ad network's application key, read from the settings when the wrapper is created.</summary>
    public string appKey = "";

    /// <summary>
    /// Stays null until the Network property is first used. PauseChanged and Destroyed read the
    /// field directly, so they do not fetch the network just to pause it or detach from it.
    /// </summary>
    private AdNetwork? network;
    /// <summary>
    /// Guards against a second Setup, which would attach each handler twice and so log events and
    /// report revenue twice.
    /// </summary>
    private bool setUp;

    // Which ad serves the rewarded request in flight. Only that ad's events may pay or fail it: a video closed early
    // leaves its callbacks stored, and the next ordinary interstitial's close must not pay them.
    private enum Serving : byte { None, Video, Interstitial }
    /// <summary>
    /// Written before the show call, so that even an event raised during that call finds the right
    /// value. RunComplete and RunFail set it back to None; a video closed without a reward leaves
    /// it at Video until the next rewarded request.
    /// </summary>
    private Serving serving;

    // The video has earned its reward while it still covers the screen: paid when it closes, so the player sees it land.
    private bool earned;

    /// <summary>Rewarded requests paid once their ad had closed, and any paid while one still covered the screen (run report).</summary>
    public static int PaidAfterClose, PaidUnderAd;

    /// <summary>A reward earned by the video on screen, to be paid when the ad closes.</summary>
    public bool RewardWaiting => earned;

    private AdNetwork Network => network ??= AdNetwork.Of(World);

    protected override void Created()
    {
        // Trimmed so that stray spaces around the key in the settings do not become part of it.
        appKey = World.App.Settings.GetString(AppKeySetting, ShippedAppKey).Trim();
    }

    /// <summary>
    /// Called by the facade once consent is known. The metadata, tracking and callback options are
    /// set before Init.
    /// </summary>
    public override void Setup(bool isInterBackupForReward)
    {
        if (setUp)
        {
            World.Log.Warning("Ad wrapper: Setup called again; ignored");
            return;
        }
        setUp = true;
        var n = Network;
        n.SetMetaData("is_child_directed", "false");
        n.SetNetworkStateTracking(true);
        this.isInterBackupForReward = isInterBackupForReward;
        n.SetClientSideCallbacks(true);

        World.Log.Info("Ad wrapper: advertiser id " + n.AdvertiserId);
        n.ValidateIntegration();
        World.Log.Info("Ad wrapper: plugin version " + n.PluginVersion);

        // Attached before any loading starts, so that no load result can arrive unheard.
        Subscribe(n, true);
        if (n.IsInitialized)
        {
            // The network outlives the game scene: a wrapper made by a later scene load starts loading at once.
            OnInitCompleted();
            return;
        }
        // Attached before Init, so a completion raised inside that call is not missed.
        n.InitializationCompleted += OnInitCompleted;
        n.Init(appKey);
    }

    /// <summary>
    /// Starts the loading for this wrapper, either from the network's event or directly from Setup.
    /// Rewarded videos are not requested here; ShowRewardedAd only asks whether one is available.
    /// banner_status also keeps its old value until a banner event arrives.
    /// </summary>
    private void OnInitCompleted()
    {
        Network.LoadBanner(AdBannerSize.Standard, AdBannerPosition.Bottom);
        LoadInterstitialButtonClicked();
    }

    /// <summary>
    /// Despite its name this is the common reload step, called after initialisation, a failed load,
    /// a successful show, a failed show and a close. inter_status is only a record: whether an ad
    /// can be shown is asked of the network.
    /// </summary>
    public void LoadInterstitialButtonClicked()
    {
        Network.LoadInterstitial();
        inter_status = (int)ads_status.loading;
    }

    /// <summary>
    /// True means that the network was told to show the ad, not that it appeared. A failure after
    /// that arrives through InterstitialAdShowFailedEvent, when the caller already has its answer.
    /// </summary>
    public override bool ShowInterstitial()
    {
        // Over an ad already on screen the network would refuse it (and the refusal would fail the request in flight).
        if (Network.Showing != AdShowing.None)
        {
            World.Log.Info("Ad wrapper: an ad is already showing");
            return false;
        }
        if (Network.IsInterstitialReady())
        {
            Network.ShowInterstitial();
            return true;
        }
        World.Log.Info("Ad wrapper: no interstitial ready");
        return false;
    }

    /// <summary>
    /// Tries a video first, then an interstitial if the backup is allowed, and otherwise fails at
    /// once. The callback may therefore run before this method returns or much later from a network
    /// event, and a video closed with no reward runs neither.
    /// </summary>
    public override void ShowRewardedAd(Action? onVideoComplete, Action? onVideoFail)
    {
        // A second request while an ad is on screen (a double tap) fails on its own and leaves the one playing alone.
        if (Network.Showing != AdShowing.None)
        {
            World.Log.Info("Ad wrapper: an ad is already showing; the new rewarded request fails");
            onVideoFail?.Invoke();
            return;
        }
        // Overwrites whatever an earlier request left behind, such as the callbacks of a video
        // closed early, so those can no longer run.
        this.onVideoComplete = onVideoComplete;
        this.onVideoFail = onVideoFail;
        if (Network.IsRewardedVideoAvailable())
        {
            serving = Serving.Video;
            Network.ShowRewardedVideo();
        }
        else if (isInterBackupForReward && Network.Showing == AdShowing.None && Network.IsInterstitialReady())
        {
            // Example: no video is available, the backup flag is true and an interstitial is
            // ready. The request is marked Interstitial, and closing that ad runs onVideoComplete
            // just as an earned video would.
            serving = Serving.Interstitial;
            // Makes the same two checks that have just passed here, so its result is not read.
            ShowInterstitial();
        }
        else RunFail();
    }

    public override void ShowBanner() => Network.DisplayBanner();
    public override void HideBanner() => Network.HideBanner();

    // The callbacks are forgotten before one runs, so a callback that starts the next request keeps its own.
    private void RunComplete()
    {
        serving = Serving.None;
        earned = false;
        var done = onVideoComplete;
        onVideoComplete = null;
        onVideoFail = null;
        if (done != null)
        {
            if (Network.Showing == AdShowing.None) PaidAfterClose++;
            else PaidUnderAd++;
        }
        done?.Invoke();
    }

    private void RunFail()
    {
        serving = Serving.None;
        earned = false;
        var fail = onVideoFail;
        onVideoComplete = null;
        onVideoFail = null;
        fail?.Invoke();
    }

    protected override void PauseChanged(bool paused) => network?.SetPaused(paused);

    // Leaving while the earned video is still open must not lose its reward: it is paid on the way out.
    protected override void Quitting() => PayWaiting("the game quits");

    private void PayWaiting(string why)
    {
        if (!earned) return;
        World.Log.Info("Ad wrapper: paying the earned video reward as " + why + " before the ad closed");
        try { RunComplete(); }
        catch (Exception ex) { World.Log.Error("Ad wrapper: paying the earned reward failed: " + ex.Message); }
    }

    protected override void Destroyed()
    {
        PayWaiting("the wrapper goes");
        if (network == null) return;
        Subscribe(network, false);
        network.InitializationCompleted -= OnInitCompleted;
    }

    /// <summary>
    /// The two lists must mirror each other. A handler added only to the first would stay attached
    /// after the scene is gone.
    /// </summary>
    private void Subscribe(AdNetwork n, bool on)
    {
        if (on)
        {
            n.BannerLoaded += BannerAdLoadedEvent;
            n.BannerLoadFailed += BannerAdLoadFailedEvent;
            n.BannerClicked += BannerAdClickedEvent;
            n.BannerLeftApplication += BannerAdLeftApplicationEvent;
            n.BannerScreenPresented += BannerAdScreenPresentedEvent;
            n.BannerScreenDismissed += BannerAdScreenDismissedEvent;
            n.InterstitialReady += InterstitialAdReadyEvent;
            n.InterstitialLoadFailed += InterstitialAdLoadFailedEvent;
            n.InterstitialShowSucceeded += InterstitialAdShowSucceededEvent;
            n.InterstitialShowFailed += InterstitialAdShowFailedEvent;
            n.InterstitialClicked += InterstitialAdClickedEvent;
            n.InterstitialOpened += InterstitialAdOpenedEvent;
            n.InterstitialClosed += InterstitialAdClosedEvent;
            n.RewardedAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
            n.RewardedRewarded += RewardedVideoAdRewardedEvent;
            n.RewardedShowFailed += RewardedVideoAdShowFailedEvent;
            n.RewardedOpened += RewardedVideoAdOpenedEvent;
            n.RewardedClosed += RewardedVideoAdClosedEvent;
            n.RewardedStarted += RewardedVideoAdStartedEvent;
            n.RewardedEnded += RewardedVideoAdEndedEvent;
            n.RewardedClicked += RewardedVideoAdClickedEvent;
            n.ImpressionSuccess += ImpressionSuccessEvent;
            n.ImpressionDataReady += ImpressionDataReadyEvent;
        }
        else
        {
            n.BannerLoaded -= BannerAdLoadedEvent;
            n.BannerLoadFailed -= BannerAdLoadFailedEvent;
            n.BannerClicked -= BannerAdClickedEvent;
            n.BannerLeftApplication -= BannerAdLeftApplicationEvent;
            n.BannerScreenPresented -= BannerAdScreenPresentedEvent;
            n.BannerScreenDismissed -= BannerAdScreenDismissedEvent;
            n.InterstitialReady -= InterstitialAdReadyEvent;
            n.InterstitialLoadFailed -= InterstitialAdLoadFailedEvent;
            n.InterstitialShowSucceeded -= InterstitialAdShowSucceededEvent;
            n.InterstitialShowFailed -= InterstitialAdShowFailedEvent;
            n.InterstitialClicked -= InterstitialAdClickedEvent;
            n.InterstitialOpened -= InterstitialAdOpenedEvent;
            n.InterstitialClosed -= InterstitialAdClosedEvent;
            n.RewardedAvailabilityChanged -= RewardedVideoAvailabilityChangedEvent;
            n.RewardedRewarded -= RewardedVideoAdRewardedEvent;
            n.RewardedShowFailed -= RewardedVideoAdShowFailedEvent;
            n.RewardedOpened -= RewardedVideoAdOpenedEvent;
            n.RewardedClosed -= RewardedVideoAdClosedEvent;
            n.RewardedStarted -= RewardedVideoAdStartedEvent;
            n.RewardedEnded -= RewardedVideoAdEndedEvent;
            n.RewardedClicked -= RewardedVideoAdClickedEvent;
            n.ImpressionSuccess -= ImpressionSuccessEvent;
            n.ImpressionDataReady -= ImpressionDataReadyEvent;
        }
    }

    private void Debug(string line) => World.Log.Info(line);
    private void DebugError(string handler, AdError e) => Debug("I got " + handler + ", code: " + e.Code + ", description : " + e.Description);

    // ---- banner ----
    private void BannerAdLoadedEvent() { Debug("I got BannerAdLoadedEvent"); banner_status = (int)ads_status.loaded; }

    private void BannerAdLoadFailedEvent(AdError e)
    {
        DebugError("BannerAdLoadFailedEvent", e);
        banner_status = (int)ads_status.load_failed;
        // Asks again at once with the same size and position as the first load. The status remains
        // load_failed until a banner loads, because nothing here sets it to loading.
        Network.LoadBanner(AdBannerSize.Standard, AdBannerPosition.Bottom);
    }

    private void BannerAdClickedEvent() => Debug("I got BannerAdClickedEvent");
    private void BannerAdLeftApplicationEvent() => Debug("I got BannerAdLeftApplicationEvent");
    private void BannerAdScreenPresentedEvent() { Debug("I got BannerAdScreenPresentedEvent"); banner_status = (int)ads_status.showing; }
    private void BannerAdScreenDismissedEvent() { Debug("I got BannerAdScreenDismissedEvent"); banner_status = (int)ads_status.hide; }

    // ---- interstitial ----
    private void InterstitialAdReadyEvent() { Debug("I got InterstitialAdReadyEvent"); inter_status = (int)ads_status.loaded; }

    private void InterstitialAdLoadFailedEvent(AdError e)
    {
        DebugError("InterstitialAdLoadFailedEvent", e);
        // Visible only for a moment, as the reload on the next line sets the status to loading.
        inter_status = (int)ads_status.not_ready;
        LoadInterstitialButtonClicked();
    }

    private void InterstitialAdShowSucceededEvent()
    {
        Debug("I got InterstitialAdShowSucceededEvent");
        // Requests the next interstitial while this one is still on screen, to have it ready
        // sooner. The close event asks once more.
        LoadInterstitialButtonClicked();
    }

    private void InterstitialAdShowFailedEvent(AdError e)
    {
        DebugError("InterstitialAdShowFailedEvent", e);
        LoadInterstitialButtonClicked();
        // Fails only a rewarded request that this interstitial was serving; for an ordinary one
        // there is no callback to run. It comes after the reload because the callback may start a
        // new request.
        if (serving == Serving.Interstitial) RunFail();
    }

    private void InterstitialAdClickedEvent() => Debug("I got InterstitialAdClickedEvent");
    private void InterstitialAdOpenedEvent() => Debug("I got InterstitialAdOpenedEvent");

    private void InterstitialAdClosedEvent()
    {
        Debug("I got InterstitialAdClosedEvent");
        LoadInterstitialButtonClicked();
        // For an interstitial standing in for a video, the close is the signal that pays. An
        // ordinary interstitial leaves serving at another value and pays nothing.
        if (serving == Serving.Interstitial) RunComplete();
    }

    // ---- rewarded video ----
    private void RewardedVideoAvailabilityChangedEvent(bool canShowAd)
    {
        Debug("I got RewardedVideoAvailabilityChangedEvent, value = " + canShowAd);
        reward_status = canShowAd ? 1 : 0;
    }

    private void RewardedVideoAdRewardedEvent(AdReward r)
    {
        Debug("I got RewardedVideoAdRewardedEvent, amount = " + r.RewardAmount + " name = " + r.RewardName);
        if (serving != Serving.Video) return;
        if (Network.Showing == AdShowing.RewardedVideo) earned = true;
        else RunComplete();
    }

    private void RewardedVideoAdShowFailedEvent(AdError e)
    {
        Debug("I got RewardedVideoAdShowFailedEvent, code :  " + e.Code + ", description : " + e.Description);
        // A video that could not be shown ends the request here, so the caller hears of the
        // failure.
        if (serving == Serving.Video) RunFail();
    }

    private void RewardedVideoAdOpenedEvent() => Debug("I got RewardedVideoAdOpenedEvent");
    private void RewardedVideoAdClosedEvent()
    {
        Debug("I got RewardedVideoAdClosedEvent");
        if (earned && serving == Serving.Video) RunComplete();
    }
    private void RewardedVideoAdStartedEvent() => Debug("I got RewardedVideoAdStartedEvent");
    private void RewardedVideoAdEndedEvent() => Debug("I got RewardedVideoAdEndedEvent");
    private void RewardedVideoAdClickedEvent(AdReward r) => Debug("I got RewardedVideoAdClickedEvent, name = " + r.RewardName);

    // ---- impressions ----
    private void ImpressionSuccessEvent(ImpressionData? data)
    {
        if (data == null)
        {
            Debug("I got ImpressionSuccessEvent without data");
            return;
        }
        ReportRevenue(World, data);
    }

    /// <summary>
    /// Subscribed but deliberately without effect on revenue, which is sent from
    /// ImpressionSuccessEvent alone.
    /// </summary>
    private static void ImpressionDataReadyEvent(ImpressionData? data) { }

    /// <summary>Sends one impression's revenue to attribution and app analytics; a failure there is logged, never thrown.</summary>
    [ThreadStatic] private static Dictionary<string, string>? impressionExtra;
    [ThreadStatic] private static AnalyticsParameter[]? impressionParameters;

    internal static void ReportRevenue(World world, ImpressionData data)
    {
        try
        {
            double revenue = data.Revenue ?? 0;
            string source = data.AdNetwork ?? "", unit = data.AdUnit ?? "", format = data.InstanceName ?? "";
            // Both SDKs copy what they are given: the table and the list are the thread's, filled again per impression.
            var extra = impressionExtra ??= new Dictionary<string, string>(StringComparer.Ordinal);
            extra.Clear();
            extra["ad_platform"] = "ironSource";
            extra["ad_source"] = source;
            extra["ad_unit_name"] = unit;
            extra["ad_format"] = format;
            extra["value"] = revenue.ToString(CultureInfo.InvariantCulture);
            extra["currency"] = "USD";
            Attribution.Of(world).LogAdRevenue("ironSource", MediationNetwork.IronSource, revenue, "USD", extra);
            var p = impressionParameters ??= new AnalyticsParameter[6];
            p[0] = AnalyticsParameter.Of("ad_platform", "ironSource");
            p[1] = AnalyticsParameter.Of("ad_source", source);
            p[2] = AnalyticsParameter.Of("ad_unit_name", unit);
            p[3] = AnalyticsParameter.Of("ad_format", format);
            p[4] = AnalyticsParameter.Of("value", revenue);
            p[5] = AnalyticsParameter.Of("currency", "USD");
            AppAnalytics.Of(world).LogEvent("ad_impression", p);
        }
        catch (Exception ex)
        {
            world.Log.Error("AF: " + ex);
        }
    }
}
