namespace PawsAndArrows.Game;

/// <summary>
/// A scene component reached through <see cref="Instance"/>: found in the loaded scenes on first access.
/// A second component created while a live one is recorded removes its own scene object.
/// </summary>
public abstract class SingletonBehivour<T> : EventBehaviour where T : SingletonBehivour<T>
{
    private static T? instance;

    public static T? Instance
    {
        get
        {
            if (!IsLive(instance))
            {
                var world = Engine.World.CurrentOrNull;
                instance = world?.FindFirst<T>();
            }
            return instance;
        }
    }

    internal static void Forget() => instance = null;

    // A recorded component counts only while it lives in the running world.
    private static bool IsLive(T? c) => c != null && c.IsAlive && ReferenceEquals(c.World, Engine.World.CurrentOrNull);

    protected sealed override void Created()
    {
        // A component recorded by an early Instance read is not its own duplicate.
        if (IsLive(instance) && !ReferenceEquals(instance, this))
        {
            SceneObject.Destroy();
            return;
        }
        OnCreated();
    }

    /// <summary>Creation step of the derived class; skipped for a duplicate that is being removed.</summary>
    protected virtual void OnCreated() { }
}

/// <summary>
/// A scene component whose first created copy records itself in <see cref="Instance"/> and survives scene loads;
/// later copies remove their own scene object.
/// </summary>
public abstract class SingletonDontDestroy<T> : EventBehaviour where T : SingletonDontDestroy<T>
{
    public static T? Instance;

    protected sealed override void Created()
    {
        var recorded = Instance;
        if (recorded != null && recorded.IsAlive && ReferenceEquals(recorded.World, World))
        {
            SceneObject.Destroy();
            return;
        }
        Instance = (T)this;
        SceneKeep.SurviveSceneLoadsSoon(SceneObject);
        OnCreated();
    }

    protected virtual void OnCreated() { }
}

/// <summary>A plain object made on first access of <see cref="Instance"/>.</summary>
public abstract class Singleton<T> : EventClass<T> where T : Singleton<T>, new()
{
    protected static T? instance;

    public static T Instance
    {
        get
        {
            if (instance == null)
            {
                instance = new T();
                instance.Init();
            }
            return instance;
        }
    }

    internal static void Forget() => instance = null;

    /// <summary>Runs once after the object is made through <see cref="Instance"/>.</summary>
    public virtual void Init() { }
}
