using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Models;

/// <summary>
/// The sixty unit templates, in four lists indexed by evolution: the player's animals and humans and the
/// enemies' animals and humans. Built once per world on first use.
/// </summary>
public sealed class UnitTemplates
{
    public IReadOnlyList<Template> animal_evolutions { get; }
    public IReadOnlyList<Template> human_evolutions { get; }
    public IReadOnlyList<Template> enemy_animal_evolutions { get; }
    public IReadOnlyList<Template> enemy_human_evolutions { get; }

    public UnitTemplates()
    {
        animal_evolutions = Build(i => AnimalModels.Template(i, Side.Ally));
        human_evolutions = Build(i => HumanModels.Template(i, Side.Ally));
        enemy_animal_evolutions = Build(i => AnimalModels.Template(i, Side.Enemy));
        enemy_human_evolutions = Build(i => HumanModels.Template(i, Side.Enemy));
    }

    private static Template[] Build(Func<int, Template> make)
    {
        var list = new Template[Evolutions.Count];
        for (int i = 0; i < list.Length; i++) list[i] = make(i);
        return list;
    }

    /// <summary>The catalogue of <paramref name="world"/>, or of the current world.</summary>
    public static UnitTemplates Of(World? world = null) => (world ?? World.Current).Service<UnitTemplates>();

    public static IReadOnlyList<Template> AnimalEvolutions => Of().animal_evolutions;
    public static IReadOnlyList<Template> HumanEvolutions => Of().human_evolutions;
    public static IReadOnlyList<Template> EnemyAnimalEvolutions => Of().enemy_animal_evolutions;
    public static IReadOnlyList<Template> EnemyHumanEvolutions => Of().enemy_human_evolutions;

    /// <summary>The four lists in the form the game scene takes (<c>GameBoot.Templates</c>).</summary>
    public UnitTemplateLists ToLists() => new()
    {
        animals = new List<Template>(animal_evolutions),
        humans = new List<Template>(human_evolutions),
        enemy_animals = new List<Template>(enemy_animal_evolutions),
        enemy_humans = new List<Template>(enemy_human_evolutions),
    };

    /// <summary>The template of one family, evolution and side.</summary>
    public Template Get(animal_type family, evolution evolution, bool enemy)
    {
        var list = family == animal_type.human
            ? (enemy ? enemy_human_evolutions : human_evolutions)
            : (enemy ? enemy_animal_evolutions : animal_evolutions);
        return list[Math.Clamp((int)evolution, 0, list.Count - 1)];
    }
}
