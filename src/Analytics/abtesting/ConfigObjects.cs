/*
 * Turns the A/B configuration exchange into JSON and back. A SendConfig captures the player's
 * progress, device details and current test state when constructed; its Connect posts that as JSON
 * and hands the answer to ReceiveConfig.Parse. CorvelConfig.UpdateFromWeb starts this, applies the
 * parsed entries to configuration fields and stores the answer, which Parse reads again at the
 * next start. Entries marked abTesting end up in CorvelConfig.TestingConfigs, and the next
 * SendConfig reports them back to the server. ConfigObject holds the value conversions that both
 * directions share.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Analytics;

/// <summary>One name/value pair; the value is a string, long, double, bool, null or (arrays, objects) a JSON element.</summary>
public sealed class ConfigObject(string name, object? value)
{
    public string name { get; } = name;
    public object? value { get; } = value;

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WritePropertyName("value");
        WriteValue(w, value);
        w.WriteEndObject();
    }

    internal static void WriteValue(Utf8JsonWriter w, object? v)
    {
        // The runtime type picks the JSON form. A type without its own case, such as a decimal
        // 1.5, falls to the default and is written as the string "1.5", not as a number.
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case long l: w.WriteNumberValue(l); break;
            case int i: w.WriteNumberValue(i); break;
            case double d: w.WriteNumberValue(d); break;
            case JsonElement e: e.WriteTo(w); break;
            default: w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>
    /// Arrays and objects are cloned because a JsonElement stays tied to its JsonDocument, and
    /// Parse disposes that document on return while the values live on in configuration lists.
    /// </summary>
    internal static object? ReadValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out long l) ? l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => e.Clone(),
    };

    /// <summary>The value as text in the invariant culture (booleans as the server writes them).</summary>
    public static string ValueText(object? v) => v switch
    {
        null => "",
        bool b => b ? "true" : "false",
        JsonElement e => e.GetRawText(),
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };
}

/// <summary>One received value; <see cref="abTesting"/> marks values of the running A/B test.</summary>
public sealed class ReceiveConfigObject(string name, object? value, bool abTesting)
{
    public string name { get; } = name;
    public object? value { get; } = value;
    /// <summary>
    /// Decides whether an applied entry is also copied into CorvelConfig.TestingConfigs, and so is
    /// sent with the next request.
    /// </summary>
    public bool abTesting { get; } = abTesting;
}

/// <summary>The configuration server's answer, also what is stored under "CORVEL_CONFIG".</summary>
public sealed class ReceiveConfig
{
    public string? runningABTesting { get; init; }
    public List<ReceiveConfigObject> configs { get; init; } = new();

    /// <summary>
    /// Throws on malformed JSON or a root that is not an object; LoadStored answers that by
    /// deleting the cache, UpdateFromWeb by logging it. Inside a valid root it is lenient: a
    /// missing or non-array "configs" gives an empty list, and duplicate names are kept in order,
    /// so the later one is applied last.
    /// </summary>
    public static ReceiveConfig Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("The configuration answer is not a JSON object");
        string? running = null;
        // A test identifier that is not a string is kept as its raw JSON text, so 7 becomes "7"; a
        // missing or null one stays null.
        if (root.TryGetProperty("runningABTesting", out var r) && r.ValueKind != JsonValueKind.Null)
            running = r.ValueKind == JsonValueKind.String ? r.GetString() : r.GetRawText();
        var list = new List<ReceiveConfigObject>();
        if (root.TryGetProperty("configs", out var configs) && configs.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in configs.EnumerateArray())
            {
                // The kind is tested first because TryGetProperty throws on anything but an
                // object. One unusable entry is passed over without losing the others.
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) continue;
                // A missing "value" reads as null, which CorvelConfig later refuses for a field of
                // a non-nullable value type.
                object? value = c.TryGetProperty("value", out var v) ? ConfigObject.ReadValue(v) : null;
                // Just the JSON literal true counts; the string "true" or the number 1 leaves the
                // entry unmarked.
                bool ab = c.TryGetProperty("abTesting", out var a) && a.ValueKind == JsonValueKind.True;
                list.Add(new ReceiveConfigObject(n.GetString()!, value, ab));
            }
        }
        return new ReceiveConfig { runningABTesting = running, configs = list };
    }

    /// <summary>The answer as the server writes it (what <see cref="Parse"/> reads back).</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        // The writer buffers, so its block must close and flush into the stream before ToArray
        // reads it.
        using (var w = new Utf8JsonWriter(ms, CorvelJson.WriterOptions))
        {
            w.WriteStartObject();
            if (runningABTesting == null) w.WriteNull("runningABTesting");
            else w.WriteString("runningABTesting", runningABTesting);
            w.WriteStartArray("configs");
            foreach (var c in configs)
            {
                w.WriteStartObject();
                w.WriteString("name", c.name);
                w.WritePropertyName("value");
                ConfigObject.WriteValue(w, c.value);
                w.WriteBoolean("abTesting", c.abTesting);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>The request body: what the server chooses the player's values by, in its key order.</summary>
public sealed class SendConfig
{
    public const string Path = "/kapigateway/abtestingservice/rmconfigs/getRemoteConfigsByFilters";

    public int NumberOfVideo { get; }
    public int Level { get; }
    public long createdDate { get; }
    public string runningABTesting { get; }
    public List<ConfigObject> properties { get; }
    public List<ConfigObject> abTestingConfigs { get; }

    /// <summary>
    /// Takes a snapshot of static state, so build a new instance for each request. In
    /// CorvelConfig.Init the stored answer is applied before this runs, which lets the body name
    /// the test the device was last in.
    /// </summary>
    public SendConfig()
    {
        // Sent twice: 3 interstitials and 2 rewarded ads give the number 5 here and the string "5"
        // under "numberOfVideos" in properties.
        NumberOfVideo = AnalyticData.InterstitialAdCount + AnalyticData.RewardAdCount;
        Level = AnalyticData.MaxLevel;
        // Integer division drops the part below a second: 1999 milliseconds become 1.
        createdDate = CorvelInfoUtils.FirstLogInMillis / 1000;
        runningABTesting = CorvelConfig.RunningAbTesting ?? "";
        properties =
        [
            new ConfigObject("deviceName", CorvelInfoUtils.DeviceName),
            new ConfigObject("numberOfVideos", NumberOfVideo.ToString(CultureInfo.InvariantCulture)),
            new ConfigObject("platform", CorvelInfoUtils.Platform),
            new ConfigObject("appversion", CorvelInfoUtils.AppVersion),
            new ConfigObject("level", Level.ToString(CultureInfo.InvariantCulture)),
        ];
        // Copied into a list of its own, so later changes to the shared list do not alter this
        // body.
        abTestingConfigs = new List<ConfigObject>(CorvelConfig.TestingConfigs);
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, CorvelJson.WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("NumberOfVideo", NumberOfVideo);
            w.WriteNumber("Level", Level);
            w.WriteNumber("createdDate", createdDate);
            w.WriteString("runningABTesting", runningABTesting);
            w.WriteStartArray("properties");
            foreach (var p in properties) p.Write(w);
            w.WriteEndArray();
            w.WriteStartArray("abTestingConfigs");
            foreach (var c in abTestingConfigs) c.Write(w);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Asks the A/B configuration server; the text of the answer and the answer parsed.</summary>
    public (string Body, ReceiveConfig Config) Connect()
    {
        // The calling thread waits for the answer. Network and parse exceptions are not caught
        // here; UpdateFromWeb logs them and still marks the update as done.
        string json = ToJson();
        CorvelLogUtils.Info(json, CorvelLogUtils.AnalyticsColor);
        string url = (CorvelMain.Options.AbConfigUrl ?? "") + Path;
        var headers = new Dictionary<string, string> { ["Game-Id"] = CorvelInfoUtils.GameId };
        string body = CorvelNetUtils.DoRequest(HttpMethod.Post, url, headers, json, CorvelMain.Options.AbTimeout);
        // Shortened for the log alone; the full body is returned because the caller may store it.
        CorvelLogUtils.Info(CorvelNetUtils.Shorten(body), CorvelLogUtils.AnalyticsColor);
        return (body, ReceiveConfig.Parse(body));
    }
}

/// <summary>Demonstration scene component: logs the demonstration configuration once the network update is done.</summary>
public sealed class CorvelAbConfig : Behaviour
{
    private bool logged;

    protected override void EachFrame()
    {
        // UpdatedFromNet also turns true after a failed request, so what gets logged may be stored
        // or default values.
        if (logged || !CorvelConfig.UpdatedFromNet) return;
        // Set before serializing, so an exception in the next line cannot repeat every frame.
        logged = true;
        CorvelLogUtils.Info(CorvelJson.Serialize(CorvelConfig.Instance<RealConfig>()), CorvelLogUtils.AnalyticsColor);
    }
}
