#pragma warning disable CS8981 // lower-case names are the game's field names
using System.Collections;
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// A player unit. Animals walk to the nearest living enemy and strike while their bodies touch; humans stay put
/// and throw projectiles. Copies come from pools and are re-initialised by <see cref="SetData"/> at every placement.
/// </summary>
public sealed class Ally : Behaviour
{
    /// <summary>The unit the player is holding, or null.</summary>
    public static Ally? current;

    public animal_type animalType;
    public evolution evolution;
    public int hp;
    public int curhp;
    public int damage;
    public float attack_dur;
    public float move_speed;
    public SceneObject? body;
    public WorldBar? hp_fill;
    public float throw_speed;
    public SceneObject? throw_position;
    public ArrowAlly[] throw_objects = Array.Empty<ArrowAlly>();
    public Queue<ArrowAlly> throw_objects_queue = new();
    public AnimationPlayer? anim;
    public AnimationClip? idle, walk, die, victory, fly_up, fly_down;
    public AnimationClip[] attacks = Array.Empty<AnimationClip>();
    public ParticleEffect[] atk_pars = Array.Empty<ParticleEffect>();
    public Queue<ParticleEffect> atk_par_queue = new();
    public ParticleEffect? par_appear, par_special_appear;
    public Outline? outline;
    public bool dead, start_attack, attacking, win;
    public SceneObject? grid;
    public Enemy? enemy_attack_to;
    public Enemy? enemy_move_to;
    public float anim_speed = 1f;
    public Action<SceneObject>? on_mele_attack_target;
    public Action? ondead;
    public SceneObject? head;
    public LineEffect? line;
    public Routine? ieAttacking;

    private readonly List<Collider> colliders = new(2);
    private readonly Dictionary<float, WaitSeconds> waits = new();
    private float faceYaw = float.NaN; // yaw last given to body
    private Body? rig;
    private HpBarTween? barTween;

    // The melee loop of a contact, stepped without a routine object per contact: its first step runs at the contact
    // (as a routine's first step would), the later ones from the unit's battle routine, started once per battle.
    // Same steps, waits and checks as IENearAttack.
    private Enemy? meleeTarget;
    private float meleeAtk, meleeLeft;
    private double meleeUntil;
    private bool meleeWaiting;
    private Routine? battleLoop;

    /// <summary>The grid collider (first) and the battle collider (second).</summary>
    public Collider? GridCollider => colliders.Count > 0 ? colliders[0] : null;
    public Collider? BattleCollider => colliders.Count > 1 ? colliders[1] : null;

    protected override void Created()
    {
        if (body != null && body.ChildCount > 0) anim = body.GetChild(0).GetComponentInChildren<AnimationPlayer>(includeInactive: true);
        line = GetComponent<LineEffect>();
        head = UnitKit.FindChild(body, UnitKit.HeadBone) ?? body;
        rig = GetComponent<Body>();
        rig = GetComponent<Body>();
        SceneObject.GetComponents(colliders);
        barTween = hp_fill?.GetComponent<HpBarTween>();
    }

    protected override void Started()
    {
        // Once in the copy's life.
        outline = body?.GetComponent<Outline>();
        throw_position = (anim != null ? anim.SceneObject.Find(UnitKit.ThrowPath) : null) ?? body;
        throw_objects_queue = new Queue<ArrowAlly>(throw_objects);
        atk_par_queue = new Queue<ParticleEffect>(atk_pars);
        UnitKit.Prewarm(atk_pars);
        if (animalType == animal_type.human) UnitKit.PrewarmThrowWaits(waits, attacks);
        if (!start_attack) SwitchColliders(battle: false);
        StartRoutine(ApplyAnimSpeed());
    }

    private IEnumerator ApplyAnimSpeed()
    {
        yield return null;
        if (anim != null) anim.Speed = anim_speed;
    }

    private void SwitchColliders(bool battle)
    {
        if (colliders.Count > 0) colliders[0].IsEnabled = !battle;
        if (colliders.Count > 1) colliders[1].IsEnabled = battle;
    }

    /// <summary>(Re)initialises the unit for a placement. <paramref name="is_merge"/> is not used.</summary>
    public void SetData((int hp, int damage, float attack_dur, float move_speed) data, bool is_merge = false, bool fromBtnBuy = false)
    {
        if (fromBtnBuy && par_appear != null) par_appear.Play();
        hp = data.hp;
        damage = data.damage;
        attack_dur = data.attack_dur;
        move_speed = data.move_speed;
        SetFill(1f);
        UnitKit.ShowBar(hp_fill, true);
        throw_speed = 200f;
        StopAllRoutines();
        battleLoop = null;
        StopMelee();
        UnitKit.Hold(rig, false);
        dead = start_attack = attacking = win = false;
        enemy_attack_to = null;
        enemy_move_to = null;
        UnitKit.ClearLine(line);
        // A copy reused after a battle would otherwise keep its battle collider on the grid.
        SwitchColliders(battle: false);
        if (anim != null)
        {
            anim.ResetToDefaultPose();
            anim.Play(idle, restart: true);
        }
        if (body != null) body.Transform.Euler = Vector3.Zero;
        faceYaw = float.NaN;
        for (int i = 0; i < throw_objects.Length; i++) throw_objects[i].Return();
        LevelControl.instance?.AddAlly(this);
    }

    public void StartAttack()
    {
        dead = false;
        start_attack = true;
        curhp = hp;
        SwitchColliders(battle: true);
        if (animalType == animal_type.human)
        {
            UnitKit.Hold(rig, true); // throwers stay where they stand: the crowd cannot shove them off a melee contact
            StartRoutine(IEMeleAttack());
        }
        else if (SceneObject.ActiveInHierarchy) EnsureBattleLoop(); // now, so a contact in battle starts nothing new
    }

    protected override void EachFrame()
    {
        if (!start_attack || attacking || dead) return;
        if (animalType == animal_type.animal)
        {
            enemy_move_to = getNearestEnemy();
            if (enemy_move_to != null)
            {
                if (anim != null) anim.Play(walk);
                var from = Transform.Position;
                var to = enemy_move_to.Transform.Position;
                UnitKit.Face(body, from, to, ref faceYaw);
                Transform.Position = MathEx.MoveTowards(from, to, move_speed * World.Time.Delta);
            }
        }
        if (UnitKit.BonusRunning && line != null && line.PositionCount > 0 && head != null)
            line.SetPosition(0, head.Transform.Position);
    }

    public Enemy? getNearestEnemy() => UnitKit.NearestEnemy(Transform.Position);

    // ---- melee ----

    protected override void ContactStay(Contact contact)
    {
        if (animalType != animal_type.animal || dead || attacking) return;
        var other = contact.OtherObject;
        if (other.Tag != "enemy") return;
        var enemy = other.GetComponent<Enemy>();
        // A fallen body ends the strike routine before its first blow; skip starting one on every step.
        if (enemy == null || enemy.dead) return;
        attacking = true;
        enemy_attack_to = enemy;
        BeginMelee(enemy);
        UnitKit.Hold(rig, true);
    }

    protected override void ContactEnd(Contact contact)
    {
        if (animalType != animal_type.animal || dead) return;
        var other = contact.OtherObject;
        if (other.Tag != "enemy") return;
        var enemy = other.GetComponent<Enemy>();
        if (enemy == null || enemy != enemy_attack_to) return;
        enemy_attack_to = null;
        attacking = false;
        StopMelee();
        UnitKit.Hold(rig, false);
    }

    private void EnsureBattleLoop()
    {
        if (battleLoop is { IsRunning: true }) return;
        battleLoop = StartRoutine(BattleLoop());
    }

    private IEnumerator BattleLoop()
    {
        while (true)
        {
            if (meleeTarget != null) StepMelee();
            yield return null;
        }
    }

    private void BeginMelee(Enemy enemy)
    {
        EnsureBattleLoop();
        ieAttacking = battleLoop;
        meleeTarget = enemy;
        meleeAtk = UnitKit.PickAttack(attacks, World.Random)?.Length ?? 0f;
        meleeLeft = attack_dur - meleeAtk;
        meleeWaiting = false;
        StepMelee();
    }

    private void StopMelee()
    {
        meleeTarget = null;
        meleeWaiting = false;
        ieAttacking = null;
    }

    private void StepMelee()
    {
        var enemy = meleeTarget!;
        if (meleeWaiting)
        {
            if (World.Time.Time < meleeUntil) return;
            meleeWaiting = false;
            meleeLeft = attack_dur - meleeAtk;
        }
        if (meleeLeft > 0f && enemy.IsAlive && !enemy.dead)
        {
            meleeLeft -= World.Time.Delta;
            return;
        }
        if (!enemy.IsAlive || enemy.dead || dead)
        {
            StopMelee();
            enemy_attack_to = null;
            attacking = false;
            UnitKit.Hold(rig, false);
            return;
        }
        UnitKit.Face(body, Transform.Position, enemy.Transform.Position, ref faceYaw);
        var clip = UnitKit.PickAttack(attacks, World.Random);
        if (anim != null && clip != null) anim.Play(clip, restart: true);
        enemy.TakeDamage(damage, false);
        meleeUntil = World.Time.Time + meleeAtk;
        meleeWaiting = true;
    }

    /// <summary>Melee routine of the animal family: one strike per cycle while the enemy lives (contacts step the same loop without a routine of their own).</summary>
    public IEnumerator IENearAttack(Enemy enemy)
    {
        float atk = UnitKit.PickAttack(attacks, World.Random)?.Length ?? 0f;
        while (true)
        {
            float t = attack_dur - atk;
            while (t > 0f && enemy.IsAlive && !enemy.dead)
            {
                t -= World.Time.Delta;
                yield return null;
            }
            if (!enemy.IsAlive || enemy.dead || dead)
            {
                enemy_attack_to = null;
                attacking = false;
                UnitKit.Hold(rig, false);
                yield break;
            }
            UnitKit.Face(body, Transform.Position, enemy.Transform.Position, ref faceYaw);
            var clip = UnitKit.PickAttack(attacks, World.Random);
            if (anim != null && clip != null) anim.Play(clip, restart: true);
            enemy.TakeDamage(damage, false);
            yield return UnitKit.WaitFor(waits, atk);
        }
    }

    /// <summary>Ranged routine of the human family (it throws, whatever the name says).</summary>
    public IEnumerator IEMeleAttack()
    {
        var target = getNearestEnemy();
        float t = attack_dur - UnitKit.ThrowLead;
        while (true)
        {
            while (t > 0f)
            {
                if (target == null)
                {
                    UnitKit.ClearLine(line);
                    yield break;
                }
                if (!target.dead)
                {
                    t -= World.Time.Delta;
                    UnitKit.Face(body, Transform.Position, target.Transform.Position, ref faceYaw);
                    yield return null;
                }
                else
                {
                    target = getNearestEnemy();
                    UnitKit.ClearLine(line);
                    t = attack_dur - UnitKit.ThrowLead;
                }
            }
            var lc = LevelControl.instance;
            if (dead || lc == null || lc.enemies.Count == 0)
            {
                attacking = false;
                yield break;
            }
            if (target != null && !target.dead)
            {
                var clip = UnitKit.PickAttack(attacks, World.Random);
                if (anim != null && clip != null) anim.Play(clip, restart: true);
                yield return UnitKit.WaitFor(waits, (clip?.Length ?? 0f) / 3f);
                lc = LevelControl.instance;
                if (dead || lc == null || lc.enemies.Count == 0)
                {
                    attacking = false;
                    yield break;
                }
                SoundControl.instance?.PlayShot(SoundControl.instance.bowing, 1f);
                if (throw_objects_queue.Count > 0)
                {
                    var arrow = throw_objects_queue.Dequeue();
                    throw_objects_queue.Enqueue(arrow);
                    var start = (throw_position ?? body ?? SceneObject).Transform.Position;
                    arrow.SetMove(true, start, target, damage, throw_speed);
                }
                UnitKit.Face(body, Transform.Position, target.Transform.Position, ref faceYaw);
                if (UnitKit.BonusRunning && line != null)
                {
                    line.PositionCount = 2;
                    line.SetPosition(1, target.Transform.Position + Vector3.UnitY);
                }
            }
            else UnitKit.ClearLine(line);
            t = attack_dur - UnitKit.ThrowLead;
        }
    }

    // ---- hits and death ----

    public void TakeDamage(int damage, bool byArrow)
    {
        if (curhp <= 0) return;
        if (!UnitKit.BonusRunning) curhp -= damage;
        TweenFill(MathEx.Clamp01(hp > 0 ? curhp / (float)hp : 0f));
        if (curhp <= 0) Dead();
        UnitKit.PlayNext(atk_par_queue);
        World.App.Vibrate(100);
    }

    /// <summary>A projectile hit: a melee-style hit and one more hit effect (the position is not used).</summary>
    public void TakeDamageByArrow(int damage, Vector3 position)
    {
        TakeDamage(damage, false);
        UnitKit.PlayNext(atk_par_queue);
    }

    public void Dead()
    {
        dead = true;
        UnitKit.Hold(rig, false); // a fallen body can be pushed aside
        UnitKit.ClearLine(line);
        if (!win && anim != null) anim.Play(die, restart: true);
        LevelControl.instance?.RemoveAlly(this, true);
        SoundControl.instance?.PlayShot(SoundControl.instance.die, 1f);
        UnitKit.ShowBar(hp_fill, false);
        if (body != null) World.Tweens.Kill(body.Transform);
        ondead?.Invoke();
    }

    public void Victory()
    {
        win = true;
        if (victory != null && anim != null) anim.Play(victory, restart: true);
    }

    // ---- picking up on the grid ----

    protected override void PointerPressed()
    {
        if (!UnitKit.BonusRunning) OnMouse();
    }

    protected override void PointerEntered()
    {
        if (UnitKit.BonusRunning && World.Input.PointerHeld) OnMouse();
    }

    public void OnMouse()
    {
        if (Utils.IsPointerOverUIElement() || start_attack) return;
        var held = current;
        if (held != null && held != this && held.IsAlive && grid != null)
            held.Transform.Position = grid.Transform.Position;
        current = this;
        if (anim != null) anim.Play(fly_up, restart: true);
        if (outline != null) outline.IsEnabled = true;
    }

    public void PlayAnimFlyDown()
    {
        if (anim != null) anim.Play(fly_down, restart: true);
        if (outline != null) outline.IsEnabled = false;
    }

    // ---- new-unit close-up ----

    public void StartSpecialAppear()
    {
        Transform.LocalScale = new Vector3(0.8f);
        Transform.TweenLocalScale(1f, 1f).SetDelay(2f).SetEase(Ease.OutBack);
        if (par_special_appear != null) par_special_appear.Play();
        UnitKit.ShowBar(hp_fill, false);
    }

    public void EndSpecialAppear() => UnitKit.ShowBar(hp_fill, true);

    public static SceneObject? FindChild(SceneObject? trans, string name) => UnitKit.FindChild(trans, name);

    private void SetFill(float value)
    {
        if (barTween != null) barTween.Set(value);
        else if (hp_fill != null) hp_fill.Fill = value;
    }

    private void TweenFill(float value)
    {
        if (barTween != null) barTween.To(value, 0.2f);
        else if (hp_fill != null) hp_fill.Fill = value;
    }
}
