using System.Runtime.CompilerServices;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Analytics;

/// <summary>
/// What a job written as steps (an async method) awaits: a pause on the SDK's clock, and the move off the frame thread
/// before a call that blocks. On a simulated world such a job starts on the frame thread and each pause resumes it
/// there when the pause's timer fires at a frame's start, so a job that only waits for time never costs a thread
/// hand-off; it leaves the frame thread only for a request, and the host waits for that as it waits for any work.
/// Elsewhere (the window) the job starts on a worker and each pause resumes it on a timer's thread, so none of its
/// threads sits blocked through a pause. One object per job, awaited one step at a time; its timer is reused.
/// </summary>
public sealed class JobSteps : ICriticalNotifyCompletion
{
    private const int None = 0, Pausing = 1, ToWorker = 2;

    private static readonly object PendingGate = new();
    private static readonly HashSet<JobSteps> Pending = new(ReferenceEqualityComparer.Instance);
    private static readonly Action<JobSteps> Resume = static s => s.RunContinuation(countAllocations: false);

    private int mode;
    private bool completed;
    private TimeSpan span;
    private Action? continuation;
    private int armed;
    private ITimer? timer;
    private TimeProvider? timerClock;

    // The job's current stretch runs on a worker that the simulated clock counts as work in flight.
    private EngineTimeProvider? work;

    internal JobSteps() { }

    /// <summary>The SDK's clock when it is a simulated world's (its frames are the only thing that moves it).</summary>
    internal static EngineTimeProvider? SimulatedClock => CorvelTimeUtils.Clock is EngineTimeProvider { Simulated: true } p ? p : null;

    /// <summary>True while the job's current stretch runs on a worker counted as work in flight.</summary>
    internal bool OnWorker => work != null;

    /// <summary>The stretch after a hand-over starts on a worker (the job was given to the pool).</summary>
    internal void StartedOnWorker(EngineTimeProvider? counted) => work = counted;

    /// <summary>The job has ended: a worker stretch it was on is no longer work in flight.</summary>
    internal void Ended()
    {
        var w = work;
        work = null;
        w?.EndWork();
    }

    /// <summary>
    /// Waits <paramref name="duration"/> of the SDK's clock (no time when it is zero or the SDK's state is being reset).
    /// Once a simulated clock has stopped, a pause takes no time either but goes on on a worker, so a job that keeps
    /// going round after the last frame is one that the quit's wait can give up on, as it was before.
    /// </summary>
    public JobSteps Pause(TimeSpan duration)
    {
        mode = Pausing;
        span = duration;
        completed = duration <= TimeSpan.Zero || CorvelTimeUtils.WaitsEnded;
        return this;
    }

    /// <summary>
    /// Before a call that blocks (a request): a job on a simulated world's frame thread goes on on a worker, which the
    /// host waits for. <paramref name="blocks"/> false (nothing will go out) keeps it where it is.
    /// </summary>
    public JobSteps BeforeBlocking(bool blocks = true)
    {
        mode = ToWorker;
        completed = !blocks || work != null || SimulatedClock == null;
        return this;
    }

    public JobSteps GetAwaiter() => this;

    public bool IsCompleted => completed;

    public void GetResult() => mode = None;

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation)
    {
        this.continuation = continuation;
        if (mode == Pausing && SimulatedClock is { Stopped: true })
        {
            var w = work;
            work = null;
            ThreadPool.UnsafeQueueUserWorkItem(Resume, this, preferLocal: false);
            w?.EndWork();
            return;
        }
        if (mode == ToWorker)
        {
            var clock = SimulatedClock!;
            clock.BeginWork();
            work = clock;
            ThreadPool.UnsafeQueueUserWorkItem(Resume, this, preferLocal: false);
            return;
        }
        Arm();
    }

    private void Arm()
    {
        var clock = CorvelTimeUtils.Clock;
        if (timer == null || timerClock != clock)
        {
            timer?.Dispose();
            timer = clock.CreateTimer(static s => ((JobSteps)s!).Fire(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            timerClock = clock;
        }
        // A worker stretch ends once the pause is armed: simulated time may move on from then.
        var endWork = work;
        work = null;
        lock (PendingGate) Pending.Add(this);
        Volatile.Write(ref armed, 1);
        // A reset that came meanwhile ends the pause at once, as it ends every other.
        if (CorvelTimeUtils.WaitsEnded) Fire();
        else timer.Change(span, Timeout.InfiniteTimeSpan);
        endWork?.EndWork();
    }

    private void Fire()
    {
        if (Interlocked.Exchange(ref armed, 0) != 1) return;
        lock (PendingGate) Pending.Remove(this);
        RunContinuation(countAllocations: true);
    }

    private void RunContinuation(bool countAllocations)
    {
        var c = continuation;
        continuation = null;
        if (c == null) return;
        // On the frame thread the job's steps are the SDK's, not the frame's: the host keeps their allocations apart.
        var clock = countAllocations ? SimulatedClock : null;
        if (clock == null || !clock.OnFrameThread) c();
        else AsBackground(clock, static a => a(), c);
    }

    /// <summary>
    /// Runs SDK work on the frame thread with what it allocates counted as background work
    /// (<see cref="EngineTimeProvider.BackgroundAllocated"/>), as when it ran on a worker.
    /// </summary>
    internal static void AsBackground<T>(EngineTimeProvider clock, Action<T> run, T state)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        try { run(state); }
        finally { clock.AddBackgroundAllocation(GC.GetAllocatedBytesForCurrentThread() - before); }
    }

    /// <summary>The SDK's state is being reset: every pause under way ends now (its job sees the new generation and stops).</summary>
    internal static void EndAll()
    {
        JobSteps[] all;
        lock (PendingGate)
        {
            all = [.. Pending];
            Pending.Clear();
        }
        foreach (var s in all)
            if (Interlocked.Exchange(ref s.armed, 0) == 1) ThreadPool.UnsafeQueueUserWorkItem(Resume, s, preferLocal: false);
    }
}
