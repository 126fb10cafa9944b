using System.Reflection;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Analytics;

/// <summary>
/// Starts the SDK: finds every start-up component, then runs them in ascending priority on a worker, main-thread
/// components on the main thread. <see cref="InitComplete"/> turns true once every component ran or failed.
/// </summary>
public static class CorvelMain
{
    private static readonly object Gate = new();
    /// <summary>
    /// Volatile because the properties read both flags without the lock, and initComplete is set by
    /// the worker.
    /// </summary>
    private static volatile bool initStarted;
    private static volatile bool initComplete;

    public static SortedDictionary<int, List<ICorvelInit>> PriorityToInstances { get; private set; } = new();

    public static bool InitStarted => initStarted;
    public static bool InitComplete => initComplete;
    public static int? MainThreadId { get; private set; }

    /// <summary>The options of the running SDK (addresses resolved from the settings).</summary>
    public static CorvelOptions Options { get; private set; } = new();

    /// <summary>The world the SDK was started in.</summary>
    public static World? World { get; private set; }

    /// <summary>Starts the SDK in the current world, on the main thread. Later calls do nothing.</summary>
    public static void Init(CorvelOptions? options = null)
    {
        lock (Gate)
        {
            if (initStarted) return;
            try
            {
                var world = Engine.World.CurrentOrNull ?? throw new ThreadException("CorvelMain.Init must be called on the main thread of a running world");
                World = world;
                CorvelLogUtils.Target = world.Log;
                Options = Resolve(options ?? new CorvelOptions(), world);
                CorvelTimeUtils.BeginWaits();
                DataSaveLoad.PersistentDataPath = world.App.DataFolder;

                CorvelLogUtils.Info("Sdk Initialize Started");
                MainThreadId = Environment.CurrentManagedThreadId;
                initComplete = false;
                _ = CorvelHostUtils.Instance;

                Discover(Options.ComponentFilter);

                CorvelLogUtils.Info("Corvel Main start initializing");
                var components = PriorityToInstances.SelectMany(kv => kv.Value).ToArray();
                int generation = CorvelThreadUtils.Generation;
                CorvelThreadUtils.Execute(() => RunComponents(components, generation));
                initStarted = true;
            }
            catch (Exception e)
            {
                CorvelLogUtils.Error(e);
            }
        }
    }

    private static void Discover(Func<Type, bool>? filter)
    {
        PriorityToInstances = new SortedDictionary<int, List<ICorvelInit>>();
        foreach (var type in LoadedTypes())
        {
            if (!typeof(ICorvelInit).IsAssignableFrom(type) || type.IsAbstract || type.IsInterface) continue;
            // Types without a public parameterless constructor are passed over silently; creating
            // them below would throw and log an error.
            if (type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) == null) continue;
            if (filter != null && !filter(type)) continue;
            ICorvelInit? instance;
            try
            {
                // Engine components have to sit on the host's scene object, the others are plain
                // instances. A constructor that throws costs only its own type, as the loop goes
                // on.
                instance = typeof(Component).IsAssignableFrom(type) ? HostComponent(type) : (ICorvelInit?)Activator.CreateInstance(type);
            }
            catch (Exception e)
            {
                CorvelLogUtils.Error(e);
                continue;
            }
            if (instance == null) continue;
            int priority = instance.GetPriority();
            if (!PriorityToInstances.TryGetValue(priority, out var list)) PriorityToInstances[priority] = list = new List<ICorvelInit>();
            list.Add(instance);
        }
    }

    private static ICorvelInit? HostComponent(Type type)
    {
        var host = CorvelHostUtils.Instance.SceneObject;
        // A component of exactly this type already on the host is reused, so discovery does not
        // add a second one. A subclass does not count as a match.
        foreach (var c in host.Components) if (c.GetType() == type) return c as ICorvelInit;
        return host.AddComponent((Component)Activator.CreateInstance(type)!) as ICorvelInit;
    }

    internal static IEnumerable<Type> LoadedTypes()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type?[] types;
            // When some types of an assembly cannot be loaded, the exception still carries the
            // others, with null in the failed places, hence the null test below. An assembly that
            // fails in another way is skipped.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            catch (Exception) { continue; }
            foreach (var t in types) if (t != null) yield return t;
        }
    }

    private static void RunComponents(ICorvelInit[] components, int generation)
    {
        foreach (var component in components)
        {
            if (generation != CorvelThreadUtils.Generation) return;
            try
            {
                if (component.InitInMainThread())
                {
                    var job = CorvelThreadUtils.MainThread(component.Init);
                    while (!job.IsDone)
                    {
                        if (generation != CorvelThreadUtils.Generation) return;
                        CorvelTimeUtils.Sleep(Options.MainInitPoll);
                    }
                    if (job.Exception != null)
                    {
                        CorvelLogUtils.Error(job.Exception);
                        continue;
                    }
                }
                else component.Init();
                CorvelLogUtils.Info(component.GetType().FullName + " init complete");
            }
            catch (Exception e)
            {
                CorvelLogUtils.Error(e);
            }
        }
        CorvelLogUtils.Info("Initialize complete");
        initComplete = true;
    }

    // ---- settings ----

    private static CorvelOptions Resolve(CorvelOptions o, World world)
    {
        o.Time ??= world.TimeProvider;
        o.AnalyticsUrl = CheckAddress(o.AnalyticsUrl ?? Setting(world, CorvelOptions.AnalyticsUrlKey), CorvelOptions.AnalyticsUrlKey);
        o.AbConfigUrl = CheckAddress(o.AbConfigUrl ?? Setting(world, CorvelOptions.AbConfigUrlKey), CorvelOptions.AbConfigUrlKey);
        return o;
    }

    private static string? CheckAddress(string? url, string key)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            // Running without servers is the desktop's own configuration: worth a line in the log, not a warning.
            CorvelLogUtils.Info("Setting \"" + key + "\" is not set: requests to that server will fail");
            return null;
        }
        url = url.Trim().TrimEnd('/');
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return url;
        CorvelLogUtils.Warning("Setting \"" + key + "\" is not an http or https address and is ignored: " + url);
        return null;
    }

    /// <summary>The app's settings: command-line overrides over settings.json in the data folder.</summary>
    private static string? Setting(World world, string key)
    {
        string value = world.App.Settings.GetString(key, "");
        return value.Length > 0 ? value : null;
    }

    /// <summary>
    /// The end of the process, after the quit hooks (which stored the unsent messages): game time will not move
    /// again, so waits on it end; then it waits up to <paramref name="timeout"/> of real time for the jobs under way
    /// (a post that is out finishes, and one that fails joins the stored list) and gives the resource totals that the
    /// quit flushed their one attempt each. False when time ran out first.
    /// </summary>
    public static bool Finish(TimeSpan timeout)
    {
        if (!initStarted) return true;
        (Options.Time as EngineTimeProvider)?.Stop();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (CorvelThreadUtils.Running > 0)
        {
            if (waited.Elapsed > timeout) return false;
            Thread.Sleep(2);
        }
        return DWHLog.SendLastResources(timeout - waited.Elapsed);
    }

    /// <summary>
    /// Forgets every process-wide state of the SDK, as if the process had ended: stops the scheduler, cancels
    /// requests in flight, waits for running jobs and store writes. A new <see cref="Init"/> then starts afresh
    /// (tests start the "next process" over the same data folder this way).
    /// </summary>
    public static void ResetProcessState()
    {
        lock (Gate)
        {
            CorvelData.Freeze();
            CorvelThreadUtils.Reset();
            CorvelNetUtils.CancelAll();
            CorvelTimeUtils.EndWaits();
            CorvelHostUtils.Reset();
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (CorvelThreadUtils.Running > 0 && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
            CorvelData.WaitForSaves(TimeSpan.FromSeconds(10));

            CorvelData.Reset();
            CorvelInfoUtils.Reset();
            DwhMessage.Reset();
            DWHLog.Reset();
            DataWrapper.ResetAges();
            DwhLogCache.Reset();
            ResourceCounter.Reset();
            PlayTimeCounter.Reset();
            RetentionCounter.Reset();
            CorvelConfig.Reset();

            PriorityToInstances = new SortedDictionary<int, List<ICorvelInit>>();
            initStarted = false;
            initComplete = false;
            MainThreadId = null;
            Options = new CorvelOptions();
            World = null;
            CorvelLogUtils.Target = null;
            DataSaveLoad.PersistentDataPath = null!;
        }
    }
}
