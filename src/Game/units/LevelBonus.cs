#pragma warning disable CS8981 // lower-case names are the game's field names
using System.Collections;
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// One hand-made bonus layout: a row of the player's units, some enemies and a pointing hand, all its own children
/// (units first). The player draws one line through every unit; once all are joined they fly together and become
/// one animal whose evolution grows with the number joined. A bonus level runs exactly while an instance is shown.
/// </summary>
public sealed class LevelBonus : Behaviour
{
    public static LevelBonus? instance;

    /// <summary>Whether the running bonus level was entered through the rewarded video (hits pay 5 % more).</summary>
    public static bool by_video;

    /// <summary>The line through the joined units.</summary>
    public LineEffect? renderer;

    /// <summary>Units joined so far, in the order touched.</summary>
    public List<Ally> line_allies = new();

    /// <summary>The layout's units.</summary>
    public List<Ally> allies = new();

    /// <summary>World positions of the layout's units as built, in child order.</summary>
    public List<Vector3> init_poses = new();

    public bool merged;
    public bool Merged => merged;

    /// <summary>The unit made by the merge (a pooled copy) in the current play; null before the merge.</summary>
    public SceneObject? ally_merged;

    /// <summary>The pointing hand (the child whose name contains "hand").</summary>
    public SceneObject? hand;

    /// <summary>The trailing segment from the last joined unit to the finger (null: none).</summary>
    public LineEffect? trail;

    /// <summary>Where the layout's enemies stand as built, by child index.</summary>
    private readonly Dictionary<int, Vector3> enemyPoses = new();
    private readonly List<Enemy> ownEnemies = new();
    private readonly List<Collider> colliderScratch = new();
    private readonly Vector3[] handPath = new Vector3[32];
    private Action? spawnMerged;
    private int mergedEvolution;

    /// <summary>Height of the line over the units' feet.</summary>
    private static readonly Vector3 LineLift = new(0f, 1f, 0f);

    protected override void Created()
    {
        renderer ??= GetComponent<LineEffect>();
        for (int i = 0; i < SceneObject.ChildCount; i++)
        {
            var child = SceneObject.GetChild(i);
            if (child.GetComponent<Ally>() != null) init_poses.Add(child.Transform.Position);
            else if (child.GetComponent<Enemy>() is { } enemy)
            {
                enemyPoses[i] = child.Transform.Position;
                ownEnemies.Add(enemy);
            }
            else if (child.Name.Contains("hand", StringComparison.Ordinal)) hand = child;
        }
        spawnMerged = SpawnMerged;
    }

    protected override void Enabled()
    {
        Ally.current = null;
        line_allies.Clear();
        instance = this;
        merged = false;
        // The unit of an earlier play went back to its pool with the level clear before this load; handing it
        // back again would queue one copy twice, so the reference is only dropped.
        ally_merged = null;
        if (renderer != null) renderer.PositionCount = 0;
        if (trail != null) trail.PositionCount = 0;
        StartRoutine(IEWait());
        ShowHand();
    }

    protected override void Disabled()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        Ally.current = null;
        ally_merged = null;
        // A hidden layout's enemies must not stay in the battle's list.
        var lc = LevelControl.instance;
        if (lc != null)
            for (int i = 0; i < SceneObject.ChildCount; i++)
                if (SceneObject.GetChild(i).GetComponent<Enemy>() is { } enemy) lc.enemies.Remove(enemy);
        if (hand != null) World.Tweens.Kill(hand.Transform);
        for (int i = 0; i < allies.Count; i++) World.Tweens.Kill(allies[i].Transform);
    }

    protected override void Destroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private void ShowHand()
    {
        if (hand == null) return;
        int n = Math.Min(init_poses.Count, handPath.Length);
        World.Tweens.Kill(hand.Transform);
        hand.SetActive(true);
        if (n == 0) return;
        var offset = new Vector3(0f, 1f, -1f);
        hand.Transform.Position = init_poses[0] + offset;
        for (int i = 0; i < n; i++) handPath[i] = init_poses[i] + offset;
        // With one unit the hand only taps it: down and back up.
        if (n == 1) handPath[1] = init_poses[0] + offset + new Vector3(0f, 0.6f, 0f);
        hand.Transform.TweenPath(handPath.AsSpan(0, Math.Max(n, 2)), 3f, 10).SetEase(Ease.Linear).SetLoops(-1, LoopKind.Yoyo);
    }

    private IEnumerator IEWait()
    {
        while (LevelControl.instance == null) yield return null;
        var lc = LevelControl.instance;
        allies.Clear();
        for (int i = 0; i < SceneObject.ChildCount; i++)
        {
            var child = SceneObject.GetChild(i);
            var ally = child.GetComponent<Ally>();
            if (ally != null)
            {
                allies.Add(ally);
                child.SetActive(true);
                if (i < init_poses.Count) child.Transform.Position = init_poses[i];
                ally.PutDown();
                continue;
            }
            var enemy = child.GetComponent<Enemy>();
            if (enemy == null) continue;
            // The layout's enemies keep their authored statistics; a replay finds them standing again where they
            // were built, with their bars, not lying where they fell.
            child.SetActive(true);
            if (enemyPoses.TryGetValue(i, out var pose)) child.Transform.Position = pose;
            SetBodies(enemy, true);
            enemy.SetData((enemy.hp, enemy.damage, enemy.attack_dur, enemy.move_speed));
            if (!lc.enemies.Contains(enemy)) lc.enemies.Add(enemy);
        }
    }

    protected override void EachFrame()
    {
        // The merged unit cannot die, so a fallen enemy it shoves into the next one would hold it off for ever:
        // the fallen leave the way clear.
        for (int i = 0; i < ownEnemies.Count; i++)
            if (ownEnemies[i].dead) SetBodies(ownEnemies[i], false);
        UpdateTrail();
        if (merged) return;
        var held = Ally.current;
        if (held == null || line_allies.Contains(held) || !allies.Contains(held)) return;
        if (renderer != null)
        {
            renderer.PositionCount = line_allies.Count + 1;
            renderer.SetPosition(line_allies.Count, held.Transform.Position + LineLift);
        }
        line_allies.Add(held);
        if (line_allies.Count == allies.Count) Merge();
    }

    private void SetBodies(Enemy enemy, bool on)
    {
        enemy.SceneObject.GetComponents(colliderScratch);
        for (int i = 0; i < colliderScratch.Count; i++)
            if (colliderScratch[i].IsEnabled != on) colliderScratch[i].IsEnabled = on;
        colliderScratch.Clear();
    }

    // The segment from the last joined unit to the finger, while the swipe goes on.
    private void UpdateTrail()
    {
        if (trail == null) return;
        var cam = World.MainCamera;
        if (merged || line_allies.Count == 0 || !World.Input.PointerHeld || cam == null)
        {
            if (trail.PositionCount != 0) trail.PositionCount = 0;
            return;
        }
        var ray = cam.ScreenPointToRay(World.Input.PointerPosition);
        if (MathF.Abs(ray.Direction.Y) < 1e-4f) return;
        float t = (LineLift.Y - ray.Origin.Y) / ray.Direction.Y;
        if (t <= 0f) return;
        if (trail.PositionCount != 2) trail.PositionCount = 2;
        trail.SetPosition(0, line_allies[^1].Transform.Position + LineLift);
        trail.SetPosition(1, ray.GetPoint(t));
    }

    /// <summary>The evolution number (1-based) of the unit made from <paramref name="joined"/> units.</summary>
    public static int MergedEvolutionNumber(int joined) => joined switch
    {
        > 11 => 10,
        10 or 11 => 9,
        8 or 9 => 8,
        6 or 7 => 7,
        5 => 6,
        >= 2 and <= 4 => 5,
        _ => 4,
    };

    /// <summary>Joins the units: they fly to the layout's centre and one animal takes their place a second later.</summary>
    public void Merge()
    {
        merged = true;
        if (renderer != null) renderer.PositionCount = 0;
        if (trail != null) trail.PositionCount = 0;
        if (hand != null)
        {
            World.Tweens.Kill(hand.Transform);
            hand.SetActive(false);
        }
        var centre = Transform.Position;
        for (int i = 0; i < line_allies.Count; i++)
        {
            var o = line_allies[i].SceneObject;
            o.Transform.TweenPosition(centre, 2f).OnComplete(() => o.SetActive(false));
        }
        for (int i = 0; i < allies.Count; i++)
            if (!line_allies.Contains(allies[i])) allies[i].SceneObject.SetActive(false);

        LevelControl.instance?.allies.Clear();
        mergedEvolution = MergedEvolutionNumber(line_allies.Count);
        World.Tweens.Delay(1f, spawnMerged!, realTime: true);
    }

    private void SpawnMerged()
    {
        // The layout may have gone (a level load) while the units were flying.
        if (!ReferenceEquals(instance, this) || !merged || ally_merged != null) return;
        var lc = LevelControl.instance;
        var pools = ObjectPool.instance;
        int index = mergedEvolution - 1;
        if (lc == null || pools == null || lc.animal_level_data == null || (uint)index >= (uint)lc.ally_animals_pool.Count)
        {
            World.Log.Error($"Bonus level: no animal e{mergedEvolution} to make from the joined units", this);
            return;
        }
        var copy = pools.Get(lc.ally_animals_pool[index]);
        ally_merged = copy;
        copy.SetActive(true);
        copy.Transform.SetPositionAndRotation(Transform.Position, Quaternion.Identity);
        var ally = copy.GetComponent<Ally>();
        if (ally == null)
        {
            World.Log.Error(copy.Name + " has no Ally component", copy);
            return;
        }
        // Not a grid unit: no slot to go back to.
        ally.grid = null;
        ally.SetData(lc.animal_level_data.getData(animal_type.animal, (evolution)index), false, false);
        ally.par_appear?.Play();
        SoundControl.instance?.PlayShot(SoundControl.instance.newlevel, 1f);
    }
}
