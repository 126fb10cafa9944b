#pragma warning disable CS8981 // lower-case names are the game's field names
using System.Collections;
using System.Numerics;
using PawsAndArrows.Analytics;
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;

namespace PawsAndArrows.Game;

/// <summary>
/// An enemy unit: the mirror of <see cref="Ally"/>, plus the coins every hit on it pays, the rising coin texts and
/// the key some copies carry to the lucky box.
/// </summary>
public sealed class Enemy : CombatUnit<Ally>
{
    public ArrowEnemy[] throw_objects = Array.Empty<ArrowEnemy>();
    public Queue<ArrowEnemy> throw_objects_queue = new();
    public CoinText[] txt_moneys = Array.Empty<CoinText>();
    public Queue<CoinText> txt_moneys_queue = new();
    public Ally? ally_attack_to, ally_move_to;
    public float anim_speed = 1.5f;
    public SceneObject? key_drop;
    public float text_show_at = -1000f;

    /// <summary>Odds are one in this many that a newly made copy carries a key.</summary>
    public const int KeyOdds = 7;

    protected override void Created()
    {
        FindParts();
        barTween = hp_fill?.GetComponent<HpBarTween>();
        if (key_drop != null)
        {
            keyRestPosition = key_drop.Transform.LocalPosition;
            keyRestScale = key_drop.Transform.LocalScale;
        }
    }

    internal override void ReserveQueues()
    {
        base.ReserveQueues();
        txt_moneys_queue.EnsureCapacity(txt_moneys.Length);
        throw_objects_queue.EnsureCapacity(throw_objects.Length);
        // A copy made ahead makes its key's way with it, not at its first start in play.
        if (key_drop != null) (keyFlight ??= new KeyFlight(World, key_drop)).Prepare();
    }

    protected override void Started()
    {
        // Once in the copy's life.
        PrepareCopy();
        // The key's way is made by now (a copy made ahead has it), so that the copy's first key drop allocates nothing.
        if (key_drop != null) (keyFlight ??= new KeyFlight(World, key_drop)).Prepare();
        UnitKit.Refill(txt_moneys_queue, txt_moneys);
        UnitKit.Refill(throw_objects_queue, throw_objects);
        StartRoutine(FirstActive());
    }

    private IEnumerator FirstActive()
    {
        yield return null;
        if (anim != null) anim.Speed = anim_speed;
        if (World.Random.Range(1, KeyOdds + 1) == 1 && key_drop != null) key_drop.SetActive(true);
    }

    /// <summary>(Re)initialises the enemy for a placement.</summary>
    public void SetData((int hp, int damage, float attack_dur, float move_speed) data)
    {
        ResetForPlacement(data);
        for (int i = 0; i < txt_moneys.Length; i++) txt_moneys[i].Hide();
        text_show_at = -1000f;
        ResetPose(new Vector3(0f, 180f, 0f));
        for (int i = 0; i < throw_objects.Length; i++) throw_objects[i].Return();
        if (key_drop != null && !key_drop.IsDestroyed)
        {
            World.Tweens.Kill(key_drop.Transform);
            key_drop.SetActive(false);
            if (key_drop.Parent != SceneObject)
            {
                key_drop.SetParent(SceneObject, worldPositionStays: false);
                key_drop.Transform.LocalPosition = keyRestPosition;
                key_drop.Transform.LocalScale = keyRestScale;
            }
        }
        LevelControl.instance?.AddEnemy(this);
    }

    private Vector3 keyRestPosition, keyRestScale = Vector3.One;
    private float coinRestY = float.NaN;

    // Coin texts and a carried key sit over the head: they follow its drawn size.
    private protected override void DrawScaleChanged(float k)
    {
        if (float.IsNaN(coinRestY)) coinRestY = txt_moneys.Length > 0 ? txt_moneys[0].Transform.LocalPosition.Y : 0f;
        for (int i = 0; i < txt_moneys.Length; i++)
        {
            var t = txt_moneys[i].Transform;
            t.LocalPosition = t.LocalPosition with { Y = OverHead(coinRestY, k) };
        }
        if (key_drop != null && !key_drop.IsDestroyed && key_drop.Parent == SceneObject)
            key_drop.Transform.LocalPosition = keyRestPosition with { Y = OverHead(keyRestPosition.Y, k) };
    }

    public void StartAttack()
    {
        BeginBattle();
        StartFighting();
    }

    public Ally? AllyGetAllyNearest() => UnitKit.NearestAlly(Transform.Position);

    /// <summary>Melee routine of the animal family (contacts step the same loop without a routine of their own).</summary>
    public IEnumerator IEAttack(Ally ally) => NearAttack(ally);

    private protected override string OpponentTag => "ally";
    private protected override Ally? MoveTo { get => ally_move_to; set => ally_move_to = value; }
    private protected override Ally? AttackTo { get => ally_attack_to; set => ally_attack_to = value; }
    private protected override Ally? NearestOpponent() => AllyGetAllyNearest();
    private protected override bool OpponentsLeft(LevelControl lc) => lc.allies.Count > 0;
    private protected override bool ClearLineWithoutTarget => false; // unlike the ally, the line stays as it was

    private protected override Vector3 WalkStep(Vector3 from, Vector3 to, float distance) =>
        LevelControl.instance is { } lc ? UnitKit.WalkStep(lc.enemies, this, from, to, distance) : MathEx.MoveTowards(from, to, distance) - from;

    private protected override bool HasFreeProjectile() => UnitKit.HasFree(throw_objects_queue);

    private protected override void ThrowNext(Ally target)
    {
        if (UnitKit.TakeFree(throw_objects_queue) is not { } arrow) return;
        var start = (throw_position ?? body ?? SceneObject).Transform.Position;
        arrow.SetMove(false, start, target, damage, throw_speed);
    }

    // ---- hits, coins and death ----

    /// <summary>Coins one hit of <paramref name="damage"/> pays outside a bonus level, at stored level index <paramref name="levelIndex"/>.</summary>
    public static long CoinsForHit(int damage, int levelIndex, int humanLevel, int animalLevel)
    {
        float r = levelIndex <= 0 ? 0.25f : levelIndex <= 3 ? 0.125f : 0.7f;
        int product = unchecked(damage * humanLevel * animalLevel);
        return (long)(r * (float)product);
    }

    /// <summary>Coins one hit pays in a bonus level: a share of the cheaper unit price, 5 % more after a rewarded entry.</summary>
    public static long BonusCoinsForHit(long priceHuman, long priceAnimal, bool byVideo)
    {
        long amount = (long)(Math.Min(priceHuman, priceAnimal) / 2.2);
        if (byVideo) amount = (long)(amount * 1.05);
        return amount;
    }

    public override void TakeDamage(int damage, bool byArrow)
    {
        if (curhp <= 0) return;
        bool bonus = UnitKit.BonusRunning;
        curhp -= bonus ? hp / 5 : damage;
        int level = PrefData.level_unlock;
        var lc = LevelControl.instance;
        long amount = bonus
            ? BonusCoinsForHit(lc?.price_human ?? 0, lc?.price_animal ?? 0, LevelBonus.by_video)
            : CoinsForHit(damage, level, PrefData.human_level, PrefData.animal_level);
        if (lc != null) lc.coin += amount;
        PrefData.AddCoins(amount);
        CorvelXOQA.Instance.LogResource(level + 1, FlowType.Source, "enemy_die", "enemy_die", "coin", amount);
        ieShowText(amount);
        TweenFill(MathEx.Clamp01(hp > 0 ? curhp / (float)hp : 0f));
        if (curhp <= 0) Dead();
        UnitKit.PlayNext(atk_par_queue);
        World.App.Vibrate(100);
    }

    /// <summary>
    /// Shows one coin text for <paramref name="damage"/> coins (the name is the game's). Hits in a burst all wait for
    /// the moment 0.3 s after the last text and then show together; the waiting is done by the text itself.
    /// </summary>
    public void ieShowText(long damage)
    {
        if (txt_moneys_queue.Count == 0) return;
        float now = (float)World.Time.Time;
        float showAt = now - text_show_at < 0.3f ? text_show_at + 0.3f : now;
        var text = txt_moneys_queue.Dequeue();
        txt_moneys_queue.Enqueue(text);
        text.ShowAt(damage, showAt, this);
    }

    /// <summary>
    /// Writes a coin text's label, "+" and the counters' short number (their coin sign is the text's gold), into
    /// <paramref name="dest"/> (24 characters always do) and returns its length.
    /// </summary>
    public static int WriteCoinLabel(long amount, Span<char> dest)
    {
        dest[0] = '+';
        return 1 + Utils.WriteShortNumber(amount, dest[1..]);
    }

    public void Dead()
    {
        dead = true;
        if (edge != null) edge.IsEnabled = false; // the fallen lose their team edge; the living stand out
        UnitKit.Hold(rig, false); // a fallen body can be pushed aside
        UnitKit.ClearLine(line);
        if (!win && anim != null) anim.Play(die, restart: true);
        SoundControl.instance?.PlayShot(SoundControl.instance.die, 1f);
        UnitKit.ShowBar(hp_fill, false);
        if (body != null) World.Tweens.Kill(body.Transform);
        if (key_drop != null && key_drop.ActiveSelf && !key_drop.IsDestroyed) DropKey(key_drop);
        LevelControl.instance?.RemoveEnemy(this, true);
        ondead?.Invoke();
    }

    private void DropKey(SceneObject key)
    {
        key.SetParent(null, worldPositionStays: true);
        key.Transform.LocalScale = new Vector3(2f);
        var p = key.Transform.Position;
        key.Transform.Position = new Vector3(p.X, 1f, p.Z);
        KeyStore.AddKeyData();
        var u = RandomOnSphere(World.Random);
        p = key.Transform.Position;
        var land = new Vector3(p.X + 5f * u.X, p.Y, p.Z + 5f * u.Z);
        keyFlight ??= new KeyFlight(World, key);
        keyFlight.Drop(land);
    }

    private KeyFlight? keyFlight;

    /// <summary>
    /// A dropped key's way: a hop to where it lands, a second's rest, two seconds to its slot at the top, a fifth of
    /// a second, then it counts on screen. Its tweens and callbacks are made at its first drop and played again at
    /// later ones (a key still on its way when the next drops gets new ones), so a battle's key drops allocate nothing.
    /// </summary>
    private sealed class KeyFlight
    {
        private readonly World world;
        private readonly SceneObject key;
        private readonly Action landed, rested, arrived, counted;
        private Tween? jump, rest, fly, shrink, pause;

        public KeyFlight(World world, SceneObject key)
        {
            this.world = world;
            this.key = key;
            landed = Rest;
            rested = Fly;
            arrived = Pause;
            counted = Count;
        }

        /// <summary>Makes the tweens and stops them before they move anything; each drop plays them again.</summary>
        public void Prepare()
        {
            if (jump != null) return;
            var t = key.Transform;
            jump = t.TweenJump(t.Position, 2f, 1, 2f).OnComplete(landed);
            rest = world.Tweens.Delay(1f, rested, realTime: true);
            fly = t.TweenPosition(t.Position, 2f).SetEase(Ease.Linear);
            shrink = t.TweenLocalScale(0.2f, 2f).SetEase(Ease.Linear).OnComplete(arrived);
            pause = world.Tweens.Delay(0.2f, counted, realTime: true);
            jump.Kill();
            rest.Kill();
            fly.Kill();
            shrink.Kill();
            pause.Kill();
        }

        public void Drop(Vector3 land)
        {
            var t = key.Transform;
            if (jump == null || !t.ReplayJump(jump, land)) jump = t.TweenJump(land, 2f, 1, 2f).OnComplete(landed);
        }

        private void Rest()
        {
            if (rest == null || !world.Tweens.Replay(rest)) rest = world.Tweens.Delay(1f, rested, realTime: true);
        }

        private void Fly()
        {
            if (key.IsDestroyed || KeyStore.key_count > 2) return;
            var slot = KeyStore.SlotPosition(world);
            var t = key.Transform;
            if (fly == null || !world.Tweens.Replay(fly, slot)) fly = t.TweenPosition(slot, 2f).SetEase(Ease.Linear);
            if (shrink == null || !world.Tweens.Replay(shrink, new Vector3(0.2f)))
                shrink = t.TweenLocalScale(0.2f, 2f).SetEase(Ease.Linear).OnComplete(arrived);
        }

        private void Pause()
        {
            if (pause == null || !world.Tweens.Replay(pause)) pause = world.Tweens.Delay(0.2f, counted, realTime: true);
        }

        private void Count()
        {
            KeyStore.AddKeyUI();
            if (!key.IsDestroyed) key.SetActive(false);
        }
    }

    private static Vector3 RandomOnSphere(GameRandom random)
    {
        float z = random.Range(-1f, 1f);
        float phi = random.Range(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    protected override void Disabled()
    {
        if (key_drop != null && !key_drop.IsDestroyed) key_drop.SetActive(false);
    }

    protected override void Destroyed()
    {
        // A key that was dropped lives at the top of the scene; it goes with its enemy.
        if (key_drop != null && !key_drop.IsDestroyed && key_drop.Parent != SceneObject) key_drop.Destroy();
    }
}
