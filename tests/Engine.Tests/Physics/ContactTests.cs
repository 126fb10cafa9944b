/*
 * Drives the physics world frame by frame and checks which contact and trigger events the objects
 * hear, and where the bodies end up. The fixture builds spheres and boxes whose recorders add
 * entries such as "a:begin:b" to a shared list, and Frame runs one frame and returns only what
 * that frame added. Expected positions follow from a frame of 1/60 second and a default sphere
 * radius of 0.5. The last class covers pairs that stand still, where a change must still be
 * noticed although the box's own transform has not moved.
 */
using System.Numerics;
using static PawsAndArrows.Engine.Tests.PhysicsFixture;

namespace PawsAndArrows.Engine.Tests;

public class ContactTests
{
    [Fact]
    public void Bodies_walking_into_each_other_begin_stay_every_step_and_end_when_apart()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var a = Sphere("a", new Vector3(-1, 0, 0), body: true, log: log);
        var b = Sphere("b", new Vector3(1, 0, 0), body: true, log: log);
        // At 60 frames a second this is 0.1 a frame for each body. The centres start 2 apart and
        // close by 0.2 a frame, so the spheres meet after about five frames, well inside the
        // loop's limit of 20.
        a.GetComponent<Body>()!.Velocity = new Vector3(6, 0, 0);  // 0.1 per frame
        b.GetComponent<Body>()!.Velocity = new Vector3(-6, 0, 0);

        int frames = 0;
        while (log.Count == 0 && frames++ < 20) t.Host.RunFrame();
        // Each side hears the contact under its own name, and begin comes without a stay in the
        // same frame.
        Assert.Equal(new[] { "a:begin:b", "b:begin:a" }, log);
        // Pushed apart, not passing through each other.
        Assert.True(a.Transform.Position.X < b.Transform.Position.X);

        // Pressing on keeps them in contact: one stay each per step, nothing else.
        for (int i = 0; i < 3; i++) Assert.Equal(new[] { "a:stay:b", "b:stay:a" }, Frame(t, log));
        // The velocities drive the spheres 0.2 into each other in every step, and the push must
        // undo that, which brings the centres back to the sum of the radii, 1.
        float gap = b.Transform.Position.X - a.Transform.Position.X;
        Assert.InRange(gap, 1f - 1e-3f, 1f + 1e-3f);

        // Stopped exactly touching after the last push: still in contact thanks to the margin.
        a.GetComponent<Body>()!.Velocity = Vector3.Zero;
        b.GetComponent<Body>()!.Velocity = Vector3.Zero;
        // With no velocity there is no new overlap, so without a margin rounding alone would
        // decide whether the contact lasts.
        Assert.Equal(new[] { "a:stay:b", "b:stay:a" }, Frame(t, log));
        var contact = a.GetComponent<Recorder>()!.LastContact;
        Assert.Same(b, contact.OtherObject);
        Assert.True(contact.Normal.X < -0.99f, "normal points from b towards a");

        a.Transform.Position += new Vector3(-0.005f, 0, 0); // a hair's gap, inside the margin
        Assert.Equal(new[] { "a:stay:b", "b:stay:a" }, Frame(t, log));
        // Together with the earlier 0.005 the gap is now 0.055, so the margin must lie between
        // those two values.
        a.Transform.Position += new Vector3(-0.05f, 0, 0);  // clearly apart
        Assert.Equal(new[] { "a:end:b", "b:end:a" }, Frame(t, log));
        // The end is reported once; a pair that is apart stays silent.
        Assert.Empty(Frame(t, log));
    }

    [Fact]
    public void Body_on_a_parent_owns_child_colliders_and_both_objects_hear_the_contact()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        // The body sits on the parent and the collider on the child, so events have to reach both
        // objects.
        var unit = new SceneObject("unit") { Tag = "ally" };
        unit.AddComponent<Body>(b => b.IsKinematic = true);
        unit.AddComponent<Recorder>(r => r.Log = log);
        var hitbox = Sphere("hitbox", Vector3.Zero, log: log, parent: unit);
        // The wall reaches from x 0.4 to 1.4 and the hitbox ends at 0.5, an overlap of 0.1.
        var wall = Box("wall", new Vector3(0.9f, 0, 0), Vector3.One, log: log);

        // The wall hears one begin, not two, and its entry names the child whose collider was hit.
        Assert.Equal(new[] { "hitbox:begin:wall", "unit:begin:wall", "wall:begin:hitbox" }, Frame(t, log));
        Assert.Same(unit.GetComponent<Body>(), hitbox.GetComponent<SphereCollider>()!.AttachedBody);
        // The contact itself gives the object that carries the body, unlike the name in the log
        // entry above.
        Assert.Same(unit, wall.GetComponent<Recorder>()!.LastContact.OtherObject);
        Assert.Equal(Vector3.Zero, unit.Transform.Position); // kinematic: never pushed
        // A body's own colliders never touch each other.
        var second = Sphere("second", Vector3.Zero, parent: unit);
        Frame(t, log);
        // Both spheres sit at the same place, so only their shared body keeps them from counting
        // as touching.
        Assert.False(t.World.Physics.AreTouching(hitbox.GetComponent<SphereCollider>()!, second.GetComponent<SphereCollider>()!));
        Assert.True(t.World.Physics.AreTouching(wall.GetComponent<BoxCollider>()!, second.GetComponent<SphereCollider>()!));
    }

    [Fact]
    public void Broad_phase_finds_every_overlap_while_colliders_overtake_each_other_and_some_go()
    {
        using var t = new TestWorld();
        // A fixed seed gives the same places in each run, so a failure can be repeated.
        var rng = new Random(5);
        var spheres = new List<SceneObject>();
        // Triggers are not pushed apart, so the spheres are still where the test put them when the
        // overlaps are worked out below.
        for (int i = 0; i < 12; i++) spheres.Add(Sphere("s" + i, new Vector3(i * 0.3f, 0, 0), trigger: true));
        for (int frame = 0; frame < 40; frame++)
        {
            // New places on a 0.3 grid every frame: the order along x changes, and no two spheres just touch.
            foreach (var o in spheres) o.Transform.Position = new Vector3(rng.Next(30) * 0.3f, 0, 0);
            // Removed from the list too, so the comparison below covers living spheres only while
            // the broad phase has to forget the destroyed one.
            if (frame == 10 || frame == 25) { spheres[3].Destroy(); spheres.RemoveAt(3); }
            t.Host.RunFrame();
            for (int a = 0; a < spheres.Count; a++)
                for (int b = a + 1; b < spheres.Count; b++)
                {
                    // Checks all pairs the slow way. Two radii make 1: three grid steps are 0.9
                    // and overlap, four are 1.2 and do not, so the contact margin can't tip a
                    // case.
                    bool overlap = MathF.Abs(spheres[a].Transform.Position.X - spheres[b].Transform.Position.X) < 1f;
                    Assert.True(overlap == t.World.Physics.AreTouching(spheres[a].GetComponent<SphereCollider>()!, spheres[b].GetComponent<SphereCollider>()!),
                        $"frame {frame}: {spheres[a].Name} and {spheres[b].Name}");
                }
        }
    }

    [Fact]
    public void Triggers_moved_by_transform_enter_and_exit_once_and_never_push()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var arrow = Sphere("arrow", new Vector3(-3, 0, 0), radius: 0.2f, trigger: true, log: log);
        var enemy = Sphere("enemy", Vector3.Zero, body: true, log: log);
        var seen = new List<string>();
        // Sixty moves of 0.1 take the arrow from x -3 to 3, right through the enemy. They overlap
        // while the distance is below 0.7.
        for (int i = 0; i < 60; i++)
        {
            arrow.Transform.Position += new Vector3(0.1f, 0, 0);
            seen.AddRange(Frame(t, log));
        }
        // All events of the 60 frames together: one enter and one exit per side, and nothing for
        // the frames between.
        Assert.Equal(new[] { "arrow:enter:enemy", "enemy:enter:arrow", "arrow:exit:enemy", "enemy:exit:arrow" }, seen);
        Assert.Equal(Vector3.Zero, enemy.Transform.Position);

        // A body-carried trigger (a projectile) flying by velocity hits a fixed solid too.
        var bolt = Sphere("bolt", new Vector3(0, 0, -3), radius: 0.2f, body: true, trigger: true, log: log);
        // Half a unit a frame. The post's near face is at z 1.5, so the bolt touches it at z 1.3,
        // in the ninth of the 20 frames.
        bolt.GetComponent<Body>()!.Velocity = new Vector3(0, 0, 30);
        Box("post", new Vector3(0, 0, 2), Vector3.One, log: log);
        log.Clear();
        t.Host.RunFrames(20);
        // The bolt also flies through the enemy at the origin on its way, so the log holds other
        // entries and is only searched.
        Assert.Contains("bolt:enter:post", log);
        Assert.Contains("post:enter:bolt", log);
    }

    public static TheoryData<BodyConstraints, bool, float, float> PushCases => new()
    {
        // a's constraints, a kinematic, a's x after, b's x after (a at 0, b at 0.8, radii 0.5: overlap 0.2 on x)
        { BodyConstraints.None, false, -0.1f, 0.9f },
        { BodyConstraints.FreezePositionX, false, 0f, 1f },
        { BodyConstraints.FreezePositionY | BodyConstraints.FreezePositionZ, false, -0.1f, 0.9f },
        { BodyConstraints.None, true, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(PushCases))]
    public void Push_apart_splits_by_freedom_and_kinematic_bodies_hold_still(BodyConstraints constraints, bool kinematic, float ax, float bx)
    {
        using var t = new TestWorld();
        var a = Sphere("a", Vector3.Zero, body: true);
        var b = Sphere("b", new Vector3(0.8f, 0, 0), body: true);
        var body = a.GetComponent<Body>()!;
        body.Constraints = constraints;
        body.IsKinematic = kinematic;
        // One frame has to resolve the whole overlap. Two free bodies take 0.1 each, while a body
        // held on x leaves the full 0.2 to the other, which moves b from 0.8 to 1.
        t.Host.RunFrame();
        Assert.Equal(ax, a.Transform.Position.X, 3);
        Assert.Equal(bx, b.Transform.Position.X, 3);
        Assert.Equal(0f, a.Transform.Position.Y, 5);
    }

    [Fact]
    public void Frozen_axes_hold_against_velocity_and_pushes()
    {
        using var t = new TestWorld();
        var o = Sphere("walker", Vector3.Zero, body: true);
        var body = o.GetComponent<Body>()!;
        body.Constraints = BodyConstraints.FreezePositionY;
        body.Velocity = new Vector3(3, 3, 0);
        t.Host.RunFrames(10);
        // Ten frames at 3 units a second make 0.5 along x, while the same speed along y has no
        // effect.
        Assert.Equal(new Vector3(0.5f, 0, 0), o.Transform.Position, new Vec3Tolerance(1e-4f));

        // Pushed straight down by a box below it that it cannot leave along y: it stays, and the contact still counts.
        body.Velocity = Vector3.Zero;
        var log = new List<string>();
        o.AddComponent<Recorder>(r => r.Log = log);
        // The top of the box is at y -0.3 and the sphere reaches down to -0.5. The box is wide, so
        // the shortest way out is straight up, the axis that is frozen.
        Box("floor", new Vector3(0.5f, -0.8f, 0), new Vector3(4, 1, 4));
        // The floor has no recorder, so only the walker's side is listed.
        Assert.Equal(new[] { "walker:begin:floor" }, Frame(t, log));
        Assert.Equal(new Vector3(0.5f, 0, 0), o.Transform.Position, new Vec3Tolerance(1e-4f));

        // With gravity asked for, a free body falls; a paused clock freezes it.
        var faller = Sphere("faller", new Vector3(10, 5, 0), body: true);
        faller.GetComponent<Body>()!.UseGravity = true;
        t.Host.RunFrames(6);
        Assert.True(faller.Transform.Position.Y < 5f);
        float y = faller.Transform.Position.Y;
        // Frames keep running at scale 0, but no game time passes in them. The position must then
        // be exactly the same, so the check uses no tolerance.
        t.World.Time.Scale = 0f;
        t.Host.RunFrames(3);
        Assert.Equal(y, faller.Transform.Position.Y);
    }

    [Fact]
    public void Layer_filter_keeps_chosen_layers_apart()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var unit = Sphere("unit", Vector3.Zero, body: true, log: log);
        unit.Layer = Layers.Ally;
        // The top of the slot is at y -0.4, inside the sphere, so the two would touch and push if
        // their layers allowed it.
        var slot = Box("slot", new Vector3(0, -0.5f, 0), new Vector3(1, 0.2f, 1), log: log);
        slot.Layer = Layers.Grid;
        t.World.Physics.SetLayerCollision(Layers.Ally, Layers.Grid, false);
        Assert.Empty(Frame(t, log));
        Assert.Equal(Vector3.Zero, unit.Transform.Position);
        // The layers are given the other way round than above: the setting belongs to the pair,
        // whatever the order.
        t.World.Physics.SetLayerCollision(Layers.Grid, Layers.Ally, true);
        Assert.Equal(new[] { "unit:begin:slot", "slot:begin:unit" }, Frame(t, log));
    }
}

/// <summary>
/// Lets Assert.Equal accept two positions that lie no further apart than the given distance.
/// </summary>
internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Equal values must have equal hashes, and with a tolerance nearly equal vectors count as
    /// equal, so a hash made from the coordinates could break that rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

public class StandingPairTests
{
    [Fact]
    public void Box_pairs_at_rest_keep_their_contact_and_a_resize_or_a_move_up_the_chain_is_tested_afresh()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        // Two boxes whose bounds overlap at a corner while the boxes themselves (one turned 45 degrees) stay apart.
        var a = Box("a", Vector3.Zero, Vector3.One, body: true, log: log);
        var holder = new SceneObject("holder");
        // Turned by 45 degrees, the box's bounds start at 1.2 - 0.707 = 0.493, just inside a's
        // edge at 0.5. Its face is still 1.197 from the origin along the diagonal, and a's corner
        // only reaches 0.707.
        var b = Box("b", new Vector3(1.2f, 0, 1.2f), Vector3.One, body: true);
        b.SetParent(holder);
        b.Transform.LocalEuler = new Vector3(0, 45, 0);
        a.GetComponent<Body>()!.IsKinematic = true;   // nothing pushes them: the pair stands still
        b.GetComponent<Body>()!.IsKinematic = true;
        var box = b.GetComponent<BoxCollider>()!;
        Assert.Empty(Frame(t, log));

        // The face now lies 1.697 - 1.1 = 0.597 from the origin along the diagonal, so a's corner
        // at 0.707 is inside the box. A result kept from the frame before would miss this.
        box.Size = new Vector3(2.2f, 1, 2.2f);        // grown in place: its transform never moved
        Assert.Equal(new[] { "a:begin:b" }, Frame(t, log));
        for (int i = 0; i < 3; i++) Assert.Equal(new[] { "a:stay:b" }, Frame(t, log));
        box.Size = Vector3.One;
        Assert.Equal(new[] { "a:end:b" }, Frame(t, log));
        // Standing apart must stay silent too, even though the bounds still overlap.
        for (int i = 0; i < 3; i++) Assert.Empty(Frame(t, log));

        box.Size = new Vector3(2.2f, 1, 2.2f);
        Assert.Equal(new[] { "a:begin:b" }, Frame(t, log));
        Assert.Equal(new[] { "a:stay:b" }, Frame(t, log));
        // The face moves out to about 1.45, past a's corner, but the bounds still start at about
        // 0.24 and overlap. Only a fresh test of the boxes themselves can end this contact.
        holder.Transform.Position = new Vector3(0.6f, 0, 0.6f);   // the parent moves, b's own transform does not
        Assert.Equal(new[] { "a:end:b" }, Frame(t, log));
        for (int i = 0; i < 3; i++) Assert.Empty(Frame(t, log));
        // Moving the parent back restores the earlier overlap, which has to count as a new contact
        // and so starts with begin.
        holder.Transform.Position = Vector3.Zero;
        Assert.Equal(new[] { "a:begin:b" }, Frame(t, log));
        Assert.Equal(new[] { "a:stay:b" }, Frame(t, log));
    }
}
