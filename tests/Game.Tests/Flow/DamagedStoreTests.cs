/*
 * Starts the game on stored numbers outside their valid range and checks that play goes on with
 * repaired values. The bad numbers are written straight to the store in the callback of
 * BattleGame, before the game reads them. One test wins a level and compares the payout; the other
 * checks the level index, both as read and as kept in the store.
 */
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Tests.Battle;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Flow;

/// <summary>A game started on a store holding out-of-range numbers, played on through the pointer.</summary>
public sealed class DamagedStoreTests : IDisposable
{
    /// <summary>
    /// Created inside each test because the stores differ; it stays null if construction throws,
    /// which Dispose allows for.
    /// </summary>
    private BattleGame? g;

    public void Dispose() => g?.Dispose();

    [Fact]
    public void A_won_level_on_damaged_balances_and_best_evolutions_pays_what_it_should()
    {
        WinPopup.ResetProcessState();
        g = new BattleGame(() =>
        {
            PrefData.level_unlock = 2;
            PrefData.long_coin = 500;
            BattleGame.SaveTeam((animal, e8, 6), (animal, e8, 7), (human, e8, 8));
            // Writing by key goes around the PrefData properties and leaves the numbers in the
            // store just as given.
            var raw = World.Current.Prefs;
            raw.SetInt("gem", -5);
            raw.SetInt("human_level", 99);
            raw.SetInt("animal_level", -1);
        }, tutorial: true);
        g.Host.ClickElement(g.Lc.btn_start!);
        Assert.True(g.Host.RunUntil(() => g.Lc.winstatus == winstatus.win, 90f));
        Assert.True(PrefData.long_coin > 500, "hits paid coins");
        var popup = UIController.instace!.winPopup!;
        Assert.True(g.Host.RunUntil(() => popup.btn_next!.SceneObject.ActiveInHierarchy, 10f));
        g.Host.ClickElement(popup.btn_next!.SceneObject);

        // The sum is the level's gems alone, so the stored -5 counted as 0; otherwise the balance
        // would be 5 short.
        Assert.Equal(g.Lc.level_data!.levels[2].gem, PrefData.gem);
        // The best evolutions are brought into the range 1 to 15: 99 becomes 15 and -1 becomes 1.
        Assert.Equal((15, 1), (PrefData.human_level, PrefData.animal_level));
        Assert.Equal(0, g.W.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData(-7)]
    [InlineData(99999)]
    public void A_level_index_out_of_range_is_repaired_once_and_never_sends_a_rich_player_into_the_lesson(int stored)
    {
        WinPopup.ResetProcessState();
        g = new BattleGame(() =>
        {
            // Coins, spawn counts and a team mark an experienced player. That matters for -7,
            // which is repaired to index 0, where a new player starts.
            PrefData.long_coin = 2_000_000;
            PrefData.human_spawn_count = 40;
            PrefData.animal_spawn_count = 40;
            BattleGame.SaveTeam((animal, e6, 2), (human, e6, 3));
            World.Current.Prefs.SetInt("level_unlock", stored);
        }, tutorial: true);
        int expected = stored < 0 ? 0 : g.Lc.level_data!.levels.Count - 1;
        Assert.Equal(expected, PrefData.level_unlock);
        // Reads the store itself, to prove that the repaired index was written back and not just
        // returned.
        Assert.True(World.Current.Prefs.TryGetInt("level_unlock", out int kept) && kept == expected);
        Assert.Equal(2_000_000, PrefData.long_coin);
        Assert.True(g.Lc.tutorial!.CompleteTutorial());
        // Another load reads the index again; a single log line afterwards shows that the repair
        // was not repeated.
        g.Lc.LoadLevel(PrefData.level_unlock);
        g.Host.RunSeconds(1f);
        Assert.Single(g.W.Lines, l => l.Text.Contains("\"level_unlock\""));
        Assert.Equal(0, g.W.Count(LogLevel.Error));
    }
}
