using PawsAndArrows.Engine;
using PawsAndArrows.Game;

namespace PawsAndArrows.App;

/// <summary>The battle overlay's speed switch: now and then a battle gets flipped to the other speed.</summary>
public sealed partial class Autoplay
{
    /// <summary>Share of battles in which the speed switch is pressed once.</summary>
    public float speed_toggle_chance = 0.3f;

    private int speedCheckedFor = -1;
    private int speedToggles;
    private bool speedWanted;
    private bool speedReported;

    partial void ThinkBattle(LevelControl lc, ref bool handled)
    {
        if (!speedReported)
        {
            speedReported = true;
            World.Service<RunReport>().Contribute(fields => fields["speed_toggles"] = speedToggles);
        }
        if (!BattleSpeed.InBattle(lc)) return;
        // One look per battle, counted by the results seen so far.
        int battle = WinPopup.win_chains.Count;
        if (speedCheckedFor != battle)
        {
            speedCheckedFor = battle;
            speedWanted = World.Random.Value < speed_toggle_chance;
        }
        if (!speedWanted) return;
        // Pressed once the switch is on screen (the overlay shows it a frame after the start).
        if (TryClick(World.FindFirst<BattleSpeed>()?.btn_speed?.SceneObject))
        {
            speedWanted = false;
            speedToggles++;
            handled = true;
        }
    }
}
