using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Models;

/// <summary>Shared primitive meshes beyond the engine's unit set (made once, scaled per part).</summary>
public static class ModelMeshes
{
    private static readonly Lazy<Mesh> pentaCone = new(() => MeshFactory.Cone(0.5f, 1f, 5));
    private static readonly Lazy<Mesh> pyramid = new(() => MeshFactory.Cone(0.5f, 1f, 4));
    private static readonly Lazy<Mesh> lowSphere = new(() => MeshFactory.Sphere(0.5f, 7, 5));

    public static Mesh PentaCone => pentaCone.Value;
    public static Mesh Pyramid => pyramid.Value;
    /// <summary>A faceted sphere (rocks, fur tufts).</summary>
    public static Mesh LowSphere => lowSphere.Value;
}
