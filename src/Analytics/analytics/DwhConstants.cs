namespace PawsAndArrows.Analytics;

/// <summary>Endpoints of the analytics log server: its base address (a setting) and the fixed paths.</summary>
public static class DwhConstants
{
    public const string SessionLogPath = "/session-log";
    public const string LevelLogPath = "/level-log";
    public const string AdsLogPath = "/ads-log";
    public const string ResourceLogPath = "/resource-log";
    public const string RetentionLogPath = "/retention-log";
    public const string FunnelLogPath = "/funnel-log";
    public const string PropertyLogPath = "/property-log";
    public const string ActionLogPath = "/action-log";
    public const string ExceptionLogPath = "/exception-log";
    public const string SdkVersion = "2.1.4";

    public static string BaseUrl => CorvelMain.Options.AnalyticsUrl ?? "";

    public static string SessionLogApi => BaseUrl + SessionLogPath;
    public static string LevelLogApi => BaseUrl + LevelLogPath;
    public static string AdsLogApi => BaseUrl + AdsLogPath;
    public static string ResourceLogApi => BaseUrl + ResourceLogPath;
    public static string RetentionLogApi => BaseUrl + RetentionLogPath;
    public static string FunnelLogApi => BaseUrl + FunnelLogPath;
    public static string PropertyLogApi => BaseUrl + PropertyLogPath;
    public static string ActionLogApi => BaseUrl + ActionLogPath;
    public static string ExceptionLogApi => BaseUrl + ExceptionLogPath;

    /// <summary>
    /// An envelope made while no address was set carries only the path; it goes to the address set now.
    /// </summary>
    internal static string Resolve(string url) => url.StartsWith('/') ? BaseUrl + url : url;
}
