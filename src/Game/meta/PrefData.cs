using System.Globalization;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// The player's saved state, read from and written to the preference store on every access (no copy in memory).
/// Uses the current world's store.
/// </summary>
public static class PrefData
{
    public const string KeyTeamBackup = "current_team_backup";

    private static PreferenceStore Prefs => World.Current.Prefs;

    private static int Int(string key, int def) => Prefs.GetInt(key, def);
    private static void SetInt(string key, int value) => Prefs.SetInt(key, value);

    public static int level_unlock { get => Int("level_unlock", 0); set => SetInt("level_unlock", value); }
    public static int gem { get => Int("gem", 0); set => SetInt("gem", value); }
    public static int human_level { get => Int("human_level", 1); set => SetInt("human_level", value); }
    public static int animal_level { get => Int("animal_level", 1); set => SetInt("animal_level", value); }
    public static int human_spawn_count { get => Int("human_spawn_count", 0); set => SetInt("human_spawn_count", value); }
    public static int animal_spawn_count { get => Int("animal_spawn_count", 0); set => SetInt("animal_spawn_count", value); }
    public static int sound { get => Int("sound", 1); set => SetInt("sound", value); }
    public static int music { get => Int("music", 1); set => SetInt("music", value); }
    public static bool rated { get => Int("rate_use", 0) == 1; set => SetInt("rate_use", value ? 1 : 0); }
    public static int login_day { get => Int("login_day", -1); set => SetInt("login_day", value); }
    public static int day_count_from_install { get => Int("day_count_from_install", -1); set => SetInt("day_count_from_install", value); }
    public static int day_claimed { get => Int("day_claimed", -1); set => SetInt("day_claimed", value); }

    /// <summary>The coin balance, kept as decimal text for 64 bits. Unreadable or negative text reads as 0.</summary>
    /// <remarks>Read and written without making strings: every hit in a battle pays coins.</remarks>
    public static long long_coin
    {
        get => Prefs.TryGetDecimal("long_coin", out long v) && v > 0 ? v : 0;
        set => Prefs.SetDecimal("long_coin", value);
    }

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
    public static void WriteTeam(current_team team) => current_team = team.ToJson();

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

    /// <summary>
    /// The stored time of the last free wheel spin, or null when none is stored or the text is unreadable.
    /// Read without making a string: the wheel's countdown reads it every second.
    /// </summary>
    public static long? wheel_spin_at
    {
        get => Prefs.TryGetDecimal(KeyWheelSpinAt, out long v) ? v : null;
        set
        {
            if (value is { } v) Prefs.SetDecimal(KeyWheelSpinAt, v);
            else Prefs.DeleteKey(KeyWheelSpinAt);
        }
    }
}
