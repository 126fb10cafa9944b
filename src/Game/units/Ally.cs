#pragma warning disable CS8981 // lower-case names are the game's field names
using System.Collections;
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// A player unit. Animals walk to the nearest living enemy and strike while their bodies touch; humans stay put
/// and throw projectiles. Copies come from pools and are re-initialised by <see cref="SetData"/> at every placement.
/// </summary>
public sealed class Ally : CombatUnit<Enemy>
{
    /// <summary>The unit the player is holding, or null.</summary>
    public static Ally? current;

    public ArrowAlly[] throw_objects = Array.Empty<ArrowAlly>();
    public Queue<ArrowAlly> throw_objects_queue = new();
    public AnimationClip? fly_up, fly_down;
    public ParticleEffect? par_appear, par_special_appear;
    public Outline? outline;
    public SceneObject? grid;
    public Enemy? enemy_attack_to;
    public Enemy? enemy_move_to;
    public float anim_speed = 1f;

    /// <summary>The evolution number over the unit; shown on the grid, put away for the battle.</summary>
    public SceneObject? evo_badge;

    private readonly List<Collider> colliders = new(2);

    /// <summary>The grid collider (first) and the battle collider (second).</summary>
    public Collider? GridCollider => colliders.Count > 0 ? colliders[0] : null;
    public Collider? BattleCollider => colliders.Count > 1 ? colliders[1] : null;

    protected override void Created()
    {
        FindParts();
        SceneObject.GetComponents(colliders);
        barTween = hp_fill?.GetComponent<HpBarTween>();
    }

    internal override void ReserveQueues()
    {
        base.ReserveQueues();
        throw_objects_queue.EnsureCapacity(throw_objects.Length);
    }

    protected override void Started()
    {
        // Once in the copy's life.
        outline = body?.GetComponent<Outline>();
        PrepareCopy();
        UnitKit.Refill(throw_objects_queue, throw_objects);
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
        ResetForPlacement(data);
        // A copy reused after a battle would otherwise keep its battle collider on the grid.
        SwitchColliders(battle: false);
        evo_badge?.SetActive(true);
        ResetPose(Vector3.Zero);
        for (int i = 0; i < throw_objects.Length; i++) throw_objects[i].Return();
        LevelControl.instance?.AddAlly(this);
    }

    public void StartAttack()
    {
        BeginBattle();
        SwitchColliders(battle: true);
        evo_badge?.SetActive(false);
        StartFighting();
    }

    public Enemy? getNearestEnemy() => UnitKit.NearestEnemy(Transform.Position);

    /// <summary>Melee routine of the animal family: one strike per cycle while the enemy lives (contacts step the same loop without a routine of their own).</summary>
    public IEnumerator IENearAttack(Enemy enemy) => NearAttack(enemy);

    private protected override string OpponentTag => "enemy";
    private protected override Enemy? MoveTo { get => enemy_move_to; set => enemy_move_to = value; }
    private protected override Enemy? AttackTo { get => enemy_attack_to; set => enemy_attack_to = value; }
    private protected override Enemy? NearestOpponent() => getNearestEnemy();
    private protected override bool OpponentsLeft(LevelControl lc) => lc.enemies.Count > 0;
    private protected override bool ClearLineWithoutTarget => true;

    private protected override Vector3 WalkStep(Vector3 from, Vector3 to, float distance) =>
        LevelControl.instance is { } lc ? UnitKit.WalkStep(lc.allies, this, from, to, distance) : MathEx.MoveTowards(from, to, distance) - from;

    private protected override bool HasFreeProjectile() => UnitKit.HasFree(throw_objects_queue);

    private protected override void ThrowNext(Enemy target)
    {
        if (UnitKit.TakeFree(throw_objects_queue) is not { } arrow) return;
        var start = (throw_position ?? body ?? SceneObject).Transform.Position;
        arrow.SetMove(true, start, target, damage, throw_speed);
    }

    // ---- hits and death ----

    public override void TakeDamage(int damage, bool byArrow)
    {
        if (curhp <= 0) return;
        if (!UnitKit.BonusRunning) curhp -= damage;
        TweenFill(MathEx.Clamp01(hp > 0 ? curhp / (float)hp : 0f));
        if (curhp <= 0) Dead();
        UnitKit.PlayNext(atk_par_queue);
        World.App.Vibrate(100);
    }

    public void Dead()
    {
        dead = true;
        if (edge != null) edge.IsEnabled = false; // the fallen lose their team edge; the living stand out
        UnitKit.Hold(rig, false); // a fallen body can be pushed aside
        UnitKit.ClearLine(line);
        if (!win && anim != null) anim.Play(die, restart: true);
        LevelControl.instance?.RemoveAlly(this, true);
        SoundControl.instance?.PlayShot(SoundControl.instance.die, 1f);
        UnitKit.ShowBar(hp_fill, false);
        if (body != null) World.Tweens.Kill(body.Transform);
        ondead?.Invoke();
    }

    // ---- picking up on the grid ----

    // In a bonus level a touch that slides onto a unit joins it; a press that lands on it does too (a mouse
    // already over the unit sends no enter when its button goes down). The merged unit is not picked up.
    protected override void PointerPressed()
    {
        if (!UnitKit.BonusRunning || !LevelBonus.instance!.merged) OnMouse();
    }

    protected override void PointerEntered()
    {
        if (UnitKit.BonusRunning && World.Input.PointerHeld && !LevelBonus.instance!.merged) OnMouse();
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

    /// <summary>A bonus layout's unit shown again: standing, not held, without a bar (it never fights).</summary>
    internal void PutDown()
    {
        if (outline != null) outline.IsEnabled = false;
        ResetPose(Vector3.Zero);
        UnitKit.ShowBar(hp_fill, false);
    }

    public void PlayAnimFlyDown()
    {
        if (anim != null) anim.Play(fly_down, restart: true);
        if (outline != null) outline.IsEnabled = false;
    }

    // ---- new-unit close-up ----

    public void StartSpecialAppear()
    {
        // Grows to its size as the camera arrives in front of it.
        Transform.LocalScale = new Vector3(0.8f);
        Transform.TweenLocalScale(1f, 0.6f).SetDelay(0.3f).SetEase(Ease.OutBack);
        if (par_special_appear != null) par_special_appear.Play();
        UnitKit.ShowBar(hp_fill, false);
        evo_badge?.SetActive(false);
    }

    public void EndSpecialAppear()
    {
        UnitKit.ShowBar(hp_fill, true);
        evo_badge?.SetActive(!start_attack);
    }
}
