/*
 * Casts rays at single shapes and at a row of objects, and checks distance, point, normal and
 * which object is picked. Make places a shape at z = 10 and Cases holds the expected hit for a ray
 * along +z. The nearest-hit test varies mask, length and trigger handling on one fixed line of
 * colliders, and the last test covers the layer names those masks are built from. No frame is run
 * anywhere here, so queries have to work on the scene as it stands.
 */
using System.Numerics;

namespace PawsAndArrows.Engine.Tests;

public class RaycastTests
{
    public enum Shape { Sphere, ScaledSphere, TurnedBox, CapsuleSide, CapsuleEnd, ScaledCapsule }

    /// <summary>
    /// The collider's size is set in local units and the transform scales or turns it, so the
    /// expected distances test that conversion.
    /// </summary>
    private static SceneObject Make(Shape shape)
    {
        var o = new SceneObject(shape.ToString());
        o.Transform.Position = new Vector3(0, 0, 10);
        switch (shape)
        {
            case Shape.Sphere: o.AddComponent<SphereCollider>(c => c.Radius = 0.5f); break;
            case Shape.ScaledSphere:
                o.Transform.LocalScale = new Vector3(1, 3, 1); // the largest axis scales the radius
                o.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
                break;
            case Shape.TurnedBox:
                o.Transform.LocalEuler = new Vector3(0, 45, 0);
                o.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
                break;
            case Shape.CapsuleSide: o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 4f; }); break;
            case Shape.CapsuleEnd: o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 4f; c.Direction = CapsuleDirection.Z; }); break;
            case Shape.ScaledCapsule:
                o.Transform.LocalScale = new Vector3(1, 1, 0.5f);
                o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 4f; c.Direction = CapsuleDirection.Z; c.Center = new Vector3(0, 0, 2); });
                break;
        }
        return o;
    }

    /// <summary>
    /// The scaled sphere has radius 0.5 * 3 = 1.5, so it is met at 10 - 1.5 = 8.5. The turned box
    /// shows its vertical edge at x = 0; an offset of 0.2 moves the ray onto one face, where the
    /// normal is well defined, at about 9.493.
    /// </summary>
    public static TheoryData<Shape, float, float, float, float> Cases => new()
    {
        // shape, ray x offset, distance, normal x, normal z (ray from (x, 0, 0) along +z)
        { Shape.Sphere, 0f, 9.5f, 0f, -1f },
        { Shape.ScaledSphere, 0f, 8.5f, 0f, -1f },
        { Shape.TurnedBox, 0.2f, 10f - (0.5f * 1.41421356f - 0.2f), 0.7071f, -0.7071f },
        { Shape.CapsuleSide, 0f, 9.5f, 0f, -1f },
        { Shape.CapsuleEnd, 0f, 8f, 0f, -1f },
        { Shape.ScaledCapsule, 0f, 10f, 0f, -1f }, // centre 2 local = 1 world, half length 1 - 0.5 radius cap: z from 10
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ray_meets_each_shape_on_its_scaled_turned_surface(Shape shape, float x, float distance, float nx, float nz)
    {
        using var t = new TestWorld();
        var o = Make(shape);
        Assert.True(t.World.Physics.Raycast(new Ray(new Vector3(x, 0, 0), Vector3.UnitZ), 100f, Layers.AllMask, out var hit));
        Assert.Same(o, hit.SceneObject);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(x, 0, distance), hit.Point, new Vec3Tolerance(1e-3f));
        Assert.Equal(nx, hit.Normal.X, 3);
        Assert.Equal(nz, hit.Normal.Z, 3);
        // Missing to the side, and starting inside, both give nothing.
        Assert.False(t.World.Physics.Raycast(new Ray(new Vector3(x + 3, 0, 0), Vector3.UnitZ), 100f, Layers.AllMask, out _));
        // Starts at the object's position. For the scaled capsule, whose centre lies 1 further on,
        // that is its near tip, so this row covers a start on the surface.
        Assert.False(t.World.Physics.Raycast(new Ray(new Vector3(x, 0, 10), Vector3.UnitZ), 100f, Layers.AllMask, out _));
    }

    [Fact]
    public void Nearest_hit_respects_mask_length_and_triggers()
    {
        using var t = new TestWorld();
        // Four colliders lie along +z: ignored at 2, near at 5, slot at 10 and far at 15. Each has
        // its own layer and near is a trigger, so each query below can drop chosen ones and must
        // find the next.
        var near = new SceneObject("near") { Layer = Layers.Enemy };
        near.Transform.Position = new Vector3(0, 0, 5);
        near.AddComponent<SphereCollider>(c => { c.Radius = 0.5f; c.IsTrigger = true; });
        var slot = new SceneObject("slot") { Layer = Layers.Grid };
        slot.Transform.Position = new Vector3(0, 0, 10);
        slot.AddComponent<BoxCollider>();
        var far = new SceneObject("far");
        far.Transform.Position = new Vector3(0, 0, 15);
        far.AddComponent<SphereCollider>();
        var ignored = new SceneObject("ignored") { Layer = Layers.IgnoreRaycast };
        ignored.Transform.Position = new Vector3(0, 0, 2);
        ignored.AddComponent<SphereCollider>();

        var ray = new Ray(Vector3.Zero, new Vector3(0, 0, 2)); // not unit: normalised for the caller
        var physics = t.World.Physics;
        int everyLayerButIgnore = ~Layers.GetMask("Ignore Raycast");
        Assert.True(physics.Raycast(ray, 100f, everyLayerButIgnore, out var hit));
        Assert.Same(near, hit.SceneObject);
        // 5 - 0.5 = 4.5 in world units. Measured in lengths of the given direction it would be
        // 2.25, so this also proves the normalising.
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.True(physics.Raycast(ray, 100f, everyLayerButIgnore, out hit, includeTriggers: false));
        Assert.Same(slot, hit.SceneObject);
        // Near is left out by its layer this time, not by being a trigger. Names are matched
        // without regard to the order of their layers.
        Assert.True(physics.Raycast(ray, 100f, Layers.GetMask("grid", "Default"), out hit));
        Assert.Same(slot, hit.SceneObject);
        // The slot's front face is at 9.5, just beyond a ray of length 9.
        Assert.False(physics.Raycast(ray, 9f, Layers.GetMask("grid", "Default"), out _));
        Assert.True(physics.Raycast(ray, 100f, Layers.AllMask, out hit));
        Assert.Same(ignored, hit.SceneObject);
        Assert.False(physics.Raycast(ray, 100f, 0, out _));

        // Starts with a dummy entry to show that RaycastAll appends to the caller's list. The
        // return value counts just the added hits, and Skip(1) passes over the dummy before the
        // near-to-far order is checked.
        var all = new List<RaycastHit> { default };
        Assert.Equal(4, physics.RaycastAll(ray, 100f, Layers.AllMask, all));
        Assert.Equal(new[] { "ignored", "near", "slot", "far" }, all.Skip(1).Select(h => h.SceneObject.Name));

        // Switched off or inactive colliders are not hit; moved ones are hit where they are now.
        slot.GetComponent<BoxCollider>()!.IsEnabled = false;
        near.SetActive(false);
        far.Transform.Position = new Vector3(0, 0, 30);
        Assert.True(physics.Raycast(ray, 100f, everyLayerButIgnore, out hit));
        Assert.Same(far, hit.SceneObject);
        Assert.Equal(29.5f, hit.Distance, 4);
    }

    [Fact]
    public void Layer_names_round_trip_and_unknown_names_are_left_out()
    {
        using var t = new TestWorld();
        Assert.Equal(8, Layers.NameToLayer("grid"));
        Assert.Equal("enemy", Layers.LayerToName(10));
        Assert.Equal(-1, Layers.NameToLayer("nope"));
        Assert.Equal("", Layers.LayerToName(40));
        // An unknown name adds no bit and leaves the rest of the mask intact: 512 + 1024 = 1536.
        Assert.Equal((1 << 9) | (1 << 10), Layers.GetMask("ally", "enemy", "nope"));
        Assert.Equal(1, t.World.Log.WarningCount);
        Assert.True(Layers.Define(20, "projectile-test"));
        Assert.Equal(20, Layers.NameToLayer("projectile-test"));
        // A refused Define must leave the existing name on its old number, which the next line
        // checks.
        Assert.False(Layers.Define(21, "grid")); // a second "grid" would make lookups ambiguous
        Assert.Equal(8, Layers.NameToLayer("grid"));
    }
}
