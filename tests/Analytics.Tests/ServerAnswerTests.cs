/*
 * Runs the analytics SDK against a TestServer whose answers each test scripts, and checks what the
 * SDK sends, keeps and logs when they are redirects, oversized bodies, errors or late. A test sets
 * server.Respond, makes log calls and pumps frames until the recorded requests,
 * DWHLog.WaitingQueue or the log lines show the expected state. The A/B request goes out inside
 * Start, so a test about its answer must script the server first. Queue, options and config are
 * static, so Dispose resets them before the servers go.
 */
using PawsAndArrows.Engine;

namespace PawsAndArrows.Analytics.Tests;

/// <summary>Servers that answer in ways the SDK must not trust: redirects, huge bodies, and the limits it keeps.</summary>
public sealed class ServerAnswerTests : IDisposable
{
    private readonly TestServer server = new();
    /// <summary>
    /// Target of the redirects. A followed Location would leave a request here, so the tests
    /// require it to stay empty.
    /// </summary>
    private readonly TestServer elsewhere = new();
    private readonly string folder = SdkProcess.NewFolder();

    public void Dispose()
    {
        CorvelMain.ResetProcessState();
        server.Dispose();
        elsewhere.Dispose();
        // A folder that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(folder, true); } catch (Exception) { }
    }

    /// <summary>
    /// Returns a process whose start-up retention message is already delivered, so the test begins
    /// with an empty queue and a Respond set afterwards cannot touch that message.
    /// </summary>
    private SdkProcess Started()
    {
        var p = new SdkProcess(folder, server.Url, server.Url).Start();
        Assert.True(p.Pump(() => server.On("/retention-log").Length == 1 && DWHLog.WaitingQueue.IsEmpty));
        return p;
    }

    /// <summary>
    /// HTTP clients commonly turn a POST into a GET on 301 and 302 and repeat it unchanged on 307
    /// and 308; the expected outcome is the same for all four.
    /// </summary>
    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(307)]
    [InlineData(308)]
    public void A_redirect_is_a_failed_delivery_the_message_is_kept_and_nothing_goes_elsewhere(int status)
    {
        using var p = Started();
        server.Respond = r => r.Path == "/level-log" ? new Answer(status, "moved", Location: elsewhere.Url + "/level-log") : new Answer();
        DWHLog.Log.LevelLog(4, 30, 0, "normal", LevelStatus.Pass);
        // The pattern matches exactly one envelope with Sent true, meaning it was tried, failed
        // and is now parked.
        Assert.True(p.Pump(() => DWHLog.WaitingQueue.ToArray() is [{ Sent: true }]));
        Assert.Single(server.On("/level-log"));
        Assert.Empty(elsewhere.Requests);

        // Kept as any failure is: stored at the stop, sent once the server takes it.
        server.Respond = _ => new Answer();
        p.Stop();
        p.Continue();
        Assert.True(p.Pump(() => server.On("/level-log").Length == 2 && DWHLog.WaitingQueue.IsEmpty));
        Assert.Empty(elsewhere.Requests);
    }

    [Fact]
    public void The_AB_request_follows_no_redirect_either()
    {
        server.Respond = r => r.Path == SendConfig.Path ? new Answer(307, "", Location: elsewhere.Url + SendConfig.Path) : new Answer();
        using var p = new SdkProcess(folder, server.Url, server.Url).Start();
        // The flag is true although the redirect brought no config, so it does not prove that
        // values came from the server. The missing CORVEL_CONFIG key shows that nothing was
        // applied.
        Assert.True(CorvelConfig.UpdatedFromNet);
        Assert.False(CorvelData.Instance.HasKey("CORVEL_CONFIG"));
        Assert.Empty(elsewhere.Requests);
    }

    [Fact]
    public void An_answer_longer_than_the_limit_is_a_failure_and_only_the_start_of_any_answer_is_logged()
    {
        string huge = new('x', 1_000_000);
        // 20,009 characters: within the answer limit, yet far beyond what one log line may hold.
        string longButFine = "{\"ok\":\"" + new string('y', 20_000) + "\"}";
        // The A/B body is well-formed and would replace config2, so only the size limit can leave
        // config2 at its default below.
        server.Respond = r => r.Path switch
        {
            SendConfig.Path => new Answer(Body: "{\"runningABTesting\":\"t\",\"configs\":[{\"name\":\"config2\",\"value\":\"" + huge + "\",\"abTesting\":true}]}"),
            "/level-log" => new Answer(Body: huge),
            "/ads-log" => new Answer(Body: longButFine),
            _ => new Answer(),
        };
        using var p = new SdkProcess(folder, server.Url, server.Url).Start();
        // The A/B answer: a failure, nothing applied or stored.
        Assert.Equal("ashdgauig", CorvelConfig.Instance<RealConfig>()!.config2);
        Assert.False(CorvelData.Instance.HasKey("CORVEL_CONFIG"));

        DWHLog.Log.LevelLog(4, 30, 0, "normal", LevelStatus.Pass);
        DWHLog.Log.AdsLog(4, AdType.Reward, "rw_x2_coin_win");
        Assert.True(p.Pump(() => server.On("/ads-log").Length == 1 && DWHLog.WaitingQueue.ToArray() is [{ Sent: true }]));
        Assert.EndsWith("/level-log", DWHLog.WaitingQueue.ToArray()[0].URL);
        Assert.Contains(p.Lines, l => l.Contains("is longer than " + CorvelMain.Options.MaxAnswerBytes + " bytes"));
        Assert.Contains(p.Lines, l => l.Contains("Message is sent to " + server.Url + "/ads-log:{\"ok\":\"yyy") && l.Contains("more characters)"));
        Assert.All(p.Lines, l => Assert.True(l.Length < 2000, $"a log line of {l.Length} characters"));
        p.Stop();
        // Even the accepted 20,009 character answer would break this bound, so no answer body can
        // have been saved with the queue.
        Assert.True(new FileInfo(p.StorePath).Length < 20_000);
    }

    [Fact]
    public void Three_failures_in_a_row_end_a_run_and_a_delivery_in_between_starts_the_count_again()
    {
        using var p = Started();
        // Two kinds fail, the level goes through, three more kinds fail: the run ends after the sixth post, before the
        // seventh. (A kind's later messages wait behind one of its own that failed, so each failure is another kind.)
        string[] failing = ["/ads-log", "/property-log", "/action-log", "/funnel-log", "/session-log"];
        server.Respond = r => failing.Contains(r.Path) ? new Answer(500, "down", DelayMs: 30) : new Answer(DelayMs: 30);
        DWHLog.Log.AdsLog(3, AdType.Reward, "rw_x2_coin_win");
        DWHLog.Log.PropertyLog(0, "skin", "golden", 0);
        DWHLog.Log.LevelLog(3, 30, 0, "normal", LevelStatus.Fail);
        DWHLog.Log.ActionLog("home", "battle", 3, 0);
        DWHLog.Log.FunnelLog(3, "tutorial", "open_shop", 0);
        DWHLog.Log.SessionLog(3, 60, "USER_TOTAL_TIME");
        DWHLog.Log.LevelLog(4, 30, 0, "normal", LevelStatus.Fail);
        // Paths in the order received, without the retention post made at start, which is not part
        // of the count.
        string[] Posts() => server.Requests.Select(r => r.Path).Where(path => path.EndsWith("-log") && path != "/retention-log").ToArray();
        Assert.True(p.Pump(() => p.Logged("The connection to server is unstable")));
        // The count runs 1, 2, back to 0 at the level, then 1, 2, 3. Without the reset the run
        // would end at the action message, after four posts.
        Assert.Equal(["/ads-log", "/property-log", "/level-log", "/action-log", "/funnel-log", "/session-log"], Posts());
        // The log joins status name and body with nothing between them.
        Assert.Contains(p.Lines, l => l.Contains("InternalServerErrordown"));
        // The next run, an interval later, starts from zero and tries the seventh.
        Assert.True(p.Pump(() => Posts().Length == 7));
        Assert.Equal("/level-log", Posts()[6]);
    }

    [Fact]
    public void A_server_error_body_is_logged_with_its_control_characters_escaped()
    {
        using var p = Started();
        // A title-setting escape, a bell and a forged second line in the answer to a failed post.
        server.Respond = r => r.Path == "/level-log" ? new Answer(500, "down\u001b]0;owned\u0007\r\nfake line") : new Answer();
        DWHLog.Log.LevelLog(4, 30, 0, "normal", LevelStatus.Pass);
        Assert.True(p.Pump(() => p.Logged("InternalServerErrordown")));
        Assert.Contains(p.Lines, l => l.Contains("InternalServerErrordown\\u001b]0;owned\\u0007\\u000d\\u000afake line"));
        // Line feeds are exempt here; the check above is what shows that the body's own one was
        // escaped.
        Assert.All(p.Lines, l => Assert.DoesNotContain(l, c => char.IsControl(c) && c != '\n'));
    }

    [Fact]
    public void The_default_timeouts_are_five_seconds_a_post_and_a_hundred_for_the_AB_request_and_zero_means_a_hundred()
    {
        var defaults = new CorvelOptions();
        Assert.Equal((TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(100)), (defaults.SendTimeout, defaults.AbTimeout));

        using var p = Started();
        // 1500 ms lies between the two limits tried below: the zero timeout outlasts it and 300 ms
        // does not.
        server.Respond = _ => new Answer(Body: "late", DelayMs: 1500);
        // Zero is not "no time at all": the request waits well past a second for its answer.
        Assert.Equal("late", CorvelNetUtils.DoRequest(HttpMethod.Post, server.Url + "/any", "{}", TimeSpan.Zero));
        // DoRequest blocks for its result, so a timeout surfaces as an AggregateException and the
        // cancellation has to be looked for in InnerException.
        var e = Assert.Throws<AggregateException>(() => CorvelNetUtils.DoRequest(HttpMethod.Post, server.Url + "/any", "{}", TimeSpan.FromMilliseconds(300)));
        Assert.IsAssignableFrom<OperationCanceledException>(e.InnerException);
    }
}
