/*
 * Holds UnitKit's nearest-unit search and walking step, which work through a grid, to plain scans
 * of the lists kept in this class. Crowd fills a field, Check asks both sides the same questions,
 * and the tests repeat this after changes made inside one frame: steps, deaths, removals and
 * reordering. UnitGrid.ScanBelow is set for the length of a test to choose which lists use the
 * grid. A deliberate change to the search or give-way rules has to be made in the scans here too,
 * or the comparison fails.
 */
using System.Numerics;
using PawsAndArrows.Engine;
using static PawsAndArrows.Game.animal_type;

namespace PawsAndArrows.Game.Tests.Units;

/// <summary>
/// The target search and the walkers' give-way look through a grid of each side's units; their answers must be those
/// of a scan of the whole list, bit for bit, or battles would play out differently. The scans are kept here as they
/// were before the grid, to compare against.
/// </summary>
public sealed class SearchGridTests
{
    /// <summary>
    /// The crowds have 30 to 55 allies and 52 to 112 enemies. With a limit of 48 the allies of
    /// seeds 1 to 4 fall below it and those of seeds 5 and 6 do not, so one row covers both ways of
    /// searching.
    /// </summary>
    [Theory]
    [InlineData(48)]
    [InlineData(0)]    // every list through the grid, however short
    public void Nearest_targets_and_give_way_steps_match_the_full_scan_on_crowded_random_fields(int scanBelow)
    {
        using var g = new UnitsGame();
        using var _ = ScanBelow(scanBelow);
        for (int seed = 1; seed <= 6; seed++)
        {
            // A fixed seed makes a failure repeatable, and the seed is part of the message. Adding
            // or moving a call to rng changes the field that follows.
            var rng = new Random(seed);
            g.ClearField();
            var (allies, enemies) = Crowd(g, rng, allies: 25 + seed * 5, enemies: 40 + seed * 12);
            Check(g, rng, $"seed {seed}");

            // Within a frame the units walk one step each after the grid is made: still the same answers.
            float dt = g.World.Time.Delta;
            foreach (var u in allies.Cast<CombatUnit>().Concat(enemies))
            {
                float a = (float)(rng.NextDouble() * Math.PI * 2);
                // No unit goes further than one frame's walk, the drift the grid has to tolerate
                // before it is made again.
                float step = u.move_speed * dt;
                u.Transform.Position += new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * step;
            }
            Check(g, rng, $"seed {seed}, moved");

            // Deaths, a removal and a reordering of the lists within the same frame.
            for (int i = 0; i < enemies.Count; i += 5) enemies[i].dead = true;
            for (int i = 1; i < allies.Count; i += 7) allies[i].dead = true;
            // Crowd returned lists of its own, so this removal and the reversal below touch only
            // the game's lists. Both shift the positions of units, which matters because ties go
            // to the unit listed first.
            g.Lc.enemies.RemoveAt(3);
            g.Lc.allies.Reverse();
            Check(g, rng, $"seed {seed}, deaths");
        }
    }

    /// <summary>
    /// Covers the cases a random field rarely hits: an empty side, exact ties, the edge of the
    /// search range and coordinates too large or not numbers at all.
    /// </summary>
    [Fact]
    public void Units_on_one_spot_far_points_and_empty_sides_give_the_scans_answers()
    {
        using var g = new UnitsGame();
        using var _ = ScanBelow(0);
        g.ClearField();
        var rng = new Random(7);
        Assert.Null(UnitKit.NearestEnemy(Vector3.Zero));
        var a = g.Ally(animal, evolution.e3, new Vector3(1f, 0f, 2f));
        var b = g.Ally(animal, evolution.e3, new Vector3(1f, 0f, 2f));
        var c = g.Ally(animal, evolution.e5, new Vector3(1f, 0f, 2f));
        var e1 = g.Enemy(animal, evolution.e2, new Vector3(4f, 0f, 6f));
        var e2 = g.Enemy(animal, evolution.e2, new Vector3(-2f, 0f, 6f));   // as far from (1, 2) as e1
        // Set again so that all three stand on exactly the same point, whatever placing them did.
        foreach (var u in new[] { a, b, c }) u.Transform.Position = new Vector3(1f, 0f, 2f);
        Check(g, rng, "one spot");
        // Both enemies are 3 across and 4 along from (1, 2), a distance of 5 each, so the first in
        // the list wins; after the reversal below it is e2.
        Assert.Same(e1, UnitKit.NearestEnemy(new Vector3(1f, 0f, 2f)));
        g.Lc.enemies.Reverse();
        Assert.Same(e2, UnitKit.NearestEnemy(new Vector3(1f, 0f, 2f)));
        // A tie at the search's range finds nobody; one just inside it does.
        e1.Transform.Position = new Vector3(1f, 0f, 2f + UnitKit.SearchRange);
        e2.Transform.Position = new Vector3(1f, 0f, 2.1f - UnitKit.SearchRange);
        g.Host.RunFrame();
        Check(g, rng, "range");
        Assert.Same(e2, UnitKit.NearestEnemy(new Vector3(1f, 0f, 2f)));
        // With NaN or infinity no distance is less than the range, so the scan answers null, and
        // the grid has to arrive at the same answer without a usable position.
        foreach (var far in new[] { new Vector3(5000f, 3f, -7000f), new Vector3(-1e9f, 0f, 0f), new Vector3(float.NaN, 0f, 0f), new Vector3(0f, float.PositiveInfinity, 0f) })
            Assert.Same(ReferenceNearest(g.Lc.enemies, far), UnitKit.NearestEnemy(far));
    }

    /// <summary>
    /// The friend moves 0.9 of a step in all, from 0.4 outside the walker's room to 0.5 inside it.
    /// That is within one frame's walk, so the grid must still find it.
    /// </summary>
    [Fact]
    public void A_friend_that_walks_into_the_room_after_the_grid_was_made_is_still_given_way_to()
    {
        using var g = new UnitsGame();
        using var _ = ScanBelow(0);
        g.ClearField();
        var walker = g.Ally(animal, evolution.e4, new Vector3(0f, 0f, 0f));
        var friend = g.Ally(animal, evolution.e4, new Vector3(3f, 0f, 0f));
        g.Host.RunFrame();
        float room = (walker.DrawnRadius + friend.DrawnRadius) * UnitKit.SpreadShare;
        float step = friend.move_speed * g.World.Time.Delta;
        // Makes sure a frame's step is large enough for the two positions below to differ clearly
        // from the edge of the room.
        Assert.True(step > 0.02f, $"a step of {step}");
        // Just out of the room when the frame's grid is made...
        friend.Transform.Position = new Vector3(room + step * 0.4f, 0f, 0f);
        walker.Transform.Position = Vector3.Zero;
        var to = new Vector3(8f, 0f, 6f);
        Assert.True(Same(ReferenceWalkStep(g.Lc.allies, walker, Vector3.Zero, to, step), UnitKit.WalkStep(g.Lc.allies, walker, Vector3.Zero, to, step)));
        // ...and inside it after its own step in the same frame: the walker gives way as the full scan has it.
        friend.Transform.Position = new Vector3(room - step * 0.5f, 0f, 0f);
        var want = ReferenceWalkStep(g.Lc.allies, walker, Vector3.Zero, to, step);
        // Shows that the friend really changes the step. If the scan gave the straight, unhindered
        // one, the comparison below could pass with the friend ignored.
        Assert.False(Same(want, Vector3.Normalize(to) * step), "the friend crowds the walker");
        Assert.True(Same(want, UnitKit.WalkStep(g.Lc.allies, walker, Vector3.Zero, to, step)), "the step ignored the friend");
    }

    /// <summary>
    /// The setting is static and shared, so the returned object puts the former value back when the
    /// caller's using ends, also after a failed check.
    /// </summary>
    private static Restore ScanBelow(int n)
    {
        var before = UnitGrid.ScanBelow;
        UnitGrid.ScanBelow = n;
        return new Restore(() => UnitGrid.ScanBelow = before);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    private static (List<Ally>, List<Enemy>) Crowd(UnitsGame g, Random rng, int allies, int enemies)
    {
        var a = new List<Ally>();
        var e = new List<Enemy>();
        // Allies stand from z -4 to 10 and enemies from 4 to 18, so the two crowds mix in the
        // middle.
        Vector3 Spot(float z0) => new((float)(rng.NextDouble() * 12 - 6), 0f, z0 + (float)(rng.NextDouble() * 14));
        for (int i = 0; i < allies; i++)
            a.Add(g.Ally(i % 3 == 0 ? human : animal, (evolution)rng.Next(0, 15), Spot(-4f)));
        for (int i = 0; i < enemies; i++)
            e.Add(g.EnemyNow(i % 3 == 0 ? human : animal, (evolution)rng.Next(0, 15), Spot(4f)));
        g.Host.RunFrame();
        // Some on the spot of the one before (the sideways parting), after the physics step parted them.
        for (int i = 4; i < a.Count; i += 5) a[i].Transform.Position = a[i - 1].Transform.Position;
        for (int i = 5; i < e.Count; i += 6) e[i].Transform.Position = e[i - 1].Transform.Position;
        // Drawn at their battle sizes: the reach of the give-way differs from unit to unit.
        foreach (var u in a.Cast<CombatUnit>().Concat(e)) u.SetDrawScale(u.BattleDrawScale);
        // These lists are separate from the ones in g.Lc, so they keep their order and members
        // when a test alters the game's.
        return (a, e);
    }

    /// <summary>
    /// Changes nothing on the field and only draws numbers from rng, so it can be run again after
    /// each change. It asks from the units' own places and then from 300 free points.
    /// </summary>
    private static void Check(UnitsGame g, Random rng, string what)
    {
        var lc = g.Lc;
        float dt = 1f / 60f;
        void Side<T>(List<T> side) where T : CombatUnit
        {
            for (int i = 0; i < side.Count; i++)
            {
                var u = side[i];
                var from = u.Transform.Position;
                Assert.True(ReferenceEquals(ReferenceNearest(lc.enemies, from), UnitKit.NearestEnemy(from)), $"{what}: nearest enemy of {i}");
                // The search does not leave out the asking unit, so a living ally finds itself at
                // distance 0, or a living one listed earlier on the same spot.
                Assert.True(ReferenceEquals(ReferenceNearest(lc.allies, from), UnitKit.NearestAlly(from)), $"{what}: nearest ally of {i}");
                var to = from + new Vector3((float)(rng.NextDouble() * 10 - 5), 0f, (float)(rng.NextDouble() * 20 - 10));
                float distance = u.move_speed * dt;
                var want = ReferenceWalkStep(side, u, from, to, distance);
                // Given the same arguments as the scan, including the list the unit belongs to,
                // since list order decides how units on one spot part.
                var got = UnitKit.WalkStep(side, u, from, to, distance);
                Assert.True(Same(want, got), $"{what}: step of {i} {got} instead of {want}");
            }
        }
        Side(lc.allies);
        Side(lc.enemies);
        // Points between and around the units, nobody's own.
        for (int k = 0; k < 300; k++)
        {
            // The points also vary in height, because the search measures full 3D distance, unlike
            // the walking step, which ignores Y.
            var p = new Vector3((float)(rng.NextDouble() * 40 - 20), (float)(rng.NextDouble() * 2), (float)(rng.NextDouble() * 60 - 25));
            Assert.True(ReferenceEquals(ReferenceNearest(lc.enemies, p), UnitKit.NearestEnemy(p)), $"{what}: nearest enemy of {p}");
            Assert.True(ReferenceEquals(ReferenceNearest(lc.allies, p), UnitKit.NearestAlly(p)), $"{what}: nearest ally of {p}");
        }
    }

    /// <summary>
    /// Compares the bits and not the values: == would accept 0 for -0, and would reject a NaN
    /// against the very same NaN.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    // ---- the scans of the whole list, as the game had them ----

    private static T? ReferenceNearest<T>(List<T> list, Vector3 from) where T : CombatUnit
    {
        T? best = null;
        // Starting at the range and accepting only a smaller distance does two things: a unit
        // exactly at the range is not found, and of two equally near units the earlier one stays.
        float bestDistance = UnitKit.SearchRange;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e == null || e.dead || !e.IsAlive) continue;
            float d = Vector3.Distance(from, e.Transform.Position);
            if (d < bestDistance) { bestDistance = d; best = e; }
        }
        return best;
    }

    /// <summary>
    /// Scratch space filled by ReferenceWalkStep and read by Slide, valid only up to the current
    /// crowded count. Being shared, it allows one walk step at a time. Friends past the sixteenth
    /// still push but no longer block.
    /// </summary>
    private static readonly Vector3[] crowdAway = new Vector3[16];

    /// <summary>
    /// Builds a step on the ground towards the target: first the direction with the parts leading
    /// into close friends taken out, then a push away from them, then a cut to the lane. The order
    /// of operations matters to the last bit, so rewriting the arithmetic in an equivalent form can
    /// break the comparison.
    /// </summary>
    private static Vector3 ReferenceWalkStep<T>(List<T> friends, CombatUnit self, Vector3 from, Vector3 to, float distance) where T : CombatUnit
    {
        var dir = to - from;
        dir.Y = 0f;
        float len = dir.Length();
        if (len <= 1e-5f) return Vector3.Zero;
        dir /= len;
        // The lane widens to take in a target outside it. With a half width of 5 and a target at x
        // = 8 it runs from -5 to 8.
        float lo = MathF.Min(-UnitKit.LaneHalfWidth, to.X), hi = MathF.Max(UnitKit.LaneHalfWidth, to.X);
        var move = dir;
        var push = Vector3.Zero;
        float mine = self.DrawnRadius;
        int crowded = 0;
        bool selfSeen = false;
        for (int i = 0; i < friends.Count; i++)
        {
            var f = friends[i];
            if (f == self) { selfSeen = true; continue; }
            if (f == null || f.dead || !f.IsAlive) continue;
            var d = from - f.GroundPosition;
            d.Y = 0f;
            float room = (mine + f.DrawnRadius) * UnitKit.SpreadShare;
            // A cheap test per axis before the square root: if one axis alone reaches the room,
            // the distance does too.
            if (MathF.Abs(d.X) >= room || MathF.Abs(d.Z) >= room) continue;
            float dist = d.Length();
            if (dist >= room) continue;
            // Units on one spot have no direction between them, so list order gives one: the
            // earlier goes to -X and the later to +X, and they part instead of moving together.
            var away = dist > 1e-4f ? d / dist : new Vector3(selfSeen ? -1f : 1f, 0f, 0f);
            // The push grows from 0 at the edge of the room to 1 on the same spot: with a room of
            // 2 and a distance of 0.5 it is 0.75.
            push += away * ((room - dist) / room);
            if (crowded < crowdAway.Length) crowdAway[crowded++] = away;
        }
        move = Slide(move, dir, crowded, from.X, lo, hi);
        // Less than a tenth of the forward movement is left, so the walker tries to pass sideways
        // instead.
        if (crowded > 0 && move.LengthSquared() < 0.01f)
        {
            var side = new Vector3(dir.Z, 0f, -dir.X);
            // Turns the sidestep towards the middle of the lane. Heading along +Z at x = 2, the
            // side is +X, which leads outward, so it becomes -X.
            if (side.X * from.X > 0f) side = -side;
            move = Slide(side, dir, crowded, from.X, lo, hi);
        }
        float back = Vector3.Dot(push, dir);
        // Drops the part of the push that points backwards, so a crowd ahead can move the walker
        // aside but not drive it back. With direction (0, 0, 1), a push of (0.3, 0, -0.4) becomes
        // (0.3, 0, 0).
        if (back < 0f) push -= dir * back;
        float m = move.Length();
        if (m > 1e-3f) move /= m;
        move += push * UnitKit.SpreadPush;
        m = move.Length();
        if (m <= 1e-3f) return Vector3.Zero;
        // A combined move longer than 1 is scaled down, while a shorter one gives a shorter step.
        // Taking the smaller of distance and len keeps the walker from overshooting the target.
        var step = move * (MathF.Min(distance, len) / MathF.Max(1f, m));
        // Shortens the step to end at the lane's edge: at 4.9 with an edge of 5, a step of 0.3
        // becomes 0.1. A walker already past the edge gets 0 and is not pulled back.
        if (step.X > 0f && from.X + step.X > hi) step.X = MathF.Max(0f, hi - from.X);
        if (step.X < 0f && from.X + step.X < lo) step.X = MathF.Min(0f, lo - from.X);
        return step;
    }

    /// <summary>
    /// Takes out of move what leads against dir, into the first crowded friends in crowdAway or
    /// over the lane's edge. Removing one part can bring back another, hence three passes.
    /// </summary>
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
        float m = move.Length();
        if (m <= 1e-3f) return Vector3.Zero;
        // Three passes may not settle it between several friends. If the move still leads into one
        // by more than 2% of its length, the way counts as blocked and the result is zero.
        for (int i = 0; i < crowded; i++)
            if (Vector3.Dot(move, crowdAway[i]) < -0.02f * m) return Vector3.Zero;
        return move;
    }
}
