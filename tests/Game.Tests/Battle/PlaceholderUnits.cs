/*
 * Builds four template lists with one entry per evolution, added in ascending order, so a list
 * index equals the numeric value of the evolution it stands for.
 */
using System.Numerics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Tests.Battle;

/// <summary>Bare unit templates for the grid tests: the unit component, a collider to press, nothing else.</summary>
public static class PlaceholderUnits
{
    public static UnitTemplateLists Make()
    {
        var t = new UnitTemplateLists();
        for (int i = 0; i < Evolutions.Count; i++)
        {
            var e = (evolution)i;
            t.animals.Add(AllyTemplate(animal_type.animal, e));
            t.humans.Add(AllyTemplate(animal_type.human, e));
            t.enemy_animals.Add(EnemyTemplate("enemy_animal_" + e));
            t.enemy_humans.Add(EnemyTemplate("enemy_human_" + e));
        }
        return t;
    }

    /// <summary>
    /// The callback captures type and e, so the object carries the identity its template name
    /// spells, such as animal_e1 at index 0.
    /// </summary>
    private static Template AllyTemplate(animal_type type, evolution e) => new(type + "_" + e, o =>
    {
        o.Layer = Layers.Ally;
        // One unit high and centred at 0.5, the box reaches from the unit's origin to 1 above it.
        o.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1f, 1f, 1f); b.Center = new Vector3(0f, 0.5f, 0f); b.IsTrigger = true; });
        o.AddComponent<Ally>(a => { a.animalType = type; a.evolution = e; });
    });

    private static Template EnemyTemplate(string name) => new(name, o =>
    {
        o.Layer = Layers.Enemy;
        o.AddComponent<Enemy>();
    });
}
