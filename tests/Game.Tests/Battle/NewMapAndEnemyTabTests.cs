/*
 * Checks two ways the game tells the player about progress: the notice for a new map and the enemy
 * tab of the card book. The notice depends on new_map_seen in the stored preferences, so the first
 * test runs one game with that value set and a second without it. The enemy tab is compared entry
 * by entry with the level data, using level_unlock to decide which enemies count as met.
 */
using PawsAndArrows.Engine;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Battle;

public sealed class NewMapAndEnemyTabTests
{
    [Fact]
    public void Reaching_a_new_map_shows_it_once_and_the_grid_reward_and_a_store_from_before_the_notice_records_its_map_silently()
    {
        // Writes an explicit 0, meaning the first map has been seen. The second game below sets no
        // value, which stands for a store that never had the notice.
        using (var g = new BattleGame(() => { PrefData.level_unlock = 2; World.Current.Prefs.SetInt("new_map_seen", 0); }))
        {
            var popup = (NewMapPopup)UIController.instace!.NewMapPopup!;
            g.Host.RunSeconds(0.7f);
            Assert.False(popup.IsOpen);                  // level 3 is still on the first map
            var reward = g.Grid.reward!;
            Assert.False(reward.ActiveSelf);

            PrefData.level_unlock = 3;
            g.Lc.LoadLevel(3);
            g.Host.RunSeconds(0.7f);
            Assert.True(reward.ActiveInHierarchy);       // from the fourth level on, in this run already
            Assert.True(popup.IsOpen);
            Assert.Equal(1, NewMapPopup.map_index);
            // Comparing the whole filtered list proves that map 1's picture is shown and no other.
            Assert.Equal([popup.maps[1]], popup.maps.Where(m => m.ActiveSelf));
            Assert.Equal(g.Lc.levelobj!.maps[1].GetComponent<MapLook>()!.data.name, popup.txt_name!.Text);
            g.Host.ClickElement(popup.SceneObject.FindDeep("btn_close")!);
            g.Host.RunSeconds(0.3f);
            Assert.False(popup.IsOpen);

            g.Lc.LoadLevel(4);                            // the same map again
            g.Host.RunSeconds(0.7f);
            Assert.False(popup.IsOpen);
            // The seen map is stored, which is why loading level index 4 on the same map stays
            // quiet.
            Assert.Equal(1, PrefData.new_map_seen);
        }
        using (var old = new BattleGame(() => PrefData.level_unlock = 20))
        {
            old.Host.RunSeconds(0.7f);
            Assert.False(UIController.instace!.NewMapPopup!.IsOpen);
            // Level index 20 lies on map 6, at three levels to a map. It is recorded without a
            // popup, so the next new map will be announced normally.
            Assert.Equal(6, PrefData.new_map_seen);
        }
    }

    [Fact]
    public void The_enemy_tab_lists_the_enemies_in_the_order_the_levels_bring_them_and_names_only_those_met()
    {
        using var g = new BattleGame(() =>
        {
            PrefData.level_unlock = 8;
            PrefData.animal_level = 2;
            BattleGame.SaveTeam((animal, e2, 7));
        });
        var book = (DictionaryPopup)UIController.instace!.DictionaryPopup!;
        var data = g.Lc.animal_level_data!;
        g.Host.ClickElement(UIController.instace.btn_card!);
        g.Host.RunSeconds(0.4f);
        g.Host.ClickElement(book.SceneObject.FindDeep("tab_enemy")!);
        Assert.True(book.enemy!.ActiveSelf && book.img_active_enemy!.ActiveSelf);
        Assert.False(book.animal!.ActiveSelf || book.human!.ActiveSelf || book.img_active_animal!.ActiveSelf || book.img_active_human!.ActiveSelf);

        // First appearances in the shipped levels: animal e1 on level 1, e2 on 2, human e1 on 3, ... animal e4 on 9.
        Assert.Equal((animal, e1, 0), book.enemy_kinds[0]);
        Assert.Equal((animal, e2, 1), book.enemy_kinds[1]);
        Assert.Equal((human, e1, 2), book.enemy_kinds[2]);
        // An enemy kind is listed once, at its first appearance, however many levels use it.
        Assert.Equal(book.enemy_kinds.Count, book.enemy_kinds.Distinct().Count());
        for (int i = 0; i < book.enemy_kinds.Count; i++)
        {
            var (family, evo, first) = book.enemy_kinds[i];
            // Matches level_unlock: at index 8 the ninth level is open, so a kind first seen there
            // already counts as met.
            bool met = first <= 8;
            Assert.Equal(met ? data.Item(family, evo).name : "LOCKED", book.enemy_names[i].Text);
            Assert.Equal(!met, book.enemy_locks[i].ActiveSelf);
            // Health is shown for locked enemies too; the name alone is withheld.
            Assert.Equal(Utils.GetNumberAroundString(data.Item(family, evo).hp), book.enemy_hps[i].Text);
        }
        // Makes sure the list holds at least one enemy not yet met; otherwise the loop would never
        // have tested the locked case.
        Assert.Contains(book.enemy_kinds, k => k.first_level > 8);

        g.Host.ClickElement(book.SceneObject.FindDeep("tab_animal")!);
        Assert.True(book.animal.ActiveSelf);
        Assert.False(book.enemy.ActiveSelf || book.img_active_enemy.ActiveSelf);
    }
}
