using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>
/// Collects vertices and triangles, then builds an immutable <see cref="Mesh"/>. Whole meshes can be appended
/// under a transform, so a model's static parts can be merged into one mesh.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<ushort> indices = new();
    private bool anyColor;

    public int VertexCount => positions.Count;
    public Vector3 PositionAt(int index) => positions[index];
    public Vector3 NormalAt(int index) => normals[index];

    /// <summary>Colour given to vertices added without one (white leaves the renderer's colour as it is).</summary>
    public Color VertexColor { get; set; } = Color.White;

    public int AddVertex(Vector3 position, Vector3 normal)
    {
        if (positions.Count >= Mesh.MaxVertices) throw new InvalidOperationException($"A mesh holds at most {Mesh.MaxVertices} vertices");
        positions.Add(position);
        normals.Add(normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY);
        colors.Add(VertexColor);
        if (VertexColor != Color.White) anyColor = true;
        return positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add((ushort)a);
        indices.Add((ushort)b);
        indices.Add((ushort)c);
    }

    /// <summary>A flat triangle; its normal follows the winding (cross(b - a, c - a)).</summary>
    public void AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        int i = AddVertex(a, n);
        AddVertex(b, n);
        AddVertex(c, n);
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>A flat quad a-b-c-d in winding order.</summary>
    public void AddFlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Cross(b - a, c - a);
        int i = AddVertex(a, n);
        AddVertex(b, n);
        AddVertex(c, n);
        AddVertex(d, n);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>Appends a mesh moved by <paramref name="transform"/> (row-vector form), tinted by <paramref name="tint"/>.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        int start = positions.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var p = mesh.Positions;
        var n = mesh.Normals;
        var c = mesh.Colors;
        var saved = VertexColor;
        for (int i = 0; i < p.Length; i++)
        {
            var baseColor = mesh.HasColors ? c[i] : Color.White;
            VertexColor = tint is { } t ? new Color(baseColor.R * t.R, baseColor.G * t.G, baseColor.B * t.B, baseColor.A * t.A) : baseColor;
            AddVertex(Vector3.Transform(p[i], transform), Vector3.TransformNormal(n[i], normalMatrix));
        }
        VertexColor = saved;
        // A mirroring transform turns the surface inside out; keep triangles facing outwards.
        bool flip = transform.GetDeterminant() < 0;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            if (flip) AddTriangle(start + idx[i], start + idx[i + 2], start + idx[i + 1]);
            else AddTriangle(start + idx[i], start + idx[i + 1], start + idx[i + 2]);
        }
    }

    public void Append(Mesh mesh, Vector3 position, Vector3 scale, Vector3 eulerDegrees = default, Color? tint = null) =>
        Append(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathEx.FromEuler(eulerDegrees)) * Matrix4x4.CreateTranslation(position), tint);

    public Mesh Build(string name) =>
        new(name, positions.ToArray(), normals.ToArray(), indices.ToArray(), anyColor ? colors.ToArray() : null);

    public void Clear()
    {
        positions.Clear(); normals.Clear(); colors.Clear(); indices.Clear();
        anyColor = false;
    }
}
