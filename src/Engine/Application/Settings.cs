/*
 * Merges a JSON file and a set of overrides into one table of text values, which typed getters
 * parse anew on each call. The constructor does all the loading, and nothing changes the table
 * afterwards. Because every value is held as text, a number from the file and one from an override
 * go through the same parsing. A getter returns the caller's default when the key is absent, and
 * when the text does not parse it does so through BadValue, which also warns.
 */
using System.Globalization;
using System.Text.Json;

namespace PawsAndArrows.Engine;

/// <summary>
/// The game's settings: <c>settings.json</c> in the data folder (one flat JSON object of strings, numbers and
/// booleans), read once at start, with the command line's overrides on top. A missing file gives the defaults
/// silently; a damaged one logs one warning and gives the defaults. Values are never logged (some are keys).
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";

    /// <summary>
    /// Keys are compared ordinally, so "Internet" and "internet" are two different settings.
    /// </summary>
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by the typed getters, so a key read every frame, or as both int and float, warns only
    /// once.
    /// </summary>
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly Logger log;

    public Settings(string? dataFolder, IReadOnlyDictionary<string, string>? overrides, Logger log)
    {
        this.log = log;
        if (dataFolder != null)
        {
            FilePath = Path.Combine(dataFolder, FileName);
            // Must run before the overrides are copied in, because the later write to a key wins.
            ReadFile(FilePath);
        }
        if (overrides != null)
            foreach (var (key, value) in overrides) values[key] = value;
    }

    /// <summary>The settings file read at start (it may not exist).</summary>
    public string? FilePath { get; }

    public bool Has(string key) => values.ContainsKey(key);

    /// <summary>Every key that has a value, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            var keys = new List<string>(values.Keys);
            keys.Sort(StringComparer.Ordinal);
            return keys;
        }
    }

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        // The invariant culture keeps parsing the same on every machine. Text such as "1.5" or
        // "1e3", or a number beyond the int range, ends in BadValue.
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return i;
        return BadValue(key, "a whole number", defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        // The finite check is needed because TryParse accepts "NaN" and turns "1e99" into
        // infinity.
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return f;
        return BadValue(key, "a number", defaultValue);
    }

    /// <summary>true/false, also on/off, yes/no and 1/0 (any case), as a command line writes them.</summary>
    public bool GetBool(string key, bool defaultValue = false)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (TryParseBool(v, out bool b)) return b;
        return BadValue(key, "true or false", defaultValue);
    }

    public static bool TryParseBool(string text, out bool value)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "true": case "on": case "yes": case "1": value = true; return true;
            case "false": case "off": case "no": case "0": value = false; return true;
            default: value = false; return false;
        }
    }

    private T BadValue<T>(string key, string expected, T defaultValue)
    {
        // The message names the key and the default but leaves out the rejected text, which may be
        // secret.
        if (warned.Add(key)) log.Warning($"Setting \"{key}\" is not {expected}; using {defaultValue}");
        return defaultValue;
    }

    private void ReadFile(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return;
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Settings file {path} could not be read, using defaults: {ex.Message}");
            return;
        }

        // Collected apart from the main table and merged only after the whole object has been
        // walked, so an early return leaves no half-read settings.
        var read = new Dictionary<string, string>(StringComparer.Ordinal);
        var skipped = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"Settings file {path} does not hold a JSON object, using defaults");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: read[p.Name] = p.Value.GetString()!; break;
                    // Keeps the number as written: 2.0 stays "2.0", which GetFloat reads as 2 but
                    // GetInt rejects.
                    case JsonValueKind.Number: read[p.Name] = p.Value.GetRawText(); break;
                    case JsonValueKind.True: read[p.Name] = "true"; break;
                    case JsonValueKind.False: read[p.Name] = "false"; break;
                    // Null means unset. With duplicate names the last one counts, so {"a": 1, "a":
                    // null} leaves "a" without a value.
                    case JsonValueKind.Null: read.Remove(p.Name); break;
                    default: skipped.Add(p.Name); break;
                }
            }
        }
        catch (JsonException ex)
        {
            log.Warning($"Settings file {path} is damaged, using defaults: {ex.Message}");
            return;
        }
        foreach (var (k, v) in read) values[k] = v;
        if (skipped.Count > 0) log.Warning($"Settings file {path}: ignored {string.Join(", ", skipped)} (only strings, numbers and booleans are settings)");
    }
}
