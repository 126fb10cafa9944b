using System.Globalization;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// The player's saved state, read from and written to the preference store on every access (no copy in memory).
/// Uses the current world's store.
/// </summary>
/// <remarks>
/// Every stored number goes through one checked path: a <see cref="StoredInt"/> (or <see cref="StoredLong"/> for
/// numbers kept as decimal text) knows its key, its default and its valid range. A stored value outside the range
/// reads as the nearest valid one, is logged once and written back repaired; a value that is not a number at all
/// reads as the default, logged with the text it held. Writes are clamped into the range and <c>Add</c> saturates,
/// so a counter at its top stays there instead of wrapping. For a new key:
/// <code>
/// static readonly StoredInt Volume = new("sound_volume", defaultValue: 100, min: 0, max: 100);
/// int v = Volume.Value;  Volume.Value = 80;  Volume.Add(-10);
/// static readonly StoredLong SpinAt = new("wheel_spin_at", defaultValue: 0, min: 0);   // decimal text
/// long? at = SpinAt.Optional;   // a key that may hold nothing yet: null until a value is stored
/// </code>
/// </remarks>
public static class PrefData
{
    public const string KeyTeamBackup = "current_team_backup";

    /// <summary>Counters have room above them, so a step past the top is clamped back rather than wrapping.</summary>
    public const int CounterMax = 100_000_000;

    /// <summary>The highest evolution, as the 1-based number the best-evolution keys keep.</summary>
    public const int EvolutionMax = 15;

    internal static PreferenceStore Prefs => World.Current.Prefs;

    // The level index is bounded by the levels there are, once the level controller has them.
    private static readonly StoredInt LevelUnlock = new("level_unlock", 0, 0, CounterMax,
        () => LevelControl.instance?.level_data?.levels.Count is > 0 and var n ? n - 1 : CounterMax);

    public static readonly StoredInt Gem = new("gem", 0, 0, int.MaxValue);
    public static readonly StoredInt HumanLevel = new("human_level", 1, 1, EvolutionMax);
    public static readonly StoredInt AnimalLevel = new("animal_level", 1, 1, EvolutionMax);
    public static readonly StoredInt HumanSpawnCount = new("human_spawn_count", 0, 0, CounterMax);
    public static readonly StoredInt AnimalSpawnCount = new("animal_spawn_count", 0, 0, CounterMax);
    public static readonly StoredInt LoginDay = new("login_day", -1, -1, 31);
    public static readonly StoredInt DayCountFromInstall = new("day_count_from_install", -1, -1, CounterMax);
    public static readonly StoredInt DayClaimed = new("day_claimed", -1, -1, CounterMax);
    public static readonly StoredLong Coins = new("long_coin", 0, 0, long.MaxValue);

    // Switches: any value but 0 means on, so every number is valid.
    private static readonly StoredInt Sound = new("sound", 1);
    private static readonly StoredInt Music = new("music", 1);
    private static readonly StoredInt Rated = new("rate_use", 0);

    public static int level_unlock { get => LevelUnlock.Value; set => LevelUnlock.Value = value; }
    public static int gem { get => Gem.Value; set => Gem.Value = value; }
    public static int human_level { get => HumanLevel.Value; set => HumanLevel.Value = value; }
    public static int animal_level { get => AnimalLevel.Value; set => AnimalLevel.Value = value; }
    public static int human_spawn_count { get => HumanSpawnCount.Value; set => HumanSpawnCount.Value = value; }
    public static int animal_spawn_count { get => AnimalSpawnCount.Value; set => AnimalSpawnCount.Value = value; }
    public static int sound { get => Sound.Value; set => Sound.Value = value; }
    public static int music { get => Music.Value; set => Music.Value = value; }
    public static bool rated { get => Rated.Value == 1; set => Rated.Value = value ? 1 : 0; }
    public static int login_day { get => LoginDay.Value; set => LoginDay.Value = value; }
    public static int day_count_from_install { get => DayCountFromInstall.Value; set => DayCountFromInstall.Value = value; }
    public static int day_claimed { get => DayClaimed.Value; set => DayClaimed.Value = value; }

    // ---- settings dialog ----

    private static readonly StoredInt SoundVolume = new("sound_volume", 100, 0, 100);
    private static readonly StoredInt Vibrate = new("vibrate", 1);
    private static readonly StoredInt NewMapSeen = new("new_map_seen", 0, 0, CounterMax);

    /// <summary>Effect volume in percent (0 to 100), beside "sound", which still says on or off.</summary>
    public static int sound_volume { get => SoundVolume.Value; set => SoundVolume.Value = value; }

    /// <summary>Vibration (the camera shake that stands in for it) on (any value but 0) or off (0).</summary>
    public static int vibrate { get => Vibrate.Value; set => Vibrate.Value = value; }

    /// <summary>The highest map whose arrival has been shown (0: none past the first).</summary>
    public static int new_map_seen { get => NewMapSeen.Value; set => NewMapSeen.Value = value; }

    /// <summary>The coin balance, kept as decimal text for 64 bits. Negative text reads as 0, text that is no number too.</summary>
    /// <remarks>Read and written without making strings: every hit in a battle pays coins.</remarks>
    public static long long_coin { get => Coins.Value; set => Coins.Value = value; }

    /// <summary>Adds coins to the balance, stopping at the top instead of wrapping; returns the new balance.</summary>
    public static long AddCoins(long amount) => Coins.Add(amount);

    /// <summary>Adds gems to the balance, stopping at the top instead of wrapping; returns the new balance.</summary>
    public static int AddGems(int amount) => Gem.Add(amount);

    /// <summary>The saved team as raw JSON text; empty means no saved team.</summary>
    public static string current_team
    {
        get => Prefs.GetString("current_team", "");
        set => Prefs.SetString("current_team", value ?? "");
    }

    /// <summary>
    /// The saved team for a grid of <paramref name="slotCount"/> slots, or null when there is none.
    /// Units that cannot be placed are skipped with an error line; the damaged text is kept under
    /// "current_team_backup" and the repaired record is stored back, so the saved team equals what the grid shows.
    /// When nothing can be placed the saved team is cleared (null), which starts the grid afresh.
    /// </summary>
    public static current_team? ReadTeam(int slotCount)
    {
        string raw = current_team;
        if (string.IsNullOrEmpty(raw)) return null;
        var problems = new List<string>();
        var team = Game.current_team.Parse(raw, slotCount, problems);
        if (problems.Count == 0) return team;

        World.Current.Log.Error("Saved team damaged: " + string.Join("; ", problems) + $". Kept {team.positions.Count} unit(s); the old text is under \"{KeyTeamBackup}\"");
        Prefs.SetString(KeyTeamBackup, raw);
        if (team.positions.Count == 0)
        {
            current_team = "";
            return null;
        }
        current_team = team.ToJson();
        return team;
    }

    /// <summary>Stores a team record as JSON.</summary>
    public static void WriteTeam(current_team team) => Prefs.SetText("current_team", team.Json());

    private static long MinutesNow() => (long)(World.Current.Clock.Now - DateTime.MinValue).TotalMinutes;

    /// <summary>Stores the current local time in whole minutes since 0001-01-01 (the moment the player left).</summary>
    public static void SetLoginTime() => Prefs.SetString("login_time", MinutesNow().ToString(CultureInfo.InvariantCulture));

    /// <summary>The stored leaving time in minutes; without a readable value, now (so the time away is 0).</summary>
    public static long GetLoginTime()
    {
        string text = Prefs.GetString("login_time", "");
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : MinutesNow();
    }

    /// <summary>Minutes since the stored leaving time.</summary>
    public static long MinutesAway() => MinutesNow() - GetLoginTime();

    // ---- meta dialogs ----

    /// <summary>Calendar time of the last free wheel spin, in whole seconds since 0001-01-01 local time, as decimal text.</summary>
    public const string KeyWheelSpinAt = "wheel_spin_at";

    /// <summary>Local calendar time now, in whole seconds since 0001-01-01.</summary>
    public static long SecondsNow() => (World.Current.Clock.Now - DateTime.MinValue).Ticks / TimeSpan.TicksPerSecond;

    /// <summary>The latest calendar time there is, in the seconds of <see cref="SecondsNow"/>.</summary>
    public const long SecondsMax = 315_537_897_599; // DateTime.MaxValue

    private static readonly StoredLong WheelSpinAt = new(KeyWheelSpinAt, 0, 0, SecondsMax);

    /// <summary>
    /// The stored time of the last free wheel spin, or null when none is stored (or what was stored is no number,
    /// which is logged and removed). Read without making a string: the wheel's countdown reads it every second.
    /// </summary>
    public static long? wheel_spin_at { get => WheelSpinAt.Optional; set => WheelSpinAt.Optional = value; }

    /// <param name="now">what it reads as now, stored back; null: nothing, and the key was removed</param>
    internal static void Repaired(string key, string held, string? now)
    {
        var log = World.Current.Log;
        log.Warning(now != null
            ? $"Stored \"{key}\" held {held}, which is not a valid value; it reads as {now} and was stored so"
            : $"Stored \"{key}\" held {held}, which is not a valid value; it reads as none and was removed");
    }
}

/// <summary>
/// A whole number in the preference store with its default and valid range, read and written through the checks
/// (see <see cref="PrefData"/>). Make one per key, as a static field, and use <see cref="Value"/> and <see cref="Add"/>.
/// </summary>
public sealed class StoredInt
{
    private readonly Func<int>? upper;

    /// <param name="upper">a top that is only known at run time (the number of levels); <paramref name="max"/> otherwise</param>
    public StoredInt(string key, int defaultValue, int min = int.MinValue, int max = int.MaxValue, Func<int>? upper = null)
    {
        StoredNumber.CheckDefinition(key, defaultValue, min, max);
        Key = key;
        Default = defaultValue;
        Min = min;
        this.max = max;
        this.upper = upper;
    }

    private readonly int max;

    public string Key { get; }
    public int Default { get; }
    public int Min { get; }
    public int Max => upper != null ? Math.Clamp(upper(), Min, max) : max;

    /// <summary>The stored value, checked: out of range reads as the nearest valid value (and is repaired in the store).</summary>
    public int Value
    {
        get
        {
            var prefs = PrefData.Prefs;
            int top = Max;
            if (prefs.TryGetInt(Key, out int v))
            {
                if (v >= Min && v <= top) return v;
                int fixedValue = Math.Clamp(v, Min, top);
                Repair(prefs, v.ToString(CultureInfo.InvariantCulture), fixedValue);
                return fixedValue;
            }
            if (!prefs.HasKey(Key)) return Default;
            // Text under a number's key: a number written as text is taken (clamped), anything else is lost.
            string text = prefs.GetString(Key, "");
            int read = StoredNumber.TryParse(text, out long n) ? (int)Math.Clamp(n, Min, top) : Default;
            Repair(prefs, "the text \"" + StoredNumber.Printable(text) + "\"", read);
            return read;
        }
        set => PrefData.Prefs.SetInt(Key, Math.Clamp(value, Min, Max));
    }

    /// <summary>Adds <paramref name="amount"/> without wrapping: the result stops at the ends of the range. Returns it.</summary>
    public int Add(int amount)
    {
        int next = (int)Math.Clamp((long)Value + amount, Min, Max);
        Value = next;
        return next;
    }

    private void Repair(PreferenceStore prefs, string held, int value)
    {
        prefs.SetInt(Key, value);
        PrefData.Repaired(Key, held, value.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>A 64-bit number kept as decimal text (the coin balance, times in minutes), with the checks of <see cref="StoredInt"/>.</summary>
public sealed class StoredLong
{
    public StoredLong(string key, long defaultValue, long min = long.MinValue, long max = long.MaxValue)
    {
        StoredNumber.CheckDefinition(key, defaultValue, min, max);
        Key = key;
        Default = defaultValue;
        Min = min;
        Max = max;
    }

    public string Key { get; }
    public long Default { get; }
    public long Min { get; }
    public long Max { get; }

    public long Value
    {
        get => Read(optional: false)!.Value;
        set => PrefData.Prefs.SetDecimal(Key, Math.Clamp(value, Min, Max));
    }

    /// <summary>
    /// For a key that may hold nothing (a time not yet set): null while nothing is stored, otherwise checked as
    /// <see cref="Value"/> is, except that a value that is no number at all reads as null and is removed (logged
    /// once). Setting null removes the key.
    /// </summary>
    public long? Optional
    {
        get => Read(optional: true);
        set
        {
            if (value is { } v) Value = v;
            else PrefData.Prefs.DeleteKey(Key);
        }
    }

    // A valid decimal value is read without making a string (the coin balance at every hit, the wheel's countdown).
    private long? Read(bool optional)
    {
        var prefs = PrefData.Prefs;
        if (prefs.TryGetDecimal(Key, out long v))
        {
            if (v >= Min && v <= Max) return v;
            long fixedValue = Math.Clamp(v, Min, Max);
            Repair(prefs, v.ToString(CultureInfo.InvariantCulture), fixedValue);
            return fixedValue;
        }
        if (!prefs.HasKey(Key)) return optional ? null : Default;
        long? read;
        string held;
        if (prefs.TryGetInt(Key, out int asInt)) { read = Math.Clamp(asInt, Min, Max); held = "the integer " + asInt.ToString(CultureInfo.InvariantCulture); }
        else
        {
            string text = prefs.GetString(Key, "");
            read = StoredNumber.TryParse(text, out long n) ? Math.Clamp(n, Min, Max) : optional ? null : Default;
            held = "the text \"" + StoredNumber.Printable(text) + "\"";
        }
        if (read is { } r) Repair(prefs, held, r);
        else
        {
            prefs.DeleteKey(Key);
            PrefData.Repaired(Key, held, null);
        }
        return read;
    }

    /// <summary>Adds <paramref name="amount"/> without wrapping: the result stops at the ends of the range. Returns it.</summary>
    public long Add(long amount)
    {
        long next = (long)Int128.Clamp((Int128)Value + amount, Min, Max);
        Value = next;
        return next;
    }

    private void Repair(PreferenceStore prefs, string held, long value)
    {
        prefs.SetDecimal(Key, value);
        PrefData.Repaired(Key, held, value.ToString(CultureInfo.InvariantCulture));
    }
}

internal static class StoredNumber
{
    public static void CheckDefinition(string key, long defaultValue, long min, long max)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (min > max || defaultValue < min || defaultValue > max) throw new ArgumentException($"Default {defaultValue} of \"{key}\" is outside {min}..{max}");
    }

    /// <summary>
    /// Decimal text with an optional sign, read as a number; one too long for 64 bits reads as the nearest 64-bit
    /// value (it is a number, only out of range). False for anything else.
    /// </summary>
    public static bool TryParse(string text, out long value)
    {
        value = 0;
        var s = text.AsSpan().Trim();
        if (s.IsEmpty) return false;
        bool negative = s[0] == '-';
        var digits = s[0] is '-' or '+' ? s[1..] : s;
        if (digits.IsEmpty) return false;
        foreach (char c in digits) if (c is < '0' or > '9') return false;
        if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        value = negative ? long.MinValue : long.MaxValue;
        return true;
    }

    public static string Printable(string text)
    {
        if (text.Length > 60) text = text[..60] + "...";
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}
