using PawsAndArrows.Analytics;

namespace PawsAndArrows.Game.Ads;

/// <summary>
/// The game's bridge into the publisher's analytics SDK. Ad, level and session records are dropped until the SDK
/// has finished starting; resource records go through at once (the SDK totals them until it can send).
/// </summary>
public sealed class CorvelXOQA
{
    private static CorvelXOQA? instance;

    public static CorvelXOQA Instance => instance ??= new CorvelXOQA();

    /// <summary>
    /// Starts the SDK in the current world (main thread). With no options, the server addresses come from the
    /// settings "analytics_url" and "ab_config_url".
    /// </summary>
    public void Init(CorvelOptions? options = null) => CorvelMain.Init(options);

    public void LogAds(int maxPassedLevel, AdType type, string adWhere)
    {
        if (CorvelMain.InitComplete) DWHLog.Log.AdsLog(maxPassedLevel, type, adWhere);
    }

    // The full 64-bit amount goes through: late-game coin totals pass 2^31 - 1.
    public void LogResource(int maxPassedLevel, FlowType flowType, string itemType, string itemId, string currency, long amount)
    {
        if (amount >= 1) DWHLog.Log.ResourceLog(maxPassedLevel, flowType, itemType, itemId, currency, amount);
    }

    public void LogLevel(int level, int duration, LevelStatus levelStatus)
    {
        if (CorvelMain.InitComplete) DWHLog.Log.LevelLog(level, duration, 0, "normal", levelStatus);
    }

    public void LogSession(int sessionTime, string gameName)
    {
        if (CorvelMain.InitComplete) DWHLog.Log.SessionLog(sessionTime, gameName);
    }
}
