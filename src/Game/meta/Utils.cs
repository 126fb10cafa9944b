using System.Globalization;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>The short number format of prices and rewards, and the pointer-over-interface test.</summary>
public static class Utils
{
    /// <summary>
    /// An amount as the game writes it on screen: "+" and the short form, then the unit, plural unless the amount
    /// is exactly one ("+1 coin", "+50 coins", "+5K coins").
    /// </summary>
    public static string AmountText(long amount, string unit, bool plus = true)
    {
        string n = GetNumberAroundString(amount);
        string u = amount == 1 ? unit : Plural(unit);
        return plus ? "+" + n + " " + u : n + " " + u;
    }

    // Upper-case units ("COIN", "KEY") stay upper-case.
    private static string Plural(string unit) =>
        unit.Length > 0 && char.IsUpper(unit[^1]) ? unit + "S" : unit + "s";

    public static string GetNumberAroundString(long input)
    {
        if (input < 5000 || input >= 1_000_000_000_000_000L) return input.ToString(CultureInfo.InvariantCulture);
        if (input < 1_000_000) return (input / 1000).ToString(CultureInfo.InvariantCulture) + "K";
        if (input < 1_000_000_000) return (input / 1_000_000).ToString(CultureInfo.InvariantCulture) + "M";
        return (input / 1_000_000_000).ToString(CultureInfo.InvariantCulture) + "B";
    }

    private static readonly Dictionary<long, string> ShortTexts = new();

    /// <summary>
    /// <see cref="GetNumberAroundString(long)"/> for labels updated every frame: the same text comes back as the same
    /// string, so a rolling counter allocates only the first time it shows a value.
    /// </summary>
    public static string ShortNumberText(long input)
    {
        long key = GetNumberAround(input);
        if (ShortTexts.TryGetValue(key, out var s)) return s;
        s = GetNumberAroundString(input);
        if (ShortTexts.Count < 20000) ShortTexts[key] = s;
        return s;
    }

    /// <summary>
    /// Writes <see cref="GetNumberAroundString(long)"/> into <paramref name="dest"/> without making a string and
    /// returns the length (0 if it does not fit; 21 characters always do), for labels that change every frame.
    /// </summary>
    public static int WriteShortNumber(long input, Span<char> dest)
    {
        long shown = input;
        char suffix = '\0';
        if (input >= 5000 && input < 1_000_000_000_000_000L)
        {
            if (input < 1_000_000) { shown = input / 1000; suffix = 'K'; }
            else if (input < 1_000_000_000) { shown = input / 1_000_000; suffix = 'M'; }
            else { shown = input / 1_000_000_000; suffix = 'B'; }
        }
        if (!shown.TryFormat(dest, out int n, default, CultureInfo.InvariantCulture)) return 0;
        if (suffix == '\0') return n;
        if (n >= dest.Length) return 0;
        dest[n] = suffix;
        return n + 1;
    }

    public static string GetNumberAroundString(int input)
    {
        if (input < 5000) return input.ToString(CultureInfo.InvariantCulture);
        if (input < 1_000_000) return (input / 1000).ToString(CultureInfo.InvariantCulture) + "K";
        if (input < 1_000_000_000) return (input / 1_000_000).ToString(CultureInfo.InvariantCulture) + "M";
        return (input / 1_000_000_000).ToString(CultureInfo.InvariantCulture) + "B";
    }

    /// <summary>The amount the short text stands for, so what is charged or granted equals what is shown.</summary>
    public static long GetNumberAround(long input)
    {
        if (input < 5000 || input >= 1_000_000_000_000_000L) return input;
        if (input < 1_000_000) return input / 1000 * 1000;
        if (input < 1_000_000_000) return input / 1_000_000 * 1_000_000;
        return input / 1_000_000_000 * 1_000_000_000;
    }

    /// <summary>True when the pointer is over an interface element, so the board ignores the touch.</summary>
    public static bool IsPointerOverUIElement()
    {
        var world = World.CurrentOrNull;
        return world != null && world.UI.IsOverUI(world.Input.PointerPosition);
    }
}
