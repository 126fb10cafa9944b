namespace PawsAndArrows.Engine;

/// <summary>
/// Scenes registered by index, each with the builder that lays it out. A switch happens at the start of a frame:
/// every object of the old scene that was not kept is destroyed, then the new scene is built and goes live.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> registry = new();
    private readonly List<SceneLoad> backgroundLoads = new();
    private Scene? building;
    private int pendingIndex = -1;
    private SceneLoad? pendingLoad;

    internal SceneManager(World world)
    {
        this.world = world;
        ActiveScene = new Scene(-1, "Empty", live: true);
        PersistentScene = new Scene(-2, "Persistent", live: true);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Seconds a background load takes to reach 0.9 (real time).</summary>
    public float BackgroundLoadSeconds { get; set; } = 0.5f;

    public event Action<Scene>? SceneLoaded;

    public void Register(int index, string name, Action<Scene> build) => registry[index] = (name, build);

    public bool IsRegistered(int index) => registry.ContainsKey(index);

    /// <summary>Switches to scene <paramref name="index"/> at the start of the next frame.</summary>
    public void Load(int index)
    {
        if (!registry.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"No scene registered with index {index}");
        pendingIndex = index;
        pendingLoad = null;
    }

    /// <summary>Switches at once, outside a frame (hosts use it for the first scene).</summary>
    public void LoadNow(int index)
    {
        if (!registry.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"No scene registered with index {index}");
        pendingIndex = -1;
        Switch(index);
    }

    /// <summary>Starts loading in the background; progress stops at 0.9 until <see cref="SceneLoad.AllowActivation"/> is set.</summary>
    public SceneLoad LoadInBackground(int index, bool allowActivation = true)
    {
        if (!registry.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"No scene registered with index {index}");
        var op = new SceneLoad(index) { AllowActivation = allowActivation };
        backgroundLoads.Add(op);
        return op;
    }

    public void KeepAcrossLoads(SceneObject root)
    {
        if (root.Parent != null) throw new InvalidOperationException($"{root.Name} is not a root object");
        if (root.Scene == PersistentScene) return;
        root.SetParent(null, worldPositionStays: true);
        root.Scene?.RemoveRootInternal(root);
        PersistentScene.AddRootInternal(root);
        root.RefreshActivation();
    }

    /// <summary>The live scenes: the active one, then the persistent one.</summary>
    public Scene GetLoadedScene(int i) => i == 0 ? ActiveScene : PersistentScene;
    public int LoadedSceneCount => 2;

    internal void AddRoot(SceneObject o) => (building ?? ActiveScene).AddRootInternal(o);

    internal void BeginFrame(float realDelta)
    {
        for (int i = 0; i < backgroundLoads.Count; i++)
        {
            var op = backgroundLoads[i];
            op.Elapsed += realDelta;
            float p = BackgroundLoadSeconds <= 0 ? 0.9f : Math.Min(0.9f, op.Elapsed / BackgroundLoadSeconds * 0.9f);
            op.Progress = p;
            if (p >= 0.9f && op.AllowActivation && pendingLoad == null && pendingIndex < 0)
            {
                pendingLoad = op;
                backgroundLoads.RemoveAt(i);
                i--;
            }
        }
        if (pendingLoad != null)
        {
            var op = pendingLoad;
            pendingLoad = null;
            Switch(op.Index);
            op.Progress = 1f;
            op.IsDone = true;
        }
        else if (pendingIndex >= 0)
        {
            int index = pendingIndex;
            pendingIndex = -1;
            Switch(index);
        }
    }

    private void Switch(int index)
    {
        var (name, build) = registry[index];
        var old = ActiveScene;
        old.IsLive = false;
        // Hooks may move roots between scenes while we walk: work on a copy.
        var roots = new List<SceneObject>(old.Roots);
        foreach (var r in roots) r.RefreshActivation();
        foreach (var r in roots) if (r.Scene == old) world.DestroyNow(r);

        var scene = new Scene(index, name, live: false);
        building = scene;
        try { build(scene); }
        finally { building = null; }
        ActiveScene = scene;
        scene.IsLive = true;
        foreach (var r in new List<SceneObject>(scene.Roots)) r.RefreshActivation();
        world.Log.Info($"Scene {index} \"{name}\" loaded");
        SceneLoaded?.Invoke(scene);
    }
}

/// <summary>A background scene load. A routine may yield it to wait until the switch happened.</summary>
public sealed class SceneLoad : IYieldWait
{
    internal SceneLoad(int index) => Index = index;

    public int Index { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowActivation { get; set; }
    internal float Elapsed;

    bool IYieldWait.KeepWaiting => !IsDone;
}
