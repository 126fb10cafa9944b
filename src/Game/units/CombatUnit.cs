#pragma warning disable CS8981 // lower-case names are the game's field names
using System.Collections;
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// What an ally and an enemy have in common as seen by the other side: stats, body, animation and the hit entry.
/// </summary>
public abstract class CombatUnit : Behaviour
{
    public animal_type animalType;
    public evolution evolution;
    public int hp, curhp, damage;
    public float attack_dur, move_speed;
    public SceneObject? body;
    public WorldBar? hp_fill;
    public float throw_speed;
    public SceneObject? throw_position;
    public AnimationPlayer? anim;
    public AnimationClip? idle, walk, die, victory;
    public AnimationClip[] attacks = Array.Empty<AnimationClip>();
    public ParticleEffect[] atk_pars = Array.Empty<ParticleEffect>();
    public Queue<ParticleEffect> atk_par_queue = new();

    /// <summary>Room for the copy's queues, made with the copy (a pooled unit made ahead) rather than at its first start.</summary>
    internal virtual void ReserveQueues() => atk_par_queue.EnsureCapacity(atk_pars.Length);
    public bool dead, start_attack, attacking, win;
    public Action<SceneObject>? on_mele_attack_target;
    public Action? ondead;
    public SceneObject? head;
    public LineEffect? line;
    public Routine? ieAttacking;

    private protected readonly Dictionary<float, WaitSeconds> waits = new();
    private protected float faceYaw = float.NaN; // yaw last given to body
    private protected Body? rig;
    private protected HpBarTween? barTween;

    public abstract void TakeDamage(int damage, bool byArrow);

    /// <summary>A projectile hit: a melee-style hit and one more hit effect (the position is not used).</summary>
    public void TakeDamageByArrow(int damage, Vector3 position)
    {
        TakeDamage(damage, false);
        UnitKit.PlayNext(atk_par_queue);
    }

    public void Victory()
    {
        win = true;
        if (victory != null && anim != null) anim.Play(victory, restart: true);
    }

    public static SceneObject? FindChild(SceneObject? trans, string name) => UnitKit.FindChild(trans, name);

    // ---- drawn size ----

    /// <summary>How much larger than on the grid the model is drawn in a battle (template).</summary>
    public float battle_scale = UnitKit.BattleDrawScale;

    private float drawScale = 1f;
    private protected Outline? edge;
    private Vector3 barRestOffset;
    private bool drawRestTaken;

    /// <summary>How much larger than on the grid the models are drawn in a battle; bodies and colliders stay.</summary>
    public float DrawScale => drawScale;

    /// <summary>
    /// Draws the model <paramref name="k"/> times its size (the fighting body is untouched) and lifts what sits over
    /// its head (the bar, and an enemy's coin texts and key) to stay over the larger head.
    /// </summary>
    public void SetDrawScale(float k)
    {
        if (!drawRestTaken)
        {
            drawRestTaken = true;
            if (hp_fill != null) barRestOffset = hp_fill.Offset;
        }
        if (k == drawScale) return;
        drawScale = k;
        UnitKit.SizeEpoch++;
        if (body != null) body.Transform.LocalScale = new Vector3(k);
        if (hp_fill != null)
        {
            float node = hp_fill.SceneObject.Parent?.Transform.LocalPosition.Y ?? 0f;
            hp_fill.Offset = barRestOffset with { Y = OverHead(node + barRestOffset.Y, k) - node };
        }
        DrawScaleChanged(k);
    }

    /// <summary>A height <paramref name="restY"/> over the head of the grid-size model, for a model drawn <paramref name="k"/> times as large.</summary>
    private protected static float OverHead(float restY, float k) => (restY - HeadRoom) * k + HeadRoom;

    /// <summary>Space between the top of a model and the bar over it, world units (the templates' own).</summary>
    private const float HeadRoom = 0.35f;

    private protected virtual void DrawScaleChanged(float k) { }

    // How far the grid-size model reaches from the unit's feet, to its front and to its sides, measured from its
    // meshes when the copy is made.
    private float drawnFront = 0.5f, drawnSide = 0.4f;

    /// <summary>
    /// The unit's world position, kept while nothing on its transform chain moved: every walker of a side reads every
    /// friend's position at each frame.
    /// </summary>
    public Vector3 GroundPosition
    {
        get
        {
            var t = Transform;
            long v = t.Version;
            if (v != groundVersion)
            {
                groundVersion = v;
                groundPosition = t.Position;
            }
            return groundPosition;
        }
    }

    private long groundVersion = -1;
    private Vector3 groundPosition;

    /// <summary>How far the drawn model reaches around the unit's feet on the ground, at its present drawn size.</summary>
    public float DrawnRadius => MathF.Max(drawnFront, drawnSide) * drawScale;

    /// <summary>
    /// How much larger than on the grid the model is drawn in a battle: the template's <see cref="battle_scale"/>,
    /// held down so the drawn model reaches no farther than <see cref="UnitKit.MaxBattleReach"/> (never below its grid size).
    /// </summary>
    public float BattleDrawScale => MathF.Min(battle_scale, MathF.Max(1f, UnitKit.MaxBattleReach / MathF.Max(0.05f, MathF.Max(drawnFront, drawnSide))));

    /// <summary>
    /// The distance between two melee units at which they strike: where their drawn bodies meet, so they fight
    /// face to face instead of sinking into each other (the colliders touch much closer).
    /// </summary>
    public float MeleeReach(CombatUnit other) => (DrawnRadius + other.DrawnRadius) * UnitKit.MeleeReachShare;

    /// <summary>Looks up the parts both sides find the same way when a copy is made.</summary>
    private protected void FindParts()
    {
        if (body != null && body.ChildCount > 0) anim = body.GetChild(0).GetComponentInChildren<AnimationPlayer>(includeInactive: true);
        line = GetComponent<LineEffect>();
        head = UnitKit.FindChild(body, UnitKit.HeadBone) ?? body;
        rig = GetComponent<Body>();
        edge = body?.GetComponent<Outline>();
        UnitKit.MeasureDrawn(body, ref drawnFront, ref drawnSide);
    }

    private protected void SetFill(float value)
    {
        if (barTween != null) barTween.Set(value);
        else if (hp_fill != null) hp_fill.Fill = value;
    }

    private protected void TweenFill(float value)
    {
        if (barTween != null) barTween.To(value, 0.2f);
        else if (hp_fill != null) hp_fill.Fill = value;
    }
}

/// <summary>
/// The fighting both sides share, against opponents of type <typeparamref name="TOpponent"/>: walking to the nearest
/// one, melee while the bodies touch, and throwing for the human family. Each side says who its opponents are.
/// </summary>
public abstract class CombatUnit<TOpponent> : CombatUnit where TOpponent : CombatUnit
{
    // The melee loop of a contact, stepped without a routine object per contact: its first step runs at the contact
    // (as a routine's first step would), the later ones from the unit's battle routine, started once per battle.
    // Same steps, waits and checks as NearAttack.
    private TOpponent? meleeTarget;
    private float meleeAtk, meleeLeft;
    private double meleeUntil;
    private bool meleeWaiting;
    private protected Routine? battleLoop;
    private Routine? throwLoop;
    private bool closingIn;

    /// <summary>How near a thrower that closes in walks to its opponent.</summary>
    public const float CloseInRange = 6f;

    /// <summary>True after the battle's stall guard sent this unit into reach (<see cref="CloseIn"/>).</summary>
    public bool IsClosingIn => closingIn;

    /// <summary>Once in the copy's life, when it first starts: projectile origin, hit effects and thrower waits.</summary>
    private protected void PrepareCopy()
    {
        throw_position = (anim != null ? anim.SceneObject.Find(UnitKit.ThrowPath) : null) ?? body;
        UnitKit.Refill(atk_par_queue, atk_pars);
        UnitKit.PrepareEffects(SceneObject);
        if (animalType == animal_type.human) UnitKit.PrewarmThrowWaits(waits, attacks);
    }

    /// <summary>First half of a placement: new stats, full bar, and nothing left over from a past battle.</summary>
    private protected void ResetForPlacement((int hp, int damage, float attack_dur, float move_speed) data)
    {
        hp = data.hp;
        damage = data.damage;
        attack_dur = data.attack_dur;
        move_speed = data.move_speed;
        UnitKit.SizeEpoch++;
        SetFill(1f);
        SetDrawScale(1f);
        UnitKit.BattleEdge(edge, this is Ally, false);
        UnitKit.ShowBar(hp_fill, true);
        throw_speed = 200f;
        StopAllRoutines();
        battleLoop = throwLoop = null;
        closingIn = false;
        StopMelee();
        UnitKit.Hold(rig, false);
        dead = start_attack = attacking = win = false;
        AttackTo = null;
        MoveTo = null;
        UnitKit.ClearLine(line);
    }

    /// <summary>Second half of a placement: idle pose, body turned to <paramref name="euler"/>.</summary>
    private protected void ResetPose(Vector3 euler)
    {
        if (anim != null)
        {
            anim.ResetToDefaultPose();
            anim.Play(idle, restart: true);
        }
        if (body != null) body.Transform.Euler = euler;
        faceYaw = float.NaN;
    }

    /// <summary>The unit enters a battle alive and at full hit points.</summary>
    private protected void BeginBattle()
    {
        SetDrawScale(BattleDrawScale);
        UnitKit.BattleEdge(edge, this is Ally, true);
        dead = false;
        start_attack = true;
        curhp = hp;
    }

    /// <summary>Throwers start throwing; walkers get their melee loop now, before any contact.</summary>
    private protected void StartFighting()
    {
        if (animalType == animal_type.human)
        {
            UnitKit.Hold(rig, true); // throwers stay where they stand: the crowd cannot shove them off a melee contact
            throwLoop = StartThrowLoop();
        }
        else if (SceneObject.ActiveInHierarchy) EnsureBattleLoop(); // now, so a contact in battle starts nothing new
    }

    /// <summary>Tag of the opponents' objects.</summary>
    private protected abstract string OpponentTag { get; }

    /// <summary>The opponent this unit walks to (the side's own field).</summary>
    private protected abstract TOpponent? MoveTo { get; set; }

    /// <summary>The opponent this unit strikes in melee (the side's own field).</summary>
    private protected abstract TOpponent? AttackTo { get; set; }

    private protected abstract TOpponent? NearestOpponent();

    /// <summary>True while the level still has opponents standing in its list.</summary>
    private protected abstract bool OpponentsLeft(LevelControl lc);

    /// <summary>Sends the next projectile from the side's own pool, if it has any.</summary>
    private protected abstract void ThrowNext(TOpponent target);

    /// <summary>Whether one of the side's projectiles is free to be thrown (not on its way to a living target).</summary>
    private protected abstract bool HasFreeProjectile();

    /// <summary>
    /// The stall guard's nudge, for a battle in which nobody has been hit for a while: a thrower walks until its
    /// nearest opponent is within <see cref="CloseInRange"/> and throws again if its routine had ended; walkers
    /// already walk to theirs.
    /// </summary>
    public void CloseIn()
    {
        if (dead || !start_attack) return;
        closingIn = true;
        if (animalType == animal_type.human && throwLoop is not { IsRunning: true } && SceneObject.ActiveInHierarchy)
            throwLoop = StartThrowLoop();
    }

    /// <summary>Whether a thrower left without a target clears its aiming line.</summary>
    private protected abstract bool ClearLineWithoutTarget { get; }

    /// <summary>A walker's move this frame towards <paramref name="to"/>, keeping its distance from its own side's units.</summary>
    private protected abstract Vector3 WalkStep(Vector3 from, Vector3 to, float distance);

    protected override void EachFrame()
    {
        if (!start_attack || dead) return;
        if (attacking)
        {
            // A melee started in reach ends when the opponent is out of it (no contact may ever have begun).
            if (animalType == animal_type.animal && AttackTo is { } struck && !struck.dead
                && Vector3.Distance(Transform.Position, struck.Transform.Position) > MeleeReach(struck) * UnitKit.MeleeLeaveShare)
                LeaveMelee();
            return;
        }
        if (animalType == animal_type.animal)
        {
            var target = NearestOpponent();
            MoveTo = target;
            if (target != null)
            {
                var from = Transform.Position;
                var to = target.Transform.Position;
                UnitKit.Face(body, from, to, ref faceYaw);
                if (Vector3.Distance(from, to) <= MeleeReach(target))
                {
                    StrikeAt(target);
                    return;
                }
                if (anim != null) anim.Play(walk);
                Transform.Position = from + WalkStep(from, to, move_speed * World.Time.Delta);
            }
        }
        else if (closingIn && NearestOpponent() is { } target)
        {
            var from = Transform.Position;
            var to = target.Transform.Position;
            if (Vector3.Distance(from, to) > CloseInRange)
            {
                if (anim != null) anim.Play(walk);
                UnitKit.Face(body, from, to, ref faceYaw);
                Transform.Position = MathEx.MoveTowards(from, to, move_speed * World.Time.Delta);
            }
        }
        if (UnitKit.BonusRunning && line != null && line.PositionCount > 0 && head != null)
            line.SetPosition(0, head.Transform.Position);
    }

    // ---- melee ----

    protected override void ContactStay(Contact contact)
    {
        if (animalType != animal_type.animal || dead || attacking) return;
        var other = contact.OtherObject;
        if (other.Tag != OpponentTag) return;
        var opponent = other.GetComponent<TOpponent>();
        // A fallen body ends the strike routine before its first blow; skip starting one on every step.
        if (opponent == null || opponent.dead) return;
        StrikeAt(opponent);
    }

    private void StrikeAt(TOpponent opponent)
    {
        attacking = true;
        AttackTo = opponent;
        BeginMelee(opponent);
        UnitKit.Hold(rig, true);
    }

    private void LeaveMelee()
    {
        AttackTo = null;
        attacking = false;
        StopMelee();
        UnitKit.Hold(rig, false);
    }

    protected override void ContactEnd(Contact contact)
    {
        if (animalType != animal_type.animal || dead) return;
        var other = contact.OtherObject;
        if (other.Tag != OpponentTag) return;
        var opponent = other.GetComponent<TOpponent>();
        if (opponent == null || opponent != AttackTo) return;
        // Bodies that part while still in reach go on fighting.
        if (!opponent.dead && Vector3.Distance(Transform.Position, opponent.Transform.Position) <= MeleeReach(opponent)) return;
        LeaveMelee();
    }

    private protected void EnsureBattleLoop()
    {
        if (battleLoop is { IsRunning: true }) return;
        battleLoop = StartRoutine(battleLoopBody ??= new BattleLoopBody(this));
    }

    // The melee loop holds no state of its own, so one body serves every battle of this copy.
    private BattleLoopBody? battleLoopBody;

    private sealed class BattleLoopBody(CombatUnit<TOpponent> unit) : IEnumerator
    {
        public object? Current => null;

        public bool MoveNext()
        {
            if (unit.meleeTarget != null) unit.StepMelee();
            return true;
        }

        public void Reset() { }
    }

    private void BeginMelee(TOpponent opponent)
    {
        EnsureBattleLoop();
        ieAttacking = battleLoop;
        meleeTarget = opponent;
        meleeAtk = UnitKit.PickAttack(attacks, World.Random)?.Length ?? 0f;
        meleeLeft = attack_dur - meleeAtk;
        meleeWaiting = false;
        StepMelee();
    }

    private protected void StopMelee()
    {
        meleeTarget = null;
        meleeWaiting = false;
        ieAttacking = null;
    }

    private void StepMelee()
    {
        var opponent = meleeTarget!;
        if (meleeWaiting)
        {
            if (World.Time.Time < meleeUntil) return;
            meleeWaiting = false;
            meleeLeft = attack_dur - meleeAtk;
        }
        if (meleeLeft > 0f && opponent.IsAlive && !opponent.dead)
        {
            meleeLeft -= World.Time.Delta;
            return;
        }
        if (!opponent.IsAlive || opponent.dead || dead)
        {
            StopMelee();
            AttackTo = null;
            attacking = false;
            UnitKit.Hold(rig, false);
            return;
        }
        UnitKit.Face(body, Transform.Position, opponent.Transform.Position, ref faceYaw);
        var clip = UnitKit.PickAttack(attacks, World.Random);
        if (anim != null && clip != null) anim.Play(clip, restart: true);
        opponent.TakeDamage(damage, false);
        meleeUntil = World.Time.Time + meleeAtk;
        meleeWaiting = true;
    }

    /// <summary>Melee routine of the animal family: one strike per cycle while the opponent lives.</summary>
    private protected IEnumerator NearAttack(TOpponent opponent)
    {
        float atk = UnitKit.PickAttack(attacks, World.Random)?.Length ?? 0f;
        while (true)
        {
            float t = attack_dur - atk;
            while (t > 0f && opponent.IsAlive && !opponent.dead)
            {
                t -= World.Time.Delta;
                yield return null;
            }
            if (!opponent.IsAlive || opponent.dead || dead)
            {
                AttackTo = null;
                attacking = false;
                UnitKit.Hold(rig, false);
                yield break;
            }
            UnitKit.Face(body, Transform.Position, opponent.Transform.Position, ref faceYaw);
            var clip = UnitKit.PickAttack(attacks, World.Random);
            if (anim != null && clip != null) anim.Play(clip, restart: true);
            opponent.TakeDamage(damage, false);
            yield return UnitKit.WaitFor(waits, atk);
        }
    }

    /// <summary>Ranged routine of the human family (it throws, whatever the name says).</summary>
    public IEnumerator IEMeleAttack() => new ThrowLoopBody(this);

    // The thrower's routine body of the latest run; played again by the next run once that one has ended.
    private ThrowLoopBody? throwBody;

    private Routine StartThrowLoop()
    {
        var body = throwLoop is { IsRunning: true } || throwBody == null ? throwBody = new ThrowLoopBody(this) : throwBody.Restart();
        return StartRoutine(body);
    }

    /// <summary>
    /// The thrower's loop as a routine body that can be played again: face the target for a cycle, throw, again;
    /// a new target when the old one falls; the end when no target or no opponent is left.
    /// </summary>
    private sealed class ThrowLoopBody(CombatUnit<TOpponent> unit) : IEnumerator
    {
        private enum Step { Start, Aim, Ready, Thrown, Done }

        private Step step;
        private TOpponent? target;
        private float t;

        public object? Current { get; private set; }

        public ThrowLoopBody Restart()
        {
            step = Step.Start;
            target = null;
            t = 0f;
            Current = null;
            return this;
        }

        public void Reset() => Restart();

        public bool MoveNext()
        {
            var u = unit;
            Current = null;
            switch (step)
            {
                case Step.Start:
                    target = u.NearestOpponent();
                    t = u.attack_dur - UnitKit.ThrowLead;
                    break;
                case Step.Thrown:
                {
                    var lc = LevelControl.instance;
                    if (u.dead || lc == null || !u.OpponentsLeft(lc))
                    {
                        u.attacking = false;
                        return Finish();
                    }
                    SoundControl.instance?.PlayShot(SoundControl.instance.bowing, 1f);
                    u.ThrowNext(target!);
                    UnitKit.Face(u.body, u.Transform.Position, target!.Transform.Position, ref u.faceYaw);
                    if (UnitKit.BonusRunning && u.line != null)
                    {
                        u.line.PositionCount = 2;
                        u.line.SetPosition(1, target.Transform.Position + Vector3.UnitY);
                    }
                    t = u.attack_dur - UnitKit.ThrowLead;
                    break;
                }
                case Step.Done:
                    return false;
            }
            // Aim (and Ready, whose wait for a free projectile finds the cycle already run out).
            while (true)
            {
                while (t > 0f)
                {
                    if (target == null)
                    {
                        if (u.ClearLineWithoutTarget) UnitKit.ClearLine(u.line);
                        return Finish();
                    }
                    if (!target.dead)
                    {
                        t -= u.World.Time.Delta;
                        UnitKit.Face(u.body, u.Transform.Position, target.Transform.Position, ref u.faceYaw);
                        step = Step.Aim;
                        return true;
                    }
                    target = u.NearestOpponent();
                    UnitKit.ClearLine(u.line);
                    t = u.attack_dur - UnitKit.ThrowLead;
                }
                var lc = LevelControl.instance;
                if (u.dead || lc == null || !u.OpponentsLeft(lc))
                {
                    u.attacking = false;
                    return Finish();
                }
                if (target != null && !target.dead)
                {
                    if (!u.HasFreeProjectile())
                    {
                        // Every projectile is still on its way: the throw goes as soon as one lands.
                        UnitKit.Face(u.body, u.Transform.Position, target.Transform.Position, ref u.faceYaw);
                        step = Step.Ready;
                        return true;
                    }
                    var clip = UnitKit.PickAttack(u.attacks, u.World.Random);
                    if (u.anim != null && clip != null) u.anim.Play(clip, restart: true);
                    Current = UnitKit.WaitFor(u.waits, (clip?.Length ?? 0f) / 3f);
                    step = Step.Thrown;
                    return true;
                }
                UnitKit.ClearLine(u.line);
                t = u.attack_dur - UnitKit.ThrowLead;
            }
        }

        private bool Finish()
        {
            step = Step.Done;
            target = null;
            return false;
        }
    }
}
