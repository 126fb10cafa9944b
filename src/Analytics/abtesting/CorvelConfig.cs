using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace PawsAndArrows.Analytics;

/// <summary>
/// Base of remotely set configuration classes: a field's name is its configuration name, its initial value the
/// default. The first subclass to start applies the stored values, then asks the server for new ones.
/// </summary>
public abstract class CorvelConfig : ICorvelInit
{
    public const string StoreKey = "CORVEL_CONFIG";

    public static List<CorvelConfig> Configs { get; private set; } = new();
    private static volatile bool updatedFromNet;
    public static bool UpdatedFromNet => updatedFromNet;
    public static List<ConfigObject> TestingConfigs { get; private set; } = new();
    public static string RunningAbTesting { get; private set; } = "";
    private static volatile bool _inited;

    /// <summary>True once the stored and the served values have been applied (or the attempt failed): they change no more.</summary>
    internal static bool Inited => _inited;

    public void Init()
    {
        lock (Configs)
        {
            if (_inited) return;
            try
            {
                TestingConfigs = new List<ConfigObject>();
                foreach (var type in CorvelMain.LoadedTypes())
                {
                    if (!type.IsSubclassOf(typeof(CorvelConfig)) || type.IsAbstract) continue;
                    try { Configs.Add((CorvelConfig)Activator.CreateInstance(type, nonPublic: true)!); }
                    catch (Exception e) { CorvelLogUtils.Error(e, CorvelLogUtils.AnalyticsColor); }
                }
                var stored = LoadStored();
                if (stored != null && FirstUnfit(stored.configs) is { } unfit)
                {
                    // A cache that no longer fits the fields (damaged, or from another version of the game) is not
                    // half applied: it goes, and the server's answer replaces it.
                    CorvelLogUtils.Warning("Stored value of \"" + StoreKey + "\" is dropped: " + unfit, CorvelLogUtils.AnalyticsColor);
                    CorvelData.Instance.Delete(StoreKey);
                    stored = null;
                }
                RunningAbTesting = stored?.runningABTesting ?? "";
                if (stored != null) UpdateFromReceivedConfigObjList(stored.configs);
                UpdateFromWeb();
                _inited = true;
            }
            catch (Exception e)
            {
                CorvelLogUtils.Error(e, CorvelLogUtils.AnalyticsColor);
                // Whoever waits for the network update must not wait forever.
                updatedFromNet = true;
            }
        }
    }

    public int GetPriority() => 60;
    public bool InitInMainThread() => false;

    private static ReceiveConfig? LoadStored()
    {
        var store = CorvelData.Instance;
        var raw = store.GetRaw(StoreKey);
        if (raw == null) return null;
        try { return ReceiveConfig.Parse(raw); }
        catch (Exception e)
        {
            CorvelLogUtils.Warning("Stored value of \"" + StoreKey + "\" cannot be read: " + e.Message, CorvelLogUtils.AnalyticsColor);
            // Dropping the unreadable text keeps the next start from failing on it again.
            store.Delete(StoreKey);
            return null;
        }
    }

    public static T? Instance<T>() where T : CorvelConfig
    {
        // Needs the exact class: asking for a base class does not find its subclass. Before Init
        // has created the instances the result is null.
        foreach (var c in Configs) if (c.GetType() == typeof(T)) return (T)c;
        return null;
    }

    public static void UpdateFromWeb()
    {
        try
        {
            var (body, received) = new SendConfig().Connect();
            RunningAbTesting = received.runningABTesting ?? "";
            updatedFromNet = true;
            var applied = UpdateFromReceivedConfigObjList(received.configs);
            // What is stored is what applied, so the next start can apply all of it before it asks again.
            bool whole = applied.Count == received.configs.Count;
            CorvelData.Instance.SaveRaw(StoreKey, whole ? body : new ReceiveConfig { runningABTesting = received.runningABTesting, configs = applied }.ToJson());
        }
        catch (Exception e)
        {
            CorvelLogUtils.Error(e, CorvelLogUtils.AnalyticsColor);
            updatedFromNet = true;
        }
    }

    private const BindingFlags AnyField = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Sets fields by exact name (any visibility, instance or static); values of the running test are kept aside.
    /// An entry whose value does not fit a field it names is skipped whole (logged), and the rest still apply.
    /// Returns the entries that applied.
    /// </summary>
    public static List<ReceiveConfigObject> UpdateFromReceivedConfigObjList(List<ReceiveConfigObject> received)
    {
        TestingConfigs = new List<ConfigObject>();
        var applied = new List<ReceiveConfigObject>(received.Count);
        var testing = new List<ConfigObject>();
        var sets = new List<(FieldInfo Field, CorvelConfig Owner, object? Value)>();
        foreach (var entry in received)
        {
            if (Resolve(entry, sets) is { } unfit)
            {
                CorvelLogUtils.Warning("Configuration value skipped: " + unfit, CorvelLogUtils.AnalyticsColor);
                continue;
            }
            foreach (var (field, owner, value) in sets) field.SetValue(field.IsStatic ? null : owner, value);
            applied.Add(entry);
            if (entry.abTesting) testing.Add(new ConfigObject(entry.name, entry.value));
        }
        TestingConfigs = testing;
        return applied;
    }

    /// <summary>What one entry would set, in <paramref name="sets"/>; null when it fits, else why it does not.</summary>
    private static string? Resolve(ReceiveConfigObject entry, List<(FieldInfo, CorvelConfig, object?)> sets)
    {
        sets.Clear();
        foreach (var config in Configs)
        {
            var field = config.GetType().GetField(entry.name, AnyField);
            if (field == null || field.IsLiteral || field.IsInitOnly) continue;
            try { sets.Add((field, config, ConvertTo(entry.value, field.FieldType, entry.name))); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return "\"" + entry.name + "\" = " + CorvelNetUtils.Shorten(ConfigObject.ValueText(entry.value)) + " does not fit " + config.GetType().Name + "." + field.Name + " (" + field.FieldType.Name + ")";
            }
        }
        return null;
    }

    /// <summary>Why the first entry that fits no field does not, or null when all fit.</summary>
    private static string? FirstUnfit(List<ReceiveConfigObject> entries)
    {
        var sets = new List<(FieldInfo, CorvelConfig, object?)>();
        foreach (var entry in entries)
            if (Resolve(entry, sets) is { } unfit) return unfit;
        return null;
    }

    /// <summary>
    /// A value that does not fit throws, which ends the update with earlier fields already set.
    /// Text "12" becomes 12 for an int field, and 2.5 becomes 2, since Convert rounds halves to the
    /// even neighbour. Nullable fields use their underlying type because ChangeType cannot target
    /// Nullable.
    /// </summary>
    private static object? ConvertTo(object? value, Type fieldType, string name)
    {
        var target = Nullable.GetUnderlyingType(fieldType) ?? fieldType;
        if (value == null)
        {
            if (!fieldType.IsValueType || Nullable.GetUnderlyingType(fieldType) != null) return null;
            throw new InvalidCastException("Configuration \"" + name + "\": null for a " + fieldType.Name + " field");
        }
        if (target.IsInstanceOfType(value)) return value;
        if (value is JsonElement element) return element.Deserialize(fieldType, CorvelJson.Options);
        if (target == typeof(string)) return ConfigObject.ValueText(value);
        if (target.IsEnum)
            return value is string s ? Enum.Parse(target, s, ignoreCase: false) : Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture));
        return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Static fields of configuration classes keep the values they were given; only the instances
    /// are made anew by the next Init.
    /// </summary>
    internal static void Reset()
    {
        Configs = new List<CorvelConfig>();
        updatedFromNet = false;
        TestingConfigs = new List<ConfigObject>();
        RunningAbTesting = "";
        _inited = false;
    }
}

/// <summary>The demonstration configuration class.</summary>
public sealed class RealConfig : CorvelConfig
{
    /// <summary>
    /// The initial value stays when no entry names the field. A null entry throws for this int but
    /// is accepted by configTest2, a reference type.
    /// </summary>
    public int config1 = 0;
    public string config2 = "ashdgauig";
    public double configFloat = 1.0;
    public string? configTest2 = null;
    public int dayCalculationChange = 0;
}
