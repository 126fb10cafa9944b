#pragma warning disable CS8981 // lower-case names are the game's field names
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// Marks a running bonus level: one sits on each bonus layout, and a bonus level runs exactly while an instance
/// exists. The layouts and their offer come with the bonus-level feature; until then no level carries one.
/// </summary>
public sealed class LevelBonus : Behaviour
{
    public static LevelBonus? instance;

    /// <summary>True once the layout's allies have been merged into one.</summary>
    public bool merged;

    /// <summary>Whether the running bonus level was entered through the rewarded video (hits pay 5 % more).</summary>
    public static bool by_video;

    protected override void Enabled() => instance = this;

    protected override void Disabled()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
