using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>Draws a shared <see cref="Mesh"/> with this object's transform, lit by the scene's light.</summary>
public sealed class MeshRenderer : Component
{
    internal int Slot = -1;
    private RenderRegistry? registry;

    public Mesh? Mesh { get; set; }

    /// <summary>Multiplies the mesh's vertex colours; alpha below 1 is drawn opaque.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Hides the renderer without deactivating its object.</summary>
    public bool IsEnabled { get; set; } = true;

    public bool CastsShadow { get; set; } = true;

    internal override void EngineActivate()
    {
        registry = World.Service<RenderRegistry>();
        registry.Add(this);
    }

    internal override void EngineDeactivate() => registry?.Remove(this);
}

/// <summary>A soft round shadow on the ground under the object (units have no real shadows).</summary>
public sealed class BlobShadow : Component
{
    internal int Slot = -1;
    private RenderRegistry? registry;

    public float Radius { get; set; } = 0.5f;

    /// <summary>Darkness at the centre, 0 to 1.</summary>
    public float Opacity { get; set; } = 0.35f;

    /// <summary>Height of the ground the shadow lies on, in world units.</summary>
    public float GroundHeight { get; set; }

    /// <summary>Offset on the ground from the object's position.</summary>
    public Vector2 Offset { get; set; }

    public bool IsEnabled { get; set; } = true;

    internal override void EngineActivate()
    {
        registry = World.Service<RenderRegistry>();
        registry.Add(this);
    }

    internal override void EngineDeactivate() => registry?.Remove(this);
}

/// <summary>
/// The active renderers and shadows of one world, kept as flat lists (swap-remove) so the renderer walks them
/// without allocating.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<BlobShadow> shadows = new();

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<BlobShadow> Shadows => shadows;

    /// <summary>Straight list access for the renderer's hot loop.</summary>
    internal List<MeshRenderer> RendererList => renderers;
    internal List<BlobShadow> ShadowList => shadows;

    internal void Add(MeshRenderer r)
    {
        if (r.Slot >= 0) return;
        r.Slot = renderers.Count;
        renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.Slot;
        if (i < 0 || i >= renderers.Count || renderers[i] != r) return;
        int last = renderers.Count - 1;
        if (i != last) { renderers[i] = renderers[last]; renderers[i].Slot = i; }
        renderers.RemoveAt(last);
        r.Slot = -1;
    }

    internal void Add(BlobShadow s)
    {
        if (s.Slot >= 0) return;
        s.Slot = shadows.Count;
        shadows.Add(s);
    }

    internal void Remove(BlobShadow s)
    {
        int i = s.Slot;
        if (i < 0 || i >= shadows.Count || shadows[i] != s) return;
        int last = shadows.Count - 1;
        if (i != last) { shadows[i] = shadows[last]; shadows[i].Slot = i; }
        shadows.RemoveAt(last);
        s.Slot = -1;
    }
}
