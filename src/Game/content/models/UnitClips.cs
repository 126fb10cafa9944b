/*
 * Defines the bone paths that unit models are animated by and builds the animation clips that
 * drive them. ClipSet.For picks one of three lazily built sets by rig kind; two come from
 * Quadruped, with or without wing tracks, and one from Biped. Both builders chain keyframe and
 * oscillation tracks onto AnimationClip objects and use Lift for the fly clips. Since each set is
 * cached and shared, its clips should be treated as read-only once built.
 */
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Models;

/// <summary>Bone names of every unit model (the names the unit code looks up).</summary>
public static class Bones
{
    /// <summary>
    /// Stands apart from the paths below, which start at Armature and do not include this name.
    /// </summary>
    public const string Model = "model";
    public const string Armature = "Armature.001";
    /// <summary>
    /// Each path is built from its parent's constant, so Hips is "Armature.001/hong" and Belly adds
    /// "/bung". Renaming one segment changes every path beneath it, and the model hierarchy must
    /// change to match. The hierarchy also decides what moves together: turning Chest carries the
    /// head, arms and wings, while the legs and tail hang from Hips.
    /// </summary>
    public const string Hips = Armature + "/hong";
    public const string Belly = Hips + "/bung";
    public const string Chest = Belly + "/nguc";
    public const string Head = Chest + "/dau";
    public const string RightShoulder = Chest + "/quai xanh phai";
    public const string RightUpperArm = RightShoulder + "/bap tay phai";
    public const string RightForearm = RightUpperArm + "/cang tay phai";
    public const string RightHand = RightForearm + "/ban tay phai";
    public const string LeftShoulder = Chest + "/quai xanh trai";
    public const string LeftUpperArm = LeftShoulder + "/bap tay trai";
    public const string LeftForearm = LeftUpperArm + "/cang tay trai";
    public const string RightLeg = Hips + "/dui phai";
    public const string LeftLeg = Hips + "/dui trai";
    public const string Tail = Hips + "/duoi";
    public const string RightWing = Chest + "/canh phai";
    public const string LeftWing = Chest + "/canh trai";
}

/// <summary>How a model moves: on four legs, on four legs with wings, or upright.</summary>
public enum RigKind { Quadruped, Winged, Biped }

/// <summary>
/// The clips every unit plays, one set per rig kind, shared by all models of that kind. Attack clips stay well
/// under the 4/3 s attack cycle, so a strike lands once per cycle.
/// </summary>
public sealed class ClipSet
{
    /// <summary>
    /// Required members make the compiler reject a set that lacks one of these clips. Idle, Walk
    /// and Victory are built with loop: true; the others are built without it.
    /// </summary>
    public required AnimationClip Idle, Walk, Die, Victory, FlyUp, FlyDown;
    /// <summary>
    /// Both builders supply three attacks. The longest are pounce at 0.85 s and lob at 0.9 s, which
    /// leave more than 0.4 s of the 4/3 s cycle spare; a new attack needs to stay within that cycle
    /// too.
    /// </summary>
    public required AnimationClip[] Attacks;

    /// <summary>
    /// Yields lazily in a fixed order, with Idle first and the attacks last. A clip added as a new
    /// field is missed by callers until it is yielded here as well.
    /// </summary>
    public IEnumerable<AnimationClip> All()
    {
        yield return Idle; yield return Walk; yield return Die; yield return Victory; yield return FlyUp; yield return FlyDown;
        foreach (var a in Attacks) yield return a;
    }

    /// <summary>
    /// Each set is built on first request and then reused. Lazy's default mode runs the builder
    /// once even if several threads ask together, so models of one kind receive the same clip
    /// objects.
    /// </summary>
    private static readonly Lazy<ClipSet> quadruped = new(() => Quadruped(false));
    private static readonly Lazy<ClipSet> winged = new(() => Quadruped(true));
    private static readonly Lazy<ClipSet> biped = new(Biped);

    /// <summary>
    /// The discard arm returns the biped set for Biped and also for any value outside the enum, so
    /// a new rig kind silently moves like a biped until it gets its own arm.
    /// </summary>
    public static ClipSet For(RigKind kind) => kind switch
    {
        RigKind.Quadruped => quadruped.Value,
        RigKind.Winged => winged.Value,
        _ => biped.Value,
    };

    /// <summary>
    /// Moves the armature between two heights and adds a brief squash or stretch that peaks at 60%
    /// of the length and returns to 1 at the end. With length 0.3 the peak falls at 0.18 s: 1.08
    /// when rising, 0.92 when sinking. The clip is returned so that callers can chain further
    /// tracks onto it.
    /// </summary>
    private static AnimationClip Lift(string name, float length, float from, float to) =>
        new AnimationClip(name, length)
            .Move(Bones.Armature, (0f, new Vector3(0, from, 0)), (length, new Vector3(0, to, 0)))
            .ScaleUniform(Bones.Armature, Interp.Smooth, (0f, 1f), (length * 0.6f, to > from ? 1.08f : 0.92f), (length, 1f));

    /// <summary>
    /// One builder serves both four-legged kinds. The flag changes the name prefix, which keeps the
    /// two sets' clip names distinct, and adds wing tracks to four of the clips.
    /// </summary>
    private static ClipSet Quadruped(bool wings)
    {
        string p = wings ? "winged_" : "quad_";
        var idle = new AnimationClip(p + "idle", 2f, loop: true)
            .Oscillate(Bones.Belly, ChannelTarget.Scale, new Vector3(0.03f, 0.05f, 0f), 1f)
            .Oscillate(Bones.Head, ChannelTarget.Rotation, new Vector3(4f, 6f, 0f), 1f, 0.25f)
            .Oscillate(Bones.Tail, ChannelTarget.Rotation, new Vector3(0f, 18f, 0f), 2f);
        // Diagonal limbs share the same last argument, so right shoulder swings with left leg and
        // left shoulder with right leg, half a cycle apart, as in a trot. The body bobs at twice
        // the limb rate, once for each diagonal pair's step.
        var walk = new AnimationClip(p + "walk", 0.6f, loop: true)
            .Oscillate(Bones.RightShoulder, ChannelTarget.Rotation, new Vector3(32f, 0, 0), 1f, 0f)
            .Oscillate(Bones.LeftShoulder, ChannelTarget.Rotation, new Vector3(32f, 0, 0), 1f, 0.5f)
            .Oscillate(Bones.RightLeg, ChannelTarget.Rotation, new Vector3(32f, 0, 0), 1f, 0.5f)
            .Oscillate(Bones.LeftLeg, ChannelTarget.Rotation, new Vector3(32f, 0, 0), 1f, 0f)
            .Oscillate(Bones.Armature, ChannelTarget.Position, new Vector3(0, 0.06f, 0), 2f)
            .Oscillate(Bones.Head, ChannelTarget.Rotation, new Vector3(6f, 0, 0), 2f, 0.25f)
            .Oscillate(Bones.Tail, ChannelTarget.Rotation, new Vector3(0, 25f, 0), 1f);
        // Rolls the body onto its side about z: a small hop while tipping to 25 degrees, over to
        // 90 at 0.6 s, then back to 86 so it appears to settle. The position keys use the same
        // times as the roll, so retime both together.
        var die = new AnimationClip(p + "die", 0.9f)
            .Rotate(Bones.Armature, (0f, Vector3.Zero), (0.25f, new Vector3(0, 0, 25f)), (0.6f, new Vector3(0, 0, 90f)), (0.9f, new Vector3(0, 0, 86f)))
            .Move(Bones.Armature, (0f, Vector3.Zero), (0.25f, new Vector3(0, 0.25f, 0)), (0.6f, new Vector3(0.2f, -0.15f, 0)), (0.9f, new Vector3(0.2f, -0.12f, 0)))
            .Rotate(Bones.Head, (0f, Vector3.Zero), (0.6f, new Vector3(20f, 0, 0)));
        // The hop lands at 0.6 s and the body holds still until 0.8 s. First and last armature
        // keys match, so the loop restarts without a jump.
        var victory = new AnimationClip(p + "victory", 0.8f, loop: true)
            .Move(Bones.Armature, (0f, Vector3.Zero), (0.3f, new Vector3(0, 0.45f, 0)), (0.6f, Vector3.Zero), (0.8f, Vector3.Zero))
            .Rotate(Bones.Hips, (0f, Vector3.Zero), (0.3f, new Vector3(-12f, 0, 0)), (0.6f, Vector3.Zero))
            .Rotate(Bones.Head, (0f, Vector3.Zero), (0.3f, new Vector3(-25f, 0, 0)), (0.6f, Vector3.Zero))
            .Oscillate(Bones.Tail, ChannelTarget.Rotation, new Vector3(0, 35f, 0), 2f);
        // The head lifts to -25 degrees at 0.1 s and snaps to 30 at 0.2 s, while the chest lunges
        // furthest at 0.12 s. As in the other attacks, the tracks end at zero, so the pose is back
        // at rest when the clip finishes.
        var bite = new AnimationClip(p + "bite", 0.6f)
            .Move(Bones.Chest, (0f, Vector3.Zero), (0.12f, new Vector3(0, 0.05f, 0.3f)), (0.35f, new Vector3(0, 0, 0.1f)), (0.6f, Vector3.Zero))
            .Rotate(Bones.Head, (0f, Vector3.Zero), (0.1f, new Vector3(-25f, 0, 0)), (0.2f, new Vector3(30f, 0, 0)), (0.6f, Vector3.Zero));
        var swipe = new AnimationClip(p + "swipe", 0.7f)
            .Rotate(Bones.RightShoulder, (0f, Vector3.Zero), (0.15f, new Vector3(-95f, 0, 10f)), (0.35f, new Vector3(10f, 0, -15f)), (0.7f, Vector3.Zero))
            .Rotate(Bones.Chest, (0f, Vector3.Zero), (0.15f, new Vector3(-12f, 0, 0)), (0.35f, new Vector3(6f, 0, 0)), (0.7f, Vector3.Zero))
            .Rotate(Bones.Head, (0f, Vector3.Zero), (0.15f, new Vector3(-10f, 15f, 0)), (0.7f, Vector3.Zero));
        // Crouches back and down until 0.2 s, peaks at 0.4 s and lands by 0.85 s. The shoulder
        // tracks have their first key at 0.2 s, so the forelegs reach out only as the leap starts.
        var pounce = new AnimationClip(p + "pounce", 0.85f)
            .Move(Bones.Armature, (0f, Vector3.Zero), (0.2f, new Vector3(0, -0.08f, -0.15f)), (0.4f, new Vector3(0, 0.35f, 0.45f)), (0.85f, Vector3.Zero))
            .Rotate(Bones.Armature, (0f, Vector3.Zero), (0.2f, new Vector3(8f, 0, 0)), (0.4f, new Vector3(-14f, 0, 0)), (0.85f, Vector3.Zero))
            .Rotate(Bones.RightShoulder, (0.2f, Vector3.Zero), (0.4f, new Vector3(-60f, 0, 0)), (0.85f, Vector3.Zero))
            .Rotate(Bones.LeftShoulder, (0.2f, Vector3.Zero), (0.4f, new Vector3(-60f, 0, 0)), (0.85f, Vector3.Zero));
        if (wings)
        {
            // The returned clip is dropped here, so this relies on the track methods changing the
            // clip in place. Opposite signs on the two wings mirror the flap; the death, bite,
            // swipe and fly clips get no wing tracks.
            idle.Oscillate(Bones.RightWing, ChannelTarget.Rotation, new Vector3(0, 0, 14f), 2f)
                .Oscillate(Bones.LeftWing, ChannelTarget.Rotation, new Vector3(0, 0, -14f), 2f);
            walk.Oscillate(Bones.RightWing, ChannelTarget.Rotation, new Vector3(0, 0, 30f), 1f)
                .Oscillate(Bones.LeftWing, ChannelTarget.Rotation, new Vector3(0, 0, -30f), 1f);
            victory.Oscillate(Bones.RightWing, ChannelTarget.Rotation, new Vector3(0, 0, 40f), 2f)
                .Oscillate(Bones.LeftWing, ChannelTarget.Rotation, new Vector3(0, 0, -40f), 2f);
            pounce.Rotate(Bones.RightWing, (0f, Vector3.Zero), (0.35f, new Vector3(0, 0, 45f)), (0.85f, Vector3.Zero))
                .Rotate(Bones.LeftWing, (0f, Vector3.Zero), (0.35f, new Vector3(0, 0, -45f)), (0.85f, Vector3.Zero));
        }
        var flyUp = Lift(p + "fly_up", 0.3f, 0f, 0.7f)
            .Rotate(Bones.RightShoulder, (0f, Vector3.Zero), (0.3f, new Vector3(25f, 0, 0)))
            .Rotate(Bones.LeftShoulder, (0f, Vector3.Zero), (0.3f, new Vector3(25f, 0, 0)));
        // Starts at the 0.7 height where the fly-up clip ends. Change both numbers together, or
        // the unit jumps vertically between the two clips.
        var flyDown = Lift(p + "fly_down", 0.3f, 0.7f, 0f);
        return new ClipSet { Idle = idle, Walk = walk, Die = die, Victory = victory, FlyUp = flyUp, FlyDown = flyDown, Attacks = new[] { bite, swipe, pounce } };
    }

    private static ClipSet Biped()
    {
        var idle = new AnimationClip("biped_idle", 2.4f, loop: true)
            .Oscillate(Bones.Chest, ChannelTarget.Scale, new Vector3(0.03f, 0.02f, 0.03f), 1f)
            .Oscillate(Bones.Head, ChannelTarget.Rotation, new Vector3(3f, 8f, 0f), 1f, 0.25f)
            .Oscillate(Bones.RightShoulder, ChannelTarget.Rotation, new Vector3(0, 0, 3f), 1f)
            .Oscillate(Bones.LeftShoulder, ChannelTarget.Rotation, new Vector3(0, 0, -3f), 1f);
        // Each arm swings in step with the opposite leg: right leg and left shoulder have offset
        // 0, the other pair 0.5.
        var walk = new AnimationClip("biped_walk", 0.7f, loop: true)
            .Oscillate(Bones.RightLeg, ChannelTarget.Rotation, new Vector3(30f, 0, 0), 1f, 0f)
            .Oscillate(Bones.LeftLeg, ChannelTarget.Rotation, new Vector3(30f, 0, 0), 1f, 0.5f)
            .Oscillate(Bones.RightShoulder, ChannelTarget.Rotation, new Vector3(25f, 0, 0), 1f, 0.5f)
            .Oscillate(Bones.LeftShoulder, ChannelTarget.Rotation, new Vector3(25f, 0, 0), 1f, 0f)
            .Oscillate(Bones.Armature, ChannelTarget.Position, new Vector3(0, 0.05f, 0), 2f);
        // Falls by pitching about x, unlike the sideways roll of the four-legged clip, reaching
        // -88 degrees at 0.65 s and easing to -84. The arms reach their flung pose at that same
        // 0.65 s.
        var die = new AnimationClip("biped_die", 1f)
            .Rotate(Bones.Armature, (0f, Vector3.Zero), (0.2f, new Vector3(-15f, 0, 0)), (0.65f, new Vector3(-88f, 0, 0)), (1f, new Vector3(-84f, 0, 0)))
            .Move(Bones.Armature, (0f, Vector3.Zero), (0.65f, new Vector3(0, 0.1f, -0.2f)))
            .Rotate(Bones.RightShoulder, (0f, Vector3.Zero), (0.65f, new Vector3(-150f, 0, 20f)))
            .Rotate(Bones.LeftShoulder, (0f, Vector3.Zero), (0.65f, new Vector3(-150f, 0, -20f)));
        // The arms start already raised at 150 degrees and return there at 0.9 s, so they stay up
        // across loops rather than dropping each time. They peak at 170 at 0.3 s, together with
        // the top of the hop.
        var victory = new AnimationClip("biped_victory", 0.9f, loop: true)
            .Move(Bones.Armature, (0f, Vector3.Zero), (0.3f, new Vector3(0, 0.35f, 0)), (0.6f, Vector3.Zero), (0.9f, Vector3.Zero))
            .Rotate(Bones.RightShoulder, (0f, new Vector3(0, 0, 150f)), (0.3f, new Vector3(0, 0, 170f)), (0.9f, new Vector3(0, 0, 150f)))
            .Rotate(Bones.LeftShoulder, (0f, new Vector3(0, 0, -150f)), (0.3f, new Vector3(0, 0, -170f)), (0.9f, new Vector3(0, 0, -150f)));
        // Three throws: a full draw, an overhead lob and a quick snap.
        var draw = new AnimationClip("shot_draw", 0.75f)
            .Rotate(Bones.LeftShoulder, (0f, Vector3.Zero), (0.15f, new Vector3(-90f, 0, 0)), (0.55f, new Vector3(-90f, 0, 0)), (0.75f, Vector3.Zero))
            .Rotate(Bones.RightShoulder, (0f, Vector3.Zero), (0.15f, new Vector3(-90f, 0, 0)), (0.25f, new Vector3(-85f, 35f, 0)), (0.3f, new Vector3(-95f, -10f, 0)), (0.75f, Vector3.Zero))
            .Rotate(Bones.Chest, (0f, Vector3.Zero), (0.25f, new Vector3(0, -15f, 0)), (0.3f, new Vector3(0, 5f, 0)), (0.75f, Vector3.Zero));
        // The arm winds up to -170 degrees by 0.2 s, then whips to -40 by 0.32 s, 130 degrees in
        // 0.12 s. The chest reverses and the body steps forward on the same keys, so shifting the
        // throw means shifting all three tracks.
        var lob = new AnimationClip("shot_lob", 0.9f)
            .Rotate(Bones.RightShoulder, (0f, Vector3.Zero), (0.2f, new Vector3(-170f, 0, 0)), (0.32f, new Vector3(-40f, 0, 0)), (0.9f, Vector3.Zero))
            .Rotate(Bones.Chest, (0f, Vector3.Zero), (0.2f, new Vector3(-12f, 0, 0)), (0.32f, new Vector3(14f, 0, 0)), (0.9f, Vector3.Zero))
            .Move(Bones.Armature, (0f, Vector3.Zero), (0.32f, new Vector3(0, 0, 0.12f)), (0.9f, Vector3.Zero));
        // The shortest attack: the right arm cocks at 0.1 s and sweeps across by 0.18 s, with the
        // chest twisting back the other way. The left arm stays out until 0.4 s, well past the
        // sweep.
        var snap = new AnimationClip("shot_snap", 0.55f)
            .Rotate(Bones.RightShoulder, (0f, Vector3.Zero), (0.1f, new Vector3(-60f, 40f, 0)), (0.18f, new Vector3(-100f, -30f, 0)), (0.55f, Vector3.Zero))
            .Rotate(Bones.LeftShoulder, (0f, Vector3.Zero), (0.1f, new Vector3(-80f, 0, 0)), (0.4f, new Vector3(-80f, 0, 0)), (0.55f, Vector3.Zero))
            .Rotate(Bones.Chest, (0f, Vector3.Zero), (0.1f, new Vector3(0, 18f, 0)), (0.18f, new Vector3(0, -10f, 0)), (0.55f, Vector3.Zero));
        // The arms spread by mirrored z angles as the body rises, and only the right leg bends,
        // which gives an uneven airborne pose.
        var flyUp = Lift("biped_fly_up", 0.3f, 0f, 0.7f)
            .Rotate(Bones.RightShoulder, (0f, Vector3.Zero), (0.3f, new Vector3(0, 0, 60f)))
            .Rotate(Bones.LeftShoulder, (0f, Vector3.Zero), (0.3f, new Vector3(0, 0, -60f)))
            .Rotate(Bones.RightLeg, (0f, Vector3.Zero), (0.3f, new Vector3(-15f, 0, 0)));
        var flyDown = Lift("biped_fly_down", 0.3f, 0.7f, 0f);
        return new ClipSet { Idle = idle, Walk = walk, Die = die, Victory = victory, FlyUp = flyUp, FlyDown = flyDown, Attacks = new[] { draw, lob, snap } };
    }
}
