using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace PawsAndArrows.Engine;

/// <summary>A piece of data or behaviour attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? sceneObject;

    // The throw lives apart so that this getter, read everywhere, stays small enough to be inlined.
    public SceneObject SceneObject => sceneObject ?? NotAttached();

    [System.Diagnostics.CodeAnalysis.DoesNotReturn, System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public string Name => SceneObject.Name;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => sceneObject is { IsDestroyed: false } && !IsDestroyed;
    internal bool IsDestroyed { get; set; }

    /// <summary>True while the component's hooks are live: its object is active in the hierarchy and, for behaviours, it is enabled.</summary>
    public bool IsActiveAndEnabled { get; internal set; }

    internal bool CreatedCalled;

    internal void Attach(SceneObject owner) => sceneObject = owner;
    internal SceneObject? Owner => sceneObject;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Whether this component takes part in activation; plain data components may stay passive.</summary>
    internal virtual bool WantsEnabled => true;

    // Engine-side activation hooks for built-in components (renderers, colliders, interface elements).
    internal virtual void EngineActivate() { }
    internal virtual void EngineDeactivate() { }
    internal virtual void EngineCreate() { }
    internal virtual void EngineDestroy() { }

    public override string ToString() => $"{GetType().Name} on {sceneObject?.Name ?? "(detached)"}";
}

/// <summary>
/// Scripted component. Lifecycle, once per object activation unless stated:
/// <list type="number">
/// <item><see cref="Created"/>: once, when the object is first active in the hierarchy (at once for an active object).</item>
/// <item><see cref="Enabled"/>: every time the behaviour becomes active and enabled.</item>
/// <item><see cref="Started"/>: once, at the start of the first frame after it was first enabled.</item>
/// <item><see cref="EachFrame"/> and <see cref="AfterFrame"/>: every frame while active and enabled (after Started).</item>
/// <item><see cref="Disabled"/>: when it stops being active and enabled; routines stop when the object is deactivated.</item>
/// <item><see cref="Destroyed"/>: once, when the object or the component is destroyed, after Disabled.</item>
/// </list>
/// One frame runs: scene switch, started hooks, input and pointer hooks, physics step with contact and trigger
/// hooks, each-frame hooks, timed routines, tweens and delayed calls, after-frame hooks, the main-thread queue,
/// deferred destruction; then the host draws.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool StartedCalled;
    internal bool PendingStart;
    internal int FrameSlot = -1;
    internal int AfterFrameSlot = -1;
    internal BehaviourHooks Hooks;
    internal readonly List<RoutineState> Routines = new();

    protected Behaviour() => Hooks = BehaviourHooksExt.For(GetType());

    /// <summary>Switches the behaviour on or off without touching its object.</summary>
    public bool IsEnabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsDestroyed) return;
            var so = Owner;
            if (so == null || !so.ActiveInHierarchy) return;
            if (value) World.ActivateComponent(this);
            else World.DeactivateComponent(this, stopRoutines: false);
        }
    }

    protected internal virtual void Created() { }
    protected internal virtual void Enabled() { }
    protected internal virtual void Started() { }
    protected internal virtual void EachFrame() { }
    protected internal virtual void AfterFrame() { }
    protected internal virtual void Disabled() { }
    protected internal virtual void Destroyed() { }
    protected internal virtual void FocusChanged(bool hasFocus) { }
    protected internal virtual void PauseChanged(bool paused) { }
    protected internal virtual void Quitting() { }

    // Physics hooks (raised on behaviours of the collider's object and of the body's object).
    protected internal virtual void ContactBegin(Contact contact) { }
    protected internal virtual void ContactStay(Contact contact) { }
    protected internal virtual void ContactEnd(Contact contact) { }
    protected internal virtual void TriggerEnter(Collider other) { }
    protected internal virtual void TriggerExit(Collider other) { }

    // Pointer hooks over this object's colliders.
    protected internal virtual void PointerPressed() { }
    protected internal virtual void PointerReleased() { }
    protected internal virtual void PointerEntered() { }
    protected internal virtual void PointerExited() { }

    /// <summary>Starts a timed routine; it runs to its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is { } r) World.Routines.Stop(r);
    }

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time, unless the behaviour is gone by then.</summary>
    public Routine Invoke(Action action, float seconds) => StartRoutine(InvokeAfter(action, seconds));

    private static IEnumerator InvokeAfter(Action action, float seconds)
    {
        yield return new WaitSeconds(seconds);
        action();
    }
}

/// <summary>Which hooks a behaviour type overrides, found once per type, so frames only visit what needs visiting.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    EachFrame = 1,
    AfterFrame = 2,
    Focus = 4,
    Pause = 8,
    Quit = 16,
    Physics = 32,
    Pointer = 64,
}

internal static class BehaviourHooksExt
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public static BehaviourHooks For(Type t) => Cache.GetOrAdd(t, Compute);

    private static BehaviourHooks Compute(Type t)
    {
        BehaviourHooks h = BehaviourHooks.None;
        if (Overrides(t, nameof(Behaviour.EachFrame))) h |= BehaviourHooks.EachFrame;
        if (Overrides(t, nameof(Behaviour.AfterFrame))) h |= BehaviourHooks.AfterFrame;
        if (Overrides(t, nameof(Behaviour.FocusChanged))) h |= BehaviourHooks.Focus;
        if (Overrides(t, nameof(Behaviour.PauseChanged))) h |= BehaviourHooks.Pause;
        if (Overrides(t, nameof(Behaviour.Quitting))) h |= BehaviourHooks.Quit;
        if (Overrides(t, nameof(Behaviour.ContactBegin)) || Overrides(t, nameof(Behaviour.ContactStay)) || Overrides(t, nameof(Behaviour.ContactEnd))
            || Overrides(t, nameof(Behaviour.TriggerEnter)) || Overrides(t, nameof(Behaviour.TriggerExit))) h |= BehaviourHooks.Physics;
        if (Overrides(t, nameof(Behaviour.PointerPressed)) || Overrides(t, nameof(Behaviour.PointerReleased))
            || Overrides(t, nameof(Behaviour.PointerEntered)) || Overrides(t, nameof(Behaviour.PointerExited))) h |= BehaviourHooks.Pointer;
        return h;
    }

    private static bool Overrides(Type t, string name)
    {
        for (Type? c = t; c != null && c != typeof(Behaviour); c = c.BaseType)
        {
            var m = c.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m != null) return true;
        }
        return false;
    }
}
