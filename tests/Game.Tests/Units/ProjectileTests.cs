/*
 * Flies a thrown projectile through the real game scene and checks how it retargets, hits once, is
 * reused and keeps its speed at other frame rates. Each test clears the field, places units by
 * hand, calls Launch and then advances the headless host, since flight and hits happen only while
 * frames run. Launch takes the thrower's first projectile every time, so a second call relaunches
 * the same object.
 */
using System.Numerics;
using PawsAndArrows.Engine;
using static PawsAndArrows.Game.animal_type;
using static PawsAndArrows.Game.evolution;

namespace PawsAndArrows.Game.Tests.Units;

public sealed class ProjectileTests
{
    private static ArrowAlly Launch(UnitsGame g, Ally from, Enemy target)
    {
        var arrow = from.throw_objects[0];
        arrow.SetMove(true, from.Transform.Position + new Vector3(0, 1, 0), target, from.damage, 200f);
        return arrow;
    }

    [Fact]
    public void A_projectile_whose_target_dies_turns_to_the_next_nearest_on_the_next_frame()
    {
        using var g = new UnitsGame();
        g.ClearField();
        var ally = g.Ally(human, e1, new Vector3(0, 0, 0));
        var target = g.Enemy(human, e1, new Vector3(0, 0, 10));
        var other = g.Enemy(human, e1, new Vector3(-8, 0, 6));
        g.Host.RunFrame();
        var arrow = Launch(g, ally, target);
        // At about 3.3 units a second the arrow has covered one unit of ten, so it is still in
        // flight when its target dies.
        g.Host.RunSeconds(0.3f);
        Assert.True(arrow.rig!.Velocity.Z > 0 && MathF.Abs(arrow.rig.Velocity.X) < 1e-3f);

        target.StartAttack();
        target.TakeDamage(target.hp, false);
        g.Host.RunFrame();
        Assert.Same(other, arrow.target);
        Assert.True(arrow.rig.Velocity.X < 0f);
        // Speed factor times the nominal step: about 3.3 units a second whatever the frame time.
        Assert.Equal(200f / 60f, arrow.rig.Velocity.Length(), 3);
    }

    [Fact]
    public void Two_bodies_touching_a_projectile_in_one_step_take_a_single_hit()
    {
        using var g = new UnitsGame();
        g.ClearField();
        var ally = g.Ally(human, e5, new Vector3(0, 0, 0));
        var a = g.Enemy(animal, e10, new Vector3(0.3f, 0, 2.5f));
        var b = g.Enemy(animal, e10, new Vector3(-0.3f, 0, 2.5f));
        a.StartAttack(); b.StartAttack();
        var arrow = Launch(g, ally, a);
        arrow.Transform.Position = new Vector3(0, 1, 2.5f); // inside both at once
        g.Host.RunFrames(3);
        // The losses are summed because either body may be the one hit; a second hit would give
        // twice ally.damage.
        int hitA = a.hp - a.curhp, hitB = b.hp - b.curhp;
        Assert.Equal(ally.damage, hitA + hitB);
        Assert.True(arrow.trigger_target && arrow.IsEnding);
        g.Host.RunSeconds(1.1f);
        Assert.False(arrow.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_projectile_relaunched_while_it_shrinks_is_full_size_at_the_hand_and_can_hit_again()
    {
        using var g = new UnitsGame();
        g.ClearField();
        var ally = g.Ally(human, e5, new Vector3(0, 0, 0));
        var enemy = g.Enemy(animal, e12, new Vector3(0, 0, 3f));
        enemy.StartAttack();
        var arrow = Launch(g, ally, enemy);
        var full = arrow.Transform.LocalScale;
        Assert.True(g.Host.RunUntil(() => arrow.trigger_target, 3f));
        g.Host.RunSeconds(0.5f);
        Assert.True(arrow.Transform.LocalScale.X < full.X * 0.5f);

        var hand = ally.Transform.Position + new Vector3(0, 1, 0);
        Launch(g, ally, enemy);
        // No frame runs between the relaunch and these checks, so SetMove itself has to restore
        // size, position and both flags.
        Assert.Equal(full, arrow.Transform.LocalScale);
        Assert.Equal(hand, arrow.Transform.Position);
        Assert.False(arrow.trigger_target || arrow.IsEnding);
        Assert.True(g.Host.RunUntil(() => enemy.curhp == enemy.hp - 2 * ally.damage, 3f));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void A_flight_covers_the_same_ground_at_any_frame_rate(int fps)
    {
        Vector3 Flight(int rate)
        {
            using var g = new UnitsGame();
            g.ClearField();
            var ally = g.Ally(human, e1, new Vector3(0, 0, 0));
            g.Enemy(human, e1, new Vector3(0, 0, 30));
            var arrow = Launch(g, ally, g.Lc.enemies[0]);
            // Set after the units are placed, so only the flight runs at the given rate.
            g.Host.Step = 1f / rate;
            g.Host.RunSeconds(2f);
            return arrow.Transform.Position;
        }
        var reference = Flight(60);
        var other = Flight(fps);
        // At 30 frames a second one step covers 0.11 units, so the tolerance is little more than
        // one step.
        Assert.True(Vector3.Distance(reference, other) < 0.15f, $"{reference} against {other}");
        // Two seconds at 200 / 60 give about 6.7 units, well short of the enemy at 30, so no hit
        // cuts the flight.
        Assert.InRange(reference.Z, 6f, 7.2f);
    }
}
