/*
 * Turns the JSON run reports of simulated players into per-level figures and CSV tables.
 * PlayerResult.Load reads one report into attempt records; PolicyResult takes the players of one
 * policy, sorts them and builds its level rows at once in the constructor, and WriteCsvs then only
 * formats them. The code relies on attempts being listed in the order played, since the first one
 * found for a level stands for the entry and the first try. A figure without data is null, not
 * zero, and ends up as an empty cell.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PawsAndArrows.App;

/// <summary>One attempt at a level as a player's run report tells it.</summary>
public sealed record AttemptRecord(int Level, bool Bonus, string Outcome, double Seconds, long Coins, int Gems,
    int BestAnimal, int BestHuman, long PriceAnimal, long PriceHuman, int Videos, double BattleSeconds = 0,
    double EnteredAt = 0, double ArmyLog2 = 0)
{
    /// <summary>The dearer of the two e1 prices at entry: the scale of the coins.</summary>
    public long Price => Math.Max(PriceAnimal, PriceHuman);

    /// <summary>A battle still running after this long when the run stopped has stalled.</summary>
    public const double StallSeconds = 180;

    /// <summary>
    /// Only these two outcomes count towards tries and rates; an attempt cut off by the end of the
    /// run is neither a win nor a loss.
    /// </summary>
    public bool Finished => Outcome is LevelAttempts.Won or LevelAttempts.Lost;
    public bool Won => Outcome == LevelAttempts.Won;
    /// <summary>
    /// The comparison is strict: a battle of exactly 180 seconds has not stalled.
    /// </summary>
    public bool Stalled => Outcome == LevelAttempts.Unfinished && BattleSeconds > StallSeconds;
}

/// <summary>What one simulated player's run report says.</summary>
public sealed record PlayerResult(int Index, int Seed, int LevelReached, double PlaySeconds, long Coins, int Gems,
    int Videos, int AdsShown, int BonusLevels, int Errors, IReadOnlyList<AttemptRecord> Attempts, int LevelCount = 0)
{
    /// <summary>
    /// Index and seed come from the caller, not from the report. A file that is missing or isn't
    /// valid JSON throws, while an absent field reads as zero, an empty outcome or no attempts.
    /// </summary>
    public static PlayerResult Load(string reportPath, int index, int seed)
    {
        // The elements read below are views into this document and die with it, so everything is
        // copied into records before it is disposed.
        using var doc = JsonDocument.Parse(File.ReadAllText(reportPath));
        var r = doc.RootElement;
        var attempts = new List<AttemptRecord>();
        // A report without an attempts array still gives a player, who then adds nothing to the
        // level rows.
        if (r.TryGetProperty("attempts", out var list) && list.ValueKind == JsonValueKind.Array)
            foreach (var a in list.EnumerateArray())
                attempts.Add(new AttemptRecord(
                    Int(a, "level"), a.TryGetProperty("bonus", out var b) && b.ValueKind == JsonValueKind.True,
                    a.TryGetProperty("outcome", out var o) ? o.GetString() ?? "" : "", Double(a, "seconds"),
                    Long(a, "coins"), Int(a, "gems"), Int(a, "best_animal"), Int(a, "best_human"),
                    Long(a, "price_animal"), Long(a, "price_human"), Int(a, "videos"), Double(a, "battle_seconds"),
                    Double(a, "entered_at"), Double(a, "army_log2")));
        // Play time is a person's: the host clock (older reports only have game time).
        double played = r.TryGetProperty("play_seconds", out _) ? Double(r, "play_seconds") : Double(r, "game_seconds");
        // The report's unlock count is one behind the level reached: 7 means level 8, and a
        // missing field means level 1.
        return new PlayerResult(index, seed, Int(r, "level_unlock") + 1, played, Long(r, "coins"),
            Int(r, "gems"), Int(r, "videos"), Int(r, "full_screen_ads"), Int(r, "bonus_levels_played"), Int(r, "errors"), attempts, Int(r, "level_count"));
    }

    /// <summary>
    /// Zero for a missing field and for a number that is fractional or out of range. A value that
    /// is no JSON number, such as a string or null, throws instead.
    /// </summary>
    private static int Int(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.TryGetInt32(out int i) ? i : 0;
    private static long Long(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.TryGetInt64(out long i) ? i : 0;
    private static double Double(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.TryGetDouble(out double d) ? d : 0;
}

/// <summary>The figures of one level over every player of a policy.</summary>
public sealed record LevelRow(int Level, int PlayersReached, int Attempts, double? FirstTry, int FirstTryPlayers,
    double? WithinThree, int WithinThreePlayers, double? MedianSeconds, double? MedianCoins, double? MedianGems,
    double? MedianBestAnimal, double? MedianBestHuman, double? VideosPerAttempt, double? MedianPriceAnimal, double? MedianPriceHuman,
    double? MedianPrice = null, double? MedianMinutesAtEntry = null, double? MedianMinutesOnLevel = null, double? MedianArmyLog2 = null,
    double? Tries90 = null, int TriesPlayers = 0, double? MedianCoinRatio = null);

/// <summary>Every player of one policy and the per-level table made from them.</summary>
public sealed class PolicyResult
{
    public string Policy { get; }
    public IReadOnlyList<PlayerResult> Players { get; }
    /// <summary>
    /// Holds one row per level without gaps, so the row at position i is for level i + 1.
    /// </summary>
    public IReadOnlyList<LevelRow> Levels { get; }

    /// <summary>
    /// Must stay in step with the values listed in WriteCsvs: header and cells are matched by
    /// position alone, so a column added or moved here needs the same change there.
    /// </summary>
    public static readonly string[] LevelColumns =
    [
        "level", "players_reached", "attempts", "first_try_win_rate", "win_rate_within_3_tries", "median_seconds_per_attempt",
        "median_coins_at_entry", "median_gems_at_entry", "median_best_animal_at_entry", "median_best_human_at_entry", "videos_per_attempt",
        "median_price_at_entry", "median_coins_per_price_at_entry", "median_minutes_at_entry", "median_minutes_on_level",
        "median_army_strength_log2", "tries_to_win_p90",
    ];

    /// <summary>
    /// Tied by position to the second table in WriteCsvs in the same way.
    /// </summary>
    public static readonly string[] PlayerColumns =
        ["player", "seed", "level_reached", "play_seconds", "coins", "gems", "videos", "ads_shown", "bonus_levels"];

    public PolicyResult(string policy, IReadOnlyList<PlayerResult> players)
    {
        Policy = policy;
        // Sorting by index makes the player table independent of the order in which results
        // arrive, and ToList leaves the caller's list as it was.
        Players = players.OrderBy(p => p.Index).ToList();
        Levels = BuildLevels(Players);
    }

    private static List<LevelRow> BuildLevels(IReadOnlyList<PlayerResult> players)
    {
        // The highest normal level anyone attempted. Bonus levels are left out here and below;
        // with no attempts it stays 0 and there are no rows.
        int top = 0;
        foreach (var p in players)
            foreach (var a in p.Attempts)
                if (!a.Bonus) top = Math.Max(top, a.Level);
        var rows = new List<LevelRow>();
        for (int level = 1; level <= top; level++)
        {
            // Each rate has its own denominator, because a player can count for one and not yet
            // for the other.
            int reached = 0, attempts = 0, firstN = 0, firstWon = 0, threeN = 0, threeWon = 0, videos = 0;
            var seconds = new List<double>();
            var coins = new List<double>();
            var gems = new List<double>();
            var bestA = new List<double>();
            var bestH = new List<double>();
            var priceA = new List<double>();
            var priceH = new List<double>();
            var price = new List<double>();
            var ratio = new List<double>();
            var minutesIn = new List<double>();
            var minutesOn = new List<double>();
            var army = new List<double>();
            var tries = new List<double>();
            foreach (var p in players)
            {
                var mine = p.Attempts.Where(a => !a.Bonus && a.Level == level).ToList();
                // A player who never got here is left out of the level's figures and not counted
                // as zero.
                if (mine.Count == 0) continue;
                reached++;
                // The figures at entry come from the first attempt even if it never finished, so
                // coins earned by replaying the level don't distort them.
                var entry = mine[0];
                coins.Add(entry.Coins);
                gems.Add(entry.Gems);
                bestA.Add(entry.BestAnimal);
                bestH.Add(entry.BestHuman);
                priceA.Add(entry.PriceAnimal);
                priceH.Add(entry.PriceHuman);
                price.Add(entry.Price);
                // The ratio is taken per player, and its median is not the ratio of the medians:
                // coins 100, 300, 500 at prices 10, 100, 50 give ratios 10, 3, 10 and a median of
                // 10, while the medians would give 300 / 50 = 6. A price of zero is skipped to
                // avoid dividing by it.
                if (entry.Price > 0) ratio.Add(entry.Coins / (double)entry.Price);
                minutesIn.Add(entry.EnteredAt / 60);
                var finished = mine.Where(a => a.Finished).ToList();
                // Zero is what a report without the field yields, so it is taken as unknown and
                // kept out of the median.
                if (finished.Count > 0 && finished[0].ArmyLog2 > 0) army.Add(finished[0].ArmyLog2);
                attempts += finished.Count;
                // Videos are summed over finished attempts only, the same ones that form the
                // divisor of videos per attempt.
                foreach (var a in finished) { seconds.Add(a.Seconds); videos += a.Videos; }
                if (finished.Count > 0)
                {
                    firstN++;
                    if (finished[0].Won) firstWon++;
                }
                // Known within three tries: won in one of them, or lost all three.
                int wonAt = finished.FindIndex(a => a.Won);
                // Lost, lost, won gives position 2 and counts as a success. A win on the fourth
                // try falls through to the next branch and counts as a failure. Two losses and no
                // third try leave the player out altogether.
                if (wonAt is >= 0 and < 3) { threeN++; threeWon++; }
                else if (finished.Count >= 3) threeN++;
                // Tries to win it; a player still at it when the run stopped needs at least one more.
                if (wonAt >= 0)
                {
                    tries.Add(wonAt + 1);
                    // Sums the time of the finished attempts up to and including the win; replays
                    // after it don't count, nor does time between attempts.
                    minutesOn.Add(finished.Take(wonAt + 1).Sum(a => a.Seconds) / 60);
                }
                else if (finished.Count > 0) tries.Add(finished.Count + 1);
            }
            // The arguments are positional and many share a type, so a swapped pair would still
            // compile.
            rows.Add(new LevelRow(level, reached, attempts,
                Rate(firstWon, firstN), firstN, Rate(threeWon, threeN), threeN, Median(seconds), Median(coins), Median(gems),
                Median(bestA), Median(bestH), attempts > 0 ? videos / (double)attempts : null, Median(priceA), Median(priceH),
                Median(price), Median(minutesIn), Median(minutesOn), Median(army), Percentile(tries, 0.9), tries.Count, Median(ratio)));
        }
        return rows;
    }

    /// <summary>
    /// Null keeps "nobody tried" apart from a true rate of zero.
    /// </summary>
    private static double? Rate(int yes, int n) => n > 0 ? yes / (double)n : null;

    /// <summary>
    /// Sorts the caller's list in place, so don't pass one whose order still matters. An even count
    /// averages the middle two: 4, 1, 3, 2 gives 2.5.
    /// </summary>
    public static double? Median(List<double> values)
    {
        if (values.Count == 0) return null;
        values.Sort();
        int m = values.Count / 2;
        return values.Count % 2 == 1 ? values[m] : (values[m - 1] + values[m]) / 2;
    }

    /// <summary>The nearest-rank percentile (0.9: the value nine players in ten stay at or below).</summary>
    public static double? Percentile(List<double> values, double q)
    {
        if (values.Count == 0) return null;
        values.Sort();
        // Ten values at 0.9 give rank 9; five give 4.5, rounded up to rank 5, the largest.
        int rank = (int)Math.Ceiling(q * values.Count);
        // Ranks start at 1 and positions at 0. The clamp covers a q of 0, which would otherwise
        // ask for position -1.
        return values[Math.Clamp(rank - 1, 0, values.Count - 1)];
    }

    /// <summary>
    /// Creates the folder if needed and replaces both tables if they exist.
    /// </summary>
    public void WriteCsvs(string folder)
    {
        Directory.CreateDirectory(folder);
        var sb = new StringBuilder();
        sb.AppendLine(string.Join(',', LevelColumns));
        foreach (var r in Levels)
            sb.AppendLine(string.Join(',', N(r.Level), N(r.PlayersReached), N(r.Attempts), F(r.FirstTry, "0.000"), F(r.WithinThree, "0.000"),
                F(r.MedianSeconds, "0.0"), F(r.MedianCoins, "0.#"), F(r.MedianGems, "0.#"), F(r.MedianBestAnimal, "0.#"),
                F(r.MedianBestHuman, "0.#"), F(r.VideosPerAttempt, "0.000"), F(r.MedianPrice, "0.#"), F(r.MedianCoinRatio, "0.00"),
                F(r.MedianMinutesAtEntry, "0.00"), F(r.MedianMinutesOnLevel, "0.00"), F(r.MedianArmyLog2, "0.00"), F(r.Tries90, "0")));
        File.WriteAllText(Path.Combine(folder, "levels.csv"), sb.ToString());

        // The builder is reused; without clearing it the level table would also open the players'
        // file.
        sb.Clear();
        sb.AppendLine(string.Join(',', PlayerColumns));
        foreach (var p in Players)
            sb.AppendLine(string.Join(',', N(p.Index), N(p.Seed), N(p.LevelReached), F(p.PlaySeconds, "0.0"), N(p.Coins), N(p.Gems),
                N(p.Videos), N(p.AdsShown), N(p.BonusLevels)));
        File.WriteAllText(Path.Combine(folder, "players.csv"), sb.ToString());
    }

    /// <summary>
    /// The invariant culture keeps the output equal on every machine.
    /// </summary>
    private static string N(long v) => v.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// A decimal comma from the local culture would split a cell in two, hence the invariant
    /// culture here. Null becomes an empty cell, which a reader can tell from 0.
    /// </summary>
    private static string F(double? v, string format) => v is { } d ? d.ToString(format, CultureInfo.InvariantCulture) : "";
}
