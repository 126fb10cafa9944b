/*
 * Gives the base projectile its ally-side targeting: SetMove launches it at a given ally, and the
 * overrides check, replace, drop and locate that ally.
 */
#pragma warning disable CS8981 // lower-case names are the game's field names
using System.Numerics;

namespace PawsAndArrows.Game;

/// <summary>A projectile thrown by an enemy; homes on the player's units.</summary>
public sealed class ArrowEnemy : Projectile
{
    public Ally? target;

    public void SetMove(bool allyteam, Vector3 startpos, Ally? target, int damage, float speed)
    {
        Launch(allyteam, startpos, damage, speed);
        this.target = target;
    }

    public Ally? AllyGetAllyNearest() => UnitKit.NearestAlly(Transform.Position);

    protected override bool HasLiveTarget => target != null && !target.dead && target.IsAlive;
    /// <summary>
    /// The nearest ally is measured from the projectile's own position, and the result may be null,
    /// which HasLiveTarget reports as false.
    /// </summary>
    protected override void Retarget() => target = AllyGetAllyNearest();
    protected override void ClearTarget() => target = null;
    /// <summary>
    /// Needs a non-null target, as does TargetPosition.
    /// </summary>
    protected override Vector3 TargetBar => BarOf(target!.hp_fill, target.Transform);
    protected override Vector3 TargetPosition => target!.Transform.Position;
}
