using System.Globalization;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Analytics;

/// <summary>
/// Every time the SDK reads or waits for goes through the clock it was started with (<see cref="CorvelOptions.Time"/>):
/// the engine's clock, which is game time on a headless run and the wall clock in the window. Network timeouts are
/// the one exception: a request takes real time whatever the game's speed.
/// </summary>
public static class CorvelTimeUtils
{
    /// <summary>The SDK's clock (the system's until the SDK is started).</summary>
    public static TimeProvider Clock => CorvelMain.Options.Time ?? TimeProvider.System;

    public static DateTime UtcNow => Clock.GetUtcNow().UtcDateTime;

    public static DateTime LocalNow => DateTime.SpecifyKind(Clock.GetLocalNow().DateTime, DateTimeKind.Local);

    public static long CurrentTimeMillis() => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static long CurrentTimeSec() => Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>A monotonic reading of the clock in milliseconds (for intervals).</summary>
    internal static long Millis()
    {
        var c = Clock;
        return (long)(c.GetTimestamp() * 1000.0 / c.TimestampFrequency);
    }

    public static string DateToString(DateTime date) =>
        date.Year.ToString(CultureInfo.InvariantCulture) + "-" + date.Month.ToString("00", CultureInfo.InvariantCulture) + "-" + date.Day.ToString("00", CultureInfo.InvariantCulture);

    // Set when the SDK's state is reset: every wait ends, as it would with the process.
    private static ManualResetEvent lifetime = new(false);

    [ThreadStatic] private static bool inJob;

    /// <summary>Marks the calling thread as running a scheduled job (work that simulated time waits for).</summary>
    internal static bool InJob { get => inJob; set => inJob = value; }

    /// <summary>Waits <paramref name="span"/> of the SDK's clock on the calling thread.</summary>
    public static void Sleep(TimeSpan span) => Wait(span, null);

    /// <summary>
    /// Waits <paramref name="span"/> of the SDK's clock, or until <paramref name="cancel"/> is set (or the SDK's state is reset); true when the wait was cut short.
    /// A job waiting here is not counted as work in flight, so simulated time moves on while it waits.
    /// </summary>
    public static bool Wait(TimeSpan span, WaitHandle? cancel)
    {
        var end = lifetime;
        if (span <= TimeSpan.Zero) return cancel?.WaitOne(0) ?? false;
        var clock = Clock;
        var work = inJob ? clock as EngineTimeProvider : null;
        using var woken = new ManualResetEvent(false);
        int claimed = 0;
        // The timer that ends the wait counts the job as busy again before it wakes it, so the host never sees a
        // gap in which the job runs uncounted.
        using var timer = clock.CreateTimer(_ =>
        {
            if (Interlocked.Exchange(ref claimed, 1) != 0) return;
            work?.BeginWork();
            woken.Set();
        }, null, span, Timeout.InfiniteTimeSpan);
        work?.EndWork();
        int which = cancel == null ? WaitHandle.WaitAny([woken, end]) : WaitHandle.WaitAny([woken, end, cancel]);
        if (Interlocked.Exchange(ref claimed, 1) == 0) work?.BeginWork();
        return which != 0;
    }

    private static volatile bool waitsEnded;

    /// <summary>True from a reset of the SDK's state until it starts again: waits end at once.</summary>
    internal static bool WaitsEnded => waitsEnded;

    /// <summary>Ends every wait, under way or to come, until the SDK starts again (its state is being reset).</summary>
    internal static void EndWaits()
    {
        waitsEnded = true;
        lifetime.Set();
        JobSteps.EndAll();
    }

    /// <summary>The SDK starts: its waits wait again.</summary>
    internal static void BeginWaits()
    {
        if (lifetime.WaitOne(0)) lifetime = new ManualResetEvent(false);
        waitsEnded = false;
    }
}
