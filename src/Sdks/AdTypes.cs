namespace PawsAndArrows.Sdks;

/// <summary>How often the ad network fills a load: setting "ad_fill" = "always", "never" or "flaky" (about half).</summary>
public enum AdFill { Always, Never, Flaky }

public enum AdBannerSize { Standard, Large }
public enum AdBannerPosition { Bottom, Top }

/// <summary>What the full-screen overlay is showing.</summary>
public enum AdShowing { None, Interstitial, RewardedVideo, AppOpen }

public sealed record AdError(int Code, string Description)
{
    public static readonly AdError NoFill = new(509, "No ads to show");
    public static readonly AdError NotInitialized = new(510, "Ad network is not initialised");
    public static readonly AdError ShowWhileShowing = new(1036, "An ad is already showing");
    public static readonly AdError NotReady = new(520, "No ad is ready to show");
    public static readonly AdError RenderFailed = new(1022, "The ad could not be rendered");
}

/// <summary>The reward of a rewarded placement.</summary>
public sealed record AdReward(string PlacementName, string RewardName, int RewardAmount);

/// <summary>What the network knows of one shown ad; <see cref="Revenue"/> is in US dollars.</summary>
public sealed record ImpressionData(string AdNetwork, string AdUnit, string InstanceName, string Placement, string Country, double? Revenue, string Precision);
