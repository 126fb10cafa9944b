using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>
/// Low-poly primitives with normals, centred on the origin. The Unit* meshes are made once and shared: scale
/// them through the transform rather than building new meshes per unit.
/// </summary>
public static class MeshFactory
{
    private static readonly Lazy<Mesh> unitBox = new(() => Box(Vector3.One));
    private static readonly Lazy<Mesh> unitRoundedBox = new(() => RoundedBox(Vector3.One, 0.15f));
    private static readonly Lazy<Mesh> unitSphere = new(() => Sphere(0.5f));
    private static readonly Lazy<Mesh> unitCylinder = new(() => Cylinder(0.5f, 1f));
    private static readonly Lazy<Mesh> unitCone = new(() => Cone(0.5f, 1f));
    private static readonly Lazy<Mesh> unitCapsule = new(() => Capsule(0.5f, 2f));
    private static readonly Lazy<Mesh> unitPlane = new(() => Plane(1f, 1f));
    private static readonly Lazy<Mesh> unitQuad = new(() => Quad(1f, 1f));

    /// <summary>1 x 1 x 1 box.</summary>
    public static Mesh UnitBox => unitBox.Value;
    /// <summary>1 x 1 x 1 box with edges rounded by 0.15.</summary>
    public static Mesh UnitRoundedBox => unitRoundedBox.Value;
    /// <summary>Sphere of diameter 1.</summary>
    public static Mesh UnitSphere => unitSphere.Value;
    /// <summary>Cylinder of diameter 1 and height 1 along y.</summary>
    public static Mesh UnitCylinder => unitCylinder.Value;
    /// <summary>Cone of base diameter 1 and height 1, apex up (+y).</summary>
    public static Mesh UnitCone => unitCone.Value;
    /// <summary>Capsule of diameter 1 and total height 2 along y.</summary>
    public static Mesh UnitCapsule => unitCapsule.Value;
    /// <summary>1 x 1 square on the ground (xz), facing up.</summary>
    public static Mesh UnitPlane => unitPlane.Value;
    /// <summary>1 x 1 square in xy, facing -z (towards a camera that looks along +z).</summary>
    public static Mesh UnitQuad => unitQuad.Value;

    public static Mesh Box(Vector3 size) => RoundedBox(size, 0f, 0);

    /// <summary>A box whose edges and corners are rounded by <paramref name="radius"/>, <paramref name="segments"/> steps per rounding.</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 1)
    {
        Vector3 h = size * 0.5f;
        float r = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        if (r <= 0f) segments = 0;
        segments = Math.Clamp(segments, 0, 6);
        Vector3 inner = h - new Vector3(r);
        var b = new MeshBuilder();
        // (normal, u, v) with cross(u, v) == normal so quads wind outwards.
        Face(b, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h, inner, r, segments);
        Face(b, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h, inner, r, segments);
        Face(b, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h, inner, r, segments);
        Face(b, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h, inner, r, segments);
        Face(b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h, inner, r, segments);
        Face(b, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, h, inner, r, segments);
        return b.Build(r > 0 ? "RoundedBox" : "Box");
    }

    private static void Face(MeshBuilder b, Vector3 n, Vector3 u, Vector3 v, Vector3 h, Vector3 inner, float r, int segments)
    {
        float hu = Vector3.Dot(Abs(u), h), hv = Vector3.Dot(Abs(v), h);
        float iu = Vector3.Dot(Abs(u), inner), iv = Vector3.Dot(Abs(v), inner);
        float[] cu = Coords(hu, iu, segments), cv = Coords(hv, iv, segments);
        Vector3 offset = n * Vector3.Dot(Abs(n), h);
        int start = b.VertexCount;
        for (int j = 0; j < cv.Length; j++)
            for (int i = 0; i < cu.Length; i++)
            {
                Vector3 p = offset + u * cu[i] + v * cv[j];
                Vector3 c = Vector3.Clamp(p, -inner, inner);
                Vector3 d = p - c;
                if (r > 0f && d.LengthSquared() > 1e-12f)
                {
                    Vector3 dir = Vector3.Normalize(d);
                    b.AddVertex(c + dir * r, dir);
                }
                else b.AddVertex(p, n);
            }
        int w = cu.Length;
        for (int j = 0; j + 1 < cv.Length; j++)
            for (int i = 0; i + 1 < cu.Length; i++)
            {
                int a = start + j * w + i;
                b.AddTriangle(a, a + 1, a + w + 1);
                b.AddTriangle(a, a + w + 1, a + w);
            }
    }

    // Grid lines along one face axis: the rounded margins get `segments` steps, the flat middle one.
    private static float[] Coords(float half, float inner, int segments)
    {
        if (segments == 0 || half - inner < 1e-6f) return [-half, half];
        var list = new List<float>();
        for (int k = 0; k <= segments; k++) list.Add(-half + (half - inner) * k / segments);
        if (inner > 1e-6f) for (int k = 0; k <= segments; k++) list.Add(inner + (half - inner) * k / segments);
        else for (int k = 1; k <= segments; k++) list.Add((half - inner) * k / segments);
        return list.ToArray();
    }

    private static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    public static Mesh Sphere(float radius, int slices = 10, int stacks = 6)
    {
        var b = new MeshBuilder();
        AddSphereBand(b, radius, slices, stacks, 0, stacks, 0f, 0f);
        return b.Build("Sphere");
    }

    /// <summary>A capsule along y: <paramref name="height"/> includes both caps.</summary>
    public static Mesh Capsule(float radius, float height, int slices = 10, int stacks = 6)
    {
        if (stacks % 2 == 1) stacks++;
        float half = MathF.Max(0f, height * 0.5f - radius);
        var b = new MeshBuilder();
        AddSphereBand(b, radius, slices, stacks, 0, stacks / 2, half, half);
        // Straight middle: the equator ring is repeated at both offsets.
        AddSphereBand(b, radius, slices, stacks, stacks / 2, stacks / 2 + 1, half, -half, splitAt: stacks / 2);
        AddSphereBand(b, radius, slices, stacks, stacks / 2, stacks, -half, -half);
        return b.Build("Capsule");
    }

    // Rings from `from` to `to` (0 = top pole); rings up to splitAt are moved by yTop, the rest by yBottom.
    private static void AddSphereBand(MeshBuilder b, float radius, int slices, int stacks, int from, int to, float yTop, float yBottom, int splitAt = -1)
    {
        slices = Math.Max(3, slices);
        stacks = Math.Max(2, stacks);
        int start = b.VertexCount;
        int ringCount = to - from + 1;
        for (int i = from; i <= to; i++)
        {
            float theta = MathF.PI * i / stacks;
            float y = MathF.Cos(theta), s = MathF.Sin(theta);
            float shift = splitAt >= 0 ? (i <= splitAt ? yTop : yBottom) : yTop;
            if (splitAt >= 0 && i > splitAt) { theta = MathF.PI * splitAt / stacks; y = MathF.Cos(theta); s = MathF.Sin(theta); }
            for (int j = 0; j <= slices; j++)
            {
                float phi = 2f * MathF.PI * j / slices;
                var n = new Vector3(s * MathF.Cos(phi), y, s * MathF.Sin(phi));
                b.AddVertex(n * radius + new Vector3(0, shift, 0), n);
            }
        }
        int w = slices + 1;
        for (int i = 0; i + 1 < ringCount; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = start + i * w + j, c = a + w;
                int ring = from + i;
                if (ring != 0 || splitAt >= 0) AddOutward(b, a, a + 1, c + 1);
                if (ring + 1 != stacks || splitAt >= 0) AddOutward(b, a, c + 1, c);
            }
    }

    public static Mesh Cylinder(float radius, float height, int segments = 10)
    {
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        var b = new MeshBuilder();
        int start = b.VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            b.AddVertex(n * radius + new Vector3(0, h, 0), n);
            b.AddVertex(n * radius - new Vector3(0, h, 0), n);
        }
        for (int j = 0; j < segments; j++)
        {
            int a = start + j * 2;
            AddOutward(b, a, a + 1, a + 3);
            AddOutward(b, a, a + 3, a + 2);
        }
        AddCap(b, radius, h, segments, up: true);
        AddCap(b, radius, -h, segments, up: false);
        return b.Build("Cylinder");
    }

    /// <summary>A cone standing on its base; with 4 segments it is a pyramid.</summary>
    public static Mesh Cone(float radius, float height, int segments = 10)
    {
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        var b = new MeshBuilder();
        for (int j = 0; j < segments; j++)
        {
            float p0 = 2f * MathF.PI * j / segments, p1 = 2f * MathF.PI * (j + 1) / segments, pm = (p0 + p1) * 0.5f;
            Vector3 N(float phi) => Vector3.Normalize(new Vector3(MathF.Cos(phi) * height, radius, MathF.Sin(phi) * height));
            int a = b.AddVertex(new Vector3(MathF.Cos(p0) * radius, -h, MathF.Sin(p0) * radius), N(p0));
            int c = b.AddVertex(new Vector3(MathF.Cos(p1) * radius, -h, MathF.Sin(p1) * radius), N(p1));
            int apex = b.AddVertex(new Vector3(0, h, 0), N(pm));
            AddOutward(b, a, c, apex);
        }
        AddCap(b, radius, -h, segments, up: false);
        return b.Build("Cone");
    }

    private static void AddCap(MeshBuilder b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.AddVertex(new Vector3(0, y, 0), n);
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments;
            b.AddVertex(new Vector3(MathF.Cos(phi) * radius, y, MathF.Sin(phi) * radius), n);
        }
        for (int j = 0; j < segments; j++) AddOutward(b, centre, centre + 1 + j, centre + 2 + j);
    }

    /// <summary>A flat square on the ground plane, facing up.</summary>
    public static Mesh Plane(float width, float depth)
    {
        var b = new MeshBuilder();
        float x = width * 0.5f, z = depth * 0.5f;
        b.AddFlatQuad(new(-x, 0, -z), new(-x, 0, z), new(x, 0, z), new(x, 0, -z));
        return b.Build("Plane");
    }

    /// <summary>A flat rectangle in xy facing -z.</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new MeshBuilder();
        float x = width * 0.5f, y = height * 0.5f;
        b.AddFlatQuad(new(-x, -y, 0), new(-x, y, 0), new(x, y, 0), new(x, -y, 0));
        return b.Build("Quad");
    }

    // Winds a triangle so that it faces along its vertices' normals; generators need not track orientation.
    private static void AddOutward(MeshBuilder b, int a, int c, int d)
    {
        var (pa, pc, pd) = (b.PositionAt(a), b.PositionAt(c), b.PositionAt(d));
        var cross = Vector3.Cross(pc - pa, pd - pa);
        if (cross.LengthSquared() < 1e-14f) return;
        var n = b.NormalAt(a) + b.NormalAt(c) + b.NormalAt(d);
        if (Vector3.Dot(cross, n) >= 0) b.AddTriangle(a, c, d);
        else b.AddTriangle(a, d, c);
    }
}
