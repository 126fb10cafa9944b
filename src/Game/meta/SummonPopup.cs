using System.Globalization;
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// Single units for gems, in a tab per family. A page lists every evolution up to one above the best the player
/// has reached in that family and marks that next one as new. A row's parts are found by position: child 1 holds
/// the damage label (its child 1) and the hit points (its child 2), child 2 the name, child 4 the gem price,
/// child 6 the "new" mark. Row p of R stands for the evolution with index R - 1 - p.
/// </summary>
public sealed class SummonPopup : Popup
{
    public AnimalLevelData? AnimalLevelData;
    public SceneObject? animal, human, img_active_animal, img_active_human;
    public List<SceneObject> animal_items = new(), human_items = new();

    public List<UIText> animal_names = new(), animal_hps = new(), animal_damages = new(), animal_gems = new();
    public List<UIText> human_names = new(), human_hps = new(), human_damages = new(), human_gems = new();
    public List<SceneObject> animal_summons = new(), human_summons = new();
    /// <summary>A line under the rows, shown while the page's last row is still empty.</summary>
    public SceneObject? hint;

    public static readonly Color Affordable = new(0.1f, 0.5f, 0.8f);
    public static readonly Color TooDear = new(0.62f, 0.6f, 0.6f);

    private Action? hidden;

    public bool IsShown => IsOpen;

    protected override void Created()
    {
        Collect(animal_items, animal_names, animal_hps, animal_damages, animal_gems, animal_summons, animal_type.animal);
        Collect(human_items, human_names, human_hps, human_damages, human_gems, human_summons, animal_type.human);
    }

    private void Collect(List<SceneObject> rows, List<UIText> names, List<UIText> hps, List<UIText> damages, List<UIText> gems,
        List<SceneObject> marks, animal_type family)
    {
        int r = rows.Count;
        for (int p = 0; p < r; p++)
        {
            var row = rows[p];
            var stats = row.ChildCount > 6 ? row.GetChild(1) : null;
            UIText? Text(SceneObject? o) => o?.GetComponentInChildren<UIText>(includeInactive: true);
            var dmg = stats is { ChildCount: > 2 } ? Text(stats.GetChild(1)) : null;
            var hp = stats is { ChildCount: > 2 } ? Text(stats.GetChild(2)) : null;
            var name = stats != null ? Text(row.GetChild(2)) : null;
            var gem = stats != null ? Text(row.GetChild(4)) : null;
            if (dmg == null || hp == null || name == null || gem == null)
            {
                World.Log.Error($"Summon row {row.Name} lacks its labels; skipped", this);
                continue;
            }
            damages.Add(dmg);
            hps.Add(hp);
            names.Add(name);
            gems.Add(gem);
            marks.Add(row.GetChild(6));
            int evo = r - 1 - p;
            var button = row.GetComponent<UIButton>();
            if (button == null) continue;
            if (family == animal_type.human) button.Click += () => LevelControl.instance?.BuyBowGem(evo);
            else button.Click += () => LevelControl.instance?.BuyAnimalGem(evo);
        }
    }

    protected override void Enabled() => Refresh();

    /// <summary>Fills both pages for the player's progress and gems.</summary>
    public void Refresh()
    {
        var data = AnimalLevelData ?? LevelControl.instance?.animal_level_data;
        if (data == null) return;
        int gems = PrefData.gem;
        Fill(data.animal_levels, PrefData.animal_level, gems, animal_items, animal_names, animal_hps, animal_damages, animal_gems, animal_summons);
        Fill(data.human_levels, PrefData.human_level, gems, human_items, human_names, human_hps, human_damages, human_gems, human_summons);
        ShowHint();
    }

    private void ShowHint()
    {
        if (hint == null) return;
        int best = human is { ActiveSelf: true } ? PrefData.human_level : PrefData.animal_level;
        // Three to a line: the last line starts at e13.
        hint.SetActive(best < Evolutions.Count - 3);
    }

    private static void Fill(List<dic_item> stats, int best, int gems, List<SceneObject> rows, List<UIText> names, List<UIText> hps,
        List<UIText> damages, List<UIText> prices, List<SceneObject> marks)
    {
        int r = rows.Count;
        for (int p = 0; p < r && p < names.Count; p++)
        {
            int evo = r - 1 - p;
            bool shown = evo <= best && evo < stats.Count;
            rows[p].SetActive(shown);
            marks[p].SetActive(evo == best);
            if (!shown) continue;
            var item = stats[evo];
            names[p].Text = item.name;
            hps[p].Text = Utils.GetNumberAroundString(item.hp);
            damages[p].Text = Utils.GetNumberAroundString(item.damage);
            prices[p].Text = item.cost_gem.ToString(CultureInfo.InvariantCulture);
            prices[p].Color = gems >= item.cost_gem ? Affordable : TooDear;
        }
    }

    /// <summary>Grows from a fifth of its size over 0.3 s.</summary>
    public override void Show(object? data)
    {
        if (main != null)
        {
            World.Tweens.Kill(main);
            main.LocalScale = new Vector3(0.2f);
            main.TweenLocalScale(1f, 0.3f);
        }
        SceneObject.SetActive(true);
    }

    public override void Hide()
    {
        hidden ??= () => SceneObject.SetActive(false);
        if (main == null || !SceneObject.ActiveSelf) { hidden(); return; }
        World.Tweens.Kill(main);
        main.TweenLocalScale(0.1f, 0.3f).OnComplete(hidden);
    }

    public void ShowAnimal() => Tab(true);

    public void ShowHuman() => Tab(false);

    private void Tab(bool animals)
    {
        animal?.SetActive(animals);
        img_active_animal?.SetActive(animals);
        human?.SetActive(!animals);
        img_active_human?.SetActive(!animals);
        ShowHint();
    }
}
