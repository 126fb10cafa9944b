#pragma warning disable CS8981 // lower-case names are the game's record names
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>Statistics of one evolution of one family.</summary>
[Serializable]
public sealed class dic_item
{
    public string name = "";
    public int damage;
    public int hp;
    public int cost_gem;
}

/// <summary>The unit statistics of both families, indexed by the evolution value.</summary>
[Serializable]
public sealed class AnimalLevelData
{
    public const string FileName = "units.json";

    /// <summary>Every unit strikes on the same cycle.</summary>
    public const float AttackDuration = 4f / 3f;
    public const float MoveSpeed = 3f;

    public List<dic_item> human_levels = new();
    public List<dic_item> animal_levels = new();

    public List<dic_item> LevelsOf(animal_type type) => type == animal_type.human ? human_levels : animal_levels;

    /// <summary>The unit's set-up record: hit points and damage from the table, fixed cycle and speed.</summary>
    public (int hp, int damage, float attack_dur, float move_speed) getData(animal_type animalType, evolution evolution)
    {
        var item = Item(animalType, evolution);
        return (item.hp, item.damage, AttackDuration, MoveSpeed);
    }

    /// <summary>The table entry; an evolution past the end of the table reads the last entry, with an error line.</summary>
    public dic_item Item(animal_type animalType, evolution evolution)
    {
        var list = LevelsOf(animalType);
        int i = (int)evolution;
        if ((uint)i < (uint)list.Count) return list[i];
        ContentFiles.LogOf(null).Error($"No {animalType} statistics for evolution {i}; using the nearest entry");
        return list[Math.Clamp(i, 0, list.Count - 1)];
    }

    /// <summary>Loads the shipped table; a damaged file is logged and replaced by the emergency table.</summary>
    public static AnimalLevelData Load(Logger? log = null)
    {
        log ??= ContentFiles.LogOf(null);
        var data = ContentFiles.TryRead<AnimalLevelData>(FileName, log);
        if (data != null)
        {
            string? problem = data.Problem();
            if (problem == null) return data;
            log.Error($"Content file {FileName} is damaged ({problem}); using the emergency unit table");
        }
        else log.Error($"Using the emergency unit table in place of {FileName}");
        return Fallback();
    }

    /// <summary>Why the table cannot be used, or null.</summary>
    public string? Problem()
    {
        foreach (var (family, list) in new[] { ("animal", animal_levels), ("human", human_levels) })
        {
            if (list == null) return $"{family}_levels is missing";
            if (list.Count < Evolutions.Count) return $"{family}_levels has {list.Count} entries, {Evolutions.Count} needed";
            for (int i = 0; i < list.Count; i++)
            {
                var it = list[i];
                if (it == null) return $"{family}_levels[{i}] is empty";
                if (string.IsNullOrWhiteSpace(it.name)) return $"{family}_levels[{i}] has no name";
                if (it.hp <= 0 || it.damage <= 0 || it.cost_gem < 0) return $"{family}_levels[{i}] has hp {it.hp}, damage {it.damage}, gems {it.cost_gem}";
            }
        }
        return null;
    }

    /// <summary>
    /// Keeps the game playable when the shipped table is unreadable: plain names, the usual x2.2 growth.
    /// It is a safety net, not content.
    /// </summary>
    public static AnimalLevelData Fallback()
    {
        var d = new AnimalLevelData();
        double g = 1;
        for (int i = 0; i < Evolutions.Count; i++, g *= 2.2)
        {
            d.animal_levels.Add(new dic_item { name = "Animal " + (i + 1), hp = (int)(100 * g), damage = (int)(20 * g), cost_gem = 4 << Math.Min(i, 20) });
            d.human_levels.Add(new dic_item { name = "Human " + (i + 1), hp = (int)(60 * g), damage = (int)(22 * g), cost_gem = 4 << Math.Min(i, 20) });
        }
        return d;
    }
}
