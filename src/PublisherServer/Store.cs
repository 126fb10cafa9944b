using System.Data.Common;
using System.Threading.Channels;

namespace PawsAndArrows.PublisherServer;

/// <summary>An accepted message as stored: the row and the facts the dashboard keeps.</summary>
internal sealed record StoredMessage(long Id, long Received, MessageFacts Facts);

internal sealed record RejectedRequest(long Id, long Received, string Path, int Status, string Reason);

internal sealed record Assignment(string Device, string Experiment, string Variant, long Seen);

/// <summary>A store the server cannot run on (damaged past what it rebuilds, unreachable); the message is one line.</summary>
internal sealed class StoreUnusableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The server's storage: messages, rejected requests and A/B assignments, and beside them aggregate tables kept up to
/// date in the same transaction as the rows (per minute and kind, per level, per device, per device and day, per
/// resource), so the dashboard never reads the messages back. Every write goes through one writer thread that commits
/// whatever is waiting in one transaction; a write's task finishes only once its transaction is committed, so an answer
/// sent after it survives the server being killed.
/// </summary>
internal abstract class Store : IDisposable
{
    protected const int MaxBatch = 512;
    private const int MaxStoredRejectedBody = 64 * 1024;
    // Rows known to be in device_days / level_devices; only skips inserts that would change nothing.
    private const int MaxKnownRows = 500_000;

    protected abstract class Job
    {
        public readonly TaskCompletionSource<long> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public long Id;
    }

    protected sealed class MessageJob(long received, MessageFacts facts, string? device, string body) : Job
    {
        public readonly long Received = received;
        public readonly MessageFacts Facts = facts;
        public readonly string? Device = device;
        public readonly string Body = body;
    }

    protected sealed class RejectedJob(long received, string path, int status, string reason, string? body) : Job
    {
        public readonly long Received = received;
        public readonly string Path = path, Reason = reason;
        public readonly int Status = status;
        public readonly string? Body = body;
    }

    protected sealed class AssignmentJob(Assignment a) : Job
    {
        public readonly Assignment A = a;
    }

    private readonly Channel<Job> queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(50_000) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly Thread writer;
    private volatile bool stopped;
    private readonly HashSet<(string, int)> knownDays = new();
    private readonly HashSet<(int, string)> knownLevels = new();

    /// <summary>Called on the writer thread after each commit; keep it short.</summary>
    public event Action? Committed;

    protected Store() => writer = new Thread(WriteLoop) { IsBackground = true, Name = "publisher store writer" };

    /// <summary>Where the data is, for the start line.</summary>
    public abstract string Where { get; }

    /// <summary>Opens a connection for reading; the caller disposes it.</summary>
    public abstract DbConnection OpenReader();

    /// <summary>Writes one batch in one transaction: sets each job's id, or throws and keeps none of it.</summary>
    protected abstract void WriteBatch(List<MessageJob> messages, List<RejectedJob> rejected, List<AssignmentJob> assignments, BatchTotals totals);

    /// <summary>Starts the writer; call after reading what is stored (<see cref="ReadAll"/>).</summary>
    public void Start() => writer.Start();

    /// <summary>Stores a message; <paramref name="device"/> is what the row names as its device (the facts' one when null).</summary>
    public Task<long> AddMessage(long received, MessageFacts facts, string body, string? device = null) =>
        Enqueue(new MessageJob(received, facts, device ?? facts.Device, body));

    /// <summary>
    /// A body of 66,000 characters is stored as its first 65,536; shorter ones and null pass
    /// unchanged.
    /// </summary>
    public Task<long> AddRejected(long received, string path, int status, string reason, string? body) =>
        Enqueue(new RejectedJob(received, path, status, reason, body is { Length: > MaxStoredRejectedBody } ? body[..MaxStoredRejectedBody] : body));

    public Task<long> AddAssignment(Assignment a) => Enqueue(new AssignmentJob(a));

    /// <summary>
    /// Returns a task that ends when the job is committed or has failed. The usual path is
    /// TryWrite; when the queue is full, the job waits for room first. A false TryWrite has not
    /// taken the job, so offering it again can't store it twice.
    /// </summary>
    private Task<long> Enqueue(Job job)
    {
        // The error comes back in the task instead of being thrown, so callers meet it at their
        // await like other write errors.
        if (stopped) return Task.FromException<long>(new InvalidOperationException("the store is closed"));
        if (!queue.Writer.TryWrite(job))
        {
            var wait = queue.Writer.WriteAsync(job);
            if (!wait.IsCompletedSuccessfully) return WaitThen(wait, job);
        }
        return job.Done.Task;
    }

    /// <summary>
    /// Waits twice: for room in the queue, then for the commit. If the queue is closed in between,
    /// the first await throws.
    /// </summary>
    private static async Task<long> WaitThen(ValueTask wait, Job job)
    {
        await wait;
        return await job.Done.Task;
    }

    /// <summary>
    /// Takes what is waiting at the moment, without holding out for a full batch: a lone message is
    /// committed at once, while under load up to 512 share a commit.
    /// </summary>
    private void WriteLoop()
    {
        var reader = queue.Reader;
        var batch = new List<Job>(MaxBatch);
        while (true)
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var job)) batch.Add(job);
            if (batch.Count == 0)
            {
                bool more;
                // Blocks on purpose: an await could resume on another thread, and the database is
                // to be used from this one.
                try { more = reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult(); }
                catch (OperationCanceledException) { more = false; }
                // The wait gives false only when the queue is closed and empty, so jobs still
                // queued at Dispose are written before the thread ends.
                if (!more) return;
                continue;
            }
            Commit(batch);
        }
    }

    private void Commit(List<Job> batch)
    {
        var messages = new List<MessageJob>();
        var rejected = new List<RejectedJob>();
        var assignments = new List<AssignmentJob>();
        var totals = new BatchTotals();
        foreach (var job in batch)
        {
            switch (job)
            {
                case MessageJob m:
                    messages.Add(m);
                    totals.Add(m.Received, m.Facts, m.Device);
                    break;
                case RejectedJob r:
                    rejected.Add(r);
                    totals.Rejected++;
                    break;
                case AssignmentJob a:
                    assignments.Add(a);
                    break;
            }
        }
        foreach (var k in totals.DeviceDays.Keys) if (knownDays.Contains(k)) totals.DeviceDays.Remove(k);
        foreach (var k in totals.LevelDevices.Keys) if (knownLevels.Contains(k)) totals.LevelDevices.Remove(k);
        try
        {
            WriteBatch(messages, rejected, assignments, totals);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Store: a write of {batch.Count} records failed, none of them was kept: {WireException.OneLine(e.Message)}");
            foreach (var job in batch) job.Done.TrySetException(e);
            return;
        }
        if (knownDays.Count > MaxKnownRows) knownDays.Clear();
        if (knownLevels.Count > MaxKnownRows) knownLevels.Clear();
        knownDays.UnionWith(totals.DeviceDays.Keys);
        knownLevels.UnionWith(totals.LevelDevices.Keys);
        foreach (var job in batch) job.Done.TrySetResult(job.Id);
        try { Committed?.Invoke(); }
        catch (Exception e) { Console.Error.WriteLine($"Dashboard update failed: {e}"); }
    }

    /// <summary>The facts of a stored row, read again from its body.</summary>
    public static MessageFacts FactsOf(string kind, string body)
    {
        try
        {
            return MessageKind.ByName(kind) is { } k ? Wire.Check(k, System.Text.Encoding.UTF8.GetBytes(body)) : new MessageFacts { Kind = kind, Data = body };
        }
        catch (WireException)
        {
            return new MessageFacts { Kind = kind, Data = body };
        }
    }

    /// <summary>Refuses new writes, commits what is waiting and closes the store.</summary>
    public void Dispose()
    {
        stopped = true;
        queue.Writer.TryComplete();
        if (writer.IsAlive) writer.Join(TimeSpan.FromSeconds(10));
        Close();
    }

    protected abstract void Close();

    /// <summary>The UTC day of a time in milliseconds, as days since 1970-01-01.</summary>
    public static int DayOf(long ms) => (int)Math.Floor(ms / 86_400_000.0);
}

/// <summary>What one batch adds to the aggregate tables, summed in memory first so each key is written once.</summary>
internal sealed class BatchTotals
{
    // Keys taken from the messages are clipped: a sender cannot grow a row past this.
    public const int MaxKey = 120;

    public sealed class LevelDelta { public long Starts, Wins, Losses; }
    public sealed class FlowDelta { public long Source, Sink, Records; }

    public sealed class DeviceDelta
    {
        public string Experiment = "", Variant = "";
        public int? InstallDay, LastDay;
        public long Messages, Sessions, PlaySeconds, Ads, Videos;
        public int MaxLevel, RetentionDay;
        public long FirstSeen = long.MaxValue, LastSeen = long.MinValue;
    }

    public readonly Dictionary<string, long> Kinds = new(StringComparer.Ordinal);
    public readonly Dictionary<(long Minute, string Kind), long> Minutes = new();
    public readonly Dictionary<int, LevelDelta> Levels = new();
    public readonly Dictionary<(string Currency, string Item), FlowDelta> Flow = new();
    public readonly Dictionary<string, DeviceDelta> Devices = new(StringComparer.Ordinal);
    /// <summary>Days and levels each device reached, with the A/B variant its message named (counted once, when first seen).</summary>
    public readonly Dictionary<(string Device, int Day), (string Experiment, string Variant)> DeviceDays = new();
    public readonly Dictionary<(int Level, string Device), (string Experiment, string Variant)> LevelDevices = new();
    public long Rejected;

    private static (string, string) VariantOf(MessageFacts f) => f.AbTest is { Length: > 0 } e ? (Clip(e), Clip(f.AbValue)) : ("", "");

    public static string Clip(string? s) => s == null ? "" : s.Length <= MaxKey ? s : s[..MaxKey];

    public void Add(long received, MessageFacts f, string? rowDevice)
    {
        string kind = Clip(f.Kind);
        Kinds[kind] = Kinds.GetValueOrDefault(kind) + 1;
        var mk = (received / 60_000 * 60_000, kind);
        Minutes[mk] = Minutes.GetValueOrDefault(mk) + 1;

        if (f.Kind == MessageKind.Level.Name && f.Level is { } level)
        {
            if (!Levels.TryGetValue(level, out var l)) Levels[level] = l = new LevelDelta();
            l.Starts++;
            if (f.Status == "Pass") l.Wins++; else l.Losses++;
            if (f.Device != null) LevelDevices.TryAdd((level, Clip(f.Device)), VariantOf(f));
        }
        else if (f.Kind == MessageKind.Resource.Name)
        {
            string item = f.ItemType == f.ItemId ? f.ItemType ?? "" : f.ItemType + " / " + f.ItemId;
            var key = (Clip(f.Currency), Clip(item));
            if (!Flow.TryGetValue(key, out var r)) Flow[key] = r = new FlowDelta();
            r.Records++;
            if (f.FlowType == "Sink") r.Sink = Sum.Add(r.Sink, f.Amount); else r.Source = Sum.Add(r.Source, f.Amount);
        }

        // The A/B request names its device only in the row, not in facts; it counts toward no device's play.
        string? device = f.Device ?? (f.Kind == MessageKind.AbKind ? null : rowDevice);
        if (device == null) return;
        device = Clip(device);
        if (!Devices.TryGetValue(device, out var d)) Devices[device] = d = new DeviceDelta();
        d.Messages++;
        d.FirstSeen = Math.Min(d.FirstSeen, received);
        d.LastSeen = Math.Max(d.LastSeen, received);
        if (f.AbTest is { Length: > 0 } exp)
        {
            d.Experiment = Clip(exp);
            d.Variant = Clip(f.AbValue);
        }
        if (f.InstallDay is { } install)
        {
            d.InstallDay = install;
            int day = install + (f.RetentionDay ?? 0);
            d.LastDay = d.LastDay is { } was ? Math.Max(was, day) : day;
        }
        if (f.RetentionDay is { } rd) DeviceDays.TryAdd((device, rd), VariantOf(f));
        if (f.Level is { } lv) d.MaxLevel = Math.Max(d.MaxLevel, lv);
        if (f.Kind == MessageKind.Session.Name)
        {
            d.Sessions++;
            d.PlaySeconds = Sum.Add(d.PlaySeconds, f.SessionTime);
        }
        else if (f.Kind == MessageKind.Retention.Name) d.RetentionDay = Math.Max(d.RetentionDay, f.Day);
        else if (f.Kind == MessageKind.Ads.Name)
        {
            if (f.AdType == "Reward") d.Videos++; else d.Ads++;
        }
    }
}

/// <summary>Sums that stop at the ends of the 64-bit range instead of wrapping.</summary>
internal static class Sum
{
    public static long Add(long a, long b)
    {
        long r = unchecked(a + b);
        if (((a ^ r) & (b ^ r)) < 0) return a < 0 ? long.MinValue : long.MaxValue;
        return r;
    }

    /// <summary>SQL for <c>column + delta</c> that stops at the ends of the range (both stores take it).</summary>
    public static string Sql(string column, string delta) =>
        $"CASE WHEN {delta} > 0 AND {column} > 9223372036854775807 - {delta} THEN 9223372036854775807 "
        + $"WHEN {delta} < 0 AND {column} < (-9223372036854775807 - 1) - {delta} THEN -9223372036854775807 - 1 "
        + $"ELSE {column} + {delta} END";
}
