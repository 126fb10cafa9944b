using System.Globalization;
using System.Text.Json;

namespace PawsAndArrows.App;

/// <summary>What one simulated session left behind, read from its run report.</summary>
public sealed record SessionFigures(double GameSeconds, int LevelUnlock, int LevelsWon, int LevelsLost, int LossStreak,
    int Interstitials, int Videos, int DailyRewards)
{
    public double InterstitialsPerMinute => GameSeconds > 0 ? Interstitials / (GameSeconds / 60.0) : 0;

    public static SessionFigures Load(string reportPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(reportPath));
        var r = doc.RootElement;
        int streak = 0;
        if (r.TryGetProperty("attempts", out var attempts) && attempts.ValueKind == JsonValueKind.Array)
        {
            // Losses in a row at the end of the session: the bonus levels and an attempt still open do not count.
            foreach (var a in attempts.EnumerateArray())
            {
                if (a.TryGetProperty("bonus", out var b) && b.ValueKind == JsonValueKind.True) continue;
                string outcome = a.TryGetProperty("outcome", out var o) ? o.GetString() ?? "" : "";
                if (outcome == LevelAttempts.Won) streak = 0;
                else if (outcome == LevelAttempts.Lost) streak++;
            }
        }
        // Full-screen ads are interstitials and rewarded videos; the videos watched to their reward are taken off.
        int videos = Int(r, "videos");
        return new SessionFigures(Double(r, "game_seconds"), Int(r, "level_unlock"), Int(r, "levels_won"), Int(r, "levels_lost"), streak,
            Math.Max(0, Int(r, "full_screen_ads") - videos), videos, Int(r, "daily_rewards"));
    }

    private static int Int(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.TryGetInt32(out int i) ? i : 0;
    private static double Double(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.TryGetDouble(out double d) ? d : 0;
}

/// <summary>
/// Whether a simulated player comes back the next day (docs/balance/launch.md): a base chance per policy, raised by
/// each day it has already played, lowered by the losses in a row it ended its session on and by the interstitials
/// it saw per minute, raised when it claimed a daily reward. A player who does not come back one day is gone.
/// </summary>
public sealed record ReturnModel(IReadOnlyDictionary<string, double> Base, double DefaultBase, double Loyalty, double LossPenalty,
    double AdPenalty, double DailyBonus)
{
    public static readonly IReadOnlyDictionary<string, double> DefaultBases = new Dictionary<string, double>(StringComparer.Ordinal)
    {
        ["watcher"] = 0.45, ["skipper"] = 0.50, ["casual"] = 0.42,
    };

    public static ReturnModel Default { get; } = new(DefaultBases, 0.45, 0.15, 0.04, 0.06, 0.05);

    /// <summary>Losses in a row beyond this many weigh no more.</summary>
    public const int MaxStreakCounted = 5;

    public double BaseOf(string policy) => Base.TryGetValue(policy, out double b) ? b : DefaultBase;

    /// <summary>The chance of a session the next day, after <paramref name="daysPlayed"/> days of play ending with <paramref name="last"/>.</summary>
    public double Chance(string policy, int daysPlayed, SessionFigures last)
    {
        double p = BaseOf(policy)
            + Loyalty * Math.Max(0, daysPlayed - 1)
            - LossPenalty * Math.Min(last.LossStreak, MaxStreakCounted)
            - AdPenalty * last.InterstitialsPerMinute
            + (last.DailyRewards > 0 ? DailyBonus : 0);
        return Math.Clamp(p, 0.0, 0.98);
    }

    /// <summary>
    /// Reads "--return-base": one chance for every policy ("0.45") or per policy ("watcher=0.4,skipper=0.5");
    /// policies left out keep their default.
    /// </summary>
    public static bool TryParseBases(string text, out Dictionary<string, double> bases, out double? all, out string? error)
    {
        bases = new Dictionary<string, double>(DefaultBases, StringComparer.Ordinal);
        all = null;
        error = null;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double one))
        {
            if (!(one >= 0 && one <= 1)) { error = "--return-base needs a chance from 0 to 1"; return false; }
            all = one;
            foreach (var k in bases.Keys.ToList()) bases[k] = one;
            return true;
        }
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0 || !double.TryParse(part[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double p) || !(p >= 0 && p <= 1))
            {
                error = "--return-base needs a chance from 0 to 1, or POLICY=CHANCE,... (e.g. watcher=0.4,skipper=0.5)";
                return false;
            }
            string name = part[..eq];
            if (AutoplayPolicy.Find(name) == null) { error = $"--return-base: unknown policy \"{name}\" (one of {AutoplayPolicy.Names})"; return false; }
            bases[name] = p;
        }
        return true;
    }
}
