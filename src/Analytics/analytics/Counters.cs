using System.Collections;
using System.Collections.Concurrent;

namespace PawsAndArrows.Analytics;

/// <summary>Foreground time of the process, stored at every stop and reported as a session at the next start.</summary>
public sealed class PlayTimeCounter : ICorvelInit
{
    public const string TotalTimeKey = "USER_TOTAL_TIME";

    private static long currentSessionTimeSec;
    private static long startTime;

    public static long CurrentSessionTimeSec => Interlocked.Read(ref currentSessionTimeSec);

    public void Init()
    {
        Interlocked.Exchange(ref currentSessionTimeSec, 0);
        Interlocked.Exchange(ref startTime, CorvelTimeUtils.CurrentTimeSec());
        // Read before the stop hook is registered, as that hook overwrites the key. A stored 5 is
        // dropped, 6 is reported, and larger values are capped at int.MaxValue because the message
        // takes an int.
        long previous = CorvelData.Instance.GetOrDefault(TotalTimeKey, 0L);
        if (previous > 5)
            DwhLogCache.Instance.SessionLog(AnalyticData.MaxLevel, (int)Math.Min(previous, int.MaxValue), TotalTimeKey);
        CorvelHostUtils.OnGameStop(0, SaveTotalTime);
        CorvelHostUtils.OnGameContinue(0, OnContinue);
    }

    public int GetPriority() => 60;
    public bool InitInMainThread() => false;

    /// <summary>
    /// Moves the start to now, so the time spent stopped is not counted.
    /// </summary>
    private static void OnContinue() => Interlocked.Exchange(ref startTime, CorvelTimeUtils.CurrentTimeSec());

    public static void SaveTotalTime()
    {
        // With a start at 100, a stop at 160 gives 60; after a continue at 200, a stop at 230
        // gives 90. The start is not moved here, so a second call without a continue in between
        // adds the same span again.
        long now = CorvelTimeUtils.CurrentTimeSec();
        long total = Interlocked.Add(ref currentSessionTimeSec, now - Interlocked.Read(ref startTime));
        CorvelData.Instance.Save(TotalTimeKey, total);
        CorvelLogUtils.Info("Current session time : " + total, CorvelLogUtils.AnalyticsColor);
    }

    internal static void Reset()
    {
        Interlocked.Exchange(ref currentSessionTimeSec, 0);
        Interlocked.Exchange(ref startTime, 0);
    }
}

/// <summary>Adds up resource gains and spends per kind and sends one message per kind every few seconds.</summary>
public sealed class ResourceCounter
{
    /// <summary>
    /// Record equality over all five values makes this the key, so a new level starts a new sum.
    /// </summary>
    public readonly record struct ResourceInfo(int MaxPassedLevel, FlowType FlowType, string ItemType, string ItemId, string Currency);

    private static readonly object Gate = new();
    private static ResourceCounter? instance;

    internal readonly ConcurrentDictionary<ResourceInfo, long> countMap = new();

    public static ResourceCounter Instance
    {
        get
        {
            var current = instance;
            if (current != null) return current;
            lock (Gate)
            {
                if (instance != null) return instance;
                var made = new ResourceCounter();
                instance = made;
                CorvelHostUtils.OnGameStop(0, () => made.FlushCountMap());
                CorvelThreadUtils.Schedule(made.FlushCountMap, CorvelMain.Options.FlushInterval, () => Volatile.Read(ref made.unsent) == 0, quick: true);
                return made;
            }
        }
    }

    public void Summarize(int maxPassedLevel, FlowType flowType, string? itemType, string? itemId, string? currency, long amount)
    {
        var key = new ResourceInfo(maxPassedLevel, flowType, itemType ?? "", itemId ?? "", currency ?? "");
        countMap.AddOrUpdate(key, static (_, a) => a, static (_, total, a) => total == Flushed ? a : total + a, amount);
        Volatile.Write(ref unsent, 1);
    }

    // Set by every call after the flush began, so a flush that would find every kind sent can be left out.
    private int unsent;

    /// <summary>
    /// The total of a kind whose sum went out with the last flush. A flush keeps the kind's entry instead of removing
    /// it, so the next call of that kind (every hit of a battle pays one) updates it in place and allocates nothing.
    /// </summary>
    internal const long Flushed = long.MinValue;

    public void FlushCountMap()
    {
        Interlocked.Exchange(ref unsent, 0);
        foreach (var key in countMap.Keys)
        {
            while (countMap.TryGetValue(key, out long total) && total != Flushed)
            {
                if (!countMap.TryUpdate(key, Flushed, total)) continue; // a call came in meanwhile: take the new sum
                DWHLog.InternalLogManager.ResourceLog(key.MaxPassedLevel, key.FlowType, key.ItemType, key.ItemId, key.Currency, total);
                break;
            }
        }
    }

    internal static void Reset()
    {
        lock (Gate) instance = null;
    }
}

/// <summary>Days since installation, and one retention message on the first start of each calendar day.</summary>
public sealed class RetentionCounter : ICorvelInit
{
    public const string LatestDateKey = "LATEST_DATE";

    private static volatile int retention;
    private static volatile bool retentionChanged;

    public static int Retention => retention;
    public static bool RetentionChanged => retentionChanged;

    public static DateTime FirstLoginDate => CorvelInfoUtils.FirstLogInDateTime.Date;

    public void Init()
    {
        var store = CorvelData.Instance;
        var first = FirstLoginDate;
        if (!store.HasKey(LatestDateKey))
        {
            retention = 0;
            retentionChanged = true;
            store.Save(LatestDateKey, first);
            CorvelHostUtils.StartRoutine(SendWhenStarted());
            return;
        }
        var latest = store.GetOrDefault(LatestDateKey, first).ToLocalTime();
        var today = CorvelTimeUtils.LocalNow.Date;
        // Counts calendar days: after an install on Monday evening, Tuesday morning gives 1. A
        // clock set before the install date gives 0.
        retention = today > first ? (int)(today - first).TotalDays : 0;
        // Also true when the clock was set back, so an earlier day sends no message.
        if (today <= latest.Date)
        {
            retentionChanged = false;
            return;
        }
        retentionChanged = true;
        // Stored before the message goes out, so another start on the same day sends nothing.
        store.Save(LatestDateKey, CorvelTimeUtils.LocalNow);
        CorvelHostUtils.StartRoutine(SendWhenStarted());
    }

    public int GetPriority() => 60;
    public bool InitInMainThread() => false;

    private static IEnumerator SendWhenStarted()
    {
        var wait = new ClockWait();
        while (!CorvelMain.InitComplete && CorvelHostUtils.ApplicationRunning)
        {
            wait.Arm(CorvelMain.Options.RetentionPoll);
            yield return wait;
        }
        DWHLog.InternalLogManager.RetentionLog(Retention, FirstLoginDate);
    }

    internal static void Reset()
    {
        retention = 0;
        retentionChanged = false;
    }
}
