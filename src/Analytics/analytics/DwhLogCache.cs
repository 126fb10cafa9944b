/*
 * Analytics calls are turned into closures and queued here, whether or not the SDK has started,
 * then run later against the real log. A call on the level-free front end gets the stored maximum
 * level where the message needs one, passes to the matching cache method and ends in the queue
 * through Record. Flush empties that queue once start-up is complete. The first use of the cache
 * registers Flush both as a stop hook and as a scheduled job, so nothing else has to start it.
 */
namespace PawsAndArrows.Analytics;

/// <summary>
/// Records log calls made before the SDK has started and replays them on <see cref="DWHLog.Log"/> every few seconds
/// once it has (and at the first stop hook).
/// </summary>
public sealed class DwhLogCache : ILog
{
    /// <summary>
    /// Guards the creation and dropping of the instance; the queue is used outside it.
    /// </summary>
    private static readonly object Gate = new();
    private static DwhLogCache? instance;

    public LimitQueue<Action> LogRequests { get; } = new(100);

    private DwhLogCache() { }

    public static DwhLogCache Instance
    {
        get
        {
            var current = instance;
            if (current != null) return current;
            lock (Gate)
            {
                if (instance != null) return instance;
                // The instance is published before Flush is registered, because Flush finds its
                // queue through Instance.
                var made = new DwhLogCache();
                instance = made;
                // Order 1 against the 99 of the store save in CorvelData: what the replays change
                // can still be saved.
                CorvelHostUtils.OnGameStop(1, Flush);
                // The idle test mirrors the two cases in which Flush does nothing. The quick flag
                // requires that replays neither block nor wait, since a simulated world runs them
                // on the frame thread. The interval is read once, at this first use.
                CorvelThreadUtils.Schedule(Flush, CorvelMain.Options.FlushInterval, () => !CorvelMain.InitComplete || made.LogRequests.IsEmpty, quick: true);
                return made;
            }
        }
    }

    private void Record(string operation, object?[] args, Action replay)
    {
        // ActionLog("a", "b", 5, 1) gives: DwhLogCache => ActionLog ["a","b",5,1]. Enums appear by
        // name.
        CorvelLogUtils.Info("DwhLogCache => " + operation + " " + CorvelJson.Serialize(args), CorvelLogUtils.AnalyticsColor);
        LogRequests.Enqueue(replay);
    }

    public static void Flush()
    {
        // Before start-up completes the queue stays untouched, so a later run replays it.
        if (!CorvelMain.InitComplete) return;
        var queue = Instance.LogRequests;
        // Counts failed dequeues over the whole run and is not reset by a success: miss, miss,
        // success, miss ends the loop, and the remaining calls wait for the next run.
        int misses = 0;
        while (!queue.IsEmpty && misses < 3)
        {
            if (!queue.TryDequeue(out var call)) { misses++; continue; }
            // The call has already left the queue, so one that throws is logged and not retried;
            // the calls behind it still run.
            try { call(); }
            catch (Exception e) { CorvelLogUtils.Error(e, CorvelLogUtils.AnalyticsColor); }
        }
    }

    /// <summary>
    /// The arguments are captured now, but DWHLog.Log is looked up only at replay.
    /// </summary>
    public void ActionLog(string from, string to, int time, int priority) =>
        Record(nameof(ActionLog), [from, to, time, priority], () => DWHLog.Log.ActionLog(from, to, time, priority));

    public void ActionLog(string from, string to, TimeSpan time, int priority) =>
        Record(nameof(ActionLog), [from, to, time, priority], () => DWHLog.Log.ActionLog(from, to, time, priority));

    public void AdsLog(int maxPassedLevel, AdType type, string adWhere) =>
        Record(nameof(AdsLog), [maxPassedLevel, type, adWhere], () => DWHLog.Log.AdsLog(maxPassedLevel, type, adWhere));

    public void FunnelLog(int maxPassedLevel, string funnelName, string action, int priority) =>
        Record(nameof(FunnelLog), [maxPassedLevel, funnelName, action, priority], () => DWHLog.Log.FunnelLog(maxPassedLevel, funnelName, action, priority));

    public void LevelLog(int level, int duration, int wave, string difficulty, LevelStatus status) =>
        Record(nameof(LevelLog), [level, duration, wave, difficulty, status], () => DWHLog.Log.LevelLog(level, duration, wave, difficulty, status));

    public void LevelLog(int level, TimeSpan duration, int wave, string difficulty, LevelStatus status) =>
        Record(nameof(LevelLog), [level, duration, wave, difficulty, status], () => DWHLog.Log.LevelLog(level, duration, wave, difficulty, status));

    public void PropertyLog(int maxPassedLevel, string name, string value, int priority) =>
        Record(nameof(PropertyLog), [maxPassedLevel, name, value, priority], () => DWHLog.Log.PropertyLog(maxPassedLevel, name, value, priority));

    public void ResourceLog(int maxPassedLevel, FlowType flowType, string itemType, string itemId, string currency, long amount) =>
        Record(nameof(ResourceLog), [maxPassedLevel, flowType, itemType, itemId, currency, amount], () => DWHLog.Log.ResourceLog(maxPassedLevel, flowType, itemType, itemId, currency, amount));

    public void SessionLog(int maxPassedLevel, int sessionTime, string gameMod) =>
        Record(nameof(SessionLog), [maxPassedLevel, sessionTime, gameMod], () => DWHLog.Log.SessionLog(maxPassedLevel, sessionTime, gameMod));

    /// <summary>
    /// Supplies no level; DwhSimplifyLog uses the overload that takes one.
    /// </summary>
    public void SessionLog(int sessionTime, string gameMod) =>
        Record(nameof(SessionLog), [sessionTime, gameMod], () => DWHLog.Log.SessionLog(sessionTime, gameMod));

    public void SessionLog(int maxPassedLevel, TimeSpan sessionTime, string gameMod) =>
        Record(nameof(SessionLog), [maxPassedLevel, sessionTime, gameMod], () => DWHLog.Log.SessionLog(maxPassedLevel, sessionTime, gameMod));

    public void SessionLog(TimeSpan sessionTime, string gameMod) =>
        Record(nameof(SessionLog), [sessionTime, gameMod], () => DWHLog.Log.SessionLog(sessionTime, gameMod));

    internal static void Reset()
    {
        // Queued calls go with the instance. The next use registers Flush again, so
        // ResetProcessState resets the scheduler and host hooks first.
        lock (Gate) instance = null;
    }
}

/// <summary>The log operations without a level argument: the stored maximum level is filled in, and the call is recorded.</summary>
public sealed class DwhSimplifyLog : ISimplifyLog
{
    public static DwhSimplifyLog Instance { get; } = new();

    /// <summary>
    /// Looked up on each call, so a reset cache is never held on to.
    /// </summary>
    private static DwhLogCache Cache => DwhLogCache.Instance;

    public void ActionLog(string from, string to, int time, int priority) => Cache.ActionLog(from, to, time, priority);
    public void ActionLog(string from, string to, TimeSpan time, int priority) => Cache.ActionLog(from, to, time, priority);
    /// <summary>
    /// The maximum level is read at the call, not at replay: recorded at 4 and replayed at 7, it is
    /// still logged with 4.
    /// </summary>
    public void AdsLog(AdType type, string adWhere) => Cache.AdsLog(AnalyticData.MaxLevel, type, adWhere);
    public void FunnelLog(string funnelName, string action, int priority) => Cache.FunnelLog(AnalyticData.MaxLevel, funnelName, action, priority);
    public void LevelLog(int level, int duration, int wave, string difficulty, LevelStatus status) => Cache.LevelLog(level, duration, wave, difficulty, status);
    public void LevelLog(int level, TimeSpan duration, int wave, string difficulty, LevelStatus status) => Cache.LevelLog(level, duration, wave, difficulty, status);
    public void PropertyLog(string name, string value, int priority) => Cache.PropertyLog(AnalyticData.MaxLevel, name, value, priority);
    public void ResourceLog(FlowType flowType, string itemType, string itemId, string currency, long amount) => Cache.ResourceLog(AnalyticData.MaxLevel, flowType, itemType, itemId, currency, amount);
    /// <summary>
    /// Level comes first and time second; both are ints, so the compiler would not catch a swap.
    /// </summary>
    public void SessionLog(int sessionTime, string gameMod) => Cache.SessionLog(AnalyticData.MaxLevel, sessionTime, gameMod);
    public void SessionLog(TimeSpan sessionTime, string gameMod) => Cache.SessionLog(AnalyticData.MaxLevel, sessionTime, gameMod);
}
