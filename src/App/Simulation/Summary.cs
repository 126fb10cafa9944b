/*
 * Turns per-policy simulation results into plain text, computing its figures on the fly and
 * keeping no state. Write sends everything to the given writer in order: throughput, one row per
 * policy, a win-rate grid by level, stalled battles, then the lines from Bands. Bands picks levels
 * through Rows and has Check judge them one by one against fixed limits, while coin balances and
 * the level 15 goal are judged in place. A failed band is only reported as text.
 */
using System.Globalization;

namespace PawsAndArrows.App;

/// <summary>The table printed at the end of a simulation, and how the curve stands against the bands it aims for.</summary>
public static class Summary
{
    /// <summary>A level's figures are weighed against the bands only when at least this many players finished a try there.</summary>
    public const int MinPlayers = 8;

    public static void Write(TextWriter w, IReadOnlyList<PolicyResult> results, double playerMinutes, double wallSeconds, int jobs)
    {
        // Fractions go through this culture, here or in Pct and Fmt, so the decimal separator
        // doesn't depend on the machine.
        var c = CultureInfo.InvariantCulture;
        w.WriteLine();
        // 600 player-minutes in 30 s give 600 / 0.5 = 1,200 per wall minute; a wall time of zero
        // prints 0 instead of dividing.
        w.WriteLine(string.Format(c, "{0:N0} player-minutes in {1:0.0} s of wall time with {2} at once: {3:N0} player-minutes per wall minute",
            playerMinutes, wallSeconds, jobs, wallSeconds > 0 ? playerMinutes / (wallSeconds / 60) : 0));
        w.WriteLine();
        w.WriteLine("policy    players  level reached min/med/max  videos/player  attempts  median attempt s  errors");
        foreach (var r in results)
        {
            var levels = r.Players.Select(p => (double)p.LevelReached).ToList();
            // Attempts of all players are pooled before the median, so a player with many attempts
            // weighs more than one with few.
            var secs = r.Players.SelectMany(p => p.Attempts).Where(a => a.Finished && !a.Bonus).Select(a => a.Seconds).ToList();
            // The count checks are needed because Min, Max and Average throw on an empty sequence.
            w.WriteLine(string.Format(c, "{0,-9} {1,7}  {2,8} /{3,4} /{4,4}     {5,13:0.0}  {6,8}  {7,16}  {8,6}",
                r.Policy, r.Players.Count, levels.Count > 0 ? levels.Min() : 0, PolicyResult.Median(levels) ?? 0,
                levels.Count > 0 ? levels.Max() : 0, r.Players.Count > 0 ? r.Players.Average(p => p.Videos) : 0,
                r.Players.Sum(p => p.Attempts.Count(a => a.Finished && !a.Bonus)), Fmt(PolicyResult.Median(secs), "0.0"),
                r.Players.Sum(p => p.Errors)));
        }

        // Needs at least one result, since Max throws on an empty list. The policy with the most
        // levels sets the number of rows.
        int top = results.Max(r => r.Levels.Count);
        if (top > 0)
        {
            w.WriteLine();
            w.WriteLine("Win rate per level: first try / within three tries (players who finished a first try)");
            w.Write("level");
            foreach (var r in results) w.Write($"  {r.Policy,-22}");
            w.WriteLine(" coins at entry / 50 x e1 price");
            for (int level = 1; level <= top; level++)
            {
                w.Write($"{level,5}");
                foreach (var r in results)
                {
                    // Rows are found by position, so Levels must start at level 1 and have no
                    // gaps; Rows further down goes by the Level value instead.
                    var row = level <= r.Levels.Count ? r.Levels[level - 1] : null;
                    // Both forms fill 24 characters, which keeps later columns aligned when a
                    // policy has no such level.
                    w.Write(row == null ? $"  {"",-22}" : $"  {Pct(row.FirstTry),4} / {Pct(row.WithinThree),4} ({row.FirstTryPlayers,3})     ");
                }
                // A dash holds the place of a missing ratio, so the values stay in the same order
                // as the policy columns.
                w.WriteLine(string.Join(' ', results.Select(r => level <= r.Levels.Count ? Fmt(CoinRatio(r.Levels[level - 1]), "0.0") : "-")));
            }
        }

        w.WriteLine();
        foreach (var r in results)
        {
            // A player counts once however many attempts stalled; the level printed is that of the
            // last stalled one.
            var stalled = r.Players.Where(p => p.Attempts.Any(a => a.Stalled)).ToList();
            if (stalled.Count > 0)
                w.WriteLine($"{r.Policy}: {stalled.Count} player(s) ended in a battle that never finished (levels " +
                            string.Join(' ', stalled.Select(p => p.Attempts.Last(a => a.Stalled).Level)) + "); later levels miss them");
        }
        w.WriteLine();
        foreach (var line in Bands(results)) w.WriteLine(line);
    }

    /// <summary>Median coins at entry over 50 times the larger of the two e1 prices (above 1: the balance piles up).</summary>
    public static double? CoinRatio(LevelRow row)
    {
        // A missing price counts as 0, and with neither price known the result is null. With 1,200
        // coins and prices 10 and 12, the ratio is 1200 / (50 * 12) = 2.
        double price = Math.Max(row.MedianPriceAnimal ?? 0, row.MedianPriceHuman ?? 0);
        return row.MedianCoins is { } coins && price > 0 ? coins / (50 * price) : null;
    }

    public static bool IsWall(int level) => level % 10 == 0;

    /// <summary>One line per band: what the figures are and whether they stay inside it.</summary>
    public static List<string> Bands(IReadOnlyList<PolicyResult> results)
    {
        var lines = new List<string> { "Bands (levels where at least " + MinPlayers + " players finished a try):" };
        // Either policy may be absent from the results; its bands are then left out.
        var watcher = results.FirstOrDefault(r => r.Policy == AutoplayPolicy.Watcher.Name);
        var skipper = results.FirstOrDefault(r => r.Policy == AutoplayPolicy.Skipper.Name);

        foreach (var r in results)
            lines.Add(Check($"levels 1-5, {r.Policy} first try >= 95%", Rows(r, 1, 5, l => true), x => x.FirstTry, 0.95, 1.0));
        if (watcher != null)
        {
            lines.Add(Check("levels 6-30 (not 10, 20, 30), watcher first try 70-90%", Rows(watcher, 6, 30, l => !IsWall(l)), x => x.FirstTry, 0.70, 0.90));
            lines.Add(Check("levels 6-30 (not 10, 20, 30), watcher within three >= 85%", Rows(watcher, 6, 30, l => !IsWall(l)), x => x.WithinThree, 0.85, 1.0));
            // Within 6 to 30, IsWall leaves just levels 10, 20 and 30.
            lines.Add(Check("walls 10, 20, 30, watcher first try 45-70%", Rows(watcher, 6, 30, IsWall), x => x.FirstTry, 0.45, 0.70));
        }
        if (skipper != null)
        {
            lines.Add(Check("levels 6-30 (not 10, 20, 30), skipper first try >= 50%", Rows(skipper, 6, 30, l => !IsWall(l)), x => x.FirstTry, 0.50, 1.0));
            lines.Add(Check("levels 6-30 (not 10, 20, 30), skipper within three >= 65%", Rows(skipper, 6, 30, l => !IsWall(l)), x => x.WithinThree, 0.65, 1.0));
            lines.Add(Check("walls 10, 20, 30, skipper within three >= 30%", Rows(skipper, 6, 30, IsWall), x => x.WithinThree, 0.30, 1.0));
            // More than half must get there: of 16 players, 8 is a miss and 9 meets the goal.
            int at15 = skipper.Players.Count(p => p.LevelReached >= 15);
            lines.Add(string.Format(CultureInfo.InvariantCulture, "  {0} skipper reaches level 15: {1} of {2} players (median level {3})",
                skipper.Players.Count > 0 && at15 * 2 > skipper.Players.Count ? "MET   " : "MISSED", at15, skipper.Players.Count,
                PolicyResult.Median(skipper.Players.Select(p => (double)p.LevelReached).ToList()) ?? 0));
        }
        foreach (var r in results)
            lines.Add(Check($"levels 1-30, {r.Policy} median attempt 25-90 s", Rows(r, 1, 30, l => true), x => x.MedianSeconds, 25, 90, seconds: true));
        foreach (var r in results)
        {
            // Filters on players who reached the level, not on finished first tries as Rows does.
            // The highest ratio decides: up to 1 prints MET, above it SEE, and with no ratio known
            // the policy gets no line.
            var worst = r.Levels.Where(x => x.PlayersReached >= MinPlayers && CoinRatio(x) != null).OrderByDescending(x => CoinRatio(x)).FirstOrDefault();
            if (worst != null)
                lines.Add(string.Format(CultureInfo.InvariantCulture, "  {0} {1}: coins at entry reach at most {2:0.0} x 50 e1 prices (level {3}); levels above 1 x: {4}",
                    CoinRatio(worst) <= 1 ? "MET   " : "SEE   ", r.Policy, CoinRatio(worst), worst.Level,
                    string.Join(' ', r.Levels.Where(x => x.PlayersReached >= MinPlayers && CoinRatio(x) > 1).Select(x => x.Level))));
        }
        return lines;
    }

    /// <summary>
    /// Both level bounds are inclusive.
    /// </summary>
    private static List<LevelRow> Rows(PolicyResult r, int from, int to, Func<int, bool> which) =>
        r.Levels.Where(x => x.Level >= from && x.Level <= to && which(x.Level) && x.FirstTryPlayers >= MinPlayers).ToList();

    /// <summary>
    /// Each level is tested alone, not the average, so a single level outside the limits makes the
    /// whole band MISSED.
    /// </summary>
    private static string Check(string band, List<LevelRow> rows, Func<LevelRow, double?> value, double low, double high, bool seconds = false)
    {
        // Dropping levels without a value here lets the code below read .Value.
        var known = rows.Where(x => value(x) != null).ToList();
        if (known.Count == 0) return $"  -      {band}: no level with enough players";
        // The small tolerance keeps a value on the limit inside despite rounding error. The test
        // uses the unrounded figure: 0.946 misses a 0.95 limit although it prints as 95%.
        var outside = known.Where(x => value(x) < low - 1e-9 || value(x) > high + 1e-9).ToList();
        string Show(double v) => seconds ? v.ToString("0", CultureInfo.InvariantCulture) + " s" : Pct(v) + "%";
        var lo = known.MinBy(x => value(x))!;
        var hi = known.MaxBy(x => value(x))!;
        string misses = outside.Count == 0 ? "" : "; outside at " + string.Join(' ', outside.Select(x => $"{x.Level}:{Show(value(x)!.Value)}"));
        return $"  {(outside.Count == 0 ? "MET   " : "MISSED")} {band}: {known.Count - outside.Count} of {known.Count} levels inside, " +
               $"lowest {Show(value(lo)!.Value)} (level {lo.Level}), highest {Show(value(hi)!.Value)} (level {hi.Level}){misses}";
    }

    /// <summary>
    /// Takes a share, not a percentage: 0.873 becomes "87", and callers add the sign where they
    /// want it.
    /// </summary>
    private static string Pct(double? v) => v is { } d ? (d * 100).ToString("0", CultureInfo.InvariantCulture) : "-";
    private static string Fmt(double? v, string f) => v is { } d ? d.ToString(f, CultureInfo.InvariantCulture) : "-";
}
