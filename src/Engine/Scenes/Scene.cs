namespace PawsAndArrows.Engine;

/// <summary>A loaded scene: its root objects in order. Objects of a live scene run their hooks.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(int index, string name, bool live)
    {
        Index = index;
        Name = name;
        IsLive = live;
    }

    public int Index { get; }
    public string Name { get; }
    public bool IsLive { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => Roots;

    internal void AddRootInternal(SceneObject o)
    {
        Roots.Add(o);
        o.SetRootScene(this);
    }

    internal void RemoveRootInternal(SceneObject o) => Roots.Remove(o);

    /// <summary>First root with this name, or the object at a path below it ("root/child").</summary>
    public SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        for (int i = 0; i < Roots.Count; i++)
        {
            if (Roots[i].Name != rootName || Roots[i].IsDestroyed) continue;
            return slash < 0 ? Roots[i] : Roots[i].Find(path[(slash + 1)..]);
        }
        return null;
    }

    public override string ToString() => $"Scene {Index} {Name}";
}
