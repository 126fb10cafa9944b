using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;

namespace PawsAndArrows.Engine;

/// <summary>
/// What the game asks of the machine it runs on: who it is, where its data lives, the device, the network,
/// opening a web page, vibration and quitting. Reached as <c>world.App</c>.
/// </summary>
public sealed class AppServices
{
    private const string DeviceIdFile = "device_id";

    private readonly World world;
    private string? deviceId;
    private bool? internetOverride;
    private bool internetSettingWarned;
    private CameraShake? shake;

    internal AppServices(World world)
    {
        this.world = world;
        DataFolder = world.Options.DataFolder ?? DefaultDataFolder();
        try { Directory.CreateDirectory(DataFolder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"Data folder {DataFolder} could not be made: {ex.Message}");
        }
        Settings = new Settings(DataFolder, world.Options.SettingOverrides, world.Log);
    }

    public string Identifier => "com.pawsandarrows.game";
    public string ProductName => Product;
    public string Version => ProductVersion;

    /// <summary>The product name the build gives its assemblies.</summary>
    public static string Product { get; } =
        typeof(AppServices).Assembly.GetCustomAttribute<AssemblyProductAttribute>()?.Product ?? "Paws & Arrows";

    /// <summary>The version the build gives its assemblies (the build's Version property), e.g. "1.0.0".</summary>
    public static string ProductVersion { get; } =
        typeof(AppServices).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>"Linux", "Windows", "macOS" (or "FreeBSD", "Unknown").</summary>
    public string PlatformName { get; } = DetectPlatform();

    /// <summary>The per-user folder for everything the game keeps (preferences, settings, logs, the SDK's files).</summary>
    public string DataFolder { get; }

    public Settings Settings { get; }

    public string DeviceName => Environment.MachineName;

    /// <summary>A random identifier made on first use and kept in the data folder, so it stays with this install.</summary>
    public string DeviceId => deviceId ??= LoadOrCreateDeviceId();

    /// <summary>
    /// Whether any network interface other than loopback is up. The setting "internet" ("on"/"off") pins it,
    /// and so does setting this property (tests); <see cref="InternetOverride"/> = null returns to the probe.
    /// </summary>
    public bool InternetReachable
    {
        get
        {
            if (internetOverride is { } pinned) return pinned;
            string setting = Settings.GetString("internet", "");
            if (setting.Length > 0)
            {
                if (setting.Equals("on", StringComparison.OrdinalIgnoreCase)) return true;
                if (setting.Equals("off", StringComparison.OrdinalIgnoreCase)) return false;
                if (!internetSettingWarned) world.Log.Warning("Setting \"internet\" is neither \"on\" nor \"off\"; asking the network interfaces");
                internetSettingWarned = true;
            }
            return ProbeInterfaces();
        }
        set => internetOverride = value;
    }

    public bool? InternetOverride
    {
        get => internetOverride;
        set => internetOverride = value;
    }

    /// <summary>The last web address handed to the system (or, headless, only recorded); null before any.</summary>
    public string? LastOpenedUrl { get; private set; }
    public int OpenedUrlCount { get; private set; }

    /// <summary>Vibrations asked for so far, and the length of the last one in milliseconds.</summary>
    public int VibrationCount { get; private set; }
    public int LastVibrationMs { get; private set; }

    /// <summary>How far the camera moves at the start of a vibration, in world units.</summary>
    public float ShakeAmplitude { get; set; } = 0.06f;

    /// <summary>The data folder for this machine's platform and user (see <see cref="DataFolderFor"/>).</summary>
    public static string DefaultDataFolder() =>
        DataFolderFor(DetectPlatform(), Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// Where each platform keeps a program's per-user data: %APPDATA% on Windows, ~/Library/Application Support on
    /// macOS, $XDG_DATA_HOME (by default ~/.local/share) elsewhere. Settings and logs live in the same folder.
    /// </summary>
    /// <param name="platform">A <see cref="PlatformName"/>: "Windows", "macOS", "Linux", ...</param>
    /// <param name="environment">Reads an environment variable (null when unset).</param>
    /// <param name="home">The user's home folder.</param>
    public static string DataFolderFor(string platform, Func<string, string?> environment, string home)
    {
        const string app = "PawsAndArrows";
        if (platform == "Windows")
        {
            // The roaming folder, as the system's own programs use; without the variable, its usual place.
            string? appData = environment("APPDATA");
            string baseDir = IsWindowsRooted(appData) ? appData!.TrimEnd('\\', '/') : home.TrimEnd('\\', '/') + @"\AppData\Roaming";
            return baseDir + @"\" + app;
        }
        // Built with '/' whatever machine asks, so the answer depends only on the arguments.
        home = home.TrimEnd('/');
        if (platform == "macOS")
            return home + "/Library/Application Support/" + app;
        // A relative XDG_DATA_HOME is invalid and ignored, as the base-directory rules say.
        string? xdg = environment("XDG_DATA_HOME");
        string dataHome = !string.IsNullOrEmpty(xdg) && xdg[0] == '/' ? xdg.TrimEnd('/') : home + "/.local/share";
        return dataHome + "/" + app;
    }

    private static bool IsWindowsRooted(string? path) =>
        path is { Length: >= 3 } && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/'
        || path is { Length: >= 3 } && path.StartsWith(@"\\", StringComparison.Ordinal);

    private static string DetectPlatform()
    {
        if (OperatingSystem.IsLinux()) return "Linux";
        if (OperatingSystem.IsWindows()) return "Windows";
        if (OperatingSystem.IsMacOS()) return "macOS";
        if (OperatingSystem.IsFreeBSD()) return "FreeBSD";
        return "Unknown";
    }

    private string LoadOrCreateDeviceId()
    {
        string path = Path.Combine(DataFolder, DeviceIdFile);
        try
        {
            if (File.Exists(path))
            {
                string kept = File.ReadAllText(path).Trim();
                if (IsValidDeviceId(kept)) return kept;
                world.Log.Warning($"Device id in {path} is not valid; making a new one");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"Device id in {path} could not be read: {ex.Message}");
        }

        string id = Guid.NewGuid().ToString("N");
        string temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"Device id could not be kept in {path}, it will change next run: {ex.Message}");
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return id;
    }

    private static bool IsValidDeviceId(string id)
    {
        if (id.Length is 0 or > 64) return false;
        foreach (char c in id)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-') return false;
        return true;
    }

    private bool ProbeInterfaces()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback) return true;
            return false;
        }
        catch (NetworkInformationException ex)
        {
            // Unknown is treated as reachable: the network code behind it copes with being offline.
            world.Log.Warning($"Network interfaces could not be listed: {ex.Message}");
            return true;
        }
    }

    /// <summary>
    /// Opens a web page in the player's browser. Only http and https addresses are opened; anything else is refused
    /// with a log line. The address goes to the system's opener as one argument, never through a shell. On the
    /// headless host the address is only logged and recorded in <see cref="LastOpenedUrl"/>.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
        {
            world.Log.Warning($"Refused to open \"{Printable(url)}\": only http and https addresses are opened");
            return false;
        }

        string address = uri.AbsoluteUri;
        LastOpenedUrl = address;
        OpenedUrlCount++;
        if (world.Options.Headless)
        {
            world.Log.Info($"Open URL (headless, not launched): {address}");
            return true;
        }

        try
        {
            var start = OperatingSystem.IsWindows()
                // The shell's association for http(s); the address is the file to open, not a command line.
                ? new ProcessStartInfo(address) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) start.ArgumentList.Add(address);
            using var process = Process.Start(start);
            world.Log.Info($"Opened {address}");
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            world.Log.Error($"Could not open {address}: {ex.Message}");
            return false;
        }
    }

    private static string Printable(string? text)
    {
        if (text == null) return "";
        if (text.Length > 200) text = text[..200] + "...";
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    /// <summary>
    /// A desktop has no vibration motor, so the main camera shakes a little for the duration instead.
    /// A longer vibration asked for during one extends it; non-positive lengths are ignored.
    /// </summary>
    public void Vibrate(int milliseconds)
    {
        if (milliseconds <= 0) return;
        milliseconds = Math.Min(milliseconds, 2000);
        VibrationCount++;
        LastVibrationMs = milliseconds;
        if (shake == null || !shake.IsAlive) shake = CameraShake.Create(world);
        shake.Begin(milliseconds / 1000f, ShakeAmplitude);
    }

    /// <summary>True while the camera is shaking for a vibration.</summary>
    public bool IsShaking => shake is { IsAlive: true, Active: true };

    /// <summary>Asks the world to quit: the quit hooks run and the host stops after this frame.</summary>
    public void Quit() => world.Quit();
}
