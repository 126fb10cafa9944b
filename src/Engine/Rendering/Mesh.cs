using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>Axis-aligned box in local space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    /// <summary>Radius of the sphere around <see cref="Center"/> that holds the box.</summary>
    public float Radius => Size.Length() * 0.5f;
}

/// <summary>
/// Triangle mesh: positions, normals, 16-bit indices and optional vertex colours. Immutable once built, so many
/// renderers share one instance and the desktop uploads it to the graphics card once.
/// Triangles wind so that cross(b - a, c - a) points out of the surface.
/// </summary>
public sealed class Mesh
{
    private static int nextId;

    private readonly Vector3[] positions;
    private readonly Vector3[] normals;
    private readonly ushort[] indices;
    private readonly Color[]? colors;

    public const int MaxVertices = 65535;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, ushort[] indices, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(indices);
        if (positions.Length == 0) throw new ArgumentException($"Mesh {name} has no vertices");
        if (positions.Length > MaxVertices) throw new ArgumentException($"Mesh {name} has {positions.Length} vertices; at most {MaxVertices}");
        if (normals.Length != positions.Length) throw new ArgumentException($"Mesh {name}: {normals.Length} normals for {positions.Length} vertices");
        if (colors != null && colors.Length != positions.Length) throw new ArgumentException($"Mesh {name}: {colors.Length} colours for {positions.Length} vertices");
        if (indices.Length == 0 || indices.Length % 3 != 0) throw new ArgumentException($"Mesh {name}: index count {indices.Length} is not a positive multiple of 3");
        for (int i = 0; i < indices.Length; i++)
            if (indices[i] >= positions.Length) throw new ArgumentException($"Mesh {name}: index {indices[i]} out of range");

        Name = name;
        this.positions = (Vector3[])positions.Clone();
        this.normals = (Vector3[])normals.Clone();
        this.indices = (ushort[])indices.Clone();
        this.colors = (Color[]?)colors?.Clone();
        Id = Interlocked.Increment(ref nextId);

        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in this.positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        Bounds = new Bounds(min, max);
    }

    /// <summary>Unique per process; renderers key their uploaded copies by it.</summary>
    public int Id { get; }
    public string Name { get; }
    public Bounds Bounds { get; }
    public int VertexCount => positions.Length;
    public int TriangleCount => indices.Length / 3;
    public bool HasColors => colors != null;

    public ReadOnlySpan<Vector3> Positions => positions;
    public ReadOnlySpan<Vector3> Normals => normals;
    public ReadOnlySpan<ushort> Indices => indices;
    public ReadOnlySpan<Color> Colors => colors;

    public override string ToString() => $"Mesh {Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
