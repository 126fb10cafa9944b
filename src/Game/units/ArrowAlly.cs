#pragma warning disable CS8981 // lower-case names are the game's field names
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// Flight shared by both projectile kinds: homing every frame, one hit per flight, then stuck, shrinking and put
/// away. Velocity is the speed factor times the nominal frame step, so a flight covers the same ground in the
/// same time at any frame rate (about 3.3 units a second at the usual factor of 200).
/// </summary>
public abstract class Projectile : Behaviour
{
    public int damage;
    public bool allyteam;
    public bool trigger_target;
    public float speed;
    public Body? rig;
    public Vector3 scale = Vector3.One;

    public const float ShrinkTime = 0.9f, StuckTime = 1f;

    private bool ending;
    private float endAge;

    /// <summary>True while the end-of-flight shrink runs.</summary>
    public bool IsEnding => ending;

    /// <summary>True while the projectile is still on its way to a living target, so taking it back would waste the throw.</summary>
    public bool IsHoming => SceneObject.ActiveSelf && !ending && !trigger_target && HasLiveTarget;

    protected override void Created()
    {
        rig = GetComponent<Body>();
        scale = Transform.LocalScale;
    }

    /// <summary>Puts the projectile away.</summary>
    public void Return()
    {
        ClearTarget();
        ending = false;
        SceneObject.SetActive(false);
    }

    protected void Launch(bool allyteam, Vector3 startpos, int damage, float speed)
    {
        trigger_target = false;
        this.damage = damage;
        this.allyteam = allyteam;
        this.speed = speed;
        Transform.Position = startpos;
        SceneObject.SetActive(true);
        Transform.LocalScale = scale;
        ending = false; // an end-of-flight from an earlier flight is abandoned
        if (rig != null)
        {
            rig.Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
            rig.Velocity = Vector3.Zero;
        }
    }

    protected abstract bool HasLiveTarget { get; }
    protected abstract void Retarget();
    protected abstract void ClearTarget();
    protected abstract Vector3 TargetBar { get; }
    protected abstract Vector3 TargetPosition { get; }

    protected override void EachFrame()
    {
        if (ending)
        {
            float dt = World.Time.Delta;
            endAge += dt;
            float k = MathEx.Clamp01(endAge / ShrinkTime);
            Transform.LocalScale = scale * (1f - k * (2f - k));
            if (endAge >= StuckTime)
            {
                ending = false;
                SceneObject.SetActive(false);
                return;
            }
        }
        if (!HasLiveTarget)
        {
            Retarget();
            if (!HasLiveTarget) return; // keeps its last velocity
        }
        var aim = TargetBar - UnitKit.AimBelowBar;
        var delta = aim - Transform.Position;
        float length = delta.Length();
        var direction = length > 1e-5f ? delta / length : Vector3.Zero;
        if (rig != null) rig.Velocity = direction * speed * World.Time.NominalStep;
        // Faces along the target's position seen from the world origin, as the game always has.
        var look = TargetPosition;
        if (look.LengthSquared() > 1e-10f) Transform.Rotation = MathEx.LookRotation(look, Vector3.UnitY);
    }

    /// <summary>Ends the flight after a hit: stuck in place, shrinking to nothing, put away after a second.</summary>
    public void IEDead()
    {
        if (rig != null) rig.Constraints = BodyConstraints.FreezePosition | BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
        ending = true;
        endAge = 0f;
    }

    protected override void TriggerEnter(Collider other)
    {
        if (trigger_target) return;
        var node = other.SceneObject;
        if (allyteam)
        {
            if (node.Tag != "enemy") return;
            var enemy = node.GetComponent<Enemy>();
            if (enemy == null || enemy.dead) return;
            trigger_target = true;
            enemy.TakeDamageByArrow(damage, Transform.Position);
            IEDead();
        }
        else
        {
            if (node.Tag != "ally") return;
            var ally = node.GetComponent<Ally>();
            if (ally == null || ally.dead) return;
            trigger_target = true;
            ally.TakeDamageByArrow(damage, Transform.Position);
            IEDead();
        }
    }

    protected static Vector3 BarOf(WorldBar? fill, Transform fallback) => fill != null ? fill.Transform.Position : fallback.Position + UnitKit.AimBelowBar;
}

/// <summary>A projectile thrown by a player unit; homes on enemies.</summary>
public sealed class ArrowAlly : Projectile
{
    public Enemy? target;

    public void SetMove(bool allyteam, Vector3 startpos, Enemy? target, int damage, float speed)
    {
        Launch(allyteam, startpos, damage, speed);
        this.target = target;
    }

    public Enemy? getNearestEnemy() => UnitKit.NearestEnemy(Transform.Position);

    protected override bool HasLiveTarget => target != null && !target.dead && target.IsAlive;
    protected override void Retarget() => target = getNearestEnemy();
    protected override void ClearTarget() => target = null;
    protected override Vector3 TargetBar => BarOf(target!.hp_fill, target.Transform);
    protected override Vector3 TargetPosition => target!.Transform.Position;
}
