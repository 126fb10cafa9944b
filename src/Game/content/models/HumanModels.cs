/*
 * Builds the fifteen human ranged units out of simple meshes, driven by one table of looks indexed
 * by evolution. Template names a prefab and hands over a callback; when that callback runs,
 * BuildUnit makes the rig root, fills it through BuildModel, then adds physics, the fighter
 * component and its projectiles. BuildModel lays down the bones first, hangs coloured parts on
 * them, and passes the head to Hat and the two hands to Weapons. The table is the only shared
 * state and nothing here writes to it, so a unit depends just on its index and side. Distances
 * inside the model are unscaled, and ScaleOf supplies the growth per evolution separately.
 */
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Models;

/// <summary>
/// Each value is matched by a case in Hat, which has no default branch, so a new value without a
/// case compiles but leaves the head with hair only.
/// </summary>
public enum Headgear { Cap, Hood, FeatherCap, KettleHelm, LeatherCap, WideHat, PlumedHelm, Circlet, RuneHood, WizardHat, StormHat, StarCrown, WingedHelm, Crown }
/// <summary>
/// Weapons switches on this with no default branch, so a value without a case gives empty hands.
/// The weapon shape is independent of the projectile, which comes from the spec's Shot.
/// </summary>
public enum Weapon { Sling, ShortBow, Bow, LongBow, Crossbow, HeavyCrossbow, StormBow, RuneBow, IceStaff, ThunderStaff, StarStaff, GoldBow, SkyLance }

/// <summary>The look of one human evolution.</summary>
public sealed record HumanSpec(
    string Key, float Height, float Build, Headgear Head, Weapon Weapon, ProjectileLook Shot,
    Color Skin, Color Trim, Color Hair, bool Cape = false, bool Quiver = false, bool Beard = false,
    bool Armour = false, bool Robe = false, bool Wings = false, bool Aura = false);

/// <summary>The ranged family: fifteen throwers from a village boy with a sling to a winged sovereign.</summary>
public static class HumanModels
{
    private static Color C(uint hex) => Color.FromHex(hex);
    /// <summary>
    /// The first colour is the projectile's own, and the second is its glow, which BuildModel also
    /// reuses for hat ornaments, wing tips, some weapons and the ally aura.
    /// </summary>
    private static ProjectileLook Shot(ProjectileKind k, float size, uint color, uint glow) => new(k, size, C(color), C(glow));

    /// <summary>
    /// Position in this array is the evolution index: it sets the scale, the number in the template
    /// name and the index given to the fighter. Inserting or reordering rows therefore changes the
    /// later units as well, so a new final evolution belongs at the end. Key is also compared in
    /// BuildModel to pick the armour metal.
    /// </summary>
    public static readonly HumanSpec[] Specs =
    {
        new("pebble_slinger", 1.45f, 0.9f, Headgear.Cap, Weapon.Sling, Shot(ProjectileKind.Stone, 1f, 0x8A8A85, 0xFFFFFF), C(0xF1C8A0), C(0x9B6A3C), C(0x6B3E1E)),
        new("village_archer", 1.55f, 0.95f, Headgear.FeatherCap, Weapon.ShortBow, Shot(ProjectileKind.Arrow, 0.9f, 0x9B6A3C, 0xFFFFFF), C(0xE9B98E), C(0xC9A063), C(0x3B2616)),
        new("forest_hunter", 1.6f, 1f, Headgear.Hood, Weapon.Bow, Shot(ProjectileKind.Arrow, 1f, 0x9B6A3C, 0xFFFFFF), C(0xD9A577), C(0x4F7A33), C(0x5A3A1E), Quiver: true),
        new("longbowman", 1.7f, 1f, Headgear.KettleHelm, Weapon.LongBow, Shot(ProjectileKind.LongArrow, 1f, 0x9B6A3C, 0xFFFFFF), C(0xF0C49C), C(0xB0B4BA), C(0xA06A2C), Quiver: true),
        new("crossbow_scout", 1.65f, 1.05f, Headgear.LeatherCap, Weapon.Crossbow, Shot(ProjectileKind.Bolt, 1f, 0x6B4A2A, 0xFFFFFF), C(0xC98E64), C(0x7A5230), C(0x222222)),
        new("ranger", 1.75f, 1.05f, Headgear.Hood, Weapon.Bow, Shot(ProjectileKind.LongArrow, 1.1f, 0x9B6A3C, 0xFFFFFF), C(0xE2B089), C(0x2F5A2A), C(0x2A1A10), Cape: true, Quiver: true),
        new("sharpshooter", 1.75f, 1f, Headgear.WideHat, Weapon.LongBow, Shot(ProjectileKind.LongArrow, 1.15f, 0x3A2A1A, 0xFFFFFF), C(0xEDC29A), C(0xB23A2A), C(0x8A5A2A), Quiver: true),
        new("arbalest_captain", 1.85f, 1.2f, Headgear.PlumedHelm, Weapon.HeavyCrossbow, Shot(ProjectileKind.HeavyBolt, 1.2f, 0x4A3A2A, 0xFFFFFF), C(0xD8A27A), C(0xC9CED6), C(0x5A3A1E), Cape: true, Armour: true),
        new("storm_archer", 1.85f, 1.1f, Headgear.Circlet, Weapon.StormBow, Shot(ProjectileKind.LongArrow, 1.2f, 0x5B6A86, 0xFFF36B), C(0xE6BC96), C(0x7A8CA8), C(0xE8E8F0), Cape: true, Armour: true, Aura: true),
        new("rune_bowmaster", 1.9f, 1.1f, Headgear.RuneHood, Weapon.RuneBow, Shot(ProjectileKind.RuneArrow, 1.25f, 0x7A3AC9, 0xC98CFF), C(0xD9A882), C(0x9B5CE0), C(0xB0B0B0), Beard: true, Robe: true, Quiver: true, Aura: true),
        new("frost_sorcerer", 1.95f, 1.1f, Headgear.WizardHat, Weapon.IceStaff, Shot(ProjectileKind.IceShard, 1.3f, 0xBDEBFF, 0x6FD6FF), C(0xF2D2BC), C(0x9FE3FF), C(0xF4F4F4), Beard: true, Robe: true, Aura: true),
        new("thunder_magus", 2f, 1.15f, Headgear.StormHat, Weapon.ThunderStaff, Shot(ProjectileKind.Lightning, 1.3f, 0xFFF36B, 0xFFFFB0), C(0xD9A882), C(0xFFD21C), C(0x303030), Beard: true, Robe: true, Cape: true, Aura: true),
        new("star_warden", 2.05f, 1.2f, Headgear.StarCrown, Weapon.StarStaff, Shot(ProjectileKind.Star, 1.35f, 0xFFE066, 0xFFF8C8), C(0xE8BE98), C(0xF2C230), C(0xF0E6C0), Cape: true, Armour: true, Aura: true),
        new("archon_of_arrows", 2.1f, 1.25f, Headgear.WingedHelm, Weapon.GoldBow, Shot(ProjectileKind.RuneArrow, 1.45f, 0xF2C230, 0xFFF3A0), C(0xEAC29E), C(0xF6F0DC), C(0xF2C230), Cape: true, Armour: true, Quiver: true, Aura: true),
        new("sky_sovereign", 2.2f, 1.3f, Headgear.Crown, Weapon.SkyLance, Shot(ProjectileKind.SkyLance, 1.5f, 0xFFFFFF, 0x8FE8FF), C(0xF2CCAA), C(0xFFE27A), C(0xFFF4D0), Cape: true, Armour: true, Wings: true, Aura: true),
    };

    /// <summary>
    /// Grows linearly with the index: 0.62 for index 0 and 0.62 + 0.058 * 14 = 1.432 for index 14.
    /// There is no range check here; an index outside the table fails only where Specs is read.
    /// </summary>
    public static float ScaleOf(int i) => 0.62f + 0.058f * i;

    /// <summary>
    /// Gives the unit's extent after scaling, so it multiplies by ScaleOf itself because the
    /// heights and builds in the table are unscaled. Index 0 gives a height of 1.45 * 0.62 = 0.899
    /// and a first extent of 0.55 * 0.9 * 0.62, about 0.307. Build affects the first and third
    /// values, Height only the second.
    /// </summary>
    public static UnitSize SizeOf(int i)
    {
        var s = Specs[i];
        float k = ScaleOf(i);
        return new UnitSize(0.55f * s.Build * k, s.Height * k, 0.45f * s.Build * k);
    }

    /// <summary>
    /// Reads the spec at once, so a bad index throws here and not later inside the callback. The
    /// callback captures only the index and side, and BuildUnit looks the spec up again.
    /// </summary>
    public static Template Template(int i, Side side)
    {
        var spec = Specs[i];
        // The number in the name is one-based while the index is zero-based: index 0 for an ally
        // gives "ally_human_e1_pebble_slinger". Changing a Key changes this name too.
        string name = (side == Side.Ally ? "ally_" : "enemy_") + "human_e" + (i + 1) + "_" + spec.Key;
        return new Template(name, root => BuildUnit(root, i, side));
    }

    /// <summary>
    /// Assembles one unit under the given root. The rig root comes first because it yields both the
    /// model object that receives the bones and the body that the outline and fighter need.
    /// </summary>
    private static void BuildUnit(SceneObject root, int i, Side side)
    {
        var spec = Specs[i];
        var size = SizeOf(i);
        var model = UnitRig.Root(root, side, ScaleOf(i), out var body);
        // The clip set and the Animate call must name the same rig kind, since the fighter is
        // given these clips to play on that rig.
        var clips = ClipSet.For(RigKind.Biped);
        UnitRig.Animate(model, RigKind.Biped);
        BuildModel(model, spec, side);
        // The outline is attached now but starts switched off, so it is there to be enabled later
        // without adding a component.
        body.AddComponent<Outline>().IsEnabled = false;
        // Only allies ask for the grid collider; size already includes the evolution scale, so it
        // must not be scaled again.
        UnitRig.Physics(root, side, size, gridCollider: side == Side.Ally);
        var unit = UnitRig.Fighter(root, side, animal_type.human, i, body, size, ScaleOf(i), clips);
        // The fighter's runtime type decides which projectile type is built, since allies and
        // enemies hold differently typed arrows. If the result were neither Ally nor Enemy, no
        // projectiles would be assigned and nothing would report it.
        if (unit is Ally ally) ally.throw_objects = UnitRig.Projectiles3<ArrowAlly>(root, side, spec.Shot);
        else if (unit is Enemy enemy) enemy.throw_objects = UnitRig.Projectiles3<ArrowEnemy>(root, side, spec.Shot);
    }

    private static MeshRenderer P(SceneObject parent, string name, Mesh mesh, Color color, Vector3 pos, Vector3 scale, Vector3? euler = null) =>
        parent.AddPart(name, mesh, color, pos, scale, euler);

    /// <summary>
    /// Builds the skeleton and then its visible parts from the spec's proportions. Offsets are
    /// relative to the parent bone, with y up, positive z to the front and positive x on the side
    /// named right. Heights come from the limb lengths and widths from w, so Build makes a figure
    /// broader without making it taller.
    /// </summary>
    private static void BuildModel(SceneObject model, HumanSpec s, Side side)
    {
        var box = MeshFactory.UnitRoundedBox;
        var sphere = MeshFactory.UnitSphere;
        var cyl = MeshFactory.UnitCylinder;
        var cone = MeshFactory.UnitCone;
        var cloth = Palette.Cloth(s.Trim, side);
        var clothDark = cloth.Scale(0.7f);
        var team = Palette.Team(side);
        var trim = s.Trim;
        var skin = Palette.Natural(s.Skin, side);
        // Eye colour depends on side alone, so it separates the teams even where skin and hair
        // come from the same spec.
        var eye = side == Side.Ally ? Palette.Eye : Palette.EnemyEye;
        var leather = new Color(0.45f, 0.3f, 0.17f);
        var wood = new Color(0.55f, 0.36f, 0.18f);
        var steel = new Color(0.75f, 0.78f, 0.84f);
        // Taking the glow from the projectile keeps the ornaments and weapon in step with what the
        // unit shoots; changing a Shot glow in the table recolours them together.
        var glow = s.Shot.Glow;

        // Build 0.9 gives a torso width of 0.45 and Build 1.3 gives 0.65.
        float h = s.Height, w = 0.5f * s.Build;
        float legLen = h * 0.4f, torso = h * 0.32f, headSize = h * 0.2f;
        float armLen = h * 0.36f;

        // Each bone needs its parent object, so the chain runs from the bottom up. Added together
        // the offsets put the hips at 0.4h, belly at 0.496h, chest at 0.624h and head at 0.736h.
        // Changing one fraction moves everything above it.
        var arm = UnitRig.Bone(model, "Armature.001", Vector3.Zero);
        var hips = UnitRig.Bone(arm, "hong", new Vector3(0f, legLen, 0f));
        var belly = UnitRig.Bone(hips, "bung", new Vector3(0f, torso * 0.3f, 0f));
        var chest = UnitRig.Bone(belly, "nguc", new Vector3(0f, torso * 0.4f, 0f));
        var head = UnitRig.Bone(chest, "dau", new Vector3(0f, torso * 0.35f, 0f));
        // An end marker with no mesh, one head size above the head bone at about 0.936h. Its name
        // comes from a shared constant, so it must not be replaced by a local string.
        UnitRig.Bone(head, UnitKit.HeadBone, new Vector3(0f, headSize, 0f));

        // Sleeves and hat carry the evolution's own colour; the torso carries the team's.
        var sleeve = Palette.Natural(trim, side);
        // The sign mirrors the shoulder across x and must agree with the name suffix: 1 with
        // "phai" for the right, -1 with "trai" for the left. The returned hands are what the
        // weapons hang from.
        var rightHand = Arm(chest, "phai", 1, w, armLen, torso, sleeve, skin);
        var leftHand = Arm(chest, "trai", -1, w, armLen, torso, sleeve, skin);

        // Legs.
        for (int k = -1; k <= 1; k += 2)
        {
            // The loop steps from -1 to 1 by 2, giving exactly two passes, and k mirrors the leg.
            // The bone sits at the hip so that turning it swings the whole leg with its boot.
            var leg = UnitRig.Bone(hips, k > 0 ? "dui phai" : "dui trai", new Vector3(k * w * 0.24f, 0f, 0f));
            P(leg, "leg_mesh", box, s.Robe ? clothDark : new Color(0.32f, 0.28f, 0.25f), new Vector3(0f, -legLen * 0.45f, 0f), new Vector3(w * 0.36f, legLen * 0.9f, w * 0.4f));
            // With a unit box centred on its origin, the boot runs from -0.83 to -1.01 of the leg
            // length. It overlaps the leg, which ends at -0.9, and puts the sole at ground level
            // because the hips stand one leg length up.
            P(leg, "boot", box, leather, new Vector3(0f, -legLen * 0.92f, w * 0.06f), new Vector3(w * 0.4f, legLen * 0.18f, w * 0.55f));
        }

        // Body.
        P(hips, "pelvis", box, clothDark, new Vector3(0f, 0f, 0f), new Vector3(w * 0.85f, torso * 0.3f, w * 0.55f));
        P(belly, "waist", box, cloth, new Vector3(0f, 0f, 0f), new Vector3(w * 0.8f, torso * 0.4f, w * 0.52f));
        P(belly, "belt", box, leather, new Vector3(0f, -torso * 0.18f, 0f), new Vector3(w * 0.86f, torso * 0.1f, w * 0.58f));
        // The belt is 0.58w deep, so its front face lies at 0.29w; centring the buckle there
        // leaves half its thickness showing.
        P(belly, "buckle", box, Palette.Gold, new Vector3(0f, -torso * 0.18f, w * 0.29f), new Vector3(w * 0.16f, torso * 0.09f, 0.03f));
        P(chest, "torso", box, cloth, new Vector3(0f, 0f, 0f), new Vector3(w, torso * 0.5f, w * 0.6f));
        // Centred on the torso's front face at 0.3w, so the strip stands 0.02 proud of the cloth
        // instead of being buried in it.
        P(chest, "trim", box, trim, new Vector3(0f, torso * 0.02f, w * 0.3f), new Vector3(w * 0.3f, torso * 0.48f, 0.04f));
        if (s.Robe)
        {
            P(hips, "robe", cone, cloth, new Vector3(0f, -legLen * 0.38f, 0f), new Vector3(w * 1.3f, legLen * 0.95f, w * 1.0f));
            P(hips, "robe_hem", cyl, trim, new Vector3(0f, -legLen * 0.8f, 0f), new Vector3(w * 1.2f, 0.05f, w * 0.95f));
        }
        if (s.Armour)
        {
            // Gold is chosen by comparing Key strings, so renaming one of these three rows
            // silently turns its plate to steel. The other armoured rows, arbalest_captain and
            // storm_archer, take steel.
            var plate = s.Key is "star_warden" or "archon_of_arrows" or "sky_sovereign" ? Palette.Gold : steel;
            P(chest, "breastplate", box, plate, new Vector3(0f, 0f, w * 0.05f), new Vector3(w * 1.04f, torso * 0.46f, w * 0.58f));
            // The breastplate's front is at 0.05w + 0.29w = 0.34w. The sash reaches 0.33w + 0.015,
            // which stays in front as long as w is below 1.5; the widest spec has w = 0.65.
            P(chest, "team_sash", box, team, new Vector3(0f, 0f, w * 0.33f), new Vector3(w * 0.2f, torso * 0.46f, 0.03f), new Vector3(0f, 0f, 35f));
            for (int k = -1; k <= 1; k += 2)
                P(chest, k > 0 ? "pauldron_r" : "pauldron_l", sphere, plate, new Vector3(k * w * 0.55f, torso * 0.2f, 0f), new Vector3(w * 0.38f, torso * 0.22f, w * 0.45f));
        }
        // Negative z puts the cape behind the back. Its length is 0.616h around a centre at
        // 0.528h, so before the slight tilt it spans from about 0.836h down to 0.22h and stays
        // clear of the ground.
        if (s.Cape)
            P(chest, "cape", box, side == Side.Ally ? team.Scale(0.75f) : team.Scale(0.7f), new Vector3(0f, -torso * 0.3f, -w * 0.36f), new Vector3(w * 1.05f, torso * 1.3f + legLen * 0.5f, 0.05f), new Vector3(8f, 0f, 0f));
        if (s.Quiver)
        {
            P(chest, "quiver", cyl, leather, new Vector3(w * 0.2f, 0f, -w * 0.38f), new Vector3(w * 0.26f, torso * 0.65f, w * 0.26f), new Vector3(-15f, 0f, -20f));
            // Three tips spread around the quiver at x factors 0.23, 0.28 and 0.33, with the
            // middle one in the trim colour.
            for (int k = 0; k < 3; k++)
                P(chest, "quiver_arrow_" + k, cone, k == 1 ? trim : Color.White, new Vector3(w * (0.28f + 0.05f * (k - 1)), torso * 0.4f, -w * 0.42f), new Vector3(0.06f, 0.12f, 0.06f), new Vector3(-15f, 0f, -20f));
        }
        if (s.Wings)
            for (int k = -1; k <= 1; k += 2)
            {
                // Mirroring across x reverses turns about y and z, so both angles are multiplied
                // by k along with the x offset. Leaving k out of one of them would make the wings
                // asymmetrical.
                P(chest, k > 0 ? "wing_r" : "wing_l", box, new Color(1f, 0.97f, 0.88f), new Vector3(k * w * 0.7f, torso * 0.25f, -w * 0.45f), new Vector3(w * 1.1f, torso * 0.9f, 0.05f), new Vector3(0f, k * -25f, k * -25f));
                P(chest, k > 0 ? "wing_r_tip" : "wing_l_tip", box, glow, new Vector3(k * w * 1.2f, torso * 0.6f, -w * 0.7f), new Vector3(w * 0.5f, torso * 0.5f, 0.04f), new Vector3(0f, k * -30f, k * -40f));
            }

        // Head.
        P(head, "neck", cyl, skin, new Vector3(0f, 0f, 0f), new Vector3(w * 0.3f, headSize * 0.25f, w * 0.3f));
        // The head bone is at the neck, so the face is raised by half its height and spans 0 to
        // headSize. Hat relies on this same origin.
        P(head, "face", sphere, skin, new Vector3(0f, headSize * 0.5f, 0f), new Vector3(headSize * 0.9f, headSize, headSize * 0.9f));
        // Moved up and back so it does not cover the face: the hair reaches 0.325 headSize
        // forward, the face 0.45.
        P(head, "hair", sphere, s.Hair, new Vector3(0f, headSize * 0.62f, -headSize * 0.1f), new Vector3(headSize * 0.95f, headSize * 0.8f, headSize * 0.85f));
        for (int k = -1; k <= 1; k += 2)
            P(head, k > 0 ? "eye_r" : "eye_l", sphere, eye, new Vector3(k * headSize * 0.18f, headSize * 0.55f, headSize * 0.42f), new Vector3(headSize * 0.12f, headSize * 0.15f, headSize * 0.08f));
        // The half turn about x points the cone downwards.
        if (s.Beard)
            P(head, "beard", cone, s.Hair, new Vector3(0f, headSize * 0.12f, headSize * 0.3f), new Vector3(headSize * 0.6f, headSize * 0.7f, headSize * 0.35f), new Vector3(180f, 0f, 0f));
        Hat(head, s, headSize, cloth, clothDark, trim, team, steel, glow, leather);

        // Weapon: bows and staves in the left hand, the sling and crossbows in the right.
        Weapons(s, leftHand, rightHand, headSize, wood, steel, trim, glow, leather, team);

        if (s.Aura)
        {
            // Parented to the chest so the emitter follows the body's animation instead of staying
            // at the feet.
            var aura = new SceneObject("fx_aura", chest).AddComponent<ParticleEffect>();
            // Two particles per 0.18 interval, each living 0.6 to 1, keep roughly 7 to 11 alive at
            // a time. Raising Count or the lifetimes multiplies that for each unit on screen.
            aura.Loop = true; aura.PlayOnEnable = true; aura.BurstInterval = 0.18f; aura.Count = 2;
            // The upward gravity makes the particles rise off the body instead of falling.
            aura.Radius = w * 0.7f; aura.SpeedMin = 0.2f; aura.SpeedMax = 0.6f; aura.Gravity = new Vector3(0f, 0.8f, 0f);
            // Enemies share one red aura whatever their projectile glow, so the side stays
            // readable.
            var auraColor = side == Side.Ally ? glow : new Color(1f, 0.35f, 0.25f);
            // The end colour is the start colour with zero alpha, so particles fade out without
            // shifting hue.
            aura.StartColor = auraColor; aura.EndColor = auraColor.WithAlpha(0f); aura.StartSize = 0.09f; aura.EndSize = 0.02f;
            aura.LifetimeMin = 0.6f; aura.LifetimeMax = 1f; aura.Additive = true;
        }
    }

    /// <summary>Shoulder, upper arm, forearm, hand and the hand's end bone; returns the hand.</summary>
    private static SceneObject Arm(SceneObject chest, string side, int k, float w, float armLen, float torso, Color cloth, Color skin)
    {
        // Below the shoulder the joints hang at 0, -0.48 and -0.92 of the arm length, with the end
        // marker at -1.04, so the arm points straight down when no rotation is applied.
        var shoulder = UnitRig.Bone(chest, "quai xanh " + side, new Vector3(k * w * 0.6f, torso * 0.18f, 0f));
        var upper = UnitRig.Bone(shoulder, "bap tay " + side, Vector3.Zero);
        var fore = UnitRig.Bone(upper, "cang tay " + side, new Vector3(0f, -armLen * 0.48f, 0f));
        var hand = UnitRig.Bone(fore, "ban tay " + side, new Vector3(0f, -armLen * 0.44f, 0f));
        UnitRig.Bone(hand, "ban tay " + side + "_end", new Vector3(0f, -armLen * 0.12f, 0f));
        // The mesh runs from 0.01 above the joint to -0.49 of the arm length, just past the elbow
        // at -0.48. That small overlap, repeated on the forearm at the wrist, keeps the joints
        // from showing a gap.
        upper.AddPart("upper_mesh", MeshFactory.UnitRoundedBox, cloth, new Vector3(0f, -armLen * 0.24f, 0f), new Vector3(w * 0.3f, armLen * 0.5f, w * 0.3f));
        fore.AddPart("fore_mesh", MeshFactory.UnitRoundedBox, cloth.Scale(0.9f), new Vector3(0f, -armLen * 0.22f, 0f), new Vector3(w * 0.26f, armLen * 0.46f, w * 0.26f));
        hand.AddPart("hand_mesh", MeshFactory.UnitSphere, skin, new Vector3(0f, -armLen * 0.05f, 0f), new Vector3(w * 0.26f));
        return hand;
    }

    /// <summary>
    /// Adds the parts of one headgear to the head bone. Positions are multiples of hs measured from
    /// the neck, where the face fills 0 to 1 and the eyes sit at 0.55, so hats fit any head size.
    /// Thin pieces such as brims have fixed thickness.
    /// </summary>
    private static void Hat(SceneObject head, HumanSpec s, float hs, Color cloth, Color clothDark, Color trim, Color team, Color steel, Color glow, Color leather)
    {
        var cone = MeshFactory.UnitCone;
        var cyl = MeshFactory.UnitCylinder;
        var sphere = MeshFactory.UnitSphere;
        // Only the feather cap uses this; the other hats write their heights out directly.
        float top = hs * 0.95f;
        switch (s.Head)
        {
            case Headgear.Cap:
                P(head, "cap", sphere, trim, new Vector3(0f, hs * 0.82f, 0f), new Vector3(hs * 1.05f, hs * 0.55f, hs * 1.05f));
                P(head, "cap_peak", cyl, trim.Scale(0.8f), new Vector3(0f, hs * 0.74f, hs * 0.45f), new Vector3(hs * 0.8f, 0.04f, hs * 0.55f));
                break;
            case Headgear.FeatherCap:
                P(head, "cap", cone, new Color(0.3f, 0.55f, 0.25f), new Vector3(0f, top, 0f), new Vector3(hs * 1.2f, hs * 0.55f, hs * 1.0f));
                P(head, "feather", MeshFactory.UnitBox, new Color(0.95f, 0.3f, 0.25f), new Vector3(hs * 0.35f, top + hs * 0.3f, -hs * 0.1f), new Vector3(0.05f, hs * 0.8f, hs * 0.2f), new Vector3(-30f, 0f, -25f));
                break;
            case Headgear.Hood:
                // The backward shift keeps the face visible. The hood reaches 0.525 - 0.08 = 0.445
                // hs forward, just short of the face at 0.45 and the eyes at about 0.46; centred,
                // it would swallow both.
                P(head, "hood", sphere, clothDark, new Vector3(0f, hs * 0.62f, -hs * 0.08f), new Vector3(hs * 1.08f, hs * 1.1f, hs * 1.05f));
                P(head, "hood_tip", cone, clothDark, new Vector3(0f, hs * 1.1f, -hs * 0.3f), new Vector3(hs * 0.4f, hs * 0.5f, hs * 0.4f), new Vector3(-40f, 0f, 0f));
                break;
            case Headgear.KettleHelm:
                P(head, "helm", sphere, steel, new Vector3(0f, hs * 0.85f, 0f), new Vector3(hs * 0.95f, hs * 0.55f, hs * 0.95f));
                P(head, "helm_brim", cyl, steel.Scale(0.9f), new Vector3(0f, hs * 0.75f, 0f), new Vector3(hs * 1.5f, 0.04f, hs * 1.5f));
                break;
            case Headgear.LeatherCap:
                P(head, "cap", sphere, leather, new Vector3(0f, hs * 0.78f, 0f), new Vector3(hs * 0.98f, hs * 0.55f, hs * 0.98f));
                P(head, "goggles", MeshFactory.UnitBox, new Color(0.3f, 0.8f, 0.9f), new Vector3(0f, hs * 0.78f, hs * 0.45f), new Vector3(hs * 0.7f, hs * 0.15f, 0.05f));
                break;
            case Headgear.WideHat:
                P(head, "hat_brim", cyl, clothDark, new Vector3(0f, hs * 0.85f, 0f), new Vector3(hs * 1.9f, 0.04f, hs * 1.9f));
                P(head, "hat_crown", cyl, clothDark, new Vector3(0f, hs * 1.05f, 0f), new Vector3(hs * 0.9f, hs * 0.4f, hs * 0.9f));
                // Slightly wider than the crown, 0.92 against 0.9, so the band shows around it.
                P(head, "hat_band", cyl, trim, new Vector3(0f, hs * 0.9f, 0f), new Vector3(hs * 0.92f, hs * 0.1f, hs * 0.92f));
                P(head, "plume", MeshFactory.UnitBox, trim, new Vector3(hs * 0.45f, hs * 1.15f, 0f), new Vector3(0.04f, hs * 0.6f, hs * 0.2f), new Vector3(0f, 0f, -30f));
                break;
            case Headgear.PlumedHelm:
                P(head, "helm", sphere, steel, new Vector3(0f, hs * 0.7f, 0f), new Vector3(hs * 1.05f, hs * 0.9f, hs * 1.05f));
                // Placed at the eye height of 0.55 because this helm is not shifted back and
                // reaches 0.525 hs forward, past the eyes.
                P(head, "visor", MeshFactory.UnitBox, steel.Scale(0.7f), new Vector3(0f, hs * 0.55f, hs * 0.45f), new Vector3(hs * 0.7f, hs * 0.1f, 0.05f));
                // The plume takes the team colour, so it marks the side even though the helm is
                // steel for both.
                P(head, "plume", MeshFactory.UnitRoundedBox, team, new Vector3(0f, hs * 1.25f, -hs * 0.1f), new Vector3(hs * 0.18f, hs * 0.45f, hs * 0.9f));
                break;
            case Headgear.Circlet:
                P(head, "circlet", cyl, steel, new Vector3(0f, hs * 0.85f, 0f), new Vector3(hs * 0.98f, hs * 0.1f, hs * 0.98f));
                P(head, "storm_gem", ModelMeshes.Pyramid, glow, new Vector3(0f, hs * 0.9f, hs * 0.48f), new Vector3(hs * 0.2f, hs * 0.3f, hs * 0.1f));
                P(head, "cloud", ModelMeshes.LowSphere, new Color(0.6f, 0.65f, 0.75f), new Vector3(0f, hs * 1.6f, 0f), new Vector3(hs * 1.2f, hs * 0.4f, hs * 0.8f));
                break;
            case Headgear.RuneHood:
                P(head, "hood", sphere, clothDark, new Vector3(0f, hs * 0.62f, -hs * 0.08f), new Vector3(hs * 1.1f, hs * 1.12f, hs * 1.05f));
                P(head, "rune", MeshFactory.UnitBox, glow, new Vector3(0f, hs * 1.0f, hs * 0.42f), new Vector3(hs * 0.18f, hs * 0.18f, 0.03f), new Vector3(0f, 0f, 45f));
                break;
            case Headgear.WizardHat:
            case Headgear.StormHat:
                P(head, "hat_brim", cyl, clothDark, new Vector3(0f, hs * 0.85f, 0f), new Vector3(hs * 1.6f, 0.04f, hs * 1.6f));
                P(head, "hat_cone", cone, clothDark, new Vector3(0f, hs * 1.45f, -hs * 0.1f), new Vector3(hs * 1.0f, hs * 1.3f, hs * 1.0f), new Vector3(-12f, 0f, 0f));
                // Just two labels reach this point, so the else branch means WizardHat. A third
                // label sharing this case would also receive the snowflake.
                if (s.Head == Headgear.StormHat)
                    P(head, "bolt", MeshFactory.UnitBox, glow, new Vector3(0f, hs * 1.3f, hs * 0.35f), new Vector3(0.04f, hs * 0.6f, 0.04f), new Vector3(0f, 0f, 25f));
                else
                    P(head, "snowflake", ModelMeshes.PentaCone, glow, new Vector3(0f, hs * 1.1f, hs * 0.43f), new Vector3(hs * 0.25f, 0.04f, hs * 0.25f), new Vector3(90f, 0f, 0f));
                break;
            case Headgear.StarCrown:
            case Headgear.Crown:
                P(head, "crown", cyl, Palette.Gold, new Vector3(0f, hs * 0.95f, 0f), new Vector3(hs * 0.85f, hs * 0.25f, hs * 0.85f));
                for (int k = 0; k < 5; k++)
                {
                    // Spaces the five points 72 degrees apart. With sine on x and cosine on z,
                    // point 0 faces the front at z = 0.38 hs, and point 1 lies at about x = 0.36,
                    // z = 0.12.
                    float a = k * MathF.PI * 2f / 5f;
                    P(head, "crown_point_" + k, s.Head == Headgear.StarCrown ? ModelMeshes.PentaCone : cone, s.Head == Headgear.StarCrown ? new Color(1f, 0.95f, 0.6f) : Palette.Gold,
                        new Vector3(MathF.Sin(a) * hs * 0.38f, hs * 1.15f, MathF.Cos(a) * hs * 0.38f), new Vector3(hs * 0.16f, hs * 0.25f, hs * 0.16f));
                }
                if (s.Head == Headgear.Crown)
                    P(head, "halo", cyl, new Color(1f, 0.95f, 0.6f), new Vector3(0f, hs * 1.5f, -hs * 0.2f), new Vector3(hs * 1.1f, 0.03f, hs * 1.1f), new Vector3(-15f, 0f, 0f));
                break;
            case Headgear.WingedHelm:
                P(head, "helm", sphere, Palette.Gold, new Vector3(0f, hs * 0.75f, 0f), new Vector3(hs * 1.02f, hs * 0.75f, hs * 1.02f));
                for (int k = -1; k <= 1; k += 2)
                    P(head, k > 0 ? "helm_wing_r" : "helm_wing_l", MeshFactory.UnitBox, Color.White, new Vector3(k * hs * 0.55f, hs * 0.95f, -hs * 0.1f), new Vector3(0.04f, hs * 0.5f, hs * 0.45f), new Vector3(-20f, 0f, k * -30f));
                break;
        }
    }

    /// <summary>
    /// Builds one weapon as a child of a hand, so it follows that hand's animation. The three local
    /// functions capture the hands, hs, steel and team from here. Bow, staff and crossbow lengths
    /// are fixed numbers, not fractions of the body, so a taller spec using the same weapon holds
    /// one of equal model size.
    /// </summary>
    private static void Weapons(HumanSpec s, SceneObject left, SceneObject right, float hs, Color wood, Color steel, Color trim, Color glow, Color leather, Color team)
    {
        var box = MeshFactory.UnitBox;
        var cyl = MeshFactory.UnitCylinder;
        // Bows lie along the hand's z axis: carried level at rest, upright when the arm is raised to shoot.
        // Bows lie across the hand (along its x axis), so they show from the front both at rest and when raised.
        void Bow(string name, float span, Color limb, Color grip, Color str)
        {
            // The limbs run along x, each centred at 0.26 span and turned 16 degrees so its tip
            // bends back. The tips end near x = 0.5 span and z = -0.06 - 0.25 * sin 16, about
            // -0.129 span, which is where the string at -0.13 meets them. Change the angle, limb
            // length or string offset together.
            var bow = new SceneObject(name, left);
            bow.Transform.LocalPosition = new Vector3(0f, -hs * 0.15f, hs * 0.1f);
            bow.AddPart("grip", box, grip, Vector3.Zero, new Vector3(0.14f, 0.12f, 0.1f));
            bow.AddPart("limb_right", box, limb, new Vector3(span * 0.26f, 0f, -span * 0.06f), new Vector3(span * 0.5f, 0.08f, 0.08f), new Vector3(0f, 16f, 0f));
            bow.AddPart("limb_left", box, limb, new Vector3(-span * 0.26f, 0f, -span * 0.06f), new Vector3(span * 0.5f, 0.08f, 0.08f), new Vector3(0f, -16f, 0f));
            bow.AddPart("string", box, str, new Vector3(0f, 0f, -span * 0.13f), new Vector3(span * 0.96f, 0.025f, 0.025f));
        }
        void Staff(string name, float len, Color shaft, Mesh headMesh, Color headColor, float headSize)
        {
            // Held upright at the hand, most of it above.
            var staff = new SceneObject(name, left);
            // Raising the centre by a fifth of the length puts the shaft from -0.3 to 0.7 of len
            // around the hand. For the lance, len 1.7 gives -0.51 to 1.19.
            staff.AddPart("shaft", cyl, shaft, new Vector3(0f, len * 0.2f, 0f), new Vector3(0.07f, len, 0.07f));
            // Offset by 0.35 of its size rather than half, so a head one unit tall sinks a little
            // over the shaft end and leaves no gap.
            staff.AddPart("head", headMesh, headColor, new Vector3(0f, len * 0.7f + headSize * 0.35f, 0f), new Vector3(headSize));
        }
        void Crossbow(string name, float size, Color stock)
        {
            // Size multiplies nearly everything except the string's thickness. The stock runs from
            // -0.15 to 0.45 of size along z, with the prod near its front and the string 0.1
            // behind the prod. At 1.4 the stock is 0.84 long.
            var xb = new SceneObject(name, right);
            xb.Transform.LocalPosition = new Vector3(0f, -hs * 0.2f, hs * 0.1f);
            xb.AddPart("stock", box, stock, new Vector3(0f, 0f, size * 0.15f), new Vector3(0.08f * size, 0.08f * size, 0.6f * size));
            xb.AddPart("prod", box, steel, new Vector3(0f, 0f, size * 0.42f), new Vector3(0.6f * size, 0.05f * size, 0.06f * size));
            xb.AddPart("string", box, Color.White, new Vector3(0f, 0f, size * 0.32f), new Vector3(0.58f * size, 0.015f, 0.015f));
            xb.AddPart("band", box, team, new Vector3(0f, 0f, 0f), new Vector3(0.1f * size, 0.1f * size, 0.08f * size));
        }
        switch (s.Weapon)
        {
            // The one weapon that puts parts in both hands: the sling in the right and a bag of
            // pebbles in the left.
            case Weapon.Sling:
            {
                var sling = new SceneObject("sling", right);
                // The two cords tilt opposite ways, so they start close together at the hand and
                // spread towards the pouch. Each covers 0 to -0.9 hs before tilting, and the pouch
                // at -0.95 hides their lower ends.
                sling.AddPart("cord_a", box, new Color(0.85f, 0.75f, 0.55f), new Vector3(0.04f, -hs * 0.45f, 0f), new Vector3(0.035f, hs * 0.9f, 0.035f), new Vector3(0f, 0f, 8f));
                sling.AddPart("cord_b", box, new Color(0.85f, 0.75f, 0.55f), new Vector3(-0.04f, -hs * 0.45f, 0f), new Vector3(0.035f, hs * 0.9f, 0.035f), new Vector3(0f, 0f, -8f));
                sling.AddPart("pouch", MeshFactory.UnitSphere, leather, new Vector3(0f, -hs * 0.95f, 0f), new Vector3(0.22f, 0.16f, 0.2f));
                // Coloured from the spec's Shot, so the loaded pebble and the one on the bag match
                // the projectile that is thrown.
                sling.AddPart("pebble", MeshFactory.UnitSphere, s.Shot.Color, new Vector3(0f, -hs * 0.88f, 0f), new Vector3(0.13f));
                left.AddPart("pebble_bag", MeshFactory.UnitSphere, leather.Scale(1.2f), new Vector3(0f, -hs * 0.1f, 0f), new Vector3(0.26f));
                left.AddPart("pebble_top", MeshFactory.UnitSphere, s.Shot.Color, new Vector3(0f, hs * 0.02f, 0f), new Vector3(0.12f));
                break;
            }
            case Weapon.ShortBow: Bow("bow", 0.7f, wood, leather, Color.White); break;
            case Weapon.Bow: Bow("bow", 0.9f, wood, leather, Color.White); break;
            case Weapon.LongBow: Bow("bow", 1.35f, wood.Scale(0.85f), trim, Color.White); break;
            case Weapon.StormBow: Bow("bow", 1.2f, new Color(0.55f, 0.62f, 0.78f), glow, glow); break;
            case Weapon.RuneBow: Bow("bow", 1.25f, new Color(0.3f, 0.2f, 0.4f), glow, glow); break;
            case Weapon.GoldBow: Bow("bow", 1.4f, Palette.Gold, Color.White, new Color(1f, 0.95f, 0.7f)); break;
            case Weapon.Crossbow: Crossbow("crossbow", 1f, wood); break;
            case Weapon.HeavyCrossbow: Crossbow("crossbow", 1.4f, new Color(0.35f, 0.25f, 0.15f)); break;
            case Weapon.IceStaff: Staff("staff", 1.3f, new Color(0.85f, 0.95f, 1f), ModelMeshes.PentaCone, glow, 0.28f); break;
            case Weapon.ThunderStaff: Staff("staff", 1.35f, new Color(0.25f, 0.22f, 0.3f), MeshFactory.UnitSphere, glow, 0.3f); break;
            case Weapon.StarStaff: Staff("staff", 1.4f, Palette.Gold, ModelMeshes.PentaCone, new Color(1f, 0.95f, 0.6f), 0.34f); break;
            // The lance is built as a staff, so it too is held upright in the left hand, with a
            // pyramid for its point.
            case Weapon.SkyLance: Staff("lance", 1.7f, Color.White, ModelMeshes.Pyramid, glow, 0.3f); break;
        }
    }
}
