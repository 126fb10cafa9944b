/*
 * Checks the rules that log calls apply before a message is queued, and the state that accepted
 * messages leave behind. A case name goes from the Cases table to Run, which makes the matching
 * calls; the theory then compares the log lines, both queues and the id counters with the expected
 * rule text. The process has no server addresses and is set to StoreOnly, so messages are read
 * from the queues and not from a server. xUnit builds a new instance for each case, so the
 * constructor gives each one its own process.
 */
using System.Text.Json;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Analytics.Tests;

public sealed class RuleTests : IDisposable
{
    private readonly string folder = SdkProcess.NewFolder();
    private readonly SdkProcess p;

    public RuleTests() => p = new SdkProcess(folder, null, null).StoreOnly();

    /// <summary>
    /// The process ends before its folder is deleted, and a failed delete is swallowed so that
    /// clean-up can't fail a test.
    /// </summary>
    public void Dispose()
    {
        p.Dispose();
        try { Directory.Delete(folder, true); } catch (Exception) { }
    }

    private static ILog Log => DWHLog.Log;
    /// <summary>
    /// S21, S51 and S201 are one character over the upper limits of 20, 50 and 200. S50 sits on its
    /// limit, to show that the limit itself is allowed.
    /// </summary>
    private static readonly string S21 = new('x', 21), S51 = new('x', 51), S201 = new('x', 201), S50 = new('x', 50);

    // Each case: what to log (after an optional set-up) and the rule text expected, or null when it must pass.
    public static TheoryData<string, string?> Cases => new()
    {
        { "session 4", "Session time must be greater than 5" },
        { "session 5", null },
        { "session 172800", null },
        { "session 172801", "Session time too large" },
        { "level difficulty short", "Level difficulty length must be between 2 and 20" },
        { "level difficulty long", "Level difficulty length must be between 2 and 20" },
        { "level difficulty null", "Level difficulty length must be between 2 and 20" },
        { "level passed then failed", "Already passed the level before" },
        { "level failed then failed", null },
        { "ads where short", "Ad Log where length must be between 2 and 50" },
        { "ads where long", "Ad Log where length must be between 2 and 50" },
        { "resource itemType short", "Resource Log itemType length must be between 2 and 20" },
        { "resource itemId long", "Resource Log itemId length must be between 2 and 50" },
        { "resource itemId 50", null },
        { "resource currency long", "Resource Log currency length must be between 2 and 20" },
        { "resource amount 0", "Amount must not be negative" },
        { "funnel name short", "Funnel Log funnelName length must be between 2 and 200" },
        { "funnel action long", "Funnel Log action length must be between 2 and 200" },
        { "funnel priority negative", "Funnel priority must not be negative" },
        { "funnel step 1 first", "Funnel not created in order in this device instance" },
        { "funnel step 0 twice", "This device already joined the funnel" },
        { "property priority before name", "Property priority must not be negative" },
        { "property name short", "Property Log name length must be between 2 and 50" },
        { "property value long", "Property Log value length must be between 2 and 50" },
        { "action priority negative", "Action priority must not be negative" },
        { "action from short", "Action Log from length must be between 2 and 50" },
        { "action to long", "Action Log to length must be between 2 and 50" },
        { "action time too large", "Action time too large" },
    };

    /// <summary>
    /// The names have to match those in Cases exactly. One without a branch here reaches the
    /// default and throws, so a typing error fails the test instead of passing unnoticed.
    /// </summary>
    private static void Run(string name)
    {
        switch (name)
        {
            case "session 4": Log.SessionLog(4, "classic"); break;
            case "session 5": Log.SessionLog(5, "classic"); break;
            // Uses the TimeSpan overload at the highest accepted value, 48 hours, so the
            // conversion to seconds is covered too; one second more is refused in the next case.
            case "session 172800": Log.SessionLog(TimeSpan.FromSeconds(172800), "classic"); break;
            case "session 172801": Log.SessionLog(172801, "classic"); break;
            case "level difficulty short": Log.LevelLog(1, 10, 0, "n", LevelStatus.Pass); break;
            case "level difficulty long": Log.LevelLog(1, 10, 0, S21, LevelStatus.Pass); break;
            // A null difficulty is refused with the same length text as a short one, rather than
            // throwing out of the log call.
            case "level difficulty null": Log.LevelLog(1, 10, 0, null!, LevelStatus.Pass); break;
            // The first call is accepted and marks level 7 as passed, so only the second is
            // refused and one message stays queued.
            case "level passed then failed": Log.LevelLog(7, 10, 0, "normal", LevelStatus.Pass); Log.LevelLog(7, 10, 0, "normal", LevelStatus.Fail); break;
            // A fail leaves no passed marker, so the same level can be logged again and both
            // messages are queued.
            case "level failed then failed": Log.LevelLog(7, 10, 0, "normal", LevelStatus.Fail); Log.LevelLog(7, 10, 0, "normal", LevelStatus.Fail); break;
            case "ads where short": Log.AdsLog(1, AdType.Reward, "x"); break;
            case "ads where long": Log.AdsLog(1, AdType.Reward, S51); break;
            // The resource cases call InternalLogManager directly, because the ResourceLog of
            // DWHLog.Log gathers amounts into a total that is sent later, and the outcome is
            // checked right after the call.
            case "resource itemType short": DWHLog.InternalLogManager.ResourceLog(1, FlowType.Sink, "c", "buy_animal", "coin", 5); break;
            case "resource itemId long": DWHLog.InternalLogManager.ResourceLog(1, FlowType.Sink, "coin", S51, "coin", 5); break;
            case "resource itemId 50": DWHLog.InternalLogManager.ResourceLog(1, FlowType.Sink, "coin", S50, "coin", 5); break;
            case "resource currency long": DWHLog.InternalLogManager.ResourceLog(1, FlowType.Sink, "coin", "buy_animal", S21, 5); break;
            case "resource amount 0": DWHLog.InternalLogManager.ResourceLog(1, FlowType.Sink, "coin", "buy_animal", "coin", 0); break;
            case "funnel name short": Log.FunnelLog(1, "t", "start", 0); break;
            case "funnel action long": Log.FunnelLog(1, "tutorial", S201, 0); break;
            case "funnel priority negative": Log.FunnelLog(1, "tutorial", "start", -1); break;
            // Step 1 is refused because step 0 of this funnel was not logged before it.
            case "funnel step 1 first": Log.FunnelLog(1, "tutorial", "start", 1); break;
            case "funnel step 0 twice": Log.FunnelLog(1, "tutorial", "start", 0); Log.FunnelLog(1, "tutorial", "start", 0); break;
            // Both the name and the priority break a rule here. Expecting the priority text fixes
            // the order of the checks; the next case has a valid priority and so reaches the name
            // rule.
            case "property priority before name": Log.PropertyLog(1, "x", "golden", -1); break;
            case "property name short": Log.PropertyLog(1, "x", "golden", 0); break;
            case "property value long": Log.PropertyLog(1, "skin", S51, 0); break;
            // Again two bad arguments, "x" and -1: the priority has to be checked before the
            // lengths.
            case "action priority negative": Log.ActionLog("x", "battle", 1, -1); break;
            case "action from short": Log.ActionLog("x", "battle", 1, 0); break;
            case "action to long": Log.ActionLog("home", S51, 1, 0); break;
            case "action time too large": Log.ActionLog("home", "battle", TimeSpan.FromSeconds(172801), 0); break;
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_rule_rejects_with_its_text_and_leaves_no_trace(string name, string? rule)
    {
        Run(name);
        // An accepted message may wait in either queue, so both are counted.
        var queued = DWHLog.WaitingQueue.ToArray().Concat(DWHLog.NoWaitingQueue.ToArray()).ToArray();
        string[] rejected = p.Lines.Where(l => l.Contains(DwhMessage.ErrorPrefix)).ToArray();
        if (rule == null)
        {
            Assert.Empty(rejected);
            Assert.NotEmpty(queued);
            return;
        }
        // One line even where two arguments are bad, so checking stops at the first broken rule.
        Assert.Single(rejected);
        // The closing tag is part of the match, so the rule text has to end there and a longer
        // text would not pass.
        Assert.Contains(DwhMessage.ErrorPrefix + rule + " </color>", rejected[0]);
        // The set-up message (if any) is the only one queued, and the counter advanced only for it.
        int expectedQueued = name is "level passed then failed" or "funnel step 0 twice" ? 1 : 0;
        Assert.Equal(expectedQueued, queued.Length);
        // A counter holds the next id as a string, so one accepted message leaves 1. The sum over
        // the kinds is therefore the number of accepted messages, and a refused call must not
        // raise it.
        var counters = CorvelData.Instance.cache.Where(kv => kv.Key.EndsWith("app_id") && kv.Value != null).Select(kv => int.Parse(kv.Value!)).ToArray();
        Assert.Equal(expectedQueued, counters.Sum());
    }

    [Fact]
    public void Rule_failures_are_errors_for_ads_action_resource_and_warnings_for_the_others()
    {
        // One call stands for each group: a place name of one character for the errors, a session
        // of one second for the warnings.
        Log.AdsLog(1, AdType.Reward, "x");
        Log.SessionLog(1, "classic");
        Assert.Contains(p.LinesAt(LogLevel.Error), l => l.Contains("Ad Log where"));
        Assert.Contains(p.LinesAt(LogLevel.Warning), l => l.Contains("Session time must be"));
    }

    /// <summary>
    /// Keeps the queue's order, so an index into the result follows the order of the log calls.
    /// </summary>
    private static JsonElement[] Queued() => DWHLog.WaitingQueue.ToArray().Select(d => JsonDocument.Parse(d.Data).RootElement).ToArray();

    [Fact]
    public void Side_effects_counters_markers_session_ids_and_funnel_days()
    {
        // Starts below 12 to show that a level raises the maximum even when it is failed, while
        // the passed marker is not set by a fail.
        AnalyticData.MaxLevel = 9;
        Log.LevelLog(12, 10, 0, "normal", LevelStatus.Fail);
        Assert.Equal(12, AnalyticData.MaxLevel);
        Assert.False(CorvelData.Instance.HasKey("HasPassedLevel12"));

        Log.AdsLog(1, AdType.Interstitial, "inter_next_level");
        Log.SessionLog(30, "classic");
        Log.AdsLog(1, AdType.Reward, "rw_buy_human");
        Log.SessionLog(40, "classic");
        Log.FunnelLog(1, "tutorial", "open", 0);
        Log.FunnelLog(1, "tutorial", "merge", 1);
        var m = Queued();
        // Ids count separately for each kind. In call order: level 0, ads 0, session 0, ads 1,
        // session 1, funnel 0, funnel 1.
        Assert.Equal([0, 0, 0, 1, 1, 0, 1], m.Select(x => x.GetProperty("apiId").GetInt32()));
        Assert.Equal(1, AnalyticData.InterstitialAdCount);
        Assert.Equal(1, AnalyticData.RewardAdCount);
        // Both session messages carry session 1 although their ids differ: the number belongs to
        // the process, not to the message.
        Assert.Equal(1, m[2].GetProperty("sessionId").GetInt32());
        Assert.Equal(1, m[4].GetProperty("sessionId").GetInt32());
        Assert.Equal(m[5].GetProperty("funnelDay").GetString(), m[6].GetProperty("funnelDay").GetString());
        Assert.Equal(1, CorvelData.Instance.GetOrDefault("Session_Count", 0));

        // The next process takes the stored count + 1.
        DWHLog.Reset();
        Log.SessionLog(30, "classic");
        // Single also needs the reset to have emptied the queue of the seven messages before it.
        Assert.Equal(2, Queued().Single().GetProperty("sessionId").GetInt32());
    }
}
