namespace PawsAndArrows.Analytics;

/// <summary>
/// The log facade and its two send queues: <see cref="WaitingQueue"/> (retried, stored on stop) and
/// <see cref="NoWaitingQueue"/> (resource messages, one attempt each).
/// </summary>
public sealed class DWHLog : ILog, ICorvelInit
{
    public const string CachedRequestList = "Request_Queue";

    private static readonly object InstanceGate = new();
    // Rule checks, markers and the per-kind counters are read-then-write on the store: one message at a time.
    private static readonly object BuildGate = new();
    internal static DWHLog? instance;
    private static int saveEpoch;

    public static LimitQueue<DataWrapper> WaitingQueue { get; private set; } = new(100);
    public static LimitQueue<DataWrapper> NoWaitingQueue { get; private set; } = new(100);

    public DWHLog()
    {
        CorvelData.Extras = StoredExtras;
        LoadRequests();
    }

    /// <summary>The process-wide log object.</summary>
    public static ILog Log
    {
        get
        {
            if (!CorvelMain.InitComplete)
                CorvelLogUtils.Warning("Corvel SDK initialization incomplete, please check the value of CorvelMain.InitComplete before calling!!!", CorvelLogUtils.AnalyticsColor);
            var current = instance;
            if (current != null) return current;
            lock (InstanceGate) return instance ??= new DWHLog();
        }
    }

    public void Init()
    {
        lock (InstanceGate) instance = this;
        CorvelData.Extras = StoredExtras;
        CorvelHostUtils.OnGameStop(2, SaveRequest);
        CorvelHostUtils.OnGameContinue(0, LoadRequests);
        var interval = CorvelMain.Options.FlushInterval;
        CorvelThreadUtils.Schedule(FlushWaitQueue, interval, static () => WaitingQueue.IsEmpty);
        CorvelThreadUtils.Schedule(FlushNoWaitQueue, interval, static () => NoWaitingQueue.IsEmpty);
    }

    public int GetPriority() => 100;
    public bool InitInMainThread() => false;

    // ---- building ----

    private static void Queue(Func<DwhMessage> build, LimitQueue<DataWrapper> queue, bool asError)
    {
        try
        {
            DataWrapper envelope;
            lock (BuildGate)
            {
                var message = build();
                message.ApplySideEffects();
                envelope = Wrap(message);
            }
            // Under the queue's lock: the stop and continue hooks take the whole queue out and put it back.
            lock (queue) queue.Enqueue(envelope);
            if (queue == WaitingQueue) CorvelData.MarkChanged();
        }
        catch (DwhMessageException e)
        {
            if (asError) CorvelLogUtils.Error(e, CorvelLogUtils.AnalyticsColor);
            else CorvelLogUtils.Warning(e.Message, CorvelLogUtils.AnalyticsColor);
        }
    }

    private static DataWrapper Wrap(DwhMessage message)
    {
        var store = CorvelData.Instance;
        string key = message.GetType().Name + "app_id";
        int id = store.GetOrSet(key, 0);
        store.Save(key, id + 1);
        message.apiId = id;
        string json = message.ToJson();
        CorvelLogUtils.Info("Message created : " + json, CorvelLogUtils.AnalyticsColor);
        return new DataWrapper(message, message.GetAPI(), json);
    }

    public void ActionLog(string from, string to, int time, int priority) =>
        Queue(() => new DwhActionLog(from, to, time, priority), WaitingQueue, asError: true);

    public void ActionLog(string from, string to, TimeSpan time, int priority) => ActionLog(from, to, (int)time.TotalSeconds, priority);

    public void AdsLog(int maxPassedLevel, AdType type, string adWhere) =>
        Queue(() => new DwhAdsLog(maxPassedLevel, type, adWhere), WaitingQueue, asError: true);

    public void FunnelLog(int maxPassedLevel, string funnelName, string action, int priority) =>
        Queue(() => new DwhFunnelLog(maxPassedLevel, funnelName, action, priority), WaitingQueue, asError: false);

    public void LevelLog(int level, int duration, int wave, string difficulty, LevelStatus status) =>
        Queue(() => new DwhLevelLog(level, duration, wave, difficulty, status), WaitingQueue, asError: false);

    public void LevelLog(int level, TimeSpan duration, int wave, string difficulty, LevelStatus status) =>
        LevelLog(level, (int)duration.TotalSeconds, wave, difficulty, status);

    public void PropertyLog(int maxPassedLevel, string name, string value, int priority) =>
        Queue(() => new DwhPropertyLog(name, value, priority), WaitingQueue, asError: false);

    public void ResourceLog(int maxPassedLevel, FlowType flowType, string itemType, string itemId, string currency, long amount) =>
        ResourceCounter.Instance.Summarize(maxPassedLevel, flowType, itemType, itemId, currency, amount);

    public void SessionLog(int maxPassedLevel, int sessionTime, string gameMod) =>
        Queue(() => new DwhSessionLog(maxPassedLevel, sessionTime, gameMod), WaitingQueue, asError: false);

    public void SessionLog(int sessionTime, string gameMod) => SessionLog(0, sessionTime, gameMod);
    public void SessionLog(int maxPassedLevel, TimeSpan sessionTime, string gameMod) => SessionLog(maxPassedLevel, (int)sessionTime.TotalSeconds, gameMod);
    public void SessionLog(TimeSpan sessionTime, string gameMod) => SessionLog(0, (int)sessionTime.TotalSeconds, gameMod);

    /// <summary>Messages the SDK builds itself (retention days, resource totals).</summary>
    public static class InternalLogManager
    {
        public static void RetentionLog(int day, DateTime localDate)
        {
            _ = Log;
            Queue(() => new DwhRetentionLog(day, localDate), WaitingQueue, asError: true);
        }

        public static void RetentionLog(long day, DateTime localDate) => RetentionLog((int)Math.Clamp(day, int.MinValue, int.MaxValue), localDate);

        public static void ResourceLog(int maxPassedLevel, FlowType flowType, string itemType, string itemId, string currency, long amount)
        {
            _ = Log;
            Queue(() => new DwhResourceLog(maxPassedLevel, flowType, itemType, itemId, currency, amount), NoWaitingQueue, asError: true);
        }
    }

    // ---- delivery ----

    /// <summary>
    /// Posts queued envelopes one at a time, 200 ms apart. An envelope that failed once waits at the back of the
    /// queue until the next stop/continue, and the younger envelopes of its kind wait with it, so a kind's messages
    /// reach the server in the order of their ids; three failures in a row end the run.
    /// </summary>
    public static async Task FlushWaitQueue(JobSteps steps)
    {
        int generation = CorvelThreadUtils.Generation;
        var queue = WaitingQueue;
        if (queue.Count > 0) CorvelLogUtils.Info(queue.Count + " requests is waiting in the main execute queue", CorvelLogUtils.AnalyticsColor);
        int failures = 0;
        bool unconfigured = false;
        while (!queue.IsEmpty && failures < 3 && generation == CorvelThreadUtils.Generation)
        {
            // The envelope is taken with the count of stored queues, so a failure after a stop that stored the queue
            // meanwhile puts it with the stored list. One that already failed in this process only goes round to the
            // back, inside the lock, so only an envelope being posted is ever out of the queue.
            // The wait for the store's next write comes first, so an envelope is out of the queue only for its post.
            // (A look at the head first: the queue is copied only when it holds an envelope not yet tried.)
            if (queue.TryPeek(out var first) && !first.Sent && first.GoesOut && queue.ToArray() is [{ Sent: false } head, .. var rest] && !head.WaitsBehind(rest))
                await CorvelData.Instance.WaitForSlot(steps);
            DataWrapper? envelope;
            int epoch;
            lock (queue)
            {
                epoch = saveEpoch;
                envelope = queue.TryDequeue(out var taken) ? taken : null;
                if (envelope is { Sent: true } || envelope?.WaitsBehind(queue) == true)
                {
                    queue.Enqueue(envelope);
                    envelope = null;
                }
            }
            if (envelope != null)
            {
                try
                {
                    // The file forgets the envelope before it leaves: one the server took is never sent again,
                    // even by a process that dies right after (one that dies mid-post loses it instead).
                    CorvelData.MarkChanged();
                    // (A post that cannot go out needs nothing on disk first: the writer thread writes the change.)
                    if (envelope.GoesOut) await CorvelData.Instance.WriteNow(steps);
                    if (CorvelData.Frozen) return; // the process is ending: nothing more goes out
                    if (epoch != Volatile.Read(ref saveEpoch))
                    {
                        // A stop stored the queue meanwhile: the envelope goes with the stored list, untried.
                        lock (queue) Restore(envelope);
                        CorvelData.MarkChanged();
                        continue;
                    }
                    await steps.BeforeBlocking(envelope.GoesOut);
                    envelope.Send();
                    failures = 0;
                    CorvelLogUtils.Reachable(CorvelLogUtils.AnalyticsColor);
                }
                catch (Exception e)
                {
                    failures++;
                    unconfigured |= e is MissingServerAddressException;
                    if (e is OperationCanceledException or AggregateException)
                        CorvelLogUtils.Unreachable("Sending message to server fail count " + failures, CorvelLogUtils.AnalyticsColor);
                    else if (e is System.Net.Http.HttpRequestException or IOException)
                        CorvelLogUtils.Unreachable(e, CorvelLogUtils.AnalyticsColor, error: true);
                    else CorvelLogUtils.Error(e, CorvelLogUtils.AnalyticsColor);
                    envelope.OnSendFail();
                    if (envelope.IsLegal()) PutBack(queue, envelope, epoch);
                }
            }
            await steps.Pause(CorvelMain.Options.SendSpacing);
        }
        // With no server address there is no connection to be unstable: that was said once per request path.
        if (failures >= 3 && !unconfigured) CorvelLogUtils.Unreachable("The connection to server is unstable", CorvelLogUtils.AnalyticsColor);
    }

    // Back to the end of the queue. When a stop stored the queue while the envelope was out, it joins the stored
    // list instead (or the queue again, when a continue has already brought the list back).
    private static void PutBack(LimitQueue<DataWrapper> queue, DataWrapper envelope, int epoch)
    {
        lock (queue)
        {
            if (epoch == saveEpoch && queue == WaitingQueue) queue.Enqueue(envelope);
            else Restore(envelope);
        }
        CorvelData.MarkChanged();
    }

    private static void Restore(DataWrapper envelope)
    {
        try
        {
            var store = CorvelData.Instance;
            var raw = store.GetRaw(CachedRequestList);
            if (raw == null)
            {
                // A continue has brought the stored list back meanwhile: it takes its place among them by age.
                var queue = WaitingQueue;
                var all = queue.ToArray();
                queue.Clear();
                queue.EnqueueAll(DataWrapper.Oldest([.. all, envelope]));
                return;
            }
            // It was the oldest when it went out.
            var list = DataWrapper.ListFromJson(raw);
            list.Insert(0, envelope);
            DataWrapper.InIdOrder(list);
            store.SaveRaw(CachedRequestList, DataWrapper.ListToJson(list));
            // Stopped or quitting: the stop hooks have written the file already.
            if (!CorvelHostUtils.ApplicationRunning || CorvelHostUtils.Stopped) store.SaveData();
        }
        catch (Exception e) { CorvelLogUtils.Warning(e, CorvelLogUtils.AnalyticsColor); }
    }

    /// <summary>
    /// What the store file carries for the retried queue: the stored list (between a stop and a continue) and the
    /// envelopes waiting in the queue, so a process that dies keeps them. The envelope being posted is left out.
    /// </summary>
    private static IReadOnlyDictionary<string, string?> StoredExtras()
    {
        var queue = WaitingQueue;
        lock (queue)
        {
            var waiting = DataWrapper.Oldest(queue.ToArray());
            string? stored = CorvelData.Instance.GetRaw(CachedRequestList);
            string? value;
            if (waiting.Length == 0) value = stored;
            else if (stored == null) value = DataWrapper.ListToJson(waiting);
            else
            {
                var list = DataWrapper.ListFromJson(stored);
                list.AddRange(waiting);
                value = DataWrapper.ListToJson(DataWrapper.InIdOrder(list));
            }
            return new Dictionary<string, string?> { [CachedRequestList] = value };
        }
    }

    /// <summary>Posts every resource envelope once; a failed one is dropped.</summary>
    public static async Task FlushNoWaitQueue(JobSteps steps)
    {
        int generation = CorvelThreadUtils.Generation;
        var queue = NoWaitingQueue;
        // The id counters of these messages are on disk before the server sees one, so no id comes again after a crash.
        if (queue.TryPeek(out var first) && first.GoesOut) await CorvelData.Instance.WriteNow(steps);
        if (CorvelData.Frozen) return;
        while (generation == CorvelThreadUtils.Generation && queue.TryDequeue(out var envelope))
        {
            await steps.BeforeBlocking(envelope.GoesOut);
            try { envelope.Send(); }
            catch (Exception e) { CorvelLogUtils.Warning(e, CorvelLogUtils.AnalyticsColor); }
        }
    }

    /// <summary>At the end of the process: the resource envelopes still queued get their one attempt, while time is left.</summary>
    internal static bool SendLastResources(TimeSpan timeLeft)
    {
        var queue = NoWaitingQueue;
        if (queue.IsEmpty || CorvelData.Frozen) return true;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        CorvelData.Instance.WriteNow();
        while (queue.TryDequeue(out var envelope))
        {
            if (clock.Elapsed > timeLeft) return false;
            try { envelope.Send(); }
            catch (Exception e) { CorvelLogUtils.Warning(e, CorvelLogUtils.AnalyticsColor); }
        }
        return true;
    }

    /// <summary>Stop hook: keeps the unsent envelopes in the store (written to disk by the last stop hook).</summary>
    public static void SaveRequest()
    {
        var queue = WaitingQueue;
        lock (queue)
        {
            // An envelope being posted is not stored: it joins the stored list only if its post fails (PutBack).
            var list = DataWrapper.Oldest(queue.ToArray());
            saveEpoch++;
            CorvelData.Instance.SaveRaw(CachedRequestList, DataWrapper.ListToJson(list));
            CorvelLogUtils.Info("Unsent requests Save success : " + list.Length + " requests", CorvelLogUtils.AnalyticsColor);
            queue.Clear();
        }
    }

    /// <summary>Continue hook (and construction): brings stored envelopes back into the queue.</summary>
    public static void LoadRequests()
    {
        var store = CorvelData.Instance;
        var raw = store.GetRaw(CachedRequestList);
        if (raw == null) return;
        try
        {
            var list = DataWrapper.ListFromJson(raw);
            var queue = WaitingQueue;
            lock (queue)
            {
                // The kept envelopes are older than any made since the stop: they go first.
                DataWrapper[] all = [.. list, .. queue.ToArray()];
                queue.Clear();
                queue.EnqueueAll(DataWrapper.InIdOrder(all));
            }
            CorvelLogUtils.Info("Unsent requests Load success : " + list.Count + " requests", CorvelLogUtils.AnalyticsColor);
        }
        catch (Exception e)
        {
            CorvelLogUtils.Warning("Stored value of \"" + CachedRequestList + "\" cannot be read: " + e.Message, CorvelLogUtils.AnalyticsColor);
        }
        store.Delete(CachedRequestList);
    }

    internal static void Reset()
    {
        lock (InstanceGate) instance = null;
        CorvelData.Extras = null;
        WaitingQueue = new LimitQueue<DataWrapper>(100);
        NoWaitingQueue = new LimitQueue<DataWrapper>(100);
        DwhSessionLog.ResetSession();
    }
}
