/*
 * Brings work onto the engine's main thread and passes the world's focus, pause and quit events on
 * to registered hooks. Trigger only queues a request; EachFrame of the host component takes it out
 * and runs it. Created makes the component the shared _instance and subscribes it to the world,
 * whose events lead through Stop and Continue to RunHooks. The queue, the hook maps and the lists
 * of registered classes are static, so they outlive a host until Reset replaces them.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Analytics;

/// <summary>One piece of main-thread work and where its failure goes.</summary>
public sealed class ActionRequest(Action mainAction, Action<Exception>? errorCallBack)
{
    public Action MainAction { get; } = mainAction;
    public Action<Exception>? ErrorCallBack { get; } = errorCallBack;
}

/// <summary>
/// The SDK's persistent host object "Corvel": runs one main-thread request per frame, hosts the SDK's routines,
/// and turns the platform's focus, pause and quit notifications into the SDK's stop, continue and quit hooks.
/// </summary>
public sealed class CorvelHostUtils : Behaviour
{
    public const string ObjectName = "Corvel";

    private static CorvelHostUtils? _instance;
    public static LimitQueue<ActionRequest> WaitingAction { get; private set; } = new(int.MaxValue);
    public static ConcurrentDictionary<int, List<Action>> GameStopAction { get; private set; } = new();
    public static ConcurrentDictionary<int, List<Action>> GameContinueAction { get; private set; } = new();
    /// <summary>
    /// Classes that already have a stop hook; Register refuses a second one from the same class.
    /// </summary>
    public static ConcurrentBag<Type> GameStopAssigned { get; private set; } = new();
    public static ConcurrentBag<Type> GameContinueAssigned { get; private set; } = new();
    public static int? MainThread { get; private set; }
    private static volatile bool applicationRunning;
    public static bool ApplicationRunning { get => applicationRunning; private set => applicationRunning = value; }

    /// <summary>
    /// The world whose events were subscribed to, kept so that Unsubscribe detaches from that same
    /// world; null when not subscribed.
    /// </summary>
    private World? subscribed;

    /// <summary>Whether the game is stopped, readable from any thread (true when there is no host).</summary>
    internal static bool Stopped => _instance?.GameStop ?? true;

    /// <summary>True between a stop and the next continue.</summary>
    public bool GameStop { get; private set; }

    /// <summary>The host component; made on first use, which must be on the main thread.</summary>
    public static CorvelHostUtils Instance
    {
        // A live host is returned on whatever thread asks; only when one has to be found or made
        // does the call throw off the main thread or without a world. An object or component that
        // already exists is reused. Created normally sets _instance, and made is the fallback when
        // it is still null.
        get
        {
            var current = _instance;
            if (current != null && current.IsAlive) return current;
            var world = World.CurrentOrNull ?? CorvelMain.World;
            if (world == null || !world.MainThread.IsMainThread)
                throw new ThreadException("The Corvel host object can only be made on the main thread");
            var host = world.Find(ObjectName) ?? new SceneObject(ObjectName);
            var made = host.GetComponent<CorvelHostUtils>() ?? host.AddComponent<CorvelHostUtils>();
            made.IsEnabled = true;
            return _instance ?? made;
        }
    }

    /// <summary>
    /// While another live host holds _instance, a second component removes itself before
    /// subscribing, so hooks are not driven by two hosts. A host that is no longer alive is simply
    /// replaced.
    /// </summary>
    protected override void Created()
    {
        try
        {
            if (_instance != null && _instance != this && _instance.IsAlive)
            {
                SceneObject.RemoveComponent(this);
                return;
            }
            _instance = this;
            MainThread = Environment.CurrentManagedThreadId;
            ApplicationRunning = true;
            SceneObject.SurviveSceneLoads();
            subscribed = World;
            subscribed.FocusChanged += OnFocusChanged;
            subscribed.PauseChanged += OnPauseChanged;
            subscribed.Quitting += OnQuitting;
        }
        catch (Exception e) { CorvelLogUtils.Error(e); }
    }

    protected override void Destroyed() => Unsubscribe();

    /// <summary>
    /// Reached from both Destroyed and Reset; clearing the field makes the second call do nothing.
    /// </summary>
    private void Unsubscribe()
    {
        if (subscribed == null) return;
        subscribed.FocusChanged -= OnFocusChanged;
        subscribed.PauseChanged -= OnPauseChanged;
        subscribed.Quitting -= OnQuitting;
        subscribed = null;
    }

    /// <summary>
    /// Ten queued requests need ten frames, so a long action delays both its frame and those
    /// waiting behind it. A failure goes to the request's own callback, and with a null callback it
    /// is dropped.
    /// </summary>
    protected override void EachFrame()
    {
        if (!WaitingAction.TryDequeue(out var request)) return;
        try { request.MainAction(); }
        catch (Exception e) { request.ErrorCallBack?.Invoke(e); }
    }

    public static void Trigger(Action action, Action<Exception>? onFail) => WaitingAction.Enqueue(new ActionRequest(action, onFail));

    /// <summary>Starts a timed routine on the host object, from the main thread.</summary>
    public static void StartRoutine(IEnumerator routine, Action<Exception>? onFail = null) =>
        Trigger(() => Instance.StartRoutineHere(routine), onFail ?? (e => CorvelLogUtils.Error(e)));

    private void StartRoutineHere(IEnumerator routine) => base.StartRoutine(routine);

    /// <summary>
    /// Lower numbers run first: CorvelData registers its save at 99 so that it follows hooks with
    /// smaller numbers.
    /// </summary>
    public static void OnGameStop(int priority, Action action) => Register(GameStopAction, GameStopAssigned, priority, action, CallerOf(action));
    public static void OnGameContinue(int priority, Action action) => Register(GameContinueAction, GameContinueAssigned, priority, action, CallerOf(action));

    // The class that registered: a lambda's method lives in a compiler-made class nested in it.
    private static Type CallerOf(Action action)
    {
        // A lambda written in CorvelData.Init resolves to CorvelData, while a named nested class
        // stays itself because it lacks the attribute.
        var t = action.Method.DeclaringType ?? typeof(object);
        while (t.DeclaringType != null && t.IsDefined(typeof(CompilerGeneratedAttribute), false)) t = t.DeclaringType;
        return t;
    }

    private static readonly object RegisterGate = new();

    /// <summary>
    /// Each class gets one hook per map: a later registration by the same class is ignored without
    /// notice, even at another priority, so a class with several things to do must put them in one
    /// action. This also keeps a repeated Init from doubling its hook. The check and the add share
    /// one lock so that two threads cannot both pass.
    /// </summary>
    private static void Register(ConcurrentDictionary<int, List<Action>> map, ConcurrentBag<Type> assigned, int priority, Action action, Type caller)
    {
        lock (RegisterGate)
        {
            if (assigned.Contains(caller)) return;
            assigned.Add(caller);
            var list = map.GetOrAdd(priority, _ => new List<Action>());
            lock (list) list.Add(action);
        }
    }

    private void OnFocusChanged(bool hasFocus)
    {
        if (hasFocus) Continue(); else Stop("On Game Stop");
    }

    private void OnPauseChanged(bool paused)
    {
        if (paused) Stop("On Game Stop"); else Continue();
    }

    private void OnQuitting()
    {
        // Cleared before the hooks run, so they already see the application as ending.
        ApplicationRunning = false;
        Stop("On Game Quit");
    }

    private void Stop(string line)
    {
        // Losing focus and then being paused arrive as two events but run the stop hooks once.
        if (GameStop) return;
        // Set before the hooks run, so a hook that reads Stopped gets the new state.
        GameStop = true;
        CorvelLogUtils.Info(line);
        RunHooks(GameStopAction);
    }

    private void Continue()
    {
        if (!GameStop) return;
        GameStop = false;
        CorvelLogUtils.Info("On Game Continue");
        RunHooks(GameContinueAction);
    }

    /// <summary>
    /// Runs hooks in ascending priority, and in order of registration within one. Each failure is
    /// logged on its own, so one broken hook does not keep the later ones, such as the store's
    /// save, from running.
    /// </summary>
    private static void RunHooks(ConcurrentDictionary<int, List<Action>> map)
    {
        var priorities = map.Keys.ToArray();
        Array.Sort(priorities);
        foreach (int p in priorities)
        {
            if (!map.TryGetValue(p, out var list)) continue;
            Action[] hooks;
            // Copied under the list's lock, which Register also takes, so the hooks themselves run
            // without holding it.
            lock (list) hooks = list.ToArray();
            foreach (var hook in hooks)
            {
                try { hook(); }
                catch (Exception e) { CorvelLogUtils.Error(e); }
            }
        }
    }

    internal static void Reset()
    {
        var old = _instance;
        _instance = null;
        if (old != null)
        {
            // Detached explicitly because the object is destroyed only when this runs on its main
            // thread; elsewhere it would go on receiving events.
            old.Unsubscribe();
            if (old.IsAlive && old.World.MainThread.IsMainThread) old.SceneObject.Destroy();
        }
        WaitingAction = new LimitQueue<ActionRequest>(int.MaxValue);
        GameStopAction = new();
        GameContinueAction = new();
        // Must be renewed together with the maps: with the old entries left, classes would be
        // refused and the new maps would stay empty.
        GameStopAssigned = new();
        GameContinueAssigned = new();
        MainThread = null;
        ApplicationRunning = false;
    }
}
