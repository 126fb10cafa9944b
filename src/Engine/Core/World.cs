using System.Diagnostics;

namespace PawsAndArrows.Engine;

/// <summary>
/// Everything one running game has: scenes, time, input, physics, tweens, interface, audio, storage and services.
/// A host calls <see cref="Frame"/> once per frame. The world is single-threaded; worker threads reach it only
/// through <see cref="MainThread"/>.
/// </summary>
public sealed class World : IDisposable
{
    /// <summary>
    /// Each thread has its own value, so a thread that never made a world current sees null here
    /// and gets an exception from Current.
    /// </summary>
    [ThreadStatic] private static World? current;

    /// <summary>
    /// A null entry is a hole left by a behaviour that unregistered. Removing it at once would
    /// shift later entries and invalidate their stored slots, possibly in the middle of a pass.
    /// </summary>
    private readonly List<Behaviour?> frameList = new();
    private readonly List<Behaviour?> afterFrameList = new();
    private int frameHoles, afterFrameHoles;
    /// <summary>
    /// Behaviours that have been activated but not yet started; PendingStart on the behaviour keeps
    /// it from being queued twice.
    /// </summary>
    private readonly List<Behaviour> pendingStarts = new();
    private readonly List<Behaviour> startBatch = new();
    private readonly List<SceneObject> pendingDestroys = new();
    private readonly List<Component> pendingComponentDestroys = new();
    private readonly List<Camera> cameras = new();
    /// <summary>
    /// Reused by the outermost Notify call only; nested calls allocate their own list.
    /// </summary>
    private readonly List<Behaviour> notifyScratch = new();
    private bool inFrame;
    private readonly Action uiPointer, physicsPointer;
    private PreferenceStore? prefs;
    private readonly Dictionary<Type, object> services = new();

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        Log = new Logger { WriteToConsole = Options.LogToConsole, ConsoleLevel = Options.ConsoleLevel, ConsoleOnce = Options.ConsoleOnce };
        Time = new GameTime();
        Clock = Options.ClockStartUtc is { } start ? new SimulatedClock(start, Time, Options.ClockUtcOffset) : new SystemClock();
        TimeProvider = new EngineTimeProvider(this, simulated: Options.Headless && !Options.Realtime);
        Screen = new ScreenInfo { Width = Options.ScreenWidth, Height = Options.ScreenHeight };
        Input = new InputState();
        Random = new GameRandom(Options.Seed);
        MainThread = new MainThreadQueue(Log);
        App = new AppServices(this);
        if (Options.LogToFile) Log.OpenFile(App.DataFolder);
        using var _ = MakeCurrent();
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenRunner(this);
        Physics = new PhysicsWorld(this);
        UI = new UISystem(this);
        Audio = new AudioSystem(this);
        // Cached once: a method group turned into a delegate every frame would allocate.
        uiPointer = UI.DispatchInput;
        physicsPointer = Physics.DispatchPointer;
    }

    /// <summary>The world running on this thread (set while a frame runs, and inside <see cref="MakeCurrent"/>).</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is current on this thread; call World.MakeCurrent first");
    public static World? CurrentOrNull => current;

    public WorldOptions Options { get; }
    public Logger Log { get; }
    public GameTime Time { get; }
    public IClock Clock { get; set; }

    /// <summary>The world's clock as a <see cref="System.TimeProvider"/> for code on worker threads (game time on a simulated world).</summary>
    public EngineTimeProvider TimeProvider { get; }
    public ScreenInfo Screen { get; }
    public InputState Input { get; }
    public GameRandom Random { get; }
    public MainThreadQueue MainThread { get; }
    public AppServices App { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public TweenRunner Tweens { get; }
    public PhysicsWorld Physics { get; }
    public UISystem UI { get; }
    public AudioSystem Audio { get; }

    /// <summary>
    /// The preference store in the data folder, opened on first use. A simulated world leaves the disk syncs to the
    /// system (nobody's progress is at stake there, and its checkpoints come thousands of commits apart).
    /// </summary>
    public PreferenceStore Prefs => prefs ??= PreferenceStore.Open(Path.Combine(App.DataFolder, "prefs.db"), Log, syncDisk: !TimeProvider.Simulated);

    /// <summary>
    /// A per-world service of type T, made on first use (registries of renderers, effects and the like live here,
    /// so modules need no field on the world).
    /// </summary>
    public T Service<T>() where T : class, new()
    {
        // The key is the type argument, not the runtime type: a service set under an interface is
        // found only by asking for that interface. SetService replaces an existing entry.
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        services[typeof(T)] = made;
        return made;
    }

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    public bool TryGetService<T>(out T? service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) { service = (T)s; return true; }
        service = null;
        return false;
    }

    public bool IsInFrame => inFrame;
    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Milliseconds spent in the last <see cref="Frame"/> call.</summary>
    public double LastFrameMs { get; private set; }

    public Camera? MainCamera
    {
        get
        {
            // When several cameras are marked main, the one registered first wins.
            for (int i = 0; i < cameras.Count; i++) if (cameras[i].IsMain) return cameras[i];
            return null;
        }
    }

    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Makes this world current on the calling thread until the scope is disposed.</summary>
    public CurrentScope MakeCurrent()
    {
        // The previous world is kept in the scope so that nested scopes unwind correctly. The
        // calling thread also becomes the queue's main thread, and that id is not put back when
        // the scope ends.
        var previous = current;
        current = this;
        MainThread.MainThreadId = Environment.CurrentManagedThreadId;
        return new CurrentScope(previous);
    }

    public readonly struct CurrentScope(World? previous) : IDisposable
    {
        /// <summary>
        /// Writes the calling thread's own slot, so dispose on the thread that opened the scope,
        /// innermost scope first.
        /// </summary>
        public void Dispose() => current = previous;
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Frame(float realDelta)
    {
        if (inFrame) throw new InvalidOperationException("Frame called from inside a frame");
        long t0 = Stopwatch.GetTimestamp();
        var previous = current;
        current = this;
        inFrame = true;
        try
        {
            Time.BeginFrame(realDelta);
            TimeProvider.Advance();
            Scenes.BeginFrame(Time.HostDelta);
            RunPendingStarts();
            Input.BeginFrame(Time.HostTime);
            Guard(uiPointer);
            Guard(physicsPointer);
            Physics.Step(Time.Delta);
            RunList(frameList, ref frameHoles, afterFrame: false);
            Routines.Update();
            Tweens.Update();
            RunList(afterFrameList, ref afterFrameHoles, afterFrame: true);
            MainThread.Drain();
            FlushDestroys();
            Input.EndFrame();
        }
        finally
        {
            inFrame = false;
            current = previous;
            LastFrameMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }

    private void Guard(Action a)
    {
        // The filter is false when exceptions are to be rethrown; they then leave Frame and skip
        // its remaining steps.
        try { a(); }
        catch (Exception ex) when (!Options.RethrowHookExceptions) { Log.Error($"Frame step failed: {ex}"); }
    }

    /// <summary>Runs a hook, logging what it throws (as the rest of the frame must go on).</summary>
    internal void Call(Behaviour b, Action<Behaviour> hook)
    {
        try { hook(b); }
        catch (Exception ex) when (!Options.RethrowHookExceptions) { Log.Error($"{b.GetType().Name} on {b.Owner?.Name}: {ex}"); }
    }

    /// <summary>
    /// Static delegates shared by all worlds, so passing a hook to Call allocates nothing per
    /// behaviour.
    /// </summary>
    private static readonly Action<Behaviour> CallCreated = static b => b.Created();
    private static readonly Action<Behaviour> CallEnabled = static b => b.Enabled();
    private static readonly Action<Behaviour> CallStarted = static b => b.Started();
    private static readonly Action<Behaviour> CallEachFrame = static b => b.EachFrame();
    private static readonly Action<Behaviour> CallAfterFrame = static b => b.AfterFrame();
    private static readonly Action<Behaviour> CallDisabled = static b => b.Disabled();
    private static readonly Action<Behaviour> CallDestroyed = static b => b.Destroyed();
    private static readonly Action<Behaviour> CallQuitting = static b => b.Quitting();

    private void RunPendingStarts()
    {
        // Starts may enable more behaviours; those start in the same pass.
        while (pendingStarts.Count > 0)
        {
            // Moved to a second list because a Started hook can add to pendingStarts while this
            // batch is being walked.
            startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            for (int i = 0; i < startBatch.Count; i++)
            {
                var b = startBatch[i];
                // Cleared before the checks, so a behaviour switched off before its start can be
                // queued again when it is switched back on.
                b.PendingStart = false;
                if (!b.IsActiveAndEnabled || b.StartedCalled) continue;
                // Set before the hook, so a behaviour that disables and re-enables itself inside
                // Started is not queued for a second start.
                b.StartedCalled = true;
                Call(b, CallStarted);
                // Frame hooks are registered only after Started, so neither EachFrame nor
                // AfterFrame can run before it. The hook may have switched the behaviour off,
                // hence the second check.
                if (b.IsActiveAndEnabled) RegisterFrameHooks(b);
            }
            startBatch.Clear();
        }
    }

    private void RunList(List<Behaviour?> list, ref int holes, bool afterFrame)
    {
        // The count is fixed up front, so behaviours added during this pass wait for the next one.
        // The list cannot shrink meanwhile, because unregistering only writes null.
        int count = list.Count;
        var hook = afterFrame ? CallAfterFrame : CallEachFrame;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b != null && b.IsActiveAndEnabled) Call(b, hook);
        }
        if (holes > 0) Compact(list, ref holes, afterFrame);
    }

    private static void Compact(List<Behaviour?> list, ref int holes, bool afterFrame)
    {
        // Slides live entries down in order and rewrites their slots: [A, null, B] becomes [A, B],
        // B's slot goes from 2 to 1, and one trailing entry is removed. It must not run while the
        // list is being walked.
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b == null) continue;
            if (afterFrame) b.AfterFrameSlot = w; else b.FrameSlot = w;
            list[w++] = b;
        }
        list.RemoveRange(w, list.Count - w);
        holes = 0;
    }

    private void RegisterFrameHooks(Behaviour b)
    {
        // A slot below 0 means not registered, which makes repeated calls harmless. The slot is
        // the index the behaviour is about to occupy, so it is read before Add.
        if ((b.Hooks & BehaviourHooks.EachFrame) != 0 && b.FrameSlot < 0) { b.FrameSlot = frameList.Count; frameList.Add(b); }
        if ((b.Hooks & BehaviourHooks.AfterFrame) != 0 && b.AfterFrameSlot < 0) { b.AfterFrameSlot = afterFrameList.Count; afterFrameList.Add(b); }
    }

    private void UnregisterFrameHooks(Behaviour b)
    {
        // The stored slot gives the entry without a search. The hole count tells RunList whether
        // compacting is worthwhile.
        if (b.FrameSlot >= 0) { frameList[b.FrameSlot] = null; b.FrameSlot = -1; frameHoles++; }
        if (b.AfterFrameSlot >= 0) { afterFrameList[b.AfterFrameSlot] = null; b.AfterFrameSlot = -1; afterFrameHoles++; }
    }

    internal void ActivateComponent(Component c)
    {
        // Does nothing for a destroyed or already active component, or one whose owner is missing
        // or inactive, so callers need not check first.
        if (c.IsDestroyed || c.IsActiveAndEnabled) return;
        var owner = c.Owner;
        if (owner == null || !owner.ActiveInHierarchy) return;
        if (!c.CreatedCalled)
        {
            // Set before the hooks so that a nested activation cannot create the component twice.
            c.CreatedCalled = true;
            c.EngineCreate();
            if (c is Behaviour cb) Call(cb, CallCreated);
            // The Created hook may have destroyed the component or switched its owner off; going
            // on would then enable something that should stay inactive.
            if (c.IsDestroyed || !owner.ActiveInHierarchy) return;
        }
        if (c is Behaviour b)
        {
            // A disabled behaviour on an active object therefore gets Created, but neither Enabled
            // nor Started yet.
            if (!b.IsEnabled) return;
            b.IsActiveAndEnabled = true;
            c.EngineActivate();
            // A behaviour that has already started rejoins the frame lists at once; any other
            // waits for RunPendingStarts, which registers it after Started.
            if (b.StartedCalled) RegisterFrameHooks(b);
            else if (!b.PendingStart) { b.PendingStart = true; pendingStarts.Add(b); }
            Call(b, CallEnabled);
        }
        else
        {
            c.IsActiveAndEnabled = true;
            c.EngineActivate();
        }
    }

    internal void DeactivateComponent(Component c, bool stopRoutines)
    {
        if (!c.IsActiveAndEnabled) return;
        // Cleared first, so a Disabled hook that leads back here returns immediately and the hook
        // runs once per deactivation.
        c.IsActiveAndEnabled = false;
        if (c is Behaviour b)
        {
            UnregisterFrameHooks(b);
            c.EngineDeactivate();
            Call(b, CallDisabled);
            if (stopRoutines) Routines.StopAll(b);
        }
        else c.EngineDeactivate();
    }

    /// <summary>Last step of a component's life: destroyed hook (for created behaviours), routines stopped.</summary>
    internal void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        DeactivateComponent(c, stopRoutines: true);
        c.IsDestroyed = true;
        c.Owner?.ForgetUITargets();
        c.EngineDestroy();
        if (c is Behaviour b)
        {
            if (b.CreatedCalled) Call(b, CallDestroyed);
            Routines.StopAll(b);
        }
    }

    /// <summary>Destroys at the end of the frame, or at once outside a frame.</summary>
    public void Destroy(SceneObject o)
    {
        // The pending flag keeps an object from being queued twice in one frame.
        if (o.IsDestroyed || o.PendingDestroy) return;
        if (!inFrame) { o.DestroyNow(); return; }
        // Until the flush the object stays in the hierarchy and keeps its active state, so its
        // hooks can still run this frame.
        o.PendingDestroy = true;
        pendingDestroys.Add(o);
    }

    internal void DestroyNow(SceneObject o) => o.DestroyNow();

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!inFrame) { FinishComponent(c); c.Owner?.RemoveComponentNow(c); return; }
        // The same component may be queued more than once; FinishComponent ignores it the second
        // time.
        pendingComponentDestroys.Add(c);
    }

    private void FlushDestroys()
    {
        // The count is read again on each pass, so components queued by hooks during this loop are
        // handled in it too. Those queued later, while objects are being destroyed, wait for the
        // next frame's flush.
        for (int i = 0; i < pendingComponentDestroys.Count; i++)
        {
            var c = pendingComponentDestroys[i];
            FinishComponent(c);
            c.Owner?.RemoveComponentNow(c);
        }
        pendingComponentDestroys.Clear();
        // An object already destroyed along with its parent returns at once from DestroyNow.
        for (int i = 0; i < pendingDestroys.Count; i++) pendingDestroys[i].DestroyNow();
        pendingDestroys.Clear();
    }

    internal void RegisterCamera(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void UnregisterCamera(Camera c) => cameras.Remove(c);

    // ---- queries ----

    /// <summary>The first active component of type T in the loaded scenes (active scene first), or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        for (int s = 0; s < Scenes.LoadedSceneCount; s++)
        {
            var roots = Scenes.GetLoadedScene(s).Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                // Tests the object's activity, not the component's: a disabled behaviour on an
                // active object can still be returned.
                if (!roots[i].ActiveInHierarchy) continue;
                var found = roots[i].GetComponentInChildren<T>();
                if (found != null) return found;
            }
        }
        return null;
    }

    /// <summary>Every active component of type T in the loaded scenes.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        for (int s = 0; s < Scenes.LoadedSceneCount; s++)
        {
            var roots = Scenes.GetLoadedScene(s).Roots;
            // Appends to the caller's list without clearing it; inactive objects in live scenes
            // are skipped with their subtrees.
            for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(results);
        }
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on an active object that passes <paramref name="match"/>,
    /// in <see cref="FindAll{T}"/>'s order; hidden subtrees are skipped and nothing is listed or allocated.
    /// </summary>
    public T? FindFirst<T, TState>(TState state, Func<T, TState, bool> match) where T : class
    {
        for (int s = 0; s < Scenes.LoadedSceneCount; s++)
        {
            var roots = Scenes.GetLoadedScene(s).Roots;
            for (int i = 0; i < roots.Count; i++)
                if (FindFirstUnder(roots[i], state, match) is { } found) return found;
        }
        return null;
    }

    private static T? FindFirstUnder<T, TState>(SceneObject o, TState state, Func<T, TState, bool> match) where T : class
    {
        if (!o.ActiveInHierarchy) return null;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i].IsDestroyed && match(t, state)) return t;
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (FindFirstUnder(children[i], state, match) is { } found) return found;
        return null;
    }

    /// <summary>An object by path from a root of the loaded scenes ("Canvas/Panel/Button").</summary>
    public SceneObject? Find(string path)
    {
        for (int s = 0; s < Scenes.LoadedSceneCount; s++)
        {
            var o = Scenes.GetLoadedScene(s).Find(path);
            if (o != null) return o;
        }
        return null;
    }

    // ---- application notifications (hosts call these) ----

    public void NotifyFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        // Updated before the hooks run, so they read the new state; a repeated value never gets
        // this far.
        HasFocus = hasFocus;
        Notify(BehaviourHooks.Focus, b => b.FocusChanged(hasFocus));
    }

    public void NotifyPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Notify(BehaviourHooks.Pause, b => b.PauseChanged(paused));
    }

    /// <summary>Raises the quit hooks once; the host stops after the current frame.</summary>
    public void NotifyQuit()
    {
        if (QuitRequested) return;
        // Set before the hooks, so a Quitting hook that calls Quit does not raise them again.
        QuitRequested = true;
        Notify(BehaviourHooks.Quit, CallQuitting);
    }

    /// <summary>Asks the host to stop (the quit hooks run first).</summary>
    public void Quit() => NotifyQuit();

    /// <summary>For services that are not behaviours (the analytics SDK): raised after the behaviours' hooks.</summary>
    public event Action<bool>? FocusChanged;
    public event Action<bool>? PauseChanged;
    public event Action? Quitting;

    private void Notify(BehaviourHooks hook, Action<Behaviour> call)
    {
        // Notifications can arrive outside a frame, when no world may be current, so one is set
        // for the hooks and restored afterwards.
        var previous = current;
        current = this;
        try
        {
            // A hook may notify again (a pause inside a focus change): take a fresh list then.
            var list = notifyDepth++ == 0 ? notifyScratch : new List<Behaviour>();
            list.Clear();
            // Collected before any hook runs, since hooks may change the hierarchy. Each entry is
            // checked again below because an earlier hook may have disabled it.
            FindAll(list);
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if ((b.Hooks & hook) != 0 && b.IsActiveAndEnabled) Call(b, call);
            }
            // Emptied so the reused list does not keep behaviours reachable between notifications.
            list.Clear();
            try
            {
                // Sends the property's current value, so if a nested notification changed the
                // focus meanwhile, listeners get the newer state.
                if (hook == BehaviourHooks.Focus) FocusChanged?.Invoke(HasFocus);
                else if (hook == BehaviourHooks.Pause) PauseChanged?.Invoke(IsPaused);
                else if (hook == BehaviourHooks.Quit) Quitting?.Invoke();
            }
            catch (Exception ex) when (!Options.RethrowHookExceptions) { Log.Error($"Application notification failed: {ex}"); }
        }
        finally { current = previous; notifyDepth--; }
    }

    /// <summary>
    /// Number of Notify calls in progress; at 0 the shared scratch list is free to use.
    /// </summary>
    private int notifyDepth;

    public void Dispose()
    {
        // The store is closed only if it was ever opened, and before the log, which it was given
        // when opened.
        prefs?.Dispose();
        Log.Dispose();
    }
}
