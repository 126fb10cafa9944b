using System.Collections;

namespace PawsAndArrows.Engine;

/// <summary>Anything a routine can yield that keeps it waiting while <see cref="KeepWaiting"/> is true (tweens, scene loads, routines).</summary>
public interface IYieldWait
{
    bool KeepWaiting { get; }
}

/// <summary>Waits for seconds of game time (paused while the time scale is 0). Reusable: the deadline is kept by the routine.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for seconds of real time, whatever the time scale. Reusable.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldWait
{
    public bool KeepWaiting => !condition();
}

/// <summary>Waits while the condition holds (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition) : IYieldWait
{
    public bool KeepWaiting => condition();
}

/// <summary>
/// A handle to a timed routine. Yield it from another routine to wait for its end. The scheduler reuses the
/// routine's state once it has ended; a handle only ever speaks for the run it was made for, so an old handle
/// reads as ended and stopping it touches nothing else.
/// </summary>
public readonly struct Routine : IYieldWait, IEquatable<Routine>
{
    private readonly RoutineState? state;
    private readonly int generation;

    internal Routine(RoutineState state)
    {
        this.state = state;
        generation = state.Generation;
        Owner = state.Owner;
    }

    /// <summary>The behaviour that started it (null for a default handle).</summary>
    public Behaviour? Owner { get; }

    public bool IsRunning => Live is { IsRunning: true };
    bool IYieldWait.KeepWaiting => IsRunning;

    /// <summary>The state, while it still belongs to this run.</summary>
    internal RoutineState? Live => state != null && state.Generation == generation ? state : null;

    public bool Equals(Routine other) => ReferenceEquals(state, other.state) && generation == other.generation;
    public override bool Equals(object? obj) => obj is Routine r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(state, generation);
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}

/// <summary>What a routine needs while it runs; pooled by the scheduler, a new generation for every run.</summary>
internal sealed class RoutineState
{
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double Deadline;
    internal IYieldWait? Wait;
    internal Behaviour Owner = null!;
    internal bool IsRunning;
    internal int Generation;

    internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, Poll }
}

/// <summary>Steps every routine once per frame after the each-frame hooks.</summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<RoutineState> routines = new();
    private readonly Stack<RoutineState> pool = new();
    private bool dirty;
    private const int MaxPooled = 256;

    internal RoutineScheduler(World world) => this.world = world;

    public int Count => routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsAlive) throw new InvalidOperationException($"Cannot start a routine on destroyed {owner}");
        if (owner.Owner is not { ActiveInHierarchy: true })
            throw new InvalidOperationException($"Cannot start a routine on {owner}: its object is inactive");
        var r = pool.Count > 0 ? pool.Pop() : new RoutineState();
        r.Owner = owner;
        r.IsRunning = true;
        r.Kind = RoutineState.WaitKind.NextFrame;
        r.Stack.Push(body);
        var handle = new Routine(r);
        owner.Routines.Add(r);
        routines.Add(r);
        // The first step runs at once, in the caller's frame; an unknown yield throws to the caller here.
        Advance(r, rethrow: true);
        return handle;
    }

    internal void Stop(Routine handle)
    {
        if (handle.Live is { } r) Stop(r);
    }

    private void Stop(RoutineState r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.Stack.Clear();
        r.Wait = null;
        r.Owner.Routines.Remove(r);
        dirty = true;
    }

    internal void StopAll(Behaviour owner)
    {
        var list = owner.Routines;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var r = list[i];
            r.IsRunning = false;
            r.Stack.Clear();
            r.Wait = null;
        }
        if (list.Count > 0) dirty = true;
        list.Clear();
    }

    internal void Update()
    {
        var time = world.Time;
        int count = routines.Count; // routines started during this pass already ran their first step
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning) continue;
            bool ready = r.Kind switch
            {
                RoutineState.WaitKind.NextFrame => true,
                RoutineState.WaitKind.GameSeconds => time.Time >= r.Deadline,
                RoutineState.WaitKind.RealSeconds => time.RealTime >= r.Deadline,
                _ => !(r.Wait?.KeepWaiting ?? false),
            };
            if (ready) Advance(r, rethrow: false);
        }
        if (dirty) Compact();
    }

    // Ended states leave the list here, and only here, so none is reused while the pass above may still visit it.
    private void Compact()
    {
        dirty = false;
        int w = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsRunning) { routines[w++] = r; continue; }
            Release(r);
        }
        routines.RemoveRange(w, routines.Count - w);
    }

    private void Release(RoutineState r)
    {
        r.Generation++; // every handle of the run that ended now reads as ended
        r.Owner = null!;
        r.Wait = null;
        r.Stack.Clear();
        if (pool.Count < MaxPooled) pool.Push(r);
    }

    private void Advance(RoutineState r, bool rethrow)
    {
        while (r.IsRunning)
        {
            var e = r.Stack.Peek();
            bool more;
            try
            {
                more = e.MoveNext();
            }
            catch (Exception ex) when (!rethrow && !world.Options.RethrowHookExceptions)
            {
                world.Log.Error($"Routine of {r.Owner} failed: {ex}");
                Stop(r);
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { Stop(r); return; }
                continue; // the parent resumes in the same frame
            }
            object? y = e.Current;
            switch (y)
            {
                case null:
                    r.Kind = RoutineState.WaitKind.NextFrame; r.Wait = null; return;
                case IEnumerator nested:
                    r.Stack.Push(nested); continue;
                case WaitSeconds ws:
                    r.Kind = RoutineState.WaitKind.GameSeconds; r.Deadline = world.Time.Time + ws.Seconds; r.Wait = null; return;
                case WaitRealSeconds wr:
                    r.Kind = RoutineState.WaitKind.RealSeconds; r.Deadline = world.Time.RealTime + wr.Seconds; r.Wait = null; return;
                case IYieldWait w:
                    r.Kind = RoutineState.WaitKind.Poll; r.Wait = w; return;
                default:
                    var err = new InvalidOperationException($"Routine of {r.Owner} yielded an unknown value of type {y.GetType().Name}");
                    Stop(r);
                    if (rethrow || world.Options.RethrowHookExceptions) throw err;
                    world.Log.Error(err.Message);
                    return;
            }
        }
    }
}
