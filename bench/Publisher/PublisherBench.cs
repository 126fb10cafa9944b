/*
 * Starts the publisher server in a fresh temporary folder and loads it over HTTP with parallel
 * clients that each wait for an answer before posting again. RunAsync prepares the bodies, calls
 * Drive once to warm up and once per round, then compares the answered count with the dashboard's
 * total from CountStored. Figures are written only after every check has passed, so a failing run
 * leaves none. The server and folder are cleaned up in either case.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using PawsAndArrows.PublisherServer;

namespace PawsAndArrows.Bench;

/// <summary>
/// Ingest of the publisher server: loopback clients post analytics envelopes as fast as they are answered; every
/// answer comes after the message is committed to SQLite. Figures: messages a second and the 99th-percentile latency,
/// each the median of three rounds (the machine is shared; one round can catch a busy moment).
/// </summary>
public sealed class PublisherBench : IQuickBench
{
    public string Name => "Publisher server ingest";

    /// <summary>
    /// Also the connection limit of the HTTP handler and the number of latency lists, so each
    /// client can hold a connection and owns one list.
    /// </summary>
    private const int Clients = 16;
    /// <summary>
    /// An odd number gives a true middle value: Rounds / 2 is 1, the second of three sorted
    /// results.
    /// </summary>
    private const int Rounds = 3;
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2.5);
    private static readonly TimeSpan Round = TimeSpan.FromSeconds(2.5);

    public void Run(IDictionary<string, double> figures, TextWriter report) => RunAsync(figures, report).GetAwaiter().GetResult();

    private static async Task RunAsync(IDictionary<string, double> figures, TextWriter report)
    {
        // The random name gives each run an empty store, so messages from earlier runs cannot
        // raise the total checked at the end.
        string folder = Path.Combine(Path.GetTempPath(), "paws-bench-publisher", Guid.NewGuid().ToString("N"));
        // Port 0 asks the system for a free port; the client takes the actual address from
        // server.Url.
        var server = await PublisherApp.StartAsync(new PublisherOptions { Port = 0, DataFolder = folder, Log = TextWriter.Null });
        try
        {
            var bodies = Bodies();
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients, UseProxy = false })
            {
                BaseAddress = new Uri(server.Url),
                Timeout = TimeSpan.FromSeconds(10),
            };
            // Passing null for the latencies drops the timings, and the failure count is ignored
            // here. The messages are still stored by the server.
            await Drive(http, bodies, Warmup, null);
            var rates = new List<double>();
            var p99s = new List<double>();
            long sent = 0;
            for (int round = 0; round < Rounds; round++)
            {
                var latencies = new List<double>[Clients];
                // One list per client means no locking while adding, and the large starting
                // capacity avoids regrowth during the round.
                for (int i = 0; i < Clients; i++) latencies[i] = new List<double>(50_000);
                var sw = Stopwatch.StartNew();
                int failed = await Drive(http, bodies, Round, latencies);
                // The measured time is used for the rate, not the nominal 2.5 s, because Drive
                // returns only once the posts still under way at the deadline are answered.
                double seconds = sw.Elapsed.TotalSeconds;
                if (failed > 0) throw new InvalidOperationException($"{failed} posts were not answered 200");
                var all = latencies.SelectMany(l => l).Order().ToArray();
                if (all.Length == 0) throw new InvalidOperationException("no message was answered");
                sent += all.Length;
                rates.Add(all.Length / seconds);
                // With 1000 sorted latencies the index is 990. The Min keeps the index within the
                // array.
                p99s.Add(all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))]);
                report.WriteLine($"   round {round + 1}: {Clients} clients, {all.Length} messages in {seconds:0.0} s: {rates[^1]:0} msg/s, "
                    + $"p50 {all[all.Length / 2]:0.00} ms, p99 {p99s[^1]:0.00} ms, max {all[^1]:0.0} ms");
            }
            long stored = CountStored(server);
            // The stored total also holds the warm-up messages, which sent leaves out, so it may
            // be larger; a smaller one means answered messages are missing.
            if (stored < sent) throw new InvalidOperationException($"{sent} messages answered, {stored} on the dashboard");
            figures["publisher_msgs_per_s"] = rates.Order().ElementAt(Rounds / 2);
            figures["publisher_p99_ms"] = p99s.Order().ElementAt(Rounds / 2);
        }
        finally
        {
            // The server is stopped first so that it no longer uses the folder when it is deleted.
            // A failed deletion is ignored and does not hide the bench's own result.
            await server.DisposeAsync();
            try { Directory.Delete(folder, true); } catch (Exception) { }
        }
    }

    /// <summary>Every client posts in a loop for the given time; returns how many posts failed.</summary>
    private static async Task<int> Drive(HttpClient http, (string Path, byte[] Body)[] bodies, TimeSpan time, List<double>[]? latencies)
    {
        int failed = 0;
        // One deadline in stopwatch ticks for all clients. It is checked before each post, so a
        // post begun just in time still runs to its end.
        var end = Stopwatch.GetTimestamp() + (long)(time.TotalSeconds * Stopwatch.Frequency);
        var media = MediaTypeHeaderValue.Parse("application/json; charset=utf-8");
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            // Each client starts at its own offset, so client 3 sends bodies 3, 4, 5 and so on,
            // wrapping round at the end of the array.
            int n = c;
            while (Stopwatch.GetTimestamp() < end)
            {
                var (path, body) = bodies[n++ % bodies.Length];
                var content = new ByteArrayContent(body);
                content.Headers.ContentType = media;
                long t0 = Stopwatch.GetTimestamp();
                using var r = await http.PostAsync(path, content);
                // The body is read before the clock stops, so the latency covers the whole answer.
                await r.Content.ReadAsByteArrayAsync();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // Clients run in parallel, hence the interlocked count. Only answers with status
                // 200 are timed. A post that throws, on a timeout for example, is not counted
                // here: its exception leaves through WhenAll and ends the bench.
                if (r.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref failed);
                else latencies?[c].Add(ms);
            }
        })));
        return failed;
    }

    /// <summary>
    /// Reads the count from the same JSON the dashboard serves, so it checks what the server
    /// reports as stored. A missing "total" throws.
    /// </summary>
    private static long CountStored(PublisherApp server)
    {
        using var doc = JsonDocument.Parse(server.Dashboard.Snapshot().Json);
        return doc.RootElement.GetProperty("total").GetInt64();
    }

    /// <summary>Envelopes of the kinds a game sends most, from 200 devices.</summary>
    private static (string, byte[])[] Bodies()
    {
        var list = new List<(string, byte[])>();
        for (int d = 0; d < 200; d++)
        {
            // The hexadecimal padding gives ids of equal length: device 10 becomes
            // "bench0000000a".
            string device = "bench" + d.ToString("x8");
            Add("/resource-log", new() { ["flowType"] = d % 3 == 0 ? "Sink" : "Source", ["itemType"] = "enemy_die", ["itemId"] = "enemy_die", ["currency"] = "coin", ["amount"] = 25 + d, ["level"] = d % 20 });
            Add("/level-log", new() { ["level"] = d % 20 + 1, ["duration"] = 40, ["wave"] = 0, ["difficulty"] = "normal", ["status"] = d % 4 == 0 ? "Fail" : "Pass" });
            Add("/ads-log", new() { ["type"] = "Reward", ["adWhere"] = "rw_x2_coin_win", ["level"] = d % 20 });
            Add("/session-log", new() { ["sessionTime"] = 300 + d, ["gameMode"] = "USER_TOTAL_TIME", ["level"] = d % 20, ["sessionId"] = 3 });

            // Adds the fields common to all kinds to the caller's dictionary, then wraps and
            // stores it. It captures device and d from the loop, so it has to be called within the
            // same pass.
            void Add(string path, Dictionary<string, object?> own)
            {
                own["gameId"] = "com.pawsandarrows.game"; own["gameName"] = "paws & arrows"; own["platform"] = "linux"; own["appVersion"] = "1.0.0";
                own["deviceId"] = device; own["abTestingVariable"] = "coin_bonus"; own["abTestingValue"] = "config1:7_configFloat:2.5";
                own["accountId"] = null; own["retentionDay"] = d % 7; own["sdkVersion"] = "2.1.4"; own["installDay"] = "2026-12-20"; own["apiId"] = d;
                // The inner message is serialised first and placed in the envelope as a string, so
                // a reader must parse twice. The URL is only a field of the message; the post goes
                // to the path on the running server.
                string envelope = JsonSerializer.Serialize(new Dictionary<string, object?> { ["data"] = JsonSerializer.Serialize(own), ["URL"] = "http://127.0.0.1:5080" + path, ["FailCount"] = 0 });
                list.Add((path, Encoding.UTF8.GetBytes(envelope)));
            }
        }
        return list.ToArray();
    }
}
