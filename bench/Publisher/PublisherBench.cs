using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Npgsql;
using PawsAndArrows.PublisherServer;

namespace PawsAndArrows.Bench;

/// <summary>
/// The publisher server under load. Every server runs as a process of its own, as it is deployed; this process is
/// only the load generator: loopback clients post analytics envelopes as fast as they are answered, and every answer
/// comes after the message is committed. Each client posts ready-made requests over a connection of its own (see
/// <see cref="Load"/>), so the generator takes about a core where a general HTTP client took four or five of the
/// cores the servers and PostgreSQL share with it. The SQLite server and the anchor (a minimal endpoint inserting the same
/// bodies into SQLite with one prepared statement) are measured in alternating rounds, as are PostgreSQL with one
/// process and with two sharing a database, so a busy moment of the shared machine falls on both sides alike. Each
/// figure is the median of its rounds, after a warm-up that lasts until two windows in a row agree; each PostgreSQL
/// side is measured at its own client count, found the same way for both: the whole ladder is climbed by both sides in
/// turn, and each takes the fewest clients that came within 5 % of its best step.
/// Then a store of a million messages: the dashboard's snapshot time and a restart's time to its first answer.
/// PostgreSQL comes from PUBLISHER_BENCH_PG or PUBLISHER_TEST_PG (an admin connection string); without one its
/// figures are left empty.
/// </summary>
public sealed class PublisherBench : IQuickBench
{
    public string Name => "Publisher server ingest";

    // Loopback clients, each posting as soon as its last post is answered. With a closed loop the rate is clients over
    // latency, so a fixed count can cap the figure below what the servers take; PostgreSQL's sides each climb this
    // whole ladder (one noisy step on a shared machine must not end the climb) and are measured at their own count.
    private const int Clients = 64;
    private static readonly int[] PgLadder = [128, 256, 512, 1024, 2048, 4096];
    private const int Rounds = 5;
    private static readonly TimeSpan Round = TimeSpan.FromSeconds(3);
    private static readonly string ServerDll = Path.Combine(AppContext.BaseDirectory, "PawsAndArrows.PublisherServer.dll");
    private static readonly string BenchDll = Path.Combine(AppContext.BaseDirectory, "PawsAndArrows.Bench.dll");

    public void Run(IDictionary<string, double> figures, TextWriter report) => RunAsync(figures, report).GetAwaiter().GetResult();

    private static async Task RunAsync(IDictionary<string, double> figures, TextWriter report)
    {
        string root = Path.Combine(Path.GetTempPath(), "paws-bench-publisher", Guid.NewGuid().ToString("N"));
        var started = new List<Running>();
        var databases = new List<string>();
        string? pg = Environment.GetEnvironmentVariable("PUBLISHER_BENCH_PG") is { Length: > 0 } b ? b : Environment.GetEnvironmentVariable("PUBLISHER_TEST_PG");
        if (string.IsNullOrEmpty(pg)) pg = null;
        foreach (var k in new[] { "publisher_pg_msgs_per_s", "publisher_pg2_msgs_per_s", "publisher_pg_p99_ms" }) figures[k] = double.NaN;
        try
        {
            var bodies = Bodies();
            Running Start(string dll, params string[] args)
            {
                var r = Running.Start(dll, args);
                started.Add(r);
                return r;
            }

            var sqlite = Start(ServerDll, "--port", "0", "--data", Path.Combine(root, "sqlite"));
            var anchor = Start(BenchDll, SqliteAnchor.Flag, Path.Combine(root, "anchor"));
            var side = await Compare(report, bodies, [Clients], [("server on SQLite", [sqlite.Url]), ("anchor", [anchor.Url])]);
            figures["publisher_msgs_per_s"] = side[0].Rate;
            figures["publisher_p99_ms"] = side[0].P99;
            figures["publisher_sqlite_anchor_msgs_per_s"] = side[1].Rate;
            await CheckStored(sqlite.Url, side[0].Sent);
            foreach (var r in new[] { sqlite, anchor }) r.Stop();

            if (pg != null)
            {
                string one = CreateDatabase(pg, databases), two = CreateDatabase(pg, databases);
                var p1 = Start(ServerDll, "--port", "0", "--data", Path.Combine(root, "pg1"), "--db", one);
                var p2a = Start(ServerDll, "--port", "0", "--data", Path.Combine(root, "pg2a"), "--db", two);
                var p2b = Start(ServerDll, "--port", "0", "--data", Path.Combine(root, "pg2b"), "--db", two);
                var pgSide = await Compare(report, bodies, PgLadder, [("PostgreSQL, one process", [p1.Url]), ("PostgreSQL, two processes", [p2a.Url, p2b.Url])]);
                figures["publisher_pg_msgs_per_s"] = pgSide[0].Rate;
                figures["publisher_pg_p99_ms"] = pgSide[0].P99;
                figures["publisher_pg2_msgs_per_s"] = pgSide[1].Rate;
                await CheckStored(p2a.Url, pgSide[1].Sent);
                foreach (var r in new[] { p1, p2a, p2b }) r.Stop();
            }
            else report.WriteLine("   no PostgreSQL (PUBLISHER_BENCH_PG / PUBLISHER_TEST_PG unset): its figures are null");

            await LargeStore(figures, report, bodies, Path.Combine(root, "large"));
        }
        finally
        {
            foreach (var r in started) r.Stop();
            foreach (var d in databases) DropDatabase(pg!, d);
            try { Directory.Delete(root, true); } catch (Exception) { }
        }
    }

    private sealed record Side(double Rate, double P99, long Sent);

    /// <summary>
    /// Warms every side up and finds its client count (the same ladder for each), then measures them in turn, round
    /// after round; the median round of each.
    /// </summary>
    private static async Task<Side[]> Compare(TextWriter report, (string Path, byte[] Body)[] bodies, int[] ladder, (string Name, string[] Urls)[] sides)
    {
        var loads = sides.Select(s => new Load(s.Urls, bodies)).ToArray();
        var counts = new int[sides.Length];
        try
        {
            var ladderRates = sides.Select(_ => new List<double>()).ToArray();
            for (int i = 0; i < sides.Length; i++)
            {
                var (rounds, seconds) = await WarmUp(loads[i], ladder[0]);
                report.WriteLine($"   {sides[i].Name}: warmed up in {seconds:0.0} s ({string.Join(" → ", rounds.Select(r => r.ToString("0")))} msg/s)");
                ladderRates[i].Add(rounds[^1]);
            }
            // The sides take each step in turn, so a busy moment of the machine does not fall on one side's climb alone.
            foreach (int n in ladder.Skip(1))
                for (int i = 0; i < sides.Length; i++)
                {
                    var window = Enumerable.Range(0, n).Select(_ => new List<double>()).ToArray();
                    var w = Stopwatch.StartNew();
                    await loads[i].Drive(TimeSpan.FromSeconds(1), window, n);
                    await loads[i].Drive(TimeSpan.FromSeconds(1), window, n);
                    double rate = window.Sum(c => c.Count) / w.Elapsed.TotalSeconds;
                    ladderRates[i].Add(rate);
                    report.WriteLine($"   {sides[i].Name}, {n} clients: {rate:0} msg/s");
                }
            // The fewest clients that come within 5 % of the best step: more would only add latency.
            for (int i = 0; i < sides.Length; i++)
            {
                double best = ladderRates[i].Max();
                counts[i] = ladder[ladderRates[i].FindIndex(r => r >= 0.95 * best)];
            }
            var rates = sides.Select(_ => new List<double>()).ToArray();
            var p99s = sides.Select(_ => new List<double>()).ToArray();
            var sent = new long[sides.Length];
            for (int round = 0; round < Rounds; round++)
                for (int i = 0; i < sides.Length; i++)
                {
                    int clientCount = counts[i];
                    var latencies = Enumerable.Range(0, clientCount).Select(_ => new List<double>(50_000)).ToArray();
                    var sw = Stopwatch.StartNew();
                    int failed = await loads[i].Drive(Round, latencies, clientCount);
                    double seconds = sw.Elapsed.TotalSeconds;
                    if (failed > 0) throw new InvalidOperationException($"{sides[i].Name}: {failed} posts were not answered 200");
                    var all = latencies.SelectMany(l => l).Order().ToArray();
                    if (all.Length == 0) throw new InvalidOperationException($"{sides[i].Name}: no message was answered");
                    sent[i] += all.Length;
                    rates[i].Add(all.Length / seconds);
                    p99s[i].Add(all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))]);
                    report.WriteLine($"   round {round + 1}, {sides[i].Name}, {clientCount} clients: {all.Length} messages in {seconds:0.0} s: {rates[i][^1]:0} msg/s, "
                        + $"p50 {all[all.Length / 2]:0.00} ms, p99 {p99s[i][^1]:0.00} ms, max {all[^1]:0.0} ms");
                }
            return sides.Select((_, i) => new Side(rates[i].Order().ElementAt(Rounds / 2), p99s[i].Order().ElementAt(Rounds / 2), sent[i])).ToArray();
        }
        finally
        {
            foreach (var l in loads) l.Dispose();
        }
    }

    private static HttpClient Client(string url) => new(new SocketsHttpHandler { UseProxy = false })
    {
        BaseAddress = new Uri(url),
        Timeout = TimeSpan.FromSeconds(20),
    };

    /// <summary>One-second windows until two in a row are within 10 % of each other (at least three, at most fifteen).</summary>
    private static async Task<(List<double> Rates, double Seconds)> WarmUp(Load load, int clientCount)
    {
        var rates = new List<double>();
        var sw = Stopwatch.StartNew();
        while (rates.Count < 15)
        {
            var counts = Enumerable.Range(0, clientCount).Select(_ => new List<double>()).ToArray();
            var w = Stopwatch.StartNew();
            await load.Drive(TimeSpan.FromSeconds(1), counts, clientCount);
            rates.Add(counts.Sum(c => c.Count) / w.Elapsed.TotalSeconds);
            if (rates.Count >= 3 && Math.Abs(rates[^1] - rates[^2]) <= 0.1 * Math.Max(rates[^1], rates[^2])) break;
        }
        return (rates, sw.Elapsed.TotalSeconds);
    }

    private static async Task<long> Stored(string url)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        using var doc = JsonDocument.Parse(await http.GetStringAsync(url + "/api/summary"));
        return doc.RootElement.GetProperty("total").GetInt64();
    }

    private static async Task CheckStored(string url, long sent)
    {
        // Another process's messages reach this dashboard within its poll.
        var sw = Stopwatch.StartNew();
        long stored;
        while ((stored = await Stored(url)) < sent && sw.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(200);
        if (stored < sent) throw new InvalidOperationException($"{sent} messages answered, {stored} on the dashboard");
    }

    /// <summary>
    /// A million stored messages (from 10,000 devices, written straight into a store), then: a restart's time from
    /// the process start to its first answer and its memory, and the dashboard's snapshot time after each new message.
    /// Also, for the hardening notes: start-up over half a million rows, and ingest, memory and snapshot size with
    /// 200 live dashboard subscribers (half of which never read) over 100,000 rows.
    /// </summary>
    private static async Task LargeStore(IDictionary<string, double> figures, TextWriter report, (string Path, byte[] Body)[] bodies, string folder)
    {
        var facts = bodies.Select(b => (Facts: Wire.Check(MessageKind.All.Single(k => k.Path == b.Path), b.Body), Body: Encoding.UTF8.GetString(b.Body))).ToArray();
        long filled = 0;
        async Task FillTo(long rows)
        {
            var sw = Stopwatch.StartNew();
            Directory.CreateDirectory(folder);
            using (var store = new SqliteStore(folder, TextWriter.Null))
            {
                store.Start();
                long start = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - rows * 5;
                var pending = new List<Task<long>>(10_000);
                for (long i = filled; i < rows; i++)
                {
                    var (f, body) = facts[i % facts.Length];
                    var device = "device-" + (i % 10_000).ToString("x8");
                    pending.Add(store.AddMessage(start + i * 5, new MessageFacts
                    {
                        Kind = f.Kind, Data = f.Data, Device = device, GameId = f.GameId, Level = f.Level, Status = f.Status, SessionTime = f.SessionTime,
                        FlowType = f.FlowType, ItemType = f.ItemType, ItemId = f.ItemId, Currency = f.Currency, Amount = f.Amount, Where = f.Where,
                        AbTest = f.AbTest, AbValue = f.AbValue, RetentionDay = (int)(i % 8), InstallDay = f.InstallDay, AdType = f.AdType,
                    }, body));
                    if (pending.Count == pending.Capacity)
                    {
                        await Task.WhenAll(pending);
                        pending.Clear();
                    }
                }
                await Task.WhenAll(pending);
            }
            report.WriteLine($"   stored {rows - filled} more messages in {sw.Elapsed.TotalSeconds:0.0} s ({rows} in all)");
            filled = rows;
        }

        await FillTo(100_000);
        {
            var server = Running.Start(ServerDll, "--port", "0", "--data", folder);
            try
            {
                using var http = Client(server.Url);
                using var load = new Load([server.Url], bodies);
                await load.Drive(TimeSpan.FromSeconds(2), null, Clients);
                async Task<double> Rate()
                {
                    var latencies = Enumerable.Range(0, Clients).Select(_ => new List<double>()).ToArray();
                    var sw = Stopwatch.StartNew();
                    await load.Drive(TimeSpan.FromSeconds(3), latencies, Clients);
                    return latencies.Sum(l => l.Count) / sw.Elapsed.TotalSeconds;
                }
                // Rounds with and without the subscribers in turn, so the machine's moods fall on both.
                var with = new List<double>();
                var without = new List<double>();
                double peak = 0, rss = 0;
                for (int round = 0; round < 3; round++)
                {
                    without.Add(await Rate());
                    var listeners = new List<(HttpClient, HttpResponseMessage, Stream)>();
                    using var stop = new CancellationTokenSource();
                    for (int i = 0; i < 200; i++)
                    {
                        var c = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new Uri(server.Url), Timeout = Timeout.InfiniteTimeSpan };
                        var r = await c.GetAsync("/events", HttpCompletionOption.ResponseHeadersRead);
                        var s = await r.Content.ReadAsStreamAsync();
                        listeners.Add((c, r, s));
                        if (i % 2 == 0) _ = Task.Run(async () =>
                        {
                            var buffer = new byte[64 * 1024];
                            try { while (await s.ReadAsync(buffer, stop.Token) > 0) { } } catch (Exception) { }
                        });
                    }
                    with.Add(await Rate());
                    (rss, peak) = server.Memory();
                    stop.Cancel();
                    foreach (var (c, r, s) in listeners) { s.Dispose(); r.Dispose(); c.Dispose(); }
                }
                int size = (await http.GetStringAsync("/api/summary")).Length;
                double rate = with.Order().ElementAt(1), alone = without.Order().ElementAt(1);
                figures["publisher_subscribers200_msgs_per_s"] = rate;
                figures["publisher_subscribers0_msgs_per_s"] = alone;
                figures["publisher_subscribers200_mb"] = peak;
                figures["publisher_snapshot_kb_100k"] = size / 1024.0;
                report.WriteLine($"   100,000 rows: {alone:0} msg/s alone, {rate:0} msg/s with 200 live subscribers (100 never read); "
                    + $"server {rss:0} MB now, {peak:0} MB at most; snapshot {size / 1024.0:0.0} KB");
            }
            finally
            {
                server.Stop();
            }
        }

        await FillTo(500_000);
        var (half, halfServer, halfMb) = Restart(folder);
        halfServer.Stop();
        figures["publisher_start_s_500k"] = half;
        report.WriteLine($"   start over {filled} rows: first answer {half:0.000} s after the process started, {halfMb:0} MB at most");

        await FillTo(1_000_000);
        var (seconds, server1m, mb) = Restart(folder);
        try
        {
            figures["publisher_restart_s_1m"] = seconds;
            figures["publisher_restart_mb_1m"] = mb;
            report.WriteLine($"   restart over {filled} rows: first answer {seconds:0.000} s after the process started, {mb:0} MB at most");
            using var http = Client(server1m.Url);
            var media = MediaTypeHeaderValue.Parse("application/json");
            var times = new List<double>();
            for (int i = 0; i < 7; i++)
            {
                var (path, body) = bodies[i];
                using (var content = new ByteArrayContent(body))
                {
                    content.Headers.ContentType = media;
                    using var posted = await http.PostAsync(path, content);
                    posted.EnsureSuccessStatusCode();
                }
                var sw = Stopwatch.StartNew();
                string json = await http.GetStringAsync("/api/summary");
                times.Add(sw.Elapsed.TotalMilliseconds);
                if (i == 0 && JsonDocument.Parse(json).RootElement.GetProperty("total").GetInt64() <= filled) throw new InvalidOperationException("the snapshot does not count the stored messages");
            }
            figures["publisher_dashboard_ms_1m"] = times.Order().ElementAt(times.Count / 2);
            report.WriteLine($"   snapshot over {filled} rows after a new message: {string.Join(", ", times.Select(t => t.ToString("0.0")))} ms");
        }
        finally
        {
            server1m.Stop();
        }
    }

    /// <summary>Starts a server on the folder; seconds from the process start to its first answered request, and its peak MB.</summary>
    private static (double Seconds, Running Server, double PeakMb) Restart(string folder)
    {
        var sw = Stopwatch.StartNew();
        var server = Running.Start(ServerDll, "--port", "0", "--data", folder);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        try { http.GetStringAsync(server.Url + "/api/summary").GetAwaiter().GetResult(); }
        catch
        {
            server.Stop();
            throw;
        }
        double seconds = sw.Elapsed.TotalSeconds;
        var (_, peak) = server.Memory();
        return (seconds, server, peak);
    }

    private static string CreateDatabase(string admin, List<string> made)
    {
        string name = "paws_bench_" + Guid.NewGuid().ToString("N")[..10];
        using (var c = new NpgsqlConnection(admin))
        {
            c.Open();
            using var cmd = new NpgsqlCommand("CREATE DATABASE " + name, c);
            cmd.ExecuteNonQuery();
        }
        made.Add(name);
        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    private static void DropDatabase(string admin, string name)
    {
        try
        {
            NpgsqlConnection.ClearAllPools();
            using var c = new NpgsqlConnection(admin);
            c.Open();
            using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
            cmd.ExecuteNonQuery();
        }
        catch (NpgsqlException) { }
    }

    /// <summary>Envelopes of the kinds a game sends most, from 200 devices.</summary>
    internal static (string, byte[])[] Bodies()
    {
        var list = new List<(string, byte[])>();
        for (int d = 0; d < 200; d++)
        {
            string device = "bench" + d.ToString("x8");
            Add("/resource-log", new() { ["flowType"] = d % 3 == 0 ? "Sink" : "Source", ["itemType"] = "enemy_die", ["itemId"] = "enemy_die", ["currency"] = "coin", ["amount"] = 25 + d, ["level"] = d % 20 });
            Add("/level-log", new() { ["level"] = d % 20 + 1, ["duration"] = 40, ["wave"] = 0, ["difficulty"] = "normal", ["status"] = d % 4 == 0 ? "Fail" : "Pass" });
            Add("/ads-log", new() { ["type"] = "Reward", ["adWhere"] = "rw_x2_coin_win", ["level"] = d % 20 });
            Add("/session-log", new() { ["sessionTime"] = 300 + d, ["gameMode"] = "USER_TOTAL_TIME", ["level"] = d % 20, ["sessionId"] = 3 });

            void Add(string path, Dictionary<string, object?> own)
            {
                own["gameId"] = "com.pawsandarrows.game"; own["gameName"] = "paws & arrows"; own["platform"] = "linux"; own["appVersion"] = "1.0.0";
                own["deviceId"] = device; own["abTestingVariable"] = "coin_bonus"; own["abTestingValue"] = "config1:7_configFloat:2.5";
                own["accountId"] = null; own["retentionDay"] = d % 7; own["sdkVersion"] = "2.1.4"; own["installDay"] = "2026-12-20"; own["apiId"] = d;
                string envelope = JsonSerializer.Serialize(new Dictionary<string, object?> { ["data"] = JsonSerializer.Serialize(own), ["URL"] = "http://127.0.0.1:5080" + path, ["FailCount"] = 0 });
                list.Add((path, Encoding.UTF8.GetBytes(envelope)));
            }
        }
        return list.ToArray();
    }

    /// <summary>A server or the anchor as a process of its own; its first line with an address tells where it listens.</summary>
    private sealed class Running
    {
        private readonly Process process;
        private readonly StringBuilder errors = new();

        private Running(Process process, string url)
        {
            this.process = process;
            Url = url;
        }

        public string Url { get; }

        public static Running Start(string dll, params string[] args)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(dll);
            foreach (var a in args) start.ArgumentList.Add(a);
            var p = Process.Start(start)!;
            var errors = new StringBuilder();
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
            p.BeginErrorReadLine();
            string? url = null;
            var sw = Stopwatch.StartNew();
            while (url == null)
            {
                var line = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120)).GetAwaiter().GetResult();
                if (line == null) throw new InvalidOperationException($"{Path.GetFileName(dll)} ended before it listened: {errors}");
                var m = System.Text.RegularExpressions.Regex.Match(line, @"http://127\.0\.0\.1:\d+");
                if (line.Contains("listening") && m.Success) url = m.Value;
            }
            _ = p.StandardOutput.ReadToEndAsync();
            return new Running(p, url);
        }

        /// <summary>The process's resident memory now and at its peak, in MB.</summary>
        public (double Now, double Peak) Memory()
        {
            double Read(string key)
            {
                foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
                    if (line.StartsWith(key + ":")) return double.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0]) / 1024;
                return double.NaN;
            }
            try { return (Read("VmRSS"), Read("VmHWM")); }
            catch (IOException) { return (double.NaN, double.NaN); }
        }

        public void Stop()
        {
            try
            {
                if (!process.HasExited)
                {
                    process.Kill();
                    process.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException) { }
        }
    }
}
