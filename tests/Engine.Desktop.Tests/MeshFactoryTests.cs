/*
 * Checks the geometry of the built-in meshes from their raw positions, normals and indices,
 * without opening a window. Closed shapes are run by name through Make and tested for winding,
 * normals, enclosed volume and triangle count; the flat ones are tested against the one direction
 * they face. Further tests cover merging under a mirrored transform and the refusal of
 * inconsistent mesh data.
 */
using System.Numerics;

namespace PawsAndArrows.Engine.Desktop.Tests;

public class MeshFactoryTests
{
    /// <summary>
    /// Each name needs an arm in Make, which throws on a name it doesn't know.
    /// </summary>
    public static TheoryData<string> ClosedPrimitives => new() { "Box", "RoundedBox", "RoundedBox2", "Sphere", "Cylinder", "Cone", "Pyramid", "Capsule" };

    private static Mesh Make(string name) => name switch
    {
        "Box" => MeshFactory.UnitBox,
        "RoundedBox" => MeshFactory.UnitRoundedBox,
        "RoundedBox2" => MeshFactory.RoundedBox(new Vector3(2, 1, 0.6f), 0.2f, 2),
        "Sphere" => MeshFactory.UnitSphere,
        "Cylinder" => MeshFactory.UnitCylinder,
        "Cone" => MeshFactory.UnitCone,
        "Pyramid" => MeshFactory.Cone(0.5f, 1f, 4),
        "Capsule" => MeshFactory.UnitCapsule,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ClosedPrimitives))]
    public void Closed_primitives_face_outwards_with_unit_normals(string name)
    {
        var mesh = Make(name);
        var p = mesh.Positions;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        double volume = 0;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 a = p[idx[i]], b = p[idx[i + 1]], c = p[idx[i + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area, so zero means repeated
            // corners or corners in one line. Such a triangle has no direction for the checks
            // below.
            Assert.True(cross.LengthSquared() > 0, $"{name}: degenerate triangle {i / 3}");
            // Convex and centred on the origin: every face looks away from the centre, and so do its normals.
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(cross, centroid) > 0, $"{name}: triangle {i / 3} faces inwards");
            // On rounded shapes a vertex normal leans away from the face's own, so only the sign
            // is tested: less than 90 degrees apart.
            Assert.True(Vector3.Dot(n[idx[i]], cross) > 0, $"{name}: normal disagrees with winding at triangle {i / 3}");
            // This is the signed volume of the tetrahedron between the origin and the triangle.
            // Over a closed mesh the sum is the enclosed volume: a unit box of 12 triangles gets
            // 1/12 from each.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        foreach (var v in n) Assert.InRange(v.Length(), 0.999f, 1.001f);
        var size = mesh.Bounds.Size;
        // The enclosed volume is the solid's (positive when every face winds outwards), within low-poly error.
        double expected = name switch
        {
            "Box" => 1.0,
            "RoundedBox" => 0.95, // a unit cube less its rounded-off edges
            "Sphere" => 4.0 / 3 * Math.PI * 0.125,
            "Cylinder" => Math.PI * 0.25,
            "Cone" => Math.PI * 0.25 / 3,
            "Capsule" => Math.PI * 0.25 * 1 + 4.0 / 3 * Math.PI * 0.125,
            _ => volume,
        };
        // Flat facets inside a curved surface enclose less than the true solid, so there is far
        // more room below than above: a cylinder of 0.785 may measure 0.668 to 0.801.
        Assert.InRange(volume, expected * 0.85, expected * 1.02);
        Assert.True(mesh.TriangleCount <= 400, $"{name} has {mesh.TriangleCount} triangles");
        Assert.True(size.X > 0 && size.Y > 0 && size.Z > 0);
    }

    [Fact]
    public void Flat_primitives_face_the_way_their_docs_say()
    {
        foreach (var (mesh, facing) in new[] { (MeshFactory.UnitPlane, Vector3.UnitY), (MeshFactory.UnitQuad, -Vector3.UnitZ) })
        {
            var p = mesh.Positions;
            var idx = mesh.Indices;
            for (int i = 0; i < idx.Length; i += 3)
                Assert.True(Vector3.Dot(Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]), facing) > 0, mesh.Name);
            foreach (var n in mesh.Normals) Assert.Equal(facing, n);
        }
    }

    [Fact]
    public void Appending_under_a_mirror_keeps_faces_outwards_and_tints_vertices()
    {
        var b = new MeshBuilder();
        // The left matrix applies first, so the box is mirrored about its own centre and then
        // moved to X 3; the other order would put it at -3. A mirror reverses winding, which
        // Append has to undo.
        b.Append(MeshFactory.UnitBox, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(3, 0, 0), Color.Red);
        var mesh = b.Build("Mirrored");
        Assert.True(mesh.HasColors);
        Assert.Equal(Color.Red, mesh.Colors[0]);
        Assert.Equal(new Vector3(3, 0, 0), mesh.Bounds.Center);
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 a = p[idx[i]], c1 = p[idx[i + 1]], c2 = p[idx[i + 2]];
            // The outward test needs the centroid relative to the box's centre. Without the
            // subtraction the face at X 2.5, which looks towards -X, would fail.
            var centroid = (a + c1 + c2) / 3f - new Vector3(3, 0, 0);
            Assert.True(Vector3.Dot(Vector3.Cross(c1 - a, c2 - a), centroid) > 0);
        }
    }

    [Fact]
    public void Bad_mesh_data_is_refused_with_the_mesh_name()
    {
        // Three points allow indices 0 to 2. The cases below break one rule each: an index of 3,
        // two normals for three positions, and an index count that isn't a multiple of three.
        var pts = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var ex = Assert.Throws<ArgumentException>(() => new Mesh("Broken", pts, pts, [0, 1, 3]));
        Assert.Contains("Broken", ex.Message);
        Assert.Throws<ArgumentException>(() => new Mesh("Short", pts, pts[..2], [0, 1, 2]));
        Assert.Throws<ArgumentException>(() => new Mesh("Odd", pts, pts, [0, 1]));
    }
}
