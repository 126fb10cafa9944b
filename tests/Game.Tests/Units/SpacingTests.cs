/*
 * Runs battles frame by frame in a headless game scene and measures how far apart the units are.
 * Each test builds its own UnitsGame, which spawns units from the real templates, and the battle
 * tests first call ClearField so that only the units they place take part. Allies walk and strike
 * only after StartAttack, and where blows are exchanged hp is raised to a billion so that nobody
 * falls while distances are measured. The formation test keeps the level instead, because it
 * compares the computed spots with where LoadLevel puts the enemies.
 */
using System.Numerics;
using PawsAndArrows.Engine;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Units;

/// <summary>Units keep apart in a battle: where melee starts and ends, how walkers give way, how big they are drawn, where enemies stand.</summary>
public sealed class SpacingTests
{
    private static float Radius(CombatUnit u) => u.GetComponent<CapsuleCollider>()!.Radius;

    [Theory]
    [InlineData(e1, e1)]
    [InlineData(e4, e9)]
    [InlineData(e12, e2)]
    public void Two_walkers_strike_where_their_drawn_bodies_meet_long_before_their_colliders_touch(evolution mine, evolution theirs)
    {
        using var g = new UnitsGame();
        g.ClearField();
        var ally = g.Ally(animal, mine, new Vector3(0, 0, 0));
        var enemy = g.Enemy(animal, theirs, new Vector3(0, 0, 14));
        ally.hp = enemy.hp = 1_000_000_000;
        ally.StartAttack();
        enemy.StartAttack();
        // Both start 14 apart and must be striking within five seconds of game time.
        Assert.True(g.Host.RunUntil(() => ally.attacking && enemy.attacking, 5f));
        float gap = Vector3.Distance(ally.Transform.Position, enemy.Transform.Position);
        float reach = ally.MeleeReach(enemy);
        // The margin is lopsided: a walker moves in whole frame steps, so it may stop up to 0.15
        // inside the reach, but hardly outside it.
        Assert.InRange(gap, reach - 0.15f, reach + 0.01f);
        // At least 0.2 of air between the colliders shows that the reach stopped them and not a
        // physics contact.
        Assert.True(gap > Radius(ally) + Radius(enemy) + 0.2f, $"{gap} apart, colliders {Radius(ally) + Radius(enemy)}");

        // They stand where they stopped and strike on the cycle as before.
        var at = ally.Transform.Position;
        var hits = new List<double>();
        int last = enemy.curhp;
        for (int i = 0; i < 60 * 5; i++)
        {
            g.Host.RunFrame();
            // A hit shows as a change of curhp between two frames, stamped with the game time.
            if (enemy.curhp != last) { hits.Add(g.World.Time.Time); last = enemy.curhp; }
        }
        Assert.True(Vector3.Distance(at, ally.Transform.Position) < 0.01f);
        // 300 frames are five seconds; at one strike every 4/3 s that is 3.75 cycles, so 3 or 4
        // hits depending on where the cycle stood. The 0.02 s allowed below is just over one frame
        // of 1/60 s.
        Assert.InRange(hits.Count, 3, 4);
        for (int i = 1; i < hits.Count; i++)
            Assert.InRange(hits[i] - hits[i - 1], 4.0 / 3 - 0.02, 4.0 / 3 + 0.02);
    }

    [Fact]
    public void A_melee_ends_when_the_opponent_is_taken_out_of_reach_and_the_walker_follows_it()
    {
        using var g = new UnitsGame();
        g.ClearField();
        var ally = g.Ally(animal, e3, new Vector3(0, 0, 0));
        var enemy = g.Enemy(human, e3, new Vector3(0, 0, 1.5f)); // a thrower that stands, in reach at once
        enemy.hp = 1_000_000_000;
        enemy.curhp = enemy.hp;
        ally.StartAttack();
        // The short limit of 0.2 leaves no time for a walk, so this passes only if the enemy
        // counts as in reach from where the ally stands.
        Assert.True(g.Host.RunUntil(() => ally.attacking, 0.2f));
        Assert.Same(enemy, ally.enemy_attack_to);

        // Moves the enemy by hand in mid-fight; the walker then has two frames to notice and must
        // drop both the attack flag and its target.
        enemy.Transform.Position = new Vector3(0, 0, 12f);
        g.Host.RunFrames(2);
        Assert.False(ally.attacking);
        Assert.Null(ally.enemy_attack_to);
        Assert.True(g.Host.RunUntil(() => ally.attacking, 5f));
        // The walker comes from lower Z towards an enemy at Z 12, so it should stop at 12 minus
        // its reach.
        Assert.InRange(ally.Transform.Position.Z, 12f - ally.MeleeReach(enemy) - 0.1f, 12f - ally.MeleeReach(enemy) + 0.15f);
    }

    [Fact]
    public void Walkers_queued_behind_a_striking_friend_slide_past_it_within_the_lane_and_never_sink_into_a_friend_or_back_away()
    {
        using var g = new UnitsGame();
        g.ClearField();
        var target = g.Enemy(human, e8, new Vector3(3.5f, 0, 8));
        target.hp = 1_000_000_000;
        target.curhp = target.hp;
        var walkers = new List<Ally>();
        // Six walkers 3.6 apart, from Z 0 back to Z -18, with evolution values 0, 2, 4, 0, 2, 4.
        // Even ones start straight in line with the target at X 3.5, odd ones at 3.2.
        for (int i = 0; i < 6; i++) walkers.Add(g.Ally(animal, (evolution)(i % 3 * 2), new Vector3(3.5f - (i % 2) * 0.3f, 0, -3.6f * i)));
        foreach (var a in walkers) { a.hp = 1_000_000_000; a.StartAttack(); }
        var lastZ = walkers.Select(a => a.Transform.Position.Z).ToArray();
        // Smallest ratio of distance to wanted room over all pairs and frames; it starts at the
        // maximum so that the first pair replaces it.
        float worst = float.MaxValue;
        for (int f = 0; f < 60 * 10; f++)
        {
            g.Host.RunFrame();
            for (int i = 0; i < walkers.Count; i++)
            {
                var p = walkers[i].Transform.Position;
                // Shoved a little by the crowd at most.
                Assert.True(p.Z >= lastZ[i] - 0.3f, $"walker {i} went back from {lastZ[i]} to {p.Z}");
                // Keeps the furthest Z reached, not that of the last frame, so a slow drift
                // backwards adds up and fails once it passes 0.3.
                lastZ[i] = MathF.Max(lastZ[i], p.Z);
                Assert.InRange(p.X, -UnitKit.LaneHalfWidth - 0.05f, UnitKit.LaneHalfWidth + 0.05f);
                for (int j = i + 1; j < walkers.Count; j++)
                {
                    // A ratio of 1 means the pair stands exactly at its wanted room; the check
                    // after the loop tolerates squeezing down to 0.8 of it.
                    float room = (walkers[i].DrawnRadius + walkers[j].DrawnRadius) * UnitKit.SpreadShare;
                    worst = MathF.Min(worst, Vector3.Distance(p, walkers[j].Transform.Position) / room);
                }
            }
        }
        Assert.True(worst > 0.8f, $"two walkers came to {worst:0.00} of their room");
        Assert.True(walkers[0].attacking);
        Assert.True(walkers.Count(a => a.attacking) >= 2, "the queue found its way round to the target");
    }

    [Fact]
    public void Units_grow_for_a_battle_only_until_their_model_reaches_its_limit_and_never_shrink_below_their_grid_size()
    {
        using var g = new UnitsGame();
        g.ClearField();
        int grown = 0, held = 0;
        foreach (var family in new[] { animal, human })
            for (int e = 0; e < 15; e += 2)
            {
                var a = g.Ally(family, (evolution)e, new Vector3(0, 0, 0));
                // Must be read before StartAttack, which may change the drawn size.
                float grid = a.DrawnRadius;
                a.StartAttack();
                Assert.InRange(a.DrawScale, 1f, a.battle_scale);
                // The larger of the two is the limit: a unit already wider than MaxBattleReach on
                // the grid keeps its size.
                Assert.True(a.DrawnRadius <= MathF.Max(grid, UnitKit.MaxBattleReach) + 1e-3f, $"{a.SceneObject.Name} reaches {a.DrawnRadius}");
                // The scales are equal only when the limit did not hold the unit back. Both counts
                // must end above zero, or one of the two cases went untested.
                if (a.DrawScale == a.battle_scale) grown++; else held++;
                // Every unit is spawned through slot 0, so the last one is switched off and leaves
                // the list before the next arrives.
                a.SceneObject.SetActive(false);
                g.Lc.allies.Remove(a);
            }
        Assert.True(grown > 0 && held > 0, $"{grown} grown fully, {held} held back");
    }

    [Fact]
    public void A_full_enemy_formation_stands_in_rows_wide_apart_with_every_other_row_shifted_half_a_column()
    {
        using var g = new UnitsGame();
        var level = g.Lc.levelobj!;
        var spots = level.slots.Select(level.SpotOf).ToList();
        // Rounding Z to two decimals keeps float noise from splitting a row; the lowest Z is the
        // front row.
        var rows = spots.GroupBy(p => MathF.Round(p.Z, 2)).OrderBy(r => r.Key).ToList();
        Assert.True(rows.Count >= 3);
        for (int r = 1; r < rows.Count; r++)
        {
            Assert.True(rows[r].Key - rows[r - 1].Key >= Level.FormationRowGap - 1e-3f);
            // Each unit of a row stands between two of the row in front, not behind one.
            foreach (var p in rows[r])
                Assert.All(rows[r - 1], q => Assert.True(MathF.Abs(p.X - q.X) > 0.5f, $"{p} stands behind {q}"));
        }
        // The front row is where the layout puts it; the level's enemies take the spots in slot order.
        Assert.Equal(level.slots[0].Transform.Position, spots[0]);
        // The spots were computed before this load, so they must depend on the slots alone and not
        // on which level is loaded.
        g.Lc.LoadLevel(31);
        for (int i = 0; i < g.Lc.enemies.Count; i++)
            Assert.Equal(spots[i], g.Lc.enemies[i].Transform.Position);
    }
}
