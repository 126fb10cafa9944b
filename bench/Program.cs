/*
 * Finds the benches in this assembly by reflection, runs them one after another in name order and
 * turns the outcome into an exit code. They share one dictionary of figures, which --json prints
 * as a single line at the end. A bench that throws is reported and counted, and the next one still
 * runs.
 */
using System.Globalization;
using System.Reflection;
using System.Text;

namespace PawsAndArrows.Bench;

/// <summary>A quick benchmark that adds named figures to the JSON summary.</summary>
public interface IQuickBench
{
    string Name { get; }
    void Run(IDictionary<string, double> figures, TextWriter report);
}

/// <summary>A bench that cannot run for a reason it states in one line (no window, say).</summary>
public sealed class BenchFailure(string message) : Exception(message);

public static class Program
{
    public static int Main(string[] args)
    {
        // PublisherBench starts this same program with the flag to get its anchor server, so that
        // case is handled before any bench is looked for.
        if (args.Length == 2 && args[0] == SqliteAnchor.Flag) return SqliteAnchor.Run(args[1]);
        bool json = args.Contains("--json");
        // Part of a name is enough and case is ignored, so "--only shot" matches MetaDialogShot;
        // without the flag this is null and nothing is filtered out.
        string? only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
        var figures = new SortedDictionary<string, double>(StringComparer.Ordinal);
        // Each bench needs a public parameterless constructor, which runs even when --only leaves
        // the bench out.
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IQuickBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IQuickBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        int failures = 0;
        foreach (var b in benches)
        {
            if (only != null && !b.Name.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
            Console.WriteLine($"== {b.Name}");
            var sw = System.Diagnostics.Stopwatch.StartNew();
            try { b.Run(figures, Console.Out); }
            catch (BenchFailure ex) { failures++; Console.WriteLine($"   failed: {ex.Message}"); }
            catch (Exception ex) { failures++; Console.WriteLine($"   failed: {ex}"); }
            Console.WriteLine($"   ({sw.Elapsed.TotalSeconds:0.0} s)");
        }
        if (json)
        {
            var sb = new StringBuilder("{");
            bool first = true;
            foreach (var (k, v) in figures)
            {
                if (!first) sb.Append(", ");
                first = false;
                // JSON has no NaN, so an unmeasured figure becomes null; 12.34567 is written as
                // 12.3457.
                sb.Append('"').Append(k).Append("\": ").Append(double.IsNaN(v) ? "null" : Math.Round(v, 4).ToString(CultureInfo.InvariantCulture));
            }
            sb.Append('}');
            Console.WriteLine(sb.ToString());
        }
        return failures == 0 ? 0 : 1;
    }
}
