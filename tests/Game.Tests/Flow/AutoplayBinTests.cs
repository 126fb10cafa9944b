/*
 * Runs the autoplay player headless on a complete game and checks two of its habits: binning units
 * when a full grid offers no merge, and putting the battle speed choice back. A test writes a team
 * and progress into PrefData, installs the game with GameSetup.Install, adjusts the Autoplay
 * component found in the world, then steps the host until a condition holds. Results are read from
 * LevelControl, the run report and the log. The game keeps its current objects in static fields,
 * so each test hands over to Reset in a finally block, even when an assertion fails.
 */
using PawsAndArrows.App;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;
using PawsAndArrows.Game.Tests.Ads;

namespace PawsAndArrows.Game.Tests.Flow;

public sealed class AutoplayBinTests
{
    [Fact]
    public void On_a_full_grid_with_nothing_to_merge_the_autoplay_bins_its_weakest_unit_through_the_bin_and_counts_it()
    {
        using var w = new AdsWorld(createFacade: false);
        // The template source is a static delegate, so the old one is kept here for Reset to put
        // back. The replacement is set before GameSetup.Install builds the game.
        var previous = GameBoot.Templates;
        GameBoot.Templates = () => Models.UnitTemplates.Of().ToLists();
        try
        {
            // Fifteen units, no two alike: eight animals e1-e8 and seven humans e1-e7.
            var team = new List<team_position>();
            // The loop index serves as both evolution and grid slot: animals take slots 0-7, and
            // the humans below take 8-14 through the offset of 8. That fills all 15 slots.
            for (int i = 0; i < 8; i++) team.Add(new team_position(animal_type.animal, (evolution)i, i));
            for (int i = 0; i < 7; i++) team.Add(new team_position(animal_type.human, (evolution)i, 8 + i));
            PrefData.current_team = new current_team(team).ToJson();
            PrefData.level_unlock = 5;
            PrefData.rated = true;
            GameSetup.Install(w.World, new AppOptions { Autoplay = true, Headless = true });
            var player = w.World.FindFirst<Autoplay>()!;
            // Autoplay exists only once Install has run, so its chances are set here, before the
            // first frame is stepped. Zero rules out a battle thrown on purpose.
            player.lose_on_purpose_chance = 0f;

            // Fifteen units were saved and no two pair, so a count of 14 means one has left the
            // grid without a merge. IsReady keeps a level that is still loading from meeting the
            // condition.
            Assert.True(w.Host.RunUntil(() => LevelControl.instance is { IsReady: true } lc && lc.allies.Count == 14, 90f),
                "no unit was binned");
            var lc = LevelControl.instance!;
            // The e1 animal has to be the one that went, although an e1 human of the same
            // evolution stood on the grid as well.
            Assert.DoesNotContain(lc.allies, a => a.animalType == animal_type.animal && a.evolution == evolution.e1);
            // The stored team must have shrunk along with the live list, or the binned unit would
            // be back at the next load.
            Assert.Equal(14, current_team.Parse(PrefData.current_team, 15, new List<string>()).positions.Count);
            var fields = RunReport.Collect(w.World, w.Host.Stats, w.Host.FramesRun, 1.0);
            Assert.Equal(1, (int)fields["units_binned"]);
            Assert.Equal(1, (int)fields["settings_opened"]);
            Assert.Equal(0, w.G.Count(LogLevel.Error));
        }
        finally
        {
            Reset(previous);
        }
    }

    [Fact]
    public void A_rich_player_with_a_full_grid_that_no_longer_pairs_bins_the_units_below_the_big_offer_to_buy_it()
    {
        using var w = new AdsWorld(createFacade: false);
        var previous = GameBoot.Templates;
        GameBoot.Templates = () => Models.UnitTemplates.Of().ToLists();
        try
        {
            // Ten units at the merge cap and five small ones, no two of which pair.
            var team = new List<team_position>();
            // Slots 0-9 hold five animals and five humans at e10. They are alike within a family,
            // yet they leave no merge because e10 is the cap.
            for (int i = 0; i < 5; i++) team.Add(new team_position(animal_type.animal, evolution.e10, i));
            for (int i = 0; i < 5; i++) team.Add(new team_position(animal_type.human, evolution.e10, 5 + i));
            // Slots 10-12 get animals e1-e3 and slots 13-14 humans e1-e2, so the small units
            // differ in family or evolution and the grid is full at 15.
            for (int i = 0; i < 3; i++) team.Add(new team_position(animal_type.animal, (evolution)i, 10 + i));
            for (int i = 0; i < 2; i++) team.Add(new team_position(animal_type.human, (evolution)i, 13 + i));
            PrefData.current_team = new current_team(team).ToJson();
            PrefData.level_unlock = 5;
            PrefData.rated = true;
            // Enough for the e7 offer many times over.
            PrefData.long_coin = 50_000_000;
            GameSetup.Install(w.World, new AppOptions { Autoplay = true, Headless = true });
            var player = w.World.FindFirst<Autoplay>()!;
            player.lose_on_purpose_chance = 0f;
            player.takes_big_offer = true;

            // Bought e7s fill the slot each bin frees, so it bins again and again before its first battle; a
            // player binning once a level stops after one.
            Assert.True(w.Host.RunUntil(() => BattleSpeed.InBattle(LevelControl.instance), 240f), "no battle started");
            // The report is taken at the first moment of battle, so the bins it counts were all
            // made on the board before any fighting.
            var fields = RunReport.Collect(w.World, w.Host.Stats, w.Host.FramesRun, 1.0);
            Assert.True((int)fields["units_binned"] >= 3, "binned " + fields["units_binned"]);
            Assert.Contains(w.G.Lines, l => l.Text.Contains("buy_animal_lv7") || l.Text.Contains("buy_human_lv7"));
            Assert.Equal(0, w.G.Count(LogLevel.Error));
        }
        finally
        {
            Reset(previous);
        }
    }

    [Fact]
    public void A_speed_press_that_did_not_take_is_made_again_so_the_stored_choice_ends_as_it_was()
    {
        using var w = new AdsWorld(createFacade: false);
        var previous = GameBoot.Templates;
        GameBoot.Templates = () => Models.UnitTemplates.Of().ToLists();
        try
        {
            var team = new List<team_position>();
            // Even slots get animals and odd slots humans, which gives two e6 units of each
            // family.
            for (int i = 0; i < 4; i++) team.Add(new team_position(i % 2 == 0 ? animal_type.animal : animal_type.human, evolution.e6, i));
            PrefData.current_team = new current_team(team).ToJson();
            PrefData.level_unlock = 5;
            PrefData.rated = true;
            GameSetup.Install(w.World, new AppOptions { Autoplay = true, Headless = true });
            w.World.FindFirst<Autoplay>()!.lose_on_purpose_chance = 0f;

            Assert.True(w.Host.RunUntil(() => BattleSpeed.InBattle(LevelControl.instance), 240f), "no battle started");
            w.Host.RunSeconds(1f);
            // As if a press on the switch had been released over a battle that was just ending: 2x stays stored.
            BattleSpeed.Fast = true;
            // The result count is noted while the first battle is still running. Waiting for
            // exactly one more, together with InBattle, stops the wait from being met by that same
            // battle.
            int results = WinPopup.win_chains.Count;
            // The next battle is not one where the switch is tried: its first looks put the choice back.
            Assert.True(w.Host.RunUntil(() => BattleSpeed.InBattle(LevelControl.instance) && WinPopup.win_chains.Count == results + 1, 240f),
                "no next battle");
            // The wait ends when the speed is put back or when the battle is over, whichever comes
            // first. The assertion after it tells the two apart: a battle that ended with Fast
            // still set fails.
            Assert.True(w.Host.RunUntil(() => !BattleSpeed.Fast || !BattleSpeed.InBattle(LevelControl.instance), 240f));
            Assert.False(BattleSpeed.Fast, "the next battle ran on at 2x");
        }
        finally
        {
            Reset(previous);
        }
    }

    /// <summary>
    /// Static fields outlive the world, so a later test would otherwise meet this game's popups and
    /// level. The call comes from a finally block, which runs before the using declaration disposes
    /// the world.
    /// </summary>
    private static void Reset(Func<UnitTemplateLists> previous)
    {
        {
            GameBoot.Templates = previous;
            LevelControl.instance = null;
            UIController.instace = null;
            NotiPopup.instance = null;
            WinPopup.instance = null;
            WinPopup.ResetProcessState();
            NewLevelPopupHolder.instance = null;
            LevelBonus.instance = null;
            Ally.current = null;
        }
    }
}
