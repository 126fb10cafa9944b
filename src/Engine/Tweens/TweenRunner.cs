using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>
/// Runs the world's tweens and delayed calls once per frame, after the timed routines. A tween first moves in the
/// frame after the one it was made in; completion callbacks may make or kill tweens freely. Tweens whose target
/// (a component, transform or scene object) has been destroyed stop quietly.
/// </summary>
public sealed class TweenRunner
{
    private static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<float, float, float> AddFloat = static (a, b) => a + b;
    private static readonly Func<double, double, float, double> LerpDouble = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<double, double, double> AddDouble = static (a, b) => a + b;
    private static readonly Func<long, long, float, long> LerpLong = static (a, b, t) => LerpInt64(a, b, t);
    private static readonly Func<long, long, long> AddLong = static (a, b) => a + b;
    private static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector2, Vector2, Vector2> AddVector2 = static (a, b) => a + b;
    private static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector3, Vector3, Vector3> AddVector3 = static (a, b) => a + b;
    private static readonly Func<Color, Color, float, Color> LerpColor = static (a, b, t) => Color.Lerp(a, b, t);
    private static readonly Func<Color, Color, Color> AddColor = static (a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    private readonly World world;
    private readonly List<Tween> tweens = new(64);
    private int activeCount;

    internal TweenRunner(World world) => this.world = world;

    internal Logger Log => world.Log;

    /// <summary>Tweens and delayed calls that have not yet completed or been killed.</summary>
    public int ActiveCount => activeCount;

    // ---- making tweens ----

    public Tween To(object? target, Func<float> get, Action<float> set, float end, float duration) =>
        Add(new ValueTween<float>(get, set, end, duration, LerpFloat, AddFloat), target);

    public Tween To(object? target, Func<double> get, Action<double> set, double end, float duration) =>
        Add(new ValueTween<double>(get, set, end, duration, LerpDouble, AddDouble), target);

    /// <summary>A 64-bit integer value (counters beyond 2^31); steps are rounded to the nearest whole number.</summary>
    public Tween To(object? target, Func<long> get, Action<long> set, long end, float duration) =>
        Add(new ValueTween<long>(get, set, end, duration, LerpLong, AddLong), target);

    public Tween To(object? target, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        Add(new ValueTween<Vector2>(get, set, end, duration, LerpVector2, AddVector2), target);

    public Tween To(object? target, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        Add(new ValueTween<Vector3>(get, set, end, duration, LerpVector3, AddVector3), target);

    public Tween To(object? target, Func<Color> get, Action<Color> set, Color end, float duration) =>
        Add(new ValueTween<Color>(get, set, end, duration, LerpColor, AddColor), target);

    /// <summary>Any value type with its own interpolation (and, for relative tweens, addition).</summary>
    public Tween To<T>(object? target, Func<T> get, Action<T> set, T end, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T>? add = null) =>
        Add(new ValueTween<T>(get, set, end, duration, lerp, add), target);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time (or real time).
    /// Kill the handle to cancel; a routine may yield it to wait.</summary>
    public Tween Delay(float seconds, Action action, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Add(new DelayedCall(seconds), null).OnComplete(action).SetRealTime(realTime);
    }

    /// <summary>Starts a tween made by a subclass of <see cref="Tween"/>.</summary>
    public T Add<T>(T tween, object? target) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Runner != null || !tween.IsActive) throw new InvalidOperationException($"{tween} has already been run");
        tween.Runner = this;
        tween.MadeFrame = world.Time.FrameCount;
        tween.SetTarget(target);
        tween.Listed = true;
        tweens.Add(tween);
        activeCount++;
        return tween;
    }

    /// <summary>
    /// Runs a tween of this runner once more, from the start, with its settings and callbacks as they were, so an
    /// animation played again and again allocates nothing. False, and nothing done, while it still runs or has not
    /// yet left the runner's list (then make a new one).
    /// </summary>
    public bool Replay(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.IsActive || tween.Listed || (tween.Runner != null && tween.Runner != this)) return false;
        var target = tween.Target;
        tween.Rearm();
        Add(tween, target);
        return true;
    }

    /// <summary>
    /// Plays a tween of this runner again from the start, stopping it first if it still runs (as a kill and a new
    /// tween would, without making one). Unlike <see cref="Replay(Tween)"/> this works in the frame the tween ended
    /// or was stopped: it runs again from its place in the list. False for a tween another runner ran.
    /// </summary>
    public bool Restart(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Runner != this) return false;
        tween.Stop();
        if (!tween.Listed) return Replay(tween);
        tween.Rearm();
        tween.Runner = this;
        tween.MadeFrame = world.Time.FrameCount;
        activeCount++;
        return true;
    }

    /// <summary><see cref="Restart(Tween)"/> of a value tween towards a new end.</summary>
    public bool Restart<T>(Tween tween, T end)
    {
        if (tween is not ValueTween<T> v || v.Runner != this) return false;
        v.Stop();
        v.SetEnd(end);
        return Restart(v);
    }

    /// <summary><see cref="Replay(Tween)"/> of a value tween towards a new end.</summary>
    public bool Replay<T>(Tween tween, T end)
    {
        if (tween is not ValueTween<T> v || v.IsActive || v.Listed) return false;
        v.SetEnd(end);
        return Replay(v);
    }

    // ---- stopping ----

    /// <summary>Stops every active tween of <paramref name="target"/> and returns how many. Without
    /// <paramref name="complete"/> values stay where they are; with it they jump to their end and callbacks run.</summary>
    public int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        int stopped = 0;
        int count = tweens.Count; // tweens made by completion callbacks are not this call's business
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            stopped++;
            if (complete) Guarded(t, complete: true);
            else t.Stop();
        }
        return stopped;
    }

    /// <summary>Stops one tween (so a handle passed here is not taken for a target); returns 1 if it was active.</summary>
    public int Kill(Tween? tween, bool complete = false)
    {
        if (tween is not { IsActive: true }) return 0;
        if (complete) Guarded(tween, complete: true);
        else tween.Stop();
        return 1;
    }

    /// <summary>Stops every active tween and delayed call.</summary>
    public int KillAll(bool complete = false)
    {
        int stopped = 0;
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive) continue;
            stopped++;
            if (complete) Guarded(t, complete: true);
            else t.Stop();
        }
        return stopped;
    }

    public bool IsTweening(object target)
    {
        if (target == null) return false;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        }
        return false;
    }

    // ---- the frame step ----

    internal void Finished() => activeCount--;

    internal void Update()
    {
        var time = world.Time;
        long frame = time.FrameCount;
        float delta = time.Delta, realDelta = time.RealDelta;
        int count = tweens.Count; // tweens made during this pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive) continue;
            if (t.MadeFrame >= frame) continue;
            if (IsGone(t.Target)) { t.Stop(); continue; }
            Guarded(t, complete: false, t.IsRealTime ? realDelta : delta);
        }
        if (activeCount < tweens.Count) Compact();
    }

    private void Guarded(Tween t, bool complete, float dt = 0f)
    {
        try
        {
            if (complete) t.Kill(complete: true);
            else t.Advance(dt);
        }
        catch (Exception ex) when (!world.Options.RethrowHookExceptions)
        {
            world.Log.Error($"{t} failed: {ex}");
            t.Stop();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (!t.IsActive) { t.Listed = false; continue; }
            if (w != r) tweens[w] = t;
            w++;
        }
        if (w < tweens.Count) tweens.RemoveRange(w, tweens.Count - w);
    }

    private static bool IsGone(object? target) => target switch
    {
        Component c => !c.IsAlive,
        Transform tr => tr.SceneObject.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    private static long LerpInt64(long a, long b, float t)
    {
        if (a == b) return a;
        double step = Math.Round((double)((Int128)b - a) * t, MidpointRounding.AwayFromZero);
        Int128 v = a + (Int128)step;
        return v > long.MaxValue ? long.MaxValue : v < long.MinValue ? long.MinValue : (long)v;
    }
}
