/*
 * Turns the per-level rows of each PolicyResult into two ScottPlot images, curve.png and
 * economy.png. Write is the way in from the simulator: it makes the folder, sets up the font once
 * per process, then builds and saves both plots. Curve and Economy use the same row filter, top
 * level and colour per policy, so the images can be read side by side. They only read the results
 * and leave the saving to their caller.
 */
using System.Globalization;
using ScottPlot;

namespace PawsAndArrows.App;

/// <summary>The two charts of a simulation: the win-rate curve per level, and coins at entry against the e1 prices.</summary>
public static class SimulationCharts
{
    public const int Width = 1400, Height = 800;

    private static readonly Dictionary<string, Color> PolicyColours = new(StringComparer.Ordinal)
    {
        ["watcher"] = Color.FromHex("#1f77b4"),
        ["skipper"] = Color.FromHex("#d62728"),
        ["casual"] = Color.FromHex("#2ca02c"),
    };

    /// <summary>
    /// Kept for the whole process, like the ScottPlot font settings it guards, so a second Write
    /// doesn't register the files again.
    /// </summary>
    private static bool fontsReady;

    public static void Write(string outDir, IReadOnlyList<PolicyResult> results)
    {
        Directory.CreateDirectory(outDir);
        // The default font is set before either plot is built, so that their labels pick it up.
        UseShippedFont();
        Curve(results).SavePng(Path.Combine(outDir, "curve.png"), Width, Height);
        Economy(results).SavePng(Path.Combine(outDir, "economy.png"), Width, Height);
    }

    /// <summary>The game's own font, so the charts read the same on a machine without system fonts.</summary>
    private static void UseShippedFont()
    {
        if (fontsReady) return;
        // Set before the files are looked for: when the font is missing, later calls don't search
        // again and ScottPlot's own default stays in use.
        fontsReady = true;
        string dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        string regular = Path.Combine(dir, "DejaVuSans.ttf"), bold = Path.Combine(dir, "DejaVuSans-Bold.ttf");
        if (!File.Exists(regular)) return;
        Fonts.AddFontFile("DejaVu Sans", regular, bold: false, italic: false);
        if (File.Exists(bold)) Fonts.AddFontFile("DejaVu Sans", bold, bold: true, italic: false);
        Fonts.Default = "DejaVu Sans";
    }

    /// <summary>
    /// An unlisted policy is coloured by its place in the results, so both charts must get the list
    /// in the same order.
    /// </summary>
    private static Color ColourOf(string policy, int i) =>
        PolicyColours.TryGetValue(policy, out var c) ? c : new ScottPlot.Palettes.Category10().GetColor(i + 3);

    /// <summary>Levels with enough finished first tries to say something.</summary>
    private static IEnumerable<LevelRow> Shown(PolicyResult r) =>
        r.Levels.Where(x => x.FirstTryPlayers >= Math.Min(Summary.MinPlayers, Math.Max(1, r.Players.Count)));

    /// <summary>
    /// The last level on the x axis, at least 5 so that a short run still has some width.
    /// DefaultIfEmpty is needed because Max throws on an empty sequence, which is what remains when
    /// no level passes Shown.
    /// </summary>
    private static int TopLevel(IReadOnlyList<PolicyResult> results) =>
        Math.Max(5, results.SelectMany(Shown).Select(x => x.Level).DefaultIfEmpty(5).Max());

    public static Plot Curve(IReadOnlyList<PolicyResult> results)
    {
        var plt = new Plot();
        int top = TopLevel(results);
        // A vertical span covers a range of y values, here 70 to 90 percent; it crosses the full
        // width, and the legend names the levels it applies to.
        var band = plt.Add.VerticalSpan(70, 90);
        band.FillStyle.Color = Color.FromHex("#1f77b4").WithAlpha(0.10);
        band.LineStyle.Width = 0;
        band.LegendText = "watcher target, levels 6-30";
        var floor = plt.Add.HorizontalLine(50);
        floor.Color = Color.FromHex("#d62728").WithAlpha(0.5);
        floor.LinePattern = LinePattern.Dotted;
        floor.LegendText = "skipper floor (first try)";
        for (int wall = 10; wall <= top; wall += 10)
        {
            var v = plt.Add.VerticalLine(wall);
            v.Color = Colors.Gray.WithAlpha(0.5);
            v.LinePattern = LinePattern.Dashed;
            v.LineWidth = 1;
        }

        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            var rows = Shown(r).ToList();
            var colour = ColourOf(r.Policy, i);
            var first = rows.Where(x => x.FirstTry != null).ToList();
            Line(plt, first.Select(x => (double)x.Level), first.Select(x => x.FirstTry!.Value * 100), colour, 2.5f, 6, LinePattern.Solid, r.Policy + ", first try");
            // A level can have a first-try rate but no three-try rate, for example when each
            // player lost once and the run then ended, so this line may skip levels the first one
            // has.
            var three = rows.Where(x => x.WithinThree != null).ToList();
            Line(plt, three.Select(x => (double)x.Level), three.Select(x => x.WithinThree!.Value * 100), colour.WithAlpha(0.8), 1.5f, 3,
                LinePattern.Dashed, r.Policy + ", within three tries");
        }
        plt.Title(string.Format(CultureInfo.InvariantCulture, "Win rate per level ({0})", PlayersText(results)));
        plt.XLabel("level (dashed lines: every tenth level)");
        plt.YLabel("players who won (%)");
        plt.Axes.SetLimits(0.5, top + 0.5, 0, 104);
        plt.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(top > 40 ? 5 : 1);
        plt.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(10);
        plt.ShowLegend(Edge.Right);
        return plt;
    }

    public static Plot Economy(IReadOnlyList<PolicyResult> results)
    {
        var plt = new Plot();
        int top = TopLevel(results);
        double low = double.MaxValue, high = double.MinValue;
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            var colour = ColourOf(r.Policy, i);
            // The y values below are logarithms, so a level needs positive coins and at least one
            // positive price; a null median fails the comparison and drops out too.
            var rows = Shown(r).Where(x => x.MedianCoins > 0 && Math.Max(x.MedianPriceAnimal ?? 0, x.MedianPriceHuman ?? 0) > 0).ToList();
            if (rows.Count == 0) continue;
            double[] xs = rows.Select(x => (double)x.Level).ToArray();
            double[] coins = rows.Select(x => Math.Log10(x.MedianCoins!.Value)).ToArray();
            double[] price = rows.Select(x => Math.Log10(Math.Max(x.MedianPriceAnimal ?? 0, x.MedianPriceHuman ?? 0))).ToArray();
            // Adding log10(50), about 1.7, multiplies by 50 on this axis: a price of 200 lies at
            // 2.3 and its line at 4.0, labelled 10K.
            double[] fifty = price.Select(p => p + Math.Log10(50)).ToArray();
            Line(plt, xs, coins, colour, 2.5f, 6, LinePattern.Solid, r.Policy + ": median coins at entry");
            Line(plt, xs, fifty, colour.WithAlpha(0.7), 1.5f, 0, LinePattern.Dashed, r.Policy + ": 50 x the higher e1 price");
            Line(plt, xs, price, colour.WithAlpha(0.6), 1.5f, 0, LinePattern.Dotted, r.Policy + ": higher e1 price at entry");
            low = Math.Min(low, Math.Min(coins.Min(), price.Min()));
            high = Math.Max(high, Math.Max(coins.Max(), fifty.Max()));
        }
        // Still at their start values when no policy had a row to draw; 0 to 3 then gives an empty
        // chart from 1 to 1K.
        if (low > high) { low = 0; high = 3; }
        // Ticks fall on whole exponents and the formatter raises 10 to the tick, so 4 reads 10K.
        var ticks = new ScottPlot.TickGenerators.NumericAutomatic
        {
            MinorTickGenerator = new ScottPlot.TickGenerators.LogMinorTickGenerator(),
            IntegerTicksOnly = true,
            LabelFormatter = y => Short(Math.Pow(10, y)),
        };
        plt.Axes.Left.TickGenerator = ticks;
        plt.Title(string.Format(CultureInfo.InvariantCulture, "Coins at level entry against the e1 prices ({0})", PlayersText(results)));
        plt.XLabel("level");
        plt.YLabel("coins (log scale)");
        plt.Axes.SetLimits(0.5, top + 0.5, Math.Floor(low), Math.Ceiling(high) + 0.3);
        plt.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(top > 40 ? 5 : 1);
        plt.ShowLegend(Edge.Right);
        return plt;
    }

    private static void Line(Plot plt, IEnumerable<double> xs, IEnumerable<double> ys, Color colour, float width, float marker, LinePattern pattern, string legend)
    {
        var line = plt.Add.Scatter(xs.ToArray(), ys.ToArray());
        line.Color = colour;
        line.LineWidth = width;
        line.MarkerSize = marker;
        line.LinePattern = pattern;
        line.LegendText = legend;
    }

    private static string PlayersText(IReadOnlyList<PolicyResult> results) =>
        string.Join(", ", results.Select(r => $"{r.Players.Count} {r.Policy}"));

    /// <summary>
    /// The suffix goes by the absolute value, so negative amounts shorten alike: 1,500 gives 1.5K,
    /// -2,000,000 gives -2M, and 950 stays 950.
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
