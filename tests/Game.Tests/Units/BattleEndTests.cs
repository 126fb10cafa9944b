/*
 * Checks that a battle between throwers comes to an end, whether their projectiles arrive or not.
 * The first test sets two throwers far apart and expects hits without any stall. The second
 * empties their projectile queues, so BattleWatch has to act: once CloseInAfter has passed the
 * units close in, and near DecideAfter the battle is decided. Both read the watch's counters,
 * which belong to the game's world.
 */
using System.Numerics;
using PawsAndArrows.Engine;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Units;

public sealed class BattleEndTests
{
    // Three projectiles in rotation used to cover about 14.5 units before the oldest was taken back mid-flight.
    [Theory]
    [InlineData(17f)]
    [InlineData(25f)]
    public void Two_throwers_beyond_what_three_throws_cover_hit_each_other_and_the_battle_ends(float apart)
    {
        using var g = new UnitsGame();
        g.ClearField();
        var ally = g.Ally(human, e5, new Vector3(0, 0, 0));
        var enemy = g.Enemy(human, e5, new Vector3(0, 0, apart));
        g.Host.RunFrame();
        g.Lc.StartBattle();

        // Both sides must be hit, since an arrival one way would not prove the distance covered in
        // the other direction.
        Assert.True(g.Host.RunUntil(() => enemy.curhp < enemy.hp && ally.curhp < ally.hp, 20f), "no projectile arrived");
        Assert.True(g.Host.RunUntil(() => g.Lc.winstatus != winstatus.none, 60f));
        var watch = BattleWatch.Of(g.World);
        // One battle was started and no stall was recorded, so the result came from the fighting
        // alone.
        Assert.Equal((1, 0), (watch.Started, watch.Stalled));
        Assert.Equal(new Vector3(0, 0, 0), ally.Transform.Position); // throwers still stand where they were put
    }

    [Theory]
    [InlineData(0.4f, winstatus.lose)]
    [InlineData(1f, winstatus.win)]
    public void A_battle_where_nobody_can_land_a_hit_closes_in_and_is_then_decided_on_the_hit_points_left(float allyHpLeft, winstatus expected)
    {
        using var g = new UnitsGame();
        g.ClearField();
        var ally = g.Ally(human, e3, new Vector3(0, 0, 0));
        var enemy = g.Enemy(human, e3, new Vector3(2, 0, 40));
        var far = g.Enemy(human, e1, new Vector3(-3, 0, 45));
        g.Host.RunFrame();
        // Throwers with nothing to throw: no hit can ever land.
        foreach (var u in new CombatUnit[] { ally, enemy, far })
            if (u is Ally a) a.throw_objects_queue.Clear(); else ((Enemy)u).throw_objects_queue.Clear();
        g.Lc.StartBattle();
        // Set after StartBattle, because starting a unit fills curhp. With 40% left the ally loses
        // to one enemy at half and one at full strength; with all of it, it wins.
        ally.curhp = (int)(ally.hp * allyHpLeft);
        enemy.curhp = enemy.hp / 2;
        var watch = BattleWatch.Of(g.World);

        // One second before the limit nobody may move in; the next run ends 11 s beyond it, which
        // gives the units time to cover the gap.
        g.Host.RunSeconds(BattleWatch.CloseInAfter - 1f);
        Assert.False(ally.IsClosingIn);
        g.Host.RunSeconds(12f);
        Assert.True(ally.IsClosingIn && enemy.IsClosingIn && far.IsClosingIn);
        Assert.InRange(Vector3.Distance(ally.Transform.Position, enemy.Transform.Position), 0f, CombatUnit<Enemy>.CloseInRange + 0.5f);

        Assert.True(g.Host.RunUntil(() => g.Lc.winstatus != winstatus.none, BattleWatch.DecideAfter));
        Assert.Equal(expected, g.Lc.winstatus);
        // One more frame passes after the result before the watch's counters are read.
        g.Host.RunFrame();
        Assert.Equal((1, 1, 1), (watch.Started, watch.Stalled, watch.Decided));
        Assert.False(watch.Running);
        // The battle's recorded length must reach the limit and pass it by no more than a second.
        Assert.InRange(watch.LongestSeconds(g.World.Time.Time), BattleWatch.DecideAfter, BattleWatch.DecideAfter + 1.0);
        // The fallen side went the normal way: out of the living list, into the fallen one, once.
        if (expected == winstatus.win) Assert.Equal(2, g.Lc.enemies_dead.Count);
        else Assert.Single(g.Lc.allies_dead);
    }
}
