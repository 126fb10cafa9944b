/*
 * Plays the same data folder twice to check the battle speed switch: its visibility, caption,
 * effect on game time and saved state. Rate measures the effect by running one frame and dividing
 * game time by real time. The first game turns the switch on during a fight and runs to the win;
 * the second must find it still on, applies it in a new fight and turns it off. The first game has
 * to be disposed before the second opens the folder.
 */
using PawsAndArrows.Engine;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Battle;

/// <summary>The 1x/2x battle speed switch on the battle overlay, through the pointer.</summary>
public sealed class BattleSpeedTests
{
    /// <summary>
    /// Looked up afresh on each call, so the helpers work for either game.
    /// </summary>
    private static SceneObject SpeedButton(BattleGame g) => g.World.FindFirst<BattleSpeed>()!.btn_speed!.SceneObject;
    private static string Caption(BattleGame g) => g.World.FindFirst<BattleSpeed>()!.txt_speed!.Text;

    /// <summary>How fast game time ran over the last frame.</summary>
    private static float Rate(BattleGame g)
    {
        // Advances the game by one frame as a side effect. A result of 1 is the normal pace.
        g.Host.RunFrame();
        return g.World.Time.Delta / g.World.Time.RealDelta;
    }

    [Fact]
    public void The_switch_is_off_at_first_doubles_game_time_only_while_fighting_and_is_remembered_across_runs()
    {
        string folder = Path.Combine(Path.GetTempPath(), "paws-game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = new BattleGame(() => { PrefData.level_unlock = 3; BattleGame.SaveTeam((animal, e8, 6), (human, e8, 8)); }, dataFolder: folder))
            {
                Assert.False(BattleSpeed.Fast);
                Assert.False(SpeedButton(g).ActiveInHierarchy);          // only on the battle overlay
                g.Host.ClickElement(g.Lc.btn_start!);
                Assert.True(g.Host.RunUntil(() => SpeedButton(g).ActiveInHierarchy, 2f));
                Assert.Equal("1x", Caption(g));
                Assert.Equal(1f, Rate(g), 3);

                g.Host.ClickElement(SpeedButton(g));
                Assert.True(BattleSpeed.Fast);
                // The choice is stored as 1 at the click, not at the end of the battle.
                Assert.Equal(1, g.World.Prefs.GetInt(BattleSpeed.Key, 0));
                Assert.Equal("2x", Caption(g));
                Assert.Equal(BattleSpeed.FastScale, Rate(g), 3);

                // Decided: the result and everything after it run at the normal pace again.
                Assert.True(g.Host.RunUntil(() => g.Lc.winstatus != winstatus.none, 60f));
                // Fast has not been clicked off here; the fight being decided is enough to bring
                // the pace back.
                Assert.Equal(1f, Rate(g), 3);
                Assert.Equal(winstatus.win, g.Lc.winstatus);
            }
            // Prepares just the team. The speed is not set, so it has to come from what the first
            // game left behind.
            using (var again = new BattleGame(() => BattleGame.SaveTeam((animal, e8, 6), (human, e8, 8)), dataFolder: folder))
            {
                Assert.True(BattleSpeed.Fast);
                // The setting and its effect are separate: Fast is already true while time still
                // runs at 1.
                Assert.Equal(1f, Rate(again), 3);                           // preparing: never faster
                again.Host.ClickElement(again.Lc.btn_start!);
                Assert.True(again.Host.RunUntil(() => SpeedButton(again).ActiveInHierarchy, 2f));
                Assert.Equal("2x", Caption(again));
                Assert.Equal(BattleSpeed.FastScale, Rate(again), 3);
                again.Host.ClickElement(SpeedButton(again));
                Assert.False(BattleSpeed.Fast);
                Assert.Equal("1x", Caption(again));
                Assert.Equal(1f, Rate(again), 3);
            }
        }
        finally
        {
            // Runs after both using blocks have disposed their games.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
