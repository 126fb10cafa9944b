using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Models;

/// <summary>Which side a model is built for; the palette follows it.</summary>
public enum Side { Ally, Enemy }

/// <summary>Team colours and the helpers that turn a model's own colours into an enemy's.</summary>
public static class Palette
{
    public static readonly Color AllyTeam = new(0.2f, 0.5f, 1f);
    public static readonly Color EnemyTeam = new(0.9f, 0.16f, 0.14f);
    public static readonly Color AllyBar = new(0.35f, 0.85f, 0.3f);
    public static readonly Color EnemyBar = new(0.95f, 0.25f, 0.2f);
    public static readonly Color Gold = new(1f, 0.8f, 0.2f);
    public static readonly Color Eye = new(0.08f, 0.06f, 0.06f);
    public static readonly Color EnemyEye = new(1f, 0.15f, 0.1f);

    public static Color Team(Side side) => side == Side.Ally ? AllyTeam : EnemyTeam;

    /// <summary>The ground mark's colour: a light sky blue for allies, a dark blood red for enemies.</summary>
    public static Color Mark(Side side) => side == Side.Ally ? new Color(0.62f, 0.86f, 1f, 0.95f) : new Color(0.34f, 0.02f, 0.04f, 0.95f);

    /// <summary>Fur and skin stay recognisable on the enemy side, a shade darker and warmer.</summary>
    public static Color Natural(Color c, Side side) =>
        side == Side.Ally ? c : new Color(MathF.Min(1f, c.R * 0.82f + 0.04f), c.G * 0.7f, c.B * 0.68f, c.A);

    /// <summary>Cloth takes the team's hue at the cloth's own brightness: blues for allies, reds for enemies.</summary>
    public static Color Cloth(Color c, Side side)
    {
        float l = 0.3f * c.R + 0.55f * c.G + 0.15f * c.B;
        float k = 0.55f + l * 0.9f;
        return side == Side.Ally
            ? new Color(MathF.Min(1f, 0.18f * k), MathF.Min(1f, 0.42f * k), MathF.Min(1f, 0.9f * k))
            : new Color(MathF.Min(1f, 0.85f * k), MathF.Min(1f, 0.16f * k), MathF.Min(1f, 0.15f * k));
    }
}

/// <summary>The flat marks on the ground under the units, one shape per side, each 1 across and 1 high.</summary>
public static class TeamMark
{
    private static readonly Lazy<Mesh> ring = new(() => Band(24, r => 0.5f, 0.3f));
    private static readonly Lazy<Mesh> star = new(() => Band(16, j => j % 2 == 0 ? 0.5f : 0.33f, 0f));

    public static Mesh For(Side side) => side == Side.Ally ? ring.Value : star.Value;

    // A flat band around the centre: outer edge at radius outer(j) for corner j, inner edge at `inner` (0: filled).
    private static Mesh Band(int corners, Func<int, float> outer, float inner)
    {
        var b = new MeshBuilder();
        for (int j = 0; j < corners; j++)
        {
            float p0 = 2f * MathF.PI * j / corners, p1 = 2f * MathF.PI * (j + 1) / corners;
            Vector3 O(float p, float r) => new(MathF.Cos(p) * r, 0.5f, MathF.Sin(p) * r);
            var a = O(p0, outer(j)); var c = O(p1, outer((j + 1) % corners));
            if (inner <= 0f) b.AddFlatTriangle(new Vector3(0f, 0.5f, 0f), c, a);
            else b.AddFlatQuad(O(p0, inner), O(p1, inner), c, a);
        }
        return b.Build("TeamMark");
    }
}

/// <summary>Sizes of one unit, in world units, that the shared pieces are placed by.</summary>
public readonly record struct UnitSize(float Width, float Height, float Length)
{
    public float Middle => Height * 0.5f;
}

/// <summary>
/// The pieces every unit template has around its model: the physics body and colliders, the aiming line, the
/// hit-point bar, hit and appearance effects, projectiles, coin texts and the key.
/// </summary>
public static class UnitRig
{
    public const int HitEffects = 3;
    public const int Projectiles = 3;

    /// <summary>
    /// The drawn size of a model of the given body scale. Small units are drawn up to 45 % larger than the body they
    /// fight with, so they read from the battle camera; from a body scale of 1.2 on they are drawn as they are.
    /// </summary>
    public static float VisualScale(float scale) => scale * (1f + 0.45f * Math.Clamp((1.2f - scale) / 0.58f, 0f, 1f));
    public const int CoinTexts = 3;

    /// <summary>
    /// How much larger a model of drawn height <paramref name="drawnHeight"/> is drawn in a battle: seen from the far
    /// battle camera, small units grow most (up to twice), large ones least (20 %), so every unit reads and the big
    /// ones do not bury the small.
    /// </summary>
    public static float BattleScale(float drawnHeight) => Math.Clamp(BattleHeight / MathF.Max(0.1f, drawnHeight), 1.2f, 2f);

    /// <summary>The drawn height, world units, that a battle brings the smaller units up to.</summary>
    public const float BattleHeight = 2.8f;

    /// <summary>Makes the root, the turning node "body" and the animated node "model" below it; returns the model node.</summary>
    public static SceneObject Root(SceneObject root, Side side, float scale, out SceneObject body)
    {
        root.Tag = side == Side.Ally ? "ally" : "enemy";
        root.Layer = side == Side.Ally ? Layers.Ally : Layers.Enemy;
        body = new SceneObject("body", root);
        var model = new SceneObject(Bones.Model, body);
        model.Transform.LocalScale = new Vector3(VisualScale(scale));
        return model;
    }

    public static SceneObject Bone(SceneObject parent, string name, Vector3 localPosition, Vector3? euler = null)
    {
        var b = new SceneObject(name, parent);
        b.Transform.LocalPosition = localPosition;
        if (euler is { } e) b.Transform.LocalEuler = e;
        return b;
    }

    public static AnimationPlayer Animate(SceneObject model, RigKind kind)
    {
        var anim = model.AddComponent<AnimationPlayer>();
        foreach (var clip in ClipSet.For(kind).All()) anim.AddClip(clip);
        return anim;
    }

    /// <summary>Body, colliders (the grid's first, the battle's second), the aiming line and the ring on the ground.</summary>
    public static void Physics(SceneObject root, Side side, UnitSize size, bool gridCollider)
    {
        var rb = root.AddComponent<Body>();
        rb.UseGravity = false;
        rb.Constraints = BodyConstraints.FreezePositionY | BodyConstraints.FreezeRotation;
        rb.Mass = MathF.Max(0.1f, size.Width * size.Length * size.Height);
        if (gridCollider)
        {
            var grid = root.AddComponent<BoxCollider>();
            grid.IsTrigger = true; // held units pass over others without pushing them off their slots
            // Lifted clear of the ground so neither collider rests on it.
            grid.Size = new Vector3(MathF.Max(1f, size.Width * 1.1f), size.Height, MathF.Max(1f, size.Length));
            grid.Center = new Vector3(0f, size.Middle + 0.08f, 0f);
        }
        var battle = root.AddComponent<CapsuleCollider>();
        float r = MathF.Max(0.3f, MathF.Min(size.Width, size.Length) * 0.5f);
        battle.Radius = r;
        battle.Height = MathF.Max(size.Height - 0.1f, 2f * r);
        battle.Center = new Vector3(0f, 0.08f + battle.Height * 0.5f, 0f);
        var line = root.AddComponent<LineEffect>();
        line.Width = 0.06f;
        line.Color = side == Side.Ally ? new Color(0.4f, 0.8f, 1f, 0.8f) : new Color(1f, 0.4f, 0.3f, 0.8f);
        line.PositionCount = 0;
        float ring = MathF.Max(size.Width, size.Length) * 0.62f;
        // The side shows in the mark's shape and brightness as well as its hue: a light round ring under an ally,
        // a dark spiked star under an enemy, so the two read apart without colour vision.
        root.AddPart("team_ring", TeamMark.For(side), Palette.Mark(side), new Vector3(0f, 0.015f, 0f),
            new Vector3(ring * 2f, 0.02f, ring * 2f), castsShadow: false);
        var shadow = root.AddComponent<BlobShadow>();
        shadow.Radius = ring;
    }

    /// <summary>The hit-point bar: node "hp_bar" three units above the body's middle (projectiles aim that far below it), drawn just over the head.</summary>
    /// <summary>
    /// The bar, the hit effects and the fighting component every unit template has, with the clips and parts both
    /// sides share; allies get their appearance effects, enemies their coin texts and key. Projectiles are the
    /// caller's, added after this.
    /// </summary>
    public static CombatUnit Fighter(SceneObject root, Side side, animal_type family, int evolutionIndex, SceneObject body, UnitSize size, float scale, ClipSet clips)
    {
        var bar = Bar(root, side, size);
        var hit = HitEffects3(root, size, side == Side.Ally ? new Color(1f, 0.55f, 0.2f) : new Color(1f, 0.9f, 0.35f));
        CombatUnit unit;
        if (side == Side.Ally)
        {
            var ally = root.AddComponent<Ally>();
            ally.fly_up = clips.FlyUp; ally.fly_down = clips.FlyDown;
            ally.par_appear = Appear(root, "fx_appear", size, new Color(0.5f, 1f, 0.6f), 28, 0.8f);
            ally.par_special_appear = Appear(root, "fx_special_appear", size, Palette.Gold, 60, 1.6f);
            ally.evo_badge = EvolutionBadge(root, bar, evolutionIndex);
            unit = ally;
        }
        else
        {
            var enemy = root.AddComponent<Enemy>();
            enemy.txt_moneys = Coins(root, size);
            enemy.key_drop = Key(root, size);
            unit = enemy;
        }
        unit.animalType = family;
        unit.evolution = (evolution)evolutionIndex;
        unit.battle_scale = BattleScale(size.Height * VisualScale(scale) / scale);
        unit.body = body;
        unit.hp_fill = bar;
        unit.atk_pars = hit;
        unit.idle = clips.Idle; unit.walk = clips.Walk; unit.die = clips.Die; unit.victory = clips.Victory;
        unit.attacks = clips.Attacks;
        return unit;
    }

    public static WorldBar Bar(SceneObject root, Side side, UnitSize size)
    {
        var bar = new SceneObject("hp_bar", root);
        bar.Transform.LocalPosition = new Vector3(0f, size.Middle + UnitKit.AimBelowBar.Y, 0f);
        var fillNode = new SceneObject("hp_fill", bar);
        var fill = fillNode.AddComponent<WorldBar>();
        fill.ForeColor = side == Side.Ally ? Palette.AllyBar : Palette.EnemyBar;
        // Small and apart: a full bar stays hidden until the first hit, and crowded bars never join into one line.
        fill.Size = new Vector2(30f + 12f * MathF.Min(2f, size.Width), 6f);
        fill.HideWhenFull = true;
        fill.KeepApart = true;
        fill.Offset = new Vector3(0f, size.Height + 0.35f - bar.Transform.LocalPosition.Y, 0f);
        fill.CornerRadius = 3f;
        fill.Fill = 1f;
        fillNode.AddComponent<HpBarTween>();
        return fill;
    }

    /// <summary>Background colours of the evolution badge, three evolutions a shade; the number is what tells them apart.</summary>
    public static readonly Color[] BadgeTiers =
    {
        new(0.25f, 0.6f, 0.3f), new(0.2f, 0.45f, 0.85f), new(0.55f, 0.3f, 0.8f), new(0.85f, 0.45f, 0.1f), new(0.8f, 0.2f, 0.25f),
    };

    /// <summary>
    /// The evolution number in a round badge over the head: "1" to "15", bold on a tier colour, so
    /// equal units are found by the number and not only by a colour.
    /// </summary>
    public static SceneObject EvolutionBadge(SceneObject root, WorldBar bar, int evolutionIndex)
    {
        var badge = new SceneObject("evo_badge", root);
        badge.Transform.LocalPosition = bar.SceneObject.Parent!.Transform.LocalPosition;
        // Over the head, where the hidden full bar would be: beside it, it reached over the neighbour's slot.
        var shift = Vector2.Zero;
        var disc = badge.AddComponent<WorldBar>();
        disc.Size = new Vector2(26f, 26f);
        disc.CornerRadius = 13f;
        disc.BackColor = BadgeTiers[Math.Clamp(evolutionIndex / 3, 0, BadgeTiers.Length - 1)];
        disc.Fill = 0f;
        disc.Offset = bar.Offset;
        disc.ScreenOffset = shift;
        var number = new SceneObject("evo_number", badge).AddComponent<WorldLabel>();
        number.Text = (evolutionIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        number.FontSize = evolutionIndex >= 9 ? 18f : 21f;
        number.Color = Color.White;
        number.OutlineColor = new Color(0.05f, 0.05f, 0.1f);
        number.OutlineWidth = 2f;
        // At the disc's own point: of equal depth, labels draw after bars, so the number lies on its disc from any side.
        number.Offset = bar.Offset;
        number.ScreenOffset = shift;
        return badge;
    }

    public static ParticleEffect[] HitEffects3(SceneObject root, UnitSize size, Color color)
    {
        var list = new ParticleEffect[HitEffects];
        for (int i = 0; i < HitEffects; i++)
        {
            var node = new SceneObject("fx_hit_" + i, root);
            node.Transform.LocalPosition = new Vector3(0f, size.Middle, 0f);
            var p = node.AddComponent<ParticleEffect>();
            p.Count = 10;
            p.LifetimeMin = 0.25f; p.LifetimeMax = 0.45f;
            p.SpeedMin = 1.5f; p.SpeedMax = 4f;
            p.StartSize = 0.12f + 0.05f * size.Width; p.EndSize = 0.02f;
            p.StartColor = color; p.EndColor = new Color(1f, 1f, 1f, 0f);
            p.Gravity = new Vector3(0f, -6f, 0f);
            p.Radius = size.Width * 0.25f;
            p.Additive = true;
            list[i] = p;
        }
        return list;
    }

    public static ParticleEffect Appear(SceneObject root, string name, UnitSize size, Color color, int count, float lifetime)
    {
        var node = new SceneObject(name, root);
        node.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        var p = node.AddComponent<ParticleEffect>();
        p.Count = count;
        p.LifetimeMin = lifetime * 0.7f; p.LifetimeMax = lifetime;
        p.SpeedMin = 1f; p.SpeedMax = 3f;
        p.Spread = ParticleSpread.Cone;
        p.ConeAngle = 35f;
        p.Radius = size.Width * 0.5f;
        p.StartSize = 0.16f; p.EndSize = 0.03f;
        p.StartColor = color; p.EndColor = new Color(1f, 1f, 0.8f, 0f);
        p.Gravity = new Vector3(0f, 1.5f, 0f);
        p.Additive = true;
        return p;
    }

    public static CoinText[] Coins(SceneObject root, UnitSize size)
    {
        var list = new CoinText[CoinTexts];
        for (int i = 0; i < CoinTexts; i++)
        {
            var node = new SceneObject("txt_money_" + i, root);
            node.Transform.LocalPosition = new Vector3(0f, size.Height + 0.7f, 0f);
            node.Transform.LocalScale = new Vector3(CoinText.StartScale);
            var shadeNode = new SceneObject("txt_money_shade", node);
            var label = node.AddComponent<WorldLabel>();
            label.Color = Palette.Gold;
            label.FontSize = 30f;
            label.OutlineColor = new Color(0.35f, 0.2f, 0f);
            label.Visible = false;
            var shade = shadeNode.AddComponent<WorldLabel>();
            // The repeat is a soft drop shadow under the gold text.
            shade.Color = new Color(0.25f, 0.12f, 0f, 0.6f);
            shade.FontSize = 30f;
            shade.OutlineWidth = 0f;
            shade.ScreenOffset = CoinText.ShadeShift;
            shade.Visible = false;
            list[i] = node.AddComponent<CoinText>();
        }
        return list;
    }

    /// <summary>A gold key over the enemy's head, hidden until a copy is drawn to carry one.</summary>
    public static SceneObject Key(SceneObject root, UnitSize size)
    {
        var key = new SceneObject("key_drop", root);
        key.Transform.LocalPosition = new Vector3(0.0f, size.Height + 0.25f, 0f);
        key.Transform.LocalScale = new Vector3(0.9f);
        var gold = Palette.Gold;
        key.AddPart("bow", MeshFactory.UnitCylinder, gold, new Vector3(0f, 0.28f, 0f), new Vector3(0.3f, 0.07f, 0.3f), new Vector3(90f, 0f, 0f));
        key.AddPart("bow_hole", MeshFactory.UnitCylinder, new Color(0.45f, 0.3f, 0.05f), new Vector3(0f, 0.28f, 0f), new Vector3(0.14f, 0.08f, 0.14f), new Vector3(90f, 0f, 0f));
        key.AddPart("shaft", MeshFactory.UnitBox, gold, new Vector3(0f, 0f, 0f), new Vector3(0.07f, 0.42f, 0.06f));
        key.AddPart("tooth_a", MeshFactory.UnitBox, gold, new Vector3(0.07f, -0.14f, 0f), new Vector3(0.1f, 0.05f, 0.05f));
        key.AddPart("tooth_b", MeshFactory.UnitBox, gold, new Vector3(0.06f, -0.05f, 0f), new Vector3(0.08f, 0.05f, 0.05f));
        var glow = new SceneObject("key_glow", key).AddComponent<ParticleEffect>();
        glow.Loop = true; glow.PlayOnEnable = true; glow.BurstInterval = 0.3f; glow.Count = 2;
        glow.StartColor = new Color(1f, 0.9f, 0.4f); glow.EndColor = new Color(1f, 1f, 0.6f, 0f);
        glow.StartSize = 0.08f; glow.SpeedMin = 0.2f; glow.SpeedMax = 0.5f; glow.Gravity = new Vector3(0, 0.5f, 0);
        glow.Additive = true;
        key.SetActive(false);
        return key;
    }

    /// <summary>Three projectiles of one look, parked inactive under the unit.</summary>
    public static T[] Projectiles3<T>(SceneObject root, Side side, ProjectileLook look) where T : Projectile, new()
    {
        var list = new T[Projectiles];
        for (int i = 0; i < Projectiles; i++)
        {
            var node = new SceneObject("throw_" + i, root);
            node.Layer = side == Side.Ally ? Layers.Ally : Layers.Enemy;
            var rb = node.AddComponent<Body>();
            rb.UseGravity = false;
            rb.Mass = 0.05f;
            var trigger = node.AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
            trigger.Radius = look.HitRadius;
            ProjectileModels.Build(node, look, side);
            list[i] = node.AddComponent<T>();
            node.SetActive(false);
        }
        return list;
    }
}
