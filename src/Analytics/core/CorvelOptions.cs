namespace PawsAndArrows.Analytics;

/// <summary>
/// What the SDK is started with. Addresses left null are read from the settings ("analytics_url", "ab_config_url");
/// intervals and timeouts default to the production values and are shortened by tests.
/// </summary>
public sealed class CorvelOptions
{
    public const string AnalyticsUrlKey = "analytics_url";
    public const string AbConfigUrlKey = "ab_config_url";

    /// <summary>Base address of the analytics log server (http or https).</summary>
    public string? AnalyticsUrl { get; set; }

    /// <summary>Base address of the A/B configuration server (http or https).</summary>
    public string? AbConfigUrl { get; set; }

    /// <summary>
    /// The clock the SDK reads and waits on; null takes the world's (<see cref="Engine.World.TimeProvider"/>: game time
    /// on a headless run, the wall clock in the window). Network timeouts are real time whatever the clock.
    /// </summary>
    public TimeProvider? Time { get; set; }

    /// <summary>How often the job scheduler looks at its queue.</summary>
    public TimeSpan SchedulerTick { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Interval of the send queues, the request cache and the resource totals.</summary>
    public TimeSpan FlushInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Pause between two posts of the retried queue.</summary>
    public TimeSpan SendSpacing { get; set; } = TimeSpan.FromMilliseconds(200);

    /// <summary>The shortest time between two writes of the store file that follow changes (a stop writes at once).</summary>
    public TimeSpan StoreInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest answer of a server the SDK reads (an analytics post or the A/B request); a longer one is a failure.</summary>
    public int MaxAnswerBytes { get; set; } = 64 * 1024;

    /// <summary>Timeout of one analytics post.</summary>
    public TimeSpan SendTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Timeout of the A/B configuration request.</summary>
    public TimeSpan AbTimeout { get; set; } = TimeSpan.FromSeconds(100);

    /// <summary>How often the start-up worker checks a main-thread component has finished.</summary>
    public TimeSpan MainInitPoll { get; set; } = TimeSpan.FromMilliseconds(100);

    /// <summary>How often the retention message waits for the start-up to complete.</summary>
    public TimeSpan RetentionPoll { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Restricts which start-up components are discovered (tests); null takes all.</summary>
    public Func<Type, bool>? ComponentFilter { get; set; }
}
