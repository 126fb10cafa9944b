/*
 * Checks the SDK's traffic end to end: paths, key order and values of the analytics messages and
 * the A/B request, and what becomes of messages when a post fails, times out or is overtaken by a
 * stop or restart. Log calls fill DWHLog.WaitingQueue and pumped frames send from it. An ordinary
 * envelope that fails stays parked with Sent true; Stop writes the queue to the store and Continue
 * or the next start loads it for another try. Processes within a test share one folder, which is
 * how a second start sees what the first stored.
 */
using System.Text.Json;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Analytics.Tests;

public sealed class WireTests : IDisposable
{
    private readonly TestServer server = new();
    private readonly string folder = SdkProcess.NewFolder();

    public void Dispose()
    {
        CorvelMain.ResetProcessState();
        server.Dispose();
        try { Directory.Delete(folder, true); } catch (Exception) { }
    }

    /// <summary>
    /// Only builds the process, so a test can make calls before Start. A second call in the same
    /// test uses the same folder and so acts as a restart.
    /// </summary>
    private SdkProcess Process() => new(folder, server.Url, server.Url);

    [Fact]
    public void Every_message_kind_goes_out_with_its_path_keys_in_order_and_the_envelope()
    {
        using var p = Process().Start();
        var log = DWHLog.Log;
        log.SessionLog(3, 42, "classic");
        log.LevelLog(12, 95, 2, "normal", LevelStatus.Pass);
        log.AdsLog(12, AdType.Reward, "rw_x2_coin_win");
        log.ResourceLog(12, FlowType.Source, "coin", "enemy_die", "coin", 3_000_000_000L);
        log.FunnelLog(12, "tutorial", "open_shop", 0);
        log.PropertyLog(12, "skin", "golden", 1);
        log.ActionLog("home", "battle", 17, 2);
        string[] paths = ["/session-log", "/level-log", "/ads-log", "/resource-log", "/retention-log", "/funnel-log", "/property-log", "/action-log"];
        // No call above makes the retention message; the process sends it at start. If the wait
        // fails, the text names the paths that received nothing.
        Assert.True(p.Pump(() => paths.All(path => server.On(path).Length > 0)), "missing: " + string.Join(",", paths.Where(x => server.On(x).Length == 0)));

        var retention = server.On("/retention-log").Single();
        // Json is the whole envelope, while Message gives the log message it carries. The
        // comparison is of sequences, so a changed key order fails too.
        Assert.Equal(["data", "URL", "FailCount"], JsonKeys.Of(retention.Json));
        Assert.Equal(server.Url + "/retention-log", retention.Json.GetProperty("URL").GetString());
        Assert.Equal(0, retention.Json.GetProperty("FailCount").GetInt32());
        Assert.StartsWith("application/json", retention.Headers["Content-Type"]);
        Assert.Equal("POST", retention.Method);

        // Single also fails when a kind was posted twice, so each lookup checks for duplicates as
        // well.
        JsonElement M(string path) => server.On(path).Single().Message;
        // The arguments are the keys peculiar to the kind. Shared ones such as gameId and
        // installDay are not named, so JsonKeys.With has to add them.
        Assert.Equal(JsonKeys.With("sessionTime", "gameMode", "level", "sessionId"), JsonKeys.Of(M("/session-log")));
        Assert.Equal(JsonKeys.With("level", "duration", "wave", "difficulty", "status"), JsonKeys.Of(M("/level-log")));
        Assert.Equal(JsonKeys.With("type", "adWhere", "level"), JsonKeys.Of(M("/ads-log")));
        Assert.Equal(JsonKeys.With("flowType", "itemType", "itemId", "currency", "amount", "level"), JsonKeys.Of(M("/resource-log")));
        Assert.Equal(JsonKeys.With("day", "localDate"), JsonKeys.Of(M("/retention-log")));
        Assert.Equal(JsonKeys.With("action", "funnelName", "priority", "funnelDay", "level"), JsonKeys.Of(M("/funnel-log")));
        Assert.Equal(JsonKeys.With("pName", "pValue", "priority"), JsonKeys.Of(M("/property-log")));
        Assert.Equal(JsonKeys.With("aFrom", "aTo", "aTime", "priority"), JsonKeys.Of(M("/action-log")));

        // Taken from the simulated world's clock, which the SDK's dates must follow. On a first
        // start this is also the install day, hence retention day 0.
        string today = CorvelTimeUtils.DateToString(p.World.Clock.Now);
        var level = M("/level-log");
        Assert.Equal("Pass", level.GetProperty("status").GetString());
        Assert.Equal("normal", level.GetProperty("difficulty").GetString());
        Assert.Equal(95, level.GetProperty("duration").GetInt32());
        Assert.Equal("2.1.4", level.GetProperty("sdkVersion").GetString());
        Assert.Equal("com.pawsandarrows.game", level.GetProperty("gameId").GetString());
        Assert.Equal(today, level.GetProperty("installDay").GetString());
        Assert.Equal(0, level.GetProperty("retentionDay").GetInt32());
        // An unset account is sent as an explicit null; leaving the key out would break the key
        // list checked above.
        Assert.Equal(JsonValueKind.Null, level.GetProperty("accountId").ValueKind);
        Assert.Equal("", level.GetProperty("abTestingVariable").GetString());
        Assert.Equal("Reward", M("/ads-log").GetProperty("type").GetString());
        // Three billion is above the 32-bit maximum of 2,147,483,647, so the amount must stay a
        // 64-bit number all the way.
        Assert.Equal(3_000_000_000L, M("/resource-log").GetProperty("amount").GetInt64());
        Assert.Equal("Source", M("/resource-log").GetProperty("flowType").GetString());
        Assert.Equal(1, M("/session-log").GetProperty("sessionId").GetInt32());
        Assert.Equal(0, M("/retention-log").GetProperty("day").GetInt32());
        Assert.Equal(today, M("/retention-log").GetProperty("localDate").GetString());
        Assert.Equal(today, M("/funnel-log").GetProperty("funnelDay").GetString());
        // Logging also updates local play state: the highest level, the reward ad count and a
        // marker key ending in the number of the passed level.
        Assert.Equal(12, AnalyticData.MaxLevel);
        Assert.Equal(1, AnalyticData.RewardAdCount);
        Assert.True(CorvelData.Instance.HasKey("HasPassedLevel12"));
    }

    [Fact]
    public void AB_request_carries_path_header_and_body_order_and_its_answer_is_applied_stored_and_reported()
    {
        // Each entry is a case of its own. config1 is a plain number, while configFloat and
        // dayCalculationChange arrive as text and must be converted. config2 stays text. "Config1"
        // differs only in case and must not overwrite 7 with 99, and "unknown" must be passed over
        // without spoiling the rest.
        server.Respond = r => r.Path == SendConfig.Path
            ? new Answer(Body: """{"runningABTesting":"coins_test","configs":[{"name":"config1","value":7,"abTesting":true},{"name":"config2","value":"12","abTesting":false},{"name":"configFloat","value":"2.5","abTesting":true},{"name":"Config1","value":99,"abTesting":false},{"name":"dayCalculationChange","value":"12","abTesting":false},{"name":"unknown","value":1,"abTesting":false}]}""")
            : new Answer();
        using (var p = Process().Start())
        {
            // The request is complete when Start returns, so no pumping is needed before looking
            // at it.
            var request = server.On(SendConfig.Path).Single();
            Assert.Equal("POST", request.Method);
            Assert.Equal("com.pawsandarrows.game", request.Headers["Game-Id"]);
            Assert.Equal(["NumberOfVideo", "Level", "createdDate", "runningABTesting", "properties", "abTestingConfigs"], JsonKeys.Of(request.Json));
            Assert.Equal(["deviceName", "numberOfVideos", "platform", "appversion", "level"],
                request.Json.GetProperty("properties").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
            // With no test stored yet the name is an empty string, not null.
            Assert.Equal("", request.Json.GetProperty("runningABTesting").GetString());

            var config = CorvelConfig.Instance<RealConfig>()!;
            Assert.Equal(7, config.config1);
            Assert.Equal("12", config.config2);
            Assert.Equal(2.5, config.configFloat);
            Assert.Equal(12, config.dayCalculationChange);
            Assert.True(CorvelConfig.UpdatedFromNet);
            Assert.Equal("coins_test", CorvelConfig.RunningAbTesting);
            // Only entries marked abTesting are kept here, in the order of the answer; config2 was
            // applied but is not part of the test.
            Assert.Equal(["config1", "configFloat"], CorvelConfig.TestingConfigs.Select(c => c.name));
            Assert.True(CorvelData.Instance.HasKey("CORVEL_CONFIG"));

            DWHLog.Log.AdsLog(1, AdType.Interstitial, "inter_next_level");
            Assert.True(p.Pump(() => server.On("/ads-log").Length == 1));
            var ads = server.On("/ads-log")[0].Message;
            Assert.Equal("coins_test", ads.GetProperty("abTestingVariable").GetString());
            // Testing configs are written as name:value, joined with underscores in list order,
            // and the fraction keeps its decimal point.
            Assert.Equal("config1:7_configFloat:2.5", ads.GetProperty("abTestingValue").GetString());
            p.Stop();
        }

        // Next start: the server is down; the stored values apply and the request carries them.
        server.Respond = r => r.Path == SendConfig.Path ? new Answer(Body: "garbage{") : new Answer();
        // The answer arrives but its body is not valid JSON, so this start goes through a parsing
        // failure rather than a refused connection.
        using (var p = Process().Start())
        {
            // Index 1, because the server keeps recording across both processes and the first
            // start's request is still at 0.
            var second = server.On(SendConfig.Path)[1].Json;
            Assert.Equal("coins_test", second.GetProperty("runningABTesting").GetString());
            // The one ad logged in the first process, an interstitial, is counted and the count
            // outlived the restart.
            Assert.Equal(1, second.GetProperty("NumberOfVideo").GetInt32());
            Assert.Equal(7, second.GetProperty("abTestingConfigs")[0].GetProperty("value").GetInt32());
            Assert.Equal(7, CorvelConfig.Instance<RealConfig>()!.config1);
            // True again although the answer was unusable: the flag does not tell stored values
            // from fresh ones.
            Assert.True(CorvelConfig.UpdatedFromNet);
            Assert.Equal("coins_test", CorvelConfig.RunningAbTesting);
        }
    }

    /// <summary>
    /// Levels in the order the posts were received, so one comparison checks order, repeats and
    /// omissions together.
    /// </summary>
    private static int[] Levels(IEnumerable<Recorded> posts) => posts.Select(r => r.Message.GetProperty("level").GetInt32()).ToArray();

    [Fact]
    public void Failed_envelopes_end_a_run_after_three_are_parked_and_are_retried_only_after_stop_and_continue()
    {
        using var p = Process().Start();
        Assert.True(p.Pump(() => server.On("/retention-log").Length == 1));
        string[] down = ["/level-log", "/ads-log", "/property-log", "/action-log"];
        server.Respond = r => down.Contains(r.Path) ? new Answer(500, "down") : new Answer();
        DWHLog.Log.LevelLog(1, 30, 0, "normal", LevelStatus.Fail);
        DWHLog.Log.LevelLog(2, 30, 0, "normal", LevelStatus.Fail);
        DWHLog.Log.AdsLog(1, AdType.Reward, "rw_buy_animal");
        DWHLog.Log.PropertyLog(0, "skin", "golden", 0);
        DWHLog.Log.ActionLog("home", "battle", 3, 0);
        Assert.True(p.Pump(() => p.Logged("The connection to server is unstable")));
        // Pumps past the end of the first run, so that the single posts counted below also rule
        // out a retry in later runs.
        p.PumpFor(12);
        // Level 1, the ads and the property message failed: three in a row end the run. The next run tries the action
        // message; level 2 waits behind level 1, untried; none is tried twice in this process.
        Assert.Equal([1], Levels(server.On("/level-log")));
        Assert.Equal([1, 1, 1], down.Skip(1).Select(path => server.On(path).Length));
        Assert.Contains(p.LinesAt(LogLevel.Error), l => l.Contains("InternalServerErrordown"));

        // A kind with nothing parked goes out at once; a message of a parked kind waits too.
        server.Respond = _ => new Answer();
        DWHLog.Log.FunnelLog(1, "tutorial", "open_shop", 0);
        // Level 3 must wait although the server is well again: sending it now would overtake
        // levels 1 and 2, which are still held.
        DWHLog.Log.LevelLog(3, 30, 0, "normal", LevelStatus.Fail);
        Assert.True(p.Pump(() => server.On("/funnel-log").Length == 1));
        p.PumpFor(12);
        Assert.Equal([1], Levels(server.On("/level-log")));

        p.Stop();
        // The six are levels 1, 2 and 3 and the ads, property and action messages. The funnel
        // message was delivered and must not be among them.
        Assert.True(p.Logged("Unsent requests Save success : 6 requests"));
        p.Continue();
        Assert.True(p.Logged("Unsent requests Load success : 6 requests"));
        // Loading takes the list out of the store, so from here until the next stop the messages
        // are held only in the queue.
        Assert.False(CorvelData.Instance.HasKey(DWHLog.CachedRequestList));
        Assert.True(p.Pump(() => server.On("/level-log").Length == 4 && DWHLog.WaitingQueue.IsEmpty));
        // The first 1 is the failed post; the other three are the deliveries after the continue.
        Assert.Equal([1, 1, 2, 3], Levels(server.On("/level-log")));
        // Ids count per kind from 0, so the messages of other kinds logged in between leave no
        // gaps. The retried level 1 keeps id 0.
        Assert.Equal([0, 0, 1, 2], server.On("/level-log").Select(r => r.Message.GetProperty("apiId").GetInt32()));
    }

    [Fact]
    public void A_kind_keeps_the_order_of_its_ids_when_an_envelope_out_at_a_stop_fails_after_the_continue()
    {
        using var p = Process().Start();
        Assert.True(p.Pump(() => server.On("/retention-log").Length == 1 && DWHLog.WaitingQueue.IsEmpty));
        // The 400 ms delay keeps level 1 out on its post while the stop and the continue both
        // happen.
        server.Respond = r => r.Path == "/level-log" ? new Answer(500, "down", DelayMs: 400) : new Answer();
        DWHLog.Log.LevelLog(1, 10, 0, "normal", LevelStatus.Fail);
        // Returns as soon as the server has the request, while the answer is still outstanding.
        Assert.True(p.PumpUnheld(() => server.On("/level-log").Length == 1));
        DWHLog.Log.LevelLog(2, 10, 0, "normal", LevelStatus.Fail);
        // Level 2 is stored and brought back while level 1 is out on its post, which then fails.
        p.Stop();
        p.Continue();
        // Waits for the late failure of level 1 to come back as a parked envelope. It returns
        // after level 2 was reloaded, so simply appending it would reverse their order.
        Assert.True(p.Pump(() => DWHLog.WaitingQueue.ToArray().Any(e => e.Sent)));
        p.PumpFor(12);

        // Across a restart: the next start sends them in the order they were made.
        server.Respond = _ => new Answer();
        p.Stop();
        // The old process must be gone before another opens the same folder. The using declaration
        // disposes it again at the end of the test, so Dispose has to bear a second call.
        p.Dispose();
        using var next = Process().Start();
        // At least three posts: one or more failed tries of level 1, then the two deliveries.
        Assert.True(next.Pump(() => DWHLog.WaitingQueue.IsEmpty && server.On("/level-log").Length >= 3));
        next.PumpFor(12);
        // The queue ends empty, so the last two posts are the accepted ones and everything before
        // them failed.
        var accepted = server.On("/level-log").Skip(server.On("/level-log").Length - 2).ToArray();
        Assert.Equal([1, 2], Levels(accepted));
        // Level 1 alone may appear among the failed tries; a 2 here would mean level 2 overtook
        // it.
        Assert.Equal([1], Levels(server.On("/level-log").Take(server.On("/level-log").Length - 2)).Distinct());
    }

    [Fact]
    public void A_server_that_stays_down_is_said_to_be_unstable_once_and_again_only_after_it_came_back()
    {
        using var p = Process().Start();
        Assert.True(p.Pump(() => server.On("/retention-log").Length == 1));
        string[] down = ["/level-log", "/ads-log", "/property-log"];
        server.Respond = r => down.Contains(r.Path) ? new Answer(500, "down") : new Answer();
        // Stop and Continue at the end of each round release the parked envelopes, so the next
        // round can fail three times in a row again.
        for (int round = 0; round < 3; round++)
        {
            // Every run of the queue meets three failures in a row, as at each return to a game whose server is down.
            DWHLog.Log.LevelLog(round + 1, 30, 0, "normal", LevelStatus.Fail);
            DWHLog.Log.AdsLog(round + 1, AdType.Reward, "rw_buy_animal");
            DWHLog.Log.PropertyLog(0, "skin", "golden", 0);
            p.PumpFor(12);
            p.Stop();
            p.Continue();
        }
        p.PumpFor(12);
        Assert.True(server.On("/level-log").Length >= 3, "every run tried again");
        // Three rounds of trouble but one line: the warning is tied to the change from working to
        // unstable, not to each run that ends early.
        Assert.Equal(1, p.Count("The connection to server is unstable"));

        // A message that goes through ends the trouble; the next spell of it is said again.
        server.Respond = r => r.Path == "/funnel-log" ? new Answer() : new Answer(500, "down");
        // No funnel message is parked, so this one can go out while the other kinds are held back.
        DWHLog.Log.FunnelLog(1, "tutorial", "open_shop", 0);
        Assert.True(p.Pump(() => server.On("/funnel-log").Length == 1));
        Assert.Equal(1, p.Count("The connection to server is back"));
        p.Stop();
        p.Continue();
        // The delivery ended the first spell, so the failures after this continue count as a new
        // one and bring the second warning.
        Assert.True(p.Pump(() => p.Count("The connection to server is unstable") == 2));
    }

    [Fact]
    public void A_timeout_counts_as_a_failed_delivery()
    {
        using var p = Process().Start();
        Assert.True(p.Pump(() => server.On("/retention-log").Length == 1 && DWHLog.WaitingQueue.IsEmpty));
        // The answer takes 2 seconds, so the process has to run with a post timeout below that.
        // Under the default of 5 seconds the post would succeed and this test would fail.
        server.Respond = r => r.Path == "/property-log" ? new Answer(DelayMs: 2000) : new Answer();
        DWHLog.Log.PropertyLog(0, "skin", "golden", 0);
        Assert.True(p.Pump(() => p.Logged("Sending message to server fail count 1")));
        // The failure is logged on the worker just before the envelope is parked.
        Assert.True(p.Pump(() => DWHLog.WaitingQueue.Count == 1));
        var parked = Assert.Single(DWHLog.WaitingQueue.ToArray());
        // Parked like an envelope refused with an error status: it stays in the queue, marked as
        // tried.
        Assert.True(parked.Sent);
        Assert.EndsWith("/property-log", parked.URL);
    }

    [Fact]
    public void Resource_totals_are_sent_once_and_dropped_when_that_fails()
    {
        using var p = Process().Start();
        server.Respond = r => r.Path == "/resource-log" ? new Answer(503, "busy") : new Answer();
        DWHLog.Log.ResourceLog(3, FlowType.Source, "coin", "coin", "coin", 10);
        DWHLog.Log.ResourceLog(3, FlowType.Source, "coin", "coin", "coin", 15);
        Assert.True(p.Pump(() => server.On("/resource-log").Length == 1));
        // Two calls for the same item before a send are added up, 10 + 15 = 25, and leave as one
        // message.
        Assert.Equal(25, server.On("/resource-log")[0].Message.GetProperty("amount").GetInt64());
        p.PumpFor(12);
        p.Stop();
        p.Continue();
        p.PumpFor(12);
        // Still one post after a stop and a continue: unlike other kinds, a resource total is
        // neither parked nor stored when it fails.
        Assert.Single(server.On("/resource-log"));
    }

    [Fact]
    public void Calls_recorded_before_start_up_are_replayed_in_order_after_it()
    {
        // Built but not started, so the calls below have nothing to send them yet.
        using var p = Process();
        DwhSimplifyLog.Instance.LevelLog(1, 10, 0, "normal", LevelStatus.Pass);
        DwhLogCache.Instance.LevelLog(2, 10, 0, "normal", LevelStatus.Pass);
        DwhSimplifyLog.Instance.LevelLog(3, 10, 0, "normal", LevelStatus.Pass);
        // The recorded arguments are logged as a JSON array, with the enum by name rather than by
        // number.
        Assert.True(p.Logged("DwhLogCache => LevelLog [1,10,0,\"normal\",\"Pass\"]"));
        p.Start();
        Assert.True(p.Pump(() => server.On("/level-log").Length == 3));
        // The calls came in through two different classes, so both must feed one record for the
        // order to hold.
        Assert.Equal([1, 2, 3], server.On("/level-log").Select(r => r.Message.GetProperty("level").GetInt32()));
        Assert.Equal([0, 1, 2], server.On("/level-log").Select(r => r.Message.GetProperty("apiId").GetInt32()));
    }

    [Fact]
    public void Messages_survive_a_stop_and_a_restart_while_the_server_is_down()
    {
        // The A/B request is answered normally so that only the analytics posts fail.
        server.Respond = r => r.Path == SendConfig.Path ? new Answer() : new Answer(500);
        using (var p = Process().Start())
        {
            Assert.True(p.Pump(() => server.On("/retention-log").Length == 1));
            DWHLog.Log.LevelLog(5, 60, 0, "normal", LevelStatus.Pass);
            // Waits until both the retention and the level message have failed; stopping earlier
            // could catch one on its post and change the stored count.
            Assert.True(p.Pump(() => DWHLog.WaitingQueue.Count == 2 && DWHLog.WaitingQueue.ToArray().All(d => d.Sent)));
            p.Stop();
            Assert.True(p.Logged("Unsent requests Save success : 2 requests"));
            var store = JsonDocument.Parse(File.ReadAllBytes(p.StorePath)).RootElement;
            // The queue is a JSON text held as a string value inside the JSON store, so it has to
            // be parsed a second time.
            var stored = JsonDocument.Parse(store.GetProperty("Request_Queue").GetString()!).RootElement;
            Assert.Equal(2, stored.GetArrayLength());
            Assert.Equal(["data", "URL", "FailCount"], JsonKeys.Of(stored[0]));
            Assert.Equal(1, stored[0].GetProperty("FailCount").GetInt32());
        }
        // Killed after the stop. The next start sends what was kept.
        server.Respond = _ => new Answer();
        using (var p = Process().Start())
        {
            Assert.True(p.Pump(() => server.On("/level-log").Length == 2 && server.On("/retention-log").Length == 2));
            // The envelope was stored with a FailCount of 1 and goes out with 0, so the count
            // begins anew after a reload.
            Assert.Equal(0, server.On("/level-log")[1].Json.GetProperty("FailCount").GetInt32());
            Assert.Equal(5, server.On("/level-log")[1].Message.GetProperty("level").GetInt32());
            // Same day: no new retention message, only the kept one.
            p.PumpFor(12);
            Assert.Equal(2, server.On("/retention-log").Length);
        }
    }

    [Fact]
    public void Without_an_analytics_address_sending_fails_with_one_clear_line_and_the_message_is_kept()
    {
        // Only the analytics address is missing. The A/B address is given, so start-up itself
        // still reaches the server.
        using var p = new SdkProcess(folder, null, server.Url).Start();
        DWHLog.Log.LevelLog(2, 20, 0, "normal", LevelStatus.Fail);
        Assert.True(p.Pump(() => p.Logged("No server address for request \"/level-log\"")));
        // Said once: a long play without servers does not repeat it at every message.
        DWHLog.Log.LevelLog(3, 20, 0, "normal", LevelStatus.Fail);
        p.PumpFor(20);
        Assert.Equal(1, p.Count("No server address for request \"/level-log\""));
        // Resource totals get one attempt each and fail on their own path: said once as well.
        for (int i = 0; i < 3; i++)
        {
            // Pumping after each call gives every total an attempt of its own; without it the
            // three amounts could be merged into one.
            DWHLog.Log.ResourceLog(3, FlowType.Source, "coin", "coin", "coin", 10 + i);
            p.PumpFor(6);
        }
        Assert.Equal(1, p.Count("No server address for request \"/resource-log\""));
        p.Stop();
        // The three are the retention message and levels 2 and 3. The resource totals were dropped
        // after their single attempt.
        Assert.True(p.Logged("Unsent requests Save success : 3 requests"));
        Assert.DoesNotContain(server.Requests, r => r.Path != SendConfig.Path);
    }

    [Fact]
    public void Server_addresses_come_from_settings_json_and_command_line_overrides_and_only_http_is_taken()
    {
        // The settings file must be in place before the process is built, so the test creates the
        // folder itself.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "settings.json"), "{\"analytics_url\": \"" + server.Url + "/\", \"ab_config_url\": \"http://127.0.0.1:1\"}");
        // The file points ab_config_url at an address this test does not serve, so a request
        // arriving at the server shows that the override won.
        using (var p = new SdkProcess(folder, null, null, configure: o => o.SettingOverrides["ab_config_url"] = server.Url).Start())
        {
            Assert.Single(server.On(SendConfig.Path));
            Assert.True(p.Pump(() => server.On("/retention-log").Length == 1));
            // The trailing slash from the file is gone. Paths begin with a slash, so keeping it
            // would double the slash in request addresses.
            Assert.Equal(server.Url, CorvelMain.Options.AnalyticsUrl);
        }
        // The file still holds a usable analytics_url, yet the result is null: a rejected override
        // does not fall back to the file's value.
        using (var p = new SdkProcess(folder, null, null, configure: o => o.SettingOverrides["analytics_url"] = "ftp://127.0.0.1/x").Start())
        {
            Assert.True(p.Logged("Setting \"analytics_url\" is not an http or https address and is ignored: ftp://127.0.0.1/x"));
            Assert.Null(CorvelMain.Options.AnalyticsUrl);
        }
    }

    [Fact]
    public void An_envelope_in_flight_at_a_stop_joins_the_stored_list_when_its_post_fails_and_is_never_stored_when_it_succeeds()
    {
        using var p = Process().Start();
        Assert.True(p.Pump(() => server.On("/retention-log").Length == 1 && DWHLog.WaitingQueue.IsEmpty));
        // Paths of the list held in the store's memory. A missing key and an empty list both give
        // an empty array.
        string[] StoredPaths() => CorvelData.Instance.GetRaw(DWHLog.CachedRequestList) is { } raw
            ? DataWrapper.ListFromJson(raw).Select(d => new Uri(d.URL).AbsolutePath).ToArray() : [];
        // Reads the file itself, so it shows only what a killed process would leave behind.
        string? OnDisk() => JsonDocument.Parse(File.ReadAllBytes(p.StorePath)).RootElement.GetProperty("Request_Queue").GetString();

        server.Respond = r => r.Path == "/level-log" ? new Answer(500, "down", DelayMs: 300) : new Answer(DelayMs: 300);
        DWHLog.Log.LevelLog(1, 10, 0, "normal", LevelStatus.Fail);
        Assert.True(p.PumpUnheld(() => server.On("/level-log").Length == 1));
        p.Stop();
        Assert.Empty(StoredPaths()); // out on its post
        p.Host.RunFrame(); // the frame waits for the post, which fails after the stop: kept with the stored list, and on disk
        Assert.Equal(["/level-log"], StoredPaths());
        Assert.Equal(0, DWHLog.WaitingQueue.Count);
        // Saving runs in the background, so the file may be read only after this wait.
        Assert.True(CorvelData.WaitForSaves(TimeSpan.FromSeconds(5)));
        Assert.Single(DataWrapper.ListFromJson(OnDisk()!));
        p.Continue();
        // The envelope that failed after the stop was put in the stored list, and the continue
        // loads it like the others.
        Assert.Equal(1, DWHLog.WaitingQueue.Count);

        server.Respond = r => new Answer(DelayMs: 300);
        Assert.True(p.PumpUnheld(() => server.On("/level-log").Length == 2));
        p.Stop();
        p.Host.RunFrame(); // delivered after the stop: it was never stored, so nothing is sent twice
        Assert.Empty(StoredPaths());
        Assert.True(CorvelData.WaitForSaves(TimeSpan.FromSeconds(5)));
        // The file holds an empty list, so a start after a kill here would find nothing to send
        // again.
        Assert.Equal("[]", OnDisk());
    }
}
