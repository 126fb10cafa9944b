/*
 * Tests the summon dialog, where units are bought with gems from one page of animals and one of
 * humans. Game builds a MetaGame with chosen gems, levels and occupied slots, and Open clicks the
 * summon button and waits until the dialog is open. The tests then read the rows or click one by
 * its object name, and check gems, allies, saved team and notice.
 */
using PawsAndArrows.Engine;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Meta;

public sealed class SummonTests
{
    private static MetaGame Game(int gems, int animalLevel, int humanLevel, params int[] slots) => new(() =>
    {
        MetaGame.Fill(slots);
        PrefData.level_unlock = 3;
        PrefData.long_coin = 10;
        PrefData.gem = gems;
        PrefData.animal_level = animalLevel;
        PrefData.human_level = humanLevel;
    });

    private static SummonPopup Open(MetaGame g)
    {
        // Goes through the real button and then runs 0.4 seconds, so that the dialog counts as
        // open before a row is read or clicked.
        g.Host.ClickElement(g.Ui.btn_summon!);
        g.Host.RunSeconds(0.4f);
        var s = (SummonPopup)g.Ui.SummonPopup!;
        Assert.True(s.IsOpen);
        return s;
    }

    /// <summary>Evolution index → (shown, marked new), for one page.</summary>
    private static Dictionary<int, (bool shown, bool isNew)> Page(List<SceneObject> rows, List<SceneObject> marks) =>
        Enumerable.Range(0, rows.Count).ToDictionary(p => rows.Count - 1 - p, p => (rows[p].ActiveSelf, marks[p].ActiveSelf));

    /// <summary>
    /// A level is one-based and a row's evolution index zero-based, so the level itself is the
    /// index one above the best: animal level 1 shows e1 and e2 and marks e2. Level 14 marks the
    /// last row, e15. Level 15 shows all 15 rows and marks none, since there is no index 15.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(4, 1)]
    [InlineData(15, 14)]
    public void Each_page_lists_up_to_one_above_the_best_and_marks_that_one_new(int animalLevel, int humanLevel)
    {
        using var g = Game(0, animalLevel, humanLevel, 0);
        var s = Open(g);
        foreach (var (rows, marks, best) in new[] { (s.animal_items, s.animal_summons, animalLevel), (s.human_items, s.human_summons, humanLevel) })
        {
            var page = Page(rows, marks);
            Assert.Equal(15, page.Count);
            foreach (var (evo, (shown, isNew)) in page)
            {
                Assert.Equal(evo <= best, shown);
                Assert.Equal(evo == best, isNew);
            }
        }
        var data = g.Lc.animal_level_data!;
        int top = s.animal_items.Count - 1;          // the last row is e1
        Assert.Equal(data.animal_levels[0].name, s.animal_names[top].Text);
        Assert.Equal(data.animal_levels[0].cost_gem.ToString(System.Globalization.CultureInfo.InvariantCulture), s.animal_gems[top].Text);
        Assert.Equal(Utils.GetNumberAroundString(data.human_levels[0].hp), s.human_hps[top].Text);
    }

    [Fact]
    public void A_tap_on_a_row_buys_that_unit_for_gems_and_closes_the_dialog()
    {
        using var g = Game(40, 2, 2, 0);
        var s = Open(g);
        int cost = g.Lc.animal_level_data!.human_levels[(int)e2].cost_gem;
        // The human rows are on the second page, so its tab is opened first.
        g.Host.ClickElement(s.SceneObject.FindDeep("tab_human")!);
        Assert.True(s.human!.ActiveSelf);
        Assert.False(s.animal!.ActiveSelf);
        g.Host.ClickElement(s.SceneObject.FindDeep("human_e2")!);
        Assert.Equal(40 - cost, PrefData.gem);
        Assert.Contains(g.Lc.allies, a => a.animalType == human && a.evolution == e2);
        Assert.Contains(current_team.Parse(PrefData.current_team, 15, new List<string>()).positions, p => p.type == human && p.evolution == e2);
        g.Host.RunSeconds(0.4f);
        Assert.False(s.IsOpen);
    }

    [Fact]
    public void Short_of_gems_or_of_room_a_tap_is_refused_with_its_notice_and_changes_nothing()
    {
        // Seven gems are too few for e2, and a slot is free, so only the gem check can refuse.
        using (var g = Game(7, 3, 1, 0))
        {
            var s = Open(g);
            var before = g.State();
            g.Host.ClickElement(s.SceneObject.FindDeep("animal_e2")!);
            Assert.Equal("Not enough gem", g.Toast);
            Assert.Equal(before, g.State());
            Assert.True(s.IsOpen);
        }
        // Here the gems suffice and all 15 places are taken, so the refusal comes from the grid.
        using (var g = Game(500, 3, 1, Enumerable.Range(0, 15).ToArray()))
        {
            var s = Open(g);
            var before = g.State();
            g.Host.ClickElement(s.SceneObject.FindDeep("animal_e1")!);
            Assert.Equal("Lack of space", g.Toast);
            Assert.Equal(before, g.State());
        }
    }
}
