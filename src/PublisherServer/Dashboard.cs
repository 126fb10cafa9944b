/*
 * Turns the store's aggregate tables into one JSON snapshot, and serves it as a server-sent event
 * and as figures filled into an HTML template. A commit raises Touch, which bumps the version and
 * completes the task handed out by Changed; a waiter then calls Snapshot. That method compares
 * version, age and minute, and when needed runs Read, which fills a View, and Json, which writes
 * it. ReadVariants and WriteVariants work out the A/B part for both the snapshot and VariantsJson.
 * Page parses the snapshot's JSON again, so the property names written by Json are a contract with
 * it.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace PawsAndArrows.PublisherServer;

/// <summary>
/// What the dashboard shows, read from the store's aggregate tables (never from the messages, but for the newest
/// few): counts per kind per minute, the newest messages, devices, retention days, the level funnel, the resource
/// flow, the A/B assignments, the figures per A/B variant and the rejected requests. Every list is cut to what the
/// page draws, so a snapshot stays small however many levels, items or devices the store has seen. A snapshot is
/// made at most once per change (or new minute) and shared by every subscriber as the same bytes.
/// </summary>
internal sealed class Dashboard : IDisposable
{
    /// <summary>
    /// Counts the current minute too: the chart covers this minute and the 29 before it.
    /// </summary>
    public const int Minutes = 30;
    private const int NewestKept = 40;
    private const int RejectedKept = 20;
    private const int DevicesShown = 30;
    private const int LevelsShown = 40;
    private const int ResourcesShown = 40;
    private const int AssignmentsShown = 40;
    private const int RetentionDaysShown = 60;
    private const int VariantsShown = 12;
    /// <summary>
    /// Level limit per variant for VariantsJson, while the shared snapshot passes the smaller
    /// LevelsShown to the same reader.
    /// </summary>
    private const int ApiLevels = 500;
    /// <summary>
    /// Limits are in characters before Clip adds its ellipsis, so a cut text is one character
    /// longer than the limit.
    /// </summary>
    private const int MaxShownData = 600;
    private const int MaxShownText = 120;

    private readonly Store store;
    /// <summary>
    /// gate guards version and changed and is held for a few assignments only; building guards the
    /// shown fields and is held through the store reads. Snapshot takes gate while holding
    /// building, so code under gate must not ask for building, or the two could deadlock.
    /// </summary>
    private readonly object gate = new(), building = new();
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// The version starts at 0 and shownVersion at -1, so nothing counts as shown at first.
    /// polledStamp also starts at -1, which differs from the 0 an empty store gives, so the first
    /// successful poll there raises a change.
    /// </summary>
    private long version, shownVersion = -1, shownMinute, shownAt, polledStamp = -1;
    /// <summary>
    /// The empty JSON marks that no snapshot has been built yet. Snapshot tests for it, so this
    /// placeholder is not handed out even when the caller allows an old one.
    /// </summary>
    private Shown shown = new(-1, "", []);
    /// <summary>
    /// Continuations run asynchronously so that the code of waiting subscribers does not run inside
    /// Touch, on the thread that raised the commit.
    /// </summary>
    private TaskCompletionSource changed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>One snapshot: its JSON, and the same as one server-sent event, ready to write.</summary>
    public sealed record Shown(long Version, string Json, byte[] Event);

    /// <summary>
    /// Called anew for each View that is read, so a changed answer shows up at the next rebuild; a
    /// change here does not by itself raise the version.
    /// </summary>
    public Func<string?> ExperimentsError { get; set; } = () => null;
    public Func<Experiment?> Running { get; set; } = () => null;
    public Func<long> Now { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <param name="pollOthers">Other processes write the same store: look for their changes twice a second.</param>
    public Dashboard(Store store, bool pollOthers)
    {
        this.store = store;
        store.Committed += Touch;
        // Poll reaches its first delay before it touches the store, so the constructor returns
        // without waiting for a query.
        if (pollOthers) _ = Poll(stop.Token);
    }

    /// <summary>Finishes at the next change.</summary>
    public Task Changed { get { lock (gate) return changed.Task; } }

    /// <summary>
    /// A subscriber should take Changed before it takes a snapshot: a change in between then
    /// completes the task it already holds. In the other order that change would go unnoticed until
    /// the next one.
    /// </summary>
    public long Version { get { lock (gate) return version; } }

    /// <summary>
    /// Runs on each Committed notice and on a changed poll. It does no reading itself, so many
    /// commits in a row cost only version bumps until someone asks for a snapshot.
    /// </summary>
    private void Touch()
    {
        TaskCompletionSource wake;
        lock (gate)
        {
            version++;
            wake = changed;
            // Replaced under the same lock as the version bump, so a caller never gets an already
            // completed task as the sign of the next change.
            changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        // Completed outside the lock, on the task source taken inside it, so the lock is not held
        // while waiters are released.
        wake.TrySetResult();
    }

    /// <summary>
    /// Watches for commits that do not raise this process's Committed event, by comparing a total
    /// of the counters with the one seen last.
    /// </summary>
    private async Task Poll(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            try
            {
                // The delay comes first and inside the try: a failed read is followed by a
                // half-second pause before the next attempt, and cancelling during the wait ends
                // the loop through the catch below.
                await Task.Delay(500, token);
                long stamp;
                // Accepted and rejected messages are added into one number, so either kind of
                // arrival changes it. The coalesce calls are needed because a sum over no rows is
                // NULL, which would make the whole addition NULL.
                using (var c = store.OpenReader())
                    stamp = Long(Scalar(c, "SELECT coalesce((SELECT sum(n) FROM agg_kind), 0) + coalesce((SELECT sum(n) FROM agg_rejected), 0)"));
                // The new stamp is stored and the old one returned in one step. This process's own
                // commits change the stamp as well, so they can raise a second Touch here.
                if (stamp != Interlocked.Exchange(ref polledStamp, stamp)) Touch();
            }
            catch (OperationCanceledException) { return; }
            catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException)
            {
                // The error is reported and the loop goes on, so a passing store failure does not
                // end the polling.
                Console.Error.WriteLine($"Dashboard: reading the store failed: {WireException.OneLine(e.Message)}");
            }
        }
    }

    /// <summary>
    /// The newest snapshot: the same object until something changes or a new minute begins. One is built at a time,
    /// away from the lock the writer's notices take, so a commit never waits on a snapshot; a caller that can live
    /// with one up to <paramref name="maxAge"/> old (the live stream) does not make a new one sooner.
    /// </summary>
    public Shown Snapshot(TimeSpan maxAge = default)
    {
        // Callers arriving during a build wait here and then find the finished snapshot, rather
        // than each running the queries.
        lock (building)
        {
            // The version is read before the store. A commit that lands during the reading leaves
            // v behind the current version, so the next call builds again; read afterwards, the
            // version could claim a commit the queries had missed.
            long v = Version, minute = Now() / 60_000;
            // With the default maxAge of zero the elapsed time cannot be below it, so only an
            // equal version counts as fresh. With one second, a snapshot 400 ms old is kept even
            // if the version has moved.
            bool fresh = shownVersion == v || Stopwatch.GetElapsedTime(shownAt) < maxAge;
            // A new minute overrides maxAge and an equal version, because the per-minute window
            // has to move on even when nothing arrives.
            if (!fresh || shownMinute != minute || shown.Json.Length == 0)
            {
                string json = Json(Read(v));
                // The blank line ends the event. The JSON is written without indentation and with
                // line breaks in strings escaped, so it fits the single data line the format is
                // given here.
                shown = new Shown(v, json, Encoding.UTF8.GetBytes("event: snapshot\ndata: " + json + "\n\n"));
                // Set only after reading and encoding succeeded: if the store throws, the old
                // snapshot and its marks stay as they were and the next call tries again.
                shownVersion = v;
                shownMinute = minute;
                shownAt = Stopwatch.GetTimestamp();
            }
            return shown;
        }
    }

    /// <summary>The figures per A/B variant, as JSON.</summary>
    public string VariantsJson()
    {
        // Reads the store on each call, outside the snapshot cache and its lock, so it neither
        // waits for a snapshot being built nor refreshes one.
        using var c = store.OpenReader();
        var (experiment, asOf, variants) = ReadVariants(c, ApiLevels);
        return Write(w => WriteVariants(w, experiment, asOf, variants));
    }

    // ---- reading ----

    private sealed record NewestRow(long Id, long Received, string Kind, string Device, string Summary, string Data);
    private sealed record DeviceRow(string Device, long Messages, long Sessions, long PlaySeconds, long MaxLevel, long RetentionDay, long FirstSeen, long LastSeen);
    private sealed record LevelRow(long Level, long Starts, long Wins, long Losses, long Devices);
    private sealed record FlowRow(string Currency, string Item, long Source, long Sink, long Records);
    private sealed record AbRow(string Experiment, string Variant, long Devices);
    private sealed record RejectedRow(long Received, string Path, long Status, string Reason);

    /// <summary>
    /// Holds raw sums only; WriteVariants divides them at the end. Several groups of rows can land
    /// in one instance, and averages could not be added together as sums can.
    /// </summary>
    internal sealed class VariantFigures
    {
        public required string Name;
        public IReadOnlyList<(string Name, JsonElement Value)> Values = [];
        public long Players, PlayerDays;
        public double Sessions, PlaySeconds, Ads, Videos;
        /// <summary>
        /// Index i belongs to RetentionDays[i]: slot 0 is day 1, slot 1 day 3, slot 2 day 7.
        /// Qualified is the denominator and Returned the numerator.
        /// </summary>
        public readonly long[] Qualified = new long[3], Returned = new long[3];
        /// <summary>
        /// Sorted by level, so the funnel is written in ascending order whichever group added a
        /// level.
        /// </summary>
        public readonly SortedDictionary<long, long> Funnel = new();
    }

    /// <summary>
    /// Everything one snapshot needs, filled by Read and then only read by Json, so the JSON is
    /// written without a query in between.
    /// </summary>
    private sealed class View
    {
        public long Now, Version, Total, DeviceCount, RejectedTotal;
        public string? ExperimentsError;
        public readonly Dictionary<string, long> PerKind = new(StringComparer.Ordinal);
        /// <summary>
        /// The outer key is the start of a minute in Unix milliseconds, the inner key the kind.
        /// Minutes without messages have no entry.
        /// </summary>
        public readonly Dictionary<long, Dictionary<string, long>> PerMinute = new();
        public readonly List<NewestRow> Newest = new();
        public readonly List<DeviceRow> Devices = new();
        public readonly List<(long Day, long Devices)> Retention = new();
        public readonly List<LevelRow> Funnel = new();
        public readonly List<FlowRow> Resources = new();
        public readonly List<AbRow> Ab = new();
        public readonly List<RejectedRow> Rejected = new();
        public string? Experiment;
        public int? AsOf;
        public List<VariantFigures> Variants = new();
    }

    /// <summary>
    /// Gives null both for no row and for a SQL NULL, so callers need one test; Long turns that
    /// null into 0.
    /// </summary>
    private static object? Scalar(DbConnection c, string sql, params (string, object)[] args)
    {
        using var cmd = Command(c, sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// The caller disposes the command. Values go in as parameters; the text spliced into the
    /// queries here comes from constants and table names.
    /// </summary>
    private static DbCommand Command(DbConnection c, string sql, (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// The callback runs while the reader is still open, so it should only copy values out: some
    /// providers refuse a second command on the same connection at that point.
    /// </summary>
    private static void Rows(DbConnection c, string sql, Action<DbDataReader> row, params (string, object)[] args)
    {
        using var cmd = Command(c, sql, args);
        using var r = cmd.ExecuteReader();
        while (r.Read()) row(r);
    }

    /// <summary>A stored count or sum as a long; the sums of the 64-bit counters of several writers stop at its ends.</summary>
    private static long Long(object? v) => v switch
    {
        null or DBNull => 0,
        long l => l,
        int i => i,
        decimal d => d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d,
        double d => d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d,
        _ => Convert.ToInt64(v, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Sums can come back as long, decimal or double depending on the store, so the value goes
    /// through Long rather than a typed getter; NULL reads as 0.
    /// </summary>
    private static long L(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Long(r.GetValue(i));
    private static double D(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToDouble(r.GetValue(i), CultureInfo.InvariantCulture);
    /// <summary>
    /// For text that is displayed. Values used as lookup keys are read with GetString instead,
    /// since clipping could make two different keys equal.
    /// </summary>
    private static string S(DbDataReader r, int i) => r.IsDBNull(i) ? "" : Clip(r.GetString(i), MaxShownText);
    private static string Clip(string s, int n) => s.Length <= n ? s : s[..n] + "…";

    /// <summary>The devices, one row each: the store's own table where one process writes, else its rows added up.</summary>
    private string DeviceTable => store is PgStore ? Schema.DeviceTotals : "devices";

    /// <summary>
    /// Fills a View over one reader connection. atVersion is the version seen before reading began
    /// and is only carried along into the JSON.
    /// </summary>
    private View Read(long atVersion)
    {
        var v = new View { Now = Now(), Version = atVersion, ExperimentsError = ExperimentsError() };
        using var c = store.OpenReader();
        Rows(c, "SELECT kind, sum(n) FROM agg_kind GROUP BY kind", r => { v.PerKind[r.GetString(0)] = L(r, 1); });
        // Folded from the counts just read, so the total agrees with the per-kind figures in the
        // same snapshot.
        v.Total = v.PerKind.Values.Aggregate(0L, Sum.Add);
        v.RejectedTotal = Long(Scalar(c, "SELECT sum(n) FROM agg_rejected"));
        // DISTINCT because a device can have more than one row in this table when several
        // processes write.
        v.DeviceCount = Long(Scalar(c, "SELECT count(DISTINCT device) FROM devices"));
        // Integer division drops the part within the minute: 125,000 ms gives 2, and so 120,000.
        long thisMinute = v.Now / 60_000 * 60_000;
        // The lower bound is exclusive: starting 30 minutes before the current minute, it leaves
        // out that oldest one and keeps exactly the 30 buckets Json walks through.
        Rows(c, "SELECT minute, kind, sum(n) FROM agg_minute WHERE minute > @from GROUP BY minute, kind", r =>
        {
            long m = L(r, 0);
            if (!v.PerMinute.TryGetValue(m, out var counts)) v.PerMinute[m] = counts = new Dictionary<string, long>(StringComparer.Ordinal);
            counts[r.GetString(1)] = L(r, 2);
        }, ("@from", thisMinute - Minutes * 60_000L));
        Rows(c, $"SELECT id, received, kind, body FROM messages ORDER BY {(store is PgStore ? "received DESC, id DESC" : "id DESC")} LIMIT {NewestKept}", r =>
        {
            // The facts are worked out again from the stored body, for these few rows only.
            var f = Store.FactsOf(r.GetString(2), r.GetString(3));
            v.Newest.Add(new NewestRow(L(r, 0), L(r, 1), f.Kind, Clip(f.Device ?? "", MaxShownText), Clip(Summary(f), 2 * MaxShownText),
                Clip(f.Data, MaxShownData)));
        });
        // The device name settles ties in last_seen, so the list and its cut do not vary between
        // snapshots of the same data.
        Rows(c, $"SELECT device, messages, sessions, play_seconds, max_level, retention_day, first_seen, last_seen FROM {DeviceTable} d ORDER BY last_seen DESC, device LIMIT {DevicesShown}",
            r => v.Devices.Add(new DeviceRow(S(r, 0), L(r, 1), L(r, 2), L(r, 3), L(r, 4), L(r, 5), L(r, 6), L(r, 7))));
        // Ascending order with a limit keeps the lowest day numbers. Devices are added up over the
        // experiments and variants the table separates.
        Rows(c, $"SELECT day, sum(devices) FROM agg_variant_day GROUP BY day ORDER BY day LIMIT {RetentionDaysShown}", r => v.Retention.Add((L(r, 0), L(r, 1))));
        var levels = new List<(long Level, long Starts, long Wins, long Losses)>();
        // Descending order makes the limit keep the highest levels, and the list is then turned
        // round for display: with levels 1 to 100 stored, 61 to 100 remain, in that order.
        Rows(c, $"SELECT level, sum(starts), sum(wins), sum(losses) FROM agg_level GROUP BY level ORDER BY level DESC LIMIT {LevelsShown}",
            r => levels.Add((L(r, 0), L(r, 1), L(r, 2), L(r, 3))));
        levels.Reverse();
        var levelDevices = new Dictionary<long, long>();
        // After the reversal levels[0] is the lowest level kept, so only the needed range is
        // summed; the guard keeps an empty list from being indexed.
        if (levels.Count > 0)
            Rows(c, "SELECT level, sum(players) FROM agg_variant_level WHERE level >= @low GROUP BY level", r => levelDevices[L(r, 0)] = L(r, 1), ("@low", (int)levels[0].Level));
        // A level with no row in the per-variant table gets 0 devices rather than being dropped.
        foreach (var l in levels) v.Funnel.Add(new LevelRow(l.Level, l.Starts, l.Wins, l.Losses, levelDevices.GetValueOrDefault(l.Level)));
        Rows(c, $"SELECT currency, item, sum(source), sum(sink), sum(records) FROM agg_flow GROUP BY currency, item ORDER BY sum(records) DESC, currency, item LIMIT {ResourcesShown}",
            r => v.Resources.Add(new FlowRow(S(r, 0), S(r, 1), L(r, 2), L(r, 3), L(r, 4))));
        // The query's order decides which rows survive the limit, those with the most records;
        // this sort only arranges the survivors by currency, then by item when the currencies are
        // equal.
        v.Resources.Sort((a, b) => (string.CompareOrdinal(a.Currency, b.Currency), string.CompareOrdinal(a.Item, b.Item)) switch { (0, var i) => i, (var k, _) => k });
        Rows(c, $"SELECT experiment, variant, count(*) FROM ab_assignments GROUP BY experiment, variant ORDER BY count(*) DESC, experiment, variant LIMIT {AssignmentsShown}",
            r => v.Ab.Add(new AbRow(S(r, 0), S(r, 1), L(r, 2))));
        // The same two steps as for resources: the limit keeps the assignments with the most
        // devices, then they are arranged by experiment and variant.
        v.Ab.Sort((a, b) => (string.CompareOrdinal(a.Experiment, b.Experiment), string.CompareOrdinal(a.Variant, b.Variant)) switch { (0, var i) => i, (var k, _) => k });
        Rows(c, $"SELECT received, path, status, reason FROM rejected ORDER BY id DESC LIMIT {RejectedKept}",
            r => v.Rejected.Add(new RejectedRow(L(r, 0), S(r, 1), L(r, 2), Clip(r.GetString(3), 2 * MaxShownText))));
        (v.Experiment, v.AsOf, v.Variants) = ReadVariants(c, LevelsShown);
        // ReadVariants puts the experiment's own variants first and "none" last, so the cut takes
        // from the end, and "none" goes before any named variant.
        if (v.Variants.Count > VariantsShown) v.Variants = v.Variants.Take(VariantsShown).ToList();
        return v;
    }

    /// <summary>
    /// The order is tied to other places: the three install_day sums and their parameters in
    /// ReadVariants, the arrays of length 3 in VariantFigures, and the keys d1, d3 and d7 that Page
    /// reads. Change them together.
    /// </summary>
    private static readonly int[] RetentionDays = [1, 3, 7];

    /// <summary>
    /// The figures of each variant of the running experiment. A device's variant is the values it reports in its
    /// messages' "abTestingValue" under the running experiment's name, matched to the variants of experiments.json
    /// (values no variant has count under their own text; devices in no experiment, or another, under "none"); a
    /// day or level a device reached counts for the variant named by the message that first reached it.
    /// Retention comes from the devices' own days: dN is the devices that sent something on their day N over the
    /// devices installed at least N days before the newest day any device reports.
    /// </summary>
    private (string? Experiment, int? AsOf, List<VariantFigures> Variants) ReadVariants(DbConnection c, int maxLevels)
    {
        // Asked once and kept, so the whole pass uses one experiment even if the delegate's answer
        // changes meanwhile.
        var running = Running();
        var list = new List<VariantFigures>();
        var byName = new Dictionary<string, VariantFigures>(StringComparer.Ordinal);
        // Finds or creates a variant by name; list keeps the order of creation, which becomes the
        // output order. The values count only on the call that creates the entry.
        VariantFigures Get(string name, IReadOnlyList<(string, JsonElement)>? values = null)
        {
            if (!byName.TryGetValue(name, out var f))
            {
                byName[name] = f = new VariantFigures { Name = name, Values = values ?? [] };
                list.Add(f);
            }
            return f;
        }
        var known = new List<(string Text, Variant V)>();
        if (running != null)
            foreach (var variant in running.Variants)
            {
                // Created before any row is read, so a variant without players still appears, and
                // in the order the experiment lists it.
                Get(variant.Name, variant.Values);
                known.Add((ValueText(variant.Values), variant));
            }
        // Remembers the decision for each raw pair. Several pairs can lead to the same figures,
        // for example two other experiments both counted under "none", which is why the row
        // callbacks add with += and do not assign.
        var groups = new Dictionary<(string, string), VariantFigures>();
        VariantFigures Of(string experiment, string value)
        {
            if (groups.TryGetValue((experiment, value), out var f)) return f;
            if (running == null || experiment != running.Name) f = Get("none");
            else
            {
                // Case is ignored, so a device reporting "hard:true" matches the "hard:True" that
                // ValueText makes. With no match the default tuple has a null V, and the clipped
                // text itself, or "none" when empty, becomes the name.
                var match = known.FirstOrDefault(k => string.Equals(k.Text, value, StringComparison.OrdinalIgnoreCase));
                f = match.V != null ? byName[match.V.Name] : Get(value.Length == 0 ? "none" : Clip(value, MaxShownText));
            }
            return groups[(experiment, value)] = f;
        }

        // The newest day any device reports stands for today, so the retention figures follow the
        // data and not the server's clock. It is null when there is no device.
        var asOfValue = Scalar(c, "SELECT max(last_day) FROM devices");
        int? asOf = asOfValue == null ? null : (int)Long(asOfValue);
        int a = asOf ?? 0;
        // If the newest day is 20,000, a device qualifies for day 7 when installed on 19,993 or
        // earlier. The casts keep large sums from overflowing an integer type. The largest groups
        // come first, which also sets the order in which unmatched values join the list.
        Rows(c, "SELECT experiment, variant, count(*), sum(CAST(sessions AS DOUBLE PRECISION)), sum(CAST(play_seconds AS DOUBLE PRECISION)), "
            + "sum(CAST(ads AS DOUBLE PRECISION)), sum(CAST(videos AS DOUBLE PRECISION)), "
            + "sum(CASE WHEN install_day <= @a1 THEN 1 ELSE 0 END), sum(CASE WHEN install_day <= @a3 THEN 1 ELSE 0 END), sum(CASE WHEN install_day <= @a7 THEN 1 ELSE 0 END) "
            + $"FROM {DeviceTable} d GROUP BY experiment, variant ORDER BY count(*) DESC LIMIT 200", r =>
            {
                var f = Of(r.GetString(0), r.GetString(1));
                f.Players += L(r, 2);
                f.Sessions += D(r, 3);
                f.PlaySeconds += D(r, 4);
                f.Ads += D(r, 5);
                f.Videos += D(r, 6);
                // Columns 7, 8 and 9 are the three install_day sums, in the order of
                // RetentionDays.
                for (int i = 0; i < 3; i++) f.Qualified[i] += L(r, 7 + i);
            }, ("@a1", a - 1), ("@a3", a - 3), ("@a7", a - 7));
        // A row counts devices by their own day number, so adding all days gives player-days. A
        // row for day 3 with 5 devices adds 5 to PlayerDays and to Returned[1]; one for day 2 adds
        // to PlayerDays only.
        Rows(c, "SELECT experiment, variant, day, sum(devices) FROM agg_variant_day GROUP BY experiment, variant, day LIMIT 20000", r =>
            {
                var f = Of(r.GetString(0), r.GetString(1));
                long day = L(r, 2), n = L(r, 3);
                f.PlayerDays += n;
                int i = Array.IndexOf(RetentionDays, (int)day);
                if (i >= 0) f.Returned[i] += n;
            });
        Rows(c, "SELECT experiment, variant, level, sum(players) FROM agg_variant_level GROUP BY experiment, variant, level ORDER BY level LIMIT 20000", r =>
            {
                var f = Of(r.GetString(0), r.GetString(1));
                long level = L(r, 2);
                // Rows come in ascending level, so the cap keeps the lowest levels, unlike the
                // overall funnel, which keeps the highest. A level already present still takes
                // counts from further groups after the cap is reached, or its sum would be too
                // small.
                if (f.Funnel.Count < maxLevels || f.Funnel.ContainsKey(level)) f.Funnel[level] = f.Funnel.GetValueOrDefault(level) + L(r, 3);
            });
        // Named variants first (in the file's order), then values no variant has, then devices in none.
        var none = list.FirstOrDefault(f => f.Name == "none" && (running == null || running.Variants.All(v => v.Name != "none")));
        // Skipped when the running experiment has a variant really named "none": that one keeps
        // its place among the named ones.
        if (none != null)
        {
            list.Remove(none);
            list.Add(none);
        }
        return (running?.Name, asOf, list);
    }

    /// <summary>The text a device reports for a variant's values: name:value pairs joined by "_".</summary>
    internal static string ValueText(IReadOnlyList<(string Name, JsonElement Value)> values) =>
        string.Join("_", values.Select(p => p.Name + ":" + p.Value.ValueKind switch
        {
            JsonValueKind.String => p.Value.GetString(),
            JsonValueKind.Number => p.Value.TryGetInt64(out long l) ? l.ToString(CultureInfo.InvariantCulture) : p.Value.GetDouble().ToString(CultureInfo.InvariantCulture),
            JsonValueKind.True => "True",
            JsonValueKind.False => "False",
            _ => p.Value.GetRawText(),
        }));

    // ---- writing ----

    private static string Write(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        // The writer is disposed before the buffer is read, which flushes its last bytes. The
        // buffer may be longer than its content, so Length bounds the decoding.
        using (var w = new Utf8JsonWriter(ms)) body(w);
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    /// <summary>
    /// Null means there is nothing to divide by, which differs from a true 0. Otherwise four
    /// decimals are kept: 1 of 3 gives 0.3333.
    /// </summary>
    private static double? Ratio(double n, double d) => d <= 0 ? null : Math.Round(n / d, 4);

    /// <summary>
    /// Writes one complete object, so it serves both as a whole document and as a property value
    /// inside the snapshot.
    /// </summary>
    private static void WriteVariants(Utf8JsonWriter w, string? experiment, int? asOf, List<VariantFigures> variants)
    {
        w.WriteStartObject();
        if (experiment == null) w.WriteNull("experiment"); else w.WriteString("experiment", experiment);
        // The day is a count from the Unix epoch, so 1 becomes 1970-01-02.
        if (asOf is { } day) w.WriteString("asOfDay", DateTime.UnixEpoch.AddDays(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        else w.WriteNull("asOfDay");
        w.WriteStartArray("variants");
        foreach (var f in variants)
        {
            w.WriteStartObject();
            w.WriteString("name", f.Name);
            w.WriteStartObject("values");
            foreach (var (name, value) in f.Values)
            {
                w.WritePropertyName(name);
                value.WriteTo(w);
            }
            w.WriteEndObject();
            w.WriteNumber("players", f.Players);
            for (int i = 0; i < 3; i++)
            {
                string key = "d" + RetentionDays[i];
                // Null tells "no device installed long enough ago" from 0, "such devices exist but
                // none came back". The averages below use 0 for both cases.
                if (Ratio(f.Returned[i], f.Qualified[i]) is { } r) w.WriteNumber(key, r); else w.WriteNull(key);
            }
            w.WriteNumber("sessionsPerPlayerDay", Ratio(f.Sessions, f.PlayerDays) ?? 0);
            // Seconds become minutes first: 600 seconds over 4 player-days gives 2.5.
            w.WriteNumber("minutesPerPlayerDay", Ratio(f.PlaySeconds / 60, f.PlayerDays) ?? 0);
            w.WriteNumber("adsPerPlayer", Ratio(f.Ads, f.Players) ?? 0);
            w.WriteNumber("videosPerPlayer", Ratio(f.Videos, f.Players) ?? 0);
            w.WriteStartArray("funnel");
            foreach (var (level, players) in f.Funnel)
            {
                w.WriteStartObject();
                w.WriteNumber("level", level);
                w.WriteNumber("players", players);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Renaming or retyping a property here breaks Page, which looks each one up by name and throws
    /// when it is missing.
    /// </summary>
    private static string Json(View v) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("now", v.Now);
        w.WriteNumber("version", v.Version);
        w.WriteNumber("total", v.Total);
        w.WriteNumber("deviceCount", v.DeviceCount);
        w.WriteNumber("rejectedTotal", v.RejectedTotal);
        if (v.ExperimentsError == null) w.WriteNull("experimentsError"); else w.WriteString("experimentsError", v.ExperimentsError);

        w.WriteStartObject("perKind");
        // Known kinds are written even at 0, so the object has the same leading keys in an empty
        // store.
        foreach (var k in KindOrder(v)) w.WriteNumber(k, v.PerKind.GetValueOrDefault(k));
        w.WriteEndObject();

        w.WriteStartArray("perMinute");
        // Derived from the View's own time, not from the clock again, so the buckets match the
        // window Read asked for even if a minute has passed since.
        long thisMinute = v.Now / 60_000 * 60_000;
        // Goes from the oldest minute to the current one and writes each, with empty counts where
        // nothing arrived, so the series has no gaps.
        for (int i = Minutes - 1; i >= 0; i--)
        {
            long minute = thisMinute - i * 60_000L;
            w.WriteStartObject();
            w.WriteNumber("minute", minute);
            w.WriteStartObject("counts");
            if (v.PerMinute.TryGetValue(minute, out var counts))
                foreach (var k in KindOrder(v)) if (counts.TryGetValue(k, out long n)) w.WriteNumber(k, n);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("newest");
        foreach (var m in v.Newest)
        {
            w.WriteStartObject();
            w.WriteNumber("id", m.Id);
            w.WriteNumber("received", m.Received);
            w.WriteString("kind", m.Kind);
            w.WriteString("device", m.Device);
            w.WriteString("summary", m.Summary);
            w.WriteString("data", m.Data);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("devices");
        foreach (var d in v.Devices)
        {
            w.WriteStartObject();
            w.WriteString("device", d.Device);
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
        foreach (var (day, devices) in v.Retention)
        {
            w.WriteStartObject();
            w.WriteNumber("day", day);
            w.WriteNumber("devices", devices);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("funnel");
        foreach (var l in v.Funnel)
        {
            w.WriteStartObject();
            w.WriteNumber("level", l.Level);
            w.WriteNumber("starts", l.Starts);
            w.WriteNumber("wins", l.Wins);
            w.WriteNumber("losses", l.Losses);
            w.WriteNumber("devices", l.Devices);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("resources");
        foreach (var r in v.Resources)
        {
            w.WriteStartObject();
            w.WriteString("currency", r.Currency);
            w.WriteString("item", r.Item);
            w.WriteNumber("source", r.Source);
            w.WriteNumber("sink", r.Sink);
            w.WriteNumber("records", r.Records);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("ab");
        foreach (var a in v.Ab)
        {
            w.WriteStartObject();
            w.WriteString("experiment", a.Experiment);
            w.WriteString("variant", a.Variant);
            w.WriteNumber("devices", a.Devices);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("rejected");
        foreach (var r in v.Rejected)
        {
            w.WriteStartObject();
            w.WriteNumber("received", r.Received);
            w.WriteString("path", r.Path);
            w.WriteNumber("status", r.Status);
            w.WriteString("reason", r.Reason);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        // The value is an object that itself holds an array named "variants", so readers go
        // through the name twice.
        w.WritePropertyName("variants");
        WriteVariants(w, v.Experiment, v.AsOf, v.Variants);
        w.WriteEndObject();
    });

    /// <summary>The known kinds in a fixed order, then any others seen.</summary>
    private static IEnumerable<string> KindOrder(View v)
    {
        foreach (var k in MessageKind.All) yield return k.Name;
        yield return MessageKind.AbKind;
        // Kinds already yielded above are left out, so they do not become duplicate JSON keys;
        // sorting gives the rest a stable order.
        foreach (var k in v.PerKind.Keys.Order(StringComparer.Ordinal))
            if (MessageKind.ByName(k) == null && k != MessageKind.AbKind) yield return k;
    }

    /// <summary>
    /// Two-way cases fall to the second wording: any status but "Pass" reads as lost, any flow but
    /// "Sink" as gained. An unlisted kind gets an empty summary.
    /// </summary>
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

    // ---- the page, with the figures in it for a reader that runs no script ----

    /// <summary>The page with the newest snapshot's figures written into it (the script redraws them live).</summary>
    public string Page(string template)
    {
        // Asks without a maxAge, so the page is not built from a version older than the current
        // one.
        var json = Snapshot().Json;
        using var doc = JsonDocument.Parse(json);
        var s = doc.RootElement;
        string E(string? t) => WebUtility.HtmlEncode(t ?? "");
        // For whole numbers only, as GetInt64 throws on a fraction; ratios go through P and F
        // instead. 12345 becomes "12,345".
        string N(JsonElement e) => e.ValueKind == JsonValueKind.Number ? e.GetInt64().ToString("N0", CultureInfo.InvariantCulture) : "";
        string Time(JsonElement e) => DateTimeOffset.FromUnixTimeMilliseconds(e.GetInt64()).UtcDateTime.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        // Inserts the text as it is, so text from the store has to pass through E first.
        string Td(string text, string? cls = null) => cls == null ? $"<td>{text}</td>" : $"<td class=\"{cls}\">{text}</td>";
        // Builds the rows of one snapshot array, or a single row with the empty message. columns
        // has to equal the number of cells that row returns, for that message to span the table.
        string Rows(string name, int columns, string empty, Func<JsonElement, string> row)
        {
            var sb = new StringBuilder();
            foreach (var e in s.GetProperty(name).EnumerateArray()) sb.Append("<tr>").Append(row(e)).Append("</tr>");
            return sb.Length > 0 ? sb.ToString() : $"<tr><td class=\"empty\" colspan=\"{columns}\">{empty}</td></tr>";
        }
        // Matches the empty tbody character for character; if the template writes it differently,
        // nothing is replaced and the table stays empty.
        string Fill(string html, string id, string rows) => html.Replace($"<tbody id=\"{id}\"></tbody>", $"<tbody id=\"{id}\">{rows}</tbody>");

        var html = template
            .Replace("<b id=\"total\">0</b>", $"<b id=\"total\">{N(s.GetProperty("total"))}</b>")
            .Replace("<b id=\"device-count\">0</b>", $"<b id=\"device-count\">{N(s.GetProperty("deviceCount"))}</b>")
            .Replace("<b id=\"rejected-total\">0</b>", $"<b id=\"rejected-total\">{N(s.GetProperty("rejectedTotal"))}</b>");
        var newest = new StringBuilder();
        // The page takes 15 of the newest messages. Data is clipped before it is encoded, so the
        // cut cannot fall inside an HTML entity.
        foreach (var m in s.GetProperty("newest").EnumerateArray().Take(15))
            newest.Append("<tr>").Append(Td(Time(m.GetProperty("received")), "time")).Append(Td(E(m.GetProperty("kind").GetString())))
                .Append(Td(E(m.GetProperty("device").GetString()), "device")).Append(Td(E(m.GetProperty("summary").GetString())))
                .Append(Td(E(Clip(m.GetProperty("data").GetString()!, 180)), "code")).Append("</tr>");
        html = Fill(html, "newest-rows", newest.Length > 0 ? newest.ToString() : "<tr><td class=\"empty\" colspan=\"5\">No message yet.</td></tr>");
        html = Fill(html, "device-rows", Rows("devices", 7, "No device yet.", d => Td(E(d.GetProperty("device").GetString()), "device")
            + Td(N(d.GetProperty("sessions")), "n") + Td(N(d.GetProperty("playSeconds")) + " s", "n") + Td(N(d.GetProperty("messages")), "n")
            + Td(N(d.GetProperty("maxLevel")), "n") + Td(N(d.GetProperty("retentionDay")), "n") + Td(Time(d.GetProperty("lastSeen")), "time")));
        html = Fill(html, "retention-rows", Rows("retention", 3, "No retention message yet.", r => Td("day " + N(r.GetProperty("day")), "n") + Td(N(r.GetProperty("devices")), "n") + Td("")));
        html = Fill(html, "funnel-rows", Rows("funnel", 4, "No level played yet.", l => Td("L" + N(l.GetProperty("level"))) + Td(N(l.GetProperty("starts")), "n")
            + Td(N(l.GetProperty("wins")), "n") + Td(N(l.GetProperty("losses")), "n")));
        html = Fill(html, "resource-rows", Rows("resources", 4, "No resource record yet.", r => Td(E(r.GetProperty("currency").GetString())) + Td(E(r.GetProperty("item").GetString()))
            + Td(N(r.GetProperty("source")), "n") + Td(N(r.GetProperty("sink")), "n")));
        html = Fill(html, "ab-rows", Rows("ab", 3, "No device asked yet.", a => Td(E(a.GetProperty("experiment").GetString())) + Td(E(a.GetProperty("variant").GetString()))
            + Td(N(a.GetProperty("devices")), "n")));
        html = Fill(html, "rejected-rows", Rows("rejected", 4, "Nothing rejected.", r => Td(Time(r.GetProperty("received")), "time") + Td(E(r.GetProperty("path").GetString()))
            + Td(N(r.GetProperty("status")), "n") + Td(E(r.GetProperty("reason").GetString()))));
        // A ratio of 0.4167 shows as "41.7%", and the null of a variant without qualifying devices
        // as a dash.
        string P(JsonElement e) => e.ValueKind == JsonValueKind.Number ? (e.GetDouble() * 100).ToString("0.#", CultureInfo.InvariantCulture) + "%" : "–";
        string F(JsonElement e) => e.GetDouble().ToString("0.##", CultureInfo.InvariantCulture);
        var variants = s.GetProperty("variants");
        // Ten columns, matching the colspan of the empty row. The values are joined from their raw
        // JSON text, so strings keep their quotes, and then encoded as one piece.
        html = html.Replace("<tbody id=\"variant-rows\"></tbody>", "<tbody id=\"variant-rows\">" + (variants.GetProperty("variants").GetArrayLength() == 0
            ? "<tr><td class=\"empty\" colspan=\"10\">No player yet.</td></tr>"
            : string.Concat(variants.GetProperty("variants").EnumerateArray().Select(x =>
                "<tr>" + Td(E(x.GetProperty("name").GetString())) + Td(E(string.Join(", ", x.GetProperty("values").EnumerateObject().Select(p => p.Name + " " + p.Value.GetRawText()))), "code")
                + Td(N(x.GetProperty("players")), "n") + Td(P(x.GetProperty("d1")), "n") + Td(P(x.GetProperty("d3")), "n") + Td(P(x.GetProperty("d7")), "n")
                + Td(F(x.GetProperty("sessionsPerPlayerDay")), "n") + Td(F(x.GetProperty("minutesPerPlayerDay")), "n")
                + Td(F(x.GetProperty("adsPerPlayer")), "n") + Td(F(x.GetProperty("videosPerPlayer")), "n") + "</tr>"))) + "</tbody>");
        return html;
    }

    /// <summary>
    /// Ends the notices and the polling. The store is left open, as it was handed in by the caller.
    /// </summary>
    public void Dispose()
    {
        store.Committed -= Touch;
        stop.Cancel();
    }
}
