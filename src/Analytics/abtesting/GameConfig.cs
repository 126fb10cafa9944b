using System.Globalization;

namespace PawsAndArrows.Analytics;

/// <summary>
/// Values of the game that the publisher may set per A/B variant: the interstitial pacing, the wheel's cooldown and
/// the reward multipliers. Every default is the value the game was built with, so a device in no experiment plays
/// as before. The game reads them through the range-checked members below: a served value out of its range, or the
/// wrong shape, is said once and the default is used.
/// </summary>
public sealed class GameConfig : CorvelConfig
{
    // The configuration names are the field names, as the server sends them.
    public float idle_inter_seconds_first = 30f;
    public float idle_inter_seconds_early = 20f;
    public float idle_inter_seconds_mid = 15f;
    public float idle_inter_seconds_late = 12f;
    public int inter_from_level = 3;
    public int wheel_cooldown_seconds = 600;
    public long add_coin_multiplier = 2;
    public long add_coin_price_factor_19 = 48;
    public long add_coin_price_factor_24 = 640;
    public string result_bar_multipliers = "2,3,5,3,2";

    private static readonly GameConfig Defaults = new();

    private sealed record Found(List<CorvelConfig> Configs, GameConfig Config);
    private static volatile Found? found;

    /// <summary>
    /// The values in effect: the defaults until the SDK has applied the stored and the served ones, then those. The
    /// switch happens once per process, at the end of the SDK's A/B start-up.
    /// </summary>
    public static GameConfig Current
    {
        get
        {
            if (!Inited) return Defaults;
            var list = Configs;
            var f = found;
            if (f != null && ReferenceEquals(f.Configs, list)) return f.Config;
            var config = Instance<GameConfig>() ?? Defaults;
            found = new Found(list, config);
            return config;
        }
    }

    /// <summary>Seconds without a touch before the idle interstitial, by the level controller's level (null: none).</summary>
    public float IdleInterstitialSeconds(int? curLevel) => curLevel switch
    {
        null or < 4 => Checked(nameof(idle_inter_seconds_first), idle_inter_seconds_first, Defaults.idle_inter_seconds_first, 5f, 3600f),
        <= 7 => Checked(nameof(idle_inter_seconds_early), idle_inter_seconds_early, Defaults.idle_inter_seconds_early, 5f, 3600f),
        <= 20 => Checked(nameof(idle_inter_seconds_mid), idle_inter_seconds_mid, Defaults.idle_inter_seconds_mid, 5f, 3600f),
        _ => Checked(nameof(idle_inter_seconds_late), idle_inter_seconds_late, Defaults.idle_inter_seconds_late, 5f, 3600f),
    };

    /// <summary>The first level, as shown to the player (1-based), after which interstitials are shown.</summary>
    public int InterstitialFromLevel => (int)Checked(nameof(inter_from_level), inter_from_level, Defaults.inter_from_level, 1, 100_000);

    /// <summary>Seconds between free spins of the wheel.</summary>
    public int WheelCooldownSeconds => (int)Checked(nameof(wheel_cooldown_seconds), wheel_cooldown_seconds, Defaults.wheel_cooldown_seconds, 0, 7 * 86_400);

    /// <summary>The home free-coins amount: the larger price, times the factor of the level, times the multiplier.</summary>
    public long AddCoinAmount(int levelUnlock, long priceAnimal, long priceHuman)
    {
        long max = Math.Max(priceAnimal, priceHuman);
        long factor = levelUnlock >= 24 ? Checked(nameof(add_coin_price_factor_24), add_coin_price_factor_24, Defaults.add_coin_price_factor_24, 1, 1_000_000)
            : levelUnlock >= 19 ? Checked(nameof(add_coin_price_factor_19), add_coin_price_factor_19, Defaults.add_coin_price_factor_19, 1, 1_000_000)
            : 1;
        long multiplier = Checked(nameof(add_coin_multiplier), add_coin_multiplier, Defaults.add_coin_multiplier, 1, 1000);
        // Late prices are large: the amount stops at the largest number rather than wrapping.
        try { return checked(max * factor * multiplier); }
        catch (OverflowException) { return long.MaxValue; }
    }

    private string? parsedText;
    private int[] parsed = [];

    /// <summary>The result bar's multipliers, box by box, for a bar of <paramref name="boxes"/> boxes.</summary>
    public int[] ResultBarMultipliers(int boxes)
    {
        string text = result_bar_multipliers ?? "";
        if (!ReferenceEquals(text, parsedText))
        {
            parsedText = text;
            parsed = Parse(text);
        }
        if (parsed.Length == boxes) return parsed;
        if (!ReferenceEquals(this, Defaults) && FirstTime(nameof(result_bar_multipliers)))
            Warn(nameof(result_bar_multipliers), "\"" + CorvelNetUtils.Shorten(text) + "\" is not " + boxes + " whole multipliers from 1 to 100");
        return Defaults.ResultBarMultipliers(boxes);
    }

    private static int[] Parse(string text)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var values = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out values[i]) || values[i] < 1 || values[i] > 100) return [];
        return values;
    }

    // Out-of-range values cost nothing after their first read: the idle wait is read every frame.
    private float Checked(string name, float value, float fallback, float min, float max)
    {
        if (value >= min && value <= max) return value;
        if (FirstTime(name))
            Warn(name, value.ToString(CultureInfo.InvariantCulture) + " is outside " + min.ToString(CultureInfo.InvariantCulture) + "-" + max.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    private long Checked(string name, long value, long fallback, long min, long max)
    {
        if (value >= min && value <= max) return value;
        if (FirstTime(name))
            Warn(name, value.ToString(CultureInfo.InvariantCulture) + " is outside " + min.ToString(CultureInfo.InvariantCulture) + "-" + max.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    private readonly HashSet<string> said = new(StringComparer.Ordinal);

    private bool FirstTime(string name)
    {
        lock (said) return said.Add(name);
    }

    private static void Warn(string name, string why) =>
        CorvelLogUtils.Warning("Configuration \"" + name + "\": " + why + "; the default is used", CorvelLogUtils.AnalyticsColor);
}
