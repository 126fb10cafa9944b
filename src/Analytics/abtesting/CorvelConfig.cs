/*
 * Fills the fields of configuration classes by reflection, first from the answer stored by an
 * earlier run, then from the server. Init creates the concrete subclasses in Configs;
 * UpdateFromReceivedConfigObjList matches entries to their fields, and ConvertTo fits the values
 * to the field types. UpdateFromWeb sends the current test state, applies the answer and stores
 * its text for the next start. Readers fetch their object through Instance.
 */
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
    private static bool _inited;

    public void Init()
    {
        lock (Configs)
        {
            // The first run that completes does the work for the other subclasses too. Values land
            // on the instances created below, not on the one whose Init is running.
            if (_inited) return;
            try
            {
                TestingConfigs = new List<ConfigObject>();
                foreach (var type in CorvelMain.LoadedTypes())
                {
                    if (!type.IsSubclassOf(typeof(CorvelConfig)) || type.IsAbstract) continue;
                    // A constructor that throws costs only its own class, and nonPublic admits
                    // private parameterless constructors.
                    try { Configs.Add((CorvelConfig)Activator.CreateInstance(type, nonPublic: true)!); }
                    catch (Exception e) { CorvelLogUtils.Error(e, CorvelLogUtils.AnalyticsColor); }
                }
                // Stored values go in before the request, so they hold if the server cannot be
                // reached, and SendConfig can report the stored test and its values.
                var stored = LoadStored();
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
            UpdateFromReceivedConfigObjList(received.configs);
            // Comes last, so an answer whose values cannot be converted is not stored and the next
            // start still uses the older one.
            CorvelData.Instance.SaveRaw(StoreKey, body);
        }
        catch (Exception e)
        {
            CorvelLogUtils.Error(e, CorvelLogUtils.AnalyticsColor);
            updatedFromNet = true;
        }
    }

    /// <summary>Sets fields by exact name (any visibility, instance or static); values of the running test are kept aside.</summary>
    public static void UpdateFromReceivedConfigObjList(List<ReceiveConfigObject> received)
    {
        TestingConfigs = new List<ConfigObject>();
        const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        foreach (var config in Configs)
        {
            var type = config.GetType();
            foreach (var entry in received)
            {
                // The match is case-sensitive: "config1" sets RealConfig.config1, "Config1" does
                // not. A name found in several classes is set in each of them; unknown, const and
                // readonly fields are passed over.
                var field = type.GetField(entry.name, Any);
                if (field == null || field.IsLiteral || field.IsInitOnly) continue;
                field.SetValue(field.IsStatic ? null : config, ConvertTo(entry.value, field.FieldType, entry.name));
            }
        }
        var testing = new List<ConfigObject>();
        foreach (var entry in received)
            if (entry.abTesting) testing.Add(new ConfigObject(entry.name, entry.value));
        TestingConfigs = testing;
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
