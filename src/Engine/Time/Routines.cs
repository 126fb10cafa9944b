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

/// <summary>A running timed routine. Yield it from another routine to wait for its end.</summary>
public sealed class Routine : IYieldWait
{
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double Deadline;
    internal IYieldWait? Wait;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Behaviour Owner { get; }
    public bool IsRunning { get; internal set; } = true;
    bool IYieldWait.KeepWaiting => IsRunning;

    internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, Poll }
}

/// <summary>Steps every routine once per frame after the each-frame hooks.</summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> routines = new();
    private bool dirty;

    internal RoutineScheduler(World world) => this.world = world;

    public int Count => routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsAlive) throw new InvalidOperationException($"Cannot start a routine on destroyed {owner}");
        if (owner.Owner is not { ActiveInHierarchy: true })
            throw new InvalidOperationException($"Cannot start a routine on {owner}: its object is inactive");
        var r = new Routine(owner, body);
        owner.Routines.Add(r);
        routines.Add(r);
        // The first step runs at once, in the caller's frame; an unknown yield throws to the caller here.
        Advance(r, rethrow: true);
        return r;
    }

    internal void Stop(Routine r)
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
                Routine.WaitKind.NextFrame => true,
                Routine.WaitKind.GameSeconds => time.Time >= r.Deadline,
                Routine.WaitKind.RealSeconds => time.RealTime >= r.Deadline,
                _ => !(r.Wait?.KeepWaiting ?? false),
            };
            if (ready) Advance(r, rethrow: false);
        }
        if (dirty)
        {
            routines.RemoveAll(static r => !r.IsRunning);
            dirty = false;
        }
    }

    private void Advance(Routine r, bool rethrow)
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
                    r.Kind = Routine.WaitKind.NextFrame; r.Wait = null; return;
                case IEnumerator nested:
                    r.Stack.Push(nested); continue;
                case WaitSeconds ws:
                    r.Kind = Routine.WaitKind.GameSeconds; r.Deadline = world.Time.Time + ws.Seconds; r.Wait = null; return;
                case WaitRealSeconds wr:
                    r.Kind = Routine.WaitKind.RealSeconds; r.Deadline = world.Time.RealTime + wr.Seconds; r.Wait = null; return;
                case IYieldWait w:
                    r.Kind = Routine.WaitKind.Poll; r.Wait = w; return;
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
