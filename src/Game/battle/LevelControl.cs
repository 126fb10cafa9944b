/*
 * Runs the game scene from level load through battle to result. IEStart fills the unit pools and
 * then calls LoadLevel, which clears the previous level and places the saved team and the enemies,
 * or shows a bonus layout instead. StartBattle sets both sides attacking; after that RemoveEnemy
 * and RemoveAlly decide the result when one side's list becomes empty, and a routine shows the
 * dialog. EachFrame steps the battle watch, the result timers, the framing and the shop. The lists
 * of units, winstatus, currentTeam and InBattle are shared with the grid and shop code, so their
 * order of change matters.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// The centre of the game scene: the level being played, the units on the grid and in the battle, the coins of
/// this level, the prices, the result, and the camera's three views.
/// </summary>
public sealed partial class LevelControl : Behaviour
{
    public static LevelControl? instance;
    public static int levelCount;

    /// <summary>
    /// Where the attribution and app-analytics events go. The ads facade will take this over; until then the
    /// event is only logged.
    /// </summary>
    public static Action<string, string, string> LogAFAndFB = (name, key, value) =>
        (World.CurrentOrNull?.Log ?? Logger.Shared).Info($"event {name} ({key}={value})");

    public SceneObject? start_ui;
    public Level? levelobj;
    public LevelData? level_data;
    public AnimalLevelData? animal_level_data;

    /// <summary>
    /// In these four lists a template's position must equal its evolution number, because spawning
    /// and reserving index them by it.
    /// </summary>
    public List<Template> enemy_animal_evolutions = new();
    public List<Template> enemy_human_evolutions = new();
    public List<Template> animal_evolutions = new();
    public List<Template> human_evolutions = new();

    /// <summary>
    /// Filled by AddPools in template order, so the evolution number is the index here too. They
    /// stay empty without a pool manager, and then SpawnAlly refuses to place units.
    /// </summary>
    public List<Pool> enemy_animals_pool = new();
    public List<Pool> enemy_humans_pool = new();
    public List<Pool> ally_animals_pool = new();
    public List<Pool> ally_humans_pool = new();

    /// <summary>
    /// For each family, buy shows when the balance covers the price and notbuy when it does not;
    /// the buttons ending in 2 sell a higher evolution at 48 or 640 times the price.
    /// </summary>
    public SceneObject? buy_human, notbuy_human, buy_animal, notbuy_animal, buy_human2, buy_animal2;
    public SceneObject? btn_start;
    public SceneObject? txt_all_positio_filled;
    /// <summary>
    /// These badges also set the reward: BuyAnimalByAds gives 4 units if the first is active, else
    /// 3 if the second is, else 2.
    /// </summary>
    public SceneObject? notbuy_animal_hotx4, notbuy_animal_hotx3;
    public UIText? txt_human, txt_animal, txt_human2, txt_animal2;
    /// <summary>
    /// BuyHigher reads whether the 7 icon is active to choose between e7 at 640 times the price and
    /// e4 at 48 times, so changing an icon changes what is sold.
    /// </summary>
    public SceneObject? i_animal4, i_animal7, i_human4, i_human7;
    public SceneObject? btn_summon;
    public SceneObject? new_map_progress;
    public UIText? txt_level;
    public ParticleEffect? win_par;
    public List<SceneObject> level_checks = new();

    /// <summary>
    /// Units still taking part. An empty list on one side ends the battle, while the dead lists
    /// keep the fallen until the next ClearLevel.
    /// </summary>
    public List<Enemy> enemies = new();
    public List<Enemy> enemies_dead = new();
    public List<Ally> allies = new();
    public List<Ally> allies_dead = new();

    public GridSelection? grid;
    public long coin;
    /// <summary>
    /// Stays none until one side is empty, and the first result stands. LoadLevel still reads the
    /// previous level's value before resetting it.
    /// </summary>
    public winstatus winstatus;
    /// <summary>
    /// The team as it is saved. Deaths in battle do not touch it, so fallen units return with the
    /// next LoadTeam.
    /// </summary>
    public current_team? currentTeam;
    public long price_animal, price_human;

    /// <summary>The tutorial driver; none is authored yet, so every call to it is guarded.</summary>
    public Tutorial? tutorial;

    /// <summary>
    /// The level number counted from 1, while LoadLevel takes an index from 0. It is 0 until the
    /// first load.
    /// </summary>
    public int cur_level;
    public int start_at;
    public SceneObject? camera;
    /// <summary>
    /// The camera's view as the scene starts; ClearLevel moves the camera back to it.
    /// </summary>
    public Vector3 cam_pos, cam_euler;
    /// <summary>
    /// The enemies' hit points summed at the start of the battle; end_enemy_hp is what the
    /// survivors have left after a loss.
    /// </summary>
    public int total_enemy_hp;
    public int end_enemy_hp;
    public List<SceneObject> level_bonus = new();
    public ParticleEffect? gold_level_bonus;
    /// <summary>
    /// A request for one load: LoadLevel clears it as it acts on it.
    /// </summary>
    public bool go_level_bonus;
    public float life_time;

    /// <summary>The battle view.</summary>
    public static readonly Vector3 BattlePosition = new(0f, 16.76f, -11.09f);
    public static readonly Vector3 BattleEuler = new(60f, 0f, 0f);

    /// <summary>Bonus levels entered.</summary>
    public int play_bonus_level_count
    {
        get => BonusLevelCount.Value;
        set => BonusLevelCount.Value = value;
    }

    private static readonly StoredInt BonusLevelCount = new("play_bonus_level_count", 0, 0, PrefData.CounterMax);

    /// <summary>True from the start routine's level load on.</summary>
    public bool IsReady { get; private set; }

    /// <summary>
    /// True from START until the next level load: the battle and its result. The saved team is away from its slots
    /// meanwhile (a dead ally's slot looks empty but is still the team's).
    /// </summary>
    public bool InBattle { get; private set; }

    protected override void Started()
    {
        // World labels and bars (bars, badges, coin texts) are sized for a 960-pixel-high window and follow its size.
        World.UI.WorldReferenceHeight = 960f;
        StartRoutine(IEStart());
    }

    protected override void Destroyed()
    {
        // Cleared only if it still points here, so an old scene's control cannot wipe out the one
        // that replaced it.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private IEnumerator IEStart()
    {
        instance = this;
        levelCount = level_data?.levels.Count ?? 0;
        grid ??= World.FindFirst<GridSelection>();
        camera = World.MainCamera?.SceneObject;
        if (camera != null)
        {
            // Must be read before the first LoadLevel, whose ClearLevel already sends the camera
            // to cam_pos; an unset value would send it to the origin.
            cam_pos = camera.Transform.Position;
            cam_euler = camera.Transform.Euler;
        }

        var pools = ObjectPool.instance;
        if (pools == null) World.Log.Error("No pool manager in the game scene: units cannot be placed", this);
        else
        {
            // The pools must be in place before LoadLevel, which indexes these lists to place
            // units.
            AddPools(pools, enemy_animal_evolutions, enemy_animals_pool);
            AddPools(pools, enemy_human_evolutions, enemy_humans_pool);
            AddPools(pools, animal_evolutions, ally_animals_pool);
            AddPools(pools, human_evolutions, ally_humans_pool);
        }

        yield return null;
        LoadLevel(PrefData.level_unlock);
        IsReady = true;
    }

    /// <summary>
    /// Makes the unit copies the levels will ask for while the scene loads, so that play builds none: every enemy
    /// copy any level sets up at once, and for the player's side <see cref="AllyReserve"/> of each unit (the shop's
    /// first evolutions as many as the grid holds).
    /// </summary>
    public void ReserveUnits(ObjectPool manager, int gridSlots)
    {
        if (level_data == null) return;
        // Holds the largest number needed by a single level, not the sum: levels with 3 and 5 of a
        // unit reserve 5, since ClearLevel returns the copies before the next level takes its own.
        var most = new Dictionary<(animal_type, evolution), int>();
        var inLevel = new Dictionary<(animal_type, evolution), int>();
        foreach (var lv in level_data.levels)
        {
            inLevel.Clear();
            foreach (var e in lv.enemies)
            {
                var key = (e.animal_type, e.evolution);
                // A key not seen yet counts as 0, so the third such enemy in this level gives 3.
                int n = inLevel[key] = inLevel.GetValueOrDefault(key) + 1;
                if (n > most.GetValueOrDefault(key)) most[key] = n;
            }
        }
        foreach (var ((type, evo), n) in most)
        {
            var templates = type == animal_type.human ? enemy_human_evolutions : enemy_animal_evolutions;
            if ((uint)(int)evo < (uint)templates.Count) manager.Reserve(templates[(int)evo], n);
        }
        ReserveAllies(manager, animal_evolutions, gridSlots);
        ReserveAllies(manager, human_evolutions, gridSlots);
    }

    /// <summary>A merge takes two of a kind, and a third often stands by.</summary>
    public const int AllyReserve = 3;

    private static void ReserveAllies(ObjectPool manager, List<Template> templates, int gridSlots)
    {
        // With 15 slots, the first evolution gets 15 copies and the others 3. Max keeps at least 3
        // on a smaller grid.
        for (int i = 0; i < templates.Count; i++) manager.Reserve(templates[i], i == 0 ? Math.Max(gridSlots, AllyReserve) : AllyReserve);
    }

    private static void AddPools(ObjectPool manager, List<Template> templates, List<Pool> pools)
    {
        for (int i = 0; i < templates.Count; i++)
            pools.Add(manager.PoolOf(templates[i]));
    }

    public void GoBonusLevel()
    {
        go_level_bonus = true;
        LoadLevel(PrefData.level_unlock);
    }

    /// <summary>
    /// Takes an index from 0. The steps depend on their order: the old level is cleared first, and
    /// the previous cur_level and winstatus are read before they are overwritten.
    /// </summary>
    public void LoadLevel(int level)
    {
        if (level_data == null || level_data.levels.Count == 0)
        {
            World.Log.Error("No level data: nothing to load", this);
            return;
        }
        if (level < 0 || level >= level_data.levels.Count)
        {
            // With 50 levels, index 50 loads 49 and -1 loads 0.
            int fixedLevel = Math.Clamp(level, 0, level_data.levels.Count - 1);
            World.Log.Error($"Level index {level} is outside 0..{level_data.levels.Count - 1}; loading {fixedLevel}", this);
            level = fixedLevel;
        }

        // Also ends InBattle, without which LoadTeam's price update would find no free slot and
        // hide the buy buttons.
        ClearLevel();
        UIController.instace?.ReloadLevel();
        // cur_level is still the previous level's here: the sound plays on the first load, and
        // later unless the last result was a win.
        if (cur_level == 0 || !WinPopup.isWin) PlayShot(SoundControl.instance?.start_level);

        coin = 0;
        start_at = (int)World.Time.Time;

        // winstatus is the previous result. From index 7 on, unless that was a loss, the offer
        // drops to 3 units in about two loads of three, else 2. Otherwise the x4 badge is on, and
        // it wins over x3 when the reward is read.
        if (level >= 7 && winstatus != winstatus.lose)
        {
            notbuy_animal_hotx4?.SetActive(false);
            notbuy_animal_hotx3?.SetActive(World.Random.Range(0, 3) < 2);
        }
        else notbuy_animal_hotx4?.SetActive(true);

        cur_level = level + 1;

        // Level 13 lights 3 marks, and level 20 lights none.
        for (int i = 0; i < level_checks.Count; i++) level_checks[i].SetActive(i < cur_level % 10);

        if (new_map_progress != null)
        {
            new_map_progress.SetActive(cur_level > 2);
            // Starts at 1, so the first child keeps its state; the others are hidden after level
            // 32.
            for (int i = 1; i < new_map_progress.ChildCount; i++) new_map_progress.GetChild(i).SetActive(cur_level <= 32);
        }

        // Three levels share a map, up to map 10: index 7 gives 2, and 30 or more gives 10.
        int map = Math.Max(0, Math.Min(level / 3, 10));
        levelobj?.Reload(map);
        winstatus = winstatus.none;

        // No layout may outlive its bonus level: a shown one would keep every bonus rule on.
        for (int i = 0; i < level_bonus.Count; i++) level_bonus[i].SetActive(false);
        if (go_level_bonus && level_bonus.Count == 0)
        {
            go_level_bonus = false;
            World.Log.Error("A bonus level was asked for but none is authored; loading the level instead", this);
        }
        if (go_level_bonus)
        {
            // A bonus level loads neither the saved team nor the level's enemies; currentTeam
            // stays as it was.
            go_level_bonus = false;
            btn_summon?.SetActive(false);
            play_bonus_level_count = play_bonus_level_count + 1;
            SetLevelText("BONUS LEVEL");
            level_bonus[World.Random.Range(0, level_bonus.Count)].SetActive(true);
        }
        else
        {
            SetLevelText(string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", cur_level));
            LoadTeam();
            SpawnEnemies(level_data.levels[level]);
            // Limited to the maps that exist: map 10 with 6 maps is reported as 5.
            NewMapPopup.CheckNewMap(levelobj != null ? Math.Min(map, Math.Max(0, levelobj.maps.Count - 1)) : map);
        }

        if (tutorial != null)
        {
            tutorial.SetBtns(buy_human, notbuy_human, buy_animal, notbuy_animal);
            tutorial.LoadLevel(level);
        }

        // Runs after LoadTeam and the tutorial have had the buttons, so that a team of 15 or more
        // saved positions leaves them hidden.
        if (currentTeam != null && currentTeam.positions.Count >= 15) deactiveIfAllPositionFilled();
    }

    private void SetLevelText(string text)
    {
        if (txt_level != null) txt_level.Text = text;
    }

    private void LoadTeam()
    {
        var saved = PrefData.ReadTeam(grid?.grids.Length ?? 0);
        if (saved == null)
        {
            // Replaced before the spawn, which appends to currentTeam; otherwise the starting unit
            // would join the previous team's positions.
            currentTeam = new current_team(new List<team_position>());
            var slot = GridSlot(2);
            if (slot != null) SpawnAlly(slot, evolution.e1, animal_type.animal, true, false, false);
            else World.Log.Error("The grid has no slot 2 for the starting unit", this);
            ShowOnlyFirstStartChild();
            return;
        }

        currentTeam = saved;
        for (int i = 0; i < saved.positions.Count; i++)
        {
            var p = saved.positions[i];
            var slot = GridSlot(p.index_pos);
            // With addToCached true, SpawnAlly would append to the very list this loop is walking.
            if (slot != null) SpawnAlly(slot, p.evolution, p.type, false, false, false);
        }
        // A single first-evolution unit and no coins is treated like a fresh start, with the
        // reduced panel and no price update.
        if (saved.positions.Count == 1 && saved.positions[0].evolution == evolution.e1 && PrefData.long_coin == 0)
            ShowOnlyFirstStartChild();
        else UpdatePrice();
    }

    private void ShowOnlyFirstStartChild()
    {
        shopBalance = PrefData.long_coin; // the reduced panel is the shop's layout for this balance
        if (start_ui == null) return;
        for (int i = 0; i < start_ui.ChildCount; i++) start_ui.GetChild(i).SetActive(i == 0);
    }

    /// <summary>
    /// An enemy that cannot be made is skipped and the rest still appear.
    /// </summary>
    private void SpawnEnemies(level lv)
    {
        if (levelobj == null || animal_level_data == null) return;
        for (int i = 0; i < lv.enemies.Count; i++)
        {
            var e = lv.enemies[i];
            List<Pool>? pools = e.animal_type switch
            {
                animal_type.animal => enemy_animals_pool,
                animal_type.human => enemy_humans_pool,
                _ => null,
            };
            if (pools == null) continue;
            int evo = (int)e.evolution;
            if ((uint)evo >= (uint)pools.Count)
            {
                World.Log.Error($"No enemy template for {e.animal_type} {e.evolution}; skipped", this);
                continue;
            }
            var copy = levelobj.Spawn(pools[evo]);
            var enemy = copy?.GetComponent<Enemy>();
            if (enemy == null)
            {
                if (copy != null) World.Log.Error(copy.Name + " has no Enemy component", copy);
                continue;
            }
            enemy.SetData(animal_level_data.getData(e.animal_type, e.evolution));
        }
    }

    public void ClearLevel()
    {
        InBattle = false;
        BattleWatch.Of(World).Abandon(World.Time.Time);
        ObjectPool.instance?.ReturnAllPool();
        // Cleared directly: taking units out through RemoveEnemy or RemoveAlly could set a win or
        // a loss for a level that is being left.
        enemies.Clear();
        enemies_dead.Clear();
        allies.Clear();
        allies_dead.Clear();
        start_ui?.SetActive(true);
        grid?.ReloadLevel();
        MoveCamera(cam_pos, cam_euler, toBattle: false);
        UnframeBattle();
        EndCloseUp();
        gold_level_bonus?.Stop();
    }

    public void StartBattle()
    {
        if (tutorial != null && !tutorial.CompleteTutorial())
        {
            NotiPopup.ShowNoti("Follow the hand instructions", false);
            return;
        }
        if (allies.Count == 0)
        {
            // In a bonus level whose units are not merged yet, the player is told to merge rather
            // than to drop a unit.
            var bonus = LevelBonus.instance;
            NotiPopup.ShowNoti(bonus == null || bonus.merged ? "Drop an ally" : "Drag to merge all allies", false);
            return;
        }
        // From here the free-slot queries report nothing, so purchases made through them are
        // refused until ClearLevel.
        InBattle = true;
        for (int i = 0; i < allies.Count; i++) allies[i].StartAttack();
        total_enemy_hp = 0;
        for (int i = 0; i < enemies.Count; i++)
        {
            enemies[i].StartAttack();
            total_enemy_hp += enemies[i].hp;
        }
        start_ui?.SetActive(false);
        txt_all_positio_filled?.SetActive(false);
        btn_summon?.SetActive(false);
        grid?.StartFight();
        MoveCamera(BattlePosition, BattleEuler, toBattle: true);
        BattleWatch.Of(World).Begin(this, World.Time.Time);
        PrepareResult();
        FrameBattle();
        var (name, n) = LevelStartEvent(PrefData.level_unlock + 1);
        LogAFAndFB(name, n, n);
    }

    // The event name and number of each level's start, made once per level.
    private (string Name, string Number)[] levelStartEvents = [];

    private (string Name, string Number) LevelStartEvent(int level)
    {
        // A negative number cannot index the array, so its strings are made anew each time.
        if (level < 0) return ("level_start_" + level.ToString(CultureInfo.InvariantCulture), level.ToString(CultureInfo.InvariantCulture));
        // Grows to the needed size or to double, whichever is larger: from empty, level 5 makes 6
        // entries, and level 6 then makes 12.
        if (level >= levelStartEvents.Length) Array.Resize(ref levelStartEvents, Math.Max(level + 1, levelStartEvents.Length * 2));
        // Taken after the resize, which replaces the array; writing through this reference fills
        // the entry in the array itself.
        ref var e = ref levelStartEvents[level];
        // Entries added by the resize are default tuples, whose Name is null in spite of its type.
        if (e.Name == null)
        {
            string n = level.ToString(CultureInfo.InvariantCulture);
            e = ("level_start_" + n, n);
        }
        return e;
    }

    // The camera's tweens to the battle and back are played again towards each new place, so a battle start makes
    // none. Each way has its own pair: a tween stopped in this frame cannot be played again before the next.
    private readonly Tween?[] cameraTweens = new Tween?[4];

    private void MoveCamera(Vector3 position, Vector3 euler, bool toBattle)
    {
        if (camera == null) return;
        var t = camera.Transform;
        // Stops a move still under way, which would otherwise pull the camera against the new one.
        World.Tweens.Kill(t);
        // Entries 0 and 1 hold the position and angle tweens of the way back, 2 and 3 those of the
        // way to the battle.
        int i = toBattle ? 2 : 0;
        cameraTweens[i] = Again(cameraTweens[i], t, position) ?? t.TweenPosition(position, 1f);
        cameraTweens[i + 1] = Again(cameraTweens[i + 1], t, euler) ?? t.TweenEuler(euler, 1f);
    }

    /// <summary>
    /// Null means there is no tween yet, it belongs to another camera, or it could not be replayed;
    /// the caller then makes a new one.
    /// </summary>
    private Tween? Again(Tween? tween, Transform target, Vector3 end) =>
        tween != null && ReferenceEquals(tween.Target, target) && World.Tweens.Replay(tween, end) ? tween : null;

    public void AddAlly(Ally ally) => allies.Add(ally);

    public void AddEnemy(Enemy enemy) => enemies.Add(enemy);

    public void RemoveEnemy(Enemy enemy, bool isDead)
    {
        enemies.Remove(enemy);
        // The none test lets the first side to empty decide: if the last ally falls after the last
        // enemy, the win stands.
        if (winstatus == winstatus.none && enemies.Count == 0)
        {
            winstatus = winstatus.win;
            for (int i = 0; i < allies.Count; i++) allies[i].Victory();
            if (LevelBonus.instance != null) gold_level_bonus?.Play();
            // The particles come after half a second on a timer, while the routine started next
            // does its own waiting before the dialog.
            PlayWinParIn(0.5f);
            StartResult(win: true);
        }
        if (isDead) enemies_dead.Add(enemy);
    }

    /// <summary>
    /// Takes the unit out of the battle and leaves the saved team alone, unlike the overload that
    /// deletes a unit from the grid.
    /// </summary>
    public void RemoveAlly(Ally ally, bool isDead)
    {
        allies.Remove(ally);
        if (winstatus == winstatus.none && allies.Count == 0)
        {
            winstatus = winstatus.lose;
            end_enemy_hp = 0;
            for (int i = 0; i < enemies.Count; i++)
            {
                var e = enemies[i];
                e.Victory();
                // Enemies marked dead but still in the list are left out of the sum.
                if (!e.dead) end_enemy_hp += e.curhp;
            }
            if (LevelBonus.instance != null) gold_level_bonus?.Play();
            // The 2.5 seconds pass on this timer, which is why IEShowLose has no ordinary wait of
            // its own.
            StartLoseIn(2.5f);
        }
        if (isDead) allies_dead.Add(ally);
    }

    public IEnumerator IEShowWin()
    {
        // With the keys full, the lucky box's wait takes the place of the usual 2.5 seconds;
        // without a UI the usual wait applies.
        if (KeyStore.key_count >= KeyStore.Max && UIController.instace is { } ui) yield return LuckyBoxWait(ui, win: true);
        else yield return ResultWait;
        ShowResult(true);
        PlayShot(SoundControl.instance?.win);
    }

    public IEnumerator IEShowLose()
    {
        // Here the lucky box's wait comes on top of the delay that StartLoseIn has already spent.
        if (KeyStore.key_count >= KeyStore.Max && UIController.instace is { } ui) yield return LuckyBoxWait(ui, win: false);
        ShowResult(false);
        PlayShot(SoundControl.instance?.lose);
    }

    private void ShowResult(bool win)
    {
        var popup = UIController.instace?.winPopup ?? WinPopup.instance;
        if (popup != null) popup.Show(win);
        else World.Log.Error("No result dialog in the scene", this);
        // The routine that got here is spent; the next battle's is made now rather than at its start.
        PrepareResult();
    }

    protected override void EachFrame()
    {
        life_time += World.Time.Delta;
        BattleWatch.Of(World).Step(this, World.Time.Time);
        StepResultTimers();
        StepFraming();
        KeepShopWithBalance();
        // In the first two levels the tutorial takes over the start button after 2 seconds of
        // life_time, later after half a second. Without a tutorial the button is left alone.
        if (tutorial != null && life_time > (cur_level > 2 ? 0.5f : 2f))
            btn_start?.SetActive(tutorial.CompleteTutorial());
        // Comes last in the frame, so it overrides whatever showed the shop's buttons or the
        // full-grid notice earlier.
        if (LevelBonus.instance != null)
        {
            buy_human?.SetActive(false);
            notbuy_human?.SetActive(false);
            buy_animal?.SetActive(false);
            notbuy_animal?.SetActive(false);
            buy_human2?.SetActive(false);
            buy_animal2?.SetActive(false);
            txt_all_positio_filled?.SetActive(false);
        }
    }

    internal void PlayShot(AudioClip? clip) => SoundControl.instance?.PlayShot(clip, 1f);

    internal void Vibrate() => World.App.Vibrate(100);
}
