/*
 * Turns the results of simulated play into a printed report and one pass or fail answer. Write
 * prints a table of policies and a table of win rates by level, then passes the same results to
 * BandsChecked, which compares them with fixed limits and returns finished text lines plus the
 * verdict. The verdict travels in the text: each band line starts with a mark for met, missed or
 * not checked, and both BandsChecked and Write read that mark back. Levels are looked up at index
 * level - 1, so a policy's list must start at level 1 and have no gaps. Nothing is stored between
 * calls.
 */
using System.Globalization;

namespace PawsAndArrows.App;

/// <summary>The table printed at the end of a simulation, and how the curve stands against the bands it aims for.</summary>
public static class Summary
{
    /// <summary>A level's figures are weighed against the bands only when at least this many players finished a try there.</summary>
    public const int MinPlayers = 8;

    /// <summary>Prints the tables and the bands; true when every band is met.</summary>
    public static bool Write(TextWriter w, IReadOnlyList<PolicyResult> results, double playerMinutes, double wallSeconds, int jobs)
    {
        var c = CultureInfo.InvariantCulture;
        w.WriteLine();
        // The rate divides by wall minutes, so 600 player-minutes in 30 s gives 600 / 0.5 = 1,200.
        // A wall time of zero prints 0 instead of dividing by it.
        w.WriteLine(string.Format(c, "{0:N0} player-minutes in {1:0.0} s of wall time with {2} at once: {3:N0} player-minutes per wall minute",
            playerMinutes, wallSeconds, jobs, wallSeconds > 0 ? playerMinutes / (wallSeconds / 60) : 0));
        w.WriteLine();
        w.WriteLine("policy    players  level reached min/med/max  level at 60 min  videos/player  attempts  median attempt s  errors");
        foreach (var r in results)
        {
            var levels = r.Players.Select(p => (double)p.LevelReached).ToList();
            // Bonus and unfinished attempts are left out here and in the attempts column below, so
            // the median time and the count describe the same attempts.
            var secs = r.Players.SelectMany(p => p.Attempts).Where(a => a.Finished && !a.Bonus).Select(a => a.Seconds).ToList();
            // The placeholders are not in argument order: {9}, the level at 60 minutes, is the
            // last argument but prints right after the level range, under its heading.
            w.WriteLine(string.Format(c, "{0,-9} {1,7}  {2,8} /{3,4} /{4,4}     {9,15}  {5,13:0.0}  {6,8}  {7,16}  {8,6}",
                r.Policy, r.Players.Count, levels.Count > 0 ? levels.Min() : 0, PolicyResult.Median(levels) ?? 0,
                levels.Count > 0 ? levels.Max() : 0, r.Players.Count > 0 ? r.Players.Average(p => p.Videos) : 0,
                r.Players.Sum(p => p.Attempts.Count(a => a.Finished && !a.Bonus)), Fmt(PolicyResult.Median(secs), "0.0"),
                r.Players.Sum(p => p.Errors), Fmt(LevelAtMinute(r, 60), "0.#")));
        }

        // The longest list sets the table's height, and policies with fewer levels get blank
        // cells. Max throws on an empty sequence, so the results must hold at least one policy.
        int top = results.Max(r => r.Levels.Count);
        if (top > 0)
        {
            w.WriteLine();
            w.WriteLine("Win rate per level: first try / within three tries (players who finished a first try)");
            w.Write("level");
            foreach (var r in results) w.Write($"  {r.Policy,-22}");
            w.WriteLine(" coins at entry / dearer e1 price");
            for (int level = 1; level <= top; level++)
            {
                w.Write($"{level,5}");
                foreach (var r in results)
                {
                    var row = level <= r.Levels.Count ? r.Levels[level - 1] : null;
                    w.Write(row == null ? $"  {"",-22}" : $"  {Pct(row.FirstTry),4} / {Pct(row.WithinThree),4} ({row.FirstTryPlayers,3})     ");
                }
                // One ratio per policy, in the same order as the columns to the left. A dash
                // stands for a level the policy has no row for, or for a row without a ratio.
                w.WriteLine(string.Join(' ', results.Select(r => level <= r.Levels.Count ? Fmt(CoinRatio(r.Levels[level - 1]), "0.0") : "-")));
            }
        }

        w.WriteLine();
        foreach (var r in results)
        {
            // A player counts once however many attempts stalled, and the level shown is that of
            // the last stalled one.
            var stalled = r.Players.Where(p => p.Attempts.Any(a => a.Stalled)).ToList();
            if (stalled.Count > 0)
                w.WriteLine($"{r.Policy}: {stalled.Count} player(s) ended in a battle that never finished (levels " +
                            string.Join(' ', stalled.Select(p => p.Attempts.Last(a => a.Stalled).Level)) + "); later levels miss them");
        }
        w.WriteLine();
        var (lines, met) = BandsChecked(results);
        foreach (var line in lines) w.WriteLine(line);
        // A miss outranks an unchecked band in the closing sentence, so the number of unchecked
        // bands is told only when nothing was missed.
        int missed = lines.Count(l => l.StartsWith(MissedMark, StringComparison.Ordinal));
        int unchecked_ = lines.Count(l => l.StartsWith(UncheckedMark, StringComparison.Ordinal));
        w.WriteLine(met ? "Every band is met."
            : missed > 0 ? "Some bands are missed."
            : $"No band is missed, but {unchecked_} could not be checked (too few players reached their levels, or the run is shorter than the band): not every band is met.");
        return met;
    }

    /// <summary>Median of the players' coins at entry over the dearer e1 price at entry.</summary>
    public static double? CoinRatio(LevelRow row) => row.MedianCoinRatio;

    /// <summary>
    /// True for 10, 20, 30 and so on. Zero would pass too, but the band checks ask only from level
    /// 6 up.
    /// </summary>
    public static bool IsWall(int level) => level % 10 == 0;

    /// <summary>
    /// These must match, space for space, the starts of the lines built in Check, MedianAt and
    /// BandsChecked. If the wording changes in one place only, a missed or unchecked band no longer
    /// clears the verdict.
    /// </summary>
    private const string MissedMark = "  MISSED", UncheckedMark = "  -      ";

    /// <summary>What one banded policy is held to.</summary>
    public sealed record Targets(string Policy, double OtherLow, double OtherHigh, double WallLow, double WallHigh, double WallThree,
        int Tries90, double MedianAt60Low, double MedianAt60High);

    /// <summary>
    /// The values follow the record's parameter order. For watcher: first try 85-97% on ordinary
    /// levels and 55-80% on walls, 95% of walls won within three tries, at most 2 tries at the 90th
    /// percentile, and a median level of 40-60 after an hour.
    /// </summary>
    public static readonly Targets[] Banded =
    [
        new("watcher", 0.85, 0.97, 0.55, 0.80, 0.95, 2, 40, 60),
        new("casual", 0.75, 0.92, 0.35, 0.60, 0.90, 3, 35, 55),
        new("skipper", 0.55, 0.85, 0.15, 0.40, 0.70, 5, 30, 50),
    ];

    public const double CoinRatioLow = 3, CoinRatioHigh = 48, ArmyRatioHigh = 8;

    /// <summary>One line per band: what the figures are and whether they stay inside it.</summary>
    public static List<string> Bands(IReadOnlyList<PolicyResult> results) => BandsChecked(results).lines;

    /// <summary>
    /// The verdict starts as true and only the local Add can clear it, so a line put straight into
    /// the list is shown without counting.
    /// </summary>
    public static (List<string> lines, bool met) BandsChecked(IReadOnlyList<PolicyResult> results)
    {
        var lines = new List<string> { "Bands (levels where at least " + MinPlayers + " players finished a try):" };
        bool met = true;
        // A band that could not be checked is not met: a run too small to judge must not pass a check.
        void Add(string line)
        {
            lines.Add(line);
            if (line.StartsWith(MissedMark, StringComparison.Ordinal) || line.StartsWith(UncheckedMark, StringComparison.Ordinal)) met = false;
        }
        PolicyResult? Of(string name) => results.FirstOrDefault(r => r.Policy == name);
        var c = CultureInfo.InvariantCulture;

        foreach (var t in Banded)
        {
            // A banded policy that was not simulated adds no line here and leaves the verdict as
            // it is.
            if (Of(t.Policy) is not { } r) continue;
            Add(Check($"{t.Policy}: levels 1-5 first try >= 95%", Rows(r, 1, 5, l => true), x => x.FirstTry, 0.95, 1.0));
            Add(Check($"{t.Policy}: other levels (not walls) first try {Pct(t.OtherLow)}-{Pct(t.OtherHigh)}%", Rows(r, 6, int.MaxValue, l => !IsWall(l)),
                x => x.FirstTry, t.OtherLow, t.OtherHigh));
            Add(Check($"{t.Policy}: walls first try {Pct(t.WallLow)}-{Pct(t.WallHigh)}%", Rows(r, 6, int.MaxValue, IsWall), x => x.FirstTry, t.WallLow, t.WallHigh));
            // Rows filters on the players behind the first-try figure. The three-try figure has
            // its own player count, so it needs its own filter.
            Add(Check($"{t.Policy}: walls within three tries >= {Pct(t.WallThree)}%", Rows(r, 6, int.MaxValue, IsWall).Where(x => x.WithinThreePlayers >= MinPlayers).ToList(),
                x => x.WithinThree, t.WallThree, 1.0));
            // Taken from the full list, warm-up levels and walls included, because this figure has
            // its own player count. The lower limit of 1 is the fewest tries a win can take.
            Add(Check($"{t.Policy}: tries to win, 90th percentile <= {t.Tries90}", r.Levels.Where(x => x.TriesPlayers >= MinPlayers).ToList(),
                x => x.Tries90, 1, t.Tries90, count: true));
            Add(MedianAt(r, 60, t.MedianAt60Low, t.MedianAt60High));
        }

        // Five levels in a row that every banded policy wins at once have no tension (the warm-up aside).
        var banded = Banded.Select(t => Of(t.Policy)).Where(r => r != null).Cast<PolicyResult>().ToList();
        if (banded.Count > 0)
        {
            // The shortest list sets the end, so each policy has a row at every level compared.
            int top = banded.Min(r => r.Levels.Count);
            var runs = new List<(int from, int to)>();
            int runStart = -1;
            // Goes one step past the last level. That extra step is never easy, so a run reaching
            // the end is closed and recorded too.
            for (int level = 6; level <= top + 1; level++)
            {
                // A missing first-try rate fails the pattern, so a level without figures breaks a
                // run.
                bool easy = level <= top && banded.All(r => r.Levels[level - 1] is { FirstTryPlayers: >= MinPlayers, FirstTry: >= 0.98 - 1e-9 });
                if (easy && runStart < 0) runStart = level;
                if (!easy && runStart >= 0)
                {
                    // The current level is the first one after the run: easy levels 6 to 10 end at
                    // 11, and 11 - 6 = 5 is recorded as 6-10. Levels 6 to 9 give 4 and are
                    // dropped.
                    if (level - runStart >= 5) runs.Add((runStart, level - 1));
                    runStart = -1;
                }
            }
            Add(string.Format(c, "  {0} no five levels in a row won at >= 98% first try by every policy{1}", runs.Count == 0 ? "MET   " : "MISSED",
                runs.Count == 0 ? "" : ": " + string.Join(' ', runs.Select(x => $"{x.from}-{x.to}"))));
        }

        // The skipper's journey to the last level takes at least four hours.
        if (Of("skipper") is { Players.Count: > 0 } sk)
        {
            // The highest level count any player reports, or the number of level rows when none
            // reports one above zero.
            int last = sk.Players.Max(p => p.LevelCount) is > 0 and var n ? n : sk.Levels.Count;
            // Players who never got there count as infinitely late rather than being left out,
            // which would make the median too early. With one arrival at 250 min and two players
            // who never arrive, the median is infinite and the band is met.
            var reachedAt = sk.Players.Select(p => p.Attempts.FirstOrDefault(a => !a.Bonus && a.Level >= last) is { } a ? a.EnteredAt / 60 : double.PositiveInfinity).ToList();
            double? median = PolicyResult.Median(reachedAt);
            double played = sk.Players.Min(p => p.PlaySeconds) / 60;
            bool ok = median is not { } m || m >= 240 - 1e-9;
            string when = median is { } mm && !double.IsPositiveInfinity(mm) ? mm.ToString("0", c) + " min" : "not within the " + played.ToString("0", c) + " min played";
            Add(string.Format(c, "  {0} skipper: median time to reach the last level ({1}) >= 240 min: {2}{3}", ok ? "MET   " : "MISSED", last, when,
                ok && played < 240 ? " (the run is shorter than four hours: on track only)" : ""));
        }

        // Coins at entry against the dearer e1 price: neither broke nor piling up.
        foreach (var r in results)
        {
            bool isBanded = Banded.Any(t => t.Policy == r.Policy);
            // The ratio is taken on entering a level, so players who reached it count even without
            // a finished try. Level 1 is left out.
            var line = Check($"{r.Policy}: coins at entry / dearer e1 price {CoinRatioLow:0}-{CoinRatioHigh:0}", r.Levels.Where(x => x.PlayersReached >= MinPlayers && x.Level >= 2).ToList(),
                x => x.MedianCoinRatio, CoinRatioLow, CoinRatioHigh, count: true);
            // Policies without targets are reported for information only: a miss is relabelled
            // SEE, and the line bypasses Add so it cannot change the verdict.
            if (isBanded) Add(line);
            else lines.Add(line.Replace(MissedMark, "  SEE   "));
        }

        if (Of("watcher") is { } w && Of("skipper") is { } s)
        {
            var pairs = new List<(int level, double ratio)>();
            for (int level = 6; level <= 30; level++)
            {
                // Levels are in order, so once either list has ended no later level can be
                // compared. A level with too few players is merely skipped.
                if (level > w.Levels.Count || level > s.Levels.Count) break;
                var (a, b) = (w.Levels[level - 1], s.Levels[level - 1]);
                if (a.FirstTryPlayers < MinPlayers || b.FirstTryPlayers < MinPlayers || a.MedianArmyLog2 is not { } la || b.MedianArmyLog2 is not { } lb) continue;
                // Strengths are base-2 logarithms, so their difference is the exponent of the
                // ratio: medians of 12 and 10 give 2^2 = 4. The limit of 8 is a difference of 3.
                pairs.Add((level, Math.Pow(2, la - lb)));
            }
            if (pairs.Count == 0) Add("  -      army strength watcher / skipper, levels 6-30: no level with enough players");
            else
            {
                var worst = pairs.MaxBy(x => x.ratio);
                var over = pairs.Where(x => x.ratio > ArmyRatioHigh + 1e-9).ToList();
                Add(string.Format(c, "  {0} army strength watcher / skipper <= {1:0} on levels 6-30: highest {2:0.0} (level {3}){4}",
                    over.Count == 0 ? "MET   " : "MISSED", ArmyRatioHigh, worst.ratio, worst.level,
                    over.Count == 0 ? "" : "; over at " + string.Join(' ', over.Select(x => $"{x.level}:{x.ratio:0.0}"))));
            }
        }
        return (lines, met);
    }

    /// <summary>The median over players of the level they had entered by the given minute.</summary>
    public static double? LevelAtMinute(PolicyResult r, double minutes)
    {
        // One second of slack lets a player who stopped at 3,599 s count for 60 minutes. Those who
        // played less are left out, and one with no ordinary attempt by then counts as level 1.
        // The highest level entered is used, not the latest.
        var at = r.Players.Where(p => p.PlaySeconds >= minutes * 60 - 1)
            .Select(p => (double)p.Attempts.Where(a => !a.Bonus && a.EnteredAt <= minutes * 60).Select(a => a.Level).DefaultIfEmpty(1).Max()).ToList();
        return PolicyResult.Median(at);
    }

    private static string MedianAt(PolicyResult r, double minutes, double low, double high)
    {
        var c = CultureInfo.InvariantCulture;
        if (LevelAtMinute(r, minutes) is not { } m) return $"  -      {r.Policy}: median level at {minutes:0} minutes: no player played that long";
        // Both ends are inside the band, and the small tolerance keeps rounding in the arithmetic
        // from failing a value exactly on a limit.
        bool ok = m >= low - 1e-9 && m <= high + 1e-9;
        return string.Format(c, "  {0} {1}: median level at {2:0} minutes {3:0}-{4:0}: {5:0.#}", ok ? "MET   " : "MISSED", r.Policy, minutes, low, high, m);
    }

    private static List<LevelRow> Rows(PolicyResult r, int from, int to, Func<int, bool> which) =>
        r.Levels.Where(x => x.Level >= from && x.Level <= to && which(x.Level) && x.FirstTryPlayers >= MinPlayers).ToList();

    /// <summary>
    /// Rows without a value are dropped first, and if none remain the line carries the unchecked
    /// mark. A single level outside the limits makes the whole band missed.
    /// </summary>
    private static string Check(string band, List<LevelRow> rows, Func<LevelRow, double?> value, double low, double high, bool count = false)
    {
        var known = rows.Where(x => value(x) != null).ToList();
        if (known.Count == 0) return $"  -      {band}: no level with enough players";
        var outside = known.Where(x => value(x) < low - 1e-9 || value(x) > high + 1e-9).ToList();
        // Counts and ratios show one decimal below 10 and none above: 3.46 becomes 3.5 and 12.4
        // becomes 12. Rates become whole percentages.
        string Show(double v) => count ? v.ToString(v < 10 ? "0.#" : "0", CultureInfo.InvariantCulture) : Pct(v) + "%";
        var lo = known.MinBy(x => value(x))!;
        var hi = known.MaxBy(x => value(x))!;
        // At most 40 levels are listed, but the inside count still covers all of them.
        string misses = outside.Count == 0 ? "" : "; outside at " + string.Join(' ', outside.Take(40).Select(x => $"{x.Level}:{Show(value(x)!.Value)}")) + (outside.Count > 40 ? " ..." : "");
        return $"  {(outside.Count == 0 ? "MET   " : "MISSED")} {band}: {known.Count - outside.Count} of {known.Count} levels inside, " +
               $"lowest {Show(value(lo)!.Value)} (level {lo.Level}), highest {Show(value(hi)!.Value)} (level {hi.Level}){misses}";
    }

    /// <summary>
    /// Rounds for display only. A rate of 0.949 prints as 95 yet misses a limit of 0.95, since
    /// limits are compared with the unrounded value.
    /// </summary>
    private static string Pct(double? v) => v is { } d ? (d * 100).ToString("0", CultureInfo.InvariantCulture) : "-";
    private static string Fmt(double? v, string f) => v is { } d ? d.ToString(f, CultureInfo.InvariantCulture) : "-";
}
