#pragma warning disable CS8981 // lower-case names are the game's record names
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>One unit of a bonus layout: family, evolution and where it stands (world position).</summary>
[Serializable]
public sealed class bonus_unit
{
    public animal_type family;
    public evolution evolution;
    public float[] position = new float[3];
    /// <summary>Enemies only: the authored statistics they keep.</summary>
    public int hp, damage;

    public Vector3 Position => LayoutData.Vec(position);
}

/// <summary>One hand-made bonus layout: its centre (where the units meet), its units in swipe order and its enemies.</summary>
[Serializable]
public sealed class bonus_layout
{
    public string name = "";
    public float[] centre = new float[3];
    public List<bonus_unit> units = new();
    public List<bonus_unit> enemies = new();
}

/// <summary>The bonus layouts of bonus_levels.json, and the scene objects built from them.</summary>
[Serializable]
public sealed class BonusLayouts
{
    public const string FileName = "bonus_levels.json";

    public List<bonus_layout> layouts = new();

    /// <summary>Loads the layouts; broken entries are dropped with an error line (the rest still play).</summary>
    public static BonusLayouts Load(Logger? log = null)
    {
        log ??= ContentFiles.LogOf(null);
        var data = ContentFiles.TryRead<BonusLayouts>(FileName, log) ?? new BonusLayouts();
        data.layouts ??= new List<bonus_layout>();
        for (int i = data.layouts.Count - 1; i >= 0; i--)
        {
            string? problem = Problem(data.layouts[i]);
            if (problem == null) continue;
            log.Error($"Bonus layout {i} ({data.layouts[i]?.name}) dropped: {problem}");
            data.layouts.RemoveAt(i);
        }
        if (data.layouts.Count == 0) log.Error("No usable bonus layout: the bonus level cannot be offered");
        return data;
    }

    private static string? Problem(bonus_layout? l)
    {
        if (l == null) return "empty";
        if (l.units is not { Count: > 0 }) return "no units";
        if (l.enemies is not { Count: > 0 }) return "no enemies, it could never be won";
        if (l.centre is not { Length: 3 }) return "no centre";
        foreach (var u in l.units)
            if (u == null || !Evolutions.IsValid(u.family) || !Evolutions.IsValid(u.evolution) || u.position is not { Length: 3 }) return "a unit without family, evolution or position";
        foreach (var e in l.enemies)
        {
            if (e == null || !Evolutions.IsValid(e.family) || !Evolutions.IsValid(e.evolution) || e.position is not { Length: 3 }) return "an enemy without family, evolution or position";
            // Every hit in a bonus level takes a fifth of the hit points: fewer than five could never fall.
            if (e.hp < 5 || e.damage < 0) return $"an enemy with hp {e.hp}, damage {e.damage}";
        }
        return null;
    }

    /// <summary>
    /// Builds every layout hidden under one root: the units first (in swipe order), then the enemies, then the hand,
    /// then the layout's line and its <see cref="LevelBonus"/>.
    /// </summary>
    public List<SceneObject> Build(UnitTemplateLists templates)
    {
        var list = new List<SceneObject>();
        var root = new SceneObject("level_bonus");
        for (int i = 0; i < layouts.Count; i++)
        {
            var l = layouts[i];
            var o = new SceneObject("bonus_" + i + "_" + l.name.Replace(' ', '_'), root);
            o.SetActive(false);
            o.Transform.Position = LayoutData.Vec(l.centre);
            for (int k = 0; k < l.units.Count; k++)
                Place(templates.animals, templates.humans, l.units[k], o, "unit" + k);
            for (int k = 0; k < l.enemies.Count; k++)
            {
                var e = l.enemies[k];
                var copy = Place(templates.enemy_animals, templates.enemy_humans, e, o, "enemy" + k);
                var enemy = copy?.GetComponent<Enemy>();
                if (enemy == null) continue;
                enemy.hp = e.hp;
                enemy.damage = e.damage;
                enemy.attack_dur = AnimalLevelData.AttackDuration;
                enemy.move_speed = AnimalLevelData.MoveSpeed;
            }
            BuildHand(o);
            var line = o.AddComponent<LineEffect>();
            line.Width = 0.22f;
            line.Color = new Color(1f, 0.85f, 0.2f, 0.95f);
            var trailNode = new SceneObject("trail", o);
            var trail = trailNode.AddComponent<LineEffect>();
            trail.Width = 0.14f;
            trail.Color = new Color(1f, 0.95f, 0.6f, 0.7f);
            o.AddComponent<LevelBonus>(b => { b.renderer = line; b.trail = trail; });
            list.Add(o);
        }
        return list;
    }

    private static SceneObject? Place(List<Template> animals, List<Template> humans, bonus_unit u, SceneObject parent, string name)
    {
        var templates = u.family == animal_type.human ? humans : animals;
        int evo = (int)u.evolution;
        if ((uint)evo >= (uint)templates.Count) return null;
        var copy = templates[evo].Instantiate(parent);
        copy.Name = name + "_" + copy.Name;
        UnitKit.ReserveBuffers(copy);
        copy.Transform.Position = u.Position;
        // Allies face the enemy side, enemies the player's.
        copy.Transform.Rotation = Quaternion.Identity;
        return copy;
    }

    private static readonly Color Glove = new(0.98f, 0.98f, 0.97f);
    private static readonly Color Cuff = new(0.3f, 0.55f, 0.95f);

    /// <summary>A white-gloved pointing hand of primitives, its fingertip at the node's origin, outlined so it reads over any unit.</summary>
    private static void BuildHand(SceneObject layout)
    {
        var hand = new SceneObject("hand", layout);
        var pose = new SceneObject("pose", hand);
        // Tilted back by the preparation camera's pitch, so the palm faces the camera and the finger points down
        // the screen; leaning a little, as a hand does.
        pose.Transform.LocalEuler = new Vector3(41f, 0f, -12f);
        pose.AddPart("finger", MeshFactory.UnitCapsule, Glove, new Vector3(0f, 0.3f, 0f), new Vector3(0.2f, 0.3f, 0.2f), castsShadow: false);
        pose.AddPart("knuckles", MeshFactory.UnitRoundedBox, Glove, new Vector3(0.15f, 0.58f, 0.05f), new Vector3(0.34f, 0.16f, 0.22f), castsShadow: false);
        pose.AddPart("palm", MeshFactory.UnitRoundedBox, Glove, new Vector3(0.06f, 0.8f, 0f), new Vector3(0.5f, 0.42f, 0.26f), castsShadow: false);
        pose.AddPart("thumb", MeshFactory.UnitCapsule, Glove, new Vector3(-0.2f, 0.74f, 0.03f), new Vector3(0.16f, 0.2f, 0.16f), new Vector3(0f, 0f, -35f), castsShadow: false);
        pose.AddPart("cuff", MeshFactory.UnitCylinder, Cuff, new Vector3(0.06f, 1.06f, 0f), new Vector3(0.5f, 0.12f, 0.3f), castsShadow: false);
        pose.AddComponent<Outline>(o => { o.Color = new Color(0.15f, 0.1f, 0.08f); o.Width = 3f; });
        hand.Transform.LocalScale = new Vector3(1.3f);
        hand.SetActive(false);
    }
}
