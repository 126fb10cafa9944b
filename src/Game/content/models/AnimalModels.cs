/*
 * Builds the animal units out of primitive meshes, driven by a table of specs in which the
 * evolution value is the index. Template picks a spec, names the result and hands over BuildUnit
 * as the callback that fills a root object. BuildUnit sets up the rig, has BuildModel hang bones
 * and coloured parts on it, then adds outline, physics and fighter. BuildModel works in the
 * unscaled units of the spec; ScaleOf enters through the rig root, the fighter and SizeOf. Models
 * with long arms get their LongHand last, from the Arms record that BuildModel returns.
 */
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Models;

/// <summary>
/// BuildModel has no case for None, so that value draws no ears. Horns replace the ears rather than
/// joining them, because one value selects one shape.
/// </summary>
public enum Ears { None, Floppy, Pointy, Round, Big, Horns }
public enum Tail { Stub, Thin, Bushy, Tufted, Spiked, Snake }

/// <summary>
/// Each value is a separate bit, so a spec can combine details with | and BuildModel can test them
/// one at a time with HasFlag. A new detail needs the next unused power of two, or it would switch
/// on others as well.
/// </summary>
[Flags]
public enum AnimalFeature
{
    None = 0,
    Collar = 1, Stripe = 2, Stripes = 4, Tusks = 8, Horn = 16, Trunk = 32, Fangs = 64, Mane = 128,
    Armour = 256, Saddle = 512, Shaggy = 1024, Rocky = 2048, Beak = 4096, Spikes = 8192, Halo = 16384,
    Hump = 32768, Bristles = 65536, LongArms = 131072, Glow = 262144, LongTusks = 524288,
}

/// <summary>The look of one animal evolution: proportions (at scale 1), colours and details.</summary>
public sealed record AnimalSpec(
    string Key, float Length, float BodyHeight, float Width, float LegLength, float LegThickness,
    float HeadSize, float Snout, Ears Ears, Tail Tail, AnimalFeature Features,
    Color Fur, Color Belly, Color Detail, Color Glow, bool Wings = false);

/// <summary>The melee family: fifteen animals from a puppy to a celestial lion, growing in size and detail.</summary>
public static class AnimalModels
{
    private static Color C(uint hex) => Color.FromHex(hex);

    /// <summary>
    /// The position in this array is the evolution value: entry 0 is e1 and entry 14 is e15, so
    /// reordering entries changes which animal a unit becomes. The key goes into the template name,
    /// and BuildModel compares it for stone_behemoth, war_elephant, elder_dragon and
    /// celestial_lion; renaming one of those drops its special parts or colours without an error.
    /// The white glow of the first ten entries reaches no part, as none of them has Glow, Rocky or
    /// wings.
    /// </summary>
    public static readonly AnimalSpec[] Specs =
    {
        new("pocket_pup", 0.95f, 0.5f, 0.5f, 0.3f, 0.14f, 0.5f, 0.14f, Ears.Floppy, Tail.Stub, AnimalFeature.Collar, C(0xE3B778), C(0xF7E6C4), C(0x7A4E2A), C(0xFFFFFF)),
        new("scrappy_fox", 1.1f, 0.45f, 0.42f, 0.36f, 0.11f, 0.42f, 0.24f, Ears.Pointy, Tail.Bushy, AnimalFeature.Collar, C(0xE8742A), C(0xFFF3E6), C(0x3A2618), C(0xFFFFFF)),
        new("honey_badger", 1.15f, 0.5f, 0.55f, 0.3f, 0.15f, 0.42f, 0.18f, Ears.Round, Tail.Stub, AnimalFeature.Collar | AnimalFeature.Stripe, C(0x2B2B2E), C(0x1E1E20), C(0xE8E8E0), C(0xFFFFFF)),
        new("timber_wolf", 1.3f, 0.55f, 0.5f, 0.45f, 0.13f, 0.44f, 0.3f, Ears.Pointy, Tail.Bushy, AnimalFeature.Collar, C(0x8C8F96), C(0xE2E2E2), C(0x4A4C52), C(0xFFFFFF)),
        new("tusk_boar", 1.3f, 0.65f, 0.62f, 0.3f, 0.16f, 0.5f, 0.26f, Ears.Pointy, Tail.Thin, AnimalFeature.Tusks | AnimalFeature.Bristles | AnimalFeature.Saddle, C(0x6B4A33), C(0x8A6448), C(0x2E1E14), C(0xFFFFFF)),
        new("grizzly_bear", 1.4f, 0.8f, 0.78f, 0.4f, 0.24f, 0.55f, 0.2f, Ears.Round, Tail.Stub, AnimalFeature.Hump | AnimalFeature.Saddle, C(0x6E4526), C(0x8F6240), C(0x2A1A0E), C(0xFFFFFF)),
        new("iron_rhino", 1.5f, 0.8f, 0.75f, 0.4f, 0.25f, 0.58f, 0.34f, Ears.Pointy, Tail.Thin, AnimalFeature.Horn | AnimalFeature.Armour, C(0x8B8F98), C(0xA7AAB1), C(0xC9CED6), C(0xFFFFFF)),
        new("sabre_tiger", 1.55f, 0.68f, 0.6f, 0.52f, 0.17f, 0.5f, 0.2f, Ears.Round, Tail.Thin, AnimalFeature.Stripes | AnimalFeature.Fangs | AnimalFeature.Saddle, C(0xE88C2C), C(0xFFF1DC), C(0x1C1410), C(0xFFFFFF)),
        new("war_elephant", 1.6f, 0.95f, 0.9f, 0.55f, 0.3f, 0.7f, 0.1f, Ears.Big, Tail.Thin, AnimalFeature.Trunk | AnimalFeature.Tusks | AnimalFeature.Saddle | AnimalFeature.Armour, C(0x8E9098), C(0xA4A6AD), C(0xD9A72E), C(0xFFFFFF)),
        new("woolly_mammoth", 1.65f, 1.0f, 0.95f, 0.55f, 0.32f, 0.72f, 0.1f, Ears.Round, Tail.Tufted, AnimalFeature.Trunk | AnimalFeature.LongTusks | AnimalFeature.Shaggy | AnimalFeature.Hump, C(0x7A4F2C), C(0x5E3B1F), C(0xF2E9D8), C(0xFFFFFF)),
        new("stone_behemoth", 1.6f, 1.0f, 1.0f, 0.55f, 0.36f, 0.66f, 0.12f, Ears.Horns, Tail.Spiked, AnimalFeature.Rocky | AnimalFeature.Glow | AnimalFeature.LongArms, C(0x7D7A74), C(0x66635E), C(0x4E4B47), C(0x5CF2FF)),
        new("storm_gryphon", 1.5f, 0.85f, 0.7f, 0.62f, 0.18f, 0.65f, 0.0f, Ears.Pointy, Tail.Tufted, AnimalFeature.Beak | AnimalFeature.Glow, C(0xC9A463), C(0xF4F1EA), C(0x4E6FA8), C(0xFFF36B), Wings: true),
        new("ember_chimera", 1.6f, 0.85f, 0.75f, 0.55f, 0.2f, 0.65f, 0.2f, Ears.Horns, Tail.Snake, AnimalFeature.Mane | AnimalFeature.Fangs | AnimalFeature.Glow, C(0x8E2A1C), C(0xB8452C), C(0xFF8A1C), C(0xFFB347)),
        new("elder_dragon", 1.75f, 0.85f, 0.8f, 0.55f, 0.22f, 0.6f, 0.4f, Ears.Horns, Tail.Spiked, AnimalFeature.Spikes | AnimalFeature.Fangs | AnimalFeature.LongArms | AnimalFeature.Glow, C(0x2F7A45), C(0xB7C96A), C(0x1B3D25), C(0xFF7A2A), Wings: true),
        new("celestial_lion", 1.7f, 0.85f, 0.8f, 0.55f, 0.22f, 0.6f, 0.2f, Ears.Round, Tail.Tufted, AnimalFeature.Mane | AnimalFeature.Halo | AnimalFeature.Glow | AnimalFeature.Armour, C(0xF5EBD2), C(0xFFFFFF), C(0xF2B81C), C(0xFFE66B), Wings: true),
    };

    /// <summary>Overall scale of evolution index <paramref name="i"/>: every step is visibly bigger.</summary>
    public static float ScaleOf(int i) => 0.62f + 0.062f * i;

    /// <summary>
    /// Width, height and length after scaling. Only 0.9 of the head counts towards the height,
    /// since the head overlaps the body. For index 0 the scale is 0.62, which gives 0.5 * 0.62 =
    /// 0.31 wide, (0.3 + 0.5 + 0.45) * 0.62 = 0.775 high and 0.95 * 0.62 = 0.589 long. At index 14
    /// the scale has grown to 1.488.
    /// </summary>
    public static UnitSize SizeOf(int i)
    {
        var s = Specs[i];
        float k = ScaleOf(i);
        return new UnitSize(s.Width * k, (s.LegLength + s.BodyHeight + s.HeadSize * 0.9f) * k, s.Length * k);
    }

    /// <summary>
    /// The spec is read here and not only in the callback, so an index outside the table throws at
    /// this call instead of when a unit is built. Index 0 on the ally side is named
    /// ally_animal_e1_pocket_pup: the number is the index plus one.
    /// </summary>
    public static Template Template(int i, Side side)
    {
        var spec = Specs[i];
        string name = (side == Side.Ally ? "ally_" : "enemy_") + "animal_e" + (i + 1) + "_" + spec.Key;
        return new Template(name, root => BuildUnit(root, i, side));
    }

    /// <summary>
    /// The order matters: Root supplies the model and body nodes that the later steps need, and
    /// BuildModel must run before the arms it returns can be installed.
    /// </summary>
    private static void BuildUnit(SceneObject root, int i, Side side)
    {
        var spec = Specs[i];
        // These measures already include the scale, so they must not be multiplied by ScaleOf
        // again. BuildModel, in contrast, places its parts in plain spec units.
        var size = SizeOf(i);
        var model = UnitRig.Root(root, side, ScaleOf(i), out var body);
        // Wings decide the rig kind here and in the Animate call below. Both must agree with
        // BuildModel, which makes the two wing bones under the same condition.
        var clips = ClipSet.For(spec.Wings ? RigKind.Winged : RigKind.Quadruped);
        UnitRig.Animate(model, spec.Wings ? RigKind.Winged : RigKind.Quadruped);
        var hands = BuildModel(model, spec, side);
        // The outline starts disabled, so a fresh unit shows none until something turns it on.
        body.AddComponent<Outline>().IsEnabled = false;
        // An ally is the only side that asks for the grid collider.
        UnitRig.Physics(root, side, size, gridCollider: side == Side.Ally);
        UnitRig.Fighter(root, side, animal_type.animal, i, body, size, ScaleOf(i), clips);
        // Null for models without LongArms; in the table only stone_behemoth and elder_dragon have
        // them.
        if (hands != null) hands.Value.Install(model);
    }

    /// <summary>The long arms of a model that has them, for its <see cref="LongHand"/>.</summary>
    private readonly record struct Arms(SceneObject Holder, SceneObject LeftLong, SceneObject LeftHand, SceneObject RightLong, SceneObject RightHand)
    {
        /// <summary>
        /// Puts the LongHand on the holder node, whose children are the segments and fists, and
        /// gives both arms the same duration of 0.18.
        /// </summary>
        public void Install(SceneObject model)
        {
            var lh = Holder.AddComponent<LongHand>();
            lh.left_long = LeftLong; lh.left_hand = LeftHand;
            lh.right_long = RightLong; lh.right_hand = RightHand;
            lh.left_duration = 0.18f; lh.right_duration = 0.18f;
        }
    }

    /// <summary>
    /// Shorthand for AddPart that keeps the long list below readable. Positions are offsets from
    /// the given bone, so a part follows that bone when it moves.
    /// </summary>
    private static MeshRenderer P(SceneObject parent, string name, Mesh mesh, Color color, Vector3 pos, Vector3 scale, Vector3? euler = null) =>
        parent.AddPart(name, mesh, color, pos, scale, euler);

    /// <summary>
    /// Returns the long arms, or null when the spec has none. The animal faces +z with +y up and
    /// its right side at +x, and lengths are fractions of the spec's measures, so changing one
    /// proportion carries the parts along. Left and right pairs come from loops where k is -1 and
    /// then 1, used as the sign of x and of the sideways angles.
    /// </summary>
    private static Arms? BuildModel(SceneObject model, AnimalSpec s, Side side)
    {
        var fur = Palette.Natural(s.Fur, side);
        var belly = Palette.Natural(s.Belly, side);
        // Striped animals take their detail colour unchanged on both sides; the others pass it
        // through Palette.Natural for the side, as fur and belly do.
        var detail = s.Features.HasFlag(AnimalFeature.Stripe) || s.Features.HasFlag(AnimalFeature.Stripes) ? s.Detail : Palette.Natural(s.Detail, side);
        var team = Palette.Team(side);
        var eye = side == Side.Ally ? Palette.Eye : Palette.EnemyEye;
        // Enemies glow red whatever the spec says, so the Glow colour of a spec shows on allies
        // only.
        var glow = side == Side.Ally ? s.Glow : new Color(1f, 0.3f, 0.2f);
        var ivory = new Color(0.96f, 0.93f, 0.85f);
        var steel = new Color(0.72f, 0.75f, 0.8f);
        var box = MeshFactory.UnitRoundedBox;
        var sphere = MeshFactory.UnitSphere;

        float L = s.Length, H = s.BodyHeight, W = s.Width, Lg = s.LegLength, T = s.LegThickness, Hs = s.HeadSize;
        // Height of the torso centre: half a body above the leg length. For pocket_pup that is 0.3
        // + 0.25 = 0.55.
        float bodyY = Lg + H * 0.5f;

        // Takes the last segment of the Bones.Armature path as the name, so the bone follows that
        // constant if it changes.
        var arm = UnitRig.Bone(model, Bones.Armature.Split('/')[^1], Vector3.Zero);
        // Each bone is placed relative to its parent, so the offsets add up along the spine: hips
        // at -0.28 L, belly back at 0, chest at +0.28 L. Moving the hips therefore moves the whole
        // body, with the head and all four legs.
        var hips = UnitRig.Bone(arm, "hong", new Vector3(0f, bodyY, -L * 0.28f));
        var bellyBone = UnitRig.Bone(hips, "bung", new Vector3(0f, 0f, L * 0.28f));
        var chest = UnitRig.Bone(bellyBone, "nguc", new Vector3(0f, H * 0.05f, L * 0.28f));
        var head = UnitRig.Bone(chest, "dau", new Vector3(0f, H * 0.42f, W * 0.42f + Hs * 0.2f));
        UnitRig.Bone(head, UnitKit.HeadBone, new Vector3(0f, Hs * 0.55f, 0f));

        // Legs: right front is the "hand" chain.
        float shoulderDrop = -H * 0.18f;
        // Height of the front shoulders above the ground, which Leg needs to make the paws land on
        // it. The chest sits 0.05 H above the torso centre, so pocket_pup gets 0.55 + 0.025 - 0.09
        // = 0.485. A change to the chest offset or the drop has to be repeated here.
        float legTop = bodyY + H * 0.05f + shoulderDrop;
        Leg(chest, "quai xanh phai", "bap tay phai", "cang tay phai", "ban tay phai", new Vector3(W * 0.3f, shoulderDrop, 0f), legTop, T, fur, detail);
        Leg(chest, "quai xanh trai", "bap tay trai", "cang tay trai", "ban tay trai", new Vector3(-W * 0.3f, shoulderDrop, 0f), legTop, T, fur, detail);
        // The hips lack the small rise of the chest, so the hind legs are shorter: 0.55 - 0.09 =
        // 0.46 for pocket_pup. They are also a tenth thicker than the front ones.
        float hipTop = bodyY + shoulderDrop;
        Leg(hips, "dui phai", "ong chan phai", "co chan phai", "ban chan phai", new Vector3(W * 0.3f, shoulderDrop, 0f), hipTop, T * 1.1f, fur, detail);
        Leg(hips, "dui trai", "ong chan trai", "co chan trai", "ban chan trai", new Vector3(-W * 0.3f, shoulderDrop, 0f), hipTop, T * 1.1f, fur, detail);

        // Torso.
        P(bellyBone, "torso", box, fur, Vector3.Zero, new Vector3(W, H, L * 0.8f));
        // Centred 0.22 H down and 0.6 H high, this box reaches 0.52 H below the centre while the
        // torso ends at 0.5 H. The belly colour thus shows underneath, and the narrower sides stay
        // inside the torso.
        P(bellyBone, "under", box, belly, new Vector3(0f, -H * 0.22f, 0f), new Vector3(W * 0.8f, H * 0.6f, L * 0.7f));
        P(hips, "rump", sphere, fur, new Vector3(0f, 0.02f, -L * 0.05f), new Vector3(W * 1.02f, H * 0.98f, W * 0.9f));
        P(chest, "chest", sphere, fur, Vector3.Zero, new Vector3(W * 1.06f, H * 1.04f, W * 0.95f));
        P(chest, "bib", sphere, belly, new Vector3(0f, -H * 0.1f, W * 0.3f), new Vector3(W * 0.7f, H * 0.7f, W * 0.45f));

        // Head.
        bool beak = s.Features.HasFlag(AnimalFeature.Beak);
        // A beaked animal wears the belly colour on its head, which sets it off from the body.
        var headColor = beak ? Palette.Natural(s.Belly, side) : fur;
        P(head, "skull", box, headColor, new Vector3(0f, Hs * 0.12f, Hs * 0.05f), new Vector3(Hs * 0.95f, Hs * 0.85f, Hs * 0.9f));
        // One muzzle per animal, tested in the order beak, trunk, snout. The order counts:
        // war_elephant and woolly_mammoth have a snout length of 0.1 but get a trunk and no snout
        // box. A spec with none of the three keeps a bare skull.
        if (beak)
        {
            P(head, "beak", ModelMeshes.Pyramid, Palette.Gold, new Vector3(0f, Hs * 0.05f, Hs * 0.6f), new Vector3(Hs * 0.4f, Hs * 0.55f, Hs * 0.35f), new Vector3(90f, 45f, 0f));
            P(head, "beak_hook", MeshFactory.UnitCone, new Color(0.85f, 0.6f, 0.1f), new Vector3(0f, -Hs * 0.08f, Hs * 0.82f), new Vector3(Hs * 0.14f, Hs * 0.2f, Hs * 0.14f), new Vector3(180f, 0f, 0f));
        }
        else if (s.Features.HasFlag(AnimalFeature.Trunk))
        {
            P(head, "trunk_top", MeshFactory.UnitCylinder, fur, new Vector3(0f, -Hs * 0.15f, Hs * 0.55f), new Vector3(Hs * 0.28f, Hs * 0.5f, Hs * 0.28f), new Vector3(35f, 0f, 0f));
            P(head, "trunk_low", MeshFactory.UnitCylinder, fur, new Vector3(0f, -Hs * 0.55f, Hs * 0.72f), new Vector3(Hs * 0.22f, Hs * 0.5f, Hs * 0.22f), new Vector3(8f, 0f, 0f));
        }
        else if (s.Snout > 0f)
        {
            P(head, "snout", box, belly, new Vector3(0f, -Hs * 0.08f, Hs * 0.45f + s.Snout * 0.4f), new Vector3(Hs * 0.5f, Hs * 0.38f, s.Snout + Hs * 0.15f));
            // Tusks on an animal with a snout mean a flat pink nose disc, as on tusk_boar.
            // LongTusks is a separate flag and does not count here.
            bool pig = s.Features.HasFlag(AnimalFeature.Tusks) && !s.Features.HasFlag(AnimalFeature.Trunk);
            if (pig) P(head, "nose", MeshFactory.UnitCylinder, new Color(0.85f, 0.55f, 0.55f), new Vector3(0f, -Hs * 0.05f, Hs * 0.55f + s.Snout), new Vector3(Hs * 0.36f, 0.06f, Hs * 0.3f), new Vector3(90f, 0f, 0f));
            else P(head, "nose", sphere, Palette.Eye, new Vector3(0f, 0f, Hs * 0.52f + s.Snout), new Vector3(Hs * 0.16f, Hs * 0.12f, Hs * 0.12f));
        }
        // Eyes: white with a pupil for allies, a red glow for enemies.
        for (int k = -1; k <= 1; k += 2)
        {
            if (side == Side.Ally) P(head, k < 0 ? "eye_white_l" : "eye_white_r", sphere, Color.White, new Vector3(k * Hs * 0.24f, Hs * 0.22f, Hs * 0.47f), new Vector3(Hs * 0.2f));
            // The pupil's centre lies 0.06 head sizes in front of the white's, so it is not
            // swallowed by the larger sphere.
            P(head, k < 0 ? "eye_l" : "eye_r", sphere, eye, new Vector3(k * Hs * 0.24f, Hs * 0.22f, Hs * 0.53f), new Vector3(Hs * 0.12f));
        }
        // Ears.
        for (int k = -1; k <= 1; k += 2)
        {
            string n = k < 0 ? "_l" : "_r";
            // Multiplying the x offset and the tilt by k mirrors one shape to both sides. A new
            // Ears value needs its own case, otherwise the head stays without ears and nothing
            // reports it.
            switch (s.Ears)
            {
                case Ears.Floppy:
                    P(head, "ear" + n, box, detail, new Vector3(k * Hs * 0.5f, Hs * 0.2f, -Hs * 0.05f), new Vector3(Hs * 0.16f, Hs * 0.6f, Hs * 0.35f), new Vector3(0f, 0f, k * -15f));
                    break;
                case Ears.Pointy:
                    P(head, "ear" + n, ModelMeshes.Pyramid, fur, new Vector3(k * Hs * 0.28f, Hs * 0.68f, -Hs * 0.05f), new Vector3(Hs * 0.3f, Hs * 0.45f, Hs * 0.18f), new Vector3(0f, 45f, k * -12f));
                    break;
                case Ears.Round:
                    P(head, "ear" + n, sphere, fur, new Vector3(k * Hs * 0.36f, Hs * 0.55f, -Hs * 0.08f), new Vector3(Hs * 0.3f, Hs * 0.3f, Hs * 0.14f));
                    break;
                case Ears.Big:
                    P(head, "ear" + n, box, fur, new Vector3(k * Hs * 0.62f, Hs * 0.05f, -Hs * 0.1f), new Vector3(Hs * 0.12f, Hs * 0.95f, Hs * 0.8f), new Vector3(0f, k * 25f, 0f));
                    break;
                case Ears.Horns:
                    P(head, "horn" + n, MeshFactory.UnitCone, ivory, new Vector3(k * Hs * 0.35f, Hs * 0.7f, -Hs * 0.1f), new Vector3(Hs * 0.18f, Hs * 0.65f, Hs * 0.18f), new Vector3(-35f, 0f, k * -25f));
                    break;
            }
        }
        var f = s.Features;
        if (f.HasFlag(AnimalFeature.Tusks) || f.HasFlag(AnimalFeature.LongTusks))
        {
            // LongTusks wins if both flags are set. Part of the length is added to the forward
            // offset, so a longer tusk moves out from the face: war_elephant gets 0.7 * 0.45 =
            // 0.315 and woolly_mammoth 0.72 * 1.3 = 0.936.
            float len = f.HasFlag(AnimalFeature.LongTusks) ? Hs * 1.3f : Hs * 0.45f;
            for (int k = -1; k <= 1; k += 2)
                P(head, k < 0 ? "tusk_l" : "tusk_r", MeshFactory.UnitCone, ivory, new Vector3(k * Hs * 0.24f, -Hs * 0.3f, Hs * 0.55f + len * 0.3f), new Vector3(Hs * 0.12f, len, Hs * 0.12f), new Vector3(f.HasFlag(AnimalFeature.LongTusks) ? 40f : 20f, 0f, k * 10f));
        }
        if (f.HasFlag(AnimalFeature.Horn))
        {
            // The snout length is part of the offset, which keeps the big horn over the tip of the
            // nose; the small one stays on the skull.
            P(head, "horn_big", MeshFactory.UnitCone, ivory, new Vector3(0f, Hs * 0.2f, Hs * 0.55f + s.Snout), new Vector3(Hs * 0.24f, Hs * 0.7f, Hs * 0.24f), new Vector3(-25f, 0f, 0f));
            P(head, "horn_small", MeshFactory.UnitCone, ivory, new Vector3(0f, Hs * 0.4f, Hs * 0.4f), new Vector3(Hs * 0.16f, Hs * 0.35f, Hs * 0.16f), new Vector3(-15f, 0f, 0f));
        }
        // Cones turned by 180 degrees so that their points hang down, moved forward with most of
        // the snout's length to stay near its front.
        if (f.HasFlag(AnimalFeature.Fangs))
            for (int k = -1; k <= 1; k += 2)
                P(head, k < 0 ? "fang_l" : "fang_r", MeshFactory.UnitCone, ivory, new Vector3(k * Hs * 0.14f, -Hs * 0.35f, Hs * 0.5f + s.Snout * 0.8f), new Vector3(Hs * 0.08f, Hs * 0.42f, Hs * 0.08f), new Vector3(180f, 0f, 0f));
        if (f.HasFlag(AnimalFeature.Mane))
        {
            // An ally's mane keeps the pure detail colour; only the enemy's goes through
            // Palette.Natural.
            var mane = side == Side.Ally ? s.Detail : Palette.Natural(s.Detail, side);
            P(head, "mane", ModelMeshes.LowSphere, mane, new Vector3(0f, Hs * 0.1f, -Hs * 0.2f), new Vector3(Hs * 1.6f, Hs * 1.5f, Hs * 0.8f));
            P(chest, "mane_neck", ModelMeshes.LowSphere, mane, new Vector3(0f, H * 0.25f, W * 0.2f), new Vector3(W * 1.2f, H * 1.0f, W * 0.8f));
        }
        if (f.HasFlag(AnimalFeature.Halo))
        {
            P(head, "halo", MeshFactory.UnitCylinder, new Color(1f, 0.95f, 0.6f), new Vector3(0f, Hs * 1.25f, -Hs * 0.15f), new Vector3(Hs * 0.7f, 0.025f, Hs * 0.7f));
            P(head, "star", ModelMeshes.PentaCone, Palette.Gold, new Vector3(0f, Hs * 0.85f, Hs * 0.3f), new Vector3(Hs * 0.22f, Hs * 0.22f, Hs * 0.1f), new Vector3(90f, 0f, 0f));
        }

        // Back and body details.
        if (f.HasFlag(AnimalFeature.Stripe))
            P(bellyBone, "back_stripe", box, detail, new Vector3(0f, H * 0.42f, 0f), new Vector3(W * 0.75f, H * 0.2f, L * 0.95f));
        // Four rings at -0.3, -0.1, 0.1 and 0.3 L. They are slightly wider and higher than the
        // torso, since at equal size their faces would coincide with it.
        if (f.HasFlag(AnimalFeature.Stripes))
            for (int k = 0; k < 4; k++)
                P(bellyBone, "stripe_" + k, box, detail, new Vector3(0f, H * 0.05f, -L * 0.3f + k * L * 0.2f), new Vector3(W * 1.04f, H * 1.02f, L * 0.05f));
        if (f.HasFlag(AnimalFeature.Hump))
            P(chest, "hump", sphere, fur, new Vector3(0f, H * 0.45f, -W * 0.1f), new Vector3(W * 0.8f, H * 0.6f, W * 0.9f));
        if (f.HasFlag(AnimalFeature.Bristles))
            for (int k = 0; k < 4; k++)
                P(bellyBone, "bristle_" + k, ModelMeshes.Pyramid, detail, new Vector3(0f, H * 0.55f, -L * 0.3f + k * L * 0.2f), new Vector3(W * 0.15f, H * 0.3f, W * 0.2f));
        if (f.HasFlag(AnimalFeature.Spikes))
            for (int k = 0; k < 5; k++)
                P(bellyBone, "spike_" + k, MeshFactory.UnitCone, detail, new Vector3(0f, H * 0.55f, -L * 0.4f + k * L * 0.2f), new Vector3(W * 0.18f, H * 0.4f, W * 0.18f));
        // Three rows of two: k % 2 picks the side and the integer division k / 2 the row, so k = 0
        // and 1 share -0.32 L, 2 and 3 share -0.02 L, and 4 and 5 share 0.28 L.
        if (f.HasFlag(AnimalFeature.Shaggy))
            for (int k = 0; k < 6; k++)
                P(bellyBone, "tuft_" + k, ModelMeshes.LowSphere, detail.Scale(0.9f), new Vector3((k % 2 == 0 ? 1 : -1) * W * 0.38f, -H * 0.35f, -L * 0.32f + (k / 2) * L * 0.3f), new Vector3(W * 0.35f, H * 0.5f, L * 0.25f));
        if (f.HasFlag(AnimalFeature.Rocky))
        {
            // Boulders alternate between the sides along the back, and the angles grow with k so
            // that the same mesh is turned differently each time.
            for (int k = 0; k < 5; k++)
                P(bellyBone, "boulder_" + k, ModelMeshes.LowSphere, detail, new Vector3((k % 2 == 0 ? 0.25f : -0.25f) * W, H * 0.48f, -L * 0.35f + k * L * 0.17f), new Vector3(W * 0.45f, H * 0.35f, L * 0.2f), new Vector3(k * 20f, k * 37f, 0f));
            // At 0.51 W the crack lies just outside the torso's half width of 0.5 W; any further
            // in and the thin strip would sink into the body.
            P(bellyBone, "crack_l", MeshFactory.UnitBox, glow, new Vector3(-W * 0.51f, 0f, 0f), new Vector3(0.03f, H * 0.12f, L * 0.6f), new Vector3(20f, 0f, 0f));
            P(bellyBone, "crack_r", MeshFactory.UnitBox, glow, new Vector3(W * 0.51f, 0f, 0f), new Vector3(0.03f, H * 0.12f, L * 0.6f), new Vector3(-20f, 0f, 0f));
        }
        if (f.HasFlag(AnimalFeature.Armour))
        {
            var plate = s.Key == "celestial_lion" ? Palette.Gold : steel;
            P(bellyBone, "armour_back", box, plate, new Vector3(0f, H * 0.35f, 0f), new Vector3(W * 1.08f, H * 0.45f, L * 0.55f));
            P(head, "armour_head", box, plate, new Vector3(0f, Hs * 0.45f, Hs * 0.15f), new Vector3(Hs * 0.8f, Hs * 0.2f, Hs * 0.7f));
            // A little wider and higher than the plate but much shorter, so the team colour shows
            // as a band around it.
            P(bellyBone, "armour_band", box, team, new Vector3(0f, H * 0.35f, 0f), new Vector3(W * 1.1f, H * 0.47f, L * 0.1f));
        }
        if (f.HasFlag(AnimalFeature.Saddle))
        {
            P(bellyBone, "saddle", box, team, new Vector3(0f, H * 0.4f, 0f), new Vector3(W * 1.1f, H * 0.35f, L * 0.38f));
            // The saddle's top is at 0.4 H + 0.175 H = 0.575 H and this trim reaches 0.62 H, so it
            // stands out above it.
            P(bellyBone, "saddle_trim", box, Palette.Gold, new Vector3(0f, H * 0.59f, 0f), new Vector3(W * 0.7f, H * 0.06f, L * 0.3f));
            if (s.Key == "war_elephant")
            {
                P(bellyBone, "howdah", box, team.Scale(0.8f), new Vector3(0f, H * 0.8f, -L * 0.02f), new Vector3(W * 0.8f, H * 0.4f, L * 0.3f));
                P(bellyBone, "howdah_roof", ModelMeshes.Pyramid, Palette.Gold, new Vector3(0f, H * 1.15f, -L * 0.02f), new Vector3(W * 0.9f, H * 0.35f, W * 0.9f), new Vector3(0f, 45f, 0f));
            }
        }
        // Decides only where the team colour goes at the chest: on a collar, or else on a band.
        // Saddles and armour do not count, so an animal with those gets the band as well.
        if (f.HasFlag(AnimalFeature.Collar))
        {
            P(chest, "collar", MeshFactory.UnitCylinder, team, new Vector3(0f, H * 0.35f, W * 0.3f), new Vector3(W * 0.75f, H * 0.16f, W * 0.6f), new Vector3(-25f, 0f, 0f));
            P(chest, "tag", MeshFactory.UnitCylinder, Palette.Gold, new Vector3(0f, H * 0.18f, W * 0.62f), new Vector3(W * 0.15f, 0.03f, W * 0.15f), new Vector3(90f, 0f, 0f));
        }
        else
        {
            // Every model carries the team colour somewhere on the body.
            P(chest, "team_band", MeshFactory.UnitCylinder, team, new Vector3(0f, 0f, 0f), new Vector3(W * 1.12f, H * 0.15f, W * 1.0f), new Vector3(90f, 0f, 0f));
        }
        // A rocky model shows its glow through the cracks instead, so it gets no particles.
        if (f.HasFlag(AnimalFeature.Glow) && !f.HasFlag(AnimalFeature.Rocky))
        {
            var ember = new SceneObject("fx_aura", bellyBone).AddComponent<ParticleEffect>();
            ember.Loop = true; ember.PlayOnEnable = true; ember.BurstInterval = 0.15f; ember.Count = 2;
            // Gravity points upwards here, so the sparks rise. They end in the same colour at zero
            // alpha and fade without changing hue.
            ember.Radius = W * 0.5f; ember.SpeedMin = 0.3f; ember.SpeedMax = 0.8f; ember.Gravity = new Vector3(0f, 1.2f, 0f);
            ember.StartColor = glow; ember.EndColor = glow.WithAlpha(0f); ember.StartSize = 0.1f; ember.EndSize = 0.02f;
            ember.LifetimeMin = 0.5f; ember.LifetimeMax = 0.9f; ember.Additive = true;
        }

        // Tail.
        var tail = UnitRig.Bone(hips, "duoi", new Vector3(0f, H * 0.2f, -W * 0.45f));
        switch (s.Tail)
        {
            case Tail.Stub: P(tail, "tail", sphere, fur, new Vector3(0f, 0.02f, -0.04f), new Vector3(W * 0.25f)); break;
            case Tail.Thin:
                P(tail, "tail", MeshFactory.UnitCylinder, fur, new Vector3(0f, -H * 0.15f, -L * 0.12f), new Vector3(T * 0.35f, L * 0.3f, T * 0.35f), new Vector3(-55f, 0f, 0f));
                break;
            case Tail.Bushy:
                P(tail, "tail", ModelMeshes.LowSphere, fur, new Vector3(0f, H * 0.05f, -L * 0.25f), new Vector3(W * 0.4f, W * 0.4f, L * 0.45f), new Vector3(-25f, 0f, 0f));
                P(tail, "tail_tip", sphere, belly, new Vector3(0f, H * 0.25f, -L * 0.45f), new Vector3(W * 0.25f));
                break;
            case Tail.Tufted:
                P(tail, "tail", MeshFactory.UnitCylinder, fur, new Vector3(0f, -H * 0.05f, -L * 0.15f), new Vector3(T * 0.35f, L * 0.35f, T * 0.35f), new Vector3(-65f, 0f, 0f));
                P(tail, "tail_tuft", ModelMeshes.LowSphere, detail, new Vector3(0f, H * 0.0f, -L * 0.32f), new Vector3(W * 0.28f));
                break;
            case Tail.Spiked:
                P(tail, "tail", MeshFactory.UnitCone, fur, new Vector3(0f, -H * 0.1f, -L * 0.35f), new Vector3(W * 0.4f, L * 0.75f, W * 0.3f), new Vector3(-80f, 0f, 0f));
                P(tail, "tail_spike", ModelMeshes.Pyramid, detail, new Vector3(0f, 0f, -L * 0.72f), new Vector3(W * 0.3f, W * 0.3f, W * 0.15f), new Vector3(-90f, 0f, 0f));
                break;
            case Tail.Snake:
                // The snake keeps its fixed green on both sides; only its eye colour tells ally
                // from enemy.
                var snake = new Color(0.3f, 0.6f, 0.25f);
                P(tail, "tail", MeshFactory.UnitCylinder, snake, new Vector3(0f, H * 0.15f, -L * 0.2f), new Vector3(T * 0.5f, L * 0.45f, T * 0.5f), new Vector3(-40f, 0f, 0f));
                P(tail, "snake_head", box, snake, new Vector3(0f, H * 0.35f, -L * 0.4f), new Vector3(T * 1.1f, T * 0.8f, T * 1.4f));
                P(tail, "snake_eye", sphere, eye, new Vector3(0f, H * 0.42f, -L * 0.47f), new Vector3(T * 0.9f, T * 0.3f, T * 0.3f));
                break;
        }

        if (s.Wings)
        {
            var wingColor = side == Side.Ally ? s.Detail : Palette.Natural(s.Detail, side);
            // Comes after the choice by side and replaces it, so an enemy celestial_lion has the
            // same pale wings and is marked by the edge colour below.
            if (s.Key == "celestial_lion") wingColor = new Color(1f, 0.93f, 0.7f);
            for (int k = -1; k <= 1; k += 2)
            {
                // The bone is not mirrored itself, so the parts hung on it must multiply their x
                // offsets and turns by k too.
                var wing = UnitRig.Bone(chest, k > 0 ? "canh phai" : "canh trai", new Vector3(k * W * 0.4f, H * 0.4f, -W * 0.2f), new Vector3(0f, 0f, k * -20f));
                P(wing, "wing_arm", box, wingColor, new Vector3(k * W * 0.6f, 0f, 0f), new Vector3(W * 1.2f, 0.06f, W * 0.7f), new Vector3(0f, k * 10f, 0f));
                P(wing, "wing_tip", box, wingColor.Scale(0.85f), new Vector3(k * W * 1.3f, 0.03f, -W * 0.2f), new Vector3(W * 0.6f, 0.05f, W * 0.5f), new Vector3(0f, k * 25f, 0f));
                P(wing, "wing_edge", box, side == Side.Ally ? glow : Palette.EnemyTeam, new Vector3(k * W * 0.9f, 0.04f, -W * 0.3f), new Vector3(W * 1.3f, 0.03f, 0.06f), new Vector3(0f, k * 15f, 0f));
            }
        }

        // Anything that all animals need must be added above this line, because models without
        // long arms leave here.
        if (!f.HasFlag(AnimalFeature.LongArms)) return null;
        // Long arms: forward-reaching forearms with fists, ready to stretch towards a target (along their -z).
        var reach = new SceneObject("long_arms", chest);
        reach.Transform.LocalPosition = new Vector3(0f, -H * 0.1f, W * 0.35f);
        // The half turn makes local -z point forward and also swaps left and right, which is why
        // the right arm below is built at negative x.
        reach.Transform.LocalEuler = new Vector3(0f, 180f, 0f);
        reach.Transform.LocalScale = new Vector3(0.5f); // a segment is one local unit long and stretches to the target's distance
        var stone = s.Key == "stone_behemoth" ? detail : fur;
        // The mesh is a child of the segment node, so the node keeps a scale of one while the mesh
        // carries the thickness. Centred at -0.5 and one unit long, it runs from the shoulder at 0
        // to the fist at -1.
        SceneObject Segment(string name, float x)
        {
            var seg = new SceneObject(name, reach);
            seg.Transform.LocalPosition = new Vector3(x, 0f, -0.5f);
            seg.AddPart(name + "_mesh", box, stone, Vector3.Zero, new Vector3(T * 1.8f, T * 1.8f, 1f));
            return seg;
        }
        SceneObject Fist(string name, float x)
        {
            var hand = new SceneObject(name, reach);
            hand.Transform.LocalPosition = new Vector3(x, 0f, -1f);
            hand.AddPart(name + "_mesh", ModelMeshes.LowSphere, s.Key == "stone_behemoth" ? detail.Scale(0.85f) : belly, Vector3.Zero, new Vector3(T * 2.4f));
            // Three claws, named claw0 to claw2, in front of the fist; the -90 degree turn points
            // the cones along -z, the way the arm reaches.
            if (s.Key == "elder_dragon")
                for (int k = -1; k <= 1; k++)
                    hand.AddPart(name + "_claw" + (k + 1), MeshFactory.UnitCone, ivory, new Vector3(k * T, 0f, -T * 1.8f), new Vector3(T * 0.6f, T * 1.6f, T * 0.6f), new Vector3(-90f, 0f, 0f));
            return hand;
        }
        // Measured inside the half-scale holder, so the arms end up 0.42 W from the middle: 0.42
        // for stone_behemoth, whose width is 1.
        float ax = W * 0.84f;
        var rightLong = Segment("right_long", -ax); // mirrored by the half turn
        var rightHand = Fist("right_hand", -ax);
        var leftLong = Segment("left_long", ax);
        var leftHand = Fist("left_hand", ax);
        // The five arguments share one type, so swapping them would compile and quietly exchange
        // the arms; left comes before right, and segment before fist.
        return new Arms(reach, leftLong, leftHand, rightLong, rightHand);
    }

    /// <summary>
    /// Builds one leg as a chain from shoulder to paw, with the knee halfway. The height must be
    /// that of the shoulder above the ground: two halves down plus 0.3 of the thickness up puts the
    /// paw bone at 0.3 thickness, and the paw mesh, 0.6 thickness high, then rests on the ground.
    /// For a front leg of pocket_pup the bone ends at 0.3 * 0.14 = 0.042 and the mesh spans 0 to
    /// 0.084.
    /// </summary>
    private static void Leg(SceneObject parent, string shoulder, string upper, string lower, string paw, Vector3 at, float height, float thickness, Color fur, Color pawColor)
    {
        var s = UnitRig.Bone(parent, shoulder, at);
        // Shares the shoulder's position, so both bones turn about the same point.
        var u = UnitRig.Bone(s, upper, Vector3.Zero);
        float half = height * 0.5f;
        var l = UnitRig.Bone(u, lower, new Vector3(0f, -half, 0f));
        var p = UnitRig.Bone(l, paw, new Vector3(0f, -half + thickness * 0.3f, 0f));
        // Marks the sole, at ground level and a little ahead of the paw bone.
        UnitRig.Bone(p, paw + "_end", new Vector3(0f, -thickness * 0.3f, thickness * 0.4f));
        // A tenth longer than the distance between the joints, so the upper and lower boxes
        // overlap at the knee and leave no gap when it bends.
        u.AddPart(upper + "_mesh", MeshFactory.UnitRoundedBox, fur, new Vector3(0f, -half * 0.5f, 0f), new Vector3(thickness * 1.25f, half * 1.1f, thickness * 1.35f));
        l.AddPart(lower + "_mesh", MeshFactory.UnitRoundedBox, fur, new Vector3(0f, -half * 0.5f, 0f), new Vector3(thickness, half * 1.05f, thickness * 1.1f));
        p.AddPart(paw + "_mesh", MeshFactory.UnitRoundedBox, pawColor, new Vector3(0f, 0f, thickness * 0.15f), new Vector3(thickness * 1.2f, thickness * 0.6f, thickness * 1.5f));
    }
}
