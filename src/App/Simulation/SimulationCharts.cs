/*
 * Draws a simulation's results as three PNG images through ScottPlot. Write is the entry: it
 * registers the font, then renders one stacked image with Curve, one with Minutes, and a single
 * plot from Economy. Panels computes one top level for the stack and hands it to the drawing
 * callback, so the panels of different policies can be compared by eye. Shown decides which levels
 * have enough data, and the targets come from Summary. The only state kept between calls is the
 * flag for the font.
 */
using System.Globalization;
using ScottPlot;

namespace PawsAndArrows.App;

/// <summary>
/// The charts of a simulation: the win-rate curve per level and the minutes to each level (one panel per policy, with
/// the bands it is held to), and the coins at entry in e1 prices (one line per policy, with its band).
/// </summary>
public static class SimulationCharts
{
    /// <summary>
    /// Width serves all three images, Height only the economy chart. The stacked images grow by
    /// PanelHeight per policy instead.
    /// </summary>
    public const int Width = 1400, Height = 800;

    /// <summary>
    /// The lookup is ordinal, so a name must match in case too. A policy missing here still gets a
    /// colour from ColourOf.
    /// </summary>
    private static readonly Dictionary<string, Color> PolicyColours = new(StringComparer.Ordinal)
    {
        ["watcher"] = Color.FromHex("#1f77b4"),
        ["skipper"] = Color.FromHex("#d62728"),
        ["casual"] = Color.FromHex("#2ca02c"),
        ["grinder"] = Color.FromHex("#9467bd"),
        ["rusher"] = Color.FromHex("#8c564b"),
    };

    /// <summary>
    /// Font registration is global to the process, so one flag for the process is enough.
    /// </summary>
    private static bool fontsReady;

    public static void Write(string outDir, IReadOnlyList<PolicyResult> results)
    {
        Directory.CreateDirectory(outDir);
        // Comes before any plot is built, so that the plots' texts pick up the new default font.
        UseShippedFont();
        Panels(results, Curve).SavePng(Path.Combine(outDir, "curve.png"), Width, PanelHeight * results.Count);
        Panels(results, Minutes).SavePng(Path.Combine(outDir, "minutes.png"), Width, PanelHeight * results.Count);
        Economy(results).SavePng(Path.Combine(outDir, "economy.png"), Width, Height);
    }

    /// <summary>The game's own font, so the charts read the same on a machine without system fonts.</summary>
    private static void UseShippedFont()
    {
        if (fontsReady) return;
        // Set before the file check, so a missing font is looked for once and not again on later
        // calls.
        fontsReady = true;
        string dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        string regular = Path.Combine(dir, "DejaVuSans.ttf"), bold = Path.Combine(dir, "DejaVuSans-Bold.ttf");
        // Without the regular face ScottPlot's own default stays, even if the bold file exists.
        if (!File.Exists(regular)) return;
        Fonts.AddFontFile("DejaVu Sans", regular, bold: false, italic: false);
        if (File.Exists(bold)) Fonts.AddFontFile("DejaVu Sans", bold, bold: true, italic: false);
        Fonts.Default = "DejaVu Sans";
    }

    /// <summary>
    /// The index is the policy's place in the results. It matters only for unlisted names: at index
    /// 0 such a policy gets palette entry 3, at index 1 entry 4.
    /// </summary>
    private static Color ColourOf(string policy, int i) =>
        PolicyColours.TryGetValue(policy, out var c) ? c : new ScottPlot.Palettes.Category10().GetColor(i + 3);

    /// <summary>Levels with enough finished first tries to say something.</summary>
    private static IEnumerable<LevelRow> Shown(PolicyResult r) =>
        r.Levels.Where(x => x.FirstTryPlayers >= Math.Min(Summary.MinPlayers, Math.Max(1, r.Players.Count)));

    /// <summary>
    /// The highest level shown for any policy, and never below 5, so the warm-up levels fit. With
    /// policies shown up to 12 and 37, both are drawn to 37. DefaultIfEmpty keeps Max from throwing
    /// when no level qualifies.
    /// </summary>
    private static int TopLevel(IReadOnlyList<PolicyResult> results) =>
        Math.Max(5, results.SelectMany(Shown).Select(x => x.Level).DefaultIfEmpty(5).Max());

    /// <summary>Height of one policy's panel in the small-multiple charts.</summary>
    public const int PanelHeight = 360;

    /// <summary>One panel per policy, one above the other, on the same level axis.</summary>
    private static Multiplot Panels(IReadOnlyList<PolicyResult> results, Action<Plot, PolicyResult, int, int> draw)
    {
        var mp = new Multiplot();
        int top = TopLevel(results);
        // Asks for at least one plot, so an empty result list yields a blank panel.
        mp.AddPlots(Math.Max(1, results.Count));
        for (int i = 0; i < results.Count; i++) draw(mp.GetPlot(i), results[i], i, top);
        return mp;
    }

    /// <summary>The first-try and three-try win rates of one policy, its bands drawn over the levels they cover.</summary>
    public static void Curve(Plot plt, PolicyResult r, int i, int top)
    {
        var colour = ColourOf(r.Policy, i);
        // Null for a policy without targets; its panel then has the warm-up band and the curves
        // only.
        var t = Summary.Banded.FirstOrDefault(x => x.Policy == r.Policy);
        // The warm-up band over levels 1-5.
        Band(plt, 0.5, Math.Min(5.5, top + 0.5), 95, 100, Colors.Gray, "levels 1-5: first try >= 95%");
        if (t != null && top > 5)
        {
            // The other levels' band, broken at every wall: 6-9, 11-19, 21-29, ...
            bool legend = true;
            // Steps through 6, 11, 21, 31 and so on. With top 23 the bands are 6-9, 11-19 and
            // 21-23, the last one cut at top.
            for (int from = 6; from <= top; from = from < 11 ? 11 : from + 10)
            {
                int to = Math.Min(top, from < 11 ? 9 : from + 8);
                // Targets are fractions and the axis is in percent, hence the factor 100. Only the
                // first piece carries a legend text, or the same entry would repeat for each
                // piece.
                Band(plt, from - 0.5, to + 0.5, t.OtherLow * 100, t.OtherHigh * 100, colour, legend ? $"other levels: first try {t.OtherLow * 100:0}-{t.OtherHigh * 100:0}%" : null);
                legend = false;
            }
            legend = true;
            // Walls are the multiples of ten. Level 10's bar runs from 9.55 to 10.45, just clear
            // of the neighbouring bands, which end at 9.5 and resume at 10.5.
            for (int wall = 10; wall <= top; wall += 10)
            {
                // Each wall: its first-try target as a bar, its three-try floor as a tick above.
                Band(plt, wall - 0.45, wall + 0.45, t.WallLow * 100, t.WallHigh * 100, Colors.DarkOrange, legend ? $"walls: first try {t.WallLow * 100:0}-{t.WallHigh * 100:0}%" : null);
                var floor = plt.Add.Line(wall - 0.45, t.WallThree * 100, wall + 0.45, t.WallThree * 100);
                floor.Color = Colors.DarkOrange;
                floor.LineWidth = 2;
                floor.LinePattern = LinePattern.Dotted;
                if (legend) floor.LegendText = $"walls: within three >= {t.WallThree * 100:0}%";
                legend = false;
            }
        }
        var rows = Shown(r).ToList();
        // The rate is null when nobody finished a try at the level. Dropping those rows is what
        // makes the null-forgiving access below valid.
        var first = rows.Where(x => x.FirstTry != null).ToList();
        Line(plt, first.Select(x => (double)x.Level), first.Select(x => x.FirstTry!.Value * 100), colour, 2f, 5, LinePattern.Solid, "first try");
        // Filtered on its own, because this rate can be missing where the first is known: a player
        // who lost once or twice and then ran out of time counts for the first try but not here.
        var three = rows.Where(x => x.WithinThree != null).ToList();
        Line(plt, three.Select(x => (double)x.Level), three.Select(x => x.WithinThree!.Value * 100), Colors.Black.WithAlpha(0.55), 1.2f, 2,
            LinePattern.Dashed, "within three tries");
        plt.Title(string.Format(CultureInfo.InvariantCulture, "{0}: win rate per level ({1} players)", r.Policy, r.Players.Count));
        plt.YLabel("won (%)");
        plt.XLabel("level (orange: walls)");
        // The space above 100 keeps markers at a full win rate off the upper edge.
        plt.Axes.SetLimits(0.5, top + 0.5, 0, 104);
        plt.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(top > 60 ? 10 : 5);
        plt.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(20);
        plt.ShowLegend(Edge.Right);
    }

    /// <summary>Minutes into the run at which the players of one policy enter each level: median and the middle half.</summary>
    public static void Minutes(Plot plt, PolicyResult r, int i, int top)
    {
        var colour = ColourOf(r.Policy, i);
        var xs = new List<double>();
        var mid = new List<double>();
        var lo = new List<double>();
        var hi = new List<double>();
        foreach (var row in r.Levels)
        {
            // Takes each player's first non-bonus attempt at the level, so replays don't move the
            // entry time. Players who never got there drop out. The raw times are gathered again
            // because a LevelRow holds only their median.
            var at = r.Players.Select(p => p.Attempts.FirstOrDefault(a => !a.Bonus && a.Level == row.Level))
                .Where(a => a != null).Select(a => a!.EnteredAt / 60).ToList();
            // The same threshold as in Shown, but on players who entered the level, not on those
            // who finished a try. Skipping before the first Add keeps the four lists equally long.
            if (at.Count < Math.Min(Summary.MinPlayers, Math.Max(1, r.Players.Count))) continue;
            xs.Add(row.Level);
            mid.Add(PolicyResult.Median(at)!.Value);
            // With eight players the quartiles are the 2nd and 6th smallest times, as Percentile
            // picks an actual value and doesn't interpolate.
            lo.Add(PolicyResult.Percentile(at, 0.25)!.Value);
            hi.Add(PolicyResult.Percentile(at, 0.75)!.Value);
        }
        // A single level has no width to fill, so the band needs two points.
        if (xs.Count > 1)
        {
            var fill = plt.Add.FillY(xs.ToArray(), lo.ToArray(), hi.ToArray());
            fill.FillColor = colour.WithAlpha(0.18);
            fill.LineWidth = 0;
            fill.LegendText = "middle half of the players";
        }
        Line(plt, xs, mid, colour, 2f, 3, LinePattern.Solid, "median minutes at entry");
        var hour = plt.Add.HorizontalLine(60);
        hour.Color = Colors.Gray;
        hour.LinePattern = LinePattern.Dashed;
        hour.LegendText = "one hour";
        var t = Summary.Banded.FirstOrDefault(x => x.Policy == r.Policy);
        if (t != null)
        {
            // The target: the median player enters a level of this range by the hour.
            var target = plt.Add.Rectangle(t.MedianAt60Low, t.MedianAt60High, 57, 63);
            target.FillStyle.Color = Colors.DarkOrange.WithAlpha(0.45);
            target.LineStyle.Width = 0;
            target.LegendText = $"target: level {t.MedianAt60Low:0}-{t.MedianAt60High:0} at 60 min";
        }
        // At least 66, so the hour line and the target mark (up to 63) stay in view. An upper
        // quartile peaking at 100 minutes gives 105. The lists grow together, so the count of mid
        // also guards hi.Max.
        double ymax = Math.Max(66, mid.Count > 0 ? hi.Max() * 1.05 : 66);
        plt.Title(string.Format(CultureInfo.InvariantCulture, "{0}: minutes into the run at level entry ({1} players)", r.Policy, r.Players.Count));
        plt.YLabel("minutes");
        plt.XLabel("level");
        // Widens the axis when the target lies past the levels reached: top 20 with a target up to
        // 30 ends at 30.5.
        plt.Axes.SetLimits(0.5, Math.Max(top, t?.MedianAt60High ?? 0) + 0.5, 0, ymax);
        plt.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(top > 60 ? 10 : 5);
        plt.ShowLegend(Edge.Right);
    }

    /// <summary>
    /// Takes axis units, here levels and percent. The fill is faint so that overlapping curves stay
    /// readable, and a null legend adds no entry.
    /// </summary>
    private static void Band(Plot plt, double x1, double x2, double y1, double y2, Color colour, string? legend)
    {
        var rect = plt.Add.Rectangle(x1, x2, y1, y2);
        rect.FillStyle.Color = colour.WithAlpha(0.16);
        rect.LineStyle.Width = 0;
        if (legend != null) rect.LegendText = legend;
    }

    /// <summary>Coins at entry over the dearer e1 price at entry (the median player's), one line per policy, with its band.</summary>
    public static Plot Economy(IReadOnlyList<PolicyResult> results)
    {
        var plt = new Plot();
        int top = TopLevel(results);
        // The plot's axis is linear and holds base-10 exponents, so the band's limits are
        // converted just like the data. Any new item on this chart needs the same conversion.
        var band = plt.Add.VerticalSpan(Math.Log10(Summary.CoinRatioLow), Math.Log10(Summary.CoinRatioHigh));
        band.FillStyle.Color = Colors.Green.WithAlpha(0.10);
        band.LineStyle.Width = 0;
        band.LegendText = $"band: {Summary.CoinRatioLow:0} to {Summary.CoinRatioHigh:0} prices";
        // Starting values in exponents: the axis covers at least ratios 1 to 100, however narrow
        // the data.
        double low = 0, high = 2;
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            // A null ratio fails this comparison as well as zero does, so Log10 and the Value
            // access below see only positive numbers.
            var rows = Shown(r).Where(x => x.MedianCoinRatio > 0).ToList();
            // Min and Max below would throw on an empty array; such a policy simply gets no line.
            if (rows.Count == 0) continue;
            var ys = rows.Select(x => Math.Log10(x.MedianCoinRatio!.Value)).ToArray();
            Line(plt, rows.Select(x => (double)x.Level), ys, ColourOf(r.Policy, i), 2f, 3, LinePattern.Solid, r.Policy);
            low = Math.Min(low, ys.Min());
            high = Math.Max(high, ys.Max());
        }
        // Only whole exponents get a major tick, and the label turns them back into ratios: 3
        // becomes 1000 and reads 1K.
        var ticks = new ScottPlot.TickGenerators.NumericAutomatic
        {
            MinorTickGenerator = new ScottPlot.TickGenerators.LogMinorTickGenerator(),
            IntegerTicksOnly = true,
            LabelFormatter = y => Short(Math.Pow(10, y)),
        };
        plt.Axes.Left.TickGenerator = ticks;
        plt.Title(string.Format(CultureInfo.InvariantCulture, "Coins at level entry in e1 prices (the dearer family's; median player; {0})", PlayersText(results)));
        plt.XLabel("level");
        plt.YLabel("coins / e1 price (log scale)");
        // Rounds outward to whole powers of ten, so a highest value of 4.3 puts the upper limit at
        // 5.1.
        plt.Axes.SetLimits(0.5, top + 0.5, Math.Floor(low) - 0.1, Math.Ceiling(high) + 0.1);
        plt.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(top > 60 ? 10 : 5);
        plt.ShowLegend(Edge.Right);
        return plt;
    }

    /// <summary>
    /// Points are paired by position, so both sequences must have the same length and order.
    /// </summary>
    private static void Line(Plot plt, IEnumerable<double> xs, IEnumerable<double> ys, Color colour, float width, float marker, LinePattern pattern, string legend)
    {
        var line = plt.Add.Scatter(xs.ToArray(), ys.ToArray());
        line.Color = colour;
        line.LineWidth = width;
        line.MarkerSize = marker;
        line.LinePattern = pattern;
        line.LegendText = legend;
    }

    /// <summary>
    /// Gives for example "50 casual, 50 grinder", in the order of the results.
    /// </summary>
    private static string PlayersText(IReadOnlyList<PolicyResult> results) =>
        string.Join(", ", results.Select(r => $"{r.Players.Count} {r.Policy}"));

    /// <summary>
    /// Tests the largest unit first and on the absolute value, so the sign survives: -1500 gives
    /// -1.5K. Rounding comes after the unit is chosen, so 999999 reads 1000K and not 1M. Past a
    /// trillion the unit stays T.
    /// </summary>
    public static string Short(double v)
    {
        var c = CultureInfo.InvariantCulture;
        double a = Math.Abs(v);
        if (a >= 1e12) return (v / 1e12).ToString("0.#", c) + "T";
        if (a >= 1e9) return (v / 1e9).ToString("0.#", c) + "B";
        if (a >= 1e6) return (v / 1e6).ToString("0.#", c) + "M";
        if (a >= 1e3) return (v / 1e3).ToString("0.#", c) + "K";
        return v.ToString("0.#", c);
    }
}
