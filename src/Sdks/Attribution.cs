using System.Globalization;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Sdks;

/// <summary>Which mediation platform served an ad, for the ad-revenue module.</summary>
public enum MediationNetwork { IronSource, ApplovinMax, GoogleAdMob, Custom }

/// <summary>
/// The attribution SDK on the desktop: events with string parameters and the ad-revenue module, recorded to
/// events/attribution.jsonl under the data folder and to the log. The setting "attribution_stopped" (or
/// <see cref="Stop"/>) switches it off as a player's opt-out would; a stopped SDK records nothing.
/// </summary>
public sealed class Attribution
{
    public const string StoppedSetting = "attribution_stopped";
    public const string FileName = "events/attribution.jsonl";

    private readonly World world;
    private readonly EventFile file;
    private bool? stopOverride;

    private Attribution(World world)
    {
        this.world = world;
        file = new EventFile(world, FileName, "Attribution");
    }

    public static Attribution Of(World world)
    {
        if (world.TryGetService(out Attribution? a) && a != null) return a;
        a = new Attribution(world);
        world.SetService(a);
        return a;
    }

    public string FilePath => file.FilePath;
    internal EventFile EventFile => file;
    public IReadOnlyList<RecordedEvent> Events => file.Recent;

    /// <summary>True when the SDK is switched off (setting or <see cref="Stop"/>).</summary>
    public bool IsStopped => stopOverride ?? world.App.Settings.GetBool(StoppedSetting, false);

    /// <summary>Switches the SDK off or back on for this run (over the setting).</summary>
    public void Stop(bool stopped) => stopOverride = stopped;

    public bool AdRevenueStarted { get; private set; }

    /// <summary>Sends an event with string parameters. A missing name is refused with an exception, as the vendor's does.</summary>
    public void SendEvent(string eventName, IReadOnlyDictionary<string, string>? values)
    {
        if (string.IsNullOrWhiteSpace(eventName)) throw new ArgumentException("Event name is empty", nameof(eventName));
        if (IsStopped)
        {
            world.Log.Info($"Attribution: stopped, \"{eventName}\" not recorded");
            return;
        }
        var p = new Dictionary<string, object>(StringComparer.Ordinal);
        if (values != null) foreach (var (k, v) in values) p[k] = v ?? "";
        file.Write(eventName, p);
    }

    /// <summary>An event of one string parameter (a level's start): recorded without making anything.</summary>
    public void SendEvent(string eventName, string key, string value)
    {
        if (string.IsNullOrWhiteSpace(eventName)) throw new ArgumentException("Event name is empty", nameof(eventName));
        if (IsStopped)
        {
            world.Log.Info($"Attribution: stopped, \"{eventName}\" not recorded");
            return;
        }
        file.Write(eventName, key, value ?? "");
    }

    /// <summary>Starts the ad-revenue module; revenue logged before this is refused with a warning.</summary>
    public void StartAdRevenue()
    {
        if (AdRevenueStarted) return;
        AdRevenueStarted = true;
        world.Log.Info("Attribution: ad revenue module started");
    }

    /// <summary>Reports the revenue of one ad impression.</summary>
    public void LogAdRevenue(string monetizationNetwork, MediationNetwork mediationNetwork, double revenue, string currency,
        IReadOnlyDictionary<string, string>? additionalParameters)
    {
        if (!AdRevenueStarted)
        {
            world.Log.Warning("Attribution: ad revenue reported before the module was started; dropped");
            return;
        }
        if (IsStopped)
        {
            world.Log.Info("Attribution: stopped, ad revenue not recorded");
            return;
        }
        if (double.IsNaN(revenue) || double.IsInfinity(revenue)) throw new ArgumentOutOfRangeException(nameof(revenue), "Revenue is not a finite number");
        file.Begin();
        file.Add(null, "monetization_network", monetizationNetwork ?? "");
        file.Add(null, "mediation_network", NetworkName(mediationNetwork));
        file.Add(null, "revenue", revenue);
        file.Add(null, "currency", currency ?? "");
        if (additionalParameters is Dictionary<string, string> table)
            foreach (var (k, v) in table) AddExtra(k, v);
        else if (additionalParameters != null)
            foreach (var (k, v) in additionalParameters) AddExtra(k, v);
        file.End("ad_revenue");
    }

    private void AddExtra(string k, string? v)
    {
        try { file.Add("extra.", k, v ?? ""); }
        catch { file.Cancel(); throw; }
    }

    private static readonly string[] NetworkNames = Enum.GetNames<MediationNetwork>();

    private static string NetworkName(MediationNetwork n) => (uint)n < (uint)NetworkNames.Length ? NetworkNames[(int)n] : n.ToString();

    internal static string Text(double d) => d.ToString("R", CultureInfo.InvariantCulture);
}
