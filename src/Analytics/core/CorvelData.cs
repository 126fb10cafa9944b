using System.Collections.Concurrent;

namespace PawsAndArrows.Analytics;

/// <summary>
/// The SDK's persistent key-value store: values are kept as JSON texts in data/Sdk/Data.txt. A deleted key keeps a
/// null value. The file follows the store: a writer thread writes it (atomically) soon after any change, at most
/// once per <see cref="CorvelOptions.StoreInterval"/>, and the last stop hook writes it at once. With the values the
/// file keeps the unsent envelopes of the retried queue, so a process that dies keeps them and its id counters.
/// </summary>
public sealed class CorvelData : ICorvelInit
{
    private static readonly object InstanceGate = new();
    private static CorvelData? instance;
    private static int pendingSaves;

    internal ConcurrentDictionary<string, string?> cache = new(StringComparer.Ordinal);

    // Changes (of the values or of the queues the file carries) counted up; the count the file last reflected.
    private static long changes;
    private long written;
    private long lastWriteTicks = long.MinValue / 4;
    private readonly object writeGate = new();
    private Thread? writer;
    private readonly AutoResetEvent changed = new(false);
    private readonly ManualResetEventSlim writerStop = new(false);
    private volatile bool writerStopping;
    private bool writeFailing;

    /// <summary>Extra keys the file carries beside the values (the live queue of unsent envelopes); set by the log.</summary>
    internal static Func<IReadOnlyDictionary<string, string?>>? Extras;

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

    public void Init()
    {
        CorvelHostUtils.OnGameStop(99, () => Instance.SaveData());
        Instance.StartWriter();
    }
    public int GetPriority() => 0;
    public bool InitInMainThread() => false;

    public bool HasKey(string key) => cache.TryGetValue(key, out var v) && v != null && !string.IsNullOrWhiteSpace(v);

    public void Save<T>(string key, T value)
    {
        cache[key] = CorvelJson.Serialize(value);
        MarkChanged();
    }

    /// <summary>Stores text that already is JSON (a server response kept as it came).</summary>
    internal void SaveRaw(string key, string json)
    {
        cache[key] = json;
        MarkChanged();
    }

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

    public void Delete(string key)
    {
        cache[key] = null;
        MarkChanged();
    }

    /// <summary>Something the file carries has changed: the writer thread writes it soon.</summary>
    internal static void MarkChanged()
    {
        Interlocked.Increment(ref changes);
        instance?.changed.Set();
    }

    /// <summary>True when the file reflects every change so far.</summary>
    internal bool IsWritten => Volatile.Read(ref written) == Volatile.Read(ref changes);

    /// <summary>Writes the whole store on a dedicated thread (a foreground one, so a quitting process finishes it).</summary>
    public void SaveData()
    {
        Interlocked.Increment(ref pendingSaves);
        var thread = new Thread(() =>
        {
            try
            {
                Write(quiet: false);
                CorvelLogUtils.Info("Save Data finished");
            }
            finally { Interlocked.Decrement(ref pendingSaves); }
        }) { IsBackground = false, Name = "Corvel store save" };
        thread.Start();
    }

    /// <summary>
    /// Makes the file reflect every change so far, on the calling thread, waiting for the next write slot when the
    /// last write was less than an interval ago. Called by a sender before a post, so whatever the server sees was
    /// on disk first (the id counters; the envelope already out of the stored queue).
    /// </summary>
    internal void WriteNow()
    {
        if (IsWritten) return;
        WaitForSlot();
        Write(quiet: true);
    }

    /// <summary>As <see cref="WriteNow()"/>, for a job's steps: the wait for the write slot is a pause.</summary>
    internal async ValueTask WriteNow(JobSteps steps)
    {
        if (IsWritten) return;
        await WaitForSlot(steps);
        Write(quiet: true);
    }

    /// <summary>Waits until a write may be made (an interval after the last one).</summary>
    internal void WaitForSlot()
    {
        if (SlotWait() is { } wait) CorvelTimeUtils.Sleep(wait);
    }

    internal async ValueTask WaitForSlot(JobSteps steps)
    {
        if (SlotWait() is { } wait) await steps.Pause(wait);
    }

    private TimeSpan? SlotWait()
    {
        long interval = (long)CorvelMain.Options.StoreInterval.TotalMilliseconds;
        long wait = Volatile.Read(ref lastWriteTicks) + interval - CorvelTimeUtils.Millis();
        return wait > 0 ? TimeSpan.FromMilliseconds(Math.Min(wait, interval)) : null;
    }

    // Snapshot and write in one step under the gate, so the file never goes back to an older state.
    private void Write(bool quiet)
    {
        lock (writeGate)
        {
            if (frozen) return;
            long at = Volatile.Read(ref changes);
            var snapshot = new Dictionary<string, string?>(cache, StringComparer.Ordinal);
            if (Extras?.Invoke() is { } extras)
                foreach (var (k, v) in extras) snapshot[k] = v;
            bool ok = DataSaveLoad.Save(snapshot, "Sdk", "Data", quiet, quietFailure: quiet && writeFailing);
            Volatile.Write(ref lastWriteTicks, CorvelTimeUtils.Millis());
            if (ok)
            {
                if (writeFailing) CorvelLogUtils.Info("The SDK store is being written again");
                writeFailing = false;
                if (at > Volatile.Read(ref written)) Volatile.Write(ref written, at);
            }
            else writeFailing = true;
        }
    }

    private void StartWriter()
    {
        lock (writeGate)
        {
            if (writer != null) return;
            writer = new Thread(WriterLoop) { IsBackground = true, Name = "Corvel store writer" };
            writer.Start();
        }
    }

    // Its writes are not work that simulated time waits for: what the game and the server see does not hang on
    // them, and a sender writes the store itself before each post.
    private void WriterLoop()
    {
        while (!writerStopping)
        {
            changed.WaitOne(1000);
            if (writerStopping) return;
            if (IsWritten) continue;
            // The wait for the write slot ends early at a stop, so a quit does not wait on it.
            long interval = (long)CorvelMain.Options.StoreInterval.TotalMilliseconds;
            long wait = Volatile.Read(ref lastWriteTicks) + interval - CorvelTimeUtils.Millis();
            if (wait > 0 && CorvelTimeUtils.Wait(TimeSpan.FromMilliseconds(Math.Min(wait, interval)), writerStop.WaitHandle)) return;
            if (writerStopping) return;
            Write(quiet: true);
        }
    }

    /// <summary>Ends the writer thread without a last write, as the end of the process would.</summary>
    private void StopWriter() => StopWriter(TimeSpan.FromSeconds(5));

    private bool StopWriter(TimeSpan timeout)
    {
        writerStopping = true;
        writerStop.Set();
        changed.Set();
        return writer?.Join(timeout) ?? true;
    }

    /// <summary>
    /// The end of the process, before its data folder is let go (a copy started next may read the file at once):
    /// waits up to <paramref name="timeout"/> for the store saves under way (the quit hook's among them) and for the
    /// writer thread, writes whatever changed since, and from then on lets nothing of this process reach the file.
    /// False when a write was still running at the timeout.
    /// </summary>
    public static bool Close(TimeSpan timeout)
    {
        var current = instance;
        if (current == null) return true;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        TimeSpan Left() => timeout - clock.Elapsed > TimeSpan.Zero ? timeout - clock.Elapsed : TimeSpan.Zero;
        bool done = WaitForSaves(timeout);
        if (!current.StopWriter(Left())) done = false;
        if (!Monitor.TryEnter(current.writeGate, Left()))
        {
            frozen = true;
            return false;
        }
        try
        {
            if (!frozen && !current.IsWritten) current.Write(quiet: true);
            frozen = true;
        }
        finally { Monitor.Exit(current.writeGate); }
        return done;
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

    /// <summary>
    /// The process ends without its stop hooks (tests kill it this way): from now on nothing reaches the file, as
    /// nothing would after a real kill, whatever the threads still running do.
    /// </summary>
    internal static void Freeze()
    {
        var current = instance;
        if (current == null) return;
        lock (current.writeGate) frozen = true;
        current.StopWriter();
    }

    private static volatile bool frozen;

    /// <summary>True once the process is ending without its stop hooks: senders post nothing more.</summary>
    internal static bool Frozen => frozen;

    internal static void Reset()
    {
        lock (InstanceGate)
        {
            instance?.StopWriter();
            instance = null;
            frozen = false;
            Interlocked.Exchange(ref changes, 0);
        }
    }
}
