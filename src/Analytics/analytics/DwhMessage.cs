/*
 * Builds, checks and serialises analytics messages. The base constructor copies the shared header
 * in Static, which CorvelMessageInit replaces at start-up, and the derived constructors throw
 * DwhMessageException where their kind has a rule that fails. ApplySideEffects then writes stored
 * markers and counters and fills late fields such as sessionId and funnelDay. It has to run before
 * ToJson, which DataWrapper calls as soon as it wraps a message. ToJson writes the keys from
 * WriteOwn, then the header. DwhException stands apart: it has no header and is posted directly.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PawsAndArrows.Analytics;

/// <summary>
/// Base of every analytics message: the kind's own keys first, then the common header, in a fixed key order
/// (the server reads them as written).
/// </summary>
public abstract class DwhMessage
{
    public const string ErrorPrefix = "Corvel Log detect error : ";

    /// <summary>The process-wide header, filled once at start-up by <see cref="CorvelMessageInit"/>.</summary>
    public sealed class Header
    {
        public string gameId = "", gameName = "", platform = "", appVersion = "", deviceId = "";
        public string abTestingVariable = "", abTestingValue = "";
        public string? accountId;
        public int retentionDay;
        public string sdkVersion = DwhConstants.SdkVersion;
        public string installDay = "";
    }

    /// <summary>
    /// Init and Reset replace the object as a whole. Until Init has run, messages get the default
    /// header: empty strings, a null accountId and day 0.
    /// </summary>
    public static Header Static { get; internal set; } = new();

    public readonly string gameId, gameName, platform, appVersion, deviceId, abTestingVariable, abTestingValue;
    public readonly string? accountId;
    public readonly int retentionDay;
    public readonly string sdkVersion, installDay;
    public int apiId;

    protected DwhMessage()
    {
        // Static is read once, so the fields come from a single header even if Init swaps it
        // meanwhile. The values are copied, so a message made earlier keeps its old header.
        var h = Static;
        gameId = h.gameId; gameName = h.gameName; platform = h.platform; appVersion = h.appVersion; deviceId = h.deviceId;
        abTestingVariable = h.abTestingVariable; abTestingValue = h.abTestingValue; accountId = h.accountId;
        retentionDay = h.retentionDay; sdkVersion = h.sdkVersion; installDay = h.installDay;
    }

    /// <summary>
    /// Builds on the base address set at call time; without one the result is only the path, which
    /// DwhConstants.Resolve completes when DataWrapper sends.
    /// </summary>
    public abstract string GetAPI();

    /// <summary>Stored markers and counters of the kind, written only once the rules have passed.</summary>
    internal virtual void ApplySideEffects() { }

    /// <summary>
    /// Called by ToJson inside an open object, so implementations write only key/value pairs. They
    /// must not call ToJson themselves, as it would reset the writer this thread is using.
    /// </summary>
    protected abstract void WriteOwn(Utf8JsonWriter w);

    /// <summary>
    /// One buffer and writer per thread, so ToJson needs no lock and reuses their memory. ToJson
    /// creates them because an initialiser on a ThreadStatic field runs for one thread only.
    /// </summary>
    [ThreadStatic] private static ArrayBufferWriter<byte>? buffer;
    [ThreadStatic] private static Utf8JsonWriter? writer;

    public string ToJson()
    {
        var b = buffer ??= new ArrayBufferWriter<byte>(1024);
        // Rewinds the reused buffer; resetting the writer below also clears any state left by an
        // earlier call that threw halfway.
        b.ResetWrittenCount();
        var w = writer ??= new Utf8JsonWriter(b, CorvelJson.WriterOptions);
        w.Reset(b);
        w.WriteStartObject();
        WriteOwn(w);
        w.WriteString("gameId", gameId);
        w.WriteString("gameName", gameName);
        w.WriteString("platform", platform);
        w.WriteString("appVersion", appVersion);
        w.WriteString("deviceId", deviceId);
        w.WriteString("abTestingVariable", abTestingVariable);
        w.WriteString("abTestingValue", abTestingValue);
        if (accountId == null) w.WriteNull("accountId"); else w.WriteString("accountId", accountId);
        w.WriteNumber("retentionDay", retentionDay);
        w.WriteString("sdkVersion", sdkVersion);
        w.WriteString("installDay", installDay);
        w.WriteNumber("apiId", apiId);
        w.WriteEndObject();
        // The writer holds output back until flushed, so WrittenSpan would be incomplete without
        // this. Decoding copies the bytes out before the buffer is reused.
        w.Flush();
        return Encoding.UTF8.GetString(b.WrittenSpan);
    }

    protected static void WriteText(Utf8JsonWriter w, string key, string? value)
    {
        if (value == null) w.WriteNull(key); else w.WriteString(key, value);
    }

    /// <summary>
    /// Null fails like a wrong length, so constructors can treat the text as non-null afterwards.
    /// Both bounds are allowed: with 2 and 20, "ab" passes and "a" throws.
    /// </summary>
    protected static void Length(string? text, int min, int max, string suffix)
    {
        if (text == null || text.Length < min || text.Length > max) throw new DwhMessageException(ErrorPrefix + suffix);
    }

    /// <summary>
    /// Used in constructors, so a message that breaks a rule is never created and its
    /// ApplySideEffects cannot run.
    /// </summary>
    protected static void Check(bool holds, string suffix)
    {
        if (!holds) throw new DwhMessageException(ErrorPrefix + suffix);
    }

    internal static void Reset() => Static = new Header();

    /// <summary>Start-up component (priority 99): fills the header once, after the A/B and retention components.</summary>
    public sealed class CorvelMessageInit : ICorvelInit
    {
        public void Init()
        {
            // Filled as a local object and assigned to Static last, so a message created on
            // another thread does not copy a half-filled header.
            var h = new Header
            {
                sdkVersion = DwhConstants.SdkVersion,
                gameId = CorvelInfoUtils.GameId,
                gameName = CorvelInfoUtils.GameName,
                platform = CorvelInfoUtils.Platform,
                appVersion = CorvelInfoUtils.AppVersion,
                deviceId = CorvelInfoUtils.DeviceId,
                accountId = CorvelInfoUtils.AccountID,
                retentionDay = RetentionCounter.Retention,
                installDay = CorvelTimeUtils.DateToString(RetentionCounter.FirstLoginDate),
            };
            var running = CorvelConfig.RunningAbTesting;
            h.abTestingVariable = string.IsNullOrEmpty(running) ? "" : running;
            h.abTestingValue = "";
            var testing = CorvelConfig.TestingConfigs;
            if (testing.Count > 0)
            {
                // Joins the configs as name:value with underscores between: speed with value text
                // 2 and color with red give speed:2_color:red.
                var sb = new StringBuilder();
                for (int i = 0; i < testing.Count; i++)
                {
                    if (i > 0) sb.Append('_');
                    sb.Append(testing[i].name).Append(':').Append(ConfigObject.ValueText(testing[i].value));
                }
                h.abTestingValue = sb.ToString();
            }
            Static = h;
        }

        public int GetPriority() => 99;
        public bool InitInMainThread() => false;
    }
}

public sealed class DwhSessionLog : DwhMessage
{
    private static readonly object SessionGate = new();
    private static int? processSessionId;

    public readonly int sessionTime;
    public readonly string? gameMode;
    public readonly int level;
    public int sessionId;

    public DwhSessionLog(int maxPassedLevel, int sessionTime, string? gameMod)
    {
        // Both limits are inclusive: 5 and 172800 pass, 4 and 172801 throw.
        Check(sessionTime >= 5, "Session time must be greater than 5");
        Check(sessionTime <= 172800, "Session time too large");
        this.sessionTime = sessionTime;
        gameMode = gameMod;
        level = maxPassedLevel;
    }

    internal override void ApplySideEffects()
    {
        // One number serves the whole process. The lock keeps two first messages from both taking
        // one from the store; later messages reuse the cached value.
        lock (SessionGate)
        {
            processSessionId ??= StoreNext();
            sessionId = processSessionId.Value;
        }
    }

    /// <summary>
    /// Called with SessionGate held, since it reads, adds one and saves in separate steps. With
    /// nothing stored it returns 1; with 7 stored it saves and returns 8.
    /// </summary>
    private static int StoreNext()
    {
        int id = CorvelData.Instance.GetOrDefault("Session_Count", 0) + 1;
        CorvelData.Instance.Save("Session_Count", id);
        return id;
    }

    /// <summary>
    /// Forgets only the cached number; the stored count stays, so the next session message takes
    /// the following one.
    /// </summary>
    internal static void ResetSession()
    {
        lock (SessionGate) processSessionId = null;
    }

    public override string GetAPI() => DwhConstants.SessionLogApi;

    protected override void WriteOwn(Utf8JsonWriter w)
    {
        w.WriteNumber("sessionTime", sessionTime);
        WriteText(w, "gameMode", gameMode);
        w.WriteNumber("level", level);
        w.WriteNumber("sessionId", sessionId);
    }
}

public sealed class DwhLevelLog : DwhMessage
{
    public readonly int level, duration, wave;
    public readonly string difficulty;
    public readonly LevelStatus status;

    public DwhLevelLog(int level, int duration, int wave, string? difficulty, LevelStatus status)
    {
        Length(difficulty, 2, 20, "Level difficulty length must be between 2 and 20");
        // Applies whatever the new status is: once a Pass for this level is stored, a later Fail
        // is rejected as well.
        Check(!CorvelData.Instance.HasKey(PassedKey(level)), "Already passed the level before");
        this.level = level; this.duration = duration; this.wave = wave; this.difficulty = difficulty!; this.status = status;
    }

    /// <summary>
    /// The check and the save must agree on this text, and invariant formatting keeps it the same
    /// under any culture. Level 12 gives HasPassedLevel12.
    /// </summary>
    internal static string PassedKey(int level) => "HasPassedLevel" + level.ToString(CultureInfo.InvariantCulture);

    internal override void ApplySideEffects()
    {
        // Only a Pass leaves the marker, so earlier failures can be logged repeatedly. The
        // constructor asks only whether the key exists, not what time it holds.
        if (status == LevelStatus.Pass) CorvelData.Instance.Save(PassedKey(level), CorvelTimeUtils.CurrentTimeSec());
        // Does not depend on the status, and only raises the maximum: with 7 stored, level 3
        // leaves 7 and level 8 makes it 8.
        if (level > AnalyticData.MaxLevel) AnalyticData.MaxLevel = level;
    }

    public override string GetAPI() => DwhConstants.LevelLogApi;

    protected override void WriteOwn(Utf8JsonWriter w)
    {
        w.WriteNumber("level", level);
        w.WriteNumber("duration", duration);
        w.WriteNumber("wave", wave);
        w.WriteString("difficulty", difficulty);
        // The two texts are spelt out, so renaming an enum member would not change what is sent;
        // other values fall back to ToString.
        w.WriteString("status", status == LevelStatus.Pass ? "Pass" : status == LevelStatus.Fail ? "Fail" : status.ToString());
    }
}

public sealed class DwhAdsLog : DwhMessage
{
    public readonly AdType type;
    public readonly string adWhere;
    public readonly int level;

    public DwhAdsLog(int maxPassedLevel, AdType type, string? adWhere)
    {
        Length(adWhere, 2, 50, "Ad Log where length must be between 2 and 50");
        this.type = type; this.adWhere = adWhere!; level = maxPassedLevel;
    }

    internal override void ApplySideEffects()
    {
        // A type other than Interstitial adds to the reward count, so a new AdType member would
        // land there too.
        if (type == AdType.Interstitial) AnalyticData.InterstitialAdCount += 1;
        else AnalyticData.RewardAdCount += 1;
    }

    public override string GetAPI() => DwhConstants.AdsLogApi;

    protected override void WriteOwn(Utf8JsonWriter w)
    {
        w.WriteString("type", type == AdType.Interstitial ? "Interstitial" : type == AdType.Reward ? "Reward" : type.ToString());
        w.WriteString("adWhere", adWhere);
        w.WriteNumber("level", level);
    }
}

public sealed class DwhResourceLog : DwhMessage
{
    public readonly FlowType flowType;
    public readonly string itemType, itemId, currency;
    public readonly long amount;
    public readonly int level;

    public DwhResourceLog(int maxPassedLevel, FlowType flowType, string? itemType, string? itemId, string? currency, long amount)
    {
        Length(itemType, 2, 20, "Resource Log itemType length must be between 2 and 20");
        Length(itemId, 2, 50, "Resource Log itemId length must be between 2 and 50");
        Length(currency, 2, 20, "Resource Log currency length must be between 2 and 20");
        // The smallest amount accepted is 1; the direction is given by flowType, not by a sign.
        Check(amount >= 1, "Amount must not be negative");
        this.flowType = flowType; this.itemType = itemType!; this.itemId = itemId!; this.currency = currency!;
        this.amount = amount; level = maxPassedLevel;
    }

    public override string GetAPI() => DwhConstants.ResourceLogApi;

    protected override void WriteOwn(Utf8JsonWriter w)
    {
        w.WriteString("flowType", flowType == FlowType.Source ? "Source" : flowType == FlowType.Sink ? "Sink" : flowType.ToString());
        w.WriteString("itemType", itemType);
        w.WriteString("itemId", itemId);
        w.WriteString("currency", currency);
        w.WriteNumber("amount", amount);
        w.WriteNumber("level", level);
    }
}

public sealed class DwhRetentionLog : DwhMessage
{
    public readonly int day;
    public readonly string localDate;

    /// <summary>
    /// No rule can reject this kind, and it has no side effects. DataWrapper.IsLegal exempts it,
    /// like session messages, from the fail limit.
    /// </summary>
    public DwhRetentionLog(int day, DateTime localDate)
    {
        this.day = day;
        this.localDate = CorvelTimeUtils.DateToString(localDate);
    }

    public override string GetAPI() => DwhConstants.RetentionLogApi;

    protected override void WriteOwn(Utf8JsonWriter w)
    {
        w.WriteNumber("day", day);
        w.WriteString("localDate", localDate);
    }
}

public sealed class DwhFunnelLog : DwhMessage
{
    public readonly string action, funnelName;
    public readonly int priority, level;
    public string funnelDay = "";

    public DwhFunnelLog(int maxPassedLevel, string? funnelName, string? action, int priority)
    {
        Length(funnelName, 2, 200, "Funnel Log funnelName length must be between 2 and 200");
        Length(action, 2, 200, "Funnel Log action length must be between 2 and 200");
        Check(priority >= 0, "Funnel priority must not be negative");
        // Steps are joined in order and once each: step 2 needs the stored key of step 1, while
        // step 0 needs none. The name and priority are checked first because the keys are built
        // from them.
        Check(priority == 0 || CorvelData.Instance.HasKey(StepKey(funnelName!, priority - 1)), "Funnel not created in order in this device instance");
        Check(!CorvelData.Instance.HasKey(StepKey(funnelName!, priority)), "This device already joined the funnel");
        this.funnelName = funnelName!; this.action = action!; this.priority = priority; level = maxPassedLevel;
    }

    /// <summary>
    /// Step 2 of a funnel named shop gives shop2. Changing this format would cut devices off from
    /// the steps they have already stored.
    /// </summary>
    private static string StepKey(string funnel, int step) => funnel + step.ToString(CultureInfo.InvariantCulture);

    internal override void ApplySideEffects()
    {
        var store = CorvelData.Instance;
        var now = CorvelTimeUtils.UtcNow;
        // Saved before step 0 is looked up, so for priority 0 GetOrSet finds the time just stored.
        // Later steps get the stored start: step 0 on Monday and step 1 on Wednesday both give
        // Monday's date as funnelDay.
        store.Save(StepKey(funnelName, priority), now);
        var first = store.GetOrSet(StepKey(funnelName, 0), now);
        funnelDay = CorvelTimeUtils.DateToString(first.ToLocalTime());
    }

    public override string GetAPI() => DwhConstants.FunnelLogApi;

    protected override void WriteOwn(Utf8JsonWriter w)
    {
        w.WriteString("action", action);
        w.WriteString("funnelName", funnelName);
        w.WriteNumber("priority", priority);
        w.WriteString("funnelDay", funnelDay);
        w.WriteNumber("level", level);
    }
}

public sealed class DwhPropertyLog : DwhMessage
{
    public readonly string pName, pValue;
    public readonly int priority;

    /// <summary>
    /// Takes no level, so the maxPassedLevel that DwhLogCache.PropertyLog accepts has no key in
    /// this message.
    /// </summary>
    public DwhPropertyLog(string? name, string? value, int priority)
    {
        Check(priority >= 0, "Property priority must not be negative");
        Length(name, 2, 50, "Property Log name length must be between 2 and 50");
        Length(value, 2, 50, "Property Log value length must be between 2 and 50");
        pName = name!; pValue = value!; this.priority = priority;
    }

    public override string GetAPI() => DwhConstants.PropertyLogApi;

    protected override void WriteOwn(Utf8JsonWriter w)
    {
        w.WriteString("pName", pName);
        w.WriteString("pValue", pValue);
        w.WriteNumber("priority", priority);
    }
}

public sealed class DwhActionLog : DwhMessage
{
    public readonly string aFrom, aTo;
    public readonly int aTime, priority;

    public DwhActionLog(string? from, string? to, int time, int priority)
    {
        Check(priority >= 0, "Action priority must not be negative");
        Length(from, 2, 50, "Action Log from length must be between 2 and 50");
        Length(to, 2, 50, "Action Log to length must be between 2 and 50");
        // Inclusive, like the upper limit for session time: 172800 passes and 172801 throws.
        Check(time <= 172800, "Action time too large");
        aFrom = from!; aTo = to!; aTime = time; this.priority = priority;
    }

    public override string GetAPI() => DwhConstants.ActionLogApi;

    protected override void WriteOwn(Utf8JsonWriter w)
    {
        w.WriteString("aFrom", aFrom);
        w.WriteString("aTo", aTo);
        w.WriteNumber("aTime", aTime);
        w.WriteNumber("priority", priority);
    }
}

/// <summary>An exception report, posted at once on a worker (nothing in the game sends one).</summary>
public sealed class DwhException
{
    public readonly string message;

    public DwhException(object? reported) => message = reported?.ToString() ?? "";

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, CorvelJson.WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("message", message);
            w.WriteEndObject();
        }
        // Read after the inner using block has disposed the writer, which flushes the remaining
        // JSON into the stream.
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static void Report(object? reported)
    {
        // The text is taken on the calling thread, so later changes to the reported object do not
        // show; the JSON is built and posted on the worker. No DataWrapper is made, so there is no
        // fail count or stored copy.
        var report = new DwhException(reported);
        CorvelThreadUtils.Execute(() => CorvelNetUtils.DoRequest(HttpMethod.Post, DwhConstants.ExceptionLogApi, report.ToJson(), TimeSpan.FromSeconds(5)));
    }
}
