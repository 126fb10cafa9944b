using System.Collections.Concurrent;

namespace PawsAndArrows.Analytics;

/// <summary>
/// The SDK's persistent key-value store: values are kept as JSON texts, written to data/Sdk/Data.txt at the
/// last stop hook. A deleted key keeps a null value.
/// </summary>
public sealed class CorvelData : ICorvelInit
{
    private static readonly object InstanceGate = new();
    private static CorvelData? instance;
    private static int pendingSaves;

    internal ConcurrentDictionary<string, string?> cache = new(StringComparer.Ordinal);

    public static CorvelData Instance
    {
        get
        {
            var current = instance;
            if (current != null) return current;
            lock (InstanceGate)
            {
                if (instance != null) return instance;
                var made = new CorvelData();
                var loaded = DataSaveLoad.Load<Dictionary<string, string?>>("Sdk", "Data");
                if (loaded != null) made.cache = new ConcurrentDictionary<string, string?>(loaded, StringComparer.Ordinal);
                instance = made;
                return made;
            }
        }
    }

    public void Init() => CorvelHostUtils.OnGameStop(99, () => Instance.SaveData());
    public int GetPriority() => 0;
    public bool InitInMainThread() => false;

    public bool HasKey(string key) => cache.TryGetValue(key, out var v) && v != null && !string.IsNullOrWhiteSpace(v);

    public void Save<T>(string key, T value) => cache[key] = CorvelJson.Serialize(value);

    /// <summary>Stores text that already is JSON (a server response kept as it came).</summary>
    internal void SaveRaw(string key, string json) => cache[key] = json;

    internal string? GetRaw(string key) => HasKey(key) ? cache[key] : null;

    public T GetOrSet<T>(string key, T valueIfNotExist)
    {
        if (TryRead(key, out T value, out bool unreadable)) return value;
        if (unreadable) Unreadable<T>(key);
        Save(key, valueIfNotExist);
        return valueIfNotExist;
    }

    public T GetOrDefault<T>(string key, T defaultValue)
    {
        if (TryRead(key, out T value, out bool unreadable)) return value;
        if (unreadable) { Unreadable<T>(key); Delete(key); }
        return defaultValue;
    }

    public void Compute<T>(string key, Action<T> ifExist, Action ifAbsent)
    {
        if (TryRead(key, out T value, out bool unreadable)) { ifExist(value); return; }
        if (unreadable) { Unreadable<T>(key); Delete(key); }
        ifAbsent();
    }

    public void ComputeIfPresent<T>(string key, Action<T> computation)
    {
        if (TryRead(key, out T value, out bool unreadable)) computation(value);
        else if (unreadable) { Unreadable<T>(key); Delete(key); }
    }

    public void ComputeIfAbsent(string key, Action computation)
    {
        if (!HasKey(key)) computation();
    }

    public void Delete(string key) => cache[key] = null;

    /// <summary>Writes the whole store on a dedicated thread (a foreground one, so a quitting process finishes it).</summary>
    public void SaveData()
    {
        Interlocked.Increment(ref pendingSaves);
        var thread = new Thread(() =>
        {
            try
            {
                DataSaveLoad.Save(cache, "Sdk", "Data");
                CorvelLogUtils.Info("Save Data finished");
            }
            finally { Interlocked.Decrement(ref pendingSaves); }
        }) { IsBackground = false, Name = "Corvel store save" };
        thread.Start();
    }

    internal static bool WaitForSaves(TimeSpan timeout)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Volatile.Read(ref pendingSaves) > 0)
        {
            if (waited.Elapsed > timeout) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    private bool TryRead<T>(string key, out T value, out bool unreadable)
    {
        value = default!;
        unreadable = false;
        if (!cache.TryGetValue(key, out var text) || text == null || string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            var read = CorvelJson.Deserialize<T>(text);
            if (read == null && default(T) != null) { unreadable = true; return false; }
            value = read!;
            return true;
        }
        catch (Exception)
        {
            unreadable = true;
            return false;
        }
    }

    private static void Unreadable<T>(string key) =>
        CorvelLogUtils.Warning("Stored value of \"" + key + "\" cannot be read as " + typeof(T).Name);

    internal static void Reset()
    {
        lock (InstanceGate) instance = null;
    }
}
