using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace PawsAndArrows.PublisherServer;

/// <summary>One variant of an experiment: its share of the devices and the values its devices get.</summary>
internal sealed record Variant(string Name, int Weight, IReadOnlyList<(string Name, JsonElement Value)> Values);

internal sealed record Experiment(string Name, bool Enabled, IReadOnlyList<Variant> Variants)
{
    public long TotalWeight => Variants.Sum(v => (long)v.Weight);

    /// <summary>
    /// The variant of a device: a hash of the experiment's name and the device's key, spread over the weights. The same
    /// device lands in the same variant on every request and every server start, as long as the variants stay.
    /// </summary>
    public Variant VariantFor(string deviceKey)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(Name + "\n" + deviceKey), hash);
        ulong bucket = BitConverter.ToUInt64(hash) % (ulong)TotalWeight;
        foreach (var v in Variants)
        {
            if (bucket < (ulong)v.Weight) return v;
            bucket -= (ulong)v.Weight;
        }
        return Variants[^1];
    }
}

/// <summary>
/// The experiments of experiments.json in the data folder: values every device gets, and A/B experiments whose
/// variants set values of their own. The first enabled experiment is the one running. The file is read again
/// when it changes; a file that cannot be read keeps the last good one in force and says why.
/// </summary>
internal sealed class Experiments
{
    public const string FileName = "experiments.json";

    /// <summary>The weights of one experiment's variants add up to at most this (a device's bucket is picked below it).</summary>
    public const long MaxTotalWeight = int.MaxValue;

    private readonly string path;
    private readonly object gate = new();
    private DateTime loadedStamp = DateTime.MinValue;
    private DateTime readAt = DateTime.MinValue;
    private byte[] loadedHash = [];
    private Loaded current = new([], []);

    /// <summary>
    /// A file read this soon after its last write may be written again within the same file-time tick, which leaves
    /// its time as it was; such a file is read again until its time is older than this.
    /// </summary>
    private static readonly TimeSpan Settled = TimeSpan.FromSeconds(2);

    // One reference, swapped whole, so readers never see half of a reload.
    private sealed record Loaded(IReadOnlyList<(string Name, JsonElement Value)> Common, IReadOnlyList<Experiment> List);

    public Experiments(string dataFolder)
    {
        path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path)) File.WriteAllText(path, Sample);
        Refresh(force: true);
    }

    /// <summary>Why the file was last refused, or null when it was read.</summary>
    public string? Error { get; private set; }

    public IReadOnlyList<Experiment> List { get { Refresh(); return current.List; } }

    public Experiment? Running => List.FirstOrDefault(e => e.Enabled);

    /// <summary>
    /// The reply for a device, in the SDK's format: {"runningABTesting", "configs": [{"name", "value", "abTesting"}]},
    /// and the experiment and variant it was given (none when no experiment runs).
    /// </summary>
    public (byte[] Reply, Experiment? Experiment, Variant? Variant) ReplyFor(string deviceKey)
    {
        Refresh();
        var (common, list) = current;
        var running = list.FirstOrDefault(e => e.Enabled);
        var variant = running?.VariantFor(deviceKey);
        var own = variant?.Values ?? [];
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("runningABTesting", running?.Name ?? "");
            w.WriteStartArray("configs");
            foreach (var (name, value) in common)
            {
                if (own.Any(o => o.Name == name)) continue; // the variant's value wins
                Entry(w, name, value, false);
            }
            foreach (var (name, value) in own) Entry(w, name, value, true);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return (ms.ToArray(), running, variant);
    }

    private static void Entry(Utf8JsonWriter w, string name, JsonElement value, bool ab)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WritePropertyName("value");
        value.WriteTo(w);
        w.WriteBoolean("abTesting", ab);
        w.WriteEndObject();
    }

    private void Refresh(bool force = false)
    {
        lock (gate)
        {
            DateTime stamp;
            try { stamp = File.GetLastWriteTimeUtc(path); }
            catch (IOException) { return; }
            // The time only says when to look; whether the file changed is told by its content.
            if (!force && stamp == loadedStamp && readAt - stamp > Settled) return;
            try
            {
                readAt = DateTime.UtcNow;
                loadedStamp = stamp;
                byte[] bytes = File.ReadAllBytes(path);
                byte[] hash = SHA256.HashData(bytes);
                if (!force && hash.AsSpan().SequenceEqual(loadedHash)) return;
                loadedHash = hash;
                var (common, list) = Parse(Encoding.UTF8.GetString(bytes));
                current = new Loaded(common, list);
                Error = null;
            }
            catch (Exception e) when (e is JsonException or IOException or FormatException or InvalidOperationException or UnauthorizedAccessException)
            {
                Error = $"{FileName}: {WireException.OneLine(e.Message)}";
                Console.Error.WriteLine($"{Error} (the previous experiments stay in force)");
            }
        }
    }

    internal static (IReadOnlyList<(string, JsonElement)>, IReadOnlyList<Experiment>) Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file must hold one JSON object");
        var common = root.TryGetProperty("values", out var v) ? Values(v, "\"values\"") : [];
        var list = new List<Experiment>();
        if (root.TryGetProperty("experiments", out var exps))
        {
            if (exps.ValueKind != JsonValueKind.Array) throw new FormatException("\"experiments\" must be a list");
            foreach (var e in exps.EnumerateArray())
            {
                string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString()!.Trim().Length > 0
                    ? n.GetString()! : throw new FormatException("every experiment needs a \"name\"");
                if (list.Any(x => x.Name == name)) throw new FormatException($"experiment \"{name}\" is there twice");
                bool enabled = !e.TryGetProperty("enabled", out var en) || en.ValueKind != JsonValueKind.False;
                if (!e.TryGetProperty("variants", out var vs) || vs.ValueKind != JsonValueKind.Array || vs.GetArrayLength() == 0)
                    throw new FormatException($"experiment \"{name}\" needs a list of \"variants\"");
                var variants = new List<Variant>();
                foreach (var x in vs.EnumerateArray())
                {
                    string vn = x.TryGetProperty("name", out var xn) && xn.ValueKind == JsonValueKind.String
                        ? xn.GetString()! : throw new FormatException($"every variant of \"{name}\" needs a \"name\"");
                    int weight = 1;
                    if (x.TryGetProperty("weight", out var wt) && (!wt.TryGetInt32(out weight) || weight < 0 || weight > 1_000_000))
                        throw new FormatException($"variant \"{vn}\" of \"{name}\": \"weight\" must be a whole number from 0 to 1000000");
                    var values = x.TryGetProperty("values", out var xv) ? Values(xv, $"variant \"{vn}\" of \"{name}\"") : [];
                    variants.Add(new Variant(vn, weight, values));
                }
                long sum = variants.Sum(x => (long)x.Weight);
                if (sum == 0) throw new FormatException($"experiment \"{name}\": the weights add up to 0");
                if (sum > MaxTotalWeight) throw new FormatException($"experiment \"{name}\": the weights add up to {sum}, more than {MaxTotalWeight}");
                list.Add(new Experiment(name, enabled, variants));
            }
        }
        return (common, list);
    }

    private static List<(string, JsonElement)> Values(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: the values must be an object of name: value");
        return e.EnumerateObject().Select(p => (p.Name, p.Value.Clone())).ToList();
    }

    /// <summary>Written on first start: one experiment of two variants over the game's own values (GameConfig).</summary>
    public const string Sample = """
        {
          // Values every device gets (not part of an A/B test). Names are fields of the game's configuration classes
          // (GameConfig: idle_inter_seconds_first/_early/_mid/_late, inter_from_level, wheel_cooldown_seconds,
          // add_coin_multiplier, add_coin_price_factor_19/_24, result_bar_multipliers; RealConfig: the demonstration).
          "values": {
            "config2": "from the publisher server",
            "dayCalculationChange": 1
          },
          // The first enabled experiment runs; a device's variant comes from a stable hash of its id, by weight.
          // This one asks whether a longer wait before the idle interstitial (levels 4 to 20) keeps more players.
          "experiments": [
            {
              "name": "idle_ads",
              "enabled": true,
              "variants": [
                { "name": "control", "weight": 1, "values": { "idle_inter_seconds_early": 20, "idle_inter_seconds_mid": 15 } },
                { "name": "patient", "weight": 1, "values": { "idle_inter_seconds_early": 40, "idle_inter_seconds_mid": 30 } }
              ]
            }
          ]
        }

        """;
}
