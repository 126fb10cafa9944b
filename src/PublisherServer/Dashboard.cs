using System.Text;
using System.Text.Json;

namespace PawsAndArrows.PublisherServer;

/// <summary>
/// What the dashboard shows, kept up to date as messages are committed: counts per kind per minute, the newest
/// messages, devices with their sessions and play time, retention days, the level funnel, the resource flow, the
/// A/B assignments and the rejected requests. A snapshot is one JSON object, made at most once per change.
/// </summary>
internal sealed class Dashboard
{
    public const int Minutes = 30;
    private const int NewestKept = 40;
    private const int RejectedKept = 20;
    private const int DevicesShown = 30;
    private const int MaxShownData = 600;

    private sealed class DeviceRow
    {
        public int Messages, Sessions, MaxLevel, RetentionDay;
        public long PlaySeconds, FirstSeen, LastSeen;
    }

    private sealed class LevelRow
    {
        public int Starts, Wins, Losses;
        public readonly HashSet<string> Devices = new(StringComparer.Ordinal);
    }

    private sealed class FlowRow
    {
        public decimal Source, Sink; // a sum of 64-bit amounts must not wrap
        public int Records;
    }

    private readonly object gate = new();
    private readonly Dictionary<long, Dictionary<string, int>> perMinute = new();
    private readonly Dictionary<string, long> perKind = new(StringComparer.Ordinal);
    private readonly LinkedList<StoredMessage> newest = new();
    private readonly Dictionary<string, DeviceRow> devices = new(StringComparer.Ordinal);
    private readonly Dictionary<int, HashSet<string>> retention = new();
    private readonly SortedDictionary<int, LevelRow> funnel = new();
    private readonly SortedDictionary<(string Currency, string Item), FlowRow> flow = new();
    private readonly Dictionary<(string Device, string Experiment), string> assignments = new();
    private readonly LinkedList<RejectedRequest> rejected = new();
    private long total, rejectedTotal, version, shownVersion = -1, shownMinute;
    private string shown = "";
    private TaskCompletionSource changed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Func<string?> ExperimentsError { get; set; } = () => null;
    public Func<long> Now { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Finishes at the next change.</summary>
    public Task Changed { get { lock (gate) return changed.Task; } }

    public long Version { get { lock (gate) return version; } }

    public void Add(IReadOnlyList<StoredMessage> messages, IReadOnlyList<RejectedRequest> refused, IReadOnlyList<Assignment> given)
    {
        TaskCompletionSource wake;
        lock (gate)
        {
            foreach (var m in messages) AddMessage(m);
            foreach (var r in refused) AddRejected(r);
            foreach (var a in given) assignments[(a.Device, a.Experiment)] = a.Variant;
            version++;
            wake = changed;
            changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        wake.TrySetResult();
    }

    private void AddMessage(StoredMessage m)
    {
        var f = m.Facts;
        total++;
        perKind[f.Kind] = perKind.GetValueOrDefault(f.Kind) + 1;
        long minute = m.Received / 60_000 * 60_000;
        if (!perMinute.TryGetValue(minute, out var counts))
        {
            perMinute[minute] = counts = new Dictionary<string, int>(StringComparer.Ordinal);
            long oldest = minute - 24 * 60 * 60_000L;
            foreach (var old in perMinute.Keys.Where(k => k < oldest).ToList()) perMinute.Remove(old);
        }
        counts[f.Kind] = counts.GetValueOrDefault(f.Kind) + 1;

        newest.AddFirst(m);
        if (newest.Count > NewestKept) newest.RemoveLast();

        if (f.Device is { } device)
        {
            if (!devices.TryGetValue(device, out var d)) devices[device] = d = new DeviceRow { FirstSeen = m.Received };
            d.Messages++;
            d.LastSeen = Math.Max(d.LastSeen, m.Received);
            if (f.Level is { } lv && f.Kind != MessageKind.AbKind) d.MaxLevel = Math.Max(d.MaxLevel, lv);
            if (f.Kind == MessageKind.Session.Name)
            {
                d.Sessions++;
                d.PlaySeconds += f.SessionTime;
            }
            else if (f.Kind == MessageKind.Retention.Name)
            {
                d.RetentionDay = Math.Max(d.RetentionDay, f.Day);
                if (!retention.TryGetValue(f.Day, out var set)) retention[f.Day] = set = new HashSet<string>(StringComparer.Ordinal);
                set.Add(device);
            }
        }

        if (f.Kind == MessageKind.Level.Name && f.Level is { } level)
        {
            if (!funnel.TryGetValue(level, out var row)) funnel[level] = row = new LevelRow();
            row.Starts++;
            if (f.Status == "Pass") row.Wins++; else row.Losses++;
            if (f.Device != null) row.Devices.Add(f.Device);
        }
        else if (f.Kind == MessageKind.Resource.Name)
        {
            string item = f.ItemType == f.ItemId ? f.ItemType ?? "" : f.ItemType + " / " + f.ItemId;
            var key = (f.Currency ?? "", item);
            if (!flow.TryGetValue(key, out var row)) flow[key] = row = new FlowRow();
            row.Records++;
            if (f.FlowType == "Sink") row.Sink += f.Amount; else row.Source += f.Amount;
        }
    }

    private void AddRejected(RejectedRequest r)
    {
        rejectedTotal++;
        rejected.AddFirst(r);
        if (rejected.Count > RejectedKept) rejected.RemoveLast();
    }

    /// <summary>
    /// The dashboard's data as one JSON object: the same text (the same string object) until something changes or a
    /// new minute begins.
    /// </summary>
    public (long Version, string Json) Snapshot()
    {
        lock (gate)
        {
            long minute = Now() / 60_000;
            if (shownVersion != version || shownMinute != minute || shown.Length == 0)
            {
                shown = Build();
                shownVersion = version;
                shownMinute = minute;
            }
            return (version, shown);
        }
    }

    private string Build()
    {
        long now = Now();
        long thisMinute = now / 60_000 * 60_000;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("now", now);
            w.WriteNumber("version", version);
            w.WriteNumber("total", total);
            w.WriteNumber("deviceCount", devices.Count);
            w.WriteNumber("rejectedTotal", rejectedTotal);
            string? error = ExperimentsError();
            if (error == null) w.WriteNull("experimentsError"); else w.WriteString("experimentsError", error);

            w.WriteStartObject("perKind");
            foreach (var k in KindOrder()) w.WriteNumber(k, perKind.GetValueOrDefault(k));
            w.WriteEndObject();

            w.WriteStartArray("perMinute");
            for (int i = Minutes - 1; i >= 0; i--)
            {
                long minute = thisMinute - i * 60_000L;
                w.WriteStartObject();
                w.WriteNumber("minute", minute);
                w.WriteStartObject("counts");
                if (perMinute.TryGetValue(minute, out var counts))
                    foreach (var k in KindOrder()) if (counts.TryGetValue(k, out int n)) w.WriteNumber(k, n);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("newest");
            foreach (var m in newest)
            {
                w.WriteStartObject();
                w.WriteNumber("id", m.Id);
                w.WriteNumber("received", m.Received);
                w.WriteString("kind", m.Facts.Kind);
                w.WriteString("device", m.Facts.Device ?? "");
                w.WriteString("summary", Summary(m.Facts));
                w.WriteString("data", m.Facts.Data.Length <= MaxShownData ? m.Facts.Data : m.Facts.Data[..MaxShownData] + "…");
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("devices");
            foreach (var (id, d) in devices.OrderByDescending(p => p.Value.LastSeen).Take(DevicesShown))
            {
                w.WriteStartObject();
                w.WriteString("device", id);
                w.WriteNumber("messages", d.Messages);
                w.WriteNumber("sessions", d.Sessions);
                w.WriteNumber("playSeconds", d.PlaySeconds);
                w.WriteNumber("maxLevel", d.MaxLevel);
                w.WriteNumber("retentionDay", d.RetentionDay);
                w.WriteNumber("firstSeen", d.FirstSeen);
                w.WriteNumber("lastSeen", d.LastSeen);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("retention");
            foreach (var (day, set) in retention.OrderBy(p => p.Key))
            {
                w.WriteStartObject();
                w.WriteNumber("day", day);
                w.WriteNumber("devices", set.Count);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("funnel");
            foreach (var (level, row) in funnel)
            {
                w.WriteStartObject();
                w.WriteNumber("level", level);
                w.WriteNumber("starts", row.Starts);
                w.WriteNumber("wins", row.Wins);
                w.WriteNumber("losses", row.Losses);
                w.WriteNumber("devices", row.Devices.Count);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("resources");
            foreach (var ((currency, item), row) in flow)
            {
                w.WriteStartObject();
                w.WriteString("currency", currency);
                w.WriteString("item", item);
                w.WriteNumber("source", row.Source);
                w.WriteNumber("sink", row.Sink);
                w.WriteNumber("records", row.Records);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("ab");
            foreach (var g in assignments.GroupBy(p => (p.Key.Experiment, Variant: p.Value)).OrderBy(g => g.Key.Experiment, StringComparer.Ordinal).ThenBy(g => g.Key.Variant, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("experiment", g.Key.Experiment);
                w.WriteString("variant", g.Key.Variant);
                w.WriteNumber("devices", g.Count());
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("rejected");
            foreach (var r in rejected)
            {
                w.WriteStartObject();
                w.WriteNumber("received", r.Received);
                w.WriteString("path", r.Path);
                w.WriteNumber("status", r.Status);
                w.WriteString("reason", r.Reason);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    /// <summary>The known kinds in a fixed order, then any others seen.</summary>
    private IEnumerable<string> KindOrder()
    {
        foreach (var k in MessageKind.All) yield return k.Name;
        yield return MessageKind.AbKind;
        foreach (var k in perKind.Keys.Order(StringComparer.Ordinal))
            if (MessageKind.ByName(k) == null && k != MessageKind.AbKind) yield return k;
    }

    private static string Summary(MessageFacts f) => f.Kind switch
    {
        "session" => $"{f.SessionTime} s played, level {f.Level}",
        "level" => $"level {f.Level} {(f.Status == "Pass" ? "won" : "lost")}",
        "ads" => $"ad at {f.Where}, level {f.Level}",
        "resource" => $"{(f.FlowType == "Sink" ? "spent" : "gained")} {f.Amount} {f.Currency} ({f.ItemType})",
        "retention" => $"day {f.Day}",
        MessageKind.AbKind => f.AbTest is { Length: > 0 } t ? $"A/B values asked, in {t}" : "A/B values asked",
        _ => "",
    };
}
