using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Ads;

/// <summary>Last known state of one ad unit, kept for diagnostics.</summary>
public enum ads_status { loading = 0, loaded = 1, load_failed = 2, showing = 3, hide = 4, not_ready = 5 }

/// <summary>The mediation wrapper the ads facade talks to; the game never calls the ad network directly.</summary>
public abstract class OQAMediation_Adapter : Behaviour
{
    public int banner_status = (int)ads_status.not_ready;
    public int inter_status = (int)ads_status.not_ready;
    /// <summary>1 while the network reports a rewarded video available.</summary>
    public int reward_status;

    /// <summary>Callbacks of the rewarded request in flight.</summary>
    public Action? onVideoComplete;
    public Action? onVideoFail;

    /// <summary>A rewarded request may be served by an interstitial when no video is ready.</summary>
    public bool isInterBackupForReward;

    public abstract void Setup(bool isInterBackupForReward);
    public abstract bool ShowInterstitial();
    public abstract void ShowRewardedAd(Action? onVideoComplete, Action? onVideoFail);
    public abstract void ShowBanner();
    public abstract void HideBanner();
}
