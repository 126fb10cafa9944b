/*
 * Exercises allied units in a real UnitsGame: choosing a target, walking, melee rhythm, throwing,
 * dying, winning, pooling and being picked up. Each test empties the field, places its own units
 * and calls StartAttack on those that should act, or StartBattle for the whole level. It then
 * steps the host frame by frame or for a span of seconds and reads the units' public state. Hits
 * are detected by watching curhp change between frames, which also gives their times.
 */
using System.Numerics;
using PawsAndArrows.Engine;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Units;

public sealed class AllyTests
{
    [Fact]
    public void The_nearest_living_enemy_is_chosen_and_the_earlier_one_wins_a_tie()
    {
        using var g = new UnitsGame();
        g.ClearField();
        var ally = g.Ally(human, e1, new Vector3(0, 0, 0));
        // Both enemies are exactly 5 away (a 3-4-5 triangle), so only their order in the list can
        // decide between them.
        var right = g.Enemy(animal, e1, new Vector3(3, 0, 4));
        var left = g.Enemy(animal, e1, new Vector3(-3, 0, 4));
        Assert.Same(right, ally.getNearestEnemy());

        g.Lc.enemies.Reverse();
        Assert.Same(left, ally.getNearestEnemy());

        left.dead = true;
        Assert.Same(right, ally.getNearestEnemy());
        // With left dead, right is the only candidate, and at this distance it is out of the
        // search's reach, so the result is null rather than the least distant enemy.
        right.Transform.Position = new Vector3(0, 0, 100000f);
        Assert.Null(ally.getNearestEnemy());
    }

    [Fact]
    public void An_animal_walks_to_the_nearest_enemy_and_turns_to_the_next_when_it_dies()
    {
        using var g = new UnitsGame();
        g.ClearField();
        var ally = g.Ally(animal, e1, new Vector3(0, 0, 0));
        var near = g.Enemy(human, e1, new Vector3(0, 0, 8));
        var next = g.Enemy(human, e1, new Vector3(-6, 0, 8));
        ally.StartAttack();
        g.Host.RunSeconds(0.5f);
        Assert.Same(near, ally.enemy_move_to);
        // Half a second at that speed gives 1.5, and the range leaves room for a few frames either
        // way.
        Assert.InRange(ally.Transform.Position.Z, 1.3f, 1.6f); // 3 units a second
        Assert.InRange(ally.body!.Transform.Euler.Y, -1f, 1f);

        // This enemy stood idle until now; it is started just before the blow, which takes its
        // full hit points and kills it.
        near.StartAttack();
        near.TakeDamage(near.hp, false);
        g.Host.RunFrame();
        Assert.Same(next, ally.enemy_move_to);
        // From about (0, 1.5) to (-6, 8) the heading is roughly -43 degrees, which wraps to about
        // 317. Without the wrap a negative yaw would miss the range.
        float yaw = MathEx.Wrap360(ally.body.Transform.Euler.Y);
        Assert.InRange(yaw, 270f, 330f); // turned left, towards -x
    }

    [Fact]
    public void Melee_strikes_once_per_attack_cycle_and_only_the_enemy_touched_first()
    {
        using var g = new UnitsGame();
        g.ClearField();
        var ally = g.Ally(animal, e5, new Vector3(0, 0, 0));
        var first = g.Enemy(animal, e1, new Vector3(0, 0, 1.5f));
        var second = g.Enemy(animal, e1, new Vector3(1.1f, 0, 1.2f));
        // Huge hit points keep both enemies standing throughout. They are set before StartAttack
        // because the sums below need curhp to begin at the new hp.
        foreach (var e in new[] { first, second }) { e.hp = 1_000_000_000; e.StartAttack(); }
        ally.StartAttack();
        var hits = new List<double>();
        int last = first.curhp;
        for (int i = 0; i < 60 * 6; i++)
        {
            g.Host.RunFrame();
            if (first.curhp != last) { hits.Add(g.World.Time.Time); last = first.curhp; }
        }
        Assert.True(ally.attacking);
        Assert.Same(first, ally.enemy_attack_to);
        // 360 frames are about 6 seconds, and 6 divided by 4/3 is 4.5 cycles, hence 4 or 5 hits.
        Assert.InRange(hits.Count, 4, 5);
        // Consecutive blows must lie 4/3 s apart; the 0.02 s tolerance is a little more than one
        // frame at 60 a second.
        for (int i = 1; i < hits.Count; i++)
            Assert.InRange(hits[i] - hits[i - 1], 4.0 / 3 - 0.02, 4.0 / 3 + 0.02);
        Assert.Equal(first.hp - hits.Count * ally.damage, first.curhp);
        // The second enemy stands within contact too, so its untouched hit points show that a blow
        // lands on one target only.
        Assert.Equal(second.hp, second.curhp);
    }

    [Fact]
    public void After_the_struck_enemy_falls_the_next_contact_starts_a_fresh_cycle()
    {
        using var g = new UnitsGame();
        g.ClearField();
        var ally = g.Ally(animal, e5, new Vector3(0, 0, 0));
        var first = g.Enemy(animal, e1, new Vector3(0, 0, 1.5f));
        var second = g.Enemy(animal, e1, new Vector3(1.1f, 0, 1.2f));
        first.hp = 2 * ally.damage;                  // falls to the second blow
        second.hp = 1_000_000_000;
        foreach (var e in new[] { first, second }) e.StartAttack();
        // The ally has to outlive both enemies' blows for the whole ten seconds.
        ally.hp = 1_000_000_000;
        ally.StartAttack();

        var hits = new List<double>();
        bool released = false;
        int last = second.curhp;
        for (int i = 0; i < 60 * 10; i++)
        {
            g.Host.RunFrame();
            // Between targets the unit must be seen at least once with no target, no attack flag
            // and no running attack routine. One such frame is enough, so the result is
            // accumulated with |=.
            if (first.dead && ally.enemy_attack_to == null) released |= !ally.attacking && ally.ieAttacking?.IsRunning != true;
            if (second.curhp != last) { hits.Add(g.World.Time.Time); last = second.curhp; }
        }
        Assert.True(first.dead);
        Assert.True(released);
        Assert.Same(second, ally.enemy_attack_to);
        Assert.True(ally.attacking);
        // Ten seconds hold about 7 cycles, of which the first enemy takes 2 and the change of
        // target some time, leaving 3 to 6 for the second.
        Assert.InRange(hits.Count, 3, 6);
        for (int i = 1; i < hits.Count; i++)
            Assert.InRange(hits[i] - hits[i - 1], 4.0 / 3 - 0.02, 4.0 / 3 + 0.02);
        Assert.Equal(second.hp - hits.Count * ally.damage, second.curhp);
    }

    [Fact]
    public void A_striking_unit_keeps_its_cadence_while_others_crowd_and_push_around_it()
    {
        using var g = new UnitsGame();
        g.ClearField();
        var ally = g.Ally(animal, e5, new Vector3(0, 0, 0));
        var target = g.Enemy(animal, e1, new Vector3(0, 0, 1.4f));
        target.hp = 1_000_000_000;
        var crowd = new List<Enemy> { target };
        // Puts four more enemies at x = -3, -1, 1 and 3, with z alternating between 4 and 5, so
        // that they walk in and jostle the ally while it strikes.
        for (int i = 0; i < 4; i++) crowd.Add(g.Enemy(animal, e3, new Vector3(-3f + 2f * i, 0, 4f + i % 2)));
        foreach (var e in crowd) e.StartAttack();
        ally.hp = 1_000_000_000;
        ally.StartAttack();
        var hits = new List<double>();
        int last = target.curhp;
        for (int i = 0; i < 60 * 8; i++)
        {
            g.Host.RunFrame();
            if (target.curhp != last) { hits.Add(g.World.Time.Time); last = target.curhp; }
        }
        // 480 frames are about 8 seconds, or 6 cycles; a cycle restarted by each push would
        // stretch the gaps measured below.
        Assert.InRange(hits.Count, 5, 7);
        for (int i = 1; i < hits.Count; i++)
            Assert.InRange(hits[i] - hits[i - 1], 4.0 / 3 - 0.02, 4.0 / 3 + 0.02);
        Assert.True(ally.curhp < ally.hp); // the crowd did reach it and strike
    }

    [Fact]
    public void A_human_with_no_living_enemy_ends_its_routine_at_once_and_never_fires()
    {
        using var g = new UnitsGame();
        g.ClearField();
        var ally = g.Ally(human, e3, 2);
        g.Host.RunFrame();
        // Gives the line two points by hand, so that a count of 0 afterwards proves they were
        // cleared and were not simply missing.
        ally.line!.PositionCount = 2;
        ally.StartAttack();
        g.Host.RunSeconds(3f);
        Assert.Equal(0, ally.line.PositionCount);
        Assert.All(ally.throw_objects, a => Assert.False(a.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_human_throws_after_the_shortened_wind_up_and_the_hit_pays_two_effects_worth_of_damage_once()
    {
        using var g = new UnitsGame();
        g.ClearField();
        var ally = g.Ally(human, e2, 2);
        var enemy = g.Enemy(animal, e12, ally.Transform.Position + new Vector3(0, 0, 3f));
        ally.StartAttack();
        enemy.curhp = enemy.hp; // enemies standing still: not started
        // The throw is due after 4/3 - 0.14, about 1.19 s. Stopping 0.05 s short shows that
        // nothing flies early, and the next wait that it flies soon after.
        g.Host.RunSeconds(4f / 3f - 0.14f - 0.05f);
        Assert.All(ally.throw_objects, a => Assert.False(a.SceneObject.ActiveSelf));
        Assert.True(g.Host.RunUntil(() => ally.throw_objects[0].SceneObject.ActiveSelf, 0.5f));
        Assert.True(g.Host.RunUntil(() => enemy.curhp < enemy.hp, 3f));
        // The loss equals one ally.damage exactly, so a hit counted twice would fail here.
        Assert.Equal(enemy.hp - ally.damage, enemy.curhp);
    }

    [Fact]
    public void Death_of_the_last_unit_decides_the_level_once()
    {
        using var g = new UnitsGame();
        g.ClearField();
        var a1 = g.Ally(animal, e1, 2);
        var a2 = g.Ally(human, e1, 3);
        var enemy = g.Enemy(animal, e14, new Vector3(0, 0, 5));
        a1.StartAttack(); a2.StartAttack(); enemy.StartAttack();

        a1.TakeDamage(a1.hp, false);
        // One ally is still alive, so the level must stay undecided after the first death.
        Assert.Equal(winstatus.none, g.Lc.winstatus);
        // The blow is 5 larger than the hit points left, so overkill must count as one ordinary
        // death.
        a2.TakeDamageByArrow(a2.hp + 5, Vector3.Zero);
        a2.TakeDamage(10, false); // already dead: nothing changes
        Assert.Equal(winstatus.lose, g.Lc.winstatus);
        // The fallen are listed in order of death and once each, in spite of the extra blow on a2.
        Assert.Equal(new[] { a1, a2 }, g.Lc.allies_dead);
        Assert.True(enemy.win);
        Assert.Equal(enemy.curhp, g.Lc.end_enemy_hp);
        Assert.False(a1.hp_fill!.SceneObject.Parent!.ActiveSelf);
    }

    [Fact]
    public void A_whole_battle_runs_to_a_win_with_the_real_units()
    {
        using var g = new UnitsGame();
        g.ClearField();
        // Even indexes make animals and odd ones humans, so both ways of fighting take part on
        // both sides.
        for (int i = 0; i < 5; i++) g.Ally(i % 2 == 0 ? animal : human, e6, i);
        for (int i = 0; i < 4; i++) g.Enemy(i % 2 == 0 ? animal : human, e1, new Vector3(-3 + 2 * i, 0, 5));
        g.Lc.StartBattle();
        Assert.True(g.Host.RunUntil(() => g.Lc.winstatus != winstatus.none, 60f));
        Assert.Equal(winstatus.win, g.Lc.winstatus);
        Assert.Equal(4, g.Lc.enemies_dead.Count);
        Assert.All(g.Lc.allies, a => Assert.True(a.win));
        Assert.True(g.Lc.coin > 0);
    }

    [Fact]
    public void A_copy_taken_again_from_the_pool_after_a_lost_battle_is_fully_reset()
    {
        using var g = new UnitsGame();
        g.ClearField();
        var ally = g.Ally(human, e4, 2);
        g.Enemy(human, e15, new Vector3(0, 0, 5)).StartAttack();
        ally.StartAttack();
        // Waits until a projectile is in the air, so that the battle is lost with one thrown and
        // the reset has to put that away too.
        Assert.True(g.Host.RunUntil(() => ally.throw_objects[0].SceneObject.ActiveSelf, 3f));
        Assert.True(g.Host.RunUntil(() => g.Lc.winstatus == winstatus.lose, 30f));
        Assert.True(ally.dead);

        g.ClearField();
        var again = g.Ally(human, e4, 5);
        // The same object comes back although it is placed at 5 instead of 2, so the checks below
        // look at reused state and not at a new unit.
        Assert.Same(ally, again);
        Assert.False(again.dead || again.start_attack || again.attacking || again.win);
        Assert.Null(again.enemy_attack_to);
        Assert.Equal(1f, again.hp_fill!.Fill);
        Assert.True(again.hp_fill.SceneObject.Parent!.ActiveSelf);
        Assert.Equal(0f, again.body!.Transform.Euler.Y, 3);
        Assert.Equal(again.idle!.Name, again.anim!.CurrentClip);
        Assert.All(again.throw_objects, a => Assert.False(a.SceneObject.ActiveSelf));
        // The two colliders swap roles: a unit waiting on the grid has the grid one on and the
        // battle one off.
        Assert.True(again.GridCollider!.IsEnabled);
        Assert.False(again.BattleCollider!.IsEnabled);
        Assert.Contains(again, g.Lc.allies);
        Assert.Equal(0, again.line!.PositionCount);
    }

    [Fact]
    public void Pressing_a_unit_on_the_grid_holds_it_with_its_outline_and_putting_it_down_clears_the_outline()
    {
        using var g = new UnitsGame();
        g.ClearField();
        var ally = g.Ally(animal, e3, 7);
        g.Host.RunFrame();
        ally.OnMouse();
        Assert.Same(ally, Ally.current);
        Assert.True(ally.outline!.IsEnabled);
        Assert.Equal(ally.fly_up!.Name, ally.anim!.CurrentClip);
        ally.PlayAnimFlyDown();
        Assert.False(ally.outline.IsEnabled);
        Assert.Equal(ally.fly_down!.Name, ally.anim.CurrentClip);

        // Cleared by hand, so that the null at the end shows that pressing a fighting unit picked
        // up nothing.
        Ally.current = null;
        ally.StartAttack();
        ally.OnMouse(); // a fighting unit cannot be picked up
        Assert.Null(Ally.current);
    }
}
