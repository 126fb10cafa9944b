using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>
/// A node of a scene: name, tag, layer, activity, children in order, a transform and components.
/// Created objects join the scene being built, or the active scene; objects built from a template are
/// assembled detached and join their parent in one step, so their creation hooks see the whole tree.
/// </summary>
public sealed class SceneObject
{
    private static int nextId;

    internal static void ResetIds() => nextId = 0;

    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private SceneObject? parent;
    private Scene? rootScene;
    private bool activeSelf = true;

    public SceneObject(string name = "Object", SceneObject? parent = null)
        : this(name, parent?.World ?? World.Current, parent, detached: false) { }

    private SceneObject(string name, World world, SceneObject? parent, bool detached)
    {
        Name = name;
        World = world;
        InstanceId = Interlocked.Increment(ref nextId);
        Transform = new Transform(this);
        if (parent != null) parent.AddChild(this);
        else if (!detached) { world.Scenes.AddRoot(this); RefreshActivation(); }
    }

    /// <summary>Makes an object that belongs to no scene yet (template assembly).</summary>
    public static SceneObject CreateDetached(string name, World? world = null) => new(name, world ?? World.Current, null, detached: true);

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public int InstanceId { get; }
    public Transform Transform { get; }

    /// <summary>The template this object was copied from, if any.</summary>
    public Template? Template { get; internal set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; private set; }
    internal bool PendingDestroy { get; set; }

    public SceneObject? Parent => parent;
    public int ChildCount => children.Count;
    public SceneObject GetChild(int index) => children[index];
    internal List<SceneObject> ChildList => children;
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    // The list itself, for the engine's walks: no interface call per element.
    internal List<Component> ComponentList => components;

    /// <summary>The scene this object lives in (through its root), or null while detached.</summary>
    public Scene? Scene => parent != null ? parent.Scene : rootScene;

    public static bool Alive(SceneObject? o) => o is { IsDestroyed: false };

    // ---- activity ----

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshActivation();
    }

    private bool ComputeActive() =>
        activeSelf && !IsDestroyed && (parent != null ? parent.ActiveInHierarchy : rootScene is { IsLive: true });

    internal void RefreshActivation()
    {
        bool now = ComputeActive();
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (!ActiveInHierarchy) return; // a hook switched us off again
                World.ActivateComponent(components[i]);
            }
        }
        else
        {
            for (int i = 0; i < components.Count; i++) World.DeactivateComponent(components[i], stopRoutines: true);
        }
        for (int i = 0; i < children.Count; i++) children[i].RefreshActivation();
    }

    // ---- hierarchy ----

    private void AddChild(SceneObject child)
    {
        child.parent = this;
        children.Add(child);
        ForgetUITargets();
        child.RefreshActivation();
    }

    internal void SetRootScene(Scene? scene) => rootScene = scene;

    /// <summary>Moves this object under <paramref name="newParent"/> (null: a root of its scene), keeping its world pose when asked.</summary>
    public void SetParent(SceneObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent && (newParent != null || rootScene != null)) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {Name} under its own descendant {newParent!.Name}");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays) { pos = Transform.Position; rot = Transform.Rotation; scale = Transform.LossyScale; }

        Scene? targetScene = newParent == null ? (Scene ?? World.Scenes.ActiveScene) : null;
        Detach();
        if (newParent != null) { parent = newParent; newParent.children.Add(this); newParent.ForgetUITargets(); }
        else targetScene!.AddRootInternal(this);

        if (worldPositionStays)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
            var ps = newParent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(ps.X != 0 ? scale.X / ps.X : scale.X, ps.Y != 0 ? scale.Y / ps.Y : scale.Y, ps.Z != 0 ? scale.Z / ps.Z : scale.Z);
        }
        else Transform.Touch();
        RefreshActivation();
    }

    private void Detach()
    {
        if (parent != null) { parent.children.Remove(this); parent.ForgetUITargets(); parent = null; }
        else if (rootScene != null) { rootScene.RemoveRootInternal(this); rootScene = null; }
    }

    public int SiblingIndex => parent != null ? parent.children.IndexOf(this) : rootScene?.Roots.IndexOf(this) ?? -1;

    public void SetSiblingIndex(int index)
    {
        var list = parent != null ? parent.children : rootScene?.Roots;
        if (list == null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Finds a descendant by a path of child names such as "a/b/c" (first match at each step).</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? current = this;
        int start = 0;
        while (current != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var span = path.AsSpan(start, end - start);
            SceneObject? next = null;
            for (int i = 0; i < current.children.Count; i++)
            {
                if (span.SequenceEqual(current.children[i].Name)) { next = current.children[i]; break; }
            }
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>Finds the first descendant (depth first, self excluded) with the given name.</summary>
    public SceneObject? FindDeep(string name)
    {
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"{Name} is destroyed");
        if (component.Owner != null) throw new InvalidOperationException($"{component.GetType().Name} is already attached to {component.Owner.Name}");
        component.Attach(this);
        components.Add(component);
        ForgetUITargets();
        if (ActiveInHierarchy) World.ActivateComponent(component);
        return component;
    }

    /// <summary>Adds a component and configures it before its creation hook runs.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        configure(c);
        return AddComponent(c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>Self first, then descendants depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is { IsLive: true }) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is { IsLive: true }) return;
        GetComponents(results);
        for (int i = 0; i < children.Count; i++) children[i].GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Removes a component at the end of the frame (or at once outside a frame).</summary>
    public void RemoveComponent(Component component) => World.DestroyComponent(component);

    internal void RemoveComponentNow(Component c)
    {
        components.Remove(c);
        ForgetUITargets();
    }

    // Whether a live image, text or model view in this subtree takes the pointer (UISystem's ray cast passes by
    // subtrees without one): kept until a child, a component or such a flag under it changes. A known node's
    // descendants are all known, so forgetting stops at the first node that is not.
    internal bool UITargetsKnown, HasUITargets;

    internal void ForgetUITargets()
    {
        for (var o = this; o != null && o.UITargetsKnown; o = o.parent) o.UITargetsKnown = false;
    }

    // ---- destruction ----

    /// <summary>Destroys this object and its subtree at the end of the frame (at once outside a frame).</summary>
    public void Destroy() => World.Destroy(this);

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Disabled hooks first, over the whole subtree, then destroyed hooks.
        if (ActiveInHierarchy)
        {
            activeSelf = false;
            RefreshActivation();
        }
        MarkDestroyed();
        Detach();
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDestroyed();
        for (int i = 0; i < components.Count; i++) World.FinishComponent(components[i]);
    }

    /// <summary>Marks this root object to survive scene loads.</summary>
    public void SurviveSceneLoads()
    {
        var root = this;
        while (root.parent != null) root = root.parent;
        World.Scenes.KeepAcrossLoads(root);
    }

    public override string ToString() => Name;
}
