using PawsAndArrows.Engine;
using PawsAndArrows.Game;

namespace PawsAndArrows.App;

/// <summary>
/// The battle overlay's speed switch: in every fourth battle it is flipped, and a few seconds later flipped back,
/// so the stored choice ends as it was. No draw from the game's random numbers, so a seeded run plays the same
/// levels with or without this path.
/// </summary>
public sealed partial class Autoplay
{
    /// <summary>Every how many battles the switch is tried.</summary>
    public int speed_every = 4;

    /// <summary>Game seconds the other speed is kept before switching back.</summary>
    public float speed_hold = 3f;

    /// <summary>Runs every battle at 2x once it has found the switch (drawn per player with its pace).</summary>
    public bool keeps_fast;

    private int speedBattle = -1, speedPresses;
    private bool? speedChoice;
    private double speedFlippedAt;
    private int speedToggles;
    private bool speedReported;

    partial void ThinkBattle(LevelControl lc, ref bool handled)
    {
        if (!speedReported)
        {
            speedReported = true;
            World.Service<RunReport>().Contribute(fields => fields["speed_toggles"] = speedToggles);
        }
        if (!BattleSpeed.InBattle(lc)) return;
        int battle = WinPopup.win_chains.Count; // results seen so far: this battle's number
        // A player who found the switch and likes it turns it on once and leaves it so.
        if (keeps_fast)
        {
            if (!BattleSpeed.Fast && lc.cur_level >= 3 && TryClickSpeed()) handled = true;
            return;
        }
        // The stored choice is read back rather than the presses counted: a press whose release came after the
        // battle ended (the button gone) changed nothing, and is made again at the next look.
        speedChoice ??= BattleSpeed.Fast;
        bool flipped = BattleSpeed.Fast != speedChoice.Value;
        if (speedBattle != battle)
        {
            speedBattle = battle;
            speedPresses = battle % Math.Max(1, speed_every) == speed_every - 1 ? 0 : 2;
        }
        bool wantFlipped = speedPresses == 0 || (speedPresses == 1 && World.Time.Time - speedFlippedAt < speed_hold);
        if (speedPresses == 0 && flipped) { speedPresses = 1; speedFlippedAt = World.Time.Time; return; }
        if (speedPresses == 1 && !wantFlipped) speedPresses = 2;
        if (flipped == wantFlipped || !TryClickSpeed()) return;
        if (speedPresses == 0) { speedPresses = 1; speedFlippedAt = World.Time.Time; }
        handled = true;
    }

    private bool TryClickSpeed()
    {
        // The switch shows a frame after the start; until then this is tried again on the next look.
        if (!TryClick(World.FindFirst<BattleSpeed>()?.btn_speed?.SceneObject)) return false;
        speedToggles++;
        return true;
    }
}
