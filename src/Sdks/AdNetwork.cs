/*
 * Plays the life cycle of ads as small state machines driven by one clock. Load and show calls set
 * a state and a due time, or queue a failure; Tick then advances the clock, raises what was
 * queued, completes initialisation and due loads, and moves the full-screen ad along. Init has to
 * complete before banner and interstitial loads are accepted, and an ad has to be loaded before it
 * can be shown; rewarded videos load themselves. The three full-screen kinds share one showing
 * state, so one can be open at a time. AdOverlay draws that state and passes clicks on its buttons
 * back to AdNetwork.
 */
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Sdks;

/// <summary>
/// The ad-mediation SDK on the desktop. It initialises with an app key and the player's consent, loads a banner, an
/// interstitial and a rewarded video after a short delay with the fill of the setting "ad_fill", and shows them on
/// its own overlay: a banner strip along the bottom, a full-screen interstitial whose close button appears after 2 s,
/// and a full-screen rewarded video with a visible 5 s countdown that pays when it ends (closing earlier pays nothing).
/// Every event is raised on the main thread from the frame tick, in the order a network raises them. On the headless
/// host a shown ad closes by itself after its duration unless <see cref="AutoComplete"/> is switched off.
/// </summary>
public sealed partial class AdNetwork : ITickable
{
    public const string FillSetting = "ad_fill";
    public const string Version = "7.9.0-desktop";
    /// <summary>
    /// In seconds on the network's own clock. A load finishes on the first tick at or after its due
    /// time, so a long frame can stretch the delay but not shorten it.
    /// </summary>
    public const float LoadDelay = 0.6f;
    public const float InitDelay = 0.3f;
    public const float InterstitialCloseAfter = 2f;
    public const float RewardedSeconds = 5f;
    public const float AppOpenCloseAfter = 1f;
    /// <summary>How long a shown ad stays after it could be closed when nobody closes it (headless).</summary>
    public const float AutoCloseLinger = 0.5f;
    /// <summary>The network retries a rewarded load by itself after a failure.</summary>
    public const float RewardedRetry = 3f;
    public const string DefaultPlacement = "DefaultRewardedVideo";

    /// <summary>
    /// Showing an interstitial or a rewarded video uses it up and returns it to Idle. A banner
    /// stays Ready while displayed and leaves that state when LoadBanner starts another load.
    /// </summary>
    private enum Load : byte { Idle, Loading, Ready }

    private readonly World world;
    private readonly SdkRuntime runtime;
    private readonly Random random;
    private readonly Dictionary<string, string> metaData = new(StringComparer.Ordinal);
    /// <summary>
    /// Set through Fill and wins over the setting; while it is null the setting decides.
    /// </summary>
    private AdFill? fillOverride;
    /// <summary>
    /// Seconds summed from the deltas given to Tick. It stands still until the network is
    /// registered with the runtime and ticking, and all due times below are measured on it.
    /// </summary>
    private double now;

    private bool initStarted;
    /// <summary>
    /// NaN means no due time: a comparison such as now &gt;= NaN is false, so an unset time can
    /// never come due.
    /// </summary>
    private double initAt = double.NaN;

    private Load banner, inter, rewarded;
    private double bannerAt = double.NaN, interAt = double.NaN, rewardedAt = double.NaN;
    /// <summary>
    /// The caller's wish, kept apart from bannerShown so that DisplayBanner may come before the
    /// load has finished; Tick then shows the strip once the banner is ready.
    /// </summary>
    private bool bannerWanted;
    private bool bannerShown;
    /// <summary>
    /// The availability last announced to listeners, not the load state itself. SetAvailable
    /// compares against it so that repeated failures raise no repeated events.
    /// </summary>
    private bool rewardedAvailable;

    // Events waiting for the next tick (show failures and load results are never raised inside the caller's call).
    private readonly List<(EventKind Kind, AdError? Error)> pending = new();

    private AdShowing showing;
    /// <summary>
    /// True from BeginShow until the next TickShowing, which raises the opening events. This keeps
    /// them out of the caller's own show call.
    /// </summary>
    private bool opening;
    private double shownFor;
    /// <summary>
    /// Guards the payout: once set, later ticks of the same video cannot pay again. BeginShow
    /// clears it for the next one.
    /// </summary>
    private bool rewardEarned;
    private string showPlacement = DefaultPlacement;
    private Action? appOpenClosed;

    private AdNetwork(World world)
    {
        this.world = world;
        runtime = SdkRuntime.Of(world);
        // Seeded from the world's seed, so the same seed and the same order of draws repeat the
        // same fills, render failures and revenues. The unchecked block lets a large seed wrap
        // round instead of throwing. An extra draw anywhere shifts the results of all later ones.
        random = new Random(unchecked(world.Options.Seed * 7919 + 17));
        AutoComplete = world.Options.Headless;
    }

    public static AdNetwork Of(World world)
    {
        // One network per world: the first call creates it and stores it as a service, and later
        // calls find that instance with its clock and load states.
        if (world.TryGetService(out AdNetwork? n) && n != null) return n;
        n = new AdNetwork(world);
        world.SetService(n);
        return n;
    }

    // ---- configuration ----

    /// <summary>Closes shown ads by themselves once they could be closed (the headless default).</summary>
    public bool AutoComplete { get; set; }

    public AdFill Fill
    {
        get
        {
            if (fillOverride is { } f) return f;
            // Read afresh on each call while there is no override, so a changed setting applies to
            // the next fill decision. Case and surrounding blanks do not matter: " Flaky " counts
            // as flaky.
            string s = world.App.Settings.GetString(FillSetting, "always").Trim().ToLowerInvariant();
            return s switch
            {
                "always" => AdFill.Always,
                "never" => AdFill.Never,
                "flaky" => AdFill.Flaky,
                _ => WarnFill(s),
            };
        }
        set => fillOverride = value;
    }

    /// <summary>
    /// Fill is read for each load decision, so without this flag a mistyped setting would repeat
    /// its warning for the whole session.
    /// </summary>
    private bool fillWarned;
    private AdFill WarnFill(string s)
    {
        if (!fillWarned) world.Log.Warning($"Ad network: setting \"{FillSetting}\" is \"{s}\", not always/never/flaky; filling always");
        fillWarned = true;
        return AdFill.Always;
    }

    public void SetMetaData(string key, string value)
    {
        metaData[key] = value;
        world.Log.Info($"Ad network: meta data {key} = {value}");
    }

    public string? GetMetaData(string key) => metaData.TryGetValue(key, out var v) ? v : null;

    public bool TracksNetworkState { get; private set; }
    public void SetNetworkStateTracking(bool on) => TracksNetworkState = on;

    public bool ClientSideCallbacks { get; private set; }
    public void SetClientSideCallbacks(bool on) => ClientSideCallbacks = on;

    /// <summary>The advertiser identifier of this install (derived from the device id; no personal data).</summary>
    public string AdvertiserId => "desk-" + world.App.DeviceId[..Math.Min(12, world.App.DeviceId.Length)];

    public string PluginVersion => Version;

    /// <summary>Writes the integration check to the log (diagnostics only).</summary>
    public void ValidateIntegration()
    {
        world.Log.Info($"Ad network integration: version {Version}, network state tracking {(TracksNetworkState ? "on" : "off")}, " +
                       $"client-side callbacks {(ClientSideCallbacks ? "on" : "off")}, fill {Fill}, consent {(Consent is { } c ? c ? "given" : "refused" : "not set")}");
    }

    /// <summary>The player's consent to personalised ads; null until set.</summary>
    public bool? Consent { get; private set; }

    public void SetConsent(bool consent)
    {
        Consent = consent;
        world.Log.Info($"Ad network: consent {(consent ? "given" : "refused")}");
    }

    public bool IsPaused { get; private set; }
    public void SetPaused(bool paused) => IsPaused = paused;

    /// <summary>
    /// Turns true in Tick about 0.3 s after Init, not inside Init, so a banner or interstitial load
    /// requested right after Init is still refused.
    /// </summary>
    public bool IsInitialized { get; private set; }
    public string? AppKey { get; private set; }

    /// <summary>Raised once, on the main thread, when initialisation completes.</summary>
    public event Action? InitializationCompleted;

    /// <summary>Starts the network with the app key. An empty key is refused (logged; the network never initialises).</summary>
    public void Init(string appKey)
    {
        if (initStarted)
        {
            world.Log.Warning("Ad network: Init called again; ignored");
            return;
        }
        // This check comes before initStarted is set, so a refused key does not block a later Init
        // with a usable one.
        if (string.IsNullOrWhiteSpace(appKey))
        {
            world.Log.Error("Ad network: no app key; not initialised");
            return;
        }
        initStarted = true;
        AppKey = appKey.Trim();
        if (Consent == null) world.Log.Warning("Ad network: started before consent was set; ads are not personalised");
        world.Log.Info($"Ad network: initialising with app key {Mask(AppKey)}");
        // Without ticks the clock would not move and initAt would never be reached.
        runtime.Register(this);
        initAt = now + InitDelay;
    }

    /// <summary>
    /// Keeps the log from holding the whole key: "abcdef" becomes "abc***", and a key of three
    /// characters or fewer becomes just "***", which also hides its length.
    /// </summary>
    private static string Mask(string key) => key.Length <= 3 ? "***" : key[..3] + new string('*', key.Length - 3);

    // ---- banner ----

    public bool IsBannerLoaded => banner == Load.Ready;
    public bool IsBannerVisible => bannerShown;
    public AdBannerSize BannerSize { get; private set; }
    public AdBannerPosition BannerPosition { get; private set; }

    public void LoadBanner(AdBannerSize size, AdBannerPosition position)
    {
        // Stored before the checks, so the size and position are remembered even when the load is
        // refused or one is already running.
        BannerSize = size;
        BannerPosition = position;
        if (!CheckInit(EventKind.BannerLoadFailed)) return;
        // A running load keeps its due time; restarting it on each call would let frequent callers
        // postpone it for ever. A Ready banner does load again, and IsBannerLoaded is false
        // meanwhile.
        if (banner == Load.Loading) return;
        banner = Load.Loading;
        bannerAt = now + LoadDelay;
    }

    public void DisplayBanner()
    {
        bannerWanted = true;
        if (banner == Load.Ready) ShowBannerStrip();
    }

    public void HideBanner()
    {
        // Cleared even when no strip is up, so a load still under way will not bring up a banner
        // the caller has since hidden.
        bannerWanted = false;
        if (!bannerShown) return;
        bannerShown = false;
        // Uses the field and not the Overlay property, so hiding never builds an overlay just to
        // switch it off.
        overlay?.ShowBanner(false, BannerPosition);
        Raise(EventKind.BannerScreenDismissed);
    }

    private void ShowBannerStrip()
    {
        // Tick calls this after raising BannerLoaded, whose handler may already have called
        // DisplayBanner. This guard prevents a second presented event and a second impression for
        // the same strip.
        if (bannerShown) return;
        bannerShown = true;
        Overlay.ShowBanner(true, BannerPosition);
        Raise(EventKind.BannerScreenPresented);
        RaiseImpression("banner", "DefaultBanner", 0.0004);
    }

    internal void ClickFullScreen()
    {
        // A click on an app-open ad matches neither branch and raises nothing. A click on a
        // rewarded video names the reward but does not grant it; that happens in TickShowing.
        if (showing == AdShowing.Interstitial) Raise(EventKind.InterstitialClicked);
        else if (showing == AdShowing.RewardedVideo) Raise(EventKind.RewardedClicked, null, false, new AdReward(showPlacement, "Reward", 1));
    }

    internal void ClickBanner()
    {
        if (!bannerShown) return;
        Raise(EventKind.BannerClicked);
        Raise(EventKind.BannerLeftApplication);
    }

    // ---- interstitial ----

    public void LoadInterstitial()
    {
        if (!CheckInit(EventKind.InterstitialLoadFailed)) return;
        // An interstitial that is loading or ready is kept. After a show or a failed load the
        // caller has to load again, since there is no automatic retry here.
        if (inter != Load.Idle) return;
        inter = Load.Loading;
        interAt = now + LoadDelay;
    }

    public bool IsInterstitialReady() => inter == Load.Ready;

    public void ShowInterstitial(string placement = "DefaultInterstitial")
    {
        // Both refusals come before the ad is used up, so a show attempted while another ad is
        // open leaves this one ready. Readiness is tested first, so NotReady is reported when both
        // apply.
        if (inter != Load.Ready) { Later(EventKind.InterstitialShowFailed, AdError.NotReady); return; }
        if (showing != AdShowing.None) { Later(EventKind.InterstitialShowFailed, AdError.ShowWhileShowing); return; }
        inter = Load.Idle;
        BeginShow(AdShowing.Interstitial, placement);
    }

    // ---- rewarded video ----

    public bool IsRewardedVideoAvailable() => rewarded == Load.Ready;

    public void ShowRewardedVideo(string placement = DefaultPlacement)
    {
        if (rewarded != Load.Ready) { Later(EventKind.RewardedShowFailed, AdError.NotReady); return; }
        if (showing != AdShowing.None) { Later(EventKind.RewardedShowFailed, AdError.ShowWhileShowing); return; }
        // The next load begins only when this video closes or fails to render, not here.
        rewarded = Load.Idle;
        BeginShow(AdShowing.RewardedVideo, placement);
    }

    // ---- what is on screen ----

    public AdShowing Showing => showing;

    /// <summary>Seconds the current full-screen ad has been open.</summary>
    public double ShownFor => shownFor;

    /// <summary>Whole seconds left on the rewarded countdown (0 once earned).</summary>
    public int CountdownLeft => showing == AdShowing.RewardedVideo && !rewardEarned ? (int)Math.Ceiling(RewardedLength - shownFor) : 0;

    /// <summary>Setting keys of the two full-screen lengths; a balance simulation sets them to what real networks show.</summary>
    public const string VideoSecondsSetting = "ad_video_seconds", InterstitialSecondsSetting = "ad_interstitial_seconds";

    /// <summary>
    /// Null until first asked for, then fixed for the life of this network: later changes to the
    /// settings have no effect, and a bad value is warned about once per key.
    /// </summary>
    private float? rewardedLength, interstitialLength;

    /// <summary>Seconds a rewarded video plays before it pays (setting "ad_video_seconds", default 5).</summary>
    public float RewardedLength => rewardedLength ??= LengthSetting(VideoSecondsSetting, RewardedSeconds);

    /// <summary>Seconds before an interstitial can be closed (setting "ad_interstitial_seconds", default 2).</summary>
    public float InterstitialLength => interstitialLength ??= LengthSetting(InterstitialSecondsSetting, InterstitialCloseAfter);

    private float LengthSetting(string key, float fallback)
    {
        string s = world.App.Settings.GetString(key, "").Trim();
        if (s.Length == 0) return fallback;
        // Parsed with the invariant culture, so "7.5" means the same on every machine. NaN fails
        // both range comparisons and falls back like any other unusable text.
        if (float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) && v >= 0.5f && v <= 600f) return v;
        world.Log.Warning($"Ad network: setting \"{key}\" is \"{s}\", not a number of seconds from 0.5 to 600; using {fallback:0.#}");
        return fallback;
    }

    /// <summary>Whether the close button of the full-screen ad is showing.</summary>
    public bool CanClose => showing switch
    {
        AdShowing.Interstitial => shownFor >= InterstitialLength,
        AdShowing.AppOpen => shownFor >= AppOpenCloseAfter,
        AdShowing.RewardedVideo => true,
        _ => false,
    };

    /// <summary>The close button: ends the full-screen ad (a rewarded video closed before its countdown ends pays nothing).</summary>
    public void CloseAd()
    {
        // Also covers a second click: once the first has set showing to None, nothing is raised
        // twice.
        if (showing == AdShowing.None || !CanClose) return;
        var was = showing;
        // The state is cleared and the game clock released before any event goes out, so a handler
        // of the closed event can start another ad without being refused. The old kind is kept in
        // a local for the switch.
        SetShowing(AdShowing.None);
        opening = false;
        overlay?.ShowFullScreen(AdShowing.None);
        switch (was)
        {
            case AdShowing.Interstitial:
                Raise(EventKind.InterstitialClosed);
                break;
            case AdShowing.RewardedVideo:
                Raise(EventKind.RewardedClosed);
                // With no extra wait the next video is due 0.6 s later.
                StartRewardedLoad(0);
                break;
            case AdShowing.AppOpen:
                var done = appOpenClosed;
                // Cleared before the call, because the callback may open another app-open ad and
                // store a new callback that must not be wiped afterwards.
                appOpenClosed = null;
                done?.Invoke();
                break;
        }
    }

    /// <summary>Full-screen app-open ad (the app-open component shares this overlay).</summary>
    internal bool ShowAppOpen(Action closed)
    {
        // When refused, the callback is neither kept nor called, so the caller has to act on the
        // false result.
        if (showing != AdShowing.None) return false;
        appOpenClosed = closed;
        SetShowing(AdShowing.AppOpen);
        // Skips the opening step of TickShowing, so an app-open ad raises no opened events,
        // reports no impression and cannot fail to render.
        opening = false;
        shownFor = 0;
        Overlay.ShowFullScreen(AdShowing.AppOpen);
        // App-open ads need no Init, so the network may not be ticking yet; without ticks the
        // close button would never appear.
        runtime.Register(this);
        return true;
    }

    /// <summary>One fill decision: always, never, or about half the time.</summary>
    internal bool Fills() => Fill switch
    {
        AdFill.Always => true,
        AdFill.Never => false,
        _ => random.NextDouble() < 0.5,
    };

    // A full-screen ad takes the screen and the game's clock stands still under it, as on a phone; the banner does not.
    private void SetShowing(AdShowing kind)
    {
        showing = kind;
        // Set together with showing so the hold ends on each path that ends an ad. Changing
        // showing directly could leave the game's clock held with no ad on screen.
        world.Time.Held = kind != AdShowing.None;
    }

    private void BeginShow(AdShowing kind, string placement)
    {
        SetShowing(kind);
        opening = true;
        shownFor = 0;
        rewardEarned = false;
        showPlacement = string.IsNullOrEmpty(placement) ? DefaultPlacement : placement;
        Overlay.ShowFullScreen(kind);
    }

    private bool CheckInit(EventKind failure)
    {
        if (IsInitialized) return true;
        Later(failure, AdError.NotInitialized);
        // Before Init nothing else may have registered the network, and the queued failure is
        // delivered only by a tick.
        runtime.Register(this);
        return false;
    }

    private void Later(EventKind kind, AdError? error)
    {
        pending.Add((kind, error));
        runtime.Register(this);
    }

    private void StartRewardedLoad(float after)
    {
        if (rewarded != Load.Idle) return;
        rewarded = Load.Loading;
        // The wait and the load delay add up: a retry after a failed fill is due 3 + 0.6 = 3.6 s
        // later.
        rewardedAt = now + after + LoadDelay;
    }

    // ---- the frame tick ----

    void ITickable.Tick(float realDelta)
    {
        now += realDelta;

        if (pending.Count > 0)
        {
            // Handlers may queue more; those wait for the next tick.
            int n = pending.Count;
            for (int i = 0; i < n; i++) Raise(pending[i].Kind, pending[i].Error);
            pending.RemoveRange(0, n);
        }

        if (!IsInitialized && initStarted && now >= initAt)
        {
            // Set before the event, so handlers can call LoadBanner or LoadInterstitial at once
            // and pass CheckInit. Such loads are due 0.6 s from now and cannot finish in this
            // tick.
            IsInitialized = true;
            initAt = double.NaN;
            world.Log.Info("Ad network: initialisation complete");
            InitializationCompleted?.Invoke();
            StartRewardedLoad(0);
        }

        if (banner == Load.Loading && now >= bannerAt)
        {
            if (Fills())
            {
                // Each load below sets its state before raising its event, so a handler that asks
                // whether the ad is ready, or shows it immediately, sees the new state.
                banner = Load.Ready;
                Raise(EventKind.BannerLoaded);
                if (bannerWanted) ShowBannerStrip();
            }
            else
            {
                banner = Load.Idle;
                Raise(EventKind.BannerLoadFailed, AdError.NoFill);
            }
        }

        if (inter == Load.Loading && now >= interAt)
        {
            if (Fills()) { inter = Load.Ready; Raise(EventKind.InterstitialReady); }
            else { inter = Load.Idle; Raise(EventKind.InterstitialLoadFailed, AdError.NoFill); }
        }

        if (rewarded == Load.Loading && now >= rewardedAt)
        {
            if (Fills())
            {
                rewarded = Load.Ready;
                SetAvailable(true);
            }
            else
            {
                rewarded = Load.Idle;
                SetAvailable(false);
                // Under "never" this repeats quietly about every 3.6 s, since SetAvailable raises
                // nothing while the answer stays false.
                StartRewardedLoad(RewardedRetry);
            }
        }

        if (showing != AdShowing.None) TickShowing(realDelta);
        overlay?.Animate(now);
    }

    private void SetAvailable(bool available)
    {
        if (available == rewardedAvailable) return;
        rewardedAvailable = available;
        Raise(EventKind.RewardedAvailabilityChanged, null, available);
    }

    private void TickShowing(float realDelta)
    {
        if (opening)
        {
            opening = false;
            // A flaky network now and then fails to render what it loaded.
            if (Fill == AdFill.Flaky && random.NextDouble() < 0.2)
            {
                // SetShowing overwrites showing, so the kind is saved to choose the right failure
                // event. The clock is released first, as in CloseAd.
                var kind = showing;
                SetShowing(AdShowing.None);
                overlay?.ShowFullScreen(AdShowing.None);
                if (kind == AdShowing.Interstitial) Raise(EventKind.InterstitialShowFailed, AdError.RenderFailed);
                else { Raise(EventKind.RewardedShowFailed, AdError.RenderFailed); StartRewardedLoad(0); }
                return;
            }
            if (showing == AdShowing.Interstitial)
            {
                Raise(EventKind.InterstitialOpened);
                Raise(EventKind.InterstitialShowSucceeded);
                RaiseImpression("interstitial", showPlacement, 0.008);
            }
            else
            {
                // Only a rewarded video can get here, because app-open ads skip the opening step.
                // Listeners learn that the video is used up before they hear that it opened.
                SetAvailable(false);
                Raise(EventKind.RewardedOpened);
                Raise(EventKind.RewardedStarted);
                RaiseImpression("rewarded_video", showPlacement, 0.015);
            }
        }

        shownFor += realDelta;
        // Tests showing again because a handler of the opening events may have closed the ad
        // already. Ended always comes before Rewarded, and the flag is set first so a handler sees
        // the countdown at 0.
        if (showing == AdShowing.RewardedVideo && !rewardEarned && shownFor >= RewardedLength)
        {
            rewardEarned = true;
            Raise(EventKind.RewardedEnded);
            Raise(EventKind.RewardedRewarded, null, false, new AdReward(showPlacement, "Reward", 1));
        }
        // Runs after the payout, so the finished text appears in the same frame as the reward.
        overlay?.UpdateFullScreen(this);

        if (AutoComplete && showing != AdShowing.None)
        {
            // With the default lengths the ads close at 2.5 s, 1.5 s and 5.5 s. The linger puts
            // the closing of a rewarded video after its payout, so automatic closing does not
            // forfeit the reward.
            double closeAt = showing switch
            {
                AdShowing.Interstitial => InterstitialLength,
                AdShowing.AppOpen => AppOpenCloseAfter,
                _ => RewardedLength,
            } + AutoCloseLinger;
            if (shownFor >= closeAt) CloseAd();
        }
    }

    private void RaiseImpression(string adUnit, string placement, double baseRevenue)
    {
        // Scales the base by a random factor from 0.7 up to 1.3, so 0.008 gives between about
        // 0.0056 and 0.0104 dollars. The draw comes from the same generator as the fill decisions.
        double revenue = Math.Round(baseRevenue * (0.7 + 0.6 * random.NextDouble()), 6);
        var data = new ImpressionData("house", adUnit, "house_bidding", placement, "ZZ", revenue, "BID");
        ImpressionSuccess?.Invoke(data);
        ImpressionDataReady?.Invoke(data);
    }

    // ---- overlay ----

    private AdOverlay? overlay;
    /// <summary>
    /// Built on first use and built again if its scene objects have been destroyed, so code that
    /// must draw uses this property while code that only hides or updates uses the field.
    /// </summary>
    private AdOverlay Overlay => overlay is { IsAlive: true } ? overlay : overlay = new AdOverlay(runtime, this);

    /// <summary>The overlay's scene objects, for tests and diagnostics (made on first use).</summary>
    public SceneObject OverlayRoot => Overlay.Root;
}

/// <summary>The banner strip and the full-screen ad, drawn on the stand-ins' canvas.</summary>
internal sealed class AdOverlay
{
    public const string BannerName = "Banner";
    public const string FullScreenName = "FullScreen";
    public const string CloseName = "Close";
    public const float BannerHeight = 150f;

    private static readonly Color Backdrop = new(0.06f, 0.07f, 0.12f, 0.97f);
    /// <summary>
    /// Indexed by whole seconds left, from 0 to 5, as is StatusTexts. Both need six entries to
    /// match the clamp in UpdateFullScreen; fixed strings avoid building text each frame.
    /// </summary>
    private static readonly string[] CountdownTexts = ["", "1", "2", "3", "4", "5"];
    private static readonly string[] StatusTexts =
    [
        "Reward earned!", "Reward in 1 s", "Reward in 2 s", "Reward in 3 s", "Reward in 4 s", "Reward in 5 s",
    ];

    private readonly SceneObject root, bannerStrip, fullScreen, closeButton, art;
    private readonly UIText title, countdown, status, closeCaption;
    private readonly UIImage artImage;

    public AdOverlay(SdkRuntime runtime, AdNetwork network)
    {
        var parent = runtime.Canvas.SceneObject;
        // Keeps the network's world current until the constructor ends, while the scene objects
        // are being made.
        using var _ = runtime.World.MakeCurrent();
        root = new SceneObject("Ads", parent);
        root.AddComponent<UIRect>().Stretch();

        bannerStrip = SdkRuntime.Panel(BannerName, root, new Color(0.97f, 0.97f, 0.93f));
        PlaceBanner(AdBannerPosition.Bottom);
        var badge = SdkRuntime.Panel("Badge", bannerStrip, new Color(1f, 0.75f, 0.1f), UIShape.RoundedRect);
        badge.GetComponent<UIRect>()!.Set(new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(90, 60));
        SdkRuntime.Label("Text", badge, "AD", 34, Color.Black, bold: true);
        var bannerText = SdkRuntime.Label("Text", bannerStrip, "Sponsored - play more puzzle games today!", 40, new Color(0.1f, 0.1f, 0.2f));
        bannerText.SceneObject.GetComponent<UIRect>()!.Stretch(left: 140, right: 20);
        bannerStrip.AddComponent<UIButton>().Click += network.ClickBanner;
        bannerStrip.SetActive(false);

        fullScreen = SdkRuntime.Panel(FullScreenName, root, Backdrop);
        fullScreen.GetComponent<UIRect>()!.Stretch();
        title = SdkRuntime.Label("Title", fullScreen, "", 64, Color.White, bold: true);
        title.SceneObject.GetComponent<UIRect>()!.Set(new Vector2(0.5f, 1f), new Vector2(0, -260), new Vector2(900, 100));
        art = SdkRuntime.Panel("Art", fullScreen, new Color(0.3f, 0.6f, 1f), UIShape.Star);
        art.GetComponent<UIRect>()!.Set(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(360, 360));
        artImage = art.GetComponent<UIImage>()!;
        art.AddComponent<UIButton>().Click += network.ClickFullScreen;
        countdown = SdkRuntime.Label("Countdown", fullScreen, "", 180, Color.Yellow, bold: true);
        countdown.SceneObject.GetComponent<UIRect>()!.Set(new Vector2(0.5f, 0.5f), new Vector2(0, -220), new Vector2(400, 200));
        status = SdkRuntime.Label("Status", fullScreen, "", 52, Color.White);
        status.SceneObject.GetComponent<UIRect>()!.Set(new Vector2(0.5f, 0.5f), new Vector2(0, -380), new Vector2(900, 80));
        var close = SdkRuntime.Button(CloseName, fullScreen, "Close", new Color(0.85f, 0.2f, 0.25f), new Vector2(1f, 1f), new Vector2(-170, -90), new Vector2(280, 110));
        close.Click += network.CloseAd;
        closeButton = close.SceneObject;
        // Relies on the button having a child named "Text" that holds a UIText; if either were
        // missing, construction would fail here or at the first caption change.
        closeCaption = closeButton.Find("Text")!.GetComponent<UIText>()!;
        fullScreen.SetActive(false);
    }

    public bool IsAlive => !root.IsDestroyed;
    public SceneObject Root => root;

    public void ShowBanner(bool on, AdBannerPosition position)
    {
        PlaceBanner(position);
        bannerStrip.SetActive(on);
    }

    // Full width of the window whatever its shape, 150 units high, on the chosen edge.
    private void PlaceBanner(AdBannerPosition position)
    {
        var r = bannerStrip.GetComponent<UIRect>()!;
        // The same value serves as anchor and pivot, so the strip grows inward from its edge:
        // upward from the bottom, downward from the top. Anchors from 0 to 1 with a width delta of
        // 0 make it follow the window's width.
        float y = position == AdBannerPosition.Top ? 1f : 0f;
        r.AnchorMin = new Vector2(0f, y);
        r.AnchorMax = new Vector2(1f, y);
        r.Pivot = new Vector2(0.5f, y);
        r.SizeDelta = new Vector2(0f, BannerHeight);
        r.AnchoredPosition = Vector2.Zero;
    }

    public void ShowFullScreen(AdShowing kind)
    {
        fullScreen.SetActive(kind != AdShowing.None);
        if (kind == AdShowing.None) return;
        title.Text = kind switch
        {
            AdShowing.Interstitial => "Sponsored break",
            AdShowing.RewardedVideo => "Rewarded video",
            _ => "Welcome back!",
        };
        artImage.Color = kind == AdShowing.RewardedVideo ? new Color(1f, 0.6f, 0.2f) : new Color(0.3f, 0.6f, 1f);
        countdown.Text = "";
        status.Text = "";
        closeCaption.Text = kind == AdShowing.RewardedVideo ? "Skip" : "Close";
        // A rewarded video can be skipped from the start. For the other kinds the button stays
        // hidden until UpdateFullScreen finds CanClose true.
        closeButton.SetActive(kind == AdShowing.RewardedVideo);
    }

    public void UpdateFullScreen(AdNetwork n)
    {
        if (n.Showing == AdShowing.RewardedVideo)
        {
            // A longer video, say 30 s, shows 5 until its last five seconds, because the text
            // tables go no further.
            int left = Math.Clamp(n.CountdownLeft, 0, 5);
            countdown.Text = CountdownTexts[left];
            status.Text = StatusTexts[left];
            closeCaption.Text = left == 0 ? "Close" : "Skip";
        }
        else if (n.Showing != AdShowing.None && !closeButton.ActiveSelf && n.CanClose) closeButton.SetActive(true);
    }

    /// <summary>A little motion so the ad reads as playing.</summary>
    public void Animate(double time)
    {
        if (!fullScreen.ActiveSelf) return;
        var r = art.GetComponent<UIRect>()!;
        // A quarter turn per second, one full turn in 4 s. The remainder is taken in double before
        // the cast, so the angle stays exact however long the session runs.
        r.RotationZ = (float)(time * 90.0 % 360.0);
        // Swings the scale between 0.92 and 1.08, about once every 1.6 s.
        float s = 1f + 0.08f * MathF.Sin((float)time * 4f);
        art.Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
