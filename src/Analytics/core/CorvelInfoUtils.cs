/*
 * Gathers the app's and device's identity for the SDK and keeps the first-start times and account
 * id in CorvelData. Fill copies the world's app data into static fields once, whether Init or a
 * property read comes first, and Reset makes the next read gather it again. The first-start values
 * are read from the store on first use and then held in memory.
 */
using System.Runtime.InteropServices;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Analytics;

/// <summary>App and device information, read once on the main thread, plus the first-start markers of the store.</summary>
public sealed class CorvelInfoUtils : ICorvelInit
{
    public const string SdkCoreVersion = "2.1.5";
    private const string AccountKey = "CORVEL_SDK_account_id";

    private static readonly object Gate = new();
    /// <summary>
    /// Volatile and set last in Fill, so a thread that sees it true without taking the lock also
    /// sees the filled fields.
    /// </summary>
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

    /// <summary>
    /// The stored value wins over the current time, which is saved only if the store has none.
    /// FIRST_DATE and CREATE_DATE are each set at their own first read, so they need not name the
    /// same moment.
    /// </summary>
    public static DateTime FirstLogInDateTime => firstLogInDateTime ??= CorvelData.Instance.GetOrSet("FIRST_DATE", CorvelTimeUtils.LocalNow);
    public static long FirstLogInMillis => firstLogInMillis ??= CorvelData.Instance.GetOrSet("CREATE_DATE", CorvelTimeUtils.CurrentTimeMillis());

    public static string? AccountID
    {
        get => CorvelData.Instance.GetOrDefault<string?>(AccountKey, null);
        // Saving null stores the JSON text null, which reads back as null just like an absent key.
        set => CorvelThreadUtils.Execute(() => CorvelData.Instance.Save(AccountKey, value));
    }

    public void Init()
    {
        // Must come first, since the lines below read the fields directly and not through the
        // properties.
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
            // Without a world app is null and each value takes its own fallback.
            var app = (CorvelMain.World ?? World.CurrentOrNull)?.App;
            gameId = Lower(app?.Identifier ?? "com.pawsandarrows.game");
            gameName = Lower(app?.ProductName ?? "paws & arrows");
            platform = Lower(app?.PlatformName ?? DefaultPlatform());
            appVersion = Lower(app?.Version ?? "1.0.0");
            deviceName = Lower(app?.DeviceName ?? Environment.MachineName);
            // Unlike the other values, the device id keeps its letter case.
            deviceId = app?.DeviceId ?? FallbackDeviceId();
            filled = true;
        }
    }

    private static string Lower(string s) => s.ToLowerInvariant();

    // Without a world (tools, benchmarks) the SDK still describes the machine and keeps a stable id of its own.
    private static string DefaultPlatform() =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : OperatingSystem.IsLinux() ? "Linux" : RuntimeInformation.OSDescription;

    /// <summary>
    /// A new GUID is generated on each call, but it is kept only when the store has no id yet.
    /// </summary>
    private static string FallbackDeviceId() => CorvelData.Instance.GetOrSet("CORVEL_DEVICE_ID", Guid.NewGuid().ToString("N"));

    internal static void Reset()
    {
        lock (Gate)
        {
            // The texts keep their old values until the next Fill overwrites them.
            filled = false;
            firstLogInDateTime = null;
            firstLogInMillis = null;
        }
    }
}
