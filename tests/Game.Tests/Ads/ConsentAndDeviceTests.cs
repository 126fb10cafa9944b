/*
 * Exercises the consent question, the local reminders, the app analytics start-up check and the
 * mediation settings file against a headless world. Each test builds its own world, acts on it
 * with clicks, pause and quit notices or simulated seconds, and then reads the resulting state.
 * Much of that state is static and outlives a world, so AdsWorld resets the process state it knows
 * of when created and again when disposed, while the mediation tests clear their static fields
 * themselves. Two starts of the game are imitated by opening two worlds, one after the other, on
 * the same data folder.
 */
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;
using PawsAndArrows.Sdks;

namespace PawsAndArrows.Game.Tests.Ads;

public class ConsentTests
{
    /// <summary>
    /// Only composes a path. The new GUID gives each run a folder that no earlier run has written
    /// to, so the first start finds no stored answer.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "paws-game-tests", Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void First_start_asks_before_any_ad_and_a_later_start_passes_the_stored_answer(bool accept)
    {
        string folder = NewFolder();
        try
        {
            // With consent null the constructor stores no answer, which leaves the question to the
            // popup. The block closes this world before the second one opens the same folder.
            using (var w = new AdsWorld(consent: null, dataFolder: folder))
            {
                var popup = w.World.FindFirst<PopupGDPR>()!;
                Assert.NotNull(popup);
                var no = w.World.Find("canvas_GDPR/PopupGDPR/main/btn_no")!;
                // 14.5 s stops just short of the 15 s mark and the later 0.6 s brings the total to
                // 15.1 s, so the two checks on the button enclose the moment it appears.
                w.Host.RunSeconds(14.5f);
                Assert.False(no.ActiveSelf); // declining only after 15 s
                Assert.False(w.Network.IsInitialized);
                Assert.False(w.Ads.AdsStarted);
                Assert.False(AppOpenAds.Of(w.World).IsAdAvailable);
                w.Host.RunSeconds(0.6f);
                Assert.True(no.ActiveSelf);

                w.Host.ClickElement(accept ? "canvas_GDPR/PopupGDPR/main/btn_yes" : "canvas_GDPR/PopupGDPR/main/btn_no");
                // The answer reaches the network at the click itself, before the ads start, so the
                // network already knows it when it initializes.
                Assert.Equal(accept, w.Network.Consent);
                Assert.True(PopupGDPR.rate_gdpr);
                Assert.Equal(accept, PopupGDPR.rate_gdpr_value);
                Assert.Equal("Thank you", w.World.Find("canvas_GDPR/notify/Text")!.GetComponent<UIText>()!.Text);

                // With the thank-you notice the ads start 1.2 s after the answer, and the canvas goes.
                w.Host.RunSeconds(1.1f);
                // The checks fall 1.1 s and 1.3 s after the click, one on each side of the 1.2 s
                // delay.
                Assert.False(w.Ads.AdsStarted);
                w.Host.RunSeconds(0.2f);
                Assert.True(w.Ads.AdsStarted);
                Assert.Null(w.World.Find("canvas_GDPR"));
                Assert.True(w.Host.RunUntil(() => w.Network.IsInitialized, 2));
            }
            // Nothing is passed for consent here either, so the answer can only come from what the
            // first start left in the folder. The ads have started by the time the constructor
            // returns, without a frame being run.
            using (var again = new AdsWorld(consent: null, dataFolder: folder))
            {
                Assert.Null(again.World.FindFirst<PopupGDPR>());
                Assert.Equal(accept, again.Network.Consent);
                Assert.True(again.Ads.AdsStarted);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Leaving_unanswered_stores_nothing_and_starts_no_ads()
    {
        using var w = new AdsWorld(consent: null);
        // 20 s is past the 15 s after which declining is possible, so both buttons have been on
        // offer and leaving still counts as no answer.
        w.Host.RunSeconds(20f);
        w.World.NotifyQuit();
        Assert.False(PopupGDPR.rate_gdpr);
        Assert.False(w.Network.IsInitialized);
        Assert.Null(w.Network.AppKey);
    }

    [Fact]
    public void Without_the_thanks_notice_completion_runs_after_0_2_s_and_only_once()
    {
        // The facade is left out so that the test owns the canvas and can set the notice flag and
        // the callback before answering.
        using var w = new AdsWorld(consent: null, createFacade: false);
        var canvas = ConsentCanvas.Template.Instantiate(null, w.World);
        var popup = canvas.GetComponentInChildren<PopupGDPR>()!;
        popup.show_notify_thanks = false;
        // A counter, not a flag, because a second completion caused by the second tap has to show
        // up as 2.
        int done = 0;
        popup.onComplete += () => done++;
        popup.OnYes();
        popup.OnNo(); // a second tap while it closes changes nothing
        Assert.True(PopupGDPR.rate_gdpr_value);
        // Checks at 0.15 s and 0.25 s lie on either side of the 0.2 s delay.
        w.Host.RunSeconds(0.15f);
        Assert.Equal(0, done);
        w.Host.RunSeconds(0.1f);
        Assert.Equal(1, done);
        Assert.True(canvas.IsDestroyed);
    }
}

public class NotificationScheduleTests
{
    [Fact]
    public void Two_pauses_keep_the_controllers_three_reminders_once_and_add_a_series_each()
    {
        // 23:30 local: the controller's first reminder is 08:00 the next morning.
        using var w = new AdsWorld(clockUtc: new DateTime(2026, 3, 9, 23, 30, 0, DateTimeKind.Utc), createFacade: false);
        new SceneObject("NotificationAndroid").AddComponent<NotificationAndroid>();
        new SceneObject("NotificationControllerAndroid").AddComponent<NotificationControllerAndroid>();
        w.Host.RunFrames(3);
        var service = LocalNotifications.Of(w.World);
        Assert.Equal(NotificationPermission.Allowed, service.Permission);

        // No frame runs between the two pauses, so the clock stands still and both series are
        // computed from this same moment.
        var pauseTime = w.World.Clock.Now;
        for (int i = 0; i < 2; i++)
        {
            w.World.NotifyPause(true);
            w.World.NotifyPause(false); // resuming schedules nothing
        }

        var pending = service.Pending;
        var controller = pending.Where(p => p.Channel == "example_channel_id").OrderBy(p => p.Id).ToList();
        // The controller reuses the ids 2, 3 and 4 at each pause, so the second pause leaves three
        // reminders and not six.
        Assert.Equal([2, 3, 4], controller.Select(p => p.Id).ToArray());
        // The days are counted from the calendar date of the pause, 9 March: one, three and seven
        // days later, each at 08:00. The first is therefore only eight and a half hours away.
        Assert.Equal([new DateTime(2026, 3, 10, 8, 0, 0), new DateTime(2026, 3, 12, 8, 0, 0), new DateTime(2026, 3, 16, 8, 0, 0)],
            controller.Select(p => p.Notification.FireTime).ToArray());
        Assert.All(controller, p => Assert.Equal(("Claim your offline reward!", "icon_0", "icon_1", (Color?)Color.Black),
            (p.Notification.Title, p.Notification.SmallIcon, p.Notification.LargeIcon, p.Notification.Color)));

        var series = pending.Where(p => p.Channel == "channel_id").ToList();
        // Each pause adds seven reminders, so two pauses give 14, and the one due 14 days after
        // the pause is present twice.
        Assert.Equal(14, series.Count); // nothing removes an earlier series
        Assert.Equal(2, series.Count(p => p.Notification.FireTime == pauseTime.AddDays(14) && p.Notification.Text == "Your squad in Paws & Arrows is ready for the next battle"));
        Assert.All(series, p => Assert.Equal("Paws & Arrows", p.Notification.Title));
        // Every body names this game and no other, and promises no season or release it does not have.
        Assert.All(pending, p => Assert.Contains("Paws & Arrows", p.Notification.Text));
        Assert.All(pending, p => Assert.DoesNotMatch("(?i)wobelli|plonko|pimbleton|season|release", p.Notification.Text));
        Assert.Equal(NotificationImportance.High, service.GetChannel("channel_id")!.Importance);
        Assert.Equal(NotificationImportance.Default, service.GetChannel("example_channel_id")!.Importance);

        // Quitting schedules once more; the controller still keeps three.
        w.World.NotifyQuit();
        Assert.Equal(3, service.Pending.Count(p => p.Channel == "example_channel_id"));
        // The two pauses left 14 and quitting adds another seven.
        Assert.Equal(21, service.Pending.Count(p => p.Channel == "channel_id"));
    }

    [Fact]
    public void A_second_controller_removes_itself()
    {
        using var w = new AdsWorld(createFacade: false);
        var first = new SceneObject("a").AddComponent<NotificationControllerAndroid>();
        var second = new SceneObject("b").AddComponent<NotificationControllerAndroid>();
        // A frame is run before looking, so the removal need not happen inside AddComponent. The
        // controller that came first stays the shared instance.
        w.Host.RunFrame();
        Assert.Same(first, NotificationControllerAndroid.instance);
        Assert.False(second.IsAlive);
    }
}

public class AppAnalyticsFlagTests
{
    [Fact]
    public void Online_start_turns_the_flag_on_and_a_later_object_starts_no_second_check()
    {
        using var w = new AdsWorld(settings: new() { ["internet"] = "on" }, createFacade: false);
        new SceneObject("fb").AddComponent<FireBaseRemote>();
        // The wait is limited by ten seconds of real time, not by simulated seconds, and the short
        // sleep gives other threads a turn between frames. If the flag never comes on, the loop
        // ends and the assertion reports it.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!FireBaseRemote.initialized && wall.Elapsed < TimeSpan.FromSeconds(10)) { w.Host.RunFrame(); Thread.Sleep(1); }
        Assert.True(FireBaseRemote.initialized);
        new SceneObject("fb2").AddComponent<FireBaseRemote>();
        Assert.Equal(1, AppAnalytics.Of(w.World).ChecksStarted);
    }

    [Fact]
    public void Offline_start_keeps_the_flag_off_even_when_the_network_comes_back()
    {
        using var w = new AdsWorld(settings: new() { ["internet"] = "off" }, createFacade: false);
        new SceneObject("fb").AddComponent<FireBaseRemote>();
        // The component was added while offline, so the network returning afterwards must not make
        // it start a check: the count stays at zero.
        w.World.App.InternetReachable = true;
        w.Host.RunSeconds(2f);
        Assert.False(FireBaseRemote.initialized);
        Assert.Equal(0, AppAnalytics.Of(w.World).ChecksStarted);
        // With the flag off, an event logged through the facade must not reach app analytics,
        // whose list stays empty.
        AdsAdapter.LogAFAndFB("level_win_3", "level", "3");
        Assert.Empty(AppAnalytics.Of(w.World).Events);
    }

    [Fact]
    public void A_check_that_fails_logs_the_status_and_leaves_the_flag_off()
    {
        using var w = new AdsWorld(settings: new() { ["internet"] = "on", ["app_analytics"] = "off" }, createFacade: false);
        new SceneObject("fb").AddComponent<FireBaseRemote>();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // The loop waits for the error line because the flag is false both before and after a
        // failed check and so cannot tell when the check has ended.
        while (!w.G.Lines.Any(l => l.Level == LogLevel.Error) && wall.Elapsed < TimeSpan.FromSeconds(10)) { w.Host.RunFrame(); Thread.Sleep(1); }
        Assert.False(FireBaseRemote.initialized);
        Assert.Contains(w.G.Lines, l => l.Level == LogLevel.Error && l.Text.EndsWith("Disabled"));
    }
}

public class MediationConfigTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "paws-game-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts with its own root and with no
    /// settings cached from the test before.
    /// </summary>
    public MediationConfigTests()
    {
        OQAMediation_Config.RootFolder = root;
        OQAMediation_Config.config = null;
    }

    public void Dispose()
    {
        OQAMediation_Config.config = null;
        OQAMediation_Config.RootFolder = null;
        // A test that never writes under the root leaves no folder to delete. The resulting
        // DirectoryNotFoundException is an IOException and is swallowed here.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Unless_told_otherwise_the_file_is_written_in_the_game_data_folder_and_not_the_working_folder()
    {
        // Clearing the root set by the constructor brings back the default location, which depends
        // on the world created next.
        OQAMediation_Config.RootFolder = null;
        using var w = new GameWorld();
        OQAMediation_Config.SetLogQuillstat(true);
        Assert.Equal(Path.Combine(w.DataFolder, OQAMediation_Config.ConfigPath), OQAMediation_Config.FullPath);
        Assert.Contains("\"enableLogQuillstat\":true", File.ReadAllText(OQAMediation_Config.FullPath));
        Assert.False(Directory.Exists(Path.Combine(Directory.GetCurrentDirectory(), "Assets", "1OQAMediationSDK")));
    }

    [Fact]
    public void Empty_file_is_replaced_by_the_default_record_and_changes_are_written_back()
    {
        // WriteAllText does not create missing folders, so the parent has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(OQAMediation_Config.FullPath)!);
        File.WriteAllText(OQAMediation_Config.FullPath, "");
        var c = OQAMediation_Config.ReadConfig();
        Assert.Equal(("v2.6", false), (c.fmediationVersion, c.enableLogQuillstat));
        string written = File.ReadAllText(OQAMediation_Config.FullPath);
        Assert.DoesNotContain('\n', written);
        Assert.Contains("\"fmediationVersion\":\"v2.6\"", written);

        OQAMediation_Config.ConfigIronsource("and-key", "ios-key");
        var copy = OQAMediation_Config.GetIronsourceConfig();
        copy.ironsource_key_android = "changed";
        // Dropping the cached record forces the next call to read the file. Finding "and-key"
        // there shows that ConfigIronsource wrote it and that the change made to the returned
        // object did not reach the disk.
        OQAMediation_Config.config = null;
        Assert.Equal("and-key", OQAMediation_Config.GetIronsourceConfig().ironsource_key_android);
        Assert.Equal("ios-key", OQAMediation_Config.ReadConfig().ironsource.ironsource_key_ios);
    }

    [Fact]
    public void Damaged_file_is_left_alone()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(OQAMediation_Config.FullPath)!);
        File.WriteAllText(OQAMediation_Config.FullPath, "{ broken");
        // Unlike an empty file, unreadable text is not overwritten: the caller gets the defaults
        // and the contents stay as they were.
        Assert.Equal("v2.6", OQAMediation_Config.ReadConfig().fmediationVersion);
        Assert.Equal("{ broken", File.ReadAllText(OQAMediation_Config.FullPath));
    }
}
