using System.Runtime.InteropServices;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Analytics;

/// <summary>App and device information, read once on the main thread, plus the first-start markers of the store.</summary>
public sealed class CorvelInfoUtils : ICorvelInit
{
    public const string SdkCoreVersion = "2.1.5";
    private const string AccountKey = "CORVEL_SDK_account_id";

    private static readonly object Gate = new();
    private static volatile bool filled;
    private static string gameId = "", gameName = "", platform = "", appVersion = "", deviceName = "", deviceId = "";
    private static DateTime? firstLogInDateTime;
    private static long? firstLogInMillis;

    public static string GameId { get { Fill(); return gameId; } }
    public static string GameName { get { Fill(); return gameName; } }
    public static string Platform { get { Fill(); return platform; } }
    public static string AppVersion { get { Fill(); return appVersion; } }
    public static string DeviceName { get { Fill(); return deviceName; } }
    public static string DeviceId { get { Fill(); return deviceId; } }

    public static DateTime FirstLogInDateTime => firstLogInDateTime ??= CorvelData.Instance.GetOrSet("FIRST_DATE", CorvelTimeUtils.LocalNow);
    public static long FirstLogInMillis => firstLogInMillis ??= CorvelData.Instance.GetOrSet("CREATE_DATE", CorvelTimeUtils.CurrentTimeMillis());

    public static string? AccountID
    {
        get => CorvelData.Instance.GetOrDefault<string?>(AccountKey, null);
        set => CorvelThreadUtils.Execute(() => CorvelData.Instance.Save(AccountKey, value));
    }

    public void Init()
    {
        Fill();
        CorvelLogUtils.Info("GameId :" + gameId);
        CorvelLogUtils.Info("GameName :" + gameName);
        CorvelLogUtils.Info("Platform :" + platform);
        CorvelLogUtils.Info("AppVersion :" + appVersion);
        CorvelLogUtils.Info("SdkCoreVersion :" + SdkCoreVersion);
        CorvelLogUtils.Info("DeviceName :" + deviceName);
        CorvelLogUtils.Info("DeviceId :" + deviceId);
    }

    public int GetPriority() => 30;
    public bool InitInMainThread() => true;

    private static void Fill()
    {
        if (filled) return;
        lock (Gate)
        {
            if (filled) return;
            var app = CorvelMain.World?.App;
            gameId = Lower(Read(app, "Identifier") ?? "com.pawsandarrows.game");
            gameName = Lower(Read(app, "ProductName") ?? "paws & arrows");
            platform = Lower(Read(app, "PlatformName") ?? DefaultPlatform());
            appVersion = Lower(Read(app, "Version") ?? "1.0.0");
            deviceName = Lower(Read(app, "DeviceName") ?? Environment.MachineName);
            deviceId = Read(app, "DeviceId") ?? FallbackDeviceId();
            filled = true;
        }
    }

    private static string Lower(string s) => s.ToLowerInvariant();

    // App services gain device properties in a later step; read them by name so both builds work.
    private static string? Read(AppServices? app, string property)
    {
        if (app == null) return null;
        try
        {
            var p = app.GetType().GetProperty(property);
            return p?.GetValue(app)?.ToString();
        }
        catch (Exception e)
        {
            CorvelLogUtils.Warning("App property " + property + " unreadable: " + e.Message);
            return null;
        }
    }

    private static string DefaultPlatform() =>
        OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : OperatingSystem.IsLinux() ? "LinuxPlayer" : RuntimeInformation.OSDescription;

    // Without a platform device id, keep one of our own so the id is stable across runs.
    private static string FallbackDeviceId() => CorvelData.Instance.GetOrSet("CORVEL_DEVICE_ID", Guid.NewGuid().ToString("N"));

    internal static void Reset()
    {
        lock (Gate)
        {
            filled = false;
            firstLogInDateTime = null;
            firstLogInMillis = null;
        }
    }
}
