using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// One pool per template: copies handed out sit in <see cref="actives"/> (in the order handed out),
/// idle ones in <see cref="deactives"/> (oldest returned first out), copies made ahead and never handed out in
/// <see cref="spares"/>. Every copy is in exactly one of the three.
/// </summary>
[Serializable]
public sealed class Pool
{
    private static int nextIdentity;

    internal static void ResetIdentities() => nextIdentity = 0;

    public string name;
    public Template go;
    public int count;
    public List<SceneObject> actives = new();
    public Queue<SceneObject> deactives = new();

    /// <summary>Copies made by <see cref="Reserve"/> that no caller has had yet; handed out only when none is idle,
    /// in the order they were made, so a reserved pool hands out the same copies in the same order as one that
    /// makes each copy when it is first needed.</summary>
    public Queue<SceneObject> spares = new();

    /// <summary>Every copy this pool has made.</summary>
    public int Made => actives.Count + deactives.Count + spares.Count;

    /// <summary>Unique per pool (hash codes of plain objects can collide; this cannot).</summary>
    internal readonly int Identity = Interlocked.Increment(ref nextIdentity);

    internal bool Initialised { get; private set; }

    public Pool(string name, Template go, int count)
    {
        this.name = name;
        this.go = go;
        this.count = count;
    }

    /// <summary>Starts the pool afresh and makes its <see cref="count"/> idle copies.</summary>
    public void InitaPool(Transform container, Dictionary<int, int> dicClones)
    {
        actives = new List<SceneObject>();
        deactives = new Queue<SceneObject>();
        spares = new Queue<SceneObject>();
        Initialised = true;
        for (int i = 0; i < count; i++) deactives.Enqueue(spawnAClone(container, dicClones));
    }

    /// <summary>
    /// Makes copies ahead, while a scene loads, until the pool has made <paramref name="total"/>: a level that
    /// needs them later builds nothing during play.
    /// </summary>
    public void Reserve(int total, Transform container, Dictionary<int, int> dicClones)
    {
        while (Made < total) spares.Enqueue(spawnAClone(container, dicClones));
    }

    private SceneObject spawnAClone(Transform container, Dictionary<int, int> dicClones)
    {
        // Built under a hidden holder so the copy's hooks first run when a caller activates it.
        var holder = StagingHolder(container);
        var clone = go.Instantiate(holder);
        clone.SetActive(false);
        clone.SetParent(container.SceneObject, worldPositionStays: false);
        clone.Transform.LocalScale = Vector3.One;
        clone.Name = clone.Name + Made.ToString(System.Globalization.CultureInfo.InvariantCulture);
        dicClones[clone.InstanceId] = Identity;
        UnitKit.ReserveBuffers(clone);
        return clone;
    }

    private const string StagingName = "~pool-staging";

    private static SceneObject StagingHolder(Transform container)
    {
        var root = container.SceneObject;
        var holder = root.Find(StagingName);
        if (holder == null || holder.IsDestroyed)
        {
            holder = new SceneObject(StagingName, root);
            holder.SetActive(false);
        }
        return holder;
    }

    /// <summary>Hands out the oldest idle copy, else the oldest spare, else a new one. The copy is not activated.</summary>
    public SceneObject Get(Transform container, Dictionary<int, int> dicClones)
    {
        var clone = deactives.Count > 0 ? deactives.Dequeue() : spares.Count > 0 ? spares.Dequeue() : spawnAClone(container, dicClones);
        actives.Add(clone);
        return clone;
    }

    /// <summary>Takes a copy back; a copy already idle is not queued a second time.</summary>
    public void Return(SceneObject go, bool deactive)
    {
        if (deactive) go.SetActive(false);
        if (!actives.Remove(go) && deactives.Contains(go))
        {
            go.World.Log.Warning("Pool " + name + ": " + go.Name + " was returned twice", go);
            return;
        }
        deactives.Enqueue(go);
    }

    /// <summary>Stops the tweens of every copy that still exists (the manager is going away).</summary>
    internal void TearDown(Action<Transform> killTweens)
    {
        for (int i = 0; i < actives.Count; i++)
            if (SceneObject.Alive(actives[i])) killTweens(actives[i].Transform);
        foreach (var clone in deactives)
            if (SceneObject.Alive(clone)) killTweens(clone.Transform);
        foreach (var clone in spares)
            if (SceneObject.Alive(clone)) killTweens(clone.Transform);
    }
}

/// <summary>The scene's pool manager: owns every pool, parents every copy under itself, maps copies to pools.</summary>
public sealed class ObjectPool : Behaviour
{
    public static ObjectPool? instance;

    /// <summary>Copy identity (instance id) to pool identity.</summary>
    public Dictionary<int, int> dicClones = new();
    public List<Pool> pools = new();

    protected override void Created() => instance = this;

    protected override void Started()
    {
        // Pools added in the scene data; pools registered at run time are already initialised and keep their copies.
        for (int i = 0; i < pools.Count; i++)
            if (!pools[i].Initialised) pools[i].InitaPool(Transform, dicClones);
    }

    protected override void Destroyed()
    {
        for (int i = 0; i < pools.Count; i++) pools[i].TearDown(KillTweensAction);
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Registers a pool made at run time; for a template already pooled, the existing pool is returned.</summary>
    public Pool TryAddPoolByScript(Pool p)
    {
        for (int i = 0; i < pools.Count; i++)
        {
            if (ReferenceEquals(pools[i].go, p.go))
            {
                World.Log.Warning("existed pool: " + p.go.Name, p.go);
                return pools[i];
            }
        }
        pools.Add(p);
        p.InitaPool(Transform, dicClones);
        return p;
    }

    public SceneObject Get(Pool p) => p.Get(Transform, dicClones);

    /// <summary>The pool of <paramref name="template"/>, made (empty) when there is none yet.</summary>
    public Pool PoolOf(Template template)
    {
        for (int i = 0; i < pools.Count; i++)
            if (ReferenceEquals(pools[i].go, template)) return pools[i];
        return TryAddPoolByScript(new Pool(template.Name, template, 0));
    }

    /// <summary>Makes copies of <paramref name="template"/> ahead until its pool has made <paramref name="total"/>.</summary>
    public void Reserve(Template template, int total) => PoolOf(template).Reserve(total, Transform, dicClones);

    /// <summary>Hands a copy back to the pool that made it; its tweens stop first, whatever happens next.</summary>
    public void Return(SceneObject clone, bool deactive)
    {
        KillTweens(clone.Transform);
        if (!dicClones.TryGetValue(clone.InstanceId, out int poolId))
        {
            World.Log.Error(clone.Name, clone);
            return;
        }
        var pool = getPool(poolId);
        if (pool == null)
        {
            World.Log.Error(clone.Name + ": its pool is not registered with the pool manager", clone);
            return;
        }
        pool.Return(clone, deactive);
    }

    /// <summary>Every handed-out copy of every pool back, hidden.</summary>
    public void ReturnAllPool()
    {
        for (int i = 0; i < pools.Count; i++)
        {
            var pool = pools[i];
            while (pool.actives.Count > 0)
            {
                var clone = pool.actives[^1];
                KillTweens(clone.Transform);
                pool.Return(clone, true);
            }
        }
    }

    private Pool? getPool(int hash)
    {
        for (int i = 0; i < pools.Count; i++)
            if (pools[i].Identity == hash) return pools[i];
        return null;
    }

    private static readonly Action<Transform> KillTweensAction = KillTweens;

    // Stops the copy's tweens where they are, without completing them.
    private static void KillTweens(Transform transform) => transform.SceneObject.World.Tweens.Kill(transform);
}
