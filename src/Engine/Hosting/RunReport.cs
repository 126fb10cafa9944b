/*
 * Builds a run's summary in two steps: Collect gathers world and frame figures into one dictionary
 * and lets the registered callbacks add to it, then ToJson turns such a dictionary into a
 * single-line JSON object. Callbacks must be registered on the RunReport that the world holds as a
 * service, before Collect runs, since the static Collect looks them up there.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PawsAndArrows.Engine;

/// <summary>
/// The JSON summary a run writes at stop. Hosts add the frame figures; the game adds its own fields
/// through <see cref="Contribute"/> (called once, when the report is written).
/// </summary>
public sealed class RunReport
{
    private readonly List<Action<IDictionary<string, object>>> contributors = new();

    public void Contribute(Action<IDictionary<string, object>> fill) => contributors.Add(fill);

    public static Dictionary<string, object> Collect(World world, FrameStats stats, long frames, double wallSeconds)
    {
        var fields = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["frames"] = frames,
            ["game_seconds"] = Math.Round(world.Time.Time, 3),
            ["wall_seconds"] = Math.Round(wallSeconds, 3),
            // Calendar time the game's clock stood still under full-screen ads.
            ["held_seconds"] = Math.Round(world.Time.HeldTime, 3),
            ["errors"] = world.Log.ErrorCount,
            ["warnings"] = world.Log.WarningCount,
            ["update_ms_p50"] = Math.Round(stats.PercentileMs(50), 4),
            ["update_ms_p99"] = Math.Round(stats.PercentileMs(99), 4),
            ["alloc_bytes_per_frame"] = Math.Round(stats.MeanAllocBytes, 1),
        };
        // Callbacks run in registration order on the same dictionary, so a later one can read or
        // overwrite an earlier field, the host's included.
        foreach (var c in world.Service<RunReport>().contributors)
        {
            // Caught per callback, so one failure does not cost the others their fields; what it
            // set before throwing stays. The error logged here is not in "errors", which was read
            // above.
            try { c(fields); }
            catch (Exception ex) { world.Log.Error($"Report field failed: {ex.Message}"); }
        }
        return fields;
    }

    public static string ToJson(IDictionary<string, object> fields)
    {
        var sb = new StringBuilder("{");
        bool first = true;
        foreach (var (k, v) in fields)
        {
            if (!first) sb.Append(", ");
            first = false;
            sb.Append(JsonSerializer.Serialize(k)).Append(": ");
            // Invariant culture keeps the decimal point a point, as JSON needs. Types not listed
            // become quoted text: an int 5 gives 5, a uint 5 gives "5".
            sb.Append(v switch
            {
                double d => d.ToString("R", CultureInfo.InvariantCulture),
                float f => f.ToString("R", CultureInfo.InvariantCulture),
                int or long => Convert.ToString(v, CultureInfo.InvariantCulture),
                bool b => b ? "true" : "false",
                System.Text.Json.Nodes.JsonNode node => node.ToJsonString(),
                _ => JsonSerializer.Serialize(v.ToString()),
            });
        }
        return sb.Append('}').ToString();
    }
}
