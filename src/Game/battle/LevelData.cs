#pragma warning disable CS8981 // lower-case names are the game's record names
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>One enemy of a level.</summary>
[Serializable]
public sealed class enemy_data
{
    public animal_type animal_type;
    public evolution evolution;

    public enemy_data() { }
    public enemy_data(animal_type type, evolution evo) { animal_type = type; evolution = evo; }
}

/// <summary>One level: its name, the gems paid for a win and its enemies in placing order.</summary>
[Serializable]
public sealed class level
{
    public string name = "";
    public int gem;
    public List<enemy_data> enemies = new();
}

/// <summary>The unit table and the list of levels (index = 0-based level number).</summary>
[Serializable]
public sealed class LevelData
{
    public const string FileName = "levels.json";

    public AnimalLevelData AnimalLevelData = new();
    public List<level> levels = new();

    /// <summary>
    /// Loads units and levels. Levels are checked against the layout's slot count: enemies that cannot be placed
    /// are dropped with an error line; an unreadable file is replaced by the emergency ladder.
    /// </summary>
    public static LevelData Load(int slotCount, Logger? log = null)
    {
        log ??= ContentFiles.LogOf(null);
        var data = ContentFiles.TryRead<LevelData>(FileName, log);
        if (data?.levels == null || data.levels.Count == 0)
        {
            log.Error($"Content file {FileName} has no levels; using the emergency level ladder");
            data = Fallback(slotCount);
        }
        data.AnimalLevelData = AnimalLevelData.Load(log);
        data.Sanitise(slotCount, log);
        return data;
    }

    /// <summary>Drops what cannot be placed; every level keeps at least one enemy so it can be won.</summary>
    public void Sanitise(int slotCount, Logger log)
    {
        for (int i = 0; i < levels.Count; i++)
        {
            var lv = levels[i] ??= new level { name = "Level " + (i + 1) };
            lv.name ??= "";
            lv.enemies ??= new List<enemy_data>();
            for (int e = lv.enemies.Count - 1; e >= 0; e--)
            {
                var en = lv.enemies[e];
                if (en == null || !Evolutions.IsValid(en.animal_type) || !Evolutions.IsValid(en.evolution))
                {
                    log.Error($"Level {i + 1}: enemy {e} has no valid family and evolution; dropped");
                    lv.enemies.RemoveAt(e);
                }
            }
            if (slotCount > 0 && lv.enemies.Count > slotCount)
            {
                log.Error($"Level {i + 1}: {lv.enemies.Count} enemies but only {slotCount} slots; the last {lv.enemies.Count - slotCount} dropped");
                lv.enemies.RemoveRange(slotCount, lv.enemies.Count - slotCount);
            }
            if (lv.enemies.Count == 0)
            {
                log.Error($"Level {i + 1} has no enemies; one e1 animal stands in");
                lv.enemies.Add(new enemy_data(animal_type.animal, evolution.e1));
            }
            if (lv.gem < 0) lv.gem = 0;
        }
    }

    /// <summary>A plain rising ladder, only for an unreadable levels file.</summary>
    public static LevelData Fallback(int slotCount)
    {
        var d = new LevelData();
        int cap = Math.Max(1, slotCount);
        for (int i = 0; i < 60; i++)
        {
            var lv = new level { name = "Level " + (i + 1), gem = 5 + i / 2 };
            int evo = Math.Min(i / 6, 9);
            int n = Math.Min(cap, 1 + i % 6 + i / 12);
            for (int k = 0; k < n; k++) lv.enemies.Add(new enemy_data(k % 3 == 2 ? animal_type.human : animal_type.animal, (evolution)evo));
            d.levels.Add(lv);
        }
        return d;
    }
}
