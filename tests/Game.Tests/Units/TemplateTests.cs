/*
 * Instantiates every unit template, allies and enemies of both families, runs two frames and
 * checks the components, bones, clips and projectiles the unit code relies on. The units are
 * gathered list by list in rising evolution, and the height check depends on that order.
 */
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Models;

namespace PawsAndArrows.Game.Tests.Units;

public sealed class TemplateTests
{
    [Fact]
    public void Every_template_carries_what_the_unit_code_looks_up()
    {
        using var w = new GameWorld();
        var t = UnitTemplates.Of(w.World);
        var holder = new SceneObject("holder");
        var lists = new[] { (t.animal_evolutions, false, animal_type.animal), (t.human_evolutions, false, animal_type.human), (t.enemy_animal_evolutions, true, animal_type.animal), (t.enemy_human_evolutions, true, animal_type.human) };
        var units = new List<(SceneObject, bool, animal_type, int)>();
        foreach (var (list, enemy, family) in lists)
        {
            Assert.Equal(Evolutions.Count, list.Count);
            // The index in the list doubles as the evolution number, which is compared with the
            // unit's own value below.
            for (int i = 0; i < list.Count; i++) units.Add((list[i].Instantiate(holder), enemy, family, i));
        }
        // Frames run before the fields are read, because one-time look-ups happen in a unit's
        // first frame.
        w.Host.RunFrames(2);
        var colliders = new List<Collider>();
        float previousHeight = 0f;
        foreach (var (o, enemy, family, i) in units)
        {
            string what = o.Name;
            // The list is reused, so it is emptied first to keep the counts below to this unit.
            colliders.Clear();
            o.GetComponents(colliders);
            Assert.True(o.GetComponent<Body>() != null, what);
            Assert.Equal(enemy ? "enemy" : "ally", o.Tag);
            Assert.Equal(enemy ? Layers.Enemy : Layers.Ally, o.Layer);
            Assert.Equal(enemy ? 1 : 2, colliders.Count);
            AnimationPlayer? anim; SceneObject? head, hand; AnimationClip[] attacks; WorldBar? bar; int shots;
            if (enemy)
            {
                var e = o.GetComponent<Enemy>()!;
                Assert.Equal(family, e.animalType);
                Assert.Equal((evolution)i, e.evolution);
                (anim, head, hand, attacks, bar, shots) = (e.anim, e.head, e.throw_position, e.attacks, e.hp_fill, e.throw_objects.Length);
                Assert.Equal(3, e.txt_moneys.Length);
                Assert.NotNull(e.key_drop);
                Assert.NotNull(e.idle); Assert.NotNull(e.walk); Assert.NotNull(e.die); Assert.NotNull(e.victory);
            }
            else
            {
                var a = o.GetComponent<Ally>()!;
                Assert.Equal(family, a.animalType);
                Assert.Equal((evolution)i, a.evolution);
                (anim, head, hand, attacks, bar, shots) = (a.anim, a.head, a.throw_position, a.attacks, a.hp_fill, a.throw_objects.Length);
                Assert.NotNull(a.outline); Assert.NotNull(a.fly_up); Assert.NotNull(a.fly_down); Assert.NotNull(a.par_appear); Assert.NotNull(a.par_special_appear);
                // Order matters here: an ally's trigger collider comes first and its solid one
                // second.
                Assert.True(colliders[0].IsTrigger && !colliders[1].IsTrigger, what);
            }
            Assert.NotNull(anim);
            Assert.Equal(UnitKit.HeadBone, head!.Name);
            Assert.Equal("ban tay phai_end", hand!.Name);
            Assert.NotNull(bar);
            Assert.InRange(attacks.Length, 2, 3);
            Assert.All(attacks, c => Assert.True(c.Length < AnimalLevelData.AttackDuration, what));
            // Humans carry three projectiles and animals none, on both sides.
            Assert.Equal(family == animal_type.human ? 3 : 0, shots);
            // Each evolution of a family stands taller than the one before.
            float height = bar!.Transform.Position.Y + bar.Offset.Y;
            // Skipping index 0 restarts the comparison for each list, so a family's first unit is
            // not measured against the last one of the list before.
            if (i > 0) Assert.True(height > previousHeight, what);
            previousHeight = height;
        }
        // Four lists of 15 evolutions make 60.
        Assert.Equal(60, units.Count);
        // Covers the whole run, so a warning logged while instantiating or during the two frames
        // fails the test too.
        Assert.Equal(0, w.Count(LogLevel.Warning) + w.Count(LogLevel.Error));
    }
}
