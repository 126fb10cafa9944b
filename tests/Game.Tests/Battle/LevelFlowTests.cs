/*
 * Follows a level from the loading scene through battle, result and banner to the next level, then
 * checks the maps, prices and short numbers that go with it. The battle tests click the start
 * button, run until winstatus leaves none, wait out the banner's delay and press next. Level
 * indexes start at 0 while labels start at 1, so level_unlock 3 reads LEVEL 4. Tests that replace
 * static hooks put them back in a finally block, because other tests share them.
 */
using System.Numerics;
using PawsAndArrows.Engine;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Battle;

public sealed class LevelFlowTests
{
    private static BattleGame Game(Action? prepare = null) => new(prepare);

    [Fact]
    public void The_start_scene_shows_its_progress_and_opens_the_game_scene()
    {
        using var w = new GameWorld();
        // Templates is static, so the old value is kept and restored even if an assertion fails.
        var previous = GameBoot.Templates;
        GameBoot.Templates = () => Models.UnitTemplates.Of().ToLists();
        try
        {
            GameBoot.Register(w.World);
            GameBoot.Start(w.World);
            w.Host.RunFrame();
            var label = SceneData.Instance!.txtLoading!;
            Assert.Equal("Loading 0%", label.Text);
            var seen = new HashSet<string>();
            // The condition also records the label after each check, because the progress texts
            // pass too quickly to be read afterwards. It ends when the level is ready or after 10
            // s, which fails the test.
            Assert.True(w.Host.RunUntil(() => { seen.Add(label.Text); return LevelControl.instance is { IsReady: true }; }, 10f));
            Assert.Contains("Loading 100%", seen);
            Assert.Equal(SceneIndex.Game, w.World.Scenes.ActiveScene.Index);
            Assert.False(SceneData.Instance.content!.ActiveSelf);
        }
        finally
        {
            GameBoot.Templates = previous;
            // Clears the static instance so that a later test does not find the level of this
            // closed world.
            LevelControl.instance = null;
        }
    }

    [Fact]
    public void Start_moves_the_camera_to_the_battle_view_hides_the_board_and_reports_the_level()
    {
        using var g = Game(() =>
        {
            PrefData.level_unlock = 3;
            BattleGame.SaveTeam((animal, e2, 4));
        });
        var events = new List<string>();
        var previous = LevelControl.LogAFAndFB;
        // Replaces the static reporting hook to capture what the start reports; the finally block
        // puts the old one back.
        LevelControl.LogAFAndFB = (name, key, value) => events.Add(name + "|" + key + "|" + value);
        try
        {
            g.Host.ClickElement(g.Lc.btn_start!);
            g.Host.RunSeconds(1.1f);
        }
        finally { LevelControl.LogAFAndFB = previous; }

        var cam = g.World.MainCamera!.Transform;
        Assert.True(Vector3.Distance(LevelControl.BattlePosition, cam.Position) < 0.01f);
        Assert.True(Vector3.Distance(LevelControl.BattleEuler, cam.Euler) < 0.05f);
        Assert.False(g.Lc.start_ui!.ActiveSelf);
        Assert.False(g.Grid.grid_obj!.ActiveSelf);
        // Index 3 is the fourth level, so both the event's name and its values carry 4.
        Assert.Equal(["level_start_4|4|4"], events);
        // The total is built from full health, so it holds even if an enemy has already been hurt.
        Assert.Equal(g.Lc.enemies.Sum(e => e.hp), g.Lc.total_enemy_hp);
        Assert.True(g.Lc.total_enemy_hp > 0);
    }

    [Fact]
    public void A_won_battle_shows_victory_unlocks_the_next_level_and_brings_the_team_back()
    {
        using var g = Game(() =>
        {
            PrefData.level_unlock = 2;
            BattleGame.SaveTeam((animal, e8, 6), (animal, e8, 7), (human, e8, 8));
        });
        var lc = g.Lc;
        g.Host.ClickElement(lc.btn_start!);
        // RunUntil gives up after 60 s, so a battle that never ends fails here instead of hanging.
        Assert.True(g.Host.RunUntil(() => lc.winstatus != winstatus.none, 60f));
        Assert.Equal(winstatus.win, lc.winstatus);
        Assert.Empty(lc.enemies);
        Assert.Equal(lc.level_data!.levels[2].enemies.Count, lc.enemies_dead.Count); // every enemy of level 3 fell
        Assert.True(lc.coin > 0);

        var banner = UIController.instace!.winPopup!;
        g.Host.RunSeconds(2.4f);
        // These two checks pin the banner's delay: still hidden 2.4 s after the result, shown at
        // 2.6 s.
        Assert.False(banner.IsShown);
        g.Host.RunSeconds(0.2f);
        Assert.True(banner.IsShown);
        Assert.Equal("VICTORY", banner.txt_title!.Text);
        Assert.Contains("win", g.World.Audio.Recording.Recent());

        g.Host.RunSeconds(3.6f);
        g.Host.ClickElement(banner.btn_next!.SceneObject);
        g.Host.RunSeconds(0.7f);
        Assert.Equal(3, PrefData.level_unlock);
        Assert.Equal("LEVEL 4", lc.txt_level!.Text);
        Assert.Equal(winstatus.none, lc.winstatus);
        // Every unit is back on the slot it started from, whatever happened to it in the battle.
        Assert.Equal([(animal, e8, 6), (animal, e8, 7), (human, e8, 8)], g.OnGrid());
        Assert.Equal(g.OnGrid(), g.Saved());
        Assert.All(lc.allies, a => Assert.False(a.dead));
    }

    [Fact]
    public void A_lost_battle_counts_only_living_enemies_decides_once_and_replays_the_level()
    {
        using var g = Game(() =>
        {
            PrefData.level_unlock = 29;
            // A single e1 against level 30 makes the defeat certain enough to wait for.
            BattleGame.SaveTeam((animal, e1, 7));
        });
        var lc = g.Lc;
        int enemyCount = lc.enemies.Count;
        g.Host.ClickElement(lc.btn_start!);
        Assert.True(g.Host.RunUntil(() => lc.winstatus != winstatus.none, 60f));
        Assert.Equal(winstatus.lose, lc.winstatus);
        Assert.Single(lc.allies_dead);
        // Sums the health the living enemies have left; the fallen are skipped even if they are
        // still in the list.
        Assert.Equal(lc.enemies.Where(e => !e.dead).Sum(e => e.curhp), lc.end_enemy_hp);
        Assert.True(lc.end_enemy_hp > 0 && lc.end_enemy_hp <= lc.total_enemy_hp);

        // Emptying the other list later changes nothing.
        foreach (var e in lc.enemies.ToList()) lc.RemoveEnemy(e, true);
        // An empty enemy list is what a won battle ends with, so this shows that the first result
        // stands.
        Assert.Equal(winstatus.lose, lc.winstatus);

        g.Host.RunSeconds(2.6f);
        Assert.Equal("DEFEAT", UIController.instace!.winPopup!.txt_title!.Text);
        g.Host.RunSeconds(3.6f);
        g.Host.ClickElement(UIController.instace!.winPopup!.btn_next!.SceneObject);
        g.Host.RunSeconds(0.7f);
        // From level 4 on the bonus level is offered first; turning it down replays the level.
        var offer = (BonusLevelPopup)UIController.instace.BonusLevelPopup!;
        Assert.True(offer.IsOpen);
        g.Host.RunSeconds(3.1f);
        g.Host.ClickElement(offer.btn_close!);
        g.Host.RunSeconds(0.2f);
        Assert.False(offer.IsOpen);
        Assert.Equal(29, PrefData.level_unlock);
        Assert.Equal("LEVEL 30", lc.txt_level!.Text);
        // The test removed all the enemies above, so an equal count means the level was filled
        // anew.
        Assert.Equal(enemyCount, lc.enemies.Count);
        Assert.Equal([(animal, e1, 7)], g.OnGrid());
    }

    [Fact]
    public void The_last_level_repeats_after_a_win()
    {
        using var g = Game(() => PrefData.level_unlock = 1000);
        var lc = g.Lc;
        // An index far past the end is clamped to the last level instead of failing.
        Assert.Equal(LevelControl.levelCount, lc.cur_level);
        PrefData.level_unlock = LevelControl.levelCount - 1;
        var popup = UIController.instace!.winPopup!;
        // Shows the victory banner directly, without a battle, to test the step to the next level
        // alone. From the last index, levelCount - 1, it must not move on.
        popup.Show(true);
        popup.Next();
        g.Host.RunSeconds(0.7f);
        Assert.Equal(LevelControl.levelCount - 1, PrefData.level_unlock);
    }

    /// <summary>
    /// In these rows the map changes every three levels (index 12 / 3 = 4). The marks count the
    /// level number within a group of ten: index 12 is level 13 and shows 3, index 9 is level 10
    /// and shows none.
    /// </summary>
    public static TheoryData<int, int, int> Levels => new()
    {
        // level index, map shown, level marks shown
        { 0, 0, 1 },
        { 2, 0, 3 },
        { 3, 1, 4 },
        { 9, 3, 0 },
        { 12, 4, 3 },
        { 30, 10, 1 },
    };

    [Theory, MemberData(nameof(Levels))]
    public void Each_level_shows_its_map_and_its_marks(int index, int map, int marks)
    {
        using var g = Game(() => PrefData.level_unlock = index);
        var maps = g.Lc.levelobj!.maps;
        for (int i = 0; i < maps.Count; i++) Assert.Equal(i == map, maps[i].ActiveSelf);
        Assert.Equal(marks, g.Lc.level_checks.Count(m => m.ActiveSelf));
        // The progress towards a new map appears from the third level on.
        Assert.Equal(index >= 2, g.Lc.new_map_progress!.ActiveSelf);
    }

    /// <summary>
    /// The second and third rows differ in the humans bought alone: going from 1 to 3 raises the
    /// price from 22 to 182.
    /// </summary>
    public static TheoryData<int, int, int, int, long> Prices => new()
    {
        // level_unlock, human_level, human_spawn_count, animal_spawn_count, price_human; the animal price of one spawn is 2
        { 12, 5, 10, 1, 2128 },
        { 3, 1, 1, 1, 22 },
        { 3, 1, 3, 1, 182 },
        { 25, 10, 30, 1, 26000 },
    };

    [Theory, MemberData(nameof(Prices))]
    public void Prices_follow_the_best_evolution_the_level_and_the_units_bought(int level, int best, int humans, int animals, long price)
    {
        using var g = Game(() =>
        {
            PrefData.level_unlock = level;
            PrefData.human_level = best;
            PrefData.long_coin = 10;
            BattleGame.SaveTeam((animal, e1, 4));
        });
        // The counters are set after loading, so the prices worked out at load no longer fit them
        // until UpdatePrice runs.
        PrefData.human_spawn_count = humans;
        PrefData.animal_spawn_count = animals;
        g.Lc.UpdatePrice();
        Assert.Equal(price, g.Lc.price_human);
        // The same in every row, so the human level and count must not leak into the animal price.
        Assert.Equal(2, g.Lc.price_animal);
        Assert.Equal(Utils.GetNumberAroundString(price), g.Lc.txt_human!.Text);
    }

    [Fact]
    public void Short_numbers_cut_to_what_they_show()
    {
        Assert.Equal((4999L, "4999"), (Utils.GetNumberAround(4999), Utils.GetNumberAroundString(4999L)));
        Assert.Equal((12000L, "12K"), (Utils.GetNumberAround(12345), Utils.GetNumberAroundString(12345L)));
        // Cut, not rounded: 1,999,999 shows as 1M. The number and its text must agree, so that
        // what is shown is also what is counted.
        Assert.Equal((1_000_000L, "1M"), (Utils.GetNumberAround(1_999_999), Utils.GetNumberAroundString(1_999_999L)));
        // Negative numbers are left whole, even at a size where a positive one such as 12,345 is
        // shortened.
        Assert.Equal((-7000L, "-7000"), (Utils.GetNumberAround(-7000), Utils.GetNumberAroundString(-7000L)));
        Assert.Equal("2B", Utils.GetNumberAroundString(2_100_000_000));
    }
}
