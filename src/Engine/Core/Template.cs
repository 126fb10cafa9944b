namespace PawsAndArrows.Engine;

/// <summary>
/// A named recipe that builds a scene object tree; copying it builds a fresh tree each time.
/// It stands for an authored object that gets copied (unit models, dialogs). Its identity is the template object.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>
    /// Builds a copy and places it under <paramref name="parent"/> (null: a root of the active scene).
    /// The tree is assembled detached, so every creation hook runs once the whole copy exists.
    /// </summary>
    public SceneObject Instantiate(SceneObject? parent = null, World? world = null)
    {
        var w = parent?.World ?? world ?? World.Current;
        var root = SceneObject.CreateDetached(Name, w);
        root.Template = this;
        build(root);
        root.SetParent(parent, worldPositionStays: false);
        return root;
    }

    public override string ToString() => $"Template {Name}";
}
