using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>Builds models out of named primitive parts: each part is a child object with a <see cref="MeshRenderer"/>.</summary>
public static class ModelParts
{
    [ThreadStatic] private static List<MeshRenderer>? scratch;

    /// <summary>
    /// Adds a child named <paramref name="name"/> drawing <paramref name="mesh"/>; the part can be found later with
    /// <c>Find(name)</c> and animated through its transform.
    /// </summary>
    public static MeshRenderer AddPart(this SceneObject parent, string name, Mesh mesh, Color color,
        Vector3 localPosition, Vector3? localScale = null, Vector3? localEuler = null, bool castsShadow = true)
    {
        var part = new SceneObject(name, parent);
        part.Transform.LocalPosition = localPosition;
        if (localScale is { } s) part.Transform.LocalScale = s;
        if (localEuler is { } e) part.Transform.LocalEuler = e;
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        r.CastsShadow = castsShadow;
        return r;
    }

    /// <summary>Recolours every part under <paramref name="root"/> (hit flashes, team tints).</summary>
    public static void SetColor(this SceneObject root, Color color)
    {
        var list = scratch ??= new List<MeshRenderer>();
        list.Clear();
        root.GetComponentsInChildren(list, includeInactive: true);
        for (int i = 0; i < list.Count; i++) list[i].Color = color;
        list.Clear();
    }
}
