using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>Pieces the allies, enemies and projectiles share.</summary>
public static class UnitKit
{
    /// <summary>Right-hand bone below the animation player's node, where projectiles leave from.</summary>
    public const string ThrowPath = "Armature.001/hong/bung/nguc/quai xanh phai/bap tay phai/cang tay phai/ban tay phai/ban tay phai_end";

    /// <summary>Name of the head tip bone, the start of the bonus level's aiming line.</summary>
    public const string HeadBone = "dau_end";

    /// <summary>Time cut from each ranged wind-up.</summary>
    public const float ThrowLead = 0.14f;

    /// <summary>
    /// How much larger units are drawn in a battle than on the grid, unless their template says otherwise: the
    /// battle camera is far, and the framing widens its view to keep the whole fight clear of the overlays.
    /// </summary>
    public const float BattleDrawScale = 1.6f;

    /// <summary>
    /// The edge around every fighting unit: light for allies and nearly black for enemies, so the sides differ in
    /// brightness as well as hue and two foxes of one model still read apart.
    /// </summary>
    public static readonly Color AllyEdge = new(0.72f, 0.9f, 1f), EnemyEdge = new(0.16f, 0.01f, 0.02f);
    public const float EdgeWidth = 2f;

    /// <summary>The held unit's outline on the grid, which a placement puts back.</summary>
    public static readonly Color HeldColor = new(1f, 0.85f, 0.2f);
    public const float HeldWidth = 4f;

    /// <summary>Turns the team edge of a unit on for a battle, or back to the grid's (off, in the held colour).</summary>
    public static void BattleEdge(Outline? edge, bool ally, bool on)
    {
        if (edge == null) return;
        edge.Color = on ? (ally ? AllyEdge : EnemyEdge) : HeldColor;
        edge.Width = on ? EdgeWidth : HeldWidth;
        edge.IsEnabled = on;
    }

    /// <summary>Share of the two drawn radii at which melee units strike (1: the drawn bodies just meet).</summary>
    public const float MeleeReachShare = 1.15f;

    /// <summary>A melee ends when the opponent is this many times its reach away.</summary>
    public const float MeleeLeaveShare = 1.3f;

    /// <summary>
    /// The farthest a unit's model may reach from its feet when it is drawn larger for a battle, world units: a small
    /// unit grows until it reads from the battle camera, a long one (horns, tusks, a neck) is not grown past its
    /// neighbours' slots.
    /// </summary>
    public const float MaxBattleReach = 1.6f;

    /// <summary>Share of the two drawn radii a walker keeps from the units of its own side.</summary>
    public const float SpreadShare = 1.1f;

    /// <summary>How fast a walker steps out of a crowding friend's room, against its pull to the target.</summary>
    public const float SpreadPush = 0.5f;

    private static readonly List<MeshRenderer> measureParts = new();

    /// <summary>
    /// How far the model under <paramref name="body"/> reaches in front of its feet and to the side, world units, from
    /// the bounds of its meshes (the model faces +z); left as they are without a mesh.
    /// </summary>
    public static void MeasureDrawn(SceneObject? body, ref float front, ref float side)
    {
        if (body == null) return;
        measureParts.Clear();
        body.GetComponentsInChildren(measureParts, includeInactive: true);
        if (!Matrix4x4.Invert(body.Transform.LocalToWorld, out var toBody)) return;
        float z = 0f, x = 0f;
        bool any = false;
        for (int i = 0; i < measureParts.Count; i++)
        {
            var r = measureParts[i];
            if (r.Mesh == null) continue;
            var m = r.Transform.LocalToWorld * toBody;
            var b = r.Mesh.Bounds;
            for (int k = 0; k < 8; k++)
            {
                var p = Vector3.Transform(new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z), m);
                z = MathF.Max(z, p.Z);
                x = MathF.Max(x, MathF.Abs(p.X));
                any = true;
            }
        }
        measureParts.Clear();
        if (!any) return;
        front = z;
        side = x;
    }

    /// <summary>
    /// What a walker at <paramref name="from"/> moves this frame, at most <paramref name="distance"/>, towards
    /// <paramref name="to"/>, giving way to its own side's units in <paramref name="friends"/>: it slides past one
    /// that stands within their drawn bodies' room, never towards it, and steps out of that room; the lane's sides
    /// stop it the same way (unless its target stands off the lane).
    /// </summary>
    public static Vector3 WalkStep<T>(List<T> friends, CombatUnit self, Vector3 from, Vector3 to, float distance) where T : CombatUnit
    {
        var dir = to - from;
        dir.Y = 0f;
        float len = dir.Length();
        if (len <= 1e-5f) return Vector3.Zero;
        dir /= len;
        float lo = MathF.Min(-LaneHalfWidth, to.X), hi = MathF.Max(LaneHalfWidth, to.X);
        var move = dir;
        var push = Vector3.Zero;
        float mine = self.DrawnRadius;
        // The friends in reach are found once; the later passes settle the move against those alone. The grid
        // proposes them in list order, the order the pushes add up and the crowd is kept in.
        var grid = GridOf<T>.Shared;
        grid.Refresh(friends, self.World);
        var near = grid.Near(from, mine);
        int selfAt = -2; // its own place in the list, looked up only for a friend on its very spot
        int crowded = 0;
        for (int k = 0; k < near.Length; k++)
        {
            int i = near[k];
            var f = friends[i];
            if (f == self) continue;
            if (f == null || f.dead || !f.IsAlive) continue;
            var d = from - f.GroundPosition;
            d.Y = 0f;
            float room = (mine + f.DrawnRadius) * SpreadShare;
            // Most friends are far off on one axis alone, and the length is never shorter than either.
            if (MathF.Abs(d.X) >= room || MathF.Abs(d.Z) >= room) continue;
            float dist = d.Length();
            if (dist >= room) continue;
            // Two on one spot part sideways, the later one of the list to the left.
            if (dist <= 1e-4f && selfAt == -2) selfAt = self is T me ? friends.IndexOf(me) : -1;
            var away = dist > 1e-4f ? d / dist : new Vector3(selfAt >= 0 && selfAt < i ? -1f : 1f, 0f, 0f);
            push += away * ((room - dist) / room);
            if (crowded < crowdAway.Length) crowdAway[crowded++] = away;
        }
        move = Slide(move, dir, crowded, from.X, lo, hi);
        if (crowded > 0 && move.LengthSquared() < 0.01f)
        {
            // Right behind a friend: round it, on the side of the lane's middle.
            var side = new Vector3(dir.Z, 0f, -dir.X);
            if (side.X * from.X > 0f) side = -side;
            move = Slide(side, dir, crowded, from.X, lo, hi);
        }
        // Out of a crowding friend's room sideways or ahead, never back: the rows behind stay clear.
        float back = Vector3.Dot(push, dir);
        if (back < 0f) push -= dir * back;
        float m = move.Length();
        // A walker giving way slides at its walking pace.
        if (m > 1e-3f) move /= m;
        move += push * SpreadPush;
        m = move.Length();
        if (m <= 1e-3f) return Vector3.Zero;
        var step = move * (MathF.Min(distance, len) / MathF.Max(1f, m));
        if (step.X > 0f && from.X + step.X > hi) step.X = MathF.Max(0f, hi - from.X);
        if (step.X < 0f && from.X + step.X < lo) step.X = MathF.Min(0f, lo - from.X);
        return step;
    }

    // The part of move that takes the walker closer to none of the crowding friends (of crowdAway), off no side of the lane and not back from its target (dir).
    private static Vector3 Slide(Vector3 move, Vector3 dir, int crowded, float x, float lo, float hi)
    {
        for (int pass = 0; pass < 3; pass++)
        {
            float along = Vector3.Dot(move, dir);
            if (along < 0f) move -= dir * along;
            for (int i = 0; i < crowded; i++)
            {
                float closer = Vector3.Dot(move, crowdAway[i]);
                if (closer < 0f) move -= crowdAway[i] * closer;
            }
            if (x >= hi && move.X > 0f) move.X = 0f;
            if (x <= lo && move.X < 0f) move.X = 0f;
        }
        // Boxed in (the passes have not settled): it waits.
        float m = move.Length();
        if (m <= 1e-3f) return Vector3.Zero;
        for (int i = 0; i < crowded; i++)
            if (Vector3.Dot(move, crowdAway[i]) < -0.02f * m) return Vector3.Zero;
        return move;
    }

    // Directions away from the friends crowding the walker being moved (one walker at a time, on the frame's thread).
    private static readonly Vector3[] crowdAway = new Vector3[16];

    /// <summary>How far from the lane's middle a walker gives way sideways, world units.</summary>
    public const float LaneHalfWidth = 4.2f;

    /// <summary>Nothing this far away or farther is ever taken as a target.</summary>
    public const float SearchRange = 100000f;

    /// <summary>Projectiles aim this far below the target's hit-point bar, at the body's middle.</summary>
    public static readonly Vector3 AimBelowBar = new(0f, 3f, 0f);

    /// <summary>First-child chain search: only child 0 is followed at each level.</summary>
    public static SceneObject? FindChild(SceneObject? trans, string name)
    {
        while (trans != null)
        {
            if (trans.Name == name) return trans;
            if (trans.ChildCount == 0) return null;
            trans = trans.GetChild(0);
        }
        return null;
    }

    /// <summary>Turns <paramref name="body"/> about y only, towards <paramref name="to"/> seen from <paramref name="from"/>.</summary>
    public static void Face(SceneObject? body, Vector3 from, Vector3 to)
    {
        float last = float.NaN;
        Face(body, from, to, ref last);
    }

    /// <summary>As <see cref="Face(SceneObject?, Vector3, Vector3)"/>, skipping the write when the yaw is the one last set (units face every frame).</summary>
    public static void Face(SceneObject? body, Vector3 from, Vector3 to, ref float lastYaw)
    {
        if (body == null) return;
        float yaw = MathF.Atan2(to.X - from.X, to.Z - from.Z) * 57.29578f;
        if (yaw == lastYaw) return;
        lastYaw = yaw;
        body.Transform.Euler = new Vector3(0f, yaw, 0f);
    }

    /// <summary>Nearest living enemy by straight-line distance; the first of equally near ones wins.</summary>
    public static Enemy? NearestEnemy(Vector3 from)
    {
        var lc = LevelControl.instance;
        if (lc == null) return null;
        var grid = GridOf<Enemy>.Shared;
        grid.Refresh(lc.enemies, lc.World);
        return grid.Nearest(from, SearchRange);
    }

    /// <summary>Nearest living ally, by the same rule as <see cref="NearestEnemy"/>.</summary>
    public static Ally? NearestAlly(Vector3 from)
    {
        var lc = LevelControl.instance;
        if (lc == null) return null;
        var grid = GridOf<Ally>.Shared;
        grid.Refresh(lc.allies, lc.World);
        return grid.Nearest(from, SearchRange);
    }

    /// <summary>
    /// Moves on whenever a unit's drawn size or speed changes: the grids of <see cref="GridOf{T}"/> are made again,
    /// since how far they look around a point follows the largest of them.
    /// </summary>
    internal static int SizeEpoch;

    /// <summary>One grid per side, shared by every question about that side (all on the frame's thread).</summary>
    internal static class GridOf<T> where T : CombatUnit
    {
        public static readonly UnitGrid<T> Shared = new();
    }

    /// <summary>
    /// A unit striking in melee holds its ground: its body stops yielding to pushes, so the crowd around it cannot
    /// break the contact it strikes through (a broken contact restarts the strike's wind-up). Walking units still
    /// push each other apart.
    /// </summary>
    public static void Hold(Body? rig, bool hold)
    {
        if (rig != null) rig.IsKinematic = hold;
    }

    /// <summary>
    /// The oldest projectile of <paramref name="queue"/> that is not on its way to a living target, moved to the tail;
    /// null when every one is still homing. Taking back one in flight instead would cap a thrower's reach at what its
    /// few projectiles cover in as many throws, and two throwers farther apart than that never hit each other.
    /// </summary>
    public static T? TakeFree<T>(Queue<T> queue) where T : Projectile
    {
        int n = queue.Count;
        T? picked = null;
        for (int i = 0; i < n; i++)
        {
            var p = queue.Dequeue();
            if (picked == null && !p.IsHoming) { picked = p; continue; }
            queue.Enqueue(p);
        }
        if (picked != null) queue.Enqueue(picked);
        return picked;
    }

    public static bool HasFree<T>(Queue<T> queue) where T : Projectile
    {
        foreach (var p in queue) if (!p.IsHoming) return true;
        return false;
    }

    public static AnimationClip? PickAttack(AnimationClip[] attacks, GameRandom random) =>
        attacks.Length == 0 ? null : attacks[random.Range(0, attacks.Length)];

    /// <summary>Plays the effect at the head of the queue and puts it back at the tail.</summary>
    public static void PlayNext(Queue<ParticleEffect> queue)
    {
        if (queue.Count == 0) return;
        var par = queue.Dequeue();
        queue.Enqueue(par);
        if (par.IsAlive) par.Play();
    }

    [ThreadStatic] private static List<ParticleEffect>? effects;
    [ThreadStatic] private static List<AnimationPlayer>? players;

    /// <summary>
    /// The particle and pose buffers a unit's effects and animation players need, made with the unit rather than at
    /// its first placement, burst or pose.
    /// </summary>
    public static void ReserveBuffers(SceneObject unit)
    {
        var list = effects ??= new List<ParticleEffect>();
        unit.GetComponentsInChildren(list, includeInactive: true);
        for (int i = 0; i < list.Count; i++) list[i].ReserveBuffers();
        list.Clear();
        unit.GetComponent<CombatUnit>()?.ReserveQueues();
        var anims = players ??= new List<AnimationPlayer>();
        unit.GetComponentsInChildren(anims, includeInactive: true);
        for (int i = 0; i < anims.Count; i++) anims[i].ReserveParts();
        anims.Clear();
    }

    /// <summary>Empties <paramref name="queue"/> and puts <paramref name="items"/> in it, in order, into the room it has.</summary>
    public static void Refill<T>(Queue<T> queue, T[] items)
    {
        queue.Clear();
        for (int i = 0; i < items.Length; i++) queue.Enqueue(items[i]);
    }

    /// <summary>
    /// Sizes the particle buffers of every effect under <paramref name="unit"/> (hit effects, projectile trails, auras,
    /// hidden ones too) when the copy is made, instead of at their first burst in a battle.
    /// </summary>
    public static void PrepareEffects(SceneObject unit)
    {
        var list = effects ??= new List<ParticleEffect>();
        unit.GetComponentsInChildren(list, includeInactive: true);
        for (int i = 0; i < list.Count; i++) list[i].Prepare();
        list.Clear();
    }

    public static void ShowBar(WorldBar? fill, bool show)
    {
        if (fill == null) return;
        var bar = fill.SceneObject.Parent ?? fill.SceneObject;
        bar.SetActive(show);
    }

    public static void ClearLine(LineEffect? line)
    {
        if (line != null) line.PositionCount = 0;
    }

    /// <summary>True while a bonus level runs.</summary>
    public static bool BonusRunning => LevelBonus.instance != null;

    /// <summary>Makes the wind-up waits of every attack clip of a thrower up front, so its first throws in a battle make none.</summary>
    internal static void PrewarmThrowWaits(Dictionary<float, WaitSeconds> cache, AnimationClip[] attacks)
    {
        for (int i = 0; i < attacks.Length; i++)
            if (attacks[i] != null) WaitFor(cache, attacks[i].Length / 3f);
    }

    /// <summary>The same wait object can be yielded again and again: the scheduler reads its length at each yield.</summary>
    internal static WaitSeconds WaitFor(Dictionary<float, WaitSeconds> cache, float seconds)
    {
        if (!cache.TryGetValue(seconds, out var w)) cache[seconds] = w = new WaitSeconds(seconds);
        return w;
    }
}

/// <summary>
/// Eases the fill of a hit-point bar to a new value. A bar moves on most hits, so it is animated here rather than
/// through a new tween object per hit.
/// </summary>
public sealed class HpBarTween : Behaviour
{
    private WorldBar? bar;
    private float from, to, elapsed, duration;
    private bool running;

    public bool IsRunning => running;
    public float Target => running ? to : Bar.Fill;

    private WorldBar Bar => bar ??= GetComponent<WorldBar>() ?? throw new InvalidOperationException("HpBarTween needs a WorldBar on its object");

    /// <summary>Moves the fill from where it is now to <paramref name="end"/> over <paramref name="seconds"/>.</summary>
    public void To(float end, float seconds)
    {
        from = Bar.Fill;
        to = end;
        elapsed = 0f;
        duration = seconds;
        running = seconds > 0f;
        if (!running) Bar.Fill = end;
    }

    /// <summary>Sets the fill at once and drops any move in progress.</summary>
    public void Set(float value)
    {
        running = false;
        Bar.Fill = value;
    }

    protected override void EachFrame()
    {
        if (!running) return;
        elapsed += World.Time.Delta;
        float k = elapsed >= duration ? 1f : elapsed / duration;
        float eased = k * (2f - k); // out-quad, the default tween ease
        Bar.Fill = from + (to - from) * eased;
        if (k >= 1f) running = false;
    }
}
