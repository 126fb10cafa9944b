/*
 * Checks that messages are not lost when the server goes away. One test drives the real SDK
 * against a server in this process, stops it and starts it again on the same folder and port. The
 * other two run the server as a child process, to kill it under load or to start a rival on its
 * folder. The SDK keeps static state, which Dispose resets, and the collection keeps these tests
 * from running beside others that use it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using PawsAndArrows.Analytics;

namespace PawsAndArrows.PublisherServer.Tests;

[Collection(SdkCollection.Name)]
public sealed class ReliabilityTests : IDisposable
{
    private readonly string folder = Server.NewFolder();
    /// <summary>
    /// The game's folder sits inside a new one, so Dispose deletes the parent and takes both.
    /// </summary>
    private readonly string game = Path.Combine(Server.NewFolder(), "game");

    public void Dispose()
    {
        CorvelMain.ResetProcessState();
        foreach (var f in new[] { folder, Path.GetDirectoryName(game)! })
            try { Directory.Delete(f, true); } catch (Exception) { }
    }

    /// <summary>
    /// Levels in the order they were stored, repeats included, so a message sent twice shows up.
    /// The value is a boxed long and must be unboxed as one before it can be narrowed to int.
    /// </summary>
    private static List<int> Levels(Server server) =>
        server.Rows("SELECT level FROM messages WHERE kind = 'level' ORDER BY id").Select(r => (int)(long)r["level"]!).ToList();

    [Fact]
    public async Task Messages_the_sdk_kept_while_the_server_was_down_arrive_once_it_is_back()
    {
        var server = await Server.Start(folder);
        // The SDK was given this address once, so the restarted server has to listen on the same
        // port.
        int port = server.Port;
        using var run = new SdkRun(game, server.Url);
        DWHLog.Log.LevelLog(1, 20, 0, "normal", LevelStatus.Pass);
        // Waits for the retention message too; if it were still waiting, the queue count of 2
        // expected later would be off.
        Assert.True(run.Pump(() => Levels(server).Count == 1 && server.Rows("SELECT id FROM messages WHERE kind = 'retention'").Count == 1), "level 1 did not arrive");

        await server.DisposeAsync();
        DWHLog.Log.LevelLog(2, 25, 0, "normal", LevelStatus.Fail);
        DWHLog.Log.LevelLog(3, 30, 0, "normal", LevelStatus.Pass);
        // Level 2 is tried once, fails and is kept; level 3 is kept behind it.
        Assert.True(run.Pump(() => DWHLog.WaitingQueue.Count == 2 && DWHLog.WaitingQueue.ToArray().Any(e => e.Sent)), "the messages were not tried");

        server = await Server.Start(folder, port);
        try
        {
            // A failed message waits for the game's next trip to the background; then it goes out. The first post
            // to a server that has just started can outlast the SDK's timeout on a busy machine: it is then tried
            // again at the next trip, and the younger level waits behind it.
            int failedBefore = run.Count("Sending message to server fail count");
            run.BackgroundAndBack();
            double trip = run.World.Time.RealTime;
            Assert.True(run.Pump(() =>
            {
                // Distinct, because a post that timed out may have been stored and then sent
                // again. The queue must be empty too, or a message could still be on its way.
                if (Levels(server).Distinct().Count() == 3 && DWHLog.WaitingQueue.IsEmpty) return true;
                if (run.World.Time.RealTime - trip > 15) { run.BackgroundAndBack(); trip = run.World.Time.RealTime; }
                return false;
            }), "kept messages did not arrive: " + string.Join(",", Levels(server)));
            // Runs the game on for a while, so that a late extra copy arrives before the rows are
            // counted.
            run.PumpFor(12);
            // A kind's messages reach the server in the order of their ids; one more copy only of a post that timed out.
            var levels = Levels(server);
            // Distinct keeps the first of each, so this checks the order of first arrival: 1, 2,
            // 3, 2 would pass and 1, 3, 2 would not.
            Assert.Equal([1, 2, 3], levels.Distinct());
            int timedOut = run.Count("Sending message to server fail count") - failedBefore;
            // A timed-out post may have been stored although the SDK never saw the answer; one
            // such failure allows four rows instead of three.
            Assert.True(levels.Count <= 3 + timedOut, $"{string.Join(",", levels)} after {timedOut} failed posts");
            Assert.Empty(server.Rows("SELECT reason FROM rejected"));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_server_killed_mid_stream_has_kept_every_message_it_answered_ok()
    {
        Directory.CreateDirectory(folder);
        // A process of its own, because a server inside the test could not be killed without
        // taking the test along.
        var (process, url) = ServerProcess.Start("--port", "0", "--data", folder);
        var answered = new ConcurrentBag<int>();
        using var http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(5) };
        int next = 0;
        // Outlasts the 15 seconds allowed for gathering answers and ends the senders even if the
        // kill goes unnoticed.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        async Task Sender()
        {
            while (!stop.IsCancellationRequested)
            {
                // Gives each message its own number across the 16 senders; it travels as apiId and
                // is looked up in the database afterwards.
                int n = Interlocked.Increment(ref next);
                var content = new StringContent(Messages.Body("/ads-log", change: m => m["apiId"] = n), System.Text.Encoding.UTF8, "application/json");
                try
                {
                    using var r = await http.PostAsync("/ads-log", content, stop.Token);
                    // Noted only after the OK has arrived. A message stored whose answer was cut
                    // off is not counted, so the test asks that answered ones are stored, not the
                    // reverse.
                    if (r.StatusCode == HttpStatusCode.OK) answered.Add(n);
                }
                catch (Exception)
                {
                    // Once the process is gone a sender stops; after any other failure it goes on
                    // with the next number.
                    if (process.HasExited) return;
                }
            }
        }
        var senders = Enumerable.Range(0, 16).Select(_ => Task.Run(Sender)).ToArray();
        var sw = Stopwatch.StartNew();
        while (answered.Count < 1500 && sw.Elapsed < TimeSpan.FromSeconds(15)) await Task.Delay(5);
        process.Kill(); // SIGKILL: no shutdown, no flush
        process.WaitForExit();
        await Task.WhenAll(senders).WaitAsync(TimeSpan.FromSeconds(20));
        // Without enough answers the kill would not have come in the middle of real traffic, and
        // finding nothing lost would prove little.
        Assert.True(answered.Count >= 1500, $"only {answered.Count} answers before the kill");

        // The stored body is the envelope, whose "data" is itself JSON in a string, hence the two
        // parses.
        var stored = Db.Rows(Path.Combine(folder, "publisher.db"), "SELECT body FROM messages")
            .Select(r => JsonDocument.Parse(JsonDocument.Parse((string)r["body"]!).RootElement.GetProperty("data").GetString()!).RootElement.GetProperty("apiId").GetInt32())
            .ToHashSet();
        var lost = answered.Where(n => !stored.Contains(n)).ToList();
        Assert.True(lost.Count == 0, $"{lost.Count} of {answered.Count} answered messages lost, e.g. {string.Join(",", lost.Take(5))}");
    }

    [Fact]
    public async Task A_second_server_on_the_same_folder_says_so_in_one_line_and_exits()
    {
        Directory.CreateDirectory(folder);
        var (first, url) = ServerProcess.Start("--port", "0", "--data", folder);
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Repo.ServerDll, "--port", "0", "--data", folder }) start.ArgumentList.Add(a);
            using var second = Process.Start(start)!;
            // Both streams are read from the start: a child that fills an unread pipe blocks, and
            // WaitForExit would then run into its limit.
            var output = second.StandardOutput.ReadToEndAsync();
            var errors = second.StandardError.ReadToEndAsync();
            if (!second.WaitForExit(30_000))
            {
                second.Kill();
                Assert.Fail("the second server did not exit");
            }
            Assert.Equal(1, second.ExitCode);
            // Nothing on standard output, so a script waiting there for a started server is not
            // misled; the reason goes to standard error alone.
            Assert.Equal("", await output);
            Assert.Equal($"Cannot start the publisher server: another publisher server is already using the data folder {Path.GetFullPath(folder)}; stop it first, or give this one another --data",
                (await errors).TrimEnd());

            // The first goes on as before.
            using var http = new HttpClient { BaseAddress = new Uri(url) };
            using var content = new StringContent(Messages.Level(1, "Pass"), System.Text.Encoding.UTF8, "application/json");
            using var r = await http.PostAsync("/level-log", content);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        finally
        {
            // The child does not end with the test, so without this it would keep running and hold
            // on to the folder that Dispose deletes.
            first.Kill();
            first.WaitForExit();
        }
    }
}
