/*
 * Checks that one stalled reader of the event stream is cut off without harming another. A raw
 * socket requests /events and reads nothing, while an HTTP client on the same stream counts
 * snapshots in a background task. Messages are posted until the log reports a drop or time runs
 * out; then the stalled socket must turn out closed, and the reading client must receive a further
 * snapshot.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PawsAndArrows.PublisherServer.Tests;

/// <summary>The live stream of the dashboard under a subscriber that stops reading.</summary>
public sealed class DashboardStreamTests
{
    [Fact]
    public async Task A_subscriber_that_reads_nothing_is_dropped_while_the_others_go_on()
    {
        string folder = Server.NewFolder();
        var log = new Lines();
        // A one-second limit for slow subscribers and a 10 ms stream interval keep the wait for
        // the drop short.
        await using var app = await PublisherApp.StartAsync(new PublisherOptions { Port = 0, DataFolder = folder, Log = log, SlowSubscriber = TimeSpan.FromSeconds(1), StreamInterval = TimeSpan.FromMilliseconds(10) });
        var uri = new Uri(app.Url);
        try
        {
            // A tiny receive window that is never emptied: what the server sends piles up on its side.
            using var stuck = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 1024 };
            await stuck.ConnectAsync(IPAddress.Loopback, uri.Port);
            await stuck.SendAsync(Encoding.ASCII.GetBytes($"GET /events HTTP/1.1\r\nHost: 127.0.0.1:{uri.Port}\r\n\r\n"));

            using var http = new HttpClient { BaseAddress = uri, Timeout = Timeout.InfiniteTimeSpan };
            // The event stream has no end, so waiting for the whole body, the default, would never
            // return.
            using var live = await http.GetAsync("/events", HttpCompletionOption.ResponseHeadersRead);
            var stream = await live.Content.ReadAsStreamAsync();
            int snapshots = 0;
            using var stop = new CancellationTokenSource();
            // Reads continuously so that this subscriber doesn't fall behind too. The count is
            // shared with the test's thread, hence Interlocked here and Volatile below.
            var reader = Task.Run(async () =>
            {
                using var lines = new StreamReader(stream);
                try
                {
                    while (await lines.ReadLineAsync(stop.Token) is { } line)
                        if (line == "event: snapshot") Interlocked.Increment(ref snapshots);
                }
                catch (OperationCanceledException) { }
            });

            using var post = new HttpClient { BaseAddress = uri };
            string filler = new('x', 550);
            var sw = Stopwatch.StartNew();
            int n = 0;
            while (!log.Text.Contains("dropped a dashboard subscriber") && sw.Elapsed < TimeSpan.FromSeconds(20))
            {
                // The change runs after n++, so the first message has a device ending in 0 and a
                // game name ending in 1. Each message has a new device and over 1,100 characters
                // in these two fields.
                using var content = new StringContent(Messages.Body("/property-log", filler + n++, m => m["gameName"] = filler + n), Encoding.UTF8, "application/json");
                (await post.PostAsync("/property-log", content)).EnsureSuccessStatusCode();
            }
            // Whatever reached the stuck socket ends: the server closed its side (a subscriber kept on would wait here for more).
            stuck.ReceiveTimeout = 10_000;
            var buffer = new byte[64 * 1024];
            bool closed;
            try
            {
                // Bytes still buffered are drained first; 0 then means an orderly close. A reset
                // counts as closed too, while ten seconds of silence means the connection is still
                // open.
                while (stuck.Receive(buffer) > 0) { }
                closed = true;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                closed = true;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
            {
                closed = false;
            }
            Assert.True(closed, $"the subscriber that read nothing was still served after {n} messages in {sw.Elapsed.TotalSeconds:0} s");

            // The reading subscriber still gets what comes next.
            int before = Volatile.Read(ref snapshots);
            using (var content = new StringContent(Messages.Body("/property-log", "after"), Encoding.UTF8, "application/json"))
                (await post.PostAsync("/property-log", content)).EnsureSuccessStatusCode();
            // Snapshots arrive asynchronously, so the count is polled for up to ten seconds.
            var wait = Stopwatch.StartNew();
            while (Volatile.Read(ref snapshots) == before && wait.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(50);
            Assert.True(Volatile.Read(ref snapshots) > before, "the reading subscriber got nothing after the drop");
            // Cancel before awaiting the reader: its loop ends only on cancellation or at the end
            // of the stream. The await then surfaces other errors from that task.
            stop.Cancel();
            live.Dispose();
            await reader;
        }
        finally
        {
            // Stopped here, before the end of the scope, so that the server is down when its data
            // folder is deleted.
            await app.DisposeAsync();
            try { Directory.Delete(folder, true); } catch (Exception) { }
        }
    }
}
