/*
 * Fills and animates a tabbed catalogue of units from stat tables and the player's stored
 * progress. On creation, Collect looks up the texts and lock views inside every prepared entry and
 * stores them in parallel lists, one set per tab. Each time the component is enabled, Refresh
 * writes names and numbers through those lists and switches entries between locked and unlocked.
 * Show and Hide only scale the panel and toggle the object, while Tab decides which panel and
 * highlight are visible. EnemyKinds works apart from this, deriving the list of enemy kinds from
 * the level data.
 */
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// The unit catalogue: every evolution of both families with its statistics; units not yet reached show locked.
/// An entry's parts are found by position: child 1 the unlocked view (its child 1 the damage, child 2 the hit
/// points), child 2 the locked view, child 3 the name. The enemy tab lists the enemy kinds in the order the levels
/// bring them; a kind shows once the player has reached the first level it fights in.
/// </summary>
public sealed class DictionaryPopup : Popup
{
    public AnimalLevelData? AnimalLevelData;
    public SceneObject? animal, human, img_active_animal, img_active_human;
    /// <summary>
    /// The item lists are read once, in Created, so they must be filled before then; entries added
    /// later get no texts.
    /// </summary>
    public List<SceneObject> human_items = new();
    public List<SceneObject> animal_items = new();

    /// <summary>
    /// Parallel lists: index i in the names, hit points, damages, locks and unlocks of one tab
    /// belongs to the same entry.
    /// </summary>
    public List<UIText> animal_names = new(), animal_hps = new(), animal_damages = new();
    public List<SceneObject> animal_locks = new(), animal_unlocks = new();
    public List<UIText> human_names = new(), human_hps = new(), human_damages = new();
    public List<SceneObject> human_locks = new(), human_unlocks = new();

    public SceneObject? enemy, img_active_enemy;
    public List<SceneObject> enemy_items = new();
    /// <summary>The enemy kind of each enemy entry, with the 0-based index of the first level it fights in.</summary>
    public List<(animal_type family, evolution evolution, int first_level)> enemy_kinds = new();
    public List<UIText> enemy_names = new(), enemy_hps = new(), enemy_damages = new();
    public List<SceneObject> enemy_locks = new(), enemy_unlocks = new();

    public bool IsShown => IsOpen;

    protected override void Created()
    {
        Collect(animal_items, animal_names, animal_hps, animal_damages, animal_locks, animal_unlocks);
        Collect(human_items, human_names, human_hps, human_damages, human_locks, human_unlocks);
        Collect(enemy_items, enemy_names, enemy_hps, enemy_damages, enemy_locks, enemy_unlocks);
    }

    /// <summary>Every (family, evolution) the levels field, in order of first appearance, with that level's index.</summary>
    public static List<(animal_type, evolution, int)> EnemyKinds(LevelData? levels, int max)
    {
        // Scans levels in order and keeps a pair only the first time it appears, so the stored
        // index is its earliest level. If level 0 fields kind A twice and level 1 fields A and B,
        // the result is (A, 0), (B, 1). Both loops stop once max kinds are found, and null levels
        // give an empty list.
        var kinds = new List<(animal_type, evolution, int)>();
        if (levels == null) return kinds;
        for (int l = 0; l < levels.levels.Count && kinds.Count < max; l++)
        {
            var enemies = levels.levels[l].enemies;
            for (int e = 0; e < enemies.Count && kinds.Count < max; e++)
            {
                var en = enemies[e];
                bool known = false;
                for (int k = 0; k < kinds.Count; k++)
                    if (kinds[k].Item1 == en.animal_type && kinds[k].Item2 == en.evolution) { known = true; break; }
                if (!known) kinds.Add((en.animal_type, en.evolution, l));
            }
        }
        return kinds;
    }

    private void Collect(List<SceneObject> items, List<UIText> names, List<UIText> hps, List<UIText> damages,
        List<SceneObject> locks, List<SceneObject> unlocks)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var e = items[i];
            // The count is tested first because GetChild(1) needs that child to exist. Indices
            // start at 0, so reading child 3 takes four children, and reading child 2 of the
            // unlocked view takes three.
            if (e.ChildCount < 4 || e.GetChild(1).ChildCount < 3)
            {
                World.Log.Error($"Catalogue entry {e.Name} lacks its parts; skipped", this);
                continue;
            }
            var unlocked = e.GetChild(1);
            // Inactive objects are searched too, since an unlocked view may be switched off when
            // its texts are looked up.
            var hp = unlocked.GetChild(2).GetComponentInChildren<UIText>(includeInactive: true);
            var dmg = unlocked.GetChild(1).GetComponentInChildren<UIText>(includeInactive: true);
            var name = e.GetChild(3).GetComponentInChildren<UIText>(includeInactive: true);
            if (hp == null || dmg == null || name == null)
            {
                World.Log.Error($"Catalogue entry {e.Name} lacks a text; skipped", this);
                continue;
            }
            // Nothing is added until all parts are found, so the five lists keep equal lengths.
            hps.Add(hp);
            damages.Add(dmg);
            locks.Add(e.GetChild(2));
            unlocks.Add(unlocked);
            names.Add(name);
        }
    }

    /// <summary>
    /// Runs on every activation, so progress made since the last opening is shown.
    /// </summary>
    protected override void Enabled() => Refresh();

    public void Refresh()
    {
        // Data assigned to the popup wins over the level controller's; with neither, the entries
        // keep what they last showed.
        var data = AnimalLevelData ?? LevelControl.instance?.animal_level_data;
        if (data == null) return;
        Fill(data.animal_levels, PrefData.animal_level, animal_names, animal_hps, animal_damages, animal_locks, animal_unlocks);
        Fill(data.human_levels, PrefData.human_level, human_names, human_hps, human_damages, human_locks, human_unlocks);
        int reached = PrefData.level_unlock;
        // Bounded by both lists, so surplus entries or surplus kinds are left alone.
        for (int i = 0; i < enemy_hps.Count && i < enemy_kinds.Count; i++)
        {
            var (family, evo, first) = enemy_kinds[i];
            var item = data.Item(family, evo);
            enemy_hps[i].Text = Utils.GetNumberAroundString(item.hp);
            enemy_damages[i].Text = Utils.GetNumberAroundString(item.damage);
            // Compares two level indices, so equality counts as met: with reached at 3, kinds
            // first fielded in levels 0 to 3 are open.
            bool met = first <= reached;
            enemy_locks[i].SetActive(!met);
            enemy_unlocks[i].SetActive(met);
            enemy_names[i].Text = met ? item.name : "LOCKED";
        }
    }

    private static void Fill(List<dic_item> stats, int best, List<UIText> names, List<UIText> hps, List<UIText> damages,
        List<SceneObject> locks, List<SceneObject> unlocks)
    {
        // Row i of the stats goes to entry i, up to the shorter list. Here best acts as a count,
        // unlike the inclusive enemy test: a best of 3 opens entries 0, 1 and 2.
        for (int i = 0; i < hps.Count && i < stats.Count; i++)
        {
            hps[i].Text = Utils.GetNumberAroundString(stats[i].hp);
            damages[i].Text = Utils.GetNumberAroundString(stats[i].damage);
            bool open = i < best;
            locks[i].SetActive(!open);
            unlocks[i].SetActive(open);
            names[i].Text = open ? stats[i].name : "LOCKED";
        }
    }

    /// <summary>Grows from a fifth of its size, a little slower than the other dialogs.</summary>
    public override void Show(object? data)
    {
        if (main != null)
        {
            // Stops a closing tween that may still be shrinking the panel, then sets the small
            // start size before the object is activated. The data argument is not used.
            World.Tweens.Kill(main);
            main.LocalScale = new System.Numerics.Vector3(0.2f);
            main.TweenLocalScale(1f, 0.3f);
        }
        SceneObject.SetActive(true);
    }

    public override void Hide()
    {
        // The callback is created once and reused by later calls. The object stays active until
        // the 0.3 s shrink completes; without a panel to animate it is switched off at once.
        hidden ??= () => SceneObject.SetActive(false);
        if (main == null) { hidden(); return; }
        World.Tweens.Kill(main);
        main.TweenLocalScale(0.1f, 0.3f).OnComplete(hidden);
    }

    private Action? hidden;

    public void ShowAnimal() => Tab(animal, img_active_animal);

    public void ShowHuman() => Tab(human, img_active_human);

    public void ShowEnemy() => Tab(enemy, img_active_enemy);

    /// <summary>
    /// Every panel and highlight is compared by reference with the chosen one, so turning one tab
    /// on turns the other two off in the same call. Unset fields are passed over.
    /// </summary>
    private void Tab(SceneObject? panel, SceneObject? highlight)
    {
        animal?.SetActive(ReferenceEquals(panel, animal));
        img_active_animal?.SetActive(ReferenceEquals(highlight, img_active_animal));
        human?.SetActive(ReferenceEquals(panel, human));
        img_active_human?.SetActive(ReferenceEquals(highlight, img_active_human));
        enemy?.SetActive(ReferenceEquals(panel, enemy));
        img_active_enemy?.SetActive(ReferenceEquals(highlight, img_active_enemy));
    }
}
