/*
 * Checks the messages the SDK derives from counts and dates: a session from stored foreground
 * time, resource sums at a flush, and one retention message per calendar day. The session and
 * retention tests post to a local TestServer and read what it recorded; the resource test works
 * without addresses and reads the SDK's queue. Processes made within a test share one folder, so
 * each start sees the store the previous one left. Store contents and clock shifts must be in
 * place before Start.
 */
using System.Text.Json;

namespace PawsAndArrows.Analytics.Tests;

public sealed class CounterTests : IDisposable
{
    private readonly TestServer server = new();
    private readonly string folder = SdkProcess.NewFolder();

    public void Dispose()
    {
        // The SDK is reset before the server and the folder go, so that its jobs no longer use
        // them. A failed delete is ignored, as each folder has its own unique name under the temp
        // path.
        CorvelMain.ResetProcessState();
        server.Dispose();
        try { Directory.Delete(folder, true); } catch (Exception) { }
    }

    private SdkProcess Process() => new(folder, server.Url, server.Url);

    private void SeedStore(string json)
    {
        Directory.CreateDirectory(Path.Combine(folder, "data", "Sdk"));
        File.WriteAllText(Path.Combine(folder, "data", "Sdk", "Data.txt"), json);
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void Previous_foreground_time_over_five_seconds_becomes_a_session(int seconds, bool sent)
    {
        SeedStore("{\"USER_TOTAL_TIME\":\"" + seconds + "\"}");
        using var p = Process().Start();
        // Waiting for the retention message first shows that posts do get through, so a missing
        // session message after 12 more seconds means that none was made.
        Assert.True(p.Pump(() => server.On("/retention-log").Length == 1));
        p.PumpFor(12);
        var sessions = server.On("/session-log");
        Assert.Equal(sent ? 1 : 0, sessions.Length);
        if (sent)
        {
            Assert.Equal("USER_TOTAL_TIME", sessions[0].Message.GetProperty("gameMode").GetString());
            Assert.Equal(6, sessions[0].Message.GetProperty("sessionTime").GetInt32());
        }
        p.Stop();
        Assert.True(p.Logged("Current session time : "));
        // The stop stores the foreground time again, ready for the next start to turn into a
        // session.
        Assert.True(CorvelData.Instance.HasKey("USER_TOTAL_TIME"));
    }

    [Fact]
    public void Resource_calls_add_up_per_kind_until_the_flush()
    {
        using var p = new SdkProcess(folder, null, null).StoreOnly();
        var counter = new ResourceCounter();
        // The level is part of the kind: level 3 sums to 10 + 15 = 25, while level 4 keeps its own
        // 15. The sink of 0 yields no message.
        counter.Summarize(3, FlowType.Source, "coin", "coin", "coin", 10);
        counter.Summarize(3, FlowType.Source, "coin", "coin", "coin", 15);
        counter.Summarize(4, FlowType.Source, "coin", "coin", "coin", 15);
        counter.Summarize(4, FlowType.Sink, "coin", "coin", "coin", 0);
        counter.FlushCountMap();
        var sent = DWHLog.NoWaitingQueue.ToArray().Select(d => JsonDocument.Parse(d.Data).RootElement)
            .Select(m => (m.GetProperty("level").GetInt32(), m.GetProperty("amount").GetInt64())).Order().ToArray();
        Assert.Equal([(3, 25L), (4, 15L)], sent);
        Assert.True(p.Logged("Corvel Log detect error : Amount must not be negative"));

        // What went out is not sent again; a kind seen before sums afresh from its next call.
        counter.FlushCountMap();
        // The SDK was not started, so nothing empties this queue: a count still at 2 means the
        // second flush added nothing.
        Assert.Equal(2, DWHLog.NoWaitingQueue.Count);
        counter.Summarize(3, FlowType.Source, "coin", "coin", "coin", 7);
        counter.FlushCountMap();
        // The new message carries 7, not 25 + 7 = 32, so the flush has reset the sum.
        Assert.Contains(DWHLog.NoWaitingQueue.ToArray(), d => JsonDocument.Parse(d.Data).RootElement is var m
            && m.GetProperty("level").GetInt32() == 3 && m.GetProperty("amount").GetInt64() == 7);
    }

    [Fact]
    public void Retention_message_on_the_first_start_of_each_calendar_day()
    {
        int Retentions() => server.On("/retention-log").Length;
        // Stop only once the message is through (a stop during the post keeps a copy for the next start).
        bool Delivered(SdkProcess p) => p.Count("Message is sent to " + server.Url + "/retention-log") == 1;
        using (var p = Process().Start())
        {
            Assert.True(p.Pump(() => Delivered(p)));
            p.Stop();
        }
        // This process starts on the same simulated date as the first, so 12 seconds of frames
        // must bring no second message.
        using (var p = Process().Start())
        {
            p.PumpFor(12);
            Assert.Equal(1, Retentions());
            p.Stop();
        }
        using (var p = Process())
        {
            // The shift is set before Start, because the day is compared during start-up. Three
            // days after installation, both day and retentionDay are 3.
            p.Clock.Shift = TimeSpan.FromDays(3);
            p.Start();
            Assert.True(p.Pump(() => Delivered(p)));
            var m = server.On("/retention-log")[1].Message;
            Assert.Equal(3, m.GetProperty("day").GetInt32());
            Assert.Equal(3, m.GetProperty("retentionDay").GetInt32());
            // "localDate" is the installation date, as the server expects.
            Assert.Equal(server.On("/retention-log")[0].Message.GetProperty("localDate").GetString(), m.GetProperty("localDate").GetString());
            p.Stop();
        }
        // A second start on the shifted day leaves the total at two: one message for each of the
        // two dates.
        using (var p = Process())
        {
            p.Clock.Shift = TimeSpan.FromDays(3);
            p.Start();
            p.PumpFor(12);
            Assert.Equal(2, Retentions());
        }
    }
}
