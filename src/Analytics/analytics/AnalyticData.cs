/*
 * Passes three counters straight through to CorvelData under fixed keys, holding no copy here. The
 * setters store what they are given, so MaxLevel can also go down, and renaming a key would
 * abandon its count.
 */
namespace PawsAndArrows.Analytics;

/// <summary>Counters kept in the SDK store, read with default 0 and written at once.</summary>
public static class AnalyticData
{
    public static int MaxLevel
    {
        get => CorvelData.Instance.GetOrDefault("Max_Level", 0);
        set => CorvelData.Instance.Save("Max_Level", value);
    }

    public static int InterstitialAdCount
    {
        get => CorvelData.Instance.GetOrDefault("Interstitial_Ad_Count", 0);
        set => CorvelData.Instance.Save("Interstitial_Ad_Count", value);
    }

    public static int RewardAdCount
    {
        get => CorvelData.Instance.GetOrDefault("Reward_Ad_Count", 0);
        set => CorvelData.Instance.Save("Reward_Ad_Count", value);
    }
}
