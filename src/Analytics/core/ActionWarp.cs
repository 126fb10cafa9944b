namespace PawsAndArrows.Analytics;

/// <summary>A job of the scheduler: the work, whether it ran, and what it threw.</summary>
public abstract class ActionWarp : IThreadPoolWorkItem
{
    void IThreadPoolWorkItem.Execute() => CorvelThreadUtils.RunJob(this);

    // Jobs of an earlier SDK instance (see CorvelMain.ResetProcessState) neither run nor re-queue.
    internal readonly int Generation = CorvelThreadUtils.Generation;

    protected ActionWarp(Action action) => Action = action;

    /// <summary>A job written as steps: it awaits its pauses and requests through <see cref="JobSteps"/>.</summary>
    protected ActionWarp(Func<JobSteps, Task> body)
    {
        Body = body;
        Action = static () => { };
    }

    /// <summary>The steps of a job written as an async method (null for a plain action).</summary>
    internal Func<JobSteps, Task>? Body { get; }

    /// <summary>A plain action that neither blocks nor waits: a simulated world runs it on the frame thread.</summary>
    internal bool Quick { get; init; }

    internal JobSteps? Steps;
    internal Task? Run;
    private Action? finish;

    /// <summary>Called when the steps' task completes (cached, so a run that pauses allocates nothing for it).</summary>
    internal Action Finish => finish ??= () => CorvelThreadUtils.Finished(this);

    /// <summary>The steps' run has ended: records how, as <see cref="Invoke"/> does for a plain action.</summary>
    internal void Completed(Task run)
    {
        if (run.IsFaulted)
        {
            var e = run.Exception!.InnerExceptions.Count == 1 ? run.Exception.InnerException! : run.Exception;
            Exception = e;
            CorvelLogUtils.Warning(e);
        }
        IsDone = true;
    }

    // The clock that counts this run as work in flight (simulated time waits for it), from hand-over to end.
    internal Engine.EngineTimeProvider? Work;

    public Action Action { get; }
    /// <summary>
    /// Volatile because the thread that runs the job sets it while another may be polling it.
    /// </summary>
    public volatile bool IsDone;
    public Exception? Exception { get; private set; }

    public virtual bool CanInvoke() => true;
    public virtual void OnFinish() { }

    internal bool IsStale => Generation != CorvelThreadUtils.Generation;

    /// <summary>
    /// An exception from the action is kept and logged as a warning instead of reaching the caller.
    /// IsDone is set last, so whoever sees it true can also see Exception. A stale job is marked
    /// done without running.
    /// </summary>
    public void Invoke()
    {
        try
        {
            if (!IsStale) Action();
        }
        catch (Exception e)
        {
            Exception = e;
            CorvelLogUtils.Warning(e);
        }
        finally
        {
            IsDone = true;
        }
    }
}

public sealed class OneTimeAction(Action action) : ActionWarp(action);

public sealed class DelayAction : ActionWarp
{
    public DelayAction(Action action, TimeSpan delay) : base(action)
    {
        CreateTime = CorvelTimeUtils.CurrentTimeMillis();
        DelayTime = delay;
    }

    public long CreateTime { get; }
    public TimeSpan DelayTime { get; }

    /// <summary>
    /// The comparison is strict: created at 1000 with a delay of 500 ms, the job is due from 1501.
    /// </summary>
    public override bool CanInvoke() => CreateTime + (long)DelayTime.TotalMilliseconds < CorvelTimeUtils.CurrentTimeMillis();
}

public sealed class ScheduleAction : ActionWarp
{
    /// <summary>
    /// Whole milliseconds in a long, so the interval can be changed atomically while another thread
    /// checks it; 1.5 ms is kept as 1.
    /// </summary>
    private long timeSpanMs;

    public ScheduleAction(Action action, TimeSpan interval) : base(action) => TimeSpan = interval;

    public ScheduleAction(Func<JobSteps, Task> body, TimeSpan interval) : base(body) => TimeSpan = interval;

    public TimeSpan TimeSpan
    {
        get => TimeSpan.FromMilliseconds(Interlocked.Read(ref timeSpanMs));
        set => Interlocked.Exchange(ref timeSpanMs, (long)value.TotalMilliseconds);
    }

    /// <summary>
    /// Starts at 0, so the first check compares the clock with the interval alone.
    /// </summary>
    public long LastInvokeMillis;

    /// <summary>True when a run now would do nothing (see <see cref="CorvelThreadUtils.Schedule"/>).</summary>
    internal Func<bool>? Idle { get; init; }

    public override bool CanInvoke() => Interlocked.Read(ref LastInvokeMillis) + Interlocked.Read(ref timeSpanMs) < CorvelTimeUtils.CurrentTimeMillis();

    /// <summary>
    /// The time is stamped before the job is queued again, so the next check already counts from
    /// this finish: finished at 5000 with an interval of 1000, it is due from 6001.
    /// </summary>
    public override void OnFinish()
    {
        Interlocked.Exchange(ref LastInvokeMillis, CorvelTimeUtils.CurrentTimeMillis());
        if (!IsStale) CorvelThreadUtils.ActionQueue.Enqueue(this);
    }
}
