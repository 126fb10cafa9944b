using System.Collections;
using System.Collections.Concurrent;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Analytics;

/// <summary>
/// The SDK's job scheduler: a main-thread routine looks at the queue once per tick and hands the jobs that are due
/// to the worker pool. A repeating job is queued again only when its run has ended, so runs never overlap.
/// On a simulated world, jobs written as steps (<see cref="JobSteps"/>) and quick actions run on the frame thread
/// instead, at the same tick: the host would only have waited for the worker.
/// </summary>
public static class CorvelThreadUtils
{
    public static LimitQueue<ActionWarp> ActionQueue { get; private set; } = new(int.MaxValue);
    public static ConcurrentDictionary<Delegate, ScheduleAction> ScheduleMap { get; private set; } = new(ReferenceEqualityComparer.Instance);

    internal static volatile int Generation;
    private static int started;
    private static int running;

    /// <summary>Jobs running on workers right now.</summary>
    internal static int Running => Volatile.Read(ref running);

    internal static void RunJob(ActionWarp job)
    {
        Interlocked.Increment(ref running);
        if (job.Body != null)
        {
            RunSteps(job);
            return;
        }
        CorvelTimeUtils.InJob = true;
        try
        {
            job.Invoke();
            job.OnFinish();
        }
        finally
        {
            CorvelTimeUtils.InJob = false;
            Interlocked.Decrement(ref running);
            var work = job.Work;
            job.Work = null;
            work?.EndWork();
        }
    }

    // Starts a job's steps on the calling thread; they finish wherever their last step runs.
    private static void RunSteps(ActionWarp job)
    {
        var steps = job.Steps ??= new JobSteps();
        steps.StartedOnWorker(job.Work);
        job.Work = null;
        Task run;
        try { run = job.IsStale ? Task.CompletedTask : job.Body!(steps); }
        catch (Exception e) { run = Task.FromException(e); }
        job.Run = run;
        if (run.IsCompleted) Finished(job);
        else run.GetAwaiter().UnsafeOnCompleted(job.Finish);
    }

    internal static void Finished(ActionWarp job)
    {
        var run = job.Run!;
        job.Run = null;
        try
        {
            job.Completed(run);
            job.OnFinish();
        }
        finally
        {
            Interlocked.Decrement(ref running);
            job.Steps!.Ended();
        }
    }

    public static ActionWarp Execute(Action action)
    {
        EnsureRunning();
        var job = new OneTimeAction(action);
        ActionQueue.Enqueue(job);
        return job;
    }

    public static ActionWarp Execute(Action action, TimeSpan delay)
    {
        EnsureRunning();
        var job = new DelayAction(action, delay);
        ActionQueue.Enqueue(job);
        return job;
    }

    /// <summary>Runs the action on the main thread through the host object's request queue.</summary>
    public static ActionWarp MainThread(Action action)
    {
        var job = new OneTimeAction(action);
        CorvelHostUtils.Trigger(job.Invoke, null);
        return job;
    }

    public static ActionWarp MainThread(Action action, TimeSpan delay) => Execute(() => MainThread(action), delay);

    /// <summary>
    /// Runs the action repeatedly on workers; scheduling the same action object again only changes its interval.
    /// A run at which <paramref name="idle"/> says there is nothing to do is counted as done on the spot, without a
    /// worker (a headless frame then has no background work to wait for).
    /// </summary>
    /// <param name="quick">The action neither blocks nor waits, so a simulated world runs it on the frame thread.</param>
    public static ScheduleAction? Schedule(Action action, TimeSpan interval, Func<bool>? idle = null, bool quick = false) =>
        Schedule(action, () => new ScheduleAction(action, interval) { Idle = idle, Quick = quick }, interval);

    /// <summary>As <see cref="Schedule(Action, TimeSpan, Func{bool}?, bool)"/>, for a job written as steps.</summary>
    public static ScheduleAction? Schedule(Func<JobSteps, Task> body, TimeSpan interval, Func<bool>? idle = null) =>
        Schedule(body, () => new ScheduleAction(body, interval) { Idle = idle }, interval);

    private static ScheduleAction? Schedule(Delegate key, Func<ScheduleAction> make, TimeSpan interval)
    {
        try
        {
            EnsureRunning();
            bool added = false;
            var job = ScheduleMap.AddOrUpdate(key,
                _ => { added = true; return make(); },
                (_, existing) => { existing.TimeSpan = interval; return existing; });
            if (added) ActionQueue.Enqueue(job);
            return job;
        }
        catch (Exception e)
        {
            CorvelLogUtils.Warning("Schedule fail");
            CorvelLogUtils.Warning(e);
            return null;
        }
    }

    private static void EnsureRunning()
    {
        if (Interlocked.CompareExchange(ref started, 1, 0) == 0) CorvelHostUtils.StartRoutine(TickLoop(Generation));
    }

    private static IEnumerator TickLoop(int generation)
    {
        var wait = new ClockWait();
        while (CorvelHostUtils.ApplicationRunning && generation == Generation)
        {
            Tick();
            wait.Arm(CorvelMain.Options.SchedulerTick);
            yield return wait;
        }
    }

    /// <summary>One look at the queue: due jobs go to the pool, the rest wait for the next tick.</summary>
    internal static void Tick()
    {
        int n = ActionQueue.Count;
        var work = CorvelTimeUtils.Clock as EngineTimeProvider;
        var here = work is { Simulated: true, OnFrameThread: true } ? work : null;
        for (int i = 0; i < n && ActionQueue.TryDequeue(out var job); i++)
        {
            if (job.IsStale) continue;
            if (!job.CanInvoke())
            {
                ActionQueue.Enqueue(job);
                continue;
            }
            if (job is ScheduleAction { Idle: { } idle } repeating && idle())
            {
                repeating.OnFinish();
                continue;
            }
            if (here != null && (job.Body != null || job.Quick))
            {
                RunHere(job, here);
                continue;
            }
            // Counted from the hand-over, so a simulated frame never ends before the job has begun.
            job.Work = work;
            work?.BeginWork();
            // The job is its own work item: handing it over makes nothing on the main thread, whose frames allocate nothing.
            ThreadPool.UnsafeQueueUserWorkItem(job, preferLocal: false);
        }
    }

    // What the job allocates on the frame thread is the SDK's, not the frame's.
    private static void RunHere(ActionWarp job, EngineTimeProvider clock) => JobSteps.AsBackground(clock, RunJob, job);

    internal static void Reset()
    {
        Generation++;
        ActionQueue = new LimitQueue<ActionWarp>(int.MaxValue);
        ScheduleMap = new ConcurrentDictionary<Delegate, ScheduleAction>(ReferenceEqualityComparer.Instance);
        Volatile.Write(ref started, 0);
    }
}

/// <summary>A routine wait on the SDK's clock, independent of the game's time scale.</summary>
internal sealed class ClockWait : IYieldWait
{
    private long deadline;

    public void Arm(TimeSpan span)
    {
        var clock = CorvelTimeUtils.Clock;
        deadline = clock.GetTimestamp() + (long)(span.TotalSeconds * clock.TimestampFrequency);
    }

    public bool KeepWaiting => CorvelTimeUtils.Clock.GetTimestamp() < deadline;
}
