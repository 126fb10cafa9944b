using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// The unit catalogue: every evolution of both families with its statistics; units not yet reached show locked.
/// An entry's parts are found by position: child 1 the unlocked view (its child 1 the damage, child 2 the hit
/// points), child 2 the locked view, child 3 the name.
/// </summary>
public sealed class DictionaryPopup : Popup
{
    public AnimalLevelData? AnimalLevelData;
    public SceneObject? animal, human, img_active_animal, img_active_human;
    public List<SceneObject> human_items = new();
    public List<SceneObject> animal_items = new();

    public List<UIText> animal_names = new(), animal_hps = new(), animal_damages = new();
    public List<SceneObject> animal_locks = new(), animal_unlocks = new();
    public List<UIText> human_names = new(), human_hps = new(), human_damages = new();
    public List<SceneObject> human_locks = new(), human_unlocks = new();

    public bool IsShown => IsOpen;

    protected override void Created()
    {
        Collect(animal_items, animal_names, animal_hps, animal_damages, animal_locks, animal_unlocks);
        Collect(human_items, human_names, human_hps, human_damages, human_locks, human_unlocks);
    }

    private void Collect(List<SceneObject> items, List<UIText> names, List<UIText> hps, List<UIText> damages,
        List<SceneObject> locks, List<SceneObject> unlocks)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var e = items[i];
            if (e.ChildCount < 4 || e.GetChild(1).ChildCount < 3)
            {
                World.Log.Error($"Catalogue entry {e.Name} lacks its parts; skipped", this);
                continue;
            }
            var unlocked = e.GetChild(1);
            var hp = unlocked.GetChild(2).GetComponentInChildren<UIText>(includeInactive: true);
            var dmg = unlocked.GetChild(1).GetComponentInChildren<UIText>(includeInactive: true);
            var name = e.GetChild(3).GetComponentInChildren<UIText>(includeInactive: true);
            if (hp == null || dmg == null || name == null)
            {
                World.Log.Error($"Catalogue entry {e.Name} lacks a text; skipped", this);
                continue;
            }
            hps.Add(hp);
            damages.Add(dmg);
            locks.Add(e.GetChild(2));
            unlocks.Add(unlocked);
            names.Add(name);
        }
    }

    protected override void Enabled() => Refresh();

    public void Refresh()
    {
        var data = AnimalLevelData ?? LevelControl.instance?.animal_level_data;
        if (data == null) return;
        Fill(data.animal_levels, PrefData.animal_level, animal_names, animal_hps, animal_damages, animal_locks, animal_unlocks);
        Fill(data.human_levels, PrefData.human_level, human_names, human_hps, human_damages, human_locks, human_unlocks);
    }

    private static void Fill(List<dic_item> stats, int best, List<UIText> names, List<UIText> hps, List<UIText> damages,
        List<SceneObject> locks, List<SceneObject> unlocks)
    {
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
            World.Tweens.Kill(main);
            main.LocalScale = new System.Numerics.Vector3(0.2f);
            main.TweenLocalScale(1f, 0.3f);
        }
        SceneObject.SetActive(true);
    }

    public override void Hide()
    {
        hidden ??= () => SceneObject.SetActive(false);
        if (main == null) { hidden(); return; }
        World.Tweens.Kill(main);
        main.TweenLocalScale(0.1f, 0.3f).OnComplete(hidden);
    }

    private Action? hidden;

    public void ShowAnimal() => Tab(true, false);

    public void ShowHuman() => Tab(false, true);

    public void ShowEnemy()
    {
        animal?.SetActive(false);
        human?.SetActive(false);
        img_active_animal?.SetActive(true);
        img_active_human?.SetActive(true);
    }

    private void Tab(bool animals, bool humans)
    {
        animal?.SetActive(animals);
        img_active_animal?.SetActive(animals);
        human?.SetActive(humans);
        img_active_human?.SetActive(humans);
    }
}
