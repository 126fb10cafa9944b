using System.Diagnostics;

namespace PawsAndArrows.Engine;

/// <summary>
/// A <see cref="TimeProvider"/> fed by the world's clock, for code that runs beside the game on worker threads (the
/// analytics SDK). Its calendar is the world's <see cref="World.Clock"/>. On a simulated world (headless, not paced
/// to the wall clock) its timestamps are the world's simulated seconds and its timers fire at frame starts, so
/// whatever waits on it moves at game speed; elsewhere timestamps and timers are the system's.
///
/// Simulated worlds also keep count of background work in flight (<see cref="BeginWork"/>/<see cref="EndWork"/>):
/// the headless host waits for it after each frame, so a request on loopback or a job handed to a worker takes no
/// simulated time, and a run plays the same whatever the machine's load.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider
{
    /// <summary>The longest stretch of real time the host waits for one stretch of busy work before it lets time go on.</summary>
    public static TimeSpan HoldLimit { get; set; } = TimeSpan.FromSeconds(3);

    // How long the frame thread spins for background work before it blocks.
    private static readonly long SpinTicks = Stopwatch.Frequency / 2000;

    private readonly World world;
    private readonly object gate = new();
    private readonly List<SimulatedTimer> timers = new();
    private SimulatedTimer[] due = new SimulatedTimer[8];
    private long utcTicks;
    private long stamp;
    private int busy;
    private int idleEpoch;
    private int heldEpoch = -1;
    private long heldSince;

    public EngineTimeProvider(World world, bool simulated)
    {
        this.world = world;
        Simulated = simulated;
        Sample();
    }

    /// <summary>True when time moves with the world's frames rather than the wall clock.</summary>
    public bool Simulated { get; }

    /// <summary>Background work in flight (counted on simulated worlds only).</summary>
    public int Busy => Volatile.Read(ref busy);

    public override DateTimeOffset GetUtcNow()
    {
        if (!Simulated && world.Clock is SystemClock) return DateTimeOffset.UtcNow;
        return new DateTimeOffset(Volatile.Read(ref utcTicks), TimeSpan.Zero);
    }

    public override TimeZoneInfo LocalTimeZone => world.Clock is SimulatedClock sim ? ZoneOf(sim.UtcOffset) : TimeZoneInfo.Local;

    private TimeZoneInfo? zone;
    private TimeZoneInfo ZoneOf(TimeSpan offset)
    {
        var z = zone;
        if (z != null && z.BaseUtcOffset == offset) return z;
        return zone = offset == TimeSpan.Zero ? TimeZoneInfo.Utc : TimeZoneInfo.CreateCustomTimeZone("game clock", offset, "game clock", "game clock");
    }

    public override long TimestampFrequency => Simulated ? TimeSpan.TicksPerSecond : Stopwatch.Frequency;

    public override long GetTimestamp() => Simulated ? Volatile.Read(ref stamp) : Stopwatch.GetTimestamp();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        if (!Simulated) return base.CreateTimer(callback, state, dueTime, period);
        var timer = new SimulatedTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>
    /// The world has run its last frame: every timer still waiting fires now, and later ones at once, so nothing
    /// waits for game time that will not come.
    /// </summary>
    public void Stop()
    {
        if (!Simulated) return;
        SimulatedTimer[] left;
        lock (gate)
        {
            stopped = true;
            left = timers.ToArray();
            timers.Clear();
        }
        foreach (var t in left) t.Fire();
    }

    private volatile bool stopped;

    /// <summary>True once <see cref="Stop"/> ran: game time will not move again.</summary>
    public bool Stopped => stopped;

    /// <summary>True on the thread that runs the world's frames.</summary>
    public bool OnFrameThread => world.MainThread.IsMainThread;

    private long backgroundAllocated;

    /// <summary>
    /// Bytes that background work allocated while it ran on the frame thread (on a simulated world the SDK runs its
    /// due steps there instead of handing them to a worker): the host leaves them out of the frame's own figure.
    /// </summary>
    public long BackgroundAllocated => Interlocked.Read(ref backgroundAllocated);

    public void AddBackgroundAllocation(long bytes)
    {
        if (bytes > 0) Interlocked.Add(ref backgroundAllocated, bytes);
    }

    /// <summary>Called by the world at the start of each frame: reads the clock and fires the timers that are due.</summary>
    internal void Advance()
    {
        Sample();
        if (!Simulated) return;
        int n = 0;
        long now = Volatile.Read(ref stamp);
        lock (gate)
        {
            if (timers.Count == 0) return;
            for (int i = timers.Count - 1; i >= 0; i--)
            {
                var t = timers[i];
                if (t.DueStamp > now) continue;
                if (t.PeriodTicks > 0) t.DueStamp = now + t.PeriodTicks;
                else timers.RemoveAt(i);
                if (n == due.Length) Array.Resize(ref due, n * 2);
                due[n++] = t;
            }
        }
        for (int i = 0; i < n; i++)
        {
            due[i].Fire();
            due[i] = null!;
        }
    }

    private void Sample()
    {
        Volatile.Write(ref utcTicks, world.Clock.UtcNow.Ticks);
        Volatile.Write(ref stamp, (long)(world.Time.RealTime * TimeSpan.TicksPerSecond));
    }

    // ---- background work ----

    /// <summary>Work that simulated time waits for has begun (a job handed to a worker, a worker woken by a timer).</summary>
    public void BeginWork()
    {
        if (Simulated) Interlocked.Increment(ref busy);
    }

    /// <summary>That work has ended, or its thread now waits on this provider's time.</summary>
    public void EndWork()
    {
        if (!Simulated) return;
        if (Interlocked.Decrement(ref busy) > 0) return;
        lock (gate)
        {
            idleEpoch++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Waits until no background work is in flight. A stretch of work that has kept the host waiting for
    /// <see cref="HoldLimit"/> (a server that does not answer) is waited for no more: time then goes on without it.
    /// </summary>
    public void WaitForWork()
    {
        if (!Simulated || Volatile.Read(ref busy) <= 0) return;
        // Most work ends within a fraction of a millisecond: spinning (yielding the core to others) first spares the
        // frame thread a sleep and a wake-up per wait, which under load cost more than the work itself.
        long spinUntil = Stopwatch.GetTimestamp() + SpinTicks;
        var spin = new SpinWait();
        while (Volatile.Read(ref busy) > 0)
        {
            if (Stopwatch.GetTimestamp() >= spinUntil) break;
            spin.SpinOnce(sleep1Threshold: -1);
        }
        if (Volatile.Read(ref busy) <= 0) return;
        lock (gate)
        {
            if (busy <= 0) return;
            if (heldEpoch != idleEpoch)
            {
                heldEpoch = idleEpoch;
                heldSince = Stopwatch.GetTimestamp();
            }
            while (busy > 0 && heldEpoch == idleEpoch)
            {
                var left = HoldLimit - Stopwatch.GetElapsedTime(heldSince);
                if (left <= TimeSpan.Zero) return;
                Monitor.Wait(gate, left);
            }
        }
    }

    private void Remove(SimulatedTimer t)
    {
        lock (gate) timers.Remove(t);
    }

    private sealed class SimulatedTimer(EngineTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        internal long DueStamp;
        internal long PeriodTicks;
        private volatile bool disposed;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (disposed) return false;
            if (dueTime == Timeout.InfiniteTimeSpan)
            {
                owner.Remove(this);
                return true;
            }
            lock (owner.gate)
            {
                DueStamp = Volatile.Read(ref owner.stamp) + Math.Max(0, dueTime.Ticks);
                PeriodTicks = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
            }
            lock (owner.gate)
            {
                if (!owner.stopped)
                {
                    if (!owner.timers.Contains(this)) owner.timers.Add(this);
                    return true;
                }
            }
            Fire();
            return true;
        }

        internal void Fire()
        {
            if (!disposed) callback(state);
        }

        public void Dispose()
        {
            disposed = true;
            owner.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
