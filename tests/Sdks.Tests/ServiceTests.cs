/*
 * Exercises the local notification, attribution, app analytics and app open ad services, each
 * obtained from a fresh headless world by its Of method. The world's settings choose the simulated
 * answers, and running frames on its host moves time on and lets pending answers arrive. Checks
 * look at both sides of a service: what it returns in memory and what it wrote to its file. The
 * allocation tests first send warm-up events, then measure the same kind of calls on the current
 * thread.
 */
using System.Text.Json;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Sdks.Tests;

public class NotificationTests
{
    private static readonly NotificationChannel Channel = new("c", "Channel", "Test channel", NotificationImportance.High);

    [Fact]
    public void Schedule_survives_a_restart_and_explicit_ids_replace()
    {
        // The test names the folder itself because two worlds use it in turn; SdkWorld leaves a
        // folder it was given in place, so the finally block deletes it.
        string folder = Path.Combine(Path.GetTempPath(), "paws-sdk-tests", Guid.NewGuid().ToString("N"));
        int handedOut;
        using (var w = new SdkWorld(dataFolder: folder))
        {
            var s = LocalNotifications.Of(w.World);
            s.RegisterChannel(Channel);
            var at = w.World.Clock.Now.AddDays(1);
            handedOut = s.Schedule(new LocalNotification("a", "first", at), "c");
            s.Schedule(new LocalNotification("b", "old", at), "c", 2);
            s.Schedule(new LocalNotification("b", "new", at.AddDays(1)) { Color = Color.Black, SmallIcon = "icon_0" }, "c", 2);
            // Scheduling on a channel that was never registered answers -1 and stores nothing.
            Assert.Equal(-1, s.Schedule(new LocalNotification("x", "y", at), "missing"));
            Assert.Equal(NotificationStatus.Scheduled, s.GetStatus(2));
            Assert.Equal(NotificationStatus.Unknown, s.GetStatus(77));

            using var doc = JsonDocument.Parse(File.ReadAllText(s.FilePath));
            // Two entries: the one with the handed-out id and the second version of id 2. The file
            // is read while the first world is still open, so scheduling itself must have written
            // it.
            Assert.Equal(2, doc.RootElement.GetProperty("notifications").GetArrayLength());
        }
        try
        {
            using var again = new SdkWorld(dataFolder: folder);
            var s2 = LocalNotifications.Of(again.World);
            // A warning here would mean that the saved file was not read back cleanly.
            Assert.DoesNotContain(again.Lines, l => l.Level != LogLevel.Info);
            Assert.NotNull(s2.GetChannel("c"));
            Assert.Equal(2, s2.Pending.Count);
            var two = s2.Pending.Single(p => p.Id == 2).Notification;
            // The optional colour and icon must survive the file too, not just the texts.
            Assert.Equal(("new", "icon_0", (Color?)Color.Black), (two.Text, two.SmallIcon, two.Color));
            // A new id never reuses one that is still pending.
            Assert.NotEqual(handedOut, s2.Schedule(new LocalNotification("c", "third", again.World.Clock.Now.AddDays(1)), "c"));
            Assert.True(s2.Cancel(2));
            // Replace works on an existing id and does not create one: id 2 was just cancelled, so
            // it answers false and the status stays Unknown.
            Assert.False(s2.Replace(new LocalNotification("b", "gone", again.World.Clock.Now.AddDays(1)), "c", 2));
            Assert.Equal(NotificationStatus.Unknown, s2.GetStatus(2));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Due_notifications_are_delivered_and_can_be_read_as_the_opening_one()
    {
        // The setting names id 5 as the notification that opened the game, the id scheduled below.
        using var w = new SdkWorld(new() { ["opened_notification"] = "5" });
        var s = LocalNotifications.Of(w.World);
        s.RegisterChannel(Channel);
        s.Schedule(new LocalNotification("soon", "t", w.World.Clock.Now.AddSeconds(2)), "c", 5);
        // Null until the notification has been delivered, even though the setting already names
        // it.
        Assert.Null(s.GetOpenedNotification());
        // Due after 2 seconds; the rest leaves time for the delivery to be noticed.
        w.Host.RunSeconds(3.5f);
        Assert.Equal(NotificationStatus.Delivered, s.GetStatus(5));
        Assert.Equal("soon", s.GetOpenedNotification()!.Notification.Title);
    }

    [Theory]
    [InlineData("allowed", NotificationPermission.Allowed, NotificationStatus.Scheduled)]
    [InlineData("denied", NotificationPermission.Denied, NotificationStatus.Unavailable)]
    public void Permission_request_is_pending_for_a_frame_then_answers(string setting, NotificationPermission answer, NotificationStatus status)
    {
        using var w = new SdkWorld(new() { ["notification_permission"] = setting });
        var s = LocalNotifications.Of(w.World);
        s.RegisterChannel(Channel);
        // Scheduled before the permission is asked for, so the last check shows that the answer
        // also affects notifications already waiting.
        s.Schedule(new LocalNotification("a", "b", w.World.Clock.Now.AddDays(1)), "c", 3);
        var request = s.RequestPermission();
        Assert.Equal(NotificationPermission.RequestPending, request.Status);
        w.Host.RunFrame();
        Assert.Equal(answer, request.Status);
        Assert.Equal(status, s.GetStatus(3));
    }

    [Fact]
    public void Damaged_file_is_kept_aside_and_the_service_starts_empty()
    {
        using var w = new SdkWorld();
        // The file has to be damaged before the first call of Of, which creates the service and
        // reads it.
        File.WriteAllText(Path.Combine(w.DataFolder, LocalNotifications.FileName), "{ not json");
        var s = LocalNotifications.Of(w.World);
        Assert.Empty(s.All);
        // The unreadable content is kept under a second name, so starting empty does not destroy
        // it.
        Assert.True(File.Exists(Path.Combine(w.DataFolder, LocalNotifications.FileName + ".bad")));
        Assert.Contains(w.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("unreadable"));
    }
}

public class EventServiceTests
{
    [Fact]
    public void Event_files_move_aside_at_their_size_and_keep_three_older_ones()
    {
        using var w = new SdkWorld();
        var af = Attribution.Of(w.World);
        // A small limit makes 400 events fill more files than are kept, so the oldest ones have to
        // be dropped.
        af.EventFile.MaxBytes = 4000;
        for (int i = 0; i < 400; i++) af.SendEvent("level_start_" + i, new Dictionary<string, string> { ["level"] = i.ToString() });
        string dir = Path.GetDirectoryName(af.FilePath)!;
        // Digits sort before letters, which puts the current file, the one without a number, last.
        Assert.Equal(["attribution.1.jsonl", "attribution.2.jsonl", "attribution.3.jsonl", "attribution.jsonl"],
            Directory.GetFiles(dir, "attribution*").Select(Path.GetFileName).Order().ToArray());
        // The 200 bytes of slack allow for a file that goes a little past its limit with its last
        // line.
        Assert.All(Directory.GetFiles(dir, "attribution*"), f => Assert.True(new FileInfo(f).Length < 4000 + 200, f));
        // The newest event is the last line of the current file, and every line is whole JSON.
        Assert.Contains("level_start_399", File.ReadAllLines(af.FilePath)[^1]);
        // Parse throws on a line cut in two by a change of file.
        Assert.All(Directory.GetFiles(dir, "attribution*").SelectMany(File.ReadAllLines), l => JsonDocument.Parse(l).Dispose());
    }

    [Fact]
    public void A_one_parameter_event_makes_nothing_once_warm_and_is_recorded_as_the_general_form_is()
    {
        // As in the game: the log goes to its file only, and nobody listens to it.
        using var w = new SdkWorld(logToFile: true);
        var world = w.World;
        var af = Attribution.Of(world);
        var fb = AppAnalytics.Of(world);
        // The dictionary form and the key-and-value form record the same event, so their lines can
        // be compared whole; these calls also warm up both services.
        af.SendEvent("level_start_2", new Dictionary<string, string> { ["level"] = "2" });
        af.SendEvent("level_start_2", "level", "2");
        fb.LogEvent("level_start_2", "level", "2");
        var lines = File.ReadAllLines(af.FilePath);
        Assert.Equal(lines[0], lines[1]);
        Assert.Equal(lines[0], File.ReadAllLines(fb.FilePath)[0]);
        Assert.Equal(af.Events[0].Parameters, af.Events[1].Parameters);

        // This counter covers the current thread alone, the one that makes the calls. The loop
        // uses an event name not seen in the warm-up, so a new name must not cost an allocation
        // either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            af.SendEvent("level_start_3", "level", "3");
            fb.LogEvent("level_start_3", "level", "3");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Two warm-up events and fifty from the loop.
        Assert.Equal(52, File.ReadAllLines(af.FilePath).Length);
        string log = File.ReadAllText(world.Log.FilePath!);
        // The allocation-free path must still write a full log line for each event, so an empty
        // result cannot pass as a cheap one.
        Assert.Equal(50, log.Split('\n').Count(l => l.EndsWith("INFO  Attribution: level_start_3 {level=3}")));
        Assert.Equal(50, log.Split('\n').Count(l => l.EndsWith("INFO  AppAnalytics: level_start_3 {level=3}")));

        // The memory keeps the latest 2000, oldest first.
        for (int i = 0; i < 2000; i++) af.SendEvent("n" + i, "i", i.ToString());
        // The 52 earlier events have been pushed out by the 2000 new ones, which makes n0 the
        // oldest.
        Assert.Equal(2000, af.Events.Count);
        Assert.Equal(("n0", "n1999"), (af.Events[0].Name, af.Events[^1].Name));
        Assert.Equal("1999", af.Events[^1].Parameters["i"]);
    }

    [Fact]
    public void An_impression_makes_nothing_once_warm_and_the_memory_drops_events_whose_parameters_were_written_over()
    {
        using var w = new SdkWorld(logToFile: true);
        var world = w.World;
        var af = Attribution.Of(world);
        var aa = AppAnalytics.Of(world);
        af.StartAdRevenue();
        // Built once outside the loop, so the measurement does not include the caller's own
        // dictionary; its keys are recorded with the prefix "extra.".
        var extra = new Dictionary<string, string> { ["ad_source"] = "house", ["ad_format"] = "video" };
        // The key value is given twice on purpose, first as 0.25 and then as 0.5.
        var p = new[] { AnalyticsParameter.Of("value", 0.25), AnalyticsParameter.Of("currency", "USD"), AnalyticsParameter.Of("value", 0.5) };
        af.LogAdRevenue("ironSource", MediationNetwork.IronSource, 0.25, "USD", extra);
        aa.LogEvent("ad_impression", p);

        // A key given twice keeps its first place and its last value, in the file, the log and the memory.
        Assert.EndsWith("\"params\":{\"value\":0.5,\"currency\":\"USD\"}}", File.ReadAllLines(aa.FilePath)[0]);
        Assert.Equal(new Dictionary<string, object> { ["value"] = 0.5, ["currency"] = "USD" }, aa.Events[0].Parameters);
        Assert.EndsWith("\"params\":{\"monetization_network\":\"ironSource\",\"mediation_network\":\"IronSource\",\"revenue\":0.25,"
            + "\"currency\":\"USD\",\"extra.ad_source\":\"house\",\"extra.ad_format\":\"video\"}}", File.ReadAllLines(af.FilePath)[0]);
        Assert.Equal("video", af.Events[0].Parameters["extra.ad_format"]);
        Assert.Contains("INFO  AppAnalytics: ad_impression {value=0.5, currency=USD}", File.ReadAllText(world.Log.FilePath!));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            af.LogAdRevenue("ironSource", MediationNetwork.IronSource, 0.25, "USD", extra);
            aa.LogEvent("ad_impression", p);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A refused parameter records nothing and leaves nothing open.
        Assert.Throws<ArgumentNullException>(() => aa.LogEvent("bad", AnalyticsParameter.Of(null!, 1.0)));
        // One warm-up event and fifty from the loop; the refused one is not among them.
        Assert.Equal(51, aa.Events.Count);

        // Six parameters an event: the memory keeps the events whose entries are still there, newest last and whole.
        for (int i = 0; i < 2000; i++)
            af.LogAdRevenue("n" + i, MediationNetwork.GoogleAdMob, i, "USD", extra);
        // The six are the two networks, revenue, currency and two extras. Events share a shelf of
        // ShelfSize entries, and the rounded-down division leaves out an event that is partly
        // written over.
        int kept = EventFile.ShelfSize / 6;
        Assert.Equal(kept, af.Events.Count);
        // The last event is n1999, so with kept events in memory the oldest is number 2000 - kept.
        Assert.Equal("n" + (2000 - kept), af.Events[0].Parameters["monetization_network"]);
        // Revenue is stored as a double, and a boxed int would not equal it, hence the cast.
        Assert.Equal((double)(2000 - kept), af.Events[0].Parameters["revenue"]);
        Assert.Equal("house", af.Events[0].Parameters["extra.ad_source"]);
        Assert.Equal("n1999", af.Events[^1].Parameters["monetization_network"]);
        // One, fifty and 2000 events: the file still has those that the memory dropped.
        Assert.Equal(2051, File.ReadAllLines(af.FilePath).Length);
    }

    [Fact]
    public void Attribution_writes_json_lines_and_records_nothing_while_stopped()
    {
        using var w = new SdkWorld();
        var af = Attribution.Of(w.World);
        af.SendEvent("level_start_3", new Dictionary<string, string> { ["level"] = "3" });
        // Called before LogAdRevenue, as in the impression test above.
        af.StartAdRevenue();
        af.LogAdRevenue("ironSource", MediationNetwork.IronSource, 0.0125, "USD", new Dictionary<string, string> { ["ad_source"] = "house" });
        af.Stop(true);
        af.SendEvent("dropped", null);
        // An empty name is refused even while the service is stopped, so the argument check comes
        // before the stopped check.
        Assert.Throws<ArgumentException>(() => af.SendEvent("", null));

        Assert.NotEqual(0xEF, File.ReadAllBytes(af.FilePath)[0]); // no byte-order mark: each line is JSON on its own
        var lines = File.ReadAllLines(af.FilePath);
        // The level event and the ad revenue; the event sent after Stop left no line.
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("level_start_3", first.RootElement.GetProperty("event").GetString());
        Assert.Equal("3", first.RootElement.GetProperty("params").GetProperty("level").GetString());
        using var second = JsonDocument.Parse(lines[1]);
        var p = second.RootElement.GetProperty("params");
        Assert.Equal(0.0125, p.GetProperty("revenue").GetDouble());
        Assert.Equal("house", p.GetProperty("extra.ad_source").GetString());
        Assert.Contains(w.Lines, l => l.Text.StartsWith("Attribution: level_start_3"));
    }

    [Fact]
    public void Attribution_stopped_setting_is_read()
    {
        using var w = new SdkWorld(new() { ["attribution_stopped"] = "true" });
        Assert.True(Attribution.Of(w.World).IsStopped);
    }

    [Theory]
    [InlineData("on", DependencyStatus.Available)]
    [InlineData("off", DependencyStatus.Disabled)]
    public void App_analytics_check_answers_later_on_the_main_thread(string setting, DependencyStatus expected)
    {
        using var w = new SdkWorld(new() { ["app_analytics"] = setting });
        // Stays null until the callback has run, which tells "no answer yet" from any real status.
        DependencyStatus? got = null;
        int thread = -1;
        AppAnalytics.Of(w.World).CheckDependencies(s => { got = s; thread = Environment.CurrentManagedThreadId; });
        // The callback must not run inside the call itself, even when the answer is simulated.
        Assert.Null(got);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Limited by real time, and with a short sleep per frame, so that work on another thread
        // gets a chance to finish before the frames run out.
        while (got == null && wall.Elapsed < TimeSpan.FromSeconds(10))
        {
            w.Host.RunFrame();
            Thread.Sleep(1);
        }
        Assert.Equal(expected, got);
        // The callback may touch game state, so it has to arrive on the world's main thread.
        Assert.Equal(w.World.MainThread.MainThreadId, thread);
    }

    [Fact]
    public void App_analytics_events_keep_numbers_as_numbers()
    {
        using var w = new SdkWorld();
        var aa = AppAnalytics.Of(w.World);
        aa.LogEvent("ad_impression", AnalyticsParameter.Of("value", 0.5), AnalyticsParameter.Of("currency", "USD"));
        // Single also checks that one call writes exactly one line.
        using var doc = JsonDocument.Parse(File.ReadAllLines(aa.FilePath).Single());
        var p = doc.RootElement.GetProperty("params");
        Assert.Equal(JsonValueKind.Number, p.GetProperty("value").ValueKind);
        Assert.Equal("USD", p.GetProperty("currency").GetString());
    }

    [Fact]
    public void App_open_ad_shows_once_loaded_and_loads_the_next_after_closing()
    {
        // With the fill set to "always", a load that finds no ad cannot make the test fail by
        // chance.
        using var w = new SdkWorld(SdkWorld.Fill("always"));
        var ads = AppOpenAds.Of(w.World);
        // Nothing has loaded yet, so the call answers false and does not wait for an ad.
        Assert.False(ads.ShowAdIfAvailable());
        Assert.True(w.Host.RunUntil(() => ads.IsAdAvailable, 2));
        Assert.True(ads.ShowAdIfAvailable());
        Assert.True(ads.IsShowing);
        // Showing uses up the loaded ad, so none is available while it is on screen.
        Assert.False(ads.IsAdAvailable);
        Assert.True(w.Host.RunUntil(() => !ads.IsShowing, 3));
        // No further call is made here: closing the first ad must start the next load by itself.
        Assert.True(w.Host.RunUntil(() => ads.IsAdAvailable, 2));
    }
}
