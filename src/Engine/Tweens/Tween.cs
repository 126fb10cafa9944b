namespace PawsAndArrows.Engine;

/// <summary>How a tween with several loops plays them.</summary>
public enum LoopKind
{
    /// <summary>Every loop plays from the start value to the end value.</summary>
    Restart,
    /// <summary>Loops alternate: forwards, then back to the start value.</summary>
    Yoyo,
}

/// <summary>
/// One running animation (or a delayed call), made by <see cref="TweenRunner"/>. Settings are fluent and may be
/// changed until the tween starts. The start value is read when the tween actually starts, after its delay.
/// A routine may <c>yield return</c> a tween to wait until it completes or is killed.
/// </summary>
public class Tween : IYieldWait
{
    private enum State : byte { Waiting, Running, Complete, Killed }

    private State state;
    private float duration;
    private float delay;
    private int loops = 1;
    private long loopsDone;
    private double elapsed;   // seconds counted so far, delay included, until the tween starts
    private double loopTime;  // seconds into the current loop once started
    private Action? onComplete;
    private Action? onUpdate;

    internal TweenRunner? Runner;
    internal long MadeFrame;
    internal bool Listed; // in its runner's list (a finished tween stays there until the frame's tweens are done)

    /// <summary>A finished tween made ready to run once more with the same settings (see <see cref="TweenRunner.Replay"/>).</summary>
    internal void Rearm()
    {
        state = State.Waiting;
        elapsed = 0;
        loopTime = 0;
        loopsDone = 0;
        HasStarted = false;
        Runner = null;
    }

    protected Tween(float duration) => this.duration = Seconds(duration);

    /// <summary>The object the tween animates; <see cref="TweenRunner.Kill(object, bool)"/> finds tweens by it.</summary>
    public object? Target { get; private set; }

    public float Duration => duration;
    public float Delay => delay;
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public int Loops => loops;
    public LoopKind LoopKind { get; private set; }
    public bool IsRealTime { get; private set; }
    public bool IsRelative { get; private set; }

    /// <summary>True until the tween completes or is killed (also while it waits out its delay).</summary>
    public bool IsActive => state <= State.Running;

    /// <summary>True once the tween reached its end (by running out or by a completing kill).</summary>
    public bool IsComplete => state == State.Complete;

    /// <summary>True once the delay is over and the start value has been read.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>Loops played to their end so far.</summary>
    public long CompletedLoops => loopsDone;

    bool IYieldWait.KeepWaiting => state <= State.Running;

    public Tween SetTarget(object? target) { Target = target; return this; }

    public Tween SetDelay(float seconds) { delay = Seconds(seconds); return this; }

    /// <summary>A new length, for a tween played again (see <see cref="TweenRunner.Restart"/>) before it starts.</summary>
    public Tween SetDuration(float seconds) { duration = Seconds(seconds); return this; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    /// <summary>Plays <paramref name="count"/> loops; -1 (any negative count) loops without end, 0 counts as one.</summary>
    public Tween SetLoops(int count, LoopKind kind = LoopKind.Restart)
    {
        loops = count < 0 ? -1 : Math.Max(count, 1);
        LoopKind = kind;
        return this;
    }

    /// <summary>Runs on unscaled time (keeps going while the game's time scale is 0).</summary>
    public Tween SetRealTime(bool realTime = true) { IsRealTime = realTime; return this; }

    /// <summary>Takes the end value as an offset from the start value (read when the tween starts).</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (relative && !SupportsRelative)
        {
            (Runner?.Log ?? World.CurrentOrNull?.Log)?.Warning($"{GetType().Name} on {Target ?? "nothing"} cannot be relative; the end value stays absolute");
            return this;
        }
        IsRelative = relative;
        return this;
    }

    /// <summary>Called once when the tween reaches its end (not when it is killed without completing).</summary>
    public Tween OnComplete(Action? action) { onComplete = action; return this; }

    /// <summary>Called after every step that changed the value.</summary>
    public Tween OnUpdate(Action? action) { onUpdate = action; return this; }

    /// <summary>Stops the tween. Without <paramref name="complete"/> the value stays where it is and no callback runs;
    /// with it the value jumps to its end and the completion callback runs. Returns whether the tween was active.</summary>
    public bool Kill(bool complete = false)
    {
        if (state > State.Running) return false;
        if (complete) { Finish(); return true; }
        Stop();
        return true;
    }

    /// <summary>Whether <see cref="SetRelative"/> means anything for this kind of tween.</summary>
    protected virtual bool SupportsRelative => false;

    /// <summary>Reads the start value; called once, when the delay is over.</summary>
    protected virtual void Begin() { }

    /// <summary>Applies eased progress (0 = start, 1 = end; eases such as out-back go beyond the range).</summary>
    protected virtual void Apply(float progress) { }

    /// <summary>Applies the exact start or end value.</summary>
    protected virtual void ApplyEdge(bool atEnd) => Apply(atEnd ? 1f : 0f);

    internal void Advance(float dt)
    {
        if (!HasStarted)
        {
            elapsed += dt;
            if (elapsed < delay) return;
            StartNow();
            if (state != State.Running) return; // killed from inside Begin
            loopTime = elapsed - delay;
        }
        else loopTime += dt;

        if (duration <= 0f) { Finish(); return; }
        if (loopTime >= duration)
        {
            double whole = Math.Floor(loopTime / duration);
            if (loops > 0 && loopsDone + whole >= loops) { Finish(); return; }
            // Endless loops only need the parity of the count; keep it from overflowing.
            loopsDone = loops < 0 ? (long)((loopsDone + whole) % 2_000_000_000d) : loopsDone + (long)whole;
            loopTime -= whole * duration;
        }
        float t = (float)(loopTime / duration);
        if (LoopKind == LoopKind.Yoyo && (loopsDone & 1) == 1) t = 1f - t;
        Apply(Easing.Evaluate(Ease, t));
        if (state == State.Running) onUpdate?.Invoke();
    }

    private void StartNow()
    {
        HasStarted = true;
        state = State.Running;
        Begin();
    }

    /// <summary>Jumps to the final value and runs the completion callback.</summary>
    private void Finish()
    {
        if (!HasStarted)
        {
            StartNow();
            if (state != State.Running) return;
        }
        // An even number of yoyo loops ends back at the start; an endless tween completes at its end value.
        bool atEnd = !(LoopKind == LoopKind.Yoyo && loops > 0 && loops % 2 == 0);
        loopsDone = loops > 0 ? loops : loopsDone + 1;
        // Marked complete before any user code runs, so a setter or callback that kills it cannot end it twice.
        state = State.Complete;
        Runner?.Finished();
        ApplyEdge(atEnd);
        onUpdate?.Invoke();
        onComplete?.Invoke();
    }

    /// <summary>Ends the tween where it is, quietly.</summary>
    internal void Stop()
    {
        if (state > State.Running) return;
        state = State.Killed;
        Runner?.Finished();
    }

    private static float Seconds(float s) => s > 0f && float.IsFinite(s) ? s : 0f;

    public override string ToString() => $"{GetType().Name} on {Target ?? "nothing"} ({duration:0.###} s)";
}

/// <summary>A tween of one value read and written through delegates.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> get;
    private readonly Action<T> set;
    private readonly Func<T, T, float, T> lerp;
    private readonly Func<T, T, T>? add;
    private T endArgument;

    internal ValueTween(Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add)
        : base(duration)
    {
        this.get = get ?? throw new ArgumentNullException(nameof(get));
        this.set = set ?? throw new ArgumentNullException(nameof(set));
        this.lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
        this.add = add;
        endArgument = end;
        EndValue = end;
    }

    public T? StartValue { get; private set; }
    public T EndValue { get; private set; }

    /// <summary>A new end for a replay (<see cref="TweenRunner.Replay"/>).</summary>
    internal void SetEnd(T end)
    {
        endArgument = end;
        EndValue = end;
    }

    protected override bool SupportsRelative => add != null;

    protected override void Begin()
    {
        var start = get();
        StartValue = start;
        EndValue = IsRelative && add != null ? add(start, endArgument) : endArgument;
    }

    protected override void Apply(float progress) => set(lerp(StartValue!, EndValue, progress));

    protected override void ApplyEdge(bool atEnd) => set(atEnd ? EndValue : StartValue!);
}

/// <summary>A call after a delay, as a tween with nothing to animate.</summary>
internal sealed class DelayedCall : Tween
{
    public DelayedCall(float seconds) : base(seconds) => SetEase(Ease.Linear);
}
