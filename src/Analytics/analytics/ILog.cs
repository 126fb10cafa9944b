/*
 * Declares the calls through which the game reports its analytics events, in two shapes that
 * differ in who supplies the player's progress. ILog takes maxPassedLevel as an argument for ads,
 * funnel, property and resource events, while ISimplifyLog leaves it out. Action and level events
 * have the same signatures in both. Times can be given as an int or a TimeSpan, and the argument's
 * type picks the overload.
 */
namespace PawsAndArrows.Analytics;

public interface ILog
{
    void ActionLog(string from, string to, int time, int priority);
    void ActionLog(string from, string to, TimeSpan time, int priority);
    void AdsLog(int maxPassedLevel, AdType type, string adWhere);
    void FunnelLog(int maxPassedLevel, string funnelName, string action, int priority);
    void LevelLog(int level, int duration, int wave, string difficulty, LevelStatus status);
    void LevelLog(int level, TimeSpan duration, int wave, string difficulty, LevelStatus status);
    void PropertyLog(int maxPassedLevel, string name, string value, int priority);
    void ResourceLog(int maxPassedLevel, FlowType flowType, string itemType, string itemId, string currency, long amount);
    void SessionLog(int maxPassedLevel, int sessionTime, string gameMod);
    /// <summary>
    /// A single leading int is the session time, not the level: SessionLog(5, mode) reports a time
    /// of 5.
    /// </summary>
    void SessionLog(int sessionTime, string gameMod);
    void SessionLog(int maxPassedLevel, TimeSpan sessionTime, string gameMod);
    void SessionLog(TimeSpan sessionTime, string gameMod);
}

public interface ISimplifyLog
{
    void ActionLog(string from, string to, int time, int priority);
    void ActionLog(string from, string to, TimeSpan time, int priority);
    void AdsLog(AdType type, string adWhere);
    void FunnelLog(string funnelName, string action, int priority);
    void LevelLog(int level, int duration, int wave, string difficulty, LevelStatus status);
    void LevelLog(int level, TimeSpan duration, int wave, string difficulty, LevelStatus status);
    void PropertyLog(string name, string value, int priority);
    void ResourceLog(FlowType flowType, string itemType, string itemId, string currency, long amount);
    void SessionLog(int sessionTime, string gameMod);
    void SessionLog(TimeSpan sessionTime, string gameMod);
}
