/*
 * Runs the real SDK through twelve levels against two server processes that share one PostgreSQL
 * database. A small forwarding listener stands in front and hands requests to the processes in
 * turn, so the messages of one run are split between them. The test then reads the messages table
 * for lost or doubled levels, and asks each process for its summary, which must also cover what
 * the other one took. The SDK run ends before the rows are checked, and Dispose kills the
 * processes before it disposes the database and deletes the folders.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using PawsAndArrows.Analytics;

namespace PawsAndArrows.PublisherServer.Tests;

/// <summary>Two server processes on one PostgreSQL database behind one address, as a publisher runs them.</summary>
[Collection(SdkCollection.Name)]
public sealed class SeveralServersTests : IDisposable
{
    /// <summary>
    /// A subfolder of a new folder, so Dispose has to delete the parent to remove everything.
    /// </summary>
    private readonly string game = Path.Combine(Server.NewFolder(), "game");
    private readonly List<string> folders = [Server.NewFolder(), Server.NewFolder()];
    private readonly List<Process> processes = new();
    private readonly PgDatabase? db = PgDatabase.Admin == null ? null : new PgDatabase();

    public void Dispose()
    {
        // If the SdkRun constructor throws, the using has no object to dispose, so the
        // process-wide SDK state is also cleared here and cannot leak into the next test.
        CorvelMain.ResetProcessState();
        foreach (var p in processes)
        {
            // Waiting for the exit matters: a process that is still ending could hold its database
            // connections or files open while they are being removed.
            try { p.Kill(); p.WaitForExit(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        db?.Dispose();
        foreach (var f in folders.Append(Path.GetDirectoryName(game)!))
            try { Directory.Delete(f, true); } catch (Exception) { }
    }

    [PgFact]
    public async Task The_sdk_messages_spread_over_two_processes_are_each_stored_once_and_both_dashboards_see_them_all()
    {
        var urls = new List<string>();
        foreach (var folder in folders)
        {
            var (process, url) = ServerProcess.Start("--port", "0", "--data", folder, "--db", db!.ConnectionString);
            processes.Add(process);
            urls.Add(url);
        }
        using var proxy = new RoundRobin(urls);

        const int Levels = 12;
        using (var run = new SdkRun(game, proxy.Url))
        {
            // Levels 3, 6, 9 and 12 are sent as failed and the other eight as passed.
            for (int level = 1; level <= Levels; level++) DWHLog.Log.LevelLog(level, 20, 0, "normal", level % 3 == 0 ? LevelStatus.Fail : LevelStatus.Pass);
            Assert.True(run.Pump(() => db!.Rows("SELECT id FROM messages WHERE kind = 'level'").Count >= Levels, 60), "the levels did not all arrive");
            // The wait above stops at the twelfth row, so a little more simulated time gives a
            // repeated send the chance to show up as a thirteenth.
            run.PumpFor(0.5);
        }

        var rows = db!.Rows("SELECT id, level FROM messages WHERE kind = 'level'");
        // Comparing the sorted list with 1 to 12 catches both faults: a lost level shortens it and
        // a doubled one lengthens it.
        Assert.Equal(Enumerable.Range(1, Levels), rows.Select(r => (int)r["level"]!).Order());
        Assert.Equal(rows.Count, rows.Select(r => (long)r["id"]!).Distinct().Count());
        Assert.All(proxy.Answered, n => Assert.True(n >= 3, $"one process answered only {n} of {proxy.Answered.Sum()} requests"));

        // Each process's dashboard counts what both took.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        foreach (var url in urls)
        {
            var sw = Stopwatch.StartNew();
            long seen = 0;
            // A process may learn of the other's rows with a delay, so the summary is polled; the
            // last count stays in seen for the assertion message.
            while (sw.Elapsed < TimeSpan.FromSeconds(10))
            {
                using var doc = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync(url + "/api/summary"));
                seen = doc.RootElement.GetProperty("perKind").GetProperty("level").GetInt64();
                if (seen == Levels) break;
                await Task.Delay(100);
            }
            Assert.Equal(Levels, seen);
            // Newest first, whichever process took each.
            using var newest = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync(url + "/api/summary"));
            // The second word of a level message's summary is the level number.
            var levels = newest.RootElement.GetProperty("newest").EnumerateArray().Where(m => m.GetProperty("kind").GetString() == "level")
                .Select(m => m.GetProperty("summary").GetString()!.Split(' ')[1]).Select(int.Parse);
            Assert.Equal(Enumerable.Range(1, Levels).Reverse(), levels);
        }
    }

    /// <summary>One loopback address in front of several servers, taking them in turn, as a load balancer would.</summary>
    private sealed class RoundRobin : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
        private readonly List<string> targets;
        private readonly int[] answered;
        private int next;

        public RoundRobin(List<string> targets)
        {
            this.targets = targets;
            answered = new int[targets.Count];
            // An HttpListener prefix needs a definite port, so a socket bound to port 0 obtains a
            // free one and releases it just before the listener takes it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}";
            listener.Prefixes.Add(Url + "/");
            listener.Start();
            _ = Loop();
        }

        public string Url { get; }
        public int[] Answered => answered.ToArray();


        private async Task Loop()
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes the pending wait throw, which is how the loop ends
                // on Dispose.
                try { ctx = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                // Not awaited, so a slow server does not hold up the requests behind it.
                _ = Task.Run(() => Forward(ctx));
            }
        }

        private async Task Forward(HttpListenerContext ctx)
        {
            // Increment returns the new value; less one, the requests go to 0, 1, 0, 1 with two
            // targets, even when several arrive at once.
            int i = (Interlocked.Increment(ref next) - 1) % targets.Count;
            try
            {
                using var body = new MemoryStream();
                await ctx.Request.InputStream.CopyToAsync(body);
                var request = new HttpRequestMessage(new HttpMethod(ctx.Request.HttpMethod), targets[i] + ctx.Request.RawUrl);
                if (ctx.Request.HttpMethod != "GET")
                {
                    request.Content = new ByteArrayContent(body.ToArray());
                    if (ctx.Request.ContentType != null) request.Content.Headers.TryAddWithoutValidation("Content-Type", ctx.Request.ContentType);
                }
                // Apart from the content type, this is the one request header passed on to the
                // server.
                if (ctx.Request.Headers["Game-Id"] is { } gameId) request.Headers.Add("Game-Id", gameId);
                using var response = await http.SendAsync(request);
                byte[] answer = await response.Content.ReadAsByteArrayAsync();
                // Counted once the whole answer has been read, so a request whose server failed or
                // timed out is left out of Answered.
                Interlocked.Increment(ref answered[i]);
                ctx.Response.StatusCode = (int)response.StatusCode;
                ctx.Response.ContentType = response.Content.Headers.ContentType?.ToString();
                await ctx.Response.OutputStream.WriteAsync(answer);
            }
            catch (Exception)
            {
                ctx.Response.StatusCode = 502;
            }
            ctx.Response.Close();
        }

        public void Dispose()
        {
            listener.Stop();
            listener.Close();
            http.Dispose();
        }
    }
}
