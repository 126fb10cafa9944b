using System.Globalization;
using PawsAndArrows.Analytics;
using PawsAndArrows.Engine;
using PawsAndArrows.Sdks;

namespace PawsAndArrows.Game.Ads;

/// <summary>
/// The one place game code asks for ads: starts the mediation wrapper once consent is known, shows the banner,
/// interstitials after levels and after a while without touches, rewarded videos for the reward offers, and reports
/// ads and milestones to attribution and app analytics.
/// </summary>
public sealed class AdsAdapter : Behaviour
{
    /// <summary>The ad placements; the names end up in event names and analytics records.</summary>
    // The lower-case name is the one every caller and record uses; it stays, and so the warning about it goes.
#pragma warning disable CS8981
    public enum where
#pragma warning restore CS8981
    {
        rw_add_coin_in_home,
        rw_x2_daily_reward,
        rw_claim_gift_popup,
        rw_buy_animal,
        rw_buy_human,
        rw_get_coin_new_ally_popup,
        rw_x2_coin_win,
        inter_next_level,
        btn_get_more_key,
        btn_spin_by_video,
        btn_claim_daily_next_day,
        no_touch,
        btn_one1time,
        offline_earning,
        rw_go_bonus_level,
    }

    public const string KeyAdsCount = "ads_count";

    public static AdsAdapter? instance;

    public OQAMediation_Adapter? adapter;

    /// <summary>The consent popup's canvas; the built-in one when left unset.</summary>
    public Template? canvas_GDPR;

    /// <summary>Seconds since the screen was last touched.</summary>
    public float no_touch_duration;

    /// <summary>Options for the publisher SDK's start (null: from the settings).</summary>
    public static CorvelOptions? AnalyticsOptions { get; set; }

    /// <summary>The level controller's <c>cur_level</c>, or null when there is no controller (tests may replace it).</summary>
    public static Func<int?> CurrentLevel { get; set; } = ControllerLevel;

    private static int? ControllerLevel() => LevelControl.instance is { IsAlive: true } lc ? lc.cur_level : null;

    // Placement names, made once: enum-to-text would build a string per call.
    private static readonly string[] WhereNames = Enum.GetNames<where>();

    public static string NameOf(where w) => (uint)w < (uint)WhereNames.Length ? WhereNames[(int)w] : w.ToString();

    /// <summary>Interstitial requests past the level gate plus earned rewarded videos, since installation.</summary>
    public int adscount
    {
        get => AdsCount.Value;
        set => AdsCount.Value = value;
    }

    private static readonly StoredInt AdsCount = new(KeyAdsCount, 0, 0, PrefData.CounterMax);

    private AdNetwork? network;

    /// <summary>True once the wrapper has been set up (consent known).</summary>
    public bool AdsStarted { get; private set; }

    protected override void Created()
    {
        instance = this;
        // The level controller's milestone events ("level_start_N") come through here from now on.
        LevelControl.LogAFAndFB = LogAFAndFB;
        Init();
        CorvelXOQA.Instance.Init(AnalyticsOptions);
    }

    public void Init()
    {
        World.Log.Info("init ads");
        Attribution.Of(World).StartAdRevenue();
        InitIronsource();
    }

    private void InitIronsource()
    {
        var node = new SceneObject("adapter", SceneObject);
        adapter = node.AddComponent<OQAMediation_IS_Adapter>();

        if (PopupGDPR.rate_gdpr)
        {
            AdNetwork.Of(World).SetConsent(PopupGDPR.rate_gdpr_value);
            StartAds();
            return;
        }

        // A game scene loaded again while the question is still open joins the popup already on screen.
        var popup = World.FindFirst<PopupGDPR>();
        if (popup == null || popup.Answered)
        {
            var canvas = (canvas_GDPR ?? ConsentCanvas.Template).Instantiate(null, World);
            canvas.SurviveSceneLoads();
            popup = canvas.GetComponentInChildren<PopupGDPR>(includeInactive: true);
        }
        if (popup == null)
        {
            World.Log.Error("Consent canvas has no consent popup; ads stay off in this run");
            return;
        }
        popup.onComplete += StartAds;
    }

    private void StartAds()
    {
        // A facade gone with its scene before the answer leaves the start to the next one.
        if (AdsStarted || adapter == null || !IsAlive || !adapter.IsAlive) return;
        World.Log.Info("init ironsource");
        adapter.Setup(true);
        AdsStarted = true;
        // The app-open ad is an ad request too: it waits for the consent answer like the rest.
        if (IsActiveAndEnabled) AppOpenAds.Of(World).LoadAd();
    }

    protected override void Started()
    {
        if (AdsStarted) AppOpenAds.Of(World).LoadAd();
        AppStateNotifier.Of(World).StateChanged += OnAppStateChanged;
    }

    protected override void Destroyed()
    {
        AppStateNotifier.Of(World).StateChanged -= OnAppStateChanged;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private void OnAppStateChanged(AppState state)
    {
        World.Log.Info("App State is " + state);
        if (state == AppState.Foreground) ShowAppOpen();
    }

    protected override void PauseChanged(bool paused)
    {
        if (!paused) ShowAppOpen();
    }

    private void ShowAppOpen()
    {
        if (AdsStarted) AppOpenAds.Of(World).ShowAdIfAvailable();
    }

    public void ShowBanner() => adapter?.ShowBanner();
    public void HideBanner() => adapter?.HideBanner();

    // ---- idle interstitial ----

    /// <summary>Seconds without a touch before the idle interstitial, by the controller's level (A/B values of <see cref="GameConfig"/>).</summary>
    public static float IdleThreshold(int? curLevel) => GameConfig.Current.IdleInterstitialSeconds(curLevel);

    protected override void EachFrame()
    {
        if (World.Input.AnyInput)
        {
            no_touch_duration = 0;
            return;
        }
        // A player watching a full-screen ad is not idle (on a phone the game does not even run meanwhile).
        if ((network ??= AdNetwork.Of(World)).Showing != AdShowing.None) return;
        no_touch_duration += World.Time.Delta;
        if (no_touch_duration > IdleThreshold(CurrentLevel()))
        {
            no_touch_duration = 0;
            ShowInterstitial(PrefData.level_unlock, where.no_touch);
        }
    }

    // ---- requests ----

    public void ShowInterstitial(int level, where where)
    {
        // No interstitial before the gate level (the third by default), from either placement.
        if (level + 1 < GameConfig.Current.InterstitialFromLevel) return;
        if (adapter != null && adapter.ShowInterstitial())
            LogAF("af_inters_displayed", "af_inters_displayed", "af_inters_displayed");

        string name = NameOf(where);
        string l = level.ToString(CultureInfo.InvariantCulture);
        int count = adscount + 1;
        adscount = count;
        if (count == 1) LogAFAndFB("unique_user", l, l);
        LogAFAndFB(string.Format(CultureInfo.InvariantCulture, "level {0} int at {1}", level, name), l, l);
        LogAFAndFB(string.Format(CultureInfo.InvariantCulture, "ads_count {0} at level {1} at {2}", count, level, name), l, l);
        CorvelXOQA.Instance.LogAds(level + 1, AdType.Interstitial, name);
    }

    public void ShowRewardedVideo(Action? onComplete, Action? onFail, int level, where where)
    {
        if (adapter == null)
        {
            onFail?.Invoke();
            return;
        }
        adapter.ShowRewardedAd(() =>
        {
            onComplete?.Invoke();
            LogReward(level, where);
        }, onFail);
    }

    private void LogReward(int level, where where)
    {
        string name = NameOf(where);
        string l = level.ToString(CultureInfo.InvariantCulture);
        int count = adscount + 1;
        adscount = count;
        if (count == 1) LogAFAndFB("unique_user", l, l);
        LogAFAndFB(string.Format(CultureInfo.InvariantCulture, "level {0} rw at {1}", level, name), l, l);
        LogAFAndFB(string.Format(CultureInfo.InvariantCulture, "ads_count {0} at level {1} at {2}", count, level, name), l, l);
        LogAF("af_rewarded_displayed", "af_rewarded_displayed", "af_rewarded_displayed");
        CorvelXOQA.Instance.LogAds(level + 1, AdType.Reward, name);
    }

    // ---- attribution and app analytics ----

    private static Logger Log => World.CurrentOrNull?.Log ?? Logger.Shared;

    /// <summary>One event with one parameter to attribution and, once it is ready, to app analytics. Never throws.</summary>
    public static void LogAFAndFB(string eventName, string key, string value)
    {
        try
        {
            var world = World.Current;
            var af = Attribution.Of(world);
            if (af.IsStopped) world.Log.Error("AF SDK Stopped");
            else SendAF(world, af, eventName, key, value);
            if (FireBaseRemote.initialized) AppAnalytics.Of(world).LogEvent(eventName, key, value);
        }
        catch (Exception ex)
        {
            Log.Error("AF: " + ex);
        }
    }

    /// <summary>The same event to attribution only. Never throws.</summary>
    public static void LogAF(string eventName, string key, string value)
    {
        try
        {
            var world = World.Current;
            var af = Attribution.Of(world);
            bool stopped = af.IsStopped;
            world.Log.Info(string.Format(CultureInfo.InvariantCulture, "try LogAF: {0} is topped? {1}", eventName, stopped));
            if (stopped)
            {
                world.Log.Error("AF SDK Stopped");
                return;
            }
            SendAF(world, af, eventName, key, value);
        }
        catch (Exception ex)
        {
            Log.Error("AF: " + ex);
        }
    }

    private static void SendAF(World world, Attribution af, string eventName, string key, string value)
    {
        af.SendEvent(eventName, key, value);
        world.Log.Info($"LogAF: {eventName} : {key} : {value}");
    }

    internal static void ResetProcessState()
    {
        instance = null;
        OQAMediation_IS_Adapter.PaidAfterClose = OQAMediation_IS_Adapter.PaidUnderAd = 0;
        CurrentLevel = ControllerLevel;
        AnalyticsOptions = null;
    }
}
