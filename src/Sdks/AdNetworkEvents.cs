/*
 * Declares the events that report banner, interstitial, rewarded and impression activity to
 * subscribers, and the private method that fires them all except the two impression events. Code
 * in this class picks an EventKind and passes it to Raise with whatever payload that kind carries.
 * Raise turns the kind into a call on the matching event, on the caller's thread, and returns once
 * the handlers have run. No state is kept here besides the subscriber lists.
 */
namespace PawsAndArrows.Sdks;

public sealed partial class AdNetwork
{
    /// <summary>
    /// Each kind has an event of the same name. A new kind also needs its own case in Raise,
    /// because the switch has no default and an unmatched kind does nothing.
    /// </summary>
    private enum EventKind : byte
    {
        BannerLoaded, BannerLoadFailed, BannerClicked, BannerLeftApplication, BannerScreenPresented, BannerScreenDismissed,
        InterstitialReady, InterstitialLoadFailed, InterstitialShowSucceeded, InterstitialShowFailed, InterstitialClicked,
        InterstitialOpened, InterstitialClosed,
        RewardedAvailabilityChanged, RewardedRewarded, RewardedShowFailed, RewardedOpened, RewardedClosed, RewardedStarted,
        RewardedEnded, RewardedClicked,
    }

    public event Action? BannerLoaded;
    public event Action<AdError>? BannerLoadFailed;
    public event Action? BannerClicked;
    public event Action? BannerLeftApplication;
    public event Action? BannerScreenPresented;
    public event Action? BannerScreenDismissed;

    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;

    public event Action<bool>? RewardedAvailabilityChanged;
    public event Action<AdReward>? RewardedRewarded;
    public event Action<AdError>? RewardedShowFailed;
    public event Action? RewardedOpened;
    public event Action? RewardedClosed;
    public event Action? RewardedStarted;
    public event Action? RewardedEnded;
    public event Action<AdReward>? RewardedClicked;

    /// <summary>Every shown ad, with its revenue.</summary>
    public event Action<ImpressionData?>? ImpressionSuccess;
    /// <summary>
    /// Neither impression event has an EventKind, so Raise cannot fire them. The argument may be
    /// null, and handlers must allow for that.
    /// </summary>
    public event Action<ImpressionData?>? ImpressionDataReady;

    /// <summary>
    /// Only the payload that belongs to the kind is read; the others are ignored. Omitting flag for
    /// RewardedAvailabilityChanged therefore reports false. An exception from a handler reaches the
    /// caller and skips the handlers after it.
    /// </summary>
    private void Raise(EventKind kind, AdError? error = null, bool flag = false, AdReward? reward = null)
    {
        // Failure handlers take a non-null AdError, so a failure raised without one is reported as
        // NoFill, code 509.
        var e = error ?? AdError.NoFill;
        switch (kind)
        {
            case EventKind.BannerLoaded: BannerLoaded?.Invoke(); break;
            case EventKind.BannerLoadFailed: BannerLoadFailed?.Invoke(e); break;
            case EventKind.BannerClicked: BannerClicked?.Invoke(); break;
            case EventKind.BannerLeftApplication: BannerLeftApplication?.Invoke(); break;
            case EventKind.BannerScreenPresented: BannerScreenPresented?.Invoke(); break;
            case EventKind.BannerScreenDismissed: BannerScreenDismissed?.Invoke(); break;
            case EventKind.InterstitialReady: InterstitialReady?.Invoke(); break;
            case EventKind.InterstitialLoadFailed: InterstitialLoadFailed?.Invoke(e); break;
            case EventKind.InterstitialShowSucceeded: InterstitialShowSucceeded?.Invoke(); break;
            case EventKind.InterstitialShowFailed: InterstitialShowFailed?.Invoke(e); break;
            case EventKind.InterstitialClicked: InterstitialClicked?.Invoke(); break;
            case EventKind.InterstitialOpened: InterstitialOpened?.Invoke(); break;
            case EventKind.InterstitialClosed: InterstitialClosed?.Invoke(); break;
            case EventKind.RewardedAvailabilityChanged: RewardedAvailabilityChanged?.Invoke(flag); break;
            // Handlers get a non-null reward: without one, they see the default placement and an
            // amount of 1.
            case EventKind.RewardedRewarded: RewardedRewarded?.Invoke(reward ?? new AdReward(DefaultPlacement, "Reward", 1)); break;
            case EventKind.RewardedShowFailed: RewardedShowFailed?.Invoke(e); break;
            case EventKind.RewardedOpened: RewardedOpened?.Invoke(); break;
            case EventKind.RewardedClosed: RewardedClosed?.Invoke(); break;
            case EventKind.RewardedStarted: RewardedStarted?.Invoke(); break;
            case EventKind.RewardedEnded: RewardedEnded?.Invoke(); break;
            case EventKind.RewardedClicked: RewardedClicked?.Invoke(reward ?? new AdReward(DefaultPlacement, "Reward", 1)); break;
        }
    }
}
