namespace PawsAndArrows.Engine;

/// <summary>
/// Frame time. Game time runs under <see cref="Scale"/>; real time ignores it. Both stand still while the clock is
/// <see cref="Held"/> (a full-screen ad covers the game); host time never does: the calendar, the vendor stand-ins and
/// input run on it. On the headless host all three are simulated from the fixed step, never read from the wall clock.
/// </summary>
public sealed class GameTime
{
    private float scale = 1f;
    private bool held;

    /// <summary>Scaled seconds of this frame.</summary>
    public float Delta { get; private set; }

    /// <summary>Unscaled seconds of this frame.</summary>
    public float RealDelta { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the world started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Host seconds of this frame: never scaled, never held.</summary>
    public float HostDelta { get; private set; }

    /// <summary>Host seconds since the world started (the calendar clock and the stand-in SDKs run on it).</summary>
    public double HostTime { get; private set; }

    /// <summary>Host seconds the clock has been held since the world started.</summary>
    public double HeldTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>
    /// The game's clock stands still: game and real time do not advance, so battles, tweens and routines wait.
    /// Taking hold mid-frame stops the rest of that frame too.
    /// </summary>
    public bool Held
    {
        get => held;
        set
        {
            held = value;
            if (!value) return;
            Delta = 0;
            RealDelta = 0;
        }
    }

    /// <summary>The host's nominal frame step (1/60 s): speeds that the game turns into per-frame velocities use it.</summary>
    public float NominalStep { get; set; } = 1f / 60f;

    public float Scale
    {
        get => scale;
        set => scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        HostDelta = realDelta;
        HostTime += realDelta;
        if (held) HeldTime += realDelta;
        RealDelta = held ? 0 : realDelta;
        Delta = RealDelta * scale;
        Time += Delta;
        RealTime += RealDelta;
        FrameCount++;
    }
}

/// <summary>Calendar time for the game (daily rewards, offline earnings). The headless host runs it from a fixed start.</summary>
public interface IClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that starts at a given moment and advances with the world's host time (plus any manual shift).</summary>
public sealed class SimulatedClock : IClock
{
    private readonly DateTime startUtc;
    private readonly GameTime time;
    private readonly TimeSpan utcOffset;

    public SimulatedClock(DateTime startUtc, GameTime time, TimeSpan? utcOffset = null)
    {
        this.startUtc = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);
        this.time = time;
        this.utcOffset = utcOffset ?? TimeSpan.Zero;
    }

    /// <summary>Offset of local time from UTC.</summary>
    public TimeSpan UtcOffset => utcOffset;

    /// <summary>Extra time added on top of the world's host time (tests jump days ahead with it).</summary>
    public TimeSpan Shift { get; set; }

    public DateTime UtcNow => startUtc + TimeSpan.FromSeconds(time.HostTime) + Shift;
    public DateTime Now => DateTime.SpecifyKind(UtcNow + utcOffset, DateTimeKind.Local);
}
