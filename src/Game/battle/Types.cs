#pragma warning disable CS8981 // lower-case names are the game's record names
namespace PawsAndArrows.Game;

/// <summary>Unit family: animals walk up and strike in melee, humans stay put and throw.</summary>
public enum animal_type
{
    animal = 0,
    human = 1,
}

/// <summary>The value indexes every per-evolution list; players see value + 1.</summary>
public enum evolution
{
    e1 = 0, e2, e3, e4, e5, e6, e7, e8, e9, e10, e11, e12, e13, e14, e15,
}

public enum winstatus
{
    none = 0,
    win = 1,
    lose = 2,
}

public static class Evolutions
{
    /// <summary>Number of evolutions of each family.</summary>
    public const int Count = 15;

    /// <summary>Highest evolution a merge on the grid produces.</summary>
    public const evolution MaxMerged = evolution.e10;

    public static bool IsValid(evolution e) => e >= evolution.e1 && e <= evolution.e15;
    public static bool IsValid(animal_type t) => t is animal_type.animal or animal_type.human;
}
