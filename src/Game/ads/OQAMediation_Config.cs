using System.Text.Json;
using System.Text.Json.Serialization;
using PawsAndArrows.Engine;
using PawsAndArrows.Sdks;

namespace PawsAndArrows.Game.Ads;

/// <summary>
/// The property names are the JSON keys, so renaming one makes values already in the file
/// unreadable under the new name.
/// </summary>
public sealed record OQAIronsourceConfig
{
    public string ironsource_key_android { get; set; } = "";
    public string ironsource_key_ios { get; set; } = "";
}

public sealed record OQAMaxConfig
{
    public string MaxSdkKey { get; set; } = "";
    public string InterstitialAdUnitId { get; set; } = "";
    public string RewardedAdUnitId { get; set; } = "";
    public string RewardedInterstitialAdUnitId { get; set; } = "";
    public string BannerAdUnitId { get; set; } = "";
    public string MRecAdUnitId { get; set; } = "";
}

/// <summary>
/// Unlike the two records it contains, this is a plain class: ReadConfig hands out the shared
/// object itself, and a change made to it reaches the file only at the next WriteConfig.
/// </summary>
public sealed class OQAMediationConfigData
{
    public string fmediationVersion { get; set; } = "v2.6";
    public bool enableLogQuillstat { get; set; }
    public OQAIronsourceConfig ironsource { get; set; } = new();
    public OQAMaxConfig max { get; set; } = new();
}

/// <summary>
/// The wrapper's tooling configuration: one JSON line in "Assets/1OQAMediationSDK/Resources/oqa_mediation_config.txt"
/// under the game's data folder (or <see cref="RootFolder"/>). The running game does not read it. An empty (or missing) file is replaced by the
/// default record; a damaged one is left as it is and the default record is used in memory.
/// </summary>
public static class OQAMediation_Config
{
    public const string ConfigPath = "Assets/1OQAMediationSDK/Resources/oqa_mediation_config.txt";

    /// <summary>
    /// The folder the tooling path is relative to; unset, the running game's data folder. Never the working folder: a
    /// game started from anywhere must write nowhere but its data folder.
    /// </summary>
    public static string? RootFolder { get; set; }

    public static OQAMediationConfigData? config;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    public static string FullPath => Path.Combine(RootFolder ?? World.CurrentOrNull?.App.DataFolder ?? AppServices.DefaultDataFolder(), ConfigPath);

    private static Logger Log => World.CurrentOrNull?.Log ?? Logger.Shared;

    public static OQAMediationConfigData ReadConfig()
    {
        string text = "";
        try
        {
            if (File.Exists(FullPath)) text = File.ReadAllText(FullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Mediation config {FullPath} could not be read: {ex.Message}");
            // Returns without writing, so a file that exists but could not be opened is not
            // replaced by defaults here.
            return config = new OQAMediationConfigData();
        }
        if (string.IsNullOrWhiteSpace(text))
        {
            config = new OQAMediationConfigData();
            WriteConfig();
            return config;
        }
        try
        {
            // A file holding just the word null deserialises to null, hence the fallback. Keys
            // missing from the file keep their property defaults.
            config = JsonSerializer.Deserialize<OQAMediationConfigData>(text, Json) ?? new OQAMediationConfigData();
            // An explicit null in the file, such as "max": null, overwrites the property's
            // default, so the three members are filled in again before anyone uses them.
            config.ironsource ??= new OQAIronsourceConfig();
            config.max ??= new OQAMaxConfig();
            config.fmediationVersion ??= "v2.6";
        }
        catch (JsonException ex)
        {
            Log.Error($"Mediation config {FullPath} is damaged and left as it is ({ex.Message}); using the defaults");
            config = new OQAMediationConfigData();
        }
        return config;
    }

    /// <summary>
    /// Does nothing until a config is loaded. A failed write leaves the new values in memory only.
    /// </summary>
    public static void WriteConfig()
    {
        if (config == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FullPath)!);
            File.WriteAllText(FullPath, JsonSerializer.Serialize(config, Json));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Mediation config {FullPath} could not be written: {ex.Message}");
        }
    }

    /// <summary>
    /// Goes back to the file even when a config is loaded, replacing the one in memory.
    /// </summary>
    public static OQAMediationConfigData ValidateConfig() => ReadConfig();

    private static OQAMediationConfigData Loaded => config ?? ReadConfig();

    /// <summary>
    /// The empty "with" makes a copy, so a caller changing the result does not alter the shared
    /// config. The setters copy for the same reason; their record must not be null.
    /// </summary>
    public static OQAIronsourceConfig GetIronsourceConfig() => Loaded.ironsource with { };
    public static OQAMaxConfig GetMaxConfig() => Loaded.max with { };

    public static void SetLogQuillstat(bool enable)
    {
        // Unlike the other setters this does not read the file first: with nothing loaded it starts from the defaults.
        config ??= new OQAMediationConfigData();
        config.enableLogQuillstat = enable;
        WriteConfig();
    }

    public static void SetIronsourceConfig(OQAIronsourceConfig record)
    {
        Loaded.ironsource = record with { };
        WriteConfig();
    }

    public static void SetMaxConfig(OQAMaxConfig record)
    {
        Loaded.max = record with { };
        WriteConfig();
    }

    public static void SetSdkVersion(string version)
    {
        // Null becomes an empty string, which survives a reload, because ReadConfig restores
        // "v2.6" only for null.
        Loaded.fmediationVersion = version ?? "";
        WriteConfig();
    }

    public static void ConfigIronsource(string android, string ios) =>
        SetIronsourceConfig(new OQAIronsourceConfig { ironsource_key_android = android ?? "", ironsource_key_ios = ios ?? "" });

    /// <summary>
    /// Replaces the whole record: an argument passed as null clears that id and does not keep the
    /// old one.
    /// </summary>
    public static void ConfigMAX(string maxSdkKey, string interstitial, string rewarded, string rewardedInterstitial, string banner, string mrec) =>
        SetMaxConfig(new OQAMaxConfig
        {
            MaxSdkKey = maxSdkKey ?? "", InterstitialAdUnitId = interstitial ?? "", RewardedAdUnitId = rewarded ?? "",
            RewardedInterstitialAdUnitId = rewardedInterstitial ?? "", BannerAdUnitId = banner ?? "", MRecAdUnitId = mrec ?? "",
        });

    /// <summary>
    /// Comes from the ad network class and is unrelated to the stored fmediationVersion.
    /// </summary>
    public static string GetIronsourceVersion() => AdNetwork.Version;
}
