/*
 * Feeds pairs of colliders straight to Geometry.Collide and checks the signed depth and the push
 * direction. Cases names the two shapes and places the second one, Make turns each name into a
 * collider on its own object, and the test compares the result with the row. No frame is run, so
 * broad phase, hooks and pushing stay out of it.
 */
using System.Numerics;

namespace PawsAndArrows.Engine.Tests;

public class NarrowPhaseTests
{
    /// <summary>
    /// The spec doubles as the object's name. An unknown one throws, so a mistyped row fails
    /// instead of testing another shape.
    /// </summary>
    private static Collider Make(string spec, Vector3 at, float yaw = 0f)
    {
        var o = new SceneObject(spec);
        o.Transform.Position = at;
        o.Transform.LocalEuler = new Vector3(0, yaw, 0);
        return spec switch
        {
            "sphere" => o.AddComponent<SphereCollider>(),
            "box" => o.AddComponent<BoxCollider>(),
            "capsuleY" => o.AddComponent<CapsuleCollider>(),
            "capsuleX" => o.AddComponent<CapsuleCollider>(c => c.Direction = CapsuleDirection.X),
            "rodX" => o.AddComponent<CapsuleCollider>(c => { c.Direction = CapsuleDirection.X; c.Height = 4f; }),
            _ => throw new ArgumentException(spec),
        };
    }

    /// <summary>
    /// Negative depth is a gap: spheres 1.3 apart give 1 - 1.3 = -0.3. The box turned by 45 degrees
    /// reaches 0.7071, so 0.5 + 0.7071 - 1.1 = 0.1071. The rod leaves along y, where 0.5 + 0.5 -
    /// 0.3 = 0.7 is its shortest way out.
    /// </summary>
    public static TheoryData<string, string, float, float, float, float, float, float, float> Cases => new()
    {
        // a at the origin; b at (bx, by, 0) turned by yaw; expected depth and normal (from b towards a)
        { "sphere", "sphere", 0.8f, 0f, 0f, 0.2f, -1f, 0f, 0f },
        { "sphere", "sphere", 1.3f, 0f, 0f, -0.3f, -1f, 0f, 0f },
        { "sphere", "box", 0.9f, 0f, 0f, 0.1f, -1f, 0f, 0f },
        { "sphere", "box", 0.3f, 0f, 0f, 0.7f, -1f, 0f, 0f },        // centre inside the box: out by the near face
        { "box", "box", 0.9f, 0.1f, 0f, 0.1f, -1f, 0f, 0f },
        { "box", "box", 1.1f, 0f, 45f, 0.1071f, -1f, 0f, 0f },       // turned box: its corner leads
        { "capsuleY", "box", 0.9f, 0f, 0f, 0.1f, -1f, 0f, 0f },
        { "capsuleX", "box", 1.3f, 0f, 0f, 0.2f, -1f, 0f, 0f },
        { "capsuleX", "box", 1.7f, 0f, 0f, -0.2f, -1f, 0f, 0f },
        { "rodX", "box", 0f, 0.3f, 0f, 0.7f, 0f, -1f, 0f },          // core through the box: out the short way
        { "box", "capsuleY", -0.9f, 0f, 0f, 0.1f, 1f, 0f, 0f },
        { "capsuleY", "capsuleX", 0f, 0.9f, 0f, 0.6f, 0f, -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Pairs_report_depth_and_push_direction(string a, string b, float bx, float by, float yaw, float depth, float nx, float ny, float nz)
    {
        using var t = new TestWorld();
        var ca = Make(a, Vector3.Zero);
        var cb = Make(b, new Vector3(bx, by, 0), yaw);
        // No physics step runs here to do it, so both poses are brought up to date by hand before
        // the shapes are read.
        ca.EnsurePose();
        cb.EnsurePose();
        float d = Geometry.Collide(in ca.Shape, in cb.Shape, out var normal, out _);
        Assert.Equal(depth, d, 3);
        Assert.Equal(new Vector3(nx, ny, nz), normal, new Vec3Tolerance(1e-3f));
    }
}
